using System.Numerics;
using PillHunt.Content.Demos;
using PillHunt.Content.Match;
using PillHunt.Content.Scenes;
using PillHunt.Engine;
using PillHunt.Engine.UI;
using PillHunt.Game.Match;

namespace PillHunt.Content.Shell;

/// <summary>
/// The hub's four practice rooms, each the single-player Level 1 set up from one of the demos: "Stage1" throwing at a
/// Granny who stands still in the living room with plates at the Toddler's feet; "Stage2" the garage with its four
/// keys in his pocket before the locked laundry door (the doors demo); "Stage3" Granny with her spray and taser at
/// her feet, who comes to use them on him (the fight demo's weapons); "Stage4" Granny close by, provoked by a plate,
/// and her kick. A line at the top says what to try; "Back to the hub" is always there.
/// </summary>
public static class PracticeRooms
{
    /// <summary>The open stretch of the living room the fight demo uses, for the marks.</summary>
    private const float Lane = FightDemo.Lane;

    public static readonly (string Scene, string Title, string Line)[] Rooms =
    [
        ("Stage1", "Practice 1 · Throwing", "Granny stands still. Pick up a plate (E), hold the left button to charge, let go to throw. Aim for her head."),
        ("Stage2", "Practice 2 · Doors and keys", "The garage keys are in your pocket. E at the laundry door takes off a padlock; two padlocks, then it opens."),
        ("Stage3", "Practice 3 · Granny's weapons", "Her spray and taser lie at her feet and she knows it. Keep away, dodge, and throw back."),
        ("Stage4", "Practice 4 · The kick", "Hit her with a plate and she comes for you. When she is close, get out of her reach or be kicked across the room."),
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
        Marks(world, new Vector3(1.6f, 0, Lane), 90, new Vector3(5.2f, 0, Lane), -90);
        MatchSetup.Wire(world, Variant);
        Items(world, ItemNames.Plate, new Vector3(2.3f, 0.05f, Lane), 6);
        // the target stands still: her computer player is off
        GrannyAIValues.SwitchOff(world);
        Caption(world, 0);
    }

    private static void Doors(World world)
    {
        DoorDemo.Builder(online: false)(world);
        Caption(world, 1);
    }

    private static void Weapons(World world)
    {
        LevelScene.Build(world, Variant);
        Marks(world, new Vector3(1.8f, 0, Lane), 90, new Vector3(4.6f, 0, Lane), -90);
        MatchSetup.Wire(world, Variant);
        Items(world, ItemNames.MaceSpray, new Vector3(4.0f, 0.05f, Lane - 0.3f), 1);
        Items(world, ItemNames.Taser, new Vector3(4.0f, 0.05f, Lane + 0.3f), 1);
        Items(world, ItemNames.Plate, new Vector3(2.4f, 0.05f, Lane), 3);
        Caption(world, 2);
    }

    private static void Kick(World world)
    {
        LevelScene.Build(world, Variant);
        Marks(world, new Vector3(2.2f, 0, Lane), 90, new Vector3(4.2f, 0, Lane), -90);
        MatchSetup.Wire(world, Variant);
        Items(world, ItemNames.Plate, new Vector3(2.8f, 0.05f, Lane), 3);
        Caption(world, 3);
    }

    /// <summary>A few single-player items in a row across the lane.</summary>
    private static void Items(World world, string item, Vector3 first, int count)
    {
        for (int k = 0; k < count; k++)
        {
            var at = first + new Vector3(0, 0, (k - (count - 1) / 2f) * 0.35f);
            world.Templates.Instantiate(ItemNames.SinglePlayer(item), at, Quaternion.Identity);
        }
    }

    private static void Caption(World world, int room)
    {
        var (_, title, line) = Rooms[room];
        var root = UIBuild.ScreenCanvas(world, "PracticeCanvas", sortOrder: 5).GameObject;
        var strip = UIBuild.Image(root, "Practice", new UIPlace(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(1300, 120)),
            new Color(0.05f, 0.06f, 0.09f, 0.72f), ImageShape.Rounded);
        UIBuild.Label(strip.GameObject, "Title", title, UIPlace.Stretch(30, 60, 30, 10), 34, TextAnchor.MiddleLeft, ShellLook.Gold, FontStyle.Bold);
        UIBuild.Label(strip.GameObject, "Line", line, UIPlace.Stretch(30, 8, 30, 60), 26, TextAnchor.MiddleLeft, ShellLook.Ink);
        UIBuild.Button(root, "BackToHub", "Back to the hub", new UIPlace(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -30), new Vector2(300, 70)),
            () => { world.Time.TimeScale = 1; world.Scenes.LoadScene(SceneNames.Main); }, 28);
    }
}
