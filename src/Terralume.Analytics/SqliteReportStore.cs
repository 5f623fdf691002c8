using System.Globalization;
using System.Runtime.CompilerServices;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Terralume.Analytics.Server;

/// <summary>
/// Reports in one SQLite file (WAL). All writes go through one connection on one writer task, which commits the
/// reports waiting at that moment in one transaction: under load many reports share one durable commit, and a report
/// is answered only after its commit. An exact repeat (same signature) is ignored by a unique index.
/// Reads open their own pooled connections. Every statement is parameterised.
/// </summary>
public sealed class SqliteReportStore : IReportStore
{
    /// <summary>
    /// Caps one transaction, so a backlog is split: 1,200 waiting reports commit as 512, 512 and
    /// 176.
    /// </summary>
    const int MaxBatch = 512;

    readonly string _connectionString;
    readonly SqliteConnection _writer;
    /// <summary>
    /// Being unbounded, the channel refuses a write only once it has been completed. SingleReader
    /// holds because WriteLoopAsync alone reads it; a second reader would break that promise.
    /// </summary>
    readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task _writing;

    /// <summary>
    /// Done yields true for a newly stored row, false for an ignored repeat, and the exception when
    /// the batch failed.
    /// </summary>
    sealed record Pending(UsageReport Report, DateTime ReceivedUtc, TaskCompletionSource<bool> Done);

    SqliteReportStore(string connectionString, SqliteConnection writer)
    {
        _connectionString = connectionString;
        _writer = writer;
        _writing = Task.Run(WriteLoopAsync);
    }

