/*
 * Sends two acceptable and two refused reports to a running endpoint, then checks that the
 * dashboard page and the CSV export agree on which days they cover.
 */
using System.Net;
using Terralume.Analytics.Server;

namespace Terralume.Analytics.Tests;

public sealed class DashboardTests
{
    [Fact]
    public async Task The_dashboard_and_its_export_cover_the_days_asked_for_and_show_refusals_by_reason()
    {
        await using var endpoint = await Endpoint.StartAsync();
        using var http = endpoint.Client();
        var march = Endpoint.Report();
        var april = Endpoint.Report(page: "Diplodocus", counter: "7");
        // The default report is dated 5 March 2019; this one falls on 2 April, inside the range
        // asked for below.
        april["Date"] = "20190402100000";
        await endpoint.SendAsync(http, march);
        await endpoint.SendAsync(http, april);
        await endpoint.SendAsync(http, Endpoint.Report(page: "Tyrannosaurus"));
        await endpoint.SendAsync(http, Endpoint.Report(timer: "900:00:00"));
        await Endpoint.SignIn(http);

        var all = await http.GetStringAsync("/dashboard/");
        Assert.Contains("Diplodocus", all);
        Assert.Contains("unknown page", all);
        Assert.Contains("viewing time out of bounds", all);
        Assert.Contains("<b>2</b> refused", all);

        var inApril = await http.GetStringAsync("/dashboard/?from=2019-04-01&to=2019-04-30");
        Assert.Contains("Diplodocus", inApril);
        Assert.DoesNotContain("Triceratops", inApril);
        // Visits are the sum of the counters, so one report with counter 7 shows as seven.
        Assert.Contains("<b>7</b> visits", inApril);
        Assert.Contains("value=\"2019-04-01\"", inApril);
        Assert.Contains("/dashboard/export.csv?from=2019-04-01&amp;to=2019-04-30", inApril);

        var csv = (await http.GetStringAsync("/dashboard/export.csv?from=2019-04-01&to=2019-04-30")).TrimEnd().Split("\r\n");
        // The header and the April report.
        Assert.Equal(2, csv.Length);
        // The default timer 01:02:05 is 3600 + 120 + 5 = 3725 seconds.
        Assert.Contains(",Diplodocus,3725,7,", csv[1]);
        // A range that is not one is read as open, not passed on.
        Assert.Equal(3, (await http.GetStringAsync("/dashboard/export.csv?from=2019-04-01'--&to=x")).TrimEnd().Split("\r\n").Length);
    }
}
