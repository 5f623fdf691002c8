/*
 * Holds the book's content as data: the facts, colours, frame style and layout of each page,
 * paired with the Scenes member that paints its picture. Pal turns hex strings into a Palette
 * while the Pages list is being built, which happens once, when the type is initialised; later
 * reads get the same list. Nothing is drawn here, so a wording, colour or layout change is made in
 * the page's entry, while the animal's own position and skin are set in Animals.
 */
using SkiaSharp;
using static Terralume.ArtGen.Pages.Ink;

namespace Terralume.ArtGen.Pages;

/// <summary>The ten pages of the book, in print order.</summary>
static class Book
{
    /// <summary>
    /// Parses the colours with Hex, so the page table can stay in plain strings. The first six are
    /// told apart by position alone, and swapping two still compiles, so keep the order band,
    /// accent, accent2, line, card, text. Whatever follows goes into the letters array in the order
    /// given, and its length may vary: the first page passes eleven strings and gets five letter
    /// colours, the others pass ten and get four. With no extra strings the array would be empty.
    /// </summary>
    static Palette Pal(string band, string accent, string accent2, string line, string card, string text, params string[] letters) =>
        new(Hex(band), Hex(accent), Hex(accent2), Hex(line), Hex(card), Hex(text), letters.Select(Hex).ToArray());

