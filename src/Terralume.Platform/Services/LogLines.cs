using Microsoft.Extensions.Logging;

namespace Terralume.Platform.Services;

/// <summary>
/// The app's log lines are plain text, not message templates: they quote scene files and JSON, whose braces a template
/// would read as placeholders. These write the text as it is, at the level named.
/// </summary>
public static class LogLines
{
    public static void Info(this ILogger log, string line) => Write(log, LogLevel.Information, line);
    /// <summary>Something the user may notice but that the app was built to get past (a missing optional file, a refused value).</summary>
    public static void Warn(this ILogger log, string line) => Write(log, LogLevel.Warning, line);
    public static void Error(this ILogger log, string line) => Write(log, LogLevel.Error, line);

    static void Write(ILogger log, LogLevel level, string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (log.IsEnabled(level)) log.Log(level, default, line, null, static (text, _) => text);
    }
}
