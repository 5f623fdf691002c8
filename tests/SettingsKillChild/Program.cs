using Microsoft.Extensions.Logging;
using Terralume.Desktop.Services;

// Usage: SettingsKillChild <dataDir> <keyPrefix> [count]
// Writes <keyPrefix>0, <keyPrefix>1, ... (value = index) and prints "<key>;" after each write
// returns, so the parent knows which keys must have survived. Without a count it runs until killed.
if (args.Length is < 2 or > 3)
{
    Console.Error.WriteLine("usage: SettingsKillChild <dataDir> <keyPrefix> [count]");
    return 2;
}
var count = args.Length == 3 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue;

using var store = SqliteSettingsStore.Open(args[0], new StderrLog());
for (var i = 0; i < count; i++)
{
    var key = args[1] + i;
    store.SetInt(key, i);
    // Console.Out flushes on every write, so the line is in the pipe before the next write starts.
    Console.Out.WriteLine(key + ";");
}
return 0;

sealed class StderrLog : ILogger
{
    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Console.Error.WriteLine((logLevel >= LogLevel.Error ? "error: " : "") + formatter(state, exception));
}
