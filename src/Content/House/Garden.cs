/*
 * Assembles the outdoor part of the level in one pass. Build is the only public method: it opens a
 * "Garden" group, lays the ground slabs, then hands that group to five private helpers, each of
 * which opens its own subgroup and adds parts through the same HouseBuilder. The helpers return
 * nothing and don't use each other's results, so they depend only on the root group existing
 * first. The class keeps no state beyond its four boundary constants; much of the layout is
 * literal coordinates chosen to fit those bounds and each other.
 */
using System.Numerics;
using PillHunt.Engine;

namespace PillHunt.Content.House;

/// <summary>
/// The garden round the house: the lawn (tagged "Grass": footsteps, and the only surface the harpoon's bolt flies to),
/// the front path and the drive, the patio behind the kitchen, a fence with a gate, trees, hedges, flower beds,
/// a shed, a sandpit and a swing, and the street beyond the fence.
/// </summary>
public static class Garden
{
    /// <summary>
    /// The fence line, with Z0 on the street side. Fence, lawn, street and the X of the hedges
    /// follow these values, but trees, shed, beds, swing and patio sit at literal positions and
    /// must be moved by hand if the bounds change. The path and drive lengths use -Z0, so Z0 has to
    /// stay negative.
    /// </summary>
    public const float X0 = -13, X1 = 29, Z0 = -15, Z1 = 27;

