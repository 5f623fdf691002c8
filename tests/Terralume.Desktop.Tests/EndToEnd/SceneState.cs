using System.Numerics;
using System.Text.Json;
using Terralume.Platform.Maths;

namespace Terralume.Desktop.Tests.EndToEnd;

/// <summary>A script's dump of the loaded scenes, read by object path.</summary>
sealed class SceneState
{
    readonly Dictionary<string, JsonElement> _byPath;

    public SceneState(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        Scene = doc.RootElement.GetProperty("scene").GetString()!;
        _byPath = doc.RootElement.GetProperty("objects").EnumerateArray().Select(o => o.Clone())
            .GroupBy(o => o.GetProperty("path").GetString()!).ToDictionary(g => g.Key, g => g.First());
    }

    public string Scene { get; }

    public bool Has(string path) => _byPath.ContainsKey(path);

    public JsonElement Object(string path) =>
        _byPath.TryGetValue(path, out var o) ? o : throw new Xunit.Sdk.XunitException($"no object '{path}' in the dump of '{Scene}'");

    /// <summary>The one object whose path ends with /name (or is name).</summary>
    public string PathOf(string name) =>
        _byPath.Keys.Where(p => p == name || p.EndsWith("/" + name, StringComparison.Ordinal)).OrderBy(p => p.Length).FirstOrDefault()
        ?? throw new Xunit.Sdk.XunitException($"no object named '{name}' in the dump of '{Scene}'");

    public int Layer(string path) => Object(path).GetProperty("layer").GetInt32();

    public Vector3 Position(string path) => Vector(Object(path), "position");

    public Quaternion Rotation(string path) => Rotations.FromEuler(Vector(Object(path), "rotation"));

    /// <summary>A public field of a component of the object.</summary>
    public JsonElement Field(string path, string component, string field) =>
        Object(path).GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == component)
            .GetProperty("fields").GetProperty(field);

    public bool HasComponent(string path, string component) =>
        Object(path).GetProperty("components").EnumerateArray().Any(c => c.GetProperty("type").GetString() == component);

    /// <summary>Objects directly below the given one.</summary>
    public List<string> Children(string path) =>
        _byPath.Keys.Where(p => p.StartsWith(path + "/", StringComparison.Ordinal) && !p[(path.Length + 1)..].Contains('/')).ToList();

    static Vector3 Vector(JsonElement o, string name)
    {
        var a = o.GetProperty(name);
        return new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
    }

    /// <summary>The page's four corners as the window shows them, from the dumped camera and the page's trackable.</summary>
    public Vector2[] PageOutline(string page, Vector2 pageSize, int width, int height)
    {
        var camera = PathOf("Camera");
        float fov = Field(camera, "Camera", "fieldOfView").GetSingle();
        var camPos = Position(camera);
        var camRot = Rotation(camera);
        var trackable = PathOf("Trackable " + page);
        var pagePos = Position(trackable);
        var pageRot = Rotation(trackable);
        // A scaled AR world (the pack's page scales its session) scales the trackable with it.
        pageSize *= Vector(Object(trackable), "scale").X;
        float f = height / 2f / MathF.Tan(fov * MathF.PI / 360f);
        return new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (0.5f, 0.5f), (-0.5f, 0.5f) }.Select(c =>
        {
            var world = pagePos + Vector3.Transform(new Vector3(c.Item1 * pageSize.X, 0, c.Item2 * pageSize.Y), pageRot);
            var local = Vector3.Transform(world - camPos, Quaternion.Inverse(camRot));
            return new Vector2(width / 2f + f * local.X / local.Z, height / 2f - f * local.Y / local.Z);
        }).ToArray();
    }
}
