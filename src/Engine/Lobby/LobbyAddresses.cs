using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace PillHunt.Engine.Lobby;

/// <summary>
/// Where the network lobby looks for lobbies: a list of addresses and ports. By default the local network's broadcast
/// address on the lobby ports; a list like "127.0.0.1:7700-7710" (from the environment) replaces it with addresses
/// on this machine. A lobby listens on the first free port of the same list, so the searchers' ports are the lobbies'.
/// </summary>
public sealed record LobbyDiscoveryTargets(IReadOnlyList<IPEndPoint> EndPoints)
{
    public const int DefaultFirstPort = 7700, DefaultLastPort = 7710;

    /// <summary>At most this many ports in one list (each search sends one request to each).</summary>
    public const int MaxEndPoints = 256;

    public static LobbyDiscoveryTargets LocalBroadcast() =>
        new(Enumerable.Range(DefaultFirstPort, DefaultLastPort - DefaultFirstPort + 1).Select(p => new IPEndPoint(IPAddress.Broadcast, p)).ToList());

    public bool IsBroadcast => EndPoints.Any(e => e.Address.Equals(IPAddress.Broadcast));

    /// <summary>The ports of the list, in order, once each.</summary>
    public IReadOnlyList<int> Ports => EndPoints.Select(e => e.Port).Distinct().ToList();

    /// <summary>"ADDR:PORT" or "ADDR:FIRST-LAST", comma-separated; IPv6 in brackets ("[::1]:7700"). Throws <see cref="FormatException"/> with the reason.</summary>
    public static LobbyDiscoveryTargets Parse(string text)
    {
        var list = new List<IPEndPoint>();
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (host, ports) = SplitHostPort(raw) ?? throw new FormatException($"'{raw}' is not ADDRESS:PORT or ADDRESS:FIRST-LAST");
            if (!IPAddress.TryParse(host, out var ip)) throw new FormatException($"'{host}' is not an IP address");
            int dash = ports.IndexOf('-');
            int first = ParsePort(dash < 0 ? ports : ports[..dash]), last = dash < 0 ? first : ParsePort(ports[(dash + 1)..]);
            if (last < first) throw new FormatException($"the ports of '{raw}' run backwards");
            if (list.Count + (last - first + 1) > MaxEndPoints) throw new FormatException($"more than {MaxEndPoints} addresses");
            for (int p = first; p <= last; p++) list.Add(new IPEndPoint(ip, p));
        }
        if (list.Count == 0) throw new FormatException("no address given");
        return new LobbyDiscoveryTargets(list);
    }

    private static int ParsePort(string s)
    {
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535)
            throw new FormatException($"'{s}' is not a UDP port from 1 to 65535");
        return p;
    }

    /// <summary>"host:port" / "[v6]:port" → the two halves; null when the text has no port.</summary>
    public static (string Host, string Port)? SplitHostPort(string text)
    {
        text = text.Trim();
        if (text.StartsWith('['))
        {
            int close = text.IndexOf("]:", StringComparison.Ordinal);
            return close < 2 ? null : (text[1..close], text[(close + 2)..]);
        }
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || text.IndexOf(':') != colon) return null;
        return (text[..colon], text[(colon + 1)..]);
    }

    /// <summary>The address other machines reach this one's lobby at: loopback when searching on loopback, else the
    /// first working network address of this machine.</summary>
    public IPAddress AdvertisedAddress()
    {
        var first = EndPoints[0].Address;
        if (!first.Equals(IPAddress.Broadcast)) return IPAddress.IsLoopback(first) ? first : LocalAddressFor(first);
        return LocalAddressFor(null);
    }

    private static IPAddress LocalAddressFor(IPAddress? target)
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == (target?.AddressFamily ?? AddressFamily.InterNetwork) && !IPAddress.IsLoopback(a.Address))
                        return a.Address;
            }
        }
        catch (NetworkInformationException) { }
        return IPAddress.Loopback;
    }
}

/// <summary>
/// An invitation's text: the lobby's address and port, its id and its join secret, packed in a few bytes and
/// written in base-32 letters and digits after "PH" (about 40 characters), so it can be read out, typed or pasted.
/// </summary>
public static class InviteCode
{
    private const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789"; // no I, O, 0, 1
    private const byte Version = 1;
    public const int IdBytes = 8, SecretBytes = 8;

    public sealed record Parts(IPEndPoint EndPoint, string LobbyId, string Secret);

    public static string Write(IPEndPoint endPoint, string lobbyIdHex, string secretHex)
    {
        var addr = endPoint.Address.GetAddressBytes();
        var bytes = new List<byte> { Version, (byte)addr.Length };
        bytes.AddRange(addr);
        bytes.Add((byte)(endPoint.Port >> 8));
        bytes.Add((byte)endPoint.Port);
        bytes.AddRange(Convert.FromHexString(lobbyIdHex));
        bytes.AddRange(Convert.FromHexString(secretHex));
        return "PH" + Encode(bytes.ToArray());
    }

    public static bool TryRead(string? code, out Parts? parts)
    {
        parts = null;
        if (code is null) return false;
        var s = new string(code.Where(c => !char.IsWhiteSpace(c) && c != '-').ToArray()).ToUpperInvariant();
        if (s.Length < 10 || s.Length > 80 || !s.StartsWith("PH", StringComparison.Ordinal)) return false;
        var bytes = Decode(s[2..]);
        if (bytes is null || bytes.Length < 2 || bytes[0] != Version || bytes[1] is not (4 or 16)) return false;
        int n = bytes[1];
        if (bytes.Length < 2 + n + 2 + IdBytes + SecretBytes) return false;
        var ip = new IPAddress(bytes.AsSpan(2, n));
        int port = (bytes[2 + n] << 8) | bytes[3 + n];
        if (port == 0) return false;
        string id = Convert.ToHexString(bytes, 4 + n, IdBytes).ToLowerInvariant();
        string secret = Convert.ToHexString(bytes, 4 + n + IdBytes, SecretBytes).ToLowerInvariant();
        parts = new Parts(new IPEndPoint(ip, port), id, secret);
        return true;
    }

    private static string Encode(byte[] data)
    {
        var sb = new System.Text.StringBuilder();
        int buffer = 0, bits = 0;
        foreach (var b in data)
        {
            buffer = (buffer << 8) | b;
            bits += 8;
            while (bits >= 5) { sb.Append(Alphabet[(buffer >> (bits - 5)) & 31]); bits -= 5; }
        }
        if (bits > 0) sb.Append(Alphabet[(buffer << (5 - bits)) & 31]);
        return sb.ToString();
    }

    private static byte[]? Decode(string s)
    {
        var bytes = new List<byte>();
        int buffer = 0, bits = 0;
        foreach (var c in s)
        {
            int v = Alphabet.IndexOf(c);
            if (v < 0) return null;
            buffer = (buffer << 5) | v;
            bits += 5;
            if (bits >= 8) { bytes.Add((byte)(buffer >> (bits - 8))); bits -= 8; }
            buffer &= (1 << bits) - 1;
        }
        return bytes.ToArray();
    }
}
