using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Terralume.Desktop.Services;

/// <summary>
/// The desktop's log, a logging provider: "2024-05-06 07:08:09.045 INFO [Category] text" lines to a file (and, for
/// tests, to an echo), each flushed as it is written so a crash or a kill loses nothing; the terminal gets its copy
/// from <see cref="TerminalLog"/>, which the build settings filter apart. A new log keeps the previous run's file as
/// <c>NAME.1</c> (a crashed run's log survives the restart) and is readable by its owner only. The last lines are kept
/// in memory for the automation script, which polls <see cref="Count"/>/<see cref="LineAt"/> or listens to
/// <see cref="LineWritten"/>. Safe to write from any thread. A log file that cannot be opened or written is given up
/// (with one error on stderr), never thrown: the log must not take the app down.
/// </summary>
public sealed class FileLog : ILoggerProvider
{
    public const string DefaultFileName = "terralume.log";
    public const string PreviousSuffix = ".1";
    public const int DefaultKeptLines = 2000;
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    readonly Lock _gate = new();
    readonly TextWriter _echo, _trouble;
    readonly TimeProvider _time;
    readonly string[] _kept;
    StreamWriter? _file;
    int _count;

    /// <param name="path">The log file; its folder is created. The file is started afresh, the last one kept as
    /// <c>path.1</c>, unless <paramref name="append"/>.</param>
    /// <param name="keptLines">How many of the latest lines stay readable through <see cref="LineAt"/>.</param>
    /// <param name="echo">Where each line is echoed as well; none when null. Trouble with the file itself is told there, or on stderr.</param>
    public FileLog(string path, int keptLines = DefaultKeptLines, bool append = false, TextWriter? echo = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(keptLines, 1);
        _echo = echo ?? TextWriter.Null;
        _trouble = echo ?? Console.Error;
        _time = time ?? TimeProvider.System;
        _kept = new string[keptLines];
        Path = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            if (!append) KeepPrevious();
            // Shared read/write so the file can be tailed, and a second instance can still open its own log.
            var options = new FileStreamOptions
            {
                Mode = append ? FileMode.Append : FileMode.Create,
                Access = FileAccess.Write,
                Share = FileShare.ReadWrite | FileShare.Delete,
            };
            // The log names the data folder, addresses and the machine's country: for its owner's eyes only.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            var stream = new FileStream(Path, options);
            if (!append && !OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnly);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryWrite(_trouble, $"log file {Path} cannot be opened ({e.Message}); logging to the terminal only");
        }
    }

    /// <summary>The log for a run: <paramref name="logOption"/> (the --log FILE value) when given, else terralume.log in the data folder.</summary>
    public static FileLog Open(string dataFolder, string? logOption = null, TextWriter? echo = null) =>
        new(string.IsNullOrWhiteSpace(logOption) ? System.IO.Path.Combine(dataFolder, DefaultFileName) : logOption, echo: echo);

    public string Path { get; }

    /// <summary>Where the previous run's log is kept.</summary>
    public string PreviousPath => Path + PreviousSuffix;

    /// <summary>False once the file could not be opened or written; lines still go to memory (and the terminal).</summary>
    public bool WritesFile
    {
        get { lock (_gate) return _file is not null; }
    }

    /// <summary>Raised after each line is written, on the writing thread and outside the log's lock.</summary>
    public event Action<LogEntry>? LineWritten;

    /// <summary>How many lines were written since the log was opened.</summary>
    public int Count
    {
        get { lock (_gate) return _count; }
    }

    /// <summary>The formatted line with that index, or null when it was never written or has dropped out of memory.</summary>
    public string? LineAt(int index)
    {
        lock (_gate)
            return index >= 0 && index < _count && index >= _count - _kept.Length ? _kept[index % _kept.Length] : null;
    }

    /// <summary>The lines still in memory, oldest first.</summary>
    public IReadOnlyList<string> Recent()
    {
        lock (_gate)
        {
            int first = Math.Max(0, _count - _kept.Length);
            var lines = new string[_count - first];
            for (int i = first; i < _count; i++) lines[i - first] = _kept[i % _kept.Length];
            return lines;
        }
    }

    public ILogger CreateLogger(string categoryName) => new LineLogger(ShortName(categoryName), Write);

    /// <summary>Our classes by their name without the namespace (enough to find the writer, short enough to read);
    /// other categories, such as the native libraries', as they are.</summary>
    internal static string ShortName(string category) =>
        category.StartsWith("Terralume.", StringComparison.Ordinal) ? category[(category.LastIndexOf('.') + 1)..] : category;

    /// <summary>One line of the log, as the file and the terminal show it.</summary>
    internal static string Format(DateTimeOffset localTime, LogLevel level, string category, string text)
    {
        var stamp = localTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        return category.Length == 0 ? $"{stamp} {LevelName(level)} {text}" : $"{stamp} {LevelName(level)} [{category}] {text}";
    }

    static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Debug => "DEBUG",
        LogLevel.Information => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "CRITICAL",
    };

    /// <summary>The last run's log moves to <see cref="PreviousPath"/>; when it cannot, it is overwritten as before.</summary>
    void KeepPrevious()
    {
        if (!File.Exists(Path)) return;
        try
        {
            File.Move(Path, PreviousPath, overwrite: true);
            // A log kept from an older build may still be readable by everyone.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(PreviousPath, OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryWrite(_trouble, $"the previous log {Path} could not be kept as {PreviousPath} ({e.Message}); it is overwritten");
        }
    }

    internal void Write(LogLevel level, string category, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var line = Format(_time.GetLocalNow(), level, category, text);
        LogEntry entry;
        lock (_gate)
        {
            entry = new LogEntry(_count, level, category, text, line);
            _kept[_count % _kept.Length] = line;
            _count++;
            if (_file is not null)
            {
                try
                {
                    _file.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    CloseFile();
                    TryWrite(_trouble, $"log file {Path} failed ({e.Message}); logging to the terminal only");
                }
            }
            TryWrite(_echo, line);
        }
        LineWritten?.Invoke(entry);
    }

    internal static void TryWrite(TextWriter to, string line)
    {
        try { to.WriteLine(line); }
        catch (IOException) { } // a closed stderr (detached terminal) must not stop the app
    }

    /// <summary>Closes the file; later lines still reach memory.</summary>
    public void Dispose()
    {
        lock (_gate) CloseFile();
    }

    void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        _file = null;
    }
}
