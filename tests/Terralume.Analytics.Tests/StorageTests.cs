/*
 * Runs each storage case against SQLite and PostgreSQL: storing reports, recognising repeats,
 * counting refusals, summing and folding daily totals, and migrating the schema. A test creates
 * its own TestDatabase, then opens either a store through Options or whole endpoints through
 * Endpoint.StartAsync, and feeds it reports built by Make or posted over HTTP. Results are read
 * back through the store's own queries, while Scalar and Execute go round the store with a
 * separate connection to count or plant rows. Declaration order matters: the database comes first,
 * so it is disposed last, after the stores and endpoints that use it.
 */
using System.Net;
using Npgsql;
using Terralume.Analytics.Server;

namespace Terralume.Analytics.Tests;

/// <summary>The same storage cases on both engines: SQLite, and a real PostgreSQL server (see <see cref="TestDatabase"/>).</summary>
public sealed class StorageTests
{
    /// <summary>
    /// The receipt time is fixed, and a day later than Make's default report date of 5 March, so a
    /// mix-up of the two days would show in the totals. Forty days on is 15 April, outside the
    /// March range used below.
    /// </summary>
    static readonly DateTime Received = new(2019, 3, 6, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Builds a report whose signature matches its own texts. Changing any argument but reportId
    /// therefore gives another honest report, not a forged one.
    /// </summary>
    internal static UsageReport Make(string page = "Triceratops", string timer = "01:02:05", int counter = 3, string date = "20190305140709",
        string device = "Desk Phone 3", string reportId = "")
    {
        var fields = Endpoint.Report(page, timer, counter.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Date and Device have to be in the fields before Sign reads them below, or the signature
        // would belong to other texts than the report carries.
        fields["Date"] = date;
        fields["Device"] = device;
        // The report id is set outside the signed fields, so the same texts give the same
        // signature with or without an id.
        return new UsageReport(fields["AppName"], fields["OS"], fields["Country"], "192.0.2.0", page, timer, counter, device, date, 0,
            Endpoint.Sign(fields)) { ReportId = reportId };
    }

    /// <summary>
    /// Walks one store through the outcomes in order; later sums depend on exactly three of the
    /// calls having stored something. SkippableTheory is needed because CreateAsync skips the
    /// PostgreSQL case by throwing when no server is configured.
    /// </summary>
    [SkippableTheory]
    [InlineData(TestDatabase.Sqlite)]
    [InlineData(TestDatabase.Postgres)]
    public async Task A_report_is_stored_once_by_its_id_or_its_texts_a_shifted_copy_is_refused_and_the_roll_ups_add_up(string engine)
    {
        await using var db = await TestDatabase.CreateAsync(engine);
        await using var store = ReportStores.Open(Options(db));
        const string id = "0123456789abcdef0123456789abcdef";

        var first = Make(reportId: id);
        Assert.Equal(AddOutcome.Stored, await store.AddAsync(first, Received));
        Assert.Equal(AddOutcome.AlreadyStored, await store.AddAsync(first, Received));
        // The app sends the same numbers again at a later start: a new date, so a new hash, but the same id.
        Assert.Equal(AddOutcome.AlreadyStored, await store.AddAsync(Make(date: "20190306090000", reportId: id), Received));
        // A copy without an id (older app) is a repeat by its texts.
        Assert.Equal(AddOutcome.AlreadyStored, await store.AddAsync(first with { ReportId = "" }, Received));
        // Counter 13 and Device "PC" become Counter 1 and Device "3PC" under the stored hash.
        var genuine = Make(page: "Stegosaurus", counter: 13, device: "PC");
        Assert.Equal(AddOutcome.Stored, await store.AddAsync(genuine, Received));
        // The with expression keeps the signature made for the genuine report. Going through Make
        // would sign the shifted texts afresh and lose the case. Joined end to end, both read
        // 13PC.
        Assert.Equal(AddOutcome.SignatureReused, await store.AddAsync(genuine with { Counter = 1, Device = "3PC" }, Received));

        // No id and a different date, so this counts as a new report. It falls in April to give
        // the day totals and the March range something to separate.
        Assert.Equal(AddOutcome.Stored, await store.AddAsync(Make(date: "20190401120000", counter: 2, timer: "00:00:10"), Received));
        await store.CountRefusalAsync(RefusalReason.UnknownPage, Received);
        await store.CountRefusalAsync(RefusalReason.UnknownPage, Received);
        // Refusals are filed by the time passed in, so this one belongs to 15 April and must drop
        // out of the March summary.
        await store.CountRefusalAsync(RefusalReason.WrongHash, Received.AddDays(40));

        var all = await store.SummaryAsync(DayRange.All, 10);
        // Only the three stored reports add up: 3 + 13 + 2 = 18 visits, and 01:02:05 twice (3725 s
        // each) plus 10 s makes 7460 s. A repeat or refused copy that touched the roll-ups would
        // raise these.
        Assert.Equal((3L, 18L, 3725L * 2 + 10), (all.Reports, all.Visits, all.Seconds));
        Assert.Equal([new UsageTotal("Stegosaurus", 13, 3725), new UsageTotal("Triceratops", 5, 3735)], all.ByPage);
        Assert.Equal([new UsageTotal("Czechia", 18, 7460)], all.ByCountry);
        // Days come from the report's own date, not from its receipt, which was 6 March for all
        // three.
        Assert.Equal(["2019-03-05", "2019-04-01"], all.ByDay.Select(d => d.Name));
        Assert.Equal([new RefusalTotal(RefusalReason.UnknownPage, 2), new RefusalTotal(RefusalReason.WrongHash, 1)], all.Refused);
        // All three have the same receipt time, so that alone cannot order them; the last one
        // stored is expected first.
        Assert.Equal(["20190401120000", "20190305140709", "20190305140709"], all.Latest.Select(r => r.Report.Date));
        Assert.Equal(id, all.Latest[2].Report.ReportId);
        Assert.Equal(Received, all.Latest[0].ReceivedUtc);

        var march = DayRange.Parse("2019-03-01", "2019-03-31");
        var inMarch = await store.SummaryAsync(march, 10);
        Assert.Equal((2L, 16L), (inMarch.Reports, inMarch.Visits));
        Assert.Equal([new RefusalTotal(RefusalReason.UnknownPage, 2)], inMarch.Refused);
        Assert.Equal(2, inMarch.Latest.Count);
        // The streamed reports must respect the same range as the summary: two in March, three in
        // all.
        Assert.Equal(2, await store.ReportsAsync(march).CountAsync());
        Assert.Equal(3, await store.ReportsAsync(DayRange.All).CountAsync());
    }

    [SkippableTheory]
    [InlineData(TestDatabase.Sqlite)]
    [InlineData(TestDatabase.Postgres)]
    public async Task Reports_arriving_together_are_each_answered_for_themselves_and_stored_once(string engine)
    {
        await using var db = await TestDatabase.CreateAsync(engine);
        await using var store = ReportStores.Open(Options(db));

        // Queued all at once, so that the writers take many into one batch: 60 reports, each with its exact copy and
        // its resend (a later date, so another hash, and the same id).
        var groups = Enumerable.Range(0, 60).Select(i =>
        {
            // Pads the number to 32 hex digits, the length of a full id: 10 becomes thirty zeros
            // and then 0a.
            string id = i.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);
            var report = Make(counter: 1 + i % 7, device: $"PC{i}", date: $"201903051400{i % 60:00}", reportId: id);
            return new[] { report, report, Make(counter: 1 + i % 7, device: $"PC{i}", date: "20190306090000", reportId: id) };
        }).ToList();
        // ToArray and ToList start every AddAsync here, before any is awaited. Left lazy, each
        // group would start only when the loop below reached it, and the groups would no longer
        // compete.
        var answers = groups.Select(g => g.Select(r => store.AddAsync(r, Received)).ToArray()).ToList();

        foreach (var group in answers)
        {
            // Which copy a writer commits first may vary between runs; that one alone is stored.
            var outcomes = await Task.WhenAll(group);
            Assert.Equal(1, outcomes.Count(o => o == AddOutcome.Stored));
            Assert.Equal(2, outcomes.Count(o => o == AddOutcome.AlreadyStored));
        }
        var all = await store.SummaryAsync(DayRange.All, 0);
        // Each group counts once, by its shared counter: eight rounds of 1 to 7 (224) plus 1, 2, 3
        // and 4 gives 234 visits.
        Assert.Equal((60L, groups.Sum(g => (long)g[0].Counter)), (all.Reports, all.Visits));
        // Counts the rows themselves, since the summary's totals could be right while a duplicate
        // row was kept.
        Assert.Equal(60L, await Scalar(db, "SELECT COUNT(*) FROM reports"));
    }

    [SkippableTheory]
    [InlineData(TestDatabase.Sqlite)]
    [InlineData(TestDatabase.Postgres)]
    public async Task Refusals_arriving_together_are_each_counted_under_their_reason_and_day(string engine)
    {
        await using var db = await TestDatabase.CreateAsync(engine);
        await using var store = ReportStores.Open(Options(db));
        string[] reasons = [RefusalReason.UnknownPage, RefusalReason.WrongHash, RefusalReason.DateInFuture];

        // Queued all at once, so that many share one count's transaction: 300 refusals over three reasons and two days.
        await Task.WhenAll(Enumerable.Range(0, 300).Select(i => store.CountRefusalAsync(reasons[i % 3], Received.AddDays(i % 2 * 40))));
        await store.CountRefusalAsync(RefusalReason.UnknownPage, Received);   // and one after, on rows that exist

        var all = await store.SummaryAsync(DayRange.All, 0);
        // The last two reasons tie at 100, so this also pins the order of equal counts.
        Assert.Equal([new RefusalTotal(RefusalReason.UnknownPage, 101), new RefusalTotal(RefusalReason.DateInFuture, 100),
                      new RefusalTotal(RefusalReason.WrongHash, 100)], all.Refused);
        var march = await store.SummaryAsync(DayRange.Parse("2019-03-01", "2019-03-31"), 0);
        // The 150 refusals of 6 March plus the single one added afterwards.
        Assert.Equal(151L, march.Refused.Sum(r => r.Count));
    }

    [SkippableTheory]
    [InlineData(TestDatabase.Sqlite)]
    [InlineData(TestDatabase.Postgres)]
    public async Task Folding_the_roll_ups_of_past_days_keeps_every_sum_and_leaves_one_row_per_page_country_and_day(string engine)
    {
        await using var db = await TestDatabase.CreateAsync(engine);
        await using var store = ReportStores.Open(Options(db));
        // The seconds run from 00 to 23, so without ids the 24 reports still differ by their
        // texts, while page, country and day stay the same.
        for (int i = 0; i < 24; i++)
            Assert.Equal(AddOutcome.Stored, await store.AddAsync(Make(counter: 1 + i % 4, date: $"201903051400{i:00}"), Received));
        // Lies after the folding limit below, so the totals also cover a day that is not folded.
        Assert.Equal(AddOutcome.Stored, await store.AddAsync(Make(page: "Diplodocus", date: "20190310100000"), Received));
        var before = await store.SummaryAsync(DayRange.All, 0);
        long spread = await Scalar(db, "SELECT COUNT(*) FROM daily WHERE day = '2019-03-05'");
        // On PostgreSQL the day must start out in several rows, otherwise finding one row after
        // folding would prove nothing.
        Assert.True(engine == TestDatabase.Sqlite ? spread == 1 : spread > 1, $"{spread} rows");   // one writer needs no shards

        await store.CompactAsync("2019-03-06");

        var after = await store.SummaryAsync(DayRange.All, 0);
        Assert.Equal((before.Reports, before.Visits, before.Seconds), (after.Reports, after.Visits, after.Seconds));
        Assert.Equal(before.ByPage, after.ByPage);
        Assert.Equal(before.ByDay, after.ByDay);
        Assert.Equal(1L, await Scalar(db, "SELECT COUNT(*) FROM daily WHERE day = '2019-03-05'"));
        Assert.Equal(AddOutcome.Stored, await store.AddAsync(Make(date: "20190305150000"), Received));   // a late report of a folded day
        // The late report adds Make's default counter of 3, so a folded day must still accept
        // additions.
        Assert.Equal(after.Visits + 3, (await store.SummaryAsync(DayRange.All, 0)).Visits);
    }

    [SkippableTheory]
    [InlineData(TestDatabase.Sqlite)]
    [InlineData(TestDatabase.Postgres)]
    public async Task Three_instances_on_one_database_accept_a_replayed_report_exactly_once(string engine)
    {
        await using var db = await TestDatabase.CreateAsync(engine);
        var instances = new List<Endpoint>();
        try
        {
            for (int i = 0; i < 3; i++) instances.Add(await Endpoint.StartAsync(db));
            var clients = instances.Select(e => e.Client()).ToList();
            var report = Endpoint.Report();
            report["reportId"] = "fedcba9876543210fedcba9876543210";
            // Copied after the id was set, so both forms share it and differ only in their date.
            var resent = new Dictionary<string, string>(report) { ["Date"] = "20190306101010" };

            // 20 copies of each at once, spread over the three instances.
            var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(async n =>
            {
                var http = clients[n % 3];
                // Remainders by 3 and by 2 send both forms to every instance, so the repeat has to
                // be noticed through the shared database, not in one process's memory.
                using var answer = await instances[n % 3].SendAsync(http, n % 2 == 0 ? report : resent);
                return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
            }));

            Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
            Assert.Equal(1, answers.Count(a => a.Item2 == "stored"));
            Assert.Equal(39, answers.Count(a => a.Item2 == "already stored"));
            foreach (var e in instances) Assert.Equal(1, (await e.Store.SummaryAsync(DayRange.All, 5)).Reports);
        }
        finally
        {
            // Stops whichever instances did start, even if a later start failed, and does so
            // before the database is removed.
            foreach (var e in instances) await e.DisposeAsync();
        }
    }

