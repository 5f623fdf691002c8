using System.Numerics;
using Terralume.Platform.Audio;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Creatures;

/// <summary>
/// Sits on a foot of an animal's model, next to a trigger collider and an audio source. When the foot touches down
/// (its trigger starts to touch anything) it leaves a print copied from <see cref="footStep"/> flat on the page under
/// <see cref="RootObject"/>, plays the footstep, and ignores further contacts for <see cref="delay"/> seconds.
/// A foot on the hidden layer — an animal shut in its crate — leaves nothing.
/// </summary>
public sealed class footPrint : Component
{
    public Transform? clone;
    public bool isCloned;
    /// <summary>The object whose heading seeds each print's turn (found by <see cref="rootName"/>).</summary>
    public SceneObject? mainController;
    public SceneObject? RootObject;
    public AssetRef footSound;
    public Transform? footStep;
    public float delay = 0.3f;
    public string rootName = "rootCharacterController";
    public float footScale = 1f;
    public float distanceFromFloor;

    protected override void OnFirstFrame()
    {
        mainController = Runtime.FindByName(rootName);
        distanceFromFloor = 0.01f;
    }

    protected override void OnTrigger(SceneObject other)
    {
        if (isCloned || Object.Layer != CreatureLayers.Shown) return;
        var foot = Transform.Position;
        var position = new Vector3(foot.X, 0.001f, foot.Z);
        float heading = mainController?.Transform.Rotation.Y ?? 0f;
        // Normalised when assigned: a turn about the vertical derived from the root's heading.
        var rotation = Quaternion.Normalize(new Quaternion(0, heading, 0, 1));
        clone = Copy(position, rotation);
        if (clone is not null)
        {
            clone.SetParent(RootObject?.Transform, keepWorldPose: true);
            var lp = clone.LocalPosition;
            clone.LocalPosition = new Vector3(lp.X, distanceFromFloor, lp.Z);
            clone.LocalScale = new Vector3(footScale);
            var lr = clone.LocalRotation;
            // The y part of a print lying flat is replaced by a random number: a random turn about the vertical.
            clone.LocalRotation = new Quaternion(lr.X, Runtime.Random.Range(0f, 10f), lr.Z, lr.W);
        }
        StartRoutine(removeFootPrint(), nameof(removeFootPrint));
        isCloned = true;
    }

    Transform? Copy(Vector3 position, Quaternion rotation)
    {
        if (footStep is null || footStep.Object.IsDestroyed) return null;
        try { return Runtime.Instantiate(footStep.Object, position, rotation).Transform; }
        catch (Exception ex)
        {
            Log.Info($"{this}: no footprint: {ex.Message}");
            return null;
        }
    }

    IEnumerator<Wait?> removeFootPrint()
    {
        // Even when no print could be made, the step is heard and the foot rests.
        GetComponent<AudioSource>()?.PlayOneShot(footSound);
        yield return Wait.Seconds(delay);
        isCloned = false;
    }
}
