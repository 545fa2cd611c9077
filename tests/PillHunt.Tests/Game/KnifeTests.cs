/*
 * Checks at what speed a thrown knife sticks in a limb and that it then stays under that bone,
 * first in one local world and then on a host and client pair. ThrownKnife and StuckByHisThrow
 * throw through the game's own code, then set the velocity by hand so that the speed at impact is
 * known. The tests read the outcome from the knife's parent, local position, collider and body.
 * The online tests also bring a machine back in and send late flight messages, to show that a
 * stuck knife holds against both.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;
using PillHunt.Engine.Physics;
using PillHunt.Game.Items;

namespace PillHunt.Tests.Game;

/// <summary>Knives that stick in the limb they hit, alone and on two machines.</summary>
public class KnifeTests
{
    /// <summary>
    /// Nobody holds this knife first, so the tag of its last holder is set by hand before the
    /// throw. The velocity that ThrowItem gives is only a start: both callers overwrite it with the
    /// speed they need.
    /// </summary>
    private static (ThrowableObject Throw, KnifeScript Knife) ThrownKnife(SoloLevel s, Vector3 at)
    {
        var go = s.Spawn(ItemNames.KitchenKnife, at);
        s.Step();
        var t = go.GetComponent<ThrowableObject>()!;
        t.lastKnownPlayerTag = "Toddler";
        using (s.World.Enter()) t.ThrowItem(Vector3.UnitZ, 600, 600, 600);
        return (t, go.GetComponent<KnifeScript>()!);
    }

    /// <summary>
    /// The limit is strict: 10 leaves the knife loose with its collider on, while 10.5 parents it
    /// to the forearm and turns the collider off.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]   // exactly ten bounces off
    [InlineData(10.5f, true)]
    [InlineData(4f, false)]
    public void A_knife_faster_than_ten_sticks_under_the_forearms_bone_and_a_softer_one_bounces_off(float speed, bool sticks)
    {
        var s = new SoloLevel(settle: 3);
        // This butcher knife only shows which script the single-player template carries. It is
        // spawned 50 below the origin, away from the throw under test.
        Assert.IsType<SPKnifeScript>(s.Spawn(ItemNames.ButcherKnife, new Vector3(0, -50, 0)).GetComponent<KnifeScript>());
        var forearm = s.GrannyIms.PM!.MusclesNamed("forearm").First();
        var (t, knife) = ThrownKnife(s, forearm.Target.Position + new Vector3(0, 0, -0.4f));
        using (s.World.Enter())
        {
            // No frame runs between setting the velocity and calling Hit, so gravity and drag
            // cannot change the speed the row asks for.
            t.rb!.Velocity = new Vector3(0, 0, speed);
            t.Hit(forearm.Collider!);
        }
        Assert.Equal(sticks, knife.IsStuck);
        Assert.Equal(sticks, knife.Transform.Parent == forearm.Target);
        Assert.Equal(!sticks, knife.GetComponent<Collider>()!.Enabled);
        if (!sticks) return;
        Assert.True(t.rb!.IsKinematic);
        // The place is taken relative to the bone, so it must stay exactly equal for 1.5 s even if
        // the arm itself moves.
        var local = knife.Transform.LocalPosition;
        s.Host.RunSeconds(1.5f);
        Assert.Same(forearm.Target, knife.Transform.Parent);
        Assert.Equal(local, knife.Transform.LocalPosition);
    }

    /// <summary>
    /// Here the physics finds the contact and nothing calls Hit. At speed 16 the 1.2 gap takes
    /// about 0.075 s, well inside the one second allowed.
    /// </summary>
    [Fact]
    public void A_fast_knife_flying_into_granny_sticks_in_the_limb_it_hit_and_walks_with_her()
    {
        var s = new SoloLevel(settle: 3);
        var rig = s.GrannyIms.PM!;
        var chest = rig.GetMuscle("chest")!;
        var (t, knife) = ThrownKnife(s, chest.Target.Position + new Vector3(0, 0, -1.2f));
        t.rb!.Velocity = Vector3.Normalize(chest.Target.Position - t.Tr.Position) * 16;
        Assert.True(s.Host.RunUntil(() => knife.IsStuck, 1), "the knife never stuck");
        // going in, it hurt her as any hard throw does
        Assert.True(s.Granny.GetComponent<PillHunt.Game.Bodies.HealthScript>()!.health < PillHunt.Game.Bodies.HealthScript.StartHealth, "the knife stuck in her without hurting her");
        // The knife may meet another limb before the chest, so whichever bone it hangs under is
        // accepted as long as it belongs to her rig.
        var bone = knife.Transform.Parent!;
        Assert.Contains(rig.Muscles, m => m.Target == bone);
        Assert.False(knife.GetComponent<Collider>()!.Enabled);
        // Only the length of this offset is compared later, since a bone that turns swings the
        // knife round it without changing the distance.
        var offset = knife.Transform.Position - bone.Position;
        s.Granny.Transform.Position += new Vector3(1, 0, 0);
        s.Host.RunSeconds(1);
        Assert.Same(bone, knife.Transform.Parent);
        Assert.Equal(offset.Length(), (knife.Transform.Position - bone.Position).Length(), 3);
    }

    /// <summary>The Toddler takes a knife and throws it by his keys; on his machine it meets Granny's forearm fast.
    /// Returns the knife's copies once it is stuck on both machines.</summary>
    private static KnifeScript[] StuckByHisThrow(OnlineLevel m, out string knifeId)
    {
        var toddlerWorld = m.ToddlerWorld;
        knifeId = m.ToddlerTakes(ItemNames.KitchenKnife, 0.02f);
        m.ThrowAtGranny(2.5f, 1.2f);
        m.Step(2);
        // the throw is on its way: it meets her forearm on the thrower's machine
        var t = OnlineLevel.Item(toddlerWorld, knifeId)!.GetComponent<ThrowableObject>()!;
        Assert.True(t.IsThrown, "the knife is not in flight");
        var forearm = OnlineLevel.Ims(toddlerWorld, "Granny").PM!.MusclesNamed("forearm").First();
        using (toddlerWorld.Enter())
        {
            var dir = Vector3.Normalize(forearm.Target.Position - t.Tr.Position);
            // The knife is set 0.12 short of the forearm at speed 15, above the sticking limit, so
            // the result does not hang on how the keyed throw was aimed. Hit runs in the thrower's
            // world alone; the other copy has to learn of it over the network.
            t.Tr.Position = forearm.Target.Position - dir * 0.12f;
            t.rb!.Velocity = dir * 15;
            t.Hit(forearm.Collider!);
        }
        // A lambda cannot capture an out parameter, so the id is copied to a local first.
        var id = knifeId;
        // The copies keep the order of m.Worlds. Callers rely on this when they pair copies with
        // worlds or take the first as the host's.
        var copies = m.Worlds.Select(w => OnlineLevel.Item(w, id)!.GetComponent<KnifeScript>()!).ToArray();
        Assert.True(m.RunUntil(() => copies.All(c => c.IsStuck), 2), "the knife did not stick on both machines\n" + OnlineLevel.Log(m.HostWorld) + OnlineLevel.Log(m.ClientWorld));
        return copies;
    }

    /// <summary>
    /// The two rows swap the host, so the throw is made once on the host and once on the client.
    /// </summary>
    [Theory]
    [InlineData("granny")]
    [InlineData("toddler")]
    public void A_knife_the_toddler_throws_into_grannys_forearm_ends_under_that_bone_on_both_machines(string hostRole)
    {
        var m = new OnlineLevel(hostRole);
        var copies = StuckByHisThrow(m, out _);
        var locals = copies.Select(c => c.Transform.LocalPosition).ToArray();
        var bones = copies.Select(c => c.Transform.Parent).ToArray();
        foreach (var (c, w) in copies.Zip(m.Worlds))
        {
            // Each world has its own Granny, so a copy's bone is looked up in the rig of its own
            // world.
            var bone = c.Transform.Parent!;
            Assert.Contains(OnlineLevel.Ims(w, "Granny").PM!.MusclesNamed("forearm"), mu => mu.Target == bone);
            Assert.False(c.GetComponent<Collider>()!.Enabled);
            Assert.True(c.GetComponent<Rigidbody>()!.IsKinematic, w.Name);
        }
        // Positions under the bone can match exactly even when her pose differs between the
        // machines.
        Assert.Equal(locals[0], locals[1]);
        m.RunSeconds(1);
        Assert.Equal(bones, copies.Select(c => c.Transform.Parent).ToArray());
        m.AssertNoExceptions();
    }

    [Fact]
    public void A_knife_stuck_before_the_other_machine_joins_again_arrives_stuck_in_the_same_bone()
    {
        // With Granny hosting, the Toddler's machine is the client, the one that can leave and
        // join again while the stuck knife lives on at the host.
        var m = new OnlineLevel("granny");
        var host = StuckByHisThrow(m, out var knifeId)[0];
        // his machine leaves and a fresh one joins: the knife is spawned to it already in her arm
        m.Rejoin();
        m.RunSeconds(1);
        // The earlier client copy went with the machine that left, so the item is found anew by
        // its id.
        var late = OnlineLevel.Item(m.ClientWorld, knifeId)!.GetComponent<KnifeScript>()!;
        Assert.True(late.IsStuck, "the knife arrived loose");
        Assert.Contains(OnlineLevel.Ims(m.ClientWorld, "Granny").PM!.MusclesNamed("forearm"), mu => mu.Target == late.Transform.Parent);
        Assert.True(Vector3.Distance(host.Transform.LocalPosition, late.Transform.LocalPosition) < 1e-3f, $"{late.Transform.LocalPosition} under the bone, not {host.Transform.LocalPosition}");
        Assert.False(late.GetComponent<Collider>()!.Enabled);
        m.AssertNoExceptions();
    }

    [Theory]
    [InlineData("granny")]
    [InlineData("toddler")]
    public void The_stick_wins_over_every_older_message_of_the_knifes_flight_that_arrives_after_it(string hostRole)
    {
        var m = new OnlineLevel(hostRole, latency: 0.1f);
        var copies = StuckByHisThrow(m, out var knifeId);
        var bones = copies.Select(c => c.Transform.Parent!).ToArray();
        var locals = copies.Select(c => (c.Transform.LocalPosition, c.Transform.LocalRotation)).ToArray();
        // what was on its way before the stick: the glide the stream queued, the throw's broadcast and its velocity,
        // a pick-up and a drop; and the flight's own end, 3 s after the throw on each copy
        foreach (var c in copies)
            c.GetComponent<Rigidbody>()!.MovePosition(c.Transform.Position + new Vector3(0, 2, 0));
        var host = OnlineLevel.Ims(m.HostWorld, "Toddler");
        using (m.HostWorld.Enter())
        {
            host.rpcThrowItem.Send(knifeId, host.Name, Vector3.UnitZ, 600);
            host.cmdSyncItemVelocity.Send(knifeId, new Vector3(0, 3, 9));
        }
        foreach (var w in m.Worlds)
            using (w.Enter())
            {
                // These calls go straight to each world's copy without a message, so each copy has
                // to withstand them itself.
                var item = OnlineLevel.Item(w, knifeId)!.GetComponent<ThrowableObject>()!;
                item.PickUpObject("Granny");
                item.DropObject();
            }
        // At 60 frames a second this is 4 s, past the flight's end at 3 s. Checking each frame
        // also catches a knife that jumps away and comes back.
        for (int i = 0; i < 4 * 60; i++)
        {
            m.Step();
            for (int k = 0; k < 2; k++)
            {
                var c = copies[k];
                Assert.Same(bones[k], c.Transform.Parent);
                Assert.True(Vector3.Distance(locals[k].LocalPosition, c.Transform.LocalPosition) < 1e-4f, $"{m.Worlds[k].Name}, frame {i}: the knife sits at {c.Transform.LocalPosition}, not {locals[k].LocalPosition}");
                Assert.False(c.GetComponent<Collider>()!.Enabled);
                Assert.False(c.GetComponent<PillHunt.Engine.Networking.NetworkTransform>()!.Enabled, m.Worlds[k].Name);
            }
        }
        // nobody picks a stuck knife out of her arm, whatever a client says
        var toddler = m.Toddler;
        // Half a second leaves time for the request to cross at 0.1 s latency. The refusal is
        // looked for in the host's log only when the Toddler is the client.
        using (m.ToddlerWorld.Enter()) toddler.cmdPickUpObject.Send(knifeId, "Toddler");
        m.RunSeconds(0.5f);
        Assert.All(copies, c => Assert.True(c.IsStuck));
        if (m.ToddlerWorld == m.ClientWorld) Assert.True(m.HostWorld.Log.Contains("stuck fast"), OnlineLevel.Log(m.HostWorld));
        m.AssertNoExceptions();
    }
}
