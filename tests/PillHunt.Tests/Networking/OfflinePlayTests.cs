/*
 * Checks what networked components do when no match runs, which depends on the Enabled switch of
 * the world's OfflinePlay. With it on, calls run at once and the world counts as host and client;
 * with it off, calls are refused, counted and logged sparingly. Solo builds the world and the
 * character, and the tests then read the component journals, the log and the Refused counter.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;

namespace PillHunt.Tests.Networking;

/// <summary>How networked components behave in a world where no match runs for them.</summary>
public class OfflinePlayTests
{
    /// <summary>
    /// Returns a character and the item in its hand, in a world with no scene loaded. Without an
    /// identity, the components must manage with no NetworkIdentity on the object. The Enter scope
    /// ends on return, so callers enter the world again.
    /// </summary>
    private static (World World, TestPlayer Player, TestItem Hand) Solo(bool playsAlone, bool identity = true)
    {
        var w = new World("solo");
        NetPair.Register(w);
        w.Get<OfflinePlay>().Enabled = playsAlone;
        using var _ = w.Enter();
        var go = w.Templates.Instantiate("TestGranny", Vector3.Zero, Quaternion.Identity)!;
        if (!identity) EngineObject.DestroyImmediate(go.GetComponent<NetworkIdentity>()!);
        return (w, go.GetComponent<TestPlayer>()!, go.GetComponentInChildren<TestItem>()!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_world_that_plays_alone_runs_every_call_at_once_and_is_host_client_and_in_control(bool identity)
    {
        var (w, player, hand) = Solo(playsAlone: true, identity);
        using var _ = w.Enter();
        player.ThrowItem.Send("Item 1", Vector3.UnitX);
        player.RpcPing.Send();
        player.CmdHeal.Send(5);
        // The heal also fires the health hook, so those lines are filtered out. Nothing follows
        // "from" because no connection sent the command.
        Assert.Equal(["throw Item 1 1", "ping", "heal 5 from "], player.Journal.Where(e => !e.StartsWith("health")));
        Assert.Equal(105, player.health.Value);
        Assert.True(player.IsServer && player.IsClient && player.HasAuthority);

        // Only the character this device plays (its object or anything under it) is the local player.
        Assert.False(player.IsLocalPlayer);
        w.Get<OfflinePlay>().LocalPlayer = player.GameObject;
        Assert.True(player.IsLocalPlayer);
        Assert.True(hand.IsLocalPlayer);
        Assert.Equal(0, w.Get<OfflinePlay>().Refused);
    }

    [Fact]
    public void An_online_scene_without_its_network_refuses_commands_and_broadcasts_with_one_log_line_each()
    {
        var (w, player, _) = Solo(playsAlone: false);
        using var _ = w.Enter();
        // Even with a local player named, IsLocalPlayer stays false below while the world does not
        // play alone.
        w.Get<OfflinePlay>().LocalPlayer = player.GameObject;
        for (int i = 0; i < 3; i++)
        {
            player.ThrowItem.Send("Item 1", Vector3.UnitX);
            player.CmdHeal.Send(5);
            player.RpcPing.Send();
        }
        Assert.DoesNotContain(player.Journal, e => e.StartsWith("throw") || e.StartsWith("heal") || e.StartsWith("ping"));
        Assert.Equal(100, player.health.Value);
        // Three rounds of three calls give 9 refusals, while repeats of the same call on the same
        // object share one log line.
        Assert.Equal(9, w.Get<OfflinePlay>().Refused);
        Assert.Equal(1, w.Log.Count("refused CmdHeal on 'TestGranny(Clone)': there is no active client"));
        Assert.Equal(1, w.Log.Count("refused RpcPing on 'TestGranny(Clone)': this machine is not the host"));
        Assert.Equal(1, w.Log.Count("refused CmdThrowItem"));
        Assert.False(player.IsServer || player.IsClient || player.HasAuthority || player.IsLocalPlayer);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Synchronised_fields_run_their_hooks_on_every_change_in_no_match(bool playsAlone)
    {
        var (w, player, hand) = Solo(playsAlone);
        using var _ = w.Enter();
        player.health.Value = 40;
        // Writing 40 again is no change, so the journal holds one health entry.
        player.health.Value = 40;
        hand.held.Value = true;
        Assert.Equal(["health 100->40 label="], player.Journal.Where(e => e.StartsWith("health")));
        Assert.Equal(["held True"], hand.Journal);
    }

    [Fact]
    public void A_flood_of_refusals_is_limited_and_summed_up()
    {
        var w = new World("flood");
        NetPair.Register(w);
        w.Get<OfflinePlay>().Enabled = false;
        var host = new HeadlessHost(w);
        List<TestPlayer> players;
        using (w.Enter())
            players = Enumerable.Range(0, 50).Select(i =>
            {
                var go = w.Templates.Instantiate("TestGranny", Vector3.Zero, Quaternion.Identity)!;
                // Distinct names keep the fifty refusals from being treated as repeats of one
                // line.
                go.Name = "Granny " + i;
                return go.GetComponent<TestPlayer>()!;
            }).ToList();
        host.Step();
        using (w.Enter())
            foreach (var p in players) p.CmdHeal.Send(1);
        // Of the 50 refusals 20 are logged, and the other 30 are reported with the next refusal
        // after six seconds.
        Assert.Equal(20, w.Log.Count("refused CmdHeal"));
        host.RunSeconds(6);
        using (w.Enter()) players[0].RpcPing.Send();
        Assert.True(w.Log.Contains("30 more refused calls were not logged"));
        // The counter includes the unlogged calls: 50 heals and one ping.
        Assert.Equal(51, w.Get<OfflinePlay>().Refused);
    }
}
