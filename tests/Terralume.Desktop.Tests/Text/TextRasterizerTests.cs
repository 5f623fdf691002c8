/*
 * Exercises TextRasterizer from choosing a face to finished pixels, using the fonts installed on
 * the machine. Runs shows which typeface takes which piece of text, Layout gives lines, glyphs and
 * baselines, Render gives an RGBA bitmap and Measure its size. The expected family names therefore
 * need the Noto fonts to be installed. Pixel checks read only the alpha byte, through the helpers
 * at the end of the class. The rasterizer writes to the test's own log, which is how the
 * missing-glyph test counts reports.
 */
using SkiaSharp;
using Terralume.Desktop.Text;

namespace Terralume.Desktop.Tests.Text;

public sealed class TextRasterizerTests : IDisposable
{
    const float Size = 24;

    readonly RecordingLog log = new();
    readonly TextRasterizer text;

    // The system's fonts alone: which face each script falls back to where the app's own fonts lack a character.
    public TextRasterizerTests() => text = new TextRasterizer(log, fontsFolder: null);

    public void Dispose() => text.Dispose();

    // cjkFamily: the face that must draw CJK letters. Latin and Greek must get the UI face, Thai the Thai face.
    public static TheoryData<string, string, string?, string?> Scripts => new()
    {
        { "czech", "Příliš žluťoučký kůň úpěl ďábelské ódy", null, null },
        { "slovak", "Kŕdeľ šťastných ďatľov učí pri ústí Váhu", null, null },
        { "turkish", "İstanbul ğüşöç ĞÜŞÖÇ ı", null, null },
        { "greek", "Ξεσκεπάζω την ψυχοφθόρα βδελυγμία", null, null },
        { "korean", "다람쥐 헌 쳇바퀴에 타고파", null, "Noto Sans CJK KR" },
        { "japanese", "いろはにほへと 恐竜の図鑑", null, "Noto Sans CJK JP" },
        { "chinese simplified", "恐龙图书，我们一起读。", "zh-Hans", "Noto Sans CJK SC" },
        { "chinese traditional", "恐龍圖書，我們一起讀。", "zh-Hant", "Noto Sans CJK TC" },
        { "chinese, no language given", "恐龙图书", null, "Noto Sans CJK SC" },
        { "thai", "ภาษาไทย น้ำ ที่ ผู้ใหญ่", null, null },
        { "mixed", "Tap 恐竜 or ภาษาไทย!", "ja", "Noto Sans CJK JP" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_script_gets_a_face_that_has_its_glyphs_and_draws_ink(
        string name, string sample, string? language, string? cjkFamily)
    {
        var style = new TextStyle(Language: language);
        var runs = text.Runs(sample, style);

        // Joined in order, the runs must give back the whole text, so no character is lost or
        // doubled where the face changes.
        Assert.Equal(sample, string.Concat(runs.Select(r => r.Text)));
        foreach (var run in runs)
        {
            var runes = run.Text.EnumerateRunes().ToList();
            foreach (var rune in runes)
            {
                Assert.True(run.Typeface.ContainsGlyph(rune.Value), $"{name}: {run.Family} has no glyph for U+{rune.Value:X4}");
            }
            // The family is checked per run, so in the mixed sample the Latin, Japanese and Thai
            // pieces are each held to their own face.
            Assert.Equal(ExpectedFamily(runes, cjkFamily), run.Family);
        }

        var bitmap = text.Render(sample, Size, style);
        // Four bytes per pixel with no padding at the end of a row; the index sums below rely on
        // this.
        Assert.Equal(bitmap.Width * bitmap.Height * 4, bitmap.Rgba.Length);
        var ink = 0;
        for (var i = 0; i < bitmap.Rgba.Length; i += 4)
        {
            // White, straight alpha: RGB stays 255 and only A carries coverage.
            Assert.True(bitmap.Rgba[i] == 255 && bitmap.Rgba[i + 1] == 255 && bitmap.Rgba[i + 2] == 255);
            if (bitmap.Rgba[i + 3] > 128) ink++;
        }
        // The floor grows with the text: the four characters of "恐龙图书" need more than 40 pixels
        // that are over half opaque.
        Assert.True(ink > sample.Length * 10, $"{name}: only {ink} inked pixels");
        // Exact equality, so Measure has to report the same whole-pixel size that Render
        // allocates, not the raw advance width.
        Assert.Equal(((float)bitmap.Width, (float)bitmap.Height), text.Measure(sample, Size, style));
    }

    /// <summary>
    /// One letter decides for the whole run, and Thai is tested first. Letters up to U+024F or in
    /// the Greek block belong to the UI face; other letters belong to the sample's CJK face.
    /// Spaces, digits and punctuation are ignored, so a run without letters is expected in "Noto
    /// Sans".
    /// </summary>
    static string? ExpectedFamily(List<System.Text.Rune> runes, string? cjkFamily)
    {
        var letters = runes.Where(System.Text.Rune.IsLetter).ToList();
        if (letters.Any(r => r.Value is >= 0x0E00 and <= 0x0E7F)) return "Noto Sans Thai";
        if (letters.Any(r => r.Value > 0x24F && r.Value is not (>= 0x370 and <= 0x3FF))) return cjkFamily;
        return "Noto Sans";
    }

    [Fact]
    public void Thai_marks_are_positioned_by_harfbuzz()
    {
        // HarfBuzz splits SARA AM into NIKHAHIT + SARA AA and puts the tone mark above the NIKHAHIT:
        // four glyphs for three code points, which a per-code-point renderer would never produce.
        var glyphs = text.Layout("น้ำ", 48).Lines[0].Line.Runs.SelectMany(r => r.Glyphs).ToList();
        Assert.Equal(4, glyphs.Count);

        // A tone mark over an upper vowel is lifted above it; over a bare consonant it sits low.
        var stacked = text.Render("ที่", 48);
        // The same consonant and tone mark without the vowel, as the low position to compare with.
        var single = text.Render("ท่", 48);
        // Rows count downward, so baseline minus top row is the height of the ink above the
        // baseline. Each bitmap has its own baseline, so the bare top rows could not be compared.
        // The mark must sit more than 4 pixels higher at size 48.
        Assert.True(stacked.Baseline - InkTop(stacked) > single.Baseline - InkTop(single) + 4,
            $"stacked mark top {stacked.Baseline - InkTop(stacked)} vs single {single.Baseline - InkTop(single)}");
    }

    [Theory]
    [InlineData(0xE123)] // private use
    [InlineData(0x0378)] // unassigned
    public void A_code_point_no_font_has_is_left_out_and_logged_once(int codePoint)
    {
        // Holds when the system offers no face, or offers one that lacks the glyph after all. If
        // an installed font does have the character, the test stops here with a clear reason
        // instead of failing on the pixels below.
        Assert.True(SKFontManager.Default.MatchCharacter(codePoint) is not { } face || !face.ContainsGlyph(codePoint),
            "precondition: some installed font has this code point");
        var missing = char.ConvertFromUtf32(codePoint);

        var with = text.Render($"ab{missing}cd", Size);
        var without = text.Render("abcd", Size);
        // A new text with the same missing character cannot be answered from the bitmap cache, so
        // it is looked up again and must still add no second log line.
        text.Render($"{missing} again", Size);

        Assert.Equal(without.Width, with.Width);
        // Equal bytes show that the character leaves no gap and no placeholder box, and that "ab"
        // and "cd" close up as in "abcd".
        Assert.Equal(without.Rgba, with.Rgba);
        var line = Assert.Single(log.Lines);
        Assert.Contains($"U+{codePoint:X4}", line);
    }

    // wordsIntact: the text wraps only at spaces, and greedily (the next word would not have fitted).
    public static TheoryData<string, string, float, bool> Wraps => new()
    {
        { "latin words", "The little dinosaur found a big green leaf and ate it very slowly", 200, true },
        { "word longer than the line", "Pneumonoultramicroscopicsilicovolcanoconiosis", 150, false },
        { "japanese", "恐竜たちは朝早く目を覚まして、森の中を歩きました。", 200, false },
        { "thai", "ไดโนเสาร์ตัวน้อยตื่นแต่เช้าแล้วเดินเข้าไปในป่า", 150, false },
        { "mixed", "Tap the page 恐竜の図鑑を見る to see ภาษาไทย", 160, false },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Wrapping_keeps_every_line_within_the_width(string name, string sample, float maxWidth, bool wordsIntact)
    {
        var style = new TextStyle(MaxWidth: maxWidth);
        var layout = text.Layout(sample, Size, style);
        var lines = layout.Lines.Select(l => l.Line.Text).ToList();

        Assert.True(lines.Count >= 2, $"{name}: not wrapped");
        // The hundredth of a pixel allows for float rounding when advances are added up.
        Assert.All(layout.Lines, l => Assert.True(l.Line.Advance <= maxWidth + 0.01f, $"{name}: '{l.Line.Text}' is {l.Line.Advance}px"));
        // A space at a wrap point is dropped from the line, so both sides are compared without
        // spaces; all other characters must survive in order.
        Assert.Equal(sample.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        // A Japanese comma or full stop must stay on the line of the word before it. The first
        // line is skipped because no wrap precedes it.
        Assert.DoesNotContain(lines.Skip(1), l => l.StartsWith('、') || l.StartsWith('。'));
        // Bitmap widths are whole pixels, so the limit is rounded up before comparing.
        Assert.True(text.Render(sample, Size, style).Width <= Math.Ceiling(maxWidth), $"{name}: bitmap wider than the limit");

        if (wordsIntact)
        {
            // Joining with single spaces restores the sample only if each wrap fell on a space and
            // no word was cut.
            Assert.Equal(sample, string.Join(' ', lines));
            for (var i = 0; i + 1 < lines.Count; i++)
            {
                // Adds the next line's first word to this line. If the result still fitted, the
                // wrap came too early and was not greedy.
                var longer = lines[i] + " " + lines[i + 1].Split(' ')[0];
                Assert.True(text.Measure(longer, Size).Width > maxWidth, $"'{longer}' would have fitted");
            }
        }
    }

    [Fact]
    public void Line_breaks_stack_lines_at_an_even_pitch()
    {
        // Both "\n" and "\r\n" end a line, and the empty line between two breaks keeps its place,
        // so four lines come out.
        var layout = text.Layout("one\ntwo\r\n\nfour", Size);
        var one = text.Layout("one", Size);

        Assert.Equal(["one", "two", "", "four"], layout.Lines.Select(l => l.Line.Text));
        // Distinct compares the floats exactly: the three gaps must be identical, including those
        // around the empty line.
        var pitches = layout.Lines.Zip(layout.Lines.Skip(1), (a, b) => b.Baseline - a.Baseline).Distinct().ToList();
        Assert.Single(pitches);
        Assert.Equal(one.Baseline, layout.Baseline);
        // Four lines have three gaps between them, so the height is that of one line plus three
        // pitches.
        Assert.Equal(one.Height + 3 * pitches[0], layout.Height);
    }

    [Fact]
    public void Centred_lines_sit_in_the_middle()
    {
        var bitmap = text.Render("i\nWWWWWWWW", Size, new TextStyle(Align: TextAlign.Center));
        // The layout's baseline is that of its first line, so the rows above it hold the "i" and
        // none of the wide line below.
        var (left, right) = InkColumns(bitmap, 0, (int)bitmap.Baseline);

        // The bitmap is as wide as the row of W's, so a left-aligned "i" would lie far from the
        // middle; 3 pixels allow for rounding and the glyph's side bearings.
        Assert.InRange((left + right) / 2.0, bitmap.Width / 2.0 - 3, bitmap.Width / 2.0 + 3);
    }

    [Fact]
    public void Bold_is_heavier_and_wider()
    {
        var regular = text.Render("Dinosaur ภาษาไทย 恐竜", Size);
        var bold = text.Render("Dinosaur ภาษาไทย 恐竜", Size, new TextStyle(Bold: true));

        Assert.True(bold.Width > regular.Width);
        // Width alone could grow through spacing, so the summed alpha must also rise by more than
        // a fifth.
        Assert.True(Coverage(bold) > Coverage(regular) * 1.2);
        Assert.All(text.Runs("Dinosaur ภาษาไทย 恐竜", new TextStyle(Bold: true)), r => Assert.True(r.Typeface.FontWeight >= 700, r.Family));
    }

    [Fact]
    public void Bitmaps_are_cached_per_text_size_and_style_with_a_bound()
    {
        var first = text.Render("Hello", Size);

        Assert.Same(first, text.Render("Hello", Size));
        Assert.NotSame(first, text.Render("Hello", Size + 1));
        Assert.NotSame(first, text.Render("Hello", Size, new TextStyle(Bold: true)));

        // As many new texts as the cache may hold push out the first "Hello". Rendering it again
        // must then build a new object with the same pixels.
        for (var i = 0; i < TextRasterizer.CacheEntries; i++) text.Render($"filler {i}", Size);
        var again = text.Render("Hello", Size);
        Assert.NotSame(first, again);
        Assert.Equal(first.Rgba, again.Rgba);
    }

    [Fact]
    public void Empty_text_is_an_empty_bitmap_of_line_height()
    {
        var empty = text.Render("", Size);

        Assert.Equal(0, empty.Width);
        Assert.Empty(empty.Rgba);
        // Empty text still takes up one line's height, so a caller that stacks texts keeps its
        // spacing.
        Assert.Equal(text.Render("x", Size).Height, empty.Height);
        Assert.Throws<ArgumentOutOfRangeException>(() => text.Render("x", 0));
        // NaN compares false with any number, so a plain "size <= 0" check would let it through;
        // it must be refused as zero is.
        Assert.Throws<ArgumentOutOfRangeException>(() => text.Measure("x", float.NaN));
    }

    /// <summary>
    /// Gives the first row from the top with a pixel of alpha above 64, which skips faint
    /// antialiased edges; a bitmap without ink gives its height. The alpha of pixel (x, y) is at (y
    /// * width + x) * 4 + 3: with width 10, pixel (2, 1) is at byte 51.
    /// </summary>
    static int InkTop(TextBitmap bitmap)
    {
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                if (bitmap.Rgba[(y * bitmap.Width + x) * 4 + 3] > 64) return y;
            }
        }
        return bitmap.Height;
    }

    /// <summary>
    /// Finds the outermost inked columns in the rows from fromRow up to, but not including, toRow.
    /// </summary>
    static (int Left, int Right) InkColumns(TextBitmap bitmap, int fromRow, int toRow)
    {
        // Start values beyond both edges, so the first inked pixel replaces both. Without ink they
        // stay, and left is greater than right.
        int left = bitmap.Width, right = -1;
        for (var y = fromRow; y < toRow; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                if (bitmap.Rgba[(y * bitmap.Width + x) * 4 + 3] <= 64) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        }
        return (left, right);
    }

    static long Coverage(TextBitmap bitmap)
    {
        long sum = 0;
        // Starts at the first alpha byte and steps a whole pixel, so partly covered edge pixels
        // count by their share.
        for (var i = 3; i < bitmap.Rgba.Length; i += 4) sum += bitmap.Rgba[i];
        return sum;
    }
}
