using System.Numerics;
using Terralume.Platform.Scenes;
using Terralume.Platform.Ui;

namespace Terralume.Platform.Tests.Ui;

/// <summary>A test host with a <see cref="UiSystem"/>, in-memory atlas files and pointer helpers.</summary>
sealed class UiFixture
{
    public TestHost Host { get; } = new();
    public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);
    public UiSystem Ui { get; }

    /// <param name="files">Asset files by path (atlases), in place before the scene starts.</param>
    public UiFixture(string sceneJson, int width = 1280, int height = 720, IDictionary<string, string>? files = null)
    {
        foreach (var (path, text) in files ?? new Dictionary<string, string>()) Files[path] = text;
        (Host.Device.ScreenWidth, Host.Device.ScreenHeight) = (width, height);
        Ui = new UiSystem(Host.Runtime, new AtlasLibrary(path => Files.GetValueOrDefault(path), Host.Log));
        Host.Runtime.AddSystem(Ui);
        Host.Scene("ui", sceneJson).Start("ui");
    }

    /// <summary>A scene of one canvas (1280x720, match height) holding the given objects.</summary>
    public static string Canvas(params string[] children) => $$"""
        {"objects": [{"name": "Canvas", "components": [{"type": "UiCanvas"}], "children": [{{string.Join(",\n", children)}}]}]}
        """;

    public T Get<T>(string name) where T : class => Host.Component<T>(name);
    public SceneObject Object(string name) => Host.Object(name);
    public UiRect Rect(string name) => Get<Widget>(name).ScreenRect;

    public void Press(Vector2 at) => Pointer(at, true);
    public void Move(Vector2 at) => Pointer(at, true);
    public void Release(Vector2 at) => Pointer(at, false);

    void Pointer(Vector2 at, bool down)
    {
        Host.Input.SetPointer(at, down);
        Host.Frame();
    }
}

/// <summary>Records the operations sent to it by name.</summary>
public sealed class UiListener : Component
{
    public readonly List<string> Calls = new();

    public void Play() => Calls.Add("Play");
    public void GoHome() => Calls.Add("GoHome");
    public void SoundChanged() => Calls.Add("SoundChanged");
}

/// <summary>The leaving half of a scene change: fades the screen out, then goes home when the fader says it is black.</summary>
public sealed class Leaver : Component
{
    public readonly List<long> WentHomeAtFrame = new();

    public void Leave()
    {
        var fader = Runtime.FindWithTag("fader")!.GetComponent<AlphaTween>()!;
        fader.onFinished = Object;
        fader.onFinishedOperation = nameof(GoHome);
        fader.PlayReverse();
    }

    public void GoHome() => WentHomeAtFrame.Add(Time.Frame);
}
