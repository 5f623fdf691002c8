using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using SQLitePCL;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Services;

/// <summary>
/// The desktop settings store: one SQLite file, settings.db, in the app's data folder.
/// WAL with synchronous=FULL makes each write durable when its call returns, and the busy
/// timeout lets two app instances share the folder. Every write is a single autocommit
/// statement, so the busy handler can always retry it (no read-to-write lock upgrades).
/// A store that cannot be read is moved aside and replaced by a fresh one; a database error
/// at run time is logged and never thrown, so settings can never take the app down.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.db";
    private const int BusyTimeoutMs = 5000;

    // Stored type codes are part of the file format, so they are pinned here instead of
    // relying on the SettingType enum's order.
    private const long IntCode = 0, FloatCode = 1, StringCode = 2;

    private readonly SqliteConnection connection;
    private readonly ILogger log;
    private readonly Lock gate = new();
    private readonly SqliteCommand select, upsert, delete, deleteAll, selectAll;
    private bool disposed;

    private SqliteSettingsStore(SqliteConnection connection, ILogger log)
    {
        this.connection = connection;
        this.log = log;
        select = Command("SELECT type, value FROM settings WHERE key = $key", "$key");
        upsert = Command(
            "INSERT INTO settings (key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value",
            "$key", "$type", "$value");
        delete = Command("DELETE FROM settings WHERE key = $key", "$key");
        deleteAll = Command("DELETE FROM settings");
        selectAll = Command("SELECT key, type, value FROM settings");
    }

    /// <summary>
    /// Opens (or creates) <c>settings.db</c> in <paramref name="dataDir"/>, creating the folder.
    /// Never throws for a bad file or folder: an unreadable store is moved to
    /// <c>settings.db.corrupt-&lt;UTC yyyyMMddHHmmss&gt;</c> and a fresh one started; if no file can
    /// be used at all, the store keeps settings in memory for this run. Both cases log an error.
    /// </summary>
    public static SqliteSettingsStore Open(string dataDir, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(log);

        string path;
        try
        {
            path = Path.Combine(Path.GetFullPath(dataDir), FileName);
            PrivateFiles.CreateFolder(Path.GetDirectoryName(path)!);
            PrivateStoreFiles(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Settings folder {dataDir} cannot be used ({e.Message}); settings will not be kept after this run.");
            return InMemory(log);
        }

        try
        {
            return new SqliteSettingsStore(Connect(path, log), log);
        }
        catch (Exception e) when (IsUnreadableStore(e))
        {
            if (!TryMoveAside(path, e.Message, log))
                return InMemory(log);
        }
        catch (SqliteException e)
        {
            // Busy beyond the timeout, I/O errors, a full disk: the file itself may be fine,
            // so it is left where it is.
            log.Error($"Settings store {path} cannot be opened ({e.Message}); settings will not be kept after this run.");
            return InMemory(log);
        }

        try
        {
            PrivateStoreFiles(path);
            return new SqliteSettingsStore(Connect(path, log), log);
        }
        catch (Exception e) when (e is SqliteException or UnreadableStoreException)
        {
            log.Error($"Fresh settings store {path} cannot be created ({e.Message}); settings will not be kept after this run.");
            return InMemory(log);
        }
    }

    /// <summary>
    /// The store and its -wal and -shm files readable by the owner only. SQLite gives the -wal and -shm files the
    /// mode of the database file, so the database is created empty at 600 before SQLite opens it (an empty file is an
    /// empty database); files an older version left readable are taken back to 600.
    /// </summary>
    static void PrivateStoreFiles(string path)
    {
        try
        {
            if (!File.Exists(path)) PrivateFiles.Create(path, FileMode.OpenOrCreate, FileShare.ReadWrite).Dispose();
            foreach (var suffix in new[] { "", "-wal", "-shm" }) PrivateFiles.Restrict(path + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not ours to change (another user's file, a read-only mount): the store is still used as it is.
        }
    }

    public int GetInt(string key) =>
        Read(key, IntCode, 0, static (r, i) => (int)r.GetInt64(i));

    public float GetFloat(string key) =>
        Read(key, FloatCode, 0f, static (r, i) => BitConverter.Int32BitsToSingle((int)r.GetInt64(i)));

    public string GetString(string key) =>
        Read(key, StringCode, "", static (r, i) => r.GetString(i));

    public void SetInt(string key, int value) => Write(key, IntCode, value);

    // Floats are stored as their IEEE bit pattern: a REAL column would lose NaN (SQLite stores
    // it as NULL) and may store -0.0 as integer 0.
    public void SetFloat(string key, float value) => Write(key, FloatCode, BitConverter.SingleToInt32Bits(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, StringCode, value);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            try
            {
                select.Parameters["$key"].Value = key;
                using var reader = select.ExecuteReader();
                return reader.Read();
            }
            catch (SqliteException e)
            {
                log.Error($"Settings: checking '{key}' failed ({e.Message}).");
                return false;
            }
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            try
            {
                delete.Parameters["$key"].Value = key;
                delete.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                log.Error($"Settings: deleting '{key}' failed ({e.Message}).");
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            try
            {
                deleteAll.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                log.Error($"Settings: deleting every key failed ({e.Message}).");
            }
        }
    }

    /// <summary>The changes in one immediate transaction (the write lock is taken at its start, so the busy handler can
    /// still retry); a failure rolls every one of them back and is logged.</summary>
    public void Apply(IReadOnlyList<SettingChange> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        lock (gate)
        {
            ThrowIfDisposed();
            SqliteTransaction? transaction = null;
            try
            {
                transaction = connection.BeginTransaction(deferred: false);
                upsert.Transaction = delete.Transaction = transaction;
                foreach (var change in changes)
                {
                    ArgumentNullException.ThrowIfNull(change.Key);
                    if (change.IsDelete)
                    {
                        delete.Parameters["$key"].Value = change.Key;
                        delete.ExecuteNonQuery();
                        continue;
                    }
                    upsert.Parameters["$key"].Value = change.Key;
                    (upsert.Parameters["$type"].Value, upsert.Parameters["$value"].Value) = change.Type switch
                    {
                        SettingType.Int => (IntCode, (object)(int)change.Value!),
                        SettingType.Float => (FloatCode, BitConverter.SingleToInt32Bits((float)change.Value!)),
                        _ => (StringCode, (string)change.Value!),
                    };
                    upsert.ExecuteNonQuery();
                }
                transaction.Commit();
            }
            catch (SqliteException e)
            {
                try { transaction?.Rollback(); } catch (SqliteException) { }
                log.Error($"Settings: {changes.Count} changes together failed, none is stored ({e.Message}).");
            }
            finally
            {
                upsert.Transaction = delete.Transaction = null;
                transaction?.Dispose();
            }
        }
    }

    public IReadOnlyList<StoredSetting> All()
    {
        var all = new List<StoredSetting>();
        lock (gate)
        {
            ThrowIfDisposed();
            try
            {
                using var reader = selectAll.ExecuteReader();
                while (reader.Read())
                {
                    var key = reader.GetString(0);
                    switch (reader.GetInt64(1))
                    {
                        case IntCode: all.Add(new(key, SettingType.Int, (int)reader.GetInt64(2))); break;
                        case FloatCode: all.Add(new(key, SettingType.Float, BitConverter.Int32BitsToSingle((int)reader.GetInt64(2)))); break;
                        case StringCode: all.Add(new(key, SettingType.String, reader.IsDBNull(2) ? "" : reader.GetString(2))); break;
                        // A type code this build does not know (written by a newer one) is not listed.
                    }
                }
            }
            catch (SqliteException e)
            {
                log.Error($"Settings: listing keys failed ({e.Message}).");
            }
        }
        // Sorted here, not with ORDER BY: SQLite compares UTF-8 bytes, which orders characters
        // outside the BMP differently from .NET's ordinal UTF-16 comparison.
        all.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return all;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            foreach (var command in new[] { select, upsert, delete, deleteAll, selectAll })
                command.Dispose();
            // Pooling is off, so this really closes the file; the last connection out
            // checkpoints the WAL.
            connection.Dispose();
        }
    }

    private T Read<T>(string key, long typeCode, T fallback, Func<SqliteDataReader, int, T> decode)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            try
            {
                select.Parameters["$key"].Value = key;
                using var reader = select.ExecuteReader();
                if (!reader.Read() || reader.GetInt64(0) != typeCode || reader.IsDBNull(1))
                    return fallback;
                return decode(reader, 1);
            }
            catch (SqliteException e)
            {
                log.Error($"Settings: reading '{key}' failed ({e.Message}).");
                return fallback;
            }
        }
    }

    private void Write(string key, long typeCode, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            try
            {
                upsert.Parameters["$key"].Value = key;
                upsert.Parameters["$type"].Value = typeCode;
                upsert.Parameters["$value"].Value = value;
                upsert.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                log.Error($"Settings: writing '{key}' failed, the value is not stored ({e.Message}).");
            }
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    private SqliteCommand Command(string sql, params string[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    /// <summary>Opens, configures and checks the database; throws if it is unusable.</summary>
    private static SqliteConnection Connect(string dataSource, ILogger log)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, which blocks moving
            // a bad store aside and hides whether a reopen really reads the file.
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
            // Checked before anything is written, so a bad file is moved aside exactly as it was.
            // This is the first statement that reads the file: garbage fails here (SQLITE_NOTADB).
            var check = QuickCheck(connection);
            if (check != "ok")
                throw new UnreadableStoreException($"quick_check: {check}");
            CheckLayout(connection);
            var mode = Scalar(connection, "PRAGMA journal_mode = WAL");
            // Some file systems cannot share WAL memory; the rollback journal with FULL sync is
            // still durable, only slower when two instances contend.
            if (mode != "wal" && dataSource != ":memory:")
                log.Warn($"Settings store {dataSource} cannot use WAL; it stays in '{mode}' journal mode.");
            Execute(connection, "PRAGMA synchronous = FULL");
            Execute(connection,
                "CREATE TABLE IF NOT EXISTS settings (" +
                "key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID");
            return connection;
        }
        catch
        {
            // Closing normally would checkpoint the WAL into a damaged file and delete it;
            // a store about to be moved aside must keep its files as they were.
            if (connection.State == System.Data.ConnectionState.Open)
                raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
            connection.Dispose();
            throw;
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar() as string;
    }

    private static string QuickCheck(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read() && lines.Count < 3)
            lines.Add(reader.IsDBNull(0) ? "" : reader.GetString(0));
        return string.Join("; ", lines);
    }

    // A valid SQLite file holding some other "settings" table is as unusable as garbage.
    // No table at all is fine: it is a new store.
    private static void CheckLayout(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info('settings') ORDER BY cid";
        using var reader = command.ExecuteReader();
        var columns = new List<string>();
        while (reader.Read())
            columns.Add(reader.GetString(0));
        if (columns.Count > 0 && !columns.SequenceEqual(["key", "type", "value"]))
            throw new UnreadableStoreException($"unexpected settings table columns: {string.Join(", ", columns)}");
    }

    private static bool IsUnreadableStore(Exception e) => e switch
    {
        UnreadableStoreException => true,
        // SQLITE_CORRUPT, SQLITE_CANTOPEN, SQLITE_NOTADB.
        SqliteException { SqliteErrorCode: 11 or 14 or 26 } => true,
        _ => false,
    };

    /// <summary>Renames the store and its WAL and shared-memory files out of the way.</summary>
    private static bool TryMoveAside(string path, string reason, ILogger log)
    {
        // A folder in the file's place is not a damaged store to move aside: say what it is.
        if (Directory.Exists(path))
        {
            log.Error($"Settings store {path} is a folder, not a settings file; settings will not be kept after this run.");
            return false;
        }
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        // Two failures within one second must not overwrite the first one's evidence.
        for (var n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
            aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            if (File.Exists(path))
                File.Move(path, aside);
            // The side files go too, and under names that keep them paired with the moved file:
            // a WAL left behind would be replayed into the fresh store.
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(path + suffix))
                    File.Move(path + suffix, aside + suffix);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings store {path} is unreadable ({reason}) and could not be moved to {aside} ({e.Message}); settings will not be kept after this run.");
            return false;
        }
        log.Error($"Settings store {path} was unreadable ({reason}); moved it to {aside} and started a fresh store.");
        return true;
    }

    private static SqliteSettingsStore InMemory(ILogger log) => new(Connect(":memory:", log), log);

    private sealed class UnreadableStoreException(string message) : Exception(message);
}
