/*
 * Checks how the report scene turns stored page timers and counters into signed requests, and when
 * it lets those numbers go. A typical test builds an AnalyticsHost, stores numbers, opens "Report"
 * and runs frames until "mainMenu" is active, then looks at the requests, the remaining keys and
 * the log. The web double answers at once through a handler, answers when the test calls Respond
 * and Pump, or stays silent until the time budget ends. Expected rebuilds the whole address by
 * itself, so a change of wire format has to be made there too.
 */
using System.Security.Cryptography;
using System.Text;
using Terralume.Analytics;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;
using Terralume.Platform.Tests;

namespace Terralume.Tests.Analytics;

public sealed class ReportTests
{
    /// <summary>
    /// AnalyticsHost.Stamp, 5 March 2019 14:07:09, as year, month, day, hour, minute and second
    /// without separators. Change both together.
    /// </summary>
    const string Date = "20190305140709";

    /// <summary>
    /// Hashes with the framework directly and not through DMController, so that the expected
    /// signature does not depend on the code under test.
    /// </summary>
    static string Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The report the endpoint expects for one page, written out from the wire format.</summary>
    static string Expected(string page, string timer, int counter, string reportId, string country = "Czech Republic", string ip = "192.0.2.1", int shared = 0)
    {
        string os = DMController.PlatformName();
        // The signature covers the raw values in exactly this order, without separators and with
        // the key last: the timer enters as 01:02:05, though the address carries 01%3A02%3A05. The
        // report id is not part of the hashed text.
        string hash = Hex("Terralume AR" + os + country + ip + page + timer + counter + "Desk Phone 3" + Date + shared + AnalyticsHost.Key);
        return AnalyticsHost.Url + "&AppName=Terralume%20AR&OS=" + Uri.EscapeDataString(os) + "&Country=" + Uri.EscapeDataString(country)
            + "&IP=" + Uri.EscapeDataString(ip) + "&Marker=" + page + "&Timer=" + timer.Replace(":", "%3A") + "&Counter=" + counter
            + "&Device=Desk%20Phone%203&Date=" + Date + "&Shared=" + shared + "&hash=" + hash + "&reportId=" + reportId;
    }

    /// <summary>The report id an address carries, checked to be 32 lower-case hexadecimal digits.</summary>
    static string IdOf(string url) => Assert.Single(System.Text.RegularExpressions.Regex.Matches(url, "&reportId=([0-9a-f]{32})$")).Groups[1].Value;

    /// <summary>
    /// Country and address match the defaults of Expected; a test that starts from a bare
    /// AnalyticsHost has to pass both as empty.
    /// </summary>
    static AnalyticsHost Located()
    {
        var host = new AnalyticsHost();
        host.Settings.SetString("CountryName", "Czech Republic");
        host.Settings.SetString("IPADDRESS", "192.0.2.1");
        return host;
    }

