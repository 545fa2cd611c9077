/*
 * Times the match's seal by calling its layer directly on byte arrays, with no socket: one bench
 * hands a host layer random bytes, the other passes a datagram from a client layer to a host layer
 * that holds the same key. Setup creates the layers, so it must come before Run.
 */
using System.Globalization;
using System.Net;
using PillHunt.Engine.Networking;

namespace PillHunt.Bench;

/// <summary>What the match's seal costs the host: checking 1,000 forged connection requests (the flood a stranger can
/// send) and sealing and opening 1,000 game datagrams of a usual size.</summary>
public sealed class MatchSealForgedBench : IBench
{
    private MatchAuthLayer host = null!;
    private readonly byte[] forged = new byte[64];
    private IPEndPoint from = new(IPAddress.Loopback, 40000);

    public string Name => "net: the seal drops 1,000 forged 64-byte requests";

    public bool ReportAllocations => true;

    public void Setup()
    {
        host = new MatchAuthLayer(MatchKey.From("bench-match-secret"), host: true);
        // The fixed seed gives the same 64 bytes in every session, so results can be compared.
        new Random(1).NextBytes(forged);
    }

    public void Run()
    {
        // A readonly field can't be passed by ref from here, so a local carries the array.
        var data = forged;
        for (int i = 0; i < 1000; i++)
        {
            // Set anew each pass, because the layer takes the length by ref and may change it.
            int length = forged.Length;
            host.ProcessInboundPacket(ref from, ref data, ref length);
        }
    }
}

public sealed class MatchSealRoundTripBench : IBench
{
    private MatchAuthLayer client = null!, host = null!;
    private readonly byte[] buffer = new byte[300 + MatchAuthLayer.Overhead];
    private IPEndPoint to = new(IPAddress.Loopback, 7777), from = new(IPAddress.Loopback, 40000);

    public string Name => "net: the seal seals and opens 1,000 300-byte datagrams";

    public bool ReportAllocations => true;

    public void Setup()
    {
        var key = MatchKey.From("bench-match-secret");
        client = new MatchAuthLayer(key, host: false);
        host = new MatchAuthLayer(key, host: true);
    }

    public void Run()
    {
        var data = buffer;
        for (int i = 0; i < 1000; i++)
        {
            // The client's call updates data and length in place, and the host's call then reads
            // them.
            int offset = 0, length = 300;
            client.ProcessOutBoundPacket(ref to, ref data, ref offset, ref length);
            host.ProcessInboundPacket(ref from, ref data, ref length);
            if (length != 300) throw new InvalidOperationException("a sealed datagram did not open");
        }
    }

    public IEnumerable<string> Report() => [string.Create(CultureInfo.InvariantCulture, $"24 bytes of seal on every datagram")];
}
