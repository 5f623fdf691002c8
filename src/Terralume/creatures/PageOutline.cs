using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures;

/// <summary>
/// The printed page under a page's animals: its object's local X-Z plane is the paper, centred on the object, and
/// <see cref="size"/> its width and depth in that object's units. An animal below it (<see cref="PageKeeper"/>)
/// slows and turns back as it nears an edge, and no part of it is ever let past <see cref="margin"/> inside it.
/// </summary>
public sealed class PageOutline : Component
{
    /// <summary>Width (local X) and depth (local Z) of the paper: an A4 page in metres unless the scene says otherwise.</summary>
    public Vector2 size = new(0.21f, 0.297f);

    /// <summary>How far inside the paper's edge every part of an animal stays.</summary>
    public float margin = 0.004f;

    /// <summary>The room ahead within which an animal heading for an edge slows down and turns away from it.</summary>
    public float slowing = 0.03f;

    /// <summary>Half the area an animal's parts may cover, in local units.</summary>
    public Vector2 Half => new(MathF.Max(size.X / 2 - margin, 0f), MathF.Max(size.Y / 2 - margin, 0f));
}
