/*
 * Starts the built program as a child process and checks what it leaves behind: the log files of
 * two runs in a row, and the exit code and message of a start without a usable display. Both tests
 * go through Program, which sets up the child's environment and returns its exit code with its
 * output. xUnit makes a new instance for each test case, so each has its own temporary folder,
 * deleted by Dispose.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text.RegularExpressions;

namespace Terralume.Desktop.Tests.Hosting;

/// <summary>The log a run leaves behind, and what a run without a usable display says.</summary>
public sealed class RunLogTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-runlog-");

    public void Dispose() => _dir.Delete(true);

    /// <summary>The built program with no user settings file and no build settings from the environment.</summary>
    (int Code, string Output) Program(IDictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(RepoPaths.ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The names are copied to a list so that removing them does not change the collection
        // being enumerated. This has to run before env is applied, or it would also strip the
        // TERRALUME_ values a test sets itself.
        foreach (var name in psi.Environment.Keys.Where(k => k.StartsWith("TERRALUME_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(name);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir.FullName, "config");
        foreach (var (name, value) in env) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        // Both streams are read at once: reading one to its end first could leave the child
        // blocked on a full pipe for the other.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        // The -1 matches neither exit code the tests expect, so a hang fails them with this text
        // as the message.
        if (!p.WaitForExit(90_000)) { p.Kill(true); p.WaitForExit(); return (-1, "did not end within 90 s\n" + stderr.Result); }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    string Script(string name, string steps)
    {
        var file = Path.Combine(_dir.FullName, name);
        File.WriteAllText(file, steps);
        return file;
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void A_start_keeps_the_last_runs_log_as_dot_1_owner_only_with_dated_lines_and_no_error_for_services_left_unset()
    {
        // Both runs share this folder. That is why the second finds the first one's log to set
        // aside and its permission answers already given.
        var data = Path.Combine(_dir.FullName, "data");
        var first = Script("first.json", """
            [{"dialog": "ok"}, {"permission": "allow"}, {"until_scene": "Storage", "timeout": 10},
             {"permission": "allow"}, {"until_scene": "mainMenu", "timeout": 10}, {"quit": true}]
            """);
        var second = Script("second.json", """[{"until_scene": "mainMenu", "timeout": 10}, {"quit": true}]""");
        var noServices = new Dictionary<string, string?> { ["TERRALUME_Geolocation__Url"] = "", ["TERRALUME_Analytics__Url"] = "" };

        var (code, output) = Program(noServices, "--no-window", "--data-dir", data, "--script", first);
        Assert.True(code == 0, output);
        (code, output) = Program(noServices, "--no-window", "--data-dir", data, "--script", second);
        Assert.True(code == 0, output);

        var log = Path.Combine(data, "terralume.log");
        // The plain name now holds the second run and .1 the first.
        string[] now = File.ReadAllLines(log), before = File.ReadAllLines(log + ".1");
        // The first run answered both prompts; the second asked nothing.
        Assert.Contains(before, l => l.Contains("permission android.permission.CAMERA granted"));
        Assert.DoesNotContain(now, l => l.Contains("permission prompt"));
        // The pattern is checked on every line of both files, so a message that spilled onto a
        // second line without its own time and level would fail.
        var dated = new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (TRACE|DEBUG|INFO|WARN|ERROR|CRITICAL) ");
        Assert.All(now.Concat(before), l => Assert.Matches(dated, l));
        // No geolocation service and no report endpoint is how this build was set up, not a failure.
        Assert.Contains(now, l => l.Contains("no geolocation service is set"));
        Assert.DoesNotContain(now.Concat(before), l => l.Contains(" ERROR "));
        // The modes are compared for equality, so a single extra group or other bit fails as
        // surely as a missing owner bit.
        foreach (var file in new[] { log, log + ".1" })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    /// <summary>
    /// The two rows tell a display that is named but does not answer from one that is not named at
    /// all. The first needs no X server to be running as :9876 on the test machine.
    /// </summary>
    [Theory]
    [InlineData(":9876", "the display :9876 cannot be opened")]
    [InlineData("", "there is no display")]
    public void Without_a_display_the_window_start_says_so_and_ends_instead_of_crashing(string display, string said)
    {
        // WAYLAND_DISPLAY is overridden too, so that a Wayland session on the test machine does
        // not offer the program another display.
        var (code, output) = Program(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--data-dir", Path.Combine(_dir.FullName, "data"), "--scene", "mainMenu");

        Assert.True(code == 1, output);
        Assert.Contains($"terralume: the window cannot be opened: {said}", output);
        Assert.Contains("run where a display is, or with --no-window", output);
    }
}
