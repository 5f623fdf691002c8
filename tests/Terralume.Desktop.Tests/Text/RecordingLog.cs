using Terralume.Platform.Services;

namespace Terralume.Desktop.Tests.Text;

/// <summary>Keeps every log line so tests can check what was reported.</summary>
internal sealed class RecordingLog : ILog
{
    public List<string> Lines { get; } = [];

    public void Info(string line) => Lines.Add("info: " + line);

    public void Error(string line) => Lines.Add("error: " + line);
}
