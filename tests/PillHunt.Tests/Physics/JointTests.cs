/*
 * Exercises joints by simulation: it builds a few boxes, connects two bodies, steps the world and
 * reads back where they ended up. One body of each connected pair is kinematic, so the motion
 * measured is that of the other one. The ragdoll tests share the arm built by Limb, whose anchor
 * sits at world height 2.65, and change limits, drives or connections before or after the first
 * step depending on what they check. No scene has a floor, so a body that is let go keeps falling.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Physics;

namespace PillHunt.Tests.Physics;

public class JointTests
{
    [Fact]
    public void Locked_configurable_joint_drags_the_connected_body_and_lets_go_when_disconnected()
    {
        var f = new PhysicsFixture();
        var (bolt, boltBody) = f.DynamicBox("Bolt", new Vector3(0, 3, 0), new Vector3(0.1f, 0.1f, 0.6f));
        // Kinematic, so the bolt goes where MovePosition sends it and neither gravity nor the 10
        // kg hip can pull it off course.
        boltBody.IsKinematic = true;
        var joint = bolt.AddComponent<ConfigurableJoint>();
        joint.SetAllMotions(JointMotion.Locked);
        var (hip, hipBody) = f.DynamicBox("Hip", new Vector3(0, 2, 0), new Vector3(0.4f, 0.3f, 0.3f), mass: 10);
        f.Host.Step(1);
        joint.ConnectedBody = hipBody;
        // Fifty steps of 0.05 carry the bolt 2.5 along X. The move is spread out so that the joint
        // has to drag the hip along step by step.
        for (int i = 0; i < 50; i++)
        {
            boltBody.MovePosition(boltBody.Position + new Vector3(0.05f, 0, 0));
            f.Host.Step(1);
        }
        Assert.True(joint.IsConnected);
        var offset = hip.Transform.Position - bolt.Transform.Position;
        // The hip was connected at (0, 2, 0) with the bolt at (0, 3, 0), so a rigid link must keep
        // it one unit straight below, wherever the bolt has gone.
        Assert.True(Vector3.Distance(offset, new Vector3(0, -1, 0)) < 0.1f, $"offset {offset}");
        Assert.True(MathEx.Angle(Quaternion.Identity, hip.Transform.Rotation) < 5f);

        joint.ConnectedBody = null;
        f.Run(1f);
        Assert.False(joint.IsConnected);
        Assert.True(hip.Transform.Position.Y < 0, "falls once let go");
        // The bolt stays at 50 × 0.05 = 2.5: releasing the hip must not move the kinematic side.
        Assert.InRange(bolt.Transform.Position.X, 2.45f, 2.55f);
    }

    [Fact]
    public void Joint_on_a_destroyed_body_disconnects_quietly()
    {
        var f = new PhysicsFixture();
        var (a, ab) = f.DynamicBox("A", new Vector3(0, 3, 0));
        ab.IsKinematic = true;
        var joint = a.AddComponent<ConfigurableJoint>();
        joint.SetAllMotions(JointMotion.Locked);
        // The unit boxes leave a gap of 0.5 between them (A ends at 2.5, B begins at 2.0), so
        // contact plays no part in holding B.
        var (b, bb) = f.DynamicBox("B", new Vector3(0, 1.5f, 0));
        joint.ConnectedBody = bb;
        f.Run(0.2f);
        Assert.True(joint.IsConnected);
        // Destroys the connected object while the joint on A lives on. The joint must notice the
        // loss by itself, and its ConnectedBody must then read as null.
        EngineObject.Destroy(b);
        f.Run(0.2f);
        Assert.False(joint.IsConnected);
        Assert.Null(joint.ConnectedBody);
    }

    [Fact]
    public void Linear_only_lock_keeps_the_distance_but_lets_the_body_turn()
    {
        var f = new PhysicsFixture();
        var (a, ab) = f.DynamicBox("A", new Vector3(0, 3, 0));
        ab.IsKinematic = true;
        var joint = a.AddComponent<ConfigurableJoint>();
        // The three linear motions are locked one by one instead of through SetAllMotions, which
        // leaves the angular ones as they were and B free to turn.
        joint.XMotion = joint.YMotion = joint.ZMotion = JointMotion.Locked;
        joint.Anchor = new Vector3(0, -0.5f, 0);
        // The anchor is at (0, 2.5, 0) in the world, so B starts level with it on an arm of length
        // 1 and gravity swings it down at once.
        var (b, bb) = f.DynamicBox("B", new Vector3(1, 2.5f, 0));
        joint.ConnectedBody = bb;
        f.Run(3f);
        // hangs below the anchor like a pendulum: the anchor point on B stays where it was on B
        Assert.True(b.Transform.Position.Y < 2.0f, $"{b.Transform.Position}");
        // A centre below 2.0 has dropped more than 0.5 on an arm of 1, a swing past 30 degrees. B
        // must turn with the arm, so a rotation over 20 degrees shows that the angles are not
        // locked.
        Assert.True(MathEx.Angle(Quaternion.Identity, b.Transform.Rotation) > 20f);
    }

    /// <summary>
    /// Builds a kinematic upper arm with a forearm hanging from it. The upper arm ends at 3 - 0.3 =
    /// 2.7 and the forearm begins at 2.3 + 0.3 = 2.6; the anchor, 0.35 above the forearm's centre,
    /// lies midway between them at 2.65. Neither box is rotated, so the pose the arm is connected
    /// in is the identity.
    /// </summary>
    private static (PhysicsFixture F, Rigidbody Upper, Rigidbody Lower, RagdollJoint Joint) Limb()
    {
        var f = new PhysicsFixture();
        var (_, upper) = f.DynamicBox("UpperArm", new Vector3(0, 3, 0), new Vector3(0.2f, 0.6f, 0.2f));
        upper.IsKinematic = true;
        var (lower, lowerBody) = f.DynamicBox("Forearm", new Vector3(0, 2.3f, 0), new Vector3(0.2f, 0.6f, 0.2f));
        var joint = lower.AddComponent<RagdollJoint>();
        joint.Anchor = new Vector3(0, 0.35f, 0);
        joint.Axis = new Vector3(0, 1, 0);
        joint.ConnectedBody = upper;
        return (f, upper, lowerBody, joint);
    }

    [Fact]
    public void Ragdoll_joint_holds_the_limb_at_its_anchor_within_the_swing_limit()
    {
        var (f, upper, lower, joint) = Limb();
        joint.SwingLimit = 30f;
        f.Host.Step(1);
        // Pushing below the centre of mass makes the forearm turn about the anchor as well as
        // move, which drives it into the swing limit.
        lower.AddForceAtPosition(new Vector3(20, 0, 0), lower.Position + new Vector3(0, -0.3f, 0), ForceMode.Impulse);
        float worst = 0;
        for (int i = 0; i < 100; i++)
        {
            f.Host.Step(1);
            var axis = Vector3.Transform(Vector3.UnitY, lower.Rotation);
            // Keeps the largest tilt of the whole run, since the arm may have swung back by the
            // last step and hidden an overshoot.
            worst = MathF.Max(worst, MathEx.Angle(axis, Vector3.UnitY));
        }
        var anchor = lower.Transform.TransformPoint(joint.Anchor);
        Assert.True(Vector3.Distance(anchor, new Vector3(0, 2.65f, 0)) < 0.05f, $"anchor {anchor}");
        // The lower bound proves that the arm did swing; the upper one allows 6 degrees past the
        // limit of 30.
        Assert.True(worst is > 10f and < 36f, $"worst {worst}");
        Assert.NotEqual(Vector3.Zero, upper.Position);
    }

    [Theory]
    // limit toward the swing axis (Z), limit across it (X); the tilt the axis is kicked toward; the range its
    // furthest tilt must fall in (a little past the limit under the hard kicks)
    [InlineData(60f, 15f, 1f, 0f, 40f, 66f)]
    [InlineData(60f, 15f, -1f, 0f, 40f, 66f)]
    [InlineData(60f, 15f, 0f, 1f, 5f, 21f)]
    [InlineData(10f, 50f, 1f, 0f, 3f, 22f)]
    [InlineData(10f, 50f, 0f, -1f, 35f, 62f)]
    public void Elliptical_swing_limits_hold_each_direction_to_its_own_angle(
        float swing, float swing2, float towardZ, float towardX, float least, float most)
    {
        var (f, _, lower, joint) = Limb();
        joint.SwingAxis = Vector3.UnitZ;
        joint.Swing2Limit = swing2;
        // Without gravity nothing pulls the arm back to hanging, so the tilt comes from the kicks
        // alone.
        lower.UseGravity = false;
        f.Host.Step(1);
        joint.SwingLimit = swing; // a built limit takes new angles
        Assert.True(joint.IsConnected);
        Assert.False(f.World.Log.Contains("could not be built"));
        // a shove at the lower end tips the joint's axis (up, toward the anchor) the other way
        var toward = new Vector3(towardX, 0, towardZ);
        float worst = 0;
        for (int i = 0; i < 60; i++)
        {
            // Kicks on steps 0, 10, 20, 30, 40 and 50, so the arm is pressed against its limit
            // again after each rebound.
            if (i % 10 == 0) lower.AddForceAtPosition(-toward * 4f, lower.Position + new Vector3(0, -0.3f, 0), ForceMode.Impulse);
            f.Host.Step(1);
            var axis = Vector3.Transform(Vector3.UnitY, lower.Rotation);
            // Measures the tilt toward the kicked direction alone: a dot product of 0.5 gives 30
            // degrees, and a tilt the other way is negative and never beats the starting 0. The
            // clamp matters because rounding can push the dot product just past 1, where Asin
            // returns NaN.
            worst = MathF.Max(worst, MathF.Asin(Math.Clamp(Vector3.Dot(axis, toward), -1f, 1f)) * 180f / MathF.PI);
        }
        Assert.InRange(worst, least, most);
        var anchor = lower.Transform.TransformPoint(joint.Anchor);
        Assert.True(Vector3.Distance(anchor, new Vector3(0, 2.65f, 0)) < 0.05f, $"anchor {anchor}");
    }

    [Fact]
    public void Ragdoll_drive_pulls_the_limb_to_its_target_and_holds_it_against_gravity()
    {
        var (f, _, lower, joint) = Limb();
        // Wide enough that the 60 degree target lies inside the limit and the drive is not stopped
        // short.
        joint.SwingLimit = 90f;
        joint.Spring = 400f;
        joint.Damper = 20f;
        f.Host.Step(1);
        var bend = MathEx.Euler(0, 0, 60);
        joint.TargetRotation = bend;
        f.Run(2f);
        // The arm was connected unrotated to an unrotated upper arm, so the target can be compared
        // directly with the forearm's world rotation.
        Assert.True(MathEx.Angle(lower.Rotation, bend) < 8f, $"off by {MathEx.Angle(lower.Rotation, bend)}");

        joint.Spring = 0;
        joint.Damper = 0;
        // Drag takes the energy out of the swing; an undamped pendulum could still be far from
        // vertical after three seconds.
        lower.AngularDrag = 5;
        f.Run(3f);
        var axis = Vector3.Transform(Vector3.UnitY, lower.Rotation);
        Assert.True(axis.Y > 0.9f, "without drive it hangs down again"); // hanging: its up points to the anchor
    }

    [Fact]
    public void A_joint_keeps_the_rest_pose_it_was_built_with_while_bodies_come_and_go()
    {
        var (f, _, lower, joint) = Limb();
        joint.SwingLimit = 90f;
        joint.Spring = 400f;
        joint.Damper = 20f;
        f.Host.Step(1);
        // Taken while the arm is still near its starting pose, to compare with after the bend and
        // the rebuilds.
        var rest = joint.RestRelativeRotation;
        var bend = MathEx.Euler(0, 0, 60);
        joint.TargetRotation = bend;
        f.Run(2f);
        Assert.True(MathEx.Angle(lower.Rotation, bend) < 8f);

        // an item spawning anywhere, and the limb's own body leaving and coming back, rebuild nothing from the bent pose
        f.DynamicBox("Item", new Vector3(5, 1, 0));
        f.Run(0.5f);
        // The step between the two changes lets the world run without the body, so that enabling
        // it really brings it back while the arm is bent.
        lower.Enabled = false;
        f.Host.Step(1);
        lower.Enabled = true;
        f.Run(1f);
        Assert.True(joint.IsConnected);
        Assert.True(MathEx.Angle(rest, joint.RestRelativeRotation) < 0.01f, $"rest moved by {MathEx.Angle(rest, joint.RestRelativeRotation)}");
        Assert.True(MathEx.Angle(lower.Rotation, bend) < 8f, $"off by {MathEx.Angle(lower.Rotation, bend)}");
        var anchor = lower.Transform.TransformPoint(joint.Anchor);
        Assert.True(Vector3.Distance(anchor, new Vector3(0, 2.65f, 0)) < 0.05f, $"anchor {anchor}");

        // the drive's identity is still the pose the limb was connected in
        joint.TargetRotation = Quaternion.Identity;
        f.Run(2f);
        Assert.True(MathEx.Angle(lower.Rotation, Quaternion.Identity) < 8f, $"off by {MathEx.Angle(lower.Rotation, Quaternion.Identity)}");

        // a new connection is a new rest pose
        joint.TargetRotation = bend;
        f.Run(2f);
        var upper = joint.ConnectedBody;
        joint.ConnectedBody = null;
        joint.ConnectedBody = upper;
        // The link was cut and remade while bent at 60 degrees, so identity now means that bent
        // pose. Had the first rest pose survived, the arm would straighten and miss by about 60
        // degrees.
        joint.TargetRotation = Quaternion.Identity;
        f.Run(1f);
        Assert.True(MathEx.Angle(lower.Rotation, bend) < 8f, $"off by {MathEx.Angle(lower.Rotation, bend)}");
    }

    [Fact]
    public void Joined_bodies_do_not_collide_with_each_other()
    {
        var (f, upper, lower, joint) = Limb();
        // overlapping shapes would push apart if they collided
        lower.Transform.Position = new Vector3(0, 2.5f, 0);
        joint.Anchor = new Vector3(0, 0.45f, 0);
        var before = lower.Transform.Position;
        upper.UseGravity = lower.UseGravity = false;
        f.Run(0.5f);
        Assert.True(Vector3.Distance(before, lower.Transform.Position) < 0.05f);
        Assert.False(joint.EnableCollision);
    }

    [Fact]
    public void Bad_joint_settings_are_refused()
    {
        var (f, _, _, joint) = Limb();
        joint.Axis = Vector3.Zero;
        joint.Spring = float.NaN;
        joint.TargetRotation = new Quaternion(float.NaN, 0, 0, 1);
        // A refused value leaves the setting as it was: the axis keeps the (0, 1, 0) given by
        // Limb. Three bad values must leave at least three log entries.
        Assert.Equal(Vector3.UnitY, joint.Axis);
        Assert.Equal(0f, joint.Spring);
        Assert.True(f.World.Log.Entries.Count >= 3);
        // Stepping on shows that none of the bad values reached the simulation in a form that
        // makes it throw.
        f.Run(0.5f);
    }
}
