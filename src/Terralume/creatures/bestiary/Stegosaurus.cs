using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// Its page's Stegosaurus: olive green with dark blotches over a cream belly, a small low head, the back arched high
/// under two staggered rows of red plates rimmed in gold, and four ivory spikes at the end of the tail.
/// </summary>
internal static class Stegosaurus
{
    // The curve along the back the page stands its plates on.
    static readonly float[] Ridge = [-160, -210, -20, -262, 120, -312, 250, -385, 380, -468, 500, -482, 620, -425, 720, -335, 800, -268];
    static readonly float[] TailJoints = [250, -320, 100, -290, -60, -240, -220, -198];

    public static ModelDesign Build()
    {
        var s = new Sculptor("Stegosaurus") { SurfaceTriangles = 5500 };
        var d = new Sketch(s, unit: 0.0001f, originX: 400, ground: 38);
        s.Skin = Paint.Spotted(Paint.Hide(Paint.Hex("#7C9A45"), Paint.Hex("#E8DFA0"), 21), Paint.Hex("#3E5A1E"), d.M(70), d.M(26), 22, 0.8f);
        var nail = Paint.Hex("#F6ECD0");

        var body = s.Part("Body", s.Model, d.V(450, -330));
        s.Skinned(body, d.Body([200, -330, 320, -440, 450, -482, 580, -432, 680, -345, 725, -262, 640, -190, 450, -172, 300, -198, 205, -262], 0.85f));
        var tail = s.Chain("Tail", body, d.Spine(TailJoints, [150, 90, 46, 16], 0.9f));
        var neck = s.Chain("Neck", body, d.Spine([660, -320, 760, -262, 850, -228], [140, 95, 72], 0.9f));

        var head = s.Part("Head", neck[^1], d.V(850, -228));
        s.Skinned(head, d.Body([825, -258, 900, -254, 965, -228, 985, -202, 940, -184, 850, -188, 815, -215], t => 0.7f - 0.3f * t, 28, 14));
        s.Eyes(head, d.V(895, -228, 30), d.M(12), new Vector3(0.85f, 0.2f, 0.5f), Paint.Hex("#E6AA28"));
        var jaw = s.Part("Jaw", head, d.V(860, -196));
        s.Apart(jaw, s.Form(d.Spine([850, -196, 920, -192, 968, -196], [26, 22, 14], 1.6f)));

        Plates(s, d, body, tail);
        // The thagomizer: two pairs, one of each pair on either side of the tail, as the page draws them.
        var spike = Paint.Hex("#E2C48C");
        foreach (var (x0, y0, x1, y1, across) in new[] { (-110f, -228f, -220f, -370f, -18f), (-170f, -208f, -330f, -270f, -16f), (-140f, -218f, -250f, -360f, 18f), (-200f, -200f, -350f, -230f, 16f) })
        {
            var mid = new Vector2((x0 + x1) / 2 - (y1 - y0) * 0.06f, (y0 + y1) / 2 + (x1 - x0) * 0.06f);
            s.OnHide(tail[^1], s.Spike([d.V(x0, y0, across), d.V(mid.X, mid.Y, across * 2.2f), d.V(x1, y1, across * 3.2f)], d.M(22), spike, 10));
        }

        var legs = new List<Limb>
        {
            d.ColumnLeg("FL", body, [640, -240, 650, -110, 660, 0], [96, 74, 76], -85, 0f, nail, 17f),
            d.ColumnLeg("FR", body, [700, -240, 715, -110, 720, 0], [80, 66, 68], 85, MathF.PI, nail, 17f),
            d.ColumnLeg("HL", body, [380, -290, 420, -150, 400, 0], [165, 104, 92], -95, MathF.PI, nail, 16f),
            d.ColumnLeg("HR", body, [450, -270, 480, -140, 465, 0], [130, 90, 82], 95, 0f, nail, 16f),
        };

        var rig = new Rig
        {
            Neck = [.. neck.Select(p => p.Name)], Tail = [.. tail.Select(p => p.Name)], Legs = legs,
            Cycle = 1.3f, LegLength = d.M(300), Bob = d.M(12), TailSway = 16f, JawOpen = 22f, Lunge = 18f, Raise = 20f, Rear = 4f,
        };
        return s.Finish(Motions.Standard(rig), "idle", rig.StrideSpeed);
    }

    /// <summary>
    /// The plates in two staggered rows along the ridge, tallest over the hips, each a thin blade in the drawing's own
    /// outline: red fading to gold at the rim, the far row a shade darker. Each sits on the body or the tail segment under it.
    /// </summary>
    static void Plates(Sculptor s, Sketch d, PartDesign body, List<PartDesign> tail)
    {
        var ridge = Sketch.Open(Ridge, 8);
        var red = Paint.Hex("#E0533A");
        var gold = Paint.Hex("#FFC145");
        for (int row = 0; row < 2; row++)
            for (int i = 4 + row * 3; i < ridge.Count - 4; i += 6)
            {
                float t = i / (float)ridge.Count;
                float h = 45 + 150 * MathF.Sin(MathF.PI * Math.Clamp((t - 0.05f) / 0.85f, 0, 1));
                var p = ridge[i];
                var dir = Vector2.Normalize(ridge[i + 1] - ridge[i - 1]);
                var up = new Vector2(dir.Y, -dir.X);
                float w = h * 0.95f;
                var b = p + up * 25;
                Vector2 At(float along, float rise) => b + dir * along + up * rise;
                // The base reaches down to the ridge itself, so the plate grows out of the back, not just above it.
                Vector2[] corners = [At(-w * 0.5f, -25), At(-w * 0.55f, h * 0.45f), At(-w * 0.12f, h), At(w * 0.42f, h * 0.5f), At(w * 0.5f, -25)];
                var outline = corners.SelectMany(c => new[] { c.X, c.Y }).ToArray();
                var core = row == 0 ? Paint.Shade(red, 0.8f) : red;
                float across = row == 0 ? 14 : -14;
                var root = d.V(b.X, b.Y, across);
                var plate = d.Solid(outline, 0.14f, 10, 10, across).Painted((q, _, _) =>
                    Paint.Mix(core, gold, Paint.Smooth(0.55f, 0.85f, Vector3.Distance(q, root) / d.M(h))));
                var part = b.X > TailJoints[0] ? body : tail[b.X > TailJoints[2] ? 0 : b.X > TailJoints[4] ? 1 : 2];
                s.OnHide(part, plate);
            }
    }
}
