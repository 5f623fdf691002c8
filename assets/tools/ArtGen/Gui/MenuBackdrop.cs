/*
 * Paints one full-screen landscape and offers it as a single GuiSprite. Paint works from back to
 * front, so the order of its calls decides what covers what: sky, mountains and water, then the
 * far hills with their trees and animals, the near hills, the large animals, and the foreground
 * plants. GuiSheet runs Paint once per resolution, so the random generator is created inside it
 * and starts afresh each time. Positions are fixed canvas pixels and most do not follow Width or
 * Height.
 */
using SkiaSharp;
using Terralume.ArtGen.Pages;
using static Terralume.ArtGen.Pages.Ink;

namespace Terralume.ArtGen.Gui;

/// <summary>
/// The picture behind the main menu: a lush valley under a smoking volcano, drawn with the book's own scenery,
/// plants and animals. The animals keep to the sides and the middle stays calm, because the buttons sit there.
/// Painted at 1280x720 canvas pixels; the sheet paints it again at twice the size for high resolution.
/// </summary>
static class MenuBackdrop
{
    /// <summary>
    /// Width is also the width of the sheet, which GuiArt packs without gaps, so the picture fills
    /// it exactly.
    /// </summary>
    public const int Width = 1280, Height = 720;
    static readonly SKColor Line = MenuButtons.Line;

    public static GuiSprite Sprite() => new("backdrop", Width, Height, 0, Paint);

