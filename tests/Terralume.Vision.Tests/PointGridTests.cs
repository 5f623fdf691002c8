using OpenCvSharp;
using Terralume.Vision.Features;

namespace Terralume.Vision.Tests;

public sealed class PointGridTests
{
    public static TheoryData<double, double, double, double> Boxes => new()
    {
        // x0, y0, x1, y1
        { 100, 100, 140, 140 },   // inside, across cells
        { -30, -30, 5, 5 },       // over the lower bounds' corner
        { 600, 400, 700, 520 },   // over the upper bounds
        { 200, 200, 200, 200 },   // a point
        { 700, 0, 800, 50 },      // wholly outside
    };

    /// <summary>Every point inside a box is among the points of the cells the grid gives for it, and only points near it are.</summary>
    [Theory]
    [MemberData(nameof(Boxes))]
    public void TheCellsOfABoxHoldEveryPointInIt(double x0, double y0, double x1, double y1)
    {
        const double Cell = 20;
        var rng = new Random(5);
        var points = Enumerable.Range(0, 800).Select(_ => new Point2f(rng.NextSingle() * 640, rng.NextSingle() * 480)).ToArray();
        var grid = new PointGrid(points, Cell);

        var (c0, c1, r0, r1) = grid.Cells(x0, y0, x1, y1);
        var found = new List<int>();
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
                found.AddRange(grid.Cell(c, r).ToArray());

        var inside = Enumerable.Range(0, points.Length).Where(i => points[i].X >= x0 && points[i].X <= x1 && points[i].Y >= y0 && points[i].Y <= y1);
        Assert.Subset(found.ToHashSet(), inside.ToHashSet());
        Assert.Equal(found.Count, found.Distinct().Count());
        Assert.All(found, i => Assert.True(points[i].X >= x0 - Cell && points[i].X <= x1 + Cell && points[i].Y >= y0 - Cell && points[i].Y <= y1 + Cell));
    }
}
