using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;

namespace PillHunt.Content.House;

/// <summary>
/// Meshes the house is made of beyond the engine's primitives: light versions of the round shapes
/// (the level draws on a CPU renderer, so small round things get few facets), tiled and planked floors
/// with their pattern in vertex colours, and the gable prism of the roof.
/// </summary>
public static class ContentMeshes
{
    /// <summary>Sphere of diameter 1 with few facets, for small round things.</summary>
    public static readonly Mesh LowSphere = MeshBuilder.Sphere(0.5f, 10, 7);

    /// <summary>Cylinder of height 2 and radius 0.5 with 12 sides (the engine's unit cylinder, lighter).</summary>
    public static readonly Mesh LowCylinder = MeshBuilder.Cylinder(0.5f, 2f, 12);

    /// <summary>Cone of height 1 and base radius 0.5 with 10 sides.</summary>
    public static readonly Mesh LowCone = MeshBuilder.Cone(0.5f, 1f, 10);

    /// <summary>Capsule of height 2 and radius 0.5 with 10 sides.</summary>
    public static readonly Mesh LowCapsule = MeshBuilder.Capsule(0.5f, 2f, 10, 4);

    /// <summary>A closed flared tube of height 1 (y from -0.5 to 0.5): radius 0.5 at the bottom, 0.3 at the top (a skirt).</summary>
    public static readonly Mesh Flare = MakeFlare(0.3f, 0.5f, 12);

    /// <summary>Triangular prism: a 1 × 1 triangle (base along X from -0.5 to 0.5, apex at the top centre), 1 deep along Z.</summary>
    public static readonly Mesh Gable = MakeGable();

    /// <summary>A pane of glass 1 × 1 (x, y from -0.5 to 0.5), 1 deep along Z, its two faces tinted with a soft bright
    /// sheen across the diagonal, so a whole pane reads as glass against the sky; drawn with a white, half-clear colour
    /// (the vertices carry the tint).</summary>
    public static readonly Mesh GlassPane = MakeGlassPane();

