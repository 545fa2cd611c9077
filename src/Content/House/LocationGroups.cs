using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;
using PillHunt.Game.Match;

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
    public const string ChestSpawnLocations = SpawnManager.ChestSpawnLocations;
    public const string BigChestSpawnLocations = SpawnManager.BigChestSpawnLocations;
    public const string ToddlersDoor = SpawnManager.ToddlersDoor;
    public const string SingleCupboardsSpawnLocations = SpawnManager.SingleCupboardsSpawnLocations;
    public const string DoubleCupboardsSpawnLocations = SpawnManager.DoubleCupboardsSpawnLocations;
    public const string ClosetSpawnLocations = SpawnManager.ClosetSpawnLocations;
    public const string DoorSpawnLocations = SpawnManager.DoorSpawnLocations;
    public const string GrannysItemsSpawnLocations = SpawnManager.GrannysItemsSpawnLocations;
    public const string KeySpawnLocations = SpawnManager.KeySpawnLocations;
    public const string HealthSpawnLocations = SpawnManager.HealthSpawnLocations;
    public const string KitchenSpawnPoints = SpawnManager.KitchenSpawnPoints;
    public const string BeerBottlesSpawnLocations = SpawnManager.BeerBottlesSpawnLocations;
    public const string GlassCupSpawnLocations = SpawnManager.GlassCupSpawnLocations;
    public const string PlateSpawnLocations = SpawnManager.PlateSpawnLocations;
    public const string VaseSpawnLocations = SpawnManager.VaseSpawnLocations;

    private const float Up = 3f; // the upper floor

    /// <summary>A point on a surface (floor, table, shelf) and a turn.</summary>
    public readonly record struct Spot(float X, float Surface, float Z, float Yaw = 0);

    private static Spot S(float x, float surface, float z, float yaw = 0) => new(x, surface, z, yaw);

    /// <summary>The places for things whose origin sits <paramref name="lift"/> over the surface they rest on.</summary>
    public static Place[] On(float lift, params Spot[] spots) =>
        spots.Select(s => new Place(new Vector3(s.X, s.Surface + lift, s.Z), s.Yaw)).ToArray();

    // the heights of the surfaces things rest on
    private const float Floor = 0, Worktop = 0.92f, Table = 0.765f, CoffeeTable = 0.42f, Sideboard = 0.815f, Console = 0.82f,
        Nightstand = Up + 0.56f, Dresser = Up + 0.84f, Desk = Up + 0.76f, Workbench = 0.91f, CarRoof = 1.27f, Drum = 0.88f,
        Mower = 0.395f, TvCabinet = 0.5f, Mantel = 1.16f, FridgeTop = 1.86f, LaundryTop = 0.9f, SnackCrate = Up + 0.47f,
        GarageShelf1 = 0.752f, GarageShelf2 = 1.368f, BathShelf0 = 0.135f, BathShelf1 = 0.86f, BathShelf2 = 1.585f, LaundryShelf1 = 0.718f,
        KitchenSill = 1.05f, DiningSill = 0.8f, ShoeBench = 0.455f;

    /// <summary>The groups in the order the furnishing runs them.</summary>
    public static IReadOnlyList<(string Name, IReadOnlyList<Place> Places)> Groups { get; } =
    [
        (ChestSpawnLocations, On(Templates.HouseTemplates.ChestOriginHeight,
            S(6.6f, Up, 4.45f, 90),                 // landing, by the top of the stairs
            S(3.45f, Up, 9.8f, -90),                // guest room, at the foot of the bed
            S(11.6f, Floor, 0.42f, 0),              // garage, beside the car
            S(14.55f, Up, 2.55f, -90))),            // secret room, by the mattress
        (BigChestSpawnLocations, On(Templates.HouseTemplates.ChestOriginHeight,
            S(14.6f, Up, 4.45f, 180),               // secret room, against the wall by the door
            S(11.3f, Floor, 3.6f, 90))),            // garage, between the shelves and the car, clear of the back shelves (a slot narrower than the Toddler between them jammed him)
        (ToddlersDoor, On(0, S(6.5f, Up, 10.2f, 90))),
        (SingleCupboardsSpawnLocations, On(Templates.HouseTemplates.CupboardOriginHeight,
            S(1.3f, Floor, 7.36f, 0),               // kitchen, beside the fridge
            S(3.35f, Floor, 6.64f, 180),            // living room, beside the television
            S(11.8f, Floor, 5.86f, 0),              // bathroom, by the door
            S(15.64f, Up, 9.0f, -90))),             // computer room, under the window
        (DoubleCupboardsSpawnLocations, On(Templates.HouseTemplates.CupboardOriginHeight,
            S(6.36f, Floor, 8.2f, 90),              // dining room, by the kitchen arch
            S(15.64f, Floor, 7.1f, -90))),          // laundry
        (ClosetSpawnLocations, On(0,
            S(0.42f, Up, 3.95f, 90),                // Granny's bedroom
            S(9.5f, Up, 6.59f, 180))),              // upstairs hall, the linen closet
        (DoorSpawnLocations, DoorFramePlaces()),
        (GrannysItemsSpawnLocations, On(Lift(FurnishingPlan.GrannysItems),
            S(5.58f, Nightstand, 3.95f),            // her nightstand
            S(6.3f, Console, 4.95f, 90),            // hall console table
            S(0.45f, Worktop, 8.4f, 90),            // kitchen counter by the fridge
            S(15.5f, Workbench, 1.15f, -90),        // garage workbench
            S(2.95f, Sideboard, 0.33f),             // living room sideboard
            S(9.66f, Sideboard, 8.95f, -90),        // dining room sideboard
            S(1.45f, Up + Table, 11.25f))),         // guest room table
        (KeySpawnLocations, On(Lift(FurnishingPlan.KeyTemplate),
            S(15.7f, Workbench, 1.5f),              // on the workbench
            S(10.35f, GarageShelf1, 2.55f, 90),     // on a shelf by the hall door
            S(13.2f, CarRoof, 2.0f),                // on the car roof
            S(15.42f, Drum, 4.9f),                  // on the oil drum
            S(12.75f, GarageShelf2, 5.15f),         // on the back shelves
            S(10.6f, Mower, 4.85f),                 // on the lawn mower
            S(15.6f, Floor, 2.3f))),                // on the floor by the workbench
        (HealthSpawnLocations, On(Lift(FurnishingPlan.HealthObject),
            S(2.85f, Table, 8.95f),                 // kitchen table
            S(1.0f, Worktop, 11.55f),               // kitchen counter
            S(8.35f, Table, 9.6f),                  // dining table
            S(2.35f, CoffeeTable, 4.6f),            // coffee table
            S(4.55f, Dresser, 0.33f),               // Granny's dresser
            S(15.5f, SnackCrate, 3.9f),             // the Toddler's snack crate
            S(5.6f, Nightstand, 11.38f),            // guest room nightstand
            S(4.25f, Table, 14.25f))),              // garden table
        (KitchenSpawnPoints, On(Lift(FurnishingPlan.KitchenObjects),
            S(0.5f, Worktop, 11.55f), S(1.3f, Worktop, 11.5f), S(3.45f, Worktop, 11.55f), S(4.05f, Worktop, 11.5f),
            S(0.45f, Worktop, 9.2f, 90), S(0.45f, Worktop, 10.6f, 90), S(3.75f, Table, 8.95f))),
        (BeerBottlesSpawnLocations, On(Lift(ItemNames.BeerBottle),
            S(15.45f, Workbench, 1.95f),            // workbench
            S(12.0f, GarageShelf1, 5.15f),          // garage shelf
            S(1.75f, CoffeeTable, 4.95f),           // coffee table
            S(0.4f, FridgeTop, 7.4f),               // on top of the fridge
            S(12.85f, Desk, 11.65f),                // computer desk
            S(4.4f, Table, 13.95f),                 // garden table
            S(14.5f, LaundryTop, 11.6f))),          // laundry worktop
        (GlassCupSpawnLocations, On(Lift(ItemNames.GlassCup),
            S(2.55f, Worktop, 11.5f),               // by the sink
            S(7.7f, Table, 9.6f),                   // dining table
            S(10.3f, BathShelf1, 8.35f),            // bathroom shelf
            S(3.45f, Sideboard, 0.33f),             // living room sideboard
            S(2.75f, TvCabinet, 6.55f),             // on the television cabinet
            S(5.58f, Nightstand, 10.98f),           // guest room nightstand
            S(3.75f, Table, 14.45f))),              // garden table
        (PlateSpawnLocations, On(Lift(ItemNames.Plate),
            S(7.7f, Table, 9.15f), S(8.5f, Table, 9.15f), S(7.7f, Table, 10.05f), S(8.5f, Table, 10.05f), S(8.1f, Table, 10.45f),
            S(3.1f, Table, 9.45f), S(9.66f, Sideboard, 10.15f, -90), S(2.05f, CoffeeTable, 4.75f))),
        (VaseSpawnLocations, On(Lift(ItemNames.Vase),
            S(2.45f, Sideboard, 0.33f),             // living room sideboard
            S(0.43f, Mantel, 5.25f),                // mantelpiece
            S(6.3f, Console, 4.25f),                // hall console table
            S(9.66f, Sideboard, 9.75f),             // dining room sideboard
            S(3.75f, Up + Console, 5.28f),          // upstairs hall console
            S(5.2f, Dresser, 0.33f))),              // Granny's dresser
    ];

    /// <summary>How far over its surface a place for these templates sits: the largest rest height among them.</summary>
    public static float Lift(params string[] templates) => templates.Max(Templates.ItemTemplates.RestHeight);

    public static float Lift(IReadOnlyList<string> templates) => templates.Max(Templates.ItemTemplates.RestHeight);

    /// <summary>The surface heights the task and medication places use.</summary>
    public static class Surfaces
    {
        public const float Worktop = LocationGroups.Worktop, Table = LocationGroups.Table, Sideboard = LocationGroups.Sideboard, Console = LocationGroups.Console,
            Nightstand = LocationGroups.Nightstand, Desk = LocationGroups.Desk, Workbench = LocationGroups.Workbench, LaundryTop = LocationGroups.LaundryTop,
            BathShelf0 = LocationGroups.BathShelf0, BathShelf1 = LocationGroups.BathShelf1, BathShelf2 = LocationGroups.BathShelf2, LaundryShelf1 = LocationGroups.LaundryShelf1,
            GarageShelf1 = LocationGroups.GarageShelf1, GarageShelf2 = LocationGroups.GarageShelf2, TvCabinet = LocationGroups.TvCabinet, KitchenSill = LocationGroups.KitchenSill,
            DiningSill = LocationGroups.DiningSill, ShoeBench = LocationGroups.ShoeBench, Dresser = LocationGroups.Dresser, Up = LocationGroups.Up;
    }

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

