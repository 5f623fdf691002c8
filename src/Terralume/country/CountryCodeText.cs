namespace Terralume.Country;

/// <summary>
/// What may stand as a country code, wherever it comes from (the service's answer, the stored settings, a typed code):
/// two ASCII letters, in capitals. "UK" is the common name for the United Kingdom, whose code is "GB".
/// Anything else (punctuation, digits, an emoji, direction marks, blanks) is no code at all.
/// </summary>
public static class CountryCodeText
{
    public static bool IsTwoLetters(string? text) =>
        text is { Length: 2 } && char.IsAsciiLetter(text[0]) && char.IsAsciiLetter(text[1]);

    /// <summary>The code in capitals with "UK" as "GB"; null for text that is not two ASCII letters.</summary>
    public static string? Canonical(string? text)
    {
        if (!IsTwoLetters(text)) return null;
        var code = text!.ToUpperInvariant();
        return code == "UK" ? "GB" : code;
    }
}
