using System.Diagnostics;
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;

namespace PillHunt.Tests.Networking;

/// <summary>The real transport on 127.0.0.1: the library's threads move the packets, so the worlds step in real time.</summary>
public class UdpLoopbackTests
{
    private static World MakeWorld(string name)
    {
        var w = new World(name);
        NetPair.Register(w);
        using (w.Enter()) w.Scenes.LoadNow(w.Scenes.Lookup("Arena")!);
        return w;
    }

    private static bool RunUntil(HeadlessHost a, HeadlessHost b, Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            HeadlessHost.StepTogether([a, b]);
            Thread.Sleep(5);
        }
        return condition();
    }

    [Fact]
    public void Host_and_client_play_over_udp_on_the_loopback_interface()
    {
        var hw = MakeWorld("udp-host");
        var cw = MakeWorld("udp-client");
        var host = new HeadlessHost(hw);
        var client = new HeadlessHost(cw);
        var hm = hw.FindObjectOfType<NetworkManager>()!;
        var cm = cw.FindObjectOfType<NetworkManager>()!;
        try
        {
            using (hw.Enter()) Assert.True(hm.StartHost(0, "granny"));
            int port = hm.Session.Transport!.LocalPort;
            Assert.InRange(port, 1, 65535);
            using (cw.Enter()) Assert.True(cm.StartClient("127.0.0.1", port, "toddler"));
            Assert.True(RunUntil(host, client, () => cm.Session.IsReadyClient, 10), NetPair.Dump(cw) + NetPair.Dump(hw));

            // A command from the client's own character, and its broadcast back.
            var mine = NetPair.Find<TestPlayer>(cw, "Toddler")!;
            using (cw.Enter()) mine.ThrowItem.Send("Item 2", Vector3.UnitX);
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
        var hw = MakeWorld("udp-host");
        var cw = MakeWorld("udp-client");
        var host = new HeadlessHost(hw);
        var client = new HeadlessHost(cw);
        var hm = hw.FindObjectOfType<NetworkManager>()!;
        var cm = cw.FindObjectOfType<NetworkManager>()!;
        string? heard = null;
        cm.DisconnectedFromHost += r => heard = r;
        try
        {
            using (hw.Enter()) Assert.True(hm.StartHost(0, "granny"));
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
}
