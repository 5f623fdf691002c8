using Raylib_cs;
using Terralume.Platform.Ui;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// The widgets and the desk's hint, kept as a picture of their own while they stay the same and laid over the frame
/// only where they cover it, as a few quads, instead of all their fills, sprites and texts every frame.
/// </summary>
/// <remarks>
/// Where the GL draws in software each widget's pixels are CPU time, and the widgets lie over each other (a bar behind
/// its buttons, a button behind its icon, a panel behind its text), so the laid picture costs a fraction of drawing
/// them. The picture holds colour times alpha (premultiplied), so laying it blends exactly as drawing the widgets
/// would, to within rounding. It is drawn before the window's own picture is begun (<see cref="Prepare"/>): a switch
/// of render target in the middle of the window's picture ends it, and a software GL starts its threads over for the
/// rest. Widgets that change every frame (a tween) are drawn directly, as they would be without the layer: the picture
/// is made only once what it shows has held still for a frame.
/// </remarks>
public sealed class WidgetLayer(UiRenderer ui, DeskRenderer desk) : IDisposable
{
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    RenderTexture2D _target;
    // What this frame shows, and what the kept picture shows.
    Shown _now = new(), _kept = new(), _last = new();
    readonly List<Rectangle> _drawn = [];
    List<Rectangle> _boxes = [];
    bool _lay;

    sealed class Shown
    {
        public readonly List<UiDrawItem> Items = [];
        public readonly List<int> Versions = [];
        public DeskHint? Hint;
        public int Width, Height;
        public bool Valid;

        public bool Same(Shown o) =>
            Valid && o.Valid && Width == o.Width && Height == o.Height && Hint == o.Hint
            && Items.SequenceEqual(o.Items) && Versions.SequenceEqual(o.Versions);

        public void CopyFrom(Shown o)
        {
            Items.Clear();
            Items.AddRange(o.Items);
            Versions.Clear();
            Versions.AddRange(o.Versions);
            (Hint, Width, Height, Valid) = (o.Hint, o.Width, o.Height, o.Valid);
        }
    }

    /// <summary>How many times the kept picture has been drawn anew (a widget changed and then held still).</summary>
    public int Redrawn { get; private set; }

    /// <summary>
    /// Takes this frame's widgets and hint (null: none) and, where they have held still since the last frame but are
    /// not what the kept picture shows, draws that picture anew. Call before the window's picture is begun.
    /// </summary>
    public void Prepare(IReadOnlyList<UiDrawItem> items, DeskHint? hint)
    {
        (_last, _now) = (_now, _last);
        _now.Items.Clear();
        _now.Items.AddRange(items);
        ui.RuntimeVersions(items, _now.Versions);
        (_now.Hint, _now.Width, _now.Height, _now.Valid) = (hint, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), true);
        _lay = _now.Same(_kept);
        if (_lay || !_now.Same(_last)) return;
        Render();
        _kept.CopyFrom(_now);
        _lay = true;
    }

    /// <summary>Puts this frame's widgets and hint onto the window: the kept picture where it is current, else the widgets themselves.</summary>
    public void Lay()
    {
        if (!_lay)
        {
            ui.Draw(_now.Items);
            if (_now.Hint is { } hint) desk.DrawHint(hint);
            return;
        }
        if (_boxes.Count == 0) return;
        int height = _target.Texture.Height;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var b in _boxes)
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(b.X, height - b.Y - b.Height, b.Width, -b.Height), b, System.Numerics.Vector2.Zero, 0, Color.White);
        Raylib.EndBlendMode();
    }

    void Render()
    {
        if (_target.Id == 0 || _target.Texture.Width != _now.Width || _target.Texture.Height != _now.Height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(_now.Width, _now.Height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
        }
        _drawn.Clear();
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colour blended as on the window; alpha gathered as coverage, so the picture holds colour times alpha.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        ui.Draw(_now.Items, _drawn);
        if (_now.Hint is { } hint) _drawn.Add(desk.DrawHint(hint));
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // A pixel more round each: a disc's or a sprite's edge pixels are touched by its triangles' rounding.
        _boxes = PixelBoxes.Union(_drawn, _now.Width, _now.Height, margin: 1);
        Redrawn++;
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
