/*
 * Exercises the endpoint over HTTP, from the report address to the dashboard, the export and the
 * address masking. Most tests start an endpoint with a fresh SQLite file, send signed queries
 * built by the Endpoint helper, and compare the status code with what the store then holds. The
 * status tells the reasons apart: 400 for a malformed report, 403 for a signature that does not
 * fit, 429 for too many requests.
 */
using System.Net;
using Terralume.Analytics.Server;

namespace Terralume.Analytics.Tests;

public sealed class EndpointTests
{
    [Fact]
    public async Task A_signed_report_is_stored_and_an_exact_repeat_is_stored_once()
    {
        await using var endpoint = await Endpoint.StartAsync();
        using var http = endpoint.Client();
        // Built once and sent twice, so the two requests are identical to the byte.
        var url = endpoint.ReportUrl + Endpoint.Query(Endpoint.Report());

        var first = await http.GetAsync(url);
        var again = await http.GetAsync(url);

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);   // the app must be able to forget its numbers after a retry too
        var summary = await endpoint.Store.SummaryAsync(DayRange.All, 10);
        Assert.Equal(1, summary.Reports);
        // The totals are the report's counter and its 3725 seconds; a repeat stored twice would
        // show 6 and 7450.
        Assert.Equal(new UsageTotal("Triceratops", 3, 3725), Assert.Single(summary.ByPage));
        Assert.Equal(new UsageTotal("Czechia", 3, 3725), Assert.Single(summary.ByCountry));
        // The day comes from the report's own Date, not from when it arrived.
        Assert.Equal("2019-03-05", Assert.Single(summary.ByDay).Name);
        Assert.Equal("Desk Phone 3", Assert.Single(summary.Latest).Report.Device);

