using System.Numerics;
using PillHunt.Engine;

namespace PillHunt.Content.House;

/// <summary>Which way a wall runs: along X (it stands on a line z = const) or along Z (x = const).</summary>
public enum Axis { X, Z }

public enum FloorKind { Planks, Tiles, Carpet, Concrete }

public enum DoorwayKind { Door, Arch, GarageDoor }

/// <summary>A room, given by the centre lines of its walls. Interior faces sit 0.1 inside (walls are 0.2 thick).</summary>
public sealed record Room(string Name, int Storey, float X0, float Z0, float X1, float Z1, FloorKind Floor, Color FloorColor, Color FloorColor2, Color Wall, float GrowNorth = 0, float LampRange = 6.5f)
{
    public float InX0 => X0 + HousePlan.HalfWall;
    public float InX1 => X1 - HousePlan.HalfWall;
    public float InZ0 => Z0 + HousePlan.HalfWall;
    public float InZ1 => Z1 - HousePlan.HalfWall + GrowNorth;
    public Vector3 Centre => new((X0 + X1) / 2, HousePlan.FloorY(Storey), (Z0 + Z1) / 2);

    /// <summary>The footstep tag of the floor ("wood", "carpet", "concrete"; tiles sound hard and are "concrete").</summary>
    public string FloorTag => Floor switch
    {
        FloorKind.Planks => HousePlan.Wood,
        FloorKind.Carpet => HousePlan.Carpet,
        _ => HousePlan.Concrete,
    };
}

/// <summary>A gap in a wall that people walk through.</summary>
public sealed record Doorway(string Name, Axis Axis, float Line, float From, float To, int Storey, DoorwayKind Kind, float Height = 2.1f, bool Locked = false, bool Exterior = false)
{
    public float Width => To - From;
    public float Middle => (From + To) / 2;

    /// <summary>Floor point in the middle of the gap, on the wall's centre line.</summary>
    public Vector3 Base => Axis == Axis.X
        ? new Vector3(Middle, HousePlan.FloorY(Storey), Line)
        : new Vector3(Line, HousePlan.FloorY(Storey), Middle);

    /// <summary>The frame's turn: its local Z runs along the wall, its local X through it.</summary>
    public float Yaw => Axis == Axis.X ? 90f : 0f;
}

/// <summary>A window opening: span along the wall, sill and top above the storey's floor.</summary>
public sealed record WindowSpec(string Name, Axis Axis, float Line, float From, float To, int Storey, float Sill, float Top)
{
    public Vector3 Centre => Axis == Axis.X
        ? new Vector3((From + To) / 2, HousePlan.FloorY(Storey) + (Sill + Top) / 2, Line)
        : new Vector3(Line, HousePlan.FloorY(Storey) + (Sill + Top) / 2, (From + To) / 2);
}

/// <summary>A stretch of wall on one storey with the paint of its two sides (A: south or west, B: north or east).</summary>
public sealed record WallSpec(Axis Axis, float Line, float From, float To, int Storey, Color SideA, Color SideB, bool OutsideA = false, bool OutsideB = false);

/// <summary>A named place to look from: the house tour and the screenshot runs.</summary>
public sealed record Viewpoint(string Name, Vector3 Feet, Vector3 LookAt);

/// <summary>
/// The plan of the house of both levels: a two-storey family house of 16 × 12 m with its garage inside the footprint,
/// in a garden. Ground floor: living room, kitchen, the dining room beside the kitchen, the entrance hall with the
/// stairs, bathroom, laundry and garage. Upper floor: the hall with Granny's bedroom and the guest room at its west end,
/// the Toddler's room, the computer room and the Toddler's secret room behind a locked door.
/// Coordinates: +X east, +Z north, the front of the house faces south (z = 0).
/// </summary>
public static class HousePlan
{
    public const float Wall = 0.2f;
    public const float HalfWall = 0.1f;
    public const float Width = 16f;
    public const float Depth = 12f;
    public const float StoreyHeight = 3f;
    public const float CeilingHeight = 2.8f;

