/*
 * Builds the fixed structure of the house as scene objects from the tables in HousePlan. Build
 * makes one group per kind of part and runs the builders in turn, each adding its boxes and meshes
 * through the HouseBuilder passed along. Walls and trims are tied together by data: HolesIn cuts
 * openings from the same Doorways and Windows lists that later place linings, frames and sills, so
 * a change there moves both. Along and Size turn wall-relative measures into world axes, which
 * lets one piece of code serve walls in both directions. The class keeps no state between calls,
 * and WindowPane hands out the place of the glass, which is not built here.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;

namespace PillHunt.Content.House;

/// <summary>
/// The building itself: floors, ceilings, walls with their openings, skirting, door casings, window frames,
/// the stairs with their railings, and the roof. Walls are built as two skins so each side carries its room's paint.
/// </summary>
public static class HouseShell
{
    /// <summary>
    /// The skirting is centred at half its height above the floor and half its depth off the wall
    /// face, so changing either value keeps it touching both.
    /// </summary>
    private const float SkirtHeight = 0.09f, SkirtDepth = 0.015f;
    /// <summary>
    /// Shared by door and window casings; the garage door replaces the width with 0.12 but keeps
    /// the depth.
    /// </summary>
    private const float TrimWidth = 0.07f, TrimDepth = 0.02f;

    /// <summary>
    /// Returns the root group, with the floors, walls, trims, facade, stairs and roof as child
    /// groups under it. HousePlan must be complete before the call, because later changes to its
    /// lists do not reach objects already built.
    /// </summary>
    public static GameObject Build(HouseBuilder b, GameObject parent)
    {
        var shell = b.Group("Shell", parent);
        var floors = b.Group("Floors", shell);
        var walls = b.Group("Walls", shell);
        var trims = b.Group("Trims", shell);

        BuildSlabs(b, floors);
        foreach (var room in HousePlan.Rooms) BuildFloor(b, floors, room);
        foreach (var w in HousePlan.Walls) BuildWall(b, walls, w);
        BuildPosts(b, walls);
        foreach (var d in HousePlan.Doorways) BuildDoorway(b, trims, d);
        foreach (var w in HousePlan.Windows) BuildWindowFrame(b, trims, w);
        BuildFacadeDetails(b, b.Group("Facade", shell));
        BuildStairs(b, b.Group("Stairs", shell));
        BuildRoof(b, b.Group("Roof", shell));
        return shell;
    }

    // ---------- floors and ceilings ----------

    private static void BuildSlabs(HouseBuilder b, GameObject parent)
    {
        // under the ground floor: the foundation slab the room floors sit on
        b.Solid(parent, "Foundation", new Vector3(8, -0.16f, 6), new Vector3(16, 0.28f, 12), Palette.Concrete);
        // between the storeys: the ceiling of the ground floor with the hole over the stairs
        var v = HousePlan.StairVoid;
        // Up to four slabs leave the stair void open. They span heights 2.80 to 2.98, which leaves
        // room above for the 0.02 thick floor boxes of the upper rooms.
        foreach (var (x0, z0, x1, z1) in AroundHole(0, 0, HousePlan.Width, HousePlan.Depth, v.X0, v.Z0, v.X1, v.Z1))
            b.Solid(parent, "MidSlab", new Vector3((x0 + x1) / 2, 2.89f, (z0 + z1) / 2), new Vector3(x1 - x0, 0.18f, z1 - z0), Palette.Ceiling);
        // the ceiling of the upper floor
        b.Solid(parent, "TopSlab", new Vector3(8, 5.875f, 6), new Vector3(16, 0.15f, 12), Palette.Ceiling);
    }

    /// <summary>
    /// Lays one room's floor over its inner rectangle, with the walking surface exactly at the
    /// storey's floor height. The collider is 0.02 thick and set 0.01 lower than that height, so
    /// its top, not its middle, is level with the floor.
    /// </summary>
    private static void BuildFloor(HouseBuilder b, GameObject parent, Room room)
    {
        float y = HousePlan.FloorY(room.Storey);
        var rects = new List<(float, float, float, float)>();
        // Upstairs rooms are cut around the stair void. A room that does not touch the void needs
        // no special case: the clamped hole has no area and AroundHole gives the whole rectangle
        // back.
        if (room.Storey == 1)
        {
            var v = HousePlan.StairVoid;
            rects.AddRange(AroundHole(room.InX0, room.InZ0, room.InX1, room.InZ1, v.X0, v.Z0, v.X1, v.Z1));
        }
        else rects.Add((room.InX0, room.InZ0, room.InX1, room.InZ1));

        // Built from the name's length and the storey, so the plank pattern comes out the same on
        // every run; a seven-letter name on storey 0 gives 217. Rooms with equal name length on
        // the same storey start from the same seed.
        int seed = room.Name.Length * 31 + room.Storey;
        foreach (var (x0, z0, x1, z1) in rects)
        {
            float sx = x1 - x0, sz = z1 - z0;
            var centre = new Vector3((x0 + x1) / 2, y, (z0 + z1) / 2);
            var colliderSize = new Vector3(sx, 0.02f, sz);
            switch (room.Floor)
            {
                case FloorKind.Planks:
                    // The seed goes up after each rectangle, so the pieces of a floor split by the
                    // stair void do not share one seed. The plank colour goes into the mesh, hence
                    // the white tint.
                    b.SolidMesh(parent, room.Name + "Floor", centre, ContentMeshes.PlankFloor(sx, sz, 0.16f, room.FloorColor, seed++), colliderSize, Color.White, room.FloorTag, new Vector3(0, -0.01f, 0));
                    break;
                case FloorKind.Tiles:
                    // The tile size hangs on the exact room name, so renaming the bathroom in the
                    // plan would silently give it the larger tiles.
                    float tile = room.Name == "Bathroom" ? 0.3f : 0.4f;
                    b.SolidMesh(parent, room.Name + "Floor", centre, ContentMeshes.TileFloor(sx, sz, tile, room.FloorColor, room.FloorColor2, Palette.TileCream * 0.75f), colliderSize, Color.White, room.FloorTag, new Vector3(0, -0.01f, 0));
                    break;
                default:
                    // A plain box has no separate collider offset, so the box itself is lowered by
                    // half its thickness to bring its top to floor height.
                    b.Solid(parent, room.Name + "Floor", centre - new Vector3(0, 0.01f, 0), colliderSize, room.FloorColor, room.FloorTag);
                    break;
            }
        }
    }

    /// <summary>The rectangle split into up to four rectangles around a hole inside it.</summary>
    public static List<(float X0, float Z0, float X1, float Z1)> AroundHole(float x0, float z0, float x1, float z1, float hx0, float hz0, float hx1, float hz1)
    {
        // Clamping lets callers pass a hole that overhangs the rectangle or misses it; a miss
        // collapses to zero width or depth. Math.Clamp throws when its lower bound exceeds the
        // upper, so the rectangle must have x0 <= x1 and z0 <= z1.
        hx0 = Math.Clamp(hx0, x0, x1); hx1 = Math.Clamp(hx1, x0, x1);
        hz0 = Math.Clamp(hz0, z0, z1); hz1 = Math.Clamp(hz1, z0, z1);
        var list = new List<(float, float, float, float)>();
        // A hole without real area cuts nothing. Without this early return a missed hole would
        // still split the floor into needless strips.
        if (hx1 - hx0 < 1e-4f || hz1 - hz0 < 1e-4f) { list.Add((x0, z0, x1, z1)); return list; }
        // The strips before and after the hole in Z take the full width, and the two side strips
        // fill just the hole's own depth, so nothing overlaps. A 10 by 10 square with a hole from
        // 4,4 to 6,6 gives (0,0,10,4), (0,6,10,10), (0,4,4,6) and (6,4,10,6). Strips of no width
        // are left out, and a hole covering everything gives an empty list.
        if (hz0 > z0 + 1e-4f) list.Add((x0, z0, x1, hz0));
        if (hz1 < z1 - 1e-4f) list.Add((x0, hz1, x1, z1));
        if (hx0 > x0 + 1e-4f) list.Add((x0, hz0, hx0, hz1));
        if (hx1 < x1 - 1e-4f) list.Add((hx1, hz0, x1, hz1));
        return list;
    }

    // ---------- walls ----------

    private static List<Hole> HolesIn(Axis axis, float line, int storey)
    {
        // Openings are matched to a wall by axis, storey and line, the line with a small tolerance
        // because the positions are floats. The span is not checked, so two walls on one line
        // receive the same holes and rely on Cut to use those within their own range.
        var holes = new List<Hole>();
        // A doorway's hole starts 0.5 below the floor so that it passes the bottom of the outer
        // skin, which on the ground floor begins at -0.3. Starting at floor height would leave a
        // strip of wall under the door.
        float y = HousePlan.FloorY(storey);
        foreach (var d in HousePlan.Doorways)
            if (d.Axis == axis && MathF.Abs(d.Line - line) < 1e-3f && d.Storey == storey)
                holes.Add(new Hole(d.From, d.To, y - 0.5f, y + d.Height));
        foreach (var w in HousePlan.Windows)
            if (w.Axis == axis && MathF.Abs(w.Line - line) < 1e-3f && w.Storey == storey)
                holes.Add(new Hole(w.From, w.To, y + w.Sill, y + w.Top));
        return holes;
    }

    /// <summary>
    /// Builds both skins of one wall, each half the wall thick and meeting on the wall's line.
    /// Either skin may be an outside one, and that decides its extent, its colour comes from its
    /// own side, and both are cut by the same holes.
    /// </summary>
    private static void BuildWall(HouseBuilder b, GameObject parent, WallSpec w)
    {
        // The far end of the house along the wall's own direction, used below to tell an end at a
        // house corner from an end at an inner wall.
        float edge = w.Axis == Axis.X ? HousePlan.Width : HousePlan.Depth;
        var holes = HolesIn(w.Axis, w.Line, w.Storey);
        float floor = HousePlan.FloorY(w.Storey);
        foreach (bool sideB in new[] { false, true })
        {
            bool outside = sideB ? w.OutsideB : w.OutsideA;
            var color = sideB ? w.SideB : w.SideA;
            float s0 = w.From, s1 = w.To;
            float y0, y1;
            if (outside)
            {
                // At the house corners an outside skin grows by half a wall so that the two outer
                // faces close the corner, while an inside skin shrinks by the same amount so it
                // stops at the inner face of the crossing wall. Ends elsewhere stay as planned.
                if (s0 < 1e-3f) s0 -= HousePlan.HalfWall;
                if (s1 > edge - 1e-3f) s1 += HousePlan.HalfWall;
                // Outside skins run the full storey so they also hide the edges of the slabs, and
                // the lower one goes down to -0.3, the underside of the foundation. Inside skins
                // stop at floor and ceiling.
                y0 = w.Storey == 0 ? -0.3f : HousePlan.StoreyHeight;
                y1 = w.Storey == 0 ? HousePlan.StoreyHeight : 2 * HousePlan.StoreyHeight;
            }
            else
            {
                if (s0 < 1e-3f) s0 += HousePlan.HalfWall;
                if (s1 > edge - 1e-3f) s1 -= HousePlan.HalfWall;
                y0 = floor;
                y1 = HousePlan.CeilingY(w.Storey);
            }
            // Side A takes the half below the line and side B the half above it. With a line at 5
            // and a half wall of 0.1, A spans 4.9 to 5.0 and B spans 5.0 to 5.1.
            float d0 = sideB ? w.Line : w.Line - HousePlan.HalfWall;
            float d1 = d0 + HousePlan.HalfWall;
            // the face the room sees, and which way it faces
            float face = sideB ? d1 : d0;
            float outward = sideB ? 1 : -1;
            // Cut returns the solid pieces left between the holes, as start, end, bottom and top.
            // The trims below are added per piece, so they break off wherever the wall does.
            foreach (var (a, bb, bottom, top) in HouseBuilder.Cut(s0, s1, y0, y1, holes))
            {
                var centre = Along(w.Axis, (a + bb) / 2, (bottom + top) / 2, (d0 + d1) / 2);
                var size = Size(w.Axis, bb - a, top - bottom, d1 - d0);
                b.Solid(parent, "Wall", centre, size, color);
                // Pieces above a door start higher than the floor and get no skirting; the piece
                // beneath a window reaches the floor and does.
                if (!outside && bottom <= floor + 1e-3f)
                    b.Deco(parent, "Skirting", Along(w.Axis, (a + bb) / 2, floor + SkirtHeight / 2, face + outward * SkirtDepth / 2), Size(w.Axis, bb - a, SkirtHeight, SkirtDepth), Palette.Skirting);
                // A bottom below zero marks the pieces that reach the foundation, so doorways stay
                // clear of brick. The plinth covers heights -0.3 to 0.4.
                if (outside && w.Storey == 0 && bottom < 0)
                    b.Deco(parent, "Plinth", Along(w.Axis, (a + bb) / 2, 0.05f, face + outward * 0.02f), Size(w.Axis, bb - a, 0.7f, 0.04f), Palette.Brick);
            }
        }
    }

    /// <summary>The outside corners of the open landing, where two walls end without meeting a third.</summary>
    private static void BuildPosts(HouseBuilder b, GameObject parent)
    {
        // Each post stands from 3.0 to 5.8, where it meets the underside of the top slab. The
        // positions are fixed numbers, so moving the landing walls in the plan means moving these
        // too.
        foreach (var x in new[] { 6.05f, 9.95f })
            b.Solid(parent, "Post", new Vector3(x, 4.4f, 5.05f), new Vector3(0.1f, 2.8f, 0.1f), Palette.Cream);
    }

    /// <summary>A point given as along-wall, height, across-wall.</summary>
    private static Vector3 Along(Axis axis, float s, float y, float d) => axis == Axis.X ? new Vector3(s, y, d) : new Vector3(d, y, s);

    /// <summary>
    /// Swaps the horizontal measures the same way as Along, so the two must be called with the same
    /// axis. A length of 2, height 1 and thickness 0.1 becomes (2, 1, 0.1) on X and (0.1, 1, 2)
    /// otherwise.
    /// </summary>
    private static Vector3 Size(Axis axis, float alongS, float y, float acrossD) => axis == Axis.X ? new Vector3(alongS, y, acrossD) : new Vector3(acrossD, y, alongS);

    /// <summary>
    /// Gives the first wall containing the point, or null when there is none. The ends are
    /// excluded, so callers pass the middle of an opening rather than its edge.
    /// </summary>
    private static WallSpec? WallAt(Axis axis, float line, float s, int storey) =>
        HousePlan.Walls.FirstOrDefault(w => w.Axis == axis && MathF.Abs(w.Line - line) < 1e-3f && w.Storey == storey && s > w.From && s < w.To);

    // ---------- door and window trims ----------

    private static void BuildDoorway(HouseBuilder b, GameObject parent, Doorway d)
    {
        float y = HousePlan.FloorY(d.Storey);
        // Needed just to learn which faces are outdoors; with no wall found, both faces get the
        // indoor trim.
        var wall = WallAt(d.Axis, d.Line, d.Middle, d.Storey);
        var lining = d.Kind == DoorwayKind.GarageDoor ? Palette.WhitePaint : Palette.Skirting;
        // threshold: the floor under the wall
        if (d.Kind != DoorwayKind.GarageDoor)
            b.Solid(parent, d.Name + "Threshold", Along(d.Axis, d.Middle, y - 0.01f, d.Line), Size(d.Axis, d.Width, 0.02f, HousePlan.Wall), Palette.OakDark, d.Exterior ? HousePlan.Concrete : HousePlan.Wood);
        else
            b.Solid(parent, d.Name + "Threshold", Along(d.Axis, d.Middle, -0.05f, d.Line), Size(d.Axis, d.Width, 0.1f, HousePlan.Wall), Palette.Concrete, HousePlan.Concrete);
        // linings inside the opening
        b.Deco(parent, "Lining", Along(d.Axis, d.From + 0.01f, y + d.Height / 2, d.Line), Size(d.Axis, 0.02f, d.Height, HousePlan.Wall + 0.002f), lining);
        // Linings are 0.002 deeper than the wall, so they stand 0.001 proud on each side and their
        // edges do not share a plane with the wall faces.
        b.Deco(parent, "Lining", Along(d.Axis, d.To - 0.01f, y + d.Height / 2, d.Line), Size(d.Axis, 0.02f, d.Height, HousePlan.Wall + 0.002f), lining);
        b.Deco(parent, "Lining", Along(d.Axis, d.Middle, y + d.Height - 0.01f, d.Line), Size(d.Axis, d.Width, 0.02f, HousePlan.Wall + 0.002f), lining);
        // casings on both faces
        foreach (float side in new[] { -1f, 1f })
        {
            bool outside = wall is not null && (side < 0 ? wall.OutsideA : wall.OutsideB);
            var trim = outside ? Palette.RenderTrim : Palette.Skirting;
            // The centre lies half a trim depth beyond the wall face, so the casing's back rests
            // against the wall.
            float face = d.Line + side * (HousePlan.HalfWall + TrimDepth / 2);
            float tw = d.Kind == DoorwayKind.GarageDoor ? 0.12f : TrimWidth;
            // The side pieces run from the floor to the top of the head piece, which is why the
            // casing width is added to the height before halving.
            b.Deco(parent, "Casing", Along(d.Axis, d.From - tw / 2, y + (d.Height + tw) / 2, face), Size(d.Axis, tw, d.Height + tw, TrimDepth), trim);
            b.Deco(parent, "Casing", Along(d.Axis, d.To + tw / 2, y + (d.Height + tw) / 2, face), Size(d.Axis, tw, d.Height + tw, TrimDepth), trim);
            b.Deco(parent, "Casing", Along(d.Axis, d.Middle, y + d.Height + tw / 2, face), Size(d.Axis, d.Width + 2 * tw, tw, TrimDepth), trim);
        }
        if (d.Kind == DoorwayKind.GarageDoor)
        {
            // the up-and-over door, shut: ribbed panels set back in the opening
            for (int i = 0; i < 6; i++)
            {
                // Six equal panels, each 0.015 short of its share so a dark gap shows as a rib. A
                // height of 2.4 gives shares of 0.4 with centres at 0.2, 0.6 and so on. Heights
                // count from zero and not from the storey's floor, so this suits a ground floor
                // door.
                float h = d.Height / 6;
                b.Solid(parent, "GarageDoorPanel", Along(d.Axis, d.Middle, h * (i + 0.5f), d.Line - 0.02f), Size(d.Axis, d.Width - 0.04f, h - 0.015f, 0.05f), Palette.WhitePaint * (i % 2 == 0 ? 1f : 0.95f));
            }
            b.Deco(parent, "GarageDoorHandle", Along(d.Axis, d.Middle, 0.5f, d.Line - 0.055f), Size(d.Axis, 0.3f, 0.04f, 0.03f), Palette.DarkSteel);
        }
        if (d.Exterior && d.Kind == DoorwayKind.Door)
        {
            // a step and a little canopy outside
            float outSide = d.Line < 1 ? -1 : 1;
            // The direction outwards comes from the line alone: below 1 is taken as the wall at
            // the zero edge, anything else as the far wall. The step's top is level with zero and
            // it reaches from 0.1 to 0.8 beyond the wall's line.
            b.Solid(parent, d.Name + "Step", Along(d.Axis, d.Middle, -0.06f, d.Line + outSide * 0.45f), Size(d.Axis, d.Width + 0.6f, 0.12f, 0.7f), Palette.Paving, HousePlan.Concrete);
            b.Deco(parent, d.Name + "Canopy", Along(d.Axis, d.Middle, y + d.Height + 0.35f, d.Line + outSide * 0.5f), Size(d.Axis, d.Width + 0.8f, 0.08f, 0.85f), Palette.RenderTrim);
            b.Deco(parent, d.Name + "Lamp", Along(d.Axis, d.To + 0.3f, y + 1.9f, d.Line + outSide * 0.16f), Size(d.Axis, 0.12f, 0.22f, 0.12f), Palette.LampShade, emission: 0.6f);
        }
    }

    private static void BuildWindowFrame(HouseBuilder b, GameObject parent, WindowSpec w)
    {
        float y = HousePlan.FloorY(w.Storey);
        float bottom = y + w.Sill, top = y + w.Top, mid = (w.From + w.To) / 2, width = w.To - w.From, height = top - bottom;
        var wall = WallAt(w.Axis, w.Line, mid, w.Storey);
        // Points from the wall's line into the room: +1 when side A is outdoors, otherwise -1,
        // which is also the result when no wall is found. Both sills and the casing depend on this
        // sign.
        float inside = wall is { OutsideA: true } ? 1 : -1;
        var white = Palette.WhitePaint;
        // reveals
        b.Deco(parent, "Reveal", Along(w.Axis, w.From + 0.01f, (bottom + top) / 2, w.Line), Size(w.Axis, 0.02f, height, HousePlan.Wall + 0.002f), white);
        b.Deco(parent, "Reveal", Along(w.Axis, w.To - 0.01f, (bottom + top) / 2, w.Line), Size(w.Axis, 0.02f, height, HousePlan.Wall + 0.002f), white);
        b.Deco(parent, "Reveal", Along(w.Axis, mid, top - 0.01f, w.Line), Size(w.Axis, width, 0.02f, HousePlan.Wall + 0.002f), white);
        // sills: a board inside, a stone outside
        b.Solid(parent, "Sill", Along(w.Axis, mid, bottom - 0.015f, w.Line + inside * 0.05f), Size(w.Axis, width + 0.1f, 0.03f, HousePlan.Wall + 0.1f), Palette.WhitePaint);
        b.Deco(parent, "OutsideSill", Along(w.Axis, mid, bottom - 0.03f, w.Line - inside * 0.15f), Size(w.Axis, width + 0.12f, 0.05f, 0.12f), Palette.Paving);
        // casing inside
        float face = w.Line + inside * (HousePlan.HalfWall + TrimDepth / 2);
        b.Deco(parent, "Casing", Along(w.Axis, w.From - TrimWidth / 2, (bottom + top) / 2, face), Size(w.Axis, TrimWidth, height, TrimDepth), Palette.Skirting);
        b.Deco(parent, "Casing", Along(w.Axis, w.To + TrimWidth / 2, (bottom + top) / 2, face), Size(w.Axis, TrimWidth, height, TrimDepth), Palette.Skirting);
        b.Deco(parent, "Casing", Along(w.Axis, mid, top + TrimWidth / 2, face), Size(w.Axis, width + 2 * TrimWidth, TrimWidth, TrimDepth), Palette.Skirting);
        // the frame and the glazing bars stay when the glass breaks
        float fd = 0.06f;
        // The frame members are 0.05 wide and lie within the opening. WindowPane takes 0.1 off the
        // width and height to fit the glass between them, so the two must change together.
        b.Deco(parent, "Frame", Along(w.Axis, mid, bottom + 0.025f, w.Line), Size(w.Axis, width, 0.05f, fd), white);
        b.Deco(parent, "Frame", Along(w.Axis, mid, top - 0.025f, w.Line), Size(w.Axis, width, 0.05f, fd), white);
        b.Deco(parent, "Frame", Along(w.Axis, w.From + 0.025f, (bottom + top) / 2, w.Line), Size(w.Axis, 0.05f, height, fd), white);
        b.Deco(parent, "Frame", Along(w.Axis, w.To - 0.025f, (bottom + top) / 2, w.Line), Size(w.Axis, 0.05f, height, fd), white);
        b.Deco(parent, "GlazingBar", Along(w.Axis, mid, (bottom + top) / 2, w.Line), Size(w.Axis, 0.04f, height, fd * 0.8f), white);
        // Tall windows also get a crossbar, set above the middle: a height of 1.2 puts it 0.744
        // above the bottom.
        if (height > 0.9f)
            b.Deco(parent, "GlazingBar", Along(w.Axis, mid, bottom + height * 0.62f, w.Line), Size(w.Axis, width, 0.04f, fd * 0.8f), white);
    }

    /// <summary>A band of trim round the house between the storeys, and green shutters beside the front windows.</summary>
    private static void BuildFacadeDetails(HouseBuilder b, GameObject parent)
    {
        const float y = 3.0f, h = 0.14f, d = 0.05f;
        // Each band is lengthened by both half walls and twice its own depth, so the bands on
        // neighbouring sides reach the same outer corner without a notch.
        float w = HousePlan.Width + 2 * HousePlan.HalfWall + 2 * d, dz = HousePlan.Depth + 2 * HousePlan.HalfWall + 2 * d;
        b.Deco(parent, "Band", new Vector3(8, y, -HousePlan.HalfWall - d / 2), new Vector3(w, h, d), Palette.RenderTrim);
        b.Deco(parent, "Band", new Vector3(8, y, HousePlan.Depth + HousePlan.HalfWall + d / 2), new Vector3(w, h, d), Palette.RenderTrim);
        b.Deco(parent, "Band", new Vector3(-HousePlan.HalfWall - d / 2, y, 6), new Vector3(d, h, dz), Palette.RenderTrim);
        b.Deco(parent, "Band", new Vector3(HousePlan.Width + HousePlan.HalfWall + d / 2, y, 6), new Vector3(d, h, dz), Palette.RenderTrim);
        var shutter = Color.Hex("#4f7a5a");
        foreach (var win in HousePlan.Windows.Where(w => w.Axis == Axis.X && w.Line == 0 && w.Top - w.Sill > 1.0f))
        {
            float yb = HousePlan.FloorY(win.Storey);
            // A shutter is half as wide as its window but at most 0.5, so a window 0.8 wide gets
            // shutters of 0.4 and one 1.6 wide gets 0.5.
            float sw = MathF.Min(0.5f, (win.To - win.From) / 2);
            foreach (var x in new[] { win.From - 0.1f - sw / 2, win.To + 0.1f + sw / 2 })
            {
                b.Deco(parent, "Shutter", new Vector3(x, yb + (win.Sill + win.Top) / 2, -HousePlan.HalfWall - 0.02f), new Vector3(sw, win.Top - win.Sill, 0.03f), shutter);
                // Four louvres at fifths of the height, which leaves the top and bottom edges
                // free.
                for (int i = 1; i < 5; i++)
                    b.Deco(parent, "Louvre", new Vector3(x, yb + win.Sill + (win.Top - win.Sill) * i / 5, -HousePlan.HalfWall - 0.04f), new Vector3(sw - 0.06f, 0.02f, 0.01f), shutter * 0.8f);
            }
        }
    }

    /// <summary>Where the glass of a window goes: centre, size (width, height) and turn (its local Z across the wall).</summary>
    public static (Vector3 Centre, Vector2 Size, float Yaw) WindowPane(WindowSpec w) =>
        (w.Centre, new Vector2(w.To - w.From - 0.1f, w.Top - w.Sill - 0.1f), w.Axis == Axis.X ? 0f : 90f);

    // ---------- stairs ----------

    private static void BuildStairs(HouseBuilder b, GameObject parent)
    {
        float x0 = HousePlan.StairX0, x1 = HousePlan.StairX1, w = x1 - x0, cx = (x0 + x1) / 2;
        for (int i = 0; i < HousePlan.StairSteps; i++)
        {
            float z0 = HousePlan.StairZ0 + i * HousePlan.StairRun, top = (i + 1) * HousePlan.StairRise;
            // the painted block of the step and its oak tread
            b.Solid(parent, "Step", new Vector3(cx, (top - 0.03f) / 2, z0 + HousePlan.StairRun / 2), new Vector3(w, top - 0.03f, HousePlan.StairRun), Palette.WhitePaint, HousePlan.Wood);
            // The tread's extra 0.03 of depth lies wholly in front of the step, because its centre
            // is moved forward by half of that. The ramp below repeats this overhang as its nosing
            // constant, and the two must agree.
            b.Solid(parent, "Tread", new Vector3(cx, top - 0.015f, z0 + HousePlan.StairRun / 2 - 0.015f), new Vector3(w + 0.02f, 0.03f, HousePlan.StairRun + 0.03f), Palette.Oak, HousePlan.Wood);
        }
        // a smooth ramp laid over the treads' front edges, so the characters walk up and down the flight on one
        // even slope instead of catching on each nosing; its top just clears the nosings
        float run = HousePlan.StairSteps * HousePlan.StairRun, rise = HousePlan.StairSteps * HousePlan.StairRise;
        float len = MathF.Sqrt(run * run + rise * rise), angle = MathF.Atan2(rise, run);
        const float thickness = 0.02f, clearance = 0.004f, nosing = 0.03f;
        // The ramp's foot lies one step run before the first nosing, at height zero. From there
        // the slope gains one rise per run, so it passes through every nosing: the first at one
        // rise, the second at two.
        float zc = HousePlan.StairZ0 - nosing - HousePlan.StairRun + run / 2;
        // Places the centre so that the upper face, not the middle, lies the clearance above the
        // nosings. Dividing by the cosine turns the half thickness, measured square to the slope,
        // into a vertical distance.
        float yc = rise / 2 + clearance - thickness / 2 / MathF.Cos(angle);
        var pitch = MathEx.Euler(-angle * MathEx.Rad2Deg, 0, 0);
        b.Blocker(parent, "StairRamp", new Vector3(cx, yc, zc), new Vector3(w, thickness, len), pitch, HousePlan.Wood);

        // string and handrail on the open side, a baluster on every other step
        b.Deco(parent, "String", new Vector3(x0 - 0.02f, rise / 2 - 0.12f, zc), new Vector3(0.04f, 0.28f, len), Palette.WhitePaint, pitch);
        // the handrail starts at the newel post: lower, its end would stand out in front of the flight at a
        // child's head height and stop him there
        float railFrom = HousePlan.StairZ0 + 0.05f, railTo = zc + len / 2 * MathF.Cos(angle);
        float railMid = (railFrom + railTo) / 2;
        // The rail is shorter than the ramp and so has another midpoint; the tangent term moves
        // its height along the slope to keep it 0.9 above the line of the nosings. Dividing by the
        // cosine turns the level span into the sloping length.
        b.Solid(parent, "Handrail", new Vector3(x0 - 0.02f, rise / 2 + 0.9f + (railMid - zc) * MathF.Tan(angle), railMid),
            new Vector3(0.06f, 0.05f, (railTo - railFrom) / MathF.Cos(angle)), Palette.Mahogany, pitch);
        for (int i = 0; i < HousePlan.StairSteps; i += 2)
        {
            float z = HousePlan.StairZ0 + (i + 0.5f) * HousePlan.StairRun, yb = (i + 1) * HousePlan.StairRise;
            b.Deco(parent, "Baluster", new Vector3(x0 - 0.02f, yb + 0.5f, z), new Vector3(0.03f, 1.0f, 0.03f), Palette.WhitePaint);
        }
        // the post at the foot, round so a shoulder glances off it; the camera looks through it rather than stopping at it
        var newel = b.Group("NewelPost", parent);
        // Shares its X with the string and handrail, and its Z with the handrail's lower end, so
        // moving the post means moving the rail's start as well.
        var post = new Vector3(x0 - 0.02f, 0.55f, HousePlan.StairZ0 + 0.05f);
        b.Solid(newel, "Newel", post, new Vector3(0.09f, 0.55f, 0.09f), Palette.Mahogany, mesh: ContentMeshes.LowCylinder);
        Furniture.SeeThroughFor(newel);
        // in front of the post a slanted guide (nothing drawn) turns whoever walks into the post from the hall onto the
        // first step instead of holding him there
        var guideFrom = new Vector3(x0 - 0.3f, 0, HousePlan.StairZ0 - 0.32f);
        var guideTo = new Vector3(post.X + 0.06f, 0, post.Z + 0.01f);
        var along = guideTo - guideFrom;
        // The yaw turns the box's long local Z onto the line between the two points. They differ
        // by 0.34 in X and 0.38 in Z, which gives a length of about 0.51 and a turn of about 42
        // degrees. The guide stands from the floor to 1.1.
        b.Blocker(parent, "NewelGuide", (guideFrom + guideTo) / 2 + new Vector3(0, 0.55f, 0), new Vector3(0.03f, 1.1f, along.Length()),
            MathEx.Euler(0, MathF.Atan2(along.X, along.Z) * MathEx.Rad2Deg, 0));

        // upstairs: the railing round the stair hole
        var v = HousePlan.StairVoid;
        float y = HousePlan.FloorY(1);
        // Railings go along the X0 and Z0 sides of the void. The flight climbs towards Z1, so that
        // end must stay open for people to step off.
        RailRun(b, parent, new Vector3(v.X0 - 0.03f, y, v.Z0), new Vector3(v.X0 - 0.03f, y, v.Z1 - 0.1f));
        RailRun(b, parent, new Vector3(v.X0 - 0.03f, y, v.Z0 - 0.03f), new Vector3(v.X1, y, v.Z0 - 0.03f));
    }

    /// <summary>
    /// Builds a straight railing between two points at floor height. The boxes are not rotated, so
    /// the run must follow X or Z; the longer component picks the direction.
    /// </summary>
    private static void RailRun(HouseBuilder b, GameObject parent, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        bool alongX = MathF.Abs(d.X) > MathF.Abs(d.Z);
        var mid = (from + to) / 2;
        b.Solid(parent, "Railing", mid + new Vector3(0, 0.95f, 0), alongX ? new Vector3(len, 0.06f, 0.07f) : new Vector3(0.07f, 0.06f, len), Palette.Mahogany);
        b.Deco(parent, "RailingFoot", mid + new Vector3(0, 0.04f, 0), alongX ? new Vector3(len, 0.08f, 0.06f) : new Vector3(0.06f, 0.08f, len), Palette.WhitePaint);
        // The number of gaps, at least two; the loop includes both ends and so sets one baluster
        // more. A run of 2.0 gives 14 gaps and 15 balusters about 0.143 apart.
        int n = Math.Max(2, (int)(len / 0.14f));
        for (int i = 0; i <= n; i++)
        {
            var p = Vector3.Lerp(from, to, i / (float)n);
            b.Deco(parent, "Baluster", p + new Vector3(0, 0.5f, 0), new Vector3(0.03f, 0.9f, 0.03f), Palette.WhitePaint);
        }
        // one collider for the whole run of balusters
        b.Blocker(parent, "RailingGuard", mid + new Vector3(0, 0.5f, 0), alongX ? new Vector3(len, 1.0f, 0.05f) : new Vector3(0.05f, 1.0f, len));
    }

    // ---------- roof ----------

    private static void BuildRoof(HouseBuilder b, GameObject parent)
    {
        const float eaves = 6.0f, rise = 5.6f, overhang = 0.45f;
        // The level distance from the ridge to the roof's lower edge, overhang included. Slope,
        // angle and the chimney's height all derive from it.
        float halfDepth = HousePlan.Depth / 2 + HousePlan.HalfWall + overhang;
        // Each roof plane is the long side of a right triangle: a half depth of 6.6 with the rise
        // of 5.6 gives a slope of about 8.66 at about 40 degrees.
        float slope = MathF.Sqrt(halfDepth * halfDepth + rise * rise), angle = MathF.Atan2(rise, halfDepth) * MathEx.Rad2Deg;
        float length = HousePlan.Width + 2 * HousePlan.HalfWall + 2 * overhang;
        // the two roof planes, with the ridge along X over the middle of the house
        b.Solid(parent, "RoofSouth", new Vector3(8, eaves + rise / 2 - 0.05f, HousePlan.Depth / 2 - halfDepth / 2), new Vector3(length, 0.16f, slope), Palette.RoofTile, MathEx.Euler(-angle, 0, 0));
        b.Solid(parent, "RoofNorth", new Vector3(8, eaves + rise / 2 - 0.05f, HousePlan.Depth / 2 + halfDepth / 2), new Vector3(length, 0.16f, slope), Palette.RoofTile, MathEx.Euler(angle, 0, 0));
        b.Deco(parent, "Ridge", new Vector3(8, eaves + rise + 0.02f, HousePlan.Depth / 2), new Vector3(length, 0.14f, 0.3f), Palette.RoofTile * 0.8f);
        // the gable ends fill the triangles over the east and west walls
        float gableBase = HousePlan.Depth + 2 * HousePlan.HalfWall;
        foreach (var x in new[] { -HousePlan.HalfWall / 2, HousePlan.Width + HousePlan.HalfWall / 2 })
            b.Solid(parent, "Gable", new Vector3(x, eaves + rise / 2 - 0.05f, HousePlan.Depth / 2), new Vector3(gableBase, rise, HousePlan.HalfWall), Palette.Render, MathEx.Euler(0, 90, 0), ContentMeshes.Gable);
        // fascia boards along the eaves
        foreach (var z in new[] { -HousePlan.HalfWall - overhang, HousePlan.Depth + HousePlan.HalfWall + overhang })
            b.Deco(parent, "Fascia", new Vector3(8, eaves - 0.12f, z), new Vector3(length, 0.2f, 0.04f), Palette.WhitePaint);
        // the chimney over the fireplace, rising through the south roof near the ridge
        const float cz = 4.6f;
        // The roof's height at the chimney, in proportion to the distance from the south eaves:
        // zero distance gives the eaves' height and a full half depth gives the ridge. This holds
        // for the south plane, so the chimney's Z must stay short of the ridge.
        float roofAtChimney = eaves + rise * (cz + HousePlan.HalfWall + overhang) / halfDepth;
        // The stack runs from 0.4 below this roof height to 1.6 above it, so its foot is buried in
        // the sloping roof; the cap sits directly on its top.
        b.Solid(parent, "Chimney", new Vector3(0.9f, roofAtChimney + 0.6f, cz), new Vector3(0.8f, 2.0f, 0.7f), Palette.Brick);
        b.Deco(parent, "ChimneyCap", new Vector3(0.9f, roofAtChimney + 1.64f, cz), new Vector3(0.9f, 0.08f, 0.8f), Palette.Concrete);
        b.Deco(parent, "ChimneyPot", new Vector3(0.9f, roofAtChimney + 1.8f, cz), new Vector3(0.18f, 0.12f, 0.18f), Palette.TileTerracotta, mesh: ContentMeshes.LowCylinder);
    }
}
