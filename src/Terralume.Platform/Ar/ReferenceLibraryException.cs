namespace Terralume.Platform.Ar;

/// <summary>The page library cannot be used as written: the message starts with the asset file at fault.</summary>
public sealed class ReferenceLibraryException(string file, string problem) : Exception($"{file}: {problem}")
{
    /// <summary>The asset path of the file at fault, e.g. "pages/library.json" or "pages/Stegosaurus.png".</summary>
    public string File { get; } = file;
    public string Problem { get; } = problem;
}