    // floor tags: the footsteps read them in lower case; the harpoon's bolt flies only toward "Grass"
    public const string Wood = "wood";
    public const string Carpet = "carpet";
    public const string Concrete = "concrete";
    public const string Grass = "Grass";

    public static float FloorY(int storey) => storey * StoreyHeight;
    public static float CeilingY(int storey) => storey * StoreyHeight + CeilingHeight;

    /// <summary>The stairs: up from the hall toward the north along its east wall.</summary>
    public const float StairX0 = 8.8f, StairX1 = 9.9f, StairZ0 = 1.6f;
    public const int StairSteps = 15;
    public const float StairRise = 0.2f, StairRun = 0.28f;
    public static float StairZ1 => StairZ0 + StairSteps * StairRun;

    /// <summary>The hole in the upper floor over the stairs (head room on the way up).</summary>
    public static (float X0, float Z0, float X1, float Z1) StairVoid => (StairX0, 2.4f, StairX1, StairZ1);

    /// <summary>The banister's cap over the stair hole's south railing, where the Toddler perches to stab: its span along
    /// X, its depth (from the railing's line north, over the hole) and its top.</summary>
    public const float PerchX0 = StairX0 - 0.06f, PerchX1 = StairX1, PerchZ0 = 2.32f, PerchZ1 = 2.82f, PerchTop = StoreyHeight + 1.03f;

    /// <summary>Where he stands on the cap: its middle, over the hole (the floor 3 m and more below him).</summary>
    public static Vector3 PerchSpot => new((PerchX0 + PerchX1) / 2, PerchTop, (PerchZ0 + PerchZ1) / 2);

    public static IReadOnlyList<Room> Rooms { get; } =
    [
        new("Living", 0, 0, 0, 6, 7, FloorKind.Planks, Palette.Oak, Palette.Oak, Palette.Sage),
        new("Kitchen", 0, 0, 7, 6, 12, FloorKind.Tiles, Palette.TileCream, Palette.TileTerracotta, Palette.Butter),
        new("Hall", 0, 6, 0, 10, 7, FloorKind.Planks, Palette.OakDark, Palette.OakDark, Palette.Cream),
        new("Dining", 0, 6, 7, 10, 12, FloorKind.Planks, Palette.Oak, Palette.Oak, Palette.Beige, LampRange: 5.5f),
        new("Garage", 0, 10, 0, 16, 5.5f, FloorKind.Concrete, Palette.Concrete, Palette.Concrete, Palette.Block, LampRange: 7f),
        new("Bathroom", 0, 10, 5.5f, 13, 12, FloorKind.Tiles, Palette.TileWhite, Palette.TileBlue, Palette.TileWall, LampRange: 5f),
        new("Laundry", 0, 13, 5.5f, 16, 12, FloorKind.Tiles, Palette.TileCream, Palette.TileCream * 0.9f, Palette.TileWall, LampRange: 5f),
        new("GrannysBedroom", 1, 0, 0, 6, 5, FloorKind.Carpet, Palette.CarpetRose, Palette.CarpetRose, Palette.Lilac),
        new("Landing", 1, 6, 0, 10, 5, FloorKind.Planks, Palette.OakDark, Palette.OakDark, Palette.Cream, GrowNorth: 0.2f, LampRange: 5.5f),
        new("UpperHall", 1, 0, 5, 16, 7, FloorKind.Planks, Palette.OakDark, Palette.OakDark, Palette.Cream, LampRange: 5.5f),
        new("GuestRoom", 1, 0, 7, 6, 12, FloorKind.Carpet, Palette.CarpetNavy, Palette.CarpetNavy, Palette.Duck),
        new("ToddlersRoom", 1, 6, 7, 11, 12, FloorKind.Carpet, Palette.CarpetSky, Palette.CarpetSky, Palette.Sunny),
        new("ComputerRoom", 1, 11, 7, 16, 12, FloorKind.Planks, Palette.Walnut, Palette.Walnut, Palette.Slate),
        new("SecretRoom", 1, 10, 0, 16, 5, FloorKind.Planks, Palette.OakDark, Palette.OakDark, Palette.Plum, LampRange: 5.5f),
    ];

    public static Room Room(string name) => Rooms.First(r => r.Name == name);

