/*
 * Runs the endpoint and drives its sign-in form and report address over HTTP, from loopback
 * addresses that stand for different machines. The sign-in tests hand the server a fake clock, so
 * a wait ends only when the test advances it. Each guess goes the same way: TokenAsync reads the
 * token from the login page, Form puts it beside the fixed user name and a password, and the
 * status code tells whether the password was checked (401 or a redirect) or the try was held back
 * (429). The other tests cover the stored form of the password, the settings refused at start, and
 * whose word is taken for a client's address.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Time.Testing;
using Terralume.Analytics.Server;

namespace Terralume.Analytics.Tests;

/// <summary>Sign-ins held per account as well as per address, with the clock of the test.</summary>
public sealed partial class LoginTests
{
    [Fact]
    public async Task Five_hundred_guesses_from_fifty_addresses_are_slowed_to_the_account_limit_and_the_owner_still_gets_in()
    {
        // This clock is never advanced here, so a wait the server imposes cannot run out during
        // the test, however slowly the 500 requests go.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var endpoint = await Endpoint.StartAsync(clock: clock);
        // The container outlives the first client and is handed to the second one below, so
        // whatever cookies the owner's sign-in set travel to another address.
        var owner = new CookieContainer();
        using (var ownersDesk = endpoint.Client("127.0.0.60", owner))
            Assert.Equal(HttpStatusCode.Redirect, (await Endpoint.SignIn(ownersDesk)).StatusCode);

        var answers = await Task.WhenAll(Enumerable.Range(2, 50).Select(async a =>
        {
            using var http = endpoint.Client($"127.0.0.{a}");
            var token = await TokenAsync(http);
            var codes = new List<(HttpStatusCode, string)>();
            for (int guess = 0; guess < 10; guess++)
            {
                using var answer = await http.PostAsync("/dashboard/login", Form(token, $"guess {a}-{guess}"));
                codes.Add((answer.StatusCode, await answer.Content.ReadAsStringAsync()));
            }
            return codes;
        }));
        // The answers are pooled because the order of arrival decides which addresses get the five
        // checked tries; only the total is fixed.
        var all = answers.SelectMany(c => c).ToList();
        Assert.Equal(500, all.Count);
        Assert.Equal(5, all.Count(c => c.Item1 == HttpStatusCode.Unauthorized));   // the account's free tries, then none while the clock stands
        Assert.All(all.Where(c => c.Item1 != HttpStatusCode.Unauthorized), c =>
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, c.Item1);
            Assert.Contains("Too many failed sign-ins", c.Item2);
        });

        // A new browser, even with the right password, waits like the guessers; the owner's own browser does not, from any address.
        using (var stranger = endpoint.Client("127.0.0.70"))
            Assert.Equal(HttpStatusCode.TooManyRequests, (await Endpoint.SignIn(stranger)).StatusCode);
        using (var ownersPhone = endpoint.Client("127.0.0.61", owner))
            Assert.Equal(HttpStatusCode.Redirect, (await Endpoint.SignIn(ownersPhone)).StatusCode);
    }

    /// <summary>
    /// Traces the waits with two free failures. Tries 1 and 2 are checked and the third is held;
    /// after 1 s a try is checked and fails, which makes the next wait 2 s; the failure after that
    /// makes it 4 s, and then the right password gets in.
    /// </summary>
    [Fact]
    public async Task Each_failed_try_past_the_free_ones_doubles_the_wait_and_a_correct_sign_in_forgets_them()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        // The per-minute limit is raised far above the ten posts made here, so that a 429 can come
        // only from the wait after failures.
        await using var endpoint = await Endpoint.StartAsync(clock: clock, extra: ["--Login:FreeFailures=2", "--RateLimit:LoginsPerMinute=1000"]);
        using var http = endpoint.Client();
        var token = await TokenAsync(http);
        async Task<HttpStatusCode> Guess()
        {
            using var answer = await http.PostAsync("/dashboard/login", Form(token, "wrong"));
            return answer.StatusCode;
        }

        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests], [await Guess(), await Guess(), await Guess()]);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests], [await Guess(), await Guess()]);
        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Guess());               // now 2 s are due
        clock.Advance(TimeSpan.FromSeconds(0.5));
        // 1.5 s and 0.5 s make up the 2 s due, so the try refused in between neither counted as a
        // failure nor started the wait again.
        Assert.Equal(HttpStatusCode.Unauthorized, await Guess());
        clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal(HttpStatusCode.Redirect, (await http.PostAsync("/dashboard/login", Form(token, Endpoint.Password))).StatusCode);

        // The clock stands still from here on. Were the earlier failures still counted, the first
        // wrong password would start a new wait and the second would get 429; two 401 in a row
        // show that the count began again.
        using var other = endpoint.Client();
        var otherToken = await TokenAsync(other);
        Assert.Equal(HttpStatusCode.Unauthorized, (await other.PostAsync("/dashboard/login", Form(otherToken, "wrong"))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await other.PostAsync("/dashboard/login", Form(otherToken, "wrong"))).StatusCode);
    }

    [Fact]
    public async Task The_password_is_kept_as_a_slow_hash_and_the_account_has_no_built_in_name()
    {
        // The stored text has four parts divided by $: the scheme, the iteration count and two
        // Base64 fields.
        var hash = PasswordHash.Create("a long passphrase", iterations: 10_000);
        Assert.Matches(@"^pbkdf2-sha256\$10000\$[A-Za-z0-9+/=]+\$[A-Za-z0-9+/=]+$", hash);
        Assert.DoesNotContain("passphrase", hash);
        Assert.NotEqual(hash, PasswordHash.Create("a long passphrase", iterations: 10_000));   // salted
        Assert.True(PasswordHash.Verify("a long passphrase", hash));
        Assert.False(PasswordHash.Verify("a long passphrasE", hash));
        // Verify has to work with the count written in the text: 10001 rounds derive another key
        // than 10000, so the same password no longer matches.
        Assert.False(PasswordHash.Verify("a long passphrase", hash.Replace("$10000$", "$10001$")));

        // With no plain password given, the hash is the only credential set, so the password the
        // other tests use must fail here.
        await using (var endpoint = await Endpoint.StartAsync(password: null, extra: ["--Dashboard:PasswordHash=" + hash]))
        using (var http = endpoint.Client())
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await Endpoint.SignIn(http, password: Endpoint.Password)).StatusCode);
            Assert.Equal(HttpStatusCode.Redirect, (await Endpoint.SignIn(http, password: "a long passphrase")).StatusCode);
        }

        // Settings are checked inside Create, before anything listens. The message has to name the
        // setting at fault, and for a bad hash it must not repeat the value, which could be a
        // password put in the wrong place.
        var noUser = Assert.Throws<InvalidOperationException>(() => AnalyticsServer.Create(["--Analytics:Key=" + Endpoint.Key, "--Dashboard:Password=x"]));
        Assert.Contains("Dashboard:User", noUser.Message);
        var badHash = Assert.Throws<InvalidOperationException>(() =>
            AnalyticsServer.Create(["--Analytics:Key=" + Endpoint.Key, "--Dashboard:User=u", "--Dashboard:PasswordHash=secret"]));
        Assert.Contains("Dashboard:PasswordHash", badHash.Message);
        Assert.DoesNotContain("secret", badHash.Message);
    }

    /// <summary>
    /// Each address may send one report at once. If the header is believed, the three reports count
    /// as three addresses and all pass; if not, they share the sender's allowance, and the second
    /// and third get 429.
    /// </summary>
    [Theory]
    [InlineData(null, "127.0.0.1", false)]          // no proxy named: the header is nobody's word
    [InlineData("127.0.0.1", "127.0.0.1", true)]
    [InlineData("127.0.0.0/24", "127.0.0.1", true)]
    [InlineData("127.0.0.1", "127.0.0.2", false)]   // a client that is not the proxy cannot choose its address
    public async Task A_forwarded_address_counts_only_through_a_proxy_named_in_the_settings(string? trusted, string from, bool believed)
    {
        string[] extra = ["--RateLimit:ReportBurst=1", "--RateLimit:ReportsPerSecond=1", .. trusted is null ? Array.Empty<string>() : ["--Proxy:Trusted=" + trusted]];
        await using var endpoint = await Endpoint.StartAsync(extra: extra);
        using var http = endpoint.Client(from);
        var codes = new List<HttpStatusCode>();
        // The counter differs each time, so the three are separate reports and not repeats of one.
        for (int device = 1; device <= 3; device++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, endpoint.ReportUrl + Endpoint.Query(Endpoint.Report(counter: device.ToString())));
            request.Headers.Add("X-Forwarded-For", $"198.51.100.{device}");
            using var answer = await http.SendAsync(request);
            codes.Add(answer.StatusCode);
        }
        Assert.Equal(believed ? [HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK]
            : [HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], codes);
    }

    /// <summary>
    /// The value is decoded because it stands HTML-escaped in the attribute. A page without the
    /// field gives an empty token, not an exception, so a changed form shows up only in the answer
    /// to the post.
    /// </summary>
    static async Task<string> TokenAsync(HttpClient http) =>
        WebUtility.HtmlDecode(TokenPattern().Match(await http.GetStringAsync("/dashboard/login")).Groups[1].Value);

    /// <summary>
    /// The user name is fixed, so guesses from all clients fall on one account.
    /// </summary>
    static FormUrlEncodedContent Form(string token, string password) =>
        new(new Dictionary<string, string> { ["user"] = Endpoint.User, ["password"] = password, ["__token"] = token });

    /// <summary>
    /// Matches only when value follows name after a single space, both in double quotes; a change
    /// to the form's markup must keep that order or change this pattern.
    /// </summary>
    [GeneratedRegex("name=\"__token\" value=\"([^\"]+)\"")]
    private static partial Regex TokenPattern();
}
