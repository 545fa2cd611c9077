/*
 * Builds a closed room of fixed obstacles, loose bodies and one playable character, for trying out
 * movement and collisions. Build sets light and colours first, then the fixed pieces through
 * Block, then the boxes and ball, which get a Rigidbody and can be pushed, and last the character
 * through BuildCharacter. After that the attached components do the work: input and character
 * scripts move the capsule, and the orbit camera follows it.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Rendering;
using PillHunt.Game.Frontend;

namespace PillHunt.Content.Demos;

/// <summary>
/// A small room to try the character in: a step, a staircase up to a landing, a ramp, a low wall, and a
/// heap of boxes to push. WASD walks (relative to the camera), the mouse turns the orbit camera,
/// Space jumps, Shift sprints (the game's own keyboard and mouse components, as on a match's characters).
/// </summary>
public static class PhysicsDemo
{
    public const string SceneName = "PhysicsDemo";

    public static void Register(World world) => world.Scenes.Register(SceneName, Build);

    public static void Build(World world)
    {
        var rs = world.Get<RenderSettings>();
        rs.AmbientColor = new Color(0.4f, 0.4f, 0.46f);
        rs.BackgroundColor = new Color(0.55f, 0.7f, 0.85f);

        var sun = new GameObject("Sun", world);
        sun.Transform.Rotation = MathEx.Euler(55, -35, 0);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.85f;

        var lamp = new GameObject("Lamp", world);
        lamp.Transform.Position = new Vector3(0, 3.6f, 0);
        var pl = lamp.AddComponent<Light>();
        pl.Color = new Color(1f, 0.85f, 0.6f);
        pl.Range = 12;

        var room = new GameObject("Room", world);
        var wood = Color.Hex("#b08a5a");
        var wall = Color.Hex("#e6dccb");
        // Centred 0.1 below zero and 0.2 thick, the floor has its top at y 0, the level from which
        // the other heights are measured.
        Block(room, "Floor", new Vector3(0, -0.1f, 0), new Vector3(14, 0.2f, 14), wood);
        // The walls' inner faces lie at 7.0, just at the floor's edge, and their length of 14.4
        // covers the thickness of the neighbouring walls, so the corners are closed.
        Block(room, "WallNorth", new Vector3(0, 1.5f, 7.1f), new Vector3(14.4f, 3, 0.2f), wall);
        Block(room, "WallSouth", new Vector3(0, 1.5f, -7.1f), new Vector3(14.4f, 3, 0.2f), wall);
        Block(room, "WallEast", new Vector3(7.1f, 1.5f, 0), new Vector3(0.2f, 3, 14.4f), wall);
        Block(room, "WallWest", new Vector3(-7.1f, 1.5f, 0), new Vector3(0.2f, 3, 14.4f), wall);

        // a doorstep
        Block(room, "Step", new Vector3(-4, 0.1f, -3), new Vector3(3, 0.2f, 2), Color.Hex("#9a9a9a"));
        // stairs up to a landing along the east wall
        for (int i = 0; i < 8; i++)
        {
            // Each stair is a solid block from the floor up, centred at half its height: the first
            // is 0.18 high, the eighth 1.44. Changing the rise therefore needs no separate change
            // to the position.
            float h = 0.18f * (i + 1);
            Block(room, "Stair" + i, new Vector3(5.5f, h / 2, -3.5f + i * 0.3f), new Vector3(2.6f, h, 0.3f), Color.Hex("#8c6239"));
        }
        Block(room, "Landing", new Vector3(5.5f, 0.72f, 1.75f), new Vector3(2.6f, 1.44f, 8.2f), Color.Hex("#8c6239"));
        // a ramp in the north-west corner
        var ramp = Block(room, "Ramp", new Vector3(-4.2f, 0.55f, 3.6f), new Vector3(3, 0.2f, 5), Color.Hex("#7d8f69"));
        // The slab turns about its centre at 0.55. Half its length times sin 15° is about 0.65, so
        // the low end's middle lies near -0.1, and half the thickness brings its upper edge back
        // to about floor level, leaving no lip to climb.
        ramp.Transform.Rotation = MathEx.Euler(-15, 0, 0);
        // a low wall too high to step over
        Block(room, "LowWall", new Vector3(0, 0.4f, 4.5f), new Vector3(3, 0.8f, 0.3f), wall);

        var palette = new[] { Color.Hex("#c0392b"), Color.Hex("#2e86c1"), Color.Hex("#f1c40f"), Color.Hex("#27ae60") };
        for (int i = 0; i < 9; i++)
        {
            var box = new GameObject("Box" + i, world);
            // Three columns by three layers: box 4 lands at x 2.2, y 0.92. Spacing of 0.7 across
            // and 0.62 up leaves small gaps between the 0.6 cubes, so they don't start out
            // overlapping; the upper layers settle by 0.02 or so.
            box.Transform.Position = new Vector3(1.5f + (i % 3) * 0.7f, 0.3f + (i / 3) * 0.62f, -1.5f);
            box.Transform.LocalScale = new Vector3(0.6f);
            box.AddComponent<MeshRenderer>().Color = palette[i % palette.Length];
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>().Mass = 4;
        }
        var ball = new GameObject("Ball", world);
        ball.Transform.Position = new Vector3(-1.5f, 0.4f, -1);
        ball.Transform.LocalScale = new Vector3(0.8f);
        var br = ball.AddComponent<MeshRenderer>();
        br.Mesh = Mesh.Sphere;
        br.Color = Color.Hex("#e67e22");
        ball.AddComponent<SphereCollider>().Bounciness = 0.4f;
        ball.AddComponent<Rigidbody>().Mass = 2;

        BuildCharacter(world, new Vector3(0, 0, -4));
    }

    /// <summary>The walking capsule with its orbit camera (a child "3rdPersonCamera" that detaches itself at start).</summary>
    public static GameObject BuildCharacter(World world, Vector3 at)
    {
        var c = new GameObject("Character", world) { Tag = "Player" };
        // The object's origin is at the feet: a capsule 1.7 high centred at 0.85 reaches down
        // exactly to this point, so callers pass a position on the floor.
        c.Transform.Position = at;
        var cap = c.AddComponent<CapsuleCollider>();
        cap.Radius = 0.3f;
        cap.Height = 1.7f;
        cap.Center = new Vector3(0, 0.85f, 0);
        // The collider brings no grip of its own, so starting and stopping are left to the
        // movement components.
        cap.Friction = 0;
        var rb = c.AddComponent<Rigidbody>();
        rb.Mass = 60;
        c.AddComponent<ThirdPersonCharacter>();
        c.AddComponent<ThirdPersonUserControl>();
        var keys = c.AddComponent<ThridPersonInput>();
        keys.canJump = true;
        keys.sprintMultiplier = 1.8f;

        var body = new GameObject("Body", c, new Vector3(0, 0.85f, 0));
        // Matches the collider above: the capsule mesh is 1 wide and 2 high before scaling, so
        // this gives 0.6 by 1.7. Change both together, or the body seen and the body that collides
        // will differ.
        body.Transform.LocalScale = new Vector3(0.6f, 0.85f, 0.6f);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Capsule;
        r.Color = Color.Hex("#5d6d7e");
        // Marks the front, +Z, since the capsule looks the same from every side.
        var nose = new GameObject("Nose", c, new Vector3(0, 1.45f, 0.3f));
        nose.Transform.LocalScale = new Vector3(0.15f, 0.1f, 0.2f);
        nose.AddComponent<MeshRenderer>().Color = Color.Hex("#f5b7b1");

        var camObj = new GameObject("3rdPersonCamera", c, new Vector3(0, 1.6f, -3));
        camObj.Tag = Camera.MainCameraTag;
        camObj.AddComponent<Camera>().FieldOfView = 60;
        var orbit = camObj.AddComponent<OrbitCamera>();
        // The target is set explicitly because the camera leaves its parent at start and is then
        // no longer carried along by the character.
        orbit.Target = c.Transform;
        camObj.AddComponent<CameraInput>();
        return c;
    }

    private static GameObject Block(GameObject parent, string name, Vector3 pos, Vector3 size, Color color)
    {
        // One size serves both the mesh and the collider through the object's scale. Without a
        // Rigidbody the block stays put when pushed, and it is returned so that a caller can still
        // turn it, as is done for the ramp.
        var g = new GameObject(name, parent, pos);
        g.Transform.LocalScale = size;
        var r = g.AddComponent<MeshRenderer>();
        r.Color = color;
        r.Static = true;
        g.AddComponent<BoxCollider>();
        return g;
    }
}