    public static IReadOnlyList<Doorway> Doorways { get; } =
    [
        new("FrontDoor", Axis.X, 0, 7.0f, 7.9f, 0, DoorwayKind.Door, Exterior: true),
        new("HallGarage", Axis.Z, 10, 0.55f, 1.45f, 0, DoorwayKind.Door),
        new("HallBathroom", Axis.Z, 10, 5.85f, 6.75f, 0, DoorwayKind.Door),
        new("HallDining", Axis.X, 7, 6.5f, 7.4f, 0, DoorwayKind.Door),
        new("BackDoor", Axis.X, 12, 4.6f, 5.5f, 0, DoorwayKind.Door, Exterior: true),
        new("GarageLaundry", Axis.X, 5.5f, 14.0f, 14.9f, 0, DoorwayKind.Door, Locked: true),
        new("GrannysBedroomDoor", Axis.X, 5, 1.0f, 1.9f, 1, DoorwayKind.Door),
        new("GuestRoomDoor", Axis.X, 7, 1.0f, 1.9f, 1, DoorwayKind.Door),
        new("ToddlersRoomDoor", Axis.X, 7, 6.6f, 7.5f, 1, DoorwayKind.Door),
        new("ComputerRoomDoor", Axis.X, 7, 11.6f, 12.5f, 1, DoorwayKind.Door),
        new("SecretRoomDoor", Axis.X, 5, 12.5f, 13.4f, 1, DoorwayKind.Door, Locked: true),
        new("HallLiving", Axis.Z, 6, 2.0f, 3.4f, 0, DoorwayKind.Arch, 2.2f),
        new("LivingKitchen", Axis.X, 7, 3.8f, 5.0f, 0, DoorwayKind.Arch, 2.2f),
        new("KitchenDining", Axis.Z, 6, 9.0f, 10.2f, 0, DoorwayKind.Arch, 2.2f),
        new("GarageDoor", Axis.X, 0, 11.2f, 14.8f, 0, DoorwayKind.GarageDoor, 2.4f, Exterior: true),
    ];

    /// <summary>The doorways that get a door, in the order their frames are listed (front door first, then the ground floor, then upstairs).</summary>
    public static IEnumerable<Doorway> DoorFrames => Doorways.Where(d => d.Kind == DoorwayKind.Door);

    public static IReadOnlyList<WindowSpec> Windows { get; } =
    [
        new("LivingSouthWest", Axis.X, 0, 1.0f, 2.4f, 0, 0.8f, 2.1f),
        new("LivingSouthEast", Axis.X, 0, 3.6f, 5.0f, 0, 0.8f, 2.1f),
        new("LivingWest", Axis.Z, 0, 3.0f, 4.6f, 0, 0.8f, 2.1f),
        new("KitchenNorth", Axis.X, 12, 1.2f, 2.8f, 0, 1.05f, 2.1f),
        new("KitchenWest", Axis.Z, 0, 9.9f, 11.0f, 0, 1.05f, 2.1f),
        new("DiningNorth", Axis.X, 12, 7.3f, 8.7f, 0, 0.8f, 2.1f),
        new("BathroomNorth", Axis.X, 12, 11.0f, 12.0f, 0, 1.4f, 2.1f),
        new("LaundryNorth", Axis.X, 12, 14.0f, 15.0f, 0, 1.2f, 2.1f),
        new("LaundryEast", Axis.Z, 16, 8.4f, 9.6f, 0, 1.2f, 2.1f),
        new("GarageEast", Axis.Z, 16, 2.0f, 3.4f, 0, 1.3f, 2.1f),
        new("GrannysSouth", Axis.X, 0, 1.8f, 3.6f, 1, 0.8f, 2.1f),
        new("GrannysWest", Axis.Z, 0, 1.6f, 2.8f, 1, 0.8f, 2.1f),
        new("LandingSouth", Axis.X, 0, 7.0f, 8.4f, 1, 0.8f, 2.1f),
        new("SecretSouth", Axis.X, 0, 12.2f, 13.4f, 1, 1.0f, 1.9f),
        new("UpperHallWest", Axis.Z, 0, 5.4f, 6.6f, 1, 0.8f, 2.1f),
        new("UpperHallEast", Axis.Z, 16, 5.4f, 6.6f, 1, 0.8f, 2.1f),
        new("GuestNorth", Axis.X, 12, 2.2f, 3.8f, 1, 0.8f, 2.1f),
        new("GuestWest", Axis.Z, 0, 9.0f, 10.4f, 1, 0.8f, 2.1f),
        new("ToddlersNorth", Axis.X, 12, 8.0f, 9.4f, 1, 0.8f, 2.1f),
        new("ComputerNorth", Axis.X, 12, 13.0f, 14.4f, 1, 0.8f, 2.1f),
        new("ComputerEast", Axis.Z, 16, 8.8f, 10.2f, 1, 0.8f, 2.1f),
        new("SecretEast", Axis.Z, 16, 2.0f, 3.2f, 1, 1.0f, 1.9f),
    ];

