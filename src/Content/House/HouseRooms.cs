/*
 * Furnishes the house from fixed coordinates and then lights it, in two steps that the caller
 * links. Build makes one group per room, lets a private method fill each with Furniture pieces and
 * plain HouseBuilder shapes, then hangs the pendants and returns their bulbs. Light takes that
 * list, so it has to run after Build, and puts a point light at each bulb besides setting the sun,
 * sky and fog. Positions are in house coordinates with x to the east, z to the north and y up, not
 * relative to the room. The class keeps no state: builder, groups and glow strength are handed
 * down as arguments.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;

namespace PillHunt.Content.House;

/// <summary>
/// The fixed furniture of every room, and its ceiling lamps. The furniture gives cover and hiding places and tells
/// the rooms apart at a glance: counters and the fridge in the kitchen, the sofa and the television in the living room,
/// the tub and the toilet in the bathroom, the car and the workbench in the garage, beds and wardrobes upstairs,
/// the Toddler's toys, the computer desk, and the den behind the locked door.
/// </summary>
public static class HouseRooms
{
    /// <summary>
    /// Turns a plan position and a storey into a point at floor height, so pieces placed through it
    /// follow HousePlan if a floor moves. Things that stand on something else add their own height
    /// to the result.
    /// </summary>
    private static Vector3 P(float x, int storey, float z) => new(x, HousePlan.FloorY(storey), z);

    /// <summary>Furnish the house; returns where the ceiling lamps hang (their bulbs) with their rooms.</summary>
    public static List<(Room Room, Vector3 Bulb)> Build(HouseBuilder b, GameObject parent, int level)
    {
        // Level 2 is the one level without power; any other number counts as powered. Light gets
        // its own powerOn argument, which has to agree with this, or the lamp shades and the light
        // they cast would tell different stories.
        bool powerOn = level != 2;
        var f = new Furniture(b);
        // Strength handed to the lit pieces such as lamps, television and screens: 0.6 with power,
        // 0 without. Some rooms scale it or add to it before passing it on.
        float glow = powerOn ? 0.6f : 0f;
        var lamps = new List<(Room, Vector3)>();
        var furniture = b.Group("Furniture", parent);

        Living(b, f, b.Group("Living", furniture), glow);
        Kitchen(b, f, b.Group("Kitchen", furniture));
        Dining(b, f, b.Group("Dining", furniture));
        Hall(b, f, b.Group("Hall", furniture));
        Bathroom(b, f, b.Group("Bathroom", furniture));
        Laundry(b, f, b.Group("Laundry", furniture));
        Garage(b, f, b.Group("Garage", furniture));
        GrannysBedroom(b, f, b.Group("GrannysBedroom", furniture), glow);
        GuestRoom(b, f, b.Group("GuestRoom", furniture), glow);
        UpperHall(b, f, b.Group("UpperHall", furniture));
        ToddlersRoom(b, f, b.Group("ToddlersRoom", furniture));
        // in Level 1 the keyboard on the desk is Granny's task item, placed by her task
        ComputerRoom(b, f, b.Group("ComputerRoom", furniture), glow, keyboard: level != 1);
        SecretRoom(b, f, b.Group("SecretRoom", furniture), glow);

        // The lamps hang in a group beside the furniture group, not inside it, so handling the
        // furniture as a whole leaves them alone.
        var lampGroup = b.Group("CeilingLamps", parent);
        foreach (var room in HousePlan.Rooms)
        {
            // Chooses the lamp places by room name, as (x, z) pairs. A name without its own case
            // gets one lamp at the middle of its rectangle, so X0 = 0 and X1 = 6 would give x = 3.
            // Renaming a listed room in HousePlan therefore raises no error but quietly moves its
            // lamp to the centre, and UpperHall would drop from two lamps to one.
            var spots = room.Name switch
            {
                "UpperHall" => new[] { new Vector2(3.5f, 6f), new Vector2(12.5f, 6f) },
                "Hall" => new[] { new Vector2(7.4f, 3.2f) },
                "Landing" => new[] { new Vector2(7.4f, 2.6f) },
                "Kitchen" => new[] { new Vector2(3.0f, 9.3f) },
                "Dining" => new[] { new Vector2(8.2f, 9.6f) },
                "Garage" => new[] { new Vector2(12.9f, 2.6f) },
                _ => new[] { new Vector2((room.X0 + room.X1) / 2, (room.Z0 + room.Z1) / 2) },
            };
            foreach (var s in spots)
            {
                // The Y of the pair is the plan's z; the real height comes from the ceiling of the
                // room's storey. Pendant reports where its bulb ended up, and that point, not the
                // ceiling point, is what Light needs.
                f.Pendant(lampGroup, new Vector3(s.X, HousePlan.CeilingY(room.Storey), s.Y), powerOn, out var bulb);
                // One entry per lamp, not per room, so UpperHall appears twice. The room travels
                // along because Light reads its name and its lamp range.
                lamps.Add((room, bulb));
            }
        }
        return lamps;
    }

    private static void Living(HouseBuilder b, Furniture f, GameObject g, float glow)
    {
        // The number after the position is the turn in degrees. Throughout the house 0 faces
        // north, 90 east, 180 south and -90 west, so a piece against the west wall takes 90 and
        // one against the north wall takes 180 to face into the room.
        f.Rug(g, P(2.1f, 0, 4.4f), 0, 3.0f, 2.2f, Palette.RugRed, Palette.RugGold);
        f.Sofa(g, P(2.0f, 0, 3.3f), 0, 2.1f, Palette.SofaGreen, Palette.Cushion);
        f.Sofa(g, P(4.5f, 0, 4.7f), -90, 0.95f, Palette.SofaGreen * 1.08f, Palette.Quilt);
        f.CoffeeTable(g, P(2.1f, 0, 4.75f), 0);
        // The magazine and the remote lie on the coffee table only because their coordinates match
        // it. They are not attached, so moving the table means moving them by the same amount.
        b.Deco(g, "Magazine", new Vector3(1.8f, 0.43f, 4.7f), new Vector3(0.24f, 0.01f, 0.3f), Palette.Books[1], MathEx.Euler(0, 14, 0));
        b.Deco(g, "Remote", new Vector3(2.4f, 0.43f, 4.85f), new Vector3(0.05f, 0.02f, 0.16f), Palette.Black);
        // The television gets four fifths of the room's glow, 0.48 with power and 0 without.
        f.TvUnit(g, P(2.0f, 0, 6.67f), 180, glow * 0.8f);
        f.Fireplace(g, P(0.4f, 0, 5.55f), 90);
        f.Bookshelf(g, P(5.74f, 0, 5.3f), -90, 1.4f, 2.0f, 11);
        f.FloorLamp(g, P(0.45f, 0, 2.2f), glow);
        f.PottedPlant(g, P(5.45f, 0, 0.55f), 1.2f, Palette.TileTerracotta);
        f.Sideboard(g, P(2.95f, 0, 0.33f), 0, 1.3f, Palette.Walnut);
        f.Picture(g, new Vector3(0.1f, 1.65f, 1.6f), 90, 0.7f, 0.5f, Color.Hex("#7fa3c4"), Palette.Grass);
        f.Picture(g, new Vector3(5.9f, 1.6f, 1.2f), -90, 0.5f, 0.6f, Color.Hex("#e2c27a"), Palette.RugRed);
        f.Picture(g, new Vector3(3.0f, 1.5f, 0.1f), 0, 0.4f, 0.3f, Palette.Linen, Palette.Books[4]);
    }

    private static void Kitchen(HouseBuilder b, Furniture f, GameObject g)
    {
        var cream = Color.Hex("#f2ebdb");
        var top = Color.Hex("#5b5146");
        // Kept in a variable because the sink and the hob are built onto this counter, so it has
        // to exist before them.
        var north = f.Counter(g, P(2.2f, 0, 11.6f), 180, 4.2f, cream, top);
        f.Sink(north, 0.2f);
        f.Hob(north, -1.4f);
        // Turned by 90, the 3.3 m length runs along z from 8.0 to 11.3. It thus stops where the
        // north counter begins and leaves the space south of 8.0 to the fridge. A change of length
        // needs a new centre to keep both ends in place.
        f.Counter(g, P(0.4f, 0, 9.65f), 90, 3.3f, cream, top);
        f.Fridge(g, P(0.43f, 0, 7.55f), 90);
        f.WallCupboards(g, P(0.27f, 0, 8.9f), 90, 1.8f, cream);
        f.WallCupboards(g, P(0.65f, 0, 11.73f), 180, 1.1f, cream);
        f.Table(g, P(3.3f, 0, 9.2f), 0, 1.3f, 0.8f, Palette.Pine, Color.Hex("#c8504a"));
        // The four chairs face the table from its sides. They stand 0.75 m from its centre in z
        // and 0.95 m in x, which is half the table's 0.8 by 1.3 m top plus about a third of a
        // metre, so a larger table needs them moved out.
        f.Chair(g, P(3.3f, 0, 8.45f), 0, Palette.Pine, Palette.RugRed);
        f.Chair(g, P(3.3f, 0, 9.95f), 180, Palette.Pine, Palette.RugRed);
        f.Chair(g, P(2.35f, 0, 9.2f), 90, Palette.Pine, Palette.RugRed);
        f.Chair(g, P(4.25f, 0, 9.2f), -90, Palette.Pine, Palette.RugRed);
        // a wall clock, tea towels, the bin and a fruit bowl
        b.Deco(g, "WallClock", new Vector3(5.88f, 2.0f, 8.4f), new Vector3(0.34f, 0.02f, 0.34f), Palette.WhitePaint, MathEx.Euler(0, 0, 90), ContentMeshes.LowCylinder);
        // The hands sit 2.5 cm nearer the room than the clock's centre; at the same x they would
        // vanish inside the disc.
        b.Deco(g, "ClockHands", new Vector3(5.855f, 2.02f, 8.4f), new Vector3(0.01f, 0.12f, 0.02f), Palette.Black);
        b.Deco(g, "TeaTowel", new Vector3(2.9f, 0.72f, 11.33f), new Vector3(0.22f, 0.3f, 0.01f), Palette.Towel);
        b.Solid(g, "Bin", new Vector3(5.6f, 0.3f, 11.55f), new Vector3(0.35f, 0.3f, 0.35f), Palette.Steel, mesh: ContentMeshes.LowCylinder);
        b.Deco(g, "FruitBowl", new Vector3(3.5f, 0.82f, 9.25f), new Vector3(0.3f, 0.06f, 0.3f), Palette.WhitePaint, mesh: ContentMeshes.LowCylinder);
        // Lays three fruits in a small triangle: x grows by 7 cm each time, and i % 2 pushes the
        // middle one 8 cm north, giving (3.45, 9.20), (3.52, 9.28) and (3.59, 9.20). The middle
        // one also gets the other colour.
        for (int i = 0; i < 3; i++)
            b.Deco(g, "Fruit", new Vector3(3.45f + i * 0.07f, 0.89f, 9.2f + (i % 2) * 0.08f), new Vector3(0.08f, 0.08f, 0.08f), i == 1 ? Palette.Toys[1] : Palette.Toys[0], mesh: ContentMeshes.LowSphere);
        b.Deco(g, "DoorMat", new Vector3(5.05f, 0.005f, 11.5f), new Vector3(0.8f, 0.01f, 0.5f), Palette.Walnut);
        // P gives only floor height, so the added vector lifts this plant 1.08 m above the floor.
        f.PottedPlant(g, P(2.6f, 0, 11.95f) + new Vector3(0, 1.08f, 0), 0.35f, Palette.TileTerracotta);
    }

    private static void Dining(HouseBuilder b, Furniture f, GameObject g)
    {
        f.Rug(g, P(8.1f, 0, 9.6f), 90, 2.6f, 2.0f, Palette.CarpetNavy, Palette.Linen);
        // Turned by 90, the table's 1.8 m side runs along z, from 8.7 to 10.5. The chair positions
        // below depend on that.
        f.Table(g, P(8.1f, 0, 9.6f), 90, 1.8f, 0.95f, Palette.Mahogany, Palette.Linen);
        // Two facing pairs, 0.45 m either side of the table's centre at z = 9.6. The x values 7.45
        // and 8.75 are 0.65 m from its middle line at 8.1.
        foreach (var z in new[] { 9.15f, 10.05f })
        {
            f.Chair(g, P(7.45f, 0, z), 90, Palette.Mahogany, Palette.Cushion);
            f.Chair(g, P(8.75f, 0, z), -90, Palette.Mahogany, Palette.Cushion);
        }
        f.Chair(g, P(8.1f, 0, 10.9f), 180, Palette.Mahogany, Palette.Cushion);
        f.Sideboard(g, P(9.67f, 0, 9.6f), -90, 1.6f, Palette.Mahogany);
        f.Bookshelf(g, P(8.9f, 0, 7.27f), 0, 1.6f, 1.9f, 5, Palette.Mahogany);
        b.Deco(g, "Candlestick", new Vector3(8.1f, 0.88f, 9.6f), new Vector3(0.06f, 0.22f, 0.06f), Palette.Brass, mesh: ContentMeshes.LowCylinder);
        f.Picture(g, new Vector3(9.9f, 1.7f, 9.6f), -90, 0.9f, 0.6f, Color.Hex("#a7c08a"), Color.Hex("#e8d28a"));
        f.PottedPlant(g, P(6.5f, 0, 11.5f), 1.0f, Palette.WhitePaint);
    }

    private static void Hall(HouseBuilder b, Furniture f, GameObject g)
    {
        f.Rug(g, P(7.45f, 0, 3.0f), 0, 1.0f, 4.4f, Palette.RugRed, Palette.Walnut);
        b.Deco(g, "DoorMat", new Vector3(7.45f, 0.005f, 0.5f), new Vector3(0.8f, 0.012f, 0.5f), Palette.Walnut);
        f.CoatRack(g, P(6.2f, 0, 1.0f), 90);
        f.ConsoleTable(g, P(6.28f, 0, 4.6f), 90, 1.0f, Palette.Pine);
        f.Mirror(g, new Vector3(6.1f, 1.5f, 4.6f), 90, 0.6f, 0.8f);
        // The stand and the umbrella get a group of their own so that the SeeThroughFor call below
        // is given these two and not the whole hall.
        var umbrellas = b.Group("UmbrellaStand", g);
        b.Solid(umbrellas, "UmbrellaStand", new Vector3(8.5f, 0.28f, 0.45f), new Vector3(0.22f, 0.28f, 0.22f), Palette.Brass, mesh: ContentMeshes.LowCylinder);
        b.Deco(umbrellas, "Umbrella", new Vector3(8.52f, 0.6f, 0.45f), new Vector3(0.05f, 0.5f, 0.05f), Palette.Black, MathEx.Euler(0, 0, 8), ContentMeshes.LowCylinder);
        Furniture.SeeThroughFor(umbrellas);
        f.PottedPlant(g, P(6.5f, 0, 6.5f), 1.0f, Palette.Brass);
        // The z comes to 5.5, which leaves the picture's near edge at 5.25, clear of the mirror
        // that ends at 4.9 on the same wall.
        f.Picture(g, new Vector3(6.1f, 1.6f, 2.0f + 3.5f), 90, 0.5f, 0.4f, Color.Hex("#c9a0a0"));
        // the cupboard under the stairs
        b.Deco(g, "UnderStairsDoor", new Vector3(8.78f, 0.7f, 4.9f), new Vector3(0.02f, 1.3f, 0.7f), Palette.WhitePaint * 0.96f);
        // The door is 2 cm thick and its hall side lies at x = 8.77. The knob reaches from 8.75 to
        // 8.77, so it just touches that face, 10 cm in from the door's south edge.
        b.Deco(g, "UnderStairsKnob", new Vector3(8.76f, 0.7f, 4.65f), new Vector3(0.02f, 0.04f, 0.04f), Palette.Brass);
    }

    private static void Bathroom(HouseBuilder b, Furniture f, GameObject g)
    {
        f.Bathtub(g, P(11.0f, 0, 11.52f), 180);
        f.Toilet(g, P(12.6f, 0, 9.5f), -90);
        f.WashBasin(g, P(12.68f, 0, 7.9f), -90);
        f.Shelves(g, P(10.28f, 0, 8.6f), 90, 0.8f, 1.6f, 0.32f, Palette.WhitePaint, 3, false);
        f.Rug(g, P(11.1f, 0, 10.8f), 0, 0.9f, 0.5f, Palette.Towel, Palette.Towel * 0.9f);
        b.Deco(g, "TowelRail", new Vector3(10.12f, 1.1f, 10.4f), new Vector3(0.04f, 0.04f, 0.7f), Palette.Chrome);
        b.Deco(g, "Towel", new Vector3(10.14f, 0.85f, 10.4f), new Vector3(0.03f, 0.5f, 0.5f), Palette.Towel);
        b.Deco(g, "PaperHolder", new Vector3(12.84f, 0.7f, 9.05f), new Vector3(0.12f, 0.06f, 0.12f), Palette.Porcelain, MathEx.Euler(90, 0, 0), ContentMeshes.LowCylinder);
        // Two panels 1 cm thick line the west and east walls up to 1.2 m. The western one ends at
        // x = 10.11, and the towel rail, reaching out to 10.14, has to stay in front of it to be
        // seen.
        b.Deco(g, "Wainscot", new Vector3(10.105f, 0.6f, 8.75f), new Vector3(0.01f, 1.2f, 6.3f), Palette.TileBlue * 1.1f);
        b.Deco(g, "Wainscot", new Vector3(12.895f, 0.6f, 8.75f), new Vector3(0.01f, 1.2f, 6.3f), Palette.TileBlue * 1.1f);
    }

    private static void Laundry(HouseBuilder b, Furniture f, GameObject g)
    {
        f.WashingMachine(g, P(13.5f, 0, 11.58f), 180);
        f.WashingMachine(g, P(14.15f, 0, 11.58f), 180, dryer: true);
        // One slab from x = 13.3 to 14.9 covers both machines, whose centres are at 13.5 and
        // 14.15.
        b.Solid(g, "Worktop", new Vector3(14.1f, 0.88f, 11.58f), new Vector3(1.6f, 0.04f, 0.62f), Palette.Pine);
        f.Shelves(g, P(13.33f, 0, 8.6f), 90, 1.6f, 1.9f, 0.4f, Palette.Steel, 8, true);
        b.Solid(g, "Basket", new Vector3(15.4f, 0.22f, 10.6f), new Vector3(0.5f, 0.44f, 0.38f), Palette.Pine * 1.1f);
        // The heap's centre is 2 cm above the basket's rim at 0.44 m, so its rounded top shows
        // while the rest is sunk in the basket.
        b.Deco(g, "Laundry", new Vector3(15.4f, 0.46f, 10.6f), new Vector3(0.46f, 0.1f, 0.34f), Palette.QuiltBlue, mesh: ContentMeshes.LowSphere);
        b.Deco(g, "IroningBoard", new Vector3(13.18f, 0.7f, 6.3f), new Vector3(0.04f, 1.3f, 0.36f), Palette.Linen);
        b.Deco(g, "ClothesLine", new Vector3(14.5f, 2.25f, 9.0f), new Vector3(0.01f, 0.01f, 5.8f), Palette.Linen);
        // A garment's centre is the line's height less half its own length, so that its top edge
        // meets the line: 2.25 - 0.275 is about 1.97 here, and 2.25 - 0.25 = 2.0 for the next
        // shirt.
        b.Deco(g, "Shirt", new Vector3(14.5f, 1.97f, 8.2f), new Vector3(0.03f, 0.55f, 0.45f), Palette.Towel);
        b.Deco(g, "Shirt", new Vector3(14.5f, 2.0f, 9.4f), new Vector3(0.03f, 0.5f, 0.4f), Palette.Quilt);
        b.Deco(g, "Peg", new Vector3(14.5f, 2.25f, 8.2f), new Vector3(0.02f, 0.06f, 0.02f), Palette.Pine);
    }

    private static void Garage(HouseBuilder b, Furniture f, GameObject g)
    {
        f.Car(g, P(13.2f, 0, 2.4f), 0, Color.Hex("#3b6ea5"));
        f.Workbench(g, P(15.55f, 0, 1.25f), -90, 1.6f);
        f.Shelves(g, P(10.33f, 0, 3.25f), 90, 2.2f, 2.0f, 0.45f, Palette.Steel, 21, true);
        f.Shelves(g, P(12.2f, 0, 5.17f), 180, 2.2f, 2.0f, 0.45f, Palette.Steel, 22, true);
        f.Drum(g, P(15.5f, 0, 4.95f), Color.Hex("#c0392b"));
        f.Bicycle(g, P(15.6f, 0, 3.5f), 0);
        b.Solid(g, "LawnMower", new Vector3(10.6f, 0.22f, 4.85f), new Vector3(0.5f, 0.35f, 0.6f), Color.Hex("#4a8f3c"));
        b.Deco(g, "MowerHandle", new Vector3(10.6f, 0.6f, 4.5f), new Vector3(0.45f, 0.03f, 0.03f), Palette.DarkSteel);
        // Lies a few millimetres above the floor; level with it, the two surfaces would compete
        // and flicker.
        b.Deco(g, "OilStain", new Vector3(12.9f, 0.003f, 3.3f), new Vector3(0.6f, 0.004f, 0.5f), Palette.Concrete * 0.6f, mesh: ContentMeshes.LowCylinder);
        // This is only a shape. The garage's light comes from the pendant that Build hangs at the
        // same x and z, so the two belong together when either is moved.
        b.Deco(g, "Strip", new Vector3(12.9f, 2.7f, 2.6f), new Vector3(0.12f, 0.05f, 1.2f), Palette.WhitePaint);
    }

    private static void GrannysBedroom(HouseBuilder b, Furniture f, GameObject g, float glow)
    {
        f.Rug(g, P(3.6f, 1, 2.6f), 0, 2.4f, 2.6f, Palette.Linen, Palette.CarpetRose * 0.8f);
        f.Bed(g, P(4.85f, 1, 2.6f), -90, 1.5f, 2.1f, Palette.Mahogany, Palette.Quilt);
        // The nightstands flank the bed at 1.2 m either side of its centre at z = 2.6, giving 1.4
        // and 3.8.
        f.Nightstand(g, P(5.65f, 1, 1.4f), -90, Palette.Mahogany, glow);
        f.Nightstand(g, P(5.65f, 1, 3.8f), -90, Palette.Mahogany, glow);
        f.Wardrobe(g, P(3.8f, 1, 4.6f), 180, 1.5f, Palette.Mahogany);
        f.Dresser(g, P(4.9f, 1, 0.35f), 0, 1.0f, Palette.Mahogany, true);
        f.RockingChair(g, P(1.0f, 1, 1.3f), 60);
        f.Picture(g, new Vector3(5.9f, 4.6f, 2.6f), -90, 0.8f, 0.5f, Color.Hex("#d9b3b3"), Color.Hex("#8fae7e"));
        f.Picture(g, new Vector3(0.1f, 4.5f, 0.8f), 90, 0.35f, 0.45f, Palette.Linen, Palette.Books[6]);
        // Plain shapes upstairs carry their full height as a number, counted from a floor at 3 m,
        // while pieces placed through P ask HousePlan. If the upper floor's height changed, the
        // latter would follow and these would stay behind.
        b.Deco(g, "Slippers", new Vector3(4.0f, 3.02f, 1.7f), new Vector3(0.24f, 0.05f, 0.22f), Palette.Quilt * 0.8f);
        b.Deco(g, "Glasses", new Vector3(5.6f, 3.57f, 1.45f), new Vector3(0.12f, 0.01f, 0.04f), Palette.Black);
    }

    private static void GuestRoom(HouseBuilder b, Furniture f, GameObject g, float glow)
    {
        f.Rug(g, P(3.4f, 1, 9.6f), 0, 2.2f, 2.0f, Palette.Linen * 0.9f, Palette.CarpetNavy * 0.8f);
        f.Bed(g, P(4.9f, 1, 9.8f), -90, 1.3f, 2.0f, Palette.Pine, Palette.QuiltBlue);
        f.Nightstand(g, P(5.65f, 1, 11.2f), -90, Palette.Pine, glow);
        f.Wardrobe(g, P(4.3f, 1, 7.4f), 0, 1.5f, Palette.Pine);
        f.Table(g, P(1.1f, 1, 11.45f), 180, 1.1f, 0.7f, Palette.Pine);
        f.Chair(g, P(1.1f, 1, 10.75f), 0, Palette.Pine, Palette.QuiltBlue);
        // the sewing machine on the table, boxes of wool
        b.Deco(g, "SewingMachine", new Vector3(1.1f, 3.88f, 11.45f), new Vector3(0.4f, 0.22f, 0.18f), Palette.WhitePaint);
        // The arm rests on the machine's body: 3.88 + 0.11 and 4.02 - 0.03 both give 3.99.
        b.Deco(g, "SewingArm", new Vector3(0.98f, 4.02f, 11.45f), new Vector3(0.28f, 0.06f, 0.14f), Palette.WhitePaint);
        b.Solid(g, "Boxes", new Vector3(0.45f, 3.25f, 7.6f), new Vector3(0.6f, 0.5f, 0.5f), Palette.Pine * 1.15f);
        // Stacked on the box before it, whose top is at 3.25 + 0.25 = 3.5, the same as this one's
        // underside at 3.7 - 0.2.
        b.Solid(g, "Boxes", new Vector3(0.45f, 3.7f, 7.62f), new Vector3(0.5f, 0.4f, 0.45f), Palette.Pine * 1.05f);
        f.Picture(g, new Vector3(5.9f, 4.6f, 9.8f), -90, 0.7f, 0.5f, Color.Hex("#9ec1d9"));
    }

    private static void UpperHall(HouseBuilder b, Furniture f, GameObject g)
    {
        f.Rug(g, P(4.5f, 1, 6.0f), 0, 7.0f, 0.9f, Palette.RugRed, Palette.RugGold);
        f.Rug(g, P(12.3f, 1, 6.0f), 0, 5.8f, 0.9f, Palette.RugRed, Palette.RugGold);
        f.Bookshelf(g, P(6.27f, 1, 1.8f), 90, 1.4f, 1.8f, 17, Palette.Pine);
        f.Sofa(g, P(7.6f, 1, 0.58f), 0, 0.9f, Palette.Quilt, Palette.Linen);
        f.PottedPlant(g, P(8.4f, 1, 0.5f), 0.9f, Palette.TileTerracotta);
        f.Picture(g, new Vector3(3.0f, 4.6f, 5.1f), 0, 0.6f, 0.45f, Color.Hex("#e6c9a8"), Palette.Books[1]);
        f.Picture(g, new Vector3(5.0f, 4.6f, 6.9f), 180, 0.5f, 0.4f, Color.Hex("#b8d0b0"));
        f.Picture(g, new Vector3(14.5f, 4.6f, 5.1f), 0, 0.5f, 0.6f, Color.Hex("#c7b6d8"), Palette.Books[3]);
        f.ConsoleTable(g, P(4.0f, 1, 5.28f), 0, 0.9f, Palette.Mahogany);
        BanisterPerch(b, g);
    }

    /// <summary>
    /// The Toddler's way up over the stairs: a toy box and a blanket chest against the stair hole's south railing, each a
    /// toddler's step higher than the last, and from the chest a step up onto the banister's broad cap, which reaches out
    /// over the hole (a low rail on its far edge keeps a hop from carrying him on into the stairwell). Standing there he
    /// is 3 m and more above the lower steps, where Granny climbs with her back to him. The cap is a perch (stood on,
    /// seen and met like the furniture, but no floor for the stab's height test).
    /// </summary>
    private static void BanisterPerch(HouseBuilder b, GameObject g)
    {
        var v = HousePlan.StairVoid;
        // The rail line lies 3 cm south of the stair hole's edge. Chest and toy box are measured
        // back from it, so they move with the hole if the plan changes.
        float y = HousePlan.FloorY(1), rail = v.Z0 - 0.03f;
        // The chest is 0.68 m high, twice the toy box, and its lid brings the top to 0.70 m. Its
        // north side stays 5 cm short of the rail line.
        b.Solid(g, "BlanketChest", new Vector3(9.35f, y + 0.34f, rail - 0.25f), new Vector3(0.7f, 0.68f, 0.4f), Palette.Walnut);
        b.Deco(g, "BlanketChestLid", new Vector3(9.35f, y + 0.69f, rail - 0.25f), new Vector3(0.74f, 0.02f, 0.42f), Palette.Mahogany);
        // Top at 0.34 m, the first step up. It reaches to within 1 cm of the chest and shares its
        // x of 9.35, so the climb goes straight north; shifting one of the two would break the
        // stair they form.
        b.Solid(g, "ToyBox", new Vector3(9.35f, y + 0.17f, rail - 0.66f), new Vector3(0.6f, 0.34f, 0.4f), Palette.Sunny);
        // on the railing's top, from its west end to the wall, half a metre deep, most of it over the hole
        const float thick = 0.05f;
        // Centre and size both come from the perch bounds in HousePlan. Taking half the thickness
        // off the height puts the upper face exactly at PerchTop, whatever the thickness is.
        var cap = b.Solid(g, "BanisterCap", new Vector3((HousePlan.PerchX0 + HousePlan.PerchX1) / 2, HousePlan.PerchTop - thick / 2, (HousePlan.PerchZ0 + HousePlan.PerchZ1) / 2),
            new Vector3(HousePlan.PerchX1 - HousePlan.PerchX0, thick, HousePlan.PerchZ1 - HousePlan.PerchZ0), Palette.Mahogany);
        // Solid returns the new object so that its layer can be changed here. Only the cap is
        // changed; the chest, the toy box and the edge rail keep the layer they were built with.
        cap.Layer = PillHunt.Content.PhysicsLayers.Perch;
        // low enough for the view over it to reach the steps below
        const float lip = 0.3f;
        // Stands on the cap, from PerchTop up to PerchTop + 0.3. The 2 cm taken off z is half its
        // thickness, which keeps its outer face flush with the cap's far edge.
        b.Solid(g, "BanisterCapRail", new Vector3((HousePlan.PerchX0 + HousePlan.PerchX1) / 2, HousePlan.PerchTop + lip / 2, HousePlan.PerchZ1 - 0.02f),
            new Vector3(HousePlan.PerchX1 - HousePlan.PerchX0, lip, 0.04f), Palette.Mahogany);
    }

    private static void ToddlersRoom(HouseBuilder b, Furniture f, GameObject g)
    {
        f.Rug(g, P(8.2f, 1, 9.6f), 0, 2.4f, 2.0f, Palette.Toys[3] * 1.1f, Palette.Toys[1]);
        f.Bed(g, P(10.05f, 1, 11.25f), -90, 0.9f, 1.6f, Palette.WhitePaint, Palette.QuiltKid, rails: true);
        // Lifted 0.56 m to lie on the bed, and placed towards its east end.
        f.Teddy(g, P(10.4f, 1, 11.2f) + new Vector3(0, 0.56f, 0), -90, 1.0f);
        f.ToyBox(g, P(10.5f, 1, 7.5f), -90);
        f.KidsTable(g, P(8.0f, 1, 8.4f), 0);
        f.Blocks(g, P(8.5f, 1, 10.2f), 4);
        b.Deco(g, "Ball", new Vector3(9.6f, 3.14f, 9.0f), new Vector3(0.28f, 0.28f, 0.28f), Palette.Toys[0], mesh: ContentMeshes.LowSphere);
        f.Bookshelf(g, P(8.7f, 1, 11.75f), 180, 0.9f, 1.1f, 23, Palette.WhitePaint);
        f.Teddy(g, P(6.5f, 1, 11.5f), 140, 1.6f);
        f.Picture(g, new Vector3(8.7f, 4.5f, 7.1f), 0, 0.6f, 0.45f, Palette.Toys[2], Palette.Toys[1]);
        f.Picture(g, new Vector3(10.9f, 4.4f, 9.4f), -90, 0.45f, 0.6f, Palette.Toys[4], Palette.Toys[5]);
        // a painted rocket on the wall and glow stars on the ceiling
        b.Deco(g, "Rocket", new Vector3(6.11f, 4.3f, 8.4f), new Vector3(0.01f, 0.7f, 0.25f), Palette.Toys[0]);
        // Scatters eight stars without a random source, so they land in the same places on each
        // build. The remainders keep x from 7 up to 10.8 and z from 8 up to 11.6: for i = 3, 5.1 %
        // 3.8 = 1.3 gives x = 8.3, and 6.9 % 3.6 = 3.3 gives z = 11.3.
        for (int i = 0; i < 8; i++)
            b.Deco(g, "Star", new Vector3(7 + (i * 1.7f) % 3.8f, 5.79f, 8 + (i * 2.3f) % 3.6f), new Vector3(0.1f, 0.005f, 0.1f), Palette.Toys[1], MathEx.Euler(0, i * 20, 0), emission: 0.5f);
    }

    private static void ComputerRoom(HouseBuilder b, Furniture f, GameObject g, float glow, bool keyboard)
    {
        // The desk is passed 0.8 with power and 0.2 without. The keyboard flag is false in Level
        // 1, so that there are not two keyboards once the task has placed its own.
        f.Desk(g, P(12.25f, 1, 11.55f), 180, 1.5f, Palette.Pine, glow + 0.2f, keyboard);
        f.OfficeChair(g, P(12.3f, 1, 10.85f), 0);
        f.Bookshelf(g, P(11.27f, 1, 9.0f), 90, 1.6f, 2.0f, 31, Palette.Walnut);
        f.Sofa(g, P(14.4f, 1, 7.55f), 0, 1.7f, Color.Hex("#6e6a8e"), Palette.Cushion);
        f.Rug(g, P(14.0f, 1, 9.3f), 0, 2.0f, 1.6f, Palette.Slate * 0.7f, Palette.Linen);
        b.Solid(g, "Printer", new Vector3(15.5f, 3.35f, 11.5f), new Vector3(0.45f, 0.3f, 0.4f), Palette.DarkSteel * 1.5f);
        // Its top at 3.2 m carries the printer, whose underside is 3.35 - 0.15 = 3.2.
        b.Solid(g, "PrinterStand", new Vector3(15.5f, 3.1f, 11.5f), new Vector3(0.5f, 0.2f, 0.45f), Palette.Pine);
        f.PottedPlant(g, P(15.5f, 1, 10.6f), 0.9f, Palette.WhitePaint);
        f.Picture(g, new Vector3(13.8f, 4.7f, 7.1f), 0, 0.9f, 0.6f, Color.Hex("#3c5a78"), Palette.Books[3]);
    }

    private static void SecretRoom(HouseBuilder b, Furniture f, GameObject g, float glow)
    {
        f.Rug(g, P(12.5f, 1, 2.4f), 0, 2.6f, 2.2f, Palette.Toys[4] * 0.7f, Palette.Black);
        // Passes 0.9 with power and 0.3 without.
        f.GameConsole(g, P(10.34f, 1, 2.4f), 90, glow + 0.3f);
        f.BeanBag(g, P(12.0f, 1, 1.7f), Palette.Toys[0]);
        f.BeanBag(g, P(12.2f, 1, 3.2f), Palette.Toys[2]);
        b.Solid(g, "Mattress", new Vector3(14.8f, 3.1f, 1.1f), new Vector3(1.9f, 0.2f, 1.0f), Palette.Linen * 0.85f);
        // Rests on the mattress top at 3.2 m and is 2 cm wider than it, so the edges hang over and
        // do not coincide with the mattress's sides.
        b.Deco(g, "Blanket", new Vector3(14.6f, 3.22f, 1.1f), new Vector3(1.2f, 0.04f, 1.02f), Palette.Toys[5]);
        f.Teddy(g, P(15.5f, 1, 1.0f) + new Vector3(0, 0.2f, 0), -90, 1.2f);
        // snack crates, comics, posters and a string of fairy lights
        b.Solid(g, "SnackCrate", new Vector3(15.5f, 3.2f, 3.9f), new Vector3(0.6f, 0.4f, 0.45f), Palette.Pine);
        b.Solid(g, "Snacks", new Vector3(15.5f, 3.43f, 3.9f), new Vector3(0.5f, 0.08f, 0.38f), Palette.Toys[1]);
        b.Deco(g, "Comics", new Vector3(13.3f, 3.03f, 3.7f), new Vector3(0.3f, 0.04f, 0.22f), Palette.Toys[3], MathEx.Euler(0, 20, 0));
        f.Picture(g, new Vector3(11.2f, 4.5f, 4.9f), 180, 0.6f, 0.8f, Palette.Black, Palette.Toys[0]);
        f.Picture(g, new Vector3(15.9f, 4.3f, 1.0f), -90, 0.5f, 0.7f, Palette.Toys[2], Palette.Toys[1]);
        f.Picture(g, new Vector3(10.1f, 4.5f, 4.0f), 90, 0.5f, 0.5f, Palette.Toys[5], Palette.Black);
        b.Deco(g, "Flag", new Vector3(11.0f, 4.6f, 0.12f), new Vector3(0.9f, 0.55f, 0.01f), Palette.Toys[0]);
        // The skull's back lies 2.5 mm in front of the flag's face at z = 0.125; any further back
        // and the cloth would hide it.
        b.Deco(g, "FlagSkull", new Vector3(11.0f, 4.62f, 0.13f), new Vector3(0.2f, 0.2f, 0.005f), Palette.Linen, mesh: ContentMeshes.LowSphere);
        for (int i = 0; i < 14; i++)
        {
            // Runs from 0 at the first light to exactly 1 at the last, i = 13. The float divisor
            // matters, since whole-number division would give 0 for all but the last.
            float t = i / 13f;
            // The string turns a corner at t = 0.5. Lights 0 to 6 run east along z = 4.75, and
            // lights 7 to 13 run south along x = 15.75, ending at z = 0.25. Both halves use the
            // same wave, 6 * pi * t, so the height swings 6 cm about 5.6 m without a jump at the
            // corner.
            var p = t < 0.5f ? new Vector3(10.3f + t * 2 * 5.4f, 5.6f - MathF.Sin(t * 2 * MathF.PI * 3) * 0.06f, 4.75f) : new Vector3(15.75f, 5.6f - MathF.Sin(t * MathF.PI * 6) * 0.06f, 4.75f - (t - 0.5f) * 2 * 4.5f);
            // The remainder starts the colours again when there are more lights than toy colours.
            b.Deco(g, "FairyLight", p, new Vector3(0.05f, 0.05f, 0.05f), Palette.Toys[i % Palette.Toys.Count], mesh: ContentMeshes.LowSphere, emission: 0.9f);
        }
    }

    /// <summary>The lights: the sun and sky, and a warm point light under every lamp shade when the power is on.</summary>
    public static void Light(World world, GameObject parent, List<(Room Room, Vector3 Bulb)> lamps, bool powerOn)
    {
        // These settings belong to the world, not to the house's objects, so the values set below
        // replace whatever was there before.
        var rs = world.Get<RenderSettings>();
        var sun = new GameObject("Sun", parent);
        // The sun stands at 48 degrees with power on and only 20 in the dark level, for the low
        // light of late afternoon.
        sun.Transform.Rotation = MathEx.Euler(powerOn ? 48 : 20, -35, 0);
        var sl = sun.AddComponent<Engine.Rendering.Light>();
        sl.Type = LightType.Directional;
        sl.Baked = true;
        if (powerOn)
        {
            rs.AmbientColor = new Color(0.42f, 0.41f, 0.4f);
            rs.BackgroundColor = Color.Hex("#9cc4e8");
            rs.FogColor = Color.Hex("#b9d2e6");
            rs.FogDensity = 0.006f;
            sl.Color = Palette.SunLight;
            sl.Intensity = 0.55f;
        }
        else
        {
            // the power is off on a grey, late afternoon: the house is dim and the lamps stay dark
            rs.AmbientColor = new Color(0.16f, 0.16f, 0.21f);
            rs.BackgroundColor = Color.Hex("#3a4250");
            // The same colour as the background, so that distant things fade into the sky without
            // an edge. The density below is over three times that of the bright levels.
            rs.FogColor = Color.Hex("#3a4250");
            rs.FogDensity = 0.02f;
            sl.Color = new Color(0.65f, 0.7f, 0.85f);
            sl.Intensity = 0.18f;
        }
        foreach (var (room, bulb) in lamps)
        {
            // The name is not unique where a room has two lamps, as UpperHall does, so it cannot
            // serve to find one certain light.
            var g = new GameObject("LampLight " + room.Name, parent);
            g.Transform.Position = bulb;
            var l = g.AddComponent<Engine.Rendering.Light>();
            l.Type = LightType.Point;
            l.Baked = true;
            l.Color = Palette.LampLight;
            l.Intensity = room.Name is "Garage" or "Laundry" ? 0.8f : 0.9f;
            // The reach belongs to the room, so two lamps in the same room share it.
            l.Range = room.LampRange;
            // Without power the lights are still created, one per bulb, but switched off, so the
            // objects under the parent are the same in both cases.
            l.Enabled = powerOn;
        }
    }
}
