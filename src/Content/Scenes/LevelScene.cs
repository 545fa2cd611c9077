using System.Numerics;
using PillHunt.Content.House;
using PillHunt.Content.Particles;
using PillHunt.Content.Sounds;
using PillHunt.Content.Templates;
using PillHunt.Engine;
using PillHunt.Engine.Navigation;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Rendering;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Content.Scenes;

/// <summary>Which level and in which form: online (two devices, the host furnishes) or single-player (against the AI Granny).</summary>
public readonly record struct LevelVariant(int Level, bool Online)
{
    /// <summary>Level 2 is the same house after the power was cut.</summary>
    public bool PowerOn => Level != 2;
}

/// <summary>
/// A match scene: the house of the level, lit for the level, with its location groups, Granny's tasks, and the
/// scene root "GameManager" with the match controller's object under it.
/// </summary>
public static class LevelScene
{
    public const string GameManager = "GameManager";
    public const string LevelManager = "LevelManager";
    public const string SpawnManager = "SpawnManager";
    public const string House = "House";
    public const string SpawnPoints = "SpawnPoints";

    public static Action<World> Builder(LevelVariant variant) => world => Build(world, variant);

    public static void Build(World world, LevelVariant variant)
    {
        GameContent.EnsureSetUp(world);

        // the scene root; the match set-up gives it the level canvas, the music and, online, the network manager
        var gameManager = new GameObject(GameManager, world);
        var levelManager = new GameObject(LevelManager, gameManager);
        var optional = new GameObject(LevelTasks.ToddlerOptionalTaskObjects, levelManager);
        foreach (var (name, pos) in LevelTasks.OptionalGoals)
        {
            var goal = new GameObject(name, optional);
            goal.Transform.Position = pos;
            // the Toddler's marker: his task objects lose their beams once a Granny is in the match
            ParticlePresets.LightBeam(new GameObject("LightBeam", goal));
        }

        BuildHouse(world, variant);

        var spawn = new GameObject(SpawnManager, world);
        LocationGroups.Build(spawn, variant.Online);
        var tasks = new GameObject(LevelTasks.TaskManagerObject, world);
        LevelTasks.Build(tasks, variant.Level, variant.Online);

        // the single-player house is built with its doors and closets in place (the online host spawns them)
        if (!variant.Online) PlaceFixedFurniture(world, spawn);

        var points = new GameObject(SpawnPoints, world);
        var toddler = new GameObject("ToddlerSpawn", points);
        toddler.Transform.Position = HousePlan.ToddlerStart;
        toddler.Transform.Rotation = MathEx.Euler(0, HousePlan.ToddlerStartYaw, 0);
        var granny = new GameObject("GrannySpawn", points);
        granny.Transform.Position = HousePlan.GrannyStart;
        granny.Transform.Rotation = MathEx.Euler(0, HousePlan.GrannyStartYaw, 0);

        if (variant.Online)
        {
            // the furnishing, the task manager and its tasks are networked scene objects: their ids come from their place in the scene
            foreach (var g in new[] { spawn, tasks }) g.AddComponent<NetworkIdentity>();
            foreach (var task in tasks.Transform.Find(LevelTasks.GrannyTaskObjects)!.Children) task.GameObject.AddComponent<NetworkIdentity>();
        }

        // the splats of blood and soot, one ring for the level
        ParticlePresets.DecalPool(new GameObject(PillHunt.Game.Objects.SplatOnCollision.PoolObject, world));

        // the view from the Toddler's start, for runs without a character
        var cam = new GameObject("Main Camera", world) { Tag = Tags.MainCamera };
        cam.Transform.Position = HousePlan.ToddlerStart + new Vector3(0, HousePlan.ToddlerEye, 0);
        cam.Transform.Rotation = MathEx.Euler(4, HousePlan.ToddlerStartYaw, 0);
        cam.AddComponent<Camera>().FieldOfView = 62;
    }

    /// <summary>The building, its furniture, its lights, the garden and the window panes.</summary>
    public static GameObject BuildHouse(World world, LevelVariant variant)
    {
        var house = new GameObject(House, world);
        var b = new HouseBuilder(world);
        HouseShell.Build(b, house);
        var lamps = HouseRooms.Build(b, house, variant.Level);
        Garden.Build(b, house);
        HouseRooms.Light(world, b.Group("Lights", house), lamps, variant.PowerOn);

        var windows = new GameObject("Windows", house);
        foreach (var w in HousePlan.Windows)
        {
            var (centre, size, yaw) = HouseShell.WindowPane(w);
            var pane = world.Templates.Instantiate(TemplateNames.Window, centre, MathEx.Euler(0, yaw, 0), windows.Transform)!;
            pane.Name = "Window " + w.Name;
            pane.Transform.LocalScale = new Vector3(size.X, size.Y, 1);
            var window = variant.Online ? pane.AddComponent<Window>() : pane.AddComponent<SPWindow>();
            window.AudioClip = world.Get<SoundLibrary>().Get("BreakGlass3");
        }
        return house;
    }

    /// <summary>The single-player house's own doors and closets, as scene objects: a door in every frame, locked (its
    /// padlocks showing) where the frame is thin — the laundry and the secret room, two padlocks each.</summary>
    private static void PlaceFixedFurniture(World world, GameObject spawn)
    {
        var frames = spawn.Transform.Find(LocationGroups.DoorSpawnLocations)!;
        foreach (var frame in frames.Children.ToList())
        {
            var door = world.Templates.Instantiate(HouseTemplates.SinglePlayer(TemplateNames.Door), frame.Position, frame.Rotation, frame)!;
            door.Transform.LocalScale = Vector3.One;
            door.Transform.LocalPosition = Vector3.Zero;
            door.Name = "Door " + frame.GameObject.Name.Replace("DoorFrame ", "");
            bool locked = frame.LocalScale.X < Game.Match.SpawnManager.LockedFrameScale;
            door.GetComponent<SPDoorScript>()!.isLocked = locked;
            // a locked door closes its doorway to Granny's paths until it opens
            door.GetComponent<NavObstacle>()!.Blocking = locked;
        }
        foreach (var (group, template) in new[] { (LocationGroups.ClosetSpawnLocations, TemplateNames.Closet), (LocationGroups.ToddlersDoor, TemplateNames.ToddlersCloset) })
        {
            var g = spawn.Transform.Find(group)!;
            foreach (var place in g.Children.ToList())
                world.Templates.Instantiate(HouseTemplates.SinglePlayer(template), place.Position, place.Rotation);
        }
    }
}
