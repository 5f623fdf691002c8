using Terralume.Vision.Features;

namespace Terralume.Vision.Tests;

public sealed class PageSimilarityTests
{
    /// <summary>
    /// The lane-wise correlation that checks the frame against every rival page must give what the plain one gives,
    /// whatever the length (lanes and a remainder), the mask, and for a page without contrast (0, not a division by zero).
    /// </summary>
    [Theory]
    [InlineData(5, 0.5, false)]
    [InlineData(2880, 0.7, false)]
    [InlineData(2883, 0.3, false)]
    [InlineData(2883, 0.7, true)]
    public void Correlating_in_lanes_gives_the_plain_correlation(int length, double insideShare, bool flatPage)
    {
        var rng = new Random(length);
        var seen = new float[length];
        var inside = new byte[length];
        var page = new float[length];
        for (int i = 0; i < length; i++)
        {
            page[i] = flatPage ? 140 : rng.Next(256);
            // Partly the page, partly noise, so the correlation is neither 0 nor 1.
            seen[i] = 0.6f * page[i] + 0.4f * rng.Next(256) + 20;
            inside[i] = (byte)(rng.NextDouble() < insideShare ? 1 : 0);
        }

        double plain = PageSimilarity.Correlate(seen, inside, page);
        double lanes = PageSimilarity.Correlate(PageSimilarity.Prepare(seen, inside), page);

        Assert.Equal(plain, lanes, 4);
        if (flatPage) Assert.Equal(0, lanes);
        else Assert.InRange(lanes, 0.3, 0.95);
    }
}
