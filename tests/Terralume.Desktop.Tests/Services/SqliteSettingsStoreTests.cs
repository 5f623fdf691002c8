/*
 * Checks SqliteSettingsStore on real database files: batches, reopening, damaged files, an
 * unusable folder, and writers that share a folder or are killed midway. One class runs the
 * inherited contract tests on this store, and the other holds the cases that need a file or a
 * second process. Each test has its own temp folder and log, and most look at the log as well as
 * the stored values. Child starts a separate program that writes keys and prints them, so that a
 * test can compare what was reported with what a store opened later finds.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Terralume.Desktop.Services;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;
using Terralume.Platform.Tests.Services;

namespace Terralume.Desktop.Tests.Services;

/// <summary>The shared store behaviour, on a real settings.db in a temp folder.</summary>
public sealed class SqliteSettingsStoreContractTests : SettingsStoreContractTests
{
    /// <summary>
    /// Field initializers run before the base constructor, so the folder and log exist even if
    /// CreateStore is called from there.
    /// </summary>
    private readonly SqliteSettingsStoreTests.TempFolder folder = new();
    private readonly MemoryLog log = new();

    /// <summary>
    /// Each call opens the same folder, so a second store in one test sees what the first one
    /// wrote.
    /// </summary>
    protected override ISettingsStore CreateStore() => SqliteSettingsStore.Open(folder.Path, log);

    public override void Dispose()
    {
        // The base cleans up while the folder still exists, and the log is checked last so that a
        // failed assert leaves no folder behind.
        base.Dispose();
        folder.Dispose();
        // Run-time database errors are logged instead of thrown, so they are caught here.
        Assert.Empty(log.Errors);
    }
}

public sealed class SqliteSettingsStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly MemoryLog log = new();

    private string DbPath => Path.Combine(folder.Path, SqliteSettingsStore.FileName);

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ChangesAppliedTogetherAreKeptTogetherOrNotAtAll()
    {
        using (var store = SqliteSettingsStore.Open(folder.Path, log))
        {
            store.SetString("Report", "pending");
            store.SetFloat("timer", 50f);
            // The batch deletes, overwrites and adds in one go, so each kind of change has to
            // reach the file.
            store.Apply([SettingChange.Delete("Report"), SettingChange.Float("timer", 10f), SettingChange.Int("counter", 2), SettingChange.String("note", "x")]);
            // A change that cannot be made stops the batch: the ones before it in the same batch are not kept either.
            Assert.ThrowsAny<ArgumentException>(() => store.Apply([SettingChange.Int("counter", 99), SettingChange.Delete(null!)]));
        }
        // Reading through a new store shows what was committed to disk. A counter of 2 and not 99
        // proves that the failed batch was rolled back.
        using (var store = SqliteSettingsStore.Open(folder.Path, log))
        {
            Assert.False(store.HasKey("Report"));
            Assert.Equal((10f, 2, "x"), (store.GetFloat("timer"), store.GetInt("counter"), store.GetString("note")));
        }
    }

    [Fact]
    public void ReopenKeepsWritesAndDeletesInAWalFile()
    {
        // None of these three folders exists, so Open has to create the whole path.
        var nested = Path.Combine(folder.Path, "not", "yet", "there");
        using (var store = SqliteSettingsStore.Open(nested, log))
        {
            store.SetInt("volume", -3);
            store.SetFloat("scale", 0.1f);
            store.SetString("name", "Ankylosaurus 🦖");
            store.SetString("gone", "soon");
            // Writing the same key with another type must replace the row, type included, and not
            // add a second one.
            store.SetInt("changes-type", 1);
            store.SetString("changes-type", "now text");
            store.DeleteKey("gone");
        }

        using (var store = SqliteSettingsStore.Open(nested, log))
        {
            // Sorted by key and not by time of writing: "volume" was written first and comes last.
            StoredSetting[] expected =
            [
                new("changes-type", SettingType.String, "now text"),
                new("name", SettingType.String, "Ankylosaurus 🦖"),
                new("scale", SettingType.Float, 0.1f),
                new("volume", SettingType.Int, -3),
            ];
            Assert.Equal(expected, store.All());
        }
        Assert.Empty(log.Errors);
        // WAL mode is kept in the database file itself, so a separate connection can read it after
        // the store is closed.
        Assert.Equal("wal", QueryFile(Path.Combine(nested, SqliteSettingsStore.FileName), "PRAGMA journal_mode"));
    }

    /// <summary>
    /// The kinds fail at different depths: garbage is no database at all, a damaged page shows only
    /// when the table is read, and a foreign table is a sound database with the wrong columns.
    /// </summary>
    public enum Damage { Garbage, GarbageWithSideFiles, DamagedTablePage, ForeignTable }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.GarbageWithSideFiles)]
    [InlineData(Damage.DamagedTablePage)]
    [InlineData(Damage.ForeignTable)]
    public void UnreadableStoreIsMovedAsideUntouchedAndAFreshOneStarts(Damage damage)
    {
        MakeBadStore(damage);
        // Read before Open touches the file, to be compared with the moved copy below.
        var original = File.ReadAllBytes(DbPath);
        // The stamp has whole seconds only: a move at 12:00:00.9 is named 12:00:00, which would
        // lie before an exact start time, so one second is allowed.
        var before = DateTime.UtcNow.AddSeconds(-1);

        using (var store = SqliteSettingsStore.Open(folder.Path, log))
        {
            Assert.Empty(store.All());
            store.SetInt("after", 5);
            Assert.Equal(5, store.GetInt("after"));
        }

        // The moved side files match the pattern too, so they are filtered out before exactly one
        // copy is demanded.
        var aside = Assert.Single(Directory.GetFiles(folder.Path, "settings.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        var stamp = Regex.Match(Path.GetFileName(aside), @"^settings\.db\.corrupt-(\d{14})$");
        Assert.True(stamp.Success, aside);
        // Both styles are needed to read the stamp as UTC and keep it so, since it is compared
        // with UtcNow.
        var when = DateTime.ParseExact(stamp.Groups[1].Value, "yyyyMMddHHmmss", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        Assert.InRange(when, before, DateTime.UtcNow.AddSeconds(1));
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Contains(log.Errors, e => e.Contains(aside));
        if (damage == Damage.GarbageWithSideFiles)
        {
            // The suffix follows the new name, so SQLite would still pair the moved log with its
            // database.
            Assert.Equal("old wal"u8.ToArray(), File.ReadAllBytes(aside + "-wal"));
            // The -shm is SQLite's scratch index, rebuilt on every open, so only its move is checked.
            Assert.True(File.Exists(aside + "-shm"));
        }

        // The fresh store is a normal one: it reopens without another error.
        var errors = log.Errors.Count;
        using (var store = SqliteSettingsStore.Open(folder.Path, log))
            Assert.Equal(5, store.GetInt("after"));
        // The log already holds the error about the damage, so the count is compared instead of
        // expecting an empty log.
        Assert.Equal(errors, log.Errors.Count);
    }

    [Fact]
    public void UnusableFolderFallsBackToAWorkingStoreAndLogs()
    {
        // A file stands where the folder should be, so no directory can be created and no database
        // opened there.
        var notAFolder = Path.Combine(folder.Path, "file");
        File.WriteAllText(notAFolder, "in the way");

        using var store = SqliteSettingsStore.Open(notAFolder, log);
        store.SetString("k", "v");
        Assert.Equal("v", store.GetString("k"));
        Assert.Contains(log.Errors, e => e.Contains(notAFolder));
    }

    [Fact]
    public async Task TwoStoresOnOneFolderInterleaveWritesWithoutLosingAny()
    {
        const int perStore = 150;
        using (var a = SqliteSettingsStore.Open(folder.Path, log))
        using (var b = SqliteSettingsStore.Open(folder.Path, log))
        {
            // LongRunning asks for a thread per writer, so the two loops overlap instead of
            // perhaps taking turns on the pool. The prefixes keep the keys apart, which makes 2 ×
            // 150 = 300 rows if none is lost.
            var writers = new[] { (Store: a, Prefix: "a"), (Store: b, Prefix: "b") }.Select(w => Task.Factory.StartNew(() =>
            {
                for (var i = 0; i < perStore; i++)
                    w.Store.SetInt(w.Prefix + i, i);
            }, TaskCreationOptions.LongRunning)).ToArray();
            await Task.WhenAll(writers);

            // Each connection sees the other's committed writes.
            Assert.Equal(2 * perStore, a.All().Count);
            Assert.Equal(perStore - 1, b.GetInt("a" + (perStore - 1)));
        }

        using (var reopened = SqliteSettingsStore.Open(folder.Path, log))
        {
            for (var i = 0; i < perStore; i++)
            {
                Assert.Equal(i, reopened.GetInt("a" + i));
                Assert.Equal(i, reopened.GetInt("b" + i));
            }
        }
        Assert.Empty(log.Errors);
    }

    [Fact]
    public async Task TwoProcessesWritingAtOnceLoseNothing()
    {
        const int perProcess = 100;
        using var first = Child.Start(folder.Path, "p", perProcess);
        using var second = Child.Start(folder.Path, "q", perProcess);
        await Task.WhenAll(first.WaitForSuccessAsync(), second.WaitForSuccessAsync());

        // Opened only after both children have exited, so it reads what they left on disk.
        using var store = SqliteSettingsStore.Open(folder.Path, log);
        Assert.Equal(2 * perProcess, store.All().Count);
        for (var i = 0; i < perProcess; i++)
        {
            Assert.Equal(i, store.GetInt("p" + i));
            Assert.Equal(i, store.GetInt("q" + i));
        }
        Assert.Empty(log.Errors);
    }

    [Fact]
    public async Task EveryWriteReportedBeforeAKillSurvivesIt()
    {
        // Collected over all rounds, so keys from the first are checked again after the later
        // kills.
        var reported = new List<string>();
        // A few rounds, each on top of the last one's file, so kills land at different points.
        for (var round = 0; round < 3; round++)
        {
            // Without a count the child is given no number of writes to stop at; KillAfterAsync
            // ends it after at least 30, 50 or 70 reported keys.
            using var child = Child.Start(folder.Path, $"r{round}-", count: null);
            reported.AddRange(await child.KillAfterAsync(lines: 30 + 20 * round));
        }

        using var store = SqliteSettingsStore.Open(folder.Path, log);
        Assert.Empty(log.Errors); // in particular, the file was not found corrupt
        // Only reported keys are checked. A write committed just before the kill but not yet
        // printed may be there as well, so the total is not compared.
        foreach (var key in reported)
        {
            Assert.True(store.HasKey(key), $"{key} was reported written but is missing");
            // The number after the dash is the value: "r1-17" must hold 17.
            Assert.Equal(int.Parse(key[(key.IndexOf('-') + 1)..], CultureInfo.InvariantCulture), store.GetInt(key));
        }
    }

    private void MakeBadStore(Damage damage)
    {
        switch (damage)
        {
            case Damage.Garbage:
            case Damage.GarbageWithSideFiles:
                // A fixed pattern, the same on each run, that begins 11, 48, 85 and so lacks
                // SQLite's file header. The cast wraps: i = 7 gives 270, stored as 14.
                File.WriteAllBytes(DbPath, [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 37 + 11))]);
                if (damage == Damage.GarbageWithSideFiles)
                {
                    File.WriteAllBytes(DbPath + "-wal", "old wal"u8.ToArray());
                    File.WriteAllBytes(DbPath + "-shm", "old shm"u8.ToArray());
                }
                break;
            case Damage.DamagedTablePage:
                // A separate log keeps this preparation out of the one the test inspects.
                using (var store = SqliteSettingsStore.Open(folder.Path, new MemoryLog()))
                {
                    // 200 values of 100 characters need far more than one page of 4096 bytes, so
                    // the table has real content to lose.
                    for (var i = 0; i < 200; i++)
                        store.SetString("key" + i, new string('v', 100));
                }
                // Page 2 is the settings table's root; a page full of junk is no valid b-tree page.
                using (var file = File.OpenWrite(DbPath))
                {
                    // With pages of 4096 bytes the second starts here. The first, with the file
                    // header and schema, stays whole, so the file still opens as a database.
                    file.Position = 4096;
                    file.Write(Enumerable.Repeat((byte)0x5A, 4096).ToArray());
                }
                break;
            case Damage.ForeignTable:
                // The table has the store's name but other columns, so the file format is valid
                // and only the layout is wrong.
                QueryFile(DbPath, "CREATE TABLE settings (name TEXT, data BLOB); INSERT INTO settings VALUES ('x', x'00')");
                break;
        }
    }

    private static string? QueryFile(string path, string sql)
    {
        // Without pooling, disposing really closes the file. A pooled connection would keep it
        // open, and on Windows that blocks moving or deleting it.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar()?.ToString();
    }

    /// <summary>The SettingsKillChild program, run through the same dotnet host as the tests.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process process;
        /// <summary>
        /// Filled by the process's event on another thread and read by the test, so each access
        /// locks the list itself.
        /// </summary>
        private readonly List<string> stderr = [];

        private Child(Process process) => this.process = process;

        public static Child Start(string dataDir, string prefix, int? count)
        {
            // The build stores the path of the child program in the assembly's metadata; Single
            // fails if it is missing or given twice.
            var dll = typeof(SqliteSettingsStoreTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .Single(a => a.Key == "SettingsKillChildPath").Value!;
            var info = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // ArgumentList quotes each entry itself, so a temp path with spaces stays one
            // argument.
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add(dataDir);
            info.ArgumentList.Add(prefix);
            if (count is { } n) info.ArgumentList.Add(n.ToString(CultureInfo.InvariantCulture));

            var child = new Child(new Process { StartInfo = info });
            // Reading stderr through events keeps its pipe from filling up and blocking the child
            // while the test reads stdout. A null Data marks the end of the stream.
            child.process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line) lock (child.stderr) child.stderr.Add(line);
            };
            child.process.Start();
            child.process.BeginErrorReadLine();
            return child;
        }

        public async Task WaitForSuccessAsync()
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Output is read to its end before the wait, because a child blocked on a full pipe
            // would never exit.
            await process.StandardOutput.ReadToEndAsync(timeout.Token);
            await process.WaitForExitAsync(timeout.Token); // also drains the redirected stderr
            Assert.True(process.ExitCode == 0, $"child exited with {process.ExitCode}: {Stderr()}");
            // Exit code 0 is not enough: a child that printed an error but carried on fails the
            // test too.
            Assert.DoesNotContain("error:", Stderr());
        }

        /// <summary>Kills the child once it reported <paramref name="lines"/> writes; returns every key it reported.</summary>
        public async Task<List<string>> KillAfterAsync(int lines)
        {
            var keys = new List<string>();
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
            {
                while (keys.Count < lines)
                {
                    // A null line means the child closed its output before enough keys came, so
                    // its stderr is put in the failure message.
                    var line = await process.StandardOutput.ReadLineAsync(timeout.Token)
                        ?? throw new Xunit.Sdk.XunitException($"child stopped after {keys.Count} keys: {Stderr()}");
                    keys.Add(line.TrimEnd(';'));
                }
            }
            process.Kill(entireProcessTree: true);
            // Lines already in the pipe were written too. A line cut short by the kill has no ';'.
            var rest = await process.StandardOutput.ReadToEndAsync();
            // If the rest is "r0-31;" and then "r0-3", only r0-31 is kept, since the second may be
            // a longer key cut short.
            keys.AddRange(rest.Split('\n').Where(l => l.EndsWith(';')).Select(l => l.TrimEnd(';')));
            await process.WaitForExitAsync();
            return keys;
        }

        private string Stderr()
        {
            lock (stderr) return string.Join("\n", stderr);
        }

        public void Dispose()
        {
            // A test that fails midway can leave the child running, and it would go on writing to
            // the folder about to be deleted.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }

        private static string DotnetHost()
        {
            // The host named by the environment comes first, then the current process if it is
            // dotnet itself, and last whatever "dotnet" the search path finds.
            if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
                return host;
            if (Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet")
                return self;
            return "dotnet";
        }
    }

    internal sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// The Guid gives each instance its own folder, so tests running side by side never share a
        /// database. This property hides the Path class here, hence the full System.IO.Path.
        /// </summary>
        public string Path { get; } = Directory.CreateDirectory(
            System.IO.Path.Combine(System.IO.Path.GetTempPath(), "terralume-settings-" + Guid.NewGuid().ToString("N"))).FullName;

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { } // a leftover temp folder must not fail the test
        }
    }
}
