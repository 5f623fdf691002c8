/*
 * Hosts the analytics server inside the test process and gives tests the means to talk to it.
 * StartAsync builds the server on its own temporary directory, starts it and then records the
 * bound address, on which ReportUrl and Client depend. Report supplies sample fields that Query
 * signs and encodes, while SignIn takes a client through the dashboard's login form.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Terralume.Analytics.Server;

namespace Terralume.Analytics.Tests;

/// <summary>The real endpoint on a loopback port of its own, with a fresh database file; stopped and deleted on dispose.</summary>
sealed partial class Endpoint : IAsyncDisposable
{
    public const string Key = "t3n-chars!";
    public const string User = "publisher";
    public const string Password = "correct horse battery";

    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-endpoint-");

    Endpoint(string[] extra)
    {
        App = AnalyticsServer.Create([
            "--urls", "http://127.0.0.1:0", "--Analytics:Key=" + Key, "--Analytics:Database=" + Path.Combine(_dir.FullName, "reports.db"),
            "--Dashboard:User=" + User, "--Logging:LogLevel:Default=Warning", .. extra]);
    }

    public WebApplication App { get; }
    public string Address { get; private set; } = "";
    /// <summary>
    /// Ends in a question mark because Query's text starts with an ampersand.
    /// </summary>
    public string ReportUrl => Address + "/report?";
    public IReportStore Store => App.Services.GetRequiredService<IReportStore>();

    /// <param name="password">The dashboard's password; null leaves the dashboard off.</param>
    public static async Task<Endpoint> StartAsync(string? password = Password, params string[] extra)
    {
        var endpoint = new Endpoint(password is null ? extra : ["--Dashboard:Password=" + password, .. extra]);
        await endpoint.App.StartAsync();
        // Port 0 is replaced by a real one during start, so the address can be read only
        // afterwards.
        endpoint.Address = endpoint.App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return endpoint;
    }

    /// <summary>A client that keeps cookies and does not follow redirects, so tests see them.</summary>
    public HttpClient Client() => new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = true, CookieContainer = new CookieContainer() })
    {
        BaseAddress = new Uri(Address),
    };

    /// <summary>The report's query as the app writes it, signed with <paramref name="key"/> over the given texts.</summary>
    public static string Query(IReadOnlyDictionary<string, string> fields, string key = Key)
    {
        // The signature depends on this order: values are joined without names or separators and
        // the key comes last. With AppName "A", OS "B", nothing else and key "k", the hashed text
        // is "ABk".
        string[] order = ["AppName", "OS", "Country", "IP", "Marker", "Timer", "Counter", "Device", "Date", "Shared"];
        // A "hash" entry is sent as given, so a test can choose its own signature. A missing field
        // counts as empty text here.
        var hash = fields.TryGetValue("hash", out var given) ? given
            : Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(string.Concat(order.Select(n => fields.GetValueOrDefault(n, ""))) + key)));
        // Escaping happens after hashing, so the signature covers the raw values. Missing fields
        // are left out of the query.
        return string.Concat(order.Where(fields.ContainsKey).Select(n => $"&{n}={Uri.EscapeDataString(fields[n])}")) + "&hash=" + hash;
    }

    /// <summary>
    /// Each call builds a new dictionary, so a test can change its fields without affecting others.
    /// </summary>
    public static Dictionary<string, string> Report(string page = "Triceratops", string timer = "01:02:05", string counter = "3") => new()
    {
        ["AppName"] = "Terralume AR", ["OS"] = "Linux", ["Country"] = "Czech Republic", ["IP"] = "192.0.2.1", ["Marker"] = page,
        ["Timer"] = timer, ["Counter"] = counter, ["Device"] = "Desk Phone 3", ["Date"] = "20190305140709", ["Shared"] = "0",
    };

    /// <summary>Signs in through the login form, token included; returns the answer to the form's post.</summary>
    public static async Task<HttpResponseMessage> SignIn(HttpClient client, string user = User, string password = Password, bool withToken = true)
    {
        var form = await client.GetStringAsync("/dashboard/login");
        var fields = new Dictionary<string, string> { ["user"] = user, ["password"] = password };
        // The token is decoded from its HTML form before posting; if the pattern finds none, an
        // empty token is sent.
        if (withToken) fields["__token"] = WebUtility.HtmlDecode(TokenPattern().Match(form).Groups[1].Value);
        return await client.PostAsync("/dashboard/login", new FormUrlEncodedContent(fields));
    }

    /// <summary>
    /// Matches only when the value attribute directly follows the name.
    /// </summary>
    [GeneratedRegex("name=\"__token\" value=\"([^\"]+)\"")]
    private static partial Regex TokenPattern();

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        // Pooled connections can keep the database file open, so they are released after the
        // server stops and before the delete.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A file still in use leaves the directory behind instead of failing the test.
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
