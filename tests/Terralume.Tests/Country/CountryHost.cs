/*
 * Builds a complete runtime around scripted services, so a test can decide what the device, the
 * web and the settings contain. A test fills in settings, build values and answers, adds a scene,
 * calls Start and then steps frames; the simulated clock moves only through Frame. The services
 * stay reachable as properties, so the same objects serve to set up a run and to inspect it.
 */
using Terralume.Country;
using Terralume.Platform;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;
using Terralume.Platform.Tests;
using Terralume.Platform.Timing;
using Terralume.Platform.Ui;

namespace Terralume.Tests.Country;

/// <summary>
/// A runtime for the country and language components: the platform's doubles on a simulated clock, build values the
/// test fills in, an optional assets folder (text resources), and a UI system for the display.
/// </summary>
sealed class CountryHost
{
    public const float Step = 1f / 60f;
    public const string ServiceUrl = "http://geo.test";
    public const string RequestUrl = ServiceUrl + "/json.gp";

    public MemoryLog Log { get; } = new();
    public MemorySettingsStore Settings { get; } = new();
    public SimulatedClock Clock { get; } = new();
    public ScriptedWebClient Web { get; } = new();
    public FakeDevice Device { get; } = new();
    public ScriptedInput Input { get; } = new();
    /// <summary>
    /// The service address is present from the start; a test for a missing service removes the key
    /// before Start.
    /// </summary>
    public Dictionary<string, string> BuildValues { get; } = new() { [BuildKeys.GeolocationUrl] = ServiceUrl };
    public SceneCatalog Catalog { get; }
    public Runtime Runtime { get; }
    public UiSystem Ui { get; }

    public CountryHost(string? assetsRoot = null)
    {
        Catalog = new SceneCatalog(assetsRoot);
        // Scenes name their components as text, so the assemblies that define them have to be
        // searched here.
        var types = ComponentTypes.FromAssemblies(typeof(TestHost).Assembly, typeof(CountryDetection).Assembly, typeof(CountryHost).Assembly);
        Runtime = new Runtime(new PlatformServices
        {
            Logs = Log,
            Settings = Settings,
            Clock = Clock,
            Web = Web,
            Permissions = new ScriptedPermissions(),
            Device = Device,
            Input = Input,
            DataFolder = Path.GetTempPath(),
            BuildValues = BuildValues,
        }, Catalog, types);
        // The loader returns null for any atlas, so the UI runs without image files.
        Ui = new UiSystem(Runtime, new AtlasLibrary(_ => null, Log));
        Runtime.AddSystem(Ui);
        // Added here so that a detection scene always has somewhere to go.
        Catalog.Add("Next", """{"objects": [{"name": "NextMarker"}]}""");
    }

    public CountryHost Scene(string name, string json)
    {
        Catalog.Add(name, json);
        return this;
    }

    /// <summary>The detection scene: the table and the detection on one object, the next scene "Next".</summary>
    public CountryHost DetectionScene(bool autoStart = true, bool save = true)
    {
        // The booleans are spelled out because C# formats them as True and False, which JSON does
        // not accept.
        var fields = $"\"sceneToLoad\": \"Next\", \"autoStart\": {(autoStart ? "true" : "false")}, \"saveCountryCode\": {(save ? "true" : "false")}";
        return Scene("Country", """{"objects": [{"name": "Detection", "components": [{"type": "CountryData"}, {"type": "CountryDetection", "fields": {""" + fields + "}}]}]}");
    }

    /// <summary>
    /// The clock advances first, so code in the frame sees the new time. Input ends last, so what
    /// was scripted for the frame is still there while it runs.
    /// </summary>
    public void Frame(float dt = Step)
    {
        Clock.Advance(dt);
        Runtime.RunFrame(dt);
        Input.EndFrame();
    }

    /// <summary>
    /// Returns after the scene's first frame, so one step of game time has already passed when the
    /// test goes on.
    /// </summary>
    public void Start(string scene)
    {
        Runtime.Enter(() => Runtime.LoadScene(scene));
        Frame();
    }

    /// <summary>Frames until the condition holds; fails after <paramref name="seconds"/> of game time.</summary>
    public double RunUntil(Func<bool> condition, double seconds = 20)
    {
        // A condition that already holds returns 0 without running a frame. Otherwise the limit is
        // checked before each step, and the exception carries the log to show how far the run got.
        double start = Runtime.Time.SinceStart;
        while (!condition())
        {
            if (Runtime.Time.SinceStart - start > seconds)
                throw new Xunit.Sdk.XunitException($"not met after {seconds} s; log:\n{string.Join("\n", Log.Lines.Select(l => l.Text))}");
            Frame();
        }
        return Runtime.Time.SinceStart - start;
    }

    public bool InNextScene => Runtime.ActiveSceneName == "Next";
    public CountryDetection? Detection => Runtime.FindFirst<CountryDetection>();
    /// <summary>
    /// Null means the key is absent, which keeps it apart from a stored empty text.
    /// </summary>
    public string? Stored(string key) => Settings.HasKey(key) ? Settings.GetString(key) : null;
}
