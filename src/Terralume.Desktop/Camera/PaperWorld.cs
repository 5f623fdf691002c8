using System.Numerics;
using Terralume.Platform.Ar;

namespace Terralume.Desktop.CameraFeeds;

/// <summary>
/// The AR world for a camera that cannot feel which way is down. The app stands its content upright in the world's
/// axes and turns only the content's first child with the page, as a phone's session allows, whose world is level;
/// a webcam, a video or a folder of frames knows only where the pages lie from the camera, and taking the camera's
/// own axes for the world's would stand the animal square to the picture instead of on the paper.
/// So the paper is taken to lie level, as a book on a table does: one page seen (the reference) holds the world,
/// face up along +Y and its top edge along +Z, and the camera is placed where it sees that page from. The reference keeps the world while it
/// is tracked, or seen at all while no other page is tracked, so two sheets that lie a little differently cannot turn
/// it frame by frame; when it is lost, or only glimpsed while another is tracked, the next page seen takes over where
/// the world last put it (levelled, its heading kept), so the world does not jump.
/// With no page in view the camera stays where it was last placed. Camera-space poses are exact, whatever world is
/// chosen; only the direction of "up" is a guess, and for a page held up in front of the camera it is the paper's.
/// </summary>
public sealed class PaperWorld
{
    string? _reference;
    bool _placed;
    // The reference page's pose in the world: level, turned only about the vertical. The first page the world is
    // given lies at its origin with its top edge along +Z, as the desk's pages do: scenes lay out what stands beside
    // the animal (its name sign by the page's near edge) in the world's axes.
    Quaternion _anchorRotation = Quaternion.Identity;
    Vector3 _anchorPosition;

    public Vector3 CameraPosition { get; private set; }
    public Quaternion CameraRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Takes this frame's pages in camera space (X right, Y up, Z forward) and returns them in the world.</summary>
    public IReadOnlyList<PageObservation> Place(IReadOnlyList<PageObservation> seen, IReadOnlyList<string> removed)
    {
        if (_reference is not null && removed.Contains(_reference)) _reference = null;
        var reference = _reference is null ? null : seen.FirstOrDefault(p => p.Name == _reference && p.State != TrackingState.None);
        // A reference followed only in part or from few points has a rough pose, and the world's up is its paper's:
        // tilted, it would stand every animal askew on pages the camera sees well. A page tracked in full takes over.
        if (reference is { State: not TrackingState.Tracking } && Best(seen) is { State: TrackingState.Tracking }) reference = null;
        if (reference is null && Best(seen) is { } next)
        {
            // The same page seen again (after a pan, say) still lies where it lay; another takes over where the camera
            // last placed would put it, stood level, so the world carries on from there.
            if (next.Name != _reference && _placed)
            {
                var rotation = Quaternion.Concatenate(next.Rotation, CameraRotation);
                _anchorRotation = Heading(rotation);
                _anchorPosition = CameraPosition + Vector3.Transform(next.Position, CameraRotation);
            }
            _placed = true;
            _reference = next.Name;
            reference = next;
        }
        if (reference is not null)
        {
            // The camera's turn is the one that makes the reference's own pose the anchor's.
            CameraRotation = Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Inverse(reference.Rotation), _anchorRotation));
            CameraPosition = _anchorPosition - Vector3.Transform(reference.Position, CameraRotation);
        }
        return seen.Select(p => p with
        {
            Position = CameraPosition + Vector3.Transform(p.Position, CameraRotation),
            Rotation = Quaternion.Normalize(Quaternion.Concatenate(p.Rotation, CameraRotation)),
        }).ToList();
    }

    /// <summary>A tracking page before a limited one; of those, the one nearest the middle of the picture.</summary>
    static PageObservation? Best(IReadOnlyList<PageObservation> seen) =>
        seen.Where(p => p.State != TrackingState.None && p.Position.Z > 0)
            .OrderBy(p => p.State == TrackingState.Tracking ? 0 : 1)
            .ThenBy(p => new Vector2(p.Position.X, p.Position.Y).Length() / p.Position.Z)
            .FirstOrDefault();

    /// <summary>The turn about the vertical alone that points the page's top edge where <paramref name="rotation"/> does.</summary>
    static Quaternion Heading(Quaternion rotation)
    {
        var top = Vector3.Transform(Vector3.UnitZ, rotation);
        // Seen edge on from above or below, the top edge has no heading of its own; the page's right edge has.
        if (top.X * top.X + top.Z * top.Z < 1e-6f)
        {
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(right.X, right.Z) - MathF.PI / 2);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(top.X, top.Z));
    }
}
