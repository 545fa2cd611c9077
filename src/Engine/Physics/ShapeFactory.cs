using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using PillHunt.Engine.Rendering;

namespace PillHunt.Engine.Physics;

/// <summary>Turns collider descriptions into simulation shapes placed in their body's frame.</summary>
internal static class ShapeFactory
{
    /// <summary>The shape turned by <paramref name="rotation"/> (after an optional stretch) and moved to <paramref name="translation"/>.</summary>
    public static RigidBodyShape Place(RigidBodyShape shape, Quaternion rotation, Vector3 translation, Vector3? stretch = null)
    {
        bool turned = MathF.Abs(rotation.W) < 0.9999999f;
        bool moved = translation.LengthSquared() > 1e-14f;
        if (!turned && !moved && stretch is null) return shape;
        var m = JMatrix.CreateFromQuaternion(rotation);
        if (stretch is { } s) m = JMatrix.Multiply(m, JMatrix.CreateScale(s.X, s.Y, s.Z));
        return new TransformedShape(shape, translation, m);
    }

    /// <summary>Convex hull of the transformed points, or null when they span no volume.</summary>
    public static RigidBodyShape? ConvexHull(IReadOnlyList<Vector3> points, Func<Vector3, Vector3> place)
    {
        var pts = new List<JVector>(points.Count);
        var seen = new HashSet<(int, int, int)>();
        foreach (var p in points)
        {
            var w = place(p);
            if (!MathEx.IsFinite(w)) return null;
            // merge vertices that only differ by the split normals of the render mesh
            var key = ((int)MathF.Round(w.X * 1e4f), (int)MathF.Round(w.Y * 1e4f), (int)MathF.Round(w.Z * 1e4f));
            if (seen.Add(key)) pts.Add(w);
        }
        if (pts.Count < 4 || !HasVolume(pts)) return null;
        try
        {
            // A few points: their support map is the hull. Many points (round render meshes): a sampled hull
            // with neighbour search keeps the narrow phase cheap.
            if (pts.Count <= 48) return new PointCloudShape(pts);
            return new ConvexHullShape(ShapeHelper.Tessellate(pts, 3));
        }
        catch (ArgumentException) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    private static bool HasVolume(List<JVector> pts)
    {
        var a = (Vector3)pts[0];
        int bi = -1, ci = -1;
        float best = 0;
        for (int i = 1; i < pts.Count; i++)
        {
            float d = ((Vector3)pts[i] - a).LengthSquared();
            if (d > best) { best = d; bi = i; }
        }
        if (bi < 0 || best < 1e-10f) return false;
        var b = (Vector3)pts[bi];
        best = 0;
        for (int i = 1; i < pts.Count; i++)
        {
            float d = Vector3.Cross(b - a, (Vector3)pts[i] - a).LengthSquared();
            if (d > best) { best = d; ci = i; }
        }
        if (ci < 0 || best < 1e-14f) return false;
        var n = Vector3.Cross(b - a, (Vector3)pts[ci] - a);
        float scale = MathF.Sqrt(n.LengthSquared());
        foreach (var p in pts)
            if (MathF.Abs(Vector3.Dot((Vector3)p - a, n)) / scale > 1e-4f) return true;
        return false;
    }

    /// <summary>Triangle shapes of a mesh, vertices placed by <paramref name="place"/>; degenerate triangles are dropped.</summary>
    public static void TriangleMesh(Mesh mesh, Func<Vector3, Vector3> place, List<RigidBodyShape> into)
    {
        var verts = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = place(mesh.Vertices[i]);
        var tris = new List<JTriangle>(mesh.Indices.Length / 3);
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            int ia = mesh.Indices[i], ib = mesh.Indices[i + 1], ic = mesh.Indices[i + 2];
            var a = verts[ia];
            var b = verts[ib];
            var c = verts[ic];
            var n = Vector3.Cross((Vector3)b - a, (Vector3)c - a);
            if (n.LengthSquared() < 1e-12f) continue;
            // the simulation's triangles face along (b - a) × (c - a); turn them to face where the mesh's normals point
            var meshNormal = place(mesh.Normals[ia] + mesh.Normals[ib] + mesh.Normals[ic] + mesh.Vertices[ia]) - place(mesh.Vertices[ia]);
            if (Vector3.Dot(n, meshNormal) < 0) (b, c) = (c, b);
            tris.Add(new JTriangle(a, b, c));
        }
        if (tris.Count == 0) return;
        var tm = new Jitter2.Collision.Shapes.TriangleMesh(tris, true);
        into.AddRange(TriangleShape.CreateAllShapes(tm));
    }
}