    [SkippableTheory]
    [InlineData(TestDatabase.Sqlite)]
    [InlineData(TestDatabase.Postgres)]
    public async Task A_dashboard_session_made_on_one_instance_is_valid_on_another(string engine)
    {
        await using var db = await TestDatabase.CreateAsync(engine);
        await using var a = await Endpoint.StartAsync(db);
        await using var b = await Endpoint.StartAsync(db);
        var cookies = new CookieContainer();
        using var viaA = a.Client(cookies: cookies);
        Assert.Equal(HttpStatusCode.Redirect, (await Endpoint.SignIn(viaA)).StatusCode);

        // The same browser, its cookies now sent to the other instance (another port of the same host).
        using var viaB = b.Client(cookies: cookies);
        // The new cookie takes its host from the address it is added under. GetAllCookies returns
        // a separate collection, so adding to the container inside the loop is allowed.
        foreach (Cookie c in cookies.GetAllCookies()) cookies.Add(new Uri(b.Address), new Cookie(c.Name, c.Value, c.Path));
        var page = await viaB.GetAsync("/dashboard/");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // The status alone would not show whose page came back; the user name ties it to the
        // session made on the first instance.
        Assert.Contains("Signed in as " + Endpoint.User, await page.Content.ReadAsStringAsync());
    }

