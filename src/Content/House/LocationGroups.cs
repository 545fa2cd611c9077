using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;

namespace PillHunt.Content.House;

/// <summary>A place in a location group: where something goes and which way it faces.</summary>
public readonly record struct Place(Vector3 Position, float Yaw = 0, Vector3? Scale = null);

/// <summary>
/// The furnishing's location groups: the fixed places of chests, cupboards, closets and doors, and the places the
/// furnishing draws from at random for Granny's items, keys, food, kitchen objects, bottles, glasses, plates and vases.
/// Every place holds a placeholder "Marker" as its first child; the furnishing hides it when it collects the group.
/// Positions are where the thing's origin goes: chests and cupboards have theirs just above their inner floor,
/// small items lie on tables, counters and shelves.
/// </summary>
public static class LocationGroups
{
    public const string ChestSpawnLocations = "ChestSpawnLocations";
    public const string BigChestSpawnLocations = "BigChestSpawnLocations";
    public const string ToddlersDoor = "ToddlersDoor";
    public const string SingleCupboardsSpawnLocations = "SingleCupboardsSpawnLocations";
    public const string DoubleCupboardsSpawnLocations = "DoubleCupboardsSpawnLocations";
    public const string ClosetSpawnLocations = "ClosetSpawnLocations";
    public const string DoorSpawnLocations = "DoorSpawnLocations";
    public const string GrannysItemsSpawnLocations = "GrannysItemsSpawnLocations";
    public const string KeySpawnLocations = "KeySpawnLocations";
    public const string HealthSpawnLocations = "HealthSpawnLocations";
    public const string KitchenSpawnPoints = "KitchenSpawnPoints";
    public const string BeerBottlesSpawnLocations = "BeerBottlesSpawnLocations";
    public const string GlassCupSpawnLocations = "GlassCupSpawnLocations";
    public const string PlateSpawnLocations = "PlateSpawnLocations";
    public const string VaseSpawnLocations = "VaseSpawnLocations";

    private const float Up = 3f; // the upper floor

    private static Place P(float x, float y, float z, float yaw = 0) => new(new Vector3(x, y, z), yaw);

