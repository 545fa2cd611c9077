using System.Numerics;
using PillHunt.Engine;

namespace PillHunt.Content.House;

/// <summary>One of Granny's household tasks: what she reads, what the Toddler reads meanwhile, how many things she
/// collects, which item templates they are drawn from, and the places they may appear.</summary>
public sealed record TaskSpec(string Name, string TaskInfo, string ToddlerTaskInfo, int Amount, IReadOnlyList<string> ItemTemplates, IReadOnlyList<Place> Places);

/// <summary>
/// Granny's side of each level: her tasks (children of "GrannyTaskObjects", each with its "SpawnLocations"),
/// the places of her green dementia-pill bottles ("DementiaSpawnLocations") and the preview spots ("TestSpawnLocations"),
/// all under the task manager's object; and the Toddler's optional goals ("ToddlerOptionalTaskObjects") under the
/// match controller's object.
/// </summary>
public static class LevelTasks
{
    public const string TaskManagerObject = "GrannyTaskManager";
    public const string GrannyTaskObjects = "GrannyTaskObjects";
    public const string DementiaSpawnLocations = "DementiaSpawnLocations";
    public const string TestSpawnLocations = "TestSpawnLocations";
    public const string SpawnLocations = "SpawnLocations";
    public const string ToddlerOptionalTaskObjects = "ToddlerOptionalTaskObjects";

    /// <summary>How many green bottles a match gets: one per task and one spare.</summary>
    public const int DementiaSpawnAmount = 4;

    private static LocationGroups.Spot S(float x, float surface, float z, float yaw = 0) => new(x, surface, z, yaw);

    private static Place[] On(string template, params LocationGroups.Spot[] spots) => LocationGroups.On(LocationGroups.Lift(template), spots);

    private const float Up = LocationGroups.Surfaces.Up;

    // A match against Granny lasts as long as the clock's story: left alone she is done in three to four minutes, about
    // when the clock reaches noon and the parents come. Her things lie about both floors, so her tasks send her up and
    // down the stairs, and the worked-on things take a minute or two of E (never five), which is when the Toddler gets
    // at her. Nothing lies in the laundry or the secret room, whose doors are locked to her. The numbers are the
    // level's, for a human Granny too.

    /// <summary>Rolls of toilet paper she must find.</summary>
    public const int ToiletPaperRolls = 9;

    /// <summary>Plants she must water.</summary>
    public const int PlantsToWater = 4;

    /// <summary>Level 1: Granny's heart pills, the toilet, the computer.</summary>
    public static IReadOnlyList<TaskSpec> Level1 { get; } =
    [
        new("HeartMedicationTask",
            "Take your heart medication. You keep the pill box somewhere downstairs.",
            "Stop grandma from taking her heart medication before 12pm",
            1, [ItemNames.HeartPills],
            On(ItemNames.HeartPills,
                S(12.6f, LocationGroups.Surfaces.GarageShelf1, 5.15f),       // garage, the back shelves
                S(10.3f, LocationGroups.Surfaces.BathShelf1, 8.9f))),        // bathroom, the middle shelf (the low one hides what lies on it from a Granny standing close)
        new("BathroomTask",
            "You need the toilet, and there is no paper. Find nine rolls of toilet paper, they are all over the house.",
            "Jesus christ! Did granny just shit herself? I bet shes going to the bathroom.",
            ToiletPaperRolls, [ItemNames.ToiletPaper],
            On(ItemNames.ToiletPaper,
                S(10.3f, LocationGroups.Surfaces.BathShelf2, 8.45f),         // bathroom, the top shelf
                S(10.35f, LocationGroups.Surfaces.GarageShelf2, 3.8f),       // garage shelf
                S(8.55f, 0, 4.5f),                                           // hall floor, by the stairs
                S(4.3f, Up + LocationGroups.Surfaces.Console, 5.28f),        // upstairs hall console
                S(4.9f, LocationGroups.Surfaces.Dresser, 0.33f),             // her dresser
                S(15.0f, Up, 6.0f),                                          // the far end of the upstairs hall
                S(9.2f, Up, 9.6f),                                           // the Toddler's room floor
                S(2.6f, Up, 8.4f),                                           // guest room floor
                S(0.6f, 0, 0.6f),                                            // living room corner
                S(9.6f, 0, 11.6f),                                           // dining room corner
                S(13.2f, Up, 9.0f),                                          // computer room
                S(15.7f, LocationGroups.Surfaces.Workbench, 1.75f))),        // garage workbench
        new("ComputerTask",
            "Write an e-mail to your son on the computer upstairs. Typing takes a while.",
            "That dumb bitch is heading to the computer.",
            1, [ItemNames.Keyboard],
            On(ItemNames.Keyboard, S(12.25f, LocationGroups.Surfaces.Desk, 11.35f, 180), S(11.85f, LocationGroups.Surfaces.Desk, 11.4f, 180))),
    ];

