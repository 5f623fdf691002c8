using System.Numerics;
using System.Runtime.InteropServices;
using Terralume.Platform.Animation;
using Terralume.Platform.Maths;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// Builds a model in model space (metres, +Z forward, +Y up, feet on y = 0): parts are placed by their pivot in model
/// space and meshes are written in model space too; each is moved into its part's frame when added. The hide's forms
/// (<see cref="Skinned"/>) become one blended surface skinned to the parts they hang on (<see cref="BlendedSurface"/>);
/// thin features (horns, claws, teeth, eyes, feathers, plates) stay rigid meshes of their parts.
/// </summary>
internal sealed class Sculptor(string name)
{
    readonly Dictionary<PartDesign, MeshBuilder> _meshes = new();
    readonly List<SurfacePiece> _pieces = new();
    readonly List<(PartDesign, Mesh)> _onHide = new();
    int _groups;

    /// <summary>Triangles the blended surface is made of, about: the rigid features come on top.</summary>
    public int SurfaceTriangles { get; set; } = 6500;

    public PartDesign Model { get; } = new(name, Vector3.Zero);

    /// <summary>The hide that <see cref="Skinned"/> uses when given none.</summary>
    public Skin Skin { get; set; } = Paint.Solid(Rgba.White);

    /// <summary>Points around each ring of tubes and ellipsoids.</summary>
    public int Sides { get; set; } = 18;

    public static readonly Rgba EyeWhite = Paint.Hex("#FBF7EC");
    public static readonly Rgba Pupil = Paint.Hex("#1B1A1E");
    public static readonly Rgba Ivory = Paint.Hex("#F1E8D2");
    public static readonly Rgba Mouth = Paint.Hex("#B8434A");
    public static readonly Rgba Claw = Paint.Hex("#3A3230");

    public PartDesign Part(string partName, PartDesign parent, Vector3 pivot) =>
        parent.Add(new PartDesign(partName, pivot - parent.ModelPosition));

    /// <summary>
    /// Adds a model-space form to the blended surface, hanging on <paramref name="part"/>, painted with
    /// <paramref name="skin"/> (or the current hide). Forms of one <paramref name="group"/> (see <see cref="NewGroup"/>)
    /// join without blending, as the segments of one tube.
    /// </summary>
    public void Skinned(PartDesign part, Form form, Skin? skin = null, int? group = null) =>
        _pieces.Add(new SurfacePiece(part, form, skin ?? Skin, group ?? NewGroup()));

    public int NewGroup() => _groups++;

    /// <summary>A form kept as a rigid mesh of its own on its part, painted as the hide (or <paramref name="skin"/>): a jaw that must open.</summary>
    public void Apart(PartDesign part, Form form, Skin? skin = null)
    {
        var s = skin ?? Skin;
        Plain(part, form.ToMesh(Rgba.White).Painted((p, n, _) => s(p, n)));
    }

    /// <summary>Adds a model-space mesh to a part with the colours it has.</summary>
    public void Plain(PartDesign part, Mesh modelSpace)
    {
        if (!_meshes.TryGetValue(part, out var b)) _meshes[part] = b = new MeshBuilder();
        b.Add(modelSpace, Matrix4x4.CreateTranslation(-part.ModelPosition));
    }

    /// <summary>
    /// Adds a model-space rigid feature that grows out of the hide (a plate, spike, horn, stud, feather or claw) to
    /// <paramref name="part"/>; once the hide is made it is seated on it (<see cref="Seating"/>), which may move it to
    /// a part beside <paramref name="part"/> on its line.
    /// </summary>
    public void OnHide(PartDesign part, Mesh modelSpace) => _onHide.Add((part, modelSpace));

    // ---- shapes ----

    public Mesh Tube(IReadOnlyList<TubeRing> controls, Rgba colour, int perSegment = 5, TubeEnd start = TubeEnd.Round, TubeEnd end = TubeEnd.Round, int sides = 0) =>
        Form(controls, perSegment, start, end, sides).ToMesh(colour);

    /// <summary>A tube through the smooth curve of <paramref name="controls"/>, as a form.</summary>
    public Form Form(IReadOnlyList<TubeRing> controls, int perSegment = 5, TubeEnd start = TubeEnd.Round, TubeEnd end = TubeEnd.Round, int sides = 0) =>
        new(controls.Count >= 3 ? Mesh.Spline(controls, perSegment) : controls, start, end, null, sides > 0 ? sides : Sides);

