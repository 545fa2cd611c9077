/*
 * Drives a physics character through its user control and checks where it ends up. Each test
 * builds a PhysicsFixture with a floor, adds a character with the shared Character helper, lets it
 * settle for a moment, then sets input fields and runs the simulation. Input fields stay set
 * between steps, so a test that wants the character to stop has to clear them or disable the
 * control. Most expected ranges follow from the move speed, the capsule radius and the size of the
 * obstacles.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Physics;
using PillHunt.Tests.Physics;

namespace PillHunt.Tests.Characters;

public class CharacterTests
{
    /// <summary>
    /// Builds the smallest working character: capsule, rigidbody, movement and input. It is
    /// internal because the orbit camera tests use it too. The caller supplies the floor and sets
    /// the input through the returned control.
    /// </summary>
    internal static (GameObject Go, ThirdPersonCharacter Tpc, ThirdPersonUserControl Input) Character(PhysicsFixture f, Vector3 at, string tag = "Granny")
    {
        var g = new GameObject("Character", f.World) { Tag = tag };
        g.Transform.Position = at;
        var cap = g.AddComponent<CapsuleCollider>();
        cap.Height = 1.8f;
        cap.Radius = 0.3f;
        // Half the height of 1.8, so the bottom of the capsule lies at the object's origin and
        // Position.Y reads as the height of the feet.
        cap.Center = new Vector3(0, 0.9f, 0);
        // The capsule brings no grip of its own, which the wall and slope tests have to work with.
        cap.Friction = 0;
        var rb = g.AddComponent<Rigidbody>();
        rb.Mass = 60;
        var tpc = g.AddComponent<ThirdPersonCharacter>();
        var input = g.AddComponent<ThirdPersonUserControl>();
        return (g, tpc, input);
    }

    [Fact]
    public void Reports_grounded_on_the_floor_and_not_while_falling()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (g, tpc, _) = Character(f, new Vector3(0, 3, 0));
        // Ten steps are too few to fall 3 m, so the character is still in the air at the first
        // check.
        f.Host.Step(10);
        Assert.False(tpc.IsGrounded);
        f.Run(2f);
        Assert.True(tpc.IsGrounded);
        Assert.True(g.Transform.Position.Y is > -0.02f and < 0.05f, $"at {g.Transform.Position}");
    }

    [Fact]
    public void Walks_forward_at_the_move_speed_scaled_by_the_animation_multiplier()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (g, tpc, input) = Character(f, Vector3.Zero);
        f.Run(0.5f);
        input.v = 1;
        f.Run(2f);
        float normal = g.Transform.Position.Z;
        // The 2 here is the two seconds walked. The lower bound leaves room for getting up to
        // speed.
        Assert.InRange(normal, tpc.MoveSpeed * 2 * 0.85f, tpc.MoveSpeed * 2 * 1.1f);
        Assert.Equal(1f, tpc.ForwardAmount, 3);
        tpc.AnimSpeedMultiplier = 2f;
        f.Run(1f);
        // Here the 2 is the multiplier, over a single second, so the expected distance is the same
        // as before.
        Assert.InRange(g.Transform.Position.Z - normal, tpc.MoveSpeed * 2 * 0.85f, tpc.MoveSpeed * 2 * 1.1f);
        Assert.InRange(g.Transform.Position.X, -0.05f, 0.05f);
    }

    [Fact]
    public void Turns_toward_the_movement_direction()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (g, tpc, input) = Character(f, Vector3.Zero);
        f.Run(0.3f);
        input.h = 1; // world right
        f.Host.Step(1);
        // The input points 90 degrees to the right of the facing, and 90 / 180 gives 0.5. Almost
        // nothing of it lies ahead, so the forward amount stays near zero while the body turns.
        Assert.Equal(0.5f, tpc.TurnAmount, 2); // a quarter turn right
        Assert.InRange(tpc.ForwardAmount, 0f, 0.05f);
        f.Run(1.5f);
        // A dot product of 0.98 allows about 11 degrees of error.
        Assert.True(Vector3.Dot(g.Transform.Forward, Vector3.UnitX) > 0.98f);
        Assert.True(g.Transform.Position.X > 1f);
    }

    [Theory]
    [InlineData("Toddler", 0.5f)]
    [InlineData("Granny", 1f)]
    public void Throwing_stops_the_extra_turn_and_caps_the_forward_amount(string tag, float forward)
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (g, tpc, input) = Character(f, Vector3.Zero, tag);
        // The cap is set by the test, not derived from the tag. With 0.5 full forward input is
        // halved; with 1 it passes unchanged.
        tpc.ThrowingForwardCap = forward;
        f.Run(0.3f);
        tpc.isPlayerThrowing = true;
        input.v = 1;
        f.Run(1f);
        Assert.Equal(forward, tpc.ForwardAmount, 3);
        input.v = 0;
        input.h = 1;
        // Taken after the input has switched to sideways, so any turn toward it during the next
        // second would show up.
        var before = g.Transform.Rotation;
        f.Run(1f);
        Assert.True(MathEx.Angle(before, g.Transform.Rotation) < 0.5f, "no extra turn while throwing");
    }

    [Fact]
    public void Walks_up_a_step_and_a_staircase()
    {
        var f = new PhysicsFixture();
        f.Floor();
        // The box spans z 2 to 12 and its top is at 0.25. Passing z 2.4 at a height between 0.22
        // and 0.3 therefore means standing on it, not being stopped at its edge.
        f.StaticBox("Step", new Vector3(0, 0.125f, 7f), new Vector3(3, 0.25f, 10));
        var (g, _, input) = Character(f, Vector3.Zero);
        f.Run(0.3f);
        input.v = 1;
        f.Run(2.5f);
        Assert.True(g.Transform.Position.Z > 2.4f, $"at {g.Transform.Position}");
        Assert.True(g.Transform.Position.Y is > 0.22f and < 0.3f, $"at {g.Transform.Position}");

        var s = new PhysicsFixture();
        s.Floor();
        // Each box reaches down to the floor: its centre at 0.09 * (i + 1) is half its height. The
        // tops rise by 0.18, and the last one lies at 8 * 0.18 = 1.44, which is where the range of
        // 1.4 to 1.5 below comes from.
        for (int i = 0; i < 8; i++) // 8 steps of 0.18 m rise and 0.3 m run, then a landing
            s.StaticBox("Stair" + i, new Vector3(0, 0.09f + i * 0.09f, 2 + i * 0.3f + (8 - i) * 0.15f), new Vector3(2, 0.18f * (i + 1), 0.3f * (8 - i) + 10));
        var (c, _, ci) = Character(s, Vector3.Zero);
        s.Run(0.3f);
        ci.v = 1;
        s.Run(4f);
        Assert.True(c.Transform.Position.Y is > 1.4f and < 1.5f, $"at {c.Transform.Position}");
    }

    [Fact]
    public void Does_not_climb_what_is_higher_than_the_step_offset_and_stops_at_a_wall()
    {
        var f = new PhysicsFixture();
        f.Floor();
        // The near face is at z 2.9. Less the capsule radius of 0.3 that puts the character's
        // centre at 2.6 when it touches, inside the range checked below.
        f.StaticBox("Wall", new Vector3(0, 1, 3), new Vector3(4, 2, 0.2f));
        // Its top is at 0.6 and its front face at z 2.5. The second character starts at x 3,
        // beside the wall and straight in front of this box.
        f.StaticBox("Box", new Vector3(3, 0.3f, 3), new Vector3(1, 0.6f, 1));
        var (g, tpc, input) = Character(f, Vector3.Zero);
        var (b, _, bi) = Character(f, new Vector3(3, 0, 0));
        f.Run(0.3f);
        input.v = 1;
        bi.v = 1;
        f.Run(3f);
        Assert.InRange(g.Transform.Position.Z, 2.5f, 2.62f);
        Assert.InRange(g.Transform.Position.Y, -0.02f, 0.05f);
        Assert.True(tpc.IsGrounded);
        Assert.True(b.Transform.Position.Z < 2.55f && b.Transform.Position.Y < 0.05f, $"box climber at {b.Transform.Position}");
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_on_the_slant()
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.StaticBox("Wall", new Vector3(0, 1, 1.5f), new Vector3(20, 2, 0.2f));
        var (g, tpc, input) = Character(f, Vector3.Zero);
        var cam = new GameObject("Cam", f.World);
        cam.Transform.Rotation = MathEx.Euler(0, 45, 0); // walking at 45 degrees into the wall
        input.CameraTransform = cam.Transform;
        f.Run(0.3f);
        input.v = 1;
        // Enough time to reach the wall, so that the second measured next is spent sliding only.
        f.Run(1.5f);
        var before = g.Transform.Position;
        f.Run(1f);
        var after = g.Transform.Position;
        // the part of the walk along the wall is kept whole (the wall's friction once held it to a third)
        Assert.InRange(after.X - before.X, tpc.MoveSpeed * 0.707f * 0.85f, tpc.MoveSpeed * 0.707f * 1.1f);
        // The wall's near face is at 1.4, and the radius of 0.3 leaves 1.1 as the furthest the
        // centre can get.
        Assert.InRange(after.Z, 1.0f, 1.1f); // against the wall, not through it
    }

    [Fact]
    public void Stands_still_on_a_slope_and_walks_up_it()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var ramp = f.StaticBox("Ramp", new Vector3(0, 0, 5), new Vector3(4, 0.5f, 12));
        ramp.Transform.Rotation = MathEx.Euler(-25, 0, 0); // rises toward +Z
        // It drops onto the ramp from above and has a second to land before the resting position
        // is taken.
        var (g, tpc, input) = Character(f, new Vector3(0, 2.6f, 5));
        f.Run(1f);
        Assert.True(tpc.IsGrounded);
        var rest = g.Transform.Position;
        f.Run(3f);
        Assert.True(Vector3.Distance(rest, g.Transform.Position) < 0.03f, $"slid from {rest} to {g.Transform.Position}");
        input.v = 1;
        f.Run(1f);
        Assert.True(g.Transform.Position.Y > rest.Y + 0.35f, $"walks up from {rest} to {g.Transform.Position}");
    }

    [Fact]
    public void Jumps_when_grounded_and_lands_again()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (g, tpc, input) = Character(f, Vector3.Zero);
        f.Run(0.3f);
        input.jump = true;
        float top = 0;
        // The peak is sampled after every step, because the height at the end of the loop says
        // nothing about how high the jump went.
        for (int i = 0; i < 30; i++) { f.Host.Step(1); top = MathF.Max(top, g.Transform.Position.Y); }
        // With g near 9.81 that is 25 / 19.6, about 1.27 m.
        Assert.InRange(top, 0.9f, 1.5f); // v² / 2g for 5 m/s
        f.Run(1.5f);
        Assert.True(tpc.IsGrounded);
    }

    [Fact]
    public void Movement_is_relative_to_the_camera_and_auto_walk_walks_forward()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (g, _, input) = Character(f, Vector3.Zero);
        var cam = new GameObject("Cam", f.World);
        // The tilt must not leak into the walk: the direction has to come out level along +X, or
        // part of the speed would point into the floor.
        cam.Transform.Rotation = MathEx.Euler(20, 90, 0); // looking along +X, tilted down
        input.CameraTransform = cam.Transform;
        f.Run(0.3f);
        input.autoWalk = true;
        f.Run(2f);
        Assert.True(g.Transform.Position.X > 2.5f && MathF.Abs(g.Transform.Position.Z) < 0.3f, $"at {g.Transform.Position}");
        Assert.True(Vector3.Dot(g.Transform.Forward, Vector3.UnitX) > 0.98f);
        input.autoWalk = false;
        // Disabling the control has to stop the character as well. It may coast up to 0.3 m.
        input.Enabled = false;
        var at = g.Transform.Position;
        f.Run(1f);
        Assert.True(Vector3.Distance(at, g.Transform.Position) < 0.3f, $"from {at} to {g.Transform.Position}");
    }

    [Fact]
    public void Bad_move_input_is_refused_with_a_log_line()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (g, tpc, input) = Character(f, Vector3.Zero);
        f.Run(0.3f);
        // Bad values arrive by two routes: NaN straight into Move, which needs the world entered
        // because no step is running, and then infinity through the input field, which stays set
        // for the whole half second.
        using (f.Enter()) tpc.Move(new Vector3(float.NaN, 0, 1), false);
        input.h = float.PositiveInfinity;
        f.Run(0.5f);
        Assert.True(f.World.Log.Contains("non-finite move"));
        Assert.True(MathEx.IsFinite(g.Transform.Position));
        Assert.True(tpc.IsGrounded);
    }

    [Fact]
    public void Writes_locomotion_to_the_animator()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (g, tpc, input) = Character(f, Vector3.Zero);
        // Joins after the movement component but before the first step, and the character still
        // has to find it.
        var anim = g.AddComponent<FakeAnimator>();
        f.Run(0.3f);
        input.v = 1;
        tpc.AnimSpeedMultiplier = 1.5f;
        f.Run(0.5f);
        Assert.Equal(1f, anim.Floats["Forward"], 3);
        Assert.True(anim.Bools["OnGround"]);
        Assert.Equal(1.5f, anim.Speed);
    }

    /// <summary>
    /// Keeps the last value written under each name. Reading a name that was never written throws,
    /// so a missing write fails the test too. It offers no root motion.
    /// </summary>
    private sealed class FakeAnimator : Component, ILocomotionAnimator
    {
        public readonly Dictionary<string, float> Floats = new();
        public readonly Dictionary<string, bool> Bools = new();
        public void SetFloat(string name, float value) => Floats[name] = value;
        public void SetBool(string name, bool value) => Bools[name] = value;
        public float Speed { get; set; } = 1;
        public Vector3? RootMotionDelta => null;
    }
}
