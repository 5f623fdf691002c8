using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Buffer = HarfBuzzSharp.Buffer;

namespace Terralume.Desktop.Text;

/// <summary>A stretch of one line that one typeface draws.</summary>
internal sealed record FontRun(string Text, SKTypeface Typeface)
{
    public string Family => Typeface.FamilyName;
}

/// <summary>Shaped glyphs of one run; positions are on the line's baseline, x from the line's start.</summary>
internal sealed record GlyphRun(SKTypeface Typeface, float Size, bool Embolden, ushort[] Glyphs, SKPoint[] Positions);

/// <summary>
/// One shaped line. Ascent and Descent are distances from the baseline (both positive) covering every face's
/// metrics and all ink; InkLeft/InkRight bound the ink horizontally and may lie outside 0..Advance.
/// </summary>
internal sealed record ShapedLine(string Text, IReadOnlyList<GlyphRun> Runs, float Advance, float Ascent, float Descent,
    float InkLeft, float InkRight);

/// <summary>Splits a line into single-typeface runs and shapes each with HarfBuzz.</summary>
internal sealed class LineShaper : IDisposable
{
    readonly FontResolver fonts;
    readonly Dictionary<SKTypeface, SKShaper> shapers = new(ReferenceEqualityComparer.Instance);

    public LineShaper(FontResolver fonts) => this.fonts = fonts;

    public FontResolver Fonts => fonts;

    /// <summary>
    /// Runs of whole grapheme clusters, so a base and its marks always share a face. Clusters no face can
    /// draw are left out (and logged), never handed to a face that would draw .notdef.
    /// </summary>
    public List<FontRun> Itemize(string line, bool bold, CjkRegion region)
    {
        var runs = new List<FontRun>();
        var text = new StringBuilder();
        var codePoints = new List<int>();
        SKTypeface? current = null;

        void Append(SKTypeface face, string cluster)
        {
            if (current is not null && !ReferenceEquals(face, current) && text.Length > 0)
            {
                runs.Add(new FontRun(text.ToString(), current));
                text.Clear();
            }
            current = face;
            text.Append(cluster);
        }

        var clusters = StringInfo.GetTextElementEnumerator(line);
        while (clusters.MoveNext())
        {
            var cluster = clusters.GetTextElement();
            codePoints.Clear();
            foreach (var rune in cluster.EnumerateRunes())
            {
                if (!Scripts.IsIgnorable(rune.Value)) codePoints.Add(rune.Value);
            }

            if (codePoints.Count == 0)
            {
                Append(current ?? fonts.Primary(bold), cluster);
                continue;
            }
            // Keeps "。" or ", " inside the CJK or Thai run they sit in rather than breaking shaping context.
            if (current is not null && codePoints.TrueForAll(Scripts.IsNeutral) && FontResolver.Covers(current, codePoints))
            {
                Append(current, cluster);
                continue;
            }
            if (fonts.Resolve(codePoints, bold, region) is { } face)
            {
                Append(face, cluster);
                continue;
            }
            // No one face has the whole cluster: keep the code points some face has, leave out the rest.
            foreach (var cp in codePoints)
            {
                if (fonts.Resolve([cp], bold, region) is { } single) Append(single, char.ConvertFromUtf32(cp));
                else fonts.ReportMissing(cp);
            }
        }

        if (current is not null && text.Length > 0) runs.Add(new FontRun(text.ToString(), current));
        return runs;
    }

    public ShapedLine Shape(string line, float size, bool bold, CjkRegion region, string? language)
    {
        using var primary = CreateFont(fonts.Primary(bold), size, bold);
        var ascent = -primary.Metrics.Ascent;
        var descent = primary.Metrics.Descent;
        float x = 0, inkLeft = float.PositiveInfinity, inkRight = float.NegativeInfinity;
        var glyphRuns = new List<GlyphRun>();

        foreach (var run in Itemize(line, bold, region))
        {
            using var font = CreateFont(run.Typeface, size, bold);
            ascent = Math.Max(ascent, -font.Metrics.Ascent);
            descent = Math.Max(descent, font.Metrics.Descent);

            using var buffer = new Buffer();
            buffer.AddUtf16(run.Text);
            if (!string.IsNullOrWhiteSpace(language)) buffer.Language = new Language(language);
            buffer.GuessSegmentProperties();
            var shaped = Shaper(run.Typeface).Shape(buffer, x, 0, font);

            var glyphs = new List<ushort>(shaped.Codepoints.Length);
            var positions = new List<SKPoint>(shaped.Codepoints.Length);
            for (var i = 0; i < shaped.Codepoints.Length; i++)
            {
                // Coverage was checked per cluster, so .notdef should not appear; if it does, it is not drawn.
                if (shaped.Codepoints[i] == 0) continue;
                glyphs.Add((ushort)shaped.Codepoints[i]);
                positions.Add(shaped.Points[i]);
            }

            var bounds = new SKRect[glyphs.Count];
            font.GetGlyphWidths(glyphs.ToArray(), new float[glyphs.Count], bounds, null);
            for (var i = 0; i < bounds.Length; i++)
            {
                if (bounds[i].IsEmpty) continue;
                var ink = bounds[i];
                ink.Offset(positions[i]);
                inkLeft = Math.Min(inkLeft, ink.Left);
                inkRight = Math.Max(inkRight, ink.Right);
                ascent = Math.Max(ascent, -ink.Top);
                descent = Math.Max(descent, ink.Bottom);
            }

            if (glyphs.Count > 0)
            {
                glyphRuns.Add(new GlyphRun(run.Typeface, size, font.Embolden, glyphs.ToArray(), positions.ToArray()));
            }
            x += shaped.Width;
        }

        if (inkLeft > inkRight) inkLeft = inkRight = 0;
        return new ShapedLine(line, glyphRuns, x, ascent, descent, inkLeft, inkRight);
    }

    /// <summary>The font every measurement and draw uses, so what was measured is what gets drawn.</summary>
    public static SKFont CreateFont(SKTypeface face, float size, bool bold) => new(face, size)
    {
        Subpixel = true,
        Edging = SKFontEdging.Antialias,
        Hinting = SKFontHinting.Slight,
        // A family without a bold face (or a fallback matched at regular weight) is thickened instead.
        Embolden = bold && face.FontWeight < (int)SKFontStyleWeight.SemiBold,
    };

    SKShaper Shaper(SKTypeface face)
    {
        if (!shapers.TryGetValue(face, out var shaper)) shapers[face] = shaper = new SKShaper(face);
        return shaper;
    }

    public void Dispose()
    {
        foreach (var shaper in shapers.Values) shaper.Dispose();
        shapers.Clear();
    }
}
