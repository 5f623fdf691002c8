using System.Globalization;
using System.Text.RegularExpressions;
using Terralume.Desktop.Services;
using Xunit.Abstractions;

namespace Terralume.Desktop.Tests.EndToEnd;

/// <summary>
/// The start-up chain, headless, against the networks families meet: a captive portal, answers that lie, answers too
/// late, a trickle, resets, a compression bomb, endless bodies, a redirect loop and codes that are not countries.
/// For each: the menu is on screen within the chain's own limits, no visit is lost, and a later start against a
/// working endpoint delivers every visit exactly once; the run's peak memory is printed and stays bounded. Times are
/// real seconds between the scenes (the headless clock keeps real time while a request is out).
/// </summary>
public sealed partial class HostileNetworkTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>The book's ten pages with 55 visits between them, as a family leaves them after a week.</summary>
    static readonly (string Page, int Visits, float Seconds)[] Week =
        new[] { "Triceratops", "Liopleurodon", "Stegosaurus", "Brachiosaurus", "Plateosaurus", "Diplodocus", "Ankylosaurus", "Gigantosaurus", "Velociraptor", "Pteranodon" }
            .Select((page, i) => (page, i + 1, 30f * (i + 1) + 7))
            .ToArray();

    const string Located = """{"fam_request":"192.0.2.44","fam_status":200,"fam_countryCode":"CZ","fam_latitude":"49.75","fam_longitude":"15.5","fam_currency":"CZK"}""";
    const long PeakLimit = 150L * 1024 * 1024;
    const double Budget = 3;
    /// <summary>Frames to hand over and the log's own stamps.</summary>
    const double Slack = 0.6;
    /// <summary>The lookup's limit of 8 s and a poll.</summary>
    const double Lookup = 8.2;

    readonly Household _home = new();

    public void Dispose() => _home.Dispose();

    public sealed record Case(string Name, Func<LoopbackService> Service)
    {
        public override string ToString() => Name;
    }

    static readonly ReportLedger SharedLedger = new();

    public static TheoryData<Case> EndpointCases => new()
    {
        new("captive portal", LoopbackService.CaptivePortal),
        new("200 with garbage", () => LoopbackService.Answering("<html><body>Welcome! Your account is active.</body></html>")),
        new("redirect loop", LoopbackService.RedirectLoop),
        new("trickling a byte a second", () => LoopbackService.Trickle("stored", TimeSpan.FromSeconds(1))),
        new("resets", LoopbackService.Resetting),
        new("gzip bomb of 256 MB", () => LoopbackService.GzipBomb(256L * 1024 * 1024)),
        new("huge body of 1 GB, length declared", () => LoopbackService.Huge(1L << 30, declared: true)),
        new("huge body of 1 GB, chunked", () => LoopbackService.Huge(1L << 30, declared: false)),
    };

    [Theory]
    [MemberData(nameof(EndpointCases))]
    public void A_hostile_endpoint_never_holds_the_start_nor_loses_a_visit_and_a_working_one_gets_each_once(Case c)
    {
        Prepare(storedCountry: true);
        using (var hostile = c.Service())
        {
            var run = Run(hostile.Url + "/report?", geolocation: "http://192.0.2.1", from: "Report", limit: Budget + Slack);
            Report(c.Name, run);
            Assert.True(run.Code == 0, $"{c.Name}: no menu within {Budget + Slack} s of the report scene\n{run.Output}");
            Assert.Equal(Week.Select(w => (w.Visits, w.Seconds)), Kept());
            Assert.Contains("Analytics:Key was given on the command line", run.Output);
        }
        DeliveredOnce(new ReportLedger(), repeats: 0);
    }

    [Fact]
    public void An_answer_later_than_the_start_waits_is_not_counted_twice_when_the_report_goes_again()
    {
        Prepare(storedCountry: true);
        var ledger = new ReportLedger();
        List<string> first;
        using (var late = LoopbackService.Endpoint(ledger, TimeSpan.FromSeconds(5)))
        {
            var run = Run(late.Url + "/report?", geolocation: "http://192.0.2.1", from: "Report", limit: Budget + Slack);
            Report("slow past the limit, then answering", run);
            Assert.True(run.Code == 0, run.Output);
            first = late.Targets.ToList();
        }
        // The endpoint stored what arrived; the app, not told so in time, keeps every number.
        output.WriteLine($"sent before the budget ran out: {first.Count}, stored: {ledger.Entries.Count}");
        Assert.NotEmpty(first);
        Assert.Equal(first.Count, ledger.Entries.Count);
        Assert.Equal(Week.Select(w => (w.Visits, w.Seconds)), Kept());

        var again = DeliveredOnce(ledger, repeats: first.Count);
        foreach (var target in first) Assert.Contains(target, again);   // the same reports, ids and all
    }

    public static TheoryData<Case, string?> LookupCases => new()
    {
        { new("captive portal", LoopbackService.CaptivePortal), null },
        { new("redirect loop", LoopbackService.RedirectLoop), null },
        { new("trickling a byte a second", () => LoopbackService.Trickle(Located, TimeSpan.FromSeconds(1))), null },
        { new("resets", LoopbackService.Resetting), null },
        { new("gzip bomb of 256 MB", () => LoopbackService.GzipBomb(256L * 1024 * 1024)), null },
        { new("huge body of 1 GB, chunked", () => LoopbackService.Huge(1L << 30, declared: false)), null },
        { new("code ..", () => LoopbackService.Answering(Located.Replace("\"CZ\"", "\"..\""))), null },
        { new("code <s", () => LoopbackService.Answering(Located.Replace("\"CZ\"", "\"<s\""))), null },
        { new("code 2,", () => LoopbackService.Answering(Located.Replace("\"CZ\"", "\"2,\""))), null },
        { new("code emoji", () => LoopbackService.Answering(Located.Replace("\"CZ\"", "\"\U0001F996\""))), null },
        { new("code right-to-left marks", () => LoopbackService.Answering(Located.Replace("\"CZ\"", "\"\u200F\u200F\""))), null },
        { new("code blanks", () => LoopbackService.Answering(Located.Replace("\"CZ\"", "\"  \""))), null },
        { new("code UK", () => LoopbackService.Answering(Located.Replace("\"CZ\"", "\"UK\""))), "GB" },
    };

    [Theory]
    [MemberData(nameof(LookupCases))]
    public void A_hostile_geolocation_service_stores_no_junk_and_the_menu_still_comes(Case c, string? stored)
    {
        Prepare(storedCountry: false);
        var ledger = new ReportLedger();
        using var geolocation = c.Service();
        using var endpoint = LoopbackService.Endpoint(ledger, TimeSpan.Zero);
        double limit = Lookup + (stored is null ? 0 : 2) + Budget + Slack;   // the lookup, the pause with a country, the reports
        var run = Run(endpoint.Url + "/report?", geolocation.Url, from: "Country", limit: limit);
        Report("geolocation " + c.Name, run);
        Assert.True(run.Code == 0, $"{c.Name}: no menu within {limit} s of the country scene\n{run.Output}");
        Assert.Equal(stored, _home.Settings(s => s.HasKey("CountryCode") ? s.GetString("CountryCode") : null));
        Assert.NotEmpty(ledger.Entries);   // the report went on as usual
    }

    void Prepare(bool storedCountry)
    {
        Directory.CreateDirectory(_home.Data);
        File.WriteAllText(Path.Combine(_home.Data, "permissions.json"),
            """{"android.permission.CAMERA": "granted", "android.permission.WRITE_EXTERNAL_STORAGE": "granted"}""");
        _home.Settings(s =>
        {
            s.SetInt("ARWarning", 1);
            if (storedCountry) { s.SetString("CountryCode", "CZ"); s.SetString("CountryName", "Czechia"); }
            foreach (var (page, visits, seconds) in Week)
            {
                s.SetInt(page + "counter", visits);
                s.SetFloat(page + "timer", seconds);
            }
        });
    }

    sealed record RunResult(int Code, string Output, double Seconds, long PeakBytes);

    /// <summary>One start to the menu; <see cref="RunResult.Seconds"/> from the scene <paramref name="from"/> opening to the menu's.</summary>
    RunResult Run(string analyticsUrl, string geolocation, string from, double limit, double budget = Budget)
    {
        var (code, text) = _home.Run(null, [new { until_scene = from, timeout = 10 }, new { until_scene = "mainMenu", timeout = limit }, new { wait = 0.3 }, new { quit = true }],
            "--Geolocation:Url=" + geolocation, "--Analytics:Url=" + analyticsUrl, "--Analytics:Key=" + AnalyticsEndpoint.Key,
            "--Analytics:BudgetSeconds=" + budget.ToString(CultureInfo.InvariantCulture));
        var done = _home.Log.Split('\n').Where(l => l.Contains("script: done step")).Select(Stamp).ToList();
        double seconds = done.Count >= 2 ? (done[1] - done[0]).TotalSeconds : double.NaN;
        if (seconds < 0) seconds += 24 * 3600;
        return new RunResult(code, text + "\n" + _home.Log, seconds, _home.PeakMemoryBytes);
    }

    static TimeSpan Stamp(string line) =>
        TimeSpan.ParseExact(StampPattern().Match(line).Value, @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);

    [GeneratedRegex(@"\d\d:\d\d:\d\d\.\d\d\d")]
    private static partial Regex StampPattern();

    void Report(string name, RunResult run)
    {
        output.WriteLine($"{name}: menu {run.Seconds:0.00} s after the waiting scene opened; peak memory {run.PeakBytes / (1024.0 * 1024):0.0} MB (headless)");
        Assert.InRange(run.PeakBytes, 1, PeakLimit);
    }

    /// <summary>Each page's stored visits and seconds, in the week's order; -1 where a key is gone.</summary>
    List<(int, float)> Kept() => _home.Settings(s => Week.Select(w =>
        (s.HasKey(w.Page + "counter") ? s.GetInt(w.Page + "counter") : -1, s.HasKey(w.Page + "timer") ? s.GetFloat(w.Page + "timer") : -1)).ToList());

    /// <summary>A later start against a working endpoint: every page reaches it once, with every visit, and the app forgets them.</summary>
    List<string> DeliveredOnce(ReportLedger ledger, int repeats)
    {
        using var working = LoopbackService.Endpoint(ledger, TimeSpan.Zero);
        // This start is about delivery, not time: a budget that a busy machine cannot run out of.
        var run = Run(working.Url + "/report?", geolocation: "http://192.0.2.1", from: "Report", limit: 40, budget: 30);
        Assert.True(run.Code == 0, run.Output);
        var entries = ledger.Entries;
        Assert.Equal(Week.Select(w => w.Page).Order(), entries.Select(e => e.Marker).Order());
        Assert.Equal(55, entries.Sum(e => e.Counter));
        Assert.Equal(Week.Sum(w => (long)w.Seconds), entries.Sum(e => e.TimerSeconds));
        Assert.Equal(repeats, ledger.Repeats);
        Assert.All(Kept(), k => Assert.Equal((-1, -1f), k));
        Assert.Empty(_home.Settings(s => s.All().Where(x => x.Key.EndsWith("Report", StringComparison.Ordinal)).ToList()));
        return working.Targets.ToList();
    }
}
