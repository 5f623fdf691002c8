using Microsoft.Extensions.Logging;
using Terralume.Localisation;
using Terralume.Platform;
using Terralume.Platform.Services;

namespace Terralume.Menus;

/// <summary>
/// What the settings bars and the viewer tell the user when something goes wrong, in the menu's language: the
/// language table's error title and button around the catalogue's messages.
/// </summary>
public static class MenuTexts
{
    public static string ErrorTitle(Runtime runtime) => Words.For(runtime).Dialog.Error;
    public static string Dismiss(Runtime runtime) => Words.For(runtime).Dialog.Dismiss;
    public static string MailSavedTitle(Runtime runtime) => Words.For(runtime)[TextKeys.MailSavedTitle];

    public static string NoSnapshot(Runtime runtime) => Words.For(runtime)[TextKeys.NoSnapshot];
    public static string NoUiCamera(Runtime runtime) => Words.For(runtime)[TextKeys.NoUiCamera];
    public static string NoScreen(Runtime runtime) => Words.For(runtime)[TextKeys.NoScreen];
    public static string DiskFull(Runtime runtime) => Words.For(runtime)[TextKeys.DiskFull];
    public static string NotShown(Runtime runtime) => Words.For(runtime)[TextKeys.NotShown];

    /// <summary>The system's reason is in the system's language and names paths: it goes to the log, not to the child.</summary>
    public static string SnapshotNotWritten(Runtime runtime, string reason)
    {
        runtime.Services.Logs.CreateLogger(typeof(MenuTexts)).Error($"the snapshot could not be written: {reason}");
        return Words.For(runtime)[TextKeys.SnapshotNotWritten];
    }

    /// <summary>Read back for saving or mailing: the same words for the child as a failed write; the reason to the log.</summary>
    public static string SnapshotNotRead(Runtime runtime, string reason)
    {
        runtime.Services.Logs.CreateLogger(typeof(MenuTexts)).Error($"the snapshot could not be read: {reason}");
        return Words.For(runtime)[TextKeys.NoSnapshot];
    }

    public static string NotSaved(Runtime runtime, string reason)
    {
        runtime.Services.Logs.CreateLogger(typeof(MenuTexts)).Error($"the picture could not be saved: {reason}");
        return Words.For(runtime)[TextKeys.NotSaved];
    }
}
