using Microsoft.Extensions.Logging;

namespace Terralume.Desktop.Services;

/// <summary>
/// The log's copy on the terminal (stderr), in the log file's format. A provider of its own, "Terminal" in the build
/// settings' Logging section, so what is worth a line in the file but noise on a terminal (the sound library's
/// complaints on a machine without a sound card) can be kept off it.
/// </summary>
[ProviderAlias("Terminal")]
public sealed class TerminalLog(TextWriter? to = null, TimeProvider? time = null) : ILoggerProvider
{
    readonly TextWriter _to = to ?? Console.Error;
    readonly TimeProvider _time = time ?? TimeProvider.System;
    readonly Lock _gate = new();

    public ILogger CreateLogger(string categoryName) => new LineLogger(FileLog.ShortName(categoryName), Write);

    public void Dispose() { }

    void Write(LogLevel level, string category, string text)
    {
        var line = FileLog.Format(_time.GetLocalNow(), level, category, text);
        lock (_gate) FileLog.TryWrite(_to, line);
    }
}
