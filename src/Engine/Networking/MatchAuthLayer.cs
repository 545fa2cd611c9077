using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using LiteNetLib.Layers;

namespace PillHunt.Engine.Networking;

/// <summary>
/// Seals every datagram of a match and lets in only sealed ones, under the library's own protocol: connection
/// requests, acknowledgements, pings and data alike. A seal is a counter and a tag:
/// <c>datagram ‖ counter (8 bytes) ‖ HMAC-SHA256(key of the sending side, datagram ‖ counter)[..16]</c>.
/// A datagram whose tag does not check out is dropped here, before the library sees it, so it cannot open a
/// connection, take a slot, replace a connected peer or get anything sent back. The counter stops replays: each sender
/// counts up from the microsecond clock it started at (so a restarted game starts above what it sent before), and the
/// receiver keeps, per address that sent it a good datagram, the highest counter and a window of the 64 below it;
/// a counter seen before, or older than the window, is dropped. The two sides seal with different keys, so the host's
/// own datagrams cannot be played back to it as a client's.
/// Runs on the library's threads: the counters are interlocked and the window table is locked.
/// </summary>
internal sealed class MatchAuthLayer : PacketLayerBase
{
    public const int CounterBytes = 8, TagBytes = 16, Overhead = CounterBytes + TagBytes;

    /// <summary>Addresses whose counters are remembered, at most (the quietest is forgotten first).</summary>
    public const int MaxSenders = 64;

    private const int WindowBits = 64;

    private readonly byte[] sendKey, receiveKey;
    private long counter;
    private readonly Dictionary<Sender, Window> windows = new();
    private readonly object windowLock = new();
    private long forged, replayed, accepted;
    private volatile string? lastForgedFrom;

    private readonly record struct Sender(IPAddress Address, int Port);

    private struct Window
    {
        public ulong Highest;
        public ulong Seen;
        public long LastUsed;
    }

    public MatchAuthLayer(MatchKey key, bool host) : base(Overhead)
    {
        sendKey = (host ? key.HostKey : key.ClientKey).ToArray();
        receiveKey = (host ? key.ClientKey : key.HostKey).ToArray();
        counter = DateTime.UtcNow.Ticks / 10;
    }

    /// <summary>Datagrams dropped for a tag that did not check out (another secret, or none).</summary>
    public long Forged => Interlocked.Read(ref forged);

    /// <summary>Datagrams dropped for a counter seen before or too old (a replay).</summary>
    public long Replayed => Interlocked.Read(ref replayed);

    /// <summary>Datagrams let through.</summary>
    public long Accepted => Interlocked.Read(ref accepted);

    /// <summary>Where the latest forged datagram came from.</summary>
    public string? LastForgedFrom => lastForgedFrom;

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (data.Length < offset + length + Overhead)
        {
            // The library leaves room for the seal; if it ever does not, the datagram moves to a larger buffer.
            var larger = new byte[length + Overhead];
            Buffer.BlockCopy(data, offset, larger, 0, length);
            data = larger;
            offset = 0;
        }
        ulong n = (ulong)Interlocked.Increment(ref counter);
        BinaryPrimitives.WriteUInt64LittleEndian(data.AsSpan(offset + length, CounterBytes), n);
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(sendKey, data.AsSpan(offset, length + CounterBytes), mac);
        mac[..TagBytes].CopyTo(data.AsSpan(offset + length + CounterBytes, TagBytes));
        length += Overhead;
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length <= Overhead || length > data.Length) { Forge(endPoint, ref length); return; }
        int signed = length - TagBytes;
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(receiveKey, data.AsSpan(0, signed), mac);
        if (!CryptographicOperations.FixedTimeEquals(mac[..TagBytes], data.AsSpan(signed, TagBytes))) { Forge(endPoint, ref length); return; }
        ulong n = BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(signed - CounterBytes, CounterBytes));
        if (!Fresh(endPoint, n))
        {
            Interlocked.Increment(ref replayed);
            length = 0;
            return;
        }
        Interlocked.Increment(ref accepted);
        length -= Overhead;
    }

    private void Forge(IPEndPoint from, ref int length)
    {
        length = 0;
        // Counted every time; the address is noted now and then, for the host's log line.
        if ((Interlocked.Increment(ref forged) & 63) == 1) lastForgedFrom = from.ToString();
    }

    /// <summary>The counter is new for this sender: above the highest seen, or inside the window and not seen yet.</summary>
    private bool Fresh(IPEndPoint from, ulong n)
    {
        var who = new Sender(Normal(from.Address), from.Port);
        long now = Environment.TickCount64;
        lock (windowLock)
        {
            if (!windows.TryGetValue(who, out var w))
            {
                if (windows.Count >= MaxSenders) ForgetQuietest();
                windows[who] = new Window { Highest = n, Seen = 1, LastUsed = now };
                return true;
            }
            if (n > w.Highest)
            {
                ulong shift = n - w.Highest;
                w.Seen = shift >= WindowBits ? 1 : (w.Seen << (int)shift) | 1;
                w.Highest = n;
            }
            else
            {
                ulong back = w.Highest - n;
                if (back >= WindowBits) return false;
                ulong bit = 1UL << (int)back;
                if ((w.Seen & bit) != 0) return false;
                w.Seen |= bit;
            }
            w.LastUsed = now;
            windows[who] = w;
            return true;
        }
    }

    private void ForgetQuietest()
    {
        Sender quietest = default;
        long oldest = long.MaxValue;
        foreach (var (who, w) in windows)
            if (w.LastUsed < oldest) { oldest = w.LastUsed; quietest = who; }
        windows.Remove(quietest);
    }

    private static IPAddress Normal(IPAddress a) =>
        a.AddressFamily == AddressFamily.InterNetworkV6 && a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;
}
