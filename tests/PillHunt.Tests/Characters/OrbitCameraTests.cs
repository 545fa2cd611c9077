using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Rendering;
using PillHunt.Tests.Physics;

namespace PillHunt.Tests.Characters;

public class OrbitCameraTests
{
    /// <summary>
    /// With distance 4, height 1.5 and pitch 0 the camera belongs at (0, 1.5, -4) behind a
    /// character at the origin. It is created at -3, so reaching -4 shows that the orbit placed it.
    /// </summary>
    private static (PhysicsFixture F, GameObject Character, OrbitCamera Orbit) Scene()
    {
        var f = new PhysicsFixture(1f / 60f);
        f.Floor();
        var (c, _, _) = CharacterTests.Character(f, Vector3.Zero);
        var cam = new GameObject("3rdPersonCamera", c, new Vector3(0, 1.5f, -3));
        cam.AddComponent<Camera>();
        var orbit = cam.AddComponent<OrbitCamera>();
        orbit.Distance = 4;
        orbit.Height = 1.5f;
        orbit.Pitch = 0;
        return (f, c, orbit);
    }

    [Fact]
    public void Follows_its_target_behind_and_above_after_detaching()
    {
        var (f, c, orbit) = Scene();
        f.Host.Step(2);
        Assert.Null(orbit.Transform.Parent);
        Assert.True(Vector3.Distance(orbit.Transform.Position, new Vector3(0, 1.5f, -4)) < 0.05f, $"at {orbit.Transform.Position}");
        // The target jumps by (3, 0, 3), and the expected spot moves with it from (0, 1.5, -4) to
        // (3, 1.5, -1).
        c.Transform.Position = new Vector3(3, 0, 3);
        f.Run(1f);
        Assert.True(Vector3.Distance(orbit.Transform.Position, new Vector3(3, 1.5f, -1)) < 0.05f, $"at {orbit.Transform.Position}");
        Assert.True(Vector3.Dot(orbit.Transform.Forward, Vector3.UnitZ) > 0.99f);
    }

    [Fact]
    public void Turn_input_orbits_when_rotate_always_is_set_and_is_ignored_otherwise()
    {
        var (f, _, orbit) = Scene();
        f.Host.Step(1);
        orbit.HorizontalInput = 90f; // degrees this frame
        f.Host.Step(1);
        // Cleared after one step, since the input is an amount per frame and would add another 90
        // degrees on the next.
        orbit.HorizontalInput = 0;
        Assert.Equal(90f, orbit.Yaw, 2);
        f.Run(0.5f);
        // At yaw 90 the camera looks along +X, so 4 m behind the character is x -4.
        Assert.True(Vector3.Distance(orbit.Transform.Position, new Vector3(-4, 1.5f, 0)) < 0.1f, $"at {orbit.Transform.Position}");

        orbit.rotateAlways = false;
        orbit.HorizontalInput = 90f;
        orbit.VerticalInput = -300f;
        f.Host.Step(3);
        Assert.Equal(90f, orbit.Yaw, 2);
        // Both inputs are still set from the ignored steps. Now they count, and the -300 drives
        // the pitch up against MaxPitch.
        orbit.rotateAlways = true;
        f.Host.Step(1);
        Assert.Equal(orbit.MaxPitch, orbit.Pitch); // pitch stays within its limits
    }

