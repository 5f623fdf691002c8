using System.Data.Common;
using System.Globalization;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Terralume.Analytics.Server;

/// <summary>
/// Reports in one SQLite file (WAL), for one instance on one machine. All report writes go through one connection on
/// one writer task, which commits the reports waiting at that moment in one transaction: under load many reports share
/// one durable commit, and a report is answered only after its commit. Reads and the small writes (refusal counts,
/// sign-in tries, keys) open their own pooled connections. The file and its journal are its owner's alone (600).
/// </summary>
public sealed class SqliteReportStore : SqlReportStore
{
    const int MaxBatch = 512;

    readonly string _connectionString;
    readonly SqliteConnection _writer;
    readonly Channel<QueuedReport> _queue = Channel.CreateUnbounded<QueuedReport>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task _writing;

    SqliteReportStore(string connectionString, SqliteConnection writer)
    {
        _connectionString = connectionString;
        _writer = writer;
        using (var tx = _writer.BeginTransaction())
            Migrate(_writer, tx, Migrations, exclusive: null);   // BEGIN IMMEDIATE already excludes other writers
        _writing = Task.Run(WriteLoopAsync);
    }

    /// <exception cref="SqliteException">The file cannot be opened or is not a database.</exception>
    /// <exception cref="IOException">Its folder cannot be made.</exception>
    /// <exception cref="UnauthorizedAccessException">Its folder cannot be made.</exception>
    public static SqliteReportStore Open(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { } dir && !Directory.Exists(dir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        bool existed = File.Exists(full);
        if (!existed) CreateOwnerOnly(full);
        var cs = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        var writer = new SqliteConnection(cs);
        try
        {
            writer.Open();
            Execute(writer, null, "PRAGMA journal_mode=WAL;");
            Execute(writer, null, "PRAGMA synchronous=FULL;");   // a 200 tells the app it may forget its numbers: the commit must be on disk
            Execute(writer, null, "PRAGMA busy_timeout=5000;");
            var store = new SqliteReportStore(cs, writer);
            // Only once the file has proved to be our database: a wrong path must not change some other file's rights.
            if (existed) TakeAwayOthersRights(full);
            return store;
        }
        catch
        {
            writer.Dispose();
            SqliteConnection.ClearPool(writer);
            throw;
        }
    }

    const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>A new database file, readable by its owner alone; SQLite gives its journal files the same mode.</summary>
    static void CreateOwnerOnly(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        using (new FileStream(file, new FileStreamOptions
               { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite })) { }
    }

    /// <summary>An older file, made readable by all by the first endpoint, is its owner's alone from now on.</summary>
    static void TakeAwayOthersRights(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var f in new[] { file, file + "-wal", file + "-shm" })
            if (File.Exists(f) && (File.GetUnixFileMode(f) & Others) != 0) File.SetUnixFileMode(f, File.GetUnixFileMode(f) & ~Others);
    }

    // Microsoft.Data.Sqlite retries a busy database until the command's time-out, so a small write waits for the writer's commit.
    protected override DbConnection NewConnection() => new SqliteConnection(_connectionString);

    static readonly Migration[] Migrations =
    [
        // The shape the first endpoint made, so that its files are picked up where they are.
        Migration.Sql(1, "reports", """
            CREATE TABLE IF NOT EXISTS reports (
                id INTEGER PRIMARY KEY,
                received_utc TEXT NOT NULL,
                app_name TEXT NOT NULL, os TEXT NOT NULL, country TEXT NOT NULL, ip TEXT NOT NULL, marker TEXT NOT NULL,
                timer TEXT NOT NULL, timer_seconds INTEGER NOT NULL, counter INTEGER NOT NULL, device TEXT NOT NULL,
                date TEXT NOT NULL, day TEXT NOT NULL, shared INTEGER NOT NULL, hash TEXT NOT NULL UNIQUE);
            CREATE INDEX IF NOT EXISTS reports_day ON reports(day);
            """),
        new(2, "report ids, truncated addresses, daily roll-ups, refusals, sign-in back-off, keys", ToVersion2),
    ];

