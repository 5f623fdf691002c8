/*
 * Checks what DataMiningRecorder leaves in the settings when a page scene is left or the runtime
 * quits: whole seconds under the page name plus "timer", and visits under the page name plus
 * "counter". Visit opens a page, moves the simulated clock without running a frame, then opens
 * another scene, which makes the recorder store its numbers.
 */
namespace Terralume.Tests.Analytics;

public sealed class RecorderTests
{
    /// <summary>Opens the page, lets <paramref name="seconds"/> of real time pass, and leaves it.</summary>
    static void Visit(AnalyticsHost host, string page, float seconds)
    {
        host.Open(page);
        host.Clock.Advance(seconds);
        host.Open("Other");
    }

    [Fact]
    public void Visits_add_their_whole_seconds_and_count_up()
    {
        var host = new AnalyticsHost().Page("Triceratops");
        Visit(host, "Triceratops", 10.4f);
        Assert.Equal(10f, host.Settings.GetFloat("Triceratopstimer"));
        Assert.Equal(1, host.Settings.GetInt("Triceratopscounter"));

        // Each visit is cut to whole seconds by itself: 10 + 5 = 15, whereas 10.4 + 5.9 added
        // first would give 16.
        Visit(host, "Triceratops", 5.9f);
        Assert.Equal(15f, host.Settings.GetFloat("Triceratopstimer"));
        Assert.Equal(2, host.Settings.GetInt("Triceratopscounter"));
    }

    [Fact]
    public void A_visit_under_a_second_counts_only_when_the_page_already_has_time()
    {
        var host = new AnalyticsHost().Page("Diplodocus");
        Visit(host, "Diplodocus", 0.8f);
        Assert.False(host.HasAnyKey("Diplodocus"));

        // With time already stored, the same 0.8 s visit adds 0 seconds but still raises the
        // counter from 3 to 4.
        host.Store("Diplodocus", 3, 10f);
        Visit(host, "Diplodocus", 0.8f);
        Assert.Equal(10f, host.Settings.GetFloat("Diplodocustimer"));
        Assert.Equal(4, host.Settings.GetInt("Diplodocuscounter"));
    }

    [Fact]
    public void The_scene_name_is_the_page_name_whatever_the_scene_gives()
    {
        var host = new AnalyticsHost().Page("Stegosaurus", eventName: "Somethingelse");
        Visit(host, "Stegosaurus", 4.2f);
        Assert.Equal(4f, host.Settings.GetFloat("Stegosaurustimer"));
        Assert.False(host.HasAnyKey("Somethingelse"));
        Assert.DoesNotContain(host.Settings.All(), s => s.Key.StartsWith("Somethingelse", StringComparison.Ordinal));
    }

    [Fact]
    public void Quitting_with_the_page_open_records_the_visit_once()
    {
        var host = new AnalyticsHost().Page("Triceratops");
        host.Store("Triceratops", 1, 20f);
        host.Open("Triceratops");
        host.Clock.Advance(10.4);
        host.Runtime.QuitNow();   // the quit moment, then the destruction of every object
        // 20 + 10 and 1 + 1: recording at both moments would count the visit twice.
        Assert.Equal(30f, host.Settings.GetFloat("Triceratopstimer"));
        Assert.Equal(2, host.Settings.GetInt("Triceratopscounter"));
    }
}
