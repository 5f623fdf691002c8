using System.Globalization;

namespace Terralume.Analytics;

/// <summary>
/// A page's report that went out and has not been confirmed: its identity and exactly the numbers and date it
/// carried. It is stored beside the page's keys before the report is first sent, so every resend is the same report
/// (the endpoint stores an identity once), and visits added meanwhile stay apart from the numbers already sent.
/// Stored as one string, so it is written whole or not at all.
/// </summary>
public sealed record PendingReport(string Id, float Timer, int Counter, int Shared, string Date)
{
    const string Version = "1";

    /// <summary>A fresh identity: 32 lower-case hexadecimal digits.</summary>
    public static string NewId() => Guid.NewGuid().ToString("N");

    public static bool IsId(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);

    public string ToStored() => string.Join('|', Version, Id, Timer.ToString("R", CultureInfo.InvariantCulture),
        Counter.ToString(CultureInfo.InvariantCulture), Shared.ToString(CultureInfo.InvariantCulture), Date);

    /// <summary>The stored form read back; null for text this version did not write.</summary>
    public static PendingReport? FromStored(string text)
    {
        var parts = text.Split('|');
        if (parts.Length != 6 || parts[0] != Version || !IsId(parts[1])) return null;
        if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var timer) || !float.IsFinite(timer)) return null;
        if (!int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var counter)) return null;
        if (!int.TryParse(parts[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out var shared)) return null;
        if (parts[5].Length != 14 || !parts[5].All(char.IsAsciiDigit)) return null;
        return new PendingReport(parts[1], timer, counter, shared, parts[5]);
    }
}
