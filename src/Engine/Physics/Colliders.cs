using System.Numerics;
using Jitter2.Collision.Shapes;
using PillHunt.Engine.Rendering;

namespace PillHunt.Engine.Physics;

/// <summary>
/// Base of every collision shape. A collider belongs to the nearest enabled <see cref="Rigidbody"/>
/// on its object or above it (the body's compound shape); without one it is static level geometry.
/// The object's lossy scale scales the shape. A disabled collider takes part in nothing:
/// no contacts, no triggers, no queries.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;
    private float friction = 0.6f;
    private float bounciness;

    // ---- bookkeeping of the physics world ----
    internal PhysicsWorld? physics;
    internal readonly List<RigidBodyShape> shapes = new();
    internal Jitter2.Dynamics.RigidBody? staticBody;
    internal Rigidbody? owner;
    internal int seenVersion = -1;
    internal Matrix4x4 seenRelative;
    internal Vector3 seenScale;
    internal int order;
    internal bool dirty;
    internal bool registered;

    /// <summary>A trigger reports enter and exit of other colliders and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; MarkShapeDirty(); }
    }

    /// <summary>Offset of the shape from the object's origin in the object's local space (it scales with the object).</summary>
    public Vector3 Center
    {
        get => center;
        set { if (!Finite(value, nameof(Center))) return; center = value; MarkShapeDirty(); }
    }

    /// <summary>Friction coefficient (0 ice, 1 rubber); the larger of the two touching colliders is used.</summary>
    public float Friction
    {
        get => friction;
        set { if (!float.IsFinite(value) || value < 0) { Reject(nameof(Friction)); return; } friction = value; MarkMaterialDirty(); }
    }

    /// <summary>Bounce, 0 (dead) to 1 (fully elastic); the larger of the two touching colliders is used.</summary>
    public float Bounciness
    {
        get => bounciness;
        set { if (!float.IsFinite(value)) { Reject(nameof(Bounciness)); return; } bounciness = Math.Clamp(value, 0f, 1f); MarkMaterialDirty(); }
    }

    /// <summary>The body this collider is part of, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (dirty) physics?.SyncNow();
            return owner is not null && !owner.IsDestroyed ? owner : null;
        }
    }

    /// <summary>World-space bounds of the shape as the physics world sees it (empty before the first sync).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            physics?.SyncNow();
            if (shapes.Count == 0) return (Transform.Position, Transform.Position);
            var b = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++) b = Jitter2.LinearMath.JBoundingBox.CreateMerged(b, shapes[i].WorldBoundingBox);
            return (b.Min, b.Max);
        }
    }

    /// <summary>Closest point of the collider to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => physics?.ClosestPoint(this, point) ?? Transform.Position;

    /// <summary>Cast a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance) =>
        (physics ?? World.Get<PhysicsWorld>()).RaycastCollider(this, ray, maxDistance, out hit);

    /// <summary>Build the collision shapes in the frame of the body that carries them: the collider's object
    /// sits at <paramref name="rotation"/> and <paramref name="translation"/> in that frame, scaled by <paramref name="scale"/>.</summary>
    internal abstract void BuildShapes(Vector3 scale, Quaternion rotation, Vector3 translation, List<RigidBodyShape> into);

    protected override void OnEnable() => World.Get<PhysicsWorld>().AddCollider(this);

    protected override void OnDisable() => physics?.RemoveCollider(this);

    protected override void OnDestroy() => physics?.RemoveCollider(this);

    /// <summary>The shape's geometry changed: rebuild it before the next step or query.</summary>
    protected void MarkShapeDirty() => physics?.MarkColliderDirty(this);

    private void MarkMaterialDirty() => physics?.MarkMaterialDirty(this);

    private protected bool Finite(Vector3 v, string what)
    {
        if (MathEx.IsFinite(v)) return true;
        Reject(what);
        return false;
    }

    private protected void Reject(string what) =>
        (gameObject?.World ?? World.CurrentOrNull)?.Log.Warning($"Rejected a bad {what} for the collider of '{gameObject?.Name}'");

    private protected bool Positive(float v, string what)
    {
        if (float.IsFinite(v) && v > 0) return true;
        Reject(what);
        return false;
    }

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["isTrigger"] = isTrigger;
        fields["center"] = PhysicsWorld.Dump(center);
    }
}

/// <summary>A box of <see cref="Size"/> centred on <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!MathEx.IsFinite(value) || value.X <= 0 || value.Y <= 0 || value.Z <= 0) { Reject(nameof(Size)); return; }
            size = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(Vector3 scale, Quaternion rotation, Vector3 translation, List<RigidBodyShape> into)
    {
        var s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-4f));
        into.Add(ShapeFactory.Place(new BoxShape(s.X, s.Y, s.Z), rotation, translation + Vector3.Transform(Center * scale, rotation)));
    }
}

