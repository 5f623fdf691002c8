using System.Web;

namespace Terralume.Desktop.Services;

/// <summary>
/// What a report endpoint has stored: one entry per report id (a report without one is stored every time, as an
/// endpoint without ids would), with the page, visits and seconds it carried. Safe to share between services and runs.
/// </summary>
public sealed class ReportLedger
{
    public sealed record Entry(string ReportId, string Marker, int Counter, long TimerSeconds);

    readonly Lock _gate = new();
    readonly List<Entry> _entries = new();
    int _repeats;

    /// <summary>Stores the report in a request target ("/report?&amp;AppName=..."); false when its id was stored before.</summary>
    public bool Add(string target)
    {
        int q = target.IndexOf('?');
        var query = HttpUtility.ParseQueryString(q < 0 ? "" : target[(q + 1)..]);
        var id = query["reportId"] ?? "";
        var timer = (query["Timer"] ?? "0:0:0").Split(':').Select(long.Parse).Aggregate(0L, (a, part) => a * 60 + part);
        var entry = new Entry(id, query["Marker"] ?? "", int.Parse(query["Counter"] ?? "0"), timer);
        lock (_gate)
        {
            if (id.Length > 0 && _entries.Any(x => x.ReportId == id))
            {
                _repeats++;
                return false;
            }
            _entries.Add(entry);
            return true;
        }
    }

    public IReadOnlyList<Entry> Entries { get { lock (_gate) return _entries.ToList(); } }

    /// <summary>Reports that arrived again with an id already stored.</summary>
    public int Repeats { get { lock (_gate) return _repeats; } }
}