/// <summary>
/// What the furnishing places, with the amounts of the groups it draws from at random: the values the scenes give
/// the furnishing component. Every random group holds more places than its amount.
/// </summary>
public static class FurnishingPlan
{
    public static readonly IReadOnlyList<string> GrannysItems = [ItemNames.MaceSpray, ItemNames.Taser, ItemNames.HarpoonGun];
    public static readonly IReadOnlyList<string> KitchenObjects = [ItemNames.Pan, ItemNames.Pot, ItemNames.Mug, ItemNames.Kettle, ItemNames.CuttingBoard];
    public static readonly IReadOnlyList<string> KnifeObjects = [ItemNames.KitchenKnife, ItemNames.ButcherKnife];
    public static readonly IReadOnlyList<string> ToolObjects = [ItemNames.Hammer, ItemNames.Wrench];

    public const string HealthObject = ItemNames.Sandwich;
    public const string KeyTemplate = ItemNames.Key;

    /// <summary>One molotov and one grenade for the two big chests.</summary>
    public const int MolotovAmount = 1, GrenadeAmount = 1;

    /// <summary>The random groups and how many things each gets. The keys open both locked doors (two padlocks each).</summary>
    public static IReadOnlyDictionary<string, int> Amounts { get; } = new Dictionary<string, int>
    {
        [LocationGroups.GrannysItemsSpawnLocations] = 3,
        [LocationGroups.KeySpawnLocations] = 4,
        [LocationGroups.HealthSpawnLocations] = 4,
        [LocationGroups.KitchenSpawnPoints] = KitchenObjects.Count,
        [LocationGroups.BeerBottlesSpawnLocations] = 4,
        [LocationGroups.GlassCupSpawnLocations] = 4,
        [LocationGroups.PlateSpawnLocations] = 5,
        [LocationGroups.VaseSpawnLocations] = 4,
    };

