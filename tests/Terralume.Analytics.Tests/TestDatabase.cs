using Npgsql;

namespace Terralume.Analytics.Tests;

/// <summary>
/// A fresh database for one test: a SQLite file in a folder of its own, or a database of its own on the PostgreSQL
/// test server named by TERRALUME_TEST_POSTGRES (.ci/run starts one). Without that variable the PostgreSQL cases are
/// reported as skipped, except in CI, where they fail.
/// </summary>
sealed class TestDatabase : IAsyncDisposable
{
    public const string Variable = "TERRALUME_TEST_POSTGRES";
    public const string Sqlite = "sqlite", Postgres = "postgres";

    readonly DirectoryInfo? _dir;
    readonly string? _server;

    TestDatabase(string engine, DirectoryInfo? dir, string? server, string? connectionString)
    {
        Engine = engine;
        _dir = dir;
        _server = server;
        ConnectionString = connectionString ?? "";
    }

    public string Engine { get; }
    public string ConnectionString { get; }
    public string SqlitePath => Path.Combine(_dir!.FullName, "reports.db");

    /// <summary>The settings that point an endpoint at this database.</summary>
    public string[] Settings => Engine == Postgres ? ["--Analytics:PostgreSql=" + ConnectionString] : ["--Analytics:Database=" + SqlitePath];

    public static async Task<TestDatabase> CreateAsync(string engine)
    {
        if (engine == Sqlite) return new TestDatabase(engine, Directory.CreateTempSubdirectory("terralume-endpoint-"), null, null);
        var server = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(server))
        {
            if (Environment.GetEnvironmentVariable("CI") == "true")
                throw new InvalidOperationException($"{Variable} is not set: CI must run the PostgreSQL storage tests (.ci/run starts the server)");
            Skip.If(true, $"PostgreSQL storage tests did not run: {Variable} is not set (start a server with .ci/postgres start DIR and export what it prints)");
        }
        var name = "terralume_test_" + Guid.NewGuid().ToString("N")[..16];
        await using (var db = new NpgsqlConnection(server))
        {
            await db.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", db);   // a name made here, not an input
            await cmd.ExecuteNonQueryAsync();
        }
        var cs = new NpgsqlConnectionStringBuilder(server) { Database = name }.ToString();
        return new TestDatabase(engine, null, server, cs);
    }

    public async ValueTask DisposeAsync()
    {
        if (_dir is not null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { _dir.Delete(true); } catch (IOException) { }
            return;
        }
        NpgsqlConnection.ClearAllPools();
        await using var db = new NpgsqlConnection(_server);
        await db.OpenAsync();
        var name = new NpgsqlConnectionStringBuilder(ConnectionString).Database;
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", db);
        await cmd.ExecuteNonQueryAsync();
    }
}
