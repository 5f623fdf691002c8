using System.Numerics;
using Terralume.Platform.Ar;
using Terralume.Platform.Maths;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;
using Terralume.Platform.Tests;
using Terralume.Tracking;

namespace Terralume.Tests.Tracking;

/// <summary>
/// The AR rig every marker scene has: an origin carrying the image tracker, turned and moved off the world origin so
/// placement mistakes show, and the AR camera (tag "MainCamera") as its direct child, also turned.
/// </summary>
static class ArRig
{
    public static string Scene(string objects, string originRotation = "[0, 30, 0]", string cameraRotation = "[10, -20, 0]",
        string originScale = "1", string cameraFields = "{}", string originChildren = "") => $$$"""
        {"objects": [
          {"name": "Origin", "position": [1, 0, -2], "rotation": {{{originRotation}}}, "scale": {{{originScale}}},
           "components": [{"type": "ImageTracker"}, {"type": "ArOrigin", "fields": {"camera": {"object": "Origin/ARCamera"} } }],
           "children": [{"name": "ARCamera", "tag": "MainCamera", "position": [0.2, 1.4, 0.1], "rotation": {{{cameraRotation}}},
             "components": [{"type": "Camera", "fields": {{{cameraFields}}} }, {"type": "CameraFeed"}] }{{{(originChildren.Length > 0 ? ", " + originChildren : "")}}}] }
          {{{(objects.Length > 0 ? ", " + objects : "")}}}
        ]}
        """;

    public static TestHost Host() => new(typeof(AugmentedImageTracker).Assembly, typeof(ArRig).Assembly);

    public static Transform Origin(TestHost host) => host.Object("Origin").Transform;
    public static Transform Camera(TestHost host) => host.Object("ARCamera").Transform;

    /// <summary>A page the session knows, lying at a local pose under the origin as the AR session keeps it.</summary>
    public static TrackedImage Page(TestHost host, string name, Vector3 localPosition, Vector3 localEuler = default,
        TrackingState state = TrackingState.Tracking)
    {
        var obj = host.Runtime.CreateObject("Trackable " + name, Origin(host));
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalRotation = Rotations.FromEuler(localEuler);
        return new TrackedImage(name, obj, new Vector2(0.21f, 0.297f)) { TrackingState = state };
    }

    public static void Report(TestHost host, TrackedImage[]? added = null, TrackedImage[]? updated = null, TrackedImage[]? removed = null) =>
        host.Runtime.Enter(() => host.Object("Origin").GetComponent<ImageTracker>()!.Report(new ImagesChangedArgs(added ?? [], updated ?? [], removed ?? [])));

    /// <summary>A pose as the AR camera sees it: its point and the tips of its unit axes in the camera's local frame.</summary>
    public static Vector3[] SeenFromCamera(TestHost host, Vector3 position, Quaternion rotation)
    {
        var camera = Camera(host);
        return [.. new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ }
            .Select(axis => camera.InverseTransformPoint(position + Vector3.Transform(axis, rotation)))];
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Component-wise, either sign: angles from acos are too coarse near zero for tight checks.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        var e = new Vector4(expected.X, expected.Y, expected.Z, expected.W);
        var a = new Vector4(actual.X, actual.Y, actual.Z, actual.W);
        Assert.True(MathF.Min(Vector4.Distance(e, a), Vector4.Distance(e, -a)) <= tolerance,
            $"expected {Rotations.ToEuler(expected)}, got {Rotations.ToEuler(actual)}");
    }

    public static void Near(Vector3[] expected, Vector3[] actual)
    {
        for (int i = 0; i < expected.Length; i++) Near(expected[i], actual[i]);
    }

    /// <summary>The content object stands at the page, as seen from the AR camera.</summary>
    public static void StandsAtPage(TestHost host, string content, TrackedImage page) =>
        Near(Camera(host).InverseTransformPoint(page.Position), Camera(host).InverseTransformPoint(host.Object(content).Transform.Position));

    /// <summary>The content stands at the page and its first child is turned as the page is, as seen from the AR camera.</summary>
    public static void LiesOnPage(TestHost host, string content, TrackedImage page)
    {
        var c = host.Object(content).Transform;
        Near(SeenFromCamera(host, page.Position, page.Rotation), SeenFromCamera(host, c.Position, c.GetChild(0).Rotation));
    }

    public static bool[] RenderersEnabled(TestHost host, string root) =>
        [.. host.Object(root).GetComponentsInChildren<Renderer>(includeInactive: true).Select(r => r.Enabled)];
}
