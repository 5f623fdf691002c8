using System.Globalization;
using System.Text;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Services;

/// <summary>One written log line. <see cref="Index"/> counts every line since the log was opened, from 0.</summary>
public sealed record LogEntry(int Index, bool IsError, string Text, string Line);

/// <summary>
/// The desktop debug log: "HH:mm:ss.fff INFO text" / "HH:mm:ss.fff ERROR text" lines to a file and to stderr,
/// each flushed as it is written so a crash or a kill loses nothing. The last lines are kept in memory for the
/// automation script, which polls <see cref="Count"/>/<see cref="LineAt"/> or listens to <see cref="LineWritten"/>.
/// Safe to write from any thread. A log file that cannot be opened or written is given up (with one
/// error on stderr), never thrown: the log must not take the app down.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const string DefaultFileName = "terralume.log";
    public const int DefaultKeptLines = 2000;

    readonly Lock _gate = new();
    readonly TextWriter _echo;
    readonly TimeProvider _time;
    readonly string[] _kept;
    StreamWriter? _file;
    int _count;

    /// <param name="path">The log file; its folder is created. The file is started afresh unless <paramref name="append"/>.</param>
    /// <param name="keptLines">How many of the latest lines stay readable through <see cref="LineAt"/>.</param>
    /// <param name="echo">Where each line is echoed; stderr when null. Pass <see cref="TextWriter.Null"/> for none.</param>
    public FileLog(string path, int keptLines = DefaultKeptLines, bool append = false, TextWriter? echo = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(keptLines, 1);
        _echo = echo ?? Console.Error;
        _time = time ?? TimeProvider.System;
        _kept = new string[keptLines];
        Path = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            // Shared read/write so the file can be tailed, and a second instance can still open its own log.
            var stream = new FileStream(Path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _echo.WriteLine($"log file {Path} cannot be opened ({e.Message}); logging to stderr only");
        }
    }

    /// <summary>The log for a run: <paramref name="logOption"/> (the --log FILE value) when given, else terralume.log in the data folder.</summary>
    public static FileLog Open(string dataFolder, string? logOption = null, TextWriter? echo = null) =>
        new(string.IsNullOrWhiteSpace(logOption) ? System.IO.Path.Combine(dataFolder, DefaultFileName) : logOption, echo: echo);

    public string Path { get; }

    /// <summary>False once the file could not be opened or written; lines still go to stderr and memory.</summary>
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

    public void Info(string line) => Write(false, line);
    public void Error(string line) => Write(true, line);

    void Write(bool isError, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var stamp = _time.GetLocalNow().ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var line = $"{stamp} {(isError ? "ERROR" : "INFO")} {text}";
        LogEntry entry;
        lock (_gate)
        {
            entry = new LogEntry(_count, isError, text, line);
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
                    TryEcho($"log file {Path} failed ({e.Message}); logging to stderr only");
                }
            }
            TryEcho(line);
        }
        LineWritten?.Invoke(entry);
    }

    void TryEcho(string line)
    {
        try { _echo.WriteLine(line); }
        catch (IOException) { } // a closed stderr (detached terminal) must not stop the app
    }

    /// <summary>Closes the file; later lines still reach stderr and memory.</summary>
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