    /// <summary>Give the furnishing component its templates (the single-player forms alone, where a template has one),
    /// amounts and stocks.</summary>
    public static void Apply(SpawnManager m, bool online)
    {
        var templates = m.World.Templates;
        string T(string name) => online || !templates.Contains("SP" + name) ? name : "SP" + name;
        m.grannysItemsSpawnAmount = Amounts[LocationGroups.GrannysItemsSpawnLocations];
        m.grannysItems = GrannysItems.Select(T).ToArray();
        m.doorTemplate = T(TemplateNames.Door);
        m.keySpawnAmount = Amounts[LocationGroups.KeySpawnLocations];
        m.keyTemplate = T(KeyTemplate);
        m.healthSpawnAmount = Amounts[LocationGroups.HealthSpawnLocations];
        m.healthObject = T(HealthObject);
        m.kitchenObjects = KitchenObjects.Select(T).ToArray();
        m.beerBottleSpawnAmount = Amounts[LocationGroups.BeerBottlesSpawnLocations];
        m.beerBottleTemplate = T(ItemNames.BeerBottle);
        m.glassCupSpawnAmount = Amounts[LocationGroups.GlassCupSpawnLocations];
        m.glassCupTemplate = T(ItemNames.GlassCup);
        m.vaseSpawnAmount = Amounts[LocationGroups.VaseSpawnLocations];
        m.vaseTemplate = T(ItemNames.Vase);
        m.plateSpawnAmount = Amounts[LocationGroups.PlateSpawnLocations];
        m.plateTemplate = T(ItemNames.Plate);
        m.chestTemplate = T(TemplateNames.Chest);
        m.knifeObjects = KnifeObjects.Select(T).ToArray();
        m.toolObjects = ToolObjects.Select(T).ToArray();
        m.bigChestTemplate = T(TemplateNames.BigChest);
        m.molotovAmount = MolotovAmount;
        m.molotovTemplate = T(ItemNames.Molotov);
        m.grenadeAmount = GrenadeAmount;
        m.grenadeTemplate = T(ItemNames.Grenade);
        m.singleCupboardTemplate = T(TemplateNames.SingleCupboard);
        m.doubleCupboardTemplate = T(TemplateNames.DoubleCupboard);
        m.closetTemplate = T(TemplateNames.Closet);
        m.toddlersClosetTemplate = T(TemplateNames.ToddlersCloset);
    }

    /// <summary>What a random group's places hold, for the place checks: the template of each thing.</summary>
    public static IReadOnlyList<string> TemplatesOf(string group) => group switch
    {
        LocationGroups.GrannysItemsSpawnLocations => GrannysItems,
        LocationGroups.KeySpawnLocations => [KeyTemplate],
        LocationGroups.HealthSpawnLocations => [HealthObject],
        LocationGroups.KitchenSpawnPoints => KitchenObjects,
        LocationGroups.BeerBottlesSpawnLocations => [ItemNames.BeerBottle],
        LocationGroups.GlassCupSpawnLocations => [ItemNames.GlassCup],
        LocationGroups.PlateSpawnLocations => [ItemNames.Plate],
        LocationGroups.VaseSpawnLocations => [ItemNames.Vase],
        _ => [],
    };
}