    public static IReadOnlyList<WallSpec> Walls { get; } = MakeWalls();

    private static WallSpec[] MakeWalls()
    {
        var r = Palette.Render;
        return
        [
            // ground floor, outside walls
            new(Axis.X, 0, 0, 6, 0, r, Palette.Sage, OutsideA: true),
            new(Axis.X, 0, 6, 10, 0, r, Palette.Cream, OutsideA: true),
            new(Axis.X, 0, 10, 16, 0, r, Palette.Block, OutsideA: true),
            new(Axis.X, 12, 0, 6, 0, Palette.Butter, r, OutsideB: true),
            new(Axis.X, 12, 6, 10, 0, Palette.Beige, r, OutsideB: true),
            new(Axis.X, 12, 10, 13, 0, Palette.TileWall, r, OutsideB: true),
            new(Axis.X, 12, 13, 16, 0, Palette.TileWall, r, OutsideB: true),
            new(Axis.Z, 0, 0, 7, 0, r, Palette.Sage, OutsideA: true),
            new(Axis.Z, 0, 7, 12, 0, r, Palette.Butter, OutsideA: true),
            new(Axis.Z, 16, 0, 5.5f, 0, Palette.Block, r, OutsideB: true),
            new(Axis.Z, 16, 5.5f, 12, 0, Palette.TileWall, r, OutsideB: true),
            // ground floor, inside walls
            new(Axis.X, 7, 0, 6, 0, Palette.Sage, Palette.Butter),
            new(Axis.X, 7, 6, 10, 0, Palette.Cream, Palette.Beige),
            new(Axis.Z, 6, 0, 7, 0, Palette.Sage, Palette.Cream),
            new(Axis.Z, 6, 7, 12, 0, Palette.Butter, Palette.Beige),
            new(Axis.Z, 10, 0, 5.5f, 0, Palette.Cream, Palette.Block),
            new(Axis.Z, 10, 5.5f, 7, 0, Palette.Cream, Palette.TileWall),
            new(Axis.Z, 10, 7, 12, 0, Palette.Beige, Palette.TileWall),
            new(Axis.X, 5.5f, 10, 13, 0, Palette.Block, Palette.TileWall),
            new(Axis.X, 5.5f, 13, 16, 0, Palette.Block, Palette.TileWall),
            new(Axis.Z, 13, 5.5f, 12, 0, Palette.TileWall, Palette.TileWall),
            // upper floor, outside walls
            new(Axis.X, 0, 0, 6, 1, r, Palette.Lilac, OutsideA: true),
            new(Axis.X, 0, 6, 10, 1, r, Palette.Cream, OutsideA: true),
            new(Axis.X, 0, 10, 16, 1, r, Palette.Plum, OutsideA: true),
            new(Axis.X, 12, 0, 6, 1, Palette.Duck, r, OutsideB: true),
            new(Axis.X, 12, 6, 11, 1, Palette.Sunny, r, OutsideB: true),
            new(Axis.X, 12, 11, 16, 1, Palette.Slate, r, OutsideB: true),
            new(Axis.Z, 0, 0, 5, 1, r, Palette.Lilac, OutsideA: true),
            new(Axis.Z, 0, 5, 7, 1, r, Palette.Cream, OutsideA: true),
            new(Axis.Z, 0, 7, 12, 1, r, Palette.Duck, OutsideA: true),
            new(Axis.Z, 16, 0, 5, 1, Palette.Plum, r, OutsideB: true),
            new(Axis.Z, 16, 5, 7, 1, Palette.Cream, r, OutsideB: true),
            new(Axis.Z, 16, 7, 12, 1, Palette.Slate, r, OutsideB: true),
            // upper floor, inside walls
            new(Axis.X, 5, 0, 6, 1, Palette.Lilac, Palette.Cream),
            new(Axis.X, 5, 10, 16, 1, Palette.Plum, Palette.Cream),
            new(Axis.X, 7, 0, 6, 1, Palette.Cream, Palette.Duck),
            new(Axis.X, 7, 6, 11, 1, Palette.Cream, Palette.Sunny),
            new(Axis.X, 7, 11, 16, 1, Palette.Cream, Palette.Slate),
            new(Axis.Z, 6, 0, 5, 1, Palette.Lilac, Palette.Cream),
            new(Axis.Z, 6, 7, 12, 1, Palette.Duck, Palette.Sunny),
            new(Axis.Z, 10, 0, 5, 1, Palette.Cream, Palette.Plum),
            new(Axis.Z, 11, 7, 12, 1, Palette.Sunny, Palette.Slate),
        ];
    }

