using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ui;

/// <summary>Nine points of a rectangle. Used for where a widget hangs inside its parent and how text sits in its box.</summary>
public enum UiAnchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>An axis-aligned rectangle in pixels; the origin is the top-left corner and Y grows downward.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>Left and top edges are inside, right and bottom edges are not, so touching rects never share a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public static UiRect FromMinSize(Vector2 min, Vector2 size) => new(min.X, min.Y, size.X, size.Y);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}

/// <summary>Widths of the four edges of a 9-slice sprite. All zero means the sprite is not sliced.</summary>
public readonly record struct UiBorder(float Left, float Top, float Right, float Bottom)
{
    public bool IsZero => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
    public UiBorder Scaled(float x, float y) => new(Left * x, Top * y, Right * x, Bottom * y);
}

static class UiMath
{
    /// <summary>Where an anchor sits in a rectangle, as fractions of its width and height.</summary>
    public static Vector2 Fraction(UiAnchor a)
    {
        int i = (int)a;
        return new Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
    }

    public static Rgba Multiply(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    /// <summary>Division that yields 0 instead of infinity, for layouts on a zero-sized screen.</summary>
    public static Vector2 SafeDivide(Vector2 a, Vector2 b) => new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y);
}
