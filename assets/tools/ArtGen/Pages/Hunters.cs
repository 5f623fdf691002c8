/*
 * Draws five species by stacking parts on a Figure, with coordinates in species units. The walking
 * animals go from ground shadow through darkened far limbs and merged body to near limbs and face,
 * and this order alone decides what hides what. Body parts are joined with Geo.Union before
 * painting, so one gradient and pattern run across the joins without inner outlines. Toes and Hand
 * finish limbs and must be given the position where the limb's tube ends. Paths are disposed here
 * through using, since Figure does not take them over.
 */
using SkiaSharp;

namespace Terralume.ArtGen.Pages;

/// <summary>The two-legged animals, the swimmer and the flyer.</summary>
static partial class Dinos
{
    static readonly SKColor Claw = new(60, 48, 40);

    /// <summary>Three toes splayed forward from the ankle, each with a dark claw.</summary>
    static void Toes(Figure f, Skin skin, float x, float size)
    {
        // Each pair holds the reach and a height offset, as fractions of size; a negative offset
        // lowers the tip. At size 80 the three tips sit 4.8, 0.8 and 3.2 units above the ground,
        // and the second reaches furthest, 84 units from the ankle.
        foreach (var (dx, dy) in new[] { (0.95f, 0f), (1.05f, -0.05f), (0.75f, -0.02f) })
        {
            using var toe = f.Tube([x, -size * 0.3f, x + size * dx * 0.6f, -size * 0.12f, x + size * dx, -size * 0.06f - dy * size], size * 0.34f, size * 0.26f, size * 0.2f);
            f.Paint(toe, skin, 0.6f);
            // The claw starts 4 units behind the toe's tip so that no gap shows between them, and
            // ends on the ground line.
            using var claw = Spike(f, x + size * dx - 4, -size * 0.1f, x + size * dx + size * 0.25f, 0, size * 0.18f, 0.15f);
            f.Solid(claw, Claw, skin.Line);
        }
    }

    /// <summary>
    /// Draws only three claws, 28 degrees apart, with no palm, so x and y should be the end of the
    /// arm. Passing -40 gives -15, 13 and 41 degrees; positive angles point down the page.
    /// </summary>
    static void Hand(Figure f, float x, float y, float size, float degrees)
    {
        for (int i = 0; i < 3; i++)
        {
            float a = (degrees + 25 + i * 28) * MathF.PI / 180;
            using var claw = Spike(f, x, y, x + MathF.Cos(a) * size, y + MathF.Sin(a) * size, size * 0.28f, 0.2f);
            f.Solid(claw, Nail, Claw);
        }
    }

    public static void Plateosaurus(Figure f, Skin skin)
    {
        var far = skin.Far;
        f.Shadow(-300, 800);
        // The spine ends 22 units above the ground because the round end adds half the last width,
        // 20, below it. Its x of 530 is repeated in the Toes call, so both must move together.
        using (var leg = f.Tube([470, -440, 530, -280, 490, -120, 530, -22], 130, 74, 48, 40)) f.Paint(leg, far);
        Toes(f, far, 530, 80);
        using (var arm = f.Tube([640, -430, 690, -360, 745, -350], 44, 34, 24)) f.Paint(arm, far);
        Hand(f, 745, -350, 40, -40);

        using var body = f.Blob(320, -490, 450, -540, 590, -520, 670, -450, 652, -350, 540, -300, 400, -318, 310, -400);
        using var neck = f.Tube([612, -470, 684, -562, 716, -652, 752, -712], 126, 82, 62, 56);
        using var tail = f.Tube([350, -460, 200, -442, 0, -392, -220, -332, -330, -312], 146, 100, 56, 22, 6);
        using var head = f.Blob(732, -738, 792, -760, 862, -742, 908, -716, 902, -694, 840, -684, 770, -690, 730, -708);
        // The tail, neck and head overlap the body on purpose: union needs shared area to fuse
        // them into one silhouette.
        using var all = Geo.Union(body, neck, tail, head);
        f.Paint(all, skin);
        // Painted after the body so that the near thigh lies over the flank with its own outline.
        using (var leg = f.Tube([410, -400, 458, -270, 404, -120, 440, -22], 150, 88, 56, 46)) f.Paint(leg, skin);
        Toes(f, skin, 440, 88);
        using (var arm = f.Tube([600, -420, 642, -342, 702, -322], 52, 38, 28)) f.Paint(arm, skin);
        Hand(f, 702, -322, 44, -30);
        f.Curve(4, skin.Line, 904, -700, 860, -698, 810, -704);
        f.Eye(808, -728, 12, new SKColor(240, 190, 40), skin.Line);
        // Ink.Circle works in page pixels, so the nostril's centre goes through P and its radius
        // is multiplied by S.
        Ink.Circle(f.C, f.P(890, -722).X, f.P(890, -722).Y, 4 * f.S, skin.Line);
    }

