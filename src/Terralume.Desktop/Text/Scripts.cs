using System.Globalization;
using System.Text;

namespace Terralume.Desktop.Text;

/// <summary>The few script facts font choice and line breaking need; block ranges are enough for that.</summary>
internal static class Scripts
{
    public static bool IsThai(int cp) => cp is >= 0x0E00 and <= 0x0E7F;

    public static bool IsHangul(int cp) => cp is >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F
        or >= 0xA960 and <= 0xA97F or >= 0xAC00 and <= 0xD7FF;

    public static bool IsKana(int cp) => cp is >= 0x3040 and <= 0x30FF or >= 0x31F0 and <= 0x31FF
        or >= 0xFF66 and <= 0xFF9F or >= 0x1B000 and <= 0x1B16F;

    public static bool IsHan(int cp) => cp is >= 0x2E80 and <= 0x2FDF or >= 0x3400 and <= 0x4DBF
        or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>CJK punctuation, fullwidth forms, enclosed and compatibility CJK: drawn with the CJK face.</summary>
    static bool IsCjkSymbol(int cp) => cp is >= 0x3000 and <= 0x303F or >= 0x3200 and <= 0x33FF
        or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF;

    public static bool IsCjk(int cp) => IsHan(cp) || IsKana(cp) || IsHangul(cp) || IsCjkSymbol(cp);

    /// <summary>Scripts written without spaces between words, where a line may break between any two clusters.</summary>
    public static bool BreaksAnywhere(int cp) => IsHan(cp) || IsKana(cp) || IsCjkSymbol(cp) || IsThai(cp)
        || cp is >= 0x0E80 and <= 0x0EFF // Lao
        or >= 0x1000 and <= 0x109F // Myanmar
        or >= 0x1780 and <= 0x17FF; // Khmer

    /// <summary>Format characters (ZWJ, ZWNJ, BOM...) and variation selectors: HarfBuzz hides them, no font needs to draw them.</summary>
    public static bool IsIgnorable(int cp) =>
        cp is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF
        || Rune.GetUnicodeCategory(new Rune(cp)) == UnicodeCategory.Format;

    /// <summary>Spaces and punctuation belong to no script: they stay in the run around them when its face has them.</summary>
    public static bool IsNeutral(int cp)
    {
        var rune = new Rune(cp);
        return Rune.IsWhiteSpace(rune) || Rune.IsPunctuation(rune);
    }

    /// <summary>
    /// The CJK region the text is in: an explicit language wins, else kana means Japanese, Hangul Korean,
    /// and plain Han is taken as Simplified Chinese.
    /// </summary>
    public static CjkRegion CjkRegionOf(string text, string? language)
    {
        if (!string.IsNullOrWhiteSpace(language))
        {
            var tag = language.Trim().ToLowerInvariant().Replace('_', '-');
            if (tag.StartsWith("ja")) return CjkRegion.Japanese;
            if (tag.StartsWith("ko")) return CjkRegion.Korean;
            if (tag.StartsWith("zh") || tag.StartsWith("yue"))
            {
                if (tag.Contains("-hk") || tag.StartsWith("yue")) return CjkRegion.HongKong;
                if (tag.Contains("-hant") || tag.Contains("-tw") || tag.Contains("-mo")) return CjkRegion.Traditional;
                return CjkRegion.Simplified;
            }
        }

        foreach (var rune in text.EnumerateRunes())
        {
            if (IsKana(rune.Value)) return CjkRegion.Japanese;
            if (IsHangul(rune.Value)) return CjkRegion.Korean;
        }
        return CjkRegion.Simplified;
    }
}

internal enum CjkRegion { Simplified, Traditional, HongKong, Japanese, Korean }
