using System.Globalization;
using System.Net;

namespace DNS;

/// <summary>
/// The default resolver list, a setting of "ip[:port]" entries separated by ",", so a test or a
/// local run can point every lookup at its own server.
/// </summary>
public static class DnsSettings
{
    /// <summary>Configuration key under which a resolver list is given.</summary>
    public const string ConfigKey = "DnsResolvers";

    /// <summary>Two public recursive resolvers, asked in this order.</summary>
    public const string DefaultResolvers = "9.9.9.9,1.1.1.1";

    static volatile string s_resolvers = DefaultResolvers;

    /// <summary>The list in force; a malformed value fails with <see cref="FormatException"/> and changes nothing; null restores the default.</summary>
    public static string Resolvers
    {
        get => s_resolvers;
        set
        {
            var text = string.IsNullOrWhiteSpace(value) ? DefaultResolvers : value.Trim();
            Parse(text, out _);
            s_resolvers = text;
        }
    }

    /// <summary>
    /// The addresses of a list; the port is the one of the last entry (53 when it names none), as
    /// one client speaks to every server on one port.
    /// </summary>
    internal static List<IPAddress> Parse(string text, out int port)
    {
        ArgumentNullException.ThrowIfNull(text);
        var servers = new List<IPAddress>();
        port = 53;
        foreach (var raw in text.Split(','))
        {
            var entry = raw.Trim();
            string address = entry;
            string? portText = null;
            if (entry.StartsWith('['))
            {
                var close = entry.IndexOf(']');
                if (close < 0)
                    throw new FormatException("bad resolver entry: " + entry);
                address = entry[1..close];
                if (close + 1 < entry.Length)
                {
                    if (entry[close + 1] != ':')
                        throw new FormatException("bad resolver entry: " + entry);
                    portText = entry[(close + 2)..];
                }
            }
            else if (entry.IndexOf(':') is var colon and >= 0 && entry.IndexOf(':', colon + 1) < 0)
            {
                address = entry[..colon];
                portText = entry[(colon + 1)..];
            }
            if (!IPAddress.TryParse(address, out var ip))
                throw new FormatException("bad resolver address: " + entry);
            port = 53;
            if (portText != null && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
                throw new FormatException("bad resolver port: " + entry);
            servers.Add(ip);
        }
        return servers;
    }
}
