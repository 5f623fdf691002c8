using Raylib_cs;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// Parts of a picture to draw as a few rectangles that do not overlap, each pixel once: the pixels a set of
/// rectangles covers, or the tiles of an area that hold something.
/// </summary>
static class PixelBoxes
{
    /// <summary>The union of <paramref name="rects"/>, each grown by <paramref name="margin"/> to whole pixels and clipped to the picture.</summary>
    public static List<Rectangle> Union(IEnumerable<Rectangle> rects, int width, int height, int margin)
    {
        var boxes = new List<(int X0, int Y0, int X1, int Y1)>();
        foreach (var r in rects)
        {
            int x0 = Math.Max(0, (int)MathF.Floor(r.X) - margin), y0 = Math.Max(0, (int)MathF.Floor(r.Y) - margin);
            int x1 = Math.Min(width, (int)MathF.Ceiling(r.X + r.Width) + margin), y1 = Math.Min(height, (int)MathF.Ceiling(r.Y + r.Height) + margin);
            if (x1 > x0 && y1 > y0) boxes.Add((x0, y0, x1, y1));
        }
        var result = new List<Rectangle>();
        if (boxes.Count == 0) return result;
        // The rectangles' edges cut the picture into a grid; a cell is in the union when a rectangle holds it.
        int[] xs = [.. boxes.SelectMany(b => new[] { b.X0, b.X1 }).Distinct().Order()];
        int[] ys = [.. boxes.SelectMany(b => new[] { b.Y0, b.Y1 }).Distinct().Order()];
        // Each row of cells gives runs across; a run that continues the one above with the same ends grows it downwards.
        var open = new Dictionary<(int X0, int X1), (int Y0, int Index)>();
        for (int row = 0; row + 1 < ys.Length; row++)
        {
            int y0 = ys[row], y1 = ys[row + 1];
            var runs = new List<(int X0, int X1)>();
            for (int col = 0; col + 1 < xs.Length; col++)
            {
                int x0 = xs[col], x1 = xs[col + 1];
                if (!boxes.Any(b => b.X0 <= x0 && x1 <= b.X1 && b.Y0 <= y0 && y1 <= b.Y1)) continue;
                if (runs.Count > 0 && runs[^1].X1 == x0) runs[^1] = (runs[^1].X0, x1);
                else runs.Add((x0, x1));
            }
            var next = new Dictionary<(int X0, int X1), (int Y0, int Index)>();
            foreach (var run in runs)
            {
                if (open.Remove(run, out var above))
                {
                    result[above.Index] = new Rectangle(run.X0, above.Y0, run.X1 - run.X0, y1 - above.Y0);
                    next[run] = above;
                }
                else
                {
                    next[run] = (y0, result.Count);
                    result.Add(new Rectangle(run.X0, y0, run.X1 - run.X0, y1 - y0));
                }
            }
            open = next;
        }
        return result;
    }

    /// <summary>
    /// The tiles of <paramref name="area"/> (whole pixels; <paramref name="tile"/> pixels a side, the last of each row
    /// and column cut to the area) for which <paramref name="any"/>(x0, x1, y0, y1) holds, as rectangles: each row's
    /// neighbouring tiles joined into runs, and a run with the same ends as one in the row above joined to it.
    /// </summary>
    public static List<Rectangle> Tiles(Rectangle area, int tile, Func<int, int, int, int, bool> any)
    {
        var result = new List<Rectangle>();
        int x0 = (int)area.X, y0 = (int)area.Y, x1 = (int)(area.X + area.Width), y1 = (int)(area.Y + area.Height);
        var open = new Dictionary<(int X0, int X1), int>();
        for (int ty = y0; ty < y1; ty += tile)
        {
            int tyEnd = Math.Min(y1, ty + tile);
            var next = new Dictionary<(int X0, int X1), int>();
            int runStart = -1;
            // One step past the last tile, which closes a run reaching the area's right edge.
            for (int tx = x0; tx < x1 + tile; tx += tile)
            {
                bool hit = tx < x1 && any(tx, Math.Min(x1, tx + tile), ty, tyEnd);
                if (hit && runStart < 0) runStart = tx;
                if (hit || runStart < 0) continue;
                var run = (runStart, Math.Min(x1, tx));
                runStart = -1;
                if (open.Remove(run, out int index))
                {
                    var above = result[index];
                    result[index] = new Rectangle(above.X, above.Y, above.Width, tyEnd - above.Y);
                    next[run] = index;
                }
                else
                {
                    next[run] = result.Count;
                    result.Add(new Rectangle(run.Item1, ty, run.Item2 - run.Item1, tyEnd - ty));
                }
            }
            open = next;
        }
        return result;
    }
}
