using System.Numerics;

namespace PillHunt.Engine.Physics;

/// <summary>
/// Where to draw an object between two physics steps. Bodies move 50 times a second while frames come faster;
/// drawing a moving body (and everything under it) at the pose between its last two steps keeps motion smooth.
/// Objects without a dynamic body above them are drawn where they are.
/// </summary>
public static class RenderPose
{
    /// <summary>The object's local-to-world matrix, moved by the interpolation of the nearest dynamic body at or above it.</summary>
    public static Matrix4x4 WorldMatrix(Transform t)
    {
        var m = t.LocalToWorldMatrix;
        for (var p = t; p is not null; p = p.Parent)
        {
            var rb = p.GameObject.GetComponent<Rigidbody>();
            if (rb is null) continue;
            if (rb.body is null || rb.IsKinematic || !rb.Interpolate) return m;
            var alpha = rb.World.Time.FixedInterpolation;
            if (rb.prevPosition == rb.currPosition && rb.prevRotation == rb.currRotation) return m;
            var ip = Vector3.Lerp(rb.prevPosition, rb.currPosition, alpha);
            var iq = Quaternion.Slerp(rb.prevRotation, rb.currRotation, alpha);
            // the body's current pose, swapped for its interpolated one
            var current = Matrix4x4.CreateFromQuaternion(rb.currRotation) * Matrix4x4.CreateTranslation(rb.currPosition);
            var drawn = Matrix4x4.CreateFromQuaternion(iq) * Matrix4x4.CreateTranslation(ip);
            if (!Matrix4x4.Invert(current, out var inv)) return m;
            return m * inv * drawn;
        }
        return m;
    }
}
