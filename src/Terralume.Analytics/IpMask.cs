using System.Net;
using System.Net.Sockets;

namespace Terralume.Analytics.Server;

/// <summary>Addresses as the dashboard and the export show them: enough to tell networks apart, not a household.</summary>
public static class IpMask
{
    /// <summary>The network part kept in storage: IPv4 to /24 (192.0.2.0), IPv6 to /48 (2001:db8:1::); "" for anything else.</summary>
    public static string Truncate(string ip)
    {
        if (!IPAddress.TryParse(ip.Trim(), out var address)) return "";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        var bytes = address.GetAddressBytes();
        int keep = address.AddressFamily == AddressFamily.InterNetwork ? 3 : 6;
        Array.Clear(bytes, keep, bytes.Length - keep);
        return new IPAddress(bytes).ToString();
    }

    /// <summary>IPv4 keeps its first two parts (192.0.*.*), IPv6 its first three groups (2001:db8:1:*); anything else shows as "(hidden)".</summary>
    public static string Mask(string ip)
    {
        if (ip.Length == 0) return "";
        if (!IPAddress.TryParse(ip.Trim(), out var address)) return "(hidden)";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            var b = address.GetAddressBytes();
            return $"{b[0]}.{b[1]}.*.*";
        }
        var bytes = address.GetAddressBytes();
        return $"{bytes[0] << 8 | bytes[1]:x}:{bytes[2] << 8 | bytes[3]:x}:{bytes[4] << 8 | bytes[5]:x}:*";
    }
}
