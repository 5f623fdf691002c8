/*
 * Runs three small camera-side components in a test host and reads back what they did to the
 * scene. Each test builds a host from scene JSON, starts scene "S", changes one input and asserts
 * on the resulting state. The scaler works per frame, so its tests move the object and call
 * host.Frame() before reading anything. The light estimation works per camera report, so its tests
 * read the light straight after feed.Report, with no frame between.
 */
using System.Numerics;
using Terralume.Platform.Ar;
using Terralume.Platform.Maths;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;
using Terralume.Platform.Tests;
using Terralume.Platform.Ui;
using Terralume.Tracking;

namespace Terralume.Tests.Tracking;

/// <summary>ResetCamera, magicScalerBig and LightEstimation.</summary>
public sealed class CameraHelperTests
{
    /// <summary>
    /// Run with and without a dialog up, so that hiding is also exercised when nothing is showing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ResetCamera_hides_the_progress_dialog_and_puts_the_AR_camera_at_the_world_origin_unturned(bool dialogUp)
    {
        // The scene points ARCamera at Elsewhere, yet the Same assertion expects the rig's camera
        // there after the start. Elsewhere must also still stand at (4, 4, 4), which proves that
        // the reset did not go to the object the scene named.
        var host = ArRig.Host().Scene("S", ArRig.Scene("""
            {"name": "Reset", "components": [{"type": "ResetCamera", "fields": {"ARCamera": {"object": "Elsewhere"}}}]},
            {"name": "Elsewhere", "position": [4, 4, 4]}
            """));
        // Has to come before Start, because the component does its work during the start and the
        // assertions follow without a further frame.
        if (dialogUp) host.Runtime.Dialogs.ShowProgress("", "");
        host.Start("S");
        Assert.False(host.Runtime.Dialogs.ProgressVisible);
        var camera = ArRig.Camera(host);
        Assert.Same(camera.Object, host.Component<ResetCamera>("Reset").ARCamera);
        // The camera is below a moved, turned origin: its world pose is what must be reset.
        ArRig.Near(Vector3.Zero, camera.Position);
        ArRig.SameRotation(Quaternion.Identity, camera.Rotation);
        Assert.Equal(new Vector3(4, 4, 4), host.Object("Elsewhere").Transform.Position);
    }

    /// <summary>
    /// The camera object stands at the world origin, so the length of the scaler's position is its
    /// distance. The scene starts the scaler 10 units away, far outside the ping range; callers
    /// move it and run a frame before they read a result.
    /// </summary>
    static TestHost Scaler(out Transform scaler, out ScaleTween bump)
    {
        var host = ArRig.Host().Scene("S", """
            {"objects": [
              {"name": "Camera", "position": [0, 0, 0]},
              {"name": "Magic", "position": [0, 0, 10], "components": [{"type": "magicScalerBig", "fields": {"pingSound": "sounds/ping.wav"}}],
               "children": [{"name": "Bump", "components": [{"type": "ScaleTween"}]}]}
            ]}
            """);
        host.Start("S");
        scaler = host.Object("Magic").Transform;
        bump = host.Component<ScaleTween>("Bump");
        return host;
    }

    /// <summary>
    /// The expected values follow 0.6 / d, held between 0.225 and 0.9: d = 1 gives 0.6 and d = 2
    /// gives 0.3. The limits are met at d = 2/3 (0.6 / 0.667 = 0.9) and d = 8/3 (0.6 / 2.667 =
    /// 0.225), so 0.05 and 4 show that the scale stops there.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.9f)]
    [InlineData(0.5f, 0.9f)]
    [InlineData(2f / 3f, 0.9f)]
    [InlineData(1f, 0.6f)]
    [InlineData(2f, 0.3f)]
    [InlineData(8f / 3f, 0.225f)]
    [InlineData(4f, 0.225f)]
    public void magicScalerBig_scales_by_the_distance_from_the_camera_object(float d, float scale)
    {
        var host = Scaler(out var scaler, out _);
        // The direction lies off all three axes, so a distance taken along a single axis would
        // give a wrong scale.
        scaler.Position = d * Vector3.Normalize(new Vector3(3, -4, 12));
        host.Frame();
        Assert.Equal(d, host.Component<magicScalerBig>("Magic").mainDistance, 4);
        ArRig.Near(new Vector3(scale), scaler.LocalScale, 1e-5f);
    }

