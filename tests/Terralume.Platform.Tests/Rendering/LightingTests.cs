/*
 * Sets up one scene of five top-level objects and checks two things about its lights.
 * SceneLight.Find picks the light for the whole scene, skipping those that are inactive, disabled
 * or marked as a glow. After a frame has run, a glow's light scales the opacity and size of the
 * shape on its child.
 */
using Terralume.Platform.Rendering;

namespace Terralume.Platform.Tests.Rendering;

/// <summary>Which light lights the scene, and a light drawn as a glow.</summary>
public sealed class LightingTests
{
    /// <summary>
    /// Order matters here: the three lights that must be passed over come before Sun, so taking
    /// simply the first light would fail.
    /// </summary>
    const string Scene = """
        {"objects": [
          {"name": "Off", "active": false, "components": [{"type": "Light"}]},
          {"name": "Disabled", "components": [{"type": "Light", "enabled": false}]},
          {"name": "Lava", "components": [{"type": "Light", "fields": {"intensity": 2.7}}, {"type": "LightGlow"}],
           "children": [{"name": "Pool", "components": [{"type": "ShapeRenderer", "fields": {"size": [1, 2, 1], "colour": "#FF800080"}}]}]},
          {"name": "Sun", "components": [{"type": "Light"}]},
          {"name": "Lamp", "components": [{"type": "Light"}]}
        ]}
        """;

    [Fact]
    public void The_scene_is_lit_by_the_first_active_enabled_light_that_is_not_a_glow()
    {
        var host = new TestHost().Scene("s", Scene);
        host.Start("s");
        var light = SceneLight.Find(host.Runtime);
        Assert.Equal("Sun", light?.Object.Name);
        Assert.True(SceneLight.IsGlow(host.Object("Lava").GetComponent<Light>()!));

        // Lava is still active and enabled when Lamp goes, so the null shows that a glow is no
        // fallback.
        light!.Enabled = false;
        Assert.Equal("Lamp", SceneLight.Find(host.Runtime)?.Object.Name);
        host.Object("Lamp").SetActive(false);
        Assert.Null(SceneLight.Find(host.Runtime));
    }

    [Fact]
    public void A_glow_follows_its_lights_intensity_in_opacity_and_size()
    {
        var host = new TestHost().Scene("s", Scene);
        host.Start("s");
        host.Frame();
        var pool = host.Object("Pool").GetComponent<ShapeRenderer>()!;
        Assert.Equal(0.5f * 128 / 255f, pool.colour.A, 4);   // at half the full intensity, half the opacity
        Assert.Equal(2 * 0.9f, pool.size.Y, 4);

        // The result is reckoned from the authored look, not from the last frame's 1.8, and the
        // factors stop at 1.
        host.Object("Lava").GetComponent<Light>()!.intensity = 9f;   // beyond full: the shape's own look
        host.Frame();
        Assert.Equal(128 / 255f, pool.colour.A, 4);
        Assert.Equal(2f, pool.size.Y, 4);
    }
}
