/*
 * Writes the stored reports as CSV rows to a stream, one at a time as they arrive. Cell makes each
 * value fit for the file, and the address is masked before it gets there.
 */
using System.Globalization;
using System.Text;

namespace Terralume.Analytics.Server;

/// <summary>Every stored report as CSV (RFC 4180), addresses masked.</summary>
public static class CsvExport
{
    /// <summary>
    /// The names must keep the order of the cells array in WriteAsync.
    /// </summary>
    public const string Header = "received_utc,app,os,country,ip_masked,page,viewing_seconds,visits,device,report_date,shared";

    public static async Task WriteAsync(Stream output, IAsyncEnumerable<StoredReport> reports, CancellationToken cancel)
    {
        // The caller owns the stream, so it stays open; disposing the writer flushes the last
        // rows.
        await using var w = new StreamWriter(output, new UTF8Encoding(false), 16 * 1024, leaveOpen: true) { NewLine = "\r\n" };
        await w.WriteLineAsync(Header);
        await foreach (var (at, r) in reports.WithCancellation(cancel))
        {
            var cells = new[]
            {
                at.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture), r.AppName, r.OS, r.Country, IpMask.Mask(r.IP), r.Marker,
                r.TimerSeconds.ToString(CultureInfo.InvariantCulture), r.Counter.ToString(CultureInfo.InvariantCulture), r.Device, r.Date,
                r.Shared.ToString(CultureInfo.InvariantCulture),
            };
            await w.WriteLineAsync(string.Join(',', cells.Select(Cell)));
        }
    }

    /// <summary>Quoted when it must be; a text that a spreadsheet would run as a formula is prefixed with an apostrophe.</summary>
    public static string Cell(string value)
    {
        // The apostrophe goes in before the quoting, so that it ends up inside the quotes: =A1,B1
        // becomes "'=A1,B1".
        if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r') value = "'" + value;
        return value.AsSpan().IndexOfAny(",\"\r\n") >= 0 ? "\"" + value.Replace("\"", "\"\"") + "\"" : value;
    }
}
