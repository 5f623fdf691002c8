using Microsoft.Extensions.Logging;
using Terralume.Platform.Ui;
using System.Globalization;
using Terralume.Platform;
using Terralume.Localisation;
using Terralume.Platform.Services;

namespace Terralume.Menus;

/// <summary>
/// The one snapshot file and the names of its saved copies, shared by both settings bars and the viewer.
/// The file lives in the persistent data folder and outlives scenes and runs: each snapshot deletes and rewrites it.
/// </summary>
public static class Snapshots
{
    public const string FileName = FolderSnapshotStore.FileName;
    /// <summary>The gallery album of <see cref="settingsController"/> (and of the menu's sample pages).</summary>
    public const string Album = "TerralumeAR";
    /// <summary>The shared-storage folder of <see cref="settingsBarController"/>, as the phone names it.</summary>
    public const string SharedFolder = "/sdcard/quillfen/";
    public const string SharedPrefix = "quillfen";
    /// <summary>The tag of the object carrying the widgets' UI camera: the same in every scene.</summary>
    public const string UiCameraTag = "UICamera";
    /// <summary>The tag of the object carrying the viewer.</summary>
    public const string ViewerTag = "snapshot";
    public const string FaderTag = "fader";
    /// <summary>The key the viewer's picture has in the UI images.</summary>
    public const string ImageKey = "snapshot";

    /// <summary>The snapshot picture, through the platform's store: the one way it is written and read.</summary>
    public static ISnapshotStore Store(Runtime runtime) => runtime.Services.Snapshot;

    /// <summary>
    /// "prefix_dd-MM-yy_HH.mm.s.png": seconds without a leading zero, so 14:07:09 on 5 March 2019 gives
    /// "prefix_05-03-19_14.07.9.png". Two saves in one second build the same name; the gallery keeps both.
    /// </summary>
    public static string CopyName(string prefix, DateTime localTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1:dd-MM-yy_HH.mm.s}.png", prefix, localTime);

    public static DateTime LocalNow(Runtime runtime) => runtime.Services.WallClock.GetLocalNow().DateTime;

    /// <summary>
    /// The start of every snapshot: the UI camera off, so the next frame is drawn without widgets, and the old file
    /// gone. Null (the user told why, the camera back on) when there is no UI camera or the old file stays.
    /// </summary>
    public static UiCamera? HideWidgets(Runtime runtime, UiCamera? camera)
    {
        if (camera is null)
        {
            Tell(runtime, MenuTexts.NoUiCamera(runtime));
            return null;
        }
        camera.Enabled = false;
        if (Delete(runtime) is { } notDeleted)
        {
            camera.Enabled = true;
            Tell(runtime, notDeleted);
            return null;
        }
        return camera;
    }

    /// <summary>Deletes the snapshot file; the reason for the user when it cannot be deleted, else null.</summary>
    public static string? Delete(Runtime runtime) => Problem(runtime, Store(runtime).Delete());

    /// <summary>Writes the snapshot file whole; the reason for the user when it cannot be written, else null.</summary>
    public static string? Write(Runtime runtime, byte[] png) => Problem(runtime, Store(runtime).Write(png));

    /// <summary>The snapshot's bytes, or null when there is none (the user has been told).</summary>
    public static byte[]? ReadForSaving(Runtime runtime)
    {
        var bytes = Store(runtime).Read(out var outcome);
        if (bytes is null) Tell(runtime, outcome.Problem == FileProblem.Missing ? MenuTexts.NoSnapshot(runtime) : MenuTexts.SnapshotNotRead(runtime, outcome.Detail));
        return bytes;
    }

    static string? Problem(Runtime runtime, FileOutcome outcome) => outcome.Problem switch
    {
        FileProblem.None => null,
        FileProblem.NoSpace => MenuTexts.DiskFull(runtime),
        _ => MenuTexts.SnapshotNotWritten(runtime, outcome.Detail),
    };

    /// <summary>Takes the progress dialog down and says what went wrong.</summary>
    public static void Tell(Runtime runtime, string message)
    {
        runtime.Dialogs.HideProgress();
        runtime.Dialogs.ShowAlert(MenuTexts.ErrorTitle(runtime), message, MenuTexts.Dismiss(runtime));
    }

    /// <summary>Saving is not allowed: the user hears how to allow it; the gallery's words go to the log.</summary>
    static string Refused(Runtime runtime, GalleryResult result)
    {
        runtime.Services.Logs.CreateLogger(typeof(Snapshots)).Error("the picture was not saved: " + result.Message);
        return Words.For(runtime)[TextKeys.StorageRefused];
    }

    /// <summary>After a gallery refusal: the user hears why in the app's words; the gallery's own go to the log.</summary>
    public static string Reason(Runtime runtime, GalleryResult result) =>
        result.Problem == GalleryProblem.Refused ? Refused(runtime, result)
        : result.Problem == GalleryProblem.NoSpace ? MenuTexts.DiskFull(runtime)
        : result.Problem == GalleryProblem.SourceMissing ? MenuTexts.NoSnapshot(runtime)
        : MenuTexts.NotSaved(runtime, result.Message);
}
