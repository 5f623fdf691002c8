namespace Terralume.Desktop.Services;

/// <summary>The data folder cannot be used; the message names the folder and why.</summary>
public sealed class DataFolderException(string message) : Exception(message);
