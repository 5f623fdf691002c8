using System.CommandLine;
using SkiaSharp;
using Terralume.Desktop.Hosting;
using Terralume.Platform.Ar;

namespace Terralume.Desktop.Commands;

/// <summary><c>terralume pages export FILE.pdf</c>: the book's pages as one printable A4 PDF.</summary>
static class PagesCommand
{
    // A4 in PDF points (1/72 inch).
    const float PageWidth = 595, PageHeight = 842;

    public static Command Create()
    {
        var cmd = new Command("pages", "The printed book's pages");
        var file = new Argument<string>("file") { Description = "The PDF file to write" };
        var export = new Command("export", "Write every page into one A4 PDF, ready to print") { file };
        export.SetAction(r => Export(AppOptions.DefaultAssetsDir(), r.GetValue(file)!, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        cmd.Subcommands.Add(export);
        var images = new Argument<string[]>("image") { Description = "Pictures to rate (PNG or JPEG)", Arity = ArgumentArity.OneOrMore };
        var rate = new Command("rate", "Rate how well pictures will track, from 0 to 100, with what limits them") { images };
        rate.SetAction(r => Rate(r.GetValue(images)!, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        cmd.Subcommands.Add(rate);
        return cmd;
    }

    /// <summary>Writes the PDF; 0 when written, 1 (with the reason on <paramref name="error"/>) when a page or the file is unusable.</summary>
    internal static int Export(string assetsDir, string pdfPath, TextWriter output, TextWriter error)
    {
        var target = Path.GetFullPath(pdfPath);
        var folder = Path.GetDirectoryName(target)!;
        if (!Directory.Exists(folder))
        {
            error.WriteLine($"terralume: cannot write '{target}': the folder does not exist");
            return 1;
        }
        // Written beside the target and moved into place, so a failure never leaves half a PDF under the real name.
        var partial = Path.Combine(folder, $".{Path.GetFileName(target)}.{Environment.ProcessId}.partial");
        try
        {
            var library = ReferenceImageLibrary.Load(assetsDir);
            if (library.Images.Count == 0)
            {
                error.WriteLine($"terralume: {ReferenceImageLibrary.IndexFile} lists no pages");
                return 1;
            }
            // Quality 101 keeps the pictures lossless; a metadata value built from scratch would mean JPEG at quality 0.
            var metadata = SKDocumentPdfMetadata.Default;
            metadata.Title = "Terralume AR: the book's pages";
            metadata.Creator = "terralume pages export";
            metadata.EncodingQuality = 101;
            using (var stream = new FileStream(partial, FileMode.Create, FileAccess.Write))
            using (var pdf = SKDocument.CreatePdf(stream, metadata))
            {
                foreach (var page in library.Images)
                {
                    using var image = Decode(library.PathOf(page), page.File);
                    var canvas = pdf.BeginPage(PageWidth, PageHeight);
                    canvas.DrawImage(image, Fit(image.Width, image.Height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
                    pdf.EndPage();
                }
                pdf.Close();
            }
            File.Move(partial, target, overwrite: true);
            output.WriteLine($"terralume: wrote {library.Images.Count} pages to {target}");
            return 0;
        }
        catch (ReferenceLibraryException ex)
        {
            error.WriteLine("terralume: " + ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"terralume: cannot write '{target}': {ex.Message}");
            return 1;
        }
        finally
        {
            if (File.Exists(partial)) File.Delete(partial);
        }
    }

    /// <summary>Prints each picture's rating; 1 when a picture cannot be read (the others are still rated).</summary>
    internal static int Rate(IReadOnlyList<string> files, TextWriter output, TextWriter error)
    {
        if (Vision.NativeVision.Problem is { } problem) { error.WriteLine("terralume: " + problem); return 1; }
        int code = 0;
        foreach (var file in files)
        {
            using var image = CameraFeeds.PictureFile.Read(file, out var unreadable);
            if (image is null)
            {
                error.WriteLine($"terralume: '{file}' {unreadable}");
                code = 1;
                continue;
            }
            var rating = Vision.Trackability.Rate(image);
            output.WriteLine($"{file}: {rating.Score}/100" + (rating.Limits.Count == 0 ? "" : " - limited by " + string.Join("; ", rating.Limits)));
        }
        return code;
    }

    /// <summary>Decodes the whole image now, so a damaged file is reported by name instead of printing as a blank page.</summary>
    static SKImage Decode(string path, string assetPath)
    {
        using var codec = SKCodec.Create(path) ?? throw new ReferenceLibraryException(assetPath, "cannot be decoded");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result != SKCodecResult.Success) throw new ReferenceLibraryException(assetPath, $"cannot be decoded ({result})");
        bitmap.SetImmutable();
        return SKImage.FromBitmap(bitmap);
    }

    /// <summary>The largest rectangle of the image's shape that fits the page, centred.</summary>
    internal static SKRect Fit(int width, int height)
    {
        float scale = Math.Min(PageWidth / width, PageHeight / height);
        float w = width * scale, h = height * scale;
        return SKRect.Create((PageWidth - w) / 2, (PageHeight - h) / 2, w, h);
    }
}
