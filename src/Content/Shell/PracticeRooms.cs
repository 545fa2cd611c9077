using System.Numerics;
using PillHunt.Content.Demos;
using PillHunt.Content.House;
using PillHunt.Content.Match;
using PillHunt.Content.Scenes;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.UI;
using PillHunt.Game.Granny;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Content.Shell;

/// <summary>
/// The hub's four practice rooms, each the single-player Level 1 set up from one of the demos: "Stage1" throwing at a
/// Granny who stands still in the living room with plates at the Toddler's feet; "Stage2" the garage with its four
/// keys in his pocket before the locked laundry door (the doors demo); "Stage3" Granny with her spray and taser at
/// her feet, who comes to use them on him (the fight demo's weapons); "Stage4" Granny across the room, who comes
/// for him with her kick and her grab. A line at the top says what to try; "Back to the hub" is always there.
/// </summary>
public static class PracticeRooms
{
    /// <summary>Where the Toddler starts Level 1 in the living room, and the open floor ahead of him.</summary>
    private static readonly Vector3 Start = HousePlan.ToddlerStart;
    private static readonly float StartYaw = HousePlan.ToddlerStartYaw;

    private static Vector3 Ahead(float metres) => Start + Vector3.Transform(MathEx.Forward, MathEx.Euler(0, StartYaw, 0)) * metres;

    public static readonly (string Scene, string Title, string Line)[] Rooms =
    [
        ("Stage1", "Practice 1 · Throwing", "Granny stands still. Pick up a plate (E), hold the left button to charge, let go to throw. Aim for her head."),
        ("Stage2", "Practice 2 · Doors and keys", "The garage keys are in your pocket. E at the laundry door takes off a padlock; two padlocks, then it opens."),
        ("Stage3", "Practice 3 · Granny's weapons", "Her spray and taser lie at her feet and she knows it. Keep away, dodge, and throw back."),
        ("Stage4", "Practice 4 · The kick and the grab", "Bother her and she comes for you: keep out of her reach, or her kick sends you across the room and her grab throws you."),
    ];

    public static void Register(World world)
    {
        world.Scenes.Register(Rooms[0].Scene, w => Throwing(w));
        world.Scenes.Register(Rooms[1].Scene, w => Doors(w));
        world.Scenes.Register(Rooms[2].Scene, w => Weapons(w));
        world.Scenes.Register(Rooms[3].Scene, w => Kick(w));
    }

    private static LevelVariant Variant => new(1, Online: false);

    private static void Marks(World world, Vector3 toddler, float toddlerYaw, Vector3 granny, float grannyYaw)
    {
        var points = world.RootObjects.First(g => g.Name == LevelScene.SpawnPoints);
        Put(points.Find("ToddlerSpawn")!, toddler, toddlerYaw);
        Put(points.Find("GrannySpawn")!, granny, grannyYaw);
    }

    private static void Put(GameObject spawn, Vector3 at, float yaw)
    {
        spawn.Transform.Position = at;
        spawn.Transform.Rotation = MathEx.Euler(0, yaw, 0);
    }

    private static void Throwing(World world)
    {
        LevelScene.Build(world, Variant);
        Marks(world, Start, StartYaw, Ahead(3f), StartYaw + 180);
        MatchSetup.Wire(world, Variant);
        Items(world, ItemNames.Plate, 0.6f, 4);
        // the target stands still: her computer player is off
        Caption(world, 0, stillGranny: true);
    }

    private static void Doors(World world)
    {
        DoorDemo.Builder(online: false)(world);
        // he faces the laundry door, as the doors demo puts him
        Caption(world, 1, faceGranny: false);
    }

    private static void Weapons(World world)
    {
        LevelScene.Build(world, Variant);
        Marks(world, Start, StartYaw, Ahead(4.2f), StartYaw + 180);
        MatchSetup.Wire(world, Variant);
        Items(world, ItemNames.MaceSpray, 3.5f, 1);
        Items(world, ItemNames.Taser, 3.8f, 1);
        Items(world, ItemNames.Plate, 0.6f, 2);
        Caption(world, 2);
    }

