/*
 * Turns world positions from a scene dump into window pixels, so that tests can compare them with
 * screenshots. The constructor reads the camera once, and Project uses that pose for each point.
 * PageOutline projects the corners of a page, or of the box above it, and Hull joins them into the
 * convex polygon that Inside expects. Width and height must be those of the compared picture.
 */
using System.Numerics;
using System.Text.Json;
using Terralume.Platform.Maths;

namespace Terralume.Desktop.Tests.Creatures;

/// <summary>Where a page and a scene object appear in the window, worked out from a scene dump's camera and poses.</summary>
sealed class PageProjection
{
    readonly int _w, _h;
    readonly Vector3 _camPos;
    readonly Quaternion _camInv;
    /// <summary>
    /// Focal length in pixels, the same for both axes.
    /// </summary>
    readonly float _f;
    readonly List<JsonElement> _objects;

    public PageProjection(string dumpFile, int width, int height)
    {
        _w = width;
        _h = height;
        using var doc = JsonDocument.Parse(File.ReadAllText(dumpFile));
        // Cloned because the elements are used after the document is disposed.
        _objects = doc.RootElement.GetProperty("objects").EnumerateArray().Select(o => o.Clone()).ToList();
        var cam = Find("Camera");
        _camPos = Vec(cam, "position");
        _camInv = Quaternion.Inverse(Rotations.FromEuler(Vec(cam, "rotation")));
        float fov = cam.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "Camera")
            .GetProperty("fields").GetProperty("fieldOfView").GetSingle();
        // Dividing by 360 halves the vertical angle and turns it into radians: 720 pixels and 60
        // degrees give 360 / tan 30° ≈ 623.5.
        _f = height / 2f / MathF.Tan(fov * MathF.PI / 360f);
    }

    /// <summary>
    /// The first match wins. Without one, FirstOrDefault yields an Undefined element, which the
    /// pattern rejects.
    /// </summary>
    public JsonElement Find(string name) =>
        _objects.FirstOrDefault(o => o.GetProperty("name").GetString() == name) is { ValueKind: JsonValueKind.Object } o
            ? o : throw new InvalidOperationException($"the dump holds no object named '{name}'");

    public static Vector3 Vec(JsonElement o, string property)
    {
        var a = o.GetProperty(property);
        return new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
    }

    public Vector2 Project(Vector3 world)
    {
        // Camera space has Z ahead, so the result has meaning only for Z above 0. Y is subtracted
        // because window rows count downwards.
        var local = Vector3.Transform(world - _camPos, _camInv);
        return new Vector2(_w / 2f + _f * local.X / local.Z, _h / 2f - _f * local.Y / local.Z);
    }

    /// <summary>
    /// The outline of the room above the printed page, up to <paramref name="height"/> metres, in the window: where
    /// an animal standing on the page can appear. A scaled AR world scales the trackable with it.
    /// </summary>
    public Vector2[] PageOutline(string page, Vector2 size, float height = 0)
    {
        var trackable = Find("Trackable " + page);
        var centre = Vec(trackable, "position");
        var rotation = Rotations.FromEuler(Vec(trackable, "rotation"));
        // Only X is read, so the scale is taken as uniform.
        float scale = Vec(trackable, "scale").X;
        var corners = new List<Vector2>();
        foreach (float y in height > 0 ? new[] { 0f, height } : [0f])
            foreach (var (x, z) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (0.5f, 0.5f), (-0.5f, 0.5f) })
                corners.Add(Project(centre + Vector3.Transform(new Vector3(x * size.X, y, z * size.Y) * scale, rotation)));
        return Hull(corners);
    }

    /// <summary>Convex hull, counter-clockwise (monotone chain).</summary>
    static Vector2[] Hull(List<Vector2> points)
    {
        var p = points.OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new List<Vector2>();
        for (int pass = 0; pass < 2; pass++)
        {
            // Marks where this pass begins, so the second, over the reversed points, cannot pop
            // the first one's chain.
            int start = hull.Count;
            foreach (var v in p)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], v) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(v);
            }
            // The last point opens the next chain; kept twice, it would give Inside an edge of
            // zero length.
            hull.RemoveAt(hull.Count - 1);
            p.Reverse();
        }
        return hull.ToArray();
    }

    /// <summary>Inside a convex polygon, with a margin in pixels.</summary>
    public static bool Inside(Vector2[] poly, Vector2 p, float margin)
    {
        float sign = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var edge = poly[(i + 1) % poly.Length] - a;
            // Signed distance in pixels from the edge's line.
            float cross = (edge.X * (p.Y - a.Y) - edge.Y * (p.X - a.X)) / edge.Length();
            // The side on which the next corner lies counts as inside, so either winding works.
            if (sign == 0) sign = MathF.Sign(Vector2.Dot(new Vector2(-edge.Y, edge.X), poly[(i + 2) % poly.Length] - a));
            if (cross * sign < -margin) return false;
        }
        return true;
    }
}
