/*
 * Creates a separate store for a benchmark, loads it with synthetic reports, reads back what was
 * stored and removes it at the end. The two factories fix the engine; Open then picks the provider
 * from it, and each query or fill runs on a connection of its own. Nothing here creates the
 * reports and daily tables, so they must exist before the methods that read or fill them run.
 * Dispose comes last, since it deletes the folder or drops the database.
 */
using System.Data.Common;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Terralume.Analytics.Bench;

/// <summary>A fresh database for one bench configuration: a SQLite file, or a database of its own on a PostgreSQL server.</summary>
sealed class BenchDatabase : IDisposable
{
    /// <summary>
    /// Exactly one of the two is set: the folder by Sqlite, the server's connection string by
    /// Postgres. WalFlushes and Dispose tell the engines apart by which one is null.
    /// </summary>
    readonly string? _server, _folder;

    BenchDatabase(string engine, string setting, string connectionString, string? server, string? folder)
    {
        Engine = engine;
        Setting = setting;
        ConnectionString = connectionString;
        _server = server;
        _folder = folder;
    }

    public string Engine { get; }
    /// <summary>The endpoint's setting that names this database.</summary>
    public string Setting { get; }
    public string ConnectionString { get; }

    public static BenchDatabase Sqlite(string folder)
    {
        var dir = Path.Combine(folder, "terralume-endpoint-bench-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "reports.db");
        return new BenchDatabase("SQLite", "--Analytics:Database=" + file, "Data Source=" + file, null, dir);
    }

    public static BenchDatabase Postgres(string server)
    {
        var name = "terralume_bench_" + Guid.NewGuid().ToString("N")[..12];
        using (var db = new NpgsqlConnection(server))
        {
            db.Open();
            // A database name cannot be passed as a parameter. This one is lower-case letters,
            // digits and underscores, so it needs no quotes and PostgreSQL's case folding leaves
            // it as the connection string below spells it.
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", db);   // a name made here
            cmd.ExecuteNonQuery();
        }
        var cs = new NpgsqlConnectionStringBuilder(server) { Database = name }.ToString();
        return new BenchDatabase("PostgreSQL", "--Analytics:PostgreSql=" + cs, cs, server, null);
    }

    /// <summary>
    /// The caller owns the open connection and must dispose it.
    /// </summary>
    public DbConnection Open()
    {
        DbConnection db = Engine == "SQLite" ? new SqliteConnection(ConnectionString) : new NpgsqlConnection(ConnectionString);
        db.Open();
        return db;
    }

    public HashSet<string> StoredIds()
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        // Rows without an id are left out because GetString would throw on NULL. The set also
        // merges repeated ids, so its size can be below the table's row count.
        cmd.CommandText = "SELECT report_id FROM reports WHERE report_id IS NOT NULL";
        using var r = cmd.ExecuteReader();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        while (r.Read()) ids.Add(r.GetString(0));
        return ids;
    }

