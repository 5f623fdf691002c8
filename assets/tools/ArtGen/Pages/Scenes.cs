/*
 * Paints the picture inside a printed page's frame, with one method per picture, each matching the
 * Scene delegate that a BookPage carries. PageBook.Render clips the canvas to the frame's inner
 * path, calls the delegate with a fork of the page's seeded Rng, then draws the frame, title and
 * text over the result. Within a method, paint order is depth: a later call covers an earlier one
 * where they overlap. The Rng is one running stream, so adding, removing or moving a call that
 * takes numbers from it changes what later calls draw. Pages render in parallel, so nothing
 * mutable may be kept in static fields here.
 */
using SkiaSharp;
using static Terralume.ArtGen.Pages.Ink;

namespace Terralume.ArtGen.Pages;

/// <summary>
/// Each page's picture, drawn back to front inside the frame (62 to 1178 across, 62 to 1692 down).
/// The animals stand on the ground line passed to their figure.
/// </summary>
static class Scenes
{
    /// <summary>
    /// Reaches 22 pixels past the visible area on every side (40 against 62, 1200 against 1178,
    /// 1714 against 1692), so the background runs under the frame and leaves no gap at the clipped
    /// edge. Many rects and end points below use the same 40 and 1200 for that reason.
    /// </summary>
    static readonly SKRect All = new(40, 40, 1200, 1714);
    static readonly SKColor Ink1 = Hex("#2B2118");

    /// <summary>
    /// Builds depth from two ranges of hills, at 900 and 1010, with one pair of palms painted
    /// between them and the animal standing in front of both.
    /// </summary>
    public static void Triceratops(SKCanvas c, Rng rng)
    {
        Scenery.Sky(c, All, Hex("#5DB8F0"), Hex("#A6DCF7"), Hex("#FFF3C4"));
        Scenery.Sun(c, rng, 1010, 400, 78, Hex("#FFD23F"), Hex("#FFB627"));
        Scenery.Cloud(c, rng, 260, 420, 260, Hex("#FFFFFF"), Hex("#7FA7C4"));
        Scenery.Cloud(c, rng, 700, 520, 200, Hex("#FFFFFF"), Hex("#7FA7C4"));
        // This rect has no height, so it can only carry the left and right limits; the vertical
        // position is passed separately as 880.
        Scenery.Mountains(c, rng, new SKRect(40, 0, 1200, 0), 880, 330, 5, Hex("#7F9CC9"), Hex("#EEF4FF"), Hex("#4D6A96"));
        Scenery.Volcano(c, rng, 300, 900, 460, 290, Hex("#8A6E5A"), Hex("#FF7B2E"), false);
        // Hills returns a disposable object that this scene has no use for, so it is released at
        // once. Dropping the Dispose call would leave its native memory to the finalizer.
        Scenery.Hills(c, rng, new SKRect(40, 0, 1200, 1714), 900, 60, 4, Hex("#9BD770"), Hex("#6DBF4B"), Hex("#3E7A2E")).Dispose();
        Plants.Palm(c, rng, 150, 990, 330, 30, Hex("#9C6B3F"), Hex("#4CAF50"), Hex("#244E1E"));
        Plants.Palm(c, rng, 1080, 1000, 380, -40, Hex("#8D5B32"), Hex("#43A047"), Hex("#244E1E"));
        Scenery.Hills(c, rng, new SKRect(40, 0, 1200, 1714), 1010, 40, 3, Hex("#7ACB52"), Hex("#4FA83A"), Hex("#2E6B24")).Dispose();
        Plants.Grass(c, rng, new SKRect(60, 1010, 1180, 1150), 700, Hex("#A8E06A"), Hex("#3E8E2E"), 26);
        Plants.Flowers(c, rng, new SKRect(70, 1030, 1170, 1330), 70, [Hex("#FF6B6B"), Hex("#FFFFFF"), Hex("#C77DFF"), Hex("#FFD93D")], Ink1);
        Scenery.Stones(c, rng, new SKRect(80, 1260, 1160, 1320), 10, Hex("#B8A88F"), Ink1);
        // Fork takes exactly one number from the scene's stream and gives the animal a stream of
        // its own. The animal can then use more or fewer random numbers without moving the grass
        // and ferns drawn after it. The Fork call itself must stay at this point in the order, or
        // those plants change.
        Animals.Triceratops(c, rng.Fork(9));
        // This narrow strip comes after the animal so that it covers the feet around the ground
        // line. The larger strip below it continues down the page, and the last argument grows
        // from 26 behind the animal to 28 here and 44 in the foreground.
        Plants.Grass(c, rng, new SKRect(60, 1290, 1180, 1330), 300, Hex("#B4E67A"), Hex("#3E8E2E"), 28);
        Plants.FernClump(c, rng, 1120, 1320, 170, Hex("#3C9D3C"), Hex("#1D4D1D"));
        Plants.FernClump(c, rng, 110, 1330, 150, Hex("#4DB24D"), Hex("#1D4D1D"));
        Plants.Grass(c, rng, new SKRect(60, 1330, 1180, 1700), 1100, Hex("#8FD35E"), Hex("#2F7A25"), 44);
        // Dragonflies are given no Rng, so they can be moved, added or removed without disturbing
        // anything else in the picture.
        Critters.Dragonfly(c, 620, 700, 60, Hex("#2E86DE"), Ink1);
        Critters.Dragonfly(c, 880, 640, 46, Hex("#E8553E"), Ink1);
    }

