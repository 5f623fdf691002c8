namespace Terralume.Platform.Services.Doubles;

/// <summary>The test double for <see cref="IDevice"/>: every fact is settable and opened addresses are recorded.</summary>
public sealed class FakeDevice : IDevice
{
    readonly List<string> _opened = new();

    public PlatformKind Kind { get; set; } = PlatformKind.Handheld;
    public bool IsEditor { get; set; }
    public string Model { get; set; } = "Test Device";
    public string SystemLanguage { get; set; } = "English";
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool KeepScreenAwake { get; set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Addresses <see cref="OpenUrl"/> accepted, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;

    /// <summary>Accepts what the real device accepts (absolute http, https and mailto addresses) and records it.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            uri.Scheme is not ("http" or "https" or "mailto")) return false;
        _opened.Add(url);
        return true;
    }

    public void Quit() => QuitRequested = true;
}