        // A device whose country is not known yet reports both empty, signed as empty.
        var unknown = Endpoint.Report(page: "Diplodocus");
        unknown["Country"] = unknown["IP"] = "";
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(endpoint.ReportUrl + Endpoint.Query(unknown))).StatusCode);
        // Reports without a country are grouped under an empty name instead of being dropped.
        Assert.Contains(new UsageTotal("", 3, 3725), (await endpoint.Store.SummaryAsync(DayRange.All, 10)).ByCountry);
    }

    [Theory]
    [InlineData("Counter", "4")]        // a number changed after signing
    [InlineData("Marker", "Stegosaurus")]
    [InlineData("Country", "")]
    public async Task A_report_changed_after_signing_or_signed_with_another_key_is_refused_and_not_stored(string field, string value)
    {
        await using var endpoint = await Endpoint.StartAsync();
        using var http = endpoint.Client();
        var signed = Endpoint.Report();
        // The hash is taken from the untouched report and put in as a field, which Query sends as
        // given instead of signing again. The changed value therefore travels with the old
        // signature.
        var tampered = new Dictionary<string, string>(signed) { [field] = value, ["hash"] = Endpoint.Query(signed).Split("&hash=")[1] };

        Assert.Equal(HttpStatusCode.Forbidden, (await http.GetAsync(endpoint.ReportUrl + Endpoint.Query(tampered))).StatusCode);
        // The fields are untouched here; only the key differs, and the answer is the same 403.
        Assert.Equal(HttpStatusCode.Forbidden, (await http.GetAsync(endpoint.ReportUrl + Endpoint.Query(signed, key: "other-key!"))).StatusCode);
        Assert.Equal(0, (await endpoint.Store.SummaryAsync(DayRange.All, 1)).Reports);
    }

    /// <summary>
    /// Each row spoils one field: missing, wrong in shape, or out of range such as minute 62 or
    /// month 13. The two hash rows have capital letters or too few digits, and are refused for
    /// their form with 400, not as a mismatch with 403.
    /// </summary>
    [Theory]
    [InlineData("Timer", null)]
    [InlineData("Timer", "1:02:05")]
    [InlineData("Timer", "01:62:05")]
    [InlineData("Counter", "0")]
    [InlineData("Counter", "03")]
    [InlineData("Counter", "-1")]
    [InlineData("Shared", "x")]
    [InlineData("Date", "2019-03-05")]
    [InlineData("Date", "20191305140709")]
    [InlineData("Marker", "")]
    [InlineData("hash", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("hash", "d41d8cd98f")]
    public async Task A_malformed_report_is_refused_as_such_and_not_stored(string field, string? value)
    {
        await using var endpoint = await Endpoint.StartAsync();
        using var http = endpoint.Client();
        var fields = Endpoint.Report();
        // A removed field is left out of the query and signed as empty, so the signature still
        // fits and the refusal must come from the format check.
        if (value is null) fields.Remove(field); else fields[field] = value;

        var answer = await http.GetAsync(endpoint.ReportUrl + Endpoint.Query(fields));   // signed over what it carries

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Equal(0, (await endpoint.Store.SummaryAsync(DayRange.All, 1)).Reports);
    }

    [Fact]
    public async Task A_parameter_given_twice_an_overlong_text_or_an_overlong_address_is_refused()
    {
        await using var endpoint = await Endpoint.StartAsync();
        using var http = endpoint.Client();
        var good = Endpoint.Query(Endpoint.Report());
        // The second Marker comes after the hash, so the signed part is intact and only the
        // repetition can be the reason.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync(endpoint.ReportUrl + good + "&Marker=Stegosaurus")).StatusCode);
        var longCountry = Endpoint.Report();
        longCountry["Country"] = new string('a', 101);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync(endpoint.ReportUrl + Endpoint.Query(longCountry))).StatusCode);
        // An overlong address has its own status, 414, unlike the overlong field above.
        Assert.Equal(HttpStatusCode.RequestUriTooLong, (await http.GetAsync(endpoint.ReportUrl + good + "&pad=" + new string('x', 9000))).StatusCode);
        // The operator's own parameter at the start of the query is left alone.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(endpoint.Address + "/report?site=book" + good)).StatusCode);
    }

    [Fact]
    public async Task Each_client_is_held_to_its_rate()
    {
        // Three requests may come at once and one more is allowed per second, so the fourth is
        // refused as long as all four are sent within about a second.
        await using var endpoint = await Endpoint.StartAsync(extra: ["--RateLimit:ReportBurst=3", "--RateLimit:ReportsPerSecond=1"]);
        using var http = endpoint.Client();
        var codes = new List<HttpStatusCode>();
        // The counter runs from 1 to 4 to make each report distinct; identical ones would be
        // stored once and spoil the count below.
        for (int i = 0; i < 4; i++)
            codes.Add((await http.GetAsync(endpoint.ReportUrl + Endpoint.Query(Endpoint.Report(counter: (i + 1).ToString())))).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], codes);
        Assert.Equal(3, (await endpoint.Store.SummaryAsync(DayRange.All, 1)).Reports);
    }

    [Fact]
    public async Task The_dashboard_needs_the_login_shows_the_figures_with_masked_addresses_and_exports_csv()
    {
        await using var endpoint = await Endpoint.StartAsync();
        using var http = endpoint.Client();
        var evil = Endpoint.Report(page: "Diplodocus");
        // One value tries both outputs: a leading equals sign and quotes for the CSV, a script tag
        // for the HTML page.
        evil["Device"] = "=HYPERLINK(\"x\")<script>";
        await http.GetAsync(endpoint.ReportUrl + Endpoint.Query(Endpoint.Report()));
        await http.GetAsync(endpoint.ReportUrl + Endpoint.Query(evil));

        // Asked before signing in, because the client keeps its cookies and would be let in
        // afterwards.
        var before = await http.GetAsync("/dashboard/");
        Assert.Equal(HttpStatusCode.Redirect, before.StatusCode);
        Assert.StartsWith("/dashboard/login", before.Headers.Location!.PathAndQuery);
        Assert.Equal(HttpStatusCode.Redirect, (await http.GetAsync("/dashboard/export.csv")).StatusCode);

        // A missing form token is a bad request, while a wrong password or user name is
        // unauthorized; the last two answer alike, so the reply does not tell which was wrong.
        Assert.Equal(HttpStatusCode.BadRequest, (await Endpoint.SignIn(http, withToken: false)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Endpoint.SignIn(http, password: "wrong")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Endpoint.SignIn(http, user: "someone")).StatusCode);
        var signedIn = await Endpoint.SignIn(http);
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);

        var page = await http.GetStringAsync("/dashboard/");
        Assert.Contains("Triceratops", page);
        Assert.Contains("Czechia", page);
        Assert.Contains("2019-03-05", page);
        Assert.Contains("<svg", page);
        // The 3725 stored seconds are shown again as hours, minutes and seconds.
        Assert.Contains("1:02:05", page);
        Assert.Contains("192.0.*.*", page);
        Assert.DoesNotContain("192.0.2.1", page);
        Assert.DoesNotContain("<script>", page);

        var csv = await http.GetAsync("/dashboard/export.csv");
        Assert.Equal("text/csv", csv.Content.Headers.ContentType!.MediaType);
        var lines = (await csv.Content.ReadAsStringAsync()).TrimEnd().Split("\r\n");
        Assert.Equal(CsvExport.Header, lines[0]);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith(",Terralume AR,Linux,Czechia,192.0.*.*,Triceratops,3725,3,Desk Phone 3,20190305140709,0", lines[1]);
        // The apostrophe makes a spreadsheet read the value as text and not as a formula. The
        // field is quoted and its inner quotes doubled, so the script tag can stay as plain text
        // here.
        Assert.Contains(",\"'=HYPERLINK(\"\"x\"\")<script>\",", lines[2]);
        Assert.DoesNotContain("192.0.2.1", string.Join("\n", lines));
    }

    [Fact]
    public async Task Without_a_password_the_dashboard_is_off_and_without_a_key_the_endpoint_does_not_start()
    {
        // A null password leaves the setting out altogether; reports are still accepted while the
        // dashboard's addresses answer 404.
        await using var endpoint = await Endpoint.StartAsync(password: null);
        using var http = endpoint.Client();
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/dashboard/")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/dashboard/login")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(endpoint.ReportUrl + Endpoint.Query(Endpoint.Report()))).StatusCode);

        // The failure comes from Create, before anything listens, and its message names the
        // missing setting.
        var e = Assert.Throws<InvalidOperationException>(() => AnalyticsServer.Create(["--urls", "http://127.0.0.1:0"]));
        Assert.Contains("Analytics:Key", e.Message);
    }

    /// <summary>
    /// IPv4 keeps its first two parts and IPv6 its first three groups; an IPv4 address mapped into
    /// IPv6 is masked as IPv4. Text that is no address is hidden whole, and an empty one stays
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("192.0.2.1", "192.0.*.*")]
    [InlineData("2001:db8:85a3::8a2e:370:7334", "2001:db8:85a3:*")]
    [InlineData("::ffff:198.51.100.7", "198.51.*.*")]
    [InlineData("not an address", "(hidden)")]
    [InlineData("", "")]
    public void Addresses_are_masked(string ip, string shown) => Assert.Equal(shown, IpMask.Mask(ip));
}