    /// <summary>Where the two characters start a match.</summary>
    public static readonly Vector3 ToddlerStart = new(4.4f, 0, 2.4f);
    public static readonly float ToddlerStartYaw = -28f;
    public static readonly Vector3 GrannyStart = new(4.9f, 0, 10.1f);
    public static readonly float GrannyStartYaw = 160f;

    /// <summary>The Toddler's eye height and Granny's, for the views.</summary>
    public const float ToddlerEye = 0.9f;
    public const float GrannyEye = 1.6f;

    /// <summary>The rooms and the garden as someone standing there sees them.</summary>
    public static IReadOnlyList<Viewpoint> Viewpoints { get; } =
    [
        new("kitchen", new(4.9f, 0, 7.6f), new(1.0f, 0.9f, 11.2f)),
        new("living room", new(5.3f, 0, 6.3f), new(1.0f, 0.8f, 1.0f)),
        new("hall", new(7.4f, 0, 0.9f), new(8.4f, 1.2f, 6.5f)),
        new("dining room", new(9.4f, 0, 7.6f), new(6.4f, 0.9f, 11.2f)),
        new("bathroom", new(10.7f, 0, 6.2f), new(12.2f, 0.7f, 11.4f)),
        new("laundry", new(13.6f, 0, 6.2f), new(15.4f, 0.8f, 11.2f)),
        new("garage", new(10.7f, 0, 1.0f), new(15.0f, 0.8f, 4.6f)),
        new("upstairs hall", new(8.4f, 3, 6.2f), new(0.4f, 3.9f, 6.0f)),
        new("landing", new(7.0f, 3, 5.6f), new(8.0f, 4.0f, 0.4f)),
        new("Granny's bedroom", new(1.5f, 3, 4.5f), new(4.5f, 3.6f, 0.6f)),
        new("guest room", new(1.5f, 3, 7.5f), new(4.8f, 3.6f, 11.4f)),
        new("Toddler's room", new(7.1f, 3, 7.5f), new(10.4f, 3.5f, 11.4f)),
        new("computer room", new(12.0f, 3, 7.5f), new(15.3f, 3.7f, 11.2f)),
        new("secret room", new(13.0f, 3, 4.5f), new(14.5f, 3.6f, 0.6f)),
        new("garden front", new(3.0f, 0, -13.5f), new(8.0f, 3.5f, 4.0f)),
        new("garden back", new(13.0f, 0, 24.0f), new(7.0f, 3.5f, 6.0f)),
    ];

    /// <summary>The inside of the footprint, for "is this point in the house".</summary>
    public static bool InFootprint(Vector3 p) => p.X > 0 && p.X < Width && p.Z > 0 && p.Z < Depth;
}
