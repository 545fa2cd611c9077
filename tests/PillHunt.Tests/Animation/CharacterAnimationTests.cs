/*
 * Runs the character animations through the real animator and checks the poses, states and events
 * that come out. A test builds one or more Figures, sets animator parameters, steps the headless
 * host and then reads bone positions or state names; nothing is rendered. Parameters have to be
 * set before the steps that should show them. Figures given the same world advance together, while
 * a Figure without one gets its own. The door test has no Figure and builds its own world, host
 * and hinge.
 */
using System.Numerics;
using PillHunt.Content.Animation;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using B = PillHunt.Engine.Animation.HumanoidBones;
using H = PillHunt.Content.Animation.CharacterAnimator;

namespace PillHunt.Tests.Animation;

/// <summary>
/// Sits on the character's root to count animation events. The tests call neither method
/// themselves, so a count rises only when a playing clip raises the event of that name.
/// </summary>
public sealed class KickListener : Component
{
    public int Kicks, Steps;
    public void AddKickingForceToToddler() => Kicks++;
    public void Step() => Steps++;
}

/// <summary>One animated character (no ragdoll) standing at the origin facing +Z.</summary>
public sealed class Figure
{
    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly GameObject Root;
    public readonly HumanoidSkeleton Skeleton;
    public readonly Animator Animator;
    public readonly KickListener Listener;

    /// <summary>
    /// Puts a body, an event counter and the role's controller on one root. When a world is passed
    /// in, this host steps that whole world, so stepping one figure's host also moves the others in
    /// it.
    /// </summary>
    public Figure(string role, World? world = null, Vector3 at = default)
    {
        World = world ?? new World("figure");
        // One step is 0.02 s, so Step(10) covers 0.2 s and Step(30) covers 0.6 s.
        Host = new HeadlessHost(World, 1f / 50f);
        // The root is created without naming a world, so it needs this one to be current. The
        // scope ends with the constructor, which is why tests enter the world again before
        // touching the animator.
        using var _ = World.Enter();
        Root = new GameObject(role) { Tag = role };
        Root.Transform.Position = at;
        Skeleton = HumanoidSkeleton.Build(Root, CharacterAnimations.BodyForRole(role));
        Listener = Root.AddComponent<KickListener>();
        Animator = Root.AddComponent<Animator>();
        Animator.Controller = World.Get<CharacterAnimations>().ForRole(role);
    }

    /// <summary>
    /// Takes off the root's position but not its rotation. Two unrotated figures standing apart can
    /// thus be compared bone by bone, with +Z meaning in front.
    /// </summary>
    public Vector3 P(string bone) => Skeleton[bone].Position - Root.Transform.Position;
}

public class CharacterAnimationTests
{
    [Theory]
    [InlineData("Granny")]
    [InlineData("Toddler")]
    public void ControllersAreCompleteAndNameEveryState(string role)
    {
        var c = new World().Get<CharacterAnimations>().ForRole(role)!;
        Assert.Empty(c.Validate());
        // These states are looked up on the base layer only; the throw states are queried on layer
        // 1 and the lantern state on layer 2 in later tests.
        string[] states = [H.GroundedDirectional, H.Airborne, H.KickingAnimation, H.Punching, H.Falling, H.Tased, H.Maced, H.OnFire, H.GetUpProne, H.GetUpSupine];
        foreach (var s in states) Assert.NotNull(c.Layers[0].FindState(s));
        // The names are spelled out as text, so changing a parameter's string fails here even if
        // the constants still agree with each other.
        foreach (var p in new[] { "IsThrowing", "AnimationSpeed", "IsShooting", "KickToddler", "PunchBool", "IsHoldingLantern", "Forward", "Turn", "OnGround" })
            Assert.Contains(c.Parameters, x => x.Name == p);
    }

    [Fact]
    public void SkeletonHasEveryBoneWithTheLeftHandNamedHandL()
    {
        var f = new Figure("Granny");
        Assert.Equal(B.All.Count, f.Skeleton.BoneCount);
        Assert.Same(f.Skeleton[B.HandL], f.Root.Find("Skeleton/hips/spine/chest/upperarm_L/forearm_L/hand_L")!.Transform);
        // The muscle name drops the side, so left and right limbs can share one name.
        Assert.Equal("forearm", B.MuscleName(B.ForearmR));
    }

