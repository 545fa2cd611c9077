/*
 * Builds a lit lawn with a posed Granny rig and two thrown things that stay inactive until a clock
 * releases them. Build makes the things through Knife and Plate, which share Thrown, and queues
 * each in the thrower's list with a launch time and a function giving its target. From then on
 * ShowcaseThrower's Update does the work: it launches whatever is due, in list order, and later
 * hands the launched things to gravity.
 */
using System.Numerics;
using PillHunt.Content.Animation;
using PillHunt.Content.Characters;
using PillHunt.Content.Particles;
using PillHunt.Content.Sounds;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.Rendering;
using PillHunt.Game.Frontend;

namespace PillHunt.Content.Demos;

/// <summary>
/// The start menu's showcase throws on their own: Granny stands on a lawn; at 1 s a knife flies at her left arm and
/// sticks in it, at 2.5 s a plate hits her chest. Each sprays blood and sounds once, on its first touch of her.
/// </summary>
public static class ShowcaseThrowsDemo
{
    public const string SceneName = "ShowcaseThrows";

    public static void Register(World world) => world.Scenes.Register(SceneName, Build);

    public static void Build(World world)
    {
        var rs = world.Get<RenderSettings>();
        rs.AmbientColor = new Color(0.42f, 0.42f, 0.48f);
        rs.BackgroundColor = Color.Hex("#9cc3e6");
        var sun = new GameObject("Sun", world);
        sun.Transform.Rotation = MathEx.Euler(55, -35, 0);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 0.95f;

        var floor = new GameObject("Floor", world);
        // Half the slab's 0.1 height below zero, so its top lies at y = 0, where Granny's root is.
        floor.Transform.Position = new Vector3(0, -0.05f, 0);
        floor.Transform.LocalScale = new Vector3(12, 0.1f, 12);
        floor.AddComponent<BoxCollider>();
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Box;
        fr.Color = Color.Hex("#7f9c62");
        fr.Static = true;

        var granny = new GameObject("ShowcaseGranny", world) { Tag = Tags.Granny, Layer = PhysicsLayers.Character };
        var rig = CharacterRigs.Build(granny);
        CharacterLooks.Dress(rig.Skeleton, Tags.Granny);
        // she only stands there: what is thrown meets her body, not her capsule
        granny.GetComponent<CapsuleCollider>()!.Enabled = false;
        // With the capsule off nothing of her root would rest on the floor; kinematic, it is not
        // pulled down by gravity.
        granny.GetComponent<Rigidbody>()!.IsKinematic = true;
        // she takes both hits standing, so the second finds her where the first did
        if (rig.Ragdoll.Balance is { } balance) balance.CollisionResistance = 10000;

        // Read once here, as the fallback aim of both throws when the rig has no such muscle.
        var arm = rig.Skeleton[HumanoidBones.UpperArmL].Position;
        var thrower = new GameObject("Thrower", world).AddComponent<ShowcaseThrower>();
        // The targets are functions, so each is read at launch and follows the body as it stands
        // then, not as it was built.
        thrower.throws.Add((1f, Knife(world, new Vector3(-2.5f, 1.4f, 2)), () => rig.Ragdoll.GetMuscle(HumanoidBones.UpperArmL)?.Transform.Position ?? arm));
        thrower.throws.Add((2.5f, Plate(world, new Vector3(2, 1.3f, 2)), () => rig.Ragdoll.GetMuscle(HumanoidBones.Chest)?.Transform.Position ?? arm));

        var cam = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 1.5f, 3.2f);
        cam.Transform.LookAt(new Vector3(0, 1.1f, 0));
        cam.AddComponent<Camera>().FieldOfView = 55;
        cam.AddComponent<AudioListener>();
    }

    private static GameObject Thrown(World world, string name, Vector3 at, Vector3 size, Color color, float mass, string clips)
    {
        var g = new GameObject(name, world) { Layer = PhysicsLayers.Item };
        g.Transform.Position = at;
        var box = g.AddComponent<BoxCollider>();
        box.Size = size;
        var rb = g.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        // At 8 m/s a 0.02 s step covers 0.16 m, far more than the plate's 0.02 thickness, so
        // checking only the end of each step could miss a hit.
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        var spray = new GameObject("BloodSpray", g);
        ParticlePresets.Blood(spray);
        g.AddComponent<AudioSource>().SpatialBlend = 1;
        g.AddComponent<StartMenuAudioController>().impactClips = [.. world.Get<SoundLibrary>().Family(clips)];
        // Out of play until its launch; Knife and Plate still hang the visible child on it
        // afterwards.
        g.SetActive(false);
        return g;
    }

    private static GameObject Knife(World world, Vector3 at)
    {
        var g = Thrown(world, "ThrownKnife", at, new Vector3(0.04f, 0.04f, 0.3f), Color.White, 0.3f, "ImpactFlesh");
        var blade = new GameObject("Knife", g);
        // Long along Z, the axis LookAt turns to the target, so it flies point first.
        blade.Transform.LocalScale = new Vector3(0.03f, 0.01f, 0.3f);
        var r = blade.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Color = Color.Hex("#c9ccd1");
        return g;
    }

    private static GameObject Plate(World world, Vector3 at)
    {
        var g = Thrown(world, "ThrownPlate", at, new Vector3(0.24f, 0.02f, 0.24f), Color.White, 0.4f, "ImpactThing");
        var look = new GameObject("Model", g);
        // Thin along Y while LookAt aims Z, so the plate flies edge first.
        look.Transform.LocalScale = new Vector3(0.24f, 0.02f, 0.24f);
        var r = look.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cylinder;
        r.Color = Color.Hex("#f1efe8");
        return g;
    }
}

/// <summary>Sends each of the demo's things at its target at its time, at 8 m/s, straight (it falls again 0.6 s later).</summary>
public sealed class ShowcaseThrower : Component
{
    /// <summary>
    /// From 2.5 across and 2 ahead the knife has about 3.2 m to Granny's axis, some 0.4 s, so it
    /// arrives before gravity returns at 0.6 s.
    /// </summary>
    public const float Speed = 8f;

    /// <summary>
    /// Keep it in ascending order of At: launching stops at the first entry not yet due, so an
    /// earlier time placed behind a later one would wait for it.
    /// </summary>
    public readonly List<(float At, GameObject Thing, Func<Vector3> Target)> throws = new();
    private float clock;
    /// <summary>
    /// Index of the first entry not yet launched; those below it are in flight or landed.
    /// </summary>
    private int next;

    /// <summary>
    /// Gravity goes only to launched bodies that lack it and are not kinematic; the knife, launched
    /// at 1 s, gets it on the first frame at 1.6 s or later.
    /// </summary>
    protected override void Update()
    {
        clock += World.Time.DeltaTime;
        // a moment after its launch, what was thrown falls again
        for (int i = 0; i < next; i++)
            if (clock >= throws[i].At + 0.6f && throws[i].Thing.GetComponent<Rigidbody>() is { UseGravity: false, IsKinematic: false } body) body.UseGravity = true;
        // A loop, so one long frame that carries the clock from 0.9 to 2.6 launches both.
        while (next < throws.Count && clock >= throws[next].At)
        {
            var (_, thing, target) = throws[next++];
            thing.SetActive(true);
            var d = Vector3.Normalize(target() - thing.Transform.Position);
            thing.Transform.LookAt(target());
            // Set as a velocity, not a force, so the differing masses leave at the same speed.
            if (thing.GetComponent<Rigidbody>() is { } rb) rb.Velocity = d * Speed;
        }
    }
}