    [SkippableTheory]
    [InlineData(TestDatabase.Sqlite)]
    [InlineData(TestDatabase.Postgres)]
    public async Task The_schema_is_migrated_once_kept_on_reopening_and_a_newer_one_is_refused(string engine)
    {
        await using var db = await TestDatabase.CreateAsync(engine);
        int version;
        // The block closes the first store before the next one opens, so the report found later
        // must have come from the database.
        await using (var store = ReportStores.Open(Options(db)))
        {
            version = store.SchemaVersion;
            Assert.Equal(AddOutcome.Stored, await store.AddAsync(Make(), Received));
        }
        await using (var again = ReportStores.Open(Options(db)))
        {
            Assert.Equal(version, again.SchemaVersion);
            Assert.Equal(1, (await again.SummaryAsync(DayRange.All, 1)).Reports);
        }

        // Plants a migration one above the highest this code knows: at version 4 it would record
        // 5. Both stores are closed by now, so only the next opening meets it.
        await Execute(db, $"INSERT INTO schema_migrations (version, name, applied_ms) VALUES ({version + 1}, 'from a newer endpoint', 0)");
        var e = Assert.Throws<StoreUnavailableException>(() => ReportStores.Open(Options(db)));
        Assert.Contains("newer than this endpoint knows", e.Message);
    }