    public static GameObject Build(HouseBuilder b, GameObject parent)
    {
        var g = b.Group("Garden", parent);
        var f = new Furniture(b);

        // The extra 4 carries the lawn 2 beyond the fence on each side: 42 + 4 = 46 both ways.
        float w = X1 - X0 + 4, d = Z1 - Z0 + 4;
        var lawnCentre = new Vector3((X0 + X1) / 2, -0.03f, (Z0 + Z1) / 2);
        // The 0.3 thick box is shifted down by half its thickness, so its top lies level with the
        // lawn at -0.03 instead of standing above it.
        b.SolidMesh(g, "Lawn", lawnCentre, ContentMeshes.Mottled(w, d, 1.0f, Palette.Grass, 0.07f, 7), new Vector3(w, 0.3f, d), Color.White, HousePlan.Grass, new Vector3(0, -0.15f, 0));

        // hard surfaces: the path to the front door, the drive to the garage, the patio at the back door
        b.Solid(g, "FrontPath", new Vector3(7.45f, -0.02f, (Z0 - 1.4f) / 2), new Vector3(1.1f, 0.03f, -Z0 - 1.4f + 0.2f), Palette.Paving, HousePlan.Concrete);
        // Tops of path, drive and patio come to -0.02 + 0.015 = -0.005, just above the lawn at
        // -0.03, so the grass doesn't cover them. The drive spans X 11.1 to 14.9, inside the fence
        // gap from 11 to 15.
        b.Solid(g, "Drive", new Vector3(13.0f, -0.02f, Z0 / 2 - 0.05f), new Vector3(3.8f, 0.03f, -Z0 - 0.1f), Palette.Asphalt, HousePlan.Concrete);
        b.Solid(g, "Patio", new Vector3(4.5f, -0.02f, 13.9f), new Vector3(7.0f, 0.03f, 3.6f), Palette.Paving, HousePlan.Concrete);
        // Joints run from X 1.5 to 7.5 on a patio spanning 1 to 8. Their underside is at -0.005,
        // exactly the patio's top, so a change of patio height must move them too.
        for (int i = 0; i < 6; i++)
            b.Deco(g, "PatioJoint", new Vector3(1.5f + i * 1.2f, -0.003f, 13.9f), new Vector3(0.02f, 0.004f, 3.6f), Palette.Paving * 0.85f);

        // the street and the pavement beyond the front fence
        b.Solid(g, "Pavement", new Vector3((X0 + X1) / 2, -0.01f, Z0 - 1.2f), new Vector3(w, 0.06f, 2.0f), Palette.Paving, HousePlan.Concrete);
        // The near edge, -20.2 + 3 = -17.2, meets the far edge of the pavement. The extra 40 runs
        // the road 20 past the lawn at both ends.
        b.Solid(g, "Street", new Vector3((X0 + X1) / 2, -0.05f, Z0 - 5.2f), new Vector3(w + 40, 0.03f, 6.0f), Palette.Asphalt, HousePlan.Concrete);
        for (int i = 0; i < 14; i++)
            b.Deco(g, "RoadLine", new Vector3(X0 - 18 + i * 6, -0.03f, Z0 - 5.2f), new Vector3(2.5f, 0.004f, 0.15f), Palette.Linen);

        Fence(b, g);
        Trees(b, g);
        Beds(b, g, f);
        Shed(b, g);
        Play(b, g, f);
        // a table with chairs on the patio, a barbecue
        f.Table(g, new Vector3(4.0f, 0, 14.2f), 0, 1.2f, 0.8f, Palette.WhitePaint);
        // Chairs stand in facing pairs round the table's centre (4.0, 14.2), with opposite yaws
        // within each pair; move the table and these four positions must follow.
        foreach (var (x, z, yaw) in new[] { (4.0f, 13.5f, 0f), (4.0f, 14.9f, 180f), (3.1f, 14.2f, 90f), (4.9f, 14.2f, -90f) })
            f.Chair(g, new Vector3(x, 0, z), yaw, Palette.WhitePaint);
        b.Solid(g, "Barbecue", new Vector3(7.2f, 0.45f, 14.8f), new Vector3(0.6f, 0.3f, 0.6f), Palette.Black, mesh: ContentMeshes.LowCylinder);
        b.Deco(g, "BarbecueLegs", new Vector3(7.2f, 0.2f, 14.8f), new Vector3(0.08f, 0.2f, 0.08f), Palette.Black, mesh: ContentMeshes.LowCylinder);
        // the wheelie bins by the drive, the letter box by the gate
        b.Solid(g, "WheelieBin", new Vector3(15.5f, 0.5f, -1.0f), new Vector3(0.58f, 1.0f, 0.7f), Color.Hex("#3c6e47"));
        b.Solid(g, "WheelieBin", new Vector3(16.2f, 0.5f, -1.0f), new Vector3(0.58f, 1.0f, 0.7f), Palette.DarkSteel);
        b.Solid(g, "LetterBox", new Vector3(6.4f, 0.6f, Z0 + 0.2f), new Vector3(0.35f, 0.3f, 0.3f), Color.Hex("#b03030"));
        b.Deco(g, "LetterBoxPost", new Vector3(6.4f, 0.3f, Z0 + 0.2f), new Vector3(0.08f, 0.6f, 0.08f), Palette.Walnut);
        return g;
    }

