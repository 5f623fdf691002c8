using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Terralume.ArtGen.Pages;
using Terralume.Creatures.Bestiary;

namespace Terralume.ArtGen.Silhouettes;

/// <summary>
/// How closely each animal's 3D model matches its drawing: the drawn figure alone on a clear page, and the model in
/// its rest pose seen as the page shows it, scaled and centred onto the drawing by one rule for every species (the
/// model's box takes the drawing box's area and centre), compared as intersection over union of the two silhouettes.
/// Writes each pair side by side with where they differ.
/// </summary>
public static class SilhouetteMeasure
{
    sealed record Entry(string Species, PageView View, Action<SKCanvas, Rng> Draw, IReadOnlyDictionary<string, Quaternion>? Pose = null);

    // The head's forward to the model's +X, its up to +Z (up the page seen from below), its side down toward the viewer.
    static readonly Quaternion HeadTurnedToTheSide = Quaternion.CreateFromRotationMatrix(new Matrix4x4(0, 1, 0, 0, 0, 0, 1, 0, 1, 0, 0, 0, 0, 0, 0, 1));

    static readonly Entry[] Entries =
    [
        new("Triceratops", PageView.Side, Animals.Triceratops),
        new("Stegosaurus", PageView.Side, Animals.Stegosaurus),
        new("Brachiosaurus", PageView.Side, Animals.Brachiosaurus),
        new("Diplodocus", PageView.Side, Animals.Diplodocus),
        new("Plateosaurus", PageView.Side, Animals.Plateosaurus),
        new("Ankylosaurus", PageView.Side, Animals.Ankylosaurus),
        new("Gigantosaurus", PageView.Side, Animals.Gigantosaurus),
        // The member of the pack the model is posed as: mid-stride with its legs closest together.
        new("Velociraptor", PageView.Side, (c, rng) => Animals.Velociraptor(c, 1, rng)),
        new("Liopleurodon", PageView.Side, Animals.Liopleurodon),
        // Gliding, seen from below, its head turned to show its side: beak to the right, crest up the page.
        new("Pteranodon", PageView.Below, Animals.Pteranodon, new Dictionary<string, Quaternion> { ["Head"] = HeadTurnedToTheSide }),
    ];

    public sealed record Result(string Species, double IoU, SKBitmap Drawing, SKBitmap Model, Mask DrawnMask, Mask ModelMask);

    public static IReadOnlyList<string> Species => [.. Entries.Select(e => e.Species)];

    /// <summary>Compares the species' drawing with its own model, or with <paramref name="design"/> in its place.</summary>
    public static Result Measure(string species, ModelDesign? design = null)
    {
        var e = Entries.Single(x => x.Species == species);
        var drawing = new SKBitmap(new SKImageInfo(PageBook.Width, PageBook.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(drawing))
        {
            c.Clear(SKColors.Transparent);
            e.Draw(c, new Rng(1));
        }
        var drawn = Mask.Of(drawing);
        var view = new ModelView(design ?? Bestiary.Design(species), e.View, design is null ? e.Pose : null);
        var place = Fit(view.Bounds, drawn.Bounds());
        var model = new SKBitmap(drawing.Info);
        using (var c = new SKCanvas(model))
        {
            c.Clear(SKColors.Transparent);
            view.Draw(c, place, silhouette: false);
        }
        var modelMask = Mask.Of(model);
        return new Result(species, Mask.IoU(drawn, modelMask), drawing, model, drawn, modelMask);
    }

    /// <summary>Model units to picture pixels: the model's box scaled to the drawing box's area, centre on centre.</summary>
    public static SKMatrix Fit(SKRect model, SKRectI drawing)
    {
        float k = MathF.Sqrt(drawing.Width * (float)drawing.Height / (model.Width * model.Height));
        return SKMatrix.CreateTranslation(-model.MidX, -model.MidY)
            .PostConcat(SKMatrix.CreateScale(k, k))
            .PostConcat(SKMatrix.CreateTranslation(drawing.Left + drawing.Width / 2f, drawing.Top + drawing.Height / 2f));
    }

    /// <summary>`silhouettes OUT [HEIGHT]`: prints the table and writes OUT/&lt;species&gt;.png for each, its panels HEIGHT pixels high.</summary>
    public static int Run(string outDir, int panelHeight = 150)
    {
        Directory.CreateDirectory(outDir);
        var results = new Result[Entries.Length];
        Parallel.For(0, Entries.Length, i => results[i] = Measure(Entries[i].Species));
        Console.WriteLine("| species | IoU | model at rest, cm (long x tall x wide) |");
        Console.WriteLine("|---|---|---|");
        foreach (var r in results)
        {
            var (min, max) = Bestiary.Shared(r.Species).RestBounds();
            var size = (max - min) * 100;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {r.Species} | {r.IoU:0.000} | {size.Z:0.0} x {size.Y:0.0} x {size.X:0.0} |"));
            File.WriteAllBytes(Path.Combine(outDir, r.Species + ".png"), SideBySide(r, panelHeight));
            r.Drawing.Dispose();
            r.Model.Dispose();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lowest {results.Min(r => r.IoU):0.000}; pictures in {Path.GetFullPath(outDir)}"));
        return 0;
    }


    /// <summary>The drawing, the model, and the two silhouettes over each other (grey where both, orange drawing only, blue model only).</summary>
    static byte[] SideBySide(Result r, int panelHeight)
    {
        int panelWidth = panelHeight * 3 / 2;
        var a = r.DrawnMask.Bounds();
        var b = r.ModelMask.Bounds();
        var box = new SKRect(Math.Min(a.Left, b.Left), Math.Min(a.Top, b.Top), Math.Max(a.Right, b.Right), Math.Max(a.Bottom, b.Bottom));
        box.Inflate(8, 8);
        float k = Math.Min(panelWidth / box.Width, panelHeight / box.Height);
        using var overlay = new SKBitmap(r.Drawing.Info);
        using (var c = new SKCanvas(overlay)) c.Clear(SKColors.Transparent);
        for (int y = (int)Math.Max(box.Top, 0); y < Math.Min(box.Bottom, overlay.Height); y++)
            for (int x = (int)Math.Max(box.Left, 0); x < Math.Min(box.Right, overlay.Width); x++)
            {
                bool d = r.DrawnMask[x, y], m = r.ModelMask[x, y];
                if (d || m) overlay.SetPixel(x, y, d && m ? new SKColor(120, 120, 120) : d ? new SKColor(240, 140, 30) : new SKColor(40, 110, 230));
            }
        var info = new SKImageInfo(panelWidth * 3 + 16, panelHeight + 8, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(255, 251, 240));
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
        SKBitmap[] panels = [r.Drawing, r.Model, overlay];
        for (int i = 0; i < panels.Length; i++)
        {
            var dest = new SKRect(4 + i * (panelWidth + 4), 4, 4 + i * (panelWidth + 4) + box.Width * k, 4 + box.Height * k);
            using var image = SKImage.FromBitmap(panels[i]);
            canvas.DrawImage(image, box, dest, sampling);
        }
        using var snap = surface.Snapshot();
        using var data = snap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