    public static void Gigantosaurus(Figure f, Skin skin)
    {
        var far = skin.Far;
        f.Shadow(-420, 1000);
        using (var leg = f.Tube([520, -450, 600, -290, 560, -120, 600, -24], 160, 96, 58, 48)) f.Paint(leg, far);
        Toes(f, far, 600, 96);
        using (var arm = f.Tube([720, -430, 760, -384, 800, -384], 40, 30, 20)) f.Paint(arm, far);
        Hand(f, 800, -384, 30, -20);

        using var body = f.Blob(300, -522, 450, -572, 620, -562, 722, -500, 732, -420, 640, -360, 480, -350, 330, -400);
        using var tail = f.Tube([340, -490, 150, -480, -100, -450, -350, -412, -460, -396], 194, 132, 70, 26, 6);
        using var neck = f.Tube([650, -500, 740, -545, 790, -565], 176, 144, 132);
        // The head is left out of this union because the open mouth needs skull and jaw as
        // separate pieces, with the mouth lining and tongue behind them.
        using var torso = Geo.Union(body, tail, neck);
        f.Paint(torso, skin);
        using (var leg = f.Tube([460, -470, 524, -290, 470, -120, 515, -24], 220, 124, 70, 56)) f.Paint(leg, skin);
        Toes(f, skin, 515, 110);
        using (var arm = f.Tube([690, -430, 728, -378, 772, -378], 48, 34, 24)) f.Paint(arm, skin);
        Hand(f, 772, -378, 34, -20);

        // The mouth is open: dark inside, lower jaw hinged down, teeth on both jaws.
        using (var mouth = f.Blob(780, -536, 1010, -536, 992, -442, 870, -472, 790, -506)) Ink.Shape(f.C, mouth, new SKColor(140, 40, 46), skin.Line, f.Outline);
        using (var tongue = f.Blob(830, -494, 920, -490, 965, -466, 880, -470)) Ink.Shape(f.C, tongue, new SKColor(220, 100, 110), skin.Line, f.Outline * 0.6f);
        using var jaw = f.Blob(768, -522, 880, -478, 985, -440, 1000, -424, 900, -418, 800, -446, 758, -490);
        // Drawn before the jaw, so that painting the jaw covers the roots. The upper teeth and the
        // skull follow the same order.
        f.Teeth([810, -503, 895, -472, 975, -445], 16, false, skin.Line);
        f.Paint(jaw, skin, 0.8f);
        using var skull = f.Blob(738, -620, 830, -646, 930, -618, 1020, -578, 1044, -548, 1002, -530, 880, -532, 790, -522, 736, -560);
        f.Teeth([800, -530, 900, -532, 1000, -530], 18, true, skin.Line);
        f.Paint(skull, skin, 0.8f);
        f.Curve(9, Ink.Dark(skin.Back, 0.45f), 830, -626, 862, -636, 898, -622);
        f.Eye(866, -604, 15, new SKColor(240, 200, 40), skin.Line);
        Ink.Circle(f.C, f.P(1012, -572).X, f.P(1012, -572).Y, 6 * f.S, skin.Line);
        // Four short creases, each 16 units further forward and 8 lower than the last, which
        // follows the slope of the snout.
        for (int i = 0; i < 4; i++) f.Curve(3, Ink.Dark(skin.Back, 0.3f), 950 + i * 16, -600 + i * 8, 960 + i * 16, -585 + i * 8);
    }

