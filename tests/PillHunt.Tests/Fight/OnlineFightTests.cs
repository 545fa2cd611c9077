using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.Match;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Bodies;
using PillHunt.Game.Granny;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;
using PillHunt.Tests.Game;

namespace PillHunt.Tests.Fight;

/// <summary>The fight between two machines in the real online Level 1, Granny hosting and joining.</summary>
public class OnlineFightTests
{
    /// <summary>What E does on an item she looks at (her item manager's own pick-up, with its command).</summary>
    private static void TakeAsE(ItemManagerScript ims, GameObject item) =>
        typeof(ItemManagerScript).GetMethod("PickUpOrSwap", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(ims, [item]);

    /// <summary>On the floor just behind her, clear of her body: an item the host makes inside her is thrown out of
    /// the host's copy of her, and its stream knocks her over on her own machine.</summary>
    internal static Vector3 BesideHer(ItemManagerScript granny)
    {
        var ahead = Vector3.Normalize(granny.Transform.Forward with { Y = 0 });
        var side = Vector3.Cross(MathEx.Up, ahead);
        var physics = granny.World.Get<Engine.Physics.PhysicsWorld>();
        var from = granny.Transform.Position + new Vector3(0, 0.2f, 0);
        // behind her, else beside her, else in front, where no wall stands near (the host checks she could reach it)
        foreach (var d in new[] { -ahead, side, -side, ahead })
        {
            bool wall = new[] { 0.2f, 0.8f, 1.3f }.Any(h => physics.RaycastAll(granny.Transform.Position + new Vector3(0, h, 0), d, 1.2f)
                .Any(hit => hit.Collider.AttachedRigidbody is null));
            if (!wall) return from + d * 0.7f;
        }
        return from + ahead * 0.7f;
    }

    private static World[] Both(OnlineLevel m) => [m.HostWorld, m.ClientWorld];

    /// <summary>The Toddler at his start, looking into the room; Granny <paramref name="gap"/> m behind him, facing him.</summary>
    internal static Vector3 Line(OnlineLevel m, float gap)
    {
        var toddler = OnlineLevel.Ims(m.WorldOf("toddler"), "Toddler").Transform;
        var ahead = toddler.Forward;
        ahead.Y = 0;
        ahead = Vector3.Normalize(ahead);
        m.Place("Granny", toddler.Position - ahead * gap, ahead);
        m.RunSeconds(1.5f);
        var granny = OnlineLevel.Ims(m.WorldOf("granny"), "Granny");
        Assert.True(m.RunUntil(() => granny.IsStanding && granny.puppet!.State == BalanceState.Puppet, 6), "Granny did not stand up where she was put");
        var orbit = m.WorldOf("granny").FindObjectsOfType<OrbitCamera>().First(o => o.Enabled);
        orbit.Yaw = MathF.Atan2(ahead.X, ahead.Z) * 180 / MathF.PI;
        orbit.Pitch = 5;
        m.Step(2);
        return ahead;
    }

    [Theory]
    [InlineData("granny")]
    [InlineData("toddler")]
    public void The_kick_flings_the_toddler_alike_on_both_machines(string hostRole)
    {
        var m = new OnlineLevel(hostRole);
        var gw = m.WorldOf("granny");
        var tw = m.WorldOf("toddler");
        var start = OnlineLevel.Ims(tw, "Toddler").Transform.Position;
        Line(m, 1.6f);
        var kick = OnlineLevel.Ims(gw, "Granny").GetComponent<GrannyKickingScript>()!;
        Assert.True(m.RunUntil(() => kick.CanKick, 1), "the kick was never offered\n" + OnlineLevel.Log(gw));
        Assert.True(kick.canKickPopUpText!.ActiveSelf);

        gw.Get<InputState>().InjectKey(Key.E, true);
        m.Step(2);
        Assert.True(kick.kickingCD > 6);
        Assert.False(kick.canKickPopUpText.ActiveSelf);
        // E held on: nothing more for the 7 s of cool-down
        gw.Get<InputState>().InjectKey(Key.E, true);
        m.RunSeconds(1);
        gw.Get<InputState>().InjectKey(Key.E, false);
        Assert.InRange(kick.kickingCD, GrannyKickingScript.CoolDown - 1.2f, GrannyKickingScript.CoolDown - 0.8f);
        foreach (var w in Both(m))
            Assert.True(m.RunUntil(() => OnlineLevel.Ims(w, "Toddler").puppet!.State != BalanceState.Puppet, 2), $"{w.Name}: the Toddler never fell");
        m.RunSeconds(2.5f);
        var landed = Both(m).Select(w => OnlineLevel.Ims(w, "Toddler").hipRagdoll!.Position).ToArray();
        foreach (var p in landed)
            Assert.True(Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(start.X, 0, start.Z)) > 2.5f, $"landed at {p}, from {start}");
        Assert.True(Vector3.Distance(landed[0], landed[1]) < 1.5f, $"the copies landed apart: {landed[0]} and {landed[1]}");
        foreach (var w in Both(m)) Assert.Equal(RagdollMode.Active, OnlineLevel.Ims(w, "Granny").PM!.Mode);
        Assert.True(m.RunUntil(() => OnlineLevel.Ims(tw, "Toddler").puppet!.State == BalanceState.Puppet, 8), "the Toddler never got up");
        Assert.True(OnlineLevel.Ims(tw, "Toddler").userControler!.Enabled);
    }

