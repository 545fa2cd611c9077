using System.Numerics;

namespace PillHunt.Engine.Rendering;

/// <summary>The space a camera sees, as six planes facing inward, to skip what is out of view.</summary>
public readonly struct Frustum
{
    private readonly Vector4 p0, p1, p2, p3, p4, p5;

    private Frustum(Vector4 a, Vector4 b, Vector4 c, Vector4 d, Vector4 e, Vector4 f) { p0 = a; p1 = b; p2 = c; p3 = d; p4 = e; p5 = f; }

    /// <summary>The view of <paramref name="cam"/> in a window of the given aspect (width / height).</summary>
    public static Frustum Of(Camera cam, float aspect)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        var right = t.Right;
        var up = t.Up;
        float tanV = MathF.Tan(cam.FieldOfView * MathEx.Deg2Rad / 2);
        float tanH = tanV * MathF.Max(1e-3f, aspect);
        static Vector4 Plane(Vector3 n, Vector3 through)
        {
            n = Vector3.Normalize(n);
            return new Vector4(n, -Vector3.Dot(n, through));
        }
        // side planes through the eye, each normal turned inward
        return new Frustum(
            Plane(fwd, pos + fwd * cam.NearClip),
            Plane(-fwd, pos + fwd * cam.FarClip),
            Plane(fwd * tanH + right, pos),
            Plane(fwd * tanH - right, pos),
            Plane(fwd * tanV + up, pos),
            Plane(fwd * tanV - up, pos));
    }

    private static bool Outside(Vector4 p, Vector3 min, Vector3 max)
    {
        // the box corner furthest along the plane's normal
        var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
        return p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W < 0;
    }

    public bool Intersects(Vector3 min, Vector3 max) =>
        !(Outside(p0, min, max) || Outside(p1, min, max) || Outside(p2, min, max) || Outside(p3, min, max) || Outside(p4, min, max) || Outside(p5, min, max));

    public bool Intersects(Vector3 centre, float radius) => Intersects(centre - new Vector3(radius), centre + new Vector3(radius));

    /// <summary>The world box around a mesh's bounds placed by <paramref name="m"/>.</summary>
    public static (Vector3 Min, Vector3 Max) WorldBounds(Vector3 localMin, Vector3 localMax, Matrix4x4 m)
    {
        var c = Vector3.Transform((localMin + localMax) * 0.5f, m);
        var e = (localMax - localMin) * 0.5f;
        var ext = Vector3.Abs(new Vector3(m.M11, m.M12, m.M13)) * e.X + Vector3.Abs(new Vector3(m.M21, m.M22, m.M23)) * e.Y + Vector3.Abs(new Vector3(m.M31, m.M32, m.M33)) * e.Z;
        return (c - ext, c + ext);
    }
}
