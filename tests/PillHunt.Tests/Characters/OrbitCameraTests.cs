/*
 * Checks the camera that orbits a character: following, turning, keeping out of walls, changing
 * shoulders and staying put when disabled. Scene builds a character with the camera as its child,
 * and each test then steps the fixture and compares the camera with a spot worked out from
 * distance, height and yaw. Orbit inputs remain set until the test clears them, and moves around
 * walls are eased, so those checks run for a while before reading the position.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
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
