using OpenCvSharp;

namespace Terralume.Vision.Features;

/// <summary>
/// Points bucketed into square cells, for finding those near a spot without measuring all of them: built once (a
/// counting sort, no per-cell lists), then read by any number of lookups.
/// </summary>
sealed class PointGrid
{
    readonly double _cell, _minX, _minY;
    readonly int _cols, _rows;
    readonly int[] _start;   // each cell's first position in _order; one more entry than cells
    readonly int[] _order;   // point indices, cell by cell

    public PointGrid(IReadOnlyList<Point2f> points, double cell)
    {
        if (!(cell > 0)) throw new ArgumentOutOfRangeException(nameof(cell), "cells must have a size");
        _cell = cell;
        double minX = 0, minY = 0, maxX = 0, maxY = 0;
        if (points.Count > 0)
        {
            minX = points.Min(p => p.X); minY = points.Min(p => p.Y);
            maxX = points.Max(p => p.X); maxY = points.Max(p => p.Y);
        }
        (_minX, _minY) = (minX, minY);
        _cols = (int)((maxX - minX) / cell) + 1;
        _rows = (int)((maxY - minY) / cell) + 1;
        _start = new int[_cols * _rows + 1];
        var cellOf = new int[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            cellOf[i] = Column(points[i].X) + _cols * Row(points[i].Y);
            _start[cellOf[i] + 1]++;
        }
        for (int c = 0; c < _cols * _rows; c++) _start[c + 1] += _start[c];
        var next = _start[..^1];
        _order = new int[points.Count];
        for (int i = 0; i < points.Count; i++) _order[next[cellOf[i]]++] = i;
    }

    int Column(double x) => Math.Clamp((int)Math.Floor((x - _minX) / _cell), 0, _cols - 1);
    int Row(double y) => Math.Clamp((int)Math.Floor((y - _minY) / _cell), 0, _rows - 1);

    /// <summary>
    /// The cells that meet the box, as column and row ranges (inclusive); empty (c0 &gt; c1) when the box lies wholly
    /// outside the points' bounds. Their points (a superset of those in the box: the caller measures) come from
    /// <see cref="Cell"/>.
    /// </summary>
    public (int C0, int C1, int R0, int R1) Cells(double x0, double y0, double x1, double y1)
    {
        if (x1 < _minX || y1 < _minY || x0 > _minX + _cols * _cell || y0 > _minY + _rows * _cell || _order.Length == 0) return (0, -1, 0, -1);
        return (Column(x0), Column(x1), Row(y0), Row(y1));
    }

    /// <summary>The indices of the points in one cell.</summary>
    public ReadOnlySpan<int> Cell(int column, int row)
    {
        int cell = column + _cols * row;
        return _order.AsSpan(_start[cell], _start[cell + 1] - _start[cell]);
    }
}
