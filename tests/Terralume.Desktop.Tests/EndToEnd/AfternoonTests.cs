using System.Numerics;
using SkiaSharp;
using Terralume.Desktop.Services;
using Terralume.Desktop.Tests.Hosting;

namespace Terralume.Desktop.Tests.EndToEnd;

/// <summary>
/// A family's afternoon with the app, in the real window: the first start on a fresh machine through every prompt,
/// their country found, the menu in their language, every page of the book with its animal let out, walked, biting
/// and roaring, a snapshot saved and mailed, reset, home and the back key; then the next day's start, which asks
/// nothing and hands the visits to the analytics endpoint.
/// </summary>
[Collection("display")]
[Trait("Category", "Window")]
[Trait("Category", "EndToEnd")]
public sealed class AfternoonTests(DisplayFixture display) : IDisposable
{
    const int W = 1280, H = 720;
    static readonly Vector2 PageSize = new(0.21f, 0.297f);

    /// <summary>The book's pages, the first one visited with the settings bar's every button.</summary>
    static readonly string[] Pages =
        ["Triceratops", "Liopleurodon", "Stegosaurus", "Brachiosaurus", "Plateosaurus", "Diplodocus", "Ankylosaurus", "Gigantosaurus", "Pteranodon", "Velociraptor"];

    // The service's own answer shape, with a key prefix of these tests' own.
    const string Located = """{"fam_request":"192.0.2.44","fam_status":200,"fam_countryCode":"CZ","fam_latitude":"49.75","fam_longitude":"15.5","fam_currency":"CZK"}""";

    readonly Household _home = new();

    public void Dispose() => _home.Dispose();

    string Out(string file) => Path.Combine(_home.Output, file);

    [Fact]
    public void A_first_afternoon_plays_through_every_page_and_the_next_start_asks_nothing_and_reports_the_visits()
    {
        using var geolocation = LoopbackService.Answering(Located);
        using var endpoint = new AnalyticsEndpoint(_home.Root);
        string[] services = ["--Geolocation:Url=" + geolocation.Url, "--Analytics:Url=" + endpoint.ReportUrl, "--Analytics:Key=" + AnalyticsEndpoint.Key];

        var (code, output) = _home.Run(display.Display, Afternoon(), [.. services, "--size", $"{W}x{H}", "--fixed-step", "0.0166667", "--language", "Czech"]);
        Assert.True(code == 0, output + "\n--- log ---\n" + _home.Log);
        var log = _home.Log;

        // The chain: the warning (in Czech too) and both prompts once, the country looked up once and kept, the menu in Czech.
        Assert.Contains("alert shown: " + Terralume.Localisation.TextCatalogue.For(RepoPaths.Assets).Text("cs", Terralume.Localisation.TextKeys.ArWarningTitle), log);
        Assert.Contains("permission prompt: android.permission.CAMERA", log);
        Assert.Contains("permission prompt: android.permission.WRITE_EXTERNAL_STORAGE", log);
        Assert.Equal(["/json.gp"], geolocation.Targets);
        Assert.Contains("CountryDetection.Locate: Located! - CZ, Czechia, Europe", log);
        Assert.Equal(("CZ", "Czechia", "192.0.2.44"),
            _home.Settings(s => (s.GetString("CountryCode"), s.GetString("CountryName"), s.GetString("IPADDRESS"))));
        var menu = new SceneState(Out("menu.json"));
        Assert.All(new[] { "PlayButton", "HowButton", "TryButton", "BuyButton", "GetButton" },
            b => Assert.EndsWith("Czech", menu.Field(menu.PathOf(b), "Button", "sprite").GetString()));
        AssertShowsSomething("prompt.png");
        AssertShowsSomething("menu.png");
        Assert.Empty(endpoint.Reports());   // nothing to report on a first start

        foreach (var page in Pages) AssertPage(page);
        AssertFlyer();
        AssertPack();
        AssertBar(log);

        // Every visit long enough to count is stored under the page's keys, for the next start's report.
        var stored = _home.Settings(s => Pages.Where(p => s.HasKey(p + "counter") && s.HasKey(p + "timer"))
            .ToDictionary(p => p, p => (Counter: s.GetInt(p + "counter"), Timer: s.GetFloat(p + "timer"))));
        var reportable = stored.Where(kv => kv.Value.Counter >= 1 && kv.Value.Timer > 3f).ToDictionary();
        Assert.True(reportable.ContainsKey("Triceratops"), "the long first visit was not stored: " + string.Join(", ", stored.Keys));
        // Before and after the reset, and the glide past it on the way to the next page adds one more.
        Assert.True(reportable["Triceratops"].Counter >= 2, $"Triceratops counted {reportable["Triceratops"].Counter} visits");

        // The next day: no warning, no prompt, no second lookup; the visits go out and the app forgets them.
        var (next, nextOutput) = _home.Run(null, [new { until_scene = "mainMenu", timeout = 10 }, new { quit = true }], services);
        Assert.True(next == 0, nextOutput);
        var nextLog = _home.Log;
        if (nextLog.StartsWith(log, StringComparison.Ordinal)) nextLog = nextLog[log.Length..];   // a log that grows across starts
        Assert.DoesNotContain("alert shown", nextLog);
        Assert.DoesNotContain("permission prompt", nextLog);
        Assert.Single(geolocation.Targets);

        var reports = endpoint.Reports();
        Assert.Equal(reportable.Keys.Order(), reports.Select(r => r.Marker).Order());
        Assert.All(reports, r =>
        {
            Assert.Equal((reportable[r.Marker].Counter, (long)reportable[r.Marker].Timer), (r.Counter, r.TimerSeconds));
            Assert.Equal(("Czechia", "192.0.2.0"), (r.Country, r.Ip));   // the endpoint keeps the address's network part only
        });
        Assert.Single(reports.Select(r => r.Date).Distinct());
        Assert.False(_home.Settings(s => reportable.Keys.Any(p => s.HasKey(p + "counter") || s.HasKey(p + "timer"))),
            "the reported pages' numbers are still stored");
        Assert.DoesNotContain(AnalyticsEndpoint.Key, _home.Log);
    }

