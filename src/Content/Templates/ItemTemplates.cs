using System.Numerics;
using PillHunt.Content.House;
using PillHunt.Content.Match;
using PillHunt.Content.Particles;
using PillHunt.Content.Sounds;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;
using static PillHunt.Content.Templates.Parts;
using EngineLight = PillHunt.Engine.Rendering.Light;

namespace PillHunt.Content.Templates;

/// <summary>How an item sits in a hand: local position and Euler angles under the hand bone, per role.</summary>
public readonly record struct HandPose(Vector3 Position, Vector3 Euler);

/// <summary>What an item is, physically: its template, mass, and how each role holds it.</summary>
public sealed record ItemSpec(string Name, float Mass, HandPose Granny, HandPose Toddler);

/// <summary>
/// The things of the house as templates, each at a plausible size and mass and recognisable at a glance.
/// Holdable items (tag "Interactable", item layer) carry a rigid body, a convex mesh collider round their shape,
/// an audio source and a "LightBeam" child; breakable ones also an "ObjectPiecesHolder" of pieces that fly apart.
/// Granny's task items, her green pill bottles and the keys are task objects ("TaskObject", "Key") with a child
/// "AudioSource" and a "LightBeam"; food is "Consumable". Items are built with their origin at their middle,
/// lying as they would on a table, so a place on a surface is the surface height plus half the item's height.
/// </summary>
public static class ItemTemplates
{
    public const string LightBeam = "LightBeam";
    public const string ObjectPiecesHolder = "ObjectPiecesHolder";
    public const string AudioSourceChild = "AudioSource";

    /// <summary>Half the height of the potted plant Granny waters: its origin sits this far over the floor.</summary>
    public const float PlantHalfHeight = 0.38f;

    private static HandPose H(float x, float y, float z, float ex = 0, float ey = 0, float ez = 0) => new(V(x, y, z), V(ex, ey, ez));

    // the hands grip along their local Y; an item's grip point sits a few centimetres out from the palm
    private static readonly HandPose GrannyGrip = H(0, -0.08f, 0.03f, 0, 0, 0);
    private static readonly HandPose ToddlerGrip = H(0, -0.05f, 0.02f, 0, 0, 0);

    public static IReadOnlyList<ItemSpec> Specs { get; } =
    [
        new(ItemNames.Plate, 0.45f, H(0, -0.1f, 0.06f, 90, 0, 0), H(0, -0.07f, 0.05f, 90, 0, 0)),
        new(ItemNames.Vase, 1.1f, H(0, -0.12f, 0.05f, 180, 0, 0), H(0, -0.1f, 0.05f, 180, 0, 0)),
        new(ItemNames.BeerBottle, 0.5f, H(0, -0.06f, 0.03f, 180, 0, 0), H(0, -0.05f, 0.02f, 180, 0, 0)),
        new(ItemNames.GlassCup, 0.25f, H(0, -0.06f, 0.04f, 180, 0, 0), H(0, -0.05f, 0.03f, 180, 0, 0)),
        new(ItemNames.Pan, 1.2f, H(0, -0.05f, 0.02f, 90, 0, 0), H(0, -0.04f, 0.02f, 90, 0, 0)),
        new(ItemNames.Pot, 1.5f, H(0, -0.12f, 0.06f, 180, 0, 0), H(0, -0.1f, 0.06f, 180, 0, 0)),
        new(ItemNames.Mug, 0.35f, H(0, -0.06f, 0.04f, 180, 0, 0), H(0, -0.05f, 0.03f, 180, 0, 0)),
        new(ItemNames.Kettle, 1.0f, H(0, -0.14f, 0.04f, 180, 0, 0), H(0, -0.12f, 0.04f, 180, 0, 0)),
        new(ItemNames.CuttingBoard, 0.8f, H(0, -0.1f, 0.05f, 90, 0, 0), H(0, -0.08f, 0.04f, 90, 0, 0)),
        new(ItemNames.KitchenKnife, 0.2f, H(0, -0.06f, 0.02f, 90, 0, 0), H(0, -0.05f, 0.02f, 90, 0, 0)),
        new(ItemNames.ButcherKnife, 0.45f, H(0, -0.07f, 0.02f, 90, 0, 0), H(0, -0.06f, 0.02f, 90, 0, 0)),
        new(ItemNames.Hammer, 0.7f, H(0, -0.1f, 0.02f, 90, 0, 0), H(0, -0.08f, 0.02f, 90, 0, 0)),
        new(ItemNames.Wrench, 0.5f, H(0, -0.09f, 0.02f, 90, 0, 0), H(0, -0.07f, 0.02f, 90, 0, 0)),
        new(ItemNames.Molotov, 0.7f, H(0, -0.08f, 0.03f, 180, 0, 0), H(0, -0.07f, 0.03f, 180, 0, 0)),
        new(ItemNames.Grenade, 0.4f, H(0, -0.06f, 0.04f, 0, 0, 0), H(0, -0.05f, 0.04f, 0, 0, 0)),
        new(ItemNames.MaceSpray, 0.25f, H(0, -0.07f, 0.03f, 83, 0, 0), H(0, -0.06f, 0.03f, 0, 0, 0)),
        new(ItemNames.Taser, 0.4f, H(0, -0.08f, 0.04f, 83, 0, 0), H(0, -0.07f, 0.03f, 0, 0, 0)),
        new(ItemNames.HarpoonGun, 2.5f, H(0, -0.1f, 0.1f, 0, 0, 0), H(0, -0.08f, 0.1f, 0, 0, 0)),
        new(ItemNames.Lantern, 1.0f, H(0, -0.2f, 0.02f, 0, 0, 0), GrannyGrip),
    ];

    public static ItemSpec Spec(string name) => Specs.First(s => s.Name == name);