    /// <summary>A feathered raptor; <paramref name="stride"/> from -1 to 1 swings the legs for a running pose.</summary>
    public static void Velociraptor(Figure f, Skin skin, SKColor feathers, float stride)
    {
        var far = skin.Far;
        f.Shadow(-150, 880, 0, 20);
        // The legs use this with opposite signs while the hips stay put. At 0 the ankles are at x
        // 520 near and 540 far; at 1 they are at 620 and 440. The toes and sickle claws repeat the
        // same offset of 100 times s, so a change to the swing must be made in all of them.
        float s = stride;
        using (var leg = f.Tube([480, -250, 540 - 60 * s, -160, 470 - 90 * s, -70, 540 - 100 * s, -14], 96, 52, 28, 22)) f.Paint(leg, far);
        Toes(f, far, 540 - 100 * s, 54);
        using (var sickle = Spike(f, 545 - 100 * s, -30, 590 - 100 * s, -62, 16, 0.4f)) f.Solid(sickle, Claw, skin.Line);
        // A fan of feathers along the stiff tail, longest towards the tip.
        for (int i = 0; i < 16; i++)
        {
            // Sixteen pairs run from x 300 back to -120, while their half length grows from 22 to
            // 49 and their distance from the tail's line from 18 to 42.
            float x = 300 - i * 28, y = -296 - i * 1.2f;
            // Every fourth pair is dark without a random draw; the others take a slight variation
            // from the figure's Rng.
            var col = i % 4 == 0 ? Ink.Dark(feathers, 0.35f) : Ink.Vary(feathers, f.Rng, 0.12f);
            foreach (var side in new[] { -1, 1 })
            {
                // Side -1 lies above the tail and side 1 below, tilted by opposite angles.
                using var fe = f.Oval(x - 20, y + side * (18 + i * 1.6f), 22 + i * 1.8f, 10 + i * 0.3f, side * 16);
                f.Solid(fe, col, skin.Line, 0.2f);
            }
        }
        using var body = f.Blob(345, -322, 470, -364, 600, -344, 664, -288, 632, -216, 500, -192, 388, -220, 340, -272);
        using var tail = f.Tube([380, -292, 220, -302, 40, -312, -160, -318], 90, 56, 30, 8);
        using var neck = f.Tube([610, -292, 670, -342, 700, -390], 78, 56, 50);
        using var head = f.Blob(680, -412, 742, -428, 822, -412, 882, -386, 882, -370, 822, -364, 740, -364, 690, -380);
        using var all = Geo.Union(body, tail, neck, head);
        // Painted over the tail fan, which hides all or part of the feathers nearest the hips.
        f.Paint(all, skin);
        // Head crest and wing feathers on the folded arm.
        for (int i = 0; i < 5; i++)
        {
            using var crest = f.Oval(700 - i * 10, -425 + i * 6, 24, 7, -30 + i * 10);
            f.Solid(crest, Ink.Vary(feathers, f.Rng, 0.15f), skin.Line);
        }
        for (int i = 0; i < 6; i++)
        {
            // These ovals are taller than wide, so they hang from the forearm; the arm is painted
            // next and lies over their upper ends.
            using var fe = f.Oval(610 + i * 12, -220 + i * 3, 10, 36, 18 - i * 4);
            f.Solid(fe, i % 2 == 0 ? feathers : Ink.Dark(feathers, 0.2f), skin.Line);
        }
        using (var arm = f.Tube([590, -265, 630, -215, 690, -210], 36, 28, 20)) f.Paint(arm, skin);
        Hand(f, 690, -210, 30, -10);
        using (var leg = f.Tube([460, -250, 520 + 60 * s, -160, 455 + 90 * s, -70, 520 + 100 * s, -14], 110, 60, 32, 24)) f.Paint(leg, skin);
        Toes(f, skin, 520 + 100 * s, 58);
        using (var sickle = Spike(f, 525 + 100 * s, -32, 575 + 100 * s, -70, 18, 0.4f)) f.Solid(sickle, Claw, skin.Line);
        // These teeth go on top of the finished head, and the lip line that follows is drawn along
        // their base.
        f.Teeth([770, -366, 820, -366, 870, -372], 10, true, skin.Line);
        f.Curve(3.5f, skin.Line, 878, -375, 820, -368, 760, -370);
        f.Eye(752, -396, 12, new SKColor(250, 170, 30), skin.Line);
        Ink.Circle(f.C, f.P(866, -388).X, f.P(866, -388).Y, 3.5f * f.S, skin.Line);
    }

