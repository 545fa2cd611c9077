/*
 * Checks that the match clock converts both ways between its face and minutes since the start, and
 * that a client's face follows the host's. The second test builds two worlds with the same small
 * match, starts the host, joins the client, and then gives the client fewer steps so that its own
 * clock would drift.
 */
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.UI;
using PillHunt.Game.Match;
using PillHunt.Tests.Game;

namespace PillHunt.Tests.Networking;

public class MatchClockSyncTests
{
    [Theory]
    [InlineData(11f, 0f, "am", 0f)]
    [InlineData(11f, 59.5f, "am", 59.5f)]
    [InlineData(12f, 0f, "pm", 60f)]
    [InlineData(1f, 30f, "pm", 150f)]
    [InlineData(11f, 0f, "pm", 720f)]
    public void The_hands_and_the_minutes_since_the_start_are_one_and_the_same(float hour, float minute, string amPm, float minutes)
    {
        Assert.Equal(minutes, MatchClock.MinutesSinceStart(hour, minute, amPm));
        Assert.Equal((hour, minute, amPm), MatchClock.FromMinutesSinceStart(minutes));
        // Past eleven at night the face goes round again, still "pm".
        Assert.Equal((12f, 10f, "pm"), MatchClock.FromMinutesSinceStart(790f));
    }

    private static World Machine(MemoryNetwork net, string name, int seed)
    {
        var w = new World(name, seed);
        MatchFixture.Register(w);
        // The sync component is added while the scene is built, so host and client both have it
        // before the network starts.
        w.Scenes.Register("ClockMatch", world => MatchFixture.Build(world, online: true).Find("LevelManager")!.AddComponent<MatchClockSync>());
        w.Get<NetworkSession>().TransportFactory = net.CreateTransport;
        using (w.Enter()) w.Scenes.LoadNow(w.Scenes.Lookup("ClockMatch")!);
        return w;
    }

    private static string Face(World w) => w.Find("GameManager/LevelCanvas/LevelUI/TimerHolder/Timer")!.GetComponent<Text>()!.Value;

    [Fact]
    public void After_two_minutes_with_lag_and_a_slow_client_both_faces_show_the_hosts_time()
    {
        var net = new MemoryNetwork(4) { Latency = 0.12f, Jitter = 0.05f };
        var hw = Machine(net, "host", 1);
        var cw = Machine(net, "client", 2);
        var host = new HeadlessHost(hw);
        var client = new HeadlessHost(cw);
        // Port 0 leaves the choice of port to the transport, so the host must start first; the
        // client then reads the real one from LocalPort.
        using (hw.Enter()) Assert.True(hw.FindObjectOfType<NetworkManager>()!.StartHost(0, "granny"));
        host.Step();
        using (cw.Enter()) Assert.True(cw.FindObjectOfType<NetworkManager>()!.WithSecretOf(hw).StartClient("memory", hw.Get<NetworkSession>().Transport!.LocalPort, "toddler"));
        // The client is a slow machine: it gets through five frames while the host does six, so its own clock
        // would fall 20 s (five game minutes) behind over the two minutes.
        for (int frame = 0; frame < 120 * 60; frame++)
        {
            host.Step();
            if (frame % 6 != 5) client.Step();
        }
        string onHost = Face(hw), onClient = Face(cw);
        Assert.Equal("11:30am", onHost);
        Assert.Equal(onHost, onClient);
    }
}
