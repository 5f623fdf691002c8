using System.Data.Common;
using System.Threading.Channels;
using Npgsql;

namespace Terralume.Analytics.Server;

/// <summary>
/// Reports on a PostgreSQL server that any number of instances share. A few writer tasks each commit the reports
/// waiting at that moment in one transaction: one insert that the unique constraints turn into "do nothing" for
/// repeats, and the roll-ups of the stored ones; a report is answered only after its commit. Under load many reports
/// share one commit and one WAL flush.
/// </summary>
public sealed class PostgresReportStore : SqlReportStore
{
    /// <summary>An advisory lock key of this schema, so instances starting together migrate one after another.</summary>
    const long MigrationLock = 0x7e11a1_0001;

    readonly NpgsqlDataSource _source;

    PostgresReportStore(NpgsqlDataSource source)
    {
        _source = source;
        using var db = _source.OpenConnection();
        using var tx = db.BeginTransaction();
        Migrate(db, tx, Migrations, exclusive: $"SELECT pg_advisory_xact_lock({MigrationLock})");
        StartWriters();
    }

    /// <exception cref="NpgsqlException">The server cannot be reached or refuses the login.</exception>
    /// <exception cref="ArgumentException">The connection string is not one.</exception>
    public static PostgresReportStore Open(string connectionString)
    {
        var source = NpgsqlDataSource.Create(connectionString);
        try
        {
            return new PostgresReportStore(source);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    protected override DbConnection NewConnection() => _source.CreateConnection();

    protected override int Shards => 8;

    public override async Task<int> CompactAsync(string beforeDay, CancellationToken cancel = default)
    {
        await using var db = await OpenAsync(cancel).ConfigureAwait(false);
        // One statement: the shard rows go and their sums land in shard 0, or not at all. Writers that meanwhile add to
        // a shard of an old day (a report dated days ago) wait for the row or make a new one, folded next time.
        await using var cmd = Command(db, null, """
            WITH moved AS (DELETE FROM daily WHERE shard > 0 AND day < @before RETURNING day, marker, country, reports, visits, seconds),
            folded AS (
                INSERT INTO daily (day, marker, country, shard, reports, visits, seconds)
                SELECT day, marker, country, 0, SUM(reports), SUM(visits), SUM(seconds) FROM moved GROUP BY day, marker, country
                ON CONFLICT (day, marker, country, shard) DO UPDATE
                SET reports = daily.reports + excluded.reports, visits = daily.visits + excluded.visits, seconds = daily.seconds + excluded.seconds)
            SELECT COUNT(*) FROM moved
            """);
        Add(cmd, "@before", beforeDay);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false));
    }

    static readonly Migration[] Migrations =
    [
        Migration.Sql(1, "reports, daily roll-ups, refusals, sign-in back-off, keys", """
            CREATE TABLE reports (
                id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                received_ms BIGINT NOT NULL,
                app_name TEXT NOT NULL, os TEXT NOT NULL, country TEXT NOT NULL, ip TEXT NOT NULL, marker TEXT NOT NULL,
                timer TEXT NOT NULL, timer_seconds BIGINT NOT NULL, counter INTEGER NOT NULL, device TEXT NOT NULL,
                date TEXT NOT NULL, day TEXT NOT NULL, shared INTEGER NOT NULL,
                hash TEXT NOT NULL UNIQUE, report_id TEXT UNIQUE);
            CREATE INDEX reports_by_day ON reports(day, id);
            CREATE TABLE daily (day TEXT NOT NULL, marker TEXT NOT NULL, country TEXT NOT NULL, shard INTEGER NOT NULL,
                reports BIGINT NOT NULL, visits BIGINT NOT NULL, seconds BIGINT NOT NULL, PRIMARY KEY (day, marker, country, shard));
            CREATE TABLE refused (day TEXT NOT NULL, reason TEXT NOT NULL, count BIGINT NOT NULL, PRIMARY KEY (day, reason));
            CREATE TABLE logins (account TEXT PRIMARY KEY, failures INTEGER NOT NULL, next_ms BIGINT NOT NULL);
            CREATE TABLE dp_keys (name TEXT PRIMARY KEY, xml TEXT NOT NULL);
            """),
    ];

    /// <summary>Reports waiting for a writer; each writer commits what is waiting in one transaction.</summary>
    readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>();
    Task[] _writers = [];
    const int Writers = 4, MaxBatch = 256;

    sealed record Pending(UsageReport Report, DateTime ReceivedUtc, TaskCompletionSource<AddOutcome> Done);

    void StartWriters() => _writers = Enumerable.Range(0, Writers).Select(_ => Task.Run(WriteLoopAsync)).ToArray();

