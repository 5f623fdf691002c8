using Microsoft.Extensions.Logging;
using SkiaSharp;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Text;

/// <summary>
/// Finds the typeface for each grapheme cluster, the app's bundled fonts before the system's. Preference: the UI face, then a face made for the
/// cluster's script (regional CJK, Thai), then the second UI face, then whatever fontconfig offers. Every answer
/// is checked against the face's cmap, because fontconfig hands back its closest match even when that lacks the glyph.
/// </summary>
internal sealed class FontResolver : IDisposable
{
    static readonly string[] UiFamilies = ["Noto Sans", "DejaVu Sans"];
    static readonly string[] ThaiFamilies = ["Noto Sans Thai", "Noto Sans Thai UI"];

    readonly ILogger log;
    readonly BundledFonts bundled;
    readonly SKFontManager manager = SKFontManager.Default;
    readonly Dictionary<(string Family, bool Bold), SKTypeface?> families = new();
    readonly Dictionary<(int CodePoint, bool Bold, CjkRegion Region), SKTypeface?> fallbacks = new();
    // MatchFamily/MatchCharacter return a fresh object per call; one instance per real face keeps runs comparable by reference.
    readonly Dictionary<(string Family, int Weight, SKFontStyleSlant Slant, int Width), SKTypeface> faces = new();
    readonly HashSet<int> reportedMissing = [];

    public FontResolver(ILogger log, BundledFonts bundled)
    {
        this.log = log;
        this.bundled = bundled;
    }

    /// <summary>The face whose metrics set the minimum line height, and which draws anything script-neutral.</summary>
    public SKTypeface Primary(bool bold) =>
        UiFamilies.Select(f => Family(f, bold)).FirstOrDefault(f => f is not null) ?? SKTypeface.Default;

    /// <summary>A face that has a glyph for every code point given, or null when no single face does.</summary>
    public SKTypeface? Resolve(IReadOnlyList<int> codePoints, bool bold, CjkRegion region)
    {
        foreach (var face in Candidates(codePoints[0], bold, region))
        {
            if (Covers(face, codePoints)) return face;
        }
        return null;
    }

    public static bool Covers(SKTypeface face, IReadOnlyList<int> codePoints)
    {
        foreach (var cp in codePoints)
        {
            if (!face.ContainsGlyph(cp)) return false;
        }
        return true;
    }

    /// <summary>Logs a code point no installed font can draw, once per code point for the life of the resolver.</summary>
    public void ReportMissing(int codePoint)
    {
        if (reportedMissing.Add(codePoint)) log.Error($"text: no font has U+{codePoint:X4}; it is left out");
    }

    IEnumerable<SKTypeface> Candidates(int cp, bool bold, CjkRegion region)
    {
        if (Family(UiFamilies[0], bold) is { } ui) yield return ui;

        foreach (var family in ScriptFamilies(cp, region))
        {
            if (Family(family, bold) is { } face) yield return face;
        }

        foreach (var family in UiFamilies.Skip(1))
        {
            if (Family(family, bold) is { } face) yield return face;
        }

        if (Fallback(cp, bold, region) is { } fallback) yield return fallback;
    }

    static IEnumerable<string> ScriptFamilies(int cp, CjkRegion region)
    {
        if (Scripts.IsThai(cp)) return ThaiFamilies;
        if (!Scripts.IsCjk(cp)) return [];
        // Every regional face has Hangul and kana, but the Korean and Japanese faces are the ones drawn for them.
        var preferred = Scripts.IsHangul(cp) ? CjkRegion.Korean : Scripts.IsKana(cp) ? CjkRegion.Japanese : region;
        return [.. CjkFamilies(preferred), .. CjkFamilies(region)];
    }

    // The bundled face of the region first, then the system's; Hong Kong ships none, so its own system face comes
    // before the bundled Traditional one.
    static string[] CjkFamilies(CjkRegion region) => region switch
    {
        CjkRegion.Japanese => ["Noto Sans JP", "Noto Sans CJK JP"],
        CjkRegion.Korean => ["Noto Sans KR", "Noto Sans CJK KR"],
        CjkRegion.Traditional => ["Noto Sans TC", "Noto Sans CJK TC"],
        CjkRegion.HongKong => ["Noto Sans CJK HK", "Noto Sans TC", "Noto Sans CJK TC"],
        _ => ["Noto Sans SC", "Noto Sans CJK SC"],
    };

    static string Bcp47(CjkRegion region) => region switch
    {
        CjkRegion.Japanese => "ja",
        CjkRegion.Korean => "ko",
        CjkRegion.Traditional => "zh-Hant",
        CjkRegion.HongKong => "zh-HK",
        _ => "zh-Hans",
    };

    SKTypeface? Family(string family, bool bold)
    {
        if (families.TryGetValue((family, bold), out var cached)) return cached;
        if (bundled.Face(family, bold) is { } shipped)
        {
            // Never disposed here: the bundle owns it.
            var key = (shipped.FamilyName, shipped.FontWeight, shipped.FontSlant, shipped.FontWidth);
            if (!faces.TryGetValue(key, out var known)) faces[key] = known = shipped;
            return families[(family, bold)] = known;
        }

        var found = manager.MatchFamily(family, bold ? SKFontStyle.Bold : SKFontStyle.Normal);
        // Some font managers substitute a different family instead of returning null.
        if (found is not null && !string.Equals(found.FamilyName, family, StringComparison.OrdinalIgnoreCase))
        {
            found.Dispose();
            found = null;
        }
        return families[(family, bold)] = Intern(found);
    }

    SKTypeface? Fallback(int cp, bool bold, CjkRegion region)
    {
        if (fallbacks.TryGetValue((cp, bold, region), out var cached)) return cached;

        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        var found = manager.MatchCharacter(null, style, [Bcp47(region)], cp);
        return fallbacks[(cp, bold, region)] = Intern(found);
    }

    SKTypeface? Intern(SKTypeface? face)
    {
        if (face is null) return null;
        var key = (face.FamilyName, face.FontWeight, face.FontSlant, face.FontWidth);
        if (faces.TryGetValue(key, out var known))
        {
            if (!ReferenceEquals(known, face)) face.Dispose();
            return known;
        }
        return faces[key] = face;
    }

    public void Dispose()
    {
        // The bundle disposes its own faces; disposing one twice is harmless.
        foreach (var face in faces.Values) face.Dispose();
        faces.Clear();
        families.Clear();
        bundled.Dispose();
        fallbacks.Clear();
    }
}