    /// <summary>
    /// An underwater scene in which the water, not the sky, fills most of the page. The floor, weed
    /// and fish go on before the animal, so they lie behind it.
    /// </summary>
    public static void Liopleurodon(SKCanvas c, Rng rng)
    {
        // The sky goes down to 300 although the water starts at 240. The water is opaque and
        // painted next, so the 60 pixels of overlap are hidden and no gap can open between the
        // two.
        Scenery.Sky(c, new SKRect(40, 40, 1200, 300), Hex("#BFE9FF"), Hex("#E8F8FF"));
        // The four colours sit at fractions of the 1474 pixel span from 240 to 1714. The second is
        // therefore reached at about y 682 (240 + 0.3 × 1474) and the third at about y 1272 (240 +
        // 0.7 × 1474).
        using (var water = Ink.Vertical(240, 1714, [Hex("#3FC1E0"), Hex("#168CC4"), Hex("#0D4F8C"), Hex("#0A2E5C")], [0, 0.3f, 0.7f, 1f]))
            c.DrawRect(new SKRect(40, 240, 1200, 1714), water);
        // The wave line runs from x 0 to 1240, the full page width, so both of its ends fall
        // outside the clip and are not seen.
        using (var surface = Geo.Smooth(false, 0, 260, 150, 244, 300, 262, 450, 242, 600, 262, 750, 244, 900, 262, 1050, 242, 1240, 260))
        {
            // The wide white stroke must come first: the 3 pixel dark line then runs along its
            // middle and leaves 3.5 pixels of white on either side.
            Ink.StrokePath(c, surface, Hex("#FFFFFF"), 10);
            Ink.StrokePath(c, surface, Hex("#0B5E8A"), 3);
        }
        Critters.LightRays(c, rng, new SKRect(40, 262, 1100, 1400), 9);
        // Sea floor: sand, rocks and weed.
        Scenery.Hills(c, rng, new SKRect(40, 0, 1200, 1714), 1370, 60, 3, Hex("#E6C98A"), Hex("#B08A4E"), Hex("#6B4E24"), tufts: false).Dispose();
        // Plants are spaced 74 apart with up to 20 of jitter, from about x 60 for the first to
        // about x 1170 for the last, so they spread across the floor without looking regular.
        // Every third one, starting with i = 0, is pink, which makes 6 of the 16. Arguments are
        // evaluated left to right, so swapping the Range calls would change the picture.
        for (int i = 0; i < 16; i++) Plants.Seaweed(c, rng, 60 + i * 74 + rng.Range(-20, 20), 1420 + rng.Range(0, 40), rng.Range(180, 420), i % 3 == 0 ? Hex("#C05A8C") : Hex("#2E9E5B"), Hex("#0E3B2A"));
        Scenery.Stones(c, rng, new SKRect(60, 1380, 1180, 1470), 22, Hex("#7C8C99"), Hex("#1F2A33"), 14, 40);
        // Each shell takes four numbers: x, y, size and colour. Shell gets no Rng itself, so the
        // loop uses exactly 56, and changing the count of 14 shifts the fish and bubbles that
        // follow.
        for (int i = 0; i < 14; i++) Critters.Shell(c, rng.Range(80, 1160), rng.Range(1420, 1690), rng.Range(10, 20), rng.Pick(new[] { Hex("#FFB3A7"), Hex("#FFE0A3"), Hex("#F6F6F6") }), Hex("#3A2A1A"));
        Critters.Ammonite(c, 210, 470, 46, Hex("#E9B872"), Hex("#3A2A10"), false);
        Critters.Ammonite(c, 1010, 1180, 38, Hex("#D99A5B"), Hex("#3A2A10"), true);
        Critters.Ammonite(c, 880, 420, 28, Hex("#F0C987"), Hex("#3A2A10"), true);
        // The school gathers around (780, 1040), but its x offset is lopsided, from -90 to 300, so
        // it trails out to the right and covers x 690 to 1080. The last argument is the same for
        // the whole school, unlike the scenes that choose it per fish with Chance.
        for (int i = 0; i < 22; i++)
            Critters.Fish(c, 780 + rng.Range(-90, 300), 1040 + rng.Range(-70, 70), rng.Range(34, 48), Hex("#FFD23F"), Hex("#3A2A10"), true);
        for (int i = 0; i < 10; i++)
            Critters.Fish(c, 220 + rng.Range(-100, 120), 1160 + rng.Range(-50, 50), rng.Range(28, 40), Hex("#FF8C61"), Hex("#3A2A10"), false);
        Critters.Bubbles(c, rng, new SKRect(60, 300, 1180, 1300), 90, Hex("#E0F7FF"));
        Animals.Liopleurodon(c, rng.Fork(9));
        // These few bubbles come after the animal and so lie in front of it, while the 90 above
        // were painted first and pass behind.
        Critters.Bubbles(c, rng, new SKRect(1000, 560, 1140, 740), 12, Hex("#E0F7FF"));
    }

