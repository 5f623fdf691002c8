/*
 * Runs country detection end to end in a simulated scene and checks what it leaves behind: the
 * component's fields, the stored settings, the requested addresses, the log and the scene that
 * follows. A test prepares the host, stored values and scripted answer first, because detection
 * already runs while Start builds the scene. After that, nothing happens unless the test steps
 * frames, and a scripted answer arrives only once Pump is called. Tests that switch automatic
 * start off run the Locate routine themselves to choose its arguments.
 */
using Terralume.Country;
using Terralume.Frame;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;

namespace Terralume.Tests.Country;

public sealed class CountryDetectionTests
{
    /// <summary>
    /// The answer is scripted before the caller's Start, since the request goes out while the scene
    /// is being built.
    /// </summary>
    static CountryHost Answering(string body, bool save = true)
    {
        var host = new CountryHost().DetectionScene(save: save);
        host.Web.Respond(CountryHost.RequestUrl, body);
        return host;
    }

    /// <summary>Completes the request in the frame after it was sent, as a fast local service would.</summary>
    static void RunToNextScene(CountryHost host)
    {
        // RunUntil tests its condition ahead of each frame, so Pump delivers the answer first and
        // the next frame lets the detection act on it. If the next scene is never reached,
        // RunUntil throws, so callers need no check of their own.
        host.RunUntil(() =>
        {
            host.Web.Pump();
            return host.InNextScene;
        });
    }

    [Fact]
    public void A_stored_country_with_saving_allowed_makes_no_request_and_moves_on_two_seconds_later()
    {
        var host = new CountryHost().DetectionScene();
        host.Settings.SetString(StoredKeys.CountryCode, "FR");
        host.Start("Country");
        var detection = host.Detection!;
        // The result is complete as soon as Start returns, and this test never pumps the web
        // client, so it cannot have come from an answer.
        Assert.True(detection.done && detection.success);
        Assert.Equal(("FR", "France", "Europe"), (detection.countryCode, detection.countryName, detection.continentName));
        // Only the code was put into the store, so this name was looked up from FR and written by
        // the detection.
        Assert.Equal("France", host.Stored(StoredKeys.CountryName));

        double started = host.Runtime.Time.SinceStart;   // the detection ran as the scene was built
        host.RunUntil(() => host.InNextScene);
        // The move may come up to one frame after the two seconds, as time advances in steps of
        // 1/60 s: the range is about 1.9999 to 2.0168. The 0.0001 at either end absorbs rounding.
        Assert.InRange(host.Runtime.Time.SinceStart - started, 2.0 - 1e-4, 2.0 + CountryHost.Step + 1e-4);
        Assert.Empty(host.Web.Requested);
        Assert.Equal("FR", host.Stored(StoredKeys.CountryCode));
        Assert.True(host.Log.Contains("Locate: Current Location, allowed to load saved location"));
        Assert.True(host.Log.Contains("CountryDetection.Locate: Located! - FR, France, Europe"));
        Assert.True(host.Log.Contains("loaded with Country"));
    }

    /// <summary>
    /// No row stores GB, so a GB found afterwards can only come from the answer. The null row
    /// leaves the key absent instead of storing an empty text. The dots and the two U+200F marks
    /// are two characters long, so the length alone does not make a stored code usable.
    /// </summary>
    [Theory]
    [InlineData("FR", false)]   // saving off: the stored code is not consulted
    [InlineData("XX", true)]    // a stored unknown is no country
    [InlineData(null, true)]    // nothing stored
    [InlineData("..", true)]    // junk an older version stored: no country, so looked up again
    [InlineData("\u200F\u200F", true)]
    [InlineData("G", true)]
    public void Otherwise_the_lookup_runs_and_its_code_wins(string? stored, bool save)
    {
        var host = Answering(Answers.Of(code: "GB"), save);
        if (stored is not null) host.Settings.SetString(StoredKeys.CountryCode, stored);
        host.Start("Country");
        RunToNextScene(host);
        // Comparing the whole list also proves that a single request was sent, however many frames
        // followed.
        Assert.Equal([CountryHost.RequestUrl], host.Web.Requested);
        Assert.Equal("GB", host.Stored(StoredKeys.CountryCode));
        Assert.Equal("United Kingdom", host.Stored(StoredKeys.CountryName));
        Assert.Equal("192.0.2.1", host.Stored(StoredKeys.IpAddress));
        Assert.True(host.Log.Contains("CountryCode from IP: GB"));
        Assert.True(host.Log.Contains("IP Number: 192.0.2.1"));
    }

