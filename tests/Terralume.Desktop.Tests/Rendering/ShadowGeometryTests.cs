using System.Numerics;
using Terralume.Desktop.Rendering;
using Terralume.Platform.Ar.Desk;
using Terralume.Platform.Services.Doubles;

namespace Terralume.Desktop.Tests.Rendering;

/// <summary>Where a shadow falls: points flattened onto the paper along the light, and which way the desk's light shines.</summary>
public sealed class ShadowGeometryTests
{
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Points => new()
    {
        // point, paper normal, light direction, where its shadow lies (the paper passes through (0, 0.1, 0))
        { new(0, 0.3f, 0), Vector3.UnitY, -Vector3.UnitY, new(0, 0.1f, 0) },
        { new(0.2f, 0.6f, -0.1f), Vector3.UnitY, Vector3.Normalize(new(1, -1, 0)), new(0.7f, 0.1f, -0.1f) },
        // A point on the paper is its own shadow, whatever the light.
        { new(0.05f, 0.1f, 0.07f), Vector3.UnitY, Vector3.Normalize(new(-0.3f, -0.8f, 0.5f)), new(0.05f, 0.1f, 0.07f) },
        // A tilted page: the shadow lands on its own plane (where exactly is checked by the plane test alone).
        { new(0, 0.5f, 0), Vector3.Normalize(new(0, 1, 1)), -Vector3.UnitY, default },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_point_is_moved_along_the_light_onto_the_paper(Vector3 point, Vector3 normal, Vector3 light, Vector3 expected)
    {
        var paper = new Vector3(0, 0.1f, 0);
        var flatten = ShadowPass.Flatten(paper, normal, light);
        Assert.NotNull(flatten);
        var shadow = Vector3.Transform(point, flatten.Value);
        // On the plane (lifted half a millimetre towards the light's side), and reached by going along the light.
        Assert.Equal(0.0005f, Vector3.Dot(normal, shadow - paper), 4);
        var travelled = shadow - point;
        // (A point on the paper itself only rises to the lifted plane.)
        if (travelled.Length() > 0.002f) Assert.True(Vector3.Dot(Vector3.Normalize(travelled), light) > 0.999f, $"{travelled} is not along {light}");
        if (normal == Vector3.UnitY) Assert.True(Vector3.Distance(expected, shadow) < 1e-3f, $"{shadow} is not {expected}");
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]     // from under the paper
    [InlineData(1f, 0f, 0f)]     // grazing along it
    public void No_shadow_when_the_light_does_not_come_down_onto_the_paper(float x, float y, float z) =>
        Assert.Null(ShadowPass.Flatten(Vector3.Zero, Vector3.UnitY, Vector3.Normalize(new Vector3(x, y, z))));

    [Fact]
    public void The_desk_lamp_shines_from_where_it_stands_and_the_room_from_above_when_it_is_off()
    {
        var layout = new DeskLayout([("Alpha", "pages/a.png", new Vector2(0.21f, 0.297f))]);
        var desk = new VirtualDeskSource(layout, new Platform.Services.ScriptedInput(), new FakeDevice());
        desk.GlideToPage("Alpha");
        Platform.Ar.ArFrame? frame = null;
        for (int i = 0; i < 120; i++) frame = desk.Capture(1 / 30f) ?? frame;
        var on = frame!.Light.MainLightDirection!.Value;
        var page = layout.Find("Alpha")!.Centre;
        Assert.True(Vector3.Dot(on, Vector3.Normalize(page - layout.LampPosition)) > 0.99f, $"lamp light {on}");

        desk.Lamp.On = false;
        var off = desk.Capture(1 / 30f)!.Light.MainLightDirection!.Value;
        Assert.True(off.Y < -0.95f, $"room light {off}");
        Assert.True(Vector3.Dot(on, off) < 0.95f, "switching the lamp must move the shadow");
    }
}
