using System.Collections.Concurrent;

namespace Terralume.Analytics.Server;

/// <summary>What the endpoint answered since the last log line, so the log carries one line a minute, not one a report.</summary>
public sealed class ReportCounts
{
    long _stored, _already;
    readonly ConcurrentDictionary<string, long> _refused = new(StringComparer.Ordinal);

    public void Stored() => Interlocked.Increment(ref _stored);
    public void AlreadyStored() => Interlocked.Increment(ref _already);
    public void Refused(string reason) => _refused.AddOrUpdate(reason, 1, (_, n) => n + 1);

    /// <summary>The counts since the last call, as one line; null when nothing arrived.</summary>
    public string? TakeLine()
    {
        long stored = Interlocked.Exchange(ref _stored, 0), already = Interlocked.Exchange(ref _already, 0);
        var refused = new List<(string Reason, long Count)>();
        foreach (var reason in _refused.Keys)
            if (_refused.TryRemove(reason, out var n)) refused.Add((reason, n));
        long refusedTotal = refused.Sum(r => r.Count);
        if (stored + already + refusedTotal == 0) return null;
        var line = $"reports in the last minute: {stored} stored, {already} already stored, {refusedTotal} refused";
        return refused.Count == 0 ? line
            : line + " (" + string.Join(", ", refused.OrderByDescending(r => r.Count).ThenBy(r => r.Reason, StringComparer.Ordinal).Select(r => $"{r.Reason} {r.Count}")) + ")";
    }
}
