/*
 * Runs the built program on the fixture's display, has a script look at a page, and checks pixel
 * by pixel that the scene's content lies within that page. The script takes one screenshot with
 * the content and one without, and the pixels that differ count as content. PageOutline projects
 * the page's corners into the window from the dumped poses, and Inside tests each content pixel
 * against that polygon. Screenshots and dump must share one camera pose and the W by H size, or
 * outline and pixels no longer match.
 */
using Terralume.Desktop.Tests.EndToEnd;
using System.Numerics;
using System.Text.Json;
using SkiaSharp;
using Terralume.Platform.Maths;

namespace Terralume.Desktop.Tests.Hosting;

/// <summary>The virtual desk in a real window: a page looked at opens its scene, and the content stands on the page.</summary>
[Collection("display")]
[Trait("Category", "Window")]
public sealed class WindowArTests(DisplayFixture display) : IDisposable
{
    const int W = 1280, H = 720;
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-ar-");

    public void Dispose() => _dir.Delete(true);

    [Fact]
    public void Looking_at_a_page_opens_its_scene_with_the_content_inside_the_page_outline()
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, "data")).FullName;
        // The script answers no permission prompt, so the camera grant has to be in the data
        // folder before the program starts.
        File.WriteAllText(Path.Combine(data, "permissions.json"), """{"android.permission.CAMERA": "granted"}""");
        var script = Path.Combine(_dir.FullName, "ar.json");
        File.WriteAllText(script, """
            [{"until_scene": "ARLoader", "timeout": 10}, {"wait": 0.3}, {"screenshot": "loader.png"},
             {"look_at_page": "Stegosaurus", "distance": 0.45, "tilt": 0},
             {"until_scene": "Stegosaurus", "timeout": 5}, {"wait": 0.5},
             {"screenshot": "with.png"}, {"dump": "dump.json"},
             {"set_active": {"object": "Content", "active": false}}, {"wait": 0.2}, {"screenshot": "without.png"},
             {"quit": true}]
            """);
        var (code, output) = ProgramRun.Start(display.Display, "--data-dir", data, "--scene", "ARLoader", "--script", script, "--screenshot-dir", _dir.FullName, "--size", $"{W}x{H}");
        Assert.True(code == 0, output);

        var outline = PageOutline(Path.Combine(_dir.FullName, "dump.json"), "Stegosaurus", new Vector2(0.21f, 0.297f));
        using var with = SKBitmap.Decode(Path.Combine(_dir.FullName, "with.png"));
        using var without = SKBitmap.Decode(Path.Combine(_dir.FullName, "without.png"));
        int content = 0, outside = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var a = with.GetPixel(x, y);
                var b = without.GetPixel(x, y);
                // The three channel differences are added up: grey 100 against grey 120 gives 60
                // and counts, while 20 + 20 + 19 = 59 is skipped. Pixels that ShadowOnly picks out
                // are not held to the outline.
                if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 60 || Pictures.ShadowOnly(a, b)) continue;
                content++;
                if (!Inside(outline, new Vector2(x, y), margin: 3)) outside++;
            }
        // Without this minimum an empty scene would pass, as no content also means none outside.
        Assert.True(content > 300, $"only {content} pixels belong to the content");
        // Integer division: 350 content pixels allow 3 outside, not 3.5.
        Assert.True(outside <= content / 100, $"{outside} of {content} content pixels lie outside the page");
    }

    /// <summary>The page's corners projected into the window, from the dumped camera and trackable poses.</summary>
    static Vector2[] PageOutline(string dumpFile, string page, Vector2 size)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dumpFile));
        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToList();
        JsonElement Find(string name) => objects.First(o => o.GetProperty("name").GetString() == name);
        Vector3 V(JsonElement o, string p) { var a = o.GetProperty(p); return new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle()); }
        var cam = Find("Camera");
        var camPos = V(cam, "position");
        var camRot = Rotations.FromEuler(V(cam, "rotation"));
        float fov = cam.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "Camera")
            .GetProperty("fields").GetProperty("fieldOfView").GetSingle();
        var trackable = Find("Trackable " + page);
        var pagePos = V(trackable, "position");
        var pageRot = Rotations.FromEuler(V(trackable, "rotation"));
        // The focal length in pixels, from a vertical field of view in degrees; dividing by 360
        // rather than 180 also halves the angle. For 60 degrees it is 360 / tan 30°, about 624.
        float f = H / 2f / MathF.Tan(fov * MathF.PI / 360f);
        // The corners run around the page in order, because Inside takes neighbours in the array
        // as the ends of an edge.
        var corners = new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (0.5f, 0.5f), (-0.5f, 0.5f) };
        return corners.Select(c =>
        {
            // The page lies flat in its own XZ plane, centred on its position, so a width of 0.21
            // puts corners 0.105 to either side.
            var world = pagePos + Vector3.Transform(new Vector3(c.Item1 * size.X, 0, c.Item2 * size.Y), pageRot);
            // The inverse rotation turns the offset from the camera into camera space, where Z is
            // the depth to divide by; the corners are taken to be in front of the camera. Y is
            // subtracted below because window rows count downward.
            var local = Vector3.Transform(world - camPos, Quaternion.Inverse(camRot));
            return new Vector2(W / 2f + f * local.X / local.Z, H / 2f - f * local.Y / local.Z);
        }).ToArray();
    }

    static bool Inside(Vector2[] poly, Vector2 p, float margin)
    {
        // Convex polygon: inside when on the same side of every edge, with a margin.
        float sign = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var edge = b - a;
            // Divided by the edge's length, the cross product is the signed distance from the
            // edge's line in pixels, which makes margin a pixel count too.
            float cross = (edge.X * (p.Y - a.Y) - edge.Y * (p.X - a.X)) / edge.Length();
            // The corner after the first edge shows which side is the inner one, so either winding
            // works. With an edge from (0,0) to (10,0) and the next corner at (10,10) the sign is
            // +1: a point at (5,-2) has distance -2 and passes a margin of 3, one at (5,-4) does
            // not.
            if (sign == 0) sign = MathF.Sign(Vector2.Dot(new Vector2(-edge.Y, edge.X), poly[(i + 2) % poly.Length] - a));
            if (cross * sign < -margin) return false;
        }
        return true;
    }
}
