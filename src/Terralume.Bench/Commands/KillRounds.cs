using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Terralume.Desktop.Services;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Commands;

/// <summary>One kill: when it came, what was stored at that moment, and what went wrong (null: nothing).</summary>
public sealed record KillRound(int Index, double DelaySeconds, int KeysBefore, string LastScene, string? Problem, bool WriteInFlight = false);

/// <summary>
/// Kills a scripted headless session at random moments and checks what a family would notice afterwards: the next
/// start reaches the main menu, the stored settings open, and every value stored before the kill is still there.
/// The session is frozen (SIGSTOP) while the stored values are read, so the kill comes exactly after that reading
/// and nothing can be written in between: the comparison is exact, not a race.
/// </summary>
public static class KillRounds
{
    const int SigKill = 9, SigStop = 19;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    public static bool Supported => OperatingSystem.IsLinux();

    /// <summary>The session a kill interrupts: the chain, then page after page with home in between, twice over.</summary>
    public static string SessionScript(IEnumerable<string> pages)
    {
        var steps = new List<string> { """{"until_scene": "mainMenu", "timeout": 20}""" };
        for (int lap = 0; lap < 2; lap++)
            foreach (var page in pages)
            {
                steps.Add("""{"load_scene": "ARLoader"}""");
                steps.Add("""{"until_scene": "ARLoader", "timeout": 10}""");
                steps.Add($$"""{"look_at_page": "{{page}}"}""");
                steps.Add($$"""{"until_scene": "{{page}}", "timeout": 10}""");
                steps.Add("""{"wait": 1.5}""");
                steps.Add("""{"load_scene": "mainMenu"}""");
                steps.Add("""{"until_scene": "mainMenu", "timeout": 10}""");
            }
        steps.Add("""{"quit": true}""");
        return "[" + string.Join(",\n ", steps) + "]";
    }

    /// <param name="maxDelay">The latest moment of a kill after the start, in real seconds.</param>
    public static List<KillRound> Run(ChildProgram program, string workDir, int rounds, int seed, IEnumerable<string> pages,
        double maxDelay = 3.0, Action<KillRound>? progress = null)
    {
        if (!Supported) throw new PlatformNotSupportedException("the kill rounds freeze and kill the session with Linux signals");
        var data = Directory.CreateDirectory(Path.Combine(workDir, "data")).FullName;
        // The system's answers, as a phone keeps them apart from the app: the gates pass without prompts.
        File.WriteAllText(Path.Combine(data, DesktopPermissions.FileName),
            $$"""{"{{PermissionNames.Camera}}": "granted", "{{PermissionNames.WriteExternalStorage}}": "granted"}""");
        var session = Path.Combine(workDir, "session.json");
        File.WriteAllText(session, SessionScript(pages));
        var check = Path.Combine(workDir, "check.json");
        File.WriteAllText(check, """[{"until_scene": "mainMenu", "timeout": 20}, {"quit": true}]""");

        var random = new Random(seed);
        var results = new List<KillRound>();
        for (int i = 0; i < rounds; i++)
        {
            double delay = 0.1 + random.NextDouble() * (maxDelay - 0.1);
            var round = OneRound(program, data, session, check, i, delay);
            results.Add(round);
            progress?.Invoke(round);
        }
        return results;
    }

    static KillRound OneRound(ChildProgram program, string data, string session, string check, int index, double delay)
    {
        var log = Path.Combine(data, FileLog.DefaultFileName);
        using var p = Process.Start(program.StartInfo(["--no-window", "--data-dir", data, "--script", session]))!;
        p.StandardInput.Close();
        // Drained so a full pipe never stalls the session; the log file says where it was.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Thread.Sleep(TimeSpan.FromSeconds(delay));

        Dictionary<string, string> before;
        if (p.HasExited)
        {
            p.WaitForExit();
            if (p.ExitCode != 0) return new KillRound(index, delay, 0, LastScene(log), $"the session ended by itself with code {p.ExitCode} before the kill");
            before = List(program, data, out _) ?? [];
        }
        else
        {
            kill(p.Id, SigStop);
            before = List(program, data, out _) ?? [];
            kill(p.Id, SigKill);
            p.WaitForExit();
        }
        var scene = LastScene(log);

        var after = List(program, data, out var listProblem);
        if (after is null) return new KillRound(index, delay, before.Count, scene, "after the kill the stored settings do not open: " + listProblem);
        // One write may have been on its way when the session froze: in the log already, not yet visible to
        // readers, and made visible by the next opener's recovery. So one key may come back newer (or deleted);
        // any more than that was lost or damaged by the kill.
        var lost = before.Where(kv => !after.TryGetValue(kv.Key, out var v) || v != kv.Value).Select(kv => kv.Key).ToList();
        if (lost.Count > 1)
            return new KillRound(index, delay, before.Count, scene, $"lost or changed by the kill: {string.Join(", ", lost.Select(k => $"{k} (was {before[k]}, now {after.GetValueOrDefault(k) ?? "missing"})"))}");

        var (code, output) = program.Run(TimeSpan.FromSeconds(60), "--no-window", "--data-dir", data, "--script", check);
        if (code != 0)
            return new KillRound(index, delay, before.Count, scene, $"the next start did not reach the main menu (code {code}): {Tail(output)}");
        return new KillRound(index, delay, before.Count, scene, null, lost.Count == 1);
    }

    /// <summary>Every stored setting through the program's own <c>settings list</c>, as key to its JSON line; null when it fails.</summary>
    static Dictionary<string, string>? List(ChildProgram program, string data, out string problem)
    {
        var (code, output) = program.Run(TimeSpan.FromSeconds(30), "settings", "list", "--data-dir", data);
        problem = "";
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!line.StartsWith('{')) continue;
            using var doc = JsonDocument.Parse(line);
            values[doc.RootElement.GetProperty("key").GetString()!] = line;
        }
        // A store that had to be moved aside or kept in memory has lost what it held, whatever it lists now.
        if (code != 0 || output.Contains("unreadable", StringComparison.Ordinal) || output.Contains("will not be kept", StringComparison.Ordinal))
        {
            problem = $"code {code}: {Tail(output)}";
            return null;
        }
        return values;
    }

    static string LastScene(string log)
    {
        try
        {
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            string? last = null;
            while (reader.ReadLine() is { } line)
                if (line.Contains(" INFO [Runtime] scene '", StringComparison.Ordinal) && line.EndsWith("' loaded", StringComparison.Ordinal)) last = line;
            return last is null ? "(none)" : last[(last.IndexOf("scene '", StringComparison.Ordinal) + 7)..^8];
        }
        catch (IOException) { return "(no log)"; }
    }

    static string Tail(string output) => string.Join(" | ", output.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(4));
}