    /// <summary>The groups in the order the furnishing runs them.</summary>
    public static IReadOnlyList<(string Name, IReadOnlyList<Place> Places)> Groups { get; } =
    [
        (ChestSpawnLocations, new[]
        {
            P(6.6f, Up + 0.1f, 4.45f, 90),          // landing, by the top of the stairs
            P(3.45f, Up + 0.1f, 9.8f, -90),         // guest room, at the foot of the bed
            P(11.6f, 0.1f, 0.42f, 0),               // garage, beside the car
            P(14.55f, Up + 0.1f, 2.55f, -90),       // secret room, by the mattress
        }),
        (BigChestSpawnLocations, new[]
        {
            P(14.6f, Up + 0.1f, 4.45f, 180),        // secret room, against the wall by the door
            P(11.3f, 0.1f, 4.2f, 90),               // garage, between the shelves and the car
        }),
        (ToddlersDoor, new[] { P(6.5f, Up, 10.2f, 90) }),
        (SingleCupboardsSpawnLocations, new[]
        {
            P(1.3f, 0.16f, 7.36f, 0),               // kitchen, beside the fridge
            P(3.35f, 0.16f, 6.64f, 180),            // living room, beside the television
            P(11.8f, 0.16f, 5.86f, 0),              // bathroom, by the door
            P(15.64f, Up + 0.16f, 9.0f, -90),       // computer room, under the window
        }),
        (DoubleCupboardsSpawnLocations, new[]
        {
            P(6.36f, 0.16f, 8.2f, 90),              // dining room, by the kitchen arch
            P(15.64f, 0.16f, 7.1f, -90),            // laundry
        }),
        (ClosetSpawnLocations, new[]
        {
            P(0.42f, Up, 3.95f, 90),                // Granny's bedroom
            P(9.5f, Up, 6.59f, 180),                // upstairs hall, the linen closet
        }),
        (DoorSpawnLocations, DoorFramePlaces()),
        (GrannysItemsSpawnLocations, new[]
        {
            P(5.6f, Up + 0.58f, 3.75f),             // her nightstand
            P(6.3f, 0.83f, 4.85f, 90),              // hall console table
            P(0.45f, 0.93f, 8.4f, 90),              // kitchen counter by the fridge
            P(15.5f, 0.92f, 0.75f, -90),            // garage workbench
            P(2.75f, 0.83f, 0.33f),                 // living room sideboard
            P(9.66f, 0.83f, 9.1f, -90),             // dining room sideboard
            P(1.35f, Up + 0.78f, 11.25f),           // guest room table
        }),
        (KeySpawnLocations, new[]
        {
            P(15.45f, 0.92f, 1.55f),                // on the workbench
            P(10.35f, 0.77f, 2.55f, 90),            // on a shelf by the hall door
            P(13.2f, 1.28f, 2.0f),                  // on the car roof
            P(15.5f, 0.91f, 4.95f),                 // on the oil drum
            P(12.75f, 1.39f, 5.15f),                // on the back shelves
            P(10.6f, 0.41f, 4.85f),                 // on the lawn mower
            P(15.55f, 0.02f, 2.0f),                 // on the floor under the workbench
        }),
        (HealthSpawnLocations, new[]
        {
            P(3.0f, 0.79f, 9.0f),                   // kitchen table
            P(1.0f, 0.93f, 11.55f),                 // kitchen counter
            P(7.85f, 0.79f, 9.6f),                  // dining table
            P(2.35f, 0.43f, 4.6f),                  // coffee table
            P(4.55f, Up + 0.86f, 0.33f),            // Granny's dresser
            P(15.5f, Up + 0.47f, 3.9f),             // the Toddler's snack crate
            P(5.62f, Up + 0.58f, 11.2f),            // guest room nightstand
            P(4.25f, 0.79f, 14.25f),                // garden table
        }),
        (KitchenSpawnPoints, new[]
        {
            P(0.55f, 0.93f, 11.55f), P(1.4f, 0.93f, 11.5f), P(3.35f, 0.93f, 11.5f), P(3.9f, 0.93f, 11.5f),
            P(0.45f, 0.93f, 9.2f, 90), P(0.45f, 0.93f, 10.6f, 90), P(3.65f, 0.79f, 9.4f),
        }),
        (BeerBottlesSpawnLocations, new[]
        {
            P(15.45f, 0.92f, 0.35f),                // workbench
            P(12.0f, 0.77f, 5.15f),                 // garage shelf
            P(1.75f, 0.43f, 4.95f),                 // coffee table
            P(0.4f, 1.87f, 7.4f),                   // on top of the fridge
            P(12.75f, Up + 0.77f, 11.6f),           // computer desk
            P(4.4f, 0.79f, 13.95f),                 // garden table
            P(14.5f, 0.91f, 11.6f),                 // laundry worktop
        }),
        (GlassCupSpawnLocations, new[]
        {
            P(1.75f, 0.93f, 11.55f),                // by the sink
            P(8.35f, 0.79f, 9.95f),                 // dining table
            P(10.3f, 0.88f, 8.35f),                 // bathroom shelf
            P(5.62f, Up + 0.58f, 1.5f),             // Granny's nightstand
            P(3.25f, 0.83f, 0.33f),                 // living room sideboard
            P(2.7f, 0.51f, 6.6f),                   // on the television cabinet
            P(5.62f, Up + 0.58f, 11.35f),           // guest room nightstand
        }),
        (PlateSpawnLocations, new[]
        {
            P(7.7f, 0.79f, 9.15f), P(8.5f, 0.79f, 9.15f), P(7.7f, 0.79f, 10.05f), P(8.5f, 0.79f, 10.05f),
            P(3.0f, 0.79f, 9.4f), P(2.1f, 0.93f, 11.5f), P(9.66f, 0.83f, 10.05f, -90), P(8.1f, 0.79f, 10.45f),
        }),
        (VaseSpawnLocations, new[]
        {
            P(2.45f, 0.83f, 0.33f),                 // living room sideboard
            P(0.46f, 1.17f, 5.25f),                 // mantelpiece
            P(6.3f, 0.83f, 4.3f),                   // hall console table
            P(9.66f, 0.83f, 9.6f),                  // dining room sideboard
            P(3.75f, Up + 0.83f, 5.28f),            // upstairs hall console
            P(5.2f, Up + 0.86f, 0.33f),             // Granny's dresser
            P(1.75f, 0.81f, 0.15f),                 // living room window sill
        }),
    ];

