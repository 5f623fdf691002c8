using System.Collections.Concurrent;
using System.Diagnostics;
using Terralume.Desktop.Services;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;

namespace Terralume.Desktop.Tests.Services;

public sealed class DesktopDeviceTests
{
    readonly MemoryLog _log = new();
    /// <summary>
    /// A concurrent queue, because the repeated screensaver resets arrive from another thread while
    /// the test is counting them.
    /// </summary>
    readonly ConcurrentQueue<ProcessStartInfo> _started = new();

    /// <summary>
    /// By default the search finds no program and the period is far longer than a test runs.
    /// launches is what the launcher answers: false plays a start that failed.
    /// </summary>
    DesktopDevice Device(HostOs os = HostOs.Linux, Func<string, string?>? find = null, TimeSpan? period = null, bool launches = true, bool headless = false) =>
        new(false, null, _log, psi => { _started.Enqueue(psi); return launches; }, os, find ?? (_ => null),
            period ?? TimeSpan.FromSeconds(30), "Test Model") { Headless = headless };

    [Fact]
    public void Reports_a_handheld_with_the_preview_flag_and_the_chosen_language()
    {
        // This shorter constructor is given no model, so the name comes from the machine and can
        // only be checked for not being blank.
        using var device = new DesktopDevice(true, "cs_CZ.UTF-8", _log, _ => false);
        Assert.Equal(PlatformKind.Handheld, device.Kind);
        Assert.True(device.IsEditor);
        Assert.Equal("Czech", device.SystemLanguage);
        Assert.False(string.IsNullOrWhiteSpace(device.Model));

        Assert.False(device.QuitRequested);
        // Quit only raises a flag for the caller to read; it does not end the process, or the test
        // run would stop here.
        device.Quit();
        Assert.True(device.QuitRequested);
    }

    [Fact]
    public void An_unknown_language_choice_runs_as_unknown_and_says_so()
    {
        // A bad language must not stop the program: the constructor succeeds and the error in the
        // log names the word given.
        using var device = new DesktopDevice(false, "Klingon", _log, _ => false);
        Assert.Equal("Unknown", device.SystemLanguage);
        Assert.True(_log.Contains("Klingon", LogKind.Error));
    }

