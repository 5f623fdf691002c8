using System.Numerics;
using Terralume.Desktop.Rendering;
using Terralume.Platform.Ar.Desk;

namespace Terralume.Desktop.Tests.Rendering;

/// <summary>The desk's props stand where a user would put them: on the desk, clear of the pages, the lamp's mouth towards the light's target.</summary>
public sealed class DeskPropsTests
{
    // The book's ten A4 pages, laid out as the app lays them.
    static readonly DeskLayout Layout = new(Enumerable.Range(0, 10).Select(i => ($"Page{i}", $"pages/{i}.png", new Vector2(0.21f, 0.297f))).ToList());

    [Fact]
    public void The_props_rest_on_the_desk_top_within_its_edges()
    {
        var props = new DeskProps(Layout);
        var still = props.Still;
        Assert.Equal(DeskLayout.DeskHeight, still.Min.Y, 3);
        Assert.InRange(still.Min.X, -DeskLayout.DeskSize.X / 2, DeskLayout.DeskSize.X / 2);
        Assert.InRange(still.Max.X, -DeskLayout.DeskSize.X / 2, DeskLayout.DeskSize.X / 2);
        Assert.InRange(still.Min.Z, -DeskLayout.DeskSize.Y / 2, DeskLayout.DeskSize.Y / 2);
        Assert.InRange(still.Max.Z, -DeskLayout.DeskSize.Y / 2, DeskLayout.DeskSize.Y / 2);
        // The lamp reaches up to its light; nothing stands taller than a little above it.
        Assert.InRange(still.Max.Y, Layout.LampPosition.Y, Layout.LampPosition.Y + 0.1f);
    }

    [Fact]
    public void No_prop_stands_on_a_page()
    {
        var p = new DeskProps(Layout).Still.Positions;
        foreach (var page in Layout.Pages)
        {
            var half = page.Size / 2;
            var toPage = Matrix4x4.CreateTranslation(-page.Centre) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(page.Rotation));
            foreach (var v in p)
            {
                var local = Vector3.Transform(v, toPage);
                bool over = MathF.Abs(local.X) < half.X && MathF.Abs(local.Z) < half.Y;
                Assert.False(over && v.Y < DeskLayout.DeskHeight + 0.05f, $"a prop stands on page {page.Name} at {v}");
            }
        }
    }

    [Fact]
    public void The_lamps_glowing_mouth_faces_the_middle_of_the_desk()
    {
        var glow = new DeskProps(Layout).Glow;
        var centre = (glow.Min + glow.Max) / 2;
        var toDesk = Vector3.Normalize(Layout.DeskCentre - Layout.LampPosition);
        Assert.True(Vector3.Distance(centre, Layout.LampPosition) < 0.06f, $"the mouth at {centre} is not at the lamp's light");
        // The disc's face that looks out of the shade looks at the desk.
        var n = glow.Normals;
        Assert.Contains(n.ToArray(), normal => Vector3.Dot(normal, toDesk) > 0.99f);
    }
}