    public static SqliteReportStore Open(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { } dir) Directory.CreateDirectory(dir);
        var cs = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        var writer = new SqliteConnection(cs);
        writer.Open();
        Execute(writer, "PRAGMA journal_mode=WAL;");
        Execute(writer, "PRAGMA synchronous=FULL;");   // a 200 tells the app it may forget its numbers: the commit must be on disk
        // Waits up to five seconds for another connection's lock instead of failing at once. This
        // setting and synchronous apply to this connection only, whereas WAL mode is kept in the
        // database file.
        Execute(writer, "PRAGMA busy_timeout=5000;");
        Execute(writer, """
            CREATE TABLE IF NOT EXISTS reports (
                id INTEGER PRIMARY KEY,
                received_utc TEXT NOT NULL,
                app_name TEXT NOT NULL, os TEXT NOT NULL, country TEXT NOT NULL, ip TEXT NOT NULL, marker TEXT NOT NULL,
                timer TEXT NOT NULL, timer_seconds INTEGER NOT NULL, counter INTEGER NOT NULL, device TEXT NOT NULL,
                date TEXT NOT NULL, day TEXT NOT NULL, shared INTEGER NOT NULL, hash TEXT NOT NULL UNIQUE);
            CREATE INDEX IF NOT EXISTS reports_day ON reports(day);
            """);
        return new SqliteReportStore(cs, writer);
    }

    public Task<bool> AddAsync(UsageReport report, CancellationToken cancel = default)
    {
        // Without this option a caller's continuation could run inside the writer loop's
        // TrySetResult and hold up the next batch.
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite(new Pending(report, DateTime.UtcNow, done)))
            done.SetException(new ObjectDisposedException(nameof(SqliteReportStore)));
        // Cancelling ends only the caller's wait: the report stays queued and can still be stored.
        return done.Task.WaitAsync(cancel);
    }

    async Task WriteLoopAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        using var insert = _writer.CreateCommand();
        insert.CommandText = """
            INSERT OR IGNORE INTO reports (received_utc, app_name, os, country, ip, marker, timer, timer_seconds, counter, device, date, day, shared, hash)
            VALUES ($received, $app, $os, $country, $ip, $marker, $timer, $seconds, $counter, $device, $date, $day, $shared, $hash);
            """;
        var p = new Dictionary<string, SqliteParameter>();
        foreach (var name in new[] { "$received", "$app", "$os", "$country", "$ip", "$marker", "$timer", "$seconds", "$counter", "$device", "$date", "$day", "$shared", "$hash" })
        {
            var param = insert.CreateParameter();   // no fixed type: each value binds as what it is
            param.ParameterName = name;
            insert.Parameters.Add(param);
            p[name] = param;
        }

        // Returns false only when the channel is completed and empty, so reports queued before
        // disposal are still written.
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var next)) batch.Add(next);
            // Results wait here until the commit has succeeded; completing a task inside the
            // insert loop would confirm a row that could still be rolled back.
            var stored = new bool[batch.Count];
            try
            {
                using var tx = _writer.BeginTransaction();
                // The one command is reused for all batches, and the provider refuses to execute
                // it unless it carries the connection's current transaction.
                insert.Transaction = tx;
                for (int i = 0; i < batch.Count; i++)
                {
                    var (r, at) = (batch[i].Report, batch[i].ReceivedUtc);
                    p["$received"].Value = at.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
                    p["$app"].Value = r.AppName;
                    p["$os"].Value = r.OS;
                    p["$country"].Value = r.Country;
                    p["$ip"].Value = r.IP;
                    p["$marker"].Value = r.Marker;
                    p["$timer"].Value = r.Timer;
                    p["$seconds"].Value = r.TimerSeconds;
                    p["$counter"].Value = r.Counter;
                    p["$device"].Value = r.Device;
                    p["$date"].Value = r.Date;
                    p["$day"].Value = r.Day;
                    p["$shared"].Value = r.Shared;
                    p["$hash"].Value = r.Hash;
                    // The insert reports one changed row for a new hash and zero when the unique
                    // index made it skip the row.
                    stored[i] = insert.ExecuteNonQuery() == 1;
                }
                tx.Commit();
            }
            catch (Exception e)
            {
                // A failure on one report fails the whole batch: leaving the try block disposes
                // the uncommitted transaction, which rolls it back, and each waiting caller gets
                // the exception. The loop then goes on with the next batch.
                foreach (var item in batch) item.Done.TrySetException(e);
                continue;
            }
            for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(stored[i]);
        }
    }

    public async Task<UsageSummary> SummaryAsync(int latest, CancellationToken cancel = default)
    {
        await using var db = await OpenReaderAsync(cancel).ConfigureAwait(false);
        long reports = 0, visits = 0, seconds = 0;
        // SUM over an empty table gives NULL, which GetInt64 cannot read, so COALESCE turns it
        // into 0.
        await using (var cmd = Command(db, "SELECT COUNT(*), COALESCE(SUM(counter), 0), COALESCE(SUM(timer_seconds), 0) FROM reports;"))
        await using (var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false))
            if (await r.ReadAsync(cancel).ConfigureAwait(false)) (reports, visits, seconds) = (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2));

        async Task<List<UsageTotal>> Totals(string column, string order)
        {
            // The column and order come from the three constant calls below, never from a request.
            var list = new List<UsageTotal>();
            await using var cmd = Command(db, $"SELECT {column}, SUM(counter), SUM(timer_seconds) FROM reports GROUP BY {column} ORDER BY {order};");
            await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            while (await r.ReadAsync(cancel).ConfigureAwait(false)) list.Add(new UsageTotal(r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
            return list;
        }

        // The second sort key settles ties by name, so equal counts keep the same order between
        // calls. Days are sorted by their yyyy-MM-dd text, which is also date order.
        var byPage = await Totals("marker", "SUM(counter) DESC, marker").ConfigureAwait(false);
        var byCountry = await Totals("country", "SUM(counter) DESC, country").ConfigureAwait(false);
        var byDay = await Totals("day", "day").ConfigureAwait(false);

        var newest = new List<StoredReport>();
        // Newest means last stored, by id, not latest by the date the device gave.
        await using (var cmd = Command(db, $"SELECT {Columns} FROM reports ORDER BY id DESC LIMIT $n;"))
        {
            cmd.Parameters.AddWithValue("$n", latest);
            await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            while (await r.ReadAsync(cancel).ConfigureAwait(false)) newest.Add(Read(r));
        }
        return new UsageSummary(reports, visits, seconds, byPage, byCountry, byDay, newest);
    }

    /// <summary>
    /// Rows are read as the caller enumerates, so the connection stays open until the enumeration
    /// ends or its enumerator is disposed.
    /// </summary>
    public async IAsyncEnumerable<StoredReport> AllAsync([EnumeratorCancellation] CancellationToken cancel = default)
    {
        await using var db = await OpenReaderAsync(cancel).ConfigureAwait(false);
        await using var cmd = Command(db, $"SELECT {Columns} FROM reports ORDER BY id;");
        await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await r.ReadAsync(cancel).ConfigureAwait(false)) yield return Read(r);
    }

    /// <summary>
    /// The order here fixes the column numbers used in Read, so change both together. The columns
    /// timer_seconds and day are left out because UsageReport derives them from Timer and Date.
    /// </summary>
    const string Columns = "received_utc, app_name, os, country, ip, marker, timer, counter, device, date, shared, hash";

    /// <summary>
    /// The two styles keep the stored time in UTC; a plain parse would convert the trailing Z to
    /// local time.
    /// </summary>
    static StoredReport Read(SqliteDataReader r) => new(
        DateTime.Parse(r.GetString(0), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal),
        new UsageReport(r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetInt32(7),
            r.GetString(8), r.GetString(9), r.GetInt32(10), r.GetString(11)));

    async Task<SqliteConnection> OpenReaderAsync(CancellationToken cancel)
    {
        var db = new SqliteConnection(_connectionString);
        await db.OpenAsync(cancel).ConfigureAwait(false);
        return db;
    }

    static SqliteCommand Command(SqliteConnection db, string sql)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = Command(db, sql);
        cmd.ExecuteNonQuery();
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writing.ConfigureAwait(false);
        await _writer.DisposeAsync().ConfigureAwait(false);
        // Pooled reader connections would otherwise keep the file open. The pool is found by its
        // connection string, so an unopened connection is enough to name it.
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }
}