    /// <summary>Level 2: the power is off. Her lantern, her plants, and the fuse box.</summary>
    public static IReadOnlyList<TaskSpec> Level2 { get; } =
    [
        new("LanternTask",
            "The power is out and it is getting dark. Find your lantern.",
            "I cut the power. She is looking for her lantern.",
            1, [ItemNames.Lantern],
            On(ItemNames.Lantern,
                S(15.7f, LocationGroups.Surfaces.Workbench, 1.75f),          // garage workbench
                S(6.3f, LocationGroups.Surfaces.ShoeBench, 1.2f),            // hall shoe bench
                S(4.9f, LocationGroups.Surfaces.Dresser, 0.33f),             // her dresser
                S(13.0f, Up, 8.3f))),                                        // computer room floor, by the sofa
        new("PlantsTask",
            "Your plants are thirsty. Water four of them before it gets too dark.",
            "She is watering her plants. Now's my chance.",
            PlantsToWater, [ItemNames.Plant],
            On(ItemNames.Plant,
                S(0.6f, 0, 0.6f),                                            // living room corner
                S(9.6f, 0, 11.6f),                                           // dining room corner
                S(2.0f, Up, 4.5f),                                           // her bedroom
                S(8.3f, Up, 4.7f),                                           // landing
                S(2.0f, Up, 11.55f),                                         // guest room
                S(15.0f, Up, 6.0f),                                          // the far end of the upstairs hall
                S(13.2f, Up, 9.0f),                                          // computer room
                S(15.7f, LocationGroups.Surfaces.Workbench, 1.75f))),        // garage workbench
        new("FuseBoxTask",
            "Fix the fuse box in the garage to get the power back on.",
            "She is trying to get the power back on. I need to stop her.",
            1, [ItemNames.FuseBox],
            [P(10.16f, 1.45f, 1.95f, 90), P(13.16f, 1.45f, 6.4f, 90)]),
    ];

    private static Place P(float x, float y, float z, float yaw = 0) => new(new Vector3(x, y, z), yaw);

    public static IReadOnlyList<TaskSpec> ForLevel(int level) => level == 2 ? Level2 : Level1;

    /// <summary>Where the green pill bottles may be: among them one of the two rooms at the end of the upstairs hall,
    /// and the room beside the kitchen, as the level's hints say.</summary>
    public static IReadOnlyList<Place> DementiaPlaces { get; } = On(ItemNames.DementiaPills,
        S(5.58f, LocationGroups.Surfaces.Nightstand, 1.55f),     // Granny's nightstand
        S(0.7f, Up + LocationGroups.Surfaces.Table, 11.3f),      // guest room table
        S(8.4f, LocationGroups.Surfaces.DiningSill, 11.87f),     // dining room window sill
        S(10.3f, LocationGroups.Surfaces.BathShelf2, 8.85f),     // bathroom shelf
        S(6.3f, LocationGroups.Surfaces.Console, 4.6f),          // hall console table
        S(13.6f, Up, 9.9f),                                      // computer room floor
        S(1.2f, LocationGroups.Surfaces.TvCabinet, 6.55f));      // by the television

    /// <summary>The spots the task objects are moved to when the preview flag is set: a row across the hall.</summary>
    public static IReadOnlyList<Place> TestPlaces { get; } =
        Enumerable.Range(0, 6).Select(i => P(7.0f + (i % 2) * 0.9f, 0.1f, 1.8f + (i / 2) * 0.8f)).ToArray();

    /// <summary>The Toddler's optional goals, in the order of his optional task line: his secret room, then parkour.</summary>
    public static IReadOnlyList<(string Name, Vector3 Position)> OptionalGoals { get; } =
    [
        ("SecretRoomGoal", new Vector3(13.0f, Up, 2.4f)),
        ("ParkourGoal", new Vector3(12.2f, 2.02f, 5.17f)),
    ];

    /// <summary>Build the task manager's tree under <paramref name="manager"/>.</summary>
    public static void Build(GameObject manager, int level, bool online)
    {
        var tasks = new GameObject(GrannyTaskObjects, manager);
        foreach (var t in ForLevel(level))
        {
            var task = new GameObject(t.Name, tasks);
            var spots = new GameObject(SpawnLocations, task);
            int i = 0;
            foreach (var p in t.Places) LocationGroups.MakePlace(spots, "Spot " + i++, p);
        }
        var dementia = new GameObject(DementiaSpawnLocations, manager);
        int k = 0;
        foreach (var p in DementiaPlaces) LocationGroups.MakePlace(dementia, "Spot " + k++, p);
        if (online)
        {
            var test = new GameObject(TestSpawnLocations, manager);
            int j = 0;
            foreach (var p in TestPlaces) LocationGroups.MakePlace(test, "Spot " + j++, p);
        }
    }
}
