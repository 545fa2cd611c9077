/*
 * Holds named colour values that are built once, when the runtime initialises the class, and
 * cannot be reassigned afterwards. Most come from six-digit hex strings through Color.Hex; the
 * glass and the two light colours are given as float channels instead. The fields are independent
 * literals, so changing one shade never moves a related one. They initialise in the order written,
 * so a field that reads another must stand below it. An exception in any initialiser makes the
 * whole class unusable, not just that colour.
 */
using PillHunt.Engine;

namespace PillHunt.Content.House;

/// <summary>The colours of the house: paint, floors, wood, fabrics. One place, so rooms stay in tune.</summary>
public static class Palette
{
    // walls
    public static readonly Color Render = Color.Hex("#e9dcc3");        // outside render
    /// <summary>
    /// Lighter than Render by 13, 21 and 35 in red, green and blue, so the trim is also less
    /// yellow.
    /// </summary>
    public static readonly Color RenderTrim = Color.Hex("#f6f1e6");
    public static readonly Color Brick = Color.Hex("#9c5a43");         // plinth and chimney
    public static readonly Color Sage = Color.Hex("#b7c4a2");          // living room
    public static readonly Color Cream = Color.Hex("#efe3c8");         // halls
    public static readonly Color Butter = Color.Hex("#f1dfa0");        // kitchen
    public static readonly Color Beige = Color.Hex("#dcc7a6");         // dining room
    public static readonly Color TileWall = Color.Hex("#d8e6ea");      // bathroom and laundry
    public static readonly Color Block = Color.Hex("#a9a59c");         // garage
    public static readonly Color Lilac = Color.Hex("#d9c6d9");         // Granny's bedroom
    public static readonly Color Duck = Color.Hex("#a9c3cf");          // guest room
    public static readonly Color Sunny = Color.Hex("#f4e08e");         // the Toddler's room
    public static readonly Color Slate = Color.Hex("#9fabb8");         // computer room
    public static readonly Color Plum = Color.Hex("#6c3a4d");          // the secret room
    public static readonly Color Ceiling = Color.Hex("#fdfcf8");

    // floors
    public static readonly Color Oak = Color.Hex("#b4824e");
    /// <summary>
    /// Not computed from Oak: it sits 26, 24 and 18 below it per channel (180, 130, 78 to 154, 106,
    /// 60). Retint both by hand to keep the pair matched.
    /// </summary>
    public static readonly Color OakDark = Color.Hex("#9a6a3c");
    public static readonly Color Walnut = Color.Hex("#6e4a2e");
    public static readonly Color Concrete = Color.Hex("#8d8c87");
    public static readonly Color TileCream = Color.Hex("#efe8d6");
    public static readonly Color TileTerracotta = Color.Hex("#b86a48");
    public static readonly Color TileWhite = Color.Hex("#f2f4f4");
    public static readonly Color TileBlue = Color.Hex("#7fa6c0");
    public static readonly Color CarpetRose = Color.Hex("#b98b8f");
    public static readonly Color CarpetNavy = Color.Hex("#4d5f80");
    public static readonly Color CarpetSky = Color.Hex("#8fb8d8");
    public static readonly Color RugRed = Color.Hex("#8e3b36");
    public static readonly Color RugGold = Color.Hex("#c59a4a");
    public static readonly Color Grass = Color.Hex("#6f9a4a");
    /// <summary>
    /// Darker than Grass by 19, 20 and 10, again as a separate literal.
    /// </summary>
    public static readonly Color GrassDark = Color.Hex("#5c8640");
    public static readonly Color Paving = Color.Hex("#b3aca0");
    public static readonly Color Asphalt = Color.Hex("#5d5d60");
    public static readonly Color Soil = Color.Hex("#6a4a33");

    // wood, paint and metal
    public static readonly Color Pine = Color.Hex("#d1a877");
    public static readonly Color Mahogany = Color.Hex("#7a3f2a");
    public static readonly Color WhitePaint = Color.Hex("#f4f1ea");
    public static readonly Color Skirting = Color.Hex("#f0ece2");
    public static readonly Color DoorWood = Color.Hex("#a8764a");
    public static readonly Color Steel = Color.Hex("#9aa2a8");
    public static readonly Color DarkSteel = Color.Hex("#4a4f55");
    public static readonly Color Brass = Color.Hex("#c9a544");
    public static readonly Color Chrome = Color.Hex("#c8cdd2");
    public static readonly Color Porcelain = Color.Hex("#f7f7f4");
    /// <summary>
    /// A very dark grey (32, 33, 36 out of 255), not pure zero.
    /// </summary>
    public static readonly Color Black = Color.Hex("#202124");
    public static readonly Color Screen = Color.Hex("#2a3f66");
    /// <summary>
    /// The fourth number is alpha, which no other entry passes: at 0.28 the pane is mostly
    /// see-through, so it needs drawing with blending.
    /// </summary>
    public static readonly Color Glass = new(0.72f, 0.86f, 0.95f, 0.28f);
    public static readonly Color Mirror = Color.Hex("#b9c9d3");
    public static readonly Color RoofTile = Color.Hex("#8c4a3a");
    public static readonly Color Fence = Color.Hex("#c9b48f");

    // fabrics
    public static readonly Color SofaGreen = Color.Hex("#5f7f5a");
    public static readonly Color Cushion = Color.Hex("#d7b46a");
    public static readonly Color Quilt = Color.Hex("#c98f9b");
    public static readonly Color QuiltBlue = Color.Hex("#6f8fb8");
    public static readonly Color QuiltKid = Color.Hex("#e39a4c");
    public static readonly Color Linen = Color.Hex("#f3efe6");
    public static readonly Color Towel = Color.Hex("#7fb3a8");

    // warm lamp light
    public static readonly Color LampLight = new(1f, 0.82f, 0.58f);
    public static readonly Color LampShade = Color.Hex("#f4dcae");
    /// <summary>
    /// Red is full and blue falls only to 0.88, against 0.58 in LampLight, so daylight looks much
    /// whiter than the lamps.
    /// </summary>
    public static readonly Color SunLight = new(1f, 0.96f, 0.88f);

    /// <summary>
    /// The first and fourth entries repeat the hex of RugRed and RugGold as copies, so recolouring
    /// a rug leaves the books alone. Reordering changes what each index returns.
    /// </summary>
    public static readonly IReadOnlyList<Color> Books =
    [
        Color.Hex("#8e3b36"), Color.Hex("#2f5d7c"), Color.Hex("#3f6b3a"), Color.Hex("#c59a4a"),
        Color.Hex("#5b3f6b"), Color.Hex("#d7d0bd"), Color.Hex("#7a4b2a"), Color.Hex("#1f3a52"),
    ];

    /// <summary>
    /// Six entries against eight in Books, so an index into either list must be bounded by that
    /// list's own Count.
    /// </summary>
    public static readonly IReadOnlyList<Color> Toys =
    [
        Color.Hex("#e0483e"), Color.Hex("#f2c230"), Color.Hex("#3d8be0"), Color.Hex("#4cb25c"), Color.Hex("#a65fd6"), Color.Hex("#f08a2c"),
    ];
}
