using System.Text;

namespace Terralume.Desktop.Text;

/// <summary>A shaped line placed in the bitmap: X is where its pen starts, Baseline is its y from the top.</summary>
internal sealed record PlacedLine(ShapedLine Line, float X, float Baseline);

/// <summary>Whole-pixel bitmap size and where every line goes in it; Render draws exactly this, Measure reports it.</summary>
internal sealed record TextLayout(IReadOnlyList<PlacedLine> Lines, int Width, int Height, float Baseline)
{
    /// <summary>Larger than any GPU texture Raylib can make; a bigger request is a caller bug, not text to draw.</summary>
    public const int MaxSide = 16384;

    public static TextLayout Build(LineShaper shaper, string text, float pixelSize, TextStyle style)
    {
        var region = Scripts.CjkRegionOf(text, style.Language);
        ShapedLine Shape(string line) => shaper.Shape(line, pixelSize, style.Bold, region, style.Language);

        var lines = new List<ShapedLine>();
        foreach (var paragraph in Normalize(text).Split('\n'))
        {
            if (style.MaxWidth is { } maxWidth && maxWidth > 0)
            {
                foreach (var wrapped in LineBreaker.Wrap(paragraph, maxWidth, l => Shape(l).Advance)) lines.Add(Shape(wrapped));
            }
            else lines.Add(Shape(paragraph));
        }

        var contentWidth = lines.Max(l => l.Advance);
        var xs = lines.Select(l => style.Align switch
        {
            TextAlign.Center => (contentWidth - l.Advance) / 2,
            TextAlign.Right => contentWidth - l.Advance,
            _ => 0f,
        }).ToArray();

        // Ink may overhang the pen range (a mark before its base, a slanted glyph); the bitmap grows to hold it.
        float minX = 0, maxX = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            var hasInk = lines[i].Runs.Count > 0;
            minX = Math.Min(minX, xs[i] + (hasInk ? Math.Min(0, lines[i].InkLeft) : 0));
            maxX = Math.Max(maxX, xs[i] + (hasInk ? Math.Max(lines[i].Advance, lines[i].InkRight) : lines[i].Advance));
        }

        // Baselines fall on whole pixels so every line rasterises equally crisp.
        var placed = new List<PlacedLine>(lines.Count);
        var baseline = MathF.Ceiling(lines[0].Ascent);
        for (var i = 0; i < lines.Count; i++)
        {
            if (i > 0) baseline += MathF.Ceiling(lines[i - 1].Descent + lines[i].Ascent);
            placed.Add(new PlacedLine(lines[i], xs[i] - minX, baseline));
        }

        var width = (int)MathF.Ceiling(maxX - minX);
        var height = (int)MathF.Ceiling(baseline + lines[^1].Descent);
        if (width > MaxSide || height > MaxSide)
        {
            throw new ArgumentException($"text would need a {width}x{height} bitmap; the limit is {MaxSide} a side (set MaxWidth?)", nameof(text));
        }
        return new TextLayout(placed, width, height, placed[0].Baseline);
    }

    /// <summary>Line ends become '\n', tabs a space; other control characters have no glyph and are dropped.</summary>
    static string Normalize(string text)
    {
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\r')
            {
                sb.Append('\n');
                if (i + 1 < text.Length && text[i + 1] == '\n') i++;
            }
            else if (c == '\t') sb.Append(' ');
            else if (c == '\n' || !char.IsControl(c)) sb.Append(c);
        }
        return sb.ToString();
    }
}
