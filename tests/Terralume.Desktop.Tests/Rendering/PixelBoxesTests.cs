/*
 * Checks the two ways PixelBoxes turns an area into boxes: Union, from a list of rectangles, and
 * Tiles, from a question about which parts are dark. Both theories count how often each pixel is
 * covered by the returned boxes and compare that with a plain pixel-by-pixel answer. Counting
 * shows gaps, overlaps and overfill alike, whichever way the boxes happen to be split.
 */
using Raylib_cs;
using Terralume.Desktop.Rendering;

namespace Terralume.Desktop.Tests.Rendering;

/// <summary>
/// The widgets' kept picture and the shadows are laid through these boxes: every pixel the widgets touch, or every
/// tile a shadow darkens, exactly once, and no other.
/// </summary>
public sealed class PixelBoxesTests
{
    const int W = 64, H = 40;

    /// <summary>
    /// The last value is the margin in pixels. In the margin case the first two rectangles grow to
    /// columns 3 to 10 and 11 to 18, so they come to touch without sharing a pixel.
    /// </summary>
    public static TheoryData<string, Rectangle[], int> Cases => new()
    {
        { "apart", [new(2, 2, 10, 6), new(30, 20, 8, 8)], 0 },
        // A round button's box overlapping a wide hint panel: an L, which one bounding box would overfill.
        { "an L", [new(2, 10, 14, 24), new(0, 30, 50, 8)], 0 },
        { "one inside another", [new(5, 5, 30, 20), new(10, 8, 4, 4)], 0 },
        { "the same twice", [new(5, 5, 8, 8), new(5, 5, 8, 8)], 0 },
        { "edge to edge", [new(0, 0, 10, 10), new(10, 0, 10, 10), new(0, 10, 20, 5)], 0 },
        { "a chain and a cross", [new(0, 0, 12, 4), new(8, 2, 4, 20), new(4, 18, 30, 3), new(20, 5, 3, 30), new(10, 12, 30, 3)], 0 },
        { "off the picture's edges", [new(-5, -5, 12, 12), new(58, 30, 20, 20)], 0 },
        { "between pixels", [new(3.4f, 2.6f, 5.2f, 4.1f), new(7.9f, 5.5f, 0.3f, 9.9f)], 0 },
        { "grown by a margin", [new(4, 4, 6, 6), new(12, 4, 6, 6), new(30, 30, 2, 2)], 1 },
        { "nothing on the picture", [new(100, 100, 5, 5), new(3, 3, 0, 5)], 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_boxes_cover_each_pixel_of_the_rectangles_once_and_nothing_else(string name, Rectangle[] rects, int margin)
    {
        // The expected picture, worked out without PixelBoxes. A partly touched pixel counts
        // whole: the rectangle at 3.4, 2.6 sized 5.2 by 4.1 marks columns 3 to 8 and rows 2 to 6.
        // Empty rectangles mark nothing, even with a margin.
        var wanted = new bool[W, H];
        foreach (var r in rects)
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                    // A pixel is touched when the rectangle, grown by the margin, reaches into it.
                    if (x + 1 > r.X - margin && x < r.X + r.Width + margin && y + 1 > r.Y - margin && y < r.Y + r.Height + margin
                        && r.Width > 0 && r.Height > 0)
                        wanted[x, y] = true;

        var boxes = PixelBoxes.Union(rects, W, H, margin);
        var covered = new int[W, H];
        foreach (var b in boxes)
        {
            // Whole-pixel boxes make the integer casts below exact, so the loops visit just the
            // pixels a box covers.
            Assert.True(b.X == MathF.Floor(b.X) && b.Y == MathF.Floor(b.Y) && b.Width == MathF.Floor(b.Width) && b.Height == MathF.Floor(b.Height),
                $"{name}: a box off whole pixels: {b.X},{b.Y} {b.Width}x{b.Height}");
            for (int y = (int)b.Y; y < b.Y + b.Height; y++)
                for (int x = (int)b.X; x < b.X + b.Width; x++)
                {
                    // Checked before the count, since an index off the picture would throw without
                    // naming the case.
                    Assert.True(x is >= 0 and < W && y is >= 0 and < H, $"{name}: a box reaches off the picture at {x},{y}");
                    covered[x, y]++;
                }
        }
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                Assert.True(covered[x, y] == (wanted[x, y] ? 1 : 0), $"{name}: pixel {x},{y} covered {covered[x, y]} times, wanted {(wanted[x, y] ? 1 : 0)}");
    }

    [Fact]
    public void An_L_takes_two_boxes_not_its_bounding_box()
    {
        var boxes = PixelBoxes.Union([new Rectangle(0, 0, 10, 30), new Rectangle(0, 20, 60, 10)], W, H, 0);
        // The second rectangle shares a 10 by 10 corner with the first and adds only 50 by 10, so
        // the area is 800; the bounding box would be 1800.
        Assert.Equal(10 * 30 + 50 * 10, boxes.Sum(b => b.Width * b.Height));
        // The exact split is left open up to three boxes, as the area above already rules out
        // overlap and overfill.
        Assert.True(boxes.Count <= 3, $"{boxes.Count} boxes for an L");
    }

    /// <summary>
    /// Each case gives the area and its dark pixels, in picture coordinates. Tiles are counted from
    /// the area's corner: with tiles of 8, the 21 by 19 area at 2, 1 has its last column at x 18 to
    /// 22 and its last row at y 17 to 19.
    /// </summary>
    public static TheoryData<string, Rectangle, (int X, int Y)[]> Shadows => new()
    {
        { "nothing dark", new(0, 0, 40, 24), [] },
        { "one pixel", new(3, 2, 30, 20), [(17, 9)] },
        // The area is no whole number of tiles across or down: dark pixels in its cut last column and row count.
        { "at the cut right and bottom edges", new(2, 1, 21, 19), [(22, 19), (22, 3), (5, 19)] },
        { "a diagonal", new(0, 0, 48, 40), [.. Enumerable.Range(0, 40).Select(i => (i, i))] },
        { "a block across tiles", new(0, 0, 48, 40), [.. Enumerable.Range(0, 300).Select(i => (5 + i % 20, 6 + i / 20))] },
    };

    [Theory]
    [MemberData(nameof(Shadows))]
    public void The_tiles_laid_hold_every_dark_pixel_once_and_no_clear_tile(string name, Rectangle area, (int X, int Y)[] dark)
    {
        const int Tile = 8;
        var isDark = new HashSet<(int, int)>(dark);
        // Upper bounds are exclusive, so neighbouring tiles never claim the same pixel. The single
        // dark pixel 17, 9 belongs to the tile spanning x 11 to 18 and y 2 to 9, asked for as
        // Any(11, 19, 2, 10).
        bool Any(int x0, int x1, int y0, int y1) => isDark.Any(p => p.Item1 >= x0 && p.Item1 < x1 && p.Item2 >= y0 && p.Item2 < y1);
        var boxes = PixelBoxes.Tiles(area, Tile, Any);
        var covered = new Dictionary<(int, int), int>();
        foreach (var b in boxes)
        {
            Assert.True(b.X >= area.X && b.Y >= area.Y && b.X + b.Width <= area.X + area.Width && b.Y + b.Height <= area.Y + area.Height,
                $"{name}: {b.X},{b.Y} {b.Width}x{b.Height} reaches out of the area");
            for (int y = (int)b.Y; y < b.Y + b.Height; y++)
                for (int x = (int)b.X; x < b.X + b.Width; x++)
                    covered[(x, y)] = covered.GetValueOrDefault((x, y)) + 1;
        }
        // Only laid pixels have an entry here, so this finds overlaps; the next check finds dark
        // pixels left out.
        Assert.All(covered, c => Assert.True(c.Value == 1, $"{name}: pixel {c.Key} laid {c.Value} times"));
        Assert.All(dark, p => Assert.True(covered.ContainsKey(p), $"{name}: dark pixel {p} not laid"));
        // Every tile laid holds a dark pixel: the clear ones are left out.
        for (int ty = (int)area.Y; ty < area.Y + area.Height; ty += Tile)
            for (int tx = (int)area.X; tx < area.X + area.Width; tx += Tile)
                if (covered.ContainsKey((tx, ty)))
                    Assert.True(Any(tx, tx + Tile, ty, ty + Tile), $"{name}: the clear tile at {tx},{ty} is laid");
    }
}
