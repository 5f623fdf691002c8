/*
 * Checks the font files under assets/fonts from three sides. The first test ties a file's stem to
 * the family name stored inside the font, because the name made from the stem has to match the
 * real one. The second sends the app's own texts through a TextRasterizer that reads this folder
 * and looks at the face chosen for each run. The last leaves the rasterizer out and asks the
 * typefaces directly whether they hold each character of the shipped texts. xUnit builds a new
 * instance for each case, so each has its own rasterizer, which Dispose releases.
 */
using System.Text;
using SkiaSharp;
using Terralume.Desktop.Tests.Hosting;
using Terralume.Desktop.Text;

namespace Terralume.Desktop.Tests.Text;

/// <summary>The fonts that ship in assets/fonts draw every text of the app before any system font is asked.</summary>
public sealed class BundledFontsTests : IDisposable
{
    static string Folder => Path.Combine(RepoPaths.Assets, "fonts");

    readonly RecordingLog log = new();
    readonly TextRasterizer text = new(new RecordingLog(), Folder);

    public void Dispose() => text.Dispose();

    [Theory]
    [InlineData("NotoSans", "Noto Sans")]
    [InlineData("NotoSansThai", "Noto Sans Thai")]
    [InlineData("NotoSansJP", "Noto Sans JP")]
    [InlineData("NotoSansTC", "Noto Sans TC")]
    public void File_names_give_the_family_the_resolver_asks_for(string stem, string family)
    {
        // Words are split at capitals, but a run of capitals stays whole: "NotoSansJP" gives "Noto
        // Sans JP", not "Noto Sans J P".
        Assert.Equal(family, BundledFonts.SpacedFamily(stem));
        using var face = SKTypeface.FromFile(Path.Combine(Folder, stem + "-Regular.ttf"));
        Assert.Equal(family, face.FamilyName);
    }

    // The app's own texts in each script it draws with a face of its own: the bundled face draws all of it.
    [Theory]
    [InlineData("KR", "ko", "Noto Sans KR")]
    [InlineData("JP", "ja", "Noto Sans JP")]
    [InlineData("CN", "zh-Hans", "Noto Sans SC")]
    [InlineData("TW", "zh-Hant", "Noto Sans TC")]
    [InlineData("TH", "th", "Noto Sans Thai")]
    public void The_app_texts_of_a_language_are_drawn_with_its_bundled_face(string folder, string language, string family)
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoPaths.Assets, "texts", folder)))
        {
            foreach (var bold in new[] { false, true })
            {
                var runs = text.Runs(File.ReadAllText(file).Trim(), new TextStyle(Bold: bold, Language: language));
                // Only runs with at least one letter above U+02FF count, so a run of Latin words,
                // digits or punctuation inside a translated text may use another face.
                var scripted = runs.Where(r => r.Text.EnumerateRunes().Any(c => c.Value > 0x2FF && Rune.IsLetter(c))).ToList();
                // Assert.All passes on an empty list, so without this line a text with no letters
                // of the script would prove nothing.
                Assert.NotEmpty(scripted);
                Assert.All(scripted, r => Assert.Equal(family, r.Family));
                // The comparison works both ways: bold must reach weight 700 and regular must stay
                // below it.
                Assert.All(scripted, r => Assert.Equal(bold, r.Typeface.FontWeight >= 700));
            }
        }
    }

    [Fact]
    public void Every_character_of_the_shipped_texts_is_in_a_bundled_face()
    {
        var faces = Directory.EnumerateFiles(Folder, "*.ttf").Select(p => SKTypeface.FromFile(p)).ToList();
        try
        {
            // Sorted by code point, and TryAdd keeps just the first file in which a character was
            // missed, so the failure message stays short and ordered.
            var missing = new SortedDictionary<int, string>();
            var texts = Directory.EnumerateFiles(RepoPaths.Assets, "*.*", SearchOption.AllDirectories)
                .Where(p => p.EndsWith(".json", StringComparison.Ordinal) || p.EndsWith(".txt", StringComparison.Ordinal))
                .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}tools{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                            && !p.Contains($"{Path.DirectorySeparatorChar}fonts{Path.DirectorySeparatorChar}", StringComparison.Ordinal));
            foreach (var path in texts)
                foreach (var rune in File.ReadAllText(path).EnumerateRunes())
                {
                    // Spaces, controls and these zero-width characters draw nothing, so a font
                    // need not have a glyph for them.
                    if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune) || rune.Value is 0xFEFF or 0x200B or 0x200C or 0x200D) continue;
                    if (!faces.Any(f => f.ContainsGlyph(rune.Value))) missing.TryAdd(rune.Value, Path.GetRelativePath(RepoPaths.Root, path));
                }
            Assert.True(missing.Count == 0,
                "no bundled font has " + string.Join(", ", missing.Take(20).Select(m => $"U+{m.Key:X4} ({m.Value})"))
                + "; run the font tool again: cd assets/tools/fonts && npm ci && npm run build");
        }
        finally { foreach (var f in faces) f.Dispose(); }
    }
}
