using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ui;

/// <summary>
/// Points a forwarding atlas at its low- or high-resolution art by screen width, checked every frame so a resized window follows.
/// Widgets name the forwarding atlas and never need to know which art is in use.
/// </summary>
public sealed class AtlasSwitch : Component
{
    public string atlas = "";
    public string lowResolution = "";
    public string highResolution = "";
    /// <summary>Screen widths from this many pixels up use the high-resolution atlas.</summary>
    public int highFromWidth = 1600;

    string? _current;

    protected override void OnStep()
    {
        var library = Runtime.GetSystem<UiSystem>()?.Atlases;
        if (library is null) return;
        var want = Runtime.Services.Device.ScreenWidth >= highFromWidth ? highResolution : lowResolution;
        if (want == _current) return;
        _current = want;   // also on failure, so a missing atlas is logged once, not every frame
        library.SetReplacement(atlas, want.Length > 0 ? want : null);
    }
}
