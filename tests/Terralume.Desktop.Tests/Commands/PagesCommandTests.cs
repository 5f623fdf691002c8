/*
 * Tests the PDF export of the book's pages, both through the command line (`Run`) and by calling
 * `PagesCommand.Export` with an assets folder prepared by the test. The good case looks at the
 * PDF's raw text and then has poppler draw page 3 back into a picture, which is compared with the
 * page's PNG, coarsely through `Thumb` and `Distance` and then pixel by pixel. The failing cases
 * expect exit code 1, a message naming the cause and, where a page is bad, no PDF left behind.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using SkiaSharp;
using Terralume.Desktop.Commands;
using Terralume.Desktop.Tests.Hosting;

namespace Terralume.Desktop.Tests.Commands;

public sealed class PagesCommandTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "terralume-pdf-" + Guid.NewGuid().ToString("N"));

    public PagesCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Passing the writers in the configuration captures the command's output without
        // redirecting the console, which is shared by the whole process.
        int code = PagesCommand.Create().Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Export_prints_every_page_in_book_order_on_its_own_A4_page()
    {
        var pdf = Path.Combine(_dir, "book.pdf");
        var (code, output, error) = Run("export", pdf);

        Assert.Equal((0, ""), (code, error));
        Assert.Contains($"wrote 10 pages to {pdf}", output);
        // Latin-1 turns each byte into exactly one character, so the PDF's binary parts cannot
        // disturb the search.
        var text = Encoding.Latin1.GetString(File.ReadAllBytes(pdf));
        Assert.StartsWith("%PDF-", text);
        // The lookahead keeps `/Type /Pages`, the node that lists the pages, out of the count.
        Assert.Equal(10, Regex.Count(text, @"/Type\s*/Page(?![a-zA-Z])"));
        // A4 is 595 x 842 points, at 72 points to the inch.
        Assert.Equal(10, Regex.Count(text, @"/MediaBox\s*\[\s*0\s+0\s+595\s+842\s*\]"));
        Assert.Empty(Directory.GetFiles(_dir, "*.partial"));

        // Rendered back by poppler, page 3 must look like the Stegosaurus page and like no other...
        using var rendered = Render(pdf, 3, 30);
        // 595 x 30 / 72 = 247.9 and 842 x 30 / 72 = 350.8, rounded up to whole pixels.
        Assert.Equal((248, 351), (rendered.Width, rendered.Height));   // 595 x 842 pt at 30 dpi
        var pages = Directory.GetFiles(Path.Combine(RepoPaths.Assets, "pages"), "*.png").ToDictionary(p => Path.GetFileNameWithoutExtension(p), Thumb);
        var seen = Thumb(rendered);
        // Being nearest to Stegosaurus shows the order is right; the limit on the next line shows
        // that the picture is really alike and not just the least different of ten.
        Assert.Equal("Stegosaurus", pages.MinBy(p => Distance(p.Value, seen)).Key);
        Assert.True(Distance(pages["Stegosaurus"], seen) < 12, $"page 3 differs from its PNG by {Distance(pages["Stegosaurus"], seen):F1} per channel");

        // ...and at the page's own 150 dpi its fine texture must survive: no lossy squeezing of what the camera needs.
        using var sharp = Render(pdf, 3, 150);
        using var source = SKBitmap.Decode(Path.Combine(RepoPaths.Assets, "pages", "Stegosaurus.png"));
        // The PDF page is a whole number of points, so its width at 150 dpi may round to one pixel
        // more or less than the PNG's.
        Assert.InRange(sharp.Width, source.Width - 1, source.Width + 1);
        double diff = 0;
        int n = 0;
        // Compares every third pixel in both directions within the inner part of the page. The
        // inner loop also steps `n`, the number of pixels compared.
        for (int y = 200; y < 1500; y += 3)
            for (int x = 100; x < 1100; x += 3, n++)
            {
                SKColor a = sharp.GetPixel(x, y), b = source.GetPixel(x, y);
                diff += Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
            }
        // `diff` sums three channels per pixel, hence 3 * n. The average may be at most just under
        // 4 of 255.
        Assert.True(diff / (3 * n) < 4, $"page 3 at 150 dpi differs from its PNG by {diff / (3 * n):F1} per channel");
    }

    SKBitmap Render(string pdf, int page, int dpi)
    {
        var shot = Path.Combine(_dir, $"page{page}-{dpi}");
        // The same number for `-f` and `-l` picks one page, counted from 1. `-singlefile` keeps
        // the page number out of the file name, so the result is `shot` plus `.png`.
        var args = new[] { "-png", "-r", dpi.ToString(), "-f", page.ToString(), "-l", page.ToString(), "-singlefile", pdf, shot };
        Process poppler;
        // Starting a program that is not installed throws `Win32Exception`, which is turned into a
        // failure that says what to install.
        try { poppler = Process.Start(new ProcessStartInfo("pdftoppm", args))!; }
        catch (System.ComponentModel.Win32Exception) { throw new Xunit.Sdk.XunitException("pdftoppm is needed to look at the PDF: apt-get install poppler-utils"); }
        using (poppler)
        {
            poppler.WaitForExit();
            Assert.Equal(0, poppler.ExitCode);
        }
        return SKBitmap.Decode(shot + ".png");
    }

    [Fact]
    public void A_missing_page_is_named_and_no_pdf_is_left_behind()
    {
        var assets = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "pages"));
        File.Copy(Path.Combine(RepoPaths.Assets, "pages", "Triceratops.png"), Path.Combine(assets, "pages", "Triceratops.png"));
        // The library lists two pages but only the Triceratops picture was copied, so the second
        // one is missing.
        File.WriteAllText(Path.Combine(assets, "pages", "library.json"), """
            {"pages": [{"name": "Triceratops", "file": "pages/Triceratops.png", "widthMeters": 0.21},
                       {"name": "Stegosaurus", "file": "pages/Stegosaurus.png", "widthMeters": 0.21}]}
            """);
        var pdf = Path.Combine(_dir, "book.pdf");
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(1, PagesCommand.Export(assets, pdf, output, error));
        Assert.Equal("terralume: pages/Stegosaurus.png: missing", error.ToString().Trim());
        Assert.Equal("", output.ToString());
        // `GetFiles` does not look into subfolders, so the assets do not count; a finished or
        // partial PDF would.
        Assert.Empty(Directory.GetFiles(_dir));

        // A page whose header is fine but whose picture is cut short is caught too, not printed blank.
        var whole = File.ReadAllBytes(Path.Combine(assets, "pages", "Triceratops.png"));
        // The first third of a valid PNG keeps its header, so a check of the header alone would
        // let it pass.
        File.WriteAllBytes(Path.Combine(assets, "pages", "Stegosaurus.png"), whole[..(whole.Length / 3)]);
        // A fresh writer is assigned within the call, so the next line sees only the second
        // message.
        Assert.Equal(1, PagesCommand.Export(assets, pdf, output, error = new StringWriter()));
        Assert.StartsWith("terralume: pages/Stegosaurus.png: cannot be decoded", error.ToString());
        Assert.False(File.Exists(pdf));
    }

    [Fact]
    public void An_unwritable_target_is_an_error_not_a_crash()
    {
        var (code, _, error) = Run("export", Path.Combine(_dir, "no-such-folder", "book.pdf"));
        Assert.Equal(1, code);
        Assert.Contains("the folder does not exist", error);
    }

    // A 16 x 22 grid of average colours: enough to tell the ten pages apart, blind to resampling detail.
    static byte[] Thumb(string png)
    {
        using var b = SKBitmap.Decode(png);
        return Thumb(b);
    }

    static byte[] Thumb(SKBitmap b)
    {
        // Mipmaps make each small pixel an average over its area instead of a sample of a few
        // points. The result is 16 x 22 x 3 = 1056 bytes.
        using var small = b.Resize(new SKImageInfo(16, 22, SKColorType.Rgba8888, SKAlphaType.Premul), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        return small.Pixels.SelectMany(p => new[] { p.Red, p.Green, p.Blue }).ToArray();
    }

    /// <summary>
    /// The mean difference per channel, from 0 to 255. Subtracting bytes gives an int in C#, so a
    /// negative difference does not wrap around.
    /// </summary>
    static double Distance(byte[] a, byte[] b) => a.Zip(b, (x, y) => Math.Abs(x - y)).Average();
}
