using OpenCvSharp;
using Terralume.Platform.Ar;
using Terralume.Vision;
using Terralume.Vision.Synthetic;

namespace Terralume.Desktop.Commands;

/// <summary>
/// The twins' row of <c>bench vision</c>'s conditions: a library of its own (the book's pages, a pale print and a copy
/// differing in one region of each, then drawn pages up to the same size), views of each of them, ours beside the
/// textbook pipeline. A view's page is found (named), ambiguous (its twin named with it among the look-alikes), lost,
/// or wrong (another page named, not said to be unsure).
/// </summary>
static class BenchTwins
{
    public static void Run(string root, ReferenceImageLibrary book, int size, CameraIntrinsics camera, int views, int textbookViews, int seed)
    {
        var twins = new List<(string Name, Mat Image, float WidthMeters)>();
        try
        {
            foreach (var (page, i) in book.Images.Select((p, i) => (p, i)))
            {
                using var art = Cv2.ImRead(book.PathOf(page), ImreadModes.Color);
                twins.Add((page.Name + "Pale", TwinArt.Pale(art), page.WidthMeters));
                twins.Add((page.Name + "Changed", TwinArt.Changed(art, i), page.WidthMeters));
            }
            var assets = BenchLibrary.Write(Path.Combine(root, "twins"), book, size, twins);
            var library = ReferenceImageLibrary.Load(assets);
            // The same cache folder as the main library's: only the twins' features are new.
            var index = PageIndex.Build(library, Path.Combine(root, "cache"));
            var pictures = library.Images.Take(book.Images.Count + twins.Count).Select(p => SyntheticPicture.FromLibrary(library, p)).ToList();
            try
            {
                using var detector = new PageDetector(index);
                using var textbook = textbookViews > 0 ? new TextbookPipeline(library) : null;
                var row = ConditionBenchmark.Run(detector, textbook, new ConditionViews.Context(pictures, camera), [ConditionViews.Twins], views, textbookViews, seed).Single();
                string Tally(ConditionBenchmark.Side? s) => s is null ? "-" :
                    $"{(double)s.Found / Math.Max(1, s.Required):F2} ({s.Found}/{s.Required}), ambiguous {s.Ambiguous}, lost {s.Required - s.Found - s.Ambiguous}, wrong {s.Wrong}";
                Console.WriteLine($"  {row.Condition,-14} ours {Tally(row.Ours)}; textbook {Tally(row.Textbook)}; ours on its views {Tally(row.OursOnTextbookViews)}; " +
                    $"corner {100 * row.Ours.MedianCornerShare:F2}%/{100 * (row.Textbook?.MedianCornerShare ?? double.NaN):F2}%, ms {row.Ours.MedianCpuMs:F1}/{row.Textbook?.MedianCpuMs:F0}; " +
                    $"{row.Description} ({library.Images.Count} pages: the book's {book.Images.Count}, a pale print and a changed copy of each, the rest drawn)");
            }
            finally { foreach (var p in pictures) p.Dispose(); }
        }
        finally { foreach (var t in twins) t.Image.Dispose(); }
    }
}
