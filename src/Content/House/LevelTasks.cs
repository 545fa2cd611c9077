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

    private const float Up = 3f;

    private static Place P(float x, float y, float z, float yaw = 0) => new(new Vector3(x, y, z), yaw);

    /// <summary>Level 1: Granny's heart pills, the toilet, the computer.</summary>
    public static IReadOnlyList<TaskSpec> Level1 { get; } =
    [
        new("HeartMedicationTask",
            "Take your heart medication. You keep the pill box somewhere downstairs.",
            "Stop grandma from taking her heart medication before 12pm",
            1, [ItemNames.HeartPills],
            [P(4.6f, 0.93f, 11.5f), P(5.15f, 0.83f, 0.33f), P(9.66f, 0.83f, 8.6f), P(8.75f, 0.81f, 7.25f)]),
        new("BathroomTask",
            "You need the toilet, and there is no paper. Find two rolls of toilet paper.",
            "Jesus christ! Did granny just shit herself? I bet shes going to the bathroom.",
            2, [ItemNames.ToiletPaper],
            [P(13.35f, 0.79f, 8.2f, 90), P(10.3f, 0.16f, 8.85f, 90), P(10.35f, 1.39f, 3.8f, 90), P(4.3f, Up + 0.83f, 5.28f), P(15.45f, 0.47f, 10.6f)]),
        new("ComputerTask",
            "Write an e-mail to your son on the computer upstairs. Typing takes a while.",
            "That dumb bitch is heading to the computer.",
            1, [ItemNames.Keyboard],
            [P(12.25f, Up + 0.77f, 11.35f, 180), P(11.85f, Up + 0.77f, 11.4f, 180)]),
    ];

    /// <summary>Level 2: the power is off. Her lantern, her plants, and the fuse box.</summary>
    public static IReadOnlyList<TaskSpec> Level2 { get; } =
    [
        new("LanternTask",
            "The power is out and it is getting dark. Find your lantern.",
            "I cut the power. She is looking for her lantern.",
            1, [ItemNames.Lantern],
            [P(6.3f, 0.83f, 5.05f, 90), P(15.45f, 0.92f, 1.15f, -90), P(14.0f, 0.91f, 11.6f), P(2.6f, 0.93f, 11.5f)]),
        new("PlantsTask",
            "Your plants are thirsty. Water two of them before it gets too dark.",
            "She is watering her plants. Now's my chance.",
            2, [ItemNames.Plant],
            [P(0.6f, 0, 0.6f), P(9.6f, 0, 11.6f), P(8.3f, Up, 4.7f), P(2.0f, Up, 11.55f), P(1.5f, 0, 12.7f)]),
        new("FuseBoxTask",
            "Fix the fuse box in the garage to get the power back on.",
            "She is trying to get the power back on. I need to stop her.",
            1, [ItemNames.FuseBox],
            [P(10.13f, 1.45f, 1.95f, 90), P(13.14f, 1.45f, 6.4f, 90)]),
    ];

    public static IReadOnlyList<TaskSpec> ForLevel(int level) => level == 2 ? Level2 : Level1;

    /// <summary>Where the green pill bottles may be: among them one of the two rooms at the end of the upstairs hall,
    /// and the room beside the kitchen, as the level's hints say.</summary>
    public static IReadOnlyList<Place> DementiaPlaces { get; } =
    [
        P(4.25f, Up + 0.86f, 0.33f),                // Granny's dresser
        P(0.8f, Up + 0.78f, 11.55f),                // guest room table
        P(8.35f, 0.79f, 9.4f),                      // dining table
        P(9.66f, 0.83f, 10.4f, -90),                // dining room sideboard
        P(10.3f, 1.6f, 8.85f, 90),                  // bathroom shelf
        P(6.3f, 0.83f, 4.05f, 90),                  // hall console table
        P(1.5f, 1.06f, 11.95f),                     // kitchen window sill
    ];

    /// <summary>The spots the task objects are moved to when the preview flag is set: a row across the hall.</summary>
    public static IReadOnlyList<Place> TestPlaces { get; } =
        Enumerable.Range(0, 6).Select(i => P(7.0f + (i % 2) * 0.9f, 0.02f, 1.8f + (i / 2) * 0.8f)).ToArray();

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