    /// <summary>
    /// A dusk scene with a row of conifers between two ranges of hills, and horsetails and dry
    /// grass behind the animal.
    /// </summary>
    public static void Stegosaurus(SKCanvas c, Rng rng)
    {
        Scenery.Sky(c, All, Hex("#FF9A6B"), Hex("#FFC785"), Hex("#FFE9B8"));
        Scenery.Sun(c, rng, 980, 610, 120, Hex("#FFEA7A"), Hex("#FF7F50"), 20);
        Scenery.Cloud(c, rng, 860, 480, 230, Hex("#FFD7C2"), Hex("#C66A5A"));
        Scenery.Mountains(c, rng, new SKRect(40, 0, 1200, 0), 900, 300, 6, Hex("#9A6FB0"), Hex("#F6D7F0"), Hex("#5B3770"));
        Scenery.Hills(c, rng, new SKRect(40, 0, 1200, 1714), 920, 50, 4, Hex("#C98B4F"), Hex("#A8683A"), Hex("#5E3516")).Dispose();
        // Conifers stand 130 apart, from about x 80 to x 1120, each shifted by up to 30.
        // Neighbours therefore stay at least 70 apart and cannot land on the same spot.
        for (int i = 0; i < 9; i++) Plants.Conifer(c, rng, 80 + i * 130 + rng.Range(-30, 30), 960 + rng.Range(0, 30), rng.Range(240, 380), Hex("#2F6B3A"), Hex("#163320"));
        Scenery.Hills(c, rng, new SKRect(40, 0, 1200, 1714), 1040, 30, 3, Hex("#D9A066"), Hex("#B9783F"), Hex("#6A3D1A")).Dispose();
        Plants.Horsetails(c, rng, 130, 1120, 260, 7, Hex("#7BAF4A"), Hex("#2E4A1A"));
        Plants.Horsetails(c, rng, 1100, 1110, 240, 6, Hex("#8BBF55"), Hex("#2E4A1A"));
        Plants.Grass(c, rng, new SKRect(60, 1040, 1180, 1200), 500, Hex("#D8C46A"), Hex("#8A7A2A"), 26);
        Scenery.Stones(c, rng, new SKRect(80, 1200, 1160, 1400), 14, Hex("#A08068"), Ink1);
        Animals.Stegosaurus(c, rng.Fork(9));
        Plants.Grass(c, rng, new SKRect(60, 1330, 1180, 1700), 1200, Hex("#E2CC73"), Hex("#8A6A2A"), 42);
        Plants.FernClump(c, rng, 1110, 1420, 160, Hex("#5E9E3A"), Hex("#1E3A12"));
        Plants.FernClump(c, rng, 120, 1440, 140, Hex("#6AAE42"), Hex("#1E3A12"));
    }