    private static void Fence(HouseBuilder b, GameObject g)
    {
        // Each run is a straight segment whose Vector2.Y holds world Z. The front is split in
        // three, leaving gaps at X 6.8 to 8.1 for the path and 11 to 15 for the drive.
        var fence = b.Group("Fence", g);
        // front (with the gate gap at the path and the drive), back, and the two sides
        var runs = new List<(Vector2 A, Vector2 B)>
        {
            (new(X0, Z0), new(6.8f, Z0)), (new(8.1f, Z0), new(11.0f, Z0)), (new(15.0f, Z0), new(X1, Z0)),
            (new(X0, Z1), new(X1, Z1)), (new(X0, Z0), new(X0, Z1)), (new(X1, Z0), new(X1, Z1)),
        };
        foreach (var (a, c) in runs)
        {
            var d = c - a;
            float len = d.Length();
            // Picks which axis gets the length in the box sizes below. Nothing is rotated, so runs
            // have to be parallel to X or Z.
            bool alongX = MathF.Abs(d.X) > MathF.Abs(d.Y);
            var mid = (a + c) / 2;
            // board panels between posts every two metres, with a cap rail
            int n = Math.Max(1, (int)MathF.Round(len / 2f));
            for (int i = 0; i < n; i++)
            {
                var pa = Vector2.Lerp(a, c, i / (float)n);
                var pb = Vector2.Lerp(a, c, (i + 1) / (float)n);
                var pm = (pa + pb) / 2;
                float pl = len / n;
                b.Deco(fence, "Panel", new Vector3(pm.X, 0.55f, pm.Y), alongX ? new Vector3(pl, 1.0f, 0.03f) : new Vector3(0.03f, 1.0f, pl), Palette.Fence * (i % 2 == 0 ? 1f : 0.96f));
                b.Deco(fence, "Post", new Vector3(pa.X, 0.62f, pa.Y), new Vector3(0.1f, 1.24f, 0.1f), Palette.Fence * 0.8f);
            }
            // The loop sets a post only at the start of each panel, so the run's far end needs
            // this one: n panels, n + 1 posts.
            b.Deco(fence, "Post", new Vector3(c.X, 0.62f, c.Y), new Vector3(0.1f, 1.24f, 0.1f), Palette.Fence * 0.8f);
            b.Deco(fence, "Cap", new Vector3(mid.X, 1.08f, mid.Y), alongX ? new Vector3(len, 0.05f, 0.08f) : new Vector3(0.08f, 0.05f, len), Palette.Fence * 0.85f);
            // One body covers the whole run, whatever the panel count, and takes its length from
            // the same endpoints as the boards.
            b.Blocker(fence, "FenceBody", new Vector3(mid.X, 0.6f, mid.Y), alongX ? new Vector3(len, 1.2f, 0.1f) : new Vector3(0.1f, 1.2f, len));
        }
        // the gate, shut
        b.Solid(fence, "Gate", new Vector3(7.45f, 0.55f, Z0), new Vector3(1.25f, 1.0f, 0.05f), Palette.WhitePaint);
    }

    private static void Trees(HouseBuilder b, GameObject g)
    {
        var trees = b.Group("Trees", g);
        // S scales the trunk, the crowns and the crown offsets together, so a tree keeps its
        // proportions at any size.
        var spots = new (float X, float Z, float S)[] { (-7, -8, 1.2f), (-9, 7, 1.4f), (-6, 21, 1.1f), (22, 19, 1.3f), (24, -7, 1.0f), (21, 7, 1.2f), (-10, -13, 0.9f), (27, 25, 1.0f) };
        int k = 0;
        foreach (var (x, z, s) in spots)
        {
            var t = b.Group("Tree", trees, new Vector3(x, 0, z));
            b.Solid(t, "Trunk", new Vector3(0, 1.4f * s, 0), new Vector3(0.35f * s, 1.4f * s, 0.35f * s), Palette.Walnut, mesh: ContentMeshes.LowCylinder);
            // The shade cycles through 0.85, 0.95 and 1.05, so neighbours in the list differ.
            var leaf = Palette.GrassDark * (0.85f + 0.1f * (k++ % 3));
            b.Deco(t, "Crown", new Vector3(0, 3.4f * s, 0), new Vector3(3.0f * s, 2.6f * s, 3.0f * s), leaf, mesh: ContentMeshes.LowSphere);
            b.Deco(t, "Crown", new Vector3(0.7f * s, 4.2f * s, 0.3f * s), new Vector3(2.0f * s, 1.8f * s, 2.0f * s), leaf * 1.1f, mesh: ContentMeshes.LowSphere);
            b.Deco(t, "Crown", new Vector3(-0.6f * s, 3.9f * s, -0.5f * s), new Vector3(1.8f * s, 1.6f * s, 1.8f * s), leaf * 0.95f, mesh: ContentMeshes.LowSphere);
        }
        // hedges along the side fences
        for (int i = 0; i < 9; i++)
        {
            // Sections are 4.2 long at a spacing of 4, so they overlap by 0.2 and leave no slits.
            // Each row covers Z -12.1 to 24.1, and the bottom at -0.05 is sunk below the lawn
            // surface.
            b.Solid(trees, "Hedge", new Vector3(X0 + 0.7f, 0.6f, -10 + i * 4), new Vector3(1.1f, 1.3f, 4.2f), Palette.GrassDark * 0.85f);
            b.Solid(trees, "Hedge", new Vector3(X1 - 0.7f, 0.6f, -10 + i * 4), new Vector3(1.1f, 1.3f, 4.2f), Palette.GrassDark * 0.9f);
        }
    }

