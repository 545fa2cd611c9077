/*
 * Checks how rigid bodies answer forces, drag, kinematic moves, bad input, sleep and destruction,
 * and how colliders attach to them. Each test builds its own PhysicsFixture, places boxes or
 * spheres, changes a body and then advances the host, because most effects are only visible after
 * a step. Default steps last 0.02 s, and the expected ranges are worked out from that and from
 * unit-sized boxes, which rest with their centre at 0.5 on the floor. Static ray casts need the
 * fixture's world to be entered first.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Rendering;

namespace PillHunt.Tests.Physics;

public class BodyTests
{
    [Theory]
    // mode, expected speed after one step for a 2 kg body pushed by 10 along X
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N / 2 kg × 0.02 s
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² × 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_by_the_right_amount(ForceMode mode, float expected)
    {
        var f = new PhysicsFixture();
        var (_, rb) = f.DynamicBox("Box", Vector3.Zero, mass: 2);
        rb.UseGravity = false;
        f.Host.Step(1);
        // Gravity is off and the body has already been stepped once at rest, so the speed read
        // after the next step comes from this push alone.
        rb.AddForce(new Vector3(10, 0, 0), mode);
        f.Host.Step(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void Torque_and_off_centre_pushes_spin_the_body_unless_rotation_is_frozen()
    {
        var f = new PhysicsFixture();
        var (_, spun) = f.DynamicBox("Spun", Vector3.Zero);
        var (_, frozen) = f.DynamicBox("Frozen", new Vector3(5, 0, 0));
        foreach (var rb in new[] { spun, frozen }) rb.UseGravity = false;
        frozen.FreezeRotation = true;
        f.Host.Step(1);
        // The push along Z acts 0.5 m out along X, so it turns the box about the negative Y axis;
        // hence the absolute value below. A 1 kg unit cube has inertia 1/6, so 0.5 / (1/6) gives
        // about 3 rad/s, well over the limit of 1. The linear speed is still the full 1 m/s.
        spun.AddForceAtPosition(new Vector3(0, 0, 1), spun.Position + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        frozen.AddTorque(new Vector3(0, 5, 0), ForceMode.Impulse);
        f.Host.Step(1);
        Assert.True(MathF.Abs(spun.AngularVelocity.Y) > 1f);
        Assert.Equal(1f, spun.Velocity.Z, 3);
        Assert.Equal(Vector3.Zero, frozen.AngularVelocity);
    }

    [Fact]
    public void Drag_slows_a_body_down()
    {
        var f = new PhysicsFixture();
        var (_, rb) = f.DynamicBox("Box", Vector3.Zero);
        rb.UseGravity = false;
        rb.Drag = 2;
        rb.Velocity = new Vector3(4, 0, 0);
        f.Run(1f);
        // Drag of 2 over 1 s leaves about 4 × e^-2 = 0.54. The range is wide enough for different
        // ways of applying damping per step.
        Assert.InRange(rb.Velocity.X, 0.2f, 1f);
    }

    [Fact]
    public void Kinematic_toggling_keeps_the_pose_and_a_kinematic_body_follows_its_object()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (box, rb) = f.DynamicBox("Plate", new Vector3(0, 3, 0));
        f.Run(0.4f);
        // The box has fallen for 0.4 s, about 0.8 m, and is still in the air. Going kinematic must
        // therefore drop a real falling speed as well as hold the pose.
        var pose = box.Transform.Position;
        rb.IsKinematic = true;
        Assert.Equal(pose, box.Transform.Position);
        f.Run(1f);
        Assert.Equal(pose, box.Transform.Position); // no gravity while kinematic
        Assert.Equal(Vector3.Zero, rb.Velocity);

        box.Transform.Position = new Vector3(2, 2, 0); // the hand carries it
        f.Host.Step(1);
        // A change to the transform reaches the body with the next step.
        Assert.Equal(new Vector3(2, 2, 0), rb.Position);

        rb.IsKinematic = false;
        Assert.Equal(new Vector3(2, 2, 0), box.Transform.Position);
        // The jump made by hand must not turn into speed on release, or the box would be thrown
        // and land away from x = 2.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        f.Run(2f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(box.Transform.Position.X, 1.9f, 2.1f);
    }

    [Fact]
    public void Moving_kinematic_body_pushes_a_dynamic_one()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (pusher, k) = f.DynamicBox("Door", new Vector3(-2, 0.5f, 0));
        k.IsKinematic = true;
        var (box, _) = f.DynamicBox("Box", new Vector3(0, 0.5f, 0));
        f.Run(0.5f);
        for (int i = 0; i < 50; i++)
        {
            // 50 moves of 0.04 m carry the door 2 m, from -2 to 0. Both boxes are 1 m wide, so
            // they meet with the door at -1 and the other box ends near x = 1. Stepping after each
            // move lets k.Position catch up before the next target is built from it.
            k.MovePosition(k.Position + new Vector3(0.04f, 0, 0));
            f.Host.Step(1);
        }
        Assert.InRange(pusher.Transform.Position.X, -0.05f, 0.05f);
        Assert.True(box.Transform.Position.X > 0.9f, $"box at {box.Transform.Position}");
    }

    [Fact]
    public void Bad_velocity_and_position_are_refused_and_the_world_goes_on()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (box, rb) = f.DynamicBox("Box", new Vector3(0, 2, 0));
        f.Host.Step(2);
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0);
        rb.AddForce(new Vector3(float.NaN, 1, 1), ForceMode.Impulse);
        rb.Mass = -3;
        box.Transform.Position = new Vector3(float.NegativeInfinity, 0, 0);
        rb.MovePosition(new Vector3(0, float.NaN, 0));
        // Six bad values were written above, and each has to leave at least one warning. The old
        // state stays in force, so the box still falls from y = 2 to rest and keeps its mass of 1.
        Assert.True(f.World.Log.Entries.Count(e => e.Level == LogLevel.Warning) >= 6);
        f.Run(2f);
        Assert.True(MathEx.IsFinite(box.Transform.Position));
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(1f, rb.Mass);
    }

    [Fact]
    public void Sleep_rests_a_body_until_something_wakes_it()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (_, rb) = f.DynamicBox("Box", new Vector3(0, 0.5f, 0));
        f.Run(3f);
        Assert.True(rb.IsSleeping);
        // The push must wake the body by itself. At 5 m/s one step lifts it by almost 0.1 m, from
        // 0.5 to just under 0.6.
        rb.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        f.Host.Step(1);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Position.Y > 0.55f);
        // The hop lasts about 1 s, so the box is back on the floor when WakeUp and Sleep are
        // tried.
        f.Run(1.5f);
        rb.WakeUp();
        f.Host.Step(1);
        Assert.False(rb.IsSleeping);
        rb.Sleep();
        f.Host.Step(1);
        Assert.True(rb.IsSleeping);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void Destroyed_objects_leave_the_simulation()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (box, _) = f.DynamicBox("Box", new Vector3(0, 0.5f, 0));
        var wall = f.StaticBox("Wall", new Vector3(0, 0.5f, 4), Vector3.One);
        f.Run(0.2f);
        int before = f.Physics.BodyCount;
        EngineObject.Destroy(box);
        EngineObject.Destroy(wall);
        f.Host.Step(1);
        // The count falls by one for two destroyed objects: the dynamic box is counted, the static
        // wall is not.
        Assert.Equal(before - 1, f.Physics.BodyCount);
        using var scope = f.Enter();
        // The ray runs along Z through the former places of both the box at 0 and the wall at 4,
        // so a shape left behind by either would be hit.
        Assert.False(PillHunt.Engine.Physics.Physics.Raycast(new Vector3(0, 0.5f, -3), Vector3.UnitZ, out _));
        f.Run(0.5f);
    }

    [Fact]
    public void Compound_body_uses_child_colliders_with_their_offset_and_the_lossy_scale()
    {
        var f = new PhysicsFixture();
        var root = new GameObject("Table", f.World);
        root.Transform.Position = new Vector3(0, 0, 10);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var leg = new GameObject("Leg", root, new Vector3(1, 0, 0));
        leg.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var sphere = new GameObject("Ball", f.World);
        sphere.Transform.Position = new Vector3(0, 0, -10);
        sphere.Transform.LocalScale = new Vector3(3, 3, 3);
        var sc = sphere.AddComponent<SphereCollider>();
        sc.Center = new Vector3(0, 1, 0);
        using var scope = f.Enter();
        // the leg sits 2 m to the side (scaled offset) and is 1 m wide (scaled size)
        Assert.True(PillHunt.Engine.Physics.Physics.Raycast(new Vector3(2, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Same(leg, hit.GameObject);
        Assert.Same(rb, hit.Rigidbody);
        // The leg's centre is at z = 10 and its scaled half depth is 0.5, so its near face is 9.5
        // m away. The hit names the child that owns the collider, but the body on the root.
        Assert.Equal(9.5f, hit.Distance, 2);
        // The table's own origin lies on this ray, but the root has no collider and the leg covers
        // only x from 1.5 to 2.5.
        Assert.False(PillHunt.Engine.Physics.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out _, 20));
        // ball of radius 1.5 raised by 3
        Assert.True(PillHunt.Engine.Physics.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitZ, out hit));
        Assert.Equal(8.5f, hit.Distance, 2);
    }

    [Fact]
    public void Mesh_collider_is_the_convex_hull_of_the_mesh_and_falls_like_a_body()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var plate = new GameObject("Plate", f.World);
        plate.Transform.Position = new Vector3(0, 2, 0);
        plate.Transform.LocalScale = new Vector3(0.6f, 0.05f, 0.6f);
        plate.AddComponent<MeshCollider>().Mesh = Mesh.Cylinder; // radius 0.3, height 0.1 once scaled
        var rb = plate.AddComponent<Rigidbody>();
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        f.Run(2f);
        // Half of the 0.1 m height puts the resting centre at 0.05.
        Assert.InRange(plate.Transform.Position.Y, 0.03f, 0.07f);
        var flat = f.World.Log.Entries.Count;
        var bad = new GameObject("Flat", f.World);
        bad.AddComponent<MeshCollider>().Mesh = Mesh.Plane;
        Assert.True(f.World.Log.Entries.Count >= flat); // logged, no crash
        f.Host.Step(1);
        // The text is looked for only after a step, so the test accepts a warning given either on
        // assignment or when the shape is built.
        Assert.True(f.World.Log.Contains("flat or degenerate"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)] // it idled first (slow items are not swept): the throw sweeps it again at once
    public void Fast_continuous_item_does_not_pass_through_a_thin_wall(float idle)
    {
        var f = new PhysicsFixture();
        f.StaticBox("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.05f));
        var (item, rb) = f.DynamicSphere("Plate", Vector3.Zero, 0.05f);
        rb.UseGravity = false;
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        rb.Velocity = new Vector3(0, 0, 0.2f);
        f.Run(idle);
        // At 60 m/s the ball covers 1.2 m a step, far more than the 0.05 m wall, so checks at step
        // ends alone could miss it. Idling for 1 s moves it just 0.2 m, so the wall is still
        // ahead.
        rb.Velocity = new Vector3(0, 0, 60);
        f.Run(0.5f);
        Assert.True(item.Transform.Position.Z < 5f, $"item at {item.Transform.Position}");
    }

    [Fact]
    public void Same_setup_gives_the_same_result_and_two_worlds_run_side_by_side()
    {
        // Twelve spinning boxes dropped in overlapping columns collide many times, so a small
        // difference in order or rounding would grow into different final positions.
        Vector3[] Run(PhysicsFixture f)
        {
            f.Floor();
            var list = new List<Rigidbody>();
            for (int i = 0; i < 12; i++)
            {
                var (_, rb) = f.DynamicBox("B" + i, new Vector3((i % 3) * 0.3f, 1 + i * 1.1f, (i % 2) * 0.2f));
                rb.AngularVelocity = new Vector3(i, 0, 1);
                list.Add(rb);
            }
            f.Run(3f);
            return list.Select(r => r.Position).ToArray();
        }
        var a = new PhysicsFixture();
        var b = new PhysicsFixture();
        var ra = Run(a);
        var rb2 = Run(b);
        // Positions are compared exactly, with no tolerance. Both worlds exist before either runs,
        // so state shared between them could show up here too.
        Assert.Equal(ra, rb2);
        Assert.DoesNotContain(b.World.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Drawing_pose_lies_between_the_last_two_steps_for_the_body_and_its_children()
    {
        var f = new PhysicsFixture(1f / 120f); // frames faster than physics steps
        var (box, rb) = f.DynamicBox("Box", Vector3.Zero);
        var child = new GameObject("Handle", box, new Vector3(0, 1, 0));
        rb.UseGravity = false;
        f.Host.Step(3);
        rb.Velocity = new Vector3(5, 0, 0); // 0.1 m a step
        // Twelve frames of 1/120 s make 0.1 s, or five physics steps, so most frames are drawn
        // between two steps.
        f.Host.Step(12);
        float alpha = f.World.Time.FixedInterpolation;
        var drawn = RenderPose.WorldMatrix(box.Transform).Translation;
        var expected = rb.InterpolatedPosition;
        Assert.True(Vector3.Distance(drawn, expected) < 1e-4f);
        // The drawn pose trails the simulated one unless the blend is almost complete, and by no
        // more than one step of 0.1 m, as the next check states.
        Assert.True(drawn.X < box.Transform.Position.X || alpha > 0.99f);
        Assert.True(drawn.X > box.Transform.Position.X - 0.1001f);
        Assert.True(Vector3.Distance(RenderPose.WorldMatrix(child.Transform).Translation, drawn + Vector3.UnitY) < 1e-4f);
        rb.IsKinematic = true;
        // A kinematic body is drawn exactly where its transform is, with no blending.
        Assert.Equal(box.Transform.LocalToWorldMatrix, RenderPose.WorldMatrix(box.Transform));
    }

    [Fact]
    public void A_collider_knows_its_body_as_soon_as_both_are_added()
    {
        var f = new PhysicsFixture();
        var g = new GameObject("Vase", f.World);
        var col = g.AddComponent<MeshCollider>();
        col.Mesh = Mesh.Cylinder;
        Assert.Null(col.AttachedRigidbody);
        var rb = g.AddComponent<Rigidbody>();
        // No step has run: the link appears on adding the body, even though the collider came
        // first, and goes as soon as the body is disabled.
        Assert.Same(rb, col.AttachedRigidbody);
        rb.Enabled = false;
        Assert.Null(col.AttachedRigidbody); // static again
    }
}
