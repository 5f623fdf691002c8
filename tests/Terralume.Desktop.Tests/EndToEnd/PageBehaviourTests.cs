/*
 * Plays each page scene in an in-process host and records which animation clips and sounds are
 * active during each script step. Play writes the script, steps the host frame by frame and counts
 * finished steps from the log; that count picks the Heard record which Listen fills. The tests
 * then pick records by step position, so adding or removing a step shifts every index after it.
 * Merge joins a button press with the wait after it, because the press itself may end before its
 * animation shows.
 */
using System.Text.Json;
using Terralume.Desktop.Hosting;
using Terralume.Desktop.Tests.Hosting;
using Terralume.Frame;
using Terralume.Platform.Animation;
using Terralume.Platform.Audio;

namespace Terralume.Desktop.Tests.EndToEnd;

/// <summary>
/// Every page scene, headless through the real host, driven by the same script steps a family's presses make: what
/// the animal plays and sounds while each step runs, seen from inside the running app where a picture cannot tell.
/// </summary>
[Trait("Category", "EndToEnd")]
public sealed class PageBehaviourTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-pages-");

    public void Dispose() => _dir.Delete(true);

    /// <summary>Clips of the page's animals and sounds of the scene heard while one step ran, and the clips of its last frame.</summary>
    sealed record Heard(HashSet<string> Clips, HashSet<string> Sounds)
    {
        /// <summary>
        /// Replaced on each frame listened to, so after the step it holds the clips of that step's
        /// final frame, while Clips keeps growing.
        /// </summary>
        public HashSet<string> Last { get; set; } = new();
    }

    /// <summary>Runs the steps on the page and collects, per step, every clip and sound that played while it ran.</summary>
    List<Heard> Play(string page, params object[] steps)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, page)).FullName;
        // The camera permission is granted beforehand, as the script has no step that answers a
        // request for it.
        File.WriteAllText(Path.Combine(data, "permissions.json"), """{"android.permission.CAMERA": "granted"}""");
        object[] opening = [new { until_scene = "ARLoader", timeout = 5 }, new { look_at_page = page }, new { until_scene = page, timeout = 5 }, new { wait = 0.5 }];
        var script = Path.Combine(_dir.FullName, page + ".json");
        File.WriteAllText(script, JsonSerializer.Serialize<object[]>([.. opening, .. steps]));
        var log = Path.Combine(_dir.FullName, page + ".log");
        using var host = new AppHost(new AppOptions
        {
            DataDir = data, LogFile = log, NoWindow = true, Script = script, AssetsDir = RepoPaths.Assets,
            ScreenshotDir = _dir.FullName, StartScene = SceneNames.ARLoader,
        });
        Assert.True(host.Begin());
        // One record per step, the opening ones included, so that the count of finished steps is
        // also the index of the running one.
        var heard = Enumerable.Range(0, opening.Length + steps.Length).Select(_ => new Heard(new(), new())).ToList();
        int done = 0, seen = 0;
        // The cap of 7,200 frames ends a script that never finishes; the assertion after the loop
        // then reports it.
        for (int frame = 0; frame < 60 * 120 && !host.Script!.Finished; frame++)
        {
            host.Frame(AppHost.HeadlessStep, null);
            host.Runtime.WaitForPendingLoad(TimeSpan.FromSeconds(5));
            // Listening comes before the log is read, so the frame in which a step finishes still
            // belongs to that step. The bound matters once the last step is done and the count
            // equals the list's length.
            if (done < heard.Count && host.Runtime.ActiveSceneName == page) Listen(host, heard[done]);
            // The position in the log carries over between frames, so no line is counted twice.
            // After the four opening steps the count is 4, and record 4 becomes the caller's
            // first.
            for (; seen < host.LogCount; seen++)
                if (host.LogLine(seen).Contains("script: done step ", StringComparison.Ordinal)) done++;
        }
        Assert.True(host.Script!.Finished && host.Script.Failure is null, $"{page}: {host.Script.Failure ?? "the script did not end"}\n{File.ReadAllText(log)}");
        return heard.Skip(opening.Length).ToList();
    }

    static void Listen(AppHost host, Heard into)
    {
        into.Last = new();
        foreach (var o in host.Runtime.AllObjects())
        {
            // The page's own animal by its bare clip names; the pack that follows it as "pack:" and the clip.
            var prefix = o.Transform.Parent?.Object.Name switch { "rootCharacterController" => "", "Leader" or "Follower1" or "Follower2" => "pack:", _ => null };
            // A clip at a weight of 0.05 or less is ignored, so one that has all but faded out of
            // a blend does not count as playing.
            if (prefix is not null && o.GetComponent<ClipPlayer>() is { } player)
                foreach (var state in player.States.Where(s => s.IsPlaying && s.Weight > 0.05f)) into.Last.Add(prefix + state.Name);
            // Sounds are taken from any object in the scene, whatever its parent, and recorded
            // under the object's name, not the audio clip's.
            if (o.GetComponent<AudioSource>() is { } source && (source.isPlaying || source.isPlayingOneShot)) into.Sounds.Add(o.Name);
        }
        into.Clips.UnionWith(into.Last);
    }

    /// <summary>
    /// Steps are serialised by property name, so the lower-case names here are the script's own
    /// keywords.
    /// </summary>
    static readonly object Crate = new { click = "CrateCheckButton" };
    static readonly object Walk = new { joystick = new[] { 0.2, 1.0 }, seconds = 1.5 };
    static readonly object Bite = new { click = "BiteButton" };
    static readonly object Roar = new { click = "RoarButton" };
    static object Wait(double s) => new { wait = s };

    /// <summary>
    /// Pteranodon is absent because its steps differ; it has the flying test below.
    /// </summary>
    public static TheoryData<string> Walkers => ["Triceratops", "Stegosaurus", "Brachiosaurus", "Plateosaurus", "Diplodocus", "Ankylosaurus", "Gigantosaurus", "Velociraptor", "Liopleurodon"];

    [Theory]
    [MemberData(nameof(Walkers))]
    public void Out_of_its_crate_it_calls_walks_bites_and_roars_with_each_clip_and_sound(string page)
    {
        // Records 0 to 7 follow the argument order. Record 3, the short wait after walking, is
        // left out, so a walk fading out is credited to neither the walk nor the bite.
        var heard = Play(page, Crate, Wait(1.0), Walk, Wait(0.3), Bite, Wait(0.6), Roar, Wait(1.0));
        var (crate, walk, bite, roar) = (Merge(heard[0], heard[1]), heard[2], Merge(heard[4], heard[5]), Merge(heard[6], heard[7]));
        // On the pack's page the crate, the bite and the roar are the pack's.
        string Own(string clip) => page == "Velociraptor" ? "pack:" + clip : clip;
        Assert.True(crate.Clips.Contains(Own("wakeup")), $"{page}: out of the crate it did not wake up: {Show(crate)}");
        Assert.True(crate.Sounds.Contains("Burst") && crate.Sounds.Contains("RoarSound"), $"{page}: the crate burst silently: {Show(crate)}");
        // The bare name is expected on the pack's page too: there the page's own animal walks, and
        // the pack's walk is checked separately at the end.
        Assert.True(walk.Clips.Contains("walk"), $"{page}: it did not walk while the joystick was held: {Show(walk)}");
        Assert.True(bite.Clips.Contains(Own("bite")) && bite.Sounds.Contains("BiteSound"), $"{page}: no bite: {Show(bite)}");
        // The roar plays the same clip as leaving the crate, so only the step it is heard in tells
        // them apart.
        Assert.True(roar.Clips.Contains(Own("wakeup")) && roar.Sounds.Contains("RoarSound"), $"{page}: no roar: {Show(roar)}");
        if (page == "Velociraptor") Assert.True(walk.Clips.Contains("pack:walk"), $"the pack did not follow: {Show(walk)}");
    }

    [Fact]
    public void The_flyer_leaves_its_egg_on_foot_takes_off_flies_bites_in_the_air_and_lands_again()
    {
        var fly = new { click = "flyCheckButton" };
        // The fly toggle is pressed at steps 5 and 10; the two-second waits after it, records 6
        // and 11, show the result.
        var heard = Play("Pteranodon", Crate, Wait(1.5), Walk, Bite, Wait(0.6), fly, Wait(2.0), Walk, Bite, Wait(0.6), fly, Wait(2.0));
        var (walkOnFoot, biteOnFoot, aloft, flying, biteAloft, landed) =
            (heard[2], Merge(heard[3], heard[4]), heard[6], heard[7], Merge(heard[8], heard[9]), heard[11]);
        Assert.True(walkOnFoot.Clips.Contains("walk"), $"on the page it did not walk: {Show(walkOnFoot)}");
        Assert.True(biteOnFoot.Clips.Contains("bite"), $"the bite on the page: {Show(biteOnFoot)}");
        Assert.True(aloft.Clips.Contains("flyidle") && aloft.Sounds.Contains("WingSound"), $"the fly toggle did not take it up: {Show(aloft)}");
        Assert.True(flying.Clips.Contains("fly"), $"steered in the air it did not fly: {Show(flying)}");
        Assert.True(biteAloft.Clips.Contains("biteFly"), $"the bite in the air: {Show(biteAloft)}");
        // Only the final frame is compared, and exactly: earlier frames of the wait may still hold
        // flying clips, but by its end nothing except idle may carry weight.
        Assert.True(landed.Last.SetEquals(["idle"]), $"the fly toggle did not land it: at the end [{string.Join(", ", landed.Last)}]");
    }

    /// <summary>
    /// Last stays empty in the merged record, so a check on the final frame needs the unmerged one.
    /// </summary>
    static Heard Merge(Heard a, Heard b) => new([.. a.Clips, .. b.Clips], [.. a.Sounds, .. b.Sounds]);

    static string Show(Heard h) => $"clips [{string.Join(", ", h.Clips.Order())}], sounds [{string.Join(", ", h.Sounds.Order())}]";
}
