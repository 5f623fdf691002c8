namespace Terralume.Localisation;

/// <summary>
/// The app's own words that guide the user through a step (hints, confirmations, what a refusal means), in English.
/// Each is one entry, to become a key of the text catalogue.
/// </summary>
public static class GuideTexts
{
    /// <summary>Save or "Try the app" while the storage permission is refused.</summary>
    public const string StorageRefused =
        "Terralume AR may not save pictures, so nothing was saved. To allow it, choose Allow when the app asks for photos and media at its next start.";
    /// <summary>After a snapshot has been saved: where to find it.</summary>
    public static string SavedTo(string album) => $"Saved to Pictures/{album}";
    /// <summary>The key strip: the keys of the screen shown, above the desk camera's.</summary>
    public const string AnimalKeys = "T F G H: steer   B: bite   R: roar   C: crate   Tab, Enter: buttons   Esc: back";
    public const string LoaderKeys = "Tab, Enter: buttons   Esc: back to the menu";
    /// <summary>The back key on the main menu.</summary>
    public const string QuitTitle = "Quit Terralume AR?";
    public const string QuitMessage = "Your pages and pictures stay saved.";
    public const string QuitYes = "Quit";
    public const string QuitNo = "Stay";
}
