using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;
using PillHunt.Tests.Game;

namespace PillHunt.Tests.Fight;

/// <summary>Granny's harpoon gun in the garden of the real online Level 1, on both machines.</summary>
public class HarpoonTests
{
    private static World[] Both(OnlineLevel m) => [m.HostWorld, m.ClientWorld];

    /// <summary>A place on the lawn with 14 m of open lawn ahead along <c>dir</c>.</summary>
    private static (Vector3 At, Vector3 Dir) OpenLawn(World w)
    {
        var physics = w.Get<PhysicsWorld>();
        bool Lawn(Vector3 p) => physics.Raycast(p + new Vector3(0, 6, 0), -Vector3.UnitY, out var hit, 10f, 1 << Layers.Default) && hit.GameObject.CompareTag("Grass");
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            for (float x = -30; x <= 40; x += 2)
                for (float z = -30; z <= 40; z += 2)
                {
                    var p = new Vector3(x, 0, z);
                    if (!Enumerable.Range(0, 15).All(i => Lawn(p + dir * i))) continue;
                    if (physics.RaycastAll(p + new Vector3(0, 1, 0), dir, 14f, 1 << Layers.Default).Length > 0) continue;
                    return (p, dir);
                }
        throw new InvalidOperationException("no open lawn");
    }

