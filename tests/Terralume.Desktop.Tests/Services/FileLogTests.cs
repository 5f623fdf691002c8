/*
 * Checks FileLog, which sends each line to a file, to an echo writer and to a limited memory of
 * recent lines, and AppLogging, which puts level filters by category in front of it and of the
 * terminal. Lines come in through loggers made by CreateLogger and are read back from the file,
 * the echo, LineAt, Recent or the LineWritten event. A file is read through ReadShared while its
 * log is open, or plainly once the log is disposed. Tests that don't look at the echo pass
 * TextWriter.Null, since the echo would otherwise go elsewhere.
 */
using System.Runtime.Versioning;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Terralume.Desktop.Services;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Tests.Services;

public sealed class FileLogTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("terralume-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        /// <summary>
        /// With the zone fixed as well as the instant, the expected stamps hold on a machine in any
        /// time zone.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    // The log holds the file open for writing; a reader must share it the same way.
    static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // Accepts the line ends of either platform and drops the empty piece after the last one.
        return new StreamReader(stream).ReadToEnd().Split(["\r\n", "\n"], StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Lines_carry_date_time_level_and_category_and_reach_file_and_echo_before_the_log_closes()
    {
        var echo = new StringWriter();
        // The folder sub does not exist, so FileLog has to create it.
        var path = Path.Combine(_dir, "sub", "run.log");
        using var log = new FileLog(path, echo: echo, time: new FixedTime(new DateTimeOffset(2024, 5, 6, 7, 8, 9, 45, TimeSpan.Zero)));

        log.CreateLogger("Terralume.Platform.Runtime").Info("scene Start loaded");
        log.CreateLogger("Terralume.Desktop.Services.HttpWebClient").Warn("GET failed: HTTP 404 Not Found");
        log.CreateLogger("Terralume.Tracking.MarkerAnchor").Error("MarkerAnchor has no anchor");

        string[] expected =
        [
            "2024-05-06 07:08:09.045 INFO [Runtime] scene Start loaded",
            "2024-05-06 07:08:09.045 WARN [HttpWebClient] GET failed: HTTP 404 Not Found",
            "2024-05-06 07:08:09.045 ERROR [MarkerAnchor] MarkerAnchor has no anchor",
        ];
        // The log is disposed only when the method ends, so finding the lines here shows that each
        // was flushed as it was written.
        Assert.Equal(expected, ReadShared(path));
        Assert.Equal(expected, echo.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.True(log.WritesFile);
    }

    [Fact]
    public void Memory_keeps_the_latest_lines_with_stable_indices_and_raises_an_event_per_line()
    {
        using var log = new FileLog(Path.Combine(_dir, "t.log"), keptLines: 3, echo: TextWriter.Null);
        var seen = new List<LogEntry>();
        log.LineWritten += seen.Add;
        var writer = log.CreateLogger("Terralume.Tests.Writer");

        // Six lines get the indices 0 to 5, and a memory of three keeps 3, 4 and 5. Count still
        // says 6, and an index that was dropped or never given yields null, not an exception.
        for (int i = 0; i < 5; i++) writer.Info($"line {i}");
        writer.Error("last");

        Assert.Equal(6, log.Count);
        Assert.Null(log.LineAt(2)); // dropped out of memory
        Assert.EndsWith("INFO [Writer] line 3", log.LineAt(3));
        Assert.EndsWith("ERROR [Writer] last", log.LineAt(5));
        Assert.Null(log.LineAt(6));
        Assert.Null(log.LineAt(-1));
        // Recent lists the kept lines from oldest to newest.
        Assert.Equal([log.LineAt(3)!, log.LineAt(4)!, log.LineAt(5)!], log.Recent());
        Assert.Equal([0, 1, 2, 3, 4, 5], seen.Select(e => e.Index));
        Assert.Equal(new LogEntry(5, LogLevel.Error, "Writer", "last", log.LineAt(5)!), seen[^1]);
        Assert.True(seen[^1].IsError);
    }

    [Fact]
    public void Concurrent_writers_never_interleave_within_a_line()
    {
        var path = Path.Combine(_dir, "busy.log");
        // 8 writers with 400 lines each make 3200 lines. Keep threads at ten or fewer, because the
        // pattern below takes a single digit for the writer.
        const int threads = 8, each = 400;
        using (var log = new FileLog(path, echo: TextWriter.Null))
        {
            var writer = log.CreateLogger("W");
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (int i = 0; i < each; i++) writer.Info($"writer {t} line {i} " + new string('x', 40));
            });
            Assert.Equal(threads * each, log.Count);
        }

        // The using block has closed the log by now, so a plain read without shared access will
        // do.
        var lines = File.ReadAllLines(path);
        Assert.Equal(threads * each, lines.Length);
        // The anchors and the count of exactly forty x make a line fail if another writer's text
        // got into it. The two groups catch the writer and its line number for the order check.
        var shape = new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO \[W\] writer (\d) line (\d+) x{40}$");
        Assert.All(lines, l => Assert.Matches(shape, l));
        // Each writer's own lines stay in the order it wrote them.
        for (int t = 0; t < threads; t++)
        {
            var mine = lines.Select(l => shape.Match(l)).Where(m => m.Groups[1].Value == t.ToString()).Select(m => int.Parse(m.Groups[2].Value));
            Assert.Equal(Enumerable.Range(0, each), mine);
        }
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_stderr_and_memory_working()
    {
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        var echo = new StringWriter();

        using var log = new FileLog(Path.Combine(blocker, "x.log"), echo: echo); // a folder under a plain file
        log.CreateLogger("C").Info("still here");

        Assert.False(log.WritesFile);
        Assert.Contains("cannot be opened", echo.ToString());
        Assert.Contains("INFO [C] still here", echo.ToString());
        // The line has index 0, so the notice about the file went to the echo without taking a
        // place in memory.
        Assert.EndsWith("still here", log.LineAt(0));
    }

    [Fact]
    public void Open_uses_the_log_option_or_terralume_log_in_the_data_folder()
    {
        // Null as the second argument means that no log option was given, which leads to the
        // default name.
        using (var byDefault = FileLog.Open(_dir, null, TextWriter.Null))
            Assert.Equal(Path.Combine(_dir, "terralume.log"), byDefault.Path);
        var chosen = Path.Combine(_dir, "chosen.log");
        using var given = FileLog.Open(_dir, chosen, TextWriter.Null);
        Assert.Equal(chosen, given.Path);
    }

    [Fact]
    public void A_new_log_keeps_the_previous_run_as_dot_1_and_only_that_one_unless_appending()
    {
        var path = Path.Combine(_dir, "again.log");
        // Each turn closes its log before the next one opens, as separate runs would. Opening for
        // two moves one to .1; opening for three moves two there, and one is gone.
        foreach (var run in new[] { "one", "two", "three" })
            using (var log = new FileLog(path, echo: TextWriter.Null)) log.CreateLogger("C").Info(run);

        Assert.Collection(File.ReadAllLines(path), l => Assert.EndsWith("INFO [C] three", l));
        Assert.Collection(File.ReadAllLines(path + ".1"), l => Assert.EndsWith("INFO [C] two", l));
        // Exactly two files may be in the folder, so older runs don't pile up under further
        // numbers.
        Assert.Equal([Path.GetFileName(path), Path.GetFileName(path) + ".1"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());

        // Appending moves nothing: again.log grows to the lines three and four, and the kept file
        // still has its single line.
        using (var appended = new FileLog(path, append: true, echo: TextWriter.Null)) appended.CreateLogger("C").Info("four");
        Assert.Equal(2, File.ReadAllLines(path).Length);
        Assert.Single(File.ReadAllLines(path + ".1"));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void The_log_and_the_kept_one_are_readable_by_their_owner_only()
    {
        var path = Path.Combine(_dir, "private.log");
        File.WriteAllText(path, "from an older build\n");
        // Starts with a file that group and others can read, so narrow rights on newly created
        // files alone would not be enough.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        using (var log = new FileLog(path, echo: TextWriter.Null)) log.CreateLogger("C").Info("x");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // This is the file written above, moved aside when the log opened. A move keeps a file's
        // mode, so the rights have to be narrowed as a step of their own.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path + ".1"));
    }

    [Fact]
    public void The_build_settings_Logging_section_sets_the_least_level_per_category()
    {
        // The longest matching prefix of a category decides: Terralume.Platform.Runtime falls
        // under Warning, Terralume.Noisy.Thing under None, which silences even errors, and
        // Terralume.Menus.menuController under the default.
        var levels = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["LogLevel:Default"] = "Information",
            ["LogLevel:Terralume.Platform"] = "Warning",
            ["LogLevel:Terralume.Noisy"] = "None",
        }).Build();
        // Declared outside the inner using, so that its memory can still be read after the logger
        // factory is disposed.
        using var file = new FileLog(Path.Combine(_dir, "levels.log"), echo: TextWriter.Null);
        using (var logs = AppLogging.Create(file, levels, new TerminalLog(TextWriter.Null)))
        {
            logs.CreateLogger("Terralume.Platform.Runtime").Info("engine info, filtered");
            logs.CreateLogger("Terralume.Platform.Runtime").Warn("engine warning");
            logs.CreateLogger("Terralume.Noisy.Thing").Error("silenced");
            logs.CreateLogger("Terralume.Menus.menuController").Info("app info");
            logs.CreateLogger("Terralume.Menus.menuController").LogDebug("below the default");
        }

        // The stamp takes 23 characters and a space, so cutting 24 leaves the level, category and
        // message.
        Assert.Equal(["WARN [Runtime] engine warning", "INFO [menuController] app info"], file.Recent().Select(l => l[24..]));
    }

    [Fact]
    public void The_programs_settings_keep_the_sound_libraries_lines_in_the_file_and_off_the_terminal()
    {
        // Loads the program's own settings file from beside the test assembly, so a change to the
        // levels in it can make this test fail.
        var settings = new ConfigurationBuilder().AddJsonFile(Path.Combine(AppContext.BaseDirectory, BuildSettings.ProgramFileName)).Build();
        var terminal = new StringWriter();
        // File and terminal get separate targets, because the same four lines must pass one filter
        // and be thinned out by the other.
        using var file = new FileLog(Path.Combine(_dir, "sound.log"), echo: TextWriter.Null);
        using (var logs = AppLogging.Create(file, BuildSettings.From(settings).Logging, new TerminalLog(terminal)))
        {
            logs.CreateLogger("Raylib.Audio").Warn("AUDIO: Failed to initialize playback device");
            logs.CreateLogger("Alsa").Warn("snd_pcm_open_noupdate: Unknown PCM %s");
            logs.CreateLogger("Raylib").Warn("GLFW: Failed to initialize GLFW");
            logs.CreateLogger("Terralume.Desktop.Rendering.RaylibAudio").Info("no audio device: sound is off");
        }

        // Raylib.Audio is shown whole, while Terralume.Desktop.Rendering.RaylibAudio is cut to its
        // last part.
        Assert.Equal(["WARN [Raylib.Audio] AUDIO: Failed to initialize playback device", "WARN [Alsa] snd_pcm_open_noupdate: Unknown PCM %s",
                "WARN [Raylib] GLFW: Failed to initialize GLFW", "INFO [RaylibAudio] no audio device: sound is off"],
            file.Recent().Select(l => l[24..]));
        // Raylib.Audio is held back although its parent category Raylib gets through, so a broader
        // rule for Raylib would not do. RaylibAudio only looks alike: it belongs to the program's
        // own categories and stays visible.
        Assert.Equal(["WARN [Raylib] GLFW: Failed to initialize GLFW", "INFO [RaylibAudio] no audio device: sound is off"],
            terminal.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Select(l => l[24..]));
    }
}
