namespace Terralume.Vision.Synthetic;

/// <summary>One kind of view of <see cref="ConditionBenchmark"/>: a name for its row and how to draw one view of it.</summary>
/// <param name="Draw">The view for a seed, given the book's pages; the caller disposes it.</param>
public sealed record TableCondition(string Name, string Description, Func<ConditionViews.Context, int, ConditionView> Draw);

/// <summary>
/// A view and what a recogniser should make of it: the pages it must find, and the pages it may also find
/// (pages of the book lying half hidden under the one that matters). Any other name is a wrong page.
/// </summary>
public sealed class ConditionView(SyntheticView view, IReadOnlyList<PlacedPicture> required, IReadOnlySet<string> allowed) : IDisposable
{
    public SyntheticView View { get; } = view;
    public IReadOnlyList<PlacedPicture> Required { get; } = required;
    public IReadOnlySet<string> Allowed { get; } = allowed;
    public void Dispose() => View.Dispose();
}