    /// <summary>
    /// A page needs at least one visit and more than 3 seconds. Null stores no key at all, which
    /// differs from a stored zero, so the checks go key by key: a page left out keeps exactly the
    /// keys it had and gains none.
    /// </summary>
    [Theory]
    [InlineData(2, 3.0f, false)]    // the time must exceed 3 seconds
    [InlineData(1, 3.5f, true)]
    [InlineData(0, 50f, false)]     // no visit
    [InlineData(null, 50f, false)]  // a timer without a counter
    [InlineData(4, null, false)]
    public void Only_pages_over_both_thresholds_are_reported_and_the_others_keep_their_keys(int? counter, float? timer, bool reported)
    {
        var host = Located().Report("Triceratops");
        host.Web.CompleteImmediately = true;
        host.Web.Handler = _ => ScriptedResponse.Ok("");
        host.Store("Triceratops", counter, timer);
        host.Open("Report");
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "mainMenu");
        Assert.Equal(reported ? 1 : 0, host.Web.Requested.Count);
        if (reported) Assert.False(host.HasAnyKey("Triceratops"));
        else
        {
            Assert.Equal(timer.HasValue, host.Settings.HasKey("Triceratopstimer"));
            Assert.Equal(counter.HasValue, host.Settings.HasKey("Triceratopscounter"));
        }
    }

    [Fact]
    public void Pages_go_out_together_signed_with_the_same_date_each_with_its_own_id_and_their_keys_go_when_confirmed()
    {
        // Diplodocus has no stored numbers, so three listed pages give two requests and a status
        // of "0 of 2".
        var host = Located().Report("Triceratops", "Stegosaurus", "Diplodocus");
        // 3725 s is 1 h 2 min 5 s, hence 01:02:05 below; 59.9 s is cut, not rounded, to 00:00:59.
        host.Store("Triceratops", 1, 3725f);
        host.Store("Stegosaurus", 12, 59.9f);
        host.Settings.SetInt("StegosaurusShared", 0);
        host.Open("Report");

        Assert.Equal(2, host.Web.Requested.Count);   // the second does not wait for the first's answer
        var (first, second) = (IdOf(host.Web.Requested[0]), IdOf(host.Web.Requested[1]));
        Assert.NotEqual(first, second);
        Assert.Equal(Expected("Triceratops", "01:02:05", 1, first), host.Web.Requested[0]);
        Assert.Equal(Expected("Stegosaurus", "00:00:59", 12, second), host.Web.Requested[1]);
        // A redirect must come back as the answer itself, which the Answers table then counts as
        // not confirming.
        Assert.All(host.Web.RequestedOptions, o => Assert.Equal(0, o.MaxRedirects));
        Assert.Equal("Sending your visits… 0 of 2", host.Status);
        // The identity and the numbers it carries are stored before the answer comes.
        Assert.Contains(first, host.Settings.GetString("TriceratopsReport"));

        host.Web.Respond(host.Web.Requested[0], ScriptedResponse.Ok("stored"));
        host.Web.Respond(host.Web.Requested[1], ScriptedResponse.Ok("stored"));
        host.Web.Pump();
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "mainMenu");
        Assert.False(host.HasAnyKey("Triceratops") || host.HasAnyKey("Stegosaurus"));
        var lines = host.Log.Lines.Select(l => l.Text).ToList();
        int at = lines.IndexOf("sendData_url : " + Expected("Triceratops", "01:02:05", 1, first));
        Assert.Equal(["1", "2", "5"], lines.Skip(at - 3).Take(3));   // hours, minutes, seconds before the address
        Assert.Contains("Loading main menu, Allowed", lines);
    }

    /// <summary>
    /// Each row holds a label for failure messages, the answer, and whether it confirms. The
    /// confirming rows have status 200 and a body that is empty, "stored" or "already stored" once
    /// surrounding blanks are trimmed. One extra character, as in "stored!", is enough to fail, and
    /// a 500 fails whatever its body says.
    /// </summary>
    public static TheoryData<string, ScriptedResponse, bool> Answers => new()
    {
        { "empty 200", ScriptedResponse.Ok(""), true },
        { "stored", ScriptedResponse.Ok("stored"), true },
        { "already stored, with blanks", ScriptedResponse.Ok(" already stored\r\n"), true },
        { "a sign-in page", ScriptedResponse.Ok("<html><body>Sign in to the hotel Wi-Fi</body></html>"), false },
        { "a word more", ScriptedResponse.Ok("stored!"), false },
        { "a redirect", ScriptedResponse.Http(302, "", "Found"), false },
        { "204", ScriptedResponse.Http(204), false },
        { "HTTP 500 saying stored", ScriptedResponse.Http(500, "stored", "Internal Server Error"), false },
        { "refused", ScriptedResponse.Failure("connection failed: Connection refused"), false },
        { "too long", ScriptedResponse.Ok(new string('x', DMController.MaxAnswerBytes + 1)), false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_an_answer_that_confirms_the_report_lets_the_numbers_go(string what, ScriptedResponse answer, bool confirmed)
    {
        var host = Located().Report("Triceratops");
        host.Web.CompleteImmediately = true;
        host.Web.Handler = _ => answer;
        host.Store("Triceratops", 2, 30f);
        host.Open("Report");
        // Five frames are far less than the default budget of 3 seconds, so an answer that does
        // not confirm must end the wait by itself instead of letting the time run out.
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "mainMenu", 5);
        Assert.True(confirmed == !host.HasAnyKey("Triceratops"), what);
        if (!confirmed)
        {
            Assert.Equal((30f, 2), host.Numbers("Triceratops"));
            Assert.True(host.Log.Contains("DMController: Triceratops: the endpoint did not confirm the report"), what);
        }
    }

    /// <summary>
    /// Three starts for one page. The first sends 2 visits and 40 s and gets no answer, so the
    /// report is kept under TriceratopsReport. The second finds 4 visits and 50 s but repeats the
    /// kept report, and its confirmation takes off only what that report carried: 50 - 40 = 10 s
    /// and 4 - 2 = 2 visits. The third sends this remainder under a new id. The unchanged id lets
    /// an endpoint recognise a repeat instead of counting it twice.
    /// </summary>
    [Fact]
    public void A_report_without_confirmation_goes_again_as_the_same_report_and_later_visits_stay_for_the_next()
    {
        var host = Located().Report("Triceratops");
        host.Store("Triceratops", 2, 40f);
        host.Open("Report");   // the answer never comes within the budget
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "mainMenu");
        var sent = Assert.Single(host.Web.Requested);
        Assert.Equal((40f, 2), host.Numbers("Triceratops"));

        // Two more visits, 10 s in all, before the next start.
        host.Store("Triceratops", 4, 50f);
        host.Web.CompleteImmediately = true;
        // Stands for an endpoint that did get the first request although its answer never arrived;
        // this has to count as confirmation, or the page would repeat the report at each start.
        host.Web.Handler = _ => ScriptedResponse.Ok("already stored");
        host.Open("Report");
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "mainMenu");
        Assert.Equal(sent, host.Web.Requested[1]);   // same id, numbers, date and hash
        Assert.Equal((10f, 2), host.Numbers("Triceratops"));
        Assert.False(host.Settings.HasKey("TriceratopsReport"));

        host.Open("Report");
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "mainMenu");
        var third = host.Web.Requested[2];
        Assert.NotEqual(IdOf(sent), IdOf(third));
        Assert.Contains("&Timer=00%3A00%3A10&Counter=2&", third);
        Assert.False(host.HasAnyKey("Triceratops"));
    }

    /// <summary>
    /// An unreadable kept report must not block its page: the current numbers go into a fresh
    /// report, and confirming that one removes the kept text as well.
    /// </summary>
    [Fact]
    public void A_stored_report_that_cannot_be_read_is_replaced_by_a_new_one_of_the_numbers()
    {
        var host = Located().Report("Triceratops");
        host.Web.CompleteImmediately = true;
        host.Web.Handler = _ => ScriptedResponse.Ok("");
        host.Store("Triceratops", 1, 20f);
        host.Settings.SetString("TriceratopsReport", "garbage|from|somewhere");
        host.Open("Report");
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "mainMenu");
        Assert.Contains("&Timer=00%3A00%3A20&Counter=1&", Assert.Single(host.Web.Requested));
        Assert.False(host.HasAnyKey("Triceratops"));
    }

    /// <summary>
    /// One request is stored and the other has failed when the line is read, so "1 of 2" shows that
    /// confirmations are counted and not finished requests.
    /// </summary>
    [Fact]
    public void The_progress_counts_confirmed_reports()
    {
        var host = Located().Report("Triceratops", "Stegosaurus");
        host.Store("Triceratops", 1, 10f);
        host.Store("Stegosaurus", 1, 10f);
        host.Open("Report");
        host.Web.Respond(host.Web.Requested[0], ScriptedResponse.Ok("stored"));
        host.Web.Pump();   // the second request has no answer yet: it fails as unscripted
        host.FramesUntil(() => host.Status == "Sending your visits… 1 of 2", 5);
    }

    [Fact]
    public void A_report_scene_without_its_own_list_reports_on_the_book_the_host_gives()
    {
        // Report() without arguments writes an empty imageTargets list into the scene, and the
        // controller fills it from this library in the library's order. Ankylosaurus has no
        // numbers, so a single request goes out.
        var host = new AnalyticsHost(pages: new MemoryPageLibrary("Ankylosaurus", "Pteranodon"));
        host.Report();
        host.Store("Pteranodon", 3, 90f);
        host.Open("Report");
        Assert.Equal(["Ankylosaurus", "Pteranodon"], host.Runtime.FindFirst<DMController>()!.imageTargets);
        var sent = Assert.Single(host.Web.Requested);
        Assert.Equal(Expected("Pteranodon", "00:01:30", 3, IdOf(sent), country: "", ip: ""), sent);
    }

    /// <summary>
    /// Empty values keep their parameters in the address and add nothing to the hashed text.
    /// </summary>
    [Fact]
    public void Missing_country_and_address_go_out_empty_and_are_signed_as_empty()
    {
        var host = new AnalyticsHost().Report("Pteranodon");
        host.Web.CompleteImmediately = true;
        host.Web.Handler = _ => ScriptedResponse.Ok("");
        host.Store("Pteranodon", 2, 40f);
        host.Open("Report");
        var sent = Assert.Single(host.Web.Requested);
        Assert.Equal(Expected("Pteranodon", "00:00:40", 2, IdOf(sent), country: "", ip: ""), sent);
        Assert.Contains("&Country=&IP=&Marker=", host.Web.Requested[0]);
    }

    /// <summary>
    /// A null in the second column takes the expected value from Hex; the written-out digest checks
    /// the method without that helper.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]   // bytes 0x00, 0x04 and 0x09 keep their leading zero
    [InlineData("Terralume", null)]
    public void The_hash_is_32_lower_case_hex_digits(string text, string? known)
    {
        var hash = DMController.Md5Sum(text);
        Assert.Matches("^[0-9a-f]{32}$", hash);
        Assert.Equal(known ?? Hex(text), hash);
    }

    /// <summary>
    /// Fractions are dropped, so 59.99 does not roll over to 00:01:00. Hours are not wrapped into
    /// days and may need more than two digits: 360000 / 3600 = 100.
    /// </summary>
    [Theory]
    [InlineData(3725f, "01:02:05")]
    [InlineData(59.99f, "00:00:59")]
    [InlineData(360000f, "100:00:00")]
    public void Timer_text_counts_whole_seconds(float seconds, string text) => Assert.Equal(text, DMController.TimerText(seconds));

    /// <summary>
    /// The list has to be longer than MaxInFlight for this to prove anything: the pages beyond that
    /// limit are the ones that must not start once the 403 has arrived.
    /// </summary>
    [Fact]
    public void After_a_refusal_no_further_page_is_started_and_every_page_not_confirmed_keeps_its_numbers()
    {
        string[] pages = ["Triceratops", "Stegosaurus", "Diplodocus", "Ankylosaurus", "Pteranodon", "Liopleurodon"];
        var host = Located().Report(pages);
        host.Web.CompleteImmediately = true;
        host.Web.Handler = _ => ScriptedResponse.Http(403, "", "Forbidden");
        foreach (var page in pages) host.Store(page, 2, 30f);
        host.Open("Report");
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "mainMenu", 5);
        Assert.Equal(DMController.MaxInFlight, host.Web.Requested.Count);   // the first ones were out before the refusal came
        Assert.All(pages, p => Assert.Equal((30f, 2), host.Numbers(p)));
        Assert.True(host.Log.Contains("Loading main menu, Allowed"));
    }

    /// <summary>
    /// The value is set to a blank and not removed, so a blank has to count as missing. Lacking
    /// configuration is a normal state, logged once as information and not as an error, and the key
    /// must not appear in the log.
    /// </summary>
    [Theory]
    [InlineData(BuildKeys.AnalyticsUrl)]
    [InlineData(BuildKeys.AnalyticsKey)]
    public void Without_an_address_or_a_key_nothing_is_sent_and_every_page_keeps_its_numbers(string missing)
    {
        var host = Located().Report("Triceratops", "Stegosaurus");
        host.BuildValues[missing] = " ";
        host.Store("Triceratops", 2, 30f);
        host.Store("Stegosaurus", 1, 8f);
        host.Open("Report");
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "mainMenu", 3);
        Assert.Empty(host.Web.Requested);
        Assert.True(host.HasAnyKey("Triceratops") && host.HasAnyKey("Stegosaurus"));
        Assert.Single(host.Log.Lines, l => l.Text.Contains("no report sent") && l.Kind == LogKind.Info);
        Assert.Empty(host.Log.Errors);
        Assert.DoesNotContain(host.Log.Lines, l => l.Text.Contains(AnalyticsHost.Key));
    }

    /// <summary>
    /// Frames are run by hand here because FramesUntil would also accept a menu that came too
    /// early.
    /// </summary>
    [Fact]
    public void With_nothing_to_send_the_menu_opens_one_frame_later()
    {
        var host = Located().Report("Triceratops");
        host.Open("Report");
        Assert.Equal("Report", host.Runtime.ActiveSceneName);
        host.Frame();   // the routine's one-frame wait ends here and asks for the menu
        host.Frame();   // which takes over at the start of the next frame
        Assert.Equal("mainMenu", host.Runtime.ActiveSceneName);
    }

    /// <summary>
    /// One budget covers the whole report and is not granted per page: six silent pages hold the
    /// start for 3 s, not for 6 times 3 s.
    /// </summary>
    [Theory]
    [InlineData(null, 3f)]
    [InlineData("1.5", 1.5f)]
    [InlineData("never", 3f)]   // not a number: the default
    public void A_silent_endpoint_holds_the_start_for_the_budget_only_whatever_the_number_of_pages(string? setting, float budget)
    {
        string[] pages = ["Triceratops", "Stegosaurus", "Diplodocus", "Ankylosaurus", "Pteranodon", "Liopleurodon"];
        var host = Located().Report(pages);
        if (setting is not null) host.BuildValues[BuildKeys.AnalyticsBudgetSeconds] = setting;
        foreach (var page in pages) host.Store(page, 1, 40f);
        host.Open("Report");   // the scripted client never answers
        int frames = host.FramesUntil(() => host.Runtime.ActiveSceneName == "mainMenu");
        // The lower bound shows that the wait is not cut short, the upper one that it does not
        // grow with the pages. For "1.5" the start must take between 1.45 and 1.6 simulated
        // seconds.
        Assert.InRange(frames * TestHost.Step, budget - 0.05f, budget + 0.1f);   // a few frames to hand over
        Assert.Equal(0, host.Web.PendingCount);   // the requests were let go
        Assert.Equal(DMController.MaxInFlight, host.Web.Requested.Count);   // and none started once the budget was spent
        Assert.All(pages, p => Assert.Equal((40f, 1), host.Numbers(p)));
        // Pages that were never started count as unconfirmed too, so the total is the six pages
        // and not the MaxInFlight requests.
        Assert.True(host.Log.Contains("DMController: 6 of 6 reports not confirmed; their numbers are kept for the next start"));
    }
}