    [Theory]
    [InlineData("granny")]
    [InlineData("toddler")]
    public void The_mace_maces_the_toddler_on_both_machines_with_the_green_screen_on_his_own_and_the_empty_can_goes(string hostRole)
    {
        var m = new OnlineLevel(hostRole);
        var gw = m.WorldOf("granny");
        var tw = m.WorldOf("toddler");

        // the mace, in her hand by the command the item manager sends; R aims, L sprays his face
        Line(m, 2.5f);
        var can = m.Spawn(ItemNames.MaceSpray, BesideHer(OnlineLevel.Ims(gw, "Granny")));
        using (gw.Enter()) TakeAsE(OnlineLevel.Ims(gw, "Granny"), OnlineLevel.Item(gw, can)!);
        m.RunSeconds(0.5f);
        var toddlerOnHisMachine = OnlineLevel.Ims(tw, "Toddler");
        RagdollRig.Of(toddlerOnHisMachine.GameObject)!.Teleport(toddlerOnHisMachine.Transform.Position, MathEx.LookRotation(-OnlineLevel.Ims(tw, "Granny").Transform.Forward with { Y = 0 }, MathEx.Up), true);
        m.RunSeconds(0.5f);
        var input = gw.Get<InputState>();
        input.InjectMouseButton(1, true);
        input.InjectMouseButton(0, true);
        var seenMaced = Both(m).ToDictionary(w => w, _ => false);
        // he stands looking at her until the spray reaches his face
        var grannyThere = OnlineLevel.Ims(tw, "Granny").Transform;
        bool maced = m.RunUntil(() =>
        {
            var toHer = grannyThere.Position - toddlerOnHisMachine.Transform.Position;
            toHer.Y = 0;
            if (toddlerOnHisMachine.puppet!.State == BalanceState.Puppet && toHer.LengthSquared() > 0.01f)
                toddlerOnHisMachine.Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(toHer), MathEx.Up);
            foreach (var w in Both(m)) seenMaced[w] |= OnlineLevel.Ims(w, "Toddler").PM!.Fall!.StateName == "Maced";
            return seenMaced.Values.All(v => v);
        }, FightValues.MaceSeconds - 0.5f);
        var held = OnlineLevel.Item(gw, can)?.GetComponent<ShootableObject>();
        Assert.True(maced, $"the spray never maced him on both machines ({string.Join(", ", seenMaced.Select(p => $"{p.Key.Name} {p.Value}"))}; cool-down {held?.effectCD}, spray left {held?.ammo}, in hand {OnlineLevel.Ims(gw, "Granny").equippedItem?.Tr.GameObject.Name} parent {held?.Transform.Parent?.GameObject.Name} holder {held?.IMS?.Name} standing {OnlineLevel.Ims(gw, "Granny").IsStanding} {OnlineLevel.Ims(gw, "Granny").puppet!.State} grounded {OnlineLevel.Ims(gw, "Granny").characterController?.IsGrounded} R {held?.R_button?.Pressed})\n" + OnlineLevel.Log(gw));
        m.Step(2);
        foreach (var w in Both(m))
            Assert.True(OnlineLevel.Item(w, can)!.GetComponent<ShootableObject>()!.particle!.ActiveSelf, $"{w.Name}: no spray");
        // the hiss is heard on both machines while the mist shows
        foreach (var w in Both(m))
            Assert.Contains(w.Get<AudioMixer>().Recording!.Active, v => v.Clip.Name == "SprayHiss");
        Assert.True(OnlineLevel.Ims(tw, "Toddler").Transform.Find("Canvas/GreenMaceScreen")!.GameObject.ActiveSelf);
        Assert.False(OnlineLevel.Ims(gw, "Toddler").Transform.Find("Canvas/GreenMaceScreen")!.GameObject.ActiveSelf, "the green screen showed on Granny's machine");