    /// <summary>
    /// Sets the animal in front of a lake, with tall trees near both edges painted before it so
    /// that it overlaps them.
    /// </summary>
    public static void Brachiosaurus(SKCanvas c, Rng rng)
    {
        Scenery.Sky(c, All, Hex("#7EC8E3"), Hex("#BFE6F2"), Hex("#E9F9F5"));
        Scenery.Cloud(c, rng, 200, 380, 250, Hex("#FFFFFF"), Hex("#6FA0B5"));
        Scenery.Cloud(c, rng, 560, 560, 180, Hex("#FFFFFF"), Hex("#6FA0B5"));
        Scenery.Sun(c, rng, 160, 600, 60, Hex("#FFF07A"), Hex("#FFD23F"), 14);
        Scenery.Mountains(c, rng, new SKRect(40, 0, 1200, 0), 960, 420, 4, Hex("#5F8FA8"), Hex("#F2FBFF"), Hex("#2F5870"));
        // The water ends at 1130 and the hills painted next are placed at 1120, so the near bank
        // overlaps the lake's straight lower edge.
        Scenery.Water(c, rng, new SKRect(40, 960, 1200, 1130), Hex("#6CC3D5"), Hex("#3A9BB5"), Hex("#E6FAFF"));
        Scenery.Hills(c, rng, new SKRect(40, 0, 1200, 1714), 1120, 36, 4, Hex("#8CCB5E"), Hex("#5EA83E"), Hex("#2F6324")).Dispose();
        Plants.Araucaria(c, rng, 1060, 1150, 980, Hex("#2E7D32"), Hex("#143D17"));
        Plants.Araucaria(c, rng, 80, 1140, 700, Hex("#388E3C"), Hex("#143D17"));
        Plants.Conifer(c, rng, 960, 1170, 300, Hex("#2F6B3A"), Hex("#163320"));
        Animals.Brachiosaurus(c, rng.Fork(9));
        Plants.Grass(c, rng, new SKRect(60, 1290, 1180, 1700), 1300, Hex("#A5DB6A"), Hex("#3E8E2E"), 40);
        Plants.FernClump(c, rng, 1120, 1330, 180, Hex("#3C9D3C"), Hex("#1D4D1D"));
        Plants.Horsetails(c, rng, 120, 1330, 220, 6, Hex("#7BAF4A"), Hex("#1D4D1D"));
        Scenery.Stones(c, rng, new SKRect(200, 1300, 1000, 1330), 8, Hex("#A9A9A0"), Ink1);
    }

    /// <summary>
    /// Layers a desert from far to near: mesas, sand, a strip of water and more sand, then the
    /// animal, with specks and stones scattered over the foreground last.
    /// </summary>
    public static void Plateosaurus(SKCanvas c, Rng rng)
    {
        Scenery.Sky(c, All, Hex("#8FD6D0"), Hex("#D7F0E0"), Hex("#FFF1C9"));
        Scenery.Sun(c, rng, 960, 420, 72, Hex("#FFE066"), Hex("#FF9F1C"), 12);
        Scenery.Cloud(c, rng, 420, 430, 220, Hex("#FFFDF5"), Hex("#9A8F7A"));
        Scenery.Cloud(c, rng, 200, 620, 160, Hex("#FFFDF5"), Hex("#9A8F7A"));
        Scenery.Cloud(c, rng, 700, 600, 140, Hex("#FFFDF5"), Hex("#9A8F7A"));
        // Red rock mesas with flat tops and banded sides.
        foreach (var (x0, x1, top) in new[] { (40f, 420f, 760f), (700f, 1200f, 700f) })
        {
            // The flat top is inset 70 from both sides and the slopes run down to y 1000. For the
            // first mesa that gives a top from x 110 to 350 at y 760, on a base from x 40 to 420.
            using var mesa = Geo.Polygon(new(x0, 1000), new(x0 + 40, top + 20), new(x0 + 70, top), new(x1 - 70, top), new(x1 - 30, top + 30), new(x1, 1000));
            using (var fill = Ink.Vertical(top, 1000, Hex("#D9713B"), Hex("#A4482A"))) c.DrawPath(mesa, fill);
            c.Save();
            c.ClipPath(mesa, SKClipOperation.Intersect, true);
            // Bands run the full width from x0 to x1 and rely on the clip to trim them to the
            // sloping sides. The spacing is random, so their number is too: the first mesa gets
            // between 8 and 16. Each band takes three numbers, so changing the step range also
            // alters everything drawn later from this stream.
            for (float y = top + 20; y < 1000; y += rng.Range(14, 30))
                Ink.Line(c, new(x0, y), new(x1, y + rng.Range(-6, 6)), Hex("#8A3A20").WithAlpha(150), rng.Range(2, 5));
            for (int i = 0; i < 10; i++)
            {
                float x = rng.Range(x0 + 40, x1 - 40);
                Ink.Line(c, new(x, top + 10), new(x + rng.Range(-15, 15), top + rng.Range(60, 160)), Hex("#6B2A14"), 2.5f);
            }
            // Restore comes before the outline so that the outer half of the 4 pixel stroke is not
            // cut off. It must also pair with the Save above, or the rest of the scene would be
            // painted only inside this mesa.
            c.Restore();
            Ink.StrokePath(c, mesa, Hex("#4A1E0E"), 4);
        }
        Scenery.Hills(c, rng, new SKRect(40, 0, 1200, 1714), 1000, 40, 3, Hex("#E8B56A"), Hex("#C98C4A"), Hex("#6E4420")).Dispose();
        Scenery.Water(c, rng, new SKRect(40, 1080, 1200, 1150), Hex("#5BB8C9"), Hex("#3D8EA6"), Hex("#E0F7FF"));
        Scenery.Hills(c, rng, new SKRect(40, 0, 1200, 1714), 1150, 20, 5, Hex("#DDA15E"), Hex("#BC6C25"), Hex("#6E3B12")).Dispose();
        Plants.Palm(c, rng, 1090, 1200, 520, -50, Hex("#8B5A2B"), Hex("#5E8C31"), Hex("#243B12"));
        Plants.Palm(c, rng, 160, 1180, 300, 20, Hex("#8B5A2B"), Hex("#6B9E3A"), Hex("#243B12"));
        Scenery.Stones(c, rng, new SKRect(80, 1170, 1160, 1330), 24, Hex("#B5654A"), Hex("#3B1F0E"), 8, 26);
        Animals.Plateosaurus(c, rng.Fork(9));
        // Specks of light and dark sand are painted after the animal, so those that meet it lie on
        // top. Each takes four numbers, the last a coin toss for its colour.
        for (int i = 0; i < 260; i++)
            Ink.Circle(c, rng.Range(60, 1180), rng.Range(1290, 1700), rng.Range(1.5f, 5), (rng.Chance(0.5f) ? Hex("#8A4B20") : Hex("#F2C98A")).WithAlpha(200));
        Plants.Grass(c, rng, new SKRect(60, 1280, 1180, 1700), 600, Hex("#C9B458"), Hex("#7A6A20"), 36);
        Plants.FernClump(c, rng, 1120, 1320, 150, Hex("#7A9A3A"), Hex("#2E3A12"));
        Scenery.Stones(c, rng, new SKRect(80, 1400, 1160, 1700), 16, Hex("#C0704F"), Hex("#3B1F0E"), 12, 36);
    }

