using System.Net;

namespace Backend;

/// <summary>A trusted reverse proxy: one address ("10.0.0.5") or a network ("10.0.0.0/8").</summary>
internal static class TrustedProxy
{
    /// <summary>For a text that <see cref="BackendOptions.Validate"/> has accepted.</summary>
    public static IPNetwork Parse(string text) => TryParse(text, out var network) ? network : throw new FormatException($"'{text}' is not an address or network.");

    public static bool TryParse(string text, out IPNetwork network)
    {
        if (IPAddress.TryParse(text, out var address))
        {
            network = new IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
            return true;
        }
        return IPNetwork.TryParse(text, out network);
    }
}
