using System.Numerics;
using Microsoft.Extensions.Logging;
using Terralume.Platform;
using Terralume.Platform.Ar;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Tracking;

/// <summary>Lookups and moves the marker components share.</summary>
internal static class ArScene
{
    /// <summary>The image tracker on the main camera's object or its nearest ancestor that has one.</summary>
    public static ImageTracker? ImageTrackerAbove(Camera? camera) => camera?.Object.GetComponentInParent<ImageTracker>();

    /// <summary>Subscribes a page handler to the tracker above the main camera; logs when the scene has none.</summary>
    public static ImageTracker? Subscribe(Component owner, Camera? camera, Action<ImagesChangedArgs> handler)
    {
        var tracker = ImageTrackerAbove(camera);
        if (tracker is null)
        {
            owner.Log.Error($"{owner}: no image tracker on the main camera or above it; pages will not be followed");
            return null;
        }
        tracker.ImagesChanged += handler;
        return tracker;
    }

    /// <summary>
    /// Puts content on a page: the origin moves so the content appears at the page's position, upright in the AR
    /// world's axes, and the content's first child takes the page's rotation.
    /// </summary>
    public static void PlaceOnPage(ArOrigin origin, Transform content, Vector3 pagePosition, Quaternion pageRotation)
    {
        origin.PlaceContentAt(content, pagePosition, Quaternion.Identity);
        content.GetChild(0).Rotation = pageRotation;
    }

    /// <summary>Every renderer on the object and below it, inactive children included.</summary>
    public static void SetRenderers(SceneObject root, bool enabled)
    {
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true).ToList()) r.Enabled = enabled;
    }

    /// <summary>
    /// Preview mode has no page to stand on: the content appears one unit in front of the main camera and one unit
    /// below it, upright in the AR world's axes.
    /// </summary>
    public static void PlaceForPreview(Runtime runtime, ArOrigin? origin, Transform content)
    {
        var camera = runtime.MainCamera?.Transform;
        if (origin is null || camera is null)
        {
            runtime.Services.Logs.CreateLogger(typeof(ArScene)).Error($"{content.Object.Name}: preview needs an AR origin and a main camera to place the content");
            return;
        }
        origin.PlaceContentAt(content, camera.Position + camera.Forward - Vector3.UnitY, Quaternion.Identity);
    }
}