    /// <summary>
    /// The script of the first start. Dumps and screenshots are named after the page and the moment:
    /// P-in (just opened, animal in its crate), P-shown with P-with / P-without (just let out: the same frame with the
    /// animal and with the animal switched off), P-walked, P-out (walked, bitten, roared).
    /// </summary>
    static List<object> Afternoon()
    {
        var s = new List<object>
        {
            new { dialog = "ok" }, new { wait = 0.2 }, new { screenshot = "prompt.png" },
            new { permission = "allow" }, new { until_scene = "Storage", timeout = 5 }, new { permission = "allow" },
            new { until_log = "loaded with Country", timeout = 12 },
            new { until_scene = "mainMenu", timeout = 10 }, new { wait = 0.6 }, new { screenshot = "menu.png" }, new { dump = "menu.json" },
            new { click = "PlayButton" }, new { until_scene = "ARLoader", timeout = 10 }, new { wait = 0.3 },
        };
        foreach (var page in Pages)
        {
            s.Add(new { look_at_page = page, distance = 0.45, tilt = 0 });
            s.Add(new { until_scene = page, timeout = 8 });
            s.Add(new { wait = 0.5 });
            s.Add(new { dump = page + "-in.json" });
            s.Add(new { click = "CrateCheckButton" });
            s.Add(new { wait = 1.5 });
            // Just out, where it stands on its page: the same frame with the animal and with it switched off.
            s.Add(new { dump = page + "-shown.json" });
            s.Add(new { screenshot = page + "-with.png" });
            s.Add(new { set_active = new { @object = "rootCharacterController", active = false } });
            s.Add(new { wait = 0.05 });
            s.Add(new { screenshot = page + "-without.png" });
            s.Add(new { set_active = new { @object = "rootCharacterController", active = true } });
            s.Add(new { wait = 0.2 });
            // Down the page, up and down again: long enough for the short-legged to leave prints, and it ends inside the page.
            if (page == "Liopleurodon")
            {
                // The swimmer leaves no prints and turns wide: one short swim keeps it over its page.
                s.Add(new { joystick = new[] { 0.0, 1.0 }, seconds = 1.2 });
                s.Add(new { dump = page + "-walked.json" });
            }
            else
            {
                s.Add(new { joystick = new[] { 0.0, -1.0 }, seconds = 2.0 });
                s.Add(new { dump = page + "-walked.json" });
                s.Add(new { joystick = new[] { 0.0, 1.0 }, seconds = 2.0 });
                s.Add(new { dump = page + "-walked-back.json" });
                s.Add(new { joystick = new[] { 0.0, -1.0 }, seconds = 1.5 });
            }
            s.Add(new { click = "BiteButton" });
            s.Add(new { wait = 0.4 });
            s.Add(new { click = "RoarButton" });
            s.Add(new { wait = 0.8 });
            if (page == "Pteranodon")
            {
                // Out of its egg it stands on the page; the fly toggle takes it up (and its picture is taken aloft).
                s.Add(new { click = "flyCheckButton" });
                s.Add(new { wait = 2.5 });
                s.Add(new { dump = page + "-flying.json" });
            }
            s.Add(new { dump = page + "-out.json" });
            s.Add(new { screenshot = page + "-out.png" });
            if (page == "Pteranodon")
            {
                s.Add(new { click = "flyCheckButton" });
                s.Add(new { wait = 2.5 });
                s.Add(new { dump = page + "-landed.json" });
            }
            if (page == "Triceratops") s.AddRange(Bar());
        }
        // The back key: from the pack's page to the main menu (by way of "menu"); on the main menu it asks, and Enter
        // (the question's default button) ends the app.
        s.Add(new { key = "Escape", hold = 0.1 });
        s.Add(new { until_scene = "mainMenu", timeout = 10 });
        s.Add(new { wait = 0.5 });
        s.Add(new { key = "Escape", hold = 0.1 });
        s.Add(new { until_log = "question shown: ", timeout = 5 });
        s.Add(new { key = "Enter", hold = 0.1 });
        s.Add(new { wait = 5 });   // the app ends before this runs out; if it does not, the log shows it
        s.Add(new { dump = "not-quit.json" });
        return s;
    }

