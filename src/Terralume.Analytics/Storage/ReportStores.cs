namespace Terralume.Analytics.Server;

/// <summary>The store the settings choose: PostgreSQL when Analytics:PostgreSql is set, else the SQLite file.</summary>
public static class ReportStores
{
    /// <summary>Opens and migrates the store.</summary>
    /// <exception cref="StoreUnavailableException">It cannot be opened; the message names it without any password.</exception>
    public static IReportStore Open(AnalyticsOptions options)
    {
        string which = options.PostgreSql.Length > 0 ? "the PostgreSQL database " + Describe(options.PostgreSql) : "the SQLite file " + Path.GetFullPath(options.DatabasePath);
        try
        {
            return options.PostgreSql.Length > 0 ? PostgresReportStore.Open(options.PostgreSql) : SqliteReportStore.Open(options.DatabasePath);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or ArgumentException
                                      or InvalidOperationException or TimeoutException)
        {
            throw new StoreUnavailableException($"cannot open {which}: {e.Message}", e);
        }
    }

    /// <summary>Host, port and database of a connection string, never its password.</summary>
    static string Describe(string connectionString)
    {
        try
        {
            var b = new Npgsql.NpgsqlConnectionStringBuilder(connectionString);
            return $"{(string.IsNullOrEmpty(b.Database) ? b.Username : b.Database)} on {b.Host}:{b.Port}";
        }
        catch (ArgumentException)
        {
            return "(the connection string is not one)";
        }
    }
}
