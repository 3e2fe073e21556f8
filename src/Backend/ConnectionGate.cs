using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Backend;

/// <summary>
/// Connections at once, in all and per client address (an IPv6 /64 counts as one address, see
/// <see cref="ClientAddress"/>), counted as the server accepts them. One address holds a share of
/// the total only, so a host that reopens every connection the service closes cannot keep
/// everyone else out. A connection from a trusted proxy carries many clients: it counts in the
/// total only (its clients are told apart per request, by their forwarded address). A refused
/// connection is closed at once; refusals are logged at most once a second, with their count.
/// </summary>
internal sealed class ConnectionGate(int total, int perAddress, IReadOnlyList<IPNetwork> proxies, ILogger logger)
{
    private readonly Lock _sync = new();
    private readonly Dictionary<IPAddress, int> _byAddress = [];
    private readonly SampledLog _refusals = new(TimeProvider.System);
    private int _open;

    /// <summary>A share of the total: a tenth, but at least 16 (or the total, where that is smaller).</summary>
    public static int DefaultPerAddress(int total) => Math.Max(Math.Min(total, 16), total / 10);

    /// <summary>The connection middleware that applies the limits, outermost in the server's pipeline.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var remote = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (remote is { IsIPv4MappedToIPv6: true }) remote = remote.MapToIPv4();
        var capped = remote is not null && !proxies.Any(p => p.Contains(remote)) ? ClientAddress.ForLimits(remote) : null;
        var refusal = TryEnter(capped);
        if (refusal is not null)
        {
            if (_refusals.Due(out var count))
                logger.LogWarning("Refused {Count} connections since the last such line; the last from {Address}: {Reason}",
                    count, remote?.ToString() ?? "unknown", refusal);
            await connection.DisposeAsync();
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(capped);
        }
    };

    private string? TryEnter(IPAddress? address)
    {
        lock (_sync)
        {
            if (_open >= total) return $"{total} connections open, the limit";
            var mine = 0;
            if (address is not null && _byAddress.TryGetValue(address, out mine) && mine >= perAddress)
                return $"{perAddress} connections open from this address, its limit";
            _open++;
            if (address is not null) _byAddress[address] = mine + 1;
            return null;
        }
    }

    private void Leave(IPAddress? address)
    {
        lock (_sync)
        {
            _open--;
            if (address is null) return;
            var left = _byAddress[address] - 1;
            if (left == 0) _byAddress.Remove(address);
            else _byAddress[address] = left;
        }
    }
}
