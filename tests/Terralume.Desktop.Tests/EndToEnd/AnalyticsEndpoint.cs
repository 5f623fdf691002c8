using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Terralume.Desktop.Tests.EndToEnd;

/// <summary>
/// The real analytics endpoint, started as its own program on a loopback port it picks, with a fresh database.
/// It runs apart from the tests because it brings the web framework's libraries, which must not stand in for the app's.
/// </summary>
sealed partial class AnalyticsEndpoint : IDisposable
{
    /// <summary>The shared key of these runs: ten characters, as the app and the endpoint agree on.</summary>
    public const string Key = "fam1ly-k3y";

    readonly Process _process;
    readonly StringBuilder _output = new();
    readonly string _database;

    static string Program => typeof(AnalyticsEndpoint).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "AnalyticsEndpointPath").Value!;

    public AnalyticsEndpoint(string folder)
    {
        _database = Path.Combine(folder, "reports.db");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Program, "--urls", "http://127.0.0.1:0", "--Analytics:Key=" + Key, "--Analytics:Database=" + _database })
            psi.ArgumentList.Add(a);
        psi.Environment["Logging__LogLevel__Default"] = "Information";
        psi.Environment.Remove("Dashboard__Password");
        _process = Process.Start(psi)!;
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Read(object _, DataReceivedEventArgs e)
        {
            if (e.Data is null) return;
            lock (_output) _output.AppendLine(e.Data);
            if (ListeningPattern().Match(e.Data) is { Success: true } m) listening.TrySetResult(m.Groups[1].Value);
        }
        _process.OutputDataReceived += Read;
        _process.ErrorDataReceived += Read;
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            Dispose();
            throw new InvalidOperationException("the analytics endpoint did not start listening:\n" + Output);
        }
        Address = listening.Task.Result;
    }

    public string Address { get; }

    /// <summary>The app's Analytics:Url: the report path with its query begun.</summary>
    public string ReportUrl => Address + "/report?";

    public string Output { get { lock (_output) return _output.ToString(); } }

    public sealed record Stored(string Marker, int Counter, long TimerSeconds, string Country, string Ip, string Os, string Date);

    /// <summary>Every report the endpoint has put on disk.</summary>
    public List<Stored> Reports()
    {
        var list = new List<Stored>();
        if (!File.Exists(_database)) return list;
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT marker, counter, timer_seconds, country, ip, os, date FROM reports ORDER BY rowid";
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add(new Stored(r.GetString(0), r.GetInt32(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6)));
        return list;
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningPattern();

    public void Dispose()
    {
        if (!_process.HasExited) { _process.Kill(true); _process.WaitForExit(10_000); }
        _process.Dispose();
    }
}
