using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Terralume.Analytics.Server;

namespace Terralume.Analytics.Tests;

/// <summary>The real endpoint on a loopback port of its own, on a database of the test's or a fresh SQLite file of its own.</summary>
sealed partial class Endpoint : IAsyncDisposable
{
    public const string Key = "t3n-chars!";
    public const string User = "owner-of-the-book";
    public const string Password = "correct horse battery";

    readonly TestDatabase? _own;

    Endpoint(TestDatabase database, TestDatabase? own, string[] extra, Action<WebApplicationBuilder>? configure)
    {
        _own = own;
        App = AnalyticsServer.Create([
            "--urls", "http://127.0.0.1:0", "--Analytics:Key=" + Key, .. database.Settings,
            "--Dashboard:User=" + User, "--Logging:LogLevel:Default=Warning", .. extra], configure);
    }

    public WebApplication App { get; }
    public string Address { get; private set; } = "";
    /// <summary>
    /// Ends in a question mark because Query's text starts with an ampersand.
    /// </summary>
    public string ReportUrl => Address + "/report?";
    public IReportStore Store => App.Services.GetRequiredService<IReportStore>();

    /// <param name="database">Null: a SQLite file of its own, deleted with the endpoint.</param>
    /// <param name="password">The dashboard's password; null leaves the dashboard off.</param>
    /// <param name="clock">The runtime's clock; the machine's by default.</param>
    /// <param name="logs">Where the endpoint's log lines go, besides nowhere.</param>
    public static async Task<Endpoint> StartAsync(TestDatabase? database = null, string? password = Password, TimeProvider? clock = null,
        ILoggerProvider? logs = null, params string[] extra)
    {
        var own = database is null ? await TestDatabase.CreateAsync(TestDatabase.Sqlite) : null;
        var endpoint = new Endpoint(database ?? own!, own, password is null ? extra : ["--Dashboard:Password=" + password, .. extra], b =>
        {
            if (clock is not null) b.Services.AddSingleton(clock);
            if (logs is not null) b.Logging.AddProvider(logs);
        });
        await endpoint.App.StartAsync();
        endpoint.Address = endpoint.App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return endpoint;
    }

    /// <summary>A client that keeps cookies and does not follow redirects, so tests see them; from 127.0.0.1 unless
    /// <paramref name="from"/> names another loopback address.</summary>
    public HttpClient Client(string? from = null, CookieContainer? cookies = null)
    {
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = true, CookieContainer = cookies ?? new CookieContainer() };
        if (from is not null)
            handler.ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        return new HttpClient(handler) { BaseAddress = new Uri(Address) };
    }

    static readonly string[] Order = ["AppName", "OS", "Country", "IP", "Marker", "Timer", "Counter", "Device", "Date", "Shared"];

    /// <summary>The report's query as the app writes it, signed with <paramref name="key"/> over the given texts; a
    /// "reportId" entry, when there is one, is sent after the hash as the app sends it.</summary>
    public static string Query(IReadOnlyDictionary<string, string> fields, string key = Key)
    {
        var hash = fields.TryGetValue("hash", out var given) ? given : Sign(fields, key);
        return string.Concat(Order.Where(fields.ContainsKey).Select(n => $"&{n}={Uri.EscapeDataString(fields[n])}")) + "&hash=" + hash
            + (fields.TryGetValue("reportId", out var id) ? "&reportId=" + id : "");
    }

    public static string Sign(IReadOnlyDictionary<string, string> fields, string key = Key) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(string.Concat(Order.Select(n => fields.GetValueOrDefault(n, ""))) + key)));

    public static Dictionary<string, string> Report(string page = "Triceratops", string timer = "01:02:05", string counter = "3") => new()
    {
        ["AppName"] = "Terralume AR", ["OS"] = "Linux", ["Country"] = "Czechia", ["IP"] = "192.0.2.1", ["Marker"] = page,
        ["Timer"] = timer, ["Counter"] = counter, ["Device"] = "Desk Phone 3", ["Date"] = "20190305140709", ["Shared"] = "0",
    };

    public async Task<HttpResponseMessage> SendAsync(HttpClient http, IReadOnlyDictionary<string, string> fields) =>
        await http.GetAsync(ReportUrl + Query(fields));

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
        if (_own is not null) await _own.DisposeAsync();
    }
}