    /// <summary>How far an item's origin sits over the surface it rests on (the depth of its lowest part below the origin).
    /// The places of the location groups lift their surface points by it.</summary>
    public static float RestHeight(string template) => template switch
    {
        ItemNames.Plate => 0.012f,
        ItemNames.Vase => 0.155f,
        ItemNames.BeerBottle => 0.115f,
        ItemNames.GlassCup => 0.06f,
        ItemNames.Mug => 0.055f,
        ItemNames.Pan => 0.025f,
        ItemNames.Pot => 0.075f,
        ItemNames.Kettle => 0.095f,
        ItemNames.CuttingBoard => 0.012f,
        ItemNames.KitchenKnife or ItemNames.ButcherKnife => 0.013f,
        ItemNames.Hammer => 0.02f,
        ItemNames.Wrench => 0.01f,
        ItemNames.Molotov => 0.115f,
        ItemNames.Grenade => 0.045f,
        ItemNames.MaceSpray => 0.07f,
        ItemNames.Taser => 0.09f,
        ItemNames.HarpoonGun => 0.13f,
        ItemNames.Key => 0.006f,
        ItemNames.Cookie => 0.012f,
        ItemNames.Apple => 0.04f,
        ItemNames.Sandwich => 0.025f,
        ItemNames.Cake => 0.032f,
        ItemNames.DementiaPills => 0.052f,
        ItemNames.HeartPills => 0.015f,
        ItemNames.ToiletPaper => 0.052f,
        ItemNames.Keyboard => 0.012f,
        ItemNames.Lantern => 0.12f,
        ItemNames.Plant => PlantHalfHeight,
        _ => 0f,
    };

    public static void Register(World world)
    {
        var t = world.Templates;
        // every holdable also has its single-player form ("SPPlate" for "Plate"): no network parts, the single-player components
        void R(string name, Action<GameObject> build)
        {
            t.Register(name, build);
            t.Register(ItemNames.SinglePlayer(name), root => BuildAlone(build, root));
        }
        R(ItemNames.Plate, Plate);
        R(ItemNames.Vase, Vase);
        R(ItemNames.BeerBottle, BeerBottle);
        R(ItemNames.GlassCup, GlassCup);
        R(ItemNames.Pan, Pan);
        R(ItemNames.Pot, Pot);
        R(ItemNames.Mug, Mug);
        R(ItemNames.Kettle, Kettle);
        R(ItemNames.CuttingBoard, CuttingBoard);
        R(ItemNames.KitchenKnife, r => Knife(r, ItemNames.KitchenKnife, 0.2f, 0.028f, Palette.Black));
        R(ItemNames.ButcherKnife, r => Knife(r, ItemNames.ButcherKnife, 0.19f, 0.07f, Palette.Walnut));
        R(ItemNames.Hammer, Hammer);
        R(ItemNames.Wrench, Wrench);
        R(ItemNames.Molotov, Molotov);
        R(ItemNames.Grenade, Grenade);
        R(ItemNames.MaceSpray, MaceSpray);
        R(ItemNames.Taser, Taser);
        R(ItemNames.HarpoonGun, HarpoonGun);
        TaskItemTemplates.Register(t, ItemNames.Key, Key);
        // food, in an online and a single-player form
        R(ItemNames.Cookie, Cookie);
        R(ItemNames.Apple, Apple);
        R(ItemNames.Sandwich, Sandwich);
        R(ItemNames.Cake, Cake);
        // Granny's task objects and the keys, each in an online and a single-player form
        TaskItemTemplates.Register(t, ItemNames.DementiaPills, DementiaPills);
        TaskItemTemplates.Register(t, ItemNames.HeartPills, HeartPills);
        TaskItemTemplates.Register(t, ItemNames.ToiletPaper, ToiletPaper);
        TaskItemTemplates.Register(t, ItemNames.Keyboard, Keyboard);
        TaskItemTemplates.Register(t, ItemNames.Lantern, Lantern);
        TaskItemTemplates.Register(t, ItemNames.Plant, Plant);
        TaskItemTemplates.Register(t, ItemNames.FuseBox, FuseBox);
    }

    // ---------- the common parts ----------

    /// <summary>Make <paramref name="root"/> a holdable item: tag, layer, body, convex collider round its drawn parts, sound, beam, blood.</summary>
    private static void Holdable(GameObject root, string name, float beamHeight)
    {
        root.Tag = Tags.Interactable;
        root.Layer = PhysicsLayers.Item;
        // online the host spawns it and its pose streams to every copy while it is free
        if (!buildingAlone)
        {
            root.AddComponent<NetworkIdentity>();
            root.AddComponent<NetworkTransform>();
        }
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = Spec(name).Mass;
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        rb.AngularDrag = 0.3f;
        var mc = root.AddComponent<MeshCollider>();
        mc.Mesh = Hull(root);
        Shadow(root, mc.Mesh);
        Sound(root);
        ImpactAudio(root, name, root.GetComponent<AudioSource>());
        Beam(root, beamHeight);
        var blood = Empty(root, "Blood");
        ParticlePresets.Splats(ParticlePresets.Blood(blood), ParticlePresets.BloodSplat);
        if (ThrowableItems.IsThrowable(name)) ThrowableItems.Add(root, Spec(name), buildingAlone);
    }

    // true while a single-player copy of a template is being built: no network parts, the single-player components
    [ThreadStatic] private static bool buildingAlone;

    private static void BuildAlone(Action<GameObject> build, GameObject root)
    {
        buildingAlone = true;
        try { build(root); }
        finally { buildingAlone = false; }
    }

    /// <summary>The soft patch under a loose item, as wide as the item and starting at its bottom.</summary>
    private static void Shadow(GameObject root, Mesh hull)
    {
        var s = root.AddComponent<ContactShadow>();
        var size = hull.BoundsMax - hull.BoundsMin;
        s.Radius = Math.Clamp(MathF.Max(size.X, size.Z) * 0.75f, 0.05f, 0.6f);
        s.RestHeight = MathF.Max(0, -hull.BoundsMin.Y);
        s.FadeHeight = 1.2f;
        s.Strength = 0.5f;
    }

