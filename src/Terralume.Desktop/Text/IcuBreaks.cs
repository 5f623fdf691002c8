using System.Runtime.InteropServices;

namespace Terralume.Desktop.Text;

/// <summary>
/// Where a line may break, from the system's ICU: its line-break rules (no break before a closing mark, after an
/// opening one, inside a number...) joined with its word boundaries, whose dictionaries find the words of Thai,
/// Japanese and Chinese, written without spaces. A position is a break only when both agree, so a line never ends
/// inside a dictionary word, nor inside a Korean word (Hangul breaks at spaces, as Korean is typeset).
/// Where ICU does not load (<see cref="Icu"/>), <see cref="Available"/> is false and the caller breaks as it can.
/// </summary>
internal static class IcuBreaks
{
    const int WordIterator = 1, LineIterator = 2, Done = -1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr OpenFn(int type, IntPtr locale, IntPtr text, int length, ref int status);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int StepFn(IntPtr iterator);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void CloseFn(IntPtr iterator);

    sealed record Api(OpenFn Open, StepFn First, StepFn Next, CloseFn Close);

    static readonly Lazy<Api?> Loaded = new(Load);

    public static bool Available => Loaded.Value is not null;

    /// <summary>
    /// Where lines break, as ascending offsets ending with the text's length: <see cref="Lines"/> where a line
    /// should end, and <see cref="Words"/> (a superset) where a piece wider than a whole line may still be cut
    /// before it is cut between clusters.
    /// </summary>
    public sealed record Breaks(int[] Lines, int[] Words);

    /// <summary>The breaks of a text; null without ICU.</summary>
    public static Breaks? Opportunities(string text)
    {
        if (Loaded.Value is not { } api) return null;
        if (text.Length == 0) return new Breaks([0], [0]);
        var chars = text.ToCharArray();
        var pin = GCHandle.Alloc(chars, GCHandleType.Pinned);
        try
        {
            // Japanese never breaks between two hiragana: the dictionary would cut endings such as "ください" apart.
            bool japanese = text.Any(c => Scripts.IsKana(c));
            var lines = Boundaries(api, LineIterator, pin.AddrOfPinnedObject(), chars.Length, null);
            var words = Boundaries(api, WordIterator, pin.AddrOfPinnedObject(), chars.Length, null);
            if (lines is null || words is null) return null;
            var both = lines.Where(words.Contains).Where(b => b > 0 && !AfterOneLetterHyphen(text, b) && !AfterLeadingSlash(text, b)).Append(text.Length).Distinct().Order().ToArray();
            var preferred = both.Where(b => !japanese || b >= text.Length || !(IsHiragana(text[b - 1]) && IsHiragana(text[b]))).ToArray();
            return new Breaks(preferred, both);
        }
        finally { pin.Free(); }
    }

    /// <summary>"/tmp/...": the slash that begins a path belongs to it; left alone at a line's end it reads as a stray mark.</summary>
    static bool AfterLeadingSlash(string text, int b) =>
        b < text.Length && text[b - 1] == '/' && (b == 1 || char.IsWhiteSpace(text[b - 2]));

    /// <summary>"E-Mail", "e-book": a hyphen after a single letter joins a word rather than ending one.</summary>
    static bool AfterOneLetterHyphen(string text, int b) =>
        b >= 2 && b < text.Length && text[b - 1] == '-' && char.IsLetter(text[b - 2]) && (b == 2 || !char.IsLetter(text[b - 3]));

    static bool IsHiragana(char c) => c is >= '\u3041' and <= '\u309F';

    static HashSet<int>? Boundaries(Api api, int kind, IntPtr text, int length, string? locale)
    {
        int status = 0;
        var loc = locale is null ? IntPtr.Zero : Marshal.StringToHGlobalAnsi(locale);
        // No locale (ICU's default): the dictionaries go by script, so one iterator serves every language in a line.
        var iterator = api.Open(kind, loc, text, length, ref status);
        if (loc != IntPtr.Zero) Marshal.FreeHGlobal(loc);
        if (status > 0 || iterator == IntPtr.Zero) return null;
        try
        {
            var set = new HashSet<int>();
            for (int b = api.First(iterator); b != Done; b = api.Next(iterator)) set.Add(b);
            return set;
        }
        finally { api.Close(iterator); }
    }

    static Api? Load()
    {
        var open = Icu.Function<OpenFn>("ubrk_open");
        var first = Icu.Function<StepFn>("ubrk_first");
        var next = Icu.Function<StepFn>("ubrk_next");
        var close = Icu.Function<CloseFn>("ubrk_close");
        return open is null || first is null || next is null || close is null ? null : new Api(open, first, next, close);
    }
}
