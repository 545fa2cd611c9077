/*
 * Runs a host world and a client world in one process over an in-memory network and checks that
 * both agree on identities, fields, calls, authority and destruction. Most tests start from a
 * joined NetPair, act inside a world's Enter scope, call Step so that messages cross, and then
 * read the journals that TestPlayer, TestItem and TestDoor fill from their own handlers. An
 * assertion placed before a Step shows the local effect, while one about the other machine needs
 * the Step first. Two tests use a single world named "solo" instead, where no match has been
 * started.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;

namespace PillHunt.Tests.Networking;

/// <summary>
/// Every test builds its own worlds, so the tests share no state and can run in any order.
/// </summary>
public class MatchTests
{
    [Fact]
    public void Each_machine_gets_both_characters_and_only_its_own_is_the_local_player()
    {
        // Joined hosts as granny and joins as toddler, so comparing a world with HostWorld below
        // also asks whether this machine plays the granny.
        var p = NetPair.Joined();
        p.Step(2);
        foreach (var w in new[] { p.HostWorld, p.ClientWorld })
        {
            var granny = NetPair.Find<NetworkIdentity>(w, "Granny");
            var toddler = NetPair.Find<NetworkIdentity>(w, "Toddler");
            Assert.NotNull(granny);
            Assert.NotNull(toddler);
            Assert.Equal(w == p.HostWorld, granny.IsLocalPlayer);
            Assert.Equal(w == p.ClientWorld, toddler.IsLocalPlayer);
            // The host is a client of its own match too, so IsClient holds in both worlds and only
            // IsServer tells the machines apart.
            Assert.Equal(w == p.HostWorld, granny.IsServer && toddler.IsServer);
            Assert.True(granny.IsClient && toddler.IsClient);
            // The positions come from the arena's start positions, matched by role: GrannyStart at
            // x = -3 and ToddlerStart at x = 3.
            Assert.Equal(new Vector3(-3, 0, 0), granny.Transform.Position);
            Assert.Equal(new Vector3(3, 0, 0), toddler.Transform.Position);
        }
        // The same ids on both machines; authority over one's own character only.
        var hostToddler = NetPair.Find<NetworkIdentity>(p.HostWorld, "Toddler")!;
        var clientToddler = NetPair.Find<NetworkIdentity>(p.ClientWorld, "Toddler")!;
        Assert.Equal(hostToddler.NetId, clientToddler.NetId);
        Assert.False(hostToddler.HasAuthority);
        Assert.True(clientToddler.HasAuthority);
        Assert.False(NetPair.Find<NetworkIdentity>(p.ClientWorld, "Granny")!.HasAuthority);
        // Single throws unless there is exactly one connection, so this also shows that the host's
        // own player adds no entry to the list.
        Assert.True(hostToddler.IsOwnedBy(p.HostSession.Connections.Single()));
        Assert.Equal("toddler", p.ClientSession.LocalRole);
        Assert.Contains("local player", NetPair.Find<TestPlayer>(p.ClientWorld, "Toddler")!.Journal);
        Assert.DoesNotContain("local player", NetPair.Find<TestPlayer>(p.ClientWorld, "Granny")!.Journal);
    }

    [Fact]
    public void Scene_objects_get_the_same_ids_everywhere_and_start_on_every_copy()
    {
        var p = NetPair.Joined();
        foreach (var name in new[] { "FrontDoor", "BackDoor" })
        {
            var h = p.HostWorld.Find("House/" + name)!.GetComponent<NetworkIdentity>()!;
            var c = p.ClientWorld.Find("House/" + name)!.GetComponent<NetworkIdentity>()!;
            // Without this check the next comparison would also pass if neither side had been
            // given an id.
            Assert.NotEqual(0u, h.NetId);
            Assert.Equal(h.NetId, c.NetId);
            Assert.True(h.IsServer && h.HasAuthority);
            Assert.True(c.IsClient && !c.IsServer && !c.HasAuthority);
            // Single with a value counts the matching entries, so a start hook that ran twice
            // would fail here, while other journal lines are allowed.
            Assert.Single(h.GetComponent<TestDoor>()!.Journal, "start client open=False");
            Assert.Single(c.GetComponent<TestDoor>()!.Journal, "start client open=False");
        }
    }

    [Fact]
    public void A_spawn_carries_pose_and_fields_and_the_creation_hook_sees_them_on_every_copy()
    {
        var p = NetPair.Joined();
        // SpawnCrate runs this callback after the template is built and before
        // NetworkServer.Spawn, so both values already exist when the object goes out. Only held
        // has a change hook, so setting the weight leaves no journal line.
        var crate = p.SpawnCrate(new Vector3(1, 2, 3), i => { i.held.Value = true; i.weight.Value = 2.5f; });
        // The rotation is set after Spawn has returned but before any step, and the client's copy
        // must still show the 90 degrees.
        crate.Transform.Rotation = MathEx.Euler(0, 90, 0);
        p.Step(2);

        var copy = NetPair.Copy(p.ClientWorld, crate.NetId);
        Assert.NotNull(copy);
        Assert.Equal("Crate(Clone)", copy.Name);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), copy.Transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(copy.Transform.EulerAngles.Y - 90) < 0.01f);
        var item = copy.GetComponent<TestItem>()!;
        Assert.True(item.held.Value);
        Assert.Equal(2.5f, item.weight.Value);
        Assert.Contains("start client held=True weight=2.5", item.Journal);
        Assert.Contains("start client held=True weight=2.5", crate.GetComponent<TestItem>()!.Journal);
        // The write before the spawn ran its hook too (a write with no live match).
        Assert.Equal(["held True", "start server", "start client held=True weight=2.5"], crate.GetComponent<TestItem>()!.Journal);
    }

    [Fact]
    public void A_late_joiner_receives_what_exists_as_it_is_now()
    {
        // The host plays alone at first, so everything up to Join happens with no client to hear
        // about it.
        var p = new NetPair().StartHost();
        var a = p.SpawnCrate(new Vector3(5, 0, 0));
        var b = p.SpawnCrate(new Vector3(6, 0, 0), i => i.weight.Value = 3);
        p.Host.Step();
        using (p.HostWorld.Enter())
        {
            // These changes come after the spawn, so the joiner must be given current values:
            // crate a at x = 7, not the 5 it was spawned at.
            a.GetComponent<TestItem>()!.held.Value = true;
            a.Transform.Position = new Vector3(7, 0, 0);
            p.HostWorld.Find("House/FrontDoor")!.GetComponent<TestDoor>()!.open.Value = true;
            // The client's own arena builds a BackDoor as well, so joining has to remove it there.
            // Crate b differs, since the client's scene never contained it.
            NetworkServer.Destroy(p.HostWorld.Find("House/BackDoor")!);
            NetworkServer.Destroy(b.GameObject);
        }
        p.Host.Step(5);

        p.Join();
        p.Step(2);
        var ca = NetPair.Copy(p.ClientWorld, a.NetId)!;
        Assert.True(ca.GetComponent<TestItem>()!.held.Value);
        Assert.True(Vector3.Distance(new Vector3(7, 0, 0), ca.Transform.Position) < 1e-4f);
        Assert.Null(NetPair.Copy(p.ClientWorld, b.NetId));
        Assert.True(p.ClientWorld.Find("House/FrontDoor")!.GetComponent<TestDoor>()!.open.Value);
        Assert.Contains("start client open=True", p.ClientWorld.Find("House/FrontDoor")!.GetComponent<TestDoor>()!.Journal);
        Assert.Null(p.ClientWorld.Find("House/BackDoor"));
        // Two in total means that neither character was created twice during the late join.
        Assert.Equal(2, p.ClientWorld.AllObjects().Count(g => g.Tag is "Granny" or "Toddler"));
    }

    [Fact]
    public void A_command_from_the_owner_runs_on_the_host_and_its_broadcast_on_both_copies()
    {
        var p = NetPair.Joined();
        var mine = NetPair.Find<TestPlayer>(p.ClientWorld, "Toddler")!;
        // ThrowItem is registered as a command and broadcast in one. The client's Send only asks
        // the host, and the sender's own handler runs when the broadcast comes back, so its
        // journal has no throw before the step. The 4 in the later entry is the X of the
        // direction.
        using (p.ClientWorld.Enter()) mine.ThrowItem.Send("Item 7", new Vector3(4, 0, 0));
        Assert.DoesNotContain(mine.Journal, e => e.StartsWith("throw"));
        p.Step(3);
        Assert.Contains("throw Item 7 4", NetPair.Find<TestPlayer>(p.HostWorld, "Toddler")!.Journal);
        Assert.Contains("throw Item 7 4", mine.Journal);

        // Called on the host, a command runs at once, and so does the host's copy of the broadcast.
        var hostGranny = NetPair.Find<TestPlayer>(p.HostWorld, "Granny")!;
        using (p.HostWorld.Enter()) hostGranny.ThrowItem.Send("Item 8", Vector3.UnitX);
        Assert.Contains("throw Item 8 1", hostGranny.Journal);
        p.Step(2);
        Assert.Contains("throw Item 8 1", NetPair.Find<TestPlayer>(p.ClientWorld, "Granny")!.Journal);

        // The command knows who sent it.
        using (p.ClientWorld.Enter()) mine.CmdHeal.Send(5);
        p.Step(3);
        Assert.Contains("heal 5 from connection 1", NetPair.Find<TestPlayer>(p.HostWorld, "Toddler")!.Journal);
        // The handler adds 5 to 100 on the host only. The client reads 105 because the
        // synchronised field was sent back to it within the three steps.
        Assert.Equal(105, mine.health.Value);
    }

    [Fact]
    public void A_command_for_an_object_the_client_does_not_own_is_dropped()
    {
        var p = NetPair.Joined();
        var granny = NetPair.Find<TestPlayer>(p.ClientWorld, "Granny")!;
        // The toddler's machine has no authority over the granny, so the call stops at the sender
        // and leaves a log line there.
        using (p.ClientWorld.Enter()) granny.CmdHeal.Send(50);
        Assert.True(p.ClientWorld.Log.Contains("did not send CmdHeal"));

        // A client that sends it anyway (a modified game) is refused by the host.
        var w = new NetWriter();
        w.WriteByte(8);
        w.WritePackedUInt(granny.NetId);
        w.WritePackedUInt(0);
        // The id is looked up by name in the registered calls, so the message keeps matching if
        // the registration order of TestPlayer changes.
        w.WritePackedUInt((uint)granny.Calls.Single(c => c.Name == "CmdHeal").Id);
        // The rule of CmdHeal accepts 0 to 50, so 50 would pass it and the refusal can only come
        // from the missing authority.
        w.WriteInt(50);
        // Sending through the transport skips the check that Send makes on the client, which
        // leaves the host's own check as the one under test.
        p.SendRawToHost(NetPair.Framed(w.ToArray()));
        p.Step(3);
        Assert.Equal(100, NetPair.Find<TestPlayer>(p.HostWorld, "Granny")!.health.Value);
        Assert.True(p.HostWorld.Log.Contains("which has no authority over it"));
    }

    [Fact]
    public void Authority_handed_to_a_client_lets_its_commands_through_and_can_be_taken_back()
    {
        var p = NetPair.Joined();
        // No owner is passed, so the client starts without authority over the crate.
        var crate = p.SpawnCrate(Vector3.Zero);
        p.Step(2);
        var copy = NetPair.Copy(p.ClientWorld, crate.NetId)!.GetComponent<TestItem>()!;
        using (p.ClientWorld.Enter()) copy.CmdPoke.Send(1);
        p.Step(2);
        // Poke is broadcast after it runs, so if the host had accepted it, an entry would have
        // reached this copy as well.
        Assert.DoesNotContain("poke 1", copy.Journal);

        var conn = p.HostSession.Connections.Single();
        using (p.HostWorld.Enter()) Assert.True(crate.AssignClientAuthority(conn));
        p.Step(2);
        Assert.True(copy.HasAuthority);
        // Authority has one holder at a time: while the client has it, even the host's copy
        // reports none.
        Assert.False(crate.HasAuthority);
        using (p.ClientWorld.Enter()) copy.CmdPoke.Send(2);
        p.Step(3);
        Assert.Contains("poke 2", crate.GetComponent<TestItem>()!.Journal);
        Assert.Contains("poke 2", copy.Journal);

        using (p.HostWorld.Enter()) Assert.True(crate.RemoveClientAuthority());
        p.Step(2);
        Assert.False(copy.HasAuthority);
        Assert.Contains("stop authority", copy.Journal);

        // A player keeps its own character.
        var toddler = NetPair.Find<NetworkIdentity>(p.HostWorld, "Toddler")!;
        using (p.HostWorld.Enter()) Assert.False(toddler.RemoveClientAuthority());
    }

    [Fact]
    public void Field_changes_arrive_whole_and_hooks_run_in_declaration_order_on_every_copy()
    {
        var p = NetPair.Joined();
        var host = NetPair.Find<TestPlayer>(p.HostWorld, "Granny")!;
        var client = NetPair.Find<TestPlayer>(p.ClientWorld, "Granny")!;
        // Joining has already written start entries, so both journals are emptied to leave only
        // the changes made below.
        host.Journal.Clear();
        client.Journal.Clear();
        using (p.HostWorld.Enter())
        {
            // The label is written first although health is declared first, which makes the two
            // orders visible. The host's first hook still sees health=100, while the client's
            // first hook already sees label=tired.
            host.label.Value = "tired";
            host.health.Value = 40;
        }
        // The host's hooks run at the write.
        Assert.Equal(["label ->tired health=100", "health 100->40 label=tired"], host.Journal);
        p.Step(3);
        // On the client both fields are in place before the first hook, and the hooks go in declaration order.
        Assert.Equal(["health 100->40 label=tired", "label ->tired health=40"], client.Journal);
    }

    [Fact]
    public void A_client_cannot_write_a_synchronised_field()
    {
        var p = NetPair.Joined();
        var mine = NetPair.Find<TestPlayer>(p.ClientWorld, "Toddler")!;
        using (p.ClientWorld.Enter()) mine.health.Value = 1;
        // The refused write leaves the local value alone, so the client does not drift from the
        // host even for its own character.
        Assert.Equal(100, mine.health.Value);
        Assert.True(p.ClientWorld.Log.Contains("only the host writes synchronised fields"));
        // Writing the value it already has is not a write.
        int warnings = p.ClientWorld.Log.Count("only the host writes");
        // The earlier write already logged a warning, so the count is compared before and after
        // instead of being expected to be zero.
        using (p.ClientWorld.Enter()) mine.health.Value = 100;
        Assert.Equal(warnings, p.ClientWorld.Log.Count("only the host writes"));
    }

    [Fact]
    public void A_broadcast_runs_only_when_the_host_sends_it()
    {
        var p = NetPair.Joined();
        var clientCopy = NetPair.Find<TestPlayer>(p.ClientWorld, "Toddler")!;
        // This is the client's own character, so authority over an object is not enough to send a
        // broadcast from it.
        using (p.ClientWorld.Enter()) clientCopy.RpcPing.Send();
        p.Step(2);
        Assert.DoesNotContain("ping", clientCopy.Journal);
        Assert.True(p.ClientWorld.Log.Contains("only the host sends broadcasts"));

        using (p.HostWorld.Enter()) NetPair.Find<TestPlayer>(p.HostWorld, "Toddler")!.RpcPing.Send();
        p.Step(2);
        Assert.Contains("ping", clientCopy.Journal);
    }

    [Fact]
    public void Network_destroy_removes_every_copy()
    {
        var p = NetPair.Joined();
        var crate = p.SpawnCrate(Vector3.Zero);
        p.Step(2);
        // Seeing the copy first gives the later null its meaning: the copy was removed, not merely
        // never created.
        Assert.NotNull(NetPair.Copy(p.ClientWorld, crate.NetId));
        using (p.HostWorld.Enter()) NetworkServer.Destroy(crate.GameObject);
        p.Step(2);
        Assert.True(crate.IsDestroyed);
        Assert.Null(NetPair.Copy(p.ClientWorld, crate.NetId));
        Assert.DoesNotContain(p.ClientWorld.AllObjects(), g => g.Name == "Crate(Clone)");

        // A copy the client already removed locally is no trouble when the host's destroy arrives.
        var other = p.SpawnCrate(Vector3.Zero);
        p.Step(2);
        // EngineObject.Destroy removes only the client's copy. After the step, the host's destroy
        // refers to an id with no object here, and it must not be counted as a dropped message.
        using (p.ClientWorld.Enter()) EngineObject.Destroy(NetPair.Copy(p.ClientWorld, other.NetId)!.GameObject);
        p.Step();
        using (p.HostWorld.Enter()) NetworkServer.Destroy(other.GameObject);
        p.Step(2);
        Assert.Equal(0, p.ClientSession.DroppedMessages);
    }

    [Fact]
    public void Offline_a_networked_component_runs_its_messages_at_once()
    {
        var w = new World("solo");
        // Register only declares scenes and templates. No scene is loaded, so this world has no
        // NetworkManager and no match.
        NetPair.Register(w);
        using var _ = w.Enter();
        var go = w.Templates.Instantiate("TestGranny", Vector3.Zero, Quaternion.Identity)!;
        var player = go.GetComponent<TestPlayer>()!;
        player.ThrowItem.Send("Item 1", Vector3.UnitX);
        player.health.Value = 7;
        Assert.Contains("throw Item 1 1", player.Journal);
        Assert.Equal(7, player.health.Value);
        Assert.True(player.HasAuthority);
    }

    [Fact]
    [ExpectsError("a number is not finite")]
    public void A_message_with_a_number_that_is_not_finite_is_refused_with_a_log_line()
    {
        // A wrong name or a wrong argument type does not build: the handle is the only way to raise a call.
        var w = new World("solo");
        NetPair.Register(w);
        using var _ = w.Enter();
        var player = w.Templates.Instantiate("TestGranny", Vector3.Zero, Quaternion.Identity)!.GetComponent<TestPlayer>()!;
        // CmdTwo has no Validate rule, so the refusal comes from the check on the argument itself,
        // before the handler can write its "two" entry.
        player.CmdTwo.Send("x", float.NaN);
        Assert.True(w.Log.Contains("did not send CmdTwo for 'TestGranny(Clone)': a number is not finite"));
        Assert.DoesNotContain(player.Journal, e => e.StartsWith("two"));
    }

    [Fact]
    public void The_host_runs_a_clients_command_only_when_its_rule_lets_it_and_answers_a_refusal()
    {
        var p = NetPair.Joined();
        var mine = NetPair.Find<TestPlayer>(p.ClientWorld, "Toddler")!;
        var onHost = NetPair.Find<TestPlayer>(p.HostWorld, "Toddler")!;
        using (p.ClientWorld.Enter())
        {
            // The rule accepts 5, so health becomes 105. The 200 sends of 500 exceed the limit of
            // 50 and must change nothing.
            mine.CmdHeal.Send(5);
            for (int i = 0; i < 200; i++) mine.CmdHeal.Send(500);
        }
        p.Step(3);
        Assert.Equal(105, onHost.health.Value);
        // OnCommandRefused writes this entry, so the component is told of each refusal even when
        // the log leaves some out.
        Assert.Equal(200, onHost.Journal.Count(e => e == "refused CmdHeal"));
        Assert.Equal(200, p.HostSession.RefusedCommands);
        // one limited line each, never a flood
        int lines = p.HostWorld.Log.Count("refused CmdHeal on");
        // At least one line must appear, and 40 is far below the 200 refusals, so the log is
        // limited while the counter stays exact.
        Assert.InRange(lines, 1, 40);

        // the host's own command is its own truth: no rule stands between it and the handler
        using (p.HostWorld.Enter()) onHost.CmdHeal.Send(500);
        // 105 + 500 = 605, although the same amount was refused when the client sent it.
        Assert.Equal(605, onHost.health.Value);
    }
}