    /// <summary>The child "LightBeam": the highlight rising from an item, shown while the item waits to be found.</summary>
    private static GameObject Beam(GameObject root, float height, bool shown = true, ParticlePresets.BeamKind kind = ParticlePresets.BeamKind.Item)
    {
        var beam = Empty(root, LightBeam, V(0, height, 0));
        ParticlePresets.LightBeam(beam, kind);
        beam.SetActive(shown);
        return beam;
    }

    /// <summary>The drawn parts of <paramref name="root"/> baked into one mesh in the root's frame: the shape its convex collider wraps.</summary>
    public static Mesh Hull(GameObject root)
    {
        Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var toRoot);
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        // built inside a construction scope nothing is active yet, so walk everything and skip hidden branches
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (Hidden(r.Transform, root.Transform)) continue;
            parts.Add((r.Mesh, r.Transform.LocalToWorldMatrix * toRoot, Color.White));
        }
        return MeshBuilder.Combine(root.Name + " hull", parts);
    }

    private static bool Hidden(Transform t, Transform root)
    {
        for (var p = t; p is not null && p != root; p = p.Parent)
            if (!p.GameObject.ActiveSelf) return true;
        return false;
    }

    /// <summary>The hidden holder of the pieces a breakable item shatters into: each a small body that falls on the house.</summary>
    /// <summary>The breaking part of a plate, a vase, a bottle or a glass, with its sound (not marked to break on its next contact:
    /// the things start the match lying where they landed).</summary>
    private static void Breakable(GameObject root, string sound)
    {
        var b = root.AddComponent<PillHunt.Game.Objects.BreakableObject>();
        b.AudioClip = root.World.Get<SoundLibrary>().Get(sound);
    }

    private static void Pieces(GameObject root, int count, Vector3 size, Color color, int seed)
    {
        var holder = Empty(root, ObjectPiecesHolder);
        var rnd = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            // a flat triangular shard (the prism laid down: its depth is the piece's thickness)
            var piece = Part(holder, "Piece", V(MathF.Cos(a) * size.X * 0.25f, 0, MathF.Sin(a) * size.Z * 0.25f),
                V(size.X * (0.45f + (float)rnd.NextDouble() * 0.25f), size.Z * (0.4f + (float)rnd.NextDouble() * 0.25f), size.Y), color,
                ContentMeshes.Gable, rotation: MathEx.Euler(90, rnd.Next(360), 0));
            HouseTemplates.Shard(piece, Math.Max(0.02f, 0.1f / count));
        }
        holder.SetActive(false);
    }

    /// <summary>A small bar floating over a thing, shown by the game while it fills (a plant's care, a can's contents):
    /// the holder, a dark track and the "Fill" image that grows from its left edge.</summary>
    private static GameObject WorldBar(GameObject root, string name, float height, Color fill)
    {
        var canvas = UIBuild.WorldCanvas(root, name, V(0, height, 0), new Vector2(60, 8));
        UIBuild.Image(canvas.GameObject, "Track", UIPlace.Fill, new Color(0.1f, 0.1f, 0.12f, 0.85f));
        var f = UIBuild.Image(canvas.GameObject, "Fill", new UIPlace(V2(0, 0), V2(1, 1), V2(0, 0.5f), Vector2.Zero, Vector2.Zero), fill);
        f.Transform.LocalScale = new Vector3(0, 1, 1);
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }

    private static Vector2 V2(float x, float y) => new(x, y);

    /// <summary>A task object (Granny's collectables, the keys): its tag, a convex collider that starts off (the task switches it on),
    /// the "AudioSource" child and a hidden "LightBeam".</summary>
    private static MeshCollider TaskObject(GameObject root, string tag, float beamHeight, bool colliderOn, bool beamShown)
    {
        root.Tag = tag;
        root.AddComponent<NetworkIdentity>();
        var mc = root.AddComponent<MeshCollider>();
        mc.Mesh = Hull(root);
        mc.Enabled = colliderOn;
        Shadow(root, mc.Mesh);
        var audio = Empty(root, AudioSourceChild);
        Sound(audio);
        Beam(root, beamHeight, beamShown, ParticlePresets.BeamKind.Task);
        return mc;
    }

    private static void Food(GameObject root, string template, float mass, float beamHeight)
    {
        root.Tag = Tags.Consumable;
        // on the items' layer, which the AI Granny's eyes (a sensor) meet: food on the house's layer she would never notice
        root.Layer = PhysicsLayers.Item;
        if (!buildingAlone) root.AddComponent<NetworkIdentity>();
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = mass;
        var mc = root.AddComponent<MeshCollider>();
        mc.Mesh = Hull(root);
        Shadow(root, mc.Mesh);
        var audio = Empty(root, AudioSourceChild);
        Sound(audio);
        ImpactAudio(root, template, audio.GetComponent<AudioSource>());
        Beam(root, beamHeight);
        FoodItems.Add(root, template, buildingAlone);
    }

    /// <summary>The knock an item makes: china and glass clink, soft things thump, the rest clack; every item sounds the
    /// same bonk on a head and thud on a body.</summary>
    private static void ImpactAudio(GameObject root, string name, AudioSource? source)
    {
        var sounds = root.World.Get<SoundLibrary>();
        var a = root.AddComponent<PillHunt.Game.Items.ItemAudioController>();
        a.audioSource = source;
        a.headImpactClips.AddRange(sounds.Family("ImpactHead"));
        a.fleshImpactClips.AddRange(sounds.Family("ImpactFlesh"));
        a.defaultAudioClips.AddRange(sounds.Family(ImpactFamily(name)));
    }

    public static string ImpactFamily(string item) => item switch
    {
        ItemNames.Plate or ItemNames.Vase or ItemNames.BeerBottle or ItemNames.GlassCup or ItemNames.Mug or ItemNames.Molotov => "ImpactChina",
        ItemNames.CuttingBoard or ItemNames.Cookie or ItemNames.Apple or ItemNames.Sandwich or ItemNames.Cake => "ImpactSoft",
        _ => "ImpactThing",
    };

    private static readonly Mesh Round = ContentMeshes.LowCylinder;
    private static readonly Mesh Ball = ContentMeshes.LowSphere;

    // ---------- breakables ----------

    private static void Plate(GameObject root)
    {
        var m = new Model();
        m.Add("Plate", Vector3.Zero, V(0.26f, 0.008f, 0.26f), Palette.Porcelain, Round);
        m.Add("Rim", V(0, 0.005f, 0), V(0.265f, 0.004f, 0.265f), Color.Hex("#3f6fa8"), Round);
        m.Add("Well", V(0, 0.011f, 0), V(0.18f, 0.002f, 0.18f), Palette.Porcelain, Round);
        m.DrawOn(root);
        Holdable(root, ItemNames.Plate, 0.05f);
        Pieces(root, 4, V(0.24f, 0.012f, 0.24f), Palette.Porcelain, 1);
        Breakable(root, "BreakPlate1");
    }

    private static void Vase(GameObject root)
    {
        var m = new Model();
        var blue = Color.Hex("#2f5d9c");
        m.Add("Body", V(0, -0.03f, 0), V(0.2f, 0.22f, 0.2f), blue, Ball);
        m.Add("Neck", V(0, 0.1f, 0), V(0.08f, 0.06f, 0.08f), blue, Round);
        m.Add("Lip", V(0, 0.16f, 0), V(0.11f, 0.01f, 0.11f), blue * 1.1f, Round);
        m.Add("Band", V(0, -0.02f, 0), V(0.205f, 0.03f, 0.205f), Palette.Porcelain, Round);
        m.Add("Foot", V(0, -0.14f, 0), V(0.1f, 0.01f, 0.1f), blue * 0.8f, Round);
        m.Add("Flower", V(0.02f, 0.26f, 0), V(0.06f, 0.06f, 0.06f), Palette.Toys[0], Ball);
        m.Add("Stem", V(0.01f, 0.2f, 0), V(0.008f, 0.05f, 0.008f), Palette.GrassDark, Round);
        m.DrawOn(root);
        Holdable(root, ItemNames.Vase, 0.2f);
        Pieces(root, 5, V(0.14f, 0.02f, 0.12f), blue, 2);
        Breakable(root, "BreakVase1");
    }

    private static void BeerBottle(GameObject root)
    {
        var m = new Model();
        var brown = new Color(0.36f, 0.2f, 0.08f, 0.92f);
        m.Add("Body", V(0, -0.03f, 0), V(0.065f, 0.08f, 0.065f), brown, Round);
        m.Add("Shoulder", V(0, 0.06f, 0), V(0.06f, 0.04f, 0.06f), brown, Ball);
        m.Add("Neck", V(0, 0.1f, 0), V(0.026f, 0.035f, 0.026f), brown, Round);
        m.Add("Cap", V(0, 0.137f, 0), V(0.03f, 0.006f, 0.03f), Palette.Brass, Round);
        m.Add("Label", V(0, -0.03f, 0), V(0.067f, 0.035f, 0.067f), Palette.Linen, Round);
        m.DrawOn(root);
        Holdable(root, ItemNames.BeerBottle, 0.16f);
        Pieces(root, 4, V(0.06f, 0.01f, 0.05f), brown, 3);
        Breakable(root, "BreakGlass2");
    }

    private static void GlassCup(GameObject root)
    {
        var m = new Model();
        var glass = new Color(0.8f, 0.92f, 1f, 0.4f);
        m.Add("Glass", Vector3.Zero, V(0.075f, 0.055f, 0.075f), glass, Round);
        m.Add("Base", V(0, -0.05f, 0), V(0.07f, 0.006f, 0.07f), glass * 0.9f, Round);
        m.Add("Milk", V(0, -0.015f, 0), V(0.065f, 0.03f, 0.065f), Palette.Linen with { A = 0.9f }, Round);
        m.DrawOn(root).Color = new Color(1, 1, 1, 0.8f); // a glass you half see through
        Holdable(root, ItemNames.GlassCup, 0.08f);
        Pieces(root, 3, V(0.05f, 0.01f, 0.05f), glass, 4);
        Breakable(root, "BreakGlass1");
    }

    private static void Mug(GameObject root)
    {
        var m = new Model();
        var red = Color.Hex("#c0463c");
        m.Add("Cup", Vector3.Zero, V(0.085f, 0.05f, 0.085f), red, Round);
        m.Add("Coffee", V(0, 0.047f, 0), V(0.07f, 0.002f, 0.07f), Palette.Walnut * 0.6f, Round);
        m.Add("Handle", V(0.055f, 0, 0), V(0.02f, 0.06f, 0.012f), red);
        m.DrawOn(root);
        Holdable(root, ItemNames.Mug, 0.08f);
        Pieces(root, 3, V(0.06f, 0.01f, 0.05f), red, 5);
    }

    // ---------- kitchen things ----------

    private static void Pan(GameObject root)
    {
        var m = new Model();
        m.Add("Pan", Vector3.Zero, V(0.26f, 0.02f, 0.26f), Palette.DarkSteel, Round);
        m.Add("Inside", V(0, 0.021f, 0), V(0.23f, 0.002f, 0.23f), Palette.Black, Round);
        m.Add("Handle", V(0, 0.01f, -0.23f), V(0.035f, 0.025f, 0.22f), Palette.Black);
        m.DrawOn(root);
        Holdable(root, ItemNames.Pan, 0.06f);
    }

    private static void Pot(GameObject root)
    {
        var m = new Model();
        m.Add("Pot", Vector3.Zero, V(0.22f, 0.07f, 0.22f), Palette.Steel, Round);
        m.Add("Lid", V(0, 0.075f, 0), V(0.225f, 0.006f, 0.225f), Palette.Chrome, Round);
        m.Add("Knob", V(0, 0.09f, 0), V(0.03f, 0.012f, 0.03f), Palette.Black, Round);
        foreach (var s in new[] { -1f, 1f }) m.Add("Handle", V(s * 0.13f, 0.045f, 0), V(0.04f, 0.015f, 0.05f), Palette.Black);
        m.DrawOn(root);
        Holdable(root, ItemNames.Pot, 0.14f);
    }

    private static void Kettle(GameObject root)
    {
        var m = new Model();
        var red = Color.Hex("#b8322b");
        m.Add("Body", V(0, -0.01f, 0), V(0.17f, 0.16f, 0.17f), red, Ball);
        m.Add("Base", V(0, -0.08f, 0), V(0.15f, 0.01f, 0.15f), Palette.Chrome, Round);
        m.Add("Spout", V(0, 0.01f, 0.1f), V(0.03f, 0.03f, 0.09f), red, rotation: MathEx.Euler(-30, 0, 0));
        m.Add("Handle", V(0, 0.1f, -0.02f), V(0.025f, 0.025f, 0.13f), Palette.Black);
        m.Add("Lid", V(0, 0.07f, 0), V(0.07f, 0.01f, 0.07f), Palette.Chrome, Round);
        m.DrawOn(root);
        Holdable(root, ItemNames.Kettle, 0.16f);
    }

    private static void CuttingBoard(GameObject root)
    {
        var m = new Model();
        m.Add("Board", Vector3.Zero, V(0.36f, 0.022f, 0.23f), Palette.Pine);
        m.Add("Grip", V(0.2f, 0, 0), V(0.06f, 0.011f, 0.06f), Palette.Pine, Round);
        m.Add("Carrot", V(-0.05f, 0.02f, 0.02f), V(0.02f, 0.07f, 0.02f), Palette.Toys[5], Round, MathEx.Euler(0, 0, 90));
        m.DrawOn(root);
        Holdable(root, ItemNames.CuttingBoard, 0.05f);
    }

    // ---------- what the chests hold ----------

    /// <summary>A knife lying flat, pointing along its local +Z: it flies and sticks point first.</summary>
    private static void Knife(GameObject root, string name, float blade, float bladeWidth, Color handle)
    {
        var m = new Model();
        m.Add("Blade", V(0, 0, blade / 2 - 0.04f), V(bladeWidth, 0.004f, blade), Palette.Chrome);
        m.Add("Edge", V(bladeWidth / 2, 0, blade / 2 - 0.04f), V(0.004f, 0.005f, blade * 0.9f), Palette.Steel * 1.1f);
        m.Add("Handle", V(0, 0, -0.1f), V(0.028f, 0.022f, 0.11f), handle);
        m.Add("Rivet", V(0, 0.012f, -0.08f), V(0.008f, 0.003f, 0.008f), Palette.Chrome);
        m.DrawOn(root);
        Holdable(root, name, 0.05f);
        // a fast knife sticks in the limb it hits
        if (buildingAlone) root.AddComponent<PillHunt.Game.Items.SPKnifeScript>();
        else root.AddComponent<PillHunt.Game.Items.KnifeScript>();
    }

    private static void Hammer(GameObject root)
    {
        var m = new Model();
        m.Add("Shaft", V(0, 0, -0.05f), V(0.028f, 0.022f, 0.3f), Palette.Pine);
        m.Add("Head", V(0, 0, 0.11f), V(0.13f, 0.035f, 0.035f), Palette.DarkSteel);
        m.Add("Grip", V(0, 0, -0.16f), V(0.034f, 0.028f, 0.1f), Palette.Toys[0]);
        m.DrawOn(root);
        Holdable(root, ItemNames.Hammer, 0.06f);
    }

    private static void Wrench(GameObject root)
    {
        var m = new Model();
        m.Add("Shaft", Vector3.Zero, V(0.028f, 0.012f, 0.22f), Palette.Steel);
        m.Add("Jaw", V(0, 0, 0.12f), V(0.06f, 0.012f, 0.04f), Palette.Steel);
        m.Add("Ring", V(0, 0, -0.12f), V(0.045f, 0.006f, 0.045f), Palette.Steel, Round);
        m.DrawOn(root);
        Holdable(root, ItemNames.Wrench, 0.05f);
    }

    /// <summary>A bottle with a rag in its neck. Its first child is the fire ("FireComplex", hidden until it bursts);
    /// the rag ("Cloth") holds its little flame as its first child.</summary>
    private static void Molotov(GameObject root)
    {
        var m = new Model();
        var fire = Empty(root, "FireComplex");
        ParticlePresets.Fire(fire);
        // the burning lights the room round it
        var glow = Empty(fire, "Light", V(0, 0.4f, 0)).AddComponent<EngineLight>();
        glow.Color = new Color(1f, 0.55f, 0.2f);
        glow.Intensity = 1.6f;
        glow.Range = 6;
        // the copy of the fire for the Toddler when both burn
        var second = Empty(root, "SecondFire");
        ParticlePresets.Fire(second);
        second.SetActive(false);
        fire.SetActive(false);
        var cloth = Empty(root, "Cloth", V(0, 0.13f, 0));
        var flame = Empty(cloth, "Flame", V(0, 0.05f, 0));
        ParticlePresets.Fire(flame).StartSize = new Engine.Particles.MinMax(0.03f, 0.06f);
        Part(cloth, "Rag", Vector3.Zero, V(0.03f, 0.07f, 0.03f), Palette.Linen * 0.8f, rotation: MathEx.Euler(0, 0, 12));
        var green = new Color(0.25f, 0.45f, 0.2f, 0.9f);
        m.Add("Body", V(0, -0.04f, 0), V(0.075f, 0.07f, 0.075f), green, Round);
        m.Add("Shoulder", V(0, 0.04f, 0), V(0.07f, 0.04f, 0.07f), green, Ball);
        m.Add("Neck", V(0, 0.08f, 0), V(0.03f, 0.03f, 0.03f), green, Round);
        m.Add("Fuel", V(0, -0.06f, 0), V(0.07f, 0.04f, 0.07f), new Color(0.8f, 0.55f, 0.15f, 0.8f), Round);
        m.DrawOn(root);
        Holdable(root, ItemNames.Molotov, 0.22f);
        Pieces(root, 4, V(0.06f, 0.01f, 0.05f), green, 6);
        Breakable(root, "BreakGlass1");
        FightValues.Molotov(root, fire, second, buildingAlone);
    }

    /// <summary>A grenade; its explosion ("Explosion", with its own sound) waits hidden under it.</summary>
    private static void Grenade(GameObject root)
    {
        var m = new Model();
        var olive = Color.Hex("#4d5a32");
        m.Add("Body", Vector3.Zero, V(0.065f, 0.085f, 0.065f), olive, Ball);
        m.Add("Top", V(0, 0.045f, 0), V(0.025f, 0.012f, 0.025f), Palette.DarkSteel, Round);
        m.Add("Lever", V(0.02f, 0.02f, 0), V(0.01f, 0.06f, 0.018f), Palette.DarkSteel, rotation: MathEx.Euler(0, 0, -15));
        m.Add("Pin", V(-0.02f, 0.05f, 0), V(0.02f, 0.02f, 0.004f), Palette.Chrome, Round, MathEx.Euler(90, 0, 0));
        var boom = Empty(root, "Explosion");
        ParticlePresets.ExplosionSmoke(boom);
        ParticlePresets.ExplosionFlash(Empty(boom, "Flash"));
        ParticlePresets.ExplosionFire(Empty(boom, "Fire"));
        ParticlePresets.ExplosionSparks(Empty(boom, "Sparks"));
        ParticlePresets.ExplosionSoot(Empty(boom, "Soot"));
        var flash = Empty(boom, "Light", V(0, 0.5f, 0));
        var light = flash.AddComponent<EngineLight>();
        light.Color = new Color(1f, 0.62f, 0.3f);
        light.Range = 9;
        var fade = flash.AddComponent<PillHunt.Game.Objects.LightFlash>();
        fade.PeakIntensity = 4;
        fade.FadeSeconds = 0.9f;
        Sound(boom);
        boom.SetActive(false);
        m.DrawOn(root);
        Holdable(root, ItemNames.Grenade, 0.08f);
        FightValues.Grenade(root, boom, buildingAlone);
    }

    // ---------- Granny's weapons ----------

    /// <summary>The can of mace: its spray ("ParticleSystem", off) at the nozzle and its ammunition bar ("AmmoUI") above it.</summary>
    private static void MaceSpray(GameObject root)
    {
        var m = new Model();
        var red = Color.Hex("#c62828");
        m.Add("Can", Vector3.Zero, V(0.045f, 0.065f, 0.045f), red, Round);
        m.Add("Label", V(0, -0.01f, 0), V(0.047f, 0.025f, 0.047f), Palette.Toys[1], Round);
        m.Add("Cap", V(0, 0.075f, 0), V(0.035f, 0.012f, 0.035f), Palette.Black, Round);
        m.Add("Nozzle", V(0, 0.085f, 0.012f), V(0.01f, 0.01f, 0.02f), Palette.Black);
        var spray = Empty(root, "ParticleSystem", V(0, 0.085f, 0.03f));
        ParticlePresets.SprayMist(spray);
        spray.SetActive(false);
        WorldBar(root, "AmmoUI", 0.18f, Color.Hex("#e0a030"));
        m.DrawOn(root);
        Holdable(root, ItemNames.MaceSpray, 0.14f);
        FightValues.Mace(root, buildingAlone);
    }

    private static void Taser(GameObject root)
    {
        var m = new Model();
        var yellow = Color.Hex("#f2c230");
        m.Add("Body", V(0, 0.02f, 0.03f), V(0.04f, 0.05f, 0.15f), yellow);
        m.Add("Grip", V(0, -0.04f, -0.03f), V(0.036f, 0.09f, 0.04f), Palette.Black, rotation: MathEx.Euler(-15, 0, 0));
        m.Add("Muzzle", V(0, 0.02f, 0.11f), V(0.045f, 0.04f, 0.02f), Palette.Black);
        m.Add("Trigger", V(0, -0.012f, 0.0f), V(0.01f, 0.02f, 0.012f), Palette.Black);
        foreach (var s in new[] { -1f, 1f }) m.Add("Prong", V(s * 0.012f, 0.02f, 0.125f), V(0.005f, 0.005f, 0.012f), Palette.Chrome);
        var sparks = Empty(root, "ParticleSystem", V(0, 0.02f, 0.13f));
        ParticlePresets.TaserSpark(sparks);
        sparks.SetActive(false);
        WorldBar(root, "AmmoUI", 0.16f, Color.Hex("#5ab0f0"));
        m.DrawOn(root);
        Holdable(root, ItemNames.Taser, 0.1f);
        FightValues.Taser(root, buildingAlone);
    }

    /// <summary>The harpoon gun, pointing along +Z, with its bolt ("HarpoonBolt") loaded in the barrel.</summary>
    private static void HarpoonGun(GameObject root)
    {
        var m = new Model();
        m.Add("Barrel", V(0, 0.03f, 0.1f), V(0.045f, 0.3f, 0.045f), Palette.DarkSteel, Round, MathEx.Euler(90, 0, 0));
        m.Add("Stock", V(0, 0.0f, -0.28f), V(0.05f, 0.08f, 0.22f), Palette.Walnut);
        m.Add("Grip", V(0, -0.07f, -0.12f), V(0.04f, 0.11f, 0.045f), Palette.Walnut * 0.8f, rotation: MathEx.Euler(-15, 0, 0));
        m.Add("Band", V(0, 0.03f, 0.25f), V(0.06f, 0.02f, 0.06f), Palette.Black, Round, MathEx.Euler(90, 0, 0));
        var bolt = Empty(root, "HarpoonBolt", V(0, 0.06f, 0.15f));
        Part(bolt, "Shaft", Vector3.Zero, V(0.012f, 0.3f, 0.012f), Palette.Chrome, Round, MathEx.Euler(90, 0, 0));
        Part(bolt, "Tip", V(0, 0, 0.32f), V(0.035f, 0.06f, 0.035f), Palette.Steel, ContentMeshes.LowCone, MathEx.Euler(90, 0, 0));
        Part(bolt, "Barb", V(0, 0, 0.28f), V(0.06f, 0.006f, 0.01f), Palette.Steel);
        Part(bolt, "Fletch", V(0, 0, -0.28f), V(0.004f, 0.04f, 0.05f), Palette.Toys[0]);
        bolt.Tag = Tags.Untagged;
        var boltBody = bolt.AddComponent<Rigidbody>();
        boltBody.Mass = 0.3f;
        boltBody.IsKinematic = true;
        boltBody.CollisionDetection = CollisionDetectionMode.Continuous;
        // the bolt's box collider (off while loaded) and the trigger that catches a player it passes close to
        var solid = Box(bolt, V(0.03f, 0.03f, 0.66f), V(0, 0, 0.02f));
        solid.Enabled = false;
        var grab = Box(bolt, V(0.3f, 0.3f, 0.7f), V(0, 0, 0.02f), trigger: true);
        grab.Enabled = false;
        m.DrawOn(root);
        Holdable(root, ItemNames.HarpoonGun, 0.12f);
        // online only: the single-player Granny has no harpoon
        if (!buildingAlone) FightValues.Harpoon(root, bolt);
    }

    // ---------- keys and food ----------

    private static void Key(GameObject root)
    {
        var m = new Model();
        m.Add("Bow", V(0, 0, -0.025f), V(0.03f, 0.003f, 0.03f), Palette.Brass, Round);
        m.Add("Blade", V(0, 0, 0.015f), V(0.008f, 0.006f, 0.05f), Palette.Brass);
        m.Add("Bit", V(0.008f, 0, 0.033f), V(0.012f, 0.006f, 0.008f), Palette.Brass);
        m.Add("Tag", V(0, 0, -0.05f), V(0.025f, 0.004f, 0.03f), Palette.Toys[0]);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 0.05f;
        m.DrawOn(root);
        TaskObject(root, Tags.Key, 0.03f, colliderOn: true, beamShown: true);
    }

    /// <summary>A small snack: three biscuits on a saucer.</summary>
    private static void Cookie(GameObject root)
    {
        var m = new Model();
        m.Add("Saucer", V(0, -0.008f, 0), V(0.12f, 0.006f, 0.12f), Palette.Porcelain, Round);
        var biscuit = Color.Hex("#c98b45");
        m.Add("Biscuit", V(-0.025f, 0, 0.01f), V(0.05f, 0.008f, 0.05f), biscuit, Round);
        m.Add("Biscuit", V(0.025f, 0.002f, -0.005f), V(0.05f, 0.008f, 0.05f), biscuit, Round);
        m.Add("Biscuit", V(0, 0.01f, 0.005f), V(0.05f, 0.008f, 0.05f), biscuit, Round);
        m.DrawOn(root);
        Food(root, ItemNames.Cookie, 0.12f, 0.03f);
    }

    private static void Apple(GameObject root)
    {
        var m = new Model();
        m.Add("Apple", Vector3.Zero, V(0.08f, 0.075f, 0.08f), Color.Hex("#c8302a"), Ball);
        m.Add("Stalk", V(0, 0.042f, 0), V(0.005f, 0.01f, 0.005f), Palette.Walnut, Round);
        m.Add("Leaf", V(0.01f, 0.045f, 0), V(0.02f, 0.003f, 0.01f), Palette.GrassDark);
        m.DrawOn(root);
        Food(root, ItemNames.Apple, 0.2f, 0.05f);
    }

    private static void Sandwich(GameObject root)
    {
        var m = new Model();
        m.Add("Bread", V(0, -0.015f, 0), V(0.11f, 0.012f, 0.11f), Color.Hex("#e3c48a"));
        m.Add("Lettuce", V(0, -0.004f, 0), V(0.115f, 0.006f, 0.115f), Palette.Grass);
        m.Add("Ham", V(0, 0.003f, 0), V(0.105f, 0.008f, 0.105f), Color.Hex("#d98b8b"));
        m.Add("Bread", V(0, 0.015f, 0), V(0.11f, 0.012f, 0.11f), Color.Hex("#e3c48a"));
        m.DrawOn(root);
        Food(root, ItemNames.Sandwich, 0.25f, 0.04f);
    }

    private static void Cake(GameObject root)
    {
        var m = new Model();
        m.Add("Plate", V(0, -0.03f, 0), V(0.16f, 0.004f, 0.16f), Palette.Porcelain, Round);
        m.Add("Sponge", V(0, -0.005f, 0), V(0.1f, 0.045f, 0.08f), Color.Hex("#e8c27a"));
        m.Add("Icing", V(0, 0.02f, 0), V(0.1f, 0.008f, 0.08f), Palette.Quilt);
        m.Add("Cherry", V(0, 0.032f, 0), V(0.02f, 0.02f, 0.02f), Palette.Toys[0], Ball);
        m.DrawOn(root);
        Food(root, ItemNames.Cake, 0.3f, 0.06f);
    }

    // ---------- Granny's task objects ----------

    /// <summary>The green medication bottle: picked up through its box collider (off until her medication phase),
    /// marked by its child "Dementia", its beam hidden until then.</summary>
    private static void DementiaPills(GameObject root)
    {
        var m = new Model();
        var green = new Color(0.2f, 0.7f, 0.3f, 0.95f);
        m.Add("Bottle", V(0, -0.01f, 0), V(0.05f, 0.04f, 0.05f), green, Round);
        m.Add("Cap", V(0, 0.04f, 0), V(0.052f, 0.012f, 0.052f), Palette.Porcelain, Round);
        m.Add("Label", V(0, -0.01f, 0), V(0.052f, 0.02f, 0.052f), Palette.Linen, Round);
        m.DrawOn(root);
        Empty(root, "Dementia");
        root.Tag = Tags.TaskObject;
        root.AddComponent<NetworkIdentity>();
        var box = Box(root, V(0.07f, 0.11f, 0.07f));
        box.Enabled = false;
        var audio = Empty(root, AudioSourceChild);
        Sound(audio);
        Beam(root, 0.06f, shown: false, ParticlePresets.BeamKind.Pills);
    }

    private static void HeartPills(GameObject root)
    {
        var m = new Model();
        m.Add("Box", Vector3.Zero, V(0.2f, 0.025f, 0.05f), Palette.Porcelain);
        for (int i = 0; i < 7; i++)
            m.Add("Lid", V(-0.085f + i * 0.0283f, 0.014f, 0), V(0.025f, 0.004f, 0.045f), Palette.Toys[i % Palette.Toys.Count]);
        m.DrawOn(root);
        TaskObject(root, Tags.TaskObject, 0.04f, colliderOn: false, beamShown: false);
    }

    private static void ToiletPaper(GameObject root)
    {
        var m = new Model();
        m.Add("Roll", Vector3.Zero, V(0.11f, 0.05f, 0.11f), Palette.Porcelain, Round);
        m.Add("Core", V(0, 0.0005f, 0), V(0.04f, 0.0505f, 0.04f), Palette.Pine * 0.8f, Round);
        m.DrawOn(root);
        TaskObject(root, Tags.TaskObject, 0.06f, colliderOn: false, beamShown: false);
    }

    /// <summary>The computer's keyboard where Granny types her e-mail: worked on for a while, with a progress bar.</summary>
    private static void Keyboard(GameObject root)
    {
        var m = new Model();
        m.Add("Keyboard", Vector3.Zero, V(0.44f, 0.02f, 0.15f), Palette.DarkSteel * 1.2f);
        for (int r = 0; r < 4; r++)
            m.Add("Keys", V(0, 0.012f, -0.05f + r * 0.033f), V(0.4f, 0.006f, 0.025f), Palette.Linen * 0.9f);
        m.Add("Letter", V(0.32f, 0.0f, 0.02f), V(0.15f, 0.003f, 0.2f), Palette.Linen, rotation: MathEx.Euler(0, 14, 0));
        WorldBar(root, "ProgressBar", 0.35f, Color.Hex("#60c060"));
        m.DrawOn(root);
        TaskObject(root, Tags.TaskObject, 0.03f, colliderOn: false, beamShown: false);
    }

    /// <summary>Granny's camping lantern. Its light ("PointLight") is off until she carries it.</summary>
    private static void Lantern(GameObject root)
    {
        var m = new Model();
        m.Add("Base", V(0, -0.1f, 0), V(0.12f, 0.02f, 0.12f), Palette.DarkSteel, Round);
        Part(root, "Glass", V(0, 0, 0), V(0.1f, 0.08f, 0.1f), Palette.LampShade, Round, emission: 0.3f);
        m.Add("Top", V(0, 0.095f, 0), V(0.12f, 0.02f, 0.12f), Palette.DarkSteel, Round);
        m.Add("Handle", V(0, 0.14f, 0), V(0.1f, 0.01f, 0.01f), Palette.DarkSteel);
        foreach (var s in new[] { -1f, 1f }) m.Add("Bar", V(s * 0.045f, 0, 0), V(0.008f, 0.18f, 0.008f), Palette.DarkSteel);
        var light = Empty(root, "PointLight", V(0, 0.0f, 0));
        var l = light.AddComponent<EngineLight>();
        l.Type = LightType.Point;
        l.Color = new Color(1f, 0.78f, 0.45f);
        l.Intensity = 1.3f;
        l.Range = 7.5f;
        light.SetActive(false);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = Spec(ItemNames.Lantern).Mass;
        rb.IsKinematic = true;
        Box(root, V(0.13f, 0.26f, 0.13f), V(0, 0.02f, 0)).Enabled = false;
        m.DrawOn(root);
        TaskObject(root, Tags.TaskObject, 0.18f, colliderOn: false, beamShown: false);
    }

    /// <summary>A potted plant on the floor that Granny waters: worked on for a while, with a progress bar.
    /// Its origin is its middle, 0.38 over the floor, like every item's.</summary>
    private static void Plant(GameObject root)
    {
        var m = new Model();
        const float b = -PlantHalfHeight;
        m.Add("Pot", V(0, b + 0.13f, 0), V(0.3f, 0.13f, 0.3f), Palette.TileTerracotta, Round);
        m.Add("Soil", V(0, b + 0.26f, 0), V(0.27f, 0.005f, 0.27f), Palette.Soil, Round);
        var leaf = Color.Hex("#7a9a3a");
        m.Add("Leaves", V(0, b + 0.5f, 0), V(0.42f, 0.45f, 0.42f), leaf, Ball);
        m.Add("Leaves", V(0.1f, b + 0.62f, 0.05f), V(0.26f, 0.3f, 0.26f), leaf * 0.85f, Ball);
        m.Add("Flower", V(-0.08f, b + 0.7f, 0.08f), V(0.07f, 0.07f, 0.07f), Palette.Toys[4], Ball);
        WorldBar(root, "ProgressBar", b + 1.0f, Color.Hex("#4aa0e0"));
        m.DrawOn(root);
        TaskObject(root, Tags.TaskObject, b + 0.8f, colliderOn: false, beamShown: false);
    }

    /// <summary>The fuse box on the garage wall (its back against the wall, facing local +Z): worked on for a while.</summary>
    private static void FuseBox(GameObject root)
    {
        var m = new Model();
        m.Add("Box", Vector3.Zero, V(0.36f, 0.46f, 0.12f), Palette.Steel);
        m.Add("Door", V(0, 0, 0.062f), V(0.32f, 0.42f, 0.01f), Palette.Steel * 0.9f);
        m.Add("Warning", V(0, 0.12f, 0.069f), V(0.08f, 0.07f, 0.002f), Palette.Toys[1]);
        for (int i = 0; i < 6; i++)
            m.Add("Switch", V(-0.1f + i * 0.04f, -0.05f, 0.072f), V(0.02f, 0.05f, 0.012f), i == 3 ? Palette.Toys[0] : Palette.Black);
        WorldBar(root, "ProgressBar", 0.4f, Color.Hex("#f0c040"));
        m.DrawOn(root);
        TaskObject(root, Tags.TaskObject, 0.25f, colliderOn: false, beamShown: false);
    }
}
