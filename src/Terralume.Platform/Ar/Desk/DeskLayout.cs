using System.Numerics;
using Terralume.Platform.Maths;

namespace Terralume.Platform.Ar.Desk;

/// <summary>A printed page lying on the desk: its centre, its turn about the vertical, its printed image and size.</summary>
public sealed record DeskPage(string Name, string Image, Vector3 Centre, float YawDegrees, Vector2 Size)
{
    /// <summary>Page frame: X to the page's right, Z to its top edge, Y out of the paper (up, on the desk).</summary>
    public Quaternion Rotation => Rotations.FromEuler(0, YawDegrees, 0);
    public Vector3 Normal => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>A point on the page: u and v from -0.5 (left, bottom) to 0.5 (right, top).</summary>
    public Vector3 Point(float u, float v) => Centre + Vector3.Transform(new Vector3(u * Size.X, 0, v * Size.Y), Rotation);
}

/// <summary>
/// The room of the virtual desk, in metres, in session space: floor at y = 0, the desk top at <see cref="DeskHeight"/>,
/// the book's pages laid out as sheets on it, two rows, the far row's tops towards +Z.
/// </summary>
public sealed class DeskLayout
{
    public const float DeskHeight = 0.75f;
    public static readonly Vector2 DeskSize = new(1.6f, 0.95f);

    public IReadOnlyList<DeskPage> Pages { get; }
    public Vector3 DeskCentre => new(0, DeskHeight, 0);
    public Vector3 LampPosition => new(0.68f, DeskHeight + 0.42f, 0.36f);

    public DeskLayout(IReadOnlyList<(string Name, string Image, Vector2 Size)> pages)
    {
        var list = new List<DeskPage>();
        int perRow = Math.Max(1, (pages.Count + 1) / 2);
        float spacing = 0.245f;
        for (int i = 0; i < pages.Count; i++)
        {
            int row = i / perRow, col = i % perRow;
            int inRow = row == 0 ? Math.Min(perRow, pages.Count) : pages.Count - perRow;
            float x = (col - (inRow - 1) / 2f) * spacing;
            float z = row == 0 ? 0.175f : -0.175f;
            // A little untidiness, as real sheets have; fixed, so runs repeat.
            float yaw = ((i * 37) % 9 - 4) * 0.9f;
            list.Add(new DeskPage(pages[i].Name, pages[i].Image, new Vector3(x, DeskHeight + 0.001f, z), yaw, pages[i].Size));
        }
        Pages = list;
    }

    public DeskPage? Find(string name) => Pages.FirstOrDefault(p => p.Name == name);
}
