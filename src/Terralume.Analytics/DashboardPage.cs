/*
 * Builds the publisher's two HTML pages as strings; it reads no request and writes no response,
 * which DashboardRoutes does around it. Login gives the sign-in form, and Render turns a
 * UsageSummary and its DayRange into the dashboard, top to bottom in one StringBuilder. Section
 * and Table produce the repeated parts, while SvgChart draws the charts from label and number
 * pairs plus a formatter. The class keeps no state between calls, but the caller must obtain the
 * antiforgery tokens first, since both pages embed them in their POST forms.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Antiforgery;

namespace Terralume.Analytics.Server;

/// <summary>The publisher's pages: the login form and the dashboard. Everything from a report is HTML-encoded.</summary>
public static class DashboardPage
{
    /// <summary>
    /// Placed inline in both pages because the Content-Security-Policy sent with them allows inline
    /// styles and no other source, so a linked stylesheet would be blocked. The literal is not
    /// interpolated, so the CSS braces stay single.
    /// </summary>
    const string Style = """
        body{font-family:system-ui,sans-serif;margin:24px;color:#223;background:#f7f5ef}
        h1{font-size:22px;margin:0 0 4px} h2{font-size:17px;margin:28px 0 8px;border-bottom:1px solid #ccc}
        .row{display:flex;flex-wrap:wrap;gap:24px} .card{background:#fff;border:1px solid #ddd;border-radius:6px;padding:12px}
        table{border-collapse:collapse;font-size:13px} td,th{border-bottom:1px solid #eee;padding:3px 10px;text-align:left}
        td.n{text-align:right} .totals span{display:inline-block;margin-right:28px;font-size:15px} .bad{color:#a00}
        form.inline{display:inline} button{font-size:14px} form.range{margin:12px 0}
        """;

    /// <summary>
    /// The input names user and password are the keys SignInAsync reads from the form, so they must
    /// change together. A null problem leaves the message paragraph out.
    /// </summary>
    public static string Login(AntiforgeryTokenSet tokens, string? problem) => $"""
        <!doctype html><html lang="en"><head><meta charset="utf-8"><title>Terralume AR analytics: sign in</title><style>{Style}</style></head>
        <body><h1>Terralume AR analytics</h1>
        {(problem is null ? "" : $"<p class=\"bad\">{E(problem)}</p>")}
        <form method="post" action="/dashboard/login" class="card" style="max-width:320px">
        {Token(tokens)}
        <p><label>User<br><input name="user" autocomplete="username" required></label></p>
        <p><label>Password<br><input name="password" type="password" autocomplete="current-password" required></label></p>
        <p><button type="submit">Sign in</button></p></form></body></html>
        """;

    public static string Render(UsageSummary s, DayRange range, AntiforgeryTokenSet tokens, string user)
    {
        var html = new StringBuilder();
        // An end of the range that equals the one in DayRange.All counts as open and becomes "",
        // so its date input shows empty instead of the limit value.
        string from = range.From == DayRange.All.From ? "" : range.From, to = range.To == DayRange.All.To ? "" : range.To;
        // The export link repeats the range on display, so the CSV covers the same days. With only
        // a first day set it reads "?from=2024-05-01&to=", the same shape the range form submits.
        string query = range.IsAll ? "" : "?from=" + Uri.EscapeDataString(from) + "&to=" + Uri.EscapeDataString(to);
        html.Append($"""
            <!doctype html><html lang="en"><head><meta charset="utf-8"><title>Terralume AR analytics</title><style>{Style}</style></head><body>
            <h1>Terralume AR analytics</h1>
            <div>Signed in as {E(user)} · <a href="/dashboard/export.csv{E(query)}">Export {(range.IsAll ? "every report" : "these days' reports")} as CSV</a> ·
            <form class="inline" method="post" action="/dashboard/logout">{Token(tokens)}<button type="submit">Sign out</button></form></div>
            <form method="get" action="/dashboard/" class="range">Report days from <input type="date" name="from" value="{E(from)}">
            to <input type="date" name="to" value="{E(to)}"> <button type="submit">Show</button> <a href="/dashboard/">all days</a></form>
            <p class="totals"><span><b>{s.Reports:N0}</b> reports</span><span><b>{s.Visits:N0}</b> visits</span><span><b>{Duration(s.Seconds)}</b> viewing time</span>
            <span><b>{s.Refused.Sum(r => r.Count):N0}</b> refused</span></p>
            """);
        Section(html, "Per page", "page", s.ByPage, "#3d7a4f", "#9bc27f");
        Section(html, "Per country", "country", s.ByCountry, "#2f5f8a", "#8fb3d6");

        // Each chart plots one number per label, so the day totals are split into two lists in the
        // same order.
        var days = s.ByDay.Select(d => (d.Name, d.Visits)).ToList();
        var dayTime = s.ByDay.Select(d => (d.Name, d.Seconds)).ToList();
        html.Append("<h2>Per day (the device's date of the report)</h2><div class=\"row\"><div class=\"card\">")
            .Append(SvgChart.Columns("Visits per day", days, Count, "#b5651d")).Append("</div><div class=\"card\">")
            .Append(SvgChart.Columns("Viewing time per day", dayTime, Duration, "#d9a35f")).Append("</div></div>")
            .Append(Table("day", s.ByDay));

        html.Append("<h2>Refused reports, by reason (the day they arrived, UTC)</h2><div class=\"row\"><div class=\"card\">")
            .Append(SvgChart.Bars("Refused per reason", s.Refused.Select(r => (r.Reason, r.Count)).ToList(), Count, "#a03a3a"))
            .Append("</div></div><table><tr><th>reason</th><th>refused</th></tr>");
        // Written out here because Table expects visits and seconds, while a refusal has only a
        // reason and a count.
        foreach (var r in s.Refused)
            html.Append("<tr><td>").Append(E(r.Reason)).Append("</td><td class=\"n\">").Append(Count(r.Count)).Append("</td></tr>");
        html.Append("</table>");

        html.Append("<h2>Latest reports</h2><table><tr><th>received (UTC)</th><th>page</th><th>visits</th><th>viewing time</th><th>country</th><th>address</th><th>system</th><th>device</th><th>app</th></tr>");
        foreach (var (at, r) in s.Latest)
            html.Append("<tr><td>").Append(at.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append("</td><td>").Append(E(r.Marker))
                .Append("</td><td class=\"n\">").Append(r.Counter).Append("</td><td class=\"n\">").Append(Duration(r.TimerSeconds))
                .Append("</td><td>").Append(E(Name(r.Country))).Append("</td><td>").Append(E(IpMask.Mask(r.IP)))
                .Append("</td><td>").Append(E(r.OS)).Append("</td><td>").Append(E(r.Device)).Append("</td><td>").Append(E(r.AppName)).Append("</td></tr>");
        return html.Append("</table></body></html>").ToString();
    }

    /// <summary>
    /// The title and the what text go into the HTML unencoded, so pass only fixed words, as Render
    /// does. Chart labels are handed to SvgChart without encoding here; Table encodes its own.
    /// </summary>
    static void Section(StringBuilder html, string title, string what, IReadOnlyList<UsageTotal> totals, string visitsColour, string timeColour)
    {
        html.Append("<h2>").Append(title).Append("</h2><div class=\"row\"><div class=\"card\">")
            .Append(SvgChart.Bars("Visits per " + what, totals.Select(t => (Name(t.Name), t.Visits)).ToList(), Count, visitsColour))
            .Append("</div><div class=\"card\">")
            .Append(SvgChart.Bars("Viewing time per " + what, totals.Select(t => (Name(t.Name), t.Seconds)).ToList(), Duration, timeColour))
            .Append("</div></div>").Append(Table(what, totals));
    }

    static string Table(string what, IReadOnlyList<UsageTotal> totals)
    {
        var t = new StringBuilder($"<table><tr><th>{what}</th><th>visits</th><th>viewing time</th></tr>");
        foreach (var row in totals)
            t.Append("<tr><td>").Append(E(Name(row.Name))).Append("</td><td class=\"n\">").Append(row.Visits.ToString("N0", CultureInfo.InvariantCulture))
                .Append("</td><td class=\"n\">").Append(Duration(row.Seconds)).Append("</td></tr>");
        return t.Append("</table>").ToString();
    }

    /// <summary>
    /// The field name comes from the token set, so it matches what validation looks for when the
    /// form is posted. Without this field the login and logout posts are answered with 400.
    /// </summary>
    static string Token(AntiforgeryTokenSet tokens) =>
        $"<input type=\"hidden\" name=\"{E(tokens.FormFieldName)}\" value=\"{E(tokens.RequestToken ?? "")}\">";

    /// <summary>
    /// A report may carry an empty country, which would otherwise leave a blank label or cell.
    /// </summary>
    static string Name(string name) => name.Length == 0 ? "(unknown)" : name;
    /// <summary>
    /// The invariant culture keeps the output independent of the server's locale: 12345 gives
    /// 12,345.
    /// </summary>
    static string Count(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Seconds as h:mm:ss.</summary>
    public static string Duration(long seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{seconds / 3600}:{seconds / 60 % 60:00}:{seconds % 60:00}");

    /// <summary>
    /// Quotes are encoded as well as angle brackets and ampersands, so the result also fits inside
    /// the double-quoted attributes used above.
    /// </summary>
    static string E(string text) => WebUtility.HtmlEncode(text);
}
