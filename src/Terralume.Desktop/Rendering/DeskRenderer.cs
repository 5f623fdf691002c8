using Terralume.Localisation;
using System.Numerics;
using Raylib_cs;
using Terralume.Desktop.Text;
using Terralume.Platform.Ar.Desk;
using Terralume.Platform.Maths;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// The virtual desk as the camera feed: a lit room, the desk, the book's pages on it and the lamp, drawn from the
/// simulated phone into a texture the size of the window, which the window then shows behind the AR content.
/// </summary>
public sealed class DeskRenderer(SceneRenderer shapes, Textures textures, TextTextures text) : IDisposable
{
    static readonly Rgba Floor = new(0.36f, 0.27f, 0.2f), Wall = new(0.78f, 0.76f, 0.7f), Wood = new(0.58f, 0.42f, 0.27f);
    static readonly Rgba GlowOff = new(0.32f, 0.3f, 0.27f);

    /// <summary>
    /// Pages are drawn from copies at most this many pixels on their long side: a page fills at most the feed's
    /// height (540 rows) except when the camera is almost on the paper, so the printed 150 dpi pictures would only add
    /// memory and fill cost. Mipmaps keep the far pages smooth. The page strip's thumbnails share the same copies.
    /// </summary>
    public const int PageTextureSize = Textures.PictureSize;

    RenderTexture2D _feed;
    DeskProps? _props;
    DeskLayout? _propsLayout;
    // What the feed last showed: the room is still, so an unmoved camera and an unchanged lamp need no new picture.
    (VirtualDeskSource Desk, Vector3 Position, Quaternion Rotation, bool LampOn, float Kelvin, bool Hand, Vector3 Tip, float Yaw)? _drawn;

    /// <summary>
    /// The feed is drawn at a camera's resolution rather than the window's: a phone's or webcam's preview is rarely
    /// sharper, and it keeps the desk cheap to draw (at most 960 pixels wide, never larger than the window). Where it is
    /// the window's own size (a window up to 960 wide) it is copied onto the window as it is, which the GL does far more
    /// cheaply than drawing it as a picture.
    /// </summary>
    public static (int Width, int Height) FeedSize(int windowWidth, int windowHeight)
    {
        float scale = Math.Min(1f, 960f / Math.Max(1, windowWidth));
        return (Math.Max(1, (int)(windowWidth * scale)), Math.Max(1, (int)(windowHeight * scale)));
    }

    /// <summary>
    /// Renders the feed for this frame; call before the window's drawing begins. <paramref name="withHand"/> puts the
    /// desk's hand into the picture (for the recogniser, which must see it); otherwise it is drawn in front of the
    /// content by <see cref="DrawHand"/>.
    /// </summary>
    public void Render(VirtualDeskSource desk, int width, int height, bool withHand = false)
    {
        if (_feed.Id == 0 || _feed.Texture.Width != width || _feed.Texture.Height != height)
        {
            if (_feed.Id != 0) Raylib.UnloadRenderTexture(_feed);
            _feed = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_feed.Texture, TextureFilter.Bilinear);
            _drawn = null;
        }
        var cam = desk.Camera;
        bool hand = withHand && desk.Hand.On;
        var state = (desk, cam.Position, cam.Rotation, desk.Lamp.On, desk.Lamp.Kelvin, hand, desk.Hand.Tip, desk.Hand.Yaw);
        if (_drawn is { } drawn && Unchanged(drawn, state)) return;
        _drawn = state;
        Raylib.BeginTextureMode(_feed);
        Raylib.ClearBackground(SceneRenderer.ToColor(Wall));
        Rlgl.SetClipPlanes(0.02f, 40f);
        Raylib.BeginMode3D(SceneRenderer.ToGlCamera(cam.Position, cam.Rotation, VirtualCamera.FieldOfView));
        Light(desk);
        Room();
        foreach (var page in desk.Layout.Pages)
        {
            var world = Matrix4x4.CreateScale(page.Size.X, 1, page.Size.Y) * Matrix4x4.CreateFromQuaternion(page.Rotation) * Matrix4x4.CreateTranslation(page.Centre);
            shapes.DrawShape(Platform.Rendering.Shape.Plane, world, Rgba.White, textures.Get(page.Image, PageTextureSize));
        }
        Props(desk, width, height);
        if (hand) Hand(desk.Hand);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    // The camera eases into place and creeps on by ever smaller steps: moves a hundredth of a pixel across draw no new picture.
    // A turn of 2e-5 radians (the quaternions' difference is half of it) moves the picture by about a hundredth of a pixel.
    const float StillMetres = 1e-5f, StillTurn = 1e-5f;

    internal static bool Unchanged(
        (VirtualDeskSource Desk, Vector3 Position, Quaternion Rotation, bool LampOn, float Kelvin, bool Hand, Vector3 Tip, float Yaw) a,
        (VirtualDeskSource Desk, Vector3 Position, Quaternion Rotation, bool LampOn, float Kelvin, bool Hand, Vector3 Tip, float Yaw) b) =>
        a with { Position = b.Position, Rotation = b.Rotation } == b
        && Vector3.Distance(a.Position, b.Position) < StillMetres
        && MathF.Min(Quaternion.Subtract(a.Rotation, b.Rotation).Length(), Quaternion.Add(a.Rotation, b.Rotation).Length()) < StillTurn;