    /// <summary>Wings spread wide seen from below, head turned to show the beak and the long crest. Centred on the body.</summary>
    public static void Pteranodon(Figure f, Skin skin, SKColor membrane, SKColor crest)
    {
        // Wings: leading edge along the arm to the wrist and the long fourth finger, membrane back to the legs.
        foreach (var side in new[] { -1f, 1f })
        {
            // Multiplying each x by side builds both wings from one list. The points follow the
            // leading edge out to the tip at 575 and return along the trailing edge.
            using var wing = f.Blob(side * 20, -40, side * 140, -92, side * 270, -112, side * 420, -80, side * 575, -22,
                side * 420, -10, side * 300, 20, side * 170, 70, side * 50, 96);
            // The membrane has its own colour, so it is filled directly and not through Paint,
            // which would add skin pattern and scales.
            using (var fill = Ink.Vertical(wing.Bounds.Top, wing.Bounds.Bottom, Ink.Light(membrane, 0.15f), Ink.Dark(membrane, 0.2f))) f.C.DrawPath(wing, fill);
            f.C.Save();
            // The creases and speckles below are placed loosely and some fall outside the wing;
            // the clip trims them.
            f.C.ClipPath(wing, SKClipOperation.Intersect, true);
            for (int i = 0; i < 9; i++)
            {
                float tx = side * (70 + i * 58);
                // Creases start evenly spaced at the front edge and spread apart towards the rear,
                // because tx grows by 58 per step against 50 at the start.
                f.Curve(2.5f, Ink.Dark(membrane, 0.3f).WithAlpha(170), side * (40 + i * 50), -80 - i * 2, tx * 0.96f, -20, tx * 0.9f, 60);
            }
            // The number is fixed at 90 for each wing whatever the scale, and the radius stops
            // shrinking below a scale of 0.4.
            for (int i = 0; i < 90; i++)
            {
                var p = f.P(side * f.Rng.Range(40, 520), f.Rng.Range(-90, 70));
                Ink.Circle(f.C, p.X, p.Y, f.Rng.Range(1.5f, 4.5f) * Math.Max(f.S, 0.4f), Ink.Dark(membrane, 0.25f).WithAlpha(110));
            }
            f.C.Restore();
            Ink.StrokePath(f.C, wing, skin.Line, f.Outline);
            // Follows the wing's leading edge a few units higher, so the arm covers the membrane's
            // front outline.
            using var arm = f.Tube([side * 20, -44, side * 140, -94, side * 270, -114, side * 420, -82, side * 575, -22], 34, 30, 22, 12, 3);
            f.Paint(arm, skin, 0.5f);
            // Hand adds its spread in one turning direction and knows nothing of side, so each
            // wing passes its own angle: 200 gives claws at 225, 253 and 281 degrees, -60 gives
            // -35, -7 and 21.
            Hand(f, side * 268, -112, 26, side < 0 ? 200 : -60);
        }
        using (var legs = f.Tube([-30, 60, -40, 120, -50, 150], 22, 16, 12)) f.Paint(legs, skin.Far, 0.5f);
        using (var legs = f.Tube([30, 60, 40, 120, 50, 150], 22, 16, 12)) f.Paint(legs, skin.Far, 0.5f);
        using var body = f.Blob(0, -56, 38, -34, 40, 30, 18, 90, 0, 102, -18, 90, -40, 30, -38, -34);
        using var neck = f.Tube([0, -40, 6, -90, 14, -118], 40, 30, 28);
        using var head = f.Blob(-10, -140, 40, -150, 140, -130, 270, -104, 140, -100, 40, -92, -8, -108);
        using var all = Geo.Union(body, neck, head);
        f.Paint(all, skin, 0.6f);
        // Added after the head and overlapping its back edge, which hides the outline where the
        // two meet.
        using (var c = f.Blob(0, -150, -90, -200, -200, -240, -214, -226, -180, -200, -70, -146, -12, -112)) f.Solid(c, crest, skin.Line);
        f.Curve(3, skin.Line, 262, -104, 160, -114, 60, -114);
        f.Eye(30, -124, 11, new SKColor(250, 190, 40), skin.Line);
    }

