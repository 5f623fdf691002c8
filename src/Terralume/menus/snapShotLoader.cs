using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Ui;

namespace Terralume.Menus;

/// <summary>
/// The snapshot viewer. The message "OnScreenShot" (sent by a settings bar once the snapshot file is written) reads the
/// file back, shows it in <see cref="snapShotTexture"/>, slides <see cref="window"/> in and takes the progress dialog down.
/// A read that fails is tried again from the start, each try at least half a second and two frames long, up to
/// <see cref="MaxAttempts"/> tries; then the dialog comes down and the user is told. <see cref="OnClose"/> slides the
/// window out again. Each new picture replaces the last under the same image key, which lets the old one go.
/// </summary>
public sealed class snapShotLoader : Component
{
    /// <summary>About four seconds of tries: enough for a file still being written, short enough to wait out.</summary>
    public const int MaxAttempts = 8;

    string url = "";
    public TextureWidget? snapShotTexture;
    public PositionTween? window;

    public void OnScreenShot() => StartRoutine(OnScreenShot(1), nameof(OnScreenShot));

    /// <summary>Slides the window back out; the close button sends it, and the back key while the window is in.</summary>
    public void OnClose() => window?.PlayReverse();

    /// <summary>The window is in, or sliding in.</summary>
    public bool IsOpen => window is { PlayingForward: true } w && (w.IsPlaying || w.Factor > 0f);

    IEnumerator<Wait?> OnScreenShot(int attempt)
    {
        yield return Wait.EndOfFrame;
        var store = Snapshots.Store(Runtime);
        url = new Uri(store.Path).AbsoluteUri;
        yield return Wait.Seconds(0.5f);

        var bytes = store.Read(out var outcome);
        if (bytes is null)
        {
            Log.Info(outcome.Detail + " texture not loaded");
            if (attempt < MaxAttempts) StartRoutine(OnScreenShot(attempt + 1), nameof(OnScreenShot));
            else
            {
                Log.Error($"snapshot viewer: gave up after {attempt} tries to read {Snapshots.FileName}");
                Snapshots.Tell(Runtime, MenuTexts.NotShown(Runtime));
            }
            yield break;
        }
        yield return Wait.EndOfFrame;

        if (Runtime.GetSystem<UiSystem>() is { } ui) ui.Images.Set(Snapshots.ImageKey, bytes);
        if (snapShotTexture is not null) snapShotTexture.imageKey = Snapshots.ImageKey;
        yield return Wait.EndOfFrame;

        window?.PlayForward();
        Runtime.Dialogs.HideProgress();
        Log.Info("texture added");
    }
}