    private static void Beds(HouseBuilder b, GameObject g, Furniture f)
    {
        var beds = b.Group("FlowerBeds", g);
        // the bed along the front wall, with bushes and flowers
        foreach (var (x0, x1) in new[] { (0.2f, 6.6f), (8.3f, 10.8f) })
        {
            // The two beds stop at X 6.6 and start again at 8.3, leaving room for the front path,
            // which covers 6.9 to 8.0.
            b.Solid(beds, "Bed", new Vector3((x0 + x1) / 2, 0.02f, -0.75f), new Vector3(x1 - x0, 0.1f, 1.0f), Palette.Soil);
            // Starting 0.5 in and stopping 0.3 short keeps bush centres off the bed's ends: the
            // first bed gets six, from 0.7 to 6.2, the second two, at 8.8 and 9.9.
            for (float x = x0 + 0.5f; x < x1 - 0.3f; x += 1.1f)
                b.Deco(beds, "Bush", new Vector3(x, 0.35f, -0.8f), new Vector3(0.8f, 0.65f, 0.7f), Palette.GrassDark * 0.95f, mesh: ContentMeshes.LowSphere);
            // Flowers use the same spacing but start 0.4 later and sit nearer the street, so they
            // show between the bushes. The colour comes from the position, e.g. x = 1.1 gives
            // (int)3.3 = 3 before the modulo; a bed at negative X would give a negative index.
            for (float x = x0 + 0.9f; x < x1 - 0.3f; x += 1.1f)
                b.Deco(beds, "Flowers", new Vector3(x, 0.18f, -1.05f), new Vector3(0.35f, 0.2f, 0.3f), Palette.Toys[(int)(x * 3) % Palette.Toys.Count], mesh: ContentMeshes.LowSphere);
        }
        // a round bed on the back lawn
        b.Solid(beds, "RoundBed", new Vector3(11.0f, 0.03f, 18.0f), new Vector3(3.0f, 0.06f, 3.0f), Palette.Soil, mesh: ContentMeshes.LowCylinder);
        for (int i = 0; i < 8; i++)
        {
            // Eight steps of 45 degrees make a full ring of radius 1 inside the 3-wide bed.
            float a = i * MathF.PI / 4;
            b.Deco(beds, "Flowers", new Vector3(11.0f + MathF.Cos(a) * 1.0f, 0.2f, 18.0f + MathF.Sin(a) * 1.0f), new Vector3(0.4f, 0.3f, 0.4f), Palette.Toys[i % Palette.Toys.Count], mesh: ContentMeshes.LowSphere);
        }
        f.PottedPlant(beds, new Vector3(6.3f, 0, -0.6f), 0.9f, Palette.TileTerracotta);
        f.PottedPlant(beds, new Vector3(8.6f, 0, 12.6f), 0.9f, Palette.TileTerracotta);
    }

    private static void Shed(HouseBuilder b, GameObject g)
    {
        // Parts below are placed relative to this origin, so the whole shed moves by changing this
        // one position.
        var s = b.Group("Shed", g, new Vector3(24.5f, 0, 22.5f));
        b.Solid(s, "Walls", new Vector3(0, 1.1f, 0), new Vector3(3.0f, 2.2f, 2.4f), Color.Hex("#7d9a74"));
        // The roof's lower edge, 2.55 - 0.35 = 2.2, rests on the top of the walls.
        b.Solid(s, "Roof", new Vector3(0, 2.55f, 0), new Vector3(3.4f, 0.7f, 2.8f), Palette.RoofTile * 0.85f, MathEx.Euler(0, 90, 0), ContentMeshes.Gable);
        // Door and window are 0.02 thick and centred at -1.21, so their backs touch the wall face
        // at -1.2 and they stand out from it.
        b.Deco(s, "Door", new Vector3(-0.3f, 0.95f, -1.21f), new Vector3(0.9f, 1.9f, 0.02f), Palette.WhitePaint);
        b.Deco(s, "Window", new Vector3(0.9f, 1.3f, -1.21f), new Vector3(0.6f, 0.5f, 0.02f), Palette.Screen);
    }

