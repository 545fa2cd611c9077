using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;
using PillHunt.Game.Bodies;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Tests.Game;

/// <summary>Item handling between two machines in the real online Level 1.</summary>
public class OnlineItemTests
{
    [Theory]
    [InlineData("granny")]   // Granny hosts, the Toddler joins
    [InlineData("toddler")]  // the Toddler hosts, Granny joins
    public void A_pick_up_a_swap_and_a_throw_look_the_same_on_both_machines_and_the_hit_counts_once(string hostRole)
    {
        var m = new OnlineLevel(hostRole);
        var toddlerWorld = m.WorldOf("toddler");
        var grannyWorld = m.WorldOf("granny");
        var orbit = toddlerWorld.FindObjectsOfType<OrbitCamera>().First(o => o.Enabled);
        orbit.Pitch = 25;
        m.Step(2);
        var recorders = new[] { m.HostWorld, m.ClientWorld }.Select(w =>
        {
            var r = OnlineLevel.Ims(w, "Granny").GameObject.AddComponent<HandOffRecorder>();
            OnlineLevel.Ims(w, "Granny").characterAudio = r;
            return r;
        }).ToArray();

        // the plate lies where he looks; E takes it on both machines, at his pose
        var plate = m.Spawn(ItemNames.Plate, m.LookPoint() + new Vector3(0, 0.02f, 0));
        m.RunSeconds(0.3f);
        var ims = OnlineLevel.Ims(toddlerWorld, "Toddler");
        Assert.True(ims.interactText!.ActiveSelf, "no pop-up over the plate\n" + OnlineLevel.Log(toddlerWorld));
        m.PressE(toddlerWorld);
        var pose = PillHunt.Content.Templates.ItemTemplates.Spec(ItemNames.Plate).Toddler.Position;
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
        {
            var p = OnlineLevel.Item(w, plate)!;
            Assert.Same(OnlineLevel.Ims(w, "Toddler").throwingHand, p.Transform.Parent);
            Assert.True(Vector3.Distance(pose, p.Transform.LocalPosition) < 1e-3f, $"{w.Name}: {p.Transform.LocalPosition}");
            Assert.False(p.GetComponent<NetworkTransform>()!.Enabled);
        }

        // a vase where he looks: E swaps them on both machines
        var vase = m.Spawn(ItemNames.Vase, m.LookPoint() + new Vector3(0, 0.16f, 0));
        m.RunSeconds(0.3f);
        m.PressE(toddlerWorld);
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
        {
            Assert.Null(OnlineLevel.Item(w, plate)!.Transform.Parent);
            Assert.Same(OnlineLevel.Ims(w, "Toddler").throwingHand, OnlineLevel.Item(w, vase)!.Transform.Parent);
        }
        Assert.Same(OnlineLevel.Item(toddlerWorld, vase)!.GetComponent<IHoldable>(), ims.equippedItem);

        // Granny stands in front of him; he looks up at her and throws at full power
        m.ThrowAtGranny(2.2f, 1.4f, () => Assert.Equal(ims.maxThrowPower, ims.throwPower));
        var toddler = ims.GameObject;
        Assert.True(m.RunUntil(() => new[] { m.HostWorld, m.ClientWorld }.All(w => OnlineLevel.Item(w, vase)!.Transform.Parent is null), 1), "the vase stayed in a hand");
        m.RunSeconds(4);

        // Every copy flies the vase from the same launch; once it lands the host's stream settles the copies
        // (to within a few centimetres once a following copy no longer simulates on its own).
        var landed = new[] { m.HostWorld, m.ClientWorld }.Select(w => OnlineLevel.Item(w, vase)!.Transform.Position).ToArray();
        Assert.True(Vector3.Distance(landed[0], landed[1]) < 0.3f, $"the vase lies at {landed[0]} and {landed[1]}");
        Assert.True(Vector3.Distance(landed[0], toddler.Transform.Position) > 0.5f, "the vase never left the Toddler");
        // Granny cried out where the vase met her; the damage went in once at most, on her own machine
        Assert.Contains(recorders, r => r.Journal.Contains("hurt"));
        var healths = new[] { m.HostWorld, m.ClientWorld }.Select(w => OnlineLevel.Ims(w, "Granny").GetComponent<HealthScript>()!.health).ToArray();
        Assert.Equal(healths[0], healths[1]);
        Assert.Equal(100f - 18f, healths[0]);
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
        {
            var thrown = OnlineLevel.Item(w, vase)!.GetComponent<ThrowableObject>()!;
            Assert.False(thrown.IsThrown);
            Assert.True(thrown.GetComponent<NetworkTransform>()!.Enabled, $"{w.Name}: the vase's stream stayed off after it landed");
        }
        Assert.False(m.HostWorld.Log.Contains("Exception") || m.ClientWorld.Log.Contains("Exception"), OnlineLevel.Log(m.HostWorld) + OnlineLevel.Log(m.ClientWorld));
    }

