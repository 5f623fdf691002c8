using Terralume.Frame;
using Terralume.Platform.Scenes;
using Terralume.Platform.Timing;

namespace Terralume.Analytics;

/// <summary>
/// Counts the visits of a page scene and their viewing time, in the stored settings under the scene's name
/// + "counter" and + "timer". A visit is counted when it begins and its whole seconds are added when the scene ends
/// or the app quits; the session report sends the totals later and deletes them.
/// </summary>
public sealed class DataMiningRecorder : Component
{
    float timer;
    int counter;
    ClockStopwatch? s;
    /// <summary>The page's name. Whatever the scene gives is replaced by the scene's own name at creation.</summary>
    public string eventName = "";
    // Quitting with the page open brings both the quit and the destruction moment; the visit is recorded by the first.
    bool recorded;

    protected override void OnCreated()
    {
        eventName = Runtime.ActiveSceneName;
        timer = 0;
        counter = 0;
        s = new ClockStopwatch(Runtime.Services.Clock);
    }

    protected override void OnFirstFrame() => InitiateDTM();

    protected override void OnQuit() => RecordDTM();

    protected override void OnDestroyed() => RecordDTM();

    public void InitiateDTM()
    {
        if (s is null) return;
        s.Reset();
        s.Start();
        recorded = false;
        if (counter == 0)
        {
            if (Settings.HasKey(StoredKeys.PageTimer(eventName))) timer = Settings.GetFloat(StoredKeys.PageTimer(eventName));
            if (Settings.HasKey(StoredKeys.PageCounter(eventName))) counter = Settings.GetInt(StoredKeys.PageCounter(eventName));
        }
        counter++;
    }

    public void RecordDTM()
    {
        if (s is null || recorded) return;
        recorded = true;
        s.Stop();
        timer += s.ElapsedMilliseconds / 1000;
        if (timer > 0)
        {
            Settings.SetFloat(StoredKeys.PageTimer(eventName), timer);
            Settings.SetInt(StoredKeys.PageCounter(eventName), counter);
        }
    }
}
