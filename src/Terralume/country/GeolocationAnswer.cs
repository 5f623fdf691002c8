using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Terralume.Country;

/// <summary>
/// Reads the geolocation service's JSON answer the way the service writes it, without a JSON parser: each value is a
/// quoted string directly behind its key (key word, quote, colon, quote, value, quote), keys may carry any prefix, and
/// the first occurrence of a key word counts. The country code is the two characters 3 behind the end of "countryCode";
/// a coordinate runs from 3 behind the end of its key word to the quote before the next comma; the IP address from
/// 3 behind the end of "request" to the next quote.
///
/// An answer that does not have that shape is refused as a whole, with a reason for the log, rather than read at
/// offsets that fall outside it: no key word, no comma after a coordinate, no closing quote, a country value shorter
/// than two characters or not two ASCII letters, bytes that are not UTF-8 text, or more than <see cref="MaxBytes"/>.
/// The code is handed on in capitals, with "UK" as "GB" (<see cref="CountryCodeText"/>).
/// </summary>
public sealed partial record GeolocationAnswer(string CountryCode, float Longitude, float Latitude, string IpText, int IpStart)
{
    /// <summary>A real answer is well under 2 KB; anything this big is not one.</summary>
    public const int MaxBytes = 64 * 1024;
    /// <summary>The longest text form of an IPv6 address (with an embedded IPv4 part).</summary>
    public const int MaxIpLength = 45;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The answer, or null with <paramref name="problem"/> saying why it cannot be read.</summary>
    public static GeolocationAnswer? Read(byte[] body, out string problem)
    {
        problem = "";
        if (body.Length == 0) { problem = "the answer is empty"; return null; }
        if (body.Length > MaxBytes) { problem = $"the answer is {body.Length} bytes, more than {MaxBytes}"; return null; }
        string text;
        try
        {
            ReadOnlySpan<byte> bytes = body;
            if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = "the answer is not UTF-8 text";
            return null;
        }
        if (text.Contains('\0')) { problem = "the answer is not text"; return null; }
        return Read(text, out problem);
    }

    public static GeolocationAnswer? Read(string text, out string problem)
    {
        problem = "";
        int code = text.IndexOf("countryCode", StringComparison.Ordinal);
        if (code < 0) { problem = "the answer has no countryCode"; return null; }
        int codeStart = code + 14;
        if (codeStart + 2 > text.Length) { problem = "the answer ends inside countryCode"; return null; }
        // A value shorter than two characters ("" from a service that knows no country) would read its own closing
        // quote; punctuation, digits or symbols are no country either and must never be stored as one.
        if (CountryCodeText.Canonical(text.Substring(codeStart, 2)) is not { } country)
        {
            problem = "the answer's countryCode holds no two-letter code";
            return null;
        }

        if (Coordinate(text, "longitude", 12, out float lng) is { } lngProblem) { problem = lngProblem; return null; }
        if (Coordinate(text, "latitude", 11, out float lat) is { } latProblem) { problem = latProblem; return null; }

        int request = text.IndexOf("request", StringComparison.Ordinal);
        if (request < 0) { problem = "the answer has no request"; return null; }
        int ipStart = request + 10;
        int ipEnd = ipStart <= text.Length ? text.IndexOf('"', ipStart) : -1;
        if (ipEnd < 0) { problem = "the answer's request value has no closing quote"; return null; }
        return new GeolocationAnswer(country, lng, lat, text[ipStart..ipEnd], ipStart);
    }

    /// <summary>Null when read; a value that is not a finite number reads 0, as the service writes "" for an unknown place.</summary>
    static string? Coordinate(string text, string key, int offset, out float value)
    {
        value = 0;
        int at = text.IndexOf(key, StringComparison.Ordinal);
        if (at < 0) return $"the answer has no {key}";
        int start = at + offset;
        int comma = start <= text.Length ? text.IndexOf(',', start) : -1;
        if (comma < 0) return $"the answer has no comma after {key}";
        int length = comma - start - 1;
        if (length < 0) return $"the answer's {key} has no value";
        if (float.TryParse(text.AsSpan(start, length), NumberStyles.Any, CultureInfo.InvariantCulture, out var parsed) && float.IsFinite(parsed)) value = parsed;
        return null;
    }

    /// <summary>True for the text form of an IPv4 address (four decimal parts, 0-255) or of an IPv6 address, at most 45 characters.</summary>
    public static bool IsIpAddress(string text)
    {
        if (text.Length is 0 or > MaxIpLength) return false;
        if (Ipv4().IsMatch(text)) return true;
        // The class library also reads "1" or "0x1" as IPv4 addresses; only colon forms are left to it, and no zone ("%eth0").
        return text.Contains(':') && Ipv6Characters().IsMatch(text)
               && IPAddress.TryParse(text, out var address) && address.AddressFamily == AddressFamily.InterNetworkV6;
    }

    [GeneratedRegex(@"^(25[0-5]|2[0-4][0-9]|1[0-9][0-9]|[1-9]?[0-9])(\.(25[0-5]|2[0-4][0-9]|1[0-9][0-9]|[1-9]?[0-9])){3}$")]
    private static partial Regex Ipv4();

    [GeneratedRegex(@"^[0-9A-Fa-f:.]+$")]
    private static partial Regex Ipv6Characters();
}
