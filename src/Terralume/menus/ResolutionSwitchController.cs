using Terralume.Platform.Scenes;
using Terralume.Platform.Ui;

namespace Terralume.Menus;

/// <summary>
/// Chooses the menus' art by screen width once, when the scene creates it: screens up to <see cref="SDResolutionCutOff"/>
/// pixels wide get "GUI/SD/" + <see cref="SDAtlasName"/>, every wider one "GUI/HD/" + <see cref="HDAtlasName"/>, and the
/// chosen atlas becomes the replacement of <see cref="ReferenceAtlas"/>, the atlas the widgets name. Turning the device
/// later does not choose again; the next scene's switch does.
/// </summary>
public sealed class ResolutionSwitchController : Component
{
    public bool disableInEditor = true;
    public int SDResolutionCutOff = 480;
    /// <summary>Kept for scenes that set it; the choice has two tiers and does not read it.</summary>
    public int HDResolutionCutOff = 1136;
    /// <summary>Kept for scenes that set it; the choice has two tiers and does not read it.</summary>
    public int SHDResolutionCutOff = 2048;
    /// <summary>
    /// The name of the atlas the widgets reference (<c>atlases/&lt;name&gt;.json</c>), resolved through the UI system's
    /// atlas library: a scene file holds text, not an atlas object.
    /// </summary>
    public string ReferenceAtlas = "";
    public string SDAtlasName = "";
    public string HDAtlasName = "";
    /// <summary>Kept for scenes that set it; the choice does not read it.</summary>
    public string SHDAtlasName = "";

    Atlas? ReplacementAtlas;

    protected override void OnCreated()
    {
        var device = Runtime.Services.Device;
        if (disableInEditor && device.IsEditor) return;
        var path = device.ScreenWidth > SDResolutionCutOff ? "GUI/HD/" + HDAtlasName : "GUI/SD/" + SDAtlasName;
        // Without a UI system nothing draws widgets, so there is nothing to point at new art.
        var atlases = Runtime.GetSystem<UiSystem>()?.Atlases;
        if (atlases is null) return;
        // Absent when the art is missing or is not an atlas; the library stays quiet about a missing file.
        ReplacementAtlas = atlases.GetByPath(path);
        var reference = atlases.Get(ReferenceAtlas);
        // Also when absent: the reference then has no replacement, rather than keeping the one its file named.
        if (reference is not null) reference.Replacement = ReplacementAtlas;
    }
}
