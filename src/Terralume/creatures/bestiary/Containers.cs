/*
 * Builds the crate and the egg, each as a tree of parts with a "shut" and an "open" clip that
 * address those parts by name. All keys are offsets from the closed pose, so a zero key means
 * closed, and each opening starts from zero and holds its final pose to the end of the clip. The
 * crate's walls and lid come from one panel routine turned into place. The egg's cap and two
 * halves come from one shell routine that cuts them along a shared zigzag curve, so they fit
 * together when closed.
 */
using System.Numerics;
using Terralume.Platform.Animation;
using Terralume.Platform.Maths;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// The two containers an animal waits in. Each has a looping "shut" clip (the closed container hopping now and
/// then, as if something inside were kicking) and an "open" clip that bursts it; closing plays "open" backwards, so
/// the pieces fly back into place. <see cref="ContainerModel"/> wires these to a state animator.
/// </summary>
internal static class Containers
{
    /// <summary>
    /// Both designs must carry both names, because ContainerModel hands these same two constants to
    /// the state animator whichever kind it builds.
    /// </summary>
    public const string ShutClip = "shut", OpenClip = "open";

    // ---- the wooden crate: 7 × 6 × 6 cm ----

    public static ModelDesign Crate()
    {
        var k = new Kit("Crate", scale: 1f);
        var s = k.S;
        var box = s.Part("Box", s.Model, Vector3.Zero);
        var planks = new[] { Paint.Hex("#C48C50"), Paint.Hex("#B47C43"), Paint.Hex("#CC9A5E") };
        var batten = Paint.Hex("#8B5A30");
        var nail = Paint.Hex("#4A4440");
        // w and d are half the width and half the depth, while h is the full height and t the
        // thickness of a board.
        float w = 3.5f, d = 3f, h = 6f, t = 0.45f;

        // A wall of horizontal boards with a frame and a diagonal brace on its outer face, drawn facing +Z; each
        // wall is that panel turned into place.
        Mesh Panel(float width, float height, int seed)
        {
            var b = new MeshBuilder();
            int boards = 3;
            // The boards share what the gaps leave: for a height of 6, (6 - 0.2) / 3 = 1.93 each,
            // centred at 0.97, 3.0 and 5.03. Their outer faces lie at z = 0, the plane by which
            // the panel is later placed.
            float gap = 0.1f, bh = (height - gap * (boards - 1)) / boards;
            for (int i = 0; i < boards; i++)
            {
                float y = bh / 2 + i * (bh + gap);
                // The seed shifts the order of the three colours, so neighbouring boards differ
                // and front, side and lid panels do not start with the same one. The noise below
                // is squeezed along X and stretched along Y, which draws the grain out along the
                // board.
                var c = planks[(i + seed) % planks.Length];
                var board = Mesh.RoundedBox(k.V(0, y, -t / 2), k.V(width, bh, t), k.M(0.08f), c, null, 2).Painted((p, n, col) =>
                    Paint.Shade(col, 0.9f + 0.2f * Paint.Noise(new Vector3(p.X * 0.15f, p.Y * 4f, p.Z), k.M(0.3f), seed + i)));
                b.Add(board);
            }
            foreach (var x in new[] { -width / 2 + 0.45f, width / 2 - 0.45f })
                b.Add(Mesh.RoundedBox(k.V(x, height / 2, 0.12f), k.V(0.8f, height, 0.28f), k.M(0.08f), batten, null, 2));
            // The brace spans the panel less a margin of 1.6 across and 1.2 up. On the 7 by 6
            // front that is 5.4 by 4.8, giving a length of 7.2 at about 42 degrees. Its face
            // stands at 0.25, just under the uprights' 0.26, so the two do not coincide where they
            // cross.
            float len = MathF.Sqrt((width - 1.6f) * (width - 1.6f) + (height - 1.2f) * (height - 1.2f));
            float angle = MathF.Atan2(height - 1.2f, width - 1.6f);
            b.Add(Mesh.RoundedBox(k.V(0, height / 2, 0.12f), k.V(len, 0.7f, 0.26f), k.M(0.08f), batten, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle), 2));
            foreach (var x in new[] { -width / 2 + 0.45f, width / 2 - 0.45f })
                foreach (var y in new[] { 0.4f, height - 0.4f })
                    b.Add(Mesh.Sphere(k.V(x, y, 0.28f), k.M(0.09f), nail, 8));
            return b.ToMesh();
        }