    /// <summary>
    /// Numbers are written by hand and run one ahead of the index, so Pages[0] is page 1; inserting
    /// a page means renumbering those after it. SKRect takes left, top, right, bottom, not a size:
    /// page 1's first rectangle, (110, 96, 1130, 236), is 1020 wide and 140 high. The point after
    /// it is placed relative to it, here at its middle, x = 620, and 56 below its bottom edge. Move
    /// both together. Pages 3, 7 and 10 have that rectangle near the bottom, with the point above
    /// it, and page 4 sets its point left of the middle, at 520.
    /// </summary>
    public static IReadOnlyList<BookPage> Pages { get; } =
    [
        new(1, "Triceratops", "three-horned face",
            [("Length", "about 9 metres, nose to tail"), ("Lived", "68 to 66 million years ago"), ("Food", "plants, snipped with a sharp beak"),
             ("Home", "North America"), ("Wow", "its head could be 2.5 metres long!")],
            Pal("#F4A73B", "#E8553E", "#FFD75E", "#4A2A14", "#FFF8E6", "#3A2616", "#E8553E", "#F28C28", "#3FA34D", "#2E86DE", "#9B59B6"),
            FrameStyle.Scallops, new SKRect(110, 96, 1130, 236), new SKPoint(620, 292), new SKRect(100, 1330, 1010, 1650), Scenes.Triceratops),
        new(2, "Liopleurodon", "smooth-sided teeth",
            [("Length", "about 6 metres"), ("Lived", "about 165 million years ago, in the Jurassic"), ("Food", "fish, squid and other sea reptiles"),
             ("Home", "the seas over Europe"), ("Wow", "not a dinosaur: a sea reptile that breathed air")],
            Pal("#1B6FA8", "#5FD3E6", "#FFFFFF", "#0B2540", "#EFFBFF", "#0B2540", "#18A5C9", "#2BD1B4", "#5B8DEF", "#0FB9E0"),
            FrameStyle.Waves, new SKRect(110, 80, 1130, 210), new SKPoint(620, 262), new SKRect(230, 1300, 1140, 1640), Scenes.Liopleurodon),
        new(3, "Stegosaurus", "roof lizard",
            [("Length", "about 9 metres"), ("Lived", "155 to 150 million years ago"), ("Food", "ferns, mosses and other low plants"),
             ("Home", "North America and Portugal"), ("Wow", "its tail spikes were nearly a metre long")],
            Pal("#6B3FA0", "#FFB238", "#F06292", "#2A1240", "#FFF3E8", "#2A1240", "#8E44AD", "#D63384", "#F0932B", "#6C5CE7"),
            FrameStyle.Zigzag, new SKRect(100, 1500, 1010, 1640), new SKPoint(555, 1450), new SKRect(96, 96, 800, 476), Scenes.Stegosaurus),
        new(4, "Brachiosaurus", "arm lizard",
            [("Length", "about 22 metres"), ("Lived", "154 to 150 million years ago"), ("Food", "leaves from the tops of tall trees"),
             ("Home", "North America"), ("Wow", "its front legs were longer than its back legs")],
            Pal("#3E8E41", "#A5D65A", "#FFE66D", "#173A1C", "#F6FFEE", "#173A1C", "#2E8B57", "#7CB342", "#00897B", "#C0CA33"),
            FrameStyle.Vine, new SKRect(100, 92, 1140, 222), new SKPoint(520, 276), new SKRect(230, 1330, 1140, 1640), Scenes.Brachiosaurus),
        new(5, "Plateosaurus", "flat lizard",
            [("Length", "5 to 10 metres"), ("Lived", "214 to 204 million years ago"), ("Food", "plants, pulled close with clawed hands"),
             ("Home", "Europe, many found in Germany"), ("Wow", "one of the first big dinosaurs, and it walked on two legs")],
            Pal("#A0522D", "#F5C542", "#E07A3F", "#3B1F0E", "#FFF6E0", "#3B1F0E", "#C0392B", "#E67E22", "#D4A017", "#8E5A2B"),
            FrameStyle.Dots, new SKRect(100, 90, 1140, 226), new SKPoint(620, 280), new SKRect(96, 1296, 1000, 1650), Scenes.Plateosaurus),
        new(6, "Diplodocus", "double beam",
            [("Length", "about 25 metres"), ("Lived", "154 to 152 million years ago"), ("Food", "ferns and leaves, raked off with peg-like teeth"),
             ("Home", "North America"), ("Wow", "its whip-like tail was longer than its neck")],
            Pal("#1E3A5F", "#4ECDC4", "#FFD166", "#0D1B2A", "#F1FAF8", "#0D1B2A", "#118AB2", "#06D6A0", "#EF476F", "#FFB703"),
            FrameStyle.Stars, new SKRect(100, 96, 1140, 236), new SKPoint(620, 292), new SKRect(230, 1290, 1140, 1640), Scenes.Diplodocus),
        new(7, "Ankylosaurus", "fused lizard",
            [("Length", "6 to 8 metres"), ("Lived", "68 to 66 million years ago"), ("Food", "low-growing plants"),
             ("Home", "North America"), ("Wow", "it swung a heavy bony club on its tail")],
            Pal("#6D6A5F", "#C9B458", "#9CCC65", "#24231E", "#FAF7EC", "#24231E", "#7A8B2E", "#C49A1A", "#5D7B4F", "#B5651D"),
            FrameStyle.Stones, new SKRect(96, 1510, 1010, 1646), new SKPoint(553, 1460), new SKRect(96, 96, 730, 470), Scenes.Ankylosaurus),
        new(8, "Gigantosaurus", "giant southern lizard",
            [("Length", "about 12 metres"), ("Lived", "about 98 million years ago"), ("Food", "meat: it hunted big plant eaters"),
             ("Home", "South America (Argentina)"), ("Wow", "one of the biggest meat eaters ever, as big as T.\u00A0rex")],
            Pal("#2B1B17", "#F9A825", "#E53935", "#120A08", "#FFF4E2", "#2B1B17", "#D32F2F", "#F57C00", "#FBC02D", "#C62828"),
            FrameStyle.Teeth, new SKRect(100, 92, 1140, 232), new SKPoint(620, 288), new SKRect(230, 1310, 1140, 1640), Scenes.Gigantosaurus),
        new(9, "Velociraptor", "swift thief",
            [("Length", "about 2 metres, much of it tail"), ("Lived", "75 to 71 million years ago"), ("Food", "meat, such as lizards and small dinosaurs"),
             ("Home", "the Gobi desert in Mongolia"), ("Wow", "it had feathers and a big curved claw on each foot")],
            Pal("#C1803E", "#7B3F00", "#F3D17A", "#3A1F08", "#FFF8EA", "#3A1F08", "#B5441B", "#E2711D", "#8C5A2B", "#D99A2B"),
            FrameStyle.Footprints, new SKRect(100, 96, 1140, 236), new SKPoint(620, 290), new SKRect(96, 340, 760, 760), Scenes.Velociraptor),
        new(10, "Pteranodon", "toothless wing",
            [("Wings", "up to about 7 metres, tip to tip"), ("Lived", "86 to 84 million years ago"), ("Food", "fish, scooped from the sea"),
             ("Home", "over the sea in North America"), ("Wow", "a flying reptile, not a dinosaur")],
            Pal("#4FA3E0", "#FFFFFF", "#FF8A65", "#0E2A47", "#F4FAFF", "#0E2A47", "#1565C0", "#00838F", "#EF6C00", "#5E35B1"),
            FrameStyle.Feathers, new SKRect(230, 1500, 1150, 1640), new SKPoint(690, 1448), new SKRect(480, 860, 1140, 1390), Scenes.Pteranodon),
    ];
}
