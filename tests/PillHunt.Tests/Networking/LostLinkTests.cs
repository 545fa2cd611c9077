using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.UI;
using PillHunt.Game.Match;

namespace PillHunt.Tests.Networking;

/// <summary>Level 1 online on two worlds over the memory network, and what each player sees when the other goes.</summary>
public class LostLinkTests
{
    private const string Notice = "GameManager/LevelCanvas/ConnectionNotice";

    private static World Machine(MemoryNetwork net, string name, NetworkStartRequest start)
    {
        var w = new World(name, 1);
        GameContent.Register(w);
        var s = w.Get<NetworkSession>();
        s.TransportFactory = net.CreateTransport;
        s.PendingStart = start;
        using (w.Enter()) w.Scenes.LoadNow(w.Scenes.Lookup(SceneNames.OnlineLevel1)!);
        return w;
    }

    private static string? Shown(World w)
    {
        var g = w.Find(Notice);
        return g is { ActiveInHierarchy: true } ? g.GetComponent<Text>()!.Value : null;
    }

    [Fact]
    public void The_host_waits_for_a_new_client_and_a_client_without_its_host_goes_back_to_the_menu()
    {
        var net = new MemoryNetwork(2) { Latency = 0.02f };
        var hw = Machine(net, "host", new NetworkStartRequest(NetworkMode.Host, "", 27020, "granny"));
        var cw = Machine(net, "client", new NetworkStartRequest(NetworkMode.Client, "memory", 27020, "toddler"));
        var h = new HeadlessHost(hw);
        var c = new HeadlessHost(cw);
        bool Run(Func<bool> until, float seconds, params HeadlessHost[] hosts)
        {
            for (int i = 0; i < seconds * 60 && !until(); i++) HeadlessHost.StepTogether(hosts, 1);
            return until();
        }
        Assert.True(Run(() => cw.Get<NetworkSession>().IsReadyClient, 5, h, c));
        Assert.Null(Shown(hw));
        Assert.Null(Shown(cw));

        // The client's machine goes away without a word: the host says so and keeps the match.
        net.Partitioned = true;
        Assert.True(Run(() => Shown(hw) is not null && Shown(cw) is not null, 8, h, c), NetPair.Dump(hw) + NetPair.Dump(cw));
        Assert.Equal(ConnectionNotice.WaitingText, Shown(hw));
        Assert.Equal(ConnectionNotice.LostHostText, Shown(cw));
        Assert.True(cw.Log.Contains("Match: " + ConnectionNotice.LostHostText));
        var lostAt = cw.Time.UnscaledTime;
        Assert.True(Run(() => cw.Scenes.ActiveScene?.BuildIndex == 0, 5, h, c));
        Assert.InRange(cw.Time.UnscaledTime - lostAt, 2.9, 3.3);
        Assert.Equal(SceneNames.OnlineLevel1, hw.Scenes.ActiveScene!.Name);
        Assert.True(hw.Get<NetworkSession>().IsServer);

        // A new client joins the waiting host: the line goes.
        net.Partitioned = false;
        var again = Machine(net, "client 2", new NetworkStartRequest(NetworkMode.Client, "memory", 27020, "toddler"));
        var c2 = new HeadlessHost(again);
        Assert.True(Run(() => again.Get<NetworkSession>().IsReadyClient, 5, h, c2), NetPair.Dump(again) + NetPair.Dump(hw));
        HeadlessHost.StepTogether([h, c2], 5);
        Assert.Null(Shown(hw));
    }
}