    /// <summary>
    /// Places the animal at the water's edge by painting the water after it, with a distant
    /// companion behind a nearer range of hills.
    /// </summary>
    public static void Diplodocus(SKCanvas c, Rng rng)
    {
        Scenery.Sky(c, All, Hex("#A7D8DE"), Hex("#E3F4EC"), Hex("#F5FBE8"));
        Scenery.Cloud(c, rng, 300, 470, 240, Hex("#FFFFFF"), Hex("#79A6A8"));
        Scenery.Cloud(c, rng, 950, 420, 200, Hex("#FFFFFF"), Hex("#79A6A8"));
        Scenery.Mountains(c, rng, new SKRect(40, 0, 1200, 0), 840, 260, 7, Hex("#83A9B5"), Hex("#F0FAFA"), Hex("#4A707C"));
        Scenery.Hills(c, rng, new SKRect(40, 0, 1200, 1714), 850, 50, 5, Hex("#7FBF8E"), Hex("#5A9E6C"), Hex("#2C5E3A")).Dispose();
        for (int i = 0; i < 12; i++) Plants.Conifer(c, rng, 60 + i * 100 + rng.Range(-20, 20), 880, rng.Range(120, 190), Hex("#2F6B4F"), Hex("#163326"));
        // A second, smaller Diplodocus far away: a herd on the move.
        var far = new Figure(c, 760, 905, 0.2f, true, rng.Fork(8));
        Dinos.Diplodocus(far, new Skin(Hex("#8AA39B"), Hex("#D5DFC8"), Hex("#5C7A70"), Hex("#2E3D38"), Pattern.Bands), Hex("#C9B27A"));
        Scenery.Hills(c, rng, new SKRect(40, 0, 1200, 1714), 920, 24, 4, Hex("#96CF7A"), Hex("#6DB05A"), Hex("#2E6B30")).Dispose();
        Animals.Diplodocus(c, rng.Fork(9));
        Plants.Grass(c, rng, new SKRect(60, 1140, 1180, 1172), 300, Hex("#9FD67A"), Hex("#3E8E4E"), 22);
        // Painted after the animal, so whatever part of it reaches below 1170 is behind the water.
        // The grass strip above ends at 1172, two pixels into the water, which leaves no bare line
        // along the shore.
        Scenery.Water(c, rng, new SKRect(40, 1170, 1200, 1714), Hex("#4FB3BF"), Hex("#1E6F8C"), Hex("#D8F6FA"));
        Plants.Reeds(c, rng, new SKRect(60, 1080, 300, 1200), 28, Hex("#6AAF4C"), Hex("#1E3D14"));
        Plants.Reeds(c, rng, new SKRect(940, 1060, 1180, 1200), 30, Hex("#6AAF4C"), Hex("#1E3D14"));
        Scenery.Stones(c, rng, new SKRect(70, 1220, 1170, 1290), 12, Hex("#8D9A9E"), Hex("#1E2A2E"), 12, 30);
        for (int i = 0; i < 8; i++) Critters.Fish(c, rng.Range(300, 1100), rng.Range(1300, 1650), rng.Range(30, 46), Hex("#F4A259"), Hex("#1E2A2E"), rng.Chance(0.5f));
        Critters.Dragonfly(c, 260, 700, 54, Hex("#EF476F"), Ink1);
        Critters.Dragonfly(c, 980, 640, 44, Hex("#118AB2"), Ink1);
        Scenery.Sun(c, rng, 640, 520, 56, Hex("#FFE680"), Hex("#FFB703"), 14);
        Scenery.Cloud(c, rng, 640, 700, 160, Hex("#FFFFFF"), Hex("#79A6A8"));
    }

