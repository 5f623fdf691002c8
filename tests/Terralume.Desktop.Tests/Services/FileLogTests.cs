/*
 * Tests a log that sends each line to a file, to an echo writer and to a limited store in memory.
 * The tests hand in their own echo, either a StringWriter to inspect or TextWriter.Null to keep
 * the test output quiet. A file is read through ReadShared while its log is still open, and with
 * plain File calls once the log is disposed. Each test has its own temporary folder, deleted by
 * Dispose, so logs must be closed by then.
 */
using System.Text.RegularExpressions;
using Terralume.Desktop.Services;

namespace Terralume.Desktop.Tests.Services;

public sealed class FileLogTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("terralume-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Fixes the time and the zone together, so that a timestamp such as 07:08:09.045 comes out the
    /// same on each test machine.
    /// </summary>
    sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    // The log holds the file open for writing; a reader must share it the same way.
    static string[] ReadShared(string path)
    {
        // On Windows, opening fails if the reader's share mode does not allow the write access
        // that the log already holds.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd().Split(["\r\n", "\n"], StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Lines_are_formatted_and_reach_file_and_echo_before_the_log_closes()
    {
        var echo = new StringWriter();
        // The folder "sub" does not exist yet, so the log has to create it.
        var path = Path.Combine(_dir, "sub", "run.log");
        // The last number before the offset is 45 milliseconds, which must be padded to .045 in
        // the line.
        using var log = new FileLog(path, echo: echo, time: new FixedTime(new DateTimeOffset(2024, 5, 6, 7, 8, 9, 45, TimeSpan.Zero)));

        log.Info("scene Start loaded");
        log.Error("GET failed: HTTP 404 Not Found");

        string[] expected = ["07:08:09.045 INFO scene Start loaded", "07:08:09.045 ERROR GET failed: HTTP 404 Not Found"];
        // The log is still open here, so the lines must have been flushed as they were written and
        // not only on closing.
        Assert.Equal(expected, ReadShared(path));
        Assert.Equal(expected, echo.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.True(log.WritesFile);
    }

    [Fact]
    public void Memory_keeps_the_latest_lines_with_stable_indices_and_raises_an_event_per_line()
    {
        // With room for three lines and six written, indices 0 to 2 drop out and 3 to 5 stay. An
        // index belongs to its line for good and does not shift when older lines go.
        using var log = new FileLog(Path.Combine(_dir, "t.log"), keptLines: 3, echo: TextWriter.Null);
        var seen = new List<LogEntry>();
        log.LineWritten += seen.Add;

        for (int i = 0; i < 5; i++) log.Info($"line {i}");
        log.Error("last");

        // Count covers all lines written, not just those still kept.
        Assert.Equal(6, log.Count);
        Assert.Null(log.LineAt(2)); // dropped out of memory
        Assert.EndsWith("INFO line 3", log.LineAt(3));
        Assert.EndsWith("ERROR last", log.LineAt(5));
        Assert.Null(log.LineAt(6));
        Assert.Null(log.LineAt(-1));
        Assert.Equal([log.LineAt(3)!, log.LineAt(4)!, log.LineAt(5)!], log.Recent());
        Assert.Equal([0, 1, 2, 3, 4, 5], seen.Select(e => e.Index));
        // The event carries the bare message beside the formatted line, so a listener need not
        // parse the text.
        Assert.Equal(new LogEntry(5, true, "last", log.LineAt(5)!), seen[^1]);
    }

    [Fact]
    public void Concurrent_writers_never_interleave_within_a_line()
    {
        var path = Path.Combine(_dir, "busy.log");
        const int threads = 8, each = 400;
        // The block ends before the file is read, so the log is closed and File.ReadAllLines can
        // open it.
        using (var log = new FileLog(path, echo: TextWriter.Null))
        {
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (int i = 0; i < each; i++) log.Info($"writer {t} line {i} " + new string('x', 40));
            });
            // 8 writers with 400 lines each make 3200; a lost update to the counter would show
            // here.
            Assert.Equal(threads * each, log.Count);
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(threads * each, lines.Length);
        // One digit is enough for the writer, as they run from 0 to 7. The pattern is anchored at
        // both ends, so a line mixed from two writers cannot match.
        var shape = new Regex(@"^\d\d:\d\d:\d\d\.\d{3} INFO writer (\d) line (\d+) x{40}$");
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
        log.Info("still here");

        // A failed open must not throw from the constructor; WritesFile tells the caller that the
        // file is missing out.
        Assert.False(log.WritesFile);
        Assert.Contains("cannot be opened", echo.ToString());
        Assert.Contains("INFO still here", echo.ToString());
        // Index 0 is the first line logged by the caller: the notice about the file goes to the
        // echo but takes no place in memory.
        Assert.EndsWith("still here", log.LineAt(0));
    }

    [Fact]
    public void Open_uses_the_log_option_or_terralume_log_in_the_data_folder()
    {
        // Without a log option the name is terralume.log in the data folder. The statement closes
        // this log before the next one opens.
        using (var byDefault = FileLog.Open(_dir, null, TextWriter.Null))
            Assert.Equal(Path.Combine(_dir, "terralume.log"), byDefault.Path);
        var chosen = Path.Combine(_dir, "chosen.log");
        using var given = FileLog.Open(_dir, chosen, TextWriter.Null);
        Assert.Equal(chosen, given.Path);
    }

    [Fact]
    public void A_new_log_starts_afresh_unless_appending()
    {
        var path = Path.Combine(_dir, "again.log");
        using (var first = new FileLog(path, echo: TextWriter.Null)) first.Info("one");
        using (var second = new FileLog(path, echo: TextWriter.Null)) second.Info("two");
        // Exactly one line may remain, because the second log emptied the file that the first had
        // written.
        Assert.Collection(File.ReadAllLines(path), l => Assert.EndsWith("INFO two", l));
        using (var third = new FileLog(path, append: true, echo: TextWriter.Null)) third.Info("three");
        // Appending keeps "two" and adds "three", hence two lines.
        Assert.Equal(2, File.ReadAllLines(path).Length);
    }
}
