/*
 * Triangle meshes and the code that generates them. The constructor checks the arrays and measures
 * the bounds once, so later code can index without checking again. Each primitive builder fills
 * position, normal and index lists, wraps them in a first mesh and passes that through Orient,
 * which returns a second one with the winding put right; the builders can therefore list triangles
 * in whichever order is handy. The shared primitives are built when the type is initialised.
 * Combine merges placed meshes and does not call Orient, so its inputs must already be wound
 * outward.
 */
using System.Numerics;

namespace PillHunt.Engine.Rendering;

/// <summary>Triangle mesh data in the engine's frame. Primitive meshes are shared and never change.</summary>
public sealed class Mesh
{
    /// <summary>
    /// Raised with Interlocked, so meshes built on several threads still get different ids; the
    /// first is 1.
    /// </summary>
    private static int nextId;

    /// <summary>
    /// Ids have gaps: a primitive takes one for the unoriented mesh and another for the one Orient
    /// returns.
    /// </summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);
    public string Name { get; }
    /// <summary>
    /// The arrays are kept by reference, and Orient shares them between two meshes. Writing to them
    /// later would show in both and leave the bounds out of date.
    /// </summary>
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public int[] Indices { get; }

    /// <summary>Per-vertex colours, multiplied with the renderer's colour; null for plain.</summary>
    public Color[]? Colors { get; }

    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        if (vertices.Length != normals.Length) throw new ArgumentException("One normal per vertex");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes");
        // Orient and Combine look vertices up by index without a check of their own and rely on
        // this one.
        foreach (var i in indices) if (i < 0 || i >= vertices.Length) throw new ArgumentException("Index out of range");
        if (colors is not null && colors.Length != vertices.Length) throw new ArgumentException("One colour per vertex");
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        // The extremes start inverted so the first vertex replaces both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        // With no vertices the inverted extremes would remain, so an empty mesh gets a zero box at
        // the origin.
        BoundsMin = vertices.Length > 0 ? min : Vector3.Zero;
        BoundsMax = vertices.Length > 0 ? max : Vector3.Zero;
    }

    /// <summary>Box of 1 × 1 × 1 centred on the origin.</summary>
    public static Mesh Box { get; } = MeshBuilder.Box(Vector3.One);

    /// <summary>Sphere of diameter 1.</summary>
    public static Mesh Sphere { get; } = MeshBuilder.Sphere(0.5f, 16, 12);

    /// <summary>Capsule of height 2 and radius 0.5 along Y.</summary>
    public static Mesh Capsule { get; } = MeshBuilder.Capsule(0.5f, 2f, 16, 8);

    /// <summary>Cylinder of height 2 and radius 0.5 along Y.</summary>
    public static Mesh Cylinder { get; } = MeshBuilder.Cylinder(0.5f, 2f, 20);

    /// <summary>Flat square of 10 × 10 facing up.</summary>
    public static Mesh Plane { get; } = MeshBuilder.Plane(10f);

    /// <summary>Cone of height 1 and base radius 0.5, tip up.</summary>
    public static Mesh Cone { get; } = MeshBuilder.Cone(0.5f, 1f, 16);
}

