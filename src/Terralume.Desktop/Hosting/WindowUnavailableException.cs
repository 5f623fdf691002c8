namespace Terralume.Desktop.Hosting;

/// <summary>The native window could not be opened (no display, or no GL); the message says which display was tried.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
