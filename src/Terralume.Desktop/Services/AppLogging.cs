using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Terralume.Desktop.Services;

/// <summary>
/// The app's loggers: every category writes to the log file and to the terminal, filtered by the build settings'
/// Logging section (its "Terminal" part filters the terminal's copy alone).
/// </summary>
public static class AppLogging
{
    public static ILoggerFactory Create(FileLog file, IConfiguration levels, TerminalLog? terminal = null) =>
        LoggerFactory.Create(logging =>
        {
            logging.AddConfiguration(levels);
            logging.AddProvider(file);
            logging.AddProvider(terminal ?? new TerminalLog());
        });
}
