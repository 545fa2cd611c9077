/*
 * Runs the sprint and the grab on two linked worlds, one per machine, and checks that both agree.
 * OnlineLevel takes the role that hosts, WorldOf finds the world a role plays in, and Ims finds a
 * character's copy in a given world. Input goes into Granny's world only, so whatever the other
 * world shows has travelled over the network. One test leaves this setup and uses a SoloLevel for
 * the computer's sprint, and another asks the host's command check directly without moving anyone.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Granny;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Tests.Game;

namespace PillHunt.Tests.Fight;

/// <summary>Granny's sprint and grab online, played through her keys on her machine and seen on both.</summary>
public class SprintAndGrabTests
{
    private static World[] Both(OnlineLevel m) => [m.HostWorld, m.ClientWorld];

    /// <summary>
    /// Gives the sprint tests known numbers: full energy, no cool-down pending and no regeneration,
    /// so a change in energy can be read as sprint cost alone. The values are set on the copy in
    /// Granny's own world, the one her keys drive.
    /// </summary>
    private static (GrannySprintScript Sprint, ItemManagerScript Ims) Sprinter(OnlineLevel m)
    {
        var ims = OnlineLevel.Ims(m.WorldOf("granny"), "Granny");
        var sprint = ims.GetComponent<GrannySprintScript>()!;
        sprint.sprintEnergyCost = 10;
        sprint.sprintCD = 0;
        ims.energyRegen = 0;
        ims.energy = 100;
        return (sprint, ims);
    }

    [Fact]
    public void Shift_while_walking_drains_twenty_a_second_at_cost_ten_speeds_her_up_on_both_copies_then_locks_out_for_five_seconds()
    {
        // The Toddler hosts, so Granny's machine is the client and her speed has to reach the
        // host's copy.
        var m = new OnlineLevel("toddler");
        var gw = m.WorldOf("granny");
        var (sprint, ims) = Sprinter(m);
        var input = gw.Get<InputState>();

        // standing still with Shift held spends nothing
        input.InjectKey(Key.LeftShift, true);
        // A full second at the sprint's rate would cost about 20, so an unchanged 100 shows that
        // Shift alone does not count as sprinting.
        m.RunSeconds(1);
        Assert.Equal(100f, ims.energy, 1);
        Assert.False(sprint.IsSprinting);

        input.InjectKey(Key.W, true);
        Assert.True(m.RunUntil(() => sprint.IsSprinting, 2), "she never sprinted");
        // The measurement starts once the sprint is running, because the wait before it has no
        // fixed length.
        float at = ims.energy;
        m.RunSeconds(1);
        // The drain is twice sprintEnergyCost per second: 10 gives 20. The margin of one either
        // way leaves room for frames at the edges of the second.
        Assert.InRange(at - ims.energy, 19f, 21f);
        var copy = OnlineLevel.Ims(m.WorldOf("toddler"), "Granny").GetComponent<ThirdPersonCharacter>()!;
        Assert.Equal(sprint.sprintSpeed, copy.AnimSpeedMultiplier);

        // From 100 at 20 a second she runs dry after about 5 s. Roughly one has already gone, so
        // about 4 remain and 6 is ample.
        Assert.True(m.RunUntil(() => ims.energy <= 1, 6), "the sprint did not run her dry");
        m.Step(2);
        Assert.False(sprint.IsSprinting);
        // The lock-out starts at five seconds and is already counting down, hence a range just
        // below 5 instead of an exact value.
        Assert.InRange(sprint.sprintCD, 4.5f, 5f);
        m.RunSeconds(1);
        // Both keys are still held here, so the normal speed on the other machine comes from the
        // lock-out, which has about 4 s left, and not from letting go.
        Assert.Equal(1f, copy.AnimSpeedMultiplier);
        input.InjectKey(Key.W, false);
        input.InjectKey(Key.LeftShift, false);
    }

    [Theory]
    [InlineData("kick")]
    [InlineData("unpinned")]
    public void The_kick_and_a_fall_end_the_sprint(string what)
    {
        var m = new OnlineLevel("granny");
        var gw = m.WorldOf("granny");
        var (sprint, ims) = Sprinter(m);
        var input = gw.Get<InputState>();
        input.InjectKey(Key.LeftShift, true);
        input.InjectKey(Key.W, true);
        Assert.True(m.RunUntil(() => sprint.IsSprinting, 2), "she never sprinted");
        // The animator and the puppet are touched directly, outside a step, so Granny's world has
        // to be entered first.
        using (gw.Enter())
        {
            if (what == "kick") ims.animator!.SetTrigger(GrannyKickingScript.KickTrigger);
            else ims.puppet!.State = BalanceState.Unpinned;
        }
        Assert.True(m.RunUntil(() => !sprint.IsSprinting, 0.5f), $"the sprint went on after the {what}");
        float at = ims.energy;
        m.Step(5);
        // Regeneration was set to 0 in Sprinter, so energy cannot climb and hide a drain. Five
        // more steps of sprinting would take it well past the 0.01 tolerance.
        Assert.True(ims.energy >= at - 0.01f, "she still spends energy");
        input.InjectKey(Key.W, false);
        input.InjectKey(Key.LeftShift, false);
    }

    [Fact]
    public void Alone_the_AIs_sprint_request_is_dropped_on_the_first_frame_she_is_not_walking_forward()
    {
        var l = new SoloLevel(settle: 6);
        var sprint = l.Granny.GetComponent<SPGrannySprintScript>()!;
        // With the cool-down cleared, the request cannot be dropped on that account; what remains
        // is that she is not walking forward. Only one step follows, so the drop has to come in
        // that very frame.
        sprint.sprintCD = 0;
        sprint.AISprint = true;
        l.Step();
        Assert.False(sprint.AISprint);
        Assert.False(sprint.IsSprinting);
    }

    [Fact]
    public void The_host_lets_through_only_her_walk_and_her_sprint_speeds()
    {
        var m = new OnlineLevel("toddler");
        var sprint = OnlineLevel.Ims(m.HostWorld, "Granny").GetComponent<GrannySprintScript>()!;
        // The command is a private field, so reflection fetches it. Judge can then be asked about
        // a value without sending it: null means accepted, anything else is a refusal. Renaming
        // the field breaks this lookup only at run time.
        var call = (PillHunt.Engine.Networking.NetCall<float>)typeof(GrannySprintScript)
            .GetField("cmdSetAnimatorspeed", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(sprint)!;
        Assert.Null(call.Judge(1f));
        Assert.Null(call.Judge(sprint.sprintSpeed));
        // NaN deserves its own case because each ordered comparison with it is false: a check that
        // only refuses values below or above a limit would let it through.
        foreach (var forged in new[] { 9f, 0f, -1f, float.NaN })
            Assert.NotNull(call.Judge(forged));
    }

    [Theory]
    [InlineData(2.8f, true)]
    [InlineData(2.81f, false)]
    public void The_grab_is_offered_within_its_reach_and_not_beyond(float gap, bool offered)
    {
        var m = new OnlineLevel("granny");
        var gw = m.WorldOf("granny");
        var grab = OnlineLevel.Ims(gw, "Granny").GetComponent<GrabToddlerScript>()!;
        var toddler = gw.Get<GameManagerTables>().FindPlayerWithTag("Toddler")!;
        var granny = grab.Transform;
        using (gw.Enter())
        {
            // The offset lies along one axis at his height, so the gap is the whole distance.
            // CheckDistance is called straight away with no step between, since movement or
            // settling would blur the one centimetre between the two cases.
            granny.Position = toddler.Transform.Position + new Vector3(gap, 0, 0);
            grab.CheckDistance();
        }
        Assert.Equal(offered, grab.canGrab);
        Assert.Equal(offered, grab.grabText!.ActiveSelf);
        // The label keeps its wording even while its object is inactive, so this holds for both
        // rows.
        Assert.Equal("F  Grab", grab.grabText.GetComponent<PillHunt.Engine.UI.Text>()!.Value);
    }

    [Theory]
    [InlineData("granny")]
    [InlineData("toddler")]
    public void F_grabs_him_on_both_machines_and_letting_go_of_the_throw_hurls_him_toward_the_point_in_the_middle_of_her_view(string hostRole)
    {
        // Each role hosts once, so the grab and the throw are proved both from the host and from
        // the client.
        var m = new OnlineLevel(hostRole);
        var gw = m.WorldOf("granny");
        OnlineFightTests.Line(m, 1.6f);
        var grab = OnlineLevel.Ims(gw, "Granny").GetComponent<GrabToddlerScript>()!;
        Assert.True(m.RunUntil(() => grab.canGrab, 1), "the grab was never offered");
        var input = gw.Get<InputState>();
        input.InjectKey(Key.F, true);
        m.Step(2);
        input.InjectKey(Key.F, false);
        // The two worlds do not learn of the grab in the same frame, so up to a second is allowed
        // for both to show it.
        Assert.True(m.RunUntil(() => Both(m).All(w => OnlineLevel.Ims(w, "Granny").GetComponent<GrabToddlerScript>()!.isHoldingToddler), 1), "not held on both");
        m.RunSeconds(0.5f);
        foreach (var w in Both(m))
        {
            var g = OnlineLevel.Ims(w, "Granny");
            var hips = OnlineLevel.Ims(w, "Toddler").PM!.GetMuscle("hips")!.Transform;
            Assert.True(Vector3.Distance(hips.Position, g.throwingHand!.Position) < 0.5f, $"{w.Name}: his hips are {Vector3.Distance(hips.Position, g.throwingHand.Position):0.00} m from her hand");
            Assert.Equal(RagdollMode.Kinematic, g.PM!.Mode);
        }

        // where the middle of her view meets the house
        var cam = OnlineLevel.Ims(gw, "Granny").cam!;
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Assert.True(gw.Get<PhysicsWorld>().Raycast(ray.Origin, ray.Direction, out var hit, 1000, PillHunt.Content.PhysicsLayers.Mask(PillHunt.Content.PhysicsLayers.Default)));
        // Each world has its own copy of his body, possibly in a slightly different place, so the
        // start is kept per world. The aim point comes from Granny's view alone and serves for
        // both.
        var starts = Both(m).ToDictionary(w => w, w => OnlineLevel.Ims(w, "Toddler").PM!.GetMuscle("hips")!.Transform.Position);
        input.HoldMouseButton(0, true);
        m.RunSeconds(0.3f);
        input.HoldMouseButton(0, false);
        m.RunSeconds(0.25f);
        foreach (var w in Both(m))
        {
            var hips = OnlineLevel.Ims(w, "Toddler").PM!.GetMuscle("hips")!.Transform.Position;
            var toWall = Vector3.Normalize(hit.Point - starts[w]);
            var moved = hips - starts[w];
            // Movement is projected on the direction to the aim point, so he must have gone more
            // than 1 m that way on each machine; being flung aside does not count.
            Assert.True(Vector3.Dot(moved, toWall) > 1f, $"{w.Name}: he moved {moved} toward the wall at {hit.Point}");
            Assert.False(OnlineLevel.Ims(w, "Granny").GetComponent<GrabToddlerScript>()!.isHoldingToddler);
            Assert.Equal(RagdollMode.Active, OnlineLevel.Ims(w, "Granny").PM!.Mode);
        }
    }
}