    [Fact]
    public void Never_sits_inside_a_wall_behind_the_target()
    {
        var (f, c, orbit) = Scene();
        // The wall fills z -2.1 to -1.9, between the character and the camera's normal place at
        // -4.
        f.StaticBox("Wall", new Vector3(0, 1.5f, -2), new Vector3(6, 3, 0.2f));
        f.Host.Step(2);
        var p = orbit.Transform.Position;
        Assert.True(p.Z > -1.9f && p.Z < 0, $"camera at {p}"); // in front of the wall, behind the character
        using (f.Enter())
        {
            // The ray starts inside the character's own capsule, so hits on the character's
            // hierarchy are not counted as obstacles.
            var pivot = c.Transform.Position + new Vector3(0, 1.5f, 0);
            var toCam = p - pivot;
            // nothing solid between the target and the camera
            Assert.False(PillHunt.Engine.Physics.Physics.Raycast(pivot, toCam, out var hit, toCam.Length()) && !hit.Transform.IsChildOf(c.Transform));
        }
        EngineObject.Destroy(f.World.Find("Wall"));
        f.Run(1.5f);
        Assert.True(orbit.Transform.Position.Z < -3.9f, "eases back out when the wall is gone");
    }

    [Fact]
    public void A_wall_beside_the_shoulder_sends_the_camera_over_the_other_one_and_back_when_it_goes()
    {
        var (f, c, orbit) = Scene();
        orbit.ShoulderOffset = 0.3f;
        f.Host.Step(2);
        // a wall that is beside it for a moment only (a door frame walked through) leaves it where it is
        var frame = f.StaticBox("DoorFrame", new Vector3(0.35f, 1.5f, -2), new Vector3(0.2f, 3, 8));
        // The frame's face is at x 0.25, too near for the 0.3 offset, but 0.2 s is too short to
        // cause a change of side.
        f.Run(0.2f);
        EngineObject.Destroy(frame);
        f.Run(0.5f);
        Assert.Equal(1, orbit.Shoulder);

        // walls along the walk 0.25 m to each side: no room for the offset on either, so it stays on its own side
        var right = f.StaticBox("RightWall", new Vector3(0.35f, 1.5f, -2), new Vector3(0.2f, 3, 8));
        var left = f.StaticBox("LeftWall", new Vector3(-0.35f, 1.5f, -2), new Vector3(0.2f, 3, 8));
        // Long enough for a change, yet with both sides blocked the shoulder stays at 1 and the
        // camera draws in toward the middle instead.
        f.Run(1f);
        Assert.Equal(1, orbit.Shoulder);
        Assert.InRange(orbit.Transform.Position.X, -0.1f, 0.1f);

        // Now only the right side is blocked, which makes the switch to -1 worthwhile.
        EngineObject.Destroy(left);
        f.Run(1f);
        Assert.Equal(-1, orbit.Shoulder);
        Assert.True(orbit.Transform.Position.X - c.Transform.Position.X < -0.25f, $"over the left shoulder, camera at {orbit.Transform.Position}");
        Assert.True(orbit.CurrentDistance > 3.9f, "beside the wall the camera keeps its distance");

        // With both sides free the camera returns to its first shoulder by itself and regains the
        // full 0.3 offset.
        EngineObject.Destroy(right);
        f.Run(1f);
        Assert.Equal(1, orbit.Shoulder);
        Assert.True(MathF.Abs(orbit.Transform.Position.X - c.Transform.Position.X - 0.3f) < 0.01f, $"camera at {orbit.Transform.Position}, character at {c.Transform.Position}");
    }

    /// <summary>A plant: a pot that bodies bump into and leaves above it, marked see-through, on the line behind the character.</summary>
    private static SeeThrough Plant(PhysicsFixture f, Vector3 at)
    {
        using var _ = f.Enter();
        var plant = new GameObject("Plant", f.World);
        plant.Transform.Position = at;
        var pot = new GameObject("Pot", plant);
        pot.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        pot.Transform.LocalScale = new Vector3(0.4f, 1.6f, 0.4f);
        pot.AddComponent<BoxCollider>();
        var r = pot.AddComponent<MeshRenderer>();
        r.Static = true;
        return plant.AddComponent<SeeThrough>();
    }

