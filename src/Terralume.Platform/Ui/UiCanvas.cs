using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ui;

/// <summary>How the canvas turns canvas pixels into screen pixels when the window differs from the reference resolution.</summary>
public enum CanvasScaleMode
{
    /// <summary>The reference height fills the screen height; wider windows show more canvas to the sides.</summary>
    MatchHeight,
    /// <summary>The reference width fills the screen width; taller windows show more canvas above and below.</summary>
    MatchWidth,
    /// <summary>The whole reference area fits on screen, whichever side is tighter.</summary>
    Fit,
}

/// <summary>
/// The root of a screen-space UI. Widgets below it are laid out in canvas pixels; the canvas covers the whole screen and
/// maps canvas pixels to screen pixels with one uniform <see cref="Scale"/>, read from the device every time so a
/// resized window keeps its layout. The canvas object's own transform is not used.
/// </summary>
public sealed class UiCanvas : Component
{
    public Vector2 referenceResolution = new(1280, 720);
    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchHeight;
    /// <summary>Canvases draw in ascending order; later ones are on top and are hit first.</summary>
    public int order;
    /// <summary>The UI camera this canvas is seen through; null uses the first one in the runtime.</summary>
    public UiCamera? camera;

    public Vector2 ScreenSize => new(Runtime.Services.Device.ScreenWidth, Runtime.Services.Device.ScreenHeight);

    /// <summary>Screen pixels per canvas pixel.</summary>
    public float Scale
    {
        get
        {
            var screen = ScreenSize;
            float byW = referenceResolution.X > 0 ? screen.X / referenceResolution.X : 1f;
            float byH = referenceResolution.Y > 0 ? screen.Y / referenceResolution.Y : 1f;
            return scaleMode switch
            {
                CanvasScaleMode.MatchWidth => byW,
                CanvasScaleMode.Fit => Math.Min(byW, byH),
                _ => byH,
            };
        }
    }

    /// <summary>The screen's size in canvas pixels.</summary>
    public Vector2 Size => UiMath.SafeDivide(ScreenSize, new Vector2(Scale));

    public UiRect ScreenRect => UiRect.FromMinSize(Vector2.Zero, ScreenSize);

    /// <summary>Shown: active, enabled, and its UI camera (if there is one) is on.</summary>
    public bool IsShown
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var cam = camera ?? Runtime.FindAll<UiCamera>(includeInactive: true).FirstOrDefault();
            return cam is null || cam.IsActiveAndEnabled;
        }
    }
}