    private static void Kick(World world)
    {
        LevelScene.Build(world, Variant);
        Marks(world, Start, StartYaw, Ahead(4.2f), StartYaw + 180);
        MatchSetup.Wire(world, Variant);
        Items(world, ItemNames.Plate, 0.6f, 2);
        Caption(world, 3);
    }

    /// <summary>A few single-player items in a row on the floor between the two, from <paramref name="from"/> metres ahead of him.</summary>
    private static void Items(World world, string item, float from, int count)
    {
        for (int k = 0; k < count; k++)
        {
            var at = Ahead(from + k * 0.3f) + new Vector3(0, 0.05f, 0);
            world.Templates.Instantiate(ItemNames.SinglePlayer(item), at, Quaternion.Identity);
        }
    }

    private static void Caption(World world, int room, bool stillGranny = false, bool faceGranny = true)
    {
        var start = new GameObject("PracticeStart", world).AddComponent<PracticeStart>();
        start.stillGranny = stillGranny;
        start.faceGranny = faceGranny;
        var (_, title, line) = Rooms[room];
        // with the level canvas's order and after it: over its drag field, under its black start screen and the escape menu
        var root = UIBuild.ScreenCanvas(world, "PracticeCanvas", sortOrder: 10).GameObject;
        // between the stick and the touch buttons, clear of the clock, the health bar and the task lines
        var strip = UIBuild.Image(root, "Practice", new UIPlace(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(740, 170)),
            new Color(0.05f, 0.06f, 0.09f, 0.72f), ImageShape.Rounded);
        UIBuild.Label(strip.GameObject, "Title", title, UIPlace.Stretch(24, 120, 24, 8), 30, TextAnchor.MiddleLeft, ShellLook.Gold, FontStyle.Bold);
        UIBuild.Label(strip.GameObject, "Line", line, UIPlace.Stretch(24, 8, 24, 52), 24, TextAnchor.UpperLeft, ShellLook.Ink);
        UIBuild.Button(root, "BackToHub", "Back to the hub", new UIPlace(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 205), new Vector2(300, 64)),
            () => { world.Time.TimeScale = 1; world.Scenes.LoadScene(SceneNames.Main); }, 28);
    }
}

/// <summary>Turns the Toddler's camera onto Granny once both are in the room, so the practice starts facing her, and
/// holds her computer player still until the start screen has lifted (for good where the room wants a still target).</summary>
public sealed class PracticeStart : Component
{
    /// <summary>Seconds the room's Granny waits before she plays: the start screen's black lifts at about 7 s.</summary>
    public const float GrannyWaits = 7.5f;

    public bool stillGranny;
    public bool faceGranny = true;
    private bool done, woken;
    private float clock;

    protected override void Update()
    {
        clock += World.Time.DeltaTime;
        if (done && !woken && !stillGranny && clock >= GrannyWaits)
        {
            woken = true;
            foreach (var ai in World.FindObjectsOfType<SPGrannyAI>(includeInactive: true)) ai.Enabled = true;
        }
        if (done) return;
        var registry = World.Get<MatchContext>().Registry;
        if (registry?.FindPlayerWithTag("Toddler")?.GetComponent<ItemManagerScript>() is not { cam: { } cam } ||
            registry.FindPlayerWithTag("Granny") is not { } granny || cam.GetComponent<OrbitCamera>() is not { } orbit) return;
        done = true;
        // she stands still while the room starts, and for good where she is the target
        GrannyAIValues.SwitchOff(World);
        if (!faceGranny) return;
        var d = granny.Transform.Position - cam.Transform.Position;
        orbit.Yaw = MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
        orbit.Pitch = 10;
    }
}
