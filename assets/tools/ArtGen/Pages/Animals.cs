/*
 * Draws the animals by handing each species' Dinos method a Figure, which carries the canvas,
 * position, scale and random source, and a Skin of four colours with a pattern. Single animals
 * have their numbers written in their own method, so a change there reaches both the page and the
 * measured silhouette. Velociraptor differs: a caller picks one pack member by index, and three
 * parallel tables supply its place, skin and feathers. The caller owns the canvas and the Rng.
 */
using SkiaSharp;
using static Terralume.ArtGen.Pages.Ink;

namespace Terralume.ArtGen.Pages;

/// <summary>
/// Each page's own animal, placed and coloured as its page draws it: the page calls these, and the silhouette
/// measure draws the same figure alone to compare the 3D model with it.
/// </summary>
static class Animals
{
    /// <summary>
    /// The two colours after the skin are separate arguments because a Skin has room for just four
    /// colours and a pattern. Stegosaurus, Ankylosaurus and Pteranodon also pass two, Diplodocus
    /// one.
    /// </summary>
    public static void Triceratops(SKCanvas c, Rng rng) =>
        Dinos.Triceratops(new Figure(c, 190, 1300, 0.84f, false, rng), new Skin(Hex("#C96A2B"), Hex("#F5D7A1"), Hex("#7A3A14"), Hex("#3B1E0C"), Pattern.Stripes), Hex("#3D8FD1"), Hex("#F2C14E"));

    public static void Liopleurodon(SKCanvas c, Rng rng) =>
        Dinos.Liopleurodon(new Figure(c, 330, 760, 0.72f, false, rng), new Skin(Hex("#2F4F6F"), Hex("#E9E4D0"), Hex("#1C3247"), Hex("#0A1824"), Pattern.Spots));

    public static void Stegosaurus(SKCanvas c, Rng rng) =>
        Dinos.Stegosaurus(new Figure(c, 290, 1340, 0.74f, false, rng), new Skin(Hex("#6E8B3D"), Hex("#E8DFA0"), Hex("#3E5A1E"), Hex("#1F2A0E"), Pattern.Blotches), Hex("#E0533A"), Hex("#FFC145"));

    public static void Brachiosaurus(SKCanvas c, Rng rng) =>
        Dinos.Brachiosaurus(new Figure(c, 300, 1300, 0.78f, false, rng), new Skin(Hex("#5E8C6A"), Hex("#E6E3B4"), Hex("#34573F"), Hex("#16261B"), Pattern.Bands));

    public static void Plateosaurus(SKCanvas c, Rng rng) =>
        Dinos.Plateosaurus(new Figure(c, 340, 1280, 0.78f, false, rng), new Skin(Hex("#4F8A5B"), Hex("#F1E4A8"), Hex("#2C5234"), Hex("#15261A"), Pattern.Spots));

    public static void Diplodocus(SKCanvas c, Rng rng) =>
        Dinos.Diplodocus(new Figure(c, 470, 1160, 0.6f, false, rng), new Skin(Hex("#7A62A0"), Hex("#EFE4D2"), Hex("#46346A"), Hex("#1E1430"), Pattern.Stripes), Hex("#F2C14E"));

    public static void Ankylosaurus(SKCanvas c, Rng rng) =>
        Dinos.Ankylosaurus(new Figure(c, 355, 1390, 0.78f, false, rng), new Skin(Hex("#8A6B3E"), Hex("#E3D2A4"), Hex("#5A4220"), Hex("#2A1E0E"), Pattern.Spots), Hex("#B8A27A"), Hex("#F2E6C8"));

    public static void Gigantosaurus(SKCanvas c, Rng rng) =>
        Dinos.Gigantosaurus(new Figure(c, 420, 1290, 0.69f, false, rng), new Skin(Hex("#7D8450"), Hex("#EADFB0"), Hex("#3B3F1E"), Hex("#1A1A0A"), Pattern.Stripes));

    public static void Pteranodon(SKCanvas c, Rng rng) =>
        Dinos.Pteranodon(new Figure(c, 640, 620, 0.9f, false, rng), new Skin(Hex("#C9B79A"), Hex("#FFF4DC"), Hex("#7A6A4A"), Hex("#2A2016"), Pattern.Spots), Hex("#D4885A"), Hex("#E8452C"));

    /// <summary>
    /// Indexed by pack member together with RaptorFeathers and PackPlaces, so entry 2 of each
    /// describes the same animal; add, remove or reorder entries in all three at once.
    /// </summary>
    static readonly Skin[] RaptorSkins =
    [
        new(Hex("#8C3B1E"), Hex("#F0D3A0"), Hex("#4A1A08"), Hex("#2A1006"), Pattern.Feathers),
        new(Hex("#6B5A2E"), Hex("#EADBB0"), Hex("#3A2E12"), Hex("#241A06"), Pattern.Feathers),
        new(Hex("#A3501C"), Hex("#F4D9A8"), Hex("#5A2506"), Hex("#2E1404"), Pattern.Feathers),
        new(Hex("#5A3A24"), Hex("#E6CFA6"), Hex("#2E1A0C"), Hex("#1E1008"), Pattern.Feathers),
    ];
    static readonly SKColor[] RaptorFeathers = [Hex("#2F6FD0"), Hex("#E03A2F"), Hex("#1FA05A"), Hex("#F2B52B")];
    // The pack, far ones first: smaller and higher up the dune. The last is the nearest and largest.
    static readonly (float X, float Y, float Scale, float Stride)[] PackPlaces = [(660f, 1070f, 0.42f, 0.6f), (130f, 1130f, 0.5f, -0.4f), (480f, 1370f, 0.62f, 0.9f), (160f, 1640f, 0.76f, -0.7f)];

    /// <summary>
    /// Taken from the places table, so a loop up to it follows a change in the pack's size,
    /// provided the skins and feathers grow too.
    /// </summary>
    public static int Pack => PackPlaces.Length;

    /// <summary>
    /// Draws one member, from 0 to Pack - 1; another index throws. Call in rising order when
    /// drawing the whole pack, so nearer animals cover farther ones. Member 3, for example, stands
    /// at (160, 1640) at scale 0.76 with stride -0.7.
    /// </summary>
    public static void Velociraptor(SKCanvas c, int member, Rng rng)
    {
        var (x, y, s, stride) = PackPlaces[member];
        Dinos.Velociraptor(new Figure(c, x, y, s, false, rng), RaptorSkins[member], RaptorFeathers[member], stride);
    }
}
