using System.Diagnostics;
using System.Numerics;

namespace Terralume.Vision.Synthetic;

/// <summary>
/// Ours beside the textbook pipeline on the same views, one row per condition of a family's table (see
/// <see cref="ConditionViews"/>), and wrong pages over views without one. Figures only: it asserts nothing.
/// </summary>
public static class ConditionBenchmark
{
    /// <summary>One recogniser's figures on one condition.</summary>
    public sealed record Side(int Views, int Required, int Found, int Wrong, double MedianCornerShare, double MedianMs);

    /// <summary>
    /// A condition's row: ours on all views, the textbook pipeline on the first few only (it takes seconds a
    /// frame over a large library), and ours again on those same few for a fair comparison.
    /// </summary>
    public sealed record Row(string Condition, string Description, Side Ours, Side? Textbook, Side? OursOnTextbookViews);

    /// <summary>Each condition's views come from seeds of their own; seed 0 gives the reported views.</summary>
    public static int ViewSeed(int seed, int condition, int view) => seed * 10_000_000 + (condition + 1) * 100_000 + view;

    public static IEnumerable<Row> Run(PageDetector ours, TextbookPipeline? textbook, ConditionViews.Context context,
        IEnumerable<TableCondition> conditions, int views, int textbookViews, int seed)
    {
        int n = 0;
        foreach (var condition in conditions)
        {
            var all = new Tally();
            var tb = new Tally();
            var subset = new Tally();
            for (int i = 0; i < views; i++)
            {
                using var view = condition.Draw(context, ViewSeed(seed, n, i));
                var (found, ms) = Ours(ours, view);
                all.Add(view, found, ms);
                if (textbook is null || i >= textbookViews) continue;
                subset.Add(view, found, ms);
                var (tbFound, tbMs) = Textbook(textbook, view);
                tb.Add(view, tbFound, tbMs);
            }
            n++;
            yield return new Row(condition.Name, condition.Description, all.Side(),
                textbook is null || textbookViews == 0 ? null : tb.Side(), textbook is null || textbookViews == 0 ? null : subset.Side());
        }
    }

    /// <summary>Wrong pages over <paramref name="views"/> views without a page of the book, ours and (on the first few) the textbook's.</summary>
    public static (Side Ours, Side? Textbook) Negatives(PageDetector ours, TextbookPipeline? textbook, ConditionViews.Context context, int views, int textbookViews, int seed)
    {
        var all = new Tally();
        var tb = new Tally();
        for (int i = 0; i < views; i++)
        {
            using var view = ConditionViews.Negative(context, seed * 10_000_000 + 9_000_000 + i);
            var (found, ms) = Ours(ours, view);
            all.Add(view, found, ms);
            if (textbook is null || i >= textbookViews) continue;
            var (tbFound, tbMs) = Textbook(textbook, view);
            tb.Add(view, tbFound, tbMs);
        }
        return (all.Side(), textbook is null || textbookViews == 0 ? null : tb.Side());
    }

    static (List<(string Name, Vector2[] Corners)>, double) Ours(PageDetector detector, ConditionView view)
    {
        long t0 = Stopwatch.GetTimestamp();
        var found = detector.Detect(view.View.Image, view.View.Intrinsics);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return (found.Select(d => (d.Name, d.Corners.ToArray())).ToList(), ms);
    }

    static (List<(string Name, Vector2[] Corners)>, double) Textbook(TextbookPipeline textbook, ConditionView view)
    {
        long t0 = Stopwatch.GetTimestamp();
        var found = textbook.Detect(view.View.Image);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return (found.Select(d => (d.Name, d.Corners.Select(c => new Vector2((float)c.X, (float)c.Y)).ToArray())).ToList(), ms);
    }

    sealed class Tally
    {
        int _views, _required, _found, _wrong;
        readonly List<double> _corners = [];
        readonly List<double> _ms = [];

        public void Add(ConditionView view, List<(string Name, Vector2[] Corners)> found, double ms)
        {
            _views++;
            _ms.Add(ms);
            _required += view.Required.Count;
            foreach (var d in found)
                if (!view.Required.Any(r => r.Name == d.Name) && !view.Allowed.Contains(d.Name)) _wrong++;
            foreach (var truth in view.Required)
            {
                var hit = found.FirstOrDefault(d => d.Name == truth.Name);
                if (hit.Name is null) continue;
                _found++;
                double diagonal = Math.Max(Vector2.Distance(truth.Corners[0], truth.Corners[2]), Vector2.Distance(truth.Corners[1], truth.Corners[3]));
                _corners.Add(Enumerable.Range(0, 4).Average(c => Vector2.Distance(hit.Corners[c], truth.Corners[c])) / diagonal);
            }
        }

        public Side Side() => new(_views, _required, _found, _wrong, Median(_corners), Median(_ms));

        static double Median(List<double> xs)
        {
            if (xs.Count == 0) return double.NaN;
            var sorted = xs.Order().ToList();
            return sorted[sorted.Count / 2];
        }
    }
}