    [Fact]
    public void A_small_see_through_thing_in_the_way_fades_and_the_camera_keeps_its_distance()
    {
        var (f, c, orbit) = Scene();
        var plant = Plant(f, new Vector3(0, 0, -2));
        f.Run(1f);
        Assert.True(orbit.CurrentDistance > 3.9f, $"pulled in to {orbit.CurrentDistance}");
        Assert.True(plant.Opacity < 0.5f, $"plant at {plant.Opacity}");
        Assert.Equal(1f, orbit.TargetOpacity); // the character stays solid out there
        c.Transform.Position = new Vector3(3, 0, 0);
        f.Run(1f);
        Assert.Equal(1f, plant.Opacity);
    }

    [Fact]
    public void A_low_ceiling_and_a_thin_wall_beside_the_character_keep_the_camera_on_his_side_of_them()
    {
        var (f, c, orbit) = Scene();
        // a slab whose underside is under the pivot's height: the pivot stays under it, and so does the camera
        f.StaticBox("Slab", new Vector3(0, 1.4f, 0), new Vector3(20, 0.2f, 20));
        f.StaticBox("Wall", new Vector3(-0.7f, 0.65f, 0), new Vector3(0.1f, 1.3f, 20));
        f.Run(0.5f);
        var p = orbit.Transform.Position;
        Assert.True(p.Y < 1.3f - 0.15f && p.Z < -3.5f, $"camera at {p}");
        // turned so the orbit would put the camera behind the wall on his left
        orbit.Yaw = 90;
        f.Run(0.5f);
        p = orbit.Transform.Position;
        Assert.True(p.X > -0.7f + 0.05f + 0.15f, $"camera at {p}, past the wall");
        using (f.Enter())
        {
            var inside = PillHunt.Engine.Physics.Physics.OverlapSphere(p, 0.05f).Where(x => !x.Transform.IsChildOf(c.Transform)).ToList();
            Assert.Empty(inside);
        }
    }

    [Fact]
    public void A_character_pressed_into_a_wall_still_leaves_the_camera_outside_it()
    {
        var (f, c, orbit) = Scene();
        f.Host.Step(2);
        // the wall's face runs through his middle, as when a shove pushed him into a corner
        f.StaticBox("Wall", new Vector3(0.3f, 1.5f, 0), new Vector3(0.6f, 3, 8));
        c.GetComponent<Rigidbody>()!.IsKinematic = true;
        f.Run(0.5f);
        using (f.Enter())
        {
            var inside = PillHunt.Engine.Physics.Physics.OverlapSphere(orbit.Transform.Position, 0.05f).Where(x => !x.Transform.IsChildOf(c.Transform)).ToList();
            Assert.True(inside.Count == 0, $"camera at {orbit.Transform.Position} inside the wall");
        }
    }

    [Fact]
    public void The_character_is_hidden_only_with_the_lens_inside_his_body()
    {
        var (f, _, orbit) = Scene();
        orbit.TargetRadius = 0.3f;
        f.Run(0.5f);
        Assert.Equal(1f, orbit.TargetOpacity);
        // his back to a wall: the only room is inside him
        f.StaticBox("Wall", new Vector3(0, 1.5f, -0.45f), new Vector3(6, 3, 0.2f));
        f.Run(0.5f);
        Assert.True(orbit.CurrentDistance < 0.3f, $"camera {orbit.CurrentDistance} m out");
        Assert.Equal(0f, orbit.TargetOpacity);
    }

    [Fact]
    public void Pushed_in_near_his_head_outside_his_body_he_is_hidden_and_shown_again_once_the_camera_has_room()
    {
        var (f, _, orbit) = Scene();
        orbit.HideWithin = 0.6f;
        f.Run(0.5f);
        Assert.Equal(1f, orbit.TargetOpacity);
        // his back half a metre from a wall: the lens is outside his body but his head would fill the view
        var wall = f.StaticBox("Wall", new Vector3(0, 1.5f, -0.75f), new Vector3(6, 3, 0.2f));
        f.Run(0.5f);
        float near = Vector3.Distance(orbit.Transform.Position, orbit.LookPoint);
        Assert.True(near is > 0.35f and < 0.6f, $"lens {near} m from his head");
        Assert.Equal(0f, orbit.TargetOpacity);
        using (f.Enter()) wall.Transform.Position = new Vector3(0, 1.5f, -2.2f);
        f.Run(1.5f);
        Assert.True(Vector3.Distance(orbit.Transform.Position, orbit.LookPoint) > 0.7f);
        Assert.Equal(1f, orbit.TargetOpacity);
    }

