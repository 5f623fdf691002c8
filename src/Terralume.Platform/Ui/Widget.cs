using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ui;

/// <summary>
/// A rectangle of screen-space UI under a <see cref="UiCanvas"/>. On its own it draws nothing: it groups and lays out
/// the widgets below it and can take pointer events.
///
/// Layout, in canvas pixels (Y down): the widget's pivot point sits at its <see cref="anchor"/> in the parent rect,
/// moved by <see cref="offset"/> plus the object's <c>LocalPosition</c> X/Y; its <see cref="size"/> spreads around the
/// pivot. The object's <c>LocalScale</c> X/Y scales the widget about its pivot, and its children with it. The parent rect is
/// the nearest ancestor object's widget, or the canvas; objects in between that have no widget are transparent to layout.
/// Using the transform for the extra offset and scale means the position and scale tweens animate widgets as they do any object.
///
/// A widget is drawn and hit while its object is active, the component enabled, it and its widget ancestors
/// <see cref="visible"/>, its <see cref="EffectiveAlpha"/> above zero and its canvas shown. A disabled widget
/// component draws nothing itself but still lays out and shows its children.
/// </summary>
public class Widget : Component
{
    public UiAnchor anchor = UiAnchor.Center;
    public Vector2 offset;
    public Vector2 size = new(100, 100);
    /// <summary>The widget's own point that sits at the anchor: (0,0) top-left, (0.5,0.5) centre, (1,1) bottom-right.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Cover the parent rect instead of using <see cref="anchor"/> and <see cref="size"/> (full-screen panels, the fader).</summary>
    public bool fillParent;
    /// <summary>Draw order within the canvas: higher is drawn later, on top. Equal depths keep hierarchy order.</summary>
    public int depth;
    public float alpha = 1f;
    public Rgba tint = Rgba.White;
    public bool visible = true;
    /// <summary>False: the pointer passes through this widget to what is below.</summary>
    public bool raycastTarget = true;

    public event Action<UiPointerEvent>? Pressed;
    public event Action<UiPointerEvent>? Released;
    public event Action<UiPointerEvent>? Dragged;
    /// <summary>Released over the same widget that was pressed.</summary>
    public event Action<UiPointerEvent>? Clicked;

    /// <summary>The nearest canvas at or above this object.</summary>
    public UiCanvas? Canvas => Object.GetComponentInParent<UiCanvas>();