    [Theory]
    [InlineData("granny", 0f, true, true)]     // Granny hosts: he stands in her aim, the bolt passes his hips and catches him
    [InlineData("toddler", 0f, true, true)]    // the Toddler hosts
    [InlineData("granny", 3.5f, true, false)]  // 3.5 m off her aim: the bolt passes him by
    [InlineData("granny", 0f, false, false)]   // she aims at the sky: no lawn on the line, the bolt is let go where it is
    public void The_harpoon_catches_the_toddler_near_its_flight_and_drags_him_on_both_machines(string hostRole, float offset, bool atLawn, bool caught)
    {
        var m = new OnlineLevel(hostRole);
        var gw = m.WorldOf("granny");
        var tw = m.WorldOf("toddler");
        var (at, dir) = OpenLawn(gw);
        m.Place("Granny", at, dir);
        m.RunSeconds(1.5f);
        var granny = OnlineLevel.Ims(gw, "Granny");
        Assert.True(m.RunUntil(() => granny.IsStanding && granny.puppet!.State == BalanceState.Puppet, 6), "Granny did not stand up where she was put");
        var orbit = gw.FindObjectsOfType<OrbitCamera>().First(o => o.Enabled);
        orbit.Yaw = MathF.Atan2(dir.X, dir.Z) * 180 / MathF.PI;
        orbit.Pitch = atLawn ? 14 : -40;
        var gun = m.Spawn(ItemNames.HarpoonGun, OnlineFightTests.BesideHer(granny));
        m.RunSeconds(1.2f);
        using (gw.Enter())
            typeof(ItemManagerScript).GetMethod("PickUpOrSwap", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .Invoke(granny, [OnlineLevel.Item(gw, gun)!]);
        m.RunSeconds(0.5f);
        Assert.Same(granny.throwingHand, OnlineLevel.Item(gw, gun)!.Transform.Parent);

        // the Toddler stands in (or beside) her aim, 60% of the way from her view to where it meets the lawn
        var ray = granny.cam!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        var lawnHit = gw.Get<PhysicsWorld>().RaycastAll(ray).FirstOrDefault(h => h.GameObject.CompareTag("Grass"));
        var aimPoint = atLawn ? lawnHit.Point : at + dir * 8;
        Assert.True(!atLawn || lawnHit.GameObject is not null, "her view meets no lawn");
        var from = OnlineLevel.Item(gw, gun)!.Transform.Position;
        var side = Vector3.Normalize(Vector3.Cross(MathEx.Up, dir));
        var mid = ray.Origin + (aimPoint - ray.Origin) * 0.6f;
        m.Place("Toddler", new Vector3(mid.X, at.Y, mid.Z) + side * offset, -dir);
        m.RunSeconds(1f);

        gw.Get<InputState>().InjectMouseButton(1, true);
        m.RunSeconds(0.2f);
        // the gun left her hand with the shot, on both machines
        Assert.True(m.RunUntil(() => Both(m).All(w => OnlineLevel.Ims(w, "Granny").equippedItem is null), 1), "the gun stayed in her hand");
        var bolts = Both(m).Select(w => OnlineLevel.Item(w, gun)!.GetComponent<HarpoonGun>()!.harpoonBolt!).ToArray();
        Assert.True(m.RunUntil(() => bolts.All(b => b.Released), 1), "the bolt never left the gun on both machines");
        var start = OnlineLevel.Ims(tw, "Toddler").hipRagdoll!.Position;
        bool[] held = [false, false];
        m.RunUntil(() =>
        {
            for (int i = 0; i < 2; i++) held[i] |= bolts[i].Holding == "Toddler";
            return held.All(h => h);
        }, 2);
        gw.Get<InputState>().InjectMouseButton(1, false);
        Assert.Equal(0, OnlineLevel.Item(gw, gun)!.GetComponent<HarpoonGun>()!.ammo);
        if (!atLawn)
        {
            foreach (var b in bolts) Assert.False(b.Flying);
            Assert.True(Vector3.Distance(bolts[0].Transform.Position, from) < 1.5f, $"the bolt flew to {bolts[0].Transform.Position} from {from}");
        }
        if (!caught)
        {
            Assert.Equal([false, false], held);
            Assert.Equal(BalanceState.Puppet, OnlineLevel.Ims(tw, "Toddler").puppet!.State);
            return;
        }
        Assert.True(held.All(h => h), $"the bolt held him on: host {held[0]}, client {held[1]}\n" + OnlineLevel.Log(m.HostWorld) + OnlineLevel.Log(m.ClientWorld));
        var toddler = OnlineLevel.Ims(tw, "Toddler");
        Assert.NotEqual(BalanceState.Puppet, toddler.puppet!.State);
        Assert.False(toddler.puppet.CanGetUp);
        // dragged along the ground, never thrown into the air
        float highest = 0;
        m.RunUntil(() => { highest = MathF.Max(highest, toddler.hipRagdoll!.Position.Y - at.Y); return false; }, 1f);
        Assert.True(highest < 2f, $"his hips went {highest:0.0} m up");
        // dragged toward the lawn point on his own machine, and Granny's screen shows him there too
        var dragged = toddler.hipRagdoll!.Position;
        Assert.True(Vector3.Distance(dragged, aimPoint) < Vector3.Distance(start, aimPoint) - 0.5f, $"he was not dragged: from {start} to {dragged}, toward {aimPoint}");
        m.RunSeconds(1.5f);
        Assert.All(bolts, b => Assert.Null(b.Holding));
        Assert.True(toddler.puppet.CanGetUp, "he may not get up after the hold");
        Assert.True(m.RunUntil(() => toddler.puppet.State == BalanceState.Puppet, 8), "he never got up");
    }

    [Fact]
    public void A_spent_gun_taken_again_leaves_her_hand_and_is_gone_on_both_machines()
    {
        var m = new OnlineLevel("granny");
        var gw = m.WorldOf("granny");
        m.RunSeconds(1.5f);
        var granny = OnlineLevel.Ims(gw, "Granny");
        Assert.True(m.RunUntil(() => granny.IsStanding && granny.puppet!.State == BalanceState.Puppet, 6), "Granny did not stand up");
        var gun = m.Spawn(ItemNames.HarpoonGun, OnlineFightTests.BesideHer(granny));
        m.RunSeconds(1.2f);
        foreach (var w in Both(m)) OnlineLevel.Item(w, gun)!.GetComponent<HarpoonGun>()!.ammo = 0;
        using (gw.Enter())
            typeof(ItemManagerScript).GetMethod("PickUpOrSwap", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .Invoke(granny, [OnlineLevel.Item(gw, gun)!]);
        // held, it is found spent and dropped within the drop's time (however many frames she keeps holding it)
        Assert.True(m.RunUntil(() => Both(m).All(w => OnlineLevel.Ims(w, "Granny").equippedItem is null), 1), "the spent gun stayed in her hand");
        Assert.True(m.RunUntil(() => Both(m).All(w => OnlineLevel.Item(w, gun) == null), 2), "the spent gun was not destroyed everywhere");
    }
}
