using Microsoft.Extensions.Logging;
using Terralume.Platform.Ar;
using Terralume.Platform.Timing;

namespace Terralume.Platform.Services;

/// <summary>Everything the runtime is given by its host: the window program or a test.</summary>
public sealed class PlatformServices
{
    /// <summary>The log: each component and service writes under its own category (its class).</summary>
    public required ILoggerFactory Logs { get; init; }
    public required ISettingsStore Settings { get; init; }
    public required IClock Clock { get; init; }
    public required IWebClient Web { get; init; }
    public required IPermissions Permissions { get; init; }
    public required IDevice Device { get; init; }
    public required IInput Input { get; init; }
    public IAudio Audio { get; init; } = new SilentAudio();
    public IScreen Screen { get; init; } = new NoScreen();
    /// <summary>The device's motion sensors; by default a device lying still and flat.</summary>
    public IDeviceMotion Motion { get; init; } = new StillMotion();
    /// <summary>The persistent data folder (snapshots, saved files).</summary>
    public required string DataFolder { get; init; }
    /// <summary>The snapshot picture; by default the file in <see cref="DataFolder"/>.</summary>
    public ISnapshotStore Snapshot
    {
        get => _snapshot ??= new FolderSnapshotStore(DataFolder);
        init => _snapshot = value;
    }
    ISnapshotStore? _snapshot;
    public int RandomSeed { get; init; } = 12345;
    /// <summary>The user's picture gallery; by default none, which refuses every picture.</summary>
    public IGallery Gallery { get; init; } = new NoGallery();
    /// <summary>The user's mail program; by default none, which refuses every mail.</summary>
    public IMailComposer Mail { get; init; } = new NoMailComposer();
    /// <summary>The build's addresses by <see cref="BuildKeys"/> key; empty when the host has none.</summary>
    public IReadOnlyDictionary<string, string> BuildValues { get; init; } = new Dictionary<string, string>();
    /// <summary>The book's pages, read once by the host; by default a book without pages.</summary>
    public IPageLibrary Pages { get; init; } = ReferenceImageLibrary.Empty;
    /// <summary>The wall clock and time zone, for the dates in saved file names (tests fix it).</summary>
    public TimeProvider WallClock { get; init; } = TimeProvider.System;
}
