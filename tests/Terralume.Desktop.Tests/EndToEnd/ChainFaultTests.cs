using Terralume.Desktop.Services;

namespace Terralume.Desktop.Tests.EndToEnd;

/// <summary>
/// The start-up chain, headless, with the geolocation service or the analytics endpoint down, slow, answering errors
/// or bytes that are not HTTP: the main menu always opens within the chain's own limits, and no visit's numbers are
/// lost. The limits count from the opening of the scene that waits (the country detection, or the report), on the
/// simulated clock, which keeps real time while a request is out.
/// </summary>
[Trait("Category", "EndToEnd")]
public sealed class ChainFaultTests : IDisposable
{
    const string Located = """{"fam_request":"192.0.2.44","fam_status":200,"fam_countryCode":"CZ","fam_latitude":"49.75","fam_longitude":"15.5","fam_currency":"CZK"}""";

    /// <summary>Lookup limit 8 s, then the 2 s pause with a country; a poll step and a frame or two of slack.</summary>
    const double CountryLimit = 8 + 2 + 0.5;

    readonly Household _home = new();

    public void Dispose() => _home.Dispose();

    /// <param name="Geolocation">the geolocation service, null for one that is never asked (a stored country)</param>
    /// <param name="Analytics">the analytics endpoint's address for the run, from the service started for it</param>
    /// <param name="Limit">simulated seconds from the country scene (with a geolocation service) or the report scene to the main menu</param>
    /// <param name="Located">whether the country is found</param>
    /// <param name="Taken">whether the endpoint took the reports, so the app may forget the numbers</param>
    public sealed record Case(string Name, Func<LoopbackService?>? Geolocation, Func<(LoopbackService? Service, string Url)> Analytics,
        double Limit, bool Located, bool Taken)
    {
        public override string ToString() => Name;
    }

    static (LoopbackService?, string) Service(LoopbackService s) => (s, s.Url + "/report?");
    static (LoopbackService?, string) Nobody() => (null, LoopbackService.NobodyListening() + "/report?");
    static (LoopbackService?, string) Stored() => Service(LoopbackService.Answering("stored"));
    const double AtOnce = 0.5;   // a report that fails, or none: a few frames