    [Theory]
    [InlineData("granny", true, true, 88f)]
    [InlineData("toddler", true, true, 88f)]
    [InlineData("granny", false, true, 88f)]    // only the thrower's screen saw it meet her: it counts
    [InlineData("toddler", false, true, 88f)]
    [InlineData("granny", true, false, 100f)]   // only the host's copy met her: the thrower's screen missed, so it missed
    [InlineData("toddler", true, false, 100f)]
    public void A_throws_hit_counts_once_on_both_machines_as_the_throwers_screen_saw_it(string hostRole, bool seenByGrannysMachine, bool seenByHis, float health)
    {
        var m = new OnlineLevel(hostRole);
        var toddlerWorld = m.WorldOf("toddler");
        var ims = OnlineLevel.Ims(toddlerWorld, "Toddler");
        // each copy's flight then meets her head or the house
        var plate = m.ThrowPlateAtGranny();
        foreach (var (w, sees) in new[] { (m.WorldOf("granny"), seenByGrannysMachine), (toddlerWorld, seenByHis) })
        {
            var head = OnlineLevel.Ims(w, "Granny").PM!.GetMuscle("head")!.Collider!;
            var wall = w.FindObjectsOfType<Collider>().First(c => c.GameObject.Tag is not ("Granny" or "Toddler") && c.GameObject.Name != plate);
            var t = OnlineLevel.Item(w, plate)!.GetComponent<ThrowableObject>()!;
            // a flight that missed her passed her a couple of metres to the side
            t.Transform.Position = head.Transform.Position + (sees ? Vector3.Zero : ims.Transform.Right * 2);
            using (w.Enter()) t.Hit(sees ? head : wall);
        }
        m.RunSeconds(0.5f);
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
        {
            var granny = OnlineLevel.Ims(w, "Granny");
            Assert.Equal(health, granny.GetComponent<HealthScript>()!.health);
            if (health < 100)
                Assert.Equal(PillHunt.Content.Templates.ThrowableItems.Table[ItemNames.Plate].MaxKnockOut, granny.GetComponent<ConsciousScript>()!.KnockOutDuration, 3);
        }
        Assert.Equal(0, m.HostWorld.Get<NetworkSession>().RefusedCommands);
    }