    private static void Play(HouseBuilder b, GameObject g, Furniture f)
    {
        var p = b.Group("Play", g);
        // sandpit with a bucket and a spade
        b.Solid(p, "SandpitEdge", new Vector3(1.5f, 0.12f, 20.0f), new Vector3(2.4f, 0.24f, 2.4f), Palette.Pine);
        b.Deco(p, "Sand", new Vector3(1.5f, 0.245f, 20.0f), new Vector3(2.2f, 0.01f, 2.2f), Color.Hex("#e6d29a"));
        b.Deco(p, "Bucket", new Vector3(1.1f, 0.35f, 19.6f), new Vector3(0.2f, 0.1f, 0.2f), Palette.Toys[0], mesh: ContentMeshes.LowCylinder);
        b.Deco(p, "Spade", new Vector3(1.9f, 0.3f, 20.4f), new Vector3(0.06f, 0.02f, 0.4f), Palette.Toys[2], MathEx.Euler(0, 30, 0));
        // a swing frame
        var s = b.Group("Swing", p, new Vector3(-4.5f, 0, 15.0f));
        foreach (var x in new[] { -1.2f, 1.2f })
        {
            // The opposite tilts lean each pair of legs towards each other at the top, under the
            // bar, with the feet spread wider.
            b.Solid(s, "Leg", new Vector3(x, 1.1f, 0.45f), new Vector3(0.1f, 2.3f, 0.1f), Palette.Steel, MathEx.Euler(-12, 0, 0));
            b.Solid(s, "Leg", new Vector3(x, 1.1f, -0.45f), new Vector3(0.1f, 2.3f, 0.1f), Palette.Steel, MathEx.Euler(12, 0, 0));
        }
        b.Deco(s, "Bar", new Vector3(0, 2.2f, 0), new Vector3(2.6f, 0.1f, 0.1f), Palette.Steel);
        foreach (var x in new[] { -0.5f, 0.5f })
        {
            // Ropes run from 0.6 to 2.2, that is from the seat's top (0.58 + 0.02) to the bar's
            // centre; bar, rope and seat heights have to change together.
            b.Deco(s, "Rope", new Vector3(x - 0.2f, 1.4f, 0), new Vector3(0.02f, 1.6f, 0.02f), Palette.Linen);
            b.Deco(s, "Rope", new Vector3(x + 0.2f, 1.4f, 0), new Vector3(0.02f, 1.6f, 0.02f), Palette.Linen);
            b.Solid(s, "Seat", new Vector3(x, 0.58f, 0), new Vector3(0.5f, 0.04f, 0.22f), Palette.Toys[x < 0 ? 0 : 2]);
        }
        // the clothes line
        foreach (var x in new[] { 15.5f, 21.5f })
            b.Solid(p, "LinePost", new Vector3(x, 1.0f, 17.5f), new Vector3(0.08f, 2.0f, 0.08f), Palette.Steel);
        b.Deco(p, "Line", new Vector3(18.5f, 1.9f, 17.5f), new Vector3(6.0f, 0.01f, 0.01f), Palette.Linen);
        // Both sheets hang from the line at 1.9: each centre is 1.9 minus half the sheet's height,
        // here 1.9 - 0.45 = 1.45.
        b.Deco(p, "Sheet", new Vector3(17.5f, 1.45f, 17.5f), new Vector3(1.4f, 0.9f, 0.02f), Palette.Linen);
        b.Deco(p, "Sheet", new Vector3(19.5f, 1.55f, 17.5f), new Vector3(0.8f, 0.7f, 0.02f), Palette.Quilt);
        f.Chair(p, new Vector3(-2.0f, 0, 9.0f), 60, Palette.Fence);
    }
}
