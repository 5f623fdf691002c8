using System.Globalization;
using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Buffer = HarfBuzzSharp.Buffer;

namespace Terralume.ArtGen.Gui;

/// <summary>
/// Words for the art, shaped with HarfBuzz (Thai vowels and tone marks stack, Latin kerns, Greek accents sit on their
/// letters) and turned into outlines. Outlines scale to the double-resolution sheet as sharply as the shapes around
/// them, and can be stroked for the picture-book edge. Each grapheme cluster is drawn by the first face in the
/// language's list that has all of its code points; a cluster no face has stops the tool rather than painting a box.
/// </summary>
sealed class PaintedText : IDisposable
{
    const float Measure = 100f;

    readonly Dictionary<string, SKTypeface> _faces = new(StringComparer.Ordinal);
    readonly Dictionary<SKTypeface, SKShaper> _shapers = new(ReferenceEqualityComparer.Instance);

    /// <summary>The bold faces for a language, best first. The regional CJK faces draw the same Han character differently.</summary>
    static string[] Families(string lang) => lang switch
    {
        "ja" => ["Noto Sans CJK JP", "Noto Sans"],
        "ko" => ["Noto Sans CJK KR", "Noto Sans"],
        "zh-Hant" => ["Noto Sans CJK TC", "Noto Sans"],
        "zh-Hans" => ["Noto Sans CJK SC", "Noto Sans"],
        "th" => ["Noto Sans Thai", "Noto Sans"],
        _ => ["Noto Sans", "DejaVu Sans"],
    };

    /// <summary>
    /// The text laid out in one or two lines at the largest size up to <paramref name="maxSize"/> that fits
    /// <paramref name="box"/>, centred on it by its ink. Two lines are taken only when they let the words be clearly bigger.
    /// </summary>
    public SKPath Fit(string text, string lang, SKRect box, float maxSize, float minSize, out float size)
    {
        var candidates = Layouts(text).Select(lines =>
        {
            var block = Block(lines, lang);
            var b = block.TightBounds;
            return (Block: block, Lines: lines.Length, Wide: b.Width, Size: Math.Min(maxSize, Measure * Math.Min(box.Width / b.Width, box.Height / b.Height)));
        }).ToList();
        // One line reads more easily; a second must make the words clearly bigger to be chosen. Between splits that
        // give the same size, the most even one wins ("Hol dir / das Buch", not "Hol / dir das Buch").
        var best = candidates
            .OrderByDescending(c => MathF.Round(c.Lines == 1 ? c.Size * 1.12f : c.Size, 1))
            .ThenBy(c => c.Wide)
            .First();
        foreach (var c in candidates) if (c.Block != best.Block) c.Block.Dispose();
        size = best.Size;
        if (size < minSize)
            throw new InvalidOperationException($"artgen: \"{text}\" ({lang}) does not fit {box.Width}x{box.Height} at {minSize} px or more");
        var path = best.Block;
        path.Transform(SKMatrix.CreateScale(size / Measure, size / Measure));
        var ink = path.TightBounds;
        path.Transform(SKMatrix.CreateTranslation(box.MidX - ink.MidX, box.MidY - ink.MidY));
        return path;
    }

    /// <summary>The words on one line, and split in two at each space (scripts written without spaces stay whole).</summary>
    static IEnumerable<string[]> Layouts(string text)
    {
        yield return [text];
        for (int i = text.IndexOf(' '); i > 0; i = text.IndexOf(' ', i + 1))
            yield return [text[..i], text[(i + 1)..]];
    }

    /// <summary>Lines at the measuring size, each centred on x = 0, baselines 1.15 sizes apart.</summary>
    SKPath Block(string[] lines, string lang)
    {
        var block = new SKPath();
        for (int i = 0; i < lines.Length; i++)
        {
            using var line = Line(lines[i], lang, Measure, out var advance);
            line.Transform(SKMatrix.CreateTranslation(-advance / 2, i * Measure * 1.15f));
            block.AddPath(line);
        }
        return block;
    }

    /// <summary>One line of outlines, baseline at y = 0 from x = 0.</summary>
    public SKPath Line(string text, string lang, float size, out float advance)
    {
        var path = new SKPath();
        float x = 0;
        foreach (var (run, face) in Runs(text, lang))
        {
            using var font = new SKFont(face, size) { Subpixel = true, Hinting = SKFontHinting.None, Edging = SKFontEdging.Antialias };
            using var buffer = new Buffer();
            buffer.AddUtf16(run);
            buffer.Language = new Language(lang);
            buffer.GuessSegmentProperties();
            var shaped = Shaper(face).Shape(buffer, x, 0, font);
            for (int i = 0; i < shaped.Codepoints.Length; i++)
            {
                if (shaped.Codepoints[i] == 0) throw new InvalidOperationException($"artgen: {face.FamilyName} shaped .notdef in \"{text}\"");
                using var glyph = font.GetGlyphPath((ushort)shaped.Codepoints[i]);
                if (glyph is null) continue;   // a space
                glyph.Transform(SKMatrix.CreateTranslation(shaped.Points[i].X, shaped.Points[i].Y));
                path.AddPath(glyph);
            }
            x += shaped.Width;
        }
        advance = x;
        return path;
    }

    /// <summary>Stretches of whole grapheme clusters that one face draws, so a letter and its marks share a face.</summary>
    IEnumerable<(string Text, SKTypeface Face)> Runs(string text, string lang)
    {
        var faces = Families(lang).Select(Face).ToArray();
        var run = new System.Text.StringBuilder();
        SKTypeface? current = null;
        var clusters = StringInfo.GetTextElementEnumerator(text);
        while (clusters.MoveNext())
        {
            var cluster = clusters.GetTextElement();
            var points = cluster.EnumerateRunes().Select(r => r.Value).ToArray();
            // A space stays with the run it sits in, so shaping context is not broken around it.
            var face = current is not null && current.ContainsGlyphs(points) ? current : faces.FirstOrDefault(f => f.ContainsGlyphs(points))
                ?? throw new InvalidOperationException($"artgen: no installed face has \"{cluster}\" of \"{text}\"; see src/Terralume.Desktop/Text/FONTS.md");
            if (current is not null && !ReferenceEquals(face, current))
            {
                yield return (run.ToString(), current);
                run.Clear();
            }
            current = face;
            run.Append(cluster);
        }
        if (current is not null) yield return (run.ToString(), current);
    }

    SKTypeface Face(string family)
    {
        if (_faces.TryGetValue(family, out var known)) return known;
        var face = SKFontManager.Default.MatchFamily(family, SKFontStyle.Bold);
        // Font managers substitute a near family rather than fail; art drawn in a substitute would change from machine to machine.
        if (face is null || !string.Equals(face.FamilyName, family, StringComparison.OrdinalIgnoreCase) || face.FontWeight < (int)SKFontStyleWeight.Bold)
            throw new InvalidOperationException($"artgen: the bold face of \"{family}\" is not installed; see src/Terralume.Desktop/Text/FONTS.md");
        return _faces[family] = face;
    }

    SKShaper Shaper(SKTypeface face)
    {
        if (!_shapers.TryGetValue(face, out var shaper)) _shapers[face] = shaper = new SKShaper(face);
        return shaper;
    }

    public void Dispose()
    {
        foreach (var s in _shapers.Values) s.Dispose();
        foreach (var f in _faces.Values) f.Dispose();
    }
}

static class TypefaceExtensions
{
    public static bool ContainsGlyphs(this SKTypeface face, int[] codePoints) => codePoints.All(face.ContainsGlyph);
}
