using System.Net;
using System.Net.Sockets;

namespace Terralume.Analytics.Server;

/// <summary>Addresses as the dashboard and the export show them: enough to tell networks apart, not a household.</summary>
public static class IpMask
{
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