    /// <summary>The settings bar on the first page: snapshot, viewer, save, mail, reset, home, and Play again.</summary>
    static IEnumerable<object> Bar() =>
    [
        new { wait = 0.2 }, new { screenshot = "bar-before.png" },
        new { click = "SnapshotButton" }, new { until_log = "texture added", timeout = 5 }, new { wait = 1.2 },
        new { screenshot = "viewer.png" }, new { dump = "viewer.json" },
        new { click = "ViewerCloseButton" }, new { wait = 1.0 },
        new { click = "SaveButton" }, new { until_log = "gallery: saved", timeout = 8 },
        new { click = "EmailButton" }, new { until_log = "mail: handed to the mail program", timeout = 15 }, new { wait = 0.5 },
        new { click = "ResetButton" }, new { until_log = "scene 'Triceratops' loaded", timeout = 8 }, new { wait = 1.0 },
        new { dump = "Triceratops-reset.json" },
        new { click = "HomeButton" }, new { until_scene = "mainMenu", timeout = 8 }, new { wait = 0.5 },
        new { click = "PlayButton" }, new { until_scene = "ARLoader", timeout = 10 }, new { wait = 0.3 },
    ];

    void AssertShowsSomething(string file)
    {
        using var bmp = Pictures.Load(Out(file));
        Assert.Equal((W, H), (bmp.Width, bmp.Height));
        Assert.True(Pictures.Spread(bmp) > 8, $"{file} is blank");
    }

    const int Shown = 9, Hidden = 10;

    void AssertPage(string page)
    {
        var before = new SceneState(Out(page + "-in.json"));
        var after = new SceneState(Out(page + "-out.json"));
        Assert.Equal((page, page), (before.Scene, after.Scene));
        var animal = after.PathOf("rootCharacterController");
        var model = before.Children(animal).Single(c => before.HasComponent(c, "ClipPlayer"));

        // In its crate (or egg) at first, out after the toggle: shown, and no longer where it came out. On the pack's
        // page the one steered stands beside the crate, and the crate holds the pack.
        var crated = page == "Velociraptor" ? new[] { "Leader", "Follower1", "Follower2" }.Select(before.PathOf).ToArray() : [model];
        Assert.All(crated, c => Assert.True(before.Layer(c) == Hidden, $"{page}: {c} is not shut away when the page opens"));
        Assert.All(crated, c => Assert.True(after.Layer(c) == Shown, $"{page}: {c} did not come out"));
        Assert.Equal(Shown, after.Layer(model));
        // An animal let out near an edge stops there when steered at it (it keeps to its page), so the walk counts
        // as far as it went either way.
        var moved = new[] { "-walked.json", "-walked-back.json" }.Where(f => File.Exists(Out(page + f)))
            .Max(f => Vector3.Distance(before.Position(animal), new SceneState(Out(page + f)).Position(animal)));
        Assert.True(moved > 0.02f, $"{page}: the joystick moved the animal only {moved:0.000} m");

        if (page != "Liopleurodon")
        {
            var prints = after.Children(after.PathOf("Prints"));
            Assert.True(prints.Count > 0, $"{page}: the walk left no footprints");
        }

        // The picture: not blank, and the animal (the frame with it against the same frame without) inside the page.
        using var with = Pictures.Load(Out(page + "-with.png"));
        using var without = Pictures.Load(Out(page + "-without.png"));
        Assert.True(Pictures.Spread(with) > 8, $"{page}: the frame is blank");
        var outline = new SceneState(Out(page + "-shown.json")).PageOutline(page, PageSize, W, H);
        var (changed, outside) = Pictures.ChangedPixels(with, without, outline, margin: 4);
        Assert.True(changed > 400, $"{page}: only {changed} pixels show the animal");
        // Spread wings, a long neck or tail over the page's edge, or a swimmer seen at a slant above the paper may reach
        // past the outline; an animal placed beside its page, or at the wrong scale, has most of itself outside.
        Assert.True(outside <= changed / 4, $"{page}: {outside} of the animal's {changed} pixels lie outside the page");
    }

