/*
 * Runs the game's online level as two worlds joined by an in-memory network, and checks what
 * survives a bad link. Machine builds a world that starts its network by itself, and the tests
 * then step host and client together, so both sides share one pace. The first test cuts the
 * network and follows the notice on each screen through loss, return and the end of the match. The
 * second walks the client's character over a lossy link and compares where the two copies end up.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.UI;
using PillHunt.Game.Match;

namespace PillHunt.Tests.Networking;

/// <summary>Level 1 online on two worlds over the memory network, and what each player sees when the other goes.</summary>
public class LostLinkTests
{
    /// <summary>
    /// Path of the notice in the level's object tree. It must follow any renaming there, or Shown
    /// will report that nothing is displayed.
    /// </summary>
    private const string Notice = "GameManager/LevelCanvas/ConnectionNotice";

    /// <summary>A world with the game's content in Level 1 online, starting the network as asked when it wakes.</summary>
    internal static World Machine(MemoryNetwork net, string name, NetworkStartRequest start)
    {
        var w = new World(name, 1);
        GameContent.Register(w);
        var s = w.Get<NetworkSession>();
        s.TransportFactory = net.CreateTransport;
        s.PendingStart = start;
        using (w.Enter()) w.Scenes.LoadNow(w.Scenes.Lookup(SceneNames.OnlineLevel1)!);
        return w;
    }

    /// <summary>
    /// Null means that the notice is inactive or that the current scene has none, so it can also be
    /// asked after a client has gone back to the menu.
    /// </summary>
    private static string? Shown(World w)
    {
        var g = w.Find(Notice);
        return g is { ActiveInHierarchy: true } ? g.GetComponent<Text>()!.Value : null;
    }

    [Fact]
    public void The_host_waits_for_a_new_client_and_a_client_without_its_host_goes_back_to_the_menu()
    {
        var net = new MemoryNetwork(2) { Latency = 0.02f };
        var hw = Machine(net, "host", new NetworkStartRequest(NetworkMode.Host, "", 27020, "granny") { Secret = NetPair.Secret });
        var cw = Machine(net, "client", new NetworkStartRequest(NetworkMode.Client, "memory", 27020, "toddler") { Secret = NetPair.Secret });
        var h = new HeadlessHost(hw);
        var c = new HeadlessHost(cw);
        // Steps the given hosts together until the condition holds or the time is up: 5 seconds
        // are at most 300 steps. The condition is asked once more at the end, so one that comes
        // true on the last step still counts.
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
        // Taken on the client's own clock once both notices are up. The client must then stay
        // about three seconds, long enough to read the line, before scene 0 loads.
        var lostAt = cw.Time.UnscaledTime;
        Assert.True(Run(() => cw.Scenes.ActiveScene?.BuildIndex == 0, 5, h, c));
        Assert.InRange(cw.Time.UnscaledTime - lostAt, 2.9, 3.3);
        Assert.Equal(SceneNames.OnlineLevel1, hw.Scenes.ActiveScene!.Name);
        Assert.True(hw.Get<NetworkSession>().IsServer);

        // A new client joins the waiting host: the line goes.
        net.Partitioned = false;
        // A fresh world takes the lost client's role on the same port. The old client is no longer
        // stepped and plays no further part.
        var again = Machine(net, "client 2", new NetworkStartRequest(NetworkMode.Client, "memory", 27020, "toddler") { Secret = NetPair.Secret });
        var c2 = new HeadlessHost(again);
        Assert.True(Run(() => again.Get<NetworkSession>().IsReadyClient, 5, h, c2), NetPair.Dump(again) + NetPair.Dump(hw));
        HeadlessHost.StepTogether([h, c2], 5);
        Assert.Null(Shown(hw));

        // The match ends, and then the client goes: a finished match waits for nobody.
        using (hw.Enter()) hw.FindObjectOfType<LevelManager>()!.GrannyWon();
        net.Partitioned = true;
        Assert.True(Run(() => Shown(hw) is not null, 8, h, c2));
        Assert.Equal(ConnectionNotice.LeftAfterEndText, Shown(hw));
    }
}

/// <summary>The game's own Toddler walked about by its owner over a lossy, late, jittery link.</summary>
public class StreamedCharacterTests
{
    [Fact]
    public void After_a_long_random_walk_the_hosts_copy_stands_where_the_owner_stopped()
    {
        // One packet in ten is lost and the rest arrive at uneven times, so the host's copy cannot
        // rely on any single pose arriving.
        var net = new MemoryNetwork(3) { Latency = 0.05f, Jitter = 0.03f, Loss = 0.1f };
        var hw = LostLinkTests.Machine(net, "host", new NetworkStartRequest(NetworkMode.Host, "", 27021, "granny") { Secret = NetPair.Secret });
        var cw = LostLinkTests.Machine(net, "client", new NetworkStartRequest(NetworkMode.Client, "memory", 27021, "toddler") { Secret = NetPair.Secret });
        var h = new HeadlessHost(hw);
        var c = new HeadlessHost(cw);
        for (int i = 0; i < 300 && !cw.Get<NetworkSession>().IsReadyClient; i++) HeadlessHost.StepTogether([h, c], 1);
        Assert.True(cw.Get<NetworkSession>().IsReadyClient);
        // Tag and network identity are both asked for, so an object that merely carries the tag is
        // not taken for the player.
        GameObject Toddler(World w) => w.AllObjects().First(g => g.Tag == "Toddler" && g.GetComponent<NetworkIdentity>() is not null);
        var mine = Toddler(cw);
        var onHost = Toddler(hw);
        // The owner's walk, driven as the input would: camera-free directions, changing every 1.5 s.
        var control = mine.GetComponent<PillHunt.Engine.Characters.ThirdPersonUserControl>()!;
        // With the input source removed and the input component off, nothing overwrites the h and
        // v set by the test. The fixed camera keeps a direction from turning with the view.
        control.Input = null;
        mine.GetComponent<PillHunt.Game.Frontend.ThridPersonInput>()!.Enabled = false;
        using (cw.Enter()) control.CameraTransform = new GameObject("FixedView", cw).Transform;
        var directions = new (float H, float V)[] { (0, 1), (1, 0), (0, -1), (-1, 0), (0.7f, 0.7f), (-0.7f, -0.7f) };
        var rnd = new Random(4);
        var start = mine.Transform.Position;
        float walked = 0;
        var last = start;
        for (int i = 0; i < 25 * 60; i++)
        {
            // A new pick every 90 steps gives 17 picks in 25 seconds; the same direction may come
            // up twice in a row.
            if (i % 90 == 0) (control.h, control.v) = directions[rnd.Next(directions.Length)];
            HeadlessHost.StepTogether([h, c], 1);
            // Sums the path step by step, because a walk that doubles back could end near its
            // start and look as if nobody had moved.
            walked += Vector3.Distance(last, mine.Transform.Position);
            last = mine.Transform.Position;
        }
        control.h = control.v = 0;
        // Three seconds at rest let the character come to a stop and the last poses get through
        // despite the loss. Only then must the two copies agree to within 3 cm.
        HeadlessHost.StepTogether([h, c], 3 * 60);
        Assert.True(walked > 20, $"the owner walked only {walked} m");
        Assert.True(Vector3.Distance(mine.Transform.Position, onHost.Transform.Position) < 0.03f, $"{mine.Transform.Position} vs {onHost.Transform.Position}");
    }
}
