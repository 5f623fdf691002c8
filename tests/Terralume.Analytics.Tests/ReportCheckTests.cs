/*
 * Sends reports to an endpoint whose clock stands at Now and checks which ones it believes. The
 * two theories start from one good report and change a single field, first to values that must be
 * refused and then to the nearest ones that must pass. The last test keeps a genuine hash and
 * moves characters between neighbouring fields. Each refusal is read from the answer, and the
 * store's summary shows that it was counted without being stored.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Terralume.Analytics.Server;

namespace Terralume.Analytics.Tests;

/// <summary>Signed reports that make no sense are refused with 400 and counted by reason; what the app sends passes.</summary>
public sealed class ReportCheckTests
{
    /// <summary>Noon UTC on the report's day, so "the future" is measured from a known moment.</summary>
    static readonly DateTimeOffset Now = new(2019, 3, 5, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Only one field differs from a report that passes, so the reason in the answer must come from
    /// that field.
    /// </summary>
    [Theory]
    [InlineData("AppName", "Some Other App", RefusalReason.UnknownApp)]
    [InlineData("OS", "inux", RefusalReason.UnknownSystem)]
    [InlineData("Country", "Czech Republic", RefusalReason.UnknownCountry)]   // not a name of the app's table
    [InlineData("Country", "CZ", RefusalReason.UnknownCountry)]               // the app sends the name, not the code
    [InlineData("IP", "192.0.2.1Triceratops", RefusalReason.NotAnAddress)]
    [InlineData("Marker", "Tyrannosaurus", RefusalReason.UnknownPage)]
    [InlineData("Counter", "501", RefusalReason.VisitsOutOfBounds)]
    [InlineData("Counter", "2147483647", RefusalReason.VisitsOutOfBounds)]
    [InlineData("Shared", "501", RefusalReason.VisitsOutOfBounds)]
    [InlineData("Timer", "00:00:02", RefusalReason.TimeOutOfBounds)]         // the app only reports more than 3 s
    [InlineData("Timer", "500:00:01", RefusalReason.TimeOutOfBounds)]
    [InlineData("Timer", "9999999:59:59", RefusalReason.TimeOutOfBounds)]
    [InlineData("Date", "20090101000000", RefusalReason.DateTooEarly)]
    [InlineData("Date", "20190306023001", RefusalReason.DateInFuture)]        // 14 h 30 min ahead of UTC
    public async Task A_signed_report_that_makes_no_sense_is_refused_counted_by_reason_and_not_stored(string field, string value, string reason)
    {
        await using var endpoint = await Endpoint.StartAsync(clock: new FakeTimeProvider(Now));
        using var http = endpoint.Client();
        var report = Endpoint.Report();
        report[field] = value;

        using var answer = await endpoint.SendAsync(http, report);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Equal(reason, await answer.Content.ReadAsStringAsync());
        var summary = await endpoint.Store.SummaryAsync(DayRange.All, 1);
        Assert.Equal(0, summary.Reports);
        // The whole list is compared, so a refusal must be counted once and under one reason only.
        Assert.Equal([new RefusalTotal(reason, 1)], summary.Refused);
    }

    /// <summary>
    /// These values sit just inside the bounds that the refusals above sit outside of: 3 s against
    /// 2 s, 499:59:59 against 500:00:01, 500 visits against 501. At noon UTC, 02:00:00 the next day
    /// is 14 h ahead and passes, while 02:30:01 does not.
    /// </summary>
    [Theory]
    [InlineData("Timer", "00:00:03")]
    [InlineData("Timer", "499:59:59")]
    [InlineData("Counter", "500")]
    [InlineData("Country", "")]                      // not detected yet: sent empty, with an empty address
    [InlineData("Country", "Unknown")]               // the table's row XX
    [InlineData("Country", "São Tomé and Príncipe")]
    [InlineData("IP", "2001:db8:85a3::8a2e:370:7334")]
    [InlineData("IP", "")]
    [InlineData("OS", "Android")]
    [InlineData("Marker", "Liopleurodon")]
    [InlineData("Date", "20190306020000")]           // a device at UTC+14
    public async Task What_the_app_sends_is_accepted_at_the_edges(string field, string value)
    {
        await using var endpoint = await Endpoint.StartAsync(clock: new FakeTimeProvider(Now));
        using var http = endpoint.Client();
        var report = Endpoint.Report();
        report[field] = value;

        using var answer = await endpoint.SendAsync(http, report);

        Assert.Equal("stored", await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The hash covers the field values joined without separators, so characters can cross a field
    /// border without changing it: Counter 13 and Device PC join to 13PC, and so do 1 and 3PC. Such
    /// reports must be caught by what their fields say, or by the hash being in the store already.
    /// </summary>
    [Fact]
    public async Task The_forged_reports_shifted_under_a_genuine_hash_are_refused_and_the_genuine_one_is_then_stored()
    {
        await using var endpoint = await Endpoint.StartAsync(clock: new FakeTimeProvider(Now));
        using var http = endpoint.Client();
        var genuine = Endpoint.Report(timer: "100:00:00", counter: "13");
        genuine["Device"] = "PC";
        var hash = Endpoint.Sign(genuine);

        // Copies the genuine report with its hash and replaces the given fields. The assertion
        // holds each forgery to the same joined text; without it, a slip in the test data would be
        // refused for a wrong hash and prove nothing about shifting.
        Dictionary<string, string> Shift(params (string Field, string Value)[] changes)
        {
            var forged = new Dictionary<string, string>(genuine) { ["hash"] = hash };
            foreach (var (f, v) in changes) forged[f] = v;
            Assert.Equal(string.Concat(new[] { "AppName", "OS", "Country", "IP", "Marker", "Timer", "Counter", "Device", "Date", "Shared" }.Select(n => genuine[n])),
                string.Concat(new[] { "AppName", "OS", "Country", "IP", "Marker", "Timer", "Counter", "Device", "Date", "Shared" }.Select(n => forged[n])));
            return forged;
        }

        // The third joins 100:00:00 and 13 as 100:00:0013, then cuts it one character later, into
        // 100:00:001 and 3. The fourth moves the L of Linux to the end of the app's name.
        var forgeries = new[]
        {
            Shift(("Country", "Czechia192.0.2.1"), ("IP", "")),                 // country and address merged
            Shift(("Marker", "Triceratops1"), ("Timer", "00:00:00")),          // 100 h become 0 h
            Shift(("Timer", "100:00:001"), ("Counter", "3")),
            Shift(("AppName", "Terralume ARL"), ("OS", "inux")),
        };
        // These go first, while no report with this hash is stored, so the refusals cannot come
        // from the check for a reused hash.
        foreach (var forged in forgeries)
        {
            using var answer = await endpoint.SendAsync(http, forged);
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        }
        // A refused forgery must not use up the hash, or anyone could block a genuine report by
        // sending a shifted one ahead of it.
        Assert.Equal("stored", await (await endpoint.SendAsync(http, genuine)).Content.ReadAsStringAsync());

        // Counter 13 became 1 with Device "PC" turned "3PC": believable alone, but the hash is a stored report's over other texts.
        using var shifted = await endpoint.SendAsync(http, Shift(("Counter", "1"), ("Device", "3PC")));
        Assert.Equal(HttpStatusCode.BadRequest, shifted.StatusCode);
        // Each field is believable here, so only a comparison with the stored report of the same
        // hash can tell the two apart. The order matters: the genuine report has to be in the
        // store by now.
        Assert.Equal(RefusalReason.SignatureReused, await shifted.Content.ReadAsStringAsync());

        var summary = await endpoint.Store.SummaryAsync(DayRange.All, 5);
        // Only the genuine report counts: 13 visits, and 100 h as 360,000 s.
        Assert.Equal((1L, 13L, 360_000L), (summary.Reports, summary.Visits, summary.Seconds));
        // Four forgeries and the shifted report make five, summed because they fall under
        // different reasons.
        Assert.Equal(5, summary.Refused.Sum(r => r.Count));
    }
}
