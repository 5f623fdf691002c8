namespace Terralume.Platform.Services;

public enum PlatformKind { Desktop, Handheld }

/// <summary>Facts about the device and the few things the app asks of the operating system.</summary>
public interface IDevice
{
    /// <summary>The desktop build behaves as the handheld platform, so the back key is honoured.</summary>
    PlatformKind Kind { get; }
    /// <summary>True in preview mode, where no AR device is present.</summary>
    bool IsEditor { get; }
    string Model { get; }
    /// <summary>The user's language as an English name ("English", "Czech", ...).</summary>
    string SystemLanguage { get; }
    /// <summary>
    /// A country's name (two-letter code) in a language (a tag such as "ko" or "pt-BR"), as the system names it; null
    /// where the system has no name for it, so the caller keeps its own.
    /// </summary>
    string? CountryName(string countryCode, string language) => null;
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>Opens an http, https or mailto address in the user's browser or mail program; other schemes are refused.</summary>
    bool OpenUrl(string url);
    /// <summary>Keep the screen awake (never sleep) when true.</summary>
    bool KeepScreenAwake { get; set; }
    /// <summary>Asks the program to end after the current frame.</summary>
    void Quit();
    bool QuitRequested { get; }
}
