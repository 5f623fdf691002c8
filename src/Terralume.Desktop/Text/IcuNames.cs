using System.Runtime.InteropServices;

namespace Terralume.Desktop.Text;

/// <summary>Countries' names in a language, as the system's ICU knows them ("TH" in Korean is "태국").</summary>
internal static class IcuNames
{
    // UChar is UTF-16: the result buffer is marshalled as Unicode, the two locale names as plain ASCII.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl, CharSet = CharSet.Unicode)]
    delegate int DisplayCountryFn([MarshalAs(UnmanagedType.LPStr)] string locale, [MarshalAs(UnmanagedType.LPStr)] string displayLocale,
        [Out] char[] result, int capacity, ref int status);

    static readonly Lazy<DisplayCountryFn?> DisplayCountry = new(() => Icu.Function<DisplayCountryFn>("uloc_getDisplayCountry"));

    /// <summary>
    /// The name of a two-letter country code in a language ("ko", "zh-Hant", "pt-BR"); null without ICU, for a code
    /// ICU does not know (it answers with the code itself), or for anything but two capital letters.
    /// </summary>
    public static string? Country(string code, string language)
    {
        if (DisplayCountry.Value is not { } displayCountry || code.Length != 2 || !code.All(char.IsAsciiLetterUpper)) return null;
        var buffer = new char[128];
        int status = 0;
        var length = displayCountry("_" + code, language.Replace('-', '_'), buffer, buffer.Length, ref status);
        if (status > 0 || length <= 0 || length > buffer.Length) return null;
        var name = new string(buffer, 0, length);
        return name == code ? null : name;
    }
}