    /// <summary>
    /// The engine has to be checked before a path is read: SqlitePath needs the folder, which only
    /// a SQLite database has.
    /// </summary>
    internal static AnalyticsOptions Options(TestDatabase db) =>
        db.Engine == TestDatabase.Postgres ? new AnalyticsOptions { PostgreSql = db.ConnectionString } : new AnalyticsOptions { DatabasePath = db.SqlitePath };

    /// <summary>
    /// Reads one number over a connection of its own, so it sees only what the store has committed.
    /// The SQL runs unchanged on either engine and must be valid on both; a query without rows
    /// gives 0.
    /// </summary>
    internal static async Task<long> Scalar(TestDatabase db, string sql)
    {
        if (db.Engine == TestDatabase.Postgres)
        {
            await using var pg = new NpgsqlConnection(db.ConnectionString);
            await pg.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, pg);
            return Convert.ToInt64(await cmd.ExecuteScalarAsync());
        }
        await using var lite = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db.SqlitePath);
        await lite.OpenAsync();
        await using var c = lite.CreateCommand();
        c.CommandText = sql;
        return Convert.ToInt64(await c.ExecuteScalarAsync());
    }

    /// <summary>
    /// Runs a statement behind the store's back, for states the store would not write itself. As in
    /// Scalar, the text must suit both engines.
    /// </summary>
    internal static async Task Execute(TestDatabase db, string sql)
    {
        if (db.Engine == TestDatabase.Postgres)
        {
            await using var pg = new NpgsqlConnection(db.ConnectionString);
            await pg.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, pg);
            await cmd.ExecuteNonQueryAsync();
            return;
        }
        await using var lite = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db.SqlitePath);
        await lite.OpenAsync();
        await using var c = lite.CreateCommand();
        c.CommandText = sql;
        await c.ExecuteNonQueryAsync();
    }
}