    /// <summary>The door frames: one per doorway with a door, at floor level on the wall's centre line, local Z along the wall.
    /// Locked doorways get a frame scaled below 0.5 along X.</summary>
    private static Place[] DoorFramePlaces() =>
        HousePlan.DoorFrames.Select(d => new Place(d.Base, d.Yaw, new Vector3(d.Locked ? Templates.HouseTemplates.LockedFrameScale : Templates.HouseTemplates.UnlockedFrameScale, 1, 1))).ToArray();

    public static IReadOnlyList<Place> Get(string group) => Groups.First(g => g.Name == group).Places;

    /// <summary>Make the groups under <paramref name="parent"/> (the furnishing's object).</summary>
    public static void Build(GameObject parent, bool online)
    {
        foreach (var (name, places) in Groups)
        {
            var group = new GameObject(name, parent);
            int i = 0;
            foreach (var place in places)
            {
                string label = name == DoorSpawnLocations ? "DoorFrame " + HousePlan.DoorFrames.ElementAt(i).Name : name.Replace("SpawnLocations", "").Replace("SpawnPoints", "") + " " + i;
                MakePlace(group, label, place, name == DoorSpawnLocations ? MarkerKind.Frame : MarkerKind.Spot);
                i++;
            }
        }
        _ = online;
    }

    public enum MarkerKind { Spot, Frame }

    /// <summary>A location object with its placeholder marker as first child (drawn only when markers are shown).</summary>
    public static GameObject MakePlace(GameObject group, string name, Place place, MarkerKind kind = MarkerKind.Spot)
    {
        var g = new GameObject(name, group);
        g.Transform.Position = place.Position;
        g.Transform.Rotation = MathEx.Euler(0, place.Yaw, 0);
        if (place.Scale is { } s) g.Transform.LocalScale = s;
        var marker = new GameObject(MarkerName, g);
        var r = marker.AddComponent<MeshRenderer>();
        if (kind == MarkerKind.Frame)
        {
            marker.Transform.LocalPosition = new Vector3(0, 1.02f, 0);
            marker.Transform.LocalScale = new Vector3(0.1f, 2.04f, 0.88f);
        }
        else
        {
            marker.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
            marker.Transform.LocalScale = new Vector3(0.12f, 0.06f, 0.12f);
        }
        r.Mesh = kind == MarkerKind.Frame ? Mesh.Box : ContentMeshes.LowSphere;
        r.Color = new Color(1f, 0.2f, 0.8f, 0.6f);
        r.Emission = 0.8f;
        r.Enabled = false;
        return g;
    }

    public const string MarkerName = "Marker";

    /// <summary>Show the placeholder markers of the spots (the house tour does, to check the places); door frames stay hidden behind their doors.</summary>
    public static void ShowMarkers(World world)
    {
        foreach (var g in world.AllObjects())
            if (g.Name == MarkerName && g.GetComponent<MeshRenderer>() is { } r && r.Mesh != Mesh.Box) r.Enabled = true;
    }
}