        // Each mesh is placed twice, on opposite walls, so Transformed must leave its source as it
        // was.
        var side = Panel(2 * d, h, 1);
        var front = Panel(2 * w, h, 0);
        // With row vectors the left matrix acts first: the panel turns about its own bottom centre
        // and only then moves out to its wall. In the other order it would swing around the middle
        // of the crate.
        Matrix4x4 Place(float yaw, Vector3 at) => Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at);

        // The floor has no track of its own, so it stays with the box while the walls fall away.
        // Its edges reach 0.05 into the boards, leaving no slit.
        var floor = s.Part("Base", box, Vector3.Zero);
        s.Plain(floor, Mesh.RoundedBox(k.V(0, 0.2f, 0), k.V(2 * w - 0.8f, 0.4f, 2 * d - 0.8f), k.M(0.08f), planks[1], null, 2));
        // Walls turn about the bottom edge of their outer face, so a fallen wall lies flat on the page.
        float o = 0.28f;
        (string Name, Vector3 Pivot, Mesh Mesh)[] walls =
        [
            ("WallF", k.V(0, 0, d + o), front.Transformed(Place(0, k.V(0, 0, d)))),
            ("WallB", k.V(0, 0, -d - o), front.Transformed(Place(MathF.PI, k.V(0, 0, -d)))),
            ("WallL", k.V(-w - o, 0, 0), side.Transformed(Place(-MathF.PI / 2, k.V(-w, 0, 0)))),
            ("WallR", k.V(w + o, 0, 0), side.Transformed(Place(MathF.PI / 2, k.V(w, 0, 0)))),
        ];
        foreach (var (name, pivot, mesh) in walls)
            s.Plain(s.Part(name, box, pivot), mesh);
        var lid = s.Part("Lid", box, k.V(0, h + t / 2, 0));
        // The panel is centred on its height, tipped so that its framed face looks up, and raised
        // to h + t = 6.45. Its boards then fill 6.0 to 6.45 and rest on the tops of the walls.
        s.Plain(lid, Panel(2 * w, 2 * d, 2).Transformed(Matrix4x4.CreateTranslation(0, -k.M(d), 0) * Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(k.V(0, h + t, 0))));

        // Still until 1.8, then a hop of 0.7 and a smaller one of 0.25. The lid is a child of the
        // box, so its own lift adds to the hop, slightly late, and it seems to rattle. The first
        // and last keys are equal, which hides the seam of the loop.
        var shut = new MotionClip(ShutClip, 2.6f, ClipWrap.Loop)
            .Shift("Box", (0f, Vector3.Zero), (1.8f, Vector3.Zero), (1.95f, k.V(0, 0.7f, 0)), (2.1f, Vector3.Zero), (2.2f, k.V(0, 0.25f, 0)), (2.3f, Vector3.Zero), (2.6f, Vector3.Zero))
            .Turn("Box", (0f, Vector3.Zero), (1.8f, Vector3.Zero), (1.95f, new Vector3(0, 0, 4)), (2.1f, Vector3.Zero), (2.2f, new Vector3(0, 0, -2)), (2.3f, Vector3.Zero), (2.6f, Vector3.Zero))
            .Shift("Lid", (0f, Vector3.Zero), (1.85f, Vector3.Zero), (2.0f, k.V(0, 0.5f, 0)), (2.12f, Vector3.Zero), (2.6f, Vector3.Zero));

        var open = new MotionClip(OpenClip, 1.0f, ClipWrap.Once)
            .Turn("Box", (0f, Vector3.Zero), (0.04f, new Vector3(0, 0, 3)), (0.08f, new Vector3(0, 0, -3)), (0.12f, new Vector3(0, 0, 2)), (0.16f, Vector3.Zero), (1f, Vector3.Zero));
        // Each wall falls outward about its bottom edge, with a small bounce when it lands.
        (string, Vector3)[] falls = [("WallF", new Vector3(90, 0, 0)), ("WallB", new Vector3(-90, 0, 0)), ("WallL", new Vector3(0, 0, 90)), ("WallR", new Vector3(0, 0, -90))];
        // The walls start 0.04 apart, at 0.16, 0.20, 0.24 and 0.28, the first just as the shaking
        // stops. The last one settles at 0.28 + 0.62 = 0.90; a longer stagger must keep that below
        // the final key at 1.
        for (int i = 0; i < falls.Length; i++)
        {
            var (name, flat) = falls[i];
            float start = 0.16f + i * 0.04f;
            open.Turn(name, (0f, Vector3.Zero), (start, Vector3.Zero), (start + 0.42f, flat), (start + 0.52f, flat * 0.9f), (start + 0.62f, flat), (1f, flat));
        }
        // The lid flies up tumbling and lands upside down off a corner, clear of the fallen walls.
        open.Shift("Lid", (0f, Vector3.Zero), (0.12f, Vector3.Zero), (0.45f, k.V(2.5f, 6.5f, 2.5f)), (0.75f, k.V(5.5f, 3f, 5.5f)), (0.92f, k.V(7.5f, 0.5f - h, 7.5f)), (1f, k.V(7.5f, 0.5f - h, 7.5f)));
        open.Turn("Lid", (0f, Vector3.Zero), (0.12f, Vector3.Zero), (0.45f, new Vector3(40, 20, -90)), (0.75f, new Vector3(20, 30, -150)), (0.92f, new Vector3(0, 45, -180)), (1f, new Vector3(0, 45, -180)));
        return s.Finish([shut, open], ShutClip, 0);
    }

    // ---- the egg: 6.5 cm tall, cracking along a zigzag ----

    const float EggHeight = 6.5f, EggRadius = 2.4f, CrackAt = 0.22f;   // crack latitude, radians above the middle

    /// <summary>
    /// The latitude swings between 0.06 and 0.38. Seven teeth go into one turn, and the number must
    /// stay whole or the curve would not meet itself at 2π.
    /// </summary>
    static float CrackLatitude(float lon) => CrackAt + 0.16f * Triangle(lon * 7f / (2 * MathF.PI));

    /// <summary>
    /// A wave of period 1 made from the distance to the nearest whole number: x = 0 gives -1, 0.25
    /// gives 0 and 0.5 gives 1.
    /// </summary>
    static float Triangle(float x) => 4 * MathF.Abs(x - MathF.Floor(x + 0.5f)) - 1;

    public static ModelDesign Egg()
    {
        var k = new Kit("Egg", scale: 1f);
        var s = k.S;
        var shell = s.Part("Shell", s.Model, Vector3.Zero);
        Rgba outside = Paint.Hex("#F3E8CF"), inside = Paint.Hex("#FFFCF2"), edge = Paint.Hex("#E3D5B5");
        Rgba Speckle(Vector3 p)
        {
            var c = Paint.Shade(outside, 0.96f + 0.08f * Paint.Noise(p, 0.008f, 3));
            c = Paint.Mix(c, Paint.Hex("#B9774C"), Paint.Spots(p, k.M(0.55f), k.M(0.16f), 4, 0.55f));
            return Paint.Mix(c, Paint.Hex("#8C9C5E"), Paint.Spots(p, k.M(0.8f), k.M(0.2f), 8, 0.35f));
        }

        // The cap's pivot sits on the egg's axis at the mean height of the crack, about 3.96 cm,
        // so it tumbles about the middle of its opening.
        var topPivot = new Vector3(0, EggPoint(CrackAt, 0, 1, k).Y, 0);
        var top = s.Part("Top", shell, topPivot);
        s.Plain(top, ShellPiece(k, lon => CrackLatitude(lon), _ => MathF.PI / 2, 0, 2 * MathF.PI, Speckle, inside, edge));
        // Longitudes π to 2π have negative X, which makes this the left half. Each half pivots on
        // the ground 2.4 out to its own side, so it tips outward and the split opens from the top.
        var left = s.Part("BottomL", shell, k.V(-EggRadius, 0, 0));
        s.Plain(left, ShellPiece(k, _ => -MathF.PI / 2, lon => CrackLatitude(lon), MathF.PI, 2 * MathF.PI, Speckle, inside, edge));
        var right = s.Part("BottomR", shell, k.V(EggRadius, 0, 0));
        s.Plain(right, ShellPiece(k, _ => -MathF.PI / 2, lon => CrackLatitude(lon), 0, MathF.PI, Speckle, inside, edge));

        // Where the cap's pivot must come down for it to lie upside down on its dome beside the egg, in cm.
        float crack = topPivot.Y / k.M(1);
        // The dome is 6.5 - 3.96 = 2.54 high above the pivot; 0.95 of that puts the pivot 2.41
        // above the page, an offset of about -1.55 from its closed place.
        float landed = (EggHeight - crack) * 0.95f - crack;
        var shut = new MotionClip(ShutClip, 3f, ClipWrap.Loop)
            .Turn("Shell", (0f, Vector3.Zero), (2.0f, Vector3.Zero), (2.12f, new Vector3(0, 0, 7)), (2.26f, new Vector3(0, 0, -6)), (2.4f, new Vector3(0, 0, 4)), (2.55f, Vector3.Zero), (3f, Vector3.Zero))
            .Shift("Top", (0f, Vector3.Zero), (2.1f, Vector3.Zero), (2.2f, k.V(0, 0.15f, 0)), (2.3f, Vector3.Zero), (3f, Vector3.Zero));

        var open = new MotionClip(OpenClip, 1.0f, ClipWrap.Once)
            .Turn("Shell", (0f, Vector3.Zero), (0.06f, new Vector3(0, 0, 8)), (0.12f, new Vector3(0, 0, -8)), (0.18f, new Vector3(0, 0, 6)), (0.24f, new Vector3(0, 0, -4)), (0.3f, Vector3.Zero), (1f, Vector3.Zero))
            .Shift("Top", (0f, Vector3.Zero), (0.28f, Vector3.Zero), (0.5f, k.V(1.2f, 4.2f, 0.4f)), (0.72f, k.V(3.4f, 2.5f, 1f)), (0.88f, k.V(4.8f, landed, 1.2f)), (1f, k.V(4.8f, landed, 1.2f)))
            .Turn("Top", (0f, Vector3.Zero), (0.28f, Vector3.Zero), (0.5f, new Vector3(0, 0, -60)), (0.72f, new Vector3(0, 20, -130)), (0.88f, new Vector3(0, 30, -165)), (1f, new Vector3(0, 30, -165)))
            .Turn("BottomL", (0f, Vector3.Zero), (0.3f, Vector3.Zero), (0.55f, new Vector3(0, 0, 32)), (0.65f, new Vector3(0, 0, 26)), (0.72f, new Vector3(0, 0, 30)), (1f, new Vector3(0, 0, 30)))
            .Turn("BottomR", (0f, Vector3.Zero), (0.3f, Vector3.Zero), (0.55f, new Vector3(0, 0, -32)), (0.65f, new Vector3(0, 0, -26)), (0.72f, new Vector3(0, 0, -30)), (1f, new Vector3(0, 0, -30)));
        return s.Finish([shut, open], ShutClip, 0);
    }

    /// <summary>A point of the egg's surface at latitude and longitude; <paramref name="shrink"/> below 1 gives the inside of the shell.</summary>
    static Vector3 EggPoint(float lat, float lon, float shrink, Kit k)
    {
        // The sine term narrows the top and widens the bottom: at 30 degrees up the radius is
        // scaled by 0.94, at 30 degrees down by 1.06. Height shrinks by only 0.8 of the inset
        // because it is measured from a longer half-axis, so at 0.93 the shell is about 0.17 thick
        // at the sides and 0.18 at the poles.
        float radial = EggRadius * MathF.Cos(lat) * (1 - 0.12f * MathF.Sin(lat)) * shrink;
        float y = EggHeight / 2 * (1 + MathF.Sin(lat) * (1 - (1 - shrink) * 0.8f));
        return k.V(radial * MathF.Sin(lon), y, radial * MathF.Cos(lon));
    }

    /// <summary>
    /// One piece of shell between two latitude curves and two longitudes: the speckled outside, the pale inside and
    /// a rim joining them along every cut edge, so an open piece shows its thickness instead of a hole.
    /// </summary>
    static Mesh ShellPiece(Kit k, Func<float, float> latFrom, Func<float, float> latTo, float lonFrom, float lonTo, Func<Vector3, Rgba> outside, Rgba inside, Rgba edge)
    {
        const int Nu = 56, Nv = 14;
        const float Thin = 0.93f;
        var b = new MeshBuilder();
        var centre = k.V(0, EggHeight / 2, 0);
        // Steps are shared out by angle, 56 for the cap and 28 for a half, so both have vertices
        // at the same longitudes. With 8 steps to a tooth, each peak and valley falls on a vertex
        // and the cut edges match.
        int nu = Math.Max(4, (int)(Nu * (lonTo - lonFrom) / (2 * MathF.PI)));
        bool closed = lonTo - lonFrom >= 2 * MathF.PI - 1e-4f;

        (float Lat, float Lon) At(int i, int j)
        {
            float lon = lonFrom + (lonTo - lonFrom) * i / nu;
            float a = latFrom(lon), z = latTo(lon);
            // Rows are spread evenly between the two curves at this longitude, so row 0 and row Nv
            // follow the cuts exactly, zigzag included.
            return (a + (z - a) * j / Nv, lon);
        }
        Vector3 Normal(float lat, float lon, float shrink)
        {
            const float e = 1e-3f;
            var dLat = EggPoint(lat + e, lon, shrink, k) - EggPoint(lat - e, lon, shrink, k);
            // At a pole a step in longitude goes nowhere, so the latitude is held just short of
            // it. If the cross product is still too short to normalise, the direction from the
            // centre stands in. The last line turns the result outward, so callers negate it for
            // the inside.
            var dLon = EggPoint(MathF.Max(-1.5705f, MathF.Min(1.5705f, lat)), lon + e, shrink, k) - EggPoint(MathF.Max(-1.5705f, MathF.Min(1.5705f, lat)), lon - e, shrink, k);
            var n = Vector3.Cross(dLat, dLon);
            if (n.LengthSquared() < 1e-20f) n = EggPoint(lat, lon, shrink, k) - centre;
            n = Vector3.Normalize(n);
            return Vector3.Dot(n, EggPoint(lat, lon, shrink, k) - centre) < 0 ? -n : n;
        }
        void Face(int a, int c, int d, Vector3 facing)
        {
            var pa = b.PositionOf(a);
            var n = Vector3.Cross(b.PositionOf(c) - pa, b.PositionOf(d) - pa);
            // The winding is chosen to agree with the wanted direction, so callers may list the
            // corners either way round. The vertices must already be in the builder, as their
            // positions are read back.
            if (Vector3.Dot(n, facing) >= 0) b.AddTriangle(a, c, d); else b.AddTriangle(a, d, c);
        }

        int[,] outer = new int[nu + 1, Nv + 1], inner = new int[nu + 1, Nv + 1];
        for (int i = 0; i <= nu; i++)
            for (int j = 0; j <= Nv; j++)
            {
                var (lat, lon) = At(i, j);
                var po = EggPoint(lat, lon, 1, k);
                outer[i, j] = b.AddVertex(po, Normal(lat, lon, 1), outside(po));
                inner[i, j] = b.AddVertex(EggPoint(lat, lon, Thin, k), -Normal(lat, lon, Thin), inside);
            }
        for (int i = 0; i < nu; i++)
            for (int j = 0; j < Nv; j++)
            {
                var (lat, lon) = At(i, j);
                var o = Normal(lat, lon, 1);
                Face(outer[i, j], outer[i + 1, j], outer[i + 1, j + 1], o);
                Face(outer[i, j], outer[i + 1, j + 1], outer[i, j + 1], o);
                Face(inner[i, j], inner[i + 1, j], inner[i + 1, j + 1], -o);
                Face(inner[i, j], inner[i + 1, j + 1], inner[i, j + 1], -o);
            }
        // Rims: along the lower and upper cut (unless it is a pole) and, for a part of the way round, the two side cuts.
        void Rim(IEnumerable<(int I, int J)> path, Func<int, int, Vector3> facing)
        {
            var list = path.ToList();
            for (int m = 0; m < list.Count - 1; m++)
            {
                var (i0, j0) = list[m];
                var (i1, j1) = list[m + 1];
                var f = facing(i0, j0);
                // Rim corners are new vertices at the old positions: sharing those of the shell
                // would bring its normals and colours along and blur the cut.
                int a = b.AddVertex(b.PositionOf(outer[i0, j0]), f, edge), c = b.AddVertex(b.PositionOf(outer[i1, j1]), f, edge);
                int e = b.AddVertex(b.PositionOf(inner[i1, j1]), f, edge), g = b.AddVertex(b.PositionOf(inner[i0, j0]), f, edge);
                Face(a, c, e, f);
                Face(a, e, g, f);
            }
        }
        Vector3 Along(int i, int j, int dj)
        {
            var (lat, lon) = At(i, j);
            var (lat2, lon2) = At(i, Math.Clamp(j + dj, 0, Nv));
            // Points from the neighbouring row to the cut, that is, out of the piece; dj is 1 for
            // the lower cut and -1 for the upper. The tiny upward term keeps Normalize from
            // dividing by zero should the two points coincide.
            return Vector3.Normalize(EggPoint(lat, lon, 1, k) - EggPoint(lat2, lon2, 1, k) + new Vector3(0, 1e-6f, 0));
        }
        // Only the first longitude is tested, so a curve must lie on the pole all the way round or
        // stay clear of it. The cap gets a lower rim alone, the halves an upper one.
        if (latFrom(lonFrom) > -MathF.PI / 2 + 1e-3f) Rim(Enumerable.Range(0, nu + 1).Select(i => (i, 0)), (i, j) => Along(i, j, 1));
        if (latTo(lonFrom) < MathF.PI / 2 - 1e-3f) Rim(Enumerable.Range(0, nu + 1).Select(i => (i, Nv)), (i, j) => Along(i, j, -1));
        if (!closed)
        {
            // This is the direction of growing longitude, so -1 at the start and +1 at the end
            // both face out of the piece. For the right half, both cuts face -X, towards the left
            // half.
            Vector3 Side(float lon, float sign) => new Vector3(MathF.Cos(lon), 0, -MathF.Sin(lon)) * sign;
            Rim(Enumerable.Range(0, Nv + 1).Select(j => (0, j)), (_, _) => Side(lonFrom, -1));
            Rim(Enumerable.Range(0, Nv + 1).Select(j => (nu, j)), (_, _) => Side(lonTo, 1));
        }
        return b.ToMesh();
    }
}