    [Fact]
    public void A_key_counts_on_both_machines_the_hosts_count_working_the_doors_and_vanishes_on_both()
    {
        var m = new OnlineLevel("granny");
        var toddlerWorld = m.ClientWorld;
        toddlerWorld.FindObjectsOfType<OrbitCamera>().First(o => o.Enabled).Pitch = 25;
        m.Step(2);
        var key = m.Spawn(ItemNames.Key, m.LookPoint() + new Vector3(0, 0.01f, 0));
        // the key's task part enters it into the task objects on each machine
        m.RunSeconds(0.3f);
        var id = key;
        Assert.True(m.ClientWorld.Get<GameManagerTables>().taskObjects.ContainsKey(id), $"the key is not a task object: {id}");
        var ims = OnlineLevel.Ims(toddlerWorld, "Toddler");
        Assert.Equal(ItemManagerScript.KeyText, ims.interactText!.GetComponent<Text>()!.Value);
        m.PressE(toddlerWorld);
        Assert.Equal(1, ims.KeyAmount);
        Assert.Equal("Keys: 1", ims.Transform.Find("Canvas/CurrentKeysText")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal(1, OnlineLevel.Ims(m.HostWorld, "Toddler").KeyAmount);
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
            Assert.False(w.Get<GameManagerTables>().taskObjects.TryGet(id!, out var left) && left != null, $"{w.Name}: the key is still there");
    }

    [Theory]
    [InlineData("toddler", false)]  // as written anyone could ask for Granny's things: only Granny gets them
    [InlineData("granny", true)]
    public void Only_a_granny_on_a_client_gets_authority_over_her_task_objects(string clientRole, bool granted)
    {
        var m = new OnlineLevel(clientRole == "granny" ? "toddler" : "granny");
        var manager = m.HostWorld.Find(ItemManagerScript.TaskManagerObjectName)!.GetComponent<NetworkIdentity>()!;
        // a Granny on a client asks when she starts; a Toddler's client asks by hand
        var clientTag = clientRole == "granny" ? "Granny" : "Toddler";
        if (!granted)
            using (m.ClientWorld.Enter()) OnlineLevel.Ims(m.ClientWorld, clientTag).cmdSetAuthorityForAllTaskObjects.Send();
        m.RunSeconds(0.5f);
        var client = m.HostWorld.Get<NetworkSession>().Connections.First(c => !c.IsLocal);
        Assert.Equal(granted, manager.IsOwnedBy(client));
        if (!granted) Assert.Contains("refused CmdSetAuthorityForAllTaskObjects", string.Join("\n", m.HostWorld.Log.Entries));
    }

    [Fact]
    public void Messages_naming_unregistered_items_players_and_doors_do_nothing_and_say_so()
    {
        var m = new OnlineLevel("granny");
        var ims = OnlineLevel.Ims(m.HostWorld, "Granny");
        int warnings = m.HostWorld.Log.Entries.Count(e => e.Level >= LogLevel.Warning);
        using (m.HostWorld.Enter())
        {
            ims.cmdPickUpObject.Send("Item 999", "Granny");
            ims.cmdDropEquippedItem.Send("Item 999", "Granny", "Item 998");
            ims.cmdThrowItem.Send("Item 999", "Player 999", Vector3.UnitX, 100f);
            ims.cmdSyncItemVelocity.Send("Item 999", Vector3.UnitX);
            ims.cmdDoor.Send("Door 999", 1, "Granny");
            ims.cmdDestroyKey.Send("Task object 999");
            ims.cmdDestroyObject.Send("Item 999");
            ims.cmdSyncAnimationEffect.Send("IsTased", 2f, "Nobody");
        }
        m.RunSeconds(0.2f);
        Assert.Null(ims.equippedItem);
        Assert.True(m.HostWorld.Log.Entries.Count(e => e.Level >= LogLevel.Warning) > warnings, "nothing said the ids were unknown");
        Assert.False(m.HostWorld.Log.Contains("Exception") || m.ClientWorld.Log.Contains("Exception"), OnlineLevel.Log(m.HostWorld));
    }

    /// <summary>
    /// The limit lies at one metre: a drift of 1.01 is corrected and 0.9 is left alone. Having lost
    /// his balance overrides the distance, so the third case has the same 1.01 but no correction.
    /// </summary>
    [Theory]
    [InlineData(1.01f, false, true)]
    [InlineData(0.9f, false, false)]
    [InlineData(1.01f, true, false)]   // a Toddler who has lost his balance is left alone
    public void A_pinned_characters_hip_drifting_more_than_a_metre_is_snapped_back(float drift, bool unpinned, bool snaps)
    {
        var m = new OnlineLevel("granny");
        // Granny's component on the host does the checking, and the body it corrects is the host's
        // copy of the Toddler.
        var watcher = OnlineLevel.Ims(m.HostWorld, "Granny");
        var toddler = OnlineLevel.Ims(m.HostWorld, "Toddler");
        if (unpinned) toddler.puppet!.State = PillHunt.Engine.Ragdoll.BalanceState.Unpinned;
        // between frames the bones show the bodies: the hip body is left behind its bone
        toddler.hipRagdoll!.Position += new Vector3(drift, 0, 0);
        // No frame is stepped between the shift and this call, so nothing else can close the gap.
        using (m.HostWorld.Enter()) watcher.HipCheck();
        // A correction shows in two ways: the cooldown is set above 0.5, and the hip body is back
        // within half a metre of its target. Without one, the gap stays at about 0.9 or 1.01.
        Assert.Equal(snaps, watcher.limbCheckCD > 0.5f);
        Assert.Equal(snaps, Vector3.Distance(toddler.hipTarget!.Position, toddler.hipRagdoll.Position) < 0.5f);
    }

    [Fact]
    public void The_throwers_copy_does_not_throw_again_when_the_broadcast_comes_back_after_the_landing()
    {
        var m = new OnlineLevel("granny", latency: 0.2f);
        var ims = OnlineLevel.Ims(m.ClientWorld, "Toddler");
        var plate = m.Spawn(ItemNames.Plate, ims.Transform.Position + new Vector3(0, 0.5f, 0.4f));
        m.RunSeconds(0.6f);
        using (m.ClientWorld.Enter()) ims.cmdPickUpObject.Send(plate, "Toddler");
        m.RunSeconds(1);
        var mine = OnlineLevel.Item(m.ClientWorld, plate)!.GetComponent<ThrowableObject>()!;
        ims.equippedItem = mine;
        ims.throwPower = 150;
        // thrown at the floor a step ahead: it lands long before the broadcast makes the round trip
        ims.cam!.Transform.Rotation = MathEx.Euler(80, ims.Transform.EulerAngles.Y, 0);
        using (m.ClientWorld.Enter()) ims.ThrowItem();
        Assert.True(m.RunUntil(() => !mine.IsThrown, 0.3f), "the plate did not land on the thrower's machine");
        bool flewAgain = false;
        for (int i = 0; i < 60; i++)
        {
            m.Step();
            flewAgain |= mine.IsThrown;
        }
        Assert.False(flewAgain, "the plate was thrown a second time when the broadcast came back");
    }
}
