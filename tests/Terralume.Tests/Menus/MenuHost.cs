using Terralume.Menus;
using Terralume.Platform;
using Terralume.Platform.Ar;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;
using Terralume.Platform.Tests;
using Terralume.Platform.Timing;
using Terralume.Platform.Ui;

namespace Terralume.Tests.Menus;

/// <summary>A wall clock that stands at one local time until moved.</summary>
sealed class FixedWallClock(DateTime local, TimeZoneInfo zone) : TimeProvider
{
    public DateTime Local { get; set; } = local;
    public override TimeZoneInfo LocalTimeZone => zone;
    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(Local, zone.GetUtcOffset(Local)).ToUniversalTime();
}

/// <summary>A screen that runs a check each time the frame is read (what was on screen then) and returns a picture.</summary>
sealed class ProbeScreen(Func<Picture?> read) : IScreen
{
    public int Reads { get; private set; }
    public Picture? ReadFrame() { Reads++; return read(); }
}

/// <summary>
/// A runtime for the menus: the platform's doubles, a UI system, its own data folder (deleted on dispose), a gallery
/// and a mail program that record, a fixed wall clock (5 March 2019, 14:07:09) and file:// loads read from disk.
/// </summary>
sealed class MenuHost : IDisposable
{
    public const float Step = 1f / 60f;
    public static readonly DateTime Stamp = new(2019, 3, 5, 14, 7, 9);

    public MemoryLog Log { get; } = new();
    public ScriptedWebClient Web { get; } = new() { CompleteImmediately = true };
    public FakeDevice Device { get; } = new();
    public ScriptedInput Input { get; } = new();
    public MemoryGallery Gallery { get; } = new();
    public RecordingMailComposer Mail { get; } = new();
    public FixedWallClock WallClock { get; } = new(Stamp, TimeZoneInfo.CreateCustomTimeZone("Test", TimeSpan.FromHours(1), "Test", "Test"));
    public Dictionary<string, string> BuildValues { get; } = new();
    public SceneCatalog Catalog { get; }
    public string DataFolder { get; } = Directory.CreateTempSubdirectory("terralume-menus-").FullName;
    public Runtime Runtime { get; }
    public UiSystem Ui { get; }
    /// <summary>What the screen gives when the frame is read; null is a host without a window.</summary>
    public Func<Picture?> ScreenPicture { get; set; } = () => new Picture(2, 2, [255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255]);
    public ProbeScreen Screen { get; }

    /// <summary>With an assets folder, its scenes and its book's pages.</summary>
    public MenuHost(string? assetsRoot = null)
    {
        Catalog = new SceneCatalog(assetsRoot);
        Screen = new ProbeScreen(() => ScreenPicture());
        Web.Handler = url => Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile
            ? File.Exists(uri.LocalPath) ? ScriptedResponse.Ok(File.ReadAllBytes(uri.LocalPath)) : ScriptedResponse.Failure("file not found: " + uri.LocalPath)
            : null;
        var types = ComponentTypes.FromAssemblies(typeof(TestHost).Assembly, typeof(menuController).Assembly, typeof(MenuHost).Assembly);
        Runtime = new Runtime(new PlatformServices
        {
            Logs = Log,
            Settings = new MemorySettingsStore(),
            Clock = new SimulatedClock(),
            Web = Web,
            Permissions = new ScriptedPermissions(),
            Device = Device,
            Input = Input,
            Screen = Screen,
            DataFolder = DataFolder,
            Gallery = Gallery,
            Mail = Mail,
            BuildValues = BuildValues,
            WallClock = WallClock,
            Pages = assetsRoot is null ? ReferenceImageLibrary.Empty : ReferenceImageLibrary.Load(assetsRoot),
        }, Catalog, types);
        Ui = new UiSystem(Runtime, new AtlasLibrary(_ => null, Log));
        Runtime.AddSystem(Ui);
    }

    public string SnapshotFile => Path.Combine(DataFolder, Snapshots.FileName);

    public MenuHost Scene(string name, string json)
    {
        Catalog.Add(name, json);
        return this;
    }

    public void Frame(float dt = Step)
    {
        Runtime.WaitForPendingLoad(TimeSpan.FromSeconds(5));
        Runtime.RunFrame(dt);
        Input.EndFrame();
    }

    public void Frames(int n, float dt = Step)
    {
        for (int i = 0; i < n; i++) Frame(dt);
    }

    /// <summary>Runs frames until the condition holds and says how many it took; fails after <paramref name="maxFrames"/>.</summary>
    public int FramesUntil(Func<bool> condition, int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Frame();
        }
        throw new Xunit.Sdk.XunitException($"condition not met after {maxFrames} frames; log:\n{string.Join("\n", Log.Lines)}");
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of game time.</summary>
    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / Step));

    public void Start(string scene)
    {
        Runtime.Enter(() => Runtime.LoadScene(scene));
        Frame();
    }

    /// <summary>Calls a handler as a button would, inside the runtime.</summary>
    public void Send(string objectName, string operation) => Runtime.Enter(() => Object(objectName).SendMessage(operation));

    public SceneObject Object(string name) => Runtime.AllObjects().First(o => o.Name == name);
    public T Component<T>(string objectName) where T : class => Object(objectName).GetComponent<T>()!;

    public void Dispose()
    {
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}
