/*
 * Runs the repository's Country scene against a scripted web client and checks what its widgets
 * show: status text, spinner, country name, globe and code field. Display loads the scene file,
 * points its exit at the host's own next scene and starts it; Widget then finds a part by its
 * object name. Lookup answers are queued with Respond and take effect at Pump, so a test can look
 * at the searching state in between.
 */
using System.Numerics;
using Terralume.Country;
using Terralume.Frame;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;
using Terralume.Platform.Ui;

namespace Terralume.Tests.Country;

public sealed class CountryDetectionDisplayTests
{
    /// <summary>
    /// The scene is patched as text: the exit scene "Report" becomes "Next", and autoStart can be
    /// turned off. Replace does nothing when it finds no match, so these spellings, down to the
    /// space after the colon, must agree with Country.json.
    /// </summary>
    static CountryHost Display(bool autoStart = true, string language = "English")
    {
        var host = new CountryHost(FindAssets());
        // Has to be set before Start, because the tests expect the very first status text in this
        // language.
        host.Device.SystemLanguage = language;
        var scene = File.ReadAllText(Path.Combine(FindAssets(), "scenes", "Country.json"))
            .Replace("\"Report\"", "\"Next\"").Replace("\"autoStart\": true", $"\"autoStart\": {(autoStart ? "true" : "false")}");
        host.Scene("Country", scene).Start("Country");
        return host;
    }

