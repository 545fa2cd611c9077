using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using Xunit.Abstractions;

namespace PillHunt.Tests.Networking;

/// <summary>
/// The match's seal over the real transport on 127.0.0.1, against what a stranger without the secret can send: a flood
/// of connection requests, datagrams with the playing client's own address and port as their source (sent through a
/// raw socket, so the kernel lets us write the source port), and a game with the wrong secret.
/// </summary>
[Collection(RealTimeCollection.Name)]
public class UdpSealTests(ITestOutputHelper output)
{
    private static World MakeWorld(string name)
    {
        var w = new World(name);
        NetPair.Register(w);
        using (w.Enter()) w.Scenes.LoadNow(w.Scenes.Lookup("Arena")!);
        return w;
    }

    private sealed class Match : IDisposable
    {
        public readonly World Hw = MakeWorld("udp-host"), Cw = MakeWorld("udp-client");
        public readonly HeadlessHost Host, Client;
        public readonly NetworkManager Hm, Cm;
        public int Port => Hm.Session.Transport!.LocalPort;
        public string? ClientHeard;

        public Match()
        {
            Host = new HeadlessHost(Hw);
            Client = new HeadlessHost(Cw);
            Hm = Hw.FindObjectOfType<NetworkManager>()!;
            Cm = Cw.FindObjectOfType<NetworkManager>()!;
            Cm.DisconnectedFromHost += r => ClientHeard ??= r;
            Hm.MatchSecret = "";
            using (Hw.Enter()) Assert.True(Hm.StartHost(0, "granny"));
        }

        public void Join(string secret)
        {
            Cm.MatchSecret = secret;
            using (Cw.Enter()) Assert.True(Cm.StartClient("127.0.0.1", Port, "toddler"));
        }

        public void Step() => HeadlessHost.StepTogether([Host, Client]);

        public bool RunUntil(Func<bool> condition, double seconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                if (condition()) return true;
                Step();
                Thread.Sleep(5);
            }
            return condition();
        }

