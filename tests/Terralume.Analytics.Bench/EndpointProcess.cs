using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Terralume.Analytics.Bench;

/// <summary>One endpoint instance as its own process, on a loopback port it picks; killed without warning or stopped.</summary>
sealed partial class EndpointProcess : IDisposable
{
    public const string Key = "bench-key1";
    public const string User = "bench-owner";
    public const string Password = "bench passphrase, not a real one";

    readonly Process _process;

    EndpointProcess(Process process, string address)
    {
        _process = process;
        Address = address;
    }

    public string Address { get; }

    static string ProgramDll => typeof(EndpointProcess).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
        .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == "EndpointProgramPath").Value!;

    /// <param name="storage">--Analytics:Database=... or --Analytics:PostgreSql=...</param>
    /// <param name="program">Another build of the endpoint's program (its dll), to compare with; this one's when null.</param>
    public static EndpointProcess Start(string storage, string? program = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     program ?? ProgramDll, "--urls", "http://127.0.0.1:0", storage, "--Analytics:Key=" + Key,
                     "--Dashboard:User=" + User, "--Dashboard:Password=" + Password,
                     // The rate and sign-in limits are out of the way: the bench measures storage, not the limits.
                     "--RateLimit:ReportsPerSecond=100000000", "--RateLimit:ReportBurst=100000000", "--RateLimit:LoginsPerMinute=100000",
                     "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
                 })
            psi.ArgumentList.Add(a);
        // The collector the program's own runtime settings name (the web SDK's server GC), not one the bench picks.
        psi.Environment.Remove("DOTNET_gcServer");
        var p = Process.Start(psi)!;
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null && deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            var m = Listening().Match(line);
            if (!m.Success) continue;
            var address = m.Groups[1].Value;
            _ = p.StandardOutput.ReadToEndAsync();   // keep the pipe drained
            return new EndpointProcess(p, address);
        }
        try { p.Kill(true); } catch (InvalidOperationException) { }
        lock (errors) throw new InvalidOperationException("the endpoint did not start: " + errors);
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();

    double _lastProcessorSeconds;

    /// <summary>Processor time the instance has used so far (user and system), its last figure once it is gone.</summary>
    public double ProcessorSeconds
    {
        get
        {
            try
            {
                _process.Refresh();
                if (!_process.HasExited) _lastProcessorSeconds = _process.TotalProcessorTime.TotalSeconds;
            }
            catch (InvalidOperationException) { }
            return _lastProcessorSeconds;
        }
    }

    /// <summary>kill -9: no shutdown, no flush.</summary>
    public void Kill()
    {
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit();
    }

    bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_process.HasExited)
        {
            // SIGTERM: the host stops gracefully, the store is closed.
            Process.Start("kill", ["-TERM", _process.Id.ToString()])!.WaitForExit();
            if (!_process.WaitForExit(20_000)) Kill();
        }
        _process.Dispose();
    }
}
