using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;

namespace Backend;

/// <summary>
/// Who a client is to the limits: its address (the connection's, or the one a trusted proxy
/// forwards), an IPv4 address as itself and an IPv6 address by its /64 network, since one
/// subscriber commonly holds a whole /64 and moving to another address in it costs nothing.
/// </summary>
internal static class ClientAddress
{
    public static string LimitKey(HttpContext context) =>
        context.Connection.RemoteIpAddress is { } address ? LimitKey(address) : "unknown";

    public static string LimitKey(IPAddress address)
    {
        var limited = ForLimits(address);
        return limited.AddressFamily == AddressFamily.InterNetworkV6 ? limited + "/64" : limited.ToString();
    }

    /// <summary>The address the limits count: IPv4 (also when written as IPv4-mapped IPv6), or the first 64 bits of IPv6.</summary>
    public static IPAddress ForLimits(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }
}
