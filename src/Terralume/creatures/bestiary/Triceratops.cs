/*
 * Builds the model from paints and measured rings: trunk, tail and neck first, then a head that
 * carries the frill, horns, eyes, upper beak and jaw, and last the four legs. Whatever is fixed to
 * the head moves with it, and the lower beak moves with the jaw. Points share one origin for the
 * whole model and are scaled through the kit, with the nose toward +Z. The names of the neck, tail
 * and leg parts go into a Rig, whose clips and stride speed are passed to Finish.
 */
using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>Tan and striped like its page, with the big blue frill ringed in yellow, three ivory horns and a dark beak.</summary>
internal static class Triceratops
{
    public static ModelDesign Build()
    {
        var k = new Kit("Triceratops", scale: 0.7f);
        var s = k.S;
        var hide = Paint.Banded(Paint.Hide(Paint.Hex("#E4AA74"), Paint.Hex("#F5DAB2"), 11), Paint.Hex("#B3713F"), k.M(1.15f), 0.32f, Vector3.UnitZ, 12);
        s.Skin = hide;
        var horn = Paint.Hex("#EFE4C6");
        var beak = Paint.Hex("#5A4A42");

        var body = s.Part("Body", s.Model, k.V(0, 3.6f, -2.0f));
        s.Skinned(body, s.Trunk([k.R(0, 3.7f, -4.3f, 1.5f, 1.6f), k.R(0, 3.95f, -2.6f, 2.3f, 2.3f), k.R(0, 3.85f, 0, 2.5f, 2.4f),
            k.R(0, 3.65f, 2.0f, 2.2f, 2.15f), k.R(0, 3.55f, 3.2f, 1.6f, 1.65f)]));

        // Tail and neck both start 0.3 inside the trunk's end rings (-4.0 against -4.3, 2.9
        // against 3.2), so the joints stay covered.
        var tail = s.Chain("Tail", body, [k.R(0, 3.7f, -4.0f, 1.1f), k.R(0, 3.45f, -5.7f, 0.75f), k.R(0, 3.0f, -7.1f, 0.45f), k.R(0, 2.45f, -8.2f, 0.18f)]);
        var neck = s.Chain("Neck", body, [k.R(0, 3.55f, 2.9f, 1.45f), k.R(0, 3.75f, 4.0f, 1.3f)]);

        // The same point as the last neck ring, so the head turns where the neck ends.
        var head = s.Part("Head", neck[^1], k.V(0, 3.75f, 4.0f));
        s.Skinned(head, s.Tube([k.R(0, 4.0f, 3.7f, 1.5f, 1.6f), k.R(0, 3.85f, 5.2f, 1.4f, 1.5f), k.R(0, 3.15f, 6.8f, 0.9f, 1.05f), k.R(0, 2.6f, 7.7f, 0.48f, 0.62f)], Rgba.White));
        s.Plain(head, s.Spike([k.V(0, 2.8f, 7.5f), k.V(0, 2.45f, 8.15f), k.V(0, 1.85f, 8.45f)], k.M(0.5f), beak));
        s.Plain(head, s.Ellipsoid(k.V(0, 2.7f, 6.1f), k.V(0.7f, 0.42f, 1.4f), Sculptor.Mouth));
        // The frill: a broad shield leaning back over the neck, blue inside a yellow ring, gold knobs along its rim.
        var frillCentre = k.V(0, 5.4f, 2.9f);
        // About 49 degrees, with the top going back toward the tail. The surface, its paint and
        // the knobs all use this turn, so they stay aligned when it changes.
        var frillTurn = Quaternion.CreateFromYawPitchRoll(0, -0.85f, 0);
        var frillRadii = k.V(3.7f, 3.3f, 0.3f);
        var frill = Mesh.Surface(d =>
        {
            // Cupped: the rim curls forward a little, as the page draws it.
            var local = new Vector3(d.X * frillRadii.X, d.Y * frillRadii.Y, d.Z * frillRadii.Z);
            // The push is zero at the middle and 0.18 of the X radius at the edge, about 0.67
            // units for a radius of 3.7. It comes before the turn, so it follows the frill's own
            // forward axis.
            local.Z += (d.X * d.X + d.Y * d.Y) * frillRadii.X * 0.18f;
            return frillCentre + Vector3.Transform(local, frillTurn);
        }, Rgba.White, 44).Painted((p, n, _) =>
        {
            var local = Vector3.Transform(p - frillCentre, Quaternion.Inverse(frillTurn));
            // Distance from the middle as a share of the radii, 0 at the centre and 1 at the edge,
            // whatever the oval's shape. Z is left out, so front and back are painted alike.
            float r = MathF.Sqrt(local.X * local.X / (frillRadii.X * frillRadii.X) + local.Y * local.Y / (frillRadii.Y * frillRadii.Y));
            // Rises from 0.66 to 0.7 and falls from 0.76 to 0.8. At r 0.73 the ring is full; at
            // 0.85 the blue is back, up to the gold edge beyond 0.9.
            float ring = Paint.Smooth(0.66f, 0.7f, r) * (1 - Paint.Smooth(0.76f, 0.8f, r));
            var blue = Paint.Mix(Paint.Hex("#6AAAE2"), Paint.Hex("#4A86C8"), Paint.Noise(p, k.M(0.5f), 5));
            // Dots fade out by r 0.64, just before the ring starts, so the two yellows never run
            // together.
            float dots = Paint.Spots(p, k.M(0.55f), k.M(0.1f), 9, 0.5f) * (1 - Paint.Smooth(0.6f, 0.64f, r));
            var c = Paint.Mix(blue, Paint.Hex("#F2C54B"), Math.Max(ring, dots));
            return r > 0.9f ? Paint.Hex("#D9A54E") : c;
        });
        s.Plain(head, frill);
        for (int i = 0; i < 9; i++)
        {
            // Angle 0 is the top, because sine drives X and cosine drives Y. Nine knobs run from
            // -1.45 to 1.45 radians, about 21 degrees apart, which leaves the lower edge bare.
            float a = -1.45f + 2.9f * i / 8f;
            // At 0.93 of the radius the cupping lifts the sheet by about 0.156 of the X radius.
            // The 0.17 used here lies within the sheet's thickness at that place, so a change to
            // the cupping needs a change here.
            var rim = new Vector3(MathF.Sin(a) * frillRadii.X * 0.93f, MathF.Cos(a) * frillRadii.Y * 0.93f, frillRadii.X * 0.17f);
            s.Plain(head, Mesh.Sphere(frillCentre + Vector3.Transform(rim, frillTurn), k.M(0.34f), Paint.Hex("#E9B84A"), 12));
        }
        // Two long brow horns and a short nose horn.
        foreach (var side in new[] { -1f, 1f })
        {
            s.Plain(head, s.Spike([k.V(side * 0.8f, 4.7f, 4.9f), k.V(side * 1.05f, 5.6f, 6.3f), k.V(side * 0.9f, 6.0f, 8.0f)], k.M(0.46f), horn, 12));
            // The horn's root lies inside this hide-covered lump, which hides where the two meet.
            s.Skinned(head, s.Ellipsoid(k.V(side * 0.95f, 4.62f, 5.1f), k.V(0.62f, 0.32f, 0.62f), Rgba.White));   // brow over the eye
        }
        s.Plain(head, s.Spike([k.V(0, 3.4f, 6.6f), k.V(0, 4.0f, 6.95f), k.V(0, 4.25f, 7.2f)], k.M(0.34f), horn, 10));
        s.Eye("EyeL", head, k.V(-1.22f, 4.2f, 5.35f), k.M(0.5f), new Vector3(-0.8f, 0.15f, 0.6f), Paint.Hex("#E7B23C"));
        s.Eye("EyeR", head, k.V(1.22f, 4.2f, 5.35f), k.M(0.5f), new Vector3(0.8f, 0.15f, 0.6f), Paint.Hex("#E7B23C"));

        var jaw = s.Part("Jaw", head, k.V(0, 3.1f, 4.7f));
        s.Skinned(jaw, s.Tube([k.R(0, 2.95f, 4.7f, 0.95f, 0.6f), k.R(0, 2.4f, 6.4f, 0.68f, 0.4f), k.R(0, 2.2f, 7.2f, 0.36f, 0.27f)], Rgba.White));
        // Fixed to the jaw, not the head, so the beak parts when the mouth opens.
        s.Plain(jaw, s.Spike([k.V(0, 2.25f, 7.1f), k.V(0, 2.05f, 7.7f)], k.M(0.33f), beak, 10));

        var legs = new List<Limb>();
        // FL moves with HR and FR with HL, the two pairs half a turn apart.
        foreach (var (name, x, front, phase) in new[] { ("FL", -1f, true, 0f), ("FR", 1f, true, MathF.PI), ("HL", -1f, false, MathF.PI), ("HR", 1f, false, 0f) })
        {
            float z = front ? 2.0f : -2.3f;
            var (up, low) = front
                ? s.Leg("Leg" + name, "Shin" + name, body, k.V(x * 1.35f, 3.1f, z), k.V(x * 1.6f, 1.75f, z + 0.2f), k.V(x * 1.55f, 0.55f, z), k.M(0.9f), k.M(0.6f), k.M(0.52f))
                : s.Leg("Leg" + name, "Shin" + name, body, k.V(x * 1.35f, 3.5f, z), k.V(x * 1.5f, 1.9f, z + 0.45f), k.V(x * 1.5f, 0.55f, z), k.M(1.05f), k.M(0.68f), k.M(0.56f));
            s.PadFoot(low, k.V(x * 1.55f, 0.55f, z), k.M(0.6f), 3, horn);
            legs.Add(s.Limb(up, low, phase, 18f));
        }

        // The rig refers to parts by name, so it is filled only after they exist.
        var rig = new Rig
        {
            Neck = [.. neck.Select(p => p.Name)], Tail = [.. tail.Select(p => p.Name)], Legs = legs,
            Cycle = 1.2f, LegLength = k.M(3.3f), Bob = k.M(0.15f), TailSway = 14f, JawOpen = 24f, Lunge = 16f, Raise = 26f, Rear = 5f,
        };
        var clips = Motions.Standard(rig);
        return s.Finish(clips, "idle", rig.StrideSpeed);
    }
}