    /// <summary>A body: a tube finely divided, so spots and stripes painted on it keep their shape.</summary>
    public Form Trunk(IReadOnlyList<TubeRing> controls) => Form(controls, 11, sides: 44);

    public Mesh Ellipsoid(Vector3 centre, Vector3 radii, Rgba colour, Vector3? eulerDegrees = null) =>
        Mesh.Ellipsoid(centre, radii, colour, eulerDegrees is { } e ? Rotations.FromEuler(e) : null, Sides + 6);

    /// <summary>A curved, tapering spike (horn, claw, tooth): from a base ring through <paramref name="path"/> to a point.</summary>
    public Mesh Spike(IReadOnlyList<Vector3> path, float baseRadius, Rgba colour, int sides = 10)
    {
        var rings = new List<TubeRing>();
        for (int i = 0; i < path.Count; i++)
        {
            float t = i / (float)(path.Count - 1);
            rings.Add(new TubeRing(path[i], baseRadius * (1 - t) + 0.0002f * t));
        }
        var smooth = rings.Count >= 3 ? Mesh.Spline(rings, 4) : rings;
        // The base is sunk in what the spike grows from, so a flat disc closes it as well as a round cap would.
        return Mesh.Tube(smooth, colour, sides, TubeEnd.Flat, TubeEnd.Point);
    }

    /// <summary>
    /// A chain of parts named <paramref name="prefix"/>1, 2, … each pivoting at one of <paramref name="joints"/>
    /// (model space) and reaching to the next: a neck or a tail. The surface follows one smooth curve through all joints.
    /// </summary>
    public List<PartDesign> Chain(string prefix, PartDesign parent, IReadOnlyList<TubeRing> joints, Skin? skin = null, int perSegment = 4, TubeEnd tip = TubeEnd.Round)
    {
        if (joints.Count < 2) throw new ArgumentException("a chain needs two joints");
        int per = joints.Count >= 3 ? perSegment : 1;
        var rings = joints.Count >= 3 ? Mesh.Spline(joints, perSegment) : joints;
        var parts = new List<PartDesign>();
        var at = parent;
        int group = NewGroup();
        for (int i = 0; i < joints.Count - 1; i++)
        {
            var part = Part(prefix + (i + 1), at, joints[i].Centre);
            var segment = new TubeRing[per + 1];
            for (int j = 0; j <= per; j++) segment[j] = rings[i * per + j];
            bool last = i == joints.Count - 2;
            Skinned(part, new Form(segment, TubeEnd.Round, last ? tip : TubeEnd.Round, null, Sides), skin, group);
            parts.Add(part);
            at = part;
        }
        return parts;
    }

    /// <summary>
    /// A two-part limb: "Leg{side}" turning at <paramref name="hip"/> down to the knee, "Shin{side}" turning at the knee
    /// down to <paramref name="ankle"/> (see <see cref="Knee"/>). The thigh swells a little below the hip, as a muscled leg does.
    /// </summary>
    public (PartDesign Upper, PartDesign Lower) Leg(string upperName, string lowerName, PartDesign parent, Vector3 hip, Vector3 knee, Vector3 ankle,
        float hipRadius, float kneeRadius, float ankleRadius, Skin? skin = null)
    {
        var upper = Part(upperName, parent, hip);
        var lower = Knee(upperName, lowerName, upper, knee);
        var bulge = Vector3.Lerp(hip, knee, 0.4f);
        int group = NewGroup();
        Skinned(upper, Form([new(hip, hipRadius), new(bulge, hipRadius * 1.04f), new(knee, kneeRadius)]), skin, group);
        var calf = Vector3.Lerp(knee, ankle, 0.35f);
        Skinned(lower, Form([new(knee, kneeRadius), new(calf, (kneeRadius + ankleRadius) * 0.52f), new(ankle, ankleRadius)]), skin, group);
        return (upper, lower);
    }

    /// <summary>
    /// The lower part of a leg, "{lowerName}", turning at <paramref name="knee"/> on "Knee{side}", a part of no forms
    /// of its own that the gait turns through half the knee's bend: the hide gives it the middle of the sleeve between
    /// thigh and shin, so a deep bend is two half bends and the sleeve keeps more of its thickness.
    /// </summary>
    public PartDesign Knee(string upperName, string lowerName, PartDesign upper, Vector3 knee)
    {
        int same = 0;
        while (same < Math.Min(upperName.Length, lowerName.Length) && upperName[^(same + 1)] == lowerName[^(same + 1)]) same++;
        var joint = Part("Knee" + upperName[^same..], upper, knee);
        return Part(lowerName, joint, knee);
    }