        public void Dispose()
        {
            using (Cw.Enter()) Cm.Stop();
            using (Hw.Enter()) Hm.Stop();
            Cw.Dispose();
            Hw.Dispose();
        }
    }

    /// <summary>The first datagram a LiteNetLib peer sends when it connects (its connection request), caught on a socket
    /// of ours: as the library writes it bare, or sealed with some other match's secret.</summary>
    private static byte[] ConnectRequest(string? otherSecret)
    {
        using var catcher = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        catcher.Client.ReceiveTimeout = 3000;
        var events = new LiteNetLib.EventBasedLiteNetListener();
        var layer = otherSecret is null ? null : new MatchAuthLayer(MatchKey.From(otherSecret), host: false);
        var peer = new LiteNetLib.LiteNetManager(events, layer);
        try
        {
            Assert.True(peer.Start());
            peer.Connect("127.0.0.1", ((IPEndPoint)catcher.Client.LocalEndPoint!).Port, NetPair.Key);
            var from = new IPEndPoint(IPAddress.Any, 0);
            return catcher.Receive(ref from);
        }
        finally { peer.Stop(); }
    }

    [Fact]
    public void Forged_connection_requests_at_a_thousand_a_second_get_nothing_back_and_do_not_keep_the_player_out()
    {
        using var m = new Match();
        byte[][] forged = [ConnectRequest(null), ConnectRequest("another-match-secret")];
        var sockets = Enumerable.Range(0, 32).Select(_ => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))).ToArray();
        var target = new IPEndPoint(IPAddress.Loopback, m.Port);
        long sent = 0, sentBytes = 0;
        const int Rate = 1000, Seconds = 3;
        // The flood runs on its own thread at a steady 1,000 a second, from 32 source ports, bounded to 3 s.
        double took = 0;
        var flood = new Thread(() =>
        {
            var clock = Stopwatch.StartNew();
            while (sent < Rate * Seconds)
            {
                long due = (long)(clock.Elapsed.TotalSeconds * Rate);
                for (; sent < Math.Min(due, Rate * Seconds); sent++)
                {
                    var d = forged[sent % 2];
                    sockets[sent % sockets.Length].Send(d, d.Length, target);
                    sentBytes += d.Length;
                }
                Thread.Sleep(1);
            }
            took = clock.Elapsed.TotalSeconds;
        });
        flood.Start();
        try
        {
            // the player joins half a second into the flood
            m.RunUntil(() => false, 0.5);
            m.Join(m.Hm.MatchSecret);
            Assert.True(m.RunUntil(() => m.Cm.Session.IsReadyClient, 10), NetPair.Dump(m.Cw) + NetPair.Dump(m.Hw));
            flood.Join();
            m.RunUntil(() => false, 1.5);

            Assert.True(m.Cm.Session.IsReadyClient);
            var conn = Assert.Single(m.Hm.Session.Connections);
            Assert.True(conn.IsReady);
            Assert.Equal("toddler", conn.Role);
            long echoed = sockets.Sum(s => (long)s.Available);
            Assert.Equal(0, echoed);
            var (forgedSeen, replayed, accepted) = ((LiteNetTransport)m.Hm.Session.Transport!).SealCounts;
            Assert.True(forgedSeen >= Rate * Seconds * 9 / 10, $"the host's seal saw {forgedSeen} forged datagrams of {sent}");
            // the flood is one log line a second at most
            Assert.InRange(m.Hw.Log.Count("without this match's seal"), 1, Seconds + 3);
            output.WriteLine($"{sent} forged requests ({sentBytes} B) in {took:0.00} s = {sent / took:0} a second; " +
                $"the host's seal dropped {forgedSeen}, let {accepted} through, {replayed} replays; {echoed} B came back");
        }
        finally
        {
            flood.Join();
            foreach (var s in sockets) s.Dispose();
        }
    }

    /// <summary>A raw UDP socket: it hears copies of every UDP datagram the machine receives, and sends datagrams whose
    /// UDP header (source port included) we write ourselves, from 127.0.0.1.</summary>
    private sealed class RawUdp : IDisposable
    {
        private readonly Socket socket;
        private readonly Thread listener;
        private volatile bool running = true;
        public readonly ConcurrentQueue<(int From, int To, byte[] Payload)> Heard = new();

        public RawUdp()
        {
            try { socket = new Socket(AddressFamily.InterNetwork, SocketType.Raw, ProtocolType.Udp); }
            catch (SocketException e)
            {
                throw new InvalidOperationException("spoofing a source port needs a raw socket (root or CAP_NET_RAW): " + e.Message, e);
            }
            socket.ReceiveTimeout = 100;
            listener = new Thread(Listen) { IsBackground = true };
            listener.Start();
        }

        private void Listen()
        {
            var buffer = new byte[65536];
            while (running)
            {
                int n;
                try { n = socket.Receive(buffer); }
                catch (SocketException) { continue; }
                catch (ObjectDisposedException) { return; }
                int ip = (buffer[0] & 0x0F) * 4;
                if (n < ip + 8) continue;
                int from = BinaryPrimitives.ReadUInt16BigEndian(buffer.AsSpan(ip)), to = BinaryPrimitives.ReadUInt16BigEndian(buffer.AsSpan(ip + 2));
                Heard.Enqueue((from, to, buffer[(ip + 8)..n]));
            }
        }

        public void Send(int fromPort, int toPort, byte[] payload)
        {
            var d = new byte[8 + payload.Length];
            BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(0), (ushort)fromPort);
            BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(2), (ushort)toPort);
            BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(4), (ushort)d.Length);
            // checksum 0: none, which IPv4 allows
            payload.CopyTo(d, 8);
            socket.SendTo(d, new IPEndPoint(IPAddress.Loopback, 0));
        }

        public void Dispose()
        {
            running = false;
            listener.Join();
            socket.Dispose();
        }
    }

    [Fact]
    public void Datagrams_spoofed_from_the_playing_clients_address_do_not_cut_him_off()
    {
        using var m = new Match();
        using var raw = new RawUdp();
        m.Join(m.Hm.MatchSecret);
        int clientPort = m.Cm.Session.Transport!.LocalPort, hostPort = m.Port;
        Assert.True(m.RunUntil(() => m.Cm.Session.IsReadyClient, 10), NetPair.Dump(m.Cw) + NetPair.Dump(m.Hw));
        var conn = Assert.Single(m.Hm.Session.Connections);
        m.RunUntil(() => false, 0.5);
        // What the client really sent the host, caught on the way: its connection request first, and a late datagram.
        var genuine = raw.Heard.Where(h => h.From == clientPort && h.To == hostPort).Select(h => h.Payload).ToList();
        Assert.True(genuine.Count >= 2, $"caught {genuine.Count} of the client's datagrams");
        var spoofs = new List<(string What, byte[] Datagram)>
        {
            // made now, so its connection time is newer than the player's: the library would take it for a reconnect
            ("a bare connection request", ConnectRequest(null)),
            ("a connection request sealed with another secret", ConnectRequest("another-match-secret")),
            ("the player's own connection request, played back", genuine[0]),
            ("one of the player's datagrams, played back", genuine[^1]),
            ("a player's datagram with its payload changed", Flip(genuine[^1], 2)),
            ("a short datagram", [0x05, 0, 0]),
        };
        var seal = ((LiteNetTransport)m.Hm.Session.Transport!).SealCounts;
        foreach (var (_, d) in spoofs)
            for (int i = 0; i < 3; i++) raw.Send(clientPort, hostPort, d);
        m.RunUntil(() => false, 2.5);

        Assert.True(m.Cm.Session.IsReadyClient, NetPair.Dump(m.Cw));
        Assert.Null(m.ClientHeard);
        Assert.Same(conn, Assert.Single(m.Hm.Session.Connections));
        Assert.True(conn.IsReady && conn.Open);
        Assert.False(m.Hw.Log.Contains("left the match"), NetPair.Dump(m.Hw));
        var after = ((LiteNetTransport)m.Hm.Session.Transport!).SealCounts;
        // the two played back are caught by their counters, the rest by their tags
        Assert.Equal(6, after.Replayed - seal.Replayed);
        Assert.Equal(12, after.Forged - seal.Forged);
        // and the match still moves: a command from the client goes through
        var mine = NetPair.Find<TestPlayer>(m.Cw, "Toddler")!;
        using (m.Cw.Enter()) mine.ThrowItem.Send("Item 2", System.Numerics.Vector3.UnitX);
        Assert.True(m.RunUntil(() => NetPair.Find<TestPlayer>(m.Hw, "Toddler")!.Journal.Contains("throw Item 2 1"), 5));
    }

    [Fact]
    public void A_game_with_the_wrong_secret_is_refused_with_a_clear_line_and_hears_nothing_back()
    {
        using var m = new Match();
        m.Join("not-the-match-secret");
        var clientTransport = (LiteNetTransport)m.Cm.Session.Transport!;
        Assert.True(m.RunUntil(() => m.ClientHeard is not null, 10), NetPair.Dump(m.Cw));
        Assert.Contains("not this match's secret", m.ClientHeard);
        Assert.True(m.Cw.Log.Contains("could not join the host at 127.0.0.1"), NetPair.Dump(m.Cw));
        Assert.True(m.Hw.Log.Contains("without this match's seal"), NetPair.Dump(m.Hw));
        Assert.Empty(m.Hm.Session.Connections);
        // not one datagram reached the joining game, sealed or not
        var (forged, replayed, accepted) = clientTransport.SealCounts;
        Assert.Equal((0L, 0L, 0L), (forged, replayed, accepted));
        // neither secret is in either log
        foreach (var w in new[] { m.Hw, m.Cw })
            Assert.DoesNotContain(w.Log.Entries, e => e.ToString().Contains(m.Hm.MatchSecret) || e.ToString().Contains("not-the-match-secret"));
        // the right one still gets in
        m.ClientHeard = null;
        m.Join(m.Hm.MatchSecret);
        Assert.True(m.RunUntil(() => m.Cm.Session.IsReadyClient, 10), NetPair.Dump(m.Cw) + NetPair.Dump(m.Hw));
    }

    private static byte[] Flip(byte[] d, int at)
    {
        var c = d.ToArray();
        c[at] ^= 0x01;
        return c;
    }
}
