namespace Terralume.Platform.Services.Doubles;

/// <summary>The test double for <see cref="ISnapshotStore"/>: the picture in memory; <see cref="FailWith"/> makes writes fail.</summary>
public sealed class MemorySnapshotStore : ISnapshotStore
{
    byte[]? _bytes;

    public string Path { get; init; } = "/memory/Screenshot.png";
    public FileProblem? FailWith { get; set; }
    public int Writes { get; private set; }

    public bool Exists => _bytes is not null;

    public FileOutcome Delete()
    {
        _bytes = null;
        return FileOutcome.Done;
    }

    public FileOutcome Write(byte[] png)
    {
        Writes++;
        if (FailWith is { } problem) return new FileOutcome(problem, $"the write failed: {problem}");
        _bytes = png.ToArray();
        return FileOutcome.Done;
    }

    public byte[]? Read(out FileOutcome outcome)
    {
        outcome = _bytes is null ? new FileOutcome(FileProblem.Missing, "file not found: " + Path) : FileOutcome.Done;
        return _bytes?.ToArray();
    }
}
