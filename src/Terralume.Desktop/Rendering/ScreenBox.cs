using System.Numerics;
using Raylib_cs;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// The pixels a set of boxes can cover on a picture: the rectangle round their projected corners. A corner at or
/// behind the eye has no place on the picture, so it makes the box the whole picture.
/// </summary>
struct ScreenBox
{
    float _x0, _y0, _x1, _y1;
    bool _any, _whole;

    /// <summary>Adds the box <paramref name="min"/>..<paramref name="max"/> moved by <paramref name="world"/> (row
    /// vectors, world axes) and seen through <paramref name="viewProjection"/> (GL axes).</summary>
    public void Add(Vector3 min, Vector3 max, Matrix4x4 world, Matrix4x4 viewProjection)
    {
        // The world is left-handed and GL right-handed: Z is mirrored on the way in, as for every draw.
        var m = world * Matrix4x4.CreateScale(1, 1, -1) * viewProjection;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1), m);
            if (clip.W <= 1e-5f) { _whole = true; continue; }
            float x = clip.X / clip.W, y = clip.Y / clip.W;
            if (!_any) (_x0, _y0, _x1, _y1, _any) = (x, y, x, y, true);
            else (_x0, _y0, _x1, _y1) = (MathF.Min(_x0, x), MathF.Min(_y0, y), MathF.Max(_x1, x), MathF.Max(_y1, y));
        }
    }

    /// <summary>The covered pixels of a <paramref name="width"/> x <paramref name="height"/> picture (top row first),
    /// grown by <paramref name="margin"/>; null when nothing lands on it.</summary>
    public readonly Rectangle? Clip(int width, int height, int margin)
    {
        if (_whole) return new Rectangle(0, 0, width, height);
        if (!_any) return null;
        // Normalised device corners to pixels: x from the left, y down from the top.
        float left = MathF.Floor((_x0 + 1) / 2 * width) - margin, right = MathF.Ceiling((_x1 + 1) / 2 * width) + margin;
        float top = MathF.Floor((1 - _y1) / 2 * height) - margin, bottom = MathF.Ceiling((1 - _y0) / 2 * height) + margin;
        left = Math.Max(0, left); top = Math.Max(0, top);
        right = Math.Min(width, right); bottom = Math.Min(height, bottom);
        return right <= left || bottom <= top ? null : new Rectangle(left, top, right - left, bottom - top);
    }
}
