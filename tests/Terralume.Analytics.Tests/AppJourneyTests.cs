/*
 * Runs the desktop program as a child process three times over one data directory and checks what
 * it leaves behind: a visit, a report that fails to go out, and a report that arrives. Run starts
 * the program with a JSON script, and WithStore opens its settings between runs. The endpoint
 * lives in the test process, so its store and dashboard can be read directly. The order matters,
 * since each step relies on the settings the last one left.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Terralume.Desktop.Services;
using Terralume.Platform.Services.Doubles;

namespace Terralume.Analytics.Tests;

/// <summary>The built program against the real endpoint: a page visited, then the report scene at the next start.</summary>
[Trait("Category", "EndToEnd")]
public sealed class AppJourneyTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-journey-");
    string DataDir => Path.Combine(_dir.FullName, "data");

    /// <summary>
    /// The program's path is read from assembly metadata; Single throws when the entry is missing
    /// or given twice.
    /// </summary>
    static string ProgramDll => typeof(AppJourneyTests).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
        .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == "DesktopProgramPath").Value!;

    public void Dispose()
    {
        // Pooled SQLite connections can keep the database files open, which would block the
        // deletion on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A directory that cannot be removed is left behind rather than failing the test.
        try { _dir.Delete(true); } catch (IOException) { }
    }

    (int Code, string Output) Run(string script, params string[] args)
    {
        var scriptFile = Path.Combine(_dir.FullName, "script.json");
        File.WriteAllText(scriptFile, script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ProgramDll, "--no-window", "--data-dir", DataDir, "--script", scriptFile })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Only what the test says: no user settings file, no build settings from the environment.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir.FullName, "config");
        // The names are copied to a list first, because removing entries while enumerating the
        // keys is not allowed.
        foreach (var name in psi.Environment.Keys.Where(k => k.StartsWith("TERRALUME_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(name);
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs; otherwise a full pipe would block it and
        // the wait would time out.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            // Kills child processes too, so none is left holding the output pipes that the next
            // line reads to the end.
            p.Kill(true);
            return (-1, "the program did not end within 90 s\n" + stderr.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Opens and closes the store around each use, so the test does not hold it while the program
    /// runs.
    /// </summary>
    T WithStore<T>(Func<SqliteSettingsStore, T> read)
    {
        using var store = SqliteSettingsStore.Open(DataDir, new MemoryLog());
        return read(store);
    }

    const string ToMenu = """[{"until_scene": "mainMenu", "timeout": 30}, {"quit": true}]""";

    [Fact]
    public async Task A_visit_goes_out_at_the_next_start_is_verified_stored_and_shown_and_the_app_forgets_it_but_not_while_the_endpoint_is_down()
    {
        var visit = Run("""[{"until_scene": "Triceratops", "timeout": 30}, {"wait": 5}, {"quit": true}]""", "--scene", "Triceratops");
        Assert.True(visit.Code == 0, visit.Output);
        // Besides reading the visit's numbers, this plants the country and address that the report
        // is later expected to carry.
        var (timer, counter) = WithStore(s =>
        {
            s.SetString("CountryName", "Czechia");
            s.SetString("IPADDRESS", "192.0.2.1");
            return (s.GetFloat("Triceratopstimer"), s.GetInt("Triceratopscounter"));
        });
        // The script waits 5 after the scene opens, so slightly less may be counted, but no more.
        Assert.InRange(timer, 4f, 5f);
        Assert.Equal(1, counter);

        await using var endpoint = await Endpoint.StartAsync();

        // Nobody listening: the report fails, the menu still opens, and the numbers stay for the next start.
        int closedPort;
        // Port 0 lets the system pick a free port; disposing of the listener then leaves a port
        // where connections are refused.
        using (var listener = new TcpListener(IPAddress.Loopback, 0)) { listener.Start(); closedPort = ((IPEndPoint)listener.LocalEndpoint).Port; }
        var down = Run(ToMenu, "--scene", "Report", $"--Analytics:Url=http://127.0.0.1:{closedPort}/report?", "--Analytics:Key=" + Endpoint.Key);
        Assert.True(down.Code == 0, down.Output);
        Assert.Equal((timer, 1), WithStore(s => (s.GetFloat("Triceratopstimer"), s.GetInt("Triceratopscounter"))));
        // The endpoint is already running, so this shows that the failed report did not reach it
        // some other way.
        Assert.Equal(0, (await endpoint.Store.SummaryAsync(Terralume.Analytics.Server.DayRange.All, 1)).Reports);

        var up = Run(ToMenu, "--scene", "Report", "--Analytics:Url=" + endpoint.ReportUrl, "--Analytics:Key=" + Endpoint.Key);
        Assert.True(up.Code == 0, up.Output);
        // Once the report is acknowledged the page's keys are gone altogether, not set to zero.
        Assert.False(WithStore(s => s.HasKey("Triceratopstimer") || s.HasKey("Triceratopscounter") || s.HasKey("TriceratopsShared")));

        var summary = await endpoint.Store.SummaryAsync(Terralume.Analytics.Server.DayRange.All, 5);
        var stored = Assert.Single(summary.Latest).Report;
        // The stored time is in whole seconds, so 4.7 is expected as 4, and the address is stored
        // with its last part zeroed.
        Assert.Equal(("Triceratops", 1, (long)timer, "Czechia", "192.0.2.0", "Terralume AR"),
            (stored.Marker, stored.Counter, stored.TimerSeconds, stored.Country, stored.IP, stored.AppName));
        Assert.Equal(Terralume.Analytics.DMController.PlatformName(), stored.OS);

        using var http = endpoint.Client();
        await Endpoint.SignIn(http);
        var page = await http.GetStringAsync("/dashboard/");
        Assert.Contains("Triceratops", page);
        Assert.Contains("192.0.*.*", page);

        // The log must show the address that was called but never the signing key.
        var log = File.ReadAllText(Path.Combine(DataDir, "terralume.log"));
        Assert.Contains("sendData_url : " + endpoint.ReportUrl + "&AppName=Terralume%20AR", log);
        Assert.DoesNotContain(Endpoint.Key, log);
    }
}
