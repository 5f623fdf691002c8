using Terralume.Analytics;
using Terralume.Platform;
using Terralume.Platform.Ar;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;
using Terralume.Platform.Tests;
using Terralume.Platform.Timing;
using Terralume.Tests.Menus;

namespace Terralume.Tests.Analytics;

/// <summary>
/// A runtime for the recorder and the report: the platform's doubles, a simulated clock that each frame advances,
/// a fixed wall clock (5 March 2019, 14:07:09), and the build's analytics address and key.
/// </summary>
sealed class AnalyticsHost
{
    public const string Url = "https://stats.test/report?";
    public const string Key = "k3y-0f-ten";
    public static readonly DateTime Stamp = new(2019, 3, 5, 14, 7, 9);

    public MemoryLog Log { get; } = new();
    public MemorySettingsStore Settings { get; } = new();
    public SimulatedClock Clock { get; } = new();
    public ScriptedWebClient Web { get; } = new();
    public FakeDevice Device { get; } = new() { Model = "Desk Phone 3" };
    public Dictionary<string, string> BuildValues { get; } = new() { [BuildKeys.AnalyticsUrl] = Url, [BuildKeys.AnalyticsKey] = Key };
    public SceneCatalog Catalog { get; }
    public Runtime Runtime { get; }

    /// <summary>With an assets folder, its scenes and (unless <paramref name="pages"/> are given) its book's pages.</summary>
    public AnalyticsHost(string? assetsRoot = null, IPageLibrary? pages = null)
    {
        Catalog = new SceneCatalog(assetsRoot);
        Runtime = new Runtime(new PlatformServices
        {
            Logs = Log,
            Settings = Settings,
            Clock = Clock,
            Web = Web,
            Permissions = new ScriptedPermissions(),
            Device = Device,
            Input = new ScriptedInput(),
            DataFolder = Path.GetTempPath(),
            BuildValues = BuildValues,
            WallClock = new FixedWallClock(Stamp, TimeZoneInfo.CreateCustomTimeZone("Test", TimeSpan.FromHours(1), "Test", "Test")),
            Pages = pages ?? (assetsRoot is null ? ReferenceImageLibrary.Empty : ReferenceImageLibrary.Load(assetsRoot)),
        }, Catalog, ComponentTypes.FromAssemblies(typeof(TestHost).Assembly, typeof(DMController).Assembly));
        Catalog.Add("mainMenu", """{"objects": [{"name": "MenuMarker"}]}""");
        Catalog.Add("Other", """{"objects": [{"name": "OtherMarker"}]}""");
    }

    public AnalyticsHost Scene(string name, string json)
    {
        Catalog.Add(name, json);
        return this;
    }

    /// <summary>A page scene holding only its recorder; <paramref name="eventName"/> is what the scene would give.</summary>
    public AnalyticsHost Page(string name, string? eventName = null)
    {
        var fields = eventName is null ? "" : $$""", "fields": {"eventName": "{{eventName}}"}""";
        return Scene(name, $$$"""{"objects": [{"name": "DataMining", "components": [{"type": "DataMiningRecorder"{{{fields}}}}]}]}""");
    }

    /// <summary>A report scene over these pages, leading to "mainMenu", with its status line.</summary>
    public AnalyticsHost Report(params string[] pages)
    {
        var list = string.Join(", ", pages.Select(p => $"\"{p}\""));
        var report = """{"type": "DMController", "fields": {"imageTargets": [""" + list + """], "appName": "Terralume AR", "mainSceneToLoad": "mainMenu", "status": {"object": "Status"}}}""";
        return Scene("Report", """{"objects": [{"name": "Status", "components": [{"type": "Label", "fields": {"text": "Almost there…"}}]}, {"name": "Report", "components": [""" + report + "]}]}");
    }

    /// <summary>The report scene's status line.</summary>
    public string Status => Runtime.FindFirst<Terralume.Platform.Ui.Label>()?.text ?? "";

    /// <summary>One frame of <paramref name="dt"/> seconds, on both clocks.</summary>
    public void Frame(float dt = TestHost.Step)
    {
        Runtime.WaitForPendingLoad(TimeSpan.FromSeconds(5));
        Clock.Advance(dt);
        Runtime.RunFrame(dt);
    }

    /// <summary>Loads a scene at once and runs the frame in which it takes over, without moving the clock.</summary>
    public void Open(string scene)
    {
        Runtime.Enter(() => Runtime.LoadScene(scene));
        Frame(0);
    }

    public int FramesUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Frame();
        }
        throw new Xunit.Sdk.XunitException($"condition not met after {maxFrames} frames; log:\n{string.Join("\n", Log.Lines)}");
    }

    public void Store(string page, int? counter, float? timer)
    {
        if (counter is { } k) Settings.SetInt(page + "counter", k);
        if (timer is { } t) Settings.SetFloat(page + "timer", t);
    }

    public bool HasAnyKey(string page) =>
        Settings.HasKey(page + "counter") || Settings.HasKey(page + "timer") || Settings.HasKey(page + "Shared") || Settings.HasKey(page + "Report");

    /// <summary>The page's stored numbers, -1 for a missing key.</summary>
    public (float Timer, int Counter) Numbers(string page) =>
        (Settings.HasKey(page + "timer") ? Settings.GetFloat(page + "timer") : -1, Settings.HasKey(page + "counter") ? Settings.GetInt(page + "counter") : -1);
}
