using Npgsql;
using NpgsqlTypes;

namespace Terralume.Analytics.Server;

/// <summary>
/// One writer of a PostgreSQL store: its own connection, held open, with its two statements prepared on it once, so
/// a batch costs the server no parsing, no planning and no connection reset. A batch is one statement and so one
/// commit: the reports that are new, and the roll-ups of those; then one read tells why each of the others was not
/// stored. Every report of the batch is answered after that commit, each with its own outcome.
/// </summary>
internal sealed class PostgresBatchWriter(NpgsqlDataSource source, int shards) : IAsyncDisposable
{
    /// <summary>Nothing was committed by a deadlock or serialisation failure between instances, and a lost connection
    /// is answered by a fresh one: the batch is written again, at most this many times in all. Writing it again is safe
    /// whatever the first try did, as a report that did land is then found already stored.</summary>
    const int Attempts = 3;

    NpgsqlConnection? _db;
    NpgsqlCommand? _insert, _existing;

    /// <summary>Stores the batch and answers each of its reports. When the server refuses the batch over one report's
    /// values, the reports are written one by one, so that only that one fails.</summary>
    public async Task WriteAsync(IReadOnlyList<QueuedReport> batch)
    {
        try
        {
            var outcomes = await WriteWithRetriesAsync(batch).ConfigureAwait(false);
            for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(outcomes[i]);
        }
        catch (PostgresException e) when (batch.Count > 1 && AboutValues(e))
        {
            foreach (var one in batch) await WriteAsync([one]).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            foreach (var item in batch) item.Done.TrySetException(e);
        }
    }

    /// <summary>The server refused some report's values (a data exception, 22; a constraint other than the unique ones,
    /// 23; a value over a limit, 54), which one report alone can cause. Not so a refusal over the server's state, where
    /// writing the reports one by one would only fail once per report.</summary>
    static bool AboutValues(PostgresException e) => e.SqlState.StartsWith("22", StringComparison.Ordinal)
        || e.SqlState.StartsWith("23", StringComparison.Ordinal) || e.SqlState.StartsWith("54", StringComparison.Ordinal);

