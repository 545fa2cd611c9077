/*
 * Drops, throws and teleports bodies in a fresh physics world, then checks which contact and
 * trigger events their objects heard. A test builds its scene through PhysicsFixture, attaches an
 * EventLog to the objects it watches, advances simulated time with Run or Host.Step, and asserts
 * on the log's lists. The logs are not cleared between runs, so a count covers everything since
 * the log was attached. Expected numbers follow from free fall at about 9.81 m/s² and from the
 * floor's top lying at y = 0.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Physics;

namespace PillHunt.Tests.Physics;

/// <summary>Records every physics event its object hears.</summary>
internal sealed class EventLog : Component, ICollisionEnterHandler, ICollisionExitHandler, ITriggerEnterHandler, ITriggerExitHandler
{
    /// <summary>
    /// Other is the far side of the touch: a Collision or Collider kept here describes what this
    /// log's object met, so the two partners of a touch hold mirrored entries.
    /// </summary>
    public readonly List<Collision> Enters = new();
    public readonly List<Collision> Exits = new();
    public readonly List<Collider> TriggerEnters = new();
    public readonly List<Collider> TriggerExits = new();

    public void OnCollisionEnter(Collision c) => Enters.Add(c);
    public void OnCollisionExit(Collision c) => Exits.Add(c);
    public void OnTriggerEnter(Collider other) => TriggerEnters.Add(other);
    public void OnTriggerExit(Collider other) => TriggerExits.Add(other);
}

public class EventTests
{
    [Fact]
    public void Contact_begin_fires_once_per_touch_with_the_relative_velocity_and_a_point()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorLog = floor.AddComponent<EventLog>();
        // The box is 1 m high, so from a centre at 3.5 its underside falls 3 m and lands after
        // about 0.78 s, leaving over a second of the run in which a bounce or a repeated enter
        // would show.
        var (box, _) = f.DynamicBox("Box", new Vector3(0, 3.5f, 0));
        var log = box.AddComponent<EventLog>();
        f.Run(2f);

        var hit = Assert.Single(log.Enters);
        Assert.Same(floor, hit.GameObject);
        // The floor has no Rigidbody, so the box's side of the touch carries null, while the
        // floor's side below carries the box's body.
        Assert.Null(hit.Rigidbody);
        // fell 3 m: about 7.7 m/s when it met the floor; the floor moves up relative to the box
        Assert.InRange(hit.RelativeVelocity.Y, 6.5f, 8.5f);
        Assert.InRange(hit.Contacts[0].Point.Y, -0.1f, 0.1f);
        Assert.True(hit.Contacts[0].Normal.Y > 0.9f, $"normal {hit.Contacts[0].Normal}");
        Assert.True(hit.Impulse.Y > 0);

        var other = Assert.Single(floorLog.Enters);
        Assert.Same(box, other.GameObject);
        Assert.NotNull(other.Rigidbody);
        // The normal points towards the object that hears the event: up for the box, down for the
        // floor.
        Assert.True(other.Contacts[0].Normal.Y < -0.9f);

        // lift it off: one exit, and landing again is a new touch
        box.Transform.Position = new Vector3(0, 2, 0);
        // From y = 2 the underside is 1.5 m up and lands again after about 0.55 s, well inside
        // this run.
        f.Run(2f);
        Assert.Single(log.Exits);
        Assert.Equal(2, log.Enters.Count);
    }

    [Fact]
    public void Events_reach_the_body_object_of_a_child_collider()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var body = new GameObject("Body", f.World);
        body.Transform.Position = new Vector3(0, 2, 0);
        // The body object has no collider of its own. What it hears must come from the child's
        // collider, which ThisCollider names below.
        var bodyLog = body.AddComponent<EventLog>();
        body.AddComponent<Rigidbody>();
        var foot = new GameObject("Foot", body, new Vector3(0, -0.5f, 0));
        foot.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
        var footLog = foot.AddComponent<EventLog>();
        f.Run(2f);
        Assert.Single(bodyLog.Enters);
        Assert.Single(footLog.Enters);
        Assert.Same(foot.GetComponent<Collider>(), bodyLog.Enters[0].ThisCollider);
        // The foot's underside lies 0.5 + 0.2 / 2 = 0.6 below the body's origin, so the body rests
        // at y = 0.6.
        Assert.InRange(body.Transform.Position.Y, 0.55f, 0.65f); // the foot carries the body
    }

    [Fact]
    public void Trigger_reports_enter_and_exit_of_a_body_crossing_it_and_never_pushes()
    {
        var f = new PhysicsFixture();
        var volume = f.StaticBox("Window", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        // The fixture's box is turned into a trigger before the first step, so the ball never
        // meets it as a solid.
        volume.GetComponent<BoxCollider>()!.IsTrigger = true;
        var vlog = volume.AddComponent<EventLog>();
        var (ball, rb) = f.DynamicSphere("Plate", new Vector3(0, 0, 0), 0.25f);
        rb.UseGravity = false;
        var blog = ball.AddComponent<EventLog>();
        rb.Velocity = new Vector3(0, 0, 5);
        // At 5 m/s the ball is at z = 5 after one second, in the middle of the volume, which spans
        // z 4.5 to 5.5. After the second run it is at z = 10 and well out, so the exit belongs to
        // that run.
        f.Run(1f);
        Assert.Same(ball.GetComponent<Collider>(), Assert.Single(vlog.TriggerEnters));
        Assert.Same(volume.GetComponent<Collider>(), Assert.Single(blog.TriggerEnters));
        Assert.Empty(vlog.TriggerExits);
        f.Run(1f);
        Assert.Single(vlog.TriggerEnters);
        Assert.Single(vlog.TriggerExits);
        Assert.Single(blog.TriggerExits);
        Assert.Empty(blog.Enters); // no contact with a trigger
        Assert.InRange(rb.Velocity.Z, 4.99f, 5.01f); // and no push
    }

    [Fact]
    public void Trigger_keeps_a_sleeping_body_inside_and_reports_exit_when_the_body_is_destroyed()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var chest = f.StaticBox("Chest", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3));
        chest.GetComponent<BoxCollider>()!.IsTrigger = true;
        var log = chest.AddComponent<EventLog>();
        // The key starts inside the chest, which spans y 0 to 1, so the enter must be reported for
        // an overlap that exists from the start and not just for a crossing. Four seconds give it
        // time to settle and fall asleep.
        var (key, rb) = f.DynamicBox("Key", new Vector3(0, 0.3f, 0), new Vector3(0.2f, 0.2f, 0.2f));
        f.Run(4f);
        Assert.True(rb.IsSleeping);
        Assert.Single(log.TriggerEnters);
        Assert.Empty(log.TriggerExits);
        EngineObject.Destroy(key);
        // The exit is looked for after more steps, not straight after Destroy.
        f.Run(0.1f);
        Assert.Single(log.TriggerExits);
    }

    [Fact]
    public void Disabled_collider_takes_part_in_nothing()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorCol = floor.GetComponent<BoxCollider>()!;
        var (box, _) = f.DynamicBox("Box", new Vector3(0, 1, 0));
        var log = box.AddComponent<EventLog>();
        f.Run(1f);
        Assert.Single(log.Enters);
        floorCol.Enabled = false;
        // The exit must come from the collider being switched off, without waiting for the box to
        // fall clear.
        f.Run(0.1f);
        Assert.Single(log.Exits);
        f.Run(1f);
        Assert.True(box.Transform.Position.Y < -1f, "falls through the disabled floor");
        // Raycast is static and takes no world, so the fixture's scope is entered first. The full
        // name is needed because plain Physics means the test namespace here. The ray ends at y =
        // -0.2: far enough to meet an enabled floor, too short to reach the fallen box.
        using var scope = f.Enter();
        Assert.False(PillHunt.Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var h, 5.2f));
    }

    [Fact]
    public void Layer_matrix_and_ignore_collision_stop_contacts()
    {
        // (layer of the box, ignore the pair, the box passes through)
        foreach (var (layer, ignore, passes) in new[] { (0, false, false), (10, false, true), (0, true, true) })
        {
            var f = new PhysicsFixture();
            // The rule is set in all three cases, so the first also shows that it leaves a box on
            // layer 0 alone.
            f.World.Layers.IgnoreLayerCollision(10, 0);
            var floor = f.Floor();
            var (box, _) = f.DynamicBox("Box", new Vector3(0, 2, 0), layer: layer);
            var log = box.AddComponent<EventLog>();
            if (ignore) f.Physics.IgnoreCollision(box.GetComponent<Collider>()!, floor.GetComponent<Collider>()!);
            // The box needs about 0.55 s to reach the floor. Passing through, it is some 9 m below
            // after 1.5 s, far past the -1 limit.
            f.Run(1.5f);
            Assert.Equal(passes, box.Transform.Position.Y < -1f);
            Assert.Equal(passes ? 0 : 1, log.Enters.Count);
        }
    }

    [Fact]
    public void Ignoring_a_touching_pair_lets_it_go_at_once()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var (box, _) = f.DynamicBox("Box", new Vector3(0, 0.5f, 0));
        f.Run(1f);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
        f.Physics.IgnoreCollision(box.GetComponent<Collider>()!, floor.GetComponent<Collider>()!);
        f.Run(1f);
        Assert.True(box.Transform.Position.Y < -1f);
        // The colliders are given in the other order than when the pair was ignored: the pair has
        // no direction.
        Assert.True(f.Physics.GetIgnoreCollision(floor.GetComponent<Collider>()!, box.GetComponent<Collider>()!));
    }

    [Theory]
    // 5 kg at 9 m/s: 45 N s to stop; at 40 m/s only the sweep keeps it from passing through the thin wall
    [InlineData(false, 9f)]
    [InlineData(true, 9f)]
    [InlineData(true, 40f)]
    public void A_hit_is_heard_on_the_step_it_stops_the_body_with_the_impulse_that_stopped_it(bool sweep, float speed)
    {
        var f = new PhysicsFixture();
        f.StaticBox("Wall", new Vector3(0, 1, 3), new Vector3(4, 4, 0.1f));
        var (box, body) = f.DynamicBox("Box", new Vector3(0, 1, 0), new Vector3(0.4f, 0.4f, 0.4f), mass: 5);
        body.UseGravity = false;
        if (sweep) body.CollisionDetection = CollisionDetectionMode.Continuous;
        var log = box.AddComponent<TouchLog>();
        f.Host.Step(1);
        body.Velocity = new Vector3(0, 0, speed);
        // Stays -1 until the speed first drops by more than 0.5, then keeps that step's number and
        // ignores later ones.
        int stoppedAt = -1;
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step(1);
            if (stoppedAt < 0 && body.Velocity.Z < speed - 0.5f) stoppedAt = f.Physics.StepCount;
        }

        Assert.True(body.Position.Z < 3f, $"passed through to {body.Position.Z}");
        var enter = Assert.Single(log.Touches, t => t.Kind == "enter");
        Assert.Equal(stoppedAt, enter.Step);
        // Relative velocity is the other's minus one's own: a still wall minus a box at +speed
        // gives -speed.
        Assert.True(Vector3.Distance(enter.Collision.RelativeVelocity, new Vector3(0, 0, -speed)) < 0.05f, $"{enter.Collision.RelativeVelocity}");
        float stopped = 5 * speed;
        // At 9 m/s the enter alone must carry over 33.75 of the 45 N s, and all steps together
        // 42.75 to 49.5. The sign is negative because the wall pushes the box back along -Z.
        Assert.True(enter.Collision.Impulse.Z < -0.75f * stopped, $"enter reports {enter.Collision.Impulse}");
        // the touch's steps together carry what it took to stop the box (it is left at rest: no bounce)
        float total = -log.Touches.Where(t => t.Kind != "exit").Sum(t => t.Collision.Impulse.Z);
        Assert.InRange(total, 0.95f * stopped, 1.1f * stopped);
        Assert.All(log.Touches.Where(t => t.Kind == "exit"), t => Assert.Equal(Vector3.Zero, t.Collision.Impulse));
    }

    private sealed class TouchLog : Component, ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler
    {
        public readonly List<(string Kind, int Step, Collision Collision)> Touches = new();
        /// <summary>
        /// Read while the event is handled, so a touch is stamped with the step that reported it
        /// and can be compared with stoppedAt.
        /// </summary>
        private int Step => World.Get<PhysicsWorld>().StepCount;
        public void OnCollisionEnter(Collision c) => Touches.Add(("enter", Step, c));
        public void OnCollisionStay(Collision c) => Touches.Add(("stay", Step, c));
        public void OnCollisionExit(Collision c) => Touches.Add(("exit", Step, c));
    }

    [Fact]
    [ExpectsError("boom")]
    public void A_handler_that_throws_is_logged_and_the_rest_still_hear_the_event()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (box, _) = f.DynamicBox("Box", new Vector3(0, 1, 0));
        // Added ahead of the log, so the throwing handler stands before the one that must still
        // hear the event. The text "boom" has to match in the attribute, the throw and the check
        // of the world's log.
        box.AddComponent<Thrower>();
        var log = box.AddComponent<EventLog>();
        f.Run(1f);
        Assert.Single(log.Enters);
        Assert.True(f.World.Log.Contains("boom"));
    }

    private sealed class Thrower : Component, ICollisionEnterHandler
    {
        public void OnCollisionEnter(Collision c) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_pair_at_rest_keeps_touching_while_it_sleeps_and_parts_once_woken()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (box, body) = f.DynamicBox("Box", new Vector3(0, 1f, 0));
        var log = box.AddComponent<EventLog>();
        f.Run(6f);
        Assert.True(body.IsSleeping);
        Assert.Single(log.Enters);
        Assert.Empty(log.Exits); // asleep on the floor is still on the floor
        f.Run(1f);
        Assert.Empty(log.Exits);

        body.Velocity = new Vector3(0, 6, 0); // woken and thrown up: it leaves the floor once, and lands again
        // Thrown up at 6 m/s, the box rises about 1.8 m and is back after some 1.2 s, so 3 s hold
        // one exit and one new enter.
        f.Run(3f);
        Assert.Single(log.Exits);
        Assert.Equal(2, log.Enters.Count);
    }
}