    /// <summary>
    /// The gait's view of a leg built by <see cref="Leg"/>: its joints and the sole the foot's trigger sits on. Call it
    /// once the foot is on the lower part, so the sole is the foot's.
    /// </summary>
    public Limb Limb(PartDesign upper, PartDesign lower, float phase, float swing)
    {
        // The foot's points as its forms and features would be drawn on their own, in the lower part's frame.
        var points = new List<Vector3>();
        if (_meshes.TryGetValue(lower, out var b))
            for (int i = 0; i < b.VertexCount; i++) points.Add(b.PositionOf(i));
        foreach (var (part, mesh) in _onHide.Where(f => f.Item1 == lower))
            foreach (var v in mesh.Positions) points.Add(v - part.ModelPosition);
        foreach (var piece in _pieces.Where(p => p.Part == lower))
            foreach (var v in piece.Form.ToMesh(Rgba.White).Positions) points.Add(v - lower.ModelPosition);
        var local = CreatureFeet.Sole(CollectionsMarshal.AsSpan(points));
        lower.Sole = local;
        var sole = local + lower.ModelPosition;
        return new Limb(upper.Name, lower.Name, phase, swing, upper.ModelPosition, lower.ModelPosition, sole)
        {
            From = upper.Parent?.ModelPosition ?? Vector3.Zero,
            Joint = lower.Parent != upper ? lower.Parent?.Name : null,
        };
    }

    /// <summary>A column foot of a big plant eater: a rounded pad under the ankle with <paramref name="toes"/> blunt nails in front.</summary>
    public void PadFoot(PartDesign lower, Vector3 ankle, float radius, int toes, Rgba nail, Skin? skin = null)
    {
        float h = MathF.Max(ankle.Y, radius * 0.6f);
        Skinned(lower, new Form([new TubeRing(ankle with { Y = h }, radius * 0.95f), new TubeRing(ankle with { Y = radius * 0.25f }, radius * 1.12f, radius * 1.12f)],
            TubeEnd.Round, TubeEnd.Flat, null, Sides), skin);
        for (int i = 0; i < toes; i++)
        {
            float a = (i - (toes - 1) / 2f) * 0.55f;
            var c = new Vector3(ankle.X + MathF.Sin(a) * radius * 1.0f, radius * 0.32f, ankle.Z + MathF.Cos(a) * radius * 1.0f);
            OnHide(lower, Mesh.Ellipsoid(c, new Vector3(radius * 0.3f, radius * 0.3f, radius * 0.22f), nail, Rotations.FromEuler(new Vector3(0, a * Rotations.Rad2Deg, 0)), 10));
        }
    }

    /// <summary>
    /// A bird-like foot: <paramref name="toes"/> toes fanning forward from the ankle along the ground, each with a dark claw.
    /// </summary>
    public void ClawFoot(PartDesign lower, Vector3 ankle, float length, float radius, int toes, Skin? skin = null, float spread = 0.45f)
    {
        for (int i = 0; i < toes; i++)
        {
            float a = (i - (toes - 1) / 2f) * spread;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            float len = length * (i == (toes - 1) / 2 ? 1f : 0.85f);
            var root = ankle with { Y = MathF.Max(radius, ankle.Y) };
            var tip = new Vector3(ankle.X, radius * 0.8f, ankle.Z) + dir * len;
            Skinned(lower, new Form([new TubeRing(root, radius), new TubeRing(tip, radius * 0.75f)], sides: 10), skin);
            OnHide(lower, Spike([tip, tip + dir * radius * 1.6f + new Vector3(0, -radius * 0.5f, 0)], radius * 0.7f, Claw, 8));
        }
    }

    /// <summary>
    /// An eye as its own part (so clips can blink it by squashing its height): white ball, coloured iris, pupil and a
    /// glint, looking along <paramref name="look"/>.
    /// </summary>
    public PartDesign Eye(string eyeName, PartDesign head, Vector3 centre, float radius, Vector3 look, Rgba iris)
    {
        var eye = Part(eyeName, head, centre);
        look = Vector3.Normalize(look);
        var turn = Rotations.LookRotation(look, Vector3.UnitY);
        var up = Vector3.Transform(Vector3.UnitY, turn);
        var side = Vector3.Transform(Vector3.UnitX, turn);
        Plain(eye, Mesh.Sphere(centre, radius, EyeWhite, 12));
        Plain(eye, Mesh.Ellipsoid(centre + look * radius * 0.62f, new Vector3(radius * 0.68f, radius * 0.68f, radius * 0.42f), iris, turn, 10));
        Plain(eye, Mesh.Ellipsoid(centre + look * radius * 0.8f, new Vector3(radius * 0.36f, radius * 0.36f, radius * 0.28f), Pupil, turn, 8));
        Plain(eye, Mesh.Sphere(centre + look * radius * 0.93f + up * radius * 0.3f + side * radius * 0.2f, radius * 0.16f, Rgba.White, 6));
        return eye;
    }

