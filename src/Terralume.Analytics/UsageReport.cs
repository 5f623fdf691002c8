using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace Terralume.Analytics.Server;

/// <summary>One page's numbers as the app reports them: the eleven query parameters, already unescaped.</summary>
public sealed record UsageReport(
    string AppName, string OS, string Country, string IP, string Marker, string Timer, int Counter,
    string Device, string Date, int Shared, string Hash)
{
    /// <summary>The app's identity of these numbers (32 lower-case hex digits), the same on every resend; empty from
    /// copies that do not send one.</summary>
    public string ReportId { get; init; } = "";

    /// <summary>The eleven signed texts equal (the report id aside).</summary>
    public bool SameFields(UsageReport other) =>
        (AppName, OS, Country, IP, Marker, Timer, Counter, Device, Date, Shared) ==
        (other.AppName, other.OS, other.Country, other.IP, other.Marker, other.Timer, other.Counter, other.Device, other.Date, other.Shared);

    /// <summary>The timer text "hh:mm:ss" as seconds.</summary>
    public long TimerSeconds
    {
        get
        {
            var parts = Timer.Split(':');
            return long.Parse(parts[0], CultureInfo.InvariantCulture) * 3600 + int.Parse(parts[1], CultureInfo.InvariantCulture) * 60
                + int.Parse(parts[2], CultureInfo.InvariantCulture);
        }
    }

    public DateTime DateValue => DateTime.ParseExact(Date, "yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>The day the device dated the report, yyyy-MM-dd.</summary>
    public string Day => $"{Date[..4]}-{Date[4..6]}-{Date[6..8]}";
}

/// <summary>Reads and checks a report: its shape first (400 when wrong), then its signature (403).</summary>
public static partial class ReportReader
{
    // The app's own values are short; the limits keep a hostile request from filling the database.
    static readonly (string Name, int MaxLength)[] TextFields =
        [("AppName", 64), ("OS", 64), ("Country", 100), ("IP", 64), ("Marker", 64), ("Device", 128)];

    [GeneratedRegex(@"^\d{2,7}:[0-5]\d:[0-5]\d$")] private static partial Regex TimerPattern();
    [GeneratedRegex(@"^(0|[1-9]\d{0,9})$")] private static partial Regex CountPattern();
    [GeneratedRegex(@"^[0-9a-f]{32}$")] private static partial Regex HashPattern();

    /// <summary>The report, or null with the reason it is malformed. Parameters other than the eleven are left alone:
    /// the address the app is given may begin its query with one of the operator's own.</summary>
    public static UsageReport? Parse(IQueryCollection query, out string problem)
    {
        problem = "";
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in new[] { "AppName", "OS", "Country", "IP", "Marker", "Timer", "Counter", "Device", "Date", "Shared", "hash" })
        {
            if (!query.TryGetValue(name, out var given) || given.Count != 1)
            {
                problem = given.Count > 1 ? $"{name} is given more than once" : $"{name} is missing";
                return null;
            }
            values[name] = given[0] ?? "";
        }
        foreach (var (name, max) in TextFields)
            if (values[name].Length > max || values[name].Any(char.IsControl)) { problem = $"{name} is too long or holds control characters"; return null; }
        if (values["Marker"].Length == 0) { problem = "Marker is empty"; return null; }
        if (!TimerPattern().IsMatch(values["Timer"])) { problem = "Timer is not hh:mm:ss"; return null; }
        if (!CountPattern().IsMatch(values["Counter"]) || !int.TryParse(values["Counter"], NumberStyles.None, CultureInfo.InvariantCulture, out int counter) || counter < 1)
        { problem = "Counter is not a whole number of visits"; return null; }
        if (!CountPattern().IsMatch(values["Shared"]) || !int.TryParse(values["Shared"], NumberStyles.None, CultureInfo.InvariantCulture, out int shared))
        { problem = "Shared is not a whole number"; return null; }
        if (!DateTime.TryParseExact(values["Date"], "yyyyMMddHHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
        { problem = "Date is not yyyyMMddHHmmss"; return null; }
        if (!HashPattern().IsMatch(values["hash"])) { problem = "hash is not 32 lower-case hexadecimal digits"; return null; }
        var reportId = "";
        if (query.TryGetValue("reportId", out var id))
        {
            if (id.Count != 1 || !HashPattern().IsMatch(id[0] ?? "")) { problem = "reportId is not 32 lower-case hexadecimal digits given once"; return null; }
            reportId = id[0]!;
        }

        return new UsageReport(values["AppName"], values["OS"], values["Country"], values["IP"], values["Marker"], values["Timer"], counter,
            values["Device"], values["Date"], shared, values["hash"]) { ReportId = reportId };
    }

    /// <summary>True when the hash is the MD5 of the parts, as sent (the counts in decimal), followed by the key.
    /// The digests are compared in constant time.</summary>
    public static bool IsSigned(UsageReport r, string key)
    {
        var text = r.AppName + r.OS + r.Country + r.IP + r.Marker + r.Timer + r.Counter.ToString(CultureInfo.InvariantCulture)
            + r.Device + r.Date + r.Shared.ToString(CultureInfo.InvariantCulture) + key;
        var expected = MD5.HashData(Encoding.UTF8.GetBytes(text));
        return CryptographicOperations.FixedTimeEquals(expected, Convert.FromHexString(r.Hash));
    }
}
