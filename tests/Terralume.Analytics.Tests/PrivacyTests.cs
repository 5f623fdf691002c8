/*
 * Checks what the endpoint leaves behind: the addresses it stores, the rights on its database
 * files, the lines it logs and what it prints when it cannot start. The tests work at three
 * levels: some call IpMask or SqliteReportStore directly, some send reports to an endpoint started
 * within the test, and two run the endpoint program as a child process to see its exit code and
 * output. Those two find the program through EndpointDll. Tests that write files remove them in a
 * finally block, after closing pooled SQLite connections where there are any.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Terralume.Analytics.Server;

namespace Terralume.Analytics.Tests;

/// <summary>What the endpoint keeps and writes: addresses cut to their network, files for their owner, a quiet log, a clear refusal.</summary>
public sealed class PrivacyTests
{
    /// <summary>
    /// IPv4 keeps its first three bytes and IPv6 its first 48 bits, so 2001:db8:85a3:1234:...
    /// becomes 2001:db8:85a3::. An IPv4 address in its IPv6-mapped form is cut as IPv4, and text
    /// that is no address is stored as empty.
    /// </summary>
    [Theory]
    [InlineData("192.0.2.77", "192.0.2.0")]
    [InlineData("2001:db8:85a3:1234:5678:8a2e:370:7334", "2001:db8:85a3::")]
    [InlineData("::ffff:198.51.100.7", "198.51.100.0")]
    [InlineData("", "")]
    [InlineData("not an address", "")]
    public void Addresses_are_cut_to_their_network_before_they_are_stored(string ip, string kept) => Assert.Equal(kept, IpMask.Truncate(ip));

    [Theory]
    [InlineData(true, "192.0.2.0")]
    [InlineData(false, "")]
    public async Task The_endpoint_keeps_the_network_part_of_the_address_or_none(bool keep, string stored)
    {
        await using var endpoint = await Endpoint.StartAsync(extra: ["--Privacy:StoreAddresses=" + keep]);
        using var http = endpoint.Client();
        var report = Endpoint.Report();
        report["IP"] = "192.0.2.77";
        Assert.Equal("stored", await (await endpoint.SendAsync(http, report)).Content.ReadAsStringAsync());
        // The resend must still be recognised although the stored row no longer holds the address
        // that was sent; recognition cannot depend on comparing it with the full address.
        Assert.Equal("already stored", await (await endpoint.SendAsync(http, report)).Content.ReadAsStringAsync());
        Assert.Equal(stored, Assert.Single((await endpoint.Store.SummaryAsync(DayRange.All, 5)).Latest).Report.IP);
    }

    [Fact]
    public async Task A_new_database_is_its_owners_alone_and_an_old_one_is_migrated_with_its_rows_and_its_rights_taken_back()
    {
        // Unix file modes do not exist on Windows, so the test ends there as passed.
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("terralume-modes-");
        try
        {
            // The folder "new" does not exist yet; Open has to create it, and with rights for the
            // owner alone.
            var fresh = Path.Combine(dir.FullName, "new", "analytics.db");
            await using (var store = SqliteReportStore.Open(fresh))
            {
                await store.AddAsync(new UsageReport("Terralume AR", "Linux", "Czechia", "192.0.2.0", "Triceratops", "00:01:00", 1, "d", "20190305140709", 0,
                    new string('a', 32)), DateTime.UtcNow);
                // Checked while the store is open, because SQLite normally deletes the -wal and
                // -shm files when the last connection closes.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(fresh)!));
                foreach (var f in new[] { fresh, fresh + "-wal", fresh + "-shm" })
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
            }

            // A file as the first endpoint left it: readable by all, full addresses, no schema version.
            var old = Path.Combine(dir.FullName, "old.db");
            // The old file is built with a plain connection, since opening it through the store
            // would already bring it to the present schema.
            await using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + old))
            {
                await db.OpenAsync();
                await using var cmd = db.CreateCommand();
                cmd.CommandText = """
                    CREATE TABLE reports (id INTEGER PRIMARY KEY, received_utc TEXT NOT NULL, app_name TEXT NOT NULL, os TEXT NOT NULL,
                        country TEXT NOT NULL, ip TEXT NOT NULL, marker TEXT NOT NULL, timer TEXT NOT NULL, timer_seconds INTEGER NOT NULL,
                        counter INTEGER NOT NULL, device TEXT NOT NULL, date TEXT NOT NULL, day TEXT NOT NULL, shared INTEGER NOT NULL, hash TEXT NOT NULL UNIQUE);
                    CREATE INDEX reports_day ON reports(day);
                    INSERT INTO reports VALUES (1, '2019-03-05T14:08:00.000Z', 'Terralume AR', 'Linux', 'Czech Republic', '192.0.2.1', 'Triceratops',
                        '01:02:05', 3725, 3, 'Desk Phone 3', '20190305140709', '2019-03-05', 0, 'c4ca4238a0b923820dcc509a6f75849b');
                    """;
                await cmd.ExecuteNonQueryAsync();
            }
            // Disposing a pooled connection leaves its file handle open; clearing the pools closes
            // it before the store opens the same file.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // The bits are rw-r--r--: the owner writes, everyone reads. Open must narrow this to
            // rw-------.
            File.SetUnixFileMode(old, (UnixFileMode)0b110_100_100);
            await using (var store = SqliteReportStore.Open(old))
            {
                var summary = await store.SummaryAsync(DayRange.All, 5);
                // The one row carries over its 3 visits and 3725 seconds, which is 01:02:05 as
                // 3600 + 120 + 5.
                Assert.Equal((1L, 3L, 3725L), (summary.Reports, summary.Visits, summary.Seconds));
                var kept = Assert.Single(summary.Latest);
                Assert.Equal(("192.0.2.0", "Czech Republic", new DateTime(2019, 3, 5, 14, 8, 0, DateTimeKind.Utc)), (kept.Report.IP, kept.Report.Country, kept.ReceivedUtc));
                Assert.Equal([new UsageTotal("2019-03-05", 3, 3725)], summary.ByDay);
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(old));
                // The first endpoint's duplicate rule holds on its rows.
                Assert.Equal(AddOutcome.AlreadyStored, await store.AddAsync(kept.Report, DateTime.UtcNow));
            }
        }
        finally
        {
            // Runs after a failed assertion too, so that no pooled connection holds a file in the
            // folder about to be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            dir.Delete(true);
        }
    }

    [Fact]
    public async Task At_the_default_level_the_log_has_one_line_a_minute_of_counts_and_no_line_per_report()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2019, 3, 5, 12, 0, 0, TimeSpan.Zero));
        var log = new CapturedLog();
        await using var endpoint = await Endpoint.StartAsync(clock: clock, logs: log, extra: ["--Logging:LogLevel:Default=Information"]);
        using var http = endpoint.Client();
        // Three different counters give three stored reports; the two sends below add one repeat
        // and one unknown page, which makes up the expected line of 3, 1 and 1.
        for (int i = 1; i <= 3; i++) await endpoint.SendAsync(http, Endpoint.Report(counter: i.ToString()));
        await endpoint.SendAsync(http, Endpoint.Report(counter: "1"));
        await endpoint.SendAsync(http, Endpoint.Report(page: "Tyrannosaurus"));
        // A copy taken before the clock moves, so it holds only what the requests themselves
        // caused. Start-up lines of the host are left out, as they are not about reports.
        var beforeMinute = log.Lines.Where(l => l.Level >= LogLevel.Information && !l.Category.StartsWith("Microsoft.Hosting", StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(beforeMinute, l => l.Text.Contains("report", StringComparison.OrdinalIgnoreCase));

        // The counts are written on the server's clock, so advancing it by one period stands for
        // the minute.
        clock.Advance(CountsLogger.Period);
        const string expected = "reports in the last minute: 3 stored, 1 already stored, 1 refused (unknown page 1)";
        // The line may be written on another thread after Advance returns, so this polls in real
        // time, at most 100 times 50 ms, or about 5 s.
        for (int wait = 0; wait < 100 && !log.Lines.Any(l => l.Text == expected); wait++) await Task.Delay(50);
        Assert.Single(log.Lines, l => l.Text == expected && l.Level == LogLevel.Information);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("192.0.2") || l.Text.Contains(Endpoint.Key));
    }

    /// <summary>
    /// The path comes from an assembly attribute that the build must set. Single throws if the key
    /// is missing or given twice, so a broken build setting fails at once.
    /// </summary>
    static string EndpointDll => typeof(PrivacyTests).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
        .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == "EndpointProgramPath").Value!;

    [Fact]
    public async Task The_password_hash_is_made_from_standard_input_never_the_command_line()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(EndpointDll);
        psi.ArgumentList.Add("--hash-password");
        using var p = Process.Start(psi)!;
        await p.StandardInput.WriteLineAsync("a long passphrase");
        // Ends the child's input, so a program that reads to the end does not wait for more.
        p.StandardInput.Close();
        // Output is read to its end before waiting for the exit, as a child blocked on a full pipe
        // would never finish. Trim takes off the line end, which is not part of the hash.
        var hash = (await p.StandardOutput.ReadToEndAsync()).Trim();
        await p.WaitForExitAsync();
        Assert.Equal(0, p.ExitCode);
        Assert.True(PasswordHash.Verify("a long passphrase", hash), hash);
        Assert.DoesNotContain("passphrase", hash);
    }

    [Fact]
    public async Task An_unusable_database_stops_the_start_with_one_line_and_an_exit_code()
    {
        int closedPort;
        // Port 0 lets the system pick a free port; once the listener is disposed nothing answers
        // there, so the PostgreSQL connection is refused.
        using (var listener = new TcpListener(IPAddress.Loopback, 0)) { listener.Start(); closedPort = ((IPEndPoint)listener.LocalEndpoint).Port; }
        var notADatabase = Path.GetTempFileName();
        try
        {
            await File.WriteAllTextAsync(notADatabase, "these are not the pages of a database");
            var mode = (UnixFileMode)0b110_100_100;
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(notADatabase, mode);
            foreach (var setting in new[]
                     {
                         "--Analytics:Database=" + notADatabase,
                         $"--Analytics:PostgreSql=Host=127.0.0.1;Port={closedPort};Username=u;Password=do-not-show-me;Timeout=3",
                     })
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { EndpointDll, "--urls", "http://127.0.0.1:0", "--Analytics:Key=" + Endpoint.Key, setting }) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                // Both streams are read from the start, so the child cannot block on a full pipe
                // while the test waits for it to exit.
                var stderr = p.StandardError.ReadToEndAsync();
                var stdout = p.StandardOutput.ReadToEndAsync();
                if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the endpoint started on an unusable database"); }
                // Both streams are joined, so the single line allowed below is the whole output,
                // with no stack trace on either.
                var lines = (await stderr + await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries);
                Assert.Equal(3, p.ExitCode);
                var line = Assert.Single(lines);
                Assert.StartsWith("terralume analytics: cannot open the ", line);
                Assert.DoesNotContain("do-not-show-me", line);
            }
            // A wrong path leaves the file it names as it was.
            Assert.Equal("these are not the pages of a database", await File.ReadAllTextAsync(notADatabase));
            // Rights are narrowed on an old database but not on a file that proves to be something
            // else, so a mistyped path does no harm to it.
            if (!OperatingSystem.IsWindows()) Assert.Equal(mode, File.GetUnixFileMode(notADatabase));
        }
        finally
        {
            File.Delete(notADatabase);
        }
    }
}
