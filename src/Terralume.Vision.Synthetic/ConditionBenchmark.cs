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
    /// <param name="MedianMs">Wall time per frame.</param>
    /// <param name="MedianCpuMs">The detecting thread's own CPU time per frame (NaN where it cannot be read).</param>
    /// <param name="P95CpuMs">The same, of the slowest twentieth of frames.</param>
    /// <param name="Ambiguous">
    /// Pages that must be found reported in their place under a twin's name with this one among its look-alikes
    /// (where it is, but not yet which): neither found nor wrong.
    /// </param>
    public sealed record Side(int Views, int Required, int Found, int Wrong, double MedianCornerShare, double MedianMs, double MedianCpuMs, double P95CpuMs, int Ambiguous = 0);

    /// <summary>
    /// A condition's row: ours on all views, the textbook pipeline on the first few only (it takes seconds a
    /// frame over a large library), and ours again on those same few for a fair comparison.
    /// </summary>
    public sealed record Row(string Condition, string Description, Side Ours, Side? Textbook, Side? OursOnTextbookViews);

    /// <summary>
    /// Each condition's views come from seeds of their own, by its name, whichever conditions run; seed 0 gives the
    /// reported views, other seeds views to tune on.
    /// </summary>
    public static int ViewSeed(int seed, string condition, int view)
    {
        int name = 0;
        foreach (char c in condition) name = (name * 31 + c) % 997;
        return seed * 10_000_000 + name * 10_000 + view % 10_000;
    }

    public static IEnumerable<Row> Run(PageDetector ours, TextbookPipeline? textbook, ConditionViews.Context context,
        IEnumerable<TableCondition> conditions, int views, int textbookViews, int seed)
    {
        foreach (var condition in conditions)
        {
            var all = new Tally();
            var tb = new Tally();
            var subset = new Tally();
            for (int i = 0; i < views; i++)
            {
                using var view = condition.Draw(context, ViewSeed(seed, condition.Name, i));
                var (found, ms) = Ours(ours, view);
                all.Add(view, found, ms);
                if (textbook is null || i >= textbookViews) continue;
                subset.Add(view, found, ms);
                var (tbFound, tbMs) = Textbook(textbook, view);
                tb.Add(view, tbFound, tbMs);
            }
            yield return new Row(condition.Name, condition.Description, all.Side(),
                textbook is null || textbookViews == 0 ? null : tb.Side(), textbook is null || textbookViews == 0 ? null : subset.Side());
        }
    }

    /// <summary>Wrong pages over <paramref name="views"/> views without a page of the book, ours and (on the first few) the textbook's.</summary>
    /// <param name="tiltedViews">How many of the frame's views tilted back ours searches a frame (a tracker searches one).</param>
    public static (Side Ours, Side? Textbook) Negatives(PageDetector ours, TextbookPipeline? textbook, ConditionViews.Context context, int views, int textbookViews, int seed,
        int tiltedViews = int.MaxValue)
    {
        var all = new Tally();
        var tb = new Tally();
        for (int i = 0; i < views; i++)
        {
            using var view = ConditionViews.Negative(context, ViewSeed(seed, "negatives", i));
            var (found, ms) = Ours(ours, view, tiltedViews);
            all.Add(view, found, ms);
            if (textbook is null || i >= textbookViews) continue;
            var (tbFound, tbMs) = Textbook(textbook, view);
            tb.Add(view, tbFound, tbMs);
        }
        return (all.Side(), textbook is null || textbookViews == 0 ? null : tb.Side());
    }

    static (List<Found>, (double Wall, double Cpu)) Ours(PageDetector detector, ConditionView view, int tiltedViews = int.MaxValue)
    {
        long t0 = Stopwatch.GetTimestamp();
        double c0 = ThreadClock.Milliseconds();
        var found = detector.Detect(view.View.Image, view.View.Intrinsics, [], tiltedViews);
        var ms = (Stopwatch.GetElapsedTime(t0).TotalMilliseconds, ThreadClock.Milliseconds() - c0);
        return (found.Select(d => new Found(d.Name, d.Corners.ToArray(), d.LookAlikes)).ToList(), ms);
    }

    static (List<Found>, (double Wall, double Cpu)) Textbook(TextbookPipeline textbook, ConditionView view)
    {
        long t0 = Stopwatch.GetTimestamp();
        double c0 = ThreadClock.Milliseconds();
        var found = textbook.Detect(view.View.Image);
        var ms = (Stopwatch.GetElapsedTime(t0).TotalMilliseconds, ThreadClock.Milliseconds() - c0);
        return (found.Select(d => new Found(d.Name, d.Corners.Select(c => new Vector2((float)c.X, (float)c.Y)).ToArray(), [])).ToList(), ms);
    }

    /// <summary>A page a recogniser named, where, and the twins it said it may as well be.</summary>
    sealed record Found(string Name, Vector2[] Corners, IReadOnlyList<string> LookAlikes);

    sealed class Tally
    {
        int _views, _required, _found, _wrong, _ambiguous;
        readonly List<double> _corners = [];
        readonly List<double> _ms = [];
        readonly List<double> _cpu = [];

        public void Add(ConditionView view, List<Found> found, (double Wall, double Cpu) ms)
        {
            _views++;
            _ms.Add(ms.Wall);
            _cpu.Add(ms.Cpu);
            _required += view.Required.Count;
            bool Named(string? name) => view.Required.Any(r => r.Name == name) || name is not null && view.Allowed.Contains(name);
            foreach (var d in found)
                if (!Named(d.Name) && !d.LookAlikes.Any(Named)) _wrong++;
            foreach (var truth in view.Required)
            {
                var hit = found.FirstOrDefault(d => d.Name == truth.Name);
                if (hit is null)
                {
                    if (found.Any(d => d.LookAlikes.Contains(truth.Name))) _ambiguous++;
                    continue;
                }
                _found++;
                double diagonal = Math.Max(Vector2.Distance(truth.Corners[0], truth.Corners[2]), Vector2.Distance(truth.Corners[1], truth.Corners[3]));
                _corners.Add(Enumerable.Range(0, 4).Average(c => Vector2.Distance(hit.Corners[c], truth.Corners[c])) / diagonal);
            }
        }

        public Side Side() => new(_views, _required, _found, _wrong, Percentile(_corners, 0.5), Percentile(_ms, 0.5), Percentile(_cpu, 0.5), Percentile(_cpu, 0.95), _ambiguous);

        static double Percentile(List<double> xs, double share)
        {
            if (xs.Count == 0) return double.NaN;
            var sorted = xs.Order().ToList();
            return sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * share))];
        }
    }
}
