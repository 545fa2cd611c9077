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
        Piece(w, "Floor", new Vector3(0, -0.05f, 0), new Vector3(20, 0.1f, 20));
        Piece(w, "Roof", new Vector3(5, 3, 0), new Vector3(4, 0.2f, 4));
        var sunObj = new GameObject("Sun", w);
        sunObj.Transform.Rotation = MathEx.Euler(90, 0, 0);
        var sun = sunObj.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Baked = true;
        return (w, sun);
    }

    private static MeshRenderer Piece(World w, string name, Vector3 centre, Vector3 size)
    {
        var g = new GameObject(name, w);
        g.Transform.Position = centre;
        g.Transform.LocalScale = size;
        var r = g.AddComponent<MeshRenderer>();
        r.Static = true;
        return r;
    }

    private static Vector3 LightNear(StaticBaker.Result bake, Vector3 p, Vector3 normal)
    {
        float best = float.MaxValue;
        var light = Vector3.Zero;
        foreach (var c in bake.Chunks)
            for (int i = 0; i < c.Positions.Length; i++)
            {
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
        var free = LightNear(bake, new Vector3(-8.26f, 0, 4.78f), Vector3.UnitY);
        Assert.True(corner.X < free.X - 0.05f, $"corner {corner}, free {free}");

        // the floor's corners under the block's edge belong to triangles still seen beside it: they take the light
        // of the seen corners rather than smear black out from under the block
        var darkest = bake.Chunks.SelectMany(c => c.Positions.Zip(c.Normals, c.Light))
            .Where(v => v.Second.Y > 0.9f && MathF.Abs(v.First.Y) < 0.01f).Min(v => v.Third.X);
        Assert.True(darkest > 0.3f, $"a floor corner at {darkest}");
    }

    [Fact]
    public void A_lamp_lights_its_room_and_not_through_a_wall_and_a_light_that_moves_is_not_baked()
    {
        var (w, sun) = Yard();
        sun.Enabled = false;
        Piece(w, "Wall", new Vector3(0, 1.5f, 0), new Vector3(0.2f, 3, 20));
        var lampObj = new GameObject("Lamp", w);
        lampObj.Transform.Position = new Vector3(-2, 2, 0);
        var lamp = lampObj.AddComponent<Light>();
        lamp.Range = 6;
        lamp.Baked = true;
        var bake = Bake(w);
        var near = LightNear(bake, new Vector3(-2, 0, 0), Vector3.UnitY);
        var behind = LightNear(bake, new Vector3(2, 0, 0), Vector3.UnitY);
        Assert.True(near.X > behind.X + 0.2f, $"near {near}, behind the wall {behind}");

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
            Assert.True(c.Positions.Length <= ushort.MaxValue);
            for (int t = 0; t < c.Indices.Length; t += 3)
            {
                var a = c.Positions[c.Indices[t]];
                var face = Vector3.Cross(c.Positions[c.Indices[t + 1]] - a, c.Positions[c.Indices[t + 2]] - a);
                Assert.True(Vector3.Dot(face, c.Normals[c.Indices[t]]) > 0);
            }
        }
        Assert.True(bake.Occluders.GroundBelow(new Vector3(-3, 1, 0), 3, out float ground));
        Assert.Equal(0, ground, 3);
        Assert.True(bake.Occluders.GroundBelow(new Vector3(5, 2.5f, 0), 5, out float under));
        Assert.Equal(0, under, 3);
        Assert.False(bake.Occluders.GroundBelow(new Vector3(-3, 5, 0), 3, out _));
    }

    [Fact]
    public void An_evenly_lit_face_is_drawn_as_one_quad_and_a_lamps_pool_keeps_its_grid()
    {
        var (w, sun) = Yard();
        sun.Enabled = false;
        static Vector3[] FloorTop(StaticBaker.Result bake) => bake.Chunks.SelectMany(c => c.Positions.Zip(c.Normals))
            .Where(v => v.Second.Y > 0.9f && MathF.Abs(v.First.Y) < 0.01f).Select(v => v.First).ToArray();

        // the sky alone lights the open floor evenly: its 23 × 23 cells become one
        Assert.Equal(4, FloorTop(Bake(w)).Length);

        var lampObj = new GameObject("Lamp", w);
        lampObj.Transform.Position = new Vector3(-5, 1, 0);
        var lamp = lampObj.AddComponent<Light>();
        lamp.Range = 3;
        lamp.Baked = true;
        var bake = Bake(w);
        var top = FloorTop(bake);
        Assert.InRange(top.Length, 9, 24 * 24 - 1);
        // the pool keeps its vertices under the lamp and fades out; the floor far off stays even
        var foot = LightNear(bake, new Vector3(-5, 0, 0), Vector3.UnitY);
        var far = LightNear(bake, new Vector3(8, 0, 8), Vector3.UnitY);
        Assert.True(foot.X > far.X + 0.3f, $"under the lamp {foot}, far off {far}");
        Assert.Contains(top, p => Vector3.Distance(p, new Vector3(-5, 0, 0)) < 0.7f);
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
                int b = v.Count;
                v.AddRange([new(i, 0, j), new(i, 0, j + 1), new(i + 1, 0, j + 1), new(i + 1, 0, j)]);
                idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            }
        var ground = new GameObject("Ground", w).AddComponent<MeshRenderer>();
        ground.Mesh = new Mesh("Ground", v.ToArray(), Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray(), idx.ToArray());
        ground.Static = true;
        var bake = Bake(w);
        Assert.Equal(40 * 40 * 2, bake.Chunks.Sum(c => c.Indices.Length / 3));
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
        Assert.NotEqual(v, v = reg.StaticVersion);
        extra.GameObject.SetActive(false);
        Assert.NotEqual(v, v = reg.StaticVersion);
        sun.Enabled = false;
        Assert.NotEqual(v, v = reg.StaticVersion);
        var moving = new GameObject("Ball", w).AddComponent<MeshRenderer>();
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
        if (stored is not null) settings.SetString(GraphicsSettings.QualityKey, stored);
        Assert.Equal(expected, GraphicsSettings.Quality(settings));
        GraphicsSettings.SetQuality(settings, expected);
        Assert.Equal(expected, GraphicsSettings.Quality(settings));
    }
}