        // she keeps spraying until the can is empty: it leaves her hand and is gone on both machines
        held!.ammo = Math.Min(held.ammo, 0.3f);
        Assert.True(m.RunUntil(() => OnlineLevel.Ims(gw, "Granny").equippedItem is null, 2), $"the empty can stayed in her hand (spray left {held.ammo}, standing {OnlineLevel.Ims(gw, "Granny").IsStanding})");
        input.InjectMouseButton(0, false);
        input.InjectMouseButton(1, false);
        Assert.True(m.RunUntil(() => Both(m).All(w => OnlineLevel.Item(w, can) == null), 3), "the empty can was not destroyed everywhere");
        foreach (var w in Both(m))
            Assert.DoesNotContain(w.Get<AudioMixer>().Recording!.Active, v => v.Clip.Name == "SprayHiss");
    }
    [Theory]
    [InlineData("granny")]
    [InlineData("toddler")]
    public void The_taser_tases_the_toddler_on_both_machines_one_charge_a_shot_and_leaves_when_empty(string hostRole)
    {
        var m = new OnlineLevel(hostRole);
        var gw = m.WorldOf("granny");
        var tw = m.WorldOf("toddler");
        Line(m, 2.5f);
        var granny = OnlineLevel.Ims(gw, "Granny");
        var id = m.Spawn(ItemNames.Taser, BesideHer(granny));
        using (gw.Enter()) TakeAsE(granny, OnlineLevel.Item(gw, id)!);
        m.RunSeconds(0.5f);
        var taser = OnlineLevel.Item(gw, id)!.GetComponent<Taser>()!;
        Assert.Equal(FightValues.TaserCharges, taser.ammo);
        // he turns to face her
        var him = OnlineLevel.Ims(tw, "Toddler");
        RagdollRig.Of(him.GameObject)!.Teleport(him.Transform.Position, MathEx.LookRotation(-OnlineLevel.Ims(tw, "Granny").Transform.Forward with { Y = 0 }, MathEx.Up), true);
        m.RunSeconds(0.5f);

        // R with L held: the aim, no shot
        var input = gw.Get<InputState>();
        input.InjectMouseButton(0, true);
        input.InjectMouseButton(1, true);
        m.RunSeconds(0.5f);
        Assert.True(granny.animator!.GetBool(ShootableObject.IsShooting));
        Assert.Equal(FightValues.TaserCharges, taser.ammo);

        // L let go: the shot, one charge, and he is tased on both machines
        input.InjectMouseButton(0, false);
        bool tased = m.RunUntil(() => new[] { m.HostWorld, m.ClientWorld }.All(w => OnlineLevel.Ims(w, "Toddler").PM!.Fall!.StateName == "Tased"), 1);
        Assert.True(tased, $"not tased on both (charges left {taser.ammo})\n" + OnlineLevel.Log(gw));
        Assert.Equal(FightValues.TaserCharges - 1, taser.ammo);
        Assert.InRange(taser.effectCD, FightValues.TasedSeconds - 1, FightValues.TasedSeconds);

        // the rest fired into the wall once the rest is over: empty, it leaves her hand and is gone everywhere
        var orbit = gw.FindObjectsOfType<OrbitCamera>().First(o => o.Enabled);
        orbit.Yaw += 120;
        Assert.True(m.RunUntil(() => taser.ammo <= 0, FightValues.TasedSeconds + 1), $"charges left {taser.ammo}");
        Assert.True(m.RunUntil(() => granny.equippedItem is null, 0.3f), "the empty taser stayed in her hand");
        input.InjectMouseButton(1, false);
        Assert.True(m.RunUntil(() => new[] { m.HostWorld, m.ClientWorld }.All(w => OnlineLevel.Item(w, id) == null), 2), "the empty taser was not destroyed everywhere");
    }

    /// <summary>A copy of the game that keeps its taser full: the host counts the shots it is shown, refuses a hit past
    /// the charges, and its count is what every copy holds, so the taser empties and leaves her hand.</summary>
    [Fact]
    public void A_taser_kept_full_on_her_machine_fires_only_the_charges_the_host_counts()
    {
        var m = new OnlineLevel("toddler");
        var gw = m.ClientWorld;
        Line(m, 2.5f);
        var granny = OnlineLevel.Ims(gw, "Granny");
        var id = m.Spawn(ItemNames.Taser, BesideHer(granny));
        using (gw.Enter()) TakeAsE(granny, OnlineLevel.Item(gw, id)!);
        m.RunSeconds(1.5f);
        var mine = OnlineLevel.Item(gw, id)!.GetComponent<Taser>()!;
        var hosts = OnlineLevel.Item(m.HostWorld, id)!.GetComponent<Taser>()!;
        int refused = m.HostWorld.Get<Engine.Networking.NetworkSession>().RefusedCommands;
        void Forge(Action send)
        {
            using (gw.Enter())
            {
                mine.ammo = FightValues.TaserCharges;
                send();
            }
            m.RunSeconds(0.5f);
        }

        // two sparks: two shots by the host's count, and her copy, set full each time, is held to the one it leaves
        for (int i = 0; i < 2; i++) Forge(() => granny.IsParticleActive(true, id));
        Assert.Equal(2, hosts.hostSpent.Value);
        Assert.Equal(2, mine.hostSpent.Value);
        Assert.Equal(1, hosts.ammo);
        Assert.Equal(1, mine.ammo);
        // the last charge with its hit, and one more hit in the same breath: the second is past the charges
        Forge(() =>
        {
            granny.IsParticleActive(true, id);
            granny.cmdSyncAnimationEffect.Send(ShootableObject.Tased, FightValues.TasedSeconds, "Toddler");
            granny.cmdSyncAnimationEffect.Send(ShootableObject.Tased, FightValues.TasedSeconds, "Toddler");
        });
        Assert.Equal(3, hosts.hostSpent.Value);
        Assert.True(m.HostWorld.Log.Contains("spent by the host's count"), OnlineLevel.Log(m.HostWorld));
        Assert.InRange(m.HostWorld.Get<Engine.Networking.NetworkSession>().RefusedCommands, refused + 1, refused + 2);
        // her copy holds what the host's count leaves: empty, it leaves her hand and goes on both machines
        Assert.True(m.RunUntil(() => new[] { m.HostWorld, m.ClientWorld }.All(w => OnlineLevel.Item(w, id) == null), 3),
            $"the taser the host counts empty stayed (her charges {mine.ammo}, in hand {granny.equippedItem?.Tr.GameObject.Name})");
    }
}

