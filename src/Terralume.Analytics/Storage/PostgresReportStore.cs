using System.Data.Common;
using System.Threading.Channels;
using Npgsql;

namespace Terralume.Analytics.Server;

/// <summary>
/// Reports on a PostgreSQL server that any number of instances share. A few writer tasks, each on a connection of its
/// own (<see cref="PostgresBatchWriter"/>), commit the reports waiting at that moment in one transaction: one insert
/// that the unique constraints turn into "do nothing" for repeats, and the roll-ups of the stored ones; a report is
/// answered only after its commit. Under load many reports share one commit and one WAL flush.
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
    readonly Channel<QueuedReport> _queue = Channel.CreateUnbounded<QueuedReport>();
    Task[] _writers = [];
    const int Writers = 4, MaxBatch = 256;

    void StartWriters() => _writers = Enumerable.Range(0, Writers).Select(_ => Task.Run(WriteLoopAsync)).ToArray();

    public override Task<AddOutcome> AddAsync(UsageReport report, DateTime receivedUtc, CancellationToken cancel = default)
    {
        var queued = new QueuedReport(report, receivedUtc);
        if (!_queue.Writer.TryWrite(queued))
            queued.Done.SetException(new ObjectDisposedException(nameof(PostgresReportStore)));
        // Once queued the report is committed or not whatever the request does; the answer follows the commit.
        return queued.Done.Task.WaitAsync(cancel);
    }

    async Task WriteLoopAsync()
    {
        await using var writer = new PostgresBatchWriter(_source, Shards);
        var batch = new List<QueuedReport>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var next)) batch.Add(next);
            if (batch.Count > 0) await writer.WriteAsync(batch).ConfigureAwait(false);
        }
    }

    protected override async ValueTask CloseAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_writers).ConfigureAwait(false);
        await _source.DisposeAsync().ConfigureAwait(false);
    }
}
