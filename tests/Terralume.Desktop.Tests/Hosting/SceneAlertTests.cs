/*
 * Checks that a scene load failure in the runtime reaches the user as an alert in its Dialogs. One
 * test reports the failure directly, the other asks for a scene that does not exist; both look for
 * the alert after a host.Frame call, since reporting alone does not open it. NewHost builds a
 * windowless AppHost over the shipped assets, with its data and log in a temporary folder.
 */
using Terralume.Desktop.Hosting;
using Terralume.Platform.Scenes;

namespace Terralume.Desktop.Tests.Hosting;

/// <summary>The host's "cannot open" alert comes from the runtime's failure event, whatever the log says.</summary>
public sealed class SceneAlertTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-alert-");

    public void Dispose() => _dir.Delete(true);

    AppHost NewHost() => new(new AppOptions
    {
        DataDir = Path.Combine(_dir.FullName, "data"),
        LogFile = Path.Combine(_dir.FullName, "run.log"),
        NoWindow = true,
        AssetsDir = RepoPaths.Assets,
        StartScene = "ARLoader",   // no warning or prompt of the start-up chain in the way
    });

    /// <summary>
    /// The columns are the scene, the reason, the message reported and the start of the alert
    /// expected. In the first row the alert does not quote the message: it is built from the scene
    /// name, so "nowhere" gives "scenes/nowhere.json: missing."
    /// </summary>
    public static TheoryData<string, SceneLoadFailureReason, string, string> Failures => new()
    {
        { "nowhere", SceneLoadFailureReason.NotInBuild, "not in the build", "scenes/nowhere.json: missing." },
        // A file that broke after the start-up check: its own words, with the file named once.
        { "mainMenu", SceneLoadFailureReason.Unreadable, "scenes/mainMenu.json: line 4: not JSON", "scenes/mainMenu.json: line 4: not JSON." },
        { "ARLoader", SceneLoadFailureReason.Unreadable, "the disk went away", "scenes/ARLoader.json: the disk went away." },
        // The parser's own full stop is not doubled.
        { "Stegosaurus", SceneLoadFailureReason.Unreadable, "scenes/Stegosaurus.json: line 2: not valid JSON: an array is open.", "scenes/Stegosaurus.json: line 2: not valid JSON: an array is open. Installing" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_event_without_any_log_line_shows_the_alert_after_the_frame(string scene, SceneLoadFailureReason reason, string message, string says)
    {
        using var host = NewHost();
        // An unchanged count after the report proves that no log line was written which the alert
        // could have come from.
        int lines = host.LogCount;
        host.Runtime.ReportLoadFailure(new SceneLoadFailure(scene, reason, message));
        Assert.Equal(lines, host.LogCount);
        Assert.Null(host.Runtime.Dialogs.CurrentAlert);

        host.Frame(1f / 60f, null);

        var alert = host.Runtime.Dialogs.CurrentAlert;
        Assert.NotNull(alert);
        Assert.Equal("This part of the app cannot open", alert.Title);
        // Only the beginning is compared, as the alert may go on after the reason. The
        // "Installing" in the last row pins the text that follows the single full stop.
        Assert.StartsWith(says, alert.Message);
        Assert.True(host.Runtime.Dialogs.DismissAlert());
        host.Frame(1f / 60f, null);
        Assert.Null(host.Runtime.Dialogs.CurrentAlert);   // told once
    }

    [Fact]
    public void A_load_of_a_scene_the_build_lacks_shows_the_alert_and_the_scene_stays()
    {
        using var host = NewHost();
        Assert.True(host.Begin());
        host.Frame(1f / 60f, null);
        // Read after Begin and one frame, so it names the scene that was active when the bad load
        // was asked for.
        var before = host.Runtime.ActiveSceneName;
        host.Runtime.Enter(() => host.Runtime.LoadScene("nowhere"));
        host.Frame(1f / 60f, null);
        Assert.Equal(before, host.Runtime.ActiveSceneName);
        // Without an alert the message is null, which fails the assert instead of throwing a null
        // reference.
        Assert.StartsWith("scenes/nowhere.json: missing.", host.Runtime.Dialogs.CurrentAlert?.Message);
    }
}