/// <summary>A ball of <see cref="Radius"/>; a non-uniform scale stretches it as the mesh is stretched.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { if (!Positive(value, nameof(Radius))) return; radius = value; MarkShapeDirty(); }
    }

    internal override void BuildShapes(Vector3 scale, Quaternion rotation, Vector3 translation, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        var at = translation + Vector3.Transform(Center * scale, rotation);
        if (MathF.Abs(a.X - a.Y) < 1e-5f && MathF.Abs(a.X - a.Z) < 1e-5f)
            into.Add(ShapeFactory.Place(new SphereShape(MathF.Max(radius * a.X, 1e-4f)), rotation, at));
        else
            into.Add(ShapeFactory.Place(new SphereShape(radius), rotation, at, Vector3.Max(a, new Vector3(1e-4f))));
    }
}

/// <summary>
/// A capsule: <see cref="Height"/> end to end (caps included), <see cref="Radius"/>, along the local axis
/// <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public float Radius
    {
        get => radius;
        set { if (!Positive(value, nameof(Radius))) return; radius = value; MarkShapeDirty(); }
    }

    public float Height
    {
        get => height;
        set { if (!Positive(value, nameof(Height))) return; height = value; MarkShapeDirty(); }
    }

    public int Direction
    {
        get => direction;
        set { if (value is < 0 or > 2) { Reject(nameof(Direction)); return; } direction = value; MarkShapeDirty(); }
    }

    internal override void BuildShapes(Vector3 scale, Quaternion rotation, Vector3 translation, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        float along = direction switch { 0 => a.X, 1 => a.Y, _ => a.Z };
        float across = direction switch { 0 => MathF.Max(a.Y, a.Z), 1 => MathF.Max(a.X, a.Z), _ => MathF.Max(a.X, a.Y) };
        float r = MathF.Max(radius * across, 1e-4f);
        float len = MathF.Max(height * along - 2 * r, 0f);
        var at = translation + Vector3.Transform(Center * scale, rotation);
        into.Add(ShapeFactory.Place(new CapsuleShape(r, len), rotation * AxisRotation, at));
    }

    /// <summary>Rotation that turns the capsule's Y-aligned shape onto <see cref="Direction"/>.</summary>
    internal Quaternion AxisRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };
}

/// <summary>A collider shaped by a mesh: its own, or the mesh its object draws.</summary>
public abstract class MeshShapedCollider : Collider
{
    private Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh;
        set { mesh = value; MarkShapeDirty(); }
    }

    /// <summary>The mesh to build from, or null (logged) when there is none with at least <paramref name="minimum"/> entries.</summary>
    private protected Mesh? UsableMesh(string kind, Func<Mesh, int> count, int minimum)
    {
        var m = mesh ?? GetComponent<MeshRenderer>()?.Mesh;
        if (m is not null && count(m) >= minimum) return m;
        World.Log.Warning($"{kind} of '{GameObject.Name}' has no usable mesh");
        return null;
    }

    /// <summary>Mesh space to the body's space.</summary>
    private protected Func<Vector3, Vector3> ToBody(Vector3 scale, Quaternion rotation, Vector3 translation) =>
        v => translation + Vector3.Transform((v + Center) * scale, rotation);
}

/// <summary>
/// The convex hull of a <see cref="Rendering.Mesh"/> (a thrown plate, vase or bottle). Works on moving bodies.
/// An empty or flat mesh is refused with a log line and the collider stays without a shape.
/// </summary>
public sealed class MeshCollider : MeshShapedCollider
{
    internal override void BuildShapes(Vector3 scale, Quaternion rotation, Vector3 translation, List<RigidBodyShape> into)
    {
        var m = UsableMesh("Mesh collider", x => x.Vertices.Length, 4);
        if (m is null) return;
        var hull = ShapeFactory.ConvexHull(m.Vertices, ToBody(scale, rotation, translation));
        if (hull is null) World.Log.Warning($"Mesh collider of '{GameObject.Name}' is flat or degenerate; it has no shape");
        else into.Add(hull);
    }
}

/// <summary>
/// Exact triangle geometry for level parts that never move (stairs, banisters, sloped roofs).
/// It is always static: on a moving body it is refused with a log line. Triggers are not supported.
/// </summary>
public sealed class StaticMeshCollider : MeshShapedCollider
{
    internal override void BuildShapes(Vector3 scale, Quaternion rotation, Vector3 translation, List<RigidBodyShape> into)
    {
        var m = UsableMesh("Static mesh collider", x => x.Indices.Length, 3);
        if (m is null) return;
        ShapeFactory.TriangleMesh(m, ToBody(scale, rotation, translation), into);
    }
}