    /// <summary>
    /// Splits the background in two: the mountains stop at x 700 and leave the right side to the
    /// erupting volcano at x 960.
    /// </summary>
    public static void Ankylosaurus(SKCanvas c, Rng rng)
    {
        Scenery.Sky(c, All, Hex("#9FB8A8"), Hex("#D9E4C8"), Hex("#F2EBCB"));
        Scenery.Volcano(c, rng, 960, 960, 520, 380, Hex("#6B5B55"), Hex("#FF5A1F"), true);
        Scenery.Mountains(c, rng, new SKRect(40, 0, 700, 0), 960, 260, 3, Hex("#7E8E8A"), Hex("#E8EEE8"), Hex("#3E4A48"));
        Scenery.Hills(c, rng, new SKRect(40, 0, 1200, 1714), 970, 40, 4, Hex("#6E9A52"), Hex("#4D7A3A"), Hex("#243E1A")).Dispose();
        // The last tree can stand as far right as x 1193, past the visible edge at 1178. The
        // frame's clip trims it, so the row seems to continue beyond the page.
        for (int i = 0; i < 10; i++) Plants.Conifer(c, rng, 70 + i * 122 + rng.Range(-25, 25), 1030, rng.Range(220, 330), Hex("#2E5B34"), Hex("#12261A"));
        Scenery.Hills(c, rng, new SKRect(40, 0, 1200, 1714), 1080, 30, 3, Hex("#8FB35E"), Hex("#5E8A3E"), Hex("#2A4A1A")).Dispose();
        Plants.Grass(c, rng, new SKRect(60, 1080, 1180, 1250), 600, Hex("#B5D17A"), Hex("#4E7A2E"), 28);
        Plants.Flowers(c, rng, new SKRect(70, 1100, 1170, 1350), 40, [Hex("#FFFFFF"), Hex("#FFD93D"), Hex("#FF9F9F")], Ink1);
        Scenery.Stones(c, rng, new SKRect(80, 1120, 1160, 1360), 26, Hex("#9A948A"), Ink1, 10, 30);
        Animals.Ankylosaurus(c, rng.Fork(9));
        // This second scatter lies in front of the animal. Its last two arguments, 16 and 44, are
        // larger than the 10 and 30 used behind it, which adds to the depth.
        Scenery.Stones(c, rng, new SKRect(70, 1430, 1170, 1700), 30, Hex("#8E8A80"), Ink1, 16, 44);
        Plants.Grass(c, rng, new SKRect(60, 1380, 1180, 1700), 900, Hex("#A9CC6C"), Hex("#3E6A24"), 40);
        Critters.Mushroom(c, 1110, 1420, 60, Hex("#E84A3A"), Ink1);
        Critters.Mushroom(c, 1060, 1440, 40, Hex("#E84A3A"), Ink1);
        Plants.FernClump(c, rng, 100, 1440, 160, Hex("#4E8A3A"), Hex("#1A3012"));
    }

