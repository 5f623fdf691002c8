using System.Globalization;
using System.Text;
using SkiaSharp;

// Draws the app's icon, a friendly dinosaur head rising out of the open book, as terralume.svg and terralume.png.
// `dotnet run --project packaging/linux/IconGen -- [output folder]` (default: packaging/linux).
// One list of shapes feeds both files, so the vector and the bitmap cannot drift apart.
var outDir = args.Length > 0 ? args[0] : Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../.."));
Directory.CreateDirectory(outDir);

const string Ink = "#2A1A10";
Shape[] shapes =
[
    // The book's cover, then its two pages curving down into the gutter.
    new("M 14 178 Q 78 156 128 182 Q 178 156 242 178 L 242 242 Q 178 222 128 246 Q 78 222 14 242 Z", "#C0392B", Ink, 6),
    new("M 26 170 Q 82 150 128 174 L 128 234 Q 82 212 26 230 Z", "#FFF8E6", Ink, 5),
    new("M 230 170 Q 174 150 128 174 L 128 234 Q 174 212 230 230 Z", "#FFF8E6", Ink, 5),
    // Printed lines on the pages.
    new("M 44 188 Q 80 176 110 190 M 44 204 Q 80 192 110 206", null, "#D9C7A3", 4),
    new("M 146 190 Q 176 176 212 188 M 146 206 Q 176 192 212 204", null, "#D9C7A3", 4),
    // Back plates along the neck, drawn first so the neck overlaps their feet.
    new("M 100 104 L 76 92 L 96 122 Z M 96 132 L 70 128 L 94 152 Z M 96 160 L 72 162 L 98 178 Z", "#F28C28", Ink, 4),
    // The neck rises from the gutter; the head looks out to the right.
    new("M 98 184 C 92 144 94 108 116 84 L 164 94 C 150 122 148 156 156 184 Z", "#3FA34D", Ink, 6),
    new("M 100 84 C 100 44 150 28 192 46 C 226 60 230 98 202 110 C 178 120 142 118 120 112 C 106 108 100 98 100 84 Z", "#3FA34D", Ink, 6),
    // A paler belly stripe and a few spots.
    new("M 140 184 C 134 156 136 126 148 104 L 156 106 C 146 130 146 158 152 184 Z", "#9BD36A", null, 0),
    new(Circle(122, 62, 7) + Circle(136, 46, 5) + Circle(116, 140, 6) + Circle(124, 160, 4), "#2E7D3A", null, 0),
    // Cheek, eye, nostril and smile.
    new(Circle(182, 94, 9), "#F5A3A3", null, 0),
    new(Circle(160, 66, 13), "#FFFFFF", Ink, 4),
    new(Circle(164, 67, 7), Ink, null, 0),
    new(Circle(167, 63, 2.5), "#FFFFFF", null, 0),
    new(Circle(210, 70, 3.5), Ink, null, 0),
    new("M 172 98 Q 194 106 212 90", null, Ink, 5),
];

File.WriteAllText(Path.Combine(outDir, "terralume.svg"), Svg(shapes));
using (var surface = SKSurface.Create(new SKImageInfo(256, 256, SKColorType.Rgba8888, SKAlphaType.Premul)))
{
    Draw(surface.Canvas, shapes);
    using var png = surface.Snapshot().Encode(SKEncodedImageFormat.Png, 100);
    using var file = File.Create(Path.Combine(outDir, "terralume.png"));
    png.SaveTo(file);
}
Console.WriteLine($"icon written to {outDir}");
return 0;

static string Circle(double cx, double cy, double r) =>
    string.Create(CultureInfo.InvariantCulture, $"M {cx - r} {cy} A {r} {r} 0 1 0 {cx + r} {cy} A {r} {r} 0 1 0 {cx - r} {cy} Z ");

static string Svg(IEnumerable<Shape> shapes)
{
    var sb = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"256\" height=\"256\" viewBox=\"0 0 256 256\">\n");
    foreach (var s in shapes)
    {
        sb.Append($"  <path d=\"{s.Path.Trim()}\" fill=\"{s.Fill ?? "none"}\"");
        if (s.Stroke is { } stroke)
            sb.Append(string.Create(CultureInfo.InvariantCulture, $" stroke=\"{stroke}\" stroke-width=\"{s.Width}\" stroke-linejoin=\"round\" stroke-linecap=\"round\""));
        sb.Append("/>\n");
    }
    return sb.Append("</svg>\n").ToString();
}

static void Draw(SKCanvas canvas, IEnumerable<Shape> shapes)
{
    canvas.Clear(SKColors.Transparent);
    foreach (var s in shapes)
    {
        using var path = SKPath.ParseSvgPathData(s.Path) ?? throw new InvalidOperationException("bad path: " + s.Path);
        if (s.Fill is { } fill)
        {
            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = SKColor.Parse(fill) };
            canvas.DrawPath(path, paint);
        }
        if (s.Stroke is { } stroke)
        {
            using var paint = new SKPaint
            {
                IsAntialias = true, Style = SKPaintStyle.Stroke, Color = SKColor.Parse(stroke), StrokeWidth = s.Width,
                StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
            };
            canvas.DrawPath(path, paint);
        }
    }
}

/// <summary>One filled and/or outlined path in the icon's 256 x 256 space.</summary>
record Shape(string Path, string? Fill, string? Stroke, float Width);
