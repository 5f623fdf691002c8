using Terralume.Platform.Services;

namespace Terralume.Desktop.Commands;

/// <summary>The log of the command-line verbs: they only need to say what went wrong, on stderr.</summary>
sealed class StderrLog : ILog
{
    public void Info(string line) { }
    public void Error(string line) => Console.Error.WriteLine("terralume: " + line);
}
