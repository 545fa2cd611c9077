using System.Diagnostics;
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;

namespace PillHunt.Tests.Networking;

/// <summary>The real transport on 127.0.0.1: the library's threads move the packets, so the worlds step in real time.</summary>
[Collection(RealTimeCollection.Name)]
public class UdpLoopbackTests
{
    private static World MakeWorld(string name)
    {
        // Unlike NetPair, this leaves TransportFactory alone, so the session uses its own
        // transport and not the memory network.
        var w = new World(name);
        NetPair.Register(w);
        using (w.Enter()) w.Scenes.LoadNow(w.Scenes.Lookup("Arena")!);
        return w;
    }

    /// <summary>A host world and a client world in the arena, not yet connected.</summary>
    private static (World Hw, World Cw, HeadlessHost Host, HeadlessHost Client, NetworkManager Hm, NetworkManager Cm) Pair()
    {
        var hw = MakeWorld("udp-host");
        var cw = MakeWorld("udp-client");
        return (hw, cw, new HeadlessHost(hw), new HeadlessHost(cw), hw.FindObjectOfType<NetworkManager>()!, cw.FindObjectOfType<NetworkManager>()!);
    }

    private static bool RunUntil(HeadlessHost a, HeadlessHost b, Func<bool> condition, double seconds)
    {
        // The limit is wall-clock time, not a number of frames, so a slow machine makes fewer
        // steps in the same time. The condition is checked once more after the limit, to count
        // what the last step brought.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            HeadlessHost.StepTogether([a, b]);
            // Gives the network threads time to deliver packets, since stepping without a pause
            // would mostly run frames with nothing new in them.
            Thread.Sleep(5);
        }
        return condition();
    }

    [Fact]
    public void Host_and_client_play_over_udp_on_the_loopback_interface()
    {
        var (hw, cw, host, client, hm, cm) = Pair();
        try
        {
            using (hw.Enter()) Assert.True(hm.StartHost(0, "granny"));
            // The host was started on port 0, so the system picked a free one and the client must
            // be told which.
            int port = hm.Session.Transport!.LocalPort;
            Assert.InRange(port, 1, 65535);
            using (cw.Enter()) Assert.True(cm.StartClient("127.0.0.1", port, "toddler"));
            Assert.True(RunUntil(host, client, () => cm.Session.IsReadyClient, 10), NetPair.Dump(cw) + NetPair.Dump(hw));

            // A command from the client's own character, and its broadcast back.
            var mine = NetPair.Find<TestPlayer>(cw, "Toddler")!;
            using (cw.Enter()) mine.ThrowItem.Send("Item 2", Vector3.UnitX);
            // The line appears in the client's journal only after the trip to the host and back,
            // which is why it is awaited. By then the host has already run its own, so that one is
            // checked directly.
            Assert.True(RunUntil(host, client, () => mine.Journal.Contains("throw Item 2 1"), 5));
            Assert.Contains("throw Item 2 1", NetPair.Find<TestPlayer>(hw, "Toddler")!.Journal);

            // Poses on the unreliable channel.
            var granny = NetPair.Find<NetworkIdentity>(hw, "Granny")!.Transform;
            using (hw.Enter()) granny.Position = new Vector3(0, 0, 4);
            var copy = NetPair.Find<NetworkIdentity>(cw, "Granny")!.Transform;
            Assert.True(RunUntil(host, client, () => Vector3.Distance(copy.Position, new Vector3(0, 0, 4)) < 1e-3f, 5));

            // The client leaves; the host hears of it.
            using (cw.Enter()) cm.Stop();
            Assert.True(RunUntil(host, client, () => hm.Session.Connections.Count == 0, 5));
        }
        finally
        {
            using (cw.Enter()) cm.Stop();
            using (hw.Enter()) hm.Stop();
        }
    }

    [Fact]
    public void A_udp_client_with_the_wrong_key_is_refused()
    {
        var (hw, cw, host, client, hm, cm) = Pair();
        string? heard = null;
        // Subscribed before the client starts, so that the reason cannot arrive unheard.
        cm.DisconnectedFromHost += r => heard = r;
        try
        {
            using (hw.Enter()) Assert.True(hm.StartHost(0, "granny"));
            // The arena gave both managers the same key, and only the client's is changed, after
            // its scene was loaded.
            cm.ConnectionKey = "not-our-game";
            using (cw.Enter()) cm.StartClient("127.0.0.1", hm.Session.Transport!.LocalPort, "toddler");
            Assert.True(RunUntil(host, client, () => heard is not null, 10));
            Assert.Contains("refused", heard);
            Assert.True(hw.Log.Contains("wrong connection key"));
            Assert.Empty(hm.Session.Connections);
        }
        finally
        {
            using (cw.Enter()) cm.Stop();
            using (hw.Enter()) hm.Stop();
        }
    }

    /// <summary>A bare LiteNetLib peer with the game's key but without the match's seal, that never speaks the game's
    /// protocol (a forged or scanning connect request). It counts what it sent and what came back.</summary>
    private sealed class SilentPeer : IDisposable
    {
        private readonly LiteNetLib.EventBasedLiteNetListener events = new();
        public LiteNetLib.LiteNetManager Manager { get; }
        public bool Connected, Disconnected;

        public SilentPeer(int port, string key)
        {
            events.PeerConnectedEvent += _ => Connected = true;
            events.PeerDisconnectedEvent += (_, _) => Disconnected = true;
            // Statistics must be switched on, or the byte counts compared later would stay at
            // zero. The timeout of 20,000 ms is longer than the 15 s limit of the waiting loop, so
            // a peer does not give up early just because the host says nothing.
            Manager = new LiteNetLib.LiteNetManager(events) { EnableStatistics = true, DisconnectTimeout = 20_000 };
            Manager.Start();
            Manager.Connect("127.0.0.1", port, key);
        }

        /// <summary>
        /// LiteNetLib queues its events, and the handlers above run only inside this call, on the
        /// thread that makes it.
        /// </summary>
        public void Poll() => Manager.PollEvents();

        public void Dispose() => Manager.Stop();
    }

    [Fact]
    public void Unsealed_connections_over_udp_get_nothing_back_and_cannot_keep_the_player_out()
    {
        var (hw, cw, host, client, hm, cm) = Pair();
        var silent = new List<SilentPeer>();
        try
        {
            using (hw.Enter()) Assert.True(hm.StartHost(0, "granny"));
            int port = hm.Session.Transport!.LocalPort;
            // More silent connections than there are waiting places, then the real player, with more arriving.
            for (int i = 0; i < 10; i++) silent.Add(new SilentPeer(port, NetPair.Key));
            RunUntil(host, client, () => false, 1);
            using (cw.Enter()) Assert.True(cm.StartClient("127.0.0.1", port, "toddler"));
            var clock = Stopwatch.StartNew();
            // At least 6 s of it (past the hello time), longer on a busy machine until the player is in.
            while (clock.Elapsed.TotalSeconds < 6 || (!cm.Session.IsReadyClient && clock.Elapsed.TotalSeconds < 15))
            {
                foreach (var s in silent) s.Poll();
                HeadlessHost.StepTogether([host, client]);
                if (silent.Count < 14 && clock.Elapsed.TotalSeconds > silent.Count - 9) silent.Add(new SilentPeer(port, NetPair.Key));
                Thread.Sleep(5);
            }
            Assert.True(cm.Session.IsReadyClient, NetPair.Dump(hw));
            Assert.Equal("toddler", hm.Session.Connections.Single(c => c.IsReady).Role);
            foreach (var s in silent)
            {
                var st = s.Manager.Statistics;
                // without the match's seal nothing comes back, not even a refusal
                Assert.True(st.BytesReceived == 0, $"a silent peer sent {st.BytesSent} bytes and got {st.BytesReceived} back");
            }
            // Never more than the waiting places.
            Assert.InRange(hm.Session.Connections.Count(c => !c.IsReady), 0, 8);
        }
        finally
        {
            foreach (var s in silent) s.Dispose();
            using (cw.Enter()) cm.Stop();
            using (hw.Enter()) hm.Stop();
        }
    }

    [Fact]
    public void A_flood_of_unsealed_requests_over_udp_writes_a_line_a_second_at_most()
    {
        var hw = MakeWorld("udp-host");
        var host = new HeadlessHost(hw);
        var hm = hw.FindObjectOfType<NetworkManager>()!;
        var peers = new List<SilentPeer>();
        try
        {
            using (hw.Enter()) Assert.True(hm.StartHost(0, "granny"));
            int port = hm.Session.Transport!.LocalPort;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 3)
            {
                for (int i = 0; i < 20; i++) peers.Add(new SilentPeer(port, "someone-else"));
                foreach (var p in peers) p.Poll();
                host.Step();
                Thread.Sleep(10);
                if (peers.Count > 200) { foreach (var p in peers) p.Dispose(); peers.Clear(); }
            }
            for (int i = 0; i < 90; i++) { host.Step(); Thread.Sleep(5); }
            int lines = hw.Log.Count("refused a connection from");
            Assert.True(lines is >= 1 and <= 5, NetPair.Dump(hw));
            Assert.Equal(lines, hw.Log.Count("without this match's seal"));
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
            using (hw.Enter()) hm.Stop();
        }
    }
}
