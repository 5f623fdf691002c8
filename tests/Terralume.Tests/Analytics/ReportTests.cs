using System.Security.Cryptography;
using System.Text;
using Terralume.Analytics;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;
using Terralume.Platform.Tests;

namespace Terralume.Tests.Analytics;

public sealed class ReportTests
{
    const string Date = "20190305140709";

    static string Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The report the endpoint expects for one page, written out from the wire format.</summary>
    static string Expected(string page, string timer, int counter, string country = "Czech Republic", string ip = "192.0.2.1", int shared = 0)
    {
        string os = DMController.PlatformName();
        string hash = Hex("Terralume AR" + os + country + ip + page + timer + counter + "Desk Phone 3" + Date + shared + AnalyticsHost.Key);
        return AnalyticsHost.Url + "&AppName=Terralume%20AR&OS=" + Uri.EscapeDataString(os) + "&Country=" + Uri.EscapeDataString(country)
            + "&IP=" + Uri.EscapeDataString(ip) + "&Marker=" + page + "&Timer=" + timer.Replace(":", "%3A") + "&Counter=" + counter
            + "&Device=Desk%20Phone%203&Date=" + Date + "&Shared=" + shared + "&hash=" + hash;
    }

    static AnalyticsHost Located()
    {
        var host = new AnalyticsHost();
        host.Settings.SetString("CountryName", "Czech Republic");
        host.Settings.SetString("IPADDRESS", "192.0.2.1");
        return host;
    }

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
    public void Two_pages_go_out_one_after_the_other_signed_with_the_same_date_and_their_keys_go()
    {
        var host = Located().Report("Triceratops", "Stegosaurus", "Diplodocus");
        host.Store("Triceratops", 1, 3725f);
        host.Store("Stegosaurus", 12, 59.9f);
        host.Settings.SetInt("StegosaurusShared", 0);
        host.Open("Report");
        host.Web.Handler = _ => ScriptedResponse.Ok("");

        Assert.Equal([Expected("Triceratops", "01:02:05", 1)], host.Web.Requested);
        for (int i = 0; i < 5; i++) host.Frame();
        Assert.Single(host.Web.Requested);   // the second waits until the first has its answer
        Assert.True(host.HasAnyKey("Triceratops"));

        host.Web.Pump();
        host.FramesUntil(() => host.Web.Requested.Count == 2);
        Assert.False(host.HasAnyKey("Triceratops"));
        Assert.Equal(Expected("Stegosaurus", "00:00:59", 12), host.Web.Requested[1]);
        Assert.Equal("Report", host.Runtime.ActiveSceneName);

        host.Web.Pump();
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "mainMenu");
        Assert.False(host.HasAnyKey("Stegosaurus"));
        Assert.True(host.Log.Contains("sendData_url : " + Expected("Stegosaurus", "00:00:59", 12)));
        var lines = host.Log.Lines.Select(l => l.Text).ToList();
        int at = lines.IndexOf("sendData_url : " + Expected("Triceratops", "01:02:05", 1));
        Assert.Equal(["1", "2", "5"], lines.Skip(at - 3).Take(3));   // hours, minutes, seconds before the address
        Assert.Equal("Loading main menu, Allowed", lines[at + 1]);
    }

    [Fact]
    public void A_report_scene_without_its_own_list_reports_on_the_book_the_host_gives()
    {
        var host = new AnalyticsHost(pages: new MemoryPageLibrary("Ankylosaurus", "Pteranodon"));
        host.Report();
        host.Store("Pteranodon", 3, 90f);
        host.Open("Report");
        Assert.Equal(["Ankylosaurus", "Pteranodon"], host.Runtime.FindFirst<DMController>()!.imageTargets);
        Assert.Equal([Expected("Pteranodon", "00:01:30", 3, country: "", ip: "")], host.Web.Requested);
    }

    [Fact]
    public void Missing_country_and_address_go_out_empty_and_are_signed_as_empty()
    {
        var host = new AnalyticsHost().Report("Pteranodon");
        host.Web.CompleteImmediately = true;
        host.Web.Handler = _ => ScriptedResponse.Ok("");
        host.Store("Pteranodon", 2, 40f);
        host.Open("Report");
        Assert.Equal([Expected("Pteranodon", "00:00:40", 2, country: "", ip: "")], host.Web.Requested);
        Assert.Contains("&Country=&IP=&Marker=", host.Web.Requested[0]);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]   // bytes 0x00, 0x04 and 0x09 keep their leading zero
    [InlineData("Terralume", null)]
    public void The_hash_is_32_lower_case_hex_digits(string text, string? known)
    {
        var hash = DMController.Md5Sum(text);
        Assert.Matches("^[0-9a-f]{32}$", hash);
        Assert.Equal(known ?? Hex(text), hash);
    }

    [Theory]
    [InlineData(3725f, "01:02:05")]
    [InlineData(59.99f, "00:00:59")]
    [InlineData(360000f, "100:00:00")]
    public void Timer_text_counts_whole_seconds(float seconds, string text) => Assert.Equal(text, DMController.TimerText(seconds));

    [Theory]
    [InlineData(0)]     // refused before any answer
    [InlineData(403)]   // the endpoint refused the report
    public void A_failed_report_keeps_its_page_and_the_pages_after_it_and_goes_to_the_menu(int status)
    {
        var host = Located().Report("Triceratops", "Stegosaurus");
        host.Web.CompleteImmediately = true;
        host.Web.Handler = _ => status == 0 ? ScriptedResponse.Failure("connection refused") : ScriptedResponse.Http(status, "", "Forbidden");
        host.Store("Triceratops", 2, 30f);
        host.Store("Stegosaurus", 1, 8f);
        host.Open("Report");
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "mainMenu", 3);
        Assert.Single(host.Web.Requested);
        Assert.Equal(30f, host.Settings.GetFloat("Triceratopstimer"));
        Assert.Equal(2, host.Settings.GetInt("Triceratopscounter"));
        Assert.Equal(8f, host.Settings.GetFloat("Stegosaurustimer"));
        Assert.True(host.Log.Contains("Loading main menu, Allowed"));
    }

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

    [Fact]
    public void A_silent_endpoint_holds_the_start_for_the_answer_time_out_only_and_the_numbers_stay()
    {
        var host = Located().Report("Triceratops", "Stegosaurus");
        host.Store("Triceratops", 1, 40f);
        host.Store("Stegosaurus", 2, 50f);
        host.Open("Report");   // the scripted client never answers
        int frames = host.FramesUntil(() => host.Runtime.ActiveSceneName == "mainMenu");
        Assert.InRange(frames * TestHost.Step, 5f - 0.1f, 5f + 0.1f);
        Assert.Single(host.Web.Requested);
        Assert.True(host.HasAnyKey("Triceratops") && host.HasAnyKey("Stegosaurus"));
        Assert.True(host.Log.Contains("DMController: no answer from the endpoint within 5 s; the numbers are kept"));
    }
}