    public long Count(string table)
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = $"SELECT COUNT(*) FROM {table}";   // a constant of the bench
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    /// <summary>The PostgreSQL server's WAL flushes so far (every database's: the bench's are the only ones there), from
    /// its statistics, which a session sends at most once a second; null on SQLite.</summary>
    public long? WalFlushes()
    {
        // The counter is cumulative, so the flushes of one run are the difference between two
        // readings.
        if (_server is null) return null;
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT wal_sync FROM pg_stat_wal";
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    /// <summary>Adds reports <paramref name="from"/> to <paramref name="to"/> (excluded) straight into the tables, spread
    /// over 10 pages, 24 countries and 365 days, and rebuilds the daily roll-ups as the endpoint keeps them.</summary>
    public TimeSpan Fill(long from, long to)
    {
        var watch = Stopwatch.StartNew();
        using var db = Open();
        // Every statement goes through the one connection, because the durability settings and
        // temp tables below belong to a session. The timeout is an hour, as a large fill can
        // outlast the providers' default of 30 seconds.
        void Run(string sql)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            cmd.CommandTimeout = 3600;
            cmd.ExecuteNonQuery();
        }
        // The index given to each name is what the joins match against x % 10 and (x / 7) % 24. An
        // index with no name would silently drop its rows, and a name must not contain an
        // apostrophe.
        string pages = string.Join(",", Reports.Pages.Select((p, i) => $"({i}, '{p}')"));
        string countries = string.Join(",", Reports.Countries.Select((c, i) => $"({i}, '{c}')"));
        if (Engine == "SQLite")
        {
            // Has to run before BEGIN: SQLite refuses to change this setting inside a transaction.
            Run("PRAGMA synchronous=OFF;");
            // A pooled connection can come back with the temp tables of an earlier Fill, hence the
            // drops first.
            Run($"DROP TABLE IF EXISTS temp.p; DROP TABLE IF EXISTS temp.c; CREATE TEMP TABLE p(i INTEGER PRIMARY KEY, name TEXT); INSERT INTO p VALUES {pages}; CREATE TEMP TABLE c(i INTEGER PRIMARY KEY, name TEXT); INSERT INTO c VALUES {countries};");
            // The recursion emits its first row before testing the bound, so from must be below
            // to; 0 to 3 gives 0, 1, 2. For x = 1000 the row gets page 0, country 142 % 24 = 22,
            // day offset 270 (2025-09-28), 1004 seconds and counter 1. Hash and id depend on x
            // alone, so overlapping ranges repeat them. The roll-up is rebuilt from all reports,
            // not just the new ones, and relies on the column order of daily.
            Run($"""
                BEGIN;
                INSERT INTO reports (received_ms, app_name, os, country, ip, marker, timer, timer_seconds, counter, device, date, day, shared, hash, report_id)
                WITH RECURSIVE g(x) AS (SELECT {from} UNION ALL SELECT x + 1 FROM g WHERE x < {to - 1})
                SELECT 1767225600000 + x, 'Terralume AR', 'Android', c.name, '192.0.2.0', p.name, '00:01:00', 4 + x % 3000, 1 + x % 5, 'Bench Phone',
                       strftime('%Y%m%d', date('2025-01-01', '+' || (x % 365) || ' days')) || '120000', date('2025-01-01', '+' || (x % 365) || ' days'), 0,
                       printf('%032x', x), printf('%032x', x + 1000000000000)
                FROM g JOIN p ON p.i = x % 10 JOIN c ON c.i = (x / 7) % 24;
                DELETE FROM daily;
                INSERT INTO daily SELECT day, marker, country, 0, COUNT(*), SUM(counter), SUM(timer_seconds) FROM reports GROUP BY day, marker, country;
                COMMIT;
                """);
        }
        else
        {
            Run("SET synchronous_commit = off;");
            // generate_series includes both ends, hence to - 1. ANALYZE refreshes the planner's
            // statistics, so later queries are planned for the filled tables.
            Run($"""
                BEGIN;
                INSERT INTO reports (received_ms, app_name, os, country, ip, marker, timer, timer_seconds, counter, device, date, day, shared, hash, report_id)
                SELECT 1767225600000 + x, 'Terralume AR', 'Android', c.name, '192.0.2.0', p.name, '00:01:00', 4 + x % 3000, 1 + x % 5, 'Bench Phone',
                       to_char(date '2025-01-01' + (x % 365)::int, 'YYYYMMDD') || '120000', to_char(date '2025-01-01' + (x % 365)::int, 'YYYY-MM-DD'), 0,
                       md5('r' || x), md5('i' || x)
                FROM generate_series({from}::bigint, {to - 1}::bigint) x
                JOIN (VALUES {pages}) p(i, name) ON p.i = x % 10
                JOIN (VALUES {countries}) c(i, name) ON c.i = (x / 7) % 24;
                DELETE FROM daily;
                INSERT INTO daily SELECT day, marker, country, 0, COUNT(*), SUM(counter), SUM(timer_seconds) FROM reports GROUP BY day, marker, country;
                COMMIT;
                ANALYZE;
                """);
        }
        return watch.Elapsed;
    }

    /// <summary>The figures the first dashboard computed, by scanning every report: the floor the roll-ups replace.</summary>
    public TimeSpan FullScan()
    {
        var watch = Stopwatch.StartNew();
        using var db = Open();
        // One grouped pass per column; the rows are read and discarded so that the time covers
        // fetching the whole result.
        foreach (var column in new[] { "marker", "country", "day" })
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = $"SELECT {column}, SUM(counter), SUM(timer_seconds) FROM reports GROUP BY {column}";
            cmd.CommandTimeout = 3600;
            using var r = cmd.ExecuteReader();
            while (r.Read()) { }
        }
        return watch.Elapsed;
    }

    public void Dispose()
    {
        // Idle pooled connections would keep the SQLite file open or hold server sessions. This
        // clears the pools of the whole process, not just this database's.
        SqliteConnection.ClearAllPools();
        NpgsqlConnection.ClearAllPools();
        if (_folder is not null)
        {
            try { Directory.Delete(_folder, true); } catch (IOException) { }
            return;
        }
        // Connects with the server's own connection string because PostgreSQL cannot drop the
        // database a session is connected to. FORCE ends sessions still open on it, which would
        // otherwise make the drop fail.
        using var db = new NpgsqlConnection(_server);
        db.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {new NpgsqlConnectionStringBuilder(ConnectionString).Database} WITH (FORCE)", db);
        cmd.ExecuteNonQuery();
    }
}