/// <summary>Builds primitive and combined meshes.</summary>
public static class MeshBuilder
{
    /// <summary>
    /// Every face has four vertices of its own, 24 in all, because a shared corner could hold only
    /// one normal and the edges would shade as if rounded.
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size / 2;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            int b = v.Count;
            // A component-wise product: the axis-aligned normal picks out one half size. For size
            // (2, 4, 6) the up face is centred at (0, 2, 0).
            var c = normal * h;
            var du = u * h;
            var dw = w * h;
            v.Add(c - du - dw); v.Add(c + du - dw); v.Add(c + du + dw); v.Add(c - du + dw);
            for (int i = 0; i < 4; i++) n.Add(normal);
            idx.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        Face(MathEx.Right, MathEx.Forward, MathEx.Up);
        Face(MathEx.Left, MathEx.Back, MathEx.Up);
        Face(MathEx.Up, MathEx.Right, MathEx.Forward);
        Face(MathEx.Down, MathEx.Right, MathEx.Back);
        Face(MathEx.Forward, MathEx.Left, MathEx.Up);
        Face(MathEx.Back, MathEx.Right, MathEx.Up);
        return Orient(new Mesh("Box", v.ToArray(), n.ToArray(), idx.ToArray()));
    }

    public static Mesh Plane(float size)
    {
        float h = size / 2;
        var v = new[] { new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h) };
        var n = new[] { MathEx.Up, MathEx.Up, MathEx.Up, MathEx.Up };
        // As listed, these triangles face down: for size 10 the first has cross product (0, -100,
        // 0). Orient turns them over to match the up normals.
        return Orient(new Mesh("Plane", v, n, [0, 1, 2, 0, 2, 3]));
    }

    public static Mesh Sphere(float radius, int slices, int stacks)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            // Runs to slices inclusive: the last column repeats the first, so the index loop needs
            // no wrap-around at the seam.
            for (int j = 0; j <= slices; j++)
            {
                float th = 2 * MathF.PI * j / slices;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v.Add(d * radius);
                n.Add(d);
            }
        }
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                // Vertex a is in row i and b is directly below it. With 16 slices a row has 17
                // vertices, so i = 1, j = 2 gives a = 19 and b = 36.
                int a = i * (slices + 1) + j, b = a + slices + 1;
                idx.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        return Orient(new Mesh("Sphere", v.ToArray(), n.ToArray(), idx.ToArray()));
    }

    public static Mesh Capsule(float radius, float height, int slices, int capStacks)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        // Half the length of the straight part: 0.5 for height 2 and radius 0.5. A height below
        // two radii clamps to 0 and gives a plain sphere.
        float half = MathF.Max(0, height / 2 - radius);
        int rows = capStacks * 2 + 1;
        for (int i = 0; i <= rows; i++)
        {
            // top cap rows 0..capStacks, bottom cap rows capStacks+1..rows
            bool top = i <= capStacks;
            // Both caps have a ring at the equator, phi = π/2. With 8 cap stacks these are rows 8
            // and 9, at +half and -half, and the strip between them forms the straight wall.
            float phi = top ? MathF.PI / 2 * i / capStacks : MathF.PI / 2 + MathF.PI / 2 * (i - capStacks - 1) / capStacks;
            float yOff = top ? half : -half;
            for (int j = 0; j <= slices; j++)
            {
                float th = 2 * MathF.PI * j / slices;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v.Add(d * radius + new Vector3(0, yOff, 0));
                n.Add(d);
            }
        }
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * (slices + 1) + j, b = a + slices + 1;
                idx.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        return Orient(new Mesh("Capsule", v.ToArray(), n.ToArray(), idx.ToArray()));
    }

    public static Mesh Cylinder(float radius, float height, int slices)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        float h = height / 2;
        for (int j = 0; j <= slices; j++)
        {
            float th = 2 * MathF.PI * j / slices;
            var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            // Pairs of top (even) and bottom (odd) vertices with a level normal. The caps add
            // their own rim vertices below, which keeps the edge sharp.
            v.Add(d * radius + new Vector3(0, h, 0)); n.Add(d);
            v.Add(d * radius - new Vector3(0, h, 0)); n.Add(d);
        }
        for (int j = 0; j < slices; j++)
        {
            int a = j * 2;
            idx.AddRange([a, a + 1, a + 2, a + 2, a + 1, a + 3]);
        }
        foreach (var (y, normal) in new[] { (h, MathEx.Up), (-h, MathEx.Down) })
        {
            int c = v.Count;
            v.Add(new Vector3(0, y, 0)); n.Add(normal);
            for (int j = 0; j <= slices; j++)
            {
                float th = 2 * MathF.PI * j / slices;
                v.Add(new Vector3(MathF.Cos(th) * radius, y, MathF.Sin(th) * radius)); n.Add(normal);
            }
            // Both caps list the fan in the same order although they face opposite ways; Orient
            // swaps the top one.
            for (int j = 0; j < slices; j++) idx.AddRange([c, c + 1 + j, c + 2 + j]);
        }
        return Orient(new Mesh("Cylinder", v.ToArray(), n.ToArray(), idx.ToArray()));
    }

    public static Mesh Cone(float radius, float height, int slices)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        // Upward part of the side normal, at right angles to the slant: (1, radius / height) ·
        // (-radius, height) = 0. Height must not be zero.
        float slope = radius / height;
        for (int j = 0; j <= slices; j++)
        {
            float th = 2 * MathF.PI * j / slices;
            var d = new Vector3(MathF.Cos(th), slope, MathF.Sin(th));
            var nn = Vector3.Normalize(d);
            // The tip is repeated for each column because its normal differs around the cone.
            v.Add(new Vector3(0, height, 0)); n.Add(nn);
            v.Add(new Vector3(MathF.Cos(th) * radius, 0, MathF.Sin(th) * radius)); n.Add(nn);
        }
        for (int j = 0; j < slices; j++)
        {
            int a = j * 2;
            // One triangle per slice; a + 2 is the tip again, so a second would have no area.
            idx.AddRange([a, a + 1, a + 3]);
        }
        int c = v.Count;
        v.Add(Vector3.Zero); n.Add(MathEx.Down);
        for (int j = 0; j <= slices; j++)
        {
            float th = 2 * MathF.PI * j / slices;
            v.Add(new Vector3(MathF.Cos(th) * radius, 0, MathF.Sin(th) * radius)); n.Add(MathEx.Down);
        }
        for (int j = 0; j < slices; j++) idx.AddRange([c, c + 1 + j, c + 2 + j]);
        return Orient(new Mesh("Cone", v.ToArray(), n.ToArray(), idx.ToArray()));
    }

    /// <summary>Make every triangle wind the same way relative to its vertex normals: cross(b - a, c - a) points outward.
    /// The desktop renderer mirrors X into its right-handed frame and swaps the winding to match.</summary>
    public static Mesh Orient(Mesh m)
    {
        // Cloned so the mesh passed in keeps its own order.
        var idx = (int[])m.Indices.Clone();
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = m.Vertices[idx[t]]; var b = m.Vertices[idx[t + 1]]; var c = m.Vertices[idx[t + 2]];
            var faceN = Vector3.Cross(b - a, c - a);
            var avg = m.Normals[idx[t]] + m.Normals[idx[t + 1]] + m.Normals[idx[t + 2]];
            // Swapping two corners reverses the cross product. Triangles without area, as at a
            // sphere's top pole, give 0 and stay as they are.
            if (Vector3.Dot(faceN, avg) < 0) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
        }
        return new Mesh(m.Name, m.Vertices, m.Normals, idx, m.Colors);
    }

    /// <summary>Bake several meshes with their world matrices and colours into one (static level geometry is drawn in few calls).</summary>
    public static Mesh Combine(string name, IEnumerable<(Mesh Mesh, Matrix4x4 World, Color Color)> parts)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var col = new List<Color>();
        var idx = new List<int>();
        foreach (var (mesh, world, color) in parts)
        {
            int b = v.Count;
            Matrix4x4.Invert(world, out var inv);
            // The inverse transpose keeps normals at right angles to the surface under uneven
            // scale. Stretching X by 2 turns edge (1, -1, 0) into (2, -1, 0) and normal (1, 1, 0)
            // into (0.5, 1, 0), whose dot product is still 0.
            var normalM = Matrix4x4.Transpose(inv);
            // A mirroring matrix reverses the winding but not which side the normals are on, so
            // its triangles have two corners swapped below.
            bool flip = world.GetDeterminant() < 0;
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                v.Add(Vector3.Transform(mesh.Vertices[i], world));
                n.Add(MathEx.SafeNormalize(Vector3.TransformNormal(mesh.Normals[i], normalM), MathEx.Up));
                // A mesh without colours counts as white, which leaves the tint unchanged. The
                // result thus has a colour per vertex, as ChunkWriter.AddMesh relies on.
                var vc = mesh.Colors?[i] ?? Color.White;
                col.Add(new Color(vc.R * color.R, vc.G * color.G, vc.B * color.B, vc.A * color.A));
            }
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                if (flip) idx.AddRange([b + mesh.Indices[t], b + mesh.Indices[t + 2], b + mesh.Indices[t + 1]]);
                else idx.AddRange([b + mesh.Indices[t], b + mesh.Indices[t + 1], b + mesh.Indices[t + 2]]);
            }
        }
        return new Mesh(name, v.ToArray(), n.ToArray(), idx.ToArray(), col.ToArray());
    }
}