public class OnlinePoseTests
{
    /// <summary>Her aim and his punch are set on the owner's animator only; the other machine's copy poses them too.</summary>
    [Theory]
    [InlineData("granny")]
    [InlineData("toddler")]
    public void The_other_machine_sees_her_aim_and_his_punch(string hostRole)
    {
        var m = new OnlineLevel(hostRole);
        var pairs = new[] { ("Granny", "granny", ShootableObject.IsShooting), ("Toddler", "toddler", ToddlerPunchScript.PunchBool) };
        foreach (var (tag, role, pose) in pairs)
        {
            var own = m.WorldOf(role);
            var other = own == m.HostWorld ? m.ClientWorld : m.HostWorld;
            var copy = OnlineLevel.Ims(other, tag).animator!;
            OnlineLevel.Ims(own, tag).animator!.SetBool(pose, true);
            Assert.True(m.RunUntil(() => copy.GetBool(pose), 0.5f), $"{tag}'s {pose} never reached the {other.Name}");
            OnlineLevel.Ims(own, tag).animator!.SetBool(pose, false);
            Assert.True(m.RunUntil(() => !copy.GetBool(pose), 0.5f), $"{tag}'s {pose} stayed on the {other.Name}");
        }
    }
}

public class OnlinePunchTests
{
    /// <summary>Granny's host and her own device, the Toddler's the other (he joins), and the other way round: each blow of
    /// the punching is heard once on his machine and takes its points once, the same on both copies.</summary>
    [Theory]
    [InlineData("granny")]
    [InlineData("toddler")]
    public void The_toddler_jumps_on_a_knocked_out_granny_and_punches_her_health_down_once(string hostRole)
    {
        var m = new OnlineLevel(hostRole);
        var gw = m.WorldOf("granny");
        var tw = m.WorldOf("toddler");
        var toddler = OnlineLevel.Ims(tw, "Toddler");
        var ahead = toddler.Transform.Forward with { Y = 0 };
        ahead = Vector3.Normalize(ahead);
        var start = toddler.Transform.Position;
        m.Place("Granny", start + ahead * 1.8f, ahead);
        m.RunSeconds(1);
        // E held all along: no punch until it is let go
        tw.Get<InputState>().InjectKey(Key.E, true);
        // a plate to the head: she is down and out on every copy, long enough for him to walk round her
        foreach (var w in new[] { m.HostWorld, m.ClientWorld }) OnlineLevel.Ims(w, "Granny").puppet!.State = BalanceState.Unpinned;
        using (gw.Enter()) OnlineLevel.Ims(gw, "Granny").GetComponent<ConsciousScript>()!.OnConcussed(20);
        m.RunSeconds(1.5f);
        var punch = toddler.GetComponent<ToddlerPunchScript>()!;
        Assert.False(punch.isPunching);

        // he comes to her head from beyond it, where her body is not between his feet and her head (the reach ray
        // starts at his feet); a chair there sends him round it a little
        var her = RagdollRig.Of(OnlineLevel.Ims(tw, "Granny").GameObject)!;
        var head = her.GetMuscle(HumanoidBones.Head)!.Transform.Position;
        var hips = her.GetMuscle(HumanoidBones.Hips)!.Transform.Position;
        var away = Vector3.Normalize(new Vector3(head.X - hips.X, 0, head.Z - hips.Z));
        var hostsToddler = OnlineLevel.Ims(m.HostWorld, "Toddler").puppet!;
        var sounds = tw.Get<AudioMixer>().Recording!;
        int heardBefore = 0;
        bool offered = false;
        foreach (float degrees in new[] { 0f, 40, -40, 80, -80 })
        {
            var from = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(MathEx.Up, degrees * MathF.PI / 180));
            // a copy that is down lies where it fell until it is up: he is moved only once both copies stand
            m.RunUntil(() => toddler.puppet!.State == BalanceState.Puppet && hostsToddler.State == BalanceState.Puppet, 4);
            m.Place("Toddler", new Vector3(head.X, start.Y, head.Z) + from * 0.8f, -from);
            if (!m.RunUntil(() => toddler.puppet!.State == BalanceState.Puppet && punch.CanPunch, 1.5f)) continue;
            offered = true;
            Assert.False(punch.isPunching);
            // the offer comes and goes as her head rolls on the floor: letting go of E where it does not hold, he
            // takes hold of E again and tries the next side
            heardBefore = sounds.PlayedClip("Punch1").Count();
            tw.Get<InputState>().InjectKey(Key.E, false);
            if (m.RunUntil(() => punch.isPunching, 0.5f)) break;
            tw.Get<InputState>().InjectKey(Key.E, true);
        }
        Assert.True(offered, $"no punch offered beside her head (her balance here {punch.grannysPuppet?.State}, his {toddler.puppet!.State}, head {Vector3.Distance(punch.grannysHead!.Transform.Position, toddler.Transform.Position):0.00} m away, cool-down {punch.punchingCoolDownTimer}, punching {punch.isPunching})\n" + OnlineLevel.Log(tw));
        Assert.True(punch.isPunching, "the punch never started");
        Assert.Equal(10, punch.punchingCoolDownTimer);
        Assert.True(toddler.animator!.GetBool(ToddlerPunchScript.PunchBool));
        m.RunSeconds(3.5f);
        Assert.False(punch.isPunching);
        int blows = sounds.PlayedClip("Punch1").Count() - heardBefore;
        Assert.True(blows is >= 4 and <= 12, $"{blows} blows heard (her balance {punch.grannysPuppet?.State}, his {toddler.puppet!.State}, health {OnlineLevel.Ims(gw, "Granny").GetComponent<HealthScript>()!.health})");
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
            Assert.Equal(100 - blows * FightValues.PunchDamage, OnlineLevel.Ims(w, "Granny").GetComponent<HealthScript>()!.health, 3);
        // still knocked out: the punches renewed it
        Assert.NotEqual(BalanceState.Puppet, OnlineLevel.Ims(gw, "Granny").puppet!.State);
        m.RunSeconds(5);
        Assert.False(punch.isPunching, "a second punch came before the cool-down");
        Assert.False(m.HostWorld.Log.Contains("Exception") || m.ClientWorld.Log.Contains("Exception"), OnlineLevel.Log(m.HostWorld) + OnlineLevel.Log(m.ClientWorld));
    }
}