    async Task<AddOutcome[]> WriteWithRetriesAsync(IReadOnlyList<QueuedReport> batch)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await WriteOnceAsync(batch).ConfigureAwait(false);
            }
            catch (NpgsqlException e) when (attempt < Attempts && (e.IsTransient || _db is null))
            {
                // _db is null when the failure broke the connection (see below): the next try opens another.
            }
        }
    }

    async Task<AddOutcome[]> WriteOnceAsync(IReadOnlyList<QueuedReport> arrived)
    {
        // In hash order (stable, so of two copies of one hash the first to arrive stays first): batches of two
        // instances that hold the same reports then take their unique-index locks in the same order.
        var batch = arrived.Select((p, i) => (p.Report, p.ReceivedUtc, At: i)).OrderBy(p => p.Report.Hash, StringComparer.Ordinal).ToArray();
        try
        {
            var (insert, existing) = await StatementsAsync().ConfigureAwait(false);
            var reports = batch.Select(p => p.Report).ToArray();
            Set(insert, 0, batch.Select(p => new DateTimeOffset(p.ReceivedUtc, TimeSpan.Zero).ToUnixTimeMilliseconds()).ToArray());
            Set(insert, 1, reports.Select(r => r.AppName).ToArray());
            Set(insert, 2, reports.Select(r => r.OS).ToArray());
            Set(insert, 3, reports.Select(r => r.Country).ToArray());
            Set(insert, 4, reports.Select(r => r.IP).ToArray());
            Set(insert, 5, reports.Select(r => r.Marker).ToArray());
            Set(insert, 6, reports.Select(r => r.Timer).ToArray());
            Set(insert, 7, reports.Select(r => r.TimerSeconds).ToArray());
            Set(insert, 8, reports.Select(r => r.Counter).ToArray());
            Set(insert, 9, reports.Select(r => r.Device).ToArray());
            Set(insert, 10, reports.Select(r => r.Date).ToArray());
            Set(insert, 11, reports.Select(r => r.Day).ToArray());
            Set(insert, 12, reports.Select(r => r.Shared).ToArray());
            Set(insert, 13, reports.Select(r => r.Hash).ToArray());
            Set(insert, 14, reports.Select(r => r.ReportId.Length == 0 ? null : r.ReportId).ToArray());

            // What was inserted, as (hash, report id): a report is stored if it is the first of the batch with its pair.
            var stored = new HashSet<(string, string)>();
            // One statement outside a transaction block commits on its own. The reader is read to its end and closed,
            // the server's word that the commit is done included, before any report of the batch is answered.
            await using (var r = await insert.ExecuteReaderAsync().ConfigureAwait(false))
            {
                while (await r.ReadAsync().ConfigureAwait(false)) stored.Add((r.GetString(0), r.IsDBNull(1) ? "" : r.GetString(1)));
            }

            var outcomes = new AddOutcome?[batch.Length];
            var others = new List<int>();
            for (int i = 0; i < batch.Length; i++)
                if (stored.Remove((batch[i].Report.Hash, batch[i].Report.ReportId))) outcomes[i] = AddOutcome.Stored;
                else others.Add(i);
            if (others.Count > 0)
            {
                var (ids, hashes) = await ExistingAsync(existing, others.Select(i => batch[i].Report).ToArray()).ConfigureAwait(false);
                foreach (int i in others) outcomes[i] = SqlReportStore.Classify(batch[i].Report, ids, hashes);
            }

            var answers = new AddOutcome[batch.Length];
            for (int i = 0; i < batch.Length; i++) answers[batch[i].At] = outcomes[i]!.Value;
            return answers;
        }
        catch (Exception e) when (e is not PostgresException || _db is { State: not System.Data.ConnectionState.Open })
        {
            // The connection may be broken half-way through a message, or closed by the server: it is not used again.
            await DropConnectionAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The stored reports that share a report id or a hash with <paramref name="reports"/>: their ids, and
    /// their texts by hash.</summary>
    static async Task<(HashSet<string> Ids, Dictionary<string, UsageReport> ByHash)> ExistingAsync(NpgsqlCommand existing, UsageReport[] reports)
    {
        Set(existing, 0, reports.Where(r => r.ReportId.Length > 0).Select(r => r.ReportId).ToArray());
        Set(existing, 1, reports.Select(r => r.Hash).ToArray());
        await using var r = await existing.ExecuteReaderAsync().ConfigureAwait(false);
        return await SqlReportStore.ReadExistingAsync(r, CancellationToken.None).ConfigureAwait(false);
    }

    async Task<(NpgsqlCommand Insert, NpgsqlCommand Existing)> StatementsAsync()
    {
        if (_db is not null) return (_insert!, _existing!);
        var db = await source.OpenConnectionAsync().ConfigureAwait(false);
        try
        {
            var insert = new NpgsqlCommand($"""
                WITH ins AS (
                    INSERT INTO reports (received_ms, app_name, os, country, ip, marker, timer, timer_seconds, counter, device, date, day, shared, hash, report_id)
                    SELECT received_ms, app_name, os, country, ip, marker, timer, timer_seconds, counter, device, date, day, shared, hash, report_id
                    FROM unnest($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13, $14, $15)
                        WITH ORDINALITY AS u(received_ms, app_name, os, country, ip, marker, timer, timer_seconds, counter, device, date, day, shared, hash, report_id, n)
                    ORDER BY n
                    ON CONFLICT DO NOTHING
                    RETURNING day, marker, country, counter, timer_seconds, hash, report_id),
                up AS (
                    INSERT INTO daily (day, marker, country, shard, reports, visits, seconds)
                    SELECT day, marker, country, (position(substr(hash, 1, 1) IN '0123456789abcdef') - 1) % {shards}, COUNT(*), SUM(counter), SUM(timer_seconds)
                    FROM ins GROUP BY 1, 2, 3, 4 ORDER BY 1, 2, 3, 4
                    ON CONFLICT (day, marker, country, shard) DO UPDATE
                    SET reports = daily.reports + excluded.reports, visits = daily.visits + excluded.visits, seconds = daily.seconds + excluded.seconds)
                SELECT hash, report_id FROM ins
                """, db);
            foreach (var type in new[]
                     {
                         NpgsqlDbType.Bigint, NpgsqlDbType.Text, NpgsqlDbType.Text, NpgsqlDbType.Text, NpgsqlDbType.Text, NpgsqlDbType.Text,
                         NpgsqlDbType.Text, NpgsqlDbType.Bigint, NpgsqlDbType.Integer, NpgsqlDbType.Text, NpgsqlDbType.Text, NpgsqlDbType.Text,
                         NpgsqlDbType.Integer, NpgsqlDbType.Text, NpgsqlDbType.Text,
                     })
                insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | type });
            var existing = new NpgsqlCommand(
                $"SELECT {SqlReportStore.ReportColumns} FROM reports WHERE report_id = ANY($1) OR hash = ANY($2)", db);
            existing.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            existing.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            await insert.PrepareAsync().ConfigureAwait(false);
            await existing.PrepareAsync().ConfigureAwait(false);
            (_db, _insert, _existing) = (db, insert, existing);
            return (insert, existing);
        }
        catch
        {
            await db.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    static void Set(NpgsqlCommand cmd, int at, object value) => cmd.Parameters[at].Value = value;

    async Task DropConnectionAsync()
    {
        if (_insert is not null) await _insert.DisposeAsync().ConfigureAwait(false);
        if (_existing is not null) await _existing.DisposeAsync().ConfigureAwait(false);
        if (_db is not null) await _db.DisposeAsync().ConfigureAwait(false);
        (_db, _insert, _existing) = (null, null, null);
    }

    public ValueTask DisposeAsync() => new(DropConnectionAsync());
}
