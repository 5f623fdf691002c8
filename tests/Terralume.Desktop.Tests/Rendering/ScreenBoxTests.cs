using System.Numerics;
using Raylib_cs;
using Terralume.Desktop.Rendering;

namespace Terralume.Desktop.Tests.Rendering;

/// <summary>The part of the picture the shadow's blur works on: it must hold every pixel a shadow can cover.</summary>
public sealed class ScreenBoxTests
{
    const int Width = 640, Height = 360;
    // A camera 0.5 m above the origin looking down and ahead, as the desk's phone does (GL axes).
    static readonly Camera3D Eye = new(new Vector3(0, 0.5f, 0.3f), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);
    static readonly Matrix4x4 ViewProjection = ShadowPass.ViewProjection(Eye, (float)Width / Height, 0.01f, 10f);

    public static TheoryData<Vector3, Vector3> Boxes => new()
    {
        { new(-0.05f, 0, -0.05f), new(0.05f, 0.02f, 0.05f) },
        { new(0.1f, 0, 0.1f), new(0.3f, 0.1f, 0.15f) },
        // Partly beyond the picture's edge: clipped to it, never past it.
        { new(0.2f, 0, -0.2f), new(0.6f, 0.05f, 0.2f) },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Every_point_inside_the_box_lands_inside_the_rectangle(Vector3 min, Vector3 max)
    {
        var box = new ScreenBox();
        box.Add(min, max, Matrix4x4.Identity, ViewProjection);
        var rect = box.Clip(Width, Height, 0);
        Assert.NotNull(rect);
        var r = rect.Value;
        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= Width && r.Y + r.Height <= Height, $"{r.X},{r.Y} {r.Width}x{r.Height} is off the picture");
        var rng = new Random(3);
        for (int i = 0; i < 500; i++)
        {
            // A world point (left-handed) inside the box, projected as the GL sees it (Z mirrored).
            var p = min + (max - min) * new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            var clip = Vector4.Transform(new Vector4(p.X, p.Y, -p.Z, 1), ViewProjection);
            float x = (clip.X / clip.W + 1) / 2 * Width, y = (1 - clip.Y / clip.W) / 2 * Height;
            if (x < 0 || x > Width || y < 0 || y > Height) continue;   // off the picture: nothing to cover
            Assert.InRange(x, r.X, r.X + r.Width);
            Assert.InRange(y, r.Y, r.Y + r.Height);
        }
    }

    [Fact]
    public void A_box_reaching_behind_the_eye_takes_the_whole_picture()
    {
        var box = new ScreenBox();
        box.Add(new Vector3(-0.1f, 0.4f, -0.5f), new Vector3(0.1f, 0.6f, -0.2f), Matrix4x4.Identity, ViewProjection);
        var r = box.Clip(Width, Height, 0)!.Value;
        Assert.Equal((0f, 0f, (float)Width, (float)Height), (r.X, r.Y, r.Width, r.Height));
    }

    [Fact]
    public void A_box_off_to_the_side_covers_nothing()
    {
        var box = new ScreenBox();
        box.Add(new Vector3(3, 0, -0.1f), new Vector3(3.2f, 0.1f, 0.1f), Matrix4x4.Identity, ViewProjection);
        Assert.Null(box.Clip(Width, Height, 0));
        Assert.Null(new ScreenBox().Clip(Width, Height, 4));
    }
}
