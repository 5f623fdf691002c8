using System.Numerics;
using SkiaSharp;
using Terralume.Creatures.Bestiary;

namespace Terralume.ArtGen.Silhouettes;

/// <summary>Which way the page shows its animal: from the side facing right, or from below, head up the page.</summary>
public enum PageView { Side, Below }

/// <summary>
/// A model's triangles in its rest pose, projected orthographically as its page shows the animal: a headless software
/// picture of the model, as a silhouette or lit with its own colours.
/// </summary>
public sealed class ModelView
{
    readonly List<(Vector2 A, Vector2 B, Vector2 C, float Depth, SKColor Colour)> _triangles = new();

    /// <param name="pose">Turns of named parts about their pivots (model axes), where the page draws the animal other than in its rest pose.</param>
    public ModelView(ModelDesign design, PageView view, IReadOnlyDictionary<string, Quaternion>? pose = null)
    {
        // From the side the camera looks along +X (model +Z to the right, +Y up the page); from below it looks up +Y,
        // model +X to the right and +Z up the page. Depth grows away from the camera.
        var light = Vector3.Normalize(view == PageView.Side ? new Vector3(-1f, 1.3f, 0.6f) : new Vector3(0.3f, -1f, 0.8f));
        var placed = new Dictionary<PartDesign, Matrix4x4>();
        foreach (var part in design.Root.SelfAndDescendants())
        {
            // Part frames: the parent's, moved to this pivot and turned as posed (rest rotations are identity).
            var turn = pose is not null && pose.TryGetValue(part.Name, out var q) ? Matrix4x4.CreateFromQuaternion(q) : Matrix4x4.Identity;
            var frame = turn * Matrix4x4.CreateTranslation(part.Position) * (part.Parent is { } parent ? placed[parent] : Matrix4x4.Identity);
            placed[part] = frame;
            if (part.Mesh is { } mesh) Add(mesh.Positions, mesh.Normals, mesh, frame, null);
        }
        if (design.Surface is { } surface)
        {
            // The one surface posed by the same part frames, coloured from its painted texture.
            var byName = design.Root.SelfAndDescendants().ToDictionary(p => p.Name);
            var bones = surface.Skin.BoneNames.Select(n => placed[byName[n]]).ToArray();
            var positions = new Vector3[surface.Mesh.VertexCount];
            var normals = new Vector3[surface.Mesh.VertexCount];
            surface.Skin.Pose(surface.Mesh, bones, positions, normals);
            Add(positions, normals, surface.Mesh, Matrix4x4.Identity, surface.Texture);
        }

        void Add(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> nor, Terralume.Platform.Rendering.Mesh mesh, Matrix4x4 frame, Terralume.Platform.Rendering.SurfaceTexture? texture)
        {
            var col = mesh.Colours;
            var uv = mesh.TexCoords;
            var idx = mesh.Indices;
            for (int i = 0; i < idx.Length; i += 3)
            {
                var p = new Vector3[3];
                float depth = 0, r = 0, g = 0, b = 0, lit = 0;
                var at = Vector2.Zero;
                for (int k = 0; k < 3; k++)
                {
                    int v = idx[i + k];
                    p[k] = Vector3.Transform(pos[v], frame);
                    depth += (view == PageView.Side ? p[k].X : p[k].Y) / 3;
                    r += col[v].R / 3; g += col[v].G / 3; b += col[v].B / 3;
                    if (uv.Length > 0) at += uv[v] / 3;
                    lit += MathF.Max(0, Vector3.Dot(Vector3.Normalize(Vector3.TransformNormal(nor[v], frame)), light)) / 3;
                }
                if (texture is not null)
                {
                    var t = texture.Sample(at.X, at.Y);
                    (r, g, b) = (r * t.R, g * t.G, b * t.B);
                }
                float shade = 0.45f + 0.6f * lit;
                var c = new SKColor(Byte(r * shade), Byte(g * shade), Byte(b * shade));
                _triangles.Add((Flat(p[0], view), Flat(p[1], view), Flat(p[2], view), depth, c));
            }
        }
        // Far triangles first, so nearer ones paint over them.
        _triangles.Sort((x, y) => y.Depth.CompareTo(x.Depth));
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var t in _triangles)
        {
            min = Vector2.Min(min, Vector2.Min(t.A, Vector2.Min(t.B, t.C)));
            max = Vector2.Max(max, Vector2.Max(t.A, Vector2.Max(t.B, t.C)));
        }
        Bounds = new SKRect(min.X, min.Y, max.X, max.Y);
    }

    static byte Byte(float v) => (byte)Math.Clamp(v * 255f, 0, 255);

    // Picture coordinates in model units: x to the right, y down the page.
    static Vector2 Flat(Vector3 p, PageView view) => view == PageView.Side ? new Vector2(p.Z, -p.Y) : new Vector2(p.X, -p.Z);

    /// <summary>The projected model's box in model units (y down).</summary>
    public SKRect Bounds { get; }

    /// <summary>Draws the triangles through <paramref name="place"/> (model units to picture pixels), lit, or all black as a silhouette.</summary>
    public void Draw(SKCanvas canvas, SKMatrix place, bool silhouette)
    {
        var points = new SKPoint[_triangles.Count * 3];
        var colours = new SKColor[points.Length];
        for (int i = 0; i < _triangles.Count; i++)
        {
            var t = _triangles[i];
            points[3 * i] = place.MapPoint(t.A.X, t.A.Y);
            points[3 * i + 1] = place.MapPoint(t.B.X, t.B.Y);
            points[3 * i + 2] = place.MapPoint(t.C.X, t.C.Y);
            colours[3 * i] = colours[3 * i + 1] = colours[3 * i + 2] = silhouette ? SKColors.Black : t.Colour;
        }
        using var vertices = SKVertices.CreateCopy(SKVertexMode.Triangles, points, colours);
        using var paint = new SKPaint { IsAntialias = false, Color = SKColors.White };
        canvas.DrawVertices(vertices, SKBlendMode.Modulate, paint);
    }
}
