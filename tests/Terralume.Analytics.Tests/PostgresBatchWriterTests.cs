using Npgsql;
using Terralume.Analytics.Server;

namespace Terralume.Analytics.Tests;

/// <summary>One batch of the PostgreSQL writer, given as the writer would take it from the queue, so what shares a
/// batch is not left to timing.</summary>
public sealed class PostgresBatchWriterTests
{
    static readonly DateTime Received = new(2019, 3, 6, 8, 0, 0, DateTimeKind.Utc);

    [SkippableFact]
    public async Task Each_report_of_one_batch_gets_its_own_answer_and_one_the_server_refuses_fails_alone()
    {
        await using var db = await TestDatabase.CreateAsync(TestDatabase.Postgres);
        await using (ReportStores.Open(StorageTests.Options(db))) { }   // the schema
        await using var source = NpgsqlDataSource.Create(db.ConnectionString);
        await using var writer = new PostgresBatchWriter(source, shards: 8);

        const string id = "00000000000000000000000000000a11";
        var genuine = StorageTests.Make(counter: 13, device: "PC", reportId: id);
        var stegosaurus = StorageTests.Make(page: "Stegosaurus", counter: 4, device: "PC");
        var first = Batch(
            genuine,
            genuine,                                                                              // its exact copy
            StorageTests.Make(counter: 13, device: "PC", date: "20190306090000", reportId: id),   // its resend: another hash, the same id
            stegosaurus,
            stegosaurus with { Counter = 1, Device = "4PC" },                                     // shifted under that hash
            StorageTests.Make(page: "Diplodocus", counter: 2));
        await writer.WriteAsync(first);
        Assert.Equal([AddOutcome.Stored, AddOutcome.AlreadyStored, AddOutcome.AlreadyStored, AddOutcome.Stored, AddOutcome.SignatureReused,
                      AddOutcome.Stored], await Answers(first));
        Assert.Equal((3L, 13L + 4 + 2), (await StorageTests.Scalar(db, "SELECT COUNT(*) FROM reports"), await StorageTests.Scalar(db, "SELECT SUM(visits) FROM daily")));

        // A text the server cannot store, among new reports and a repeat (the endpoint's checks keep such a report
        // out; the writer does not rely on them).
        var second = Batch(
            StorageTests.Make(page: "Velociraptor", counter: 5),
            StorageTests.Make(page: "Ankylosaurus", device: "Null\0Phone"),
            StorageTests.Make(page: "Pteranodon", counter: 6),
            genuine);
        await writer.WriteAsync(second);
        Assert.Equal(AddOutcome.Stored, await second[0].Done.Task);
        await Assert.ThrowsAsync<PostgresException>(() => second[1].Done.Task);
        Assert.Equal(AddOutcome.Stored, await second[2].Done.Task);
        Assert.Equal(AddOutcome.AlreadyStored, await second[3].Done.Task);
        Assert.Equal((5L, 13L + 4 + 2 + 5 + 6), (await StorageTests.Scalar(db, "SELECT COUNT(*) FROM reports"), await StorageTests.Scalar(db, "SELECT SUM(visits) FROM daily")));
    }

    static QueuedReport[] Batch(params UsageReport[] reports) => reports.Select(r => new QueuedReport(r, Received)).ToArray();

    static Task<AddOutcome[]> Answers(QueuedReport[] batch) => Task.WhenAll(batch.Select(p => p.Done.Task));

    [SkippableFact]
    public async Task A_writer_whose_connection_the_server_ended_stores_the_next_batch_on_a_new_one()
    {
        await using var db = await TestDatabase.CreateAsync(TestDatabase.Postgres);
        await using (ReportStores.Open(StorageTests.Options(db))) { }
        await using var source = NpgsqlDataSource.Create(db.ConnectionString);
        await using var writer = new PostgresBatchWriter(source, shards: 8);
        var first = Batch(StorageTests.Make());
        await writer.WriteAsync(first);
        Assert.Equal([AddOutcome.Stored], await Answers(first));

        // As a restarted server or a proxy's idle time-out would: the writer's session is gone.
        await StorageTests.Execute(db, "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid()");

        var next = Batch(StorageTests.Make(page: "Diplodocus"));
        await writer.WriteAsync(next);
        Assert.Equal([AddOutcome.Stored], await Answers(next));
        Assert.Equal(2L, await StorageTests.Scalar(db, "SELECT COUNT(*) FROM reports"));
    }
}
