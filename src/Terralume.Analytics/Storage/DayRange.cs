using System.Globalization;

namespace Terralume.Analytics.Server;

/// <summary>Report days from <see cref="From"/> to <see cref="To"/>, both included, as yyyy-MM-dd.</summary>
public sealed record DayRange(string From, string To)
{
    public static readonly DayRange All = new("0000-01-01", "9999-12-31");

    /// <summary>The range the dashboard's form asks for; a missing or unreadable end is open.</summary>
    public static DayRange Parse(string? from, string? to) =>
        new(Day(from) ?? All.From, Day(to) ?? All.To);

    static string? Day(string? text) =>
        DateTime.TryParseExact(text?.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : null;

    public bool IsAll => From == All.From && To == All.To;
}