    [Theory]
    [InlineData("https://example.com/a b?x=1", "https://example.com/a%20b?x=1")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("mailto:team@example.com?subject=Hi", "mailto:team@example.com?subject=Hi")]
    public void Web_and_mail_addresses_open_with_xdg_open_and_no_shell(string url, string argument)
    {
        using var device = Device();
        Assert.True(device.OpenUrl(url));

        var psi = Assert.Single(_started);
        Assert.Equal("xdg-open", psi.FileName);
        // The address goes in as one list entry, so nothing has to be quoted. It is the escaped
        // form: a space becomes %20 and a bare host gains a slash.
        Assert.Equal([argument], psi.ArgumentList);
        Assert.False(psi.UseShellExecute);
        // Process.Start throws when both Arguments and ArgumentList are filled.
        Assert.Equal("", psi.Arguments);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("")]
    public void Other_addresses_are_refused_and_logged_without_starting_anything(string url)
    {
        using var device = Device();
        // Being a well-formed address is not enough, the scheme decides: on Unix .NET reads
        // "/usr/bin/xterm" as a file address, and "--help" would reach the opener as an option.
        Assert.False(device.OpenUrl(url));
        Assert.Empty(_started);
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void A_launch_that_fails_is_reported()
    {
        using var device = Device(launches: false);
        Assert.False(device.OpenUrl("https://example.com/"));
    }

    [Theory]
    [InlineData(HostOs.MacOS, "/usr/bin/open", new[] { "https://example.com/" })]
    [InlineData(HostOs.Windows, "rundll32.exe", new[] { "url.dll,FileProtocolHandler", "https://example.com/" })]
    public void Other_systems_use_their_opener_directly(HostOs os, string program, string[] arguments)
    {
        // OpenCommand only builds the start information, so each system's command can be checked
        // on any other.
        var psi = DesktopDevice.OpenCommand(new Uri("https://example.com/"), os);
        // Only the end is compared, which leaves room for a folder in front of the program's name.
        Assert.EndsWith(program, psi.FileName);
        Assert.Equal(arguments, psi.ArgumentList);
        Assert.False(psi.UseShellExecute);
    }

    [Fact]
    public void Keeping_awake_resets_the_screensaver_repeatedly_until_turned_off()
    {
        using var device = Device(find: name => name == "xdg-screensaver" ? "/usr/bin/xdg-screensaver" : null,
            period: TimeSpan.FromMilliseconds(40));

        device.KeepScreenAwake = true;
        // Three starts prove a repeat and not a single reset. The wait ends as soon as they are
        // there; ten seconds is only the limit for a slow machine.
        Assert.True(SpinWait.SpinUntil(() => _started.Count >= 3, TimeSpan.FromSeconds(10)));
        device.KeepScreenAwake = false;
        Thread.Sleep(100); // lets a reset already under way finish
        int afterOff = _started.Count;
        // More than seven periods of 40 ms, so a repeat still running would show up in the count.
        Thread.Sleep(300);

        Assert.Equal(afterOff, _started.Count);
        Assert.All(_started, psi =>
        {
            Assert.Equal("/usr/bin/xdg-screensaver", psi.FileName);
            Assert.Equal(["reset"], psi.ArgumentList);
            Assert.False(psi.UseShellExecute);
        });
        // Switched on a second time only after the queue was checked, since this may start resets
        // again. The message must still be in the log just once.
        device.KeepScreenAwake = true;
        Assert.Single(_log.Lines, l => l.Text.StartsWith("keep screen awake"));
    }

    [Theory]
    [InlineData(HostOs.Linux, true, false)]
    [InlineData(HostOs.Windows, false, false)]
    [InlineData(HostOs.Linux, false, true)]   // --no-window: no display tool, even where xdg-screensaver is on PATH
    public void Without_xdg_screensaver_or_without_a_window_keeping_awake_starts_nothing(HostOs os, bool looksOnPath, bool headless)
    {
        // Records each name searched for, which tells "looked and found nothing" from "never
        // looked"; _started is empty in both cases.
        var looked = new List<string>();
        // Headless, the program would be found if it were looked for.
        using var device = Device(os, find: name => { looked.Add(name); return headless ? "/usr/bin/" + name : null; },
            period: TimeSpan.FromMilliseconds(20), headless: headless);

        device.KeepScreenAwake = true;
        // Five periods of 20 ms, time enough for a wrongly started repeat to be seen.
        Thread.Sleep(100);

        // The property keeps what was asked for, even when nothing can be done about it.
        Assert.True(device.KeepScreenAwake);
        Assert.Empty(_started);
        Assert.Equal(looksOnPath, looked.Count > 0);
        Assert.Single(_log.Lines, l => l.Text.StartsWith("keep screen awake") && l.Text.EndsWith(headless ? "without a window" : "the screen may still sleep"));
    }

    /// <summary>
    /// The second row is filler text that some makers leave in the field; it counts as no name,
    /// just like a blank line.
    /// </summary>
    [Theory]
    [InlineData("  ThinkPad X1 Carbon\n", "ThinkPad X1 Carbon")]
    [InlineData("To be filled by O.E.M.\n", null)]
    [InlineData("\n", null)]
    public void Model_is_the_trimmed_product_name_or_the_machine_name(string content, string? expected)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, content);
            // The file's content is compared on Linux only, while a missing file has to give the
            // machine name on every system.
            if (OperatingSystem.IsLinux())
                Assert.Equal(expected ?? Environment.MachineName, DesktopDevice.ReadModel(file));
            Assert.Equal(Environment.MachineName, DesktopDevice.ReadModel(file + ".missing"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Find_on_path_needs_an_executable_file()
    {
        Assert.Null(DesktopDevice.FindOnPath("surely-no-such-program-terralume"));
        // Only the end is compared, because the folder depends on the order of PATH.
        if (OperatingSystem.IsLinux() && File.Exists("/bin/sh"))
            Assert.EndsWith("/sh", DesktopDevice.FindOnPath("sh"));
    }
}
