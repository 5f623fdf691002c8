using System.Net;
using System.Text.Json;
using Terralume.Country;

namespace Terralume.Analytics.Server;

/// <summary>
/// Whether a well-formed, signed report makes sense: a known app and system, a page of the book, a country of the
/// app's own table (by name, as the app sends it) or none, an address or none, counts and time within the bounds, a
/// date neither before the bounds nor ahead of the latest local time on Earth. Together these leave almost no way to
/// shift characters from one field into its neighbour under the same hash and still be believed.
/// </summary>
public sealed class ReportChecks
{
    readonly ReportBounds _bounds;
    readonly HashSet<string> _pages, _countries, _apps, _systems;

    public ReportChecks(ReportBounds bounds)
    {
        _bounds = bounds;
        _pages = ReadLibrary(bounds.LibraryPath);
        // The app stores the table's name for a code ("Unknown" for XX) and sends it; a device without one sends nothing.
        _countries = new HashSet<string>(CountryData.BuiltInRows().Select(r => r.countryName), StringComparer.Ordinal) { "" };
        _apps = new HashSet<string>(bounds.AppNames, StringComparer.Ordinal);
        _systems = new HashSet<string>(bounds.Systems, StringComparer.Ordinal);
    }

    public IReadOnlySet<string> Pages => _pages;

    /// <summary>Null when the report is believable; otherwise the reason it is refused, as counted on the dashboard.</summary>
    public string? Refusal(UsageReport r, DateTime nowUtc)
    {
        if (!_apps.Contains(r.AppName)) return RefusalReason.UnknownApp;
        if (!_systems.Contains(r.OS)) return RefusalReason.UnknownSystem;
        if (!_countries.Contains(r.Country)) return RefusalReason.UnknownCountry;
        if (r.IP.Length > 0 && !IPAddress.TryParse(r.IP, out _)) return RefusalReason.NotAnAddress;
        if (!_pages.Contains(r.Marker)) return RefusalReason.UnknownPage;
        if (r.Counter < 1 || r.Counter > _bounds.MaxVisits || r.Shared > _bounds.MaxVisits) return RefusalReason.VisitsOutOfBounds;
        if (r.TimerSeconds < ReportBounds.MinSeconds || r.TimerSeconds > _bounds.MaxHours * 3600L) return RefusalReason.TimeOutOfBounds;
        var date = r.DateValue;
        if (date < _bounds.EarliestDate) return RefusalReason.DateTooEarly;
        if (date > nowUtc + ReportBounds.AheadOfUtc) return RefusalReason.DateInFuture;
        return null;
    }

    /// <exception cref="InvalidOperationException">The library cannot be read or names no page.</exception>
    static HashSet<string> ReadLibrary(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var names = doc.RootElement.GetProperty("pages").EnumerateArray()
                .Select(p => p.GetProperty("name").GetString() ?? "").Where(n => n.Length > 0).ToHashSet(StringComparer.Ordinal);
            return names.Count > 0 ? names : throw new InvalidOperationException($"the page library {path} names no page");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidOperationException($"the page library {path} cannot be read: {e.Message}", e);
        }
    }
}
