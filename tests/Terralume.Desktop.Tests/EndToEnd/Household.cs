using System.Diagnostics;
using System.Text.Json;
using Terralume.Desktop.Services;
using Terralume.Desktop.Tests.Hosting;
using Terralume.Platform.Services.Doubles;

namespace Terralume.Desktop.Tests.EndToEnd;

/// <summary>
/// A family's machine in a temporary folder: its data folder, its pictures folder and a mail program that only
/// writes down what it was asked to send. The program runs here with nothing from the real user's environment:
/// no user settings file, no build settings from variables, and stand-ins for xdg-user-dir and xdg-email first on PATH.
/// </summary>
sealed class Household : IDisposable
{
    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("terralume-family-");

    public Household()
    {
        Directory.CreateDirectory(Pictures);
        Directory.CreateDirectory(Bin);
        Directory.CreateDirectory(Output);
        StandIn("xdg-user-dir", $"printf '%s\\n' '{Pictures}'");
        // One argument per line, then whether the attachment was there while the mail program had it.
        StandIn("xdg-email", $$"""
            : > '{{MailRecord}}'
            attach=''
            prev=''
            for a in "$@"; do printf '%s\n' "$a" >> '{{MailRecord}}'; [ "$prev" = --attach ] && attach="$a"; prev="$a"; done
            if [ -n "$attach" ] && [ -s "$attach" ]; then echo 'attachment present' >> '{{MailRecord}}'; fi
            exit 0
            """);
    }

    public string Root => _root.FullName;
    public string Data => Path.Combine(Root, "data");
    public string Pictures => Path.Combine(Root, "Pictures");
    public string Output => Path.Combine(Root, "out");
    string Bin => Path.Combine(Root, "bin");
    public string MailRecord => Path.Combine(Root, "mail-arguments.txt");

    void StandIn(string name, string body)
    {
        var path = Path.Combine(Bin, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Runs the built program with a script; <paramref name="display"/> null runs it without a window.</summary>
    public (int Code, string Output) Run(string? display, IEnumerable<object> script, params string[] args) =>
        display is null ? RunOnce(null, script, args) : ProgramRun.RetriedOnRefusedDisplay(() => RunOnce(display, script, args));

    (int Code, string Output) RunOnce(string? display, IEnumerable<object> script, string[] args)
    {
        var scriptFile = Path.Combine(Root, $"script-{Guid.NewGuid():N}.json");
        File.WriteAllText(scriptFile, JsonSerializer.Serialize(script));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(RepoPaths.ProgramDll);
        foreach (var a in new[] { "--data-dir", Data, "--script", scriptFile, "--screenshot-dir", Output }) psi.ArgumentList.Add(a);
        if (display is null) psi.ArgumentList.Add("--no-window");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PATH"] = Bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Root, "config");
        foreach (var name in psi.Environment.Keys.Where(k => k.StartsWith("TERRALUME_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(name);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        PeakMemoryBytes = 0;
        // The resident high-water mark only grows, so a sample now and then catches the peak of the run. A thread of
        // its own, not the pool's: with every core busy and the pool full of other tests, a pooled sampler could
        // first run after a short run had already ended, and measure nothing.
        var sampling = new Thread(() =>
        {
            while (!p.HasExited)
            {
                try { p.Refresh(); PeakMemoryBytes = Math.Max(PeakMemoryBytes, p.PeakWorkingSet64); }
                catch (InvalidOperationException) { return; }
                Thread.Sleep(20);
            }
        }) { IsBackground = true, Name = "peak memory" };
        sampling.Start();
        // Only a hang stops a run: a whole afternoon on a machine with every core busy can take many minutes.
        if (!p.WaitForExit(1_200_000))
        {
            p.Kill(true);
            p.WaitForExit();
            return (-1, "the program did not end within 20 minutes\n" + stdout.Result + stderr.Result);
        }
        p.WaitForExit();
        sampling.Join();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The last run's peak resident memory, sampled while it ran.</summary>
    public long PeakMemoryBytes { get; private set; }

    public string Log => File.Exists(Path.Combine(Data, "terralume.log")) ? File.ReadAllText(Path.Combine(Data, "terralume.log")) : "";

    public T Settings<T>(Func<SqliteSettingsStore, T> read)
    {
        using var store = SqliteSettingsStore.Open(Data, new MemoryLog());
        return read(store);
    }

    public void Settings(Action<SqliteSettingsStore> write) => Settings(s => { write(s); return 0; });

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Screenshots, dumps and logs stay for a look when asked for: TERRALUME_TEST_KEEP=1.
        if (Environment.GetEnvironmentVariable("TERRALUME_TEST_KEEP") == "1") { Console.WriteLine("kept " + Root); return; }
        try { _root.Delete(true); } catch (IOException) { }
    }
}
