using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace PillHunt.Engine.Physics;

/// <summary>
/// The rigid-body simulation of one world (<c>world.Get&lt;PhysicsWorld&gt;()</c>). It steps at the world's
/// fixed rate (50 steps a second), single-threaded, so the same inputs give the same result on every run.
/// Before each step it takes in what game code moved (kinematic and static objects, teleports, new or changed
/// colliders); after each step it writes dynamic bodies' poses back to their objects and sends contact and
/// trigger events. Queries (<see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/> and friends)
/// see the latest state, including moves made earlier in the same frame.
/// </summary>
public sealed partial class PhysicsWorld : ITransformObserver
{
    private readonly World world;
    internal readonly JWorld J;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly Dictionary<RigidBodyShape, Collider> shapeOwner = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, Collider> shapeOwnerById = new();
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly HashSet<long> ignoredPairs = new();
    private readonly List<Joint> joints = new();

    /// <summary>Transforms of colliders and bodies that moved since the last sync (each once).</summary>
    private readonly List<Transform> moved = new();

    /// <summary>Trigger colliders with shapes, in the order they joined the world.</summary>
    private readonly List<Collider> triggers = new();
    private int nextOrder;
    private bool syncing;
    private Vector3 gravity = new(0, -9.81f, 0);

    public PhysicsWorld(World world)
    {
        this.world = world;
        J = new JWorld
        {
            Gravity = gravity,
            SubstepCount = 2,
            SolverIterations = (6, 2),
            AllowDeactivation = true,
            // the library finds touching pairs in the order of a hash it seeds afresh in every process; its
            // deterministic mode sorts the contacts before it solves them, so a seed replays the same on every run
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        J.BroadPhaseFilter = new PairFilter(this);
        // level geometry never collides with itself: keep those pairs out of the broad phase altogether
        J.DynamicTree.Filter = static (a, b) =>
            a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody != sb.RigidBody &&
            !(sa.RigidBody.MotionType == MotionType.Static && sb.RigidBody.MotionType == MotionType.Static);
        J.PostSubStep += _ => AddSubstepImpulses();
        world.AddSystem(FrameSlot.Physics, Step);
        world.ObjectDestroyed += OnObjectDestroyed;
    }

    public World World => world;

    /// <summary>Acceleration of gravity, metres per second squared (default 9.81 down).</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!MathEx.IsFinite(value)) { world.Log.Warning($"Rejected gravity {value}"); return; }
            gravity = value;
            J.Gravity = value;
        }
    }

    /// <summary>Whether bodies at rest may go to sleep (on by default; the benchmark turns it off to measure the worst case).</summary>
    public bool AllowSleeping
    {
        get => J.AllowDeactivation;
        set => J.AllowDeactivation = value;
    }

    /// <summary>Number of physics steps run so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>Bodies and static colliders known to the simulation (for tests and the debug overlay).</summary>
    public int BodyCount => bodies.Count;

    public IReadOnlyList<Rigidbody> Bodies => bodies;

    // ---------- registration ----------

    internal void AddBody(Rigidbody rb)
    {
        if (rb.physics == this && rb.body is not null) return;
        rb.physics = this;
        if (rb.order == 0) rb.order = ++nextOrder;
        var b = J.CreateRigidBody();
        b.Tag = rb;
        b.Damping = (0f, 0f);
        var t = rb.Transform;
        Watch(t);
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        b.AffectedByGravity = rb.UseGravity;
        b.EnableCcd = rb.CollisionDetection == CollisionDetectionMode.Continuous;
        rb.body = b;
        rb.prevPosition = rb.currPosition = t.Position;
        rb.prevRotation = rb.currRotation = t.Rotation;
        rb.seenVersion = t.Version;
        InsertByOrder(bodies, rb, static r => r.order);
        ApplyMotionType(rb);
        if (!rb.IsKinematic)
        {
            b.Velocity = rb.PendingVelocity;
            if (!rb.FreezeRotation) b.AngularVelocity = rb.PendingAngularVelocity;
        }
        // colliders below now belong to this body (or stay with a nearer one)
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>(true))
            if (c.physics == this) MarkColliderDirty(c);
        MarkBodyDirty(rb);
        foreach (var j in joints) j.OnBodyAdded(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.body is null) return;
        DropContactsOf(rb);
        for (int i = rb.attached.Count - 1; i >= 0; i--)
        {
            var c = rb.attached[i];
            DetachShapes(c);
            SetOwner(c, null);
            MarkColliderDirty(c);
        }
        foreach (var j in joints.ToArray()) j.OnBodyRemoved(rb);
        J.Remove(rb.body);
        rb.body = null;
        rb.ForgetMotion();
        bodies.Remove(rb);
        dirtyBodies.Remove(rb);
    }

    internal void AddCollider(Collider c)
    {
        if (c.physics == this && c.registered) return;
        c.physics = this;
        c.registered = true;
        if (c.order == 0) c.order = ++nextOrder;
        Watch(c.Transform);
        InsertByOrder(colliders, c, static x => x.order);
        MarkColliderDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered || !colliders.Remove(c)) return;
        c.registered = false;
        if (c.dirty) { c.dirty = false; dirtyColliders.Remove(c); }
        DropContactsOf(c);
        var owner = c.owner;
        DetachShapes(c);
        SetOwner(c, null);
        triggers.Remove(c);
        if (owner is not null && owner.body is not null) RefreshMass(owner);
    }

    internal void MarkColliderDirty(Collider c)
    {
        if (c.physics != this || !c.registered) return;
        if (!c.dirty) { c.dirty = true; dirtyColliders.Add(c); }
    }

    internal void MarkMaterialDirty(Collider c)
    {
        if (c.owner is { } o) MarkBodyDirty(o);
        else if (c.staticBody is not null) ApplyMaterial(c.staticBody, c.Friction, c.Bounciness);
    }

    private void MarkBodyDirty(Rigidbody rb)
    {
        if (!dirtyBodies.Contains(rb)) dirtyBodies.Add(rb);
    }

    private void Watch(Transform t)
    {
        if (t.observer == this) return;
        t.observer = this;
        if (!t.moveQueued) { t.moveQueued = true; moved.Add(t); }
    }

    void ITransformObserver.TransformMoved(Transform transform) => moved.Add(transform);

    /// <summary>Hand a collider to a body (or to none: static), keeping each body's list of its colliders.</summary>
    private static void SetOwner(Collider c, Rigidbody? owner)
    {
        if (c.owner == owner) return;
        c.owner?.attached.Remove(c);
        c.owner = owner;
        if (owner is not null) InsertByOrder(owner.attached, c, static x => x.order);
    }

    internal void AddJoint(Joint j) { if (!joints.Contains(j)) joints.Add(j); }

    internal void RemoveJoint(Joint j) => joints.Remove(j);

    /// <summary>A vector for the scene dump, rounded like positions are.</summary>
    internal static float[] Dump(Vector3 v) => [MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3)];

    private static void InsertByOrder<T>(List<T> list, T item, Func<T, int> key)
    {
        int k = key(item);
        int i = list.Count;
        while (i > 0 && key(list[i - 1]) > k) i--;
        list.Insert(i, item);
    }

    private void OnObjectDestroyed(GameObject g)
    {
        // Components are disabled before their object is destroyed, which already removed them;
        // this catches anything that slipped through (a body whose object died under construction).
        for (int i = bodies.Count - 1; i >= 0; i--)
            if (bodies[i].IsDestroyed || bodies[i].GameObject.IsDestroyed) RemoveBody(bodies[i]);
        for (int i = colliders.Count - 1; i >= 0; i--)
            if (colliders[i].IsDestroyed || colliders[i].GameObject.IsDestroyed) RemoveCollider(colliders[i]);
    }

    // ---------- motion type, mass, material ----------

    internal void RefreshMotionType(Rigidbody rb)
    {
        if (rb.body is null) return;
        ApplyMotionType(rb);
        if (!rb.IsKinematic) RefreshMass(rb);
    }

    private void ApplyMotionType(Rigidbody rb)
    {
        var b = rb.body!;
        var t = rb.Transform;
        if (rb.IsKinematic)
        {
            b.MotionType = MotionType.Kinematic;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        else
        {
            b.MotionType = MotionType.Dynamic;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            b.SetActivationState(true);
        }
        // keep the pose where the object is
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        rb.prevPosition = rb.currPosition = t.Position;
        rb.prevRotation = rb.currRotation = t.Rotation;
        rb.seenVersion = t.Version;
        RefreshFreeze(rb);
    }

    internal void RefreshFreeze(Rigidbody rb)
    {
        if (rb.body is null) return;
        var want = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (rb.body.AllowedMotion != want) rb.body.AllowedMotion = want;
    }

    internal void RefreshMass(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        var inertia = new JSymmetricMatrix();
        float total = 0;
        foreach (var c in rb.attached)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.shapes)
            {
                s.CalculateMassInertia(out var si, out _, out var sm);
                if (!float.IsFinite(sm) || sm <= 0) continue;
                inertia = JSymmetricMatrix.Add(inertia, si);
                total += sm;
            }
        }
        float mass = rb.Mass;
        JSymmetricMatrix scaled;
        if (total > 1e-9f)
            scaled = JSymmetricMatrix.Multiply(inertia, mass / total);
        else
            scaled = JSymmetricMatrix.CreateScale(mass / 6f, mass / 6f, mass / 6f);
        if (!(scaled.Determinant() > 1e-18f) || !float.IsFinite(scaled.Determinant()))
            scaled = JSymmetricMatrix.CreateScale(mass / 6f, mass / 6f, mass / 6f);
        try { b.SetMassInertia(scaled, mass, false); }
        catch (ArgumentException)
        {
            b.SetMassInertia(JSymmetricMatrix.CreateScale(mass / 6f, mass / 6f, mass / 6f), mass, false);
        }
    }

    private static void ApplyMaterial(RigidBody b, float friction, float bounciness)
    {
        b.Friction = Math.Max(0f, friction);
        b.Restitution = Math.Clamp(bounciness, 0f, 1f);
    }

    // ---------- keeping the simulation in step with the objects ----------

    /// <summary>Take in every change game code made since the last step: new and changed colliders, moved objects.
    /// Runs before each step and before each query. Only what moved is looked at: the transforms of colliders and
    /// bodies report their moves, so a house of a thousand resting colliders costs nothing here.</summary>
    public void SyncNow()
    {
        if (syncing) return;
        if (moved.Count == 0 && dirtyColliders.Count == 0 && dirtyBodies.Count == 0) return;
        syncing = true;
        try
        {
            // objects that moved: colliders may change owner or pose
            for (int i = 0; i < moved.Count; i++)
            {
                var t = moved[i];
                if (t.GameObject.IsDestroyed) continue;
                foreach (var comp in t.GameObject.components)
                    if (comp is Collider c && c.physics == this && c.registered) TakeMove(c);
            }

            for (int i = 0; i < dirtyColliders.Count; i++) { dirtyColliders[i].dirty = false; Rebuild(dirtyColliders[i]); }
            dirtyColliders.Clear();

            foreach (var rb in dirtyBodies)
            {
                if (rb.body is null) continue;
                RefreshMass(rb);
                float f = 0, r = 0;
                bool any = false;
                foreach (var c in rb.attached)
                {
                    if (c.IsTrigger) continue;
                    f = any ? Math.Max(f, c.Friction) : c.Friction;
                    r = any ? Math.Max(r, c.Bounciness) : c.Bounciness;
                    any = true;
                }
                if (any) ApplyMaterial(rb.body, f, r);
            }
            dirtyBodies.Clear();

            // bodies whose objects were moved by game code (teleports, kinematic followers)
            for (int i = 0; i < moved.Count; i++)
            {
                var t = moved[i];
                t.moveQueued = false;
                if (t.GameObject.IsDestroyed) continue;
                foreach (var comp in t.GameObject.components)
                    if (comp is Rigidbody rb && rb.physics == this && rb.body is not null) TakeMove(rb);
            }
            moved.Clear();
        }
        finally { syncing = false; }
    }

    private void TakeMove(Collider c)
    {
        var v = c.Transform.Version;
        if (v == c.seenVersion) return;
        c.seenVersion = v;
        if (FindOwner(c) != c.owner) { MarkColliderDirty(c); return; }
        if (c.owner is null)
        {
            if (c.staticBody is null) { MarkColliderDirty(c); return; }
            if (c.Transform.LossyScale != c.seenScale) { MarkColliderDirty(c); return; }
            c.staticBody.Position = c.Transform.Position;
            c.staticBody.Orientation = c.Transform.Rotation;
        }
        else if (c.owner.GameObject != c.GameObject || c.Transform.LossyScale != c.seenScale)
        {
            var rel = RelativeTo(c, c.owner);
            if (!NearlyEqual(rel, c.seenRelative)) MarkColliderDirty(c);
        }
    }

    private static void TakeMove(Rigidbody rb)
    {
        var b = rb.body!;
        var t = rb.Transform;
        if (t.Version == rb.seenVersion) return;
        rb.seenVersion = t.Version;
        var p = t.Position;
        var q = t.Rotation;
        if (((Vector3)b.Position - p).LengthSquared() < 1e-12f && MathF.Abs(Quaternion.Dot(b.Orientation, q)) > 0.9999999f) return;
        b.Position = p;
        b.Orientation = q;
        rb.prevPosition = rb.currPosition = p;
        rb.prevRotation = rb.currRotation = q;
        if (!rb.IsKinematic) b.SetActivationState(true);
    }

    private static bool NearlyEqual(Matrix4x4 a, Matrix4x4 b)
    {
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                if (MathF.Abs(a[i, j] - b[i, j]) > 1e-5f) return false;
        return true;
    }

    /// <summary>Nearest enabled body on the collider's object or above it.</summary>
    private Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (var comp in t.GameObject.components)
                if (comp is Rigidbody rb && rb.body is not null && rb.physics == this && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    /// <summary>Pose of the collider's object in its body's frame (no scale).</summary>
    private static Matrix4x4 RelativeTo(Collider c, Rigidbody rb)
    {
        if (c.GameObject == rb.GameObject) return Matrix4x4.Identity;
        var bodyRot = rb.Transform.Rotation;
        var inv = Quaternion.Inverse(bodyRot);
        var relRot = Quaternion.Normalize(inv * c.Transform.Rotation);
        var relPos = Vector3.Transform(c.Transform.Position - rb.Transform.Position, inv);
        return Matrix4x4.CreateFromQuaternion(relRot) * Matrix4x4.CreateTranslation(relPos);
    }

    private void DetachShapes(Collider c)
    {
        if (c.shapes.Count == 0 && c.staticBody is null) return;
        foreach (var s in c.shapes) { shapeOwner.Remove(s); shapeOwnerById.Remove(s.ShapeId); }
        if (c.staticBody is not null)
        {
            J.Remove(c.staticBody);
            c.staticBody = null;
        }
        else if (c.owner?.body is { } b)
        {
            foreach (var s in c.shapes)
                if (s.RigidBody == b) b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            MarkBodyDirty(c.owner);
        }
        c.shapes.Clear();
    }

    private readonly List<RigidBodyShape> buildScratch = new();

    private void Rebuild(Collider c)
    {
        if (c.physics != this || !c.registered) return;
        var oldOwner = c.owner;
        DetachShapes(c);
        var owner = FindOwner(c);
        SetOwner(c, owner);
        triggers.Remove(c);
        if (oldOwner is not null && oldOwner != owner && oldOwner.body is not null) MarkBodyDirty(oldOwner);
        var t = c.Transform;
        c.seenVersion = t.Version;
        c.seenScale = t.LossyScale;
        buildScratch.Clear();
        try
        {
            if (owner is null)
            {
                c.BuildShapes(t.LossyScale, Quaternion.Identity, Vector3.Zero, buildScratch);
                if (buildScratch.Count == 0) return;
                var sb = J.CreateRigidBody();
                sb.Tag = c;
                sb.Position = t.Position;
                sb.Orientation = t.Rotation;
                sb.MotionType = MotionType.Static;
                sb.AddShapes(buildScratch, MassInertiaUpdateMode.Preserve);
                ApplyMaterial(sb, c.Friction, c.Bounciness);
                c.staticBody = sb;
            }
            else
            {
                if (c is StaticMeshCollider)
                {
                    world.Log.Warning($"Static mesh collider of '{c.GameObject.Name}' is under the body of '{owner.GameObject.Name}'; triangle meshes only work on static level geometry, so it is left out");
                    return;
                }
                var rel = RelativeTo(c, owner);
                c.seenRelative = rel;
                Matrix4x4.Decompose(rel, out _, out var relRot, out var relPos);
                c.BuildShapes(t.LossyScale, relRot, relPos, buildScratch);
                if (buildScratch.Count == 0) return;
                owner.body!.AddShapes(buildScratch, MassInertiaUpdateMode.Preserve);
                MarkBodyDirty(owner);
            }
            foreach (var s in buildScratch) { c.shapes.Add(s); shapeOwner[s] = c; shapeOwnerById[s.ShapeId] = c; }
            if (c.IsTrigger) InsertByOrder(triggers, c, static x => x.order);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            world.Log.Warning($"Collider of '{c.GameObject.Name}' could not be built: {e.Message}");
            foreach (var s in buildScratch) { shapeOwner.Remove(s); shapeOwnerById.Remove(s.ShapeId); }
            c.shapes.Clear();
        }
    }

    internal Collider? ColliderOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && shapeOwner.TryGetValue(s, out var c) ? c : null;

    // ---------- ignore-collision and the layer matrix ----------

    private static long PairKey(Collider a, Collider b)
    {
        int x = Math.Min(a.order, b.order), y = Math.Max(a.order, b.order);
        return ((long)x << 32) | (uint)y;
    }

    /// <summary>Stop (or, with <paramref name="ignore"/> false, allow again) contacts between two colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a is null || b is null || a.IsDestroyed || b.IsDestroyed) { world.Log.Warning("IgnoreCollision needs two live colliders"); return; }
        if (a.order == 0) a.order = ++nextOrder;
        if (b.order == 0) b.order = ++nextOrder;
        if (ignore) ignoredPairs.Add(PairKey(a, b));
        else ignoredPairs.Remove(PairKey(a, b));
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a, b));

    /// <summary>May these two colliders push each other? (Triggers never push.)</summary>
    internal bool ShouldCollide(Collider a, Collider b)
    {
        if (a.IsTrigger || b.IsTrigger) return false;
        if (!world.Layers.Collide(a.GameObject.Layer, b.GameObject.Layer)) return false;
        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(a, b))) return false;
        return true;
    }

    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // the common case first and cheap: two resting or static shapes need nothing
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return false;
            if (sa.RigidBody is not { } ba || sb.RigidBody is not { } bb) return false;
            if (!ba.Data.IsActive && !bb.Data.IsActive) return false;
            var a = owner.ColliderOf(proxyA);
            var b = owner.ColliderOf(proxyB);
            if (a is null || b is null) return false;
            return owner.ShouldCollide(a, b) && !owner.JoinedApart(a, b);
        }
    }
}