    public static TheoryData<Case> Cases => new()
    {
        new("geolocation refused", () => null, Stored, CountryLimit, false, true),
        new("geolocation silent", LoopbackService.Silent, Stored, CountryLimit, false, true),
        new("geolocation slow but in time", () => LoopbackService.Answering(Located, delaySeconds: 5), Stored, CountryLimit, true, true),
        new("geolocation slower than its limit", () => LoopbackService.Answering(Located, delaySeconds: 11), Stored, CountryLimit, false, true),
        new("geolocation HTTP 503", () => LoopbackService.Answering("""{"error":"busy"}""", 503), Stored, CountryLimit, false, true),
        new("geolocation not HTTP", LoopbackService.Garbage, Stored, CountryLimit, false, true),
        new("analytics refused", null, Nobody, AtOnce, true, false),
        new("analytics HTTP 500", null, () => Service(LoopbackService.Answering("oops", 500)), AtOnce, true, false),
        new("analytics not HTTP", null, () => Service(LoopbackService.Garbage()), AtOnce, true, false),
        // Both pages go out together, so a slow endpoint costs its delay once.
        new("analytics slow but answering", null, () => Service(LoopbackService.Answering("stored", delaySeconds: 1.5)), AtOnce + 1.5, true, true),
        // A silent endpoint holds the start for the reports' budget (3 s), well inside the web client's own limit.
        new("analytics silent", null, () => Service(LoopbackService.Silent()), AtOnce + 3, true, false),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_main_menu_opens_in_time_and_no_numbers_are_lost(Case c)
    {
        Directory.CreateDirectory(_home.Data);
        File.WriteAllText(Path.Combine(_home.Data, "permissions.json"),
            """{"android.permission.CAMERA": "granted", "android.permission.WRITE_EXTERNAL_STORAGE": "granted"}""");
        _home.Settings(s =>
        {
            s.SetInt("ARWarning", 1);
            if (c.Geolocation is null) { s.SetString("CountryCode", "CZ"); s.SetString("CountryName", "Czechia"); }
            s.SetFloat("Triceratopstimer", 42f);
            s.SetInt("Triceratopscounter", 3);
            s.SetFloat("Stegosaurustimer", 12f);
            s.SetInt("Stegosauruscounter", 1);
        });
        var geolocation = c.Geolocation?.Invoke();
        var (analytics, analyticsUrl) = c.Analytics();
        try
        {
            var geolocationUrl = c.Geolocation is null ? "http://192.0.2.1" : geolocation?.Url ?? LoopbackService.NobodyListening();
            var waiting = c.Geolocation is null ? "Report" : "Country";
            var (code, output) = _home.Run(null, [new { until_scene = waiting, timeout = 5 }, new { until_scene = "mainMenu", timeout = c.Limit }, new { quit = true }],
                "--Geolocation:Url=" + geolocationUrl, "--Analytics:Url=" + analyticsUrl, "--Analytics:Key=" + AnalyticsEndpoint.Key);
            Assert.True(code == 0, $"{c.Name}: no main menu within {c.Limit} s of '{waiting}' (code {code})\n{output}");
            Assert.DoesNotContain("Unhandled exception", output);
            var log = _home.Log;
            Assert.Contains(c.Located ? "CountryDetection.Locate: Located! - CZ" : "loaded with NO Country", log);

            var kept = _home.Settings(s => (s.HasKey("Triceratopstimer") ? s.GetFloat("Triceratopstimer") : -1, s.HasKey("Triceratopscounter") ? s.GetInt("Triceratopscounter") : -1,
                s.HasKey("Stegosaurustimer") ? s.GetFloat("Stegosaurustimer") : -1, s.HasKey("Stegosauruscounter") ? s.GetInt("Stegosauruscounter") : -1));
            if (c.Taken)
            {
                Assert.True(kept == (-1f, -1, -1f, -1), $"{c.Name}: the endpoint took the reports but the numbers {kept} stay\n{Reports(log)}");
                var targets = analytics!.Targets;
                Assert.Equal(2, targets.Count);
                Assert.Single(targets, t => t.Contains("&Marker=Triceratops&Timer=00%3A00%3A42&Counter=3&"));
                Assert.Single(targets, t => t.Contains("&Marker=Stegosaurus&Timer=00%3A00%3A12&Counter=1&"));
            }
            else
            {
                Assert.Equal((42f, 3, 12f, 1), kept);
                // The first few pages go out together; none after a refusal.
                if (analytics is not null) Assert.InRange(analytics.Targets.Count, 1, 2);
            }
        }
        finally
        {
            geolocation?.Dispose();
            analytics?.Dispose();
        }
    }

    /// <summary>What the log says of the reports, to tell a slow answer from a refused one.</summary>
    static string Reports(string log) => string.Join('\n', log.Split('\n').Where(l => l.Contains("DMController") || l.Contains("sendData_url") || l.Contains("Loading main menu")));

    [Fact]
    public void A_report_signed_with_another_key_is_refused_by_the_real_endpoint_and_the_numbers_stay()
    {
        using var endpoint = new AnalyticsEndpoint(_home.Root);
        Directory.CreateDirectory(_home.Data);
        File.WriteAllText(Path.Combine(_home.Data, "permissions.json"),
            """{"android.permission.CAMERA": "granted", "android.permission.WRITE_EXTERNAL_STORAGE": "granted"}""");
        _home.Settings(s =>
        {
            s.SetInt("ARWarning", 1);
            s.SetString("CountryCode", "CZ");
            s.SetFloat("Diplodocustimer", 3725f);
            s.SetInt("Diplodocuscounter", 1);
        });
        var (code, output) = _home.Run(null, [new { until_scene = "Report", timeout = 5 }, new { until_scene = "mainMenu", timeout = AtOnce }, new { quit = true }],
            "--Geolocation:Url=http://192.0.2.1", "--Analytics:Url=" + endpoint.ReportUrl, "--Analytics:Key=not-ours-10");
        Assert.True(code == 0, output);
        Assert.Contains("HTTP 403", _home.Log);
        Assert.Empty(endpoint.Reports());
        Assert.Equal((3725f, 1), _home.Settings(s => (s.GetFloat("Diplodocustimer"), s.GetInt("Diplodocuscounter"))));
    }
}