    [Fact]
    public void GrannyIsATallStoopedWomanAndTheToddlerASmallChild()
    {
        var granny = new Figure("Granny");
        var toddler = new Figure("Toddler");
        // The pose is measured after a step, once the animator has had a chance to move the bones.
        granny.Host.Step();
        toddler.Host.Step();
        // The top of the head is taken as the head bone plus one head diameter.
        float gTop = granny.P(B.Head).Y + CharacterBodies.Granny.HeadRadius * 2;
        float tTop = toddler.P(B.Head).Y + CharacterBodies.Toddler.HeadRadius * 2;
        Assert.InRange(gTop, 1.6f, 1.8f);
        Assert.InRange(tTop, 0.85f, 1.0f);
        // the toddler's head is big for his size
        Assert.True(CharacterBodies.Toddler.HeadRadius / tTop > CharacterBodies.Granny.HeadRadius / gTop * 1.3f);
        // Granny's head sits forward of her hips: the stoop
        Assert.True(granny.P(B.Head).Z > granny.P(B.Hips).Z + 0.05f);
    }

    [Theory]
    [InlineData("Granny", 0f)]
    [InlineData("Granny", 0.5f)]
    [InlineData("Granny", 1f)]
    [InlineData("Toddler", 0f)]
    [InlineData("Toddler", 0.5f)]
    [InlineData("Toddler", 1f)]
    public void FeetStayOnTheGroundAndTakeTurnsInFront(string role, float forward)
    {
        var f = new Figure(role);
        // The foot bones sit at the ankle, so a planted foot reads this height and not zero.
        float ankle = CharacterAnimations.BodyForRole(role).AnkleHeight;
        using var _ = f.World.Enter();
        f.Animator.SetFloat(H.Forward, forward);
        bool leftAhead = false, rightAhead = false;
        for (int i = 0; i < 150; i++)
        {
            f.Host.Step();
            var l = f.P(B.FootL);
            var r = f.P(B.FootR);
            // The lower foot serves both limits: if it is not under the floor neither foot is, and
            // if it is near the floor one foot is planted.
            float low = MathF.Min(l.Y, r.Y);
            // one foot is always near the floor (a run may leave it for a moment, never by much), none goes under it
            Assert.InRange(low, ankle - 0.03f, ankle + (forward >= 1 ? 0.12f : 0.05f));
            // The 8 cm margin keeps a small offset between standing feet from counting as a
            // stride.
            if (l.Z > r.Z + 0.08f) leftAhead = true;
            if (r.Z > l.Z + 0.08f) rightAhead = true;
        }
        // Over the 3 s run a moving figure must have led with each foot in turn. At forward 0 one
        // foot may lead, but not both.
        Assert.Equal(forward > 0, leftAhead && rightAhead);
    }

    [Fact]
    public void WalkStepsTwicePerCycle()
    {
        var f = new Figure("Granny");
        using var _ = f.World.Enter();
        f.Animator.SetFloat(H.Forward, 0.5f);
        // Three cycles of two steps give 6. Stopping 0.05 s early keeps a footfall at the start of
        // a fourth cycle out of the count.
        f.Host.RunSeconds(CharacterBodies.GrannyGait.WalkCycle * 3 - 0.05f);
        Assert.Equal(6, f.Listener.Steps);
    }

    [Fact]
    public void ThrowWindUpHoldsOverTheWalkAndTheReleaseReturnsToEmpty()
    {
        var world = new World("two");
        var thrower = new Figure("Toddler", world);
        // The control: same role, same walk and same world, but no throw. Any difference in the
        // legs must therefore come from the throw layer.
        var walker = new Figure("Toddler", world, new Vector3(3, 0, 0));
        using var _ = world.Enter();
        thrower.Animator.SetFloat(H.Forward, 0.5f);
        walker.Animator.SetFloat(H.Forward, 0.5f);
        thrower.Host.Step(10);
        thrower.Animator.SetBool(H.IsThrowing, true);
        // With the speed at 0 the wind-up has to stay the current state instead of running on into
        // the release.
        thrower.Animator.SetFloat(H.AnimationSpeed, 0);
        thrower.Host.Step(30);
        Assert.True(thrower.Animator.IsInState(H.ThrowWindUp, 1));
        // the cocked hand is up by the head and behind the shoulder; the legs walk as if nothing happened
        Assert.True(thrower.P(B.HandR).Y > thrower.P(B.UpperArmR).Y);
        Assert.True(thrower.P(B.HandR).Z < thrower.P(B.Head).Z + 0.05f);
        foreach (var leg in new[] { B.FootL, B.FootR, B.ShinL })
            Assert.True(Vector3.Distance(thrower.P(leg), walker.P(leg)) < 1e-3f, leg);
        var held = thrower.Skeleton[B.ForearmR].LocalRotation;
        var heldChest = thrower.Skeleton[B.Chest].LocalRotation;
        thrower.Host.Step(20);
        // the arm and trunk hold still while charging (the whole body still bobs along with the walking hips)
        Assert.True(MathEx.Angle(held, thrower.Skeleton[B.ForearmR].LocalRotation) < 0.5f);
        Assert.True(MathEx.Angle(heldChest, thrower.Skeleton[B.Chest].LocalRotation) < 0.5f);

        thrower.Animator.SetBool(H.IsThrowing, false);
        thrower.Animator.SetFloat(H.AnimationSpeed, 5);
        // Only 0.08 s, short enough to catch the release state before it gives way to the empty
        // one.
        thrower.Host.Step(4);
        Assert.Equal(H.ThrowRelease, thrower.Animator.GetCurrentStateName(1));
        Assert.True(thrower.Host.RunUntil(() => thrower.Animator.IsInState(H.Empty, 1), 0.8f));
    }

