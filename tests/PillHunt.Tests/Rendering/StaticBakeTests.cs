/*
 * Bakes small scenes of static boxes and checks the resulting light, triangles, clusters and
 * ground queries, along with the registry that feeds the bake and the stored graphics quality.
 * Piece and Yard build the world, Bake hands the registry's static renderers and lights with the
 * render settings to StaticBaker, and LightNear or FacesAt probe the result. A result does not
 * follow later edits to the scene, so a test bakes again after adding a piece or changing a lamp.
 * GraphicsQualityTests stands apart and needs no world.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;

namespace PillHunt.Tests.Rendering;

public class StaticBakeTests
{
    /// <summary>A floor with a roofed box on it, lit by a sun straight above and one lamp.</summary>
    private static (World W, Light Sun) Yard()
    {
        var w = new World("bake", 1);
        w.Get<RenderSettings>().AmbientColor = new Color(0.4f, 0.4f, 0.4f);
        // The top lies at -0.05 + 0.1 / 2 = 0, the height that probes of the floor use throughout.
        Piece(w, "Floor", new Vector3(0, -0.05f, 0), new Vector3(20, 0.1f, 20));
        // Covers x 3 to 7 and z -2 to 2 with its underside at 2.9, so under a vertical sun (5, 0,
        // 0) is in shadow and (-5, 0, 0) is open.
        Piece(w, "Roof", new Vector3(5, 3, 0), new Vector3(4, 0.2f, 4));
        var sunObj = new GameObject("Sun", w);
        sunObj.Transform.Rotation = MathEx.Euler(90, 0, 0);
        var sun = sunObj.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Baked = true;
        // The sun is handed back so that a test can switch it off and be left with the ambient
        // light and its own lamps.
        return (w, sun);
    }

    private static MeshRenderer Piece(World w, string name, Vector3 centre, Vector3 size)
    {
        var g = new GameObject(name, w);
        g.Transform.Position = centre;
        g.Transform.LocalScale = size;
        // No mesh is set. The tests count on such a renderer being a unit cube about its centre,
        // so that the scale is the size in metres.
        var r = g.AddComponent<MeshRenderer>();
        r.Static = true;
        return r;
    }

    /// <summary>
    /// Gives the light of the nearest baked vertex that faces roughly along the normal, without
    /// blending between vertices. If none faces that way the answer is zero, which reads as black.
    /// </summary>
    private static Vector3 LightNear(StaticBaker.Result bake, Vector3 p, Vector3 normal)
    {
        float best = float.MaxValue;
        var light = Vector3.Zero;
        foreach (var c in bake.Chunks)
            for (int i = 0; i < c.Positions.Length; i++)
            {
                // A dot of 0.9 allows about 26 degrees. Without this, a probe at the foot of a
                // wall could pick up a vertex of the wall instead of the floor.
                if (Vector3.Dot(c.Normals[i], normal) < 0.9f) continue;
                float d = Vector3.DistanceSquared(c.Positions[i], p);
                if (d < best) { best = d; light = c.Light[i]; }
            }
        return light;
    }

    private static StaticBaker.Result Bake(World w) =>
        StaticBaker.Bake(w.Get<RenderRegistry>().Statics, w.Get<RenderRegistry>().Lights, w.Get<RenderSettings>());

    [Fact]
    public void The_sun_lights_the_open_floor_and_not_the_floor_under_the_roof_and_a_corner_is_darker_than_the_open()
    {
        var (w, _) = Yard();
        var bake = Bake(w);
        var open = LightNear(bake, new Vector3(-5, 0, 0), Vector3.UnitY);
        var roofed = LightNear(bake, new Vector3(5, 0, 0), Vector3.UnitY);
        Assert.True(open.X > roofed.X + 0.5f, $"open {open}, roofed {roofed}");

        // a block on the floor shuts in the floor beside it
        // (the floor's vertices lie every 20/23 m: one at x = -6.52, z = 4.78, 0.2 m from the block's side)
        Piece(w, "Block", new Vector3(-5.82f, 0.5f, 5), Vector3.One);
        bake = Bake(w);
        var corner = LightNear(bake, new Vector3(-6.52f, 0, 4.78f), Vector3.UnitY);
        // Two grid cells further west in the same row, at -10 + 2 × 20/23 = -8.26, which is 1.94 m
        // from the block's side.
        var free = LightNear(bake, new Vector3(-8.26f, 0, 4.78f), Vector3.UnitY);
        Assert.True(corner.X < free.X - 0.05f, $"corner {corner}, free {free}");

        // the floor's corners under the block's edge belong to triangles still seen beside it: they take the light
        // of the seen corners rather than smear black out from under the block
        var darkest = bake.Chunks.SelectMany(c => c.Positions.Zip(c.Normals, c.Light))
            .Where(v => v.Second.Y > 0.9f && MathF.Abs(v.First.Y) < 0.01f).Min(v => v.Third.X);
        // The minimum runs over all upward vertices at floor height, those under the roof
        // included, so a single black corner fails the test.
        Assert.True(darkest > 0.3f, $"a floor corner at {darkest}");
    }

    [Fact]
    public void A_lamp_lights_its_room_and_not_through_a_wall_and_a_light_that_moves_is_not_baked()
    {
        var (w, sun) = Yard();
        // With the sun off, a difference between the two sides of the wall can come from nothing
        // but the lamp.
        sun.Enabled = false;
        Piece(w, "Wall", new Vector3(0, 1.5f, 0), new Vector3(0.2f, 3, 20));
        var lampObj = new GameObject("Lamp", w);
        lampObj.Transform.Position = new Vector3(-2, 2, 0);
        var lamp = lampObj.AddComponent<Light>();
        // The probe behind the wall is √(4² + 2²) = 4.47 m from the lamp, inside its range, so
        // distance alone does not explain the dark there.
        lamp.Range = 6;
        lamp.Baked = true;
        var bake = Bake(w);
        var near = LightNear(bake, new Vector3(-2, 0, 0), Vector3.UnitY);
        var behind = LightNear(bake, new Vector3(2, 0, 0), Vector3.UnitY);
        Assert.True(near.X > behind.X + 0.2f, $"near {near}, behind the wall {behind}");

        // The lamp stays enabled and in place. Clearing the flag alone must take its share out of
        // the next bake.
        lamp.Baked = false;
        var unbaked = LightNear(Bake(w), new Vector3(-2, 0, 0), Vector3.UnitY);
        Assert.True(unbaked.X < near.X - 0.2f);
    }

    [Fact]
    public void Chunks_stay_under_sixteen_bit_indices_face_outward_and_the_ground_under_a_point_is_found()
    {
        var (w, _) = Yard();
        var bake = Bake(w);
        foreach (var c in bake.Chunks)
        {
            // With at most 65535 vertices the highest index is 65534, which fits in a ushort.
            Assert.True(c.Positions.Length <= ushort.MaxValue);
            for (int t = 0; t < c.Indices.Length; t += 3)
            {
                var a = c.Positions[c.Indices[t]];
                // The cross product follows the winding, so a positive dot with the stored normal
                // means that the triangle is wound outward. A triangle with no area gives zero and
                // fails too.
                var face = Vector3.Cross(c.Positions[c.Indices[t + 1]] - a, c.Positions[c.Indices[t + 2]] - a);
                Assert.True(Vector3.Dot(face, c.Normals[c.Indices[t]]) > 0);
            }
        }
        Assert.True(bake.Occluders.GroundBelow(new Vector3(-3, 1, 0), 3, out float ground));
        Assert.Equal(0, ground, 3);
        // Starts between floor and roof: the floor must be found and the roof above the point left
        // out.
        Assert.True(bake.Occluders.GroundBelow(new Vector3(5, 2.5f, 0), 5, out float under));
        Assert.Equal(0, under, 3);
        // From y = 5 a reach of 3 ends at y = 2, short of the floor.
        Assert.False(bake.Occluders.GroundBelow(new Vector3(-3, 5, 0), 3, out _));
    }

    [Fact]
    public void An_evenly_lit_face_is_drawn_as_one_quad_and_a_lamps_pool_keeps_its_grid()
    {
        var (w, sun) = Yard();
        sun.Enabled = false;
        // Picks the upward vertices within 1 cm of y = 0, which leaves out the floor's underside
        // and the top of the roof.
        static Vector3[] FloorTop(StaticBaker.Result bake) => bake.Chunks.SelectMany(c => c.Positions.Zip(c.Normals))
            .Where(v => v.Second.Y > 0.9f && MathF.Abs(v.First.Y) < 0.01f).Select(v => v.First).ToArray();

        // the sky alone lights the open floor evenly: its 23 × 23 cells become one
        Assert.Equal(4, FloorTop(Bake(w)).Length);

        var lampObj = new GameObject("Lamp", w);
        lampObj.Transform.Position = new Vector3(-5, 1, 0);
        var lamp = lampObj.AddComponent<Light>();
        // From 1 m up, a range of 3 reaches the floor out to √(9 - 1) = 2.83 m from the lamp's
        // foot, a small part of the 20 m floor.
        lamp.Range = 3;
        lamp.Baked = true;
        var bake = Bake(w);
        var top = FloorTop(bake);
        // A full grid has 24 × 24 = 576 vertices. Fewer shows that even parts were merged, and at
        // least 9 that the floor is no longer one quad.
        Assert.InRange(top.Length, 9, 24 * 24 - 1);
        // the pool keeps its vertices under the lamp and fades out; the floor far off stays even
        var foot = LightNear(bake, new Vector3(-5, 0, 0), Vector3.UnitY);
        var far = LightNear(bake, new Vector3(8, 0, 8), Vector3.UnitY);
        Assert.True(foot.X > far.X + 0.3f, $"under the lamp {foot}, far off {far}");
        // A cell is 0.87 m wide, so where the grid is kept no point is over 0.62 m from a vertex.
        // The nearest here is 0.49 m away.
        Assert.Contains(top, p => Vector3.Distance(p, new Vector3(-5, 0, 0)) < 0.7f);
    }

    /// <summary>The triangles of the bake that face along <paramref name="normal"/> and hold the point.</summary>
    private static int FacesAt(StaticBaker.Result bake, Vector3 p, Vector3 normal)
    {
        // A point on an edge shared by two triangles counts in both, because of the small
        // tolerance below. Compare the count with zero and don't rely on its exact size.
        int n = 0;
        foreach (var c in bake.Chunks)
            for (int t = 0; t < c.Indices.Length; t += 3)
            {
                Vector3 a = c.Positions[c.Indices[t]], b = c.Positions[c.Indices[t + 1]], d = c.Positions[c.Indices[t + 2]];
                var face = Vector3.Normalize(Vector3.Cross(b - a, d - a));
                // Skips triangles that face another way, and those whose plane is over 1 mm from
                // the point.
                if (Vector3.Dot(face, normal) < 0.99f || MathF.Abs(Vector3.Dot(p - a, face)) > 1e-3f) continue;
                // inside when the point is on the inner side of each edge
                bool In(Vector3 u, Vector3 v) => Vector3.Dot(Vector3.Cross(v - u, p - u), face) >= -1e-6f;
                if (In(a, b) && In(b, d) && In(d, a)) n++;
            }
        return n;
    }

    [Fact]
    public void A_riser_with_its_foot_in_the_step_below_and_its_top_under_the_nosing_shows_in_between_and_is_lit()
    {
        // the riser is the front (−Z) of the tall block; the low block in front buries its foot, the tread its top edge
        var w = new World("bake", 1);
        w.Get<RenderSettings>().AmbientColor = new Color(0.5f, 0.5f, 0.5f);
        // Its front lies at z = 1.5 - 0.5 = 1 and reaches from y = 0 to 1.8.
        Piece(w, "Tall", new Vector3(0, 0.9f, 1.5f), new Vector3(1.1f, 1.8f, 1));
        // Spans z 0 to 1 and y -0.1 to 1.5, so its back lies flush against the riser and covers it
        // up to 1.5.
        Piece(w, "Low", new Vector3(0, 0.7f, 0.5f), new Vector3(1.1f, 1.6f, 1));
        // Spans y 1.78 to 1.82 and starts at z = 0.97, so it juts 3 cm past the riser and covers
        // its top 2 cm.
        Piece(w, "Tread", new Vector3(0, 1.8f, 1.485f), new Vector3(1.12f, 0.04f, 1.03f));
        var bake = Bake(w);
        // The heights 1.52 and 1.76 probe 2 cm inside either edge of the band, where a triangle
        // dropped for its buried corner would leave a hole.
        var riser = -Vector3.UnitZ;
        // the open band between the low block's top (1.5) and the nosing (1.78) is drawn across its width
        foreach (var x in new[] { -0.4f, 0f, 0.4f })
            foreach (var y in new[] { 1.52f, 1.65f, 1.76f })
                Assert.True(FacesAt(bake, new Vector3(x, y, 1), riser) > 0, $"a hole in the riser at ({x}, {y})");
        // the part inside the low block is still dropped, and the open band is lit as the sky lights it, not black
        Assert.Equal(0, FacesAt(bake, new Vector3(0, 0.4f, 1), riser));
        var lit = LightNear(bake, new Vector3(0, 1.65f, 1), riser);
        Assert.True(lit.X > 0.15f, $"the riser's light {lit}");
    }

    [Fact]
    public void A_chunks_clusters_cover_each_triangle_once_and_those_facing_away_from_the_eye_say_so()
    {
        var (w, _) = Yard();
        Piece(w, "Wall", new Vector3(-6, 1.5f, 0), new Vector3(0.2f, 3, 12));
        // a lamp's pool keeps the wall's grid, so its faces are many
        var lamp = new GameObject("Lamp", w);
        lamp.Transform.Position = new Vector3(-7, 1.5f, 0);
        lamp.AddComponent<Light>().Baked = true;
        var bake = Bake(w);
        foreach (var c in bake.Chunks)
        {
            // The index at which the next cluster must start. Equal starts rule out gaps and
            // overlaps, and the check after the loop shows that the clusters reach the end of the
            // index list.
            int next = 0;
            foreach (var cl in c.Clusters)
            {
                Assert.Equal(next, cl.Start);
                Assert.Equal(0, cl.Count % 3);
                next += cl.Count;
                Assert.InRange(cl.Count, 3, StaticBaker.ClusterTriangles * 3);
                for (int i = cl.Start; i < cl.Start + cl.Count; i++)
                {
                    var p = c.Positions[c.Indices[i]];
                    // If the minimum of the point and the box's lower corner is that corner, the
                    // point is nowhere below it; the maximum does the same for the upper corner.
                    // The comparison is exact, without tolerance.
                    Assert.True(Vector3.Min(p, cl.Min) == cl.Min && Vector3.Max(p, cl.Max) == cl.Max);
                }
                // A zero Facing marks a cluster without one common direction, so there is nothing
                // to compare its triangles with.
                if (cl.Facing == Vector3.Zero) continue;
                // every triangle of a facing cluster faces its way, and the test agrees with each triangle's own plane
                for (int t = cl.Start; t < cl.Start + cl.Count; t += 3)
                {
                    Vector3 a = c.Positions[c.Indices[t]], b = c.Positions[c.Indices[t + 1]], d = c.Positions[c.Indices[t + 2]];
                    var face = Vector3.Normalize(Vector3.Cross(b - a, d - a));
                    Assert.True(Vector3.Distance(face, cl.Facing) < 1e-3f);
                    // The test runs one way: a cluster may say it faces the eye when it does not,
                    // which costs some drawing, but must not deny it when one of its triangles
                    // does. One of the eyes is inside the wall.
                    foreach (var eye in new[] { new Vector3(-8, 1, 0), new Vector3(-4, 1, 0), new Vector3(-6, 1, 0.01f), new Vector3(0, 10, 0), new Vector3(3, -2, 9) })
                        if (Vector3.Dot(face, eye - a) > 0) Assert.True(cl.MayFace(eye), $"{cl.Facing} cluster hides a face seen from {eye}");
                }
            }
            Assert.Equal(c.Indices.Length, next);
        }
        // the wall's west face is skipped from the east and drawn from the west
        var west = bake.Chunks.SelectMany(c => c.Clusters).Where(cl => cl.Facing == -Vector3.UnitX && cl.Min.X > -6.2f && cl.Max.X < -6).ToArray();
        // The filter keeps the faces at x = -6.1 and leaves out other faces towards -X, such as
        // the roof's side at x = 3. Assert.All passes on an empty list, so the list is first shown
        // to hold something.
        Assert.NotEmpty(west);
        Assert.All(west, cl => Assert.False(cl.MayFace(new Vector3(-4, 1, 0))));
        Assert.All(west, cl => Assert.True(cl.MayFace(new Vector3(-8, 1, 0))));
    }

    [Fact]
    public void A_ground_wider_than_a_few_chunks_is_cut_by_place_with_every_triangle_kept()
    {
        var w = new World("bake", 1);
        var v = new List<Vector3>();
        var idx = new List<int>();
        for (int i = 0; i < 40; i++)
            for (int j = 0; j < 40; j++)
            {
                // Each quad brings four vertices of its own, and its indices count from the first
                // of them. The order b, b + 1, b + 2 runs along +Z and then +X, which winds the
                // triangle to face up.
                int b = v.Count;
                v.AddRange([new(i, 0, j), new(i, 0, j + 1), new(i + 1, 0, j + 1), new(i + 1, 0, j)]);
                idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            }
        var ground = new GameObject("Ground", w).AddComponent<MeshRenderer>();
        ground.Mesh = new Mesh("Ground", v.ToArray(), Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray(), idx.ToArray());
        ground.Static = true;
        var bake = Bake(w);
        // 40 × 40 quads of two triangles make 3200. The exact count shows that cutting neither
        // drops nor doubles a triangle.
        Assert.Equal(40 * 40 * 2, bake.Chunks.Sum(c => c.Indices.Length / 3));
        // The extra 1 is the width of one quad: a triangle is kept whole, so it may stick out past
        // its chunk's square.
        Assert.All(bake.Chunks, c => Assert.True(c.BoundsMax.X - c.BoundsMin.X <= StaticBaker.ChunkSize + 1 && c.BoundsMax.Z - c.BoundsMin.Z <= StaticBaker.ChunkSize + 1, $"{c.BoundsMin}..{c.BoundsMax}"));
        Assert.DoesNotContain(bake.Chunks, c => c.Detail);
    }

    [Fact]
    public void The_registry_notices_static_changes_without_searching_the_scene()
    {
        var (w, sun) = Yard();
        var reg = w.Get<RenderRegistry>();
        int v = reg.StaticVersion;
        var extra = Piece(w, "Extra", Vector3.Zero, Vector3.One);
        // Arguments are evaluated from left to right, so the old version is compared with the new
        // one and v then holds the new one for the next check.
        Assert.NotEqual(v, v = reg.StaticVersion);
        extra.GameObject.SetActive(false);
        Assert.NotEqual(v, v = reg.StaticVersion);
        sun.Enabled = false;
        Assert.NotEqual(v, v = reg.StaticVersion);
        var moving = new GameObject("Ball", w).AddComponent<MeshRenderer>();
        // The new renderer is not static, so the version must stay as it was and a moving object
        // does not call for another bake.
        Assert.Equal(v, reg.StaticVersion);
        Assert.Contains(moving, reg.Moving);
        moving.Static = true;
        Assert.Contains(moving, reg.Statics);
        Assert.DoesNotContain(moving, reg.Moving);
    }

    [Fact]
    public void Level_one_bakes_into_chunks()
    {
        var w = new World("bake", 1);
        GameContent.Register(w);
        // The scenes are registered first, as the lookup's result is used without a check for
        // null.
        w.Scenes.LoadNow(w.Scenes.Lookup(SceneNames.Level1)!);
        var bake = Bake(w);
        Assert.NotEmpty(bake.Chunks);
    }
}

public class GraphicsQualityTests
{
    [Theory]
    [InlineData(null, GraphicsQuality.Low)]
    [InlineData("High", GraphicsQuality.High)]
    [InlineData("high", GraphicsQuality.High)]
    [InlineData("Low", GraphicsQuality.Low)]
    [InlineData("Ultra", GraphicsQuality.Low)]   // a value from elsewhere falls back to the safe one
    public void The_stored_quality_is_high_only_when_it_says_so(string? stored, GraphicsQuality expected)
    {
        var settings = Settings.InMemory(new Log());
        // For null the key is left unwritten, which tests a missing setting rather than an empty
        // one.
        if (stored is not null) settings.SetString(GraphicsSettings.QualityKey, stored);
        Assert.Equal(expected, GraphicsSettings.Quality(settings));
        // Writes the expected quality over what was stored, so in the "Ultra" case the unknown
        // text gives way to Low, and the second read checks the round trip.
        GraphicsSettings.SetQuality(settings, expected);
        Assert.Equal(expected, GraphicsSettings.Quality(settings));
    }
}
