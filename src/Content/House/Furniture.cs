/*
 * Turns a point and a turn into one piece of furniture made of primitive shapes. A typical method
 * opens a group through At, adds parts to it through the shared HouseBuilder in the group's local
 * coordinates, and returns the group so the caller can hang more on it. Sink and Hob differ: they
 * draw into the group that Counter returned, so Counter has to run first. The builder is the only
 * state held between calls. Books, boxes, tools and toy blocks vary through a Random created
 * inside the call from a seed or a width, so equal arguments give an equal layout.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;

namespace PillHunt.Content.House;

/// <summary>
/// The fixed furniture of the house, built from boxes and a few round shapes. Each piece is built in its own frame
/// (front toward local +Z, standing on y = 0) under a group placed at a floor point with a turn about Y:
/// turn 0 faces north, 180 south, 90 east, -90 west. Bodies bump into the big parts (<see cref="HouseBuilder.Solid"/>);
/// handles, books and knobs only show.
/// </summary>
public sealed class Furniture(HouseBuilder b)
{
    /// <summary>
    /// In this initializer the right-hand b is the constructor parameter, while inside the methods
    /// the name b binds to this field. Being readonly, it keeps the whole class on one builder.
    /// </summary>
    private readonly HouseBuilder b = b;

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Fixes the frame for all later offsets of a piece: what follows is placed relative to this
    /// group, so moving or turning a piece means changing only the floor point and yaw given here.
    /// </summary>
    private GameObject At(GameObject parent, string name, Vector3 floor, float yaw) => b.Group(name, parent, floor, yaw);

    /// <summary>A small thing the camera looks through: it fades while it stands between the camera and the character
    /// instead of pushing the camera into his head (add it once the thing's pieces are built).</summary>
    public static GameObject SeeThroughFor(GameObject g)
    {
        g.AddComponent<SeeThrough>();
        // Handing back the same object lets FloorLamp and PottedPlant finish with this call in
        // their return statement, after their last part is added.
        return g;
    }

    /// <summary>
    /// Adds four show-only legs that stand on y = 0 and reach up to h, so h should meet the
    /// underside of the top. The inset runs from the outer edge to the leg's centre and must be at
    /// least t / 2, or the legs stick out. With w = 1.1, inset 0.04 and t = 0.05, the centres lie
    /// at x = ±0.51 and the outer faces at ±0.535, inside the edge at 0.55.
    /// </summary>
    private void Legs(GameObject g, float w, float d, float h, float t, Color c, float inset = 0.04f)
    {
        // The sign pairs mirror one corner into all four.
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            b.Deco(g, "Leg", V(sx * (w / 2 - inset), h / 2, sz * (d / 2 - inset)), V(t, h, t), c);
    }

    // ---------- living room ----------

    public GameObject Sofa(GameObject parent, Vector3 floor, float yaw, float width, Color fabric, Color cushion)
    {
        var g = At(parent, "Sofa", floor, yaw);
        // The seat spans y 0.07 to 0.37, which leaves room for the 0.07 high feet below and puts
        // the cushions' underside at 0.37.
        b.Solid(g, "Seat", V(0, 0.22f, 0.02f), V(width, 0.3f, 0.86f), fabric);
        b.Solid(g, "Back", V(0, 0.55f, -0.36f), V(width, 0.7f, 0.2f), fabric);
        // Each arm is 0.18 wide and centred 0.09 in from the end, so its outer face is flush with
        // the seat and the sofa never grows beyond width.
        foreach (var s in new[] { -1f, 1f })
            b.Solid(g, "Arm", V(s * (width / 2 - 0.09f), 0.4f, 0.02f), V(0.18f, 0.45f, 0.9f), fabric * 0.92f);
        // The two arms take 0.36 of the width, and the rest is split into seats of roughly 0.62.
        // For width 2.0 that is 1.64 / 0.62 = 2.65, so three seats of about 0.547 each. The
        // minimum of one keeps a narrow sofa, below about 0.67, from dividing by zero on the next
        // line.
        int seats = Math.Max(1, (int)MathF.Round((width - 0.36f) / 0.62f));
        float sw = (width - 0.36f) / seats;
        for (int i = 0; i < seats; i++)
        {
            // Counts from the inner face of the left arm to the middle of seat i. With width 2.0
            // the first centre is -1 + 0.18 + 0.273 = -0.547 and the second is 0.
            float x = -width / 2 + 0.18f + sw * (i + 0.5f);
            // Cushions are 0.03 narrower than their share, which leaves a visible seam between
            // neighbours.
            b.Deco(g, "SeatCushion", V(x, 0.43f, 0.06f), V(sw - 0.03f, 0.12f, 0.7f), fabric * 1.06f);
            b.Deco(g, "BackCushion", V(x, 0.7f, -0.2f), V(sw - 0.05f, 0.38f, 0.14f), fabric * 1.04f, MathEx.Euler(-10, 0, 0));
        }
        b.Deco(g, "Pillow", V(-width / 2 + 0.35f, 0.62f, -0.08f), V(0.36f, 0.34f, 0.12f), cushion, MathEx.Euler(-15, 20, 8));
        // Mirrors the first pillow: x and the last two angles change sign. A sofa of exactly 1.2
        // or less gets only the left one, because the two would crowd each other in the middle.
        if (width > 1.2f) b.Deco(g, "Pillow", V(width / 2 - 0.35f, 0.62f, -0.08f), V(0.36f, 0.34f, 0.12f), cushion, MathEx.Euler(-15, -20, -8));
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            b.Deco(g, "Foot", V(sx * (width / 2 - 0.08f), 0.035f, sz * 0.36f), V(0.06f, 0.07f, 0.06f), Palette.Walnut);
        return g;
    }

    public GameObject CoffeeTable(GameObject parent, Vector3 floor, float yaw, float w = 1.1f, float d = 0.6f, float h = 0.42f, Color? wood = null)
    {
        // A default argument has to be a compile-time constant, so the standard colour arrives as
        // null and is filled in here.
        var c = wood ?? Palette.Walnut;
        var g = At(parent, "CoffeeTable", floor, yaw);
        // h is the height of the upper surface: the 0.05 thick top is centred 0.025 below it. The
        // legs therefore get h - 0.05 and end exactly at its underside.
        b.Solid(g, "Top", V(0, h - 0.025f, 0), V(w, 0.05f, d), c);
        b.Deco(g, "Shelf", V(0, 0.12f, 0), V(w - 0.1f, 0.025f, d - 0.1f), c * 0.9f);
        Legs(g, w, d, h - 0.05f, 0.05f, c * 0.85f);
        return g;
    }

    public GameObject TvUnit(GameObject parent, Vector3 floor, float yaw, float emission)
    {
        // The cabinet's front face is at z = 0.225 and the doors, knobs and screen are each pushed
        // slightly further out than what they lie on. Keep that order of depths when changing a
        // thickness, or the surfaces will flicker or vanish into each other.
        var g = At(parent, "TvUnit", floor, yaw);
        b.Solid(g, "Cabinet", V(0, 0.25f, 0), V(1.7f, 0.5f, 0.45f), Palette.Walnut);
        foreach (var x in new[] { -0.42f, 0.42f })
        {
            b.Deco(g, "Door", V(x, 0.25f, 0.226f), V(0.8f, 0.42f, 0.01f), Palette.Walnut * 1.1f);
            // Puts each knob on the door edge nearer the middle: the left door at -0.42 gets its
            // knob at -0.10, the right one at +0.10.
            b.Deco(g, "Knob", V(x + (x < 0 ? 0.32f : -0.32f), 0.3f, 0.236f), V(0.03f, 0.03f, 0.02f), Palette.Brass);
        }
        b.Solid(g, "Tv", V(0, 0.95f, -0.05f), V(1.3f, 0.76f, 0.07f), Palette.Black);
        // The caller sets how brightly the screen glows; the rest of the unit doesn't depend on
        // that value.
        b.Deco(g, "Screen", V(0, 0.96f, -0.012f), V(1.22f, 0.68f, 0.01f), Palette.Screen, emission: emission);
        b.Deco(g, "TvFoot", V(0, 0.53f, -0.05f), V(0.4f, 0.04f, 0.2f), Palette.Black);
        b.Deco(g, "TvNeck", V(0, 0.58f, -0.06f), V(0.06f, 0.1f, 0.04f), Palette.Black);
        return g;
    }

    public GameObject Bookshelf(GameObject parent, Vector3 floor, float yaw, float w, float h, int seed, Color? wood = null)
    {
        var c = wood ?? Palette.Mahogany;
        // One generator serves the whole shelf, so the draws form a single sequence. Adding,
        // removing or reordering a draw below changes all the books after it, even with the same
        // seed.
        var rnd = new Random(seed);
        var g = At(parent, "Bookshelf", floor, yaw);
        const float d = 0.32f;
        // The body is a full block, not an open case. Its front is at z = 0.12, while the boards
        // reach 0.16 and the books 0.14, so only the front 0.02 of each book shows and the boards
        // overhang it.
        b.Solid(g, "Body", V(0, h / 2, -0.02f), V(w, h, d - 0.04f), c * 0.8f);
        foreach (var s in new[] { -1f, 1f }) b.Deco(g, "Side", V(s * (w / 2 - 0.01f), h / 2, 0.005f), V(0.03f, h, d), c);
        // Aims at gaps of 0.38 or a little more, cutting the fraction off, with at least two. For
        // h = 2.0 that gives 5 gaps and a step of 1.94 / 5 = 0.388.
        int shelves = Math.Max(2, (int)(h / 0.38f));
        float step = (h - 0.06f) / shelves;
        // Runs to i <= shelves because n gaps need n + 1 boards; the first is centred at 0.03 and
        // the last at h - 0.03.
        for (int i = 0; i <= shelves; i++) b.Deco(g, "Board", V(0, 0.03f + i * step, 0.01f), V(w - 0.02f, 0.025f, d - 0.02f), c);
        for (int i = 0; i < shelves; i++)
        {
            // Books start 0.05 in from the left end and stand just over the board, whose upper
            // face is at 0.0425 above the same step.
            float x = -w / 2 + 0.05f, y = 0.045f + i * step;
            // A book is at most 0.07 wide, so stopping 0.1 before the end keeps the last one at
            // least 0.03 short of it. Both branches move x forward, which ends the loop.
            while (x < w / 2 - 0.1f)
            {
                // About one slot in eight becomes a gap of 0.12. The test uses up a draw even when
                // a book follows.
                if (rnd.NextDouble() < 0.12) { x += 0.12f; continue; }
                // Widths run from 0.03 to 0.07 and heights from 55 to 85 percent of the step, so a
                // book can't reach the board above. At a step of 0.388 the heights lie between
                // about 0.21 and 0.33.
                float bw = 0.03f + (float)rnd.NextDouble() * 0.04f, bh = step * (0.55f + (float)rnd.NextDouble() * 0.3f);
                b.Deco(g, "Book", V(x + bw / 2, y + bh / 2, 0.03f), V(bw, bh, 0.22f), Palette.Books[rnd.Next(Palette.Books.Count)]);
                x += bw + 0.004f;
            }
        }
        return g;
    }

    public GameObject Rug(GameObject parent, Vector3 floor, float yaw, float w, float d, Color main, Color border)
    {
        var g = At(parent, "Rug", floor, yaw);
        // The rug is a real slab with its upper face at 0.01. The extra argument gives it the
        // carpet value from HousePlan, which the other solid parts here don't pass.
        b.Solid(g, "Rug", V(0, 0.005f, 0), V(w, 0.01f, d), border, HousePlan.Carpet);
        // The field's upper face is at 0.0115, just over the border slab, so the two don't share a
        // plane. It is 0.2 smaller both ways, which leaves a 0.1 border all round and needs w and
        // d above 0.2.
        b.Deco(g, "RugField", V(0, 0.0105f, 0), V(w - 0.2f, 0.002f, d - 0.2f), main);
        return g;
    }

    public GameObject FloorLamp(GameObject parent, Vector3 floor, float emission)
    {
        // The lamp is round, so there is no yaw parameter and the turn is fixed at 0.
        var g = At(parent, "FloorLamp", floor, 0);
        b.Solid(g, "Base", V(0, 0.02f, 0), V(0.3f, 0.04f, 0.3f), Palette.Brass, mesh: ContentMeshes.LowCylinder);
        // the pole is solid: a character walking into the lamp stops at it instead of passing through
        b.Solid(g, "Pole", V(0, 0.75f, 0), V(0.03f, 0.73f, 0.03f), Palette.Brass, mesh: ContentMeshes.LowCylinder);
        b.Deco(g, "Shade", V(0, 1.5f, 0), V(0.42f, 0.36f, 0.42f), Palette.LampShade, mesh: ContentMeshes.LowCone, emission: emission);
        // Has to stay last, since the fading component should be added once the base, pole and
        // shade exist.
        return SeeThroughFor(g);
    }

    public GameObject Fireplace(GameObject parent, Vector3 floor, float yaw)
    {
        var g = At(parent, "Fireplace", floor, yaw);
        // The chimney breast lies behind the origin with its front face at z = 0, so the floor
        // point marks that face and the wall belongs 0.3 behind it. At 2.8 high it is a fixed size
        // and doesn't adapt to the room.
        b.Solid(g, "Breast", V(0, 1.4f, -0.15f), V(1.5f, 2.8f, 0.3f), Palette.Brick);
        b.Solid(g, "Hearth", V(0, 0.04f, 0.15f), V(1.6f, 0.08f, 0.5f), Palette.Concrete * 0.8f);
        // The opening is a black panel standing 0.015 in front of the brick, not a hole, which is
        // why the logs lie in front of it over the hearth.
        b.Deco(g, "Opening", V(0, 0.45f, 0.005f), V(0.8f, 0.7f, 0.02f), Palette.Black);
        b.Solid(g, "Mantel", V(0, 1.12f, 0.03f), V(1.7f, 0.08f, 0.38f), Palette.WhitePaint);
        // A quarter turn about Z lays the upright cylinder on its side; the differing Y angles, 80
        // here and 100 below, make the two logs cross.
        b.Deco(g, "Log", V(-0.1f, 0.17f, 0.05f), V(0.12f, 0.25f, 0.12f), Palette.Walnut, MathEx.Euler(0, 80, 90), ContentMeshes.LowCylinder);
        b.Deco(g, "Log", V(0.12f, 0.17f, 0.05f), V(0.1f, 0.22f, 0.1f), Palette.Walnut * 1.1f, MathEx.Euler(0, 100, 90), ContentMeshes.LowCylinder);
        // The mantel's upper face is at 1.12 + 0.04 = 1.16 and the clock is 0.24 high, so a centre
        // at 1.28 makes it stand exactly on the mantel.
        b.Deco(g, "Clock", V(0, 1.28f, 0.05f), V(0.26f, 0.24f, 0.1f), Palette.Mahogany);
        b.Deco(g, "ClockFace", V(0, 1.29f, 0.102f), V(0.16f, 0.16f, 0.005f), Palette.Linen);
        b.Deco(g, "Candle", V(-0.6f, 1.25f, 0.05f), V(0.06f, 0.2f, 0.06f), Palette.Linen, mesh: ContentMeshes.LowCylinder);
        b.Deco(g, "Candle", V(0.6f, 1.25f, 0.05f), V(0.06f, 0.2f, 0.06f), Palette.Linen, mesh: ContentMeshes.LowCylinder);
        return g;
    }

    public GameObject PottedPlant(GameObject parent, Vector3 floor, float size, Color pot)
    {
        var g = At(parent, "PottedPlant", floor, 0);
        // The numbers fit a cylinder mesh two units tall, so its y scale acts as half the height:
        // centre 0.2 with scale 0.2 runs from the floor to 0.4, right by the soil at 0.39. Keep
        // this in mind when swapping a box for a cylinder.
        b.Solid(g, "Pot", V(0, 0.2f * size, 0), V(0.34f * size, 0.2f * size, 0.34f * size), pot, mesh: ContentMeshes.LowCylinder);
        b.Deco(g, "Soil", V(0, 0.39f * size, 0), V(0.3f * size, 0.02f, 0.3f * size), Palette.Soil, mesh: ContentMeshes.LowCylinder);
        var leaf = Palette.Grass * 0.8f;
        // Three overlapping spheres in slightly different greens make the crown. Their offsets
        // scale with size as well, so the plant keeps its shape; only the pot is solid.
        b.Deco(g, "Leaves", V(0, 0.75f * size, 0), V(0.55f * size, 0.6f * size, 0.55f * size), leaf, mesh: ContentMeshes.LowSphere);
        b.Deco(g, "Leaves", V(0.12f * size, 1.0f * size, 0.05f * size), V(0.4f * size, 0.45f * size, 0.4f * size), leaf * 1.1f, mesh: ContentMeshes.LowSphere);
        b.Deco(g, "Leaves", V(-0.1f * size, 0.95f * size, -0.08f * size), V(0.35f * size, 0.4f * size, 0.35f * size), leaf * 0.9f, mesh: ContentMeshes.LowSphere);
        return SeeThroughFor(g);
    }

    /// <summary>A framed picture hung on a wall; <paramref name="wallPoint"/> is on the wall face, the picture faces along the turn.</summary>
    public GameObject Picture(GameObject parent, Vector3 wallPoint, float yaw, float w, float h, Color art, Color? art2 = null)
    {
        // The point is the middle of the picture, not its lower edge, and z = 0 is the wall face.
        var g = At(parent, "Picture", wallPoint, yaw);
        b.Deco(g, "Frame", V(0, 0, 0.015f), V(w, h, 0.03f), Palette.Mahogany);
        // Frame, canvas and patch are stacked outward: the frame ends at z = 0.03, the canvas at
        // 0.032 and the patch starts there. The canvas is 0.08 smaller than the frame, so w and h
        // must exceed 0.08.
        b.Deco(g, "Canvas", V(0, 0, 0.031f), V(w - 0.08f, h - 0.08f, 0.002f), art);
        // The optional second colour is a patch off centre to the lower right. Its right edge lies
        // at 0.1w + 0.225w = 0.325w, which stays on the canvas for pictures wider than about 0.23.
        if (art2 is { } a2) b.Deco(g, "Canvas", V(w * 0.1f, -h * 0.12f, 0.033f), V(w * 0.45f, h * 0.4f, 0.002f), a2);
        return g;
    }

    // ---------- kitchen and dining ----------

    /// <summary>A run of base cabinets with a worktop, <paramref name="length"/> along local X, backed against the wall behind (local -Z).</summary>
    public GameObject Counter(GameObject parent, Vector3 floor, float yaw, float length, Color front, Color top)
    {
        // The floor point lies under the middle of the run, not on the wall: the back of the
        // worktop is at z = -0.31, so the wall should be about that far behind it.
        var g = At(parent, "Counter", floor, yaw);
        b.Solid(g, "Cabinets", V(0, 0.45f, -0.01f), V(length, 0.86f, 0.58f), front * 0.9f);
        // The upper face is at 0.92. Sink and Hob have their heights written for that figure, so
        // raising the worktop means changing them too.
        b.Solid(g, "Worktop", V(0, 0.9f, 0.01f), V(length + 0.02f, 0.04f, 0.64f), top);
        b.Deco(g, "Plinth", V(0, 0.05f, 0.26f), V(length, 0.1f, 0.02f), Palette.Black);
        // Rounds to the nearest whole number of doors about 0.6 wide, at least one, then stretches
        // them to fill the run. A length of 2.0 gives 3 doors of 0.667.
        int doors = Math.Max(1, (int)MathF.Round(length / 0.6f));
        float dw = length / doors;
        for (int i = 0; i < doors; i++)
        {
            // Centre of door i, counted from the left end; each door is then made 0.02 narrower so
            // a dark line shows between neighbours.
            float x = -length / 2 + dw * (i + 0.5f);
            b.Deco(g, "Door", V(x, 0.5f, 0.285f), V(dw - 0.02f, 0.74f, 0.02f), front);
            b.Deco(g, "Handle", V(x, 0.8f, 0.305f), V(0.16f, 0.02f, 0.02f), Palette.Chrome);
        }
        return g;
    }

    /// <summary>Wall cupboards over a counter: the same length, hung between 1.45 and 2.15.</summary>
    public GameObject WallCupboards(GameObject parent, Vector3 floor, float yaw, float length, Color front)
    {
        // Given the same floor point, yaw and length as a Counter, the cupboards hang straight
        // above it, because both use the same centre and nearly the same back line.
        var g = At(parent, "WallCupboards", floor, yaw);
        b.Solid(g, "Body", V(0, 1.8f, -0.12f), V(length, 0.7f, 0.34f), front * 0.9f);
        // Doors here are about 0.5 wide rather than 0.6, so they needn't line up with those below:
        // a length of 2.0 gives 4 here against 3 on the counter.
        int doors = Math.Max(1, (int)MathF.Round(length / 0.5f));
        float dw = length / doors;
        for (int i = 0; i < doors; i++)
        {
            float x = -length / 2 + dw * (i + 0.5f);
            b.Deco(g, "Door", V(x, 1.8f, 0.055f), V(dw - 0.02f, 0.66f, 0.02f), front);
            // Handles sit near the lower edge, 0.07 above the bottom at 1.45, whereas those of the
            // counter sit near the top of their doors.
            b.Deco(g, "Handle", V(x, 1.52f, 0.075f), V(0.12f, 0.02f, 0.02f), Palette.Chrome);
        }
        return g;
    }

    /// <summary>
    /// Expects the group returned by Counter and an x measured from its middle. Nothing checks the
    /// range: on a counter 2.0 long, the 0.7 wide basin stays on the worktop for x between -0.65
    /// and 0.65.
    /// </summary>
    public void Sink(GameObject counter, float x)
    {
        b.Deco(counter, "Basin", V(x, 0.915f, 0.02f), V(0.7f, 0.02f, 0.45f), Palette.Steel);
        // The hollow is a dark plate lying on the steel one, as the worktop isn't cut. It has to
        // stay the higher of the two to be seen.
        b.Deco(counter, "BasinHole", V(x, 0.922f, 0.03f), V(0.55f, 0.01f, 0.34f), Palette.DarkSteel);
        b.Deco(counter, "Tap", V(x, 1.05f, -0.2f), V(0.04f, 0.26f, 0.04f), Palette.Chrome, mesh: ContentMeshes.LowCylinder);
        b.Deco(counter, "Spout", V(x, 1.17f, -0.12f), V(0.035f, 0.035f, 0.18f), Palette.Chrome);
    }

    /// <summary>
    /// Adds a hob, an oven front and an extractor to a group from Counter, all centred on x. The
    /// parts only show, so the hood and flue stop nobody.
    /// </summary>
    public void Hob(GameObject counter, float x)
    {
        b.Deco(counter, "Hob", V(x, 0.922f, 0.03f), V(0.6f, 0.01f, 0.52f), Palette.Black);
        foreach (var (rx, rz) in new[] { (-0.14f, -0.12f), (0.14f, -0.12f), (-0.14f, 0.14f), (0.14f, 0.14f) })
            b.Deco(counter, "Ring", V(x + rx, 0.928f, 0.03f + rz), V(0.18f, 0.004f, 0.18f), Palette.DarkSteel, mesh: ContentMeshes.LowCylinder);
        // The oven front reaches z = 0.31, beyond the cabinet doors at 0.295, and so covers
        // whatever door lies behind it.
        b.Deco(counter, "OvenDoor", V(x, 0.45f, 0.3f), V(0.58f, 0.5f, 0.02f), Palette.DarkSteel);
        b.Deco(counter, "OvenGlass", V(x, 0.43f, 0.312f), V(0.42f, 0.28f, 0.005f), Palette.Black);
        b.Deco(counter, "OvenHandle", V(x, 0.74f, 0.33f), V(0.45f, 0.025f, 0.025f), Palette.Chrome);
        // The hood fills y 1.66 to 1.84, which falls within the height of WallCupboards. Leave a
        // gap in the cupboards at this x or the two run into each other.
        b.Deco(counter, "Hood", V(x, 1.75f, -0.1f), V(0.65f, 0.18f, 0.45f), Palette.Steel);
        // Runs from 1.825 up to 2.775, starting just inside the hood so no gap shows between them.
        b.Deco(counter, "Flue", V(x, 2.3f, -0.2f), V(0.22f, 0.95f, 0.22f), Palette.Steel);
    }

    public GameObject Fridge(GameObject parent, Vector3 floor, float yaw)
    {
        var g = At(parent, "Fridge", floor, yaw);
        b.Solid(g, "Body", V(0, 0.93f, 0), V(0.7f, 1.86f, 0.66f), Palette.Porcelain);
        // The fridge is one solid block; this strip, 0.002 in front of its face, is what makes it
        // look like two doors, with one handle above and one below.
        b.Deco(g, "Seam", V(0, 1.22f, 0.332f), V(0.7f, 0.015f, 0.01f), Palette.Steel);
        b.Deco(g, "Handle", V(0.28f, 1.5f, 0.36f), V(0.03f, 0.4f, 0.04f), Palette.Chrome);
        b.Deco(g, "Handle", V(0.28f, 0.85f, 0.36f), V(0.03f, 0.5f, 0.04f), Palette.Chrome);
        b.Deco(g, "Magnet", V(-0.12f, 1.45f, 0.335f), V(0.08f, 0.08f, 0.01f), Palette.Toys[0]);
        b.Deco(g, "Drawing", V(0.02f, 1.0f, 0.335f), V(0.24f, 0.3f, 0.005f), Palette.Linen);
        // Lies on the front of the drawing: the paper ends at z = 0.3375, where the scribble
        // begins.
        b.Deco(g, "Scribble", V(0.02f, 1.0f, 0.339f), V(0.14f, 0.12f, 0.003f), Palette.Toys[2]);
        return g;
    }

    public GameObject Table(GameObject parent, Vector3 floor, float yaw, float w, float d, Color wood, Color? cloth = null)
    {
        var g = At(parent, "Table", floor, yaw);
        b.Solid(g, "Top", V(0, 0.74f, 0), V(w, 0.05f, d), wood);
        b.Deco(g, "Apron", V(0, 0.67f, 0), V(w - 0.12f, 0.09f, d - 0.12f), wood * 0.9f);
        // Legs only show, so the solid part of the table is its top, between y 0.715 and 0.765.
        // The wider inset of 0.07 suits the thicker 0.06 legs.
        Legs(g, w, d, 0.72f, 0.06f, wood * 0.85f, 0.07f);
        // The runner takes 45 percent of the depth but never more than 0.4: a table 0.8 deep gets
        // 0.36, one 1.0 deep gets 0.4. It floats 0.001 above the top so the faces don't coincide.
        if (cloth is { } c) b.Deco(g, "Runner", V(0, 0.768f, 0), V(w * 0.9f, 0.004f, MathF.Min(0.4f, d * 0.45f)), c);
        return g;
    }

    public GameObject Chair(GameObject parent, Vector3 floor, float yaw, Color wood, Color? seatPad = null)
    {
        // The sitter faces local +Z and the back stands at z = -0.2, so a chair at a table is
        // turned with its front toward the table.
        var g = At(parent, "Chair", floor, yaw);
        b.Solid(g, "Seat", V(0, 0.45f, 0), V(0.44f, 0.05f, 0.44f), wood);
        if (seatPad is { } p) b.Deco(g, "Pad", V(0, 0.485f, 0.01f), V(0.38f, 0.03f, 0.38f), p);
        Legs(g, 0.44f, 0.44f, 0.43f, 0.04f, wood * 0.85f, 0.03f);
        foreach (var s in new[] { -1f, 1f }) b.Deco(g, "BackPost", V(s * 0.19f, 0.72f, -0.2f), V(0.04f, 0.5f, 0.04f), wood * 0.85f);
        b.Solid(g, "Back", V(0, 0.85f, -0.2f), V(0.42f, 0.2f, 0.03f), wood);
        return g;
    }

    public GameObject Sideboard(GameObject parent, Vector3 floor, float yaw, float w, Color wood)
    {
        var g = At(parent, "Sideboard", floor, yaw);
        b.Solid(g, "Body", V(0, 0.42f, 0), V(w, 0.72f, 0.45f), wood);
        b.Solid(g, "Top", V(0, 0.8f, 0.01f), V(w + 0.03f, 0.03f, 0.48f), wood * 1.1f);
        // The body starts at y = 0.06 and the legs are 0.08 high, so they reach 0.02 into it and
        // no gap appears.
        Legs(g, w, 0.45f, 0.08f, 0.05f, wood * 0.8f);
        // Cuts the fraction off instead of rounding as Counter does, so from w = 0.9 upward a
        // door's share is never under 0.45. For w = 1.6 that gives 3 doors, each with a share of
        // 0.533.
        int doors = Math.Max(2, (int)(w / 0.45f));
        for (int i = 0; i < doors; i++)
        {
            float x = -w / 2 + w / doors * (i + 0.5f);
            b.Deco(g, "Door", V(x, 0.42f, 0.228f), V(w / doors - 0.03f, 0.62f, 0.01f), wood * 1.12f);
            b.Deco(g, "Knob", V(x, 0.55f, 0.24f), V(0.025f, 0.025f, 0.02f), Palette.Brass);
        }
        return g;
    }

    // ---------- bathroom and laundry ----------

    public GameObject Bathtub(GameObject parent, Vector3 floor, float yaw)
    {
        var g = At(parent, "Bathtub", floor, yaw);
        // The tub is really hollow: a floor slab and four walls of thickness t, so a body can
        // stand inside on the floor at y = 0.12.
        const float w = 1.7f, d = 0.75f, h = 0.56f, t = 0.07f;
        b.Solid(g, "Floor", V(0, 0.06f, 0), V(w, 0.12f, d), Palette.Porcelain);
        b.Solid(g, "Side", V(0, h / 2, d / 2 - t / 2), V(w, h, t), Palette.Porcelain);
        b.Solid(g, "Side", V(0, h / 2, -d / 2 + t / 2), V(w, h, t), Palette.Porcelain);
        // The end walls are shortened by 2 * t to fit between the long sides; at full depth they
        // would overlap them in the corners.
        b.Solid(g, "End", V(w / 2 - t / 2, h / 2, 0), V(t, h, d - 2 * t), Palette.Porcelain);
        b.Solid(g, "End", V(-w / 2 + t / 2, h / 2, 0), V(t, h, d - 2 * t), Palette.Porcelain);
        // A thin show-only sheet that fills the space between the walls. The duck is centred at
        // 0.33 so that it dips a little into this surface.
        b.Deco(g, "Water", V(0, 0.3f, 0), V(w - 2 * t, 0.01f, d - 2 * t), new Color(0.62f, 0.8f, 0.9f, 0.55f));
        b.Deco(g, "Tap", V(-w / 2 + 0.1f, h + 0.1f, 0), V(0.04f, 0.2f, 0.04f), Palette.Chrome, mesh: ContentMeshes.LowCylinder);
        b.Deco(g, "Spout", V(-w / 2 + 0.18f, h + 0.18f, 0), V(0.16f, 0.03f, 0.03f), Palette.Chrome);
        b.Deco(g, "Duck", V(0.3f, 0.33f, 0.1f), V(0.1f, 0.08f, 0.08f), Palette.Toys[1], mesh: ContentMeshes.LowSphere);
        b.Deco(g, "DuckHead", V(0.34f, 0.39f, 0.1f), V(0.06f, 0.06f, 0.06f), Palette.Toys[1], mesh: ContentMeshes.LowSphere);
        return g;
    }

    public GameObject Toilet(GameObject parent, Vector3 floor, float yaw)
    {
        var g = At(parent, "Toilet", floor, yaw);
        b.Solid(g, "Bowl", V(0, 0.2f, 0.08f), V(0.38f, 0.2f, 0.5f), Palette.Porcelain, mesh: ContentMeshes.LowCylinder);
        b.Deco(g, "Seat", V(0, 0.41f, 0.1f), V(0.4f, 0.025f, 0.46f), Palette.Porcelain * 0.97f, mesh: ContentMeshes.LowCylinder);
        b.Solid(g, "Tank", V(0, 0.62f, -0.2f), V(0.42f, 0.42f, 0.18f), Palette.Porcelain);
        // The tank ends at 0.62 + 0.21 = 0.83, exactly where the 0.03 thick lid begins; change the
        // two together.
        b.Deco(g, "Lid", V(0, 0.845f, -0.2f), V(0.44f, 0.03f, 0.2f), Palette.Porcelain * 0.97f);
        b.Deco(g, "Flush", V(0.12f, 0.87f, -0.2f), V(0.05f, 0.015f, 0.05f), Palette.Chrome, mesh: ContentMeshes.LowCylinder);
        return g;
    }

    public GameObject WashBasin(GameObject parent, Vector3 floor, float yaw)
    {
        var g = At(parent, "WashBasin", floor, yaw);
        b.Solid(g, "Pedestal", V(0, 0.38f, -0.08f), V(0.18f, 0.38f, 0.18f), Palette.Porcelain, mesh: ContentMeshes.LowCylinder);
        b.Solid(g, "Basin", V(0, 0.82f, 0), V(0.56f, 0.14f, 0.42f), Palette.Porcelain);
        b.Deco(g, "Bowl", V(0, 0.891f, 0.02f), V(0.42f, 0.005f, 0.28f), Palette.Steel);
        b.Deco(g, "Tap", V(0, 0.97f, -0.14f), V(0.03f, 0.14f, 0.03f), Palette.Chrome, mesh: ContentMeshes.LowCylinder);
        // The glass comes forward to z = -0.19 and the larger frame only to -0.201, so the frame
        // shows as a rim of 0.025 around it. The faint glow is constant and doesn't follow the
        // power.
        b.Deco(g, "Mirror", V(0, 1.5f, -0.2f), V(0.55f, 0.7f, 0.02f), Palette.Mirror, emission: 0.15f);
        b.Deco(g, "MirrorFrame", V(0, 1.5f, -0.211f), V(0.6f, 0.75f, 0.02f), Palette.WhitePaint);
        b.Deco(g, "Toothbrushes", V(0.2f, 0.95f, -0.14f), V(0.06f, 0.12f, 0.06f), Palette.Toys[3], mesh: ContentMeshes.LowCylinder);
        return g;
    }

    /// <summary>
    /// The dryer flag changes only the group's name and the colour of the door glass; size,
    /// collision and the other parts are the same, so the two machines can stand side by side.
    /// </summary>
    public GameObject WashingMachine(GameObject parent, Vector3 floor, float yaw, bool dryer = false)
    {
        var g = At(parent, dryer ? "Dryer" : "WashingMachine", floor, yaw);
        b.Solid(g, "Body", V(0, 0.43f, 0), V(0.6f, 0.86f, 0.6f), Palette.Porcelain);
        b.Deco(g, "Panel", V(0, 0.79f, 0.301f), V(0.58f, 0.1f, 0.005f), Palette.Steel);
        // A quarter turn about X points the cylinder's axis to the front. After it the y scale is
        // the depth of the disc and x and z its diameter, which also holds for the ring and glass
        // below.
        b.Deco(g, "Dial", V(0.18f, 0.79f, 0.31f), V(0.06f, 0.02f, 0.06f), Palette.Chrome, MathEx.Euler(90, 0, 0), ContentMeshes.LowCylinder);
        b.Deco(g, "DoorRing", V(0, 0.42f, 0.305f), V(0.42f, 0.02f, 0.42f), Palette.Chrome, MathEx.Euler(90, 0, 0), ContentMeshes.LowCylinder);
        b.Deco(g, "DoorGlass", V(0, 0.42f, 0.32f), V(0.32f, 0.01f, 0.32f), dryer ? Palette.DarkSteel : Palette.Screen, MathEx.Euler(90, 0, 0), ContentMeshes.LowCylinder);
        return g;
    }

    public GameObject Shelves(GameObject parent, Vector3 floor, float yaw, float w, float h, float d, Color frame, int seed, bool workshop)
    {
        // Contents repeat for the same seed only while the other arguments stay equal too: w and h
        // change the number of draws, and so does workshop.
        var rnd = new Random(seed);
        var g = At(parent, "Shelves", floor, yaw);
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            b.Solid(g, "Upright", V(sx * (w / 2 - 0.02f), h / 2, sz * (d / 2 - 0.02f)), V(0.04f, h, 0.04f), frame);
        // the camera does not slip in between the shelves
        b.Blocker(g, "CameraBlock", V(0, h / 2, 0), V(w, h, d)).Layer = PhysicsLayers.CameraBlock;
        // At least two shelves, which also keeps the n - 1 in the spacing from being zero. For h =
        // 2.0 there are 4, at y = 0.12, 0.737, 1.353 and 1.97.
        int n = Math.Max(2, (int)(h / 0.45f));
        for (int i = 0; i < n; i++)
        {
            float y = 0.12f + i * (h - 0.15f) / (n - 1);
            b.Solid(g, "Shelf", V(0, y, 0), V(w, 0.03f, d), frame * 0.95f);
            // The topmost board stays empty; the others are filled from left to right.
            if (i == n - 1) continue;
            float x = -w / 2 + 0.08f;
            while (x < w / 2 - 0.15f)
            {
                // The slot's size is drawn before deciding whether anything stands in it, so an
                // empty slot leaves a gap as wide as the box would have been.
                float bw = 0.15f + (float)rnd.NextDouble() * 0.25f, bh = 0.1f + (float)rnd.NextDouble() * 0.2f;
                if (rnd.NextDouble() < 0.8)
                {
                    // The second test runs only in a workshop, so elsewhere no number is drawn for
                    // it and the sequence differs for the same seed.
                    bool can = workshop && rnd.NextDouble() < 0.4;
                    var col = workshop ? (can ? Palette.Toys[rnd.Next(Palette.Toys.Count)] : Palette.Pine * (0.8f + (float)rnd.NextDouble() * 0.3f)) : Palette.Linen * (0.85f + (float)rnd.NextDouble() * 0.15f);
                    // y + 0.015 is the shelf's upper face. A tin is always 0.14 across, which fits
                    // the narrowest slot of 0.15, while a box fills its slot's full width.
                    b.Deco(g, can ? "Tin" : "Box", V(x + bw / 2, y + 0.015f + bh / 2, 0), can ? V(0.14f, bh, 0.14f) : V(bw, bh, d * 0.75f), col, mesh: can ? ContentMeshes.LowCylinder : null);
                }
                x += bw + 0.04f;
            }
        }
        return g;
    }

    // ---------- garage ----------

    public GameObject Car(GameObject parent, Vector3 floor, float yaw, Color paint)
    {
        // The car's nose points to local +Z. Only the body and cabin are solid, and the body
        // starts 0.225 above the floor.
        var g = At(parent, "Car", floor, yaw);
        b.Solid(g, "Body", V(0, 0.5f, 0), V(1.76f, 0.55f, 4.1f), paint);
        b.Solid(g, "Cabin", V(0, 1.02f, -0.25f), V(1.56f, 0.5f, 2.1f), paint * 0.95f);
        var glass = new Color(0.25f, 0.32f, 0.38f);
        // The cabin's front face is at z = 0.80 and its rear at -1.30; both panes are centred 0.01
        // outside these and lean in opposite directions.
        b.Deco(g, "Windscreen", V(0, 1.02f, 0.81f), V(1.44f, 0.42f, 0.02f), glass, MathEx.Euler(-28, 0, 0));
        b.Deco(g, "RearScreen", V(0, 1.02f, -1.31f), V(1.44f, 0.4f, 0.02f), glass, MathEx.Euler(28, 0, 0));
        foreach (var s in new[] { -1f, 1f })
        {
            b.Deco(g, "SideWindow", V(s * 0.785f, 1.04f, -0.25f), V(0.01f, 0.36f, 1.9f), glass);
            foreach (var z in new[] { -1.35f, 1.3f })
            {
                // A quarter turn about Z lays the axle along X. The diameter of 0.64 gives a
                // radius of 0.32, equal to the centre's height, so the wheel just touches the
                // floor; change both together.
                b.Deco(g, "Wheel", V(s * 0.78f, 0.32f, z), V(0.64f, 0.11f, 0.64f), Palette.Black, MathEx.Euler(0, 0, 90), ContentMeshes.LowCylinder);
                b.Deco(g, "Hub", V(s * 0.9f, 0.32f, z), V(0.3f, 0.01f, 0.3f), Palette.Chrome, MathEx.Euler(0, 0, 90), ContentMeshes.LowCylinder);
            }
            b.Deco(g, "Headlight", V(s * 0.6f, 0.6f, 2.052f), V(0.3f, 0.12f, 0.01f), Palette.Linen, emission: 0.3f);
            b.Deco(g, "Taillight", V(s * 0.65f, 0.62f, -2.052f), V(0.25f, 0.1f, 0.01f), Color.Hex("#b02a2a"), emission: 0.2f);
            b.Deco(g, "Mirror", V(s * 0.93f, 0.92f, 0.55f), V(0.12f, 0.09f, 0.06f), paint);
        }
        b.Deco(g, "Grille", V(0, 0.45f, 2.052f), V(0.8f, 0.16f, 0.01f), Palette.DarkSteel);
        b.Deco(g, "Bumper", V(0, 0.28f, 2.06f), V(1.7f, 0.12f, 0.06f), Palette.DarkSteel);
        b.Deco(g, "Bumper", V(0, 0.28f, -2.06f), V(1.7f, 0.12f, 0.06f), Palette.DarkSteel);
        b.Deco(g, "Plate", V(0, 0.42f, -2.07f), V(0.5f, 0.11f, 0.01f), Palette.Linen);
        return g;
    }

    public GameObject Workbench(GameObject parent, Vector3 floor, float yaw, float w)
    {
        var g = At(parent, "Workbench", floor, yaw);
        b.Solid(g, "Top", V(0, 0.88f, 0), V(w, 0.06f, 0.7f), Palette.Pine);
        // The legs end at 0.86, which is 0.01 inside the top whose underside is at 0.85.
        Legs(g, w, 0.7f, 0.86f, 0.07f, Palette.Pine * 0.8f, 0.06f);
        b.Deco(g, "Shelf", V(0, 0.2f, 0), V(w - 0.1f, 0.03f, 0.6f), Palette.Pine * 0.85f);
        b.Deco(g, "Vice", V(w / 2 - 0.2f, 0.96f, 0.3f), V(0.16f, 0.1f, 0.14f), Palette.DarkSteel);
        b.Deco(g, "Pegboard", V(0, 1.5f, -0.33f), V(w, 0.9f, 0.02f), Palette.Pine * 1.1f);
        // The seed comes from the width, so benches of equal w carry the same tools, and a bench
        // of w = 2.0 always uses seed 200.
        var rnd = new Random((int)(w * 100));
        for (int i = 0; i < 7; i++)
        {
            // Seven tools have six gaps, hence the division by 6: for w = 2.0 they run from -0.8
            // to 0.8 in steps of about 0.267.
            float x = -w / 2 + 0.2f + i * (w - 0.4f) / 6;
            // Three draws per tool, in argument order: a height offset within ±0.2, a length from
            // 0.25 to 0.40 and a tilt within ±15 degrees. At the extremes an untilted tool spans
            // 1.1 to 1.9, inside the pegboard's 1.05 to 1.95.
            b.Deco(g, "ToolOutline", V(x, 1.5f + (float)(rnd.NextDouble() - 0.5) * 0.4f, -0.315f), V(0.04f, 0.25f + (float)rnd.NextDouble() * 0.15f, 0.03f), i % 2 == 0 ? Palette.Toys[0] : Palette.DarkSteel, MathEx.Euler(0, 0, (float)(rnd.NextDouble() - 0.5) * 30));
        }
        b.Deco(g, "ToolBox", V(-w / 2 + 0.3f, 0.98f, 0.05f), V(0.45f, 0.16f, 0.22f), Palette.Toys[0]);
        b.Deco(g, "ToolBoxHandle", V(-w / 2 + 0.3f, 1.08f, 0.05f), V(0.25f, 0.03f, 0.03f), Palette.DarkSteel);
        return g;
    }

    public GameObject Drum(GameObject parent, Vector3 floor, Color color)
    {
        var g = At(parent, "Drum", floor, 0);
        // Centre and y scale are both 0.44, which stands the cylinder on the floor with its top at
        // 0.88, by the half-height reading described for the plant pot.
        b.Solid(g, "Drum", V(0, 0.44f, 0), V(0.58f, 0.44f, 0.58f), color, mesh: ContentMeshes.LowCylinder);
        b.Deco(g, "Rim", V(0, 0.5f, 0), V(0.6f, 0.012f, 0.6f), color * 0.8f, mesh: ContentMeshes.LowCylinder);
        return g;
    }

    public GameObject Bicycle(GameObject parent, Vector3 floor, float yaw)
    {
        var g = At(parent, "Bicycle", floor, yaw);
        foreach (var z in new[] { -0.5f, 0.5f })
            b.Deco(g, "Tyre", V(0, 0.33f, z), V(0.62f, 0.03f, 0.62f), Palette.Black, MathEx.Euler(0, 0, 90), ContentMeshes.LowCylinder);
        b.Deco(g, "Frame", V(0, 0.52f, 0), V(0.04f, 0.04f, 0.9f), Color.Hex("#2f6fb0"));
        b.Deco(g, "Frame", V(0, 0.45f, 0.15f), V(0.04f, 0.42f, 0.04f), Color.Hex("#2f6fb0"), MathEx.Euler(25, 0, 0));
        b.Deco(g, "Saddle", V(0, 0.78f, -0.15f), V(0.1f, 0.04f, 0.22f), Palette.Black);
        b.Deco(g, "Bars", V(0, 0.85f, 0.42f), V(0.5f, 0.03f, 0.03f), Palette.Chrome);
        // All visible parts only show, since thin tubes and tyres make poor obstacles. This single
        // box does the blocking, and unlike the one in Shelves it keeps the layer the builder
        // gives it.
        b.Blocker(g, "BicycleBody", V(0, 0.45f, 0), V(0.4f, 0.9f, 1.6f));
        return g;
    }

    // ---------- bedrooms ----------

    public GameObject Bed(GameObject parent, Vector3 floor, float yaw, float w, float l, Color frame, Color quilt, bool rails = false)
    {
        var g = At(parent, "Bed", floor, yaw);
        // head at local -Z against the wall
        b.Solid(g, "Frame", V(0, 0.24f, 0), V(w, 0.22f, l), frame);
        // The legs reach 0.14 and the frame starts at 0.13, so they join without a gap.
        Legs(g, w, l, 0.14f, 0.07f, frame * 0.85f);
        b.Solid(g, "Headboard", V(0, 0.55f, -l / 2 + 0.03f), V(w + 0.06f, 1.0f, 0.06f), frame * 1.05f);
        b.Deco(g, "Footboard", V(0, 0.32f, l / 2 - 0.03f), V(w + 0.06f, 0.5f, 0.05f), frame * 1.05f);
        // Mattress, quilt and pillows only show. The highest solid surface across the bed is the
        // frame at 0.35, well below the quilt at 0.56, which matters when placing a body on the
        // bed.
        b.Deco(g, "Mattress", V(0, 0.43f, 0.01f), V(w - 0.06f, 0.18f, l - 0.12f), Palette.Linen);
        b.Deco(g, "Quilt", V(0, 0.53f, 0.18f), V(w - 0.02f, 0.06f, l * 0.7f), quilt);
        // Covers the quilt's edge toward the head. For l = 2.0 the quilt ends at z = -0.52 and the
        // fold spans -0.57 to -0.39.
        b.Deco(g, "QuiltFold", V(0, 0.565f, 0.18f - l * 0.33f), V(w - 0.02f, 0.04f, 0.18f), Palette.Linen * 0.97f);
        // A bed of exactly 1.2 still gets one pillow; only wider ones get two.
        int pillows = w > 1.2f ? 2 : 1;
        for (int i = 0; i < pillows; i++)
        {
            float x = pillows == 1 ? 0 : (i == 0 ? -w / 4 : w / 4);
            // Each pillow takes its share of the width less 0.12, capped at 0.6. A bed 1.6 wide
            // gives 0.68, so two pillows of 0.6 centred at ±0.4.
            b.Deco(g, "Pillow", V(x, 0.58f, -l / 2 + 0.28f), V(MathF.Min(0.6f, w / pillows - 0.12f), 0.14f, 0.36f), Palette.Linen, MathEx.Euler(-12, 0, 0));
        }
        if (rails)
            foreach (var s in new[] { -1f, 1f })
            {
                // The rail is the solid part of the guard; the bars beneath only show. It lies
                // just outside the frame so it doesn't cut into the mattress.
                b.Solid(g, "Rail", V(s * (w / 2 + 0.02f), 0.7f, 0), V(0.04f, 0.05f, l * 0.9f), frame);
                // Seven bars at steps of 0.14 * l starting from -0.42 * l end at +0.42 * l, so
                // they are symmetric and stay within the rail, which reaches ±0.45 * l.
                for (int k = 0; k < 7; k++) b.Deco(g, "Bar", V(s * (w / 2 + 0.02f), 0.55f, -l * 0.42f + k * l * 0.14f), V(0.03f, 0.3f, 0.03f), frame);
            }
        return g;
    }

    public GameObject Nightstand(GameObject parent, Vector3 floor, float yaw, Color wood, float lampEmission)
    {
        var g = At(parent, "Nightstand", floor, yaw);
        b.Solid(g, "Body", V(0, 0.28f, 0), V(0.45f, 0.56f, 0.4f), wood);
        b.Deco(g, "Drawer", V(0, 0.42f, 0.202f), V(0.4f, 0.16f, 0.01f), wood * 1.1f);
        b.Deco(g, "Knob", V(0, 0.42f, 0.212f), V(0.03f, 0.03f, 0.02f), Palette.Brass);
        b.Deco(g, "LampBase", V(-0.08f, 0.66f, -0.04f), V(0.12f, 0.1f, 0.12f), Palette.Brass, mesh: ContentMeshes.LowCylinder);
        // Only the glow of the shade is set here; no light source is created, so lighting the room
        // is left to the caller.
        b.Deco(g, "LampShade", V(-0.08f, 0.86f, -0.04f), V(0.26f, 0.22f, 0.26f), Palette.LampShade, mesh: ContentMeshes.LowCone, emission: lampEmission);
        return g;
    }

    /// <summary>A two-door wardrobe that stays put (the closets of the furnishing are separate, openable ones).</summary>
    public GameObject Wardrobe(GameObject parent, Vector3 floor, float yaw, float w, Color wood)
    {
        var g = At(parent, "Wardrobe", floor, yaw);
        b.Solid(g, "Body", V(0, 1.0f, 0), V(w, 2.0f, 0.6f), wood);
        b.Deco(g, "Cornice", V(0, 2.03f, 0.01f), V(w + 0.04f, 0.06f, 0.64f), wood * 0.9f);
        // A thin dark strip on the front of one solid body suggests the gap between two doors.
        b.Deco(g, "Split", V(0, 1.0f, 0.302f), V(0.01f, 1.9f, 0.005f), wood * 0.6f);
        foreach (var s in new[] { -1f, 1f })
        {
            // Whatever w is, the inner edge of a panel lies at w / 4 - (w / 4 - 0.08) = 0.08,
            // which leaves clear space for the handles at ±0.06. The width must exceed 0.32 for a
            // panel to remain.
            b.Deco(g, "Panel", V(s * w / 4, 1.05f, 0.304f), V(w / 2 - 0.16f, 1.6f, 0.006f), wood * 1.08f);
            b.Deco(g, "Handle", V(s * 0.06f, 1.05f, 0.32f), V(0.025f, 0.18f, 0.025f), Palette.Brass);
        }
        return g;
    }

    public GameObject Dresser(GameObject parent, Vector3 floor, float yaw, float w, Color wood, bool mirror)
    {
        var g = At(parent, "Dresser", floor, yaw);
        b.Solid(g, "Body", V(0, 0.42f, 0), V(w, 0.84f, 0.48f), wood);
        for (int i = 0; i < 3; i++)
        {
            // Drawers are 0.22 high at a spacing of 0.26, centred at 0.17, 0.43 and 0.69, so
            // strips of 0.04 show between them below the top at 0.84.
            float y = 0.17f + i * 0.26f;
            b.Deco(g, "Drawer", V(0, y, 0.242f), V(w - 0.06f, 0.22f, 0.01f), wood * 1.08f);
            foreach (var s in new[] { -1f, 1f }) b.Deco(g, "Knob", V(s * w / 4, y, 0.254f), V(0.03f, 0.03f, 0.02f), Palette.Brass);
        }
        if (mirror)
        {
            b.Deco(g, "MirrorFrame", V(0, 1.35f, -0.21f), V(w * 0.7f, 0.85f, 0.03f), wood);
            // Stands slightly in front of its frame and is 0.08 smaller both ways, so a 0.04 rim
            // remains visible.
            b.Deco(g, "Mirror", V(0, 1.35f, -0.19f), V(w * 0.7f - 0.08f, 0.77f, 0.01f), Palette.Mirror, emission: 0.12f);
        }
        return g;
    }

    public GameObject RockingChair(GameObject parent, Vector3 floor, float yaw)
    {
        var g = At(parent, "RockingChair", floor, yaw);
        foreach (var s in new[] { -1f, 1f })
        {
            b.Deco(g, "Rocker", V(s * 0.22f, 0.05f, 0), V(0.04f, 0.05f, 0.8f), Palette.Mahogany);
            b.Deco(g, "ArmRest", V(s * 0.24f, 0.62f, 0.05f), V(0.05f, 0.04f, 0.5f), Palette.Mahogany);
            foreach (var z in new[] { -0.2f, 0.22f })
                b.Deco(g, "Leg", V(s * 0.22f, 0.24f, z), V(0.04f, 0.38f, 0.04f), Palette.Mahogany);
            b.Deco(g, "ArmPost", V(s * 0.24f, 0.53f, 0.25f), V(0.035f, 0.18f, 0.035f), Palette.Mahogany);
        }
        // Seat and back are the solid parts; rockers, arms and legs only show.
        b.Solid(g, "Seat", V(0, 0.42f, 0.02f), V(0.5f, 0.06f, 0.5f), Palette.Mahogany);
        b.Deco(g, "Cushion", V(0, 0.47f, 0.02f), V(0.44f, 0.05f, 0.44f), Palette.Quilt);
        b.Solid(g, "Back", V(0, 0.85f, -0.25f), V(0.5f, 0.8f, 0.05f), Palette.Mahogany, MathEx.Euler(-12, 0, 0));
        b.Deco(g, "Blanket", V(0.1f, 0.75f, -0.2f), V(0.3f, 0.5f, 0.04f), Palette.QuiltBlue, MathEx.Euler(-12, 0, 6));
        b.Deco(g, "Yarn", V(0.45f, 0.08f, 0.3f), V(0.14f, 0.14f, 0.14f), Palette.Toys[0], mesh: ContentMeshes.LowSphere);
        // Uses the highest fixed index into Palette.Toys in this class, so that palette needs at
        // least five entries.
        b.Deco(g, "Yarn", V(0.52f, 0.07f, 0.42f), V(0.12f, 0.12f, 0.12f), Palette.Toys[4], mesh: ContentMeshes.LowSphere);
        return g;
    }

    public GameObject Desk(GameObject parent, Vector3 floor, float yaw, float w, Color wood, float screenEmission, bool keyboard = true)
    {
        var g = At(parent, "Desk", floor, yaw);
        b.Solid(g, "Top", V(0, 0.74f, 0), V(w, 0.04f, 0.7f), wood);
        // Pedestal, side panel and tower are placed from the ends and follow w, while the monitor,
        // keyboard, mouse and mug keep fixed positions. The mug at x = -0.4 needs a desk wider
        // than about 0.88 to stand on.
        b.Solid(g, "Pedestal", V(w / 2 - 0.22f, 0.36f, 0), V(0.42f, 0.72f, 0.66f), wood * 0.9f);
        for (int i = 0; i < 3; i++) b.Deco(g, "Drawer", V(w / 2 - 0.22f, 0.13f + i * 0.22f, 0.332f), V(0.38f, 0.19f, 0.01f), wood * 1.08f);
        b.Deco(g, "Leg", V(-w / 2 + 0.03f, 0.36f, 0), V(0.05f, 0.72f, 0.66f), wood * 0.9f);
        b.Solid(g, "Monitor", V(0, 1.08f, -0.2f), V(0.62f, 0.4f, 0.05f), Palette.Black);
        b.Deco(g, "MonitorScreen", V(0, 1.09f, -0.174f), V(0.56f, 0.34f, 0.005f), Palette.Screen, emission: screenEmission);
        b.Deco(g, "MonitorStand", V(0, 0.82f, -0.22f), V(0.2f, 0.12f, 0.1f), Palette.Black);
        if (keyboard)
        {
            b.Deco(g, "Keyboard", V(0, 0.77f, 0.05f), V(0.46f, 0.02f, 0.16f), Palette.DarkSteel);
            b.Deco(g, "Mouse", V(0.32f, 0.77f, 0.07f), V(0.06f, 0.025f, 0.1f), Palette.DarkSteel);
        }
        b.Solid(g, "Tower", V(-w / 2 + 0.25f, 0.24f, -0.02f), V(0.2f, 0.45f, 0.45f), Palette.DarkSteel);
        // The tower's light shares the monitor's emission, so passing 0 takes the glow from both
        // and makes the computer look switched off.
        b.Deco(g, "TowerLight", V(-w / 2 + 0.25f, 0.4f, 0.205f), V(0.02f, 0.02f, 0.01f), Palette.Toys[3], emission: screenEmission);
        b.Deco(g, "Mug", V(-0.4f, 0.8f, 0.1f), V(0.08f, 0.05f, 0.08f), Palette.Toys[0], mesh: ContentMeshes.LowCylinder);
        return g;
    }

    public GameObject OfficeChair(GameObject parent, Vector3 floor, float yaw)
    {
        var g = At(parent, "OfficeChair", floor, yaw);
        // Two crossed bars form the foot. They and the column only show; a body meets the seat and
        // the back.
        b.Deco(g, "Base", V(0, 0.05f, 0), V(0.6f, 0.04f, 0.08f), Palette.Black);
        b.Deco(g, "Base", V(0, 0.05f, 0), V(0.08f, 0.04f, 0.6f), Palette.Black);
        b.Deco(g, "Column", V(0, 0.26f, 0), V(0.06f, 0.2f, 0.06f), Palette.Chrome, mesh: ContentMeshes.LowCylinder);
        b.Solid(g, "Seat", V(0, 0.48f, 0), V(0.5f, 0.08f, 0.48f), Palette.Black * 1.5f);
        b.Solid(g, "Back", V(0, 0.85f, -0.22f), V(0.46f, 0.6f, 0.06f), Palette.Black * 1.5f, MathEx.Euler(-8, 0, 0));
        return g;
    }

    // ---------- the Toddler's things ----------

    public GameObject ToyBox(GameObject parent, Vector3 floor, float yaw)
    {
        var g = At(parent, "ToyBox", floor, yaw);
        b.Solid(g, "Box", V(0, 0.22f, 0), V(0.8f, 0.44f, 0.45f), Palette.Toys[2]);
        b.Deco(g, "Lid", V(0, 0.46f, -0.05f), V(0.82f, 0.04f, 0.47f), Palette.Toys[1], MathEx.Euler(-8, 0, 0));
        // A square turned 45 degrees about Z, so it shows as a diamond on the front of the box.
        b.Deco(g, "Star", V(0, 0.24f, 0.227f), V(0.16f, 0.16f, 0.005f), Palette.Toys[1], MathEx.Euler(0, 0, 45));
        b.Deco(g, "Ball", V(0.2f, 0.52f, 0.02f), V(0.16f, 0.16f, 0.16f), Palette.Toys[0], mesh: ContentMeshes.LowSphere);
        b.Deco(g, "Block", V(-0.2f, 0.51f, 0.05f), V(0.1f, 0.1f, 0.1f), Palette.Toys[3]);
        return g;
    }

    /// <summary>
    /// Makes nine show-only blocks, the first three as a leaning tower and the rest scattered over
    /// about 0.9 by 0.7. Nothing is returned, and bodies pass through them.
    /// </summary>
    public void Blocks(GameObject parent, Vector3 floor, int seed)
    {
        var rnd = new Random(seed);
        var g = At(parent, "Blocks", floor, 0);
        for (int i = 0; i < 9; i++)
        {
            float x = (float)(rnd.NextDouble() - 0.5) * 0.9f, z = (float)(rnd.NextDouble() - 0.5) * 0.7f;
            // Blocks 0, 1 and 2 are stacked at y = 0.06, 0.18 and 0.30; the others lie on the
            // floor.
            int stack = i < 3 ? i : 0;
            // The tower keeps a tenth of the scatter, at most ±0.045 in x and ±0.035 in z, so each
            // block still rests over the 0.12 wide one beneath. The turn is a whole number of
            // degrees from 0 to 89.
            b.Deco(g, "Block", V(x * (i < 3 ? 0.1f : 1), 0.06f + stack * 0.12f, z * (i < 3 ? 0.1f : 1)), V(0.12f, 0.12f, 0.12f), Palette.Toys[rnd.Next(Palette.Toys.Count)], MathEx.Euler(0, rnd.Next(90), 0));
        }
    }

    public GameObject Teddy(GameObject parent, Vector3 floor, float yaw, float size = 1)
    {
        // All offsets and sizes are multiplied by size, so the bear keeps its proportions and its
        // legs stay on y = 0. At size 1 the ears reach about 0.44, at 1.5 about 0.66. It has no
        // solid part.
        var g = At(parent, "Teddy", floor, yaw);
        var fur = Color.Hex("#a8743f");
        b.Deco(g, "Body", V(0, 0.14f * size, 0), V(0.22f * size, 0.26f * size, 0.18f * size), fur, mesh: ContentMeshes.LowSphere);
        b.Deco(g, "Head", V(0, 0.33f * size, 0.02f * size), V(0.17f * size, 0.16f * size, 0.16f * size), fur, mesh: ContentMeshes.LowSphere);
        foreach (var s in new[] { -1f, 1f })
        {
            b.Deco(g, "Ear", V(s * 0.07f * size, 0.41f * size, 0.01f * size), V(0.06f * size, 0.06f * size, 0.04f * size), fur * 0.8f, mesh: ContentMeshes.LowSphere);
            b.Deco(g, "Leg", V(s * 0.07f * size, 0.04f * size, 0.08f * size), V(0.08f * size, 0.08f * size, 0.1f * size), fur, mesh: ContentMeshes.LowSphere);
            b.Deco(g, "Eye", V(s * 0.035f * size, 0.35f * size, 0.095f * size), V(0.02f * size, 0.02f * size, 0.01f * size), Palette.Black, mesh: ContentMeshes.LowSphere);
        }
        b.Deco(g, "Snout", V(0, 0.31f * size, 0.09f * size), V(0.07f * size, 0.05f * size, 0.05f * size), Palette.Linen * 0.9f, mesh: ContentMeshes.LowSphere);
        b.Deco(g, "Bow", V(0, 0.25f * size, 0.08f * size), V(0.08f * size, 0.03f * size, 0.02f * size), Palette.Toys[0]);
        return g;
    }

    public GameObject KidsTable(GameObject parent, Vector3 floor, float yaw)
    {
        var g = At(parent, "KidsTable", floor, yaw);
        b.Solid(g, "Top", V(0, 0.48f, 0), V(0.8f, 0.04f, 0.6f), Palette.WhitePaint);
        Legs(g, 0.8f, 0.6f, 0.46f, 0.05f, Palette.Toys[0]);
        b.Deco(g, "Paper", V(0.1f, 0.505f, 0.05f), V(0.3f, 0.003f, 0.21f), Palette.Linen, MathEx.Euler(0, 12, 0));
        // Pairs an x position with an index into Palette.Toys, so c is a number here and not a
        // colour.
        foreach (var (x, c) in new[] { (-0.2f, 0), (-0.15f, 2), (-0.1f, 3) })
            b.Deco(g, "Crayon", V(x, 0.51f, -0.1f), V(0.012f, 0.012f, 0.09f), Palette.Toys[c]);
        foreach (var s in new[] { -1f, 1f })
        {
            // The chairs are groups inside the table's group and move and turn with it. The left
            // one at x = -0.55 is turned 90 and the right one -90, so both face the table.
            var chair = b.Group("KidsChair", g, V(s * 0.55f, 0, 0), s * -90);
            b.Solid(chair, "Seat", V(0, 0.28f, 0), V(0.32f, 0.04f, 0.32f), Palette.Toys[s < 0 ? 2 : 3]);
            Legs(chair, 0.32f, 0.32f, 0.26f, 0.04f, Palette.WhitePaint, 0.03f);
            b.Deco(chair, "Back", V(0, 0.48f, -0.15f), V(0.3f, 0.3f, 0.03f), Palette.Toys[s < 0 ? 2 : 3]);
        }
        return g;
    }

    public GameObject BeanBag(GameObject parent, Vector3 floor, Color color)
    {
        var g = At(parent, "BeanBag", floor, 0);
        // The sphere is 0.55 high and centred at 0.27, so it sinks 0.005 into the floor and
        // doesn't appear to balance on a point.
        b.Solid(g, "Bag", V(0, 0.27f, 0), V(0.85f, 0.55f, 0.85f), color, mesh: ContentMeshes.LowSphere);
        b.Deco(g, "Dent", V(0, 0.46f, 0.08f), V(0.5f, 0.2f, 0.5f), color * 0.85f, mesh: ContentMeshes.LowSphere);
        return g;
    }

    public GameObject GameConsole(GameObject parent, Vector3 floor, float yaw, float emission)
    {
        var g = At(parent, "GameCorner", floor, yaw);
        b.Solid(g, "Crate", V(0, 0.2f, 0), V(0.9f, 0.4f, 0.4f), Palette.Pine);
        b.Deco(g, "Slat", V(0, 0.3f, 0.202f), V(0.9f, 0.06f, 0.005f), Palette.Pine * 0.8f);
        b.Deco(g, "Slat", V(0, 0.1f, 0.202f), V(0.9f, 0.06f, 0.005f), Palette.Pine * 0.8f);
        b.Solid(g, "Tv", V(0, 0.66f, -0.05f), V(0.8f, 0.5f, 0.35f), Palette.DarkSteel);
        // The screen stands just in front of the set's face at z = 0.125. Its colour is fixed, and
        // the caller controls only how strongly it glows.
        b.Deco(g, "Screen", V(0, 0.67f, 0.126f), V(0.62f, 0.4f, 0.01f), Color.Hex("#3b6e3a"), emission: emission);
        b.Deco(g, "Console", V(0.25f, 0.42f, 0.08f), V(0.25f, 0.05f, 0.18f), Palette.Black);
        b.Deco(g, "Pad", V(-0.2f, 0.42f, 0.12f), V(0.14f, 0.03f, 0.08f), Palette.Toys[0]);
        return g;
    }

    // ---------- hall ----------

    public GameObject CoatRack(GameObject parent, Vector3 floor, float yaw)
    {
        var g = At(parent, "CoatRack", floor, yaw);
        b.Deco(g, "Board", V(0, 1.7f, -0.02f), V(1.0f, 0.12f, 0.03f), Palette.Mahogany);
        for (int i = 0; i < 4; i++) b.Deco(g, "Hook", V(-0.36f + i * 0.24f, 1.68f, 0.02f), V(0.02f, 0.02f, 0.06f), Palette.Brass);
        b.Deco(g, "Coat", V(-0.24f, 1.3f, 0.08f), V(0.34f, 0.72f, 0.14f), Color.Hex("#7a5c8a"));
        b.Deco(g, "Coat", V(0.24f, 1.35f, 0.08f), V(0.3f, 0.62f, 0.13f), Color.Hex("#4f6d4a"));
        b.Deco(g, "Scarf", V(0.0f, 1.45f, 0.06f), V(0.1f, 0.45f, 0.05f), Palette.RugRed);
        // The bench is the rack's one solid part; board, hooks and coats only show, so bodies pass
        // through the clothes.
        b.Solid(g, "ShoeBench", V(0, 0.23f, 0.1f), V(0.9f, 0.45f, 0.35f), Palette.Pine);
        // The bench is a closed block with its front at z = 0.275, and the shoes reach 0.33, so
        // only the toes show beneath it.
        b.Deco(g, "Shoe", V(-0.25f, 0.05f, 0.2f), V(0.1f, 0.08f, 0.26f), Palette.Walnut);
        b.Deco(g, "Shoe", V(-0.12f, 0.05f, 0.2f), V(0.1f, 0.08f, 0.26f), Palette.Walnut);
        b.Deco(g, "Boot", V(0.2f, 0.12f, 0.22f), V(0.09f, 0.22f, 0.2f), Color.Hex("#d94a3a"));
        return g;
    }

    public GameObject Mirror(GameObject parent, Vector3 wallPoint, float yaw, float w, float h)
    {
        // Placed like a Picture: the point is the centre of the mirror on the wall face, and the
        // glass begins where the 0.03 thick frame ends.
        var g = At(parent, "Mirror", wallPoint, yaw);
        b.Deco(g, "Frame", V(0, 0, 0.015f), V(w, h, 0.03f), Palette.Brass);
        b.Deco(g, "Glass", V(0, 0, 0.032f), V(w - 0.08f, h - 0.08f, 0.004f), Palette.Mirror, emission: 0.15f);
        return g;
    }

    public GameObject ConsoleTable(GameObject parent, Vector3 floor, float yaw, float w, Color wood)
    {
        var g = At(parent, "ConsoleTable", floor, yaw);
        b.Solid(g, "Top", V(0, 0.8f, 0), V(w, 0.04f, 0.35f), wood);
        // The top spans 0.78 to 0.82, so legs of 0.78 meet its underside.
        Legs(g, w, 0.35f, 0.78f, 0.04f, wood * 0.85f, 0.03f);
        b.Deco(g, "Shelf", V(0, 0.2f, 0), V(w - 0.06f, 0.025f, 0.3f), wood * 0.9f);
        return g;
    }

    // ---------- ceiling lamps ----------

    /// <summary>A pendant lamp hung from the ceiling at <paramref name="ceiling"/>; its shade glows when the power is on.</summary>
    public GameObject Pendant(GameObject parent, Vector3 ceiling, bool powerOn, out Vector3 bulb)
    {
        // The group's origin is on the ceiling, so all parts hang at negative y.
        var g = At(parent, "CeilingLamp", ceiling, 0);
        b.Deco(g, "Rose", V(0, -0.02f, 0), V(0.14f, 0.02f, 0.14f), Palette.WhitePaint, mesh: ContentMeshes.LowCylinder);
        b.Deco(g, "Cord", V(0, -0.25f, 0), V(0.012f, 0.23f, 0.012f), Palette.Black, mesh: ContentMeshes.LowCylinder);
        // the shade is not baked with the statics: the power can come back on
        var shade = new GameObject("Shade", g);
        shade.Transform.LocalPosition = V(0, -0.62f, 0);
        shade.Transform.LocalScale = V(0.46f, 0.3f, 0.46f);
        // The renderer is set up by hand here because the shade bypasses Solid and Deco. Code that
        // switches the power later has to reach this renderer on the child named Shade and change
        // its Emission.
        var r = shade.AddComponent<MeshRenderer>();
        r.Mesh = ContentMeshes.LowCone;
        r.Color = Palette.LampShade;
        r.Emission = powerOn ? 0.9f : 0f;
        // Tells the caller where a light belongs, in the same coordinates as the ceiling point.
        // The group isn't turned, so a plain offset is enough: a ceiling at y = 2.8 gives a bulb
        // at 2.2, just above the centre of the shade. The value is set whether or not the power is
        // on.
        bulb = ceiling + V(0, -0.6f, 0);
        return g;
    }
}