    [Theory]
    [InlineData(0f, 0.17f)]    // no shoulder offset at all
    [InlineData(0.3f, 0.17f)]  // an offset a wall beside his right shoulder leaves no room for
    [InlineData(0.3f, 0f)]     // the same without the rule: the dot sits on his head
    public void With_no_room_beside_him_the_middle_of_the_view_passes_over_his_head(float shoulder, float clearance)
    {
        var (f, _, orbit) = Scene();
        orbit.ShoulderOffset = shoulder;
        orbit.HeadClearance = clearance;
        // walls tight on both sides, so neither shoulder has room
        f.StaticBox("WallRight", new Vector3(0.32f, 1.5f, 0), new Vector3(0.1f, 3, 12));
        f.StaticBox("WallLeft", new Vector3(-0.32f, 1.5f, 0), new Vector3(0.1f, 3, 12));
        f.Run(1f);
        var d = orbit.LookPoint - orbit.Transform.Position;
        var fwd = orbit.Transform.Forward;
        float offAxis = (d - fwd * Vector3.Dot(d, fwd)).Length();
        if (clearance > 0) Assert.True(offAxis >= clearance - 0.01f, $"the middle of the view passes {offAxis:0.000} m from his head");
        else Assert.True(offAxis < 0.1f, $"{offAxis:0.000} m: the walls left room after all");
        Assert.True(orbit.CurrentDistance > 3.5f);
    }

    [Fact]
    public void A_held_view_stops_short_of_a_wall_looks_at_the_character_and_lets_go_back_to_the_orbit()
    {
        var (f, c, orbit) = Scene();
        f.Host.Step(2);
        f.StaticBox("Wall", new Vector3(0, 1.5f, 2), new Vector3(6, 3, 0.2f));
        using (f.Enter()) orbit.HoldView(new Vector3(0, 1.3f, 3)); // on the far side of the wall
        f.Run(0.5f);
        var p = orbit.Transform.Position;
        Assert.True(p.Z < 1.9f - 0.15f && p.Z > 0, $"camera at {p}");
        var toHead = Vector3.Normalize(orbit.LookPoint - p);
        Assert.True(Vector3.Dot(orbit.Transform.Forward, toHead) > 0.99f);
        orbit.HorizontalInput = 90; // ignored while the view is held
        f.Host.Step(1);
        orbit.HorizontalInput = 0;
        Assert.Equal(0f, orbit.Yaw, 2);
        orbit.ReleaseView();
        f.Run(2.5f);
        Assert.True(orbit.Transform.Position.Z < -3.8f, $"camera at {orbit.Transform.Position}");
    }

    [Fact]
    public void Disabled_camera_stays_where_it_was_put()
    {
        var (f, c, orbit) = Scene();
        f.Host.Step(1);
        orbit.Enabled = false;
        orbit.Transform.Position = new Vector3(10, 10, 10); // the kick's camera spot
        // Moving the character gives an orbit that was still running something to follow, so the
        // exact comparison below would catch it.
        c.Transform.Position = new Vector3(2, 0, 0);
        f.Host.Step(5);
        Assert.Equal(new Vector3(10, 10, 10), orbit.Transform.Position);
        orbit.Enabled = true;
        // The bad value is logged and must not reach the position, where a NaN would spread to
        // everything computed from it.
        orbit.HorizontalInput = float.NaN;
        f.Host.Step(1);
        Assert.True(f.World.Log.Contains("non-finite turn input"));
        Assert.True(MathEx.IsFinite(orbit.Transform.Position));
    }
}
