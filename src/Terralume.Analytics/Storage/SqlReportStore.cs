using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Threading.Channels;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Terralume.Analytics.Server;

/// <summary>
/// What both engines share: the schema's migration runner, the dashboard's reads from the daily roll-ups, the refusal
/// counts, the account's sign-in back-off and the data-protection keys. Every statement is parameterised; the few
/// texts put into SQL are constants of this class.
/// </summary>
public abstract class SqlReportStore : IReportStore
{
    /// <summary>Roll-up rows of one page, country and day are spread over this many shards (by the report's hash), so
    /// that concurrent writers do not all wait for one row; 1 where there is one writer.</summary>
    protected virtual int Shards => 1;

    internal const string ReportColumns = "received_ms, app_name, os, country, ip, marker, timer, counter, device, date, shared, hash, report_id";

    protected const string InsertReport = """
        INSERT INTO reports (received_ms, app_name, os, country, ip, marker, timer, timer_seconds, counter, device, date, day, shared, hash, report_id)
        VALUES (@received, @app, @os, @country, @ip, @marker, @timer, @seconds, @counter, @device, @date, @day, @shared, @hash, @rid)
        ON CONFLICT DO NOTHING
        """;

    protected const string AddToDaily = """
        INSERT INTO daily (day, marker, country, shard, reports, visits, seconds)
        VALUES (@day, @marker, @country, @shard, 1, @counter, @seconds)
        ON CONFLICT (day, marker, country, shard) DO UPDATE
        SET reports = daily.reports + 1, visits = daily.visits + excluded.visits, seconds = daily.seconds + excluded.seconds
        """;

    protected SqlReportStore()
    {
        Keys = new DatabaseKeyRepository(this);
        _counting = Task.Run(CountLoopAsync);   // it opens no connection before the first refusal
    }

    public IXmlRepository Keys { get; }
    public int SchemaVersion { get; private set; }

    /// <summary>A new, closed connection to the store.</summary>
    protected abstract DbConnection NewConnection();

    public abstract Task<AddOutcome> AddAsync(UsageReport report, DateTime receivedUtc, CancellationToken cancel = default);

    /// <summary>Folds the roll-up shards of the days before <paramref name="beforeDay"/> into one row each, so the
    /// dashboard reads one row per page, country and day; nothing to do with one shard.</summary>
    public virtual Task<int> CompactAsync(string beforeDay, CancellationToken cancel = default) => Task.FromResult(0);