    /// <summary>
    /// The two eyes, "EyeL" and "EyeR", mirrored across the model's middle: <paramref name="right"/> is the right eye's
    /// centre and <paramref name="lookRight"/> the way it looks.
    /// </summary>
    public void Eyes(PartDesign head, Vector3 right, float radius, Vector3 lookRight, Rgba iris)
    {
        var mirror = new Vector3(-1, 1, 1);
        Eye("EyeL", head, right * mirror, radius, lookRight * mirror, iris);
        Eye("EyeR", head, right, radius, lookRight, iris);
    }

    /// <summary>A row of <paramref name="count"/> small teeth from <paramref name="from"/> to <paramref name="to"/>, pointing along <paramref name="point"/>.</summary>
    public void Teeth(PartDesign part, Vector3 from, Vector3 to, int count, float length, Vector3 point, float radius)
    {
        for (int i = 0; i < count; i++)
        {
            var b = Vector3.Lerp(from, to, count == 1 ? 0.5f : i / (float)(count - 1));
            float l = length * (0.8f + 0.2f * MathF.Sin(i * 2.1f));
            Plain(part, Mesh.Cone(b - point * radius, b + point * l, radius, Ivory, 8));
        }
    }

    /// <summary>
    /// A flat blade (a feather, a fin, a crest): widest a third of the way from <paramref name="root"/> to
    /// <paramref name="tip"/>, <paramref name="width"/> across and thin along <paramref name="thinAxis"/>.
    /// </summary>
    public static Mesh Blade(Vector3 root, Vector3 tip, float width, float thickness, Vector3 thinAxis, Rgba colour, int sides = 10)
    {
        var mid = Vector3.Lerp(root, tip, 0.35f);
        var rings = Mesh.Spline([new TubeRing(root, width * 0.25f, thickness * 0.6f), new TubeRing(mid, width * 0.5f, thickness),
            new TubeRing(Vector3.Lerp(root, tip, 0.75f), width * 0.38f, thickness * 0.8f), new TubeRing(tip, width * 0.04f, thickness * 0.3f)], 2);
        // Both ends come to a point: the end rings are narrow already, so round caps there would only add triangles.
        return Mesh.Tube(rings, colour, sides, TubeEnd.Point, TubeEnd.Point, thinAxis);
    }

    /// <summary>An arm as one part "{name}" turning at the shoulder: upper arm and forearm through <paramref name="elbow"/>, and clawed fingers.</summary>
    public PartDesign Arm(string armName, PartDesign parent, Vector3 shoulder, Vector3 elbow, Vector3 hand, float radius, int fingers, Skin? skin = null)
    {
        var arm = Part(armName, parent, shoulder);
        Skinned(arm, Form([new(shoulder, radius), new(elbow, radius * 0.75f), new(hand, radius * 0.6f)], 4), skin);
        var dir = Vector3.Normalize(hand - elbow);
        var side = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY));
        for (int i = 0; i < fingers; i++)
        {
            float o = (i - (fingers - 1) / 2f) * radius * 0.7f;
            var b = hand + side * o;
            OnHide(arm, Spike([b, b + dir * radius * 1.1f + new Vector3(0, -radius * 0.5f, 0), b + dir * radius * 1.4f + new Vector3(0, -radius * 1.3f, 0)], radius * 0.3f, Claw, 8));
        }
        return arm;
    }

    // ---- finishing ----

    public ModelDesign Finish(IEnumerable<MotionClip> clips, string defaultClip, float strideSpeed)
    {
        SurfaceDesign? surface = null;
        List<FeatureSeat> seats = [];
        if (_pieces.Count > 0)
        {
            surface = BlendedSurface.Build(_pieces, SurfaceTriangles, out var field);
            seats = Seating.Seat(_pieces, surface, field, _onHide, Plain);
        }
        else foreach (var (part, mesh) in _onHide) Plain(part, mesh);
        foreach (var (part, builder) in _meshes) part.Mesh = builder.ToMesh();
        _meshes.Clear();
        return new ModelDesign(Model.Name, Model, [.. clips], defaultClip, strideSpeed, surface, seats);
    }
}