    /// <summary>Top of a floor of <paramref name="sizeX"/> × <paramref name="sizeZ"/> (centred, facing up at y = 0) in square tiles of two colours with a grout gap.</summary>
    public static Mesh TileFloor(float sizeX, float sizeZ, float tile, Color a, Color b, Color grout)
    {
        var q = new QuadList();
        q.Add(new Vector3(-sizeX / 2, -0.001f, -sizeZ / 2), new Vector3(sizeX / 2, -0.001f, sizeZ / 2), grout);
        int nx = Math.Max(1, (int)MathF.Round(sizeX / tile)), nz = Math.Max(1, (int)MathF.Round(sizeZ / tile));
        float tx = sizeX / nx, tz = sizeZ / nz, gap = MathF.Min(tx, tz) * 0.04f;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                float x0 = -sizeX / 2 + i * tx + gap, z0 = -sizeZ / 2 + j * tz + gap;
                q.Add(new Vector3(x0, 0, z0), new Vector3(x0 + tx - 2 * gap, 0, z0 + tz - 2 * gap), (i + j) % 2 == 0 ? a : b);
            }
        return q.ToMesh("TileFloor");
    }

    /// <summary>Top of a wooden floor (centred, facing up at y = 0): planks of <paramref name="plank"/> width along X with staggered joints and slightly varied tones.</summary>
    public static Mesh PlankFloor(float sizeX, float sizeZ, float plank, Color wood, int seed)
    {
        var rnd = new Random(seed);
        var q = new QuadList();
        var seam = wood * 0.72f;
        q.Add(new Vector3(-sizeX / 2, -0.001f, -sizeZ / 2), new Vector3(sizeX / 2, -0.001f, sizeZ / 2), seam);
        int rows = Math.Max(1, (int)MathF.Round(sizeZ / plank));
        float w = sizeZ / rows, gap = 0.006f;
        for (int r = 0; r < rows; r++)
        {
            float z0 = -sizeZ / 2 + r * w;
            float x = -sizeX / 2;
            float first = 0.4f + (float)rnd.NextDouble() * 1.2f;
            while (x < sizeX / 2 - 0.01f)
            {
                float len = x == -sizeX / 2 ? first : 1.2f + (float)rnd.NextDouble() * 0.9f;
                float x1 = MathF.Min(sizeX / 2, x + len);
                float tone = 0.88f + (float)rnd.NextDouble() * 0.2f;
                q.Add(new Vector3(x + gap, 0, z0 + gap), new Vector3(x1 - gap, 0, z0 + w - gap), wood * tone);
                x = x1;
            }
        }
        return q.ToMesh("PlankFloor");
    }

    /// <summary>A face-up ground of square cells in slightly different tones of <paramref name="color"/> (lawn, gravel).</summary>
    public static Mesh Mottled(float sizeX, float sizeZ, float cell, Color color, float variation, int seed)
    {
        var rnd = new Random(seed);
        var q = new QuadList();
        int nx = Math.Max(1, (int)MathF.Round(sizeX / cell)), nz = Math.Max(1, (int)MathF.Round(sizeZ / cell));
        float cx = sizeX / nx, cz = sizeZ / nz;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                float tone = 1 + ((float)rnd.NextDouble() - 0.5f) * 2 * variation;
                float x0 = -sizeX / 2 + i * cx, z0 = -sizeZ / 2 + j * cz;
                q.Add(new Vector3(x0, 0, z0), new Vector3(x0 + cx, 0, z0 + cz), color * tone);
            }
        return q.ToMesh("Mottled");
    }

    /// <summary>Flat, face-up rectangles with one colour each, gathered into one mesh.</summary>
    private sealed class QuadList
    {
        private readonly List<Vector3> v = new();
        private readonly List<Vector3> n = new();
        private readonly List<Color> c = new();
        private readonly List<int> idx = new();

        /// <summary>A rectangle, cut into cells no longer than <see cref="LitCell"/> so the house's baked light has vertices to land on.</summary>
        public void Add(Vector3 min, Vector3 max, Color color)
        {
            int nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / LitCell));
            int nz = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / LitCell));
            for (int i = 0; i < nx; i++)
                for (int j = 0; j < nz; j++)
                {
                    float x0 = MathEx.Lerp(min.X, max.X, (float)i / nx), x1 = MathEx.Lerp(min.X, max.X, (float)(i + 1) / nx);
                    float z0 = MathEx.Lerp(min.Z, max.Z, (float)j / nz), z1 = MathEx.Lerp(min.Z, max.Z, (float)(j + 1) / nz);
                    AddCell(new Vector3(x0, min.Y, z0), new Vector3(x1, min.Y, z1), color);
                }
        }

        private const float LitCell = 0.9f;

        private void AddCell(Vector3 min, Vector3 max, Color color)
        {
            int b = v.Count;
            v.Add(new Vector3(min.X, min.Y, min.Z));
            v.Add(new Vector3(max.X, min.Y, min.Z));
            v.Add(new Vector3(max.X, min.Y, max.Z));
            v.Add(new Vector3(min.X, min.Y, max.Z));
            for (int i = 0; i < 4; i++) { n.Add(MathEx.Up); c.Add(color); }
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }

        public Mesh ToMesh(string name) => MeshBuilder.Orient(new Mesh(name, v.ToArray(), n.ToArray(), idx.ToArray(), c.ToArray()));
    }

    private static Mesh MakeFlare(float top, float bottom, int sides)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        float slope = (bottom - top) / 1f;
        for (int j = 0; j <= sides; j++)
        {
            float a = MathF.Tau * j / sides;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var normal = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            v.Add(dir * top + new Vector3(0, 0.5f, 0)); n.Add(normal);
            v.Add(dir * bottom - new Vector3(0, 0.5f, 0)); n.Add(normal);
        }
        for (int j = 0; j < sides; j++)
        {
            int a = j * 2;
            idx.AddRange([a, a + 1, a + 2, a + 2, a + 1, a + 3]);
        }
        int c = v.Count;
        v.Add(new Vector3(0, -0.5f, 0)); n.Add(MathEx.Down);
        for (int j = 0; j <= sides; j++)
        {
            float a = MathF.Tau * j / sides;
            v.Add(new Vector3(MathF.Cos(a) * bottom, -0.5f, MathF.Sin(a) * bottom)); n.Add(MathEx.Down);
        }
        for (int j = 0; j < sides; j++) idx.AddRange([c, c + 1 + j, c + 2 + j]);
        // closed at the top too: looking down past a waist that does not quite fill the opening, the far side's
        // inner faces are not drawn, and the skirt looked see-through from behind
        int t = v.Count;
        v.Add(new Vector3(0, 0.5f, 0)); n.Add(MathEx.Up);
        for (int j = 0; j <= sides; j++)
        {
            float a = MathF.Tau * j / sides;
            v.Add(new Vector3(MathF.Cos(a) * top, 0.5f, MathF.Sin(a) * top)); n.Add(MathEx.Up);
        }
        for (int j = 0; j < sides; j++) idx.AddRange([t, t + 1 + j, t + 2 + j]);
        return MeshBuilder.Orient(new Mesh("Flare", v.ToArray(), n.ToArray(), idx.ToArray()));
    }

    private static Mesh MakeGlassPane()
    {
        var tint = new Color(0.72f, 0.86f, 0.95f, 0.55f);
        var sheen = new Color(1, 1, 1, 1);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color>();
        var idx = new List<int>();
        foreach (var (z, normal) in new[] { (-0.5f, MathEx.Back), (0.5f, MathEx.Forward) })
        {
            int b0 = v.Count;
            for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                {
                    v.Add(new Vector3(-0.5f + i * 0.5f, -0.5f + j * 0.5f, z));
                    n.Add(normal);
                    // the bright band runs from the top left corner to the bottom right one
                    c.Add(i == j ? sheen : tint);
                }
            for (int j = 0; j < 2; j++)
                for (int i = 0; i < 2; i++)
                {
                    int q = b0 + j * 3 + i;
                    idx.AddRange([q, q + 1, q + 4, q, q + 4, q + 3]);
                }
        }
        return MeshBuilder.Orient(new Mesh("GlassPane", v.ToArray(), n.ToArray(), idx.ToArray(), c.ToArray()));
    }

    private static Mesh MakeGable()
    {
        var a = new Vector3(-0.5f, -0.5f, 0);
        var b = new Vector3(0.5f, -0.5f, 0);
        var t = new Vector3(0, 0.5f, 0);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        void Face(Vector3 normal, params Vector3[] corners)
        {
            int b0 = v.Count;
            foreach (var p in corners) { v.Add(p); n.Add(normal); }
            for (int i = 1; i + 1 < corners.Length; i++) idx.AddRange([b0, b0 + i, b0 + i + 1]);
        }
        var front = new Vector3(0, 0, -0.5f);
        var back = new Vector3(0, 0, 0.5f);
        Face(MathEx.Back, a + front, b + front, t + front);
        Face(MathEx.Forward, a + back, t + back, b + back);
        Face(MathEx.Down, a + front, a + back, b + back, b + front);
        Face(Vector3.Normalize(new Vector3(-1, 0.5f, 0)), a + front, t + front, t + back, a + back);
        Face(Vector3.Normalize(new Vector3(1, 0.5f, 0)), b + front, b + back, t + back, t + front);
        return MeshBuilder.Orient(new Mesh("Gable", v.ToArray(), n.ToArray(), idx.ToArray()));
    }
}