    protected async Task<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var db = NewConnection();
        await db.OpenAsync(cancel).ConfigureAwait(false);
        return db;
    }

    internal DbConnection Open()
    {
        var db = NewConnection();
        db.Open();
        return db;
    }

    /// <summary>Brings the schema to the newest of <paramref name="migrations"/>, each step once and in order.</summary>
    /// <param name="exclusive">Run first in the transaction, so that instances starting together migrate one after another.</param>
    /// <exception cref="InvalidOperationException">The database was migrated by a newer endpoint.</exception>
    protected void Migrate(DbConnection db, DbTransaction tx, IReadOnlyList<Migration> migrations, string? exclusive)
    {
        if (exclusive is not null) Execute(db, tx, exclusive);
        Execute(db, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_ms BIGINT NOT NULL)");
        int current = Convert.ToInt32(Scalar(db, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations") ?? 0, CultureInfo.InvariantCulture);
        int newest = migrations[^1].Version;
        if (current > newest)
            throw new InvalidOperationException($"the database's schema is at version {current}, newer than this endpoint knows ({newest}): run the newer endpoint");
        foreach (var m in migrations.Where(m => m.Version > current))
        {
            m.Apply(db, tx);
            using var record = Command(db, tx, "INSERT INTO schema_migrations (version, name, applied_ms) VALUES (@v, @n, @at)");
            Add(record, "@v", m.Version);
            Add(record, "@n", m.Name);
            Add(record, "@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            record.ExecuteNonQuery();
        }
        tx.Commit();
        SchemaVersion = newest;
    }

    /// <summary>Binds a report's values to the insert and roll-up statements' parameters.</summary>
    protected void Bind(DbCommand cmd, UsageReport r, DateTime receivedUtc)
    {
        Add(cmd, "@received", new DateTimeOffset(receivedUtc, TimeSpan.Zero).ToUnixTimeMilliseconds());
        Add(cmd, "@app", r.AppName);
        Add(cmd, "@os", r.OS);
        Add(cmd, "@country", r.Country);
        Add(cmd, "@ip", r.IP);
        Add(cmd, "@marker", r.Marker);
        Add(cmd, "@timer", r.Timer);
        Add(cmd, "@seconds", r.TimerSeconds);
        Add(cmd, "@counter", r.Counter);
        Add(cmd, "@device", r.Device);
        Add(cmd, "@date", r.Date);
        Add(cmd, "@day", r.Day);
        Add(cmd, "@shared", r.Shared);
        Add(cmd, "@hash", r.Hash);
        Add(cmd, "@rid", r.ReportId.Length == 0 ? DBNull.Value : r.ReportId);
        Add(cmd, "@shard", ShardOf(r));
    }

    protected int ShardOf(UsageReport r) => Convert.ToInt32(r.Hash[..1], 16) % Shards;

    /// <summary>Why an insert stored nothing: the same report id or the same texts are there, or the hash is a stored
    /// report's over other texts.</summary>
    protected static async Task<AddOutcome> ClassifyConflictAsync(DbConnection db, DbTransaction? tx, UsageReport r, CancellationToken cancel)
    {
        await using var cmd = Command(db, tx, $"SELECT {ReportColumns} FROM reports WHERE report_id = @rid OR hash = @hash");
        Add(cmd, "@rid", r.ReportId.Length == 0 ? DBNull.Value : r.ReportId);
        Add(cmd, "@hash", r.Hash);
        await using var reader = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var (ids, byHash) = await ReadExistingAsync(reader, cancel).ConfigureAwait(false);
        return Classify(r, ids, byHash);
    }

    /// <summary>Stored reports (<see cref="ReportColumns"/>) read as their report ids and their texts by hash.</summary>
    internal static async Task<(HashSet<string> Ids, Dictionary<string, UsageReport> ByHash)> ReadExistingAsync(DbDataReader reader, CancellationToken cancel)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var byHash = new Dictionary<string, UsageReport>(StringComparer.Ordinal);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
        {
            var stored = Read(reader).Report;
            if (stored.ReportId.Length > 0) ids.Add(stored.ReportId);
            byHash[stored.Hash] = stored;
        }
        return (ids, byHash);
    }

    /// <summary>Why a report that was not inserted is not new, from the stored reports that share its id or its hash:
    /// the same id, or the same hash over the same texts, is a repeat; the same hash over other texts is a shifted copy.</summary>
    internal static AddOutcome Classify(UsageReport r, IReadOnlySet<string> storedIds, IReadOnlyDictionary<string, UsageReport> storedByHash)
    {
        if (r.ReportId.Length > 0 && storedIds.Contains(r.ReportId)) return AddOutcome.AlreadyStored;
        return storedByHash.TryGetValue(r.Hash, out var same) && !same.SameFields(r) ? AddOutcome.SignatureReused : AddOutcome.AlreadyStored;
    }

    /// <summary>Refused reports waiting to be counted. A flood of refused reports would otherwise cost one commit each,
    /// all of them waiting in turn for the one row of their day and reason.</summary>
    readonly Channel<QueuedRefusal> _refusals = Channel.CreateUnbounded<QueuedRefusal>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task _counting;
    const int MaxRefusals = 1024;

    public Task CountRefusalAsync(string reason, DateTime receivedUtc, CancellationToken cancel = default)
    {
        var queued = new QueuedRefusal(receivedUtc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), reason);
        if (!_refusals.Writer.TryWrite(queued)) queued.Done.SetException(new ObjectDisposedException(GetType().Name));
        return queued.Done.Task.WaitAsync(cancel);
    }

    /// <summary>Counts the refusals waiting at that moment in one transaction, one row per day and reason (in key
    /// order, so instances doing the same lock shared rows in the same order), and answers each after the commit.</summary>
    async Task CountLoopAsync()
    {
        var batch = new List<QueuedRefusal>(MaxRefusals);
        while (await _refusals.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxRefusals && _refusals.Reader.TryRead(out var next)) batch.Add(next);
            try
            {
                await using var db = await OpenAsync(CancellationToken.None).ConfigureAwait(false);
                await using var tx = await db.BeginTransactionAsync().ConfigureAwait(false);
                foreach (var key in batch.GroupBy(r => (r.Day, r.Reason)).OrderBy(g => g.Key.Day, StringComparer.Ordinal).ThenBy(g => g.Key.Reason, StringComparer.Ordinal))
                {
                    await using var cmd = Command(db, tx, """
                        INSERT INTO refused (day, reason, count) VALUES (@day, @reason, @n)
                        ON CONFLICT (day, reason) DO UPDATE SET count = refused.count + excluded.count
                        """);
                    Add(cmd, "@day", key.Key.Day);
                    Add(cmd, "@reason", key.Key.Reason);
                    Add(cmd, "@n", (long)key.Count());
                    await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
                }
                await tx.CommitAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                foreach (var r in batch) r.Done.TrySetException(e);
                continue;
            }
            foreach (var r in batch) r.Done.TrySetResult();
        }
    }

    public async Task<UsageSummary> SummaryAsync(DayRange range, int latest, CancellationToken cancel = default)
    {
        await using var db = await OpenAsync(cancel).ConfigureAwait(false);

        async Task<List<UsageTotal>> Totals(string column, string order)
        {
            // The column and order come from the constant calls below, never from a request.
            var list = new List<UsageTotal>();
            await using var cmd = Command(db, null,
                $"SELECT {column}, SUM(visits), SUM(seconds) FROM daily WHERE day BETWEEN @from AND @to GROUP BY {column} ORDER BY {order}");
            AddRange(cmd, range);
            await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            while (await r.ReadAsync(cancel).ConfigureAwait(false)) list.Add(new UsageTotal(r.GetString(0), Long(r, 1), Long(r, 2)));
            return list;
        }

        long reports = 0, visits = 0, seconds = 0;
        await using (var cmd = Command(db, null, "SELECT COALESCE(SUM(reports), 0), COALESCE(SUM(visits), 0), COALESCE(SUM(seconds), 0) FROM daily WHERE day BETWEEN @from AND @to"))
        {
            AddRange(cmd, range);
            await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            if (await r.ReadAsync(cancel).ConfigureAwait(false)) (reports, visits, seconds) = (Long(r, 0), Long(r, 1), Long(r, 2));
        }
        var byPage = await Totals("marker", "SUM(visits) DESC, marker").ConfigureAwait(false);
        var byCountry = await Totals("country", "SUM(visits) DESC, country").ConfigureAwait(false);
        var byDay = await Totals("day", "day").ConfigureAwait(false);

        var refused = new List<RefusalTotal>();
        await using (var cmd = Command(db, null, "SELECT reason, SUM(count) FROM refused WHERE day BETWEEN @from AND @to GROUP BY reason ORDER BY SUM(count) DESC, reason"))
        {
            AddRange(cmd, range);
            await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            while (await r.ReadAsync(cancel).ConfigureAwait(false)) refused.Add(new RefusalTotal(r.GetString(0), Long(r, 1)));
        }

        var newest = new List<StoredReport>();
        // Over every day the newest arrivals, read backwards along the primary key; over a range the newest report days'
        // latest arrivals, read backwards along the (day, id) index: neither sorts the rows of the range.
        await using (var cmd = Command(db, null, range.IsAll
            ? $"SELECT {ReportColumns} FROM reports ORDER BY id DESC LIMIT @n"
            : $"SELECT {ReportColumns} FROM reports WHERE day BETWEEN @from AND @to ORDER BY day DESC, id DESC LIMIT @n"))
        {
            if (!range.IsAll) AddRange(cmd, range);
            Add(cmd, "@n", latest);
            await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            while (await r.ReadAsync(cancel).ConfigureAwait(false)) newest.Add(Read(r));
        }
        return new UsageSummary(reports, visits, seconds, byPage, byCountry, byDay, refused, newest);
    }

    public async IAsyncEnumerable<StoredReport> ReportsAsync(DayRange range, [EnumeratorCancellation] CancellationToken cancel = default)
    {
        await using var db = await OpenAsync(cancel).ConfigureAwait(false);
        await using var cmd = Command(db, null, $"SELECT {ReportColumns} FROM reports WHERE day BETWEEN @from AND @to ORDER BY id");
        AddRange(cmd, range);
        await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await r.ReadAsync(cancel).ConfigureAwait(false)) yield return Read(r);
    }

    public async Task<LoginSlot> TakeLoginSlotAsync(string account, DateTime nowUtc, int freeFailures, int maxDelaySeconds, CancellationToken cancel = default)
    {
        long now = new DateTimeOffset(nowUtc, TimeSpan.Zero).ToUnixTimeMilliseconds();
        await using var db = await OpenAsync(cancel).ConfigureAwait(false);
        await using (var create = Command(db, null, "INSERT INTO logins (account, failures, next_ms) VALUES (@a, 0, 0) ON CONFLICT DO NOTHING"))
        {
            Add(create, "@a", account);
            await create.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        // Read, then update only if nobody took the try in between: the database settles a race between instances.
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int failures;
            long next;
            await using (var read = Command(db, null, "SELECT failures, next_ms FROM logins WHERE account = @a"))
            {
                Add(read, "@a", account);
                await using var r = await read.ExecuteReaderAsync(cancel).ConfigureAwait(false);
                if (!await r.ReadAsync(cancel).ConfigureAwait(false)) return new LoginSlot(false, TimeSpan.FromSeconds(1));
                (failures, next) = (Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture), Long(r, 1));
            }
            if (now < next) return new LoginSlot(false, TimeSpan.FromMilliseconds(next - now));
            long after = now + (long)LoginSlot.Delay(failures + 1, freeFailures, maxDelaySeconds).TotalMilliseconds;
            await using var take = Command(db, null, "UPDATE logins SET failures = @f1, next_ms = @n1 WHERE account = @a AND failures = @f0 AND next_ms = @n0");
            Add(take, "@f1", failures + 1);
            Add(take, "@n1", after);
            Add(take, "@a", account);
            Add(take, "@f0", failures);
            Add(take, "@n0", next);
            if (await take.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1) return new LoginSlot(true, TimeSpan.Zero);
        }
        return new LoginSlot(false, TimeSpan.FromSeconds(1));
    }

    public async Task ResetLoginAsync(string account, CancellationToken cancel = default)
    {
        await using var db = await OpenAsync(cancel).ConfigureAwait(false);
        await using var cmd = Command(db, null, "UPDATE logins SET failures = 0, next_ms = 0 WHERE account = @a");
        Add(cmd, "@a", account);
        await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    internal static StoredReport Read(DbDataReader r) => new(
        DateTimeOffset.FromUnixTimeMilliseconds(Long(r, 0)).UtcDateTime,
        new UsageReport(r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), Int(r, 7),
            r.GetString(8), r.GetString(9), Int(r, 10), r.GetString(11)) { ReportId = r.IsDBNull(12) ? "" : r.GetString(12) });

    static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);
    static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), CultureInfo.InvariantCulture);

    static void AddRange(DbCommand cmd, DayRange range)
    {
        Add(cmd, "@from", range.From);
        Add(cmd, "@to", range.To);
    }

    protected static DbCommand Command(DbConnection db, DbTransaction? tx, string sql)
    {
        var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    protected static void Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    protected static void Execute(DbConnection db, DbTransaction? tx, string sql)
    {
        using var cmd = Command(db, tx, sql);
        cmd.ExecuteNonQuery();
    }

    protected static object? Scalar(DbConnection db, DbTransaction? tx, string sql)
    {
        using var cmd = Command(db, tx, sql);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public async ValueTask DisposeAsync()
    {
        _refusals.Writer.TryComplete();
        await _counting.ConfigureAwait(false);
        await CloseAsync().ConfigureAwait(false);
    }

    /// <summary>Stops the engine's writers once they have written what was queued, and closes its connections.</summary>
    protected abstract ValueTask CloseAsync();
}