    /// <summary>
    /// The desk's hand drawn over the window's content, tested against the content's depth: the animal is hidden
    /// where the hand is in front of it and stands in front of the hand where it is nearer. The camera is the desk
    /// camera with the AR camera's clip planes, so the depths compare; call after the content, before the UI.
    /// </summary>
    public void DrawHand(VirtualDeskSource desk, float nearClip, float farClip)
    {
        if (!desk.Hand.On) return;
        var cam = desk.Camera;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(nearClip, farClip);
        Raylib.BeginMode3D(SceneRenderer.ToGlCamera(cam.Position, cam.Rotation, VirtualCamera.FieldOfView));
        Light(desk);
        Hand(desk.Hand);
        Raylib.EndMode3D();
    }

    void Hand(DeskHand hand)
    {
        foreach (var (shape, world) in hand.Parts()) shapes.DrawShape(shape, world, DeskHand.Skin);
    }

    /// <summary>The last rendered feed read back (RGB, top row first), for the page recogniser; null before the first.</summary>
    public unsafe Picture? ReadFeed()
    {
        if (_feed.Id == 0) return null;
        var image = Raylib.LoadImageFromTexture(_feed.Texture);
        try
        {
            int w = image.Width, h = image.Height;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgb = new byte[w * h * 3];
            var src = (byte*)image.Data;
            // Render textures come back bottom row first.
            for (int y = 0; y < h; y++)
            {
                byte* row = src + (long)(h - 1 - y) * w * 4;
                for (int x = 0, j = y * w * 3; x < w; x++, j += 3)
                {
                    rgb[j] = row[x * 4];
                    rgb[j + 1] = row[x * 4 + 1];
                    rgb[j + 2] = row[x * 4 + 2];
                }
            }
            return new Picture(w, h, rgb);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Draws the feed over the whole window.</summary>
    public void DrawFeed()
    {
        if (_feed.Id == 0) return;
        var tex = _feed.Texture;
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (tex.Width == width && tex.Height == height)
        {
            FramebufferCopy.ToWindow(_feed);
            return;
        }
        // The room is opaque: written over what is there instead of blended, which spares the GL reading every pixel
        // back (where it draws in software, that is most of this picture's cost).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The small reminder of the desk's controls, bottom left, with the screen's own keys above it; returns the box it covers.</summary>
    public Rectangle DrawHint(DeskHint hint)
    {
        var (words, unit) = (hint.ScreenKeys is null ? hint.Text : hint.ScreenKeys + "\n" + hint.Text, hint.Unit);
        float size = 16f * unit;
        var box = text.Measure(words, size);
        var at = new Vector2(12 * unit, hint.Height - box.Y - 14 * unit);
        var panel = new Rectangle(at.X - 8 * unit, at.Y - 5 * unit, box.X + 16 * unit, box.Y + 10 * unit);
        Raylib.DrawRectangleRounded(panel, 0.4f, 8, new Color(20, 24, 22, 150));
        text.Draw(words, at, size, new Color(240, 236, 224, 255));
        return panel;
    }

    void Light(VirtualDeskSource desk)
    {
        var lamp = desk.Lamp;
        if (lamp.On)
        {
            var c = KelvinColour.ToRgba(lamp.Kelvin);
            shapes.SetLight(desk.Layout.DeskCentre - desk.Layout.LampPosition, new Vector3(c.R, c.G, c.B) * 1.25f, 0.5f);
        }
        else
        {
            var c = KelvinColour.ToRgba(DeskLamp.RoomKelvin);
            shapes.SetLight(new Vector3(-0.5f, -1f, -0.3f), new Vector3(c.R, c.G, c.B) * 0.45f, 0.3f);
        }
    }

    void Room()
    {
        float h = DeskLayout.DeskHeight;
        var size = DeskLayout.DeskSize;
        Box(new Vector3(0, -0.01f, 0), new Vector3(9, 0.02f, 9), Floor);
        Box(new Vector3(0, 1.4f, 1.6f), new Vector3(9, 2.8f, 0.05f), Wall);
        Box(new Vector3(-2.2f, 1.4f, 0), new Vector3(0.05f, 2.8f, 9), Wall.WithAlpha(1) with { R = 0.74f });
        // The desk: top and four legs.
        Box(new Vector3(0, h - 0.02f, 0), new Vector3(size.X, 0.04f, size.Y), Wood);
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            Box(new Vector3(x * (size.X / 2 - 0.06f), (h - 0.04f) / 2, z * (size.Y / 2 - 0.06f)), new Vector3(0.05f, h - 0.04f, 0.05f), Wood with { R = 0.5f });
    }

    /// <summary>The pencil pot, the loose pencil and the lamp, drawn as the book draws its animals; the shade's mouth glows in the lamp's light.</summary>
    void Props(VirtualDeskSource desk, int width, int height)
    {
        if (_props is null || _propsLayout != desk.Layout) (_props, _propsLayout) = (new DeskProps(desk.Layout), desk.Layout);
        shapes.BeginMeshes(width, height);
        shapes.DrawMesh(_props.Still, Matrix4x4.Identity, Rgba.White);
        var glow = desk.Lamp.On ? KelvinColour.ToRgba(desk.Lamp.Kelvin) : GlowOff;
        shapes.DrawMesh(_props.Glow, Matrix4x4.Identity, glow);
        shapes.EndMeshes();
    }

    void Box(Vector3 centre, Vector3 size, Rgba colour) => Shape(Platform.Rendering.Shape.Box, centre, size, colour);

    void Shape(Platform.Rendering.Shape shape, Vector3 at, Vector3 size, Rgba colour)
    {
        // Raylib's cylinders stand on their base, boxes and spheres sit around their centre.
        shapes.DrawShape(shape, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at), colour);
    }

    public void Dispose()
    {
        if (_feed.Id != 0) Raylib.UnloadRenderTexture(_feed);
    }
}
