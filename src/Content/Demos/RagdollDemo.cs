using System.Numerics;
using PillHunt.Content.Animation;
using PillHunt.Content.Characters;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.Rendering;

namespace PillHunt.Content.Demos;

/// <summary>
/// "RagdollDemo": Granny and the toddler walk their circles on a lawn; every <see cref="RagdollDemoDirector.Period"/>
/// seconds a box is launched at each of them; they fall, lie for their get-up delay, get up and walk on.
/// The log tells the phases ("RagdollDemo: boxes launched", "... lost balance", "... getting up", "... back on its feet").
/// </summary>
public static class RagdollDemo
{
    public const string SceneName = "RagdollDemo";

    public const int CharacterLayer = 8, RagdollLayer = 9, ThrownLayer = 11;

    public static void Register(World world) => world.Scenes.Register(SceneName, Build);

    public static void Build(World world)
    {
        world.Layers.SetName(CharacterLayer, "Character");
        world.Layers.SetName(RagdollLayer, "Ragdoll");
        world.Layers.SetName(ThrownLayer, "Thrown");
        // the capsules walk on the floor; whatever is thrown passes them and meets the ragdolls
        world.Layers.IgnoreLayerCollision(CharacterLayer, ThrownLayer);

        var rs = world.Get<RenderSettings>();
        rs.AmbientColor = new Color(0.42f, 0.42f, 0.48f);
        rs.BackgroundColor = Color.Hex("#9cc3e6");
        rs.FogColor = rs.BackgroundColor;
        rs.FogDensity = 0.02f;

        var sun = new GameObject("Sun", world);
        sun.Transform.Rotation = MathEx.Euler(55, -35, 0);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.95f;

        var floor = new GameObject("Floor", world);
        floor.Transform.Position = new Vector3(0, -0.05f, 0);
        floor.Transform.LocalScale = new Vector3(24, 0.1f, 24);
        floor.AddComponent<BoxCollider>();
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Box;
        fr.Color = Color.Hex("#7f9c62");
        fr.Static = true;

        var axes = new GameObject("WorldAxes", world);

        var director = new GameObject("Director", world).AddComponent<RagdollDemoDirector>();
        director.Add(MakeCharacter(world, Tags.Granny, new Vector3(-1.4f, 0, 0.6f), axes.Transform), new Vector3(-1.4f, 0, 1.6f), 1.0f, 0.5f);
        director.Add(MakeCharacter(world, Tags.Toddler, new Vector3(1.4f, 0, 0.6f), axes.Transform), new Vector3(1.4f, 0, 1.4f), 0.8f, 0.5f);

        var cam = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 1.7f, -3.2f);
        cam.Transform.LookAt(new Vector3(0, 0.6f, 1.5f));
        cam.AddComponent<Camera>().FieldOfView = 55;
    }

    /// <summary>The house's own characters: their body, balance and looks, walking the demo's circles.</summary>
    private static CharacterRig MakeCharacter(World world, string role, Vector3 at, Transform axes)
    {
        var g = new GameObject(role, world) { Tag = role, Layer = CharacterLayer };
        g.Transform.Position = at;
        var rig = CharacterRigs.Build(g, RagdollLayer);
        g.GetComponent<ThirdPersonUserControl>()!.CameraTransform = axes;
        CharacterLooks.Dress(rig.Skeleton, role);
        g.AddComponent<DemoFootsteps>();
        return rig;
    }
}

/// <summary>Hears the walk's "Step" events (the game's character audio plays a footstep there).</summary>
public sealed class DemoFootsteps : Component
{
    public int Steps { get; private set; }

    public void Step() => Steps++;
}

/// <summary>Walks the demo's characters round their circles and launches a box at each of them now and then.</summary>
public sealed class RagdollDemoDirector : Component
{
    private sealed record Walker(CharacterRig Rig, ThirdPersonUserControl Control, Vector3 Centre, float Radius, float Speed);

    private readonly List<Walker> walkers = new();
    private float clock;
    private int launches;

    /// <summary>Seconds from the start to the first launch.</summary>
    public float FirstLaunch { get; set; } = 4f;

    /// <summary>Seconds between launches.</summary>
    public float Period { get; set; } = 12f;

    public int Launches => launches;

    internal void Add(CharacterRig rig, Vector3 centre, float radius, float speed)
    {
        var control = rig.Character.GetComponent<ThirdPersonUserControl>()!;
        walkers.Add(new Walker(rig, control, centre, radius, speed));
        string who = rig.Character.Name;
        rig.Balance.OnLoseBalance += () => World.Log.Info($"RagdollDemo: {who} lost balance");
        rig.Balance.OnGetUpProne += () => World.Log.Info($"RagdollDemo: {who} getting up from prone");
        rig.Balance.OnGetUpSupine += () => World.Log.Info($"RagdollDemo: {who} getting up from supine");
        rig.Balance.OnRegainBalance += () => World.Log.Info($"RagdollDemo: {who} back on its feet");
        rig.Fall.OnEnd += () => World.Log.Info($"RagdollDemo: {who} came to rest");
    }

    protected override void Update()
    {
        clock += World.Time.DeltaTime;
        foreach (var w in walkers) Steer(w);
        if (clock >= FirstLaunch + launches * Period)
        {
            launches++;
            foreach (var w in walkers) Launch(w);
            World.Log.Info("RagdollDemo: boxes launched");
        }
    }

    /// <summary>Walk along the circle: mostly along its tangent, leaning in when off it.</summary>
    private static void Steer(Walker w)
    {
        var c = w.Rig.Character.Transform.Position;
        bool standing = w.Rig.Balance.State == BalanceState.Puppet;
        var off = c - w.Centre;
        off.Y = 0;
        if (!standing || off.LengthSquared() < 1e-6f)
        {
            w.Control.h = w.Control.v = 0;
            return;
        }
        var radial = Vector3.Normalize(off);
        var tangent = Vector3.Cross(MathEx.Up, radial);
        float drift = (off.Length() - w.Radius) / w.Radius;
        var dir = MathEx.SafeNormalize(tangent - radial * Math.Clamp(drift * 2f, -1f, 1f), tangent) * w.Speed;
        w.Control.h = dir.X;
        w.Control.v = dir.Z;
    }

    /// <summary>A box from the camera's side, at chest height, fast enough to pass the character's resistance.</summary>
    private void Launch(Walker w)
    {
        var chest = w.Rig.Ragdoll.GetMuscle("chest")!.Body.Position;
        var from = chest + new Vector3(0.2f, 0.35f, -3f);
        var box = new GameObject("Launched Box", World) { Layer = RagdollDemo.ThrownLayer };
        box.Transform.Position = from;
        box.Transform.LocalScale = new Vector3(0.4f);
        box.AddComponent<BoxCollider>();
        var r = box.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Color = Color.Hex("#a0703c");
        var rb = box.AddComponent<Rigidbody>();
        bool granny = w.Rig.Character.CompareTag("Granny");
        rb.Mass = granny ? 9f : 5f;
        float speed = 9f;
        // lead the target: where the chest will be when the box gets there
        var velocity = w.Rig.Character.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
        velocity.Y = 0;
        float t = (chest - from).Length() / speed;
        var aim = chest + velocity * t - from;
        t = aim.Length() / speed;
        // aim a little high: the box drops on its way
        rb.Velocity = Vector3.Normalize(aim) * speed + new Vector3(0, 0.5f * 9.81f * t, 0);
        Destroy(box, 6f);
    }
}