    static void Paint(SKCanvas c)
    {
        // One fixed seed per layer: the same picture at both resolutions and on every run.
        var rng = new Rng(0xBAC4D509);
        var all = new SKRect(0, 0, Width, Height);
        // The sky covers the whole canvas first. The sheet is stored without alpha, so no part may
        // be left unpainted.
        Scenery.Sky(c, all, Hex("#4FB0EE"), Hex("#A6DCF7"), Hex("#FFF1C4"));
        // The numbers 1 to 25 are each passed to this generator's Fork once; a new layer needs a
        // number of its own so that it does not share another's seed.
        Scenery.Sun(c, rng.Fork(1), 1100, 120, 52, Hex("#FFD23F"), Hex("#FFB627"));
        Scenery.Cloud(c, rng.Fork(2), 560, 96, 180, Hex("#FFFFFF"), Hex("#7FA7C4"));
        Scenery.Cloud(c, rng.Fork(3), 860, 190, 140, Hex("#FFFFFF"), Hex("#7FA7C4"));
        Scenery.Mountains(c, rng.Fork(4), new SKRect(300, 0, 1280, 0), 410, 190, 5, Hex("#7F9CC9"), Hex("#EEF4FF"), Hex("#4D6A96"));
        Scenery.Volcano(c, rng.Fork(5), 230, 420, 380, 200, Hex("#8A6E5A"), Hex("#FF7B2E"), true);
        Scenery.Water(c, rng.Fork(6), new SKRect(0, 404, Width, 480), Hex("#6CC3D5"), Hex("#3A9BB5"), Hex("#E6FAFF"));
        // Hills returns a disposable object besides drawing; this scene has no use for it and
        // releases it at once.
        Scenery.Hills(c, rng.Fork(7), new SKRect(0, 0, Width, Height), 470, 28, 5, Hex("#9BD770"), Hex("#6DBF4B"), Hex("#3E7A2E")).Dispose();

        var far = rng.Fork(8);
        // The seven trees share one random stream, so an added or reordered draw changes the trees
        // after it. Their base x runs from 420 to 840 in steps of 70, each shifted by up to 20
        // either way.
        for (int i = 0; i < 7; i++) Plants.Conifer(c, far, 420 + i * 70 + far.Range(-20, 20), 486 + far.Range(0, 12), far.Range(90, 140), Hex("#2F6B3A"), Hex("#163320"));
        Dinos.Brachiosaurus(new Figure(c, 1010, 500, 0.22f, true, rng.Fork(9)), new Skin(Hex("#5E8C6A"), Hex("#E6E3B4"), Hex("#34573F"), Hex("#16261B"), Pattern.Bands));
        Plants.Araucaria(c, rng.Fork(10), 1200, 520, 430, Hex("#2E7D32"), Hex("#143D17"));
        Plants.Araucaria(c, rng.Fork(11), 470, 500, 250, Hex("#388E3C"), Hex("#143D17"));

        var sky = rng.Fork(12);
        var reptile = new Skin(Hex("#C9B79A"), Hex("#FFF4DC"), Hex("#7A6A4A"), Hex("#2A2016"), Pattern.Spots);
        // Each animal's seed number is x + y, here 570, 910 and 1160. Two with the same sum would
        // get the same number.
        foreach (var (x, y, s, mirror) in new[] { (420f, 150f, 0.11f, false), (660f, 250f, 0.07f, true), (830f, 330f, 0.05f, false) })
            Dinos.Pteranodon(new Figure(c, x, y, s, mirror, sky.Fork((ulong)(x + y))), reptile, Hex("#D4885A"), Hex("#E8452C"));

        // Painted after the far trees and the Brachiosaurus, so these nearer hills can overlap
        // them.
        Scenery.Hills(c, rng.Fork(13), new SKRect(0, 0, Width, Height), 560, 30, 4, Hex("#7ACB52"), Hex("#4FA83A"), Hex("#2E6B24")).Dispose();
        Plants.Palm(c, rng.Fork(14), 70, 650, 330, 28, Hex("#9C6B3F"), Hex("#4CAF50"), Hex("#244E1E"));
        Plants.Palm(c, rng.Fork(15), 1230, 660, 300, -36, Hex("#8D5B32"), Hex("#43A047"), Hex("#244E1E"));
        Plants.Grass(c, rng.Fork(16), new SKRect(0, 560, Width, 640), 420, Hex("#A8E06A"), Hex("#3E8E2E"), 20);
        Scenery.Stones(c, rng.Fork(17), new SKRect(380, 630, 900, 660), 7, Hex("#B8A88F"), Line, 8, 20);

        Dinos.Stegosaurus(new Figure(c, 120, 680, 0.3f, false, rng.Fork(18)),
            new Skin(Hex("#6E8B3D"), Hex("#E8DFA0"), Hex("#3E5A1E"), Hex("#1F2A0E"), Pattern.Blotches), Hex("#E0533A"), Hex("#FFC145"));
        Dinos.Triceratops(new Figure(c, 1160, 690, 0.3f, true, rng.Fork(19)),
            new Skin(Hex("#C96A2B"), Hex("#F5D7A1"), Hex("#7A3A14"), Hex("#3B1E0C"), Pattern.Stripes), Hex("#3D8FD1"), Hex("#F2C14E"));

        // Comes after the Stegosaurus and Triceratops so that blades can cover their feet. The
        // area runs to y 730, past the canvas, and GuiSheet clips the rest.
        Plants.Grass(c, rng.Fork(20), new SKRect(0, 650, Width, 730), 900, Hex("#8FD35E"), Hex("#2F7A25"), 30);
        Plants.Flowers(c, rng.Fork(21), new SKRect(330, 660, 950, 715), 30, [Hex("#FF6B6B"), Hex("#FFFFFF"), Hex("#C77DFF"), Hex("#FFD93D")], Line);
        // Both fern clumps are placed below the bottom edge at 720, so the clip cuts off whatever
        // falls under it.
        Plants.FernClump(c, rng.Fork(22), 40, 730, 150, Hex("#3C9D3C"), Hex("#1D4D1D"));
        Plants.FernClump(c, rng.Fork(23), 1250, 735, 160, Hex("#4DB24D"), Hex("#1D4D1D"));
        Plants.Horsetails(c, rng.Fork(24), 480, 700, 120, 5, Hex("#7BAF4A"), Hex("#2E4A1A"));
        Plants.Horsetails(c, rng.Fork(25), 800, 705, 110, 5, Hex("#8BBF55"), Hex("#2E4A1A"));
        // The dragonflies take no random generator, so their look depends only on these arguments.
        Critters.Dragonfly(c, 560, 560, 34, Hex("#2E86DE"), Line);
        Critters.Dragonfly(c, 760, 600, 28, Hex("#E8553E"), Line);
    }
}
