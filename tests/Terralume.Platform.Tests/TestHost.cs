using Terralume.Platform;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;
using Terralume.Platform.Timing;

namespace Terralume.Platform.Tests;

/// <summary>A runtime on doubles and a simulated clock, with scenes given as JSON text.</summary>
public sealed class TestHost
{
    public const float Step = 1f / 60f;

    public MemoryLog Log { get; } = new();
    public MemorySettingsStore Settings { get; } = new();
    public SimulatedClock Clock { get; } = new();
    public ScriptedWebClient Web { get; } = new();
    public ScriptedPermissions Permissions { get; } = new();
    public FakeDevice Device { get; } = new();
    public ScriptedInput Input { get; } = new();
    public SilentAudio Audio { get; } = new();
    public SceneCatalog Catalog { get; } = new();
    public Runtime Runtime { get; }

    /// <summary>Component classes come from the platform, this test assembly and <paramref name="assemblies"/>.</summary>
    public TestHost(params System.Reflection.Assembly[] assemblies)
    {
        var types = ComponentTypes.FromAssemblies([typeof(TestHost).Assembly, .. assemblies]);
        Runtime = new Runtime(new PlatformServices
        {
            Logs = Log,
            Settings = Settings,
            Clock = Clock,
            Web = Web,
            Permissions = Permissions,
            Device = Device,
            Input = Input,
            Audio = Audio,
            DataFolder = Path.GetTempPath(),
        }, Catalog, types);
    }

    public TestHost Scene(string name, string json)
    {
        Catalog.Add(name, json);
        return this;
    }

    /// <summary>One frame. A background load is given real time to be read first, so tests see it ready in a fixed frame.</summary>
    public void Frame(float dt = Step)
    {
        Runtime.WaitForPendingLoad(TimeSpan.FromSeconds(5));
        Clock.Advance(dt);
        Runtime.RunFrame(dt);
        Input.EndFrame();
    }

    public void Frames(int n, float dt = Step)
    {
        for (int i = 0; i < n; i++) Frame(dt);
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int FramesUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Frame();
        }
        throw new Xunit.Sdk.XunitException($"condition not met after {maxFrames} frames; log:\n{string.Join("\n", Log.Lines)}");
    }

    /// <summary>Loads a scene at once and runs the frame in which it takes over.</summary>
    public void Start(string scene)
    {
        Runtime.Enter(() => Runtime.LoadScene(scene));
        Frame();
    }

    public SceneObject Object(string name) => Runtime.AllObjects().First(o => o.Name == name);
    public T Component<T>(string objectName) where T : class => Object(objectName).GetComponent<T>()!;
}