    /// <summary>The widget whose rect this one is laid out in; null when that is the canvas.</summary>
    public Widget? ParentWidget
    {
        get
        {
            if (Object.GetComponent<UiCanvas>() is not null) return null;
            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                if (p.Object.GetComponent<Widget>() is { } w) return w;
                if (p.Object.GetComponent<UiCanvas>() is not null) return null;
            }
            return null;
        }
    }

    /// <summary>The rect in screen pixels (zero without a canvas).</summary>
    public UiRect ScreenRect => ComputeLayout(null).Rect;

    /// <summary>Screen pixels per canvas pixel of this widget: the canvas scale times every widget scale down to here.</summary>
    public Vector2 ScreenScale => ComputeLayout(null).Scale;

    /// <summary>Own alpha times every widget ancestor's.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = alpha;
            for (var p = ParentWidget; p is not null; p = p.ParentWidget) a *= p.alpha;
            return a;
        }
    }

    /// <summary>Visible itself and every widget ancestor visible.</summary>
    public bool VisibleInHierarchy
    {
        get
        {
            for (Widget? w = this; w is not null; w = w.ParentWidget) if (!w.visible) return false;
            return true;
        }
    }

    /// <summary>A screen point in this widget's canvas pixels, from its top-left corner.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var l = ComputeLayout(null);
        return UiMath.SafeDivide(screen - l.Rect.Min, l.Scale);
    }

    internal readonly record struct Layout(UiRect Rect, Vector2 Scale);

    /// <summary>Walks up to the canvas; <paramref name="memo"/> keeps results while a whole canvas is laid out.</summary>
    internal Layout ComputeLayout(Dictionary<Widget, Layout>? memo)
    {
        if (memo is not null && memo.TryGetValue(this, out var known)) return known;
        UiRect parentRect;
        Vector2 parentScale;
        if (ParentWidget is { } parent)
            (parentRect, parentScale) = parent.ComputeLayout(memo);
        else if (Canvas is { } canvas)
            (parentRect, parentScale) = (canvas.ScreenRect, new Vector2(canvas.Scale));
        else
            return new Layout(default, Vector2.Zero);

        var ownScale = UiMath.XY(Transform.LocalScale);
        var scale = parentScale * ownScale;
        var shift = (offset + UiMath.XY(Transform.LocalPosition)) * parentScale;
        Vector2 screenSize, pivotAt;
        if (fillParent)
        {
            screenSize = parentRect.Size * ownScale;
            pivotAt = parentRect.Min + pivot * parentRect.Size + shift;
        }
        else
        {
            screenSize = size * scale;
            pivotAt = parentRect.Min + UiMath.Fraction(anchor) * parentRect.Size + shift;
        }
        var min = pivotAt - pivot * screenSize;
        // A negative scale mirrors the placement about the pivot; the rect itself stays upright (images are not flipped).
        if (screenSize.X < 0) (min.X, screenSize.X) = (min.X + screenSize.X, -screenSize.X);
        if (screenSize.Y < 0) (min.Y, screenSize.Y) = (min.Y + screenSize.Y, -screenSize.Y);
        var layout = new Layout(UiRect.FromMinSize(min, screenSize), scale);
        memo?.Add(this, layout);
        return layout;
    }

    /// <summary>The widget's size in its own canvas pixels (the parent's size when it fills the parent).</summary>
    public Vector2 LocalSize => fillParent ? UiMath.SafeDivide(ComputeLayout(null).Rect.Size, ScreenScale) : size;

    // ---- drawing ----

    /// <summary>Adds what this widget draws, in screen pixels. <paramref name="colour"/> is the tint with the effective alpha applied.</summary>
    protected internal virtual void AddDrawItems(UiDrawContext ctx, UiRect rect, Vector2 scale, Rgba colour) { }

    // ---- pointer ----

    /// <summary>
    /// True when this widget handles the pointer itself. A press on a widget that does not (a button's label or icon)
    /// goes to the nearest widget ancestor that does, so only the widget that reacts receives it.
    /// </summary>
    protected virtual bool WantsPointer => Pressed is not null || Released is not null || Dragged is not null || Clicked is not null;

    /// <summary>False stops the click of a press that ended inside (a disabled button).</summary>
    protected virtual bool AcceptsClick => true;

    protected virtual void WhenPressed(UiPointerEvent e) { }
    protected virtual void WhenReleased(UiPointerEvent e) { }
    protected virtual void WhenDragged(UiPointerEvent e) { }
    protected virtual void WhenClicked(UiPointerEvent e) { }

    internal bool TakesPointer => WantsPointer;

    // Each listener guarded: one that fails is logged and the others, and the rest of the pointer pass, go on.
    internal void DeliverPressed(UiPointerEvent e) { WhenPressed(e); Runtime.RaiseGuarded(this, Pressed, e, "press"); }
    internal void DeliverReleased(UiPointerEvent e) { WhenReleased(e); Runtime.RaiseGuarded(this, Released, e, "release"); }
    internal void DeliverDragged(UiPointerEvent e) { WhenDragged(e); Runtime.RaiseGuarded(this, Dragged, e, "drag"); }

    internal void DeliverClicked(UiPointerEvent e)
    {
        if (!AcceptsClick) return;
        WhenClicked(e);
        Runtime.RaiseGuarded(this, Clicked, e, "click");
    }
}
