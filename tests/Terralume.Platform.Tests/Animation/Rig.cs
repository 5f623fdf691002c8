using System.Numerics;
using Terralume.Platform.Animation;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Tests.Animation;

/// <summary>A model with a clip player and two parts, Jaw (rest at the origin) and Leg (rest at y = 1), on the simulated clock.</summary>
sealed class Rig
{
    public TestHost Host { get; } = new();
    public ClipPlayer Player { get; private set; } = null!;
    public Transform Jaw { get; private set; } = null!;
    public Transform Leg { get; private set; } = null!;
    public SceneObject Model { get; private set; } = null!;

    public Rig(bool playAtStart = false)
    {
        var rt = Host.Runtime;
        rt.Enter(() =>
        {
            Model = rt.CreateObject("Model");
            Jaw = rt.CreateObject("Jaw", Model.Transform).Transform;
            Leg = rt.CreateObject("Leg", Model.Transform).Transform;
            Leg.LocalPosition = new Vector3(0, 1, 0);
            Player = Model.AddComponent<ClipPlayer>();
            Player.playAtStart = playAtStart;
        });
    }

    /// <summary>A clip that holds the named parts at local x = <paramref name="x"/> (absolute positions).</summary>
    public static MotionClip Hold(string name, float x, params string[] parts)
    {
        var clip = new MotionClip(name, 1f);
        foreach (var p in parts) clip.Add(PartTrack.Positions(p, [(0f, new Vector3(x, 0, 0)), (1f, new Vector3(x, 0, 0))]));
        return clip;
    }

    /// <summary>A one-second clip moving Jaw's x straight from 0 to 1.</summary>
    public static MotionClip Slide(ClipWrap wrap = ClipWrap.Loop) =>
        new MotionClip("slide", 1f, wrap).Add(PartTrack.Positions("Jaw", [(0f, Vector3.Zero), (1f, Vector3.UnitX)], interpolation: KeyInterpolation.Linear));

    /// <summary>Runs whole frames of 1/60 s for about <paramref name="seconds"/>.</summary>
    public void Run(float seconds) => Host.Frames((int)MathF.Round(seconds / TestHost.Step));
}
