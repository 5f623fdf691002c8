using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Rendering;

/// <summary>
/// Something the cameras draw. Disabling the component hides it; its object's layer decides which cameras see it.
/// A program draws each kind its own way, and knows only these kinds: <see cref="ShapeRenderer"/>,
/// <see cref="PictureRenderer"/>, <see cref="MeshRenderer"/>, <see cref="SkinnedSurfaceRenderer"/> and <see cref="WaterRenderer"/>, all lit by the
/// <see cref="SceneLight"/> (a light shown as a <see cref="LightGlow"/> lights nothing). A new look for the app's
/// objects is a new kind here, or new fields on one, never a case in the program for an app class.
/// </summary>
public abstract class Renderer : Component
{
    public Rgba colour = Rgba.White;

    /// <summary>
    /// Whether a solid (a mesh or a shape) throws a shadow on the tracked paper under it, from the scene's light.
    /// Flat pictures and water never do. Off for things that are light themselves, or only a mark on the page.
    /// </summary>
    public bool castShadows = true;
}

public enum Shape { Box, Sphere, Cylinder, Plane }

/// <summary>A plain solid shape, sized in the object's local units.</summary>
public sealed class ShapeRenderer : Renderer
{
    public Shape shape = Shape.Box;
    public Vector3 size = Vector3.One;
}

/// <summary>A flat picture lying in the object's local X-Z plane, e.g. a printed page.</summary>
public sealed class PictureRenderer : Renderer
{
    public AssetRef image;
    /// <summary>Width and depth in local units.</summary>
    public Vector2 size = Vector2.One;
}
