namespace Terralume.Platform.Services;

/// <summary>The debug log: plain lines and error lines. Never shown to the user.</summary>
public interface ILog
{
    void Info(string line);
    void Error(string line);
}