    /// <summary>
    /// A dark volcanic scene, where the lava river is laid between the far plain and the nearer
    /// hills painted over it.
    /// </summary>
    public static void Gigantosaurus(SKCanvas c, Rng rng)
    {
        Scenery.Sky(c, All, Hex("#5A1E2E"), Hex("#C2412D"), Hex("#F59E3B"), Hex("#FFD36B"));
        Scenery.Volcano(c, rng, 330, 980, 640, 520, Hex("#4A3A38"), Hex("#FF6A00"), true);
        Scenery.Volcano(c, rng, 1000, 980, 400, 280, Hex("#5A4440"), Hex("#FF8A00"), false);
        Scenery.Hills(c, rng, new SKRect(40, 0, 1200, 1714), 990, 50, 4, Hex("#4E3A36"), Hex("#2E2220"), Hex("#150E0C"), tufts: false).Dispose();
        // A lava river glowing across the plain.
        using (var river = Geo.Smooth(false, 40, 1080, 300, 1050, 600, 1100, 900, 1060, 1200, 1090))
        {
            // Three strokes of one path, widest first, make the glow: 6 pixels of dark red show at
            // each edge, then 10 of orange, around a yellow core 8 wide. In any other order the
            // wide strokes would cover the narrow ones.
            Ink.StrokePath(c, river, Hex("#7A1E00"), 40);
            Ink.StrokePath(c, river, Hex("#FF6A00"), 28);
            Ink.StrokePath(c, river, Hex("#FFD23F"), 8);
        }
        Scenery.Hills(c, rng, new SKRect(40, 0, 1200, 1714), 1150, 30, 3, Hex("#7A5A48"), Hex("#4E3A30"), Hex("#1E1410")).Dispose();
        // These trees take a fully random x instead of evenly spaced places, so they can bunch
        // together or overlap.
        for (int i = 0; i < 5; i++) Plants.Conifer(c, rng, rng.Range(80, 1160), 1180, rng.Range(160, 240), Hex("#3A4A2A"), Hex("#101408"));
        Scenery.Stones(c, rng, new SKRect(80, 1160, 1160, 1300), 18, Hex("#5A4A48"), Hex("#120C0A"), 12, 34);
        Animals.Gigantosaurus(c, rng.Fork(9));
        Plants.Grass(c, rng, new SKRect(60, 1280, 1180, 1700), 700, Hex("#A08A4A"), Hex("#4A3A1A"), 38);
        Scenery.Stones(c, rng, new SKRect(70, 1300, 1170, 1700), 30, Hex("#6E5A52"), Hex("#120C0A"), 16, 44);
        Plants.FernClump(c, rng, 1120, 1320, 150, Hex("#5A7A34"), Hex("#141E0A"));
    }

    /// <summary>
    /// Draws a whole pack instead of one animal, on two rows of dunes in front of a cliff that runs
    /// off the right edge of the page.
    /// </summary>
    public static void Velociraptor(SKCanvas c, Rng rng)
    {
        Scenery.Sky(c, All, Hex("#F7B267"), Hex("#FAD6A5"), Hex("#FFF2D6"));
        Scenery.Sun(c, rng, 1010, 440, 86, Hex("#FFF3B0"), Hex("#F79D65"), 18);
        Scenery.Cloud(c, rng, 860, 330, 200, Hex("#FFF4E6"), Hex("#B9865A"));
        // Red sandstone cliffs with ledges, as in the Flaming Cliffs where these were found.
        using (var cliff = Geo.Polygon(new(700, 1000), new(740, 640), new(820, 600), new(900, 620), new(960, 560), new(1060, 580), new(1200, 520), new(1200, 1000)))
        {
            // The gradient starts at 520, the cliff's highest corner, so the lower ledges to the
            // left begin part of the way into the darker shade.
            using (var fill = Ink.Vertical(520, 1000, Hex("#E4572E"), Hex("#A63A1E"))) c.DrawPath(cliff, fill);
            c.Save();
            c.ClipPath(cliff, SKClipOperation.Intersect, true);
            for (float y = 560; y < 1000; y += rng.Range(16, 34)) Ink.Line(c, new(700, y), new(1200, y + rng.Range(-10, 10)), Hex("#8C2A12").WithAlpha(160), rng.Range(2, 5));
            for (int i = 0; i < 16; i++)
            {
                float x = rng.Range(720, 1190);
                Ink.Line(c, new(x, 600), new(x + rng.Range(-20, 20), rng.Range(700, 980)), Hex("#6E1E0A"), 2.5f);
            }
            c.Restore();
            Ink.StrokePath(c, cliff, Hex("#4A1408"), 4);
        }
        Scenery.Dunes(c, rng, new SKRect(40, 0, 1200, 1714), 980, Hex("#F2CC8F"), Hex("#D9A05B"), Hex("#8A5A2A"));
        Scenery.Dunes(c, rng, new SKRect(40, 0, 1200, 1714), 1120, Hex("#EDBF7C"), Hex("#C98A45"), Hex("#7A4A1E"));
        Scenery.Stones(c, rng, new SKRect(80, 1120, 1160, 1250), 14, Hex("#C27A4A"), Hex("#3A1F08"), 8, 22);
        // The pack: far ones first, smaller and higher up the dune.
        for (int i = 0; i < Animals.Pack; i++) Animals.Velociraptor(c, i, rng.Fork((ulong)(20 + i)));
        // Each pack member's Fork takes one number from this stream, so changing Animals.Pack
        // reshuffles these stones and the grass below. The footprints use no random numbers and
        // stay where they are.
        Scenery.Stones(c, rng, new SKRect(70, 1380, 1170, 1700), 16, Hex("#C98A5A"), Hex("#3A1F08"), 10, 30);
        Plants.Grass(c, rng, new SKRect(820, 1420, 1180, 1560), 120, Hex("#C9B458"), Hex("#7A5A20"), 30);
        // The trail runs down and to the left, 44 across and 22 down per step, which is the same
        // direction as the (-1, 0.5) each print is turned to. Odd prints sit 18 lower to give a
        // left and right foot: the first three are at (1140, 1250), (1096, 1290) and (1052, 1294).
        for (int i = 0; i < 12; i++) Decor.Footprint(c, new SKPoint(1140 - i * 44, 1250 + i * 22 + (i % 2) * 18), Geo.Norm(new SKPoint(-1, 0.5f)), Hex("#B07840"), Hex("#6A3A12"), 11);
    }