    /// <summary>The sea reptile swimming right, centred on y = 0: torpedo body, long toothy jaws, four flippers.</summary>
    public static void Liopleurodon(Figure f, Skin skin)
    {
        var far = skin.Far;
        // The far-side flippers show below the belly, mid-stroke, ahead of the near ones.
        using (var fl = f.Tube([600, 60, 610, 180, 560, 285], 110, 76, 16)) f.Paint(fl, far);
        using (var fl = f.Tube([200, 60, 180, 170, 120, 245], 100, 70, 14)) f.Paint(fl, far);
        using var body = f.Blob(-100, 0, 40, -110, 300, -162, 560, -152, 740, -104, 800, -40, 770, 40, 560, 112, 300, 122, 40, 82, -80, 30);
        using var tail = f.Tube([0, 0, -200, 14, -380, 32], 160, 70, 12);
        using var fin = f.Blob(-330, 24, -440, -50, -462, 30, -430, 92);
        using var head = f.Blob(700, -112, 860, -124, 1000, -98, 1130, -56, 1172, -20, 1142, 12, 1010, 42, 860, 68, 720, 72);
        // The tail fin is merged as well, so it shares the body's gradient and pattern.
        using var all = Geo.Union(body, tail, fin, head);
        f.Paint(all, skin);
        // Jaws shut on interlocking teeth, as a crocodile's.
        f.Teeth([840, 4, 1000, 0, 1150, -14], 20, true, skin.Line);
        // Starts 20 units further forward than the upper row, while teeth are roughly 50 apart, so
        // the lower ones rise between the upper ones. The mouth line is drawn last, over the roots
        // of both rows.
        f.Teeth([860, 8, 1010, 4, 1140, -8], 18, false, skin.Line);
        f.Curve(6, skin.Line, 1164, -16, 1000, 0, 840, 6, 780, -6);
        f.Eye(890, -68, 19, new SKColor(250, 200, 60), skin.Line);
        f.Curve(8, Ink.Dark(skin.Back, 0.4f), 860, -92, 892, -100, 924, -90);
        Ink.Circle(f.C, f.P(1120, -46).X, f.P(1120, -46).Y, 6 * f.S, skin.Line);
        // The near flippers are rooted 80 units behind the far ones and painted over the belly,
        // which keeps all four visible.
        using (var fl = f.Tube([520, 80, 466, 200, 366, 300], 128, 86, 20)) f.Paint(fl, skin);
        using (var fl = f.Tube([120, 72, 60, 182, -42, 252], 116, 78, 18)) f.Paint(fl, skin);
        // Four strokes 16 units apart, each leaning back 10 units towards its lower end.
        for (int i = 0; i < 4; i++) f.Curve(3.5f, Ink.Dark(skin.Back, 0.35f), 680 + i * 16, -60, 670 + i * 16, 20);
    }
}
