namespace Terralume.Platform.Services.Doubles;

public enum LogKind { Info, Error }

public readonly record struct LoggedLine(LogKind Kind, string Text);

/// <summary>A log that only remembers: the test double for <see cref="ILog"/>. Safe to write from any thread.</summary>
public sealed class MemoryLog : ILog
{
    readonly List<LoggedLine> _lines = new();
    readonly Lock _gate = new();

    public void Info(string line) => Add(LogKind.Info, line);
    public void Error(string line) => Add(LogKind.Error, line);

    /// <summary>A snapshot of every line so far, oldest first.</summary>
    public IReadOnlyList<LoggedLine> Lines
    {
        get { lock (_gate) return [.. _lines]; }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_gate) return [.. _lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text)]; }
    }

    /// <summary>True when some line of that kind (any kind when null) contains <paramref name="text"/>.</summary>
    public bool Contains(string text, LogKind? kind = null)
    {
        lock (_gate)
            return _lines.Any(l => (kind is null || l.Kind == kind) && l.Text.Contains(text, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }

    void Add(LogKind kind, string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        lock (_gate) _lines.Add(new LoggedLine(kind, line));
    }
}
