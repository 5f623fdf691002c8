using System.Numerics;
using Microsoft.Extensions.Logging;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ui;

/// <summary>
/// Runs the widgets: in the early pass it turns the pointer into widget events, in the late pass it plays the tweens,
/// and on demand it builds the draw list. Register one per runtime with <c>runtime.AddSystem(new UiSystem(runtime))</c>.
///
/// Order, for drawing and hitting alike: canvases by <see cref="UiCanvas.order"/> (then hierarchy), within a canvas
/// widgets by <see cref="Widget.depth"/>, then hierarchy order (depth-first, parents before children). Later is on top.
/// </summary>
public sealed partial class UiSystem : IFrameSystem
{
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <param name="atlases">Where atlases come from; by default the catalogue's assets folder (none for in-memory catalogues).</param>
    public UiSystem(Runtime runtime, AtlasLibrary? atlases = null)
    {
        Runtime = runtime;
        Log = runtime.Services.Logs.CreateLogger<UiSystem>();
        Atlases = atlases
            ?? (runtime.Catalog.AssetsRoot is { } root
                ? AtlasLibrary.FromFolder(root, runtime.Services.Logs.CreateLogger<AtlasLibrary>())
                : new AtlasLibrary(_ => null, runtime.Services.Logs.CreateLogger<AtlasLibrary>()));
    }

    public Runtime Runtime { get; }
    internal ILogger Log { get; }
    public AtlasLibrary Atlases { get; }
    public UiImages Images { get; } = new();

    public void EarlyPass()
    {
        PointerPass();
        KeyPass();
    }

    public void LatePass()
    {
        foreach (var t in Runtime.FindAll<Tween>().ToList())
            if (t.IsActiveAndEnabled && t.IsPlaying) Runtime.Guard(t, "tween", t.Advance);
    }

    /// <summary>Everything the widgets draw now, back to front, in screen pixels.</summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        var items = new List<UiDrawItem>();
        var ctx = new UiDrawContext(items, this, _reported);
        foreach (var e in Shown())
        {
            var w = e.Widget;
            var colour = w.tint.WithAlpha(w.tint.A * e.Alpha);
            Runtime.Guard(w, "drawing", () => w.AddDrawItems(ctx, e.Rect, e.Scale, colour));
        }
        return items;
    }

    /// <summary>The top-most widget that takes the pointer at a screen point, or null. Dialogs do not change the answer.</summary>
    public Widget? HitTest(Vector2 screenPoint)
    {
        var shown = Shown();
        for (int i = shown.Count - 1; i >= 0; i--)
            if (shown[i].Widget.raycastTarget && shown[i].Rect.Contains(screenPoint)) return shown[i].Widget;
        return null;
    }

    /// <summary>True when the widget is drawn now: active, enabled, visible, not fully transparent, on a shown canvas.</summary>
    public bool IsShown(Widget widget) => Shown().Any(e => e.Widget == widget);

    /// <summary>The screen point at the centre of the object's widget, or null when it has no shown widget.</summary>
    public Vector2? WidgetCentre(SceneObject obj)
    {
        var w = obj.GetComponent<Widget>();
        if (w is null) return null;
        foreach (var e in Shown()) if (e.Widget == w) return e.Rect.Center;
        return null;
    }

    /// <summary>Where the widget is drawn now, in screen pixels, or null when it is not shown.</summary>
    public UiRect? RectOf(Widget widget)
    {
        foreach (var e in Shown()) if (e.Widget == widget) return e.Rect;
        return null;
    }

    internal readonly record struct Entry(Widget Widget, UiRect Rect, Vector2 Scale, float Alpha);

    /// <summary>The widgets drawn now, back to front.</summary>
    internal List<Entry> Shown()
    {
        var result = new List<Entry>();
        foreach (var canvas in Runtime.FindAll<UiCanvas>().Where(c => c.IsShown).OrderBy(c => c.order).ToList())
        {
            var memo = new Dictionary<Widget, Widget.Layout>();
            var entries = new List<Entry>();
            foreach (var w in canvas.Object.GetComponentsInChildren<Widget>())
            {
                if (!w.IsActiveAndEnabled || w.Canvas != canvas || !w.VisibleInHierarchy) continue;
                float alpha = w.EffectiveAlpha;
                if (alpha <= 0) continue;
                var layout = w.ComputeLayout(memo);
                entries.Add(new Entry(w, layout.Rect, layout.Scale, Math.Min(alpha, 1f)));
            }
            result.AddRange(entries.OrderBy(e => e.Widget.depth));   // stable: equal depths keep hierarchy order
        }
        return result;
    }
}
