/*
 * Checks how a host and a client join, refuse, lose and end a match, with both worlds running in
 * one test process. Each test builds a NetPair, acts on one world, usually inside its Enter scope,
 * and steps the worlds until the effect shows on the other side. The reason for a disconnect
 * arrives only through an event, so handlers are attached before the action that triggers it.
 * Results are read from that reason, the worlds' logs, the session state and the objects left in
 * the scene. The two behaviours at the end register different messages depending on the world's
 * name, which lets one type disagree between host and client.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;

namespace PillHunt.Tests.Networking;

public class ConnectionTests
{
    [Fact]
    public void A_cut_link_is_noticed_on_both_sides_within_a_few_seconds()
    {
        var p = NetPair.Joined();
        string? hostHeard = null, clientHeard = null;
        p.HostManager.ClientDisconnected += (_, reason) => hostHeard = reason;
        p.ClientManager.DisconnectedFromHost += reason => clientHeard = reason;
        p.Net.Partitioned = true;
        double cutAt = p.HostWorld.Time.UnscaledTime;
        // Waiting for both reasons makes the time measured below that of the later notice. The
        // lower bound matters too: with a cut at 10.0, a drop before 13.5 would mean that a short
        // hiccup can end a match.
        Assert.True(p.RunUntil(() => hostHeard is not null && clientHeard is not null, 6));
        Assert.InRange(p.HostWorld.Time.UnscaledTime - cutAt, 3.5, 5);
        Assert.Equal("timed out", hostHeard);
        Assert.Equal("timed out", clientHeard);
        Assert.True(p.HostWorld.Log.Contains("Network: connection 1 left the match (timed out)"));
        Assert.True(p.ClientWorld.Log.Contains("Network: lost the connection to the host (timed out)"));
        // The lost player's character leaves the host's match; the client is on its own again.
        p.Step(2);
        Assert.Null(NetPair.Find<NetworkIdentity>(p.HostWorld, "Toddler"));
        Assert.Equal(NetworkMode.Offline, p.ClientSession.Mode);
        // Losing a client must not end the match for the host.
        Assert.Equal(NetworkMode.Host, p.HostSession.Mode);
    }

    [Fact]
    public void A_host_that_stops_tells_its_client_at_once()
    {
        var p = NetPair.Joined();
        string? heard = null;
        p.ClientManager.DisconnectedFromHost += r => heard = r;
        using (p.HostWorld.Enter()) p.HostManager.Stop();
        // Two steps are far short of the silence a timeout needs, so the reason heard here has to
        // come from the host's own stop message.
        p.Step(2);
        Assert.Equal("the host stopped the match", heard);
        // The objects stay where they are; with no match, the client's copies act alone,
        // and the device still knows which character is its own.
        Assert.NotNull(NetPair.Find<TestPlayer>(p.ClientWorld, "Granny"));
        Assert.True(NetPair.Find<TestPlayer>(p.ClientWorld, "Granny")!.HasAuthority);
        Assert.True(NetPair.Find<NetworkIdentity>(p.ClientWorld, "Toddler")!.IsLocalPlayer);
        // Granny's copy has authority here but is still not the local player: authority returns to
        // the copies when the match ends, while the local player mark stays with the device's own
        // character.
        Assert.False(NetPair.Find<NetworkIdentity>(p.ClientWorld, "Granny")!.IsLocalPlayer);
    }

    [Fact]
    public void A_client_that_leaves_is_noticed_by_the_host()
    {
        var p = NetPair.Joined();
        using (p.ClientWorld.Enter()) p.ClientManager.Stop();
        p.Step(2);
        Assert.Empty(p.HostSession.Connections);
        Assert.True(p.HostWorld.Log.Contains("left the match (the client left the match)"));
    }

    [Fact]
    public void A_host_that_cannot_be_reached_is_reported()
    {
        var p = new NetPair();
        string? heard = null;
        p.ClientManager.DisconnectedFromHost += r => heard = r;
        // No host was started, yet StartClient returns true: it only reports that the attempt
        // began. The failure comes later, through the event.
        using (p.ClientWorld.Enter()) Assert.True(p.ClientManager.StartClient("memory", 45678, "toddler"));
        // Only the client is stepped, for at most 360 steps, and the loop ends as soon as a reason
        // is heard.
        for (int i = 0; i < 6 * 60 && heard is null; i++) p.Client.Step();
        Assert.NotNull(heard);
        Assert.True(p.ClientWorld.Log.Contains("Network: could not join the host at memory:45678"));
    }

    /// <summary>
    /// Each row holds the kind of refusal, a fragment of the host's log and a fragment of the
    /// reason the client hears. The test compares the kind with literal strings to build its setup,
    /// so a new kind without a matching branch there would join normally and fail.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "wrong key", "refused a connection from", "refused by the host: wrong connection key" },
        { "wrong secret", "without this match's seal", "not this match's secret" },
        { "role taken", "refused connection 1: the role 'granny' is taken", "the role 'granny' is taken" },
        { "unknown role", "there is no role 'cat'", "there is no role 'cat'" },
        { "other scene version", "has different networked objects", "different networked objects" },
        { "other calls", "its build differs: TwoFacedPorch has command CmdKnock(no arguments) here but not there", "TwoFacedPorch has command CmdKnock" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_client_hears_why_and_the_host_logs_it(string kind, string hostLine, string clientHeard)
    {
        // An extra networked object under House, given to the client alone, makes the two scenes'
        // object sets differ.
        Action<World>? shedDoor = kind != "other scene version" ? null
            : w => new GameObject("ShedDoor", w.RootObjects.First(g => g.Name == "House")).AddComponent<NetworkIdentity>();
        // The same place, the same type name, declared differently on the two machines.
        Action<World>? porch = kind == "other calls" ? Porch : null;
        // At most one of the two extras is set for a given kind. The porch goes to both worlds
        // because its difference comes from the world's name, not from its presence.
        var p = new NetPair(clientArenaExtra: shedDoor ?? porch, hostArenaExtra: porch);
        p.StartHost("granny");
        string? heard = null;
        p.ClientManager.DisconnectedFromHost += r => heard = r;
        if (kind == "wrong key") p.ClientManager.ConnectionKey = "someone-else";
        if (kind == "wrong secret") p.ClientManager.MatchSecret = "someone-else";
        // The host already plays granny, so asking for it collides. Kinds that test something
        // other than roles ask for toddler, which is free, so the role cannot be what gets them
        // refused.
        string role = kind switch { "role taken" => "granny", "unknown role" => "cat", _ => "toddler" };
        using (p.ClientWorld.Enter()) p.ClientManager.StartClient("memory", p.Port, role);
        Assert.True(p.RunUntil(() => heard is not null, 6), NetPair.Dump(p.ClientWorld));
        Assert.True(p.HostWorld.Log.Contains(hostLine), NetPair.Dump(p.HostWorld));
        Assert.Contains(clientHeard, heard);
        // A refusal must leave nothing behind: no connection in the list and no character in the
        // host's scene.
        Assert.Empty(p.HostSession.Connections);
        Assert.Null(NetPair.Find<NetworkIdentity>(p.HostWorld, "Toddler"));
        // The key is a setting and the secret a secret: neither is printed.
        Assert.False(p.HostWorld.Log.Contains("someone-else") || p.ClientWorld.Log.Contains("someone-else"));
    }

    [Fact]
    public void A_full_match_turns_a_third_player_away()
    {
        var p = NetPair.Joined();
        var third = p.MakeWorld("third", 9);
        var host3 = new HeadlessHost(third);
        string? heard = null;
        var m = third.FindObjectOfType<NetworkManager>()!;
        m.DisconnectedFromHost += r => heard = r;
        using (third.Enter()) m.StartClient("memory", p.Port, "");
        for (int i = 0; i < 60 && heard is null; i++) HeadlessHost.StepTogether([p.Host, p.Client, host3]);
        Assert.Contains("the match is full", heard);
        // The client that joined first is connection 1, so the third player is refused as
        // connection 2, and the first connection must survive it.
        Assert.True(p.HostWorld.Log.Contains("refused connection 2: the match is full"), NetPair.Dump(p.HostWorld));
        Assert.Single(p.HostSession.Connections);
    }

    [Fact]
    public void A_client_that_asks_for_no_role_gets_the_free_one()
    {
        // The host takes toddler here, leaving granny as the free role, so a client that simply
        // fell back to toddler would fail.
        var p = new NetPair().StartHost("toddler").Join("");
        Assert.Equal("granny", p.ClientSession.LocalRole);
        Assert.True(NetPair.Find<NetworkIdentity>(p.ClientWorld, "Granny")!.IsLocalPlayer);
    }

    [Fact]
    public void A_client_in_another_scene_loads_the_hosts_scene_first()
    {
        var p = new NetPair();
        using (p.ClientWorld.Enter()) p.ClientWorld.Scenes.LoadNow(p.ClientWorld.Scenes.Lookup("Yard")!);
        p.StartHost();
        // The manager is looked up after the scene change, so the client starts from one that
        // exists in the world now.
        using (p.ClientWorld.Enter()) p.ClientWorld.FindObjectOfType<NetworkManager>()!.StartClient("memory", p.Port, "toddler");
        Assert.True(p.RunUntil(() => p.ClientSession.IsReadyClient, 3), NetPair.Dump(p.ClientWorld));
        Assert.Equal("Arena", p.ClientWorld.Scenes.ActiveScene!.Name);
        Assert.NotNull(NetPair.Find<NetworkIdentity>(p.ClientWorld, "Toddler"));
    }

    [Fact]
    public void When_the_host_changes_scene_the_client_follows_and_both_get_their_characters_again()
    {
        var p = NetPair.Joined();
        var crate = p.SpawnCrate(Vector3.Zero);
        p.Step(2);
        int clientLoads = 0;
        // Attached after the join, so the count covers only the reload. The host loads Arena
        // again, and the scene's name alone could not show that anything happened.
        p.ClientWorld.Scenes.SceneLoaded += _ => clientLoads++;
        using (p.HostWorld.Enter()) p.HostWorld.Scenes.LoadScene("Arena");
        Assert.True(p.RunUntil(() => clientLoads == 1 && p.ClientSession.IsReadyClient
            && NetPair.Find<NetworkIdentity>(p.ClientWorld, "Toddler") is { IsLocalPlayer: true }, 3), NetPair.Dump(p.ClientWorld));
        p.Step(2);
        Assert.Null(NetPair.Copy(p.ClientWorld, crate.NetId));
        // Exactly two tagged characters in each world rules out both a missing one and a leftover
        // from before the reload.
        foreach (var w in new[] { p.HostWorld, p.ClientWorld })
            Assert.Equal(2, w.AllObjects().Count(g => g.Tag is "Granny" or "Toddler"));
        var door = p.HostWorld.Find("House/FrontDoor")!.GetComponent<NetworkIdentity>()!;
        // Objects placed in the scene must be paired again after the reload, under one shared id.
        Assert.Equal(door.NetId, p.ClientWorld.Find("House/FrontDoor")!.GetComponent<NetworkIdentity>()!.NetId);
    }

    [Fact]
    public void Disposing_the_session_closes_the_transport_tells_the_other_side_and_frees_the_port()
    {
        var p = NetPair.Joined();
        int port = p.Port;
        string? heard = null;
        p.ClientManager.DisconnectedFromHost += r => heard = r;
        // Kept in a local so its state can still be checked once the session is disposed.
        var transport = p.HostSession.Transport!;
        p.HostSession.Dispose();
        // A second Dispose must do no harm.
        p.HostSession.Dispose();
        Assert.False(transport.IsRunning);
        Assert.Equal(NetworkMode.Offline, p.HostSession.Mode);
        Assert.True(p.RunUntil(() => heard is not null, 2));
        Assert.Contains("the host closed the game", heard);
        Assert.Throws<ObjectDisposedException>(() => p.HostSession.StartHost(port));
        // Another world can host on the same port now.
        var other = p.MakeWorld("other", 7);
        using (other.Enter()) Assert.True(other.FindObjectOfType<NetworkManager>()!.StartHost(port, "granny"));
    }

    [Fact]
    [ExpectsError("has other calls or fields there")]
    public void A_spawned_copy_declared_differently_on_the_client_makes_it_leave_naming_the_component()
    {
        var p = NetPair.Joined();
        string? heard = null;
        p.ClientManager.DisconnectedFromHost += r => heard = r;
        // The gate comes from a template during play, so the scenes match at the join and the
        // difference only surfaces when the client receives the spawn.
        using (p.HostWorld.Enter()) Assert.True(NetworkServer.Spawn(p.HostWorld.Templates.Instantiate("FacedGate", Vector3.Zero, Quaternion.Identity)!));
        Assert.True(p.RunUntil(() => heard is not null, 2), NetPair.Dump(p.ClientWorld));
        Assert.Contains("the host's build differs: TwoFacedPorch on 'FacedGate(Clone)' has other calls or fields", heard);
        // Destroyed copies and those with id 0 do not count. The name is tested first, so the
        // identity is only read on gates.
        Assert.Null(p.ClientWorld.AllObjects().FirstOrDefault(g => g.Name == "FacedGate(Clone)" && !g.IsDestroyed && g.GetComponent<NetworkIdentity>()!.NetId != 0));
    }

    [Fact]
    public void Calls_declared_in_another_order_still_reach_the_right_handler()
    {
        void Shuffled(World w)
        {
            var g = new GameObject("Porch", w.RootObjects.First(g => g.Name == "House"));
            g.AddComponent<NetworkIdentity>();
            g.AddComponent<ShuffledPorch>();
        }
        var p = new NetPair(clientArenaExtra: Shuffled, hostArenaExtra: Shuffled).StartHost().Join();
        var onHost = p.HostWorld.Find("House/Porch")!.GetComponent<ShuffledPorch>()!;
        var onClient = p.ClientWorld.Find("House/Porch")!.GetComponent<ShuffledPorch>()!;
        using (p.HostWorld.Enter()) onHost.RpcRing.Send();
        p.Step(3);
        // Ring is declared first on the host and second on the client. If calls were matched by
        // position, the client would have heard "knock".
        Assert.Equal(["ring"], onClient.Heard);
    }

    private static void Porch(World w)
    {
        // Needs a root object named House; First throws without one.
        var g = new GameObject("Porch", w.RootObjects.First(g => g.Name == "House"));
        g.AddComponent<NetworkIdentity>();
        g.AddComponent<TwoFacedPorch>();
    }
}

/// <summary>Declares a command only on the host's machine: a registration that depends on state.</summary>
public sealed class TwoFacedPorch : NetworkBehaviour
{
    protected override void RegisterMessages()
    {
        // The host registers two commands and any other world one. The handlers are empty because
        // only the declarations are compared.
        if (World.Name == "host") Command("CmdKnock", () => { });
        Command("CmdWave", () => { });
    }
}

/// <summary>Declares its broadcasts in an order that differs between the machines.</summary>
public sealed class ShuffledPorch : NetworkBehaviour
{
    public List<string> Heard { get; } = new();
    /// <summary>
    /// Null until RegisterMessages has run; both branches there assign it.
    /// </summary>
    public NetCall RpcRing = null!;

    protected override void RegisterMessages()
    {
        // Both branches declare the same two names, so only the order differs. The knock call is
        // not kept because nothing sends it.
        if (World.Name == "host") { RpcRing = Broadcast("RpcRing", () => Heard.Add("ring")); Broadcast("RpcKnock", () => Heard.Add("knock")); }
        else { Broadcast("RpcKnock", () => Heard.Add("knock")); RpcRing = Broadcast("RpcRing", () => Heard.Add("ring")); }
    }
}
