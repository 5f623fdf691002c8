using System.Numerics;
using System.Runtime.CompilerServices;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>A colouring of skin: the colour at a model-space point with its outward normal.</summary>
internal delegate Rgba Skin(Vector3 position, Vector3 normal);

/// <summary>
/// Deterministic patterns for vertex colours: hashed value noise, spots from a jittered cell grid, stripes and the
/// pale belly most of the book's animals have. Everything is a pure function of position, so a model comes out the
/// same every time it is built.
/// </summary>
internal static class Paint
{
    public static Rgba Hex(string hex) => Rgba.TryParseHex(hex, out var c) ? c : throw new ArgumentException(hex);

    public static Rgba Mix(Rgba a, Rgba b, float t) => Rgba.Lerp(a, b, t);

    public static Rgba Shade(Rgba c, float factor) => new(Math.Clamp(c.R * factor, 0, 1), Math.Clamp(c.G * factor, 0, 1), Math.Clamp(c.B * factor, 0, 1), c.A);

    public static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    static uint HashBits(int x, int y, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u; h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE3Du; h = (h << 13) | (h >> 19);
            h ^= (uint)z * 0x27D4EB2Fu;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return h;
        }
    }

    static float Hash(int x, int y, int z, int seed) => (HashBits(x, y, z, seed) & 0xFFFFFF) / (float)0x1000000;

    /// <summary>Smooth value noise in [0, 1] with features about <paramref name="scale"/> apart.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Noise(Vector3 p, float scale, int seed)
    {
        var q = p / scale;
        int x = (int)MathF.Floor(q.X), y = (int)MathF.Floor(q.Y), z = (int)MathF.Floor(q.Z);
        float fx = q.X - x, fy = q.Y - y, fz = q.Z - z;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy); fz = fz * fz * (3 - 2 * fz);
        float L(float a, float b, float t) => a + (b - a) * t;
        float c00 = L(Hash(x, y, z, seed), Hash(x + 1, y, z, seed), fx);
        float c10 = L(Hash(x, y + 1, z, seed), Hash(x + 1, y + 1, z, seed), fx);
        float c01 = L(Hash(x, y, z + 1, seed), Hash(x + 1, y, z + 1, seed), fx);
        float c11 = L(Hash(x, y + 1, z + 1, seed), Hash(x + 1, y + 1, z + 1, seed), fx);
        return L(L(c00, c10, fy), L(c01, c11, fy), fz);
    }

    /// <summary>1 inside round spots (one per cell of size <paramref name="cell"/>, some cells empty), 0 outside, soft at the rim.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Spots(Vector3 p, float cell, float radius, int seed, float fill = 0.7f)
    {
        var q = p / cell;
        float r = radius / cell;
        // Only cells whose box lies within the largest spot's reach of q can hold a spot that covers q.
        float reach = r * 1.2f;
        int x0 = (int)MathF.Floor(q.X - reach), x1 = (int)MathF.Floor(q.X + reach);
        int y0 = (int)MathF.Floor(q.Y - reach), y1 = (int)MathF.Floor(q.Y + reach);
        int z0 = (int)MathF.Floor(q.Z - reach), z1 = (int)MathF.Floor(q.Z + reach);
        float best = float.MaxValue;
        for (int cx = x0; cx <= x1; cx++)
            for (int cy = y0; cy <= y1; cy++)
                for (int cz = z0; cz <= z1; cz++)
                {
                    if (Hash(cx, cy, cz, seed + 7) > fill) continue;
                    float size = 0.6f + 0.6f * Hash(cx, cy, cz, seed + 3);
                    var c = new Vector3(cx + Hash(cx, cy, cz, seed), cy + Hash(cx, cy, cz, seed + 1), cz + Hash(cx, cy, cz, seed + 2));
                    float d = Vector3.Distance(q, c) / size;
                    if (d < best) best = d;
                }
        return 1 - Smooth(r * 0.6f, r, best);
    }

    /// <summary>1 on bands across <paramref name="coordinate"/> every <paramref name="period"/>, <paramref name="width"/> (0 to 1) of it wide.</summary>
    public static float Bands(float coordinate, float period, float width)
    {
        float f = coordinate / period - MathF.Floor(coordinate / period);
        float d = MathF.Abs(f - 0.5f) * 2;   // 0 mid-band, 1 between bands
        return 1 - Smooth(width * 0.8f, width, 1 - d);
    }

    /// <summary>
    /// The usual hide: <paramref name="back"/> on top fading to <paramref name="belly"/> underneath, with a faint mottle
    /// so large areas do not look like plastic.
    /// </summary>
    public static Skin Hide(Rgba back, Rgba belly, int seed, float mottle = 0.06f) => (p, n) =>
    {
        var c = Mix(back, belly, Smooth(0.05f, -0.55f, n.Y));
        return Shade(c, 1 + mottle * (Noise(p, 0.006f, seed) - 0.5f) * 2);
    };

    /// <summary>A hide with spots of <paramref name="spot"/> on the upper parts.</summary>
    public static Skin Spotted(Skin hide, Rgba spot, float cell, float radius, int seed, float fill = 0.7f) => (p, n) =>
    {
        var c = hide(p, n);
        float s = Spots(p, cell, radius, seed, fill) * Smooth(-0.5f, 0.1f, n.Y);
        return Mix(c, spot, s);
    };

    /// <summary>A hide with darker bands across the back (bands run around the body along <paramref name="axis"/>).</summary>
    public static Skin Banded(Skin hide, Rgba band, float period, float width, Vector3 axis, int seed) => (p, n) =>
    {
        var c = hide(p, n);
        float wobble = (Noise(p, 0.01f, seed) - 0.5f) * period * 0.5f;
        float b = Bands(Vector3.Dot(p, axis) + wobble, period, width) * Smooth(-0.2f, 0.5f, n.Y);
        return Mix(c, band, b);
    };

    public static Skin Solid(Rgba c) => (_, _) => c;
}
