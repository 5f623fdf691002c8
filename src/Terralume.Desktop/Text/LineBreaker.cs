using System.Globalization;

namespace Terralume.Desktop.Text;

/// <summary>
/// Greedy word wrap. Lines break between words: with the system's ICU (<see cref="IcuBreaks"/>) at its
/// dictionary-found word boundaries, so Thai, Japanese and Chinese break between words and Korean at spaces; without
/// it at spaces, any word of a script written without spaces being split between grapheme clusters. A word wider
/// than the whole line is split between grapheme clusters, never inside one. Widths come from the caller's shaper,
/// so kerning and shaping are measured as they will be drawn.
/// </summary>
internal static class LineBreaker
{
    static readonly char[] BreakSpaces = [' ', '\u3000'];
    // Closing marks may not start a line and opening marks may not end one (the basic CJK line-breaking rule).
    const string NoBreakBefore = "、。，．！？：；）」』】〉》〕］｝〟…‥ー・,.!?;:)]}";
    const string NoBreakAfter = "（「『【〈《〔［｛〝([{";
    const float Tolerance = 0.01f;

    public static List<string> Wrap(string text, float maxWidth, Func<string, float> advanceOf) =>
        Wrap(text, maxWidth, advanceOf, IcuBreaks.Opportunities(text));

    /// <summary>The wrap over given break opportunities, or, null, over spaces.</summary>
    internal static List<string> Wrap(string text, float maxWidth, Func<string, float> advanceOf, IcuBreaks.Breaks? opportunities)
    {
        var lines = new List<string>();
        int lineStart = 0, lineEnd = 0;

        string Slice(int from, int to) => text[from..to].TrimEnd(BreakSpaces);
        bool Fits(int from, int to) => advanceOf(Slice(from, to)) <= maxWidth + Tolerance;
        void Emit(int to) => lines.Add(Slice(lineStart, to));

        foreach (var (start, contentEnd, end, anywhere) in opportunities is null ? Words(text) : Segments(text, opportunities.Lines))
        {
            if (Fits(lineStart, end))
            {
                lineEnd = end;
                continue;
            }
            if (lineEnd > lineStart && !anywhere)
            {
                Emit(lineEnd);
                lineStart = lineEnd = start;
                if (Fits(lineStart, end))
                {
                    lineEnd = end;
                    continue;
                }
            }

            var bounds = ClusterEnds(text, start, contentEnd);
            // A piece wider than a line is cut at a word boundary inside it where one fits, else between clusters.
            int[] inner = opportunities is null ? [] : [.. opportunities.Words.Where(b => b > start && b < contentEnd && bounds.Contains(b))];
            var pos = start;
            while (!Fits(lineStart, end))
            {
                var cut = LastFitting(inner, pos, b => Fits(lineStart, b));
                if (cut < 0) cut = LastFitting(bounds, pos, b => Fits(lineStart, b));
                if (cut < 0)
                {
                    if (lineEnd > lineStart)
                    {
                        // Not one more cluster fits after what the line holds: start a fresh line.
                        Emit(lineEnd);
                        lineStart = lineEnd = pos;
                        continue;
                    }
                    // A single cluster wider than the limit gets a line of its own rather than looping forever.
                    cut = bounds.First(b => b > pos);
                }
                Emit(cut);
                lineStart = lineEnd = pos = cut;
            }
            lineEnd = end;
        }

        var last = Slice(lineStart, text.Length);
        if (last.Length > 0 || lines.Count == 0) lines.Add(last);
        return lines;
    }

    /// <summary>
    /// Each space-separated word as its start, the end of its letters, the end of the spaces after it, and whether it
    /// is of a script without spaces, whose words can only be found by splitting it anywhere.
    /// </summary>
    static IEnumerable<(int Start, int ContentEnd, int End, bool Anywhere)> Words(string text)
    {
        var i = 0;
        while (i < text.Length)
        {
            var start = i;
            while (i < text.Length && Array.IndexOf(BreakSpaces, text[i]) < 0) i++;
            var contentEnd = i;
            while (i < text.Length && Array.IndexOf(BreakSpaces, text[i]) >= 0) i++;
            yield return (start, contentEnd, i, BreaksAnywhere(text, start, contentEnd));
        }
    }

    /// <summary>The pieces between break opportunities, each as a word that splits only when wider than a line.</summary>
    static IEnumerable<(int Start, int ContentEnd, int End, bool Anywhere)> Segments(string text, int[] opportunities)
    {
        var start = 0;
        foreach (var end in opportunities)
        {
            if (end <= start) continue;
            var contentEnd = end;
            while (contentEnd > start && Array.IndexOf(BreakSpaces, text[contentEnd - 1]) >= 0) contentEnd--;
            yield return (start, contentEnd, end, false);
            start = end;
        }
    }

    static bool BreaksAnywhere(string text, int start, int end)
    {
        foreach (var rune in text[start..end].EnumerateRunes())
        {
            if (Scripts.BreaksAnywhere(rune.Value)) return true;
        }
        return false;
    }

    /// <summary>Absolute offsets inside text[start..end] where a line may end, ascending; always includes end.</summary>
    static int[] ClusterEnds(string text, int start, int end)
    {
        var ends = new List<int>();
        foreach (var clusterStart in StringInfo.ParseCombiningCharacters(text[start..end]).Skip(1))
        {
            var at = start + clusterStart;
            if (!NoBreakBefore.Contains(text[at]) && !NoBreakAfter.Contains(text[at - 1])) ends.Add(at);
        }
        ends.Add(end);
        return [.. ends];
    }

    /// <summary>The largest bound after pos that still fits, or -1; fitting is monotonic in the bound.</summary>
    static int LastFitting(int[] bounds, int pos, Func<int, bool> fits)
    {
        int lo = Array.FindIndex(bounds, b => b > pos), hi = bounds.Length - 1, best = -1;
        if (lo < 0) return -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (fits(bounds[mid]))
            {
                best = bounds[mid];
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return best;
    }
}
