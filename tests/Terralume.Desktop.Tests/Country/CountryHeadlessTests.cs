/*
 * Starts the program headless at the Country scene against a loopback geolocation service, or a
 * port where none listens, and checks what it logs and stores. Run plays a script until an
 * expected log line appears; Stored then starts the program a second time, on the same data
 * folder, to list the settings. The values checked are therefore those that outlived the first
 * process, and Stored is only meaningful after Run.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Terralume.Desktop.Services;
using Terralume.Desktop.Tests.Hosting;

namespace Terralume.Desktop.Tests.Country;

/// <summary>The program, headless, starting at the country detection scene against a geolocation service on loopback.</summary>
[Trait("Category", "EndToEnd")]
public sealed class CountryHeadlessTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("terralume-country-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Holds the code TH but neither "Thailand" nor "Asia", so the program itself must supply the
    /// name and continent the test expects.
    /// </summary>
    const string Answer = """{"tlt_request":"2001:db8:85a3:8d3:1319:8a2e:370:7348","tlt_status":200,"tlt_countryCode":"TH","tlt_latitude":"15","tlt_longitude":"100","tlt_currency":"THB"}""";

    (int Code, string Output) Run(string serviceUrl, string waitFor)
    {
        var script = Path.Combine(_dir, "script.json");
        // Quitting comes only after the awaited line, so the lookup has finished by then; the
        // timeout bounds the wait.
        File.WriteAllText(script, JsonSerializer.Serialize(new object[] { new { until_log = waitFor, timeout = 12 }, new { quit = true } }));
        return ProgramRun.Start("", "--no-window", "--scene", "Country", "--script", script, "--data-dir", _dir, $"--Geolocation:Url={serviceUrl}");
    }

    Dictionary<string, string> Stored()
    {
        var (code, output) = ProgramRun.Start("", "settings", "list", "--data-dir", _dir);
        Assert.Equal(0, code);
        // Keeps only the lines that start as JSON objects. Values become plain text whatever their
        // type, and a key listed twice would throw in ToDictionary.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith('{'))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .ToDictionary(e => e.GetProperty("key").GetString()!, e => e.GetProperty("value").ToString());
    }

    [Fact]
    public void A_lookup_stores_the_three_keys_and_moves_on()
    {
        using var service = LoopbackService.Answering(Answer);
        var (code, output) = Run(service.Url, "loaded with Country");
        Assert.True(code == 0, output);
        // Compares the whole list, so a repeated request fails the test as surely as a wrong path.
        Assert.Equal(["/json.gp"], service.Targets);
        Assert.Contains("CountryDetection.Locate: Located! - TH, Thailand, Asia", output);
        var stored = Stored();
        Assert.Equal("TH", stored["CountryCode"]);
        Assert.Equal("Thailand", stored["CountryName"]);
        Assert.Equal("2001:db8:85a3:8d3:1319:8a2e:370:7348", stored["IPADDRESS"]);
    }

    public static TheoryData<string> BadServices => ["HTTP 500", "missing keys", "garbage", "refused"];

    [Theory]
    [MemberData(nameof(BadServices))]
    public void A_bad_answer_or_no_service_stores_nothing_and_moves_on_without_a_country(string what)
    {
        // Three ways for an answer to be useless: an error status, valid JSON without a country
        // code, and bytes that are not UTF-8. "refused" yields null, which using accepts, and the
        // address then falls back to a closed port.
        using var service = what switch
        {
            "HTTP 500" => LoopbackService.Answering("""{"error":"internal"}""", 500),
            "missing keys" => LoopbackService.Answering("""{"tlt_request":"192.0.2.1","tlt_status":404}"""),
            "garbage" => LoopbackService.Answering([0xFF, 0xFE, 0x00, 0xC3, 0x28, 0x9F, 0x80]),
            _ => null,
        };
        var url = service?.Url ?? $"http://127.0.0.1:{ClosedPort()}";
        var (code, output) = Run(url, "loaded with NO Country");
        Assert.True(code == 0, output);
        Assert.Contains("CountryDetection.Locate: Could not locate. - XX, Unknown, Unknown", output);
        var stored = Stored();
        Assert.False(stored.ContainsKey("CountryCode"), what);
        Assert.False(stored.ContainsKey("IPADDRESS"), what);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port; once the listener stops, nothing accepts
    /// there and a connection is refused.
    /// </summary>
    static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