    /// <summary>
    /// Climbs from the test binaries to the folder with the solution file, so the tests do not
    /// depend on the working directory.
    /// </summary>
    static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Terralume.sln"))) return Path.Combine(dir.FullName, "assets");
        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }

    static T Widget<T>(CountryHost host, string name) where T : class => host.Runtime.AllObjects().First(o => o.Name == name).GetComponent<T>()!;

    [Theory]
    [InlineData("German", "Land wird gesucht", "Europa · DE")]
    [InlineData("Thai", "กำลังหาประเทศของคุณ", "ยุโรป · DE")]
    public void The_display_speaks_the_users_language(string language, string looking, string europe)
    {
        var host = Display(language: language);
        Assert.Contains(looking, Widget<Label>(host, "Status").text);
        host.Web.Respond(CountryHost.RequestUrl, Answers.Of(code: "DE"));
        host.Web.Pump();
        host.RunUntil(() => !Widget<BusyIndicator>(host, "Spinner").visible, seconds: 1);
        Assert.Equal(europe, Widget<Label>(host, "Status").text);
    }

    /// <summary>
    /// Other characters are skipped before two letters are taken, so "1a2b" gives AB. Names and
    /// aliases are not looked up: "Portugal" gives PO and "uk" stays UK. Fewer than two letters, or
    /// null, gives XX.
    /// </summary>
    [Theory]
    [InlineData("fr", "FR")]
    [InlineData(" de ", "DE")]
    [InlineData("uk", "UK")]
    [InlineData("Portugal", "PO")]
    [InlineData("1a2b", "AB")]
    [InlineData("f", "XX")]
    [InlineData("", "XX")]
    [InlineData(null, "XX")]
    public void A_typed_code_is_its_first_two_letters_in_capitals(string? typed, string code) =>
        Assert.Equal(code, CountryDetectionDisplay.TypedCode(typed));

    [Fact]
    public void While_looking_the_spinner_turns_then_the_name_shows_and_the_globe_turns_to_the_place()
    {
        var host = Display();
        host.Web.Respond(CountryHost.RequestUrl, Answers.Of(code: "TH", lng: "100", lat: "15"));
        Assert.Single(host.Web.Requested);   // the display does not start a second detection
        Assert.True(Widget<BusyIndicator>(host, "Spinner").visible);
        Assert.Equal(Terralume.Localisation.TextCatalogue.For(null).Text("en", Terralume.Localisation.TextKeys.CountryLooking), Widget<Label>(host, "Status").text);

        host.Web.Pump();
        var globe = Widget<GlobeWidget>(host, "Globe");
        host.RunUntil(() => globe.HasArrived, seconds: 1.9);
        Assert.False(Widget<BusyIndicator>(host, "Spinner").visible);
        Assert.Equal("Thailand", Widget<Label>(host, "CountryName").text);
        Assert.Equal("Asia · TH", Widget<Label>(host, "Status").text);
        // Facing the viewer: Thailand's point is drawn at the middle of the globe, and the globe is in the draw list.
        var at = globe.ScreenPoint(100, 15)!.Value;
        Assert.True(Vector2.Distance(globe.ScreenRect.Center, at) < 3f);
        Assert.Contains(host.Ui.BuildDrawList(), i => i.Owner == globe.Object);
    }

    [Fact]
    public void On_a_later_start_the_globe_turns_to_the_stored_country_s_centre_from_the_table()
    {
        var host = new CountryHost();
        host.Settings.SetString("CountryCode", "GB");
        var scene = File.ReadAllText(Path.Combine(FindAssets(), "scenes", "Country.json")).Replace("\"Report\"", "\"Next\"");
        host.Scene("Country", scene).Start("Country");
        Assert.Empty(host.Web.Requested);   // the stored country stands in for a lookup

        var globe = Widget<GlobeWidget>(host, "Globe");
        host.RunUntil(() => globe.HasArrived, seconds: 1.9);
        // The expected centre comes from the table itself, with longitude as X and latitude as Y.
        // The check against zero below keeps a row without coordinates from passing as a match.
        var gb = new CountryData().countryInfo.Single(r => r.countryCode == "GB");
        Assert.Equal(new Vector2(gb.lng, gb.lat), globe.Target);
        Assert.NotEqual(Vector2.Zero, globe.Target);
    }

    [Fact]
    public void A_code_typed_during_the_lookup_wins_over_the_lookup()
    {
        var host = Display();
        var field = Widget<TextField>(host, "CodeField");
        host.Device.ScreenWidth = 1280;
        // A click is a press and a release, and each gets a frame of its own so that the runtime
        // sees both states.
        host.Input.SetPointer(field.ScreenRect.Center, true);
        host.Frame();
        host.Input.SetPointer(field.ScreenRect.Center, false);
        host.Frame();
        Assert.True(field.Focused);
        host.Input.Type("nz");
        host.Frame();
        host.Input.Press(Key.Enter);
        host.Frame();
        host.Input.Release(Key.Enter);
        Assert.Equal("nz", field.text);

        host.Web.Respond(CountryHost.RequestUrl, Answers.Of(code: "DE"));
        host.Web.Pump();   // the lookup's answer comes too late: its detection was ended
        host.RunUntil(() => host.InNextScene, seconds: 3);
        // The field keeps "nz" as typed while the stored code is in capitals. DE here would mean
        // that the late answer had overwritten the user's choice.
        Assert.Equal("NZ", host.Stored(StoredKeys.CountryCode));
        Assert.Equal("New Zealand", host.Stored(StoredKeys.CountryName));
    }

    [Fact]
    public void A_detection_that_does_not_start_itself_is_started_by_the_display()
    {
        var host = Display(autoStart: false);
        Assert.Single(host.Web.Requested);
    }

    [Fact]
    public void The_text_field_edits_and_submits_only_while_focused()
    {
        var host = Display();
        var field = Widget<TextField>(host, "CodeField");
        // Typed without focus, so it has to be discarded and not held back until the field is
        // focused.
        host.Input.Type("fr");
        host.Frame();
        Assert.Equal("", field.text);
        field.Focus();
        host.Input.Type("fra\u0007");
        host.Frame();
        host.Input.Press(Key.Backspace);
        host.Frame();
        Assert.Equal("fr", field.text);
        host.Input.SetPointer(new Vector2(5, 5), true);   // a press elsewhere takes the focus away
        host.Frame();
        Assert.False(field.Focused);
    }
}