    static void ToVersion2(DbConnection db, DbTransaction tx)
    {
        Execute(db, tx, "ALTER TABLE reports RENAME TO reports_v1;");
        Execute(db, tx, """
            CREATE TABLE reports (
                id INTEGER PRIMARY KEY,
                received_ms INTEGER NOT NULL,
                app_name TEXT NOT NULL, os TEXT NOT NULL, country TEXT NOT NULL, ip TEXT NOT NULL, marker TEXT NOT NULL,
                timer TEXT NOT NULL, timer_seconds INTEGER NOT NULL, counter INTEGER NOT NULL, device TEXT NOT NULL,
                date TEXT NOT NULL, day TEXT NOT NULL, shared INTEGER NOT NULL,
                hash TEXT NOT NULL UNIQUE, report_id TEXT UNIQUE);
            CREATE INDEX reports_by_day ON reports(day, id);
            CREATE TABLE daily (day TEXT NOT NULL, marker TEXT NOT NULL, country TEXT NOT NULL, shard INTEGER NOT NULL,
                reports INTEGER NOT NULL, visits INTEGER NOT NULL, seconds INTEGER NOT NULL, PRIMARY KEY (day, marker, country, shard));
            CREATE TABLE refused (day TEXT NOT NULL, reason TEXT NOT NULL, count INTEGER NOT NULL, PRIMARY KEY (day, reason));
            CREATE TABLE logins (account TEXT PRIMARY KEY, failures INTEGER NOT NULL, next_ms INTEGER NOT NULL);
            CREATE TABLE dp_keys (name TEXT PRIMARY KEY, xml TEXT NOT NULL);
            """);
        // Rows kept by the first endpoint carry the full address: only its network part is kept from now on.
        using (var read = Command(db, tx, "SELECT id, received_utc, ip FROM reports_v1"))
        using (var r = read.ExecuteReader())
        using (var copy = Command(db, tx, """
            INSERT INTO reports (id, received_ms, app_name, os, country, ip, marker, timer, timer_seconds, counter, device, date, day, shared, hash)
            SELECT id, @received, app_name, os, country, @ip, marker, timer, timer_seconds, counter, device, date, day, shared, hash FROM reports_v1 WHERE id = @id
            """))
        {
            var (id, received, ip) = (copy.CreateParameter(), copy.CreateParameter(), copy.CreateParameter());
            (id.ParameterName, received.ParameterName, ip.ParameterName) = ("@id", "@received", "@ip");
            copy.Parameters.Add(id);
            copy.Parameters.Add(received);
            copy.Parameters.Add(ip);
            while (r.Read())
            {
                id.Value = r.GetInt64(0);
                received.Value = new DateTimeOffset(DateTime.Parse(r.GetString(1), CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal), TimeSpan.Zero).ToUnixTimeMilliseconds();
                ip.Value = IpMask.Truncate(r.GetString(2));
                copy.ExecuteNonQuery();
            }
        }
        Execute(db, tx, """
            INSERT INTO daily (day, marker, country, shard, reports, visits, seconds)
            SELECT day, marker, country, 0, COUNT(*), SUM(counter), SUM(timer_seconds) FROM reports GROUP BY day, marker, country;
            DROP TABLE reports_v1;
            """);
    }

    public override Task<AddOutcome> AddAsync(UsageReport report, DateTime receivedUtc, CancellationToken cancel = default)
    {
        var queued = new QueuedReport(report, receivedUtc);
        if (!_queue.Writer.TryWrite(queued))
            queued.Done.SetException(new ObjectDisposedException(nameof(SqliteReportStore)));
        return queued.Done.Task.WaitAsync(cancel);
    }

    async Task WriteLoopAsync()
    {
        var batch = new List<QueuedReport>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var next)) batch.Add(next);
            var outcomes = new AddOutcome[batch.Count];
            try
            {
                using var tx = _writer.BeginTransaction();
                // One statement of each kind per batch, prepared once; only the values change between reports.
                using var insert = Command(_writer, tx, InsertReport);
                using var daily = Command(_writer, tx, AddToDaily);
                for (int i = 0; i < batch.Count; i++)
                {
                    var (r, at) = (batch[i].Report, batch[i].ReceivedUtc);
                    insert.Parameters.Clear();
                    Bind(insert, r, at);
                    if (insert.ExecuteNonQuery() == 1)
                    {
                        daily.Parameters.Clear();
                        Bind(daily, r, at);
                        daily.ExecuteNonQuery();
                        outcomes[i] = AddOutcome.Stored;
                    }
                    else outcomes[i] = await ClassifyConflictAsync(_writer, tx, r, CancellationToken.None).ConfigureAwait(false);
                }
                tx.Commit();
            }
            catch (Exception e)
            {
                foreach (var item in batch) item.Done.TrySetException(e);
                continue;
            }
            for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(outcomes[i]);
        }
    }

    protected override async ValueTask CloseAsync()
    {
        _queue.Writer.TryComplete();
        await _writing.ConfigureAwait(false);
        await _writer.DisposeAsync().ConfigureAwait(false);
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }
}
