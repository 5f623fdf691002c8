using System.Data.Common;

namespace Terralume.Analytics.Server;

/// <summary>One step of a store's schema, applied once, in order, inside the transaction that records it.</summary>
public sealed record Migration(int Version, string Name, Action<DbConnection, DbTransaction> Apply)
{
    public static Migration Sql(int version, string name, string sql) => new(version, name, (db, tx) =>
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    });
}