    public override Task<AddOutcome> AddAsync(UsageReport report, DateTime receivedUtc, CancellationToken cancel = default)
    {
        var done = new TaskCompletionSource<AddOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite(new Pending(report, receivedUtc, done)))
            done.SetException(new ObjectDisposedException(nameof(PostgresReportStore)));
        // Once queued the report is committed or not whatever the request does; the answer follows the commit.
        return done.Task.WaitAsync(cancel);
    }

    async Task WriteLoopAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var next)) batch.Add(next);
            if (batch.Count == 0) continue;
            // In hash order (stable, so of two copies of one hash the first to arrive stays first): batches of two
            // instances that hold the same reports then take their unique-index locks in the same order.
            var ordered = batch.OrderBy(p => p.Report.Hash, StringComparer.Ordinal).ToList();
            batch.Clear();
            batch.AddRange(ordered);
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    var outcomes = await WriteBatchAsync(batch).ConfigureAwait(false);
                    for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(outcomes[i]);
                    break;
                }
                catch (PostgresException e) when (e.IsTransient && attempt < 3)
                {
                    // A deadlock or serialisation failure between instances: nothing was committed, so try again.
                }
                catch (Exception e)
                {
                    foreach (var item in batch) item.Done.TrySetException(e);
                    break;
                }
            }
        }
    }

    /// <summary>The batch's reports and the roll-ups of those stored, in one statement and so one round trip and one
    /// commit: the roll-up rows in key order, so instances lock shared rows in the same order. Then why each of the
    /// others was not stored.</summary>
    async Task<AddOutcome[]> WriteBatchAsync(List<Pending> batch)
    {
        await using var db = await OpenAsync(CancellationToken.None).ConfigureAwait(false);
        var stored = new HashSet<string>(StringComparer.Ordinal);
        await using (var insert = Command(db, null, $"""
            WITH ins AS (
                INSERT INTO reports (received_ms, app_name, os, country, ip, marker, timer, timer_seconds, counter, device, date, day, shared, hash, report_id)
                SELECT received_ms, app_name, os, country, ip, marker, timer, timer_seconds, counter, device, date, day, shared, hash, report_id
                FROM unnest(@received, @app, @os, @country, @ip, @marker, @timer, @seconds, @counter, @device, @date, @day, @shared, @hash, @rid)
                    WITH ORDINALITY AS u(received_ms, app_name, os, country, ip, marker, timer, timer_seconds, counter, device, date, day, shared, hash, report_id, n)
                ORDER BY n
                ON CONFLICT DO NOTHING
                RETURNING day, marker, country, counter, timer_seconds, hash),
            up AS (
                INSERT INTO daily (day, marker, country, shard, reports, visits, seconds)
                SELECT day, marker, country, (position(substr(hash, 1, 1) IN '0123456789abcdef') - 1) % {Shards}, COUNT(*), SUM(counter), SUM(timer_seconds)
                FROM ins GROUP BY 1, 2, 3, 4 ORDER BY 1, 2, 3, 4
                ON CONFLICT (day, marker, country, shard) DO UPDATE
                SET reports = daily.reports + excluded.reports, visits = daily.visits + excluded.visits, seconds = daily.seconds + excluded.seconds)
            SELECT hash FROM ins
            """))
        {
            var reports = batch.Select(p => p.Report).ToArray();
            Add(insert, "@received", batch.Select(p => new DateTimeOffset(p.ReceivedUtc, TimeSpan.Zero).ToUnixTimeMilliseconds()).ToArray());
            Add(insert, "@app", reports.Select(r => r.AppName).ToArray());
            Add(insert, "@os", reports.Select(r => r.OS).ToArray());
            Add(insert, "@country", reports.Select(r => r.Country).ToArray());
            Add(insert, "@ip", reports.Select(r => r.IP).ToArray());
            Add(insert, "@marker", reports.Select(r => r.Marker).ToArray());
            Add(insert, "@timer", reports.Select(r => r.Timer).ToArray());
            Add(insert, "@seconds", reports.Select(r => r.TimerSeconds).ToArray());
            Add(insert, "@counter", reports.Select(r => r.Counter).ToArray());
            Add(insert, "@device", reports.Select(r => r.Device).ToArray());
            Add(insert, "@date", reports.Select(r => r.Date).ToArray());
            Add(insert, "@day", reports.Select(r => r.Day).ToArray());
            Add(insert, "@shared", reports.Select(r => r.Shared).ToArray());
            Add(insert, "@hash", reports.Select(r => r.Hash).ToArray());
            Add(insert, "@rid", reports.Select(r => r.ReportId.Length == 0 ? null : r.ReportId).ToArray());
            // One statement outside a transaction block commits on its own. The reader is read to its end, the server's
            // word that the commit is done included, before any report of the batch is answered.
            await using var r = await insert.ExecuteReaderAsync().ConfigureAwait(false);
            while (await r.ReadAsync().ConfigureAwait(false)) stored.Add(r.GetString(0));
        }

        var outcomes = new AddOutcome[batch.Count];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < batch.Count; i++)
        {
            var r = batch[i].Report;
            // The first copy of a hash in the batch is the one stored; a second copy of it is a repeat.
            outcomes[i] = stored.Contains(r.Hash) && seen.Add(r.Hash) ? AddOutcome.Stored
                : await ClassifyConflictAsync(db, null, r, CancellationToken.None).ConfigureAwait(false);
        }
        return outcomes;
    }

    public override async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_writers).ConfigureAwait(false);
        await _source.DisposeAsync().ConfigureAwait(false);
    }
}