    [Fact]
    public void A_looked_up_answer_sets_the_coordinates_and_an_unknown_code_counts_as_found()
    {
        // QZ has the form of a code but no entry in the country table, so it succeeds with unknown
        // names, unlike a malformed code, which fails. A coordinate that is not a number becomes 0
        // and does not spoil the rest of the answer.
        var host = Answering(Answers.Of(code: "QZ", lng: "-0.1224", lat: "abc"));
        host.Start("Country");
        // Stops at done and not at the next scene, so the component is still there to be read.
        host.RunUntil(() => { host.Web.Pump(); return host.Detection!.done; });
        var d = host.Detection!;
        Assert.Equal((true, "QZ", "Unknown", "Unknown"), (d.success, d.countryCode, d.countryName, d.continentName));
        Assert.Equal((-0.1224f, 0f), (d.lng, d.lat));
        // The field holds a position in the answer's text, not the address itself: "request"
        // begins at index 6, and its 7 letters plus the 3 characters of quote, colon and quote
        // lead to 16.
        Assert.Equal(16, d.ipaddress);   // {"tlg_ is 6 characters, the value 10 behind "request"
        Assert.Equal("QZ", host.Stored(StoredKeys.CountryCode));
        Assert.Equal("Unknown", host.Stored(StoredKeys.CountryName));
    }

    [Theory]
    [InlineData("UK")]   // the service's "UK" is the United Kingdom as much as a typed one
    [InlineData("gb")]
    public void A_looked_up_UK_or_a_code_in_small_letters_is_stored_as_the_country_code(string answered)
    {
        // The code is normalised before it is stored, so the store and the country table see GB
        // whichever spelling the service used.
        var host = Answering(Answers.Of(code: answered));
        host.Start("Country");
        RunToNextScene(host);
        Assert.Equal(("GB", "United Kingdom"), (host.Stored(StoredKeys.CountryCode), host.Stored(StoredKeys.CountryName)));
    }

    [Fact]
    public void A_stored_UK_stands_for_GB_without_a_lookup()
    {
        var host = new CountryHost().DetectionScene();
        host.Settings.SetString(StoredKeys.CountryCode, "UK");
        host.Start("Country");
        Assert.Empty(host.Web.Requested);
        // The store held UK before Start, so reading GB back shows that the normalised code
        // replaces the old one. No frame beyond the one in Start is needed.
        Assert.Equal(("GB", "United Kingdom"), (host.Stored(StoredKeys.CountryCode), host.Stored(StoredKeys.CountryName)));
    }

    /// <summary>
    /// An address that cannot be read leaves its key unwritten, which Stored reports as null, yet
    /// the country from the same answer is still kept. The two values are judged separately.
    /// </summary>
    [Theory]
    [InlineData("2001:db8:85a3:8d3:1319:8a2e:370:7348", "2001:db8:85a3:8d3:1319:8a2e:370:7348")]   // more than 16 characters, whole
    [InlineData("203.0.113.255", "203.0.113.255")]
    [InlineData("not an address", null)]
    public void The_ip_address_is_stored_whole_or_not_at_all(string ip, string? stored)
    {
        var host = Answering(Answers.Of(ip: ip, code: "DE"));
        host.Start("Country");
        RunToNextScene(host);
        Assert.Equal(stored, host.Stored(StoredKeys.IpAddress));
        Assert.Equal("DE", host.Stored(StoredKeys.CountryCode));
    }

