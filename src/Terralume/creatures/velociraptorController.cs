/*
 * Runs a toggle-driven reveal of three raptors that share one crate. The starting local poses are
 * recorded on the first frame, and OnCrate then reads the toggle: on starts the hideCrate routine,
 * off hides the animals and closes the crate at once. Showing and hiding is done by layer, so the
 * objects stay in the scene throughout. The isCrate flag ties the two together by keeping a second
 * reveal from starting while one runs.
 */
using System.Numerics;
using Terralume.Platform.Animation;
using Terralume.Platform.Audio;
using Terralume.Platform.Maths;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;
using Terralume.Platform.Ui;

namespace Terralume.Creatures;

/// <summary>
/// The crate of the raptors' page: one crate for the pack leader (<see cref="character"/>) and its two followers.
/// The reveal brings all three back to their starting poses, turned across the camera's sight, and into view; only
/// the leader roars.
/// </summary>
public sealed class velociraptorController : Component
{
    public SceneObject? crate;
    public SceneObject? character;
    public SceneObject? slave01;
    public SceneObject? slave02;
    public Toggle? crateButton;
    public AudioSource? crateJumpSound;
    public AudioSource? crateExplodeSound;
    public Vector3 resetPosition;
    public Quaternion resetRotation = Quaternion.Identity;
    public Vector3 slave01resetPosition;
    public Quaternion slave01resetRotation = Quaternion.Identity;
    public Vector3 slave02resetPosition;
    public Quaternion slave02resetRotation = Quaternion.Identity;
    public StateAnimator? crateAnimator;
    /// <summary>
    /// True from the start of a reveal until its crate is hidden, a second later; switching on
    /// again in that time starts nothing.
    /// </summary>
    public bool isCrate;

    protected override void OnFirstFrame()
    {
        (resetPosition, resetRotation) = Pose(character);
        (slave01resetPosition, slave01resetRotation) = Pose(slave01);
        (slave02resetPosition, slave02resetRotation) = Pose(slave02);
        crateAnimator = crate?.GetComponent<StateAnimator>();
    }

    /// <summary>
    /// A missing raptor yields a harmless default pose, which Restore never applies because it
    /// skips null too.
    /// </summary>
    static (Vector3, Quaternion) Pose(SceneObject? o) =>
        o is null ? (Vector3.Zero, Quaternion.Identity) : (o.Transform.LocalPosition, o.Transform.LocalRotation);

    /// <summary>A raptor back at its starting pose, then turned across the camera's sight (see <see cref="Presentation"/>).</summary>
    void Restore(SceneObject? o, Vector3 position, Quaternion rotation)
    {
        if (o is null) return;
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        // The local pose must be back first: the turn is worked out from the position and forward
        // direction it gives, not from where the raptor had wandered.
        o.Transform.Rotation = Rotations.LookRotation(Presentation.SideOn(Runtime, o.Transform.Position, o.Transform.Forward), Vector3.UnitY);
    }

    public void OnCrate()
    {
        if (crateButton!.Value)
        {
            if (!isCrate) StartRoutine(hideCrate(), nameof(hideCrate));
            return;
        }
        mainController.SetLayerRecursively(crate, CreatureLayers.Shown);
        mainController.SetLayerRecursively(slave01, CreatureLayers.Hidden);
        mainController.SetLayerRecursively(slave02, CreatureLayers.Hidden);
        mainController.SetLayerRecursively(character, CreatureLayers.Hidden);
        crateAnimator?.SetFlag(mainController.OpenedFlag, false);
        crateJumpSound?.Play();
    }

    IEnumerator<Wait?> hideCrate()
    {
        isCrate = true;
        Restore(character, resetPosition, resetRotation);
        Restore(slave01, slave01resetPosition, slave01resetRotation);
        Restore(slave02, slave02resetPosition, slave02resetRotation);
        mainController.SetLayerRecursively(character, CreatureLayers.Shown);
        mainController.SetLayerRecursively(slave01, CreatureLayers.Shown);
        mainController.SetLayerRecursively(slave02, CreatureLayers.Shown);
        crateAnimator?.SetFlag(mainController.OpenedFlag, true);
        // Cuts off a rattle still sounding from the last closing, so it does not run under the
        // burst.
        crateJumpSound?.Stop();
        crateExplodeSound?.Play();
        // Calls the leader's method by its name as text, so renaming screamAction means changing
        // this string; the roar itself waits for that component's own delay.
        character?.SendMessage("screamAction");
        // The opened crate stays in view for this second before its layer is hidden.
        yield return Wait.Seconds(1.0f);
        mainController.SetLayerRecursively(crate, CreatureLayers.Hidden);
        isCrate = false;
    }
}
