/*
 * Measures an analytics endpoint run as separate processes and prints Markdown tables to standard
 * output. The options are read first into variables that the later sections and local functions
 * share; --parts then picks the sections, which run in a fixed order whatever order it lists them
 * in. A section makes a database, starts endpoint processes on it, loads or queries them over HTTP
 * and disposes of both before the next configuration. Cells serves both the throughput and the
 * refusal table, while TimeDashboard signs in and times page requests.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Terralume.Analytics.Bench;

// The analytics endpoint under load, side by side in one run: reports/s and latency at 1, 16 and 64 clients against
// SQLite, PostgreSQL with one instance and three instances on one PostgreSQL; the dashboard's answer time at 10^5,
// 10^6 and 10^7 stored reports; rows lost when an instance is killed under load. Numbers, not pass or fail.
//   dotnet run -c Release --project tests/Terralume.Analytics.Bench -- [--postgres CS] [--seconds N] [--largest N] [--folder DIR]
//       [--parts throughput,refused,kill,dashboard] [--clients 1,16,64] [--only TEXT (storage rows whose name holds it)]
//       [--compare DLL [--compare-label TEXT]]   (each throughput and refusal cell also run, right after, with another build of the endpoint)
// The PostgreSQL server comes from --postgres or TERRALUME_TEST_POSTGRES (.ci/postgres start DIR prints one).

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
string? server = Option("--postgres") ?? Environment.GetEnvironmentVariable("TERRALUME_TEST_POSTGRES");
int seconds = int.Parse(Option("--seconds") ?? "8", CultureInfo.InvariantCulture);
long largest = long.Parse(Option("--largest") ?? "10000000", CultureInfo.InvariantCulture);
string folder = Option("--folder") ?? Path.GetTempPath();
bool withPostgres = !string.IsNullOrEmpty(server);
var parts = (Option("--parts") ?? "throughput,refused,kill,dashboard").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToHashSet();
int postmaster = CpuMeter.Postmaster(server);
// The first field of /proc/loadavg is the one-minute average; where that file does not exist the
// heading shows NaN instead of failing.
double load = File.Exists("/proc/loadavg") ? double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture) : double.NaN;
Console.WriteLine($"terralume analytics bench, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores (load average {load:0.0} at the start), {Environment.OSVersion}, headless");
Console.WriteLine($"endpoint processes on the loopback, load from this process; {seconds} s per cell; SQLite in {folder}; "
    + (withPostgres ? "PostgreSQL " + Version(server!) : "PostgreSQL rows not measured: no server given (--postgres or TERRALUME_TEST_POSTGRES)"));
Console.WriteLine();

// 1. Throughput and latency.
var configurations = new (string Name, Func<BenchDatabase> Database, int Instances)[]
{
    ("SQLite, 1 instance", () => BenchDatabase.Sqlite(folder), 1),
    ("PostgreSQL, 1 instance", () => BenchDatabase.Postgres(server!), 1),
    ("PostgreSQL, 3 instances", () => BenchDatabase.Postgres(server!), 3),
};
// Without a server only the SQLite row stays, so the lambdas that use server! are never called.
if (!withPostgres) configurations = configurations[..1];
int[] clientCounts = (Option("--clients") ?? "1,16,64").Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
string only = Option("--only") ?? "";
string? compare = Option("--compare");
string compareLabel = Option("--compare-label") ?? "compared build";
// Cells reads configurations, only, compare and seconds from the enclosing program, so it can be
// called only once they are all set.
if (parts.Contains("throughput")) await Cells("reports/s", refused: false, clientCounts);
// 1b. Reports refused (a page not in the book) as fast as clients send them: each refusal is counted in the database.
if (parts.Contains("refused")) await Cells("refused/s", refused: true, [64]);

// 2. An instance killed under load: every acknowledged report must be in the database.
if (parts.Contains("kill"))
{
    Console.WriteLine("| killed under load | acknowledged | stored | acknowledged but lost | failed requests |");
    Console.WriteLine("|---|---:|---:|---:|---:|");
    // With PostgreSQL, the SQLite row and the three-instance row are run and the single PostgreSQL
    // instance is skipped; without it the array has already been cut to SQLite.
    foreach (var (name, make, instances) in withPostgres ? new[] { configurations[0], configurations[2] } : configurations)
    {
        using var db = make();
        var endpoints = Enumerable.Range(0, instances).Select(_ => EndpointProcess.Start(db.Setting)).ToList();
        try
        {
            // A client keeps one address for the whole run, picked by its number modulo the
            // instance count. With three instances, 16 of the 48 clients therefore talk to the
            // victim and go on failing after the kill.
            var victim = endpoints[^1];
            var r = await LoadDriver.RunAsync(endpoints.Select(e => e.Address).ToList(), 48, TimeSpan.FromSeconds(6), 2_000_000, "kill", _ =>
            {
                // The callback runs on its own task beside the clients, so this sleep delays the
                // kill without holding up the load.
                Thread.Sleep(2500);
                victim.Kill();
            });
            // The surviving instances are stopped before the ids are read, so that none of them is
            // still writing while the count is taken. The finally disposes of them again, which
            // covers a run that throws before this point.
            foreach (var e in endpoints) e.Dispose();
            var stored = db.StoredIds();
            // Only acknowledged ids missing from the table count as lost. Stored can be larger
            // than acknowledged, since a report may be written and its answer cut off by the kill.
            int lost = r.Acknowledged.Count(id => !stored.Contains(id));
            Console.WriteLine($"| {name}, kill -9 of {(instances == 1 ? "the instance" : "one of three")} after 2.5 s of 6 s, 48 clients | {r.Acknowledged.Count:N0} | {stored.Count:N0} | {lost} | {r.Failures:N0} |");
        }
        finally
        {
            foreach (var e in endpoints) e.Dispose();
        }
    }
    Console.WriteLine();
}

// 3. The dashboard over growing tables.
if (parts.Contains("dashboard"))
{
    Console.WriteLine("| dashboard | stored reports | page p50 ms | page max ms | one month p50 ms | full scan, for comparison (ms) |");
    Console.WriteLine("|---|---:|---:|---:|---:|---:|");
    foreach (var make in new Func<BenchDatabase>[] { () => BenchDatabase.Sqlite(folder), () => BenchDatabase.Postgres(server!) }.Take(withPostgres ? 2 : 1))
    {
        using var db = make();
        EndpointProcess.Start(db.Setting).Dispose();   // the endpoint makes its schema
        long filled = 0;
        // The table grows in place: filled holds the size reached so far, so the default run
        // passes 0 and 100,000, then 100,000 and 1,000,000, then 1,000,000 and 10,000,000. A
        // --largest between two steps stops at the lower one, and one below 100,000 gives no rows.
        for (long size = 100_000; size <= largest; size *= 10)
        {
            var fill = db.Fill(filled, size);
            filled = size;
            // Scoped to the loop body, so this process ends before the next fill and each size is
            // timed on a freshly started endpoint.
            using var endpoint = EndpointProcess.Start(db.Setting);
            var (p50, max) = await TimeDashboard(endpoint, "/dashboard/");
            var (month, _) = await TimeDashboard(endpoint, "/dashboard/?from=2025-06-01&to=2025-06-30");
            var scan = db.FullScan();
            Console.WriteLine($"| {db.Engine} | {db.Count("reports"):N0} | {p50:0.0} | {max:0.0} | {month:0.0} | {scan.TotalMilliseconds:N0} |");
            // Progress goes to standard error, which keeps the table whole when standard output is
            // redirected.
            Console.Error.WriteLine($"({db.Engine}: {size:N0} reports filled in {fill.TotalSeconds:0} s)");
        }
    }
}
return 0;

// Prints one table with a row per configuration, client count and build. With refused set, the
// acknowledged count holds the expected refusals, so the rate column is refusals per second.
async Task Cells(string rate, bool refused, int[] clientCounts)
{
    Console.WriteLine($"| storage{(refused ? ", reports refused" : "")} | clients | {rate} | p50 ms | p99 ms | other answers | reports per WAL flush | endpoint cores | server cores | load cores | machine cores |");
    Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
    string kind = refused ? "refused-" : "";
    // An empty --only matches every name. A compared build gets its own row straight after the
    // endpoint's, with a new database of the same kind, so the two share nothing stored.
    foreach (var (name, make, instances) in configurations.Where(c => c.Name.Contains(only, StringComparison.Ordinal)))
        foreach (int clients in clientCounts)
        foreach (var (program, label) in compare is null ? [(null, name)] : new[] { (null, name), (compare, $"{name}, {compareLabel}") })
        {
            using var db = make();
            var endpoints = Enumerable.Range(0, instances).Select(_ => EndpointProcess.Start(db.Setting, program)).ToList();
            try
            {
                var addresses = endpoints.Select(e => e.Address).ToList();
                // Two seconds of load whose result is dropped, so start-up costs stay out of the
                // figures. Its run name differs from the measured one because report ids are
                // hashed from run name and index: the same name would send the same ids again to
                // the same database.
                await LoadDriver.RunAsync(addresses, clients, TimeSpan.FromSeconds(2), 2_000_000, $"warm-{kind}{clients}", refused: refused);
                // CPU and flush readings begin after the warm-up and so cover the measured run
                // only. SQLite has no server process, hence the 0.
                var cpu = CpuMeter.Start(endpoints, db.Engine == "PostgreSQL" ? postmaster : 0);
                long? flushes = db.WalFlushes();
                var r = await LoadDriver.RunAsync(addresses, clients, TimeSpan.FromSeconds(seconds), 2_000_000, $"run-{kind}{clients}", refused: refused);
                var used = cpu.Stop();
                flushes = db.WalFlushes() - flushes;
                // A null flush count stays null through the subtraction and fails the comparison,
                // as zero does, and both print a dash. For example, 12,000 acknowledged over 3,000
                // flushes prints 4.0.
                string perFlush = flushes > 0 ? (r.Acknowledged.Count / (double)flushes).ToString("0.0", CultureInfo.InvariantCulture) : "–";
                Console.WriteLine($"| {label} | {clients} | {r.PerSecond:N0} | {r.Percentile(0.5):0.00} | {r.Percentile(0.99):0.00} | {r.Failures} | {perFlush} | {used.Cells} |");
            }
            finally
            {
                foreach (var e in endpoints) e.Dispose();
            }
        }
    Console.WriteLine();
}

// Returns the median and the slowest of 15 timed requests for the path, made over one signed-in
// client.
static async Task<(double P50, double Max)> TimeDashboard(EndpointProcess endpoint, string path)
{
    // Redirects are not followed because the redirect is what tells a successful sign-in from a
    // refused one; the cookie container carries the session to the later requests.
    using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, CookieContainer = new CookieContainer() }) { BaseAddress = new Uri(endpoint.Address) };
    var form = await http.GetStringAsync("/dashboard/login");
    // The token stands in an HTML attribute, so it is decoded before it is posted back.
    var token = WebUtility.HtmlDecode(Regex.Match(form, "name=\"__token\" value=\"([^\"]+)\"").Groups[1].Value);
    var signIn = await http.PostAsync("/dashboard/login", new FormUrlEncodedContent(new Dictionary<string, string>
        { ["user"] = EndpointProcess.User, ["password"] = EndpointProcess.Password, ["__token"] = token }));
    if (signIn.StatusCode != HttpStatusCode.Redirect) throw new InvalidOperationException("the bench could not sign in: " + signIn.StatusCode);
    await http.GetStringAsync(path);   // warm-up
    var times = new List<double>();
    for (int i = 0; i < 15; i++)
    {
        var t = Stopwatch.StartNew();
        var page = await http.GetStringAsync(path);
        times.Add(t.Elapsed.TotalMilliseconds);
        // Checked after the time is taken, so the search is not measured; a page without figures
        // ends the bench rather than giving a meaninglessly fast row.
        if (!page.Contains("Triceratops", StringComparison.Ordinal)) throw new InvalidOperationException("the dashboard shows no pages");
    }
    times.Sort();
    // With 15 sorted times the median is index 7, the eighth.
    return (times[times.Count / 2], times[^1]);
}

// A failed connection becomes text for the heading, not an exception.
static string Version(string server)
{
    try
    {
        using var db = new Npgsql.NpgsqlConnection(server);
        db.Open();
        return db.PostgreSqlVersion.ToString() + " on the loopback";
    }
    catch (Npgsql.NpgsqlException e)
    {
        return "(unreachable: " + e.Message + ")";
    }
}

// Gives the argument that follows the name, or null when the name is absent or comes last, so
// callers can chain a default with ??.
string? Option(string name)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}