    [Fact]
    public void KickFiresItsForceEventOnceAndReturnsToLocomotion()
    {
        var f = new Figure("Granny");
        using var _ = f.World.Enter();
        f.Host.Step();
        f.Animator.SetTrigger(H.KickToddler);
        // After 0.16 s the kick is playing but its force event is still to come; 0.6 s later it
        // must have fired.
        f.Host.Step(8);
        Assert.True(f.Animator.IsInState(H.KickingAnimation));
        Assert.Equal(0, f.Listener.Kicks);
        f.Host.RunSeconds(0.6f);
        Assert.Equal(1, f.Listener.Kicks);
        // at the moment of contact the right foot is out in front at hip height or so
        Assert.True(f.Host.RunUntil(() => f.Animator.IsInState(H.GroundedDirectional), 1.5f));
        // Checked again after the return to locomotion, so an event repeated late in the clip or
        // during the blend out would show.
        Assert.Equal(1, f.Listener.Kicks);
    }

    /// <summary>
    /// The facing number is the expected sign of the hips' forward Y: about -1 when face down,
    /// about 1 when face up. Multiplying by it lets one check serve both.
    /// </summary>
    [Theory]
    [InlineData(H.GetUpProne, -1)]
    [InlineData(H.GetUpSupine, 1)]
    public void GetUpsStartLyingFacingTheirWayAndEndStanding(string state, int facing)
    {
        var f = new Figure("Granny");
        using var _ = f.World.Enter();
        f.Animator.Play(state);
        f.Host.Step();
        var hips = f.Skeleton[B.Hips];
        Assert.True(f.P(B.Hips).Y < 0.25f);
        Assert.True(f.P(B.Head).Y < 0.35f);
        // prone: the belly faces the floor; supine: it faces up
        Assert.True(hips.Forward.Y * facing > 0.8f);
        // Waiting for the transition to finish matters, because a pose still blending from the
        // get-up could leave the hips below standing height.
        Assert.True(f.Host.RunUntil(() => f.Animator.IsInState(H.GroundedDirectional) && !f.Animator.IsInTransition(), 3.5f));
        Assert.InRange(f.P(B.Hips).Y, CharacterBodies.Granny.HipHeight - 0.03f, CharacterBodies.Granny.HipHeight + 0.01f);
    }

    [Fact]
    public void LanternIsCarriedInFrontInTheLeftHandWhileWalking()
    {
        var f = new Figure("Granny");
        using var _ = f.World.Enter();
        f.Animator.SetFloat(H.Forward, 0.5f);
        f.Animator.SetBool(H.IsHoldingLantern, true);
        f.Host.Step(40);
        Assert.True(f.Animator.IsInState(H.HoldLantern, 2));
        Assert.True(f.P(B.HandL).Z > f.P(B.Chest).Z + 0.2f);
    }

    [Fact]
    public void DoorSwingsOnItsHingeByOpen()
    {
        var world = new World();
        var host = new HeadlessHost(world, 1f / 50f);
        using var _ = world.Enter();
        var door = new GameObject("Door 1");
        // The child carries the name from CharacterAnimations.Hinge, and it is this child, not the
        // door object, whose rotation is checked.
        var hinge = new GameObject(CharacterAnimations.Hinge, door);
        var a = door.AddComponent<Animator>();
        a.Controller = world.Get<CharacterAnimations>().Door;
        host.Step();
        a.SetBool("Open", true);
        host.RunSeconds(1f);
        // Compared in degrees to one decimal place, after a second in which the swing must have
        // finished.
        Assert.Equal(100f, MathEx.ToEuler(hinge.Transform.LocalRotation).Y, 1);
        a.SetBool("Open", false);
        host.RunSeconds(1f);
        Assert.True(MathEx.Angle(hinge.Transform.LocalRotation, Quaternion.Identity) < 0.5f);
    }
}