    /// <summary>Each step sets the distance and runs a frame; pings counts the pings so far, bump has '+' where the tween is enabled.</summary>
    [Theory]
    [InlineData("1.0 0.5 0.2 0.17 0.12 0.09 0.05", "0 0 0 1 1 1 1", "- - - - - + +")]
    [InlineData("0.05 0.25 0.15 0.05", "1 1 1 1", "+ - - +")]                // backing off to 0.25 does not re-arm
    [InlineData("0.05 0.31 0.17", "1 1 2", "+ - -")]                         // past 0.3 it does
    [InlineData("1.0 0.18 0.1 0.099", "0 0 1 1", "- - - +")]                 // 0.18 and 0.1 themselves are not "below"
    [InlineData("0.1 0.3 0.1 0.3001 0.1", "1 1 1 1 2", "- - - - -")]         // 0.3 itself does not re-arm
    public void magicScalerBig_pings_once_per_approach_and_runs_the_tween_only_very_close(string distances, string pings, string bumps)
    {
        // The first row, traced: 1.0, 0.5 and 0.2 are silent, 0.17 is the first value below 0.18
        // and pings, and the rest stay silent because the distance never went past 0.3 again. The
        // tween runs at 0.09 and 0.05, the two values below 0.1.
        var host = Scaler(out var scaler, out var bump);
        // The invariant culture keeps the dot as decimal separator; under a culture that uses a
        // comma, "0.5" would be misread.
        var ds = distances.Split(' ').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var expectedPings = pings.Split(' ').Select(int.Parse).ToArray();
        var expectedBumps = bumps.Split(' ').Select(s => s == "+").ToArray();
        // All steps of a row run on one host, so whether the next approach may ping carries over
        // from step to step and the order of the distances matters.
        for (int i = 0; i < ds.Length; i++)
        {
            scaler.Position = new Vector3(0, 0, ds[i]);   // from the world origin, so the distance is exactly the value
            host.Frame();
            Assert.True(expectedPings[i] == host.Audio.Played.Count, $"after {ds[i]}: {host.Audio.Played.Count} pings");
            Assert.True(expectedBumps[i] == bump.Enabled, $"after {ds[i]}: tween enabled {bump.Enabled}");
        }
        // Assert.All also passes on an empty list; the counts checked in the loop are what prove
        // that pings happened.
        Assert.All(host.Audio.Played, clip => Assert.Equal(new AssetRef("sounds/ping.wav"), clip));
    }

    /// <summary>
    /// The light starts at 0.3, 6000 and white, values the reports do not use, so an applied
    /// estimate is easy to tell from an untouched light. The manager argument is pasted in as raw
    /// JSON: an object reference or the word null.
    /// </summary>
    static TestHost Lit(bool enabled, string manager)
    {
        var host = ArRig.Host().Scene("S", ArRig.Scene($$$"""
            {"name": "Sun", "components": [{"type": "Light", "fields": {"intensity": 0.3, "colorTemperature": 6000, "colour": [1, 1, 1]}},
              {"type": "LightEstimation", "enabled": {{{(enabled ? "true" : "false")}}}, "fields": {"m_CameraManager": {{{manager}}} }}]},
            {"name": "Spare", "components": [{"type": "CameraFeed"}]}
            """));
        host.Start("S");
        return host;
    }

    /// <summary>
    /// A null argument stands for a value the estimate does not carry.
    /// </summary>
    static void Frame(CameraFeed feed, float? brightness, float? temperature, Rgba? colour) =>
        feed.Report(new CameraFrameArgs(new LightEstimate(brightness, temperature, colour), 0));

    /// <summary>
    /// The three reports build on one another: all values, temperature alone, then nothing. After
    /// the second, brightness and colour must still be those of the first.
    /// </summary>
    [Fact]
    public void LightEstimation_applies_each_value_only_when_the_estimate_carries_it()
    {
        var host = Lit(true, """{"object": "Origin/ARCamera"}""");
        var light = host.Component<Light>("Sun");
        var estimation = host.Component<LightEstimation>("Sun");
        var feed = host.Component<CameraFeed>("ARCamera");
        Assert.Same(light, estimation.m_Light);
        // Null before the first report although the light already has values: these properties
        // hold what was estimated, not what the light shows.
        Assert.Equal((null, null, null), (estimation.brightness, estimation.colorTemperature, estimation.colorCorrection));

        var warm = new Rgba(1f, 0.8f, 0.6f);
        Frame(feed, 0.8f, 4500, warm);
        Assert.Equal((0.8f, 4500f, warm), (light.intensity, light.colorTemperature, light.colour));

        Frame(feed, null, 3200, null);
        Assert.Equal((0.8f, 3200f, warm), (light.intensity, light.colorTemperature, light.colour));
        Assert.Equal((0.8f, 3200f, warm), (estimation.brightness, estimation.colorTemperature, estimation.colorCorrection));

        Frame(feed, null, null, null);
        Assert.Equal((0.8f, 3200f, warm), (light.intensity, light.colorTemperature, light.colour));
    }

    /// <summary>
    /// Each reported brightness differs from the light's current one, so every assertion tells
    /// whether that report was heard.
    /// </summary>
    [Fact]
    public void LightEstimation_listens_exactly_while_enabled_and_given_a_camera_manager()
    {
        var host = Lit(false, "null");
        var light = host.Component<Light>("Sun");
        var estimation = host.Component<LightEstimation>("Sun");
        var feed = host.Component<CameraFeed>("ARCamera");
        var spare = host.Component<CameraFeed>("Spare");

        // A manager assigned while the component is disabled must not be listened to yet, but
        // enabling it afterwards must pick that manager up.
        estimation.cameraManager = feed;
        Frame(feed, 0.5f, null, null);
        Assert.Equal(0.3f, light.intensity);

        estimation.Enabled = true;
        Frame(feed, 0.5f, null, null);
        Assert.Equal(0.5f, light.intensity);

        // Swapping while enabled has two halves: 0.6 from the old feed must be ignored and 0.7
        // from the new one must arrive.
        estimation.cameraManager = spare;
        Frame(feed, 0.6f, null, null);
        Assert.Equal(0.5f, light.intensity);
        Frame(spare, 0.7f, null, null);
        Assert.Equal(0.7f, light.intensity);

        estimation.Enabled = false;
        Frame(spare, 0.9f, null, null);
        Assert.Equal(0.7f, light.intensity);

        // Enabled first, so that the component listens to the spare feed again and setting null
        // really has a subscription to end.
        estimation.Enabled = true;
        estimation.cameraManager = null;
        Frame(spare, 0.9f, null, null);
        Frame(feed, 0.9f, null, null);
        Assert.Equal(0.7f, light.intensity);
    }
}
