using Microsoft.Extensions.Logging;

namespace Terralume.Desktop.Services;

/// <summary>One written log line. <see cref="Index"/> counts every line since the log was opened, from 0.</summary>
public sealed record LogEntry(int Index, LogLevel Level, string Category, string Text, string Line)
{
    public bool IsError => Level >= LogLevel.Error;
}
