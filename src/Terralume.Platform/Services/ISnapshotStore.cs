namespace Terralume.Platform.Services;

/// <summary>Why a file of the app's own could not be read or written.</summary>
public enum FileProblem
{
    None,
    /// <summary>There is no such file (yet).</summary>
    Missing,
    /// <summary>The disk is full.</summary>
    NoSpace,
    /// <summary>The file or its folder cannot be read or written.</summary>
    NotAccessible,
}

/// <summary>What became of a read or write: <see cref="Detail"/> is the system's own words, for the log and the user.</summary>
public sealed record FileOutcome(FileProblem Problem, string Detail)
{
    public static FileOutcome Done { get; } = new(FileProblem.None, "");
    public bool Ok => Problem == FileProblem.None;
}

/// <summary>
/// The one snapshot picture (PNG), kept in the app's data folder across scenes and runs. The bars write it, the viewer
/// reads it, the gallery gets its bytes and the mail program its <see cref="Path"/>: all through here, so a reader never
/// sees half a picture and no caller builds the path itself.
/// </summary>
public interface ISnapshotStore
{
    /// <summary>Where the picture lives, for programs outside the app (the mail program's attachment).</summary>
    string Path { get; }
    bool Exists { get; }
    FileOutcome Delete();
    /// <summary>Replaces the picture as a whole: a failed write leaves the old one, never a part of the new.</summary>
    FileOutcome Write(byte[] png);
    /// <summary>The picture's bytes, or null with the reason.</summary>
    byte[]? Read(out FileOutcome outcome);
}
