/*
 * Builds the whole model in one pass: paints first, then trunk, tail, neck, head and jaw, then the
 * plates, spikes and legs fixed to those parts. Points are written in the animal's own units and
 * go through the kit's k.M, k.V and k.R. They are measured from one origin for the whole model,
 * head toward +Z and left side at -X, even for a part that hangs on another. The part names
 * gathered on the way fill a Rig, and Motions.Standard turns that into the clips handed to Finish.
 */
using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>Green and spotted like its page, with two rows of red-orange plates rimmed in yellow and four tail spikes.</summary>
internal static class Stegosaurus
{
    public static ModelDesign Build()
    {
        var k = new Kit("Stegosaurus", scale: 0.68f);
        var s = k.S;
        var hide = Paint.Spotted(Paint.Hide(Paint.Hex("#B4C783"), Paint.Hex("#E2E8BC"), 21), Paint.Hex("#6C8A48"), k.M(0.95f), k.M(0.36f), 22, 0.9f);
        s.Skin = hide;
        var plateCore = Paint.Hex("#D65F38");
        var plateRim = Paint.Hex("#F2A93B");

        // Kept in a variable because the plate loop below asks Kit.TopAt for the height of the
        // back over these same rings, so reshaping the trunk moves the plates with it.
        TubeRing[] bodyRings = [k.R(0, 4.5f, -4.0f, 1.4f, 1.6f), k.R(0, 5.0f, -2.0f, 2.2f, 2.6f), k.R(0, 4.7f, 0.5f, 2.2f, 2.4f), k.R(0, 3.9f, 2.6f, 1.7f, 1.9f), k.R(0, 3.3f, 3.8f, 1.2f, 1.3f)];
        var body = s.Part("Body", s.Model, k.V(0, 4.6f, -1.0f));
        s.Skinned(body, s.Trunk(bodyRings));

        // The tail begins at z -3.8, inside a trunk that ends at -4.0, and the neck at 3.6 inside
        // its front end at 3.8, so the overlap covers both joints.
        TubeRing[] tailRings = [k.R(0, 4.45f, -3.8f, 1.1f), k.R(0, 4.0f, -5.8f, 0.72f), k.R(0, 3.35f, -7.5f, 0.42f), k.R(0, 2.85f, -8.9f, 0.2f)];
        var tail = s.Chain("Tail", body, tailRings);
        var neck = s.Chain("Neck", body, [k.R(0, 3.35f, 3.6f, 1.05f), k.R(0, 2.95f, 4.8f, 0.78f)]);

        // The pivot repeats the last neck ring, so a change to one needs the same change to the
        // other.
        var head = s.Part("Head", neck[^1], k.V(0, 2.95f, 4.8f));
        s.Skinned(head, s.Tube([k.R(0, 3.05f, 4.7f, 0.78f, 0.8f), k.R(0, 2.8f, 5.9f, 0.6f, 0.58f), k.R(0, 2.5f, 6.75f, 0.36f, 0.36f)], Rgba.White));
        s.Plain(head, s.Ellipsoid(k.V(0, 2.45f, 5.9f), k.V(0.35f, 0.22f, 0.75f), Sculptor.Mouth));
        s.Eye("EyeL", head, k.V(-0.58f, 3.22f, 5.45f), k.M(0.32f), new Vector3(-0.85f, 0.2f, 0.5f), Paint.Hex("#D9A23A"));
        s.Eye("EyeR", head, k.V(0.58f, 3.22f, 5.45f), k.M(0.32f), new Vector3(0.85f, 0.2f, 0.5f), Paint.Hex("#D9A23A"));
        var jaw = s.Part("Jaw", head, k.V(0, 2.65f, 5.0f));
        s.Skinned(jaw, s.Tube([k.R(0, 2.6f, 5.0f, 0.55f, 0.32f), k.R(0, 2.3f, 6.2f, 0.38f, 0.22f), k.R(0, 2.3f, 6.6f, 0.22f, 0.15f)], Rgba.White));

        // Plates: alternating left and right along the spine, tallest over the hips.
        Mesh Plate(Vector3 baseAt, float height, float width, float lean)
        {
            // With the half-height of 0.55 used below, a plate runs from 0.1 of its height under
            // baseAt to its full height above it, before the lean: a height of 2 spans -0.2 to
            // 2.0.
            var centre = baseAt + new Vector3(0, height * 0.45f, 0);
            // A negative lean tips the top toward the tail, and -0.12 radians is about 7 degrees.
            // The turn is about the plate's centre, not its base.
            var turn = Quaternion.CreateFromYawPitchRoll(0, lean, 0);
            return Mesh.Surface(d =>
            {
                float y = d.Y * height * 0.55f;
                float taper = 1 - 0.6f * MathF.Max(0, d.Y);   // narrower to a point at the top
                return centre + Vector3.Transform(new Vector3(d.X * k.M(0.13f), y, d.Z * width * taper), turn);
            }, Rgba.White, 18).Painted((p, n, _) =>
            {
                // Undoing the turn gives the point in the plate's own axes. The thickness (X) is
                // left out of r, so the middle of both broad faces has r near 0 and keeps the core
                // colour, while the outline nears 1 and takes the rim colour.
                var local = Vector3.Transform(p - centre, Quaternion.Inverse(turn));
                float r = MathF.Sqrt(MathF.Pow(local.Y / (height * 0.55f), 2) + MathF.Pow(local.Z / width, 2));
                return Paint.Mix(plateCore, plateRim, Paint.Smooth(0.62f, 0.8f, r));
            });
        }
        float[] plateZ = [3.1f, 2.3f, 1.4f, 0.5f, -0.4f, -1.3f, -2.2f, -3.1f];
        for (int i = 0; i < plateZ.Length; i++)
        {
            float z = k.M(plateZ[i]);
            // Peaks at z -1.0 and falls off evenly both ways. At z -1.3 it is about 0.93, a height
            // near 2.6; at z 3.1 it is about 0.11, a height near 1.27. The farthest plate is 4.1
            // away, so dividing by 4.6 keeps the peak above zero.
            float peak = 1 - MathF.Abs(plateZ[i] + 1.0f) / 4.6f;
            float h = k.M(1.1f + 1.6f * peak);
            float x = k.M(i % 2 == 0 ? -0.32f : 0.32f);
            var at = new Vector3(x, Kit.TopAt(bodyRings, z) - k.M(0.35f), z);
            s.Plain(body, Plate(at, h, h * 0.42f, -0.12f));
        }
        float[] tailPlateZ = [-4.0f, -4.8f, -5.6f, -6.4f];
        for (int i = 0; i < tailPlateZ.Length; i++)
        {
            float z = k.M(tailPlateZ[i]);
            float h = k.M(1.5f - 0.28f * i);
            float x = k.M(i % 2 == 0 ? 0.25f : -0.25f);
            var at = new Vector3(x, Kit.TopAt(tailRings, z) - k.M(0.22f), z);
            // The first two plates ride on the first tail part and the last two on the second, so
            // each swings with the piece that carries it.
            s.Plain(tail[i < 2 ? 0 : 1], Plate(at, h, h * 0.42f, -0.2f));
        }
        // The thagomizer: two pairs of spikes at the tail's end.
        foreach (var (z, len) in new[] { (-7.7f, 1.6f), (-8.4f, 1.4f) })
            foreach (var side in new[] { -1f, 1f })
            {
                float y = Kit.TopAt(tailRings, k.M(z)) - k.M(0.15f);
                var b = new Vector3(k.M(side * 0.2f), y, k.M(z));
                // Each spike bends upward on its way out. With len 1.6 the tip ends 1.36 to the
                // side, 1.28 up and 1.12 back from its root.
                s.Plain(tail[^1], s.Spike([b, b + k.V(side * len * 0.55f, len * 0.45f, -len * 0.45f), b + k.V(side * len * 0.85f, len * 0.8f, -len * 0.7f)], k.M(0.22f), Sculptor.Ivory, 10));
            }

        var legs = new List<Limb>();
        var nail = Paint.Hex("#E8DEC0");
        // Diagonal legs share a phase (FL with HR, FR with HL) and the two pairs are half a turn
        // apart.
        foreach (var (name, x, front, phase) in new[] { ("FL", -1f, true, 0f), ("FR", 1f, true, MathF.PI), ("HL", -1f, false, MathF.PI), ("HR", 1f, false, 0f) })
        {
            var (up, low) = front
                ? s.Leg("Leg" + name, "Shin" + name, body, k.V(x * 1.2f, 3.4f, 2.4f), k.V(x * 1.35f, 2.0f, 2.65f), k.V(x * 1.3f, 0.55f, 2.4f), k.M(0.78f), k.M(0.55f), k.M(0.48f))
                : s.Leg("Leg" + name, "Shin" + name, body, k.V(x * 1.3f, 4.5f, -1.6f), k.V(x * 1.45f, 2.6f, -1.0f), k.V(x * 1.4f, 0.6f, -1.5f), k.M(1.05f), k.M(0.7f), k.M(0.55f));
            // These points repeat the last joint given to Leg above; change them together or the
            // foot parts from the shin.
            s.PadFoot(low, front ? k.V(x * 1.3f, 0.55f, 2.4f) : k.V(x * 1.4f, 0.6f, -1.5f), k.M(front ? 0.52f : 0.6f), 3, nail);
            legs.Add(s.Limb(up, low, phase, front ? 17f : 16f));
        }

        var rig = new Rig
        {
            Neck = [.. neck.Select(p => p.Name)], Tail = [.. tail.Select(p => p.Name)], Legs = legs,
            Cycle = 1.3f, LegLength = k.M(4.2f), Bob = k.M(0.15f), TailSway = 16f, JawOpen = 22f, Lunge = 18f, Raise = 20f, Rear = 4f,
        };
        return s.Finish(Motions.Standard(rig), "idle", rig.StrideSpeed);
    }
}
