namespace Terralume.Menus;

/// <summary>
/// What the settings bars and the viewer tell the user when something goes wrong. English only: these messages have
/// no row in the language table.
/// </summary>
public static class MenuTexts
{
    public const string ErrorTitle = "Error!";
    public const string Dismiss = "Dismiss";
    public const string MailSavedTitle = "Mail saved";

    public const string NoSnapshot = "There is no snapshot yet. Take a snapshot first, then save or send it.";
    public const string NoUiCamera = "A snapshot cannot be taken in this scene.";
    public const string NoScreen = "The screen could not be read, so no snapshot was taken.";
    public const string DiskFull = "There is no room left on the disk. Free some space and try again.";
    public const string NotShown = "The snapshot could not be shown. Please take it again.";

    public static string SnapshotNotWritten(string reason) => $"The snapshot could not be written: {reason}";
    public static string SnapshotNotRead(string reason) => $"The snapshot could not be read: {reason}";
    public static string NotSaved(string reason) => $"The picture could not be saved. {reason}";
}
