using System.Numerics;

namespace Terralume.Platform.Rendering;

/// <summary>
/// Turns a field sampled on a grid (negative inside, positive outside) into the closed surface where it crosses zero:
/// one point in each grid cell the surface passes through (the mean of where it crosses the cell's edges), and one
/// quad around each grid edge it crosses, joining the points of the four cells that share that edge. Every quad edge
/// is shared by two quads wound the same way round, so the surface has no holes and no pinches, however the field
/// turns: where a cell face's corners alternate in sign (two sheets passing through one face, which would make four
/// quads meet on one edge), the corner nearest to zero is taken to the other side first, joining the sheets there.
/// The field must be positive all round the grid's border.
/// </summary>
public static class SurfaceNets
{
    /// <param name="values">Samples at <paramref name="origin"/> + (x, y, z) · <paramref name="cell"/>, x fastest.</param>
    /// <returns>The points and the quads (four point indices each, wound so that the outside is on the left as
    /// <see cref="Mesh"/> winds its triangles).</returns>
    public static (Vector3[] Points, int[] Quads) Extract(ReadOnlySpan<float> values, int nx, int ny, int nz, Vector3 origin, float cell)
    {
        if (nx < 2 || ny < 2 || nz < 2 || values.Length != nx * ny * nz) throw new ArgumentException("a grid of at least 2 x 2 x 2 samples");
        int cx = nx - 1, cy = ny - 1, cz = nz - 1;
        var field = values.ToArray();
        Unpinch(field, nx, ny, nz);
        values = field;
        var pointOf = new int[cx * cy * cz];
        var points = new List<Vector3>();
        int At(int x, int y, int z) => x + nx * (y + ny * z);
        Span<float> corner = stackalloc float[8];
        for (int z = 0; z < cz; z++)
            for (int y = 0; y < cy; y++)
                for (int x = 0; x < cx; x++)
                {
                    int inside = 0;
                    for (int c = 0; c < 8; c++)
                    {
                        corner[c] = values[At(x + (c & 1), y + ((c >> 1) & 1), z + ((c >> 2) & 1))];
                        if (corner[c] < 0) inside++;
                    }
                    int cellIndex = x + cx * (y + cy * z);
                    if (inside == 0 || inside == 8) { pointOf[cellIndex] = -1; continue; }
                    var sum = Vector3.Zero;
                    int crossings = 0;
                    for (int c = 0; c < 8; c++)
                        for (int axis = 0; axis < 3; axis++)
                        {
                            int other = c | (1 << axis);
                            if (other == c || (corner[c] < 0) == (corner[other] < 0)) continue;
                            float t = corner[c] / (corner[c] - corner[other]);
                            var a = new Vector3(c & 1, (c >> 1) & 1, (c >> 2) & 1);
                            var b = new Vector3(other & 1, (other >> 1) & 1, (other >> 2) & 1);
                            sum += Vector3.Lerp(a, b, t);
                            crossings++;
                        }
                    pointOf[cellIndex] = points.Count;
                    points.Add(origin + (new Vector3(x, y, z) + sum / crossings) * cell);
                }

        var quads = new List<int>();
        int Cell(int x, int y, int z) => pointOf[x + cx * (y + cy * z)];
        void Quad(bool outwardPositive, int a, int b, int c, int d)
        {
            if (outwardPositive) quads.AddRange([a, b, c, d]);
            else quads.AddRange([a, d, c, b]);
        }
        // A crossed edge along one axis: the four cells around it, in turn round that axis (the next axis, then the one after).
        for (int z = 1; z < cz; z++)
            for (int y = 1; y < cy; y++)
                for (int x = 0; x < cx; x++)
                {
                    float a = values[At(x, y, z)], b = values[At(x + 1, y, z)];
                    if ((a < 0) != (b < 0)) Quad(a < 0, Cell(x, y - 1, z - 1), Cell(x, y, z - 1), Cell(x, y, z), Cell(x, y - 1, z));
                }
        for (int z = 1; z < cz; z++)
            for (int y = 0; y < cy; y++)
                for (int x = 1; x < cx; x++)
                {
                    float a = values[At(x, y, z)], b = values[At(x, y + 1, z)];
                    if ((a < 0) != (b < 0)) Quad(a < 0, Cell(x - 1, y, z - 1), Cell(x - 1, y, z), Cell(x, y, z), Cell(x, y, z - 1));
                }
        for (int z = 0; z < cz; z++)
            for (int y = 1; y < cy; y++)
                for (int x = 1; x < cx; x++)
                {
                    float a = values[At(x, y, z)], b = values[At(x, y, z + 1)];
                    if ((a < 0) != (b < 0)) Quad(a < 0, Cell(x - 1, y - 1, z), Cell(x, y - 1, z), Cell(x, y, z), Cell(x - 1, y, z));
                }
        return ([.. points], [.. quads]);
    }

    /// <summary>
    /// Takes the corner nearest to zero of each face whose corners alternate in sign to the other side, until no face
    /// does (a flip can make a neighbouring face alternate; a few rounds settle it).
    /// </summary>
    static void Unpinch(float[] v, int nx, int ny, int nz)
    {
        int At(int x, int y, int z) => x + nx * (y + ny * z);
        for (int round = 0; round < 8; round++)
        {
            bool flipped = false;
            void Face(int a, int b, int c, int d)
            {
                // a, b, c, d go round the face: a and c are diagonal, as are b and d.
                bool sa = v[a] < 0, sb = v[b] < 0;
                if (sa != (v[c] < 0) || sb != (v[d] < 0) || sa == sb) return;
                int nearest = a;
                foreach (var i in new[] { b, c, d })
                    if (MathF.Abs(v[i]) < MathF.Abs(v[nearest])) nearest = i;
                v[nearest] = v[nearest] < 0 ? MathF.Max(-v[nearest], 1e-7f) : MathF.Min(-v[nearest], -1e-7f);
                flipped = true;
            }
            for (int z = 0; z < nz; z++)
                for (int y = 0; y < ny; y++)
                    for (int x = 0; x < nx; x++)
                    {
                        if (x + 1 < nx && y + 1 < ny) Face(At(x, y, z), At(x + 1, y, z), At(x + 1, y + 1, z), At(x, y + 1, z));
                        if (y + 1 < ny && z + 1 < nz) Face(At(x, y, z), At(x, y + 1, z), At(x, y + 1, z + 1), At(x, y, z + 1));
                        if (x + 1 < nx && z + 1 < nz) Face(At(x, y, z), At(x + 1, y, z), At(x + 1, y, z + 1), At(x, y, z + 1));
                    }
            if (!flipped) return;
        }
    }
}
