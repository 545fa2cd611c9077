using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.Rendering;

namespace PillHunt.Tests.Feel;

public class CameraTests
{
    /// <summary>Places in Level 1 where the camera used to lose the Toddler: the open hall, halfway up the stairs
    /// between the wall and the handrail, the living room's corner by the floor lamp, and beside the armchair.</summary>
    public static readonly Dictionary<string, (Vector3 At, float Yaw)> Places = new()
    {
        ["hall"] = (new Vector3(7.6f, 0, 3.6f), 0),
        ["stairs"] = (new Vector3(9.35f, 1.75f, 3.9f), 0),
        ["corner"] = (new Vector3(0.3f, 0, 0.3f), 45),
        ["armchair"] = (new Vector3(4.5f, 0, 3.8f), 0),
    };

    public static TheoryData<string, float, float> Views()
    {
        var data = new TheoryData<string, float, float>();
        foreach (var place in Places.Keys)
            foreach (var yaw in new[] { 0f, 90f, 180f, 270f })
                foreach (var pitch in new[] { -30f, 15f, 60f })
                    data.Add(place, yaw, pitch);
        return data;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_toddler_stays_in_view_and_the_camera_stays_out_of_the_house(string place, float yaw, float pitch)
    {
        var house = new HouseWalk();
        var toddler = house.Toddler;
        var (at, facing) = Places[place];
        house.Place(toddler, at, facing, settle: 0.8f);
        var orbit = house.World.FindObjectOfType<OrbitCamera>()!;
        orbit.Yaw = yaw;
        orbit.Pitch = pitch;
        house.Host.RunSeconds(1.2f);

        using var _ = house.World.Enter();
        var camera = orbit.GetComponent<Camera>()!;
        var head = RagdollRig.Of(toddler)!.GetMuscle("head")!.Body.Position;
        var screen = camera.WorldToScreenPoint(head);
        var w = house.World.Screen;
        string where = $"{place} yaw {yaw} pitch {pitch}: camera at {orbit.Transform.Position}, {orbit.CurrentDistance:0.00} m out, head at {screen}";
        Assert.True(screen.Z > 0 && screen.X >= 0 && screen.X <= w.Width && screen.Y >= 0 && screen.Y <= w.Height, "head off screen, " + where);

        var own = RagdollRig.Of(toddler)!.GetComponentsInChildren<Collider>(true).Concat(toddler.GetComponentsInChildren<Collider>(true)).ToHashSet();
        var inside = house.World.Get<PhysicsWorld>().OverlapSphere(orbit.Transform.Position, 0.02f)
            .Where(c => !c.IsTrigger && !own.Contains(c)).Select(c => c.GameObject.Name).ToList();
        Assert.True(inside.Count == 0, $"camera inside {string.Join(", ", inside)}, " + where);
    }

    /// <summary>The Toddler in the garage with his back to its shelves (where the camera-only boxes keep the lens out of
    /// them) and to the car, looking ahead and up: wherever the camera is pushed in, his head is either not drawn
    /// or covers at most about a quarter of the view's width (it covered a third, in the middle of the view).</summary>
    [Theory]
    [InlineData(11.4f, 3.25f, 90f)]
    [InlineData(12.2f, 4.3f, 180f)]
    public void Pushed_in_close_his_head_never_fills_the_view(float x, float z, float yaw)
    {
        const float drawnHeadRadius = 0.12f; // his big head with its hair
        foreach (var pitch in new[] { 15f, -20f })
        {
            var house = new HouseWalk();
            house.Place(house.Toddler, new Vector3(x, 0, z), yaw, settle: 0.8f);
            var orbit = house.World.FindObjectOfType<OrbitCamera>()!;
            orbit.Yaw = yaw;
            orbit.Pitch = pitch;
            house.Host.RunSeconds(1.2f);
            using var _ = house.World.Enter();
            var camera = orbit.GetComponent<Camera>()!;
            var head = RagdollRig.Of(house.Toddler)!.GetMuscle("head")!.Body.Position;
            var right = orbit.Transform.Right * drawnHeadRadius;
            float width = MathF.Abs(camera.WorldToScreenPoint(head + right).X - camera.WorldToScreenPoint(head - right).X) / house.World.Screen.Width;
            string where = $"pitch {pitch}: lens {Vector3.Distance(orbit.Transform.Position, head):0.00} m from his head, drawn at {orbit.TargetOpacity:0.00}, head {width:P0} of the width";
            Assert.True(orbit.TargetOpacity < 0.5f || width <= 0.26f, where);
        }
    }

    [Fact]
    public void Up_the_stairs_along_the_east_wall_the_camera_takes_the_open_shoulder_and_keeps_its_distance()
    {
        var house = new HouseWalk();
        var orbit = house.World.FindObjectOfType<OrbitCamera>()!;
        // halfway up (where the upper floor's edge behind him pulls the camera in) and at the top, hugging the wall
        // on the shoulder side, whose end by the landing pressed the camera into the corner
        foreach (var (at, distance) in new[] { (new Vector3(9.74f, 1.75f, 3.9f), 0.5f), (new Vector3(9.74f, 3f, 6.05f), 0.9f) })
        {
            house.Place(house.Toddler, at, 0, settle: 0.8f);
            orbit.Yaw = 0;
            orbit.Pitch = 15;
            house.Host.RunSeconds(1.2f);
            string where = $"at {at}: camera at {orbit.Transform.Position}, {orbit.CurrentDistance:0.00} m out";
            Assert.True(orbit.Shoulder < 0, "still on the wall's side, " + where);
            Assert.True(orbit.CurrentDistance > distance * orbit.Distance, "pulled in, " + where);
        }
    }
}