    /// <summary>
    /// Each row gives a label for failure messages, the scripted response and a part of the log
    /// line to expect. Several bad codes are exactly two UTF-16 units long, including the emoji,
    /// which is a surrogate pair, so a test of length alone would let them through; the rule is two
    /// ASCII letters. The last row is one byte over the limit, 65537 against 65536.
    /// </summary>
    public static TheoryData<string, ScriptedResponse, string?> Failures => new()
    {
        { "HTTP 500", ScriptedResponse.Http(500, "oops", "Internal Server Error"), "HTTP 500 Internal Server Error" },
        { "refused", ScriptedResponse.Failure("connection failed: Connection refused"), "connection failed: Connection refused" },
        { "empty", ScriptedResponse.Ok(""), "the answer is empty; no country" },
        { "missing keys", ScriptedResponse.Ok("""{"tlg_request":"192.0.2.9","tlg_status":404}"""), "the answer has no countryCode; no country" },
        { "garbage", ScriptedResponse.Ok([0xC3, 0x28, 0xFF, 0x00, 0x81]), "the answer is not UTF-8 text; no country" },
        { "no country value", ScriptedResponse.Ok(Answers.Of(code: "")), "holds no two-letter code; no country" },
        { "dots", ScriptedResponse.Ok(Answers.Of(code: "..")), "holds no two-letter code; no country" },
        { "markup", ScriptedResponse.Ok(Answers.Of(code: "<s")), "holds no two-letter code; no country" },
        { "digit and comma", ScriptedResponse.Ok(Answers.Of(code: "2,")), "holds no two-letter code; no country" },
        { "emoji", ScriptedResponse.Ok(Answers.Of(code: "\U0001F600")), "holds no two-letter code; no country" },
        { "direction marks", ScriptedResponse.Ok(Answers.Of(code: "\u200F\u200E")), "holds no two-letter code; no country" },
        { "blanks", ScriptedResponse.Ok(Answers.Of(code: "  ")), "holds no two-letter code; no country" },
        { "letters not ASCII", ScriptedResponse.Ok(Answers.Of(code: "ÄÖ")), "holds no two-letter code; no country" },
        { "too big while arriving", ScriptedResponse.Ok(new byte[GeolocationAnswer.MaxBytes + 1]), "larger than 65536 bytes" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_lookup_stores_nothing_logs_and_moves_on_at_once(string what, ScriptedResponse response, string? logged)
    {
        var host = new CountryHost().DetectionScene();
        host.Web.Respond(CountryHost.RequestUrl, response);
        // Values from an earlier run are seeded so that the closing checks can tell "left alone"
        // from "cleared". The country code is not seeded, so it must still be absent at the end.
        host.Settings.SetString(StoredKeys.IpAddress, "198.51.100.7");
        host.Settings.SetString(StoredKeys.CountryName, "Earlier");
        host.Start("Country");
        host.Web.Pump();
        var d = host.Detection!;
        // One second is less than the two-second pause after a success, so a failure that waited
        // as long would not pass. The component is held in a local because it is read again after
        // the scene has changed.
        host.RunUntil(() => d.done, seconds: 1);
        // The load is asked for in the step that gave up, and takes over in the next frame.
        host.Frame();
        Assert.True(host.InNextScene, what);
        Assert.Equal(("XX", "Could not determine Location", false), (d.countryCode, d.statusMessage, d.success));
        Assert.True(host.Log.Contains("CountryDetection.Locate: Could not locate. - XX, Unknown, Unknown"));
        Assert.True(host.Log.Contains("loaded with NO Country"));
        if (logged is not null) Assert.True(host.Log.Contains(logged), what);
        Assert.Null(host.Stored(StoredKeys.CountryCode));
        Assert.Equal(("198.51.100.7", "Earlier"), (host.Stored(StoredKeys.IpAddress), host.Stored(StoredKeys.CountryName)));
    }

    [Fact]
    public void A_silent_service_is_given_up_after_eight_seconds_and_its_request_released()
    {
        // No answer is scripted and Pump is never called, so only the detection's own time limit
        // can end the wait.
        var host = new CountryHost().DetectionScene();
        host.Start("Country");
        double start = host.Runtime.Time.SinceStart;   // the request went out as the scene was built
        var d = host.Detection!;
        host.RunUntil(() => d.done, seconds: 10);
        // The upper bound is 8.2 s plus two frames of 1/60 s, about 8.233 s.
        Assert.InRange(host.Runtime.Time.SinceStart - start, 8.0, 8.2 + 2 * CountryHost.Step);
        // Giving up must also end the request, or it would stay open in the client after the scene
        // is gone.
        Assert.False(host.Web.HasPending);
        Assert.Equal("XX", d.countryCode);
    }

    [Fact]
    public void Without_a_service_address_the_country_is_unknown_and_the_chain_goes_on()
    {
        var host = new CountryHost().DetectionScene();
        // Has to happen before Start, because the detection runs while the scene is built.
        host.BuildValues.Remove(BuildKeys.GeolocationUrl);
        host.Start("Country");
        // A single further frame is enough: an unknown country moves on without the pause that
        // follows a success.
        host.Frame();
        Assert.True(host.InNextScene);
        Assert.Empty(host.Web.Requested);
        // A service left unset on purpose is not a failure.
        Assert.True(host.Log.Contains("no geolocation service is set", LogKind.Info));
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [InlineData("UK", "GB", "United Kingdom", -2f, 54f)]
    [InlineData("FR", "FR", "France", 2f, 46f)]
    public void A_given_code_is_used_without_a_lookup_and_UK_becomes_GB(string given, string code, string name, float lng, float lat)
    {
        // Automatic start is off so that the only detection is the one started below with the
        // given code.
        var host = new CountryHost().DetectionScene(autoStart: false);
        host.Settings.SetString(StoredKeys.CountryCode, "DE");   // not consulted by the one-argument form
        host.Start("Country");
        var d = host.Detection!;
        // The checks follow without a frame in between, so a given code must be resolved before
        // the routine first waits. With no request sent, the coordinates come from the country
        // data: 2 and 46 for FR.
        d.StartRoutine(d.Locate(given));
        Assert.Equal((true, code, name, lng, lat), (d.success, d.countryCode, d.countryName, d.lng, d.lat));
        Assert.Equal(code, host.Stored(StoredKeys.CountryCode));
        Assert.True(host.Log.Contains("Locate: Current Location, ignoring saved data"));
        Assert.Empty(host.Web.Requested);
        // Three seconds leave room for the two-second pause after a success; not arriving in time
        // throws.
        host.RunUntil(() => host.InNextScene, seconds: 3);
    }

    [Fact]
    public void A_stored_code_stands_in_for_a_given_one_when_saved_data_is_allowed_and_a_stored_unknown_still_moves_on()
    {
        var host = new CountryHost().DetectionScene(autoStart: false);
        host.Settings.SetString(StoredKeys.CountryCode, "XX");
        host.Start("Country");
        var d = host.Detection!;
        // With true as second argument the stored XX displaces FR and is final. This differs from
        // the automatic start, where a stored XX leads to a lookup.
        d.StartRoutine(d.Locate("FR", true));
        Assert.Empty(host.Web.Requested);   // the stored code is taken as it is, without a lookup
        Assert.Equal(("XX", false, "Could not determine Location"), (d.countryCode, d.success, d.statusMessage));
        host.Frame();
        Assert.True(host.InNextScene);
    }
}