    void AssertFlyer()
    {
        const string page = "Pteranodon";
        var opened = new SceneState(Out(page + "-in.json"));
        var flying = new SceneState(Out(page + "-flying.json"));
        var landed = new SceneState(Out(page + "-landed.json"));
        var root = opened.PathOf("rootCharacterController");
        var model = root + "/" + page;
        // The model rises above its root and sinks back: the root stays on the page.
        float Height(SceneState s) => s.Position(model).Y - s.Position(root).Y;
        Assert.True(Height(flying) > Height(opened) + 0.01f, $"the flyer did not take off: {Height(opened):0.000} → {Height(flying):0.000} m");
        Assert.True(Height(landed) < Height(flying) - 0.01f, $"the flyer did not land: {Height(flying):0.000} → {Height(landed):0.000} m");
    }

    void AssertPack()
    {
        var before = new SceneState(Out("Velociraptor-in.json"));
        var after = new SceneState(Out("Velociraptor-out.json"));
        var followers = new[] { "Leader", "Follower1", "Follower2" }.Select(before.PathOf).ToList();
        var movedBy = followers.Select(f => Vector3.Distance(before.Position(f), after.Position(f))).ToList();
        Assert.True(movedBy.All(d => d > 0.01f), "the pack did not follow: " + string.Join(", ", movedBy.Select(d => d.ToString("0.000"))));
    }

    void AssertBar(string log)
    {
        // The snapshot: the camera's view without a widget, in the viewer, saved to the pictures folder and mailed.
        var snapshot = Path.Combine(_home.Data, "Screenshot.png");
        using var shot = Pictures.Load(snapshot);
        using var before = Pictures.Load(Out("bar-before.png"));
        Assert.Equal((W, H), (shot.Width, shot.Height));
        var bar = new SKRectI(W - 480, 0, W, 120);
        var middle = new SKRectI(W / 2 - 150, H / 2 - 100, W / 2 + 150, H / 2 + 100);
        Assert.True(Pictures.Difference(before, shot, bar) > 40, "the settings bar is in the snapshot");
        Assert.True(Pictures.Difference(before, shot, middle) < 12, "the snapshot does not show the view");
        var joystickCorner = new SKRectI(0, H - 260, 260, H);
        Assert.True(Pictures.Difference(before, shot, joystickCorner) > 10, "the joystick is in the snapshot");

        using var viewer = Pictures.Load(Out("viewer.png"));
        Assert.True(Pictures.Difference(before, viewer, middle) > 12, "the viewer did not slide in");
        var state = new SceneState(Out("viewer.json"));
        Assert.True(state.Object(state.PathOf("ViewerWindow")).GetProperty("active").GetBoolean());

        var album = Path.Combine(_home.Pictures, "TerralumeAR");
        var saved = Directory.Exists(album) ? Directory.GetFiles(album, "*.png") : [];
        var savedFile = Assert.Single(saved);
        Assert.Equal(File.ReadAllBytes(snapshot), File.ReadAllBytes(savedFile));
        Assert.Contains("gallery: saved " + savedFile, log);

        var mail = File.ReadAllLines(_home.MailRecord);
        int attach = Array.IndexOf(mail, "--attach");
        Assert.True(attach >= 0 && attach + 1 < mail.Length, string.Join("\n", mail));
        Assert.Equal(Path.GetFullPath(snapshot), mail[attach + 1]);
        Assert.Contains("attachment present", mail);
        // The mail's words are the family's language's too.
        Assert.Equal("Můj dinosaurus z Terralume AR", mail[Array.IndexOf(mail, "--subject") + 1]);

        // Reset: the page opens again with its animal back in the crate.
        var reset = new SceneState(Out("Triceratops-reset.json"));
        Assert.Equal(Hidden, reset.Layer(reset.PathOf("rootCharacterController") + "/Triceratops"));

        // Escape on the main menu asked first, and the answer ended the app: the step after it never ran.
        Assert.Contains("question shown: ", log);
        Assert.False(File.Exists(Out("not-quit.json")), "the back key on the main menu and its question did not end the app");
    }
}