    /// <summary>
    /// A sea view with no ground line across the page: the cliff is painted over the water on the
    /// left, a small flock fills the sky, and the main animal comes last, in front of everything.
    /// </summary>
    public static void Pteranodon(SKCanvas c, Rng rng)
    {
        Scenery.Sky(c, All, Hex("#2E86DE"), Hex("#74B9FF"), Hex("#D6F0FF"));
        Scenery.Sun(c, rng, 1030, 760, 70, Hex("#FFF3B0"), Hex("#FFD23F"), 14);
        Scenery.Cloud(c, rng, 900, 300, 260, Hex("#FFFFFF"), Hex("#6A93B8"));
        Scenery.Cloud(c, rng, 300, 760, 220, Hex("#FFFFFF"), Hex("#6A93B8"));
        Scenery.Cloud(c, rng, 760, 1000, 180, Hex("#FFFFFF"), Hex("#6A93B8"));
        Scenery.Water(c, rng, new SKRect(40, 1150, 1200, 1714), Hex("#3FA7D6"), Hex("#0B4F7C"), Hex("#E3F6FF"));
        // White chalk cliffs with dark bands and a grassy top, dropping into the sea.
        using (var cliff = Geo.Polygon(new(40, 1714), new(40, 820), new(240, 800), new(360, 840), new(420, 960), new(460, 1150), new(520, 1714)))
        {
            using (var fill = Ink.Vertical(800, 1714, Hex("#F4EBD8"), Hex("#C9B99A"))) c.DrawPath(cliff, fill);
            c.Save();
            c.ClipPath(cliff, SKClipOperation.Intersect, true);
            for (float y = 860; y < 1714; y += rng.Range(26, 50)) Ink.Line(c, new(40, y), new(520, y + rng.Range(-14, 14)), Hex("#9C8A6A").WithAlpha(170), rng.Range(3, 7));
            for (int i = 0; i < 18; i++)
            {
                float x = rng.Range(60, 460);
                Ink.Line(c, new(x, rng.Range(840, 1200)), new(x + rng.Range(-20, 20), rng.Range(1250, 1700)), Hex("#6E5E44"), 2.5f);
            }
            c.Restore();
            Ink.StrokePath(c, cliff, Hex("#3A2E1E"), 4);
        }
        // Follows the cliff's top edge, whose corners lie between y 800 and 840 from x 40 to 360.
        // It comes after the cliff's outline, so the blades cover that line.
        Plants.Grass(c, rng, new SKRect(40, 800, 360, 840), 160, Hex("#8FD35E"), Hex("#2F7A25"), 30);
        for (int i = 0; i < 30; i++)
        {
            // Streaks start at x 520, where the cliff's foot ends, so they stay on open water. One
            // that begins near 1180 can run past the frame and is clipped.
            float x = rng.Range(520, 1180), y = rng.Range(1170, 1690);
            Ink.Line(c, new(x, y), new(x + rng.Range(20, 60), y), Hex("#FFFFFF").WithAlpha(200), 3);
        }
        for (int i = 0; i < 6; i++) Critters.Fish(c, rng.Range(600, 1150), rng.Range(1420, 1680), rng.Range(30, 44), Hex("#C0C8D0"), Hex("#1E2A3A"), rng.Chance(0.5f));
        var skin = new Skin(Hex("#D9CBB0"), Hex("#FFF6E0"), Hex("#8A7A5A"), Hex("#2E2418"), Pattern.Spots);
        // The salt comes from the position, 250 + 520 = 770 for the first, and the sums are all
        // different. Moving one flyer changes only its own stream, because Fork still takes a
        // single number. Adding or removing one shifts the flyers after it and the main animal.
        foreach (var (x, y, s, mirror) in new[] { (250f, 520f, 0.14f, false), (470f, 420f, 0.1f, true), (760f, 640f, 0.12f, false), (330f, 1000f, 0.16f, true), (180f, 250f, 0.08f, true), (400f, 190f, 0.06f, false), (1080f, 560f, 0.07f, true) })
            Dinos.Pteranodon(new Figure(c, x, y, s, mirror, rng.Fork((ulong)(x + y))), skin, Hex("#C88B5A"), Hex("#E05A3A"));
        Animals.Pteranodon(c, rng.Fork(9));
    }
}
