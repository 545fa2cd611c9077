using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace PillHunt.Engine.Physics;

/// <summary>
/// Ray casts, sphere casts and overlaps. They go through the library's tree (best first, with a distance limit,
/// for the nearest-hit queries) and make no garbage: the all-hit queries fill a reusable list, and the non-allocating
/// forms copy it into the caller's buffer. A query's filter runs in the middle of the tree walk, so it must not run
/// another query (that throws).
/// </summary>
public sealed partial class PhysicsWorld
{
    // the query that is running: the tree's filter callbacks read it (they are made once, so a query allocates nothing)
    private bool querying;
    private int qMask;
    private QueryTriggerInteraction qTriggers;
    private HitFilter? qFilter;
    private Vector3 qOrigin, qDir;
    private float qReach, qRadius;
    private RaycastHit qBest;
    private readonly List<RaycastHit> hitScratch = new();
    private readonly List<Collider> colliderScratch = new();
    private Jitter2.Collision.DynamicTree.RayCastFilterPre? rayPre;
    private Jitter2.Collision.DynamicTree.RayCastFilterPost? rayPost;
    private Jitter2.Collision.DynamicTree.SweepCastFilterPre? sweepPre;
    private Jitter2.Collision.DynamicTree.SweepCastFilterPost? sweepPost;
    private Jitter2.Collision.DynamicTree.SweepCastFilterPost? capsulePost;

    private bool Accepts(Collider c, int layerMask, QueryTriggerInteraction triggers) =>
        (layerMask & (1 << c.GameObject.Layer)) != 0 &&
        (!c.IsTrigger || triggers == QueryTriggerInteraction.Collide);

    private bool CheckRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir, string query)
    {
        dir = default;
        if (!MathEx.IsFinite(origin) || !MathEx.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            world.Log.Warning($"{query} refused a non-finite ray");
            return false;
        }
        if (direction.LengthSquared() < 1e-12f)
        {
            world.Log.Warning($"{query} refused a zero-length direction");
            return false;
        }
        if (maxDistance < 0) return false;
        dir = Vector3.Normalize(direction);
        return true;
    }

    private bool CheckSphere(float radius)
    {
        if (float.IsFinite(radius) && radius > 0) return true;
        world.Log.Warning($"Sphere cast refused radius {radius}");
        return false;
    }

    /// <summary>Sync, then hold the query's settings for the tree's callbacks until <see cref="EndQuery"/>.</summary>
    private void BeginQuery(Vector3 origin, Vector3 dir, float reach, int layerMask, QueryTriggerInteraction triggers, HitFilter? filter)
    {
        if (querying) throw new InvalidOperationException("A physics query's filter ran another query; filters must only look at the hit");
        SyncNow();
        querying = true;
        qOrigin = origin;
        qDir = dir;
        qReach = reach;
        qMask = layerMask;
        qTriggers = triggers;
        qFilter = filter;
        qBest = default;
    }

    private void EndQuery()
    {
        querying = false;
        qFilter = null;
    }

    /// <summary>The tree's bound is exclusive; ours includes a hit at exactly the distance asked for.</summary>
    private static float TreeLimit(float maxDistance) =>
        float.IsPositiveInfinity(maxDistance) ? float.MaxValue : MathF.BitIncrement(maxDistance);

    private bool Candidate(IDynamicTreeProxy? proxy, out RigidBodyShape shape, out Collider collider)
    {
        if (proxy is RigidBodyShape s && shapeOwner.TryGetValue(s, out var c) && Accepts(c, qMask, qTriggers))
        {
            shape = s;
            collider = c;
            return true;
        }
        shape = null!;
        collider = null!;
        return false;
    }

    private RaycastHit RayHit(Collider c, JVector n, float lambda)
    {
        var normal = MathEx.SafeNormalize(n, -qDir);
        if (Vector3.Dot(normal, qDir) > 0) normal = -normal;
        return new RaycastHit(c, qOrigin + qDir * lambda, normal, lambda);
    }

    /// <summary>Exact sweep of the query's ball against one shape; a shape the ball already touches is at distance 0,
    /// with the point the shape's own sweep gives.</summary>
    private bool SweepHit(RigidBodyShape s, Collider c, out RaycastHit hit)
    {
        hit = default;
        var sphere = SupportPrimitives.CreateSphere(qRadius);
        JQuaternion ident = JQuaternion.Identity;
        JVector pos = qOrigin, sweep = qDir;
        if (!s.Sweep(sphere, ident, pos, sweep, out _, out var pointB, out var n, out var lambda)) return false;
        if (lambda < 0 || lambda > qReach) return false;
        var normal = MathEx.SafeNormalize(n, -qDir);
        if (Vector3.Dot(normal, qDir) > 0) normal = -normal;
        hit = new RaycastHit(c, pointB, normal, MathF.Max(0, lambda));
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => Candidate(proxy, out _, out _);

    private bool RayPost(Jitter2.Collision.DynamicTree.RayCastResult r)
    {
        if (!(r.Lambda > 0)) return false; // the ray starts inside
        if (!Candidate(r.Entity, out _, out var c)) return false;
        var hit = RayHit(c, r.Normal, r.Lambda);
        if (qFilter is not null && !qFilter(in hit)) return false;
        qBest = hit;
        return true;
    }

    private bool SweepPre(IDynamicTreeProxy proxy) => Candidate(proxy, out _, out _);

    private bool SweepPost(Jitter2.Collision.DynamicTree.SweepCastResult r)
    {
        if (!Candidate(r.Entity, out var s, out var c)) return false;
        RaycastHit hit;
        if (r.Lambda > 0)
        {
            var normal = MathEx.SafeNormalize(r.Normal, -qDir);
            if (Vector3.Dot(normal, qDir) > 0) normal = -normal;
            hit = new RaycastHit(c, r.PointB, normal, r.Lambda);
        }
        else if (!SweepHit(s, c, out hit)) return false; // already touching: the point the shape's own sweep gives
        if (qFilter is not null && !qFilter(in hit)) return false;
        qBest = hit;
        return true;
    }

    // ---------- nearest hit ----------

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.
    /// A collider that contains the ray's origin is not hit. <paramref name="filter"/>, when given, may turn a hit
    /// down (the caster's own body, say), and the search goes on behind it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore,
        HitFilter? filter = null)
    {
        hit = default;
        if (!CheckRay(origin, direction, maxDistance, out var dir, "Ray cast")) return false;
        BeginQuery(origin, dir, maxDistance, layerMask, triggers, filter);
        try
        {
            rayPre ??= RayPre;
            rayPost ??= RayPost;
            bool found = J.DynamicTree.RayCast(origin, dir, TreeLimit(maxDistance), rayPre, rayPost, out _, out _, out _);
            hit = found ? qBest : default;
            return found;
        }
        finally { EndQuery(); }
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore,
        HitFilter? filter = null) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers, filter);

    /// <summary>Sweep a ball and report the nearest collider it touches (one it already touches at the start is at
    /// distance 0). <paramref name="filter"/>, when given, may turn a hit down and the sweep goes on behind it.
    /// This is the query for whoever takes the first acceptable hit (a camera backing off a wall, a ground probe).</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore,
        HitFilter? filter = null)
    {
        hit = default;
        if (!CheckRay(origin, direction, maxDistance, out var dir, "Sphere cast") || !CheckSphere(radius)) return false;
        float reach = float.IsPositiveInfinity(maxDistance) ? 1e5f : maxDistance;
        BeginQuery(origin, dir, reach, layerMask, triggers, filter);
        qRadius = radius;
        try
        {
            sweepPre ??= SweepPre;
            sweepPost ??= SweepPost;
            JVector pos = origin, sweep = dir;
            bool found = J.DynamicTree.SweepCastSphere(radius, pos, sweep, TreeLimit(reach), sweepPre, sweepPost,
                out _, out _, out _, out _, out _);
            hit = found ? qBest : default;
            return found;
        }
        finally { EndQuery(); }
    }

    private bool CapsulePost(Jitter2.Collision.DynamicTree.SweepCastResult r)
    {
        // a shape the capsule already overlaps at the start is not in its way
        if (!(r.Lambda > 0) || !Candidate(r.Entity, out _, out var c)) return false;
        var normal = MathEx.SafeNormalize(r.Normal, -qDir);
        if (Vector3.Dot(normal, qDir) > 0) normal = -normal;
        var hit = new RaycastHit(c, r.PointB, normal, r.Lambda);
        if (qFilter is not null && !qFilter(in hit)) return false;
        qBest = hit;
        return true;
    }

    /// <summary>Sweep an upright capsule (the segment from <paramref name="bottom"/> to <paramref name="top"/>, the ball
    /// centres, with <paramref name="radius"/>) along <paramref name="direction"/> and report the nearest collider it
    /// runs into within <paramref name="maxDistance"/>. Colliders it already overlaps at the start are passed through.
    /// <paramref name="filter"/>, when given, may turn a hit down and the sweep goes on behind it.</summary>
    public bool CapsuleCast(Vector3 bottom, Vector3 top, float radius, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore,
        HitFilter? filter = null)
    {
        hit = default;
        var centre = (bottom + top) * 0.5f;
        if (!CheckRay(centre, direction, maxDistance, out var dir, "Capsule cast") || !CheckSphere(radius) || !MathEx.IsFinite(top)) return false;
        float half = MathF.Max(0, (top.Y - bottom.Y) * 0.5f);
        BeginQuery(centre, dir, maxDistance, layerMask, triggers, filter);
        qRadius = radius;
        try
        {
            sweepPre ??= SweepPre;
            capsulePost ??= CapsulePost;
            JQuaternion upright = JQuaternion.Identity;
            JVector pos = centre, sweep = dir;
            bool found = J.DynamicTree.SweepCastCapsule(radius, half, upright, pos, sweep, TreeLimit(maxDistance), sweepPre, capsulePost,
                out _, out _, out _, out _, out _);
            hit = found ? qBest : default;
            return found;
        }
        finally { EndQuery(); }
    }

    // ---------- every hit ----------

    private struct RaySink(PhysicsWorld owner) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy proxy)
        {
            if (!owner.Candidate(proxy, out var s, out var c)) return;
            JVector o = owner.qOrigin, d = owner.qDir;
            if (!s.RayCast(o, d, out var n, out var lambda)) return;
            if (!(lambda > 0) || lambda > owner.qReach) return; // origin inside, or too far
            owner.KeepNearest(owner.RayHit(c, n, lambda));
        }
    }

    private struct SweepSink(PhysicsWorld owner) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy proxy)
        {
            if (owner.Candidate(proxy, out var s, out var c) && owner.SweepHit(s, c, out var hit)) owner.KeepNearest(hit);
        }
    }

    private struct CapsuleOverlapSink(PhysicsWorld owner, float half, Func<Collider, bool>? accept) : ISink<IDynamicTreeProxy>
    {
        public Collider? Found;

        public void Add(in IDynamicTreeProxy proxy)
        {
            if (Found is not null || !owner.Candidate(proxy, out var s, out var c) || s.RigidBody is not { } body) return;
            if (accept is not null && !accept(c)) return;
            var capsule = SupportPrimitives.CreateCapsule(owner.qRadius, half);
            JQuaternion upright = JQuaternion.Identity;
            JVector pos = owner.qOrigin;
            if (NarrowPhase.Overlap(capsule, s, upright, body.Orientation, pos, body.Position)) Found = c;
        }
    }

    private struct OverlapSink(PhysicsWorld owner) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy proxy)
        {
            if (!owner.Candidate(proxy, out var s, out var c) || s.RigidBody is not { } body) return;
            var list = owner.colliderScratch;
            if (c.shapes.Count > 1 && list.Contains(c)) return;
            var sphere = SupportPrimitives.CreateSphere(owner.qRadius);
            JQuaternion ident = JQuaternion.Identity;
            JVector pos = owner.qOrigin;
            if (NarrowPhase.Overlap(sphere, s, ident, body.Orientation, pos, body.Position)) list.Add(c);
        }
    }

    /// <summary>One hit per collider: a collider of several shapes keeps its nearest.</summary>
    private void KeepNearest(RaycastHit h)
    {
        if (h.Collider.shapes.Count > 1)
            for (int i = 0; i < hitScratch.Count; i++)
            {
                if (hitScratch[i].Collider != h.Collider) continue;
                if (h.Distance < hitScratch[i].Distance) hitScratch[i] = h;
                return;
            }
        hitScratch.Add(h);
    }

    private static int ByDistance(RaycastHit a, RaycastHit b) =>
        a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.order.CompareTo(b.Collider.order);

    private static int ByOrder(Collider a, Collider b) => a.order.CompareTo(b.order);

    /// <summary>Every hit of the ray into <see cref="hitScratch"/>, nearest first.</summary>
    private bool RayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hitScratch.Clear();
        if (!CheckRay(origin, direction, maxDistance, out var dir, "Ray cast")) return false;
        BeginQuery(origin, dir, maxDistance, layerMask, triggers, null);
        try
        {
            var sink = new RaySink(this);
            JVector o = origin, d = dir;
            J.DynamicTree.Query(ref sink, o, d);
        }
        finally { EndQuery(); }
        hitScratch.Sort(ByDistance);
        return true;
    }

    private bool SphereHits(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hitScratch.Clear();
        if (!CheckRay(origin, direction, maxDistance, out var dir, "Sphere cast") || !CheckSphere(radius)) return false;
        float reach = float.IsPositiveInfinity(maxDistance) ? 1e5f : maxDistance;
        BeginQuery(origin, dir, reach, layerMask, triggers, null);
        qRadius = radius;
        try
        {
            var end = origin + dir * reach;
            var box = new JBoundingBox(Vector3.Min(origin, end) - new Vector3(radius), Vector3.Max(origin, end) + new Vector3(radius));
            var sink = new SweepSink(this);
            J.DynamicTree.Query(ref sink, box);
        }
        finally { EndQuery(); }
        hitScratch.Sort(ByDistance);
        return true;
    }

    private bool Overlaps(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        colliderScratch.Clear();
        if (!MathEx.IsFinite(position) || !float.IsFinite(radius) || radius < 0)
        {
            world.Log.Warning($"Overlap sphere refused position {position} radius {radius}");
            return false;
        }
        BeginQuery(position, Vector3.UnitZ, 0, layerMask, triggers, null);
        qRadius = MathF.Max(radius, 1e-5f);
        try
        {
            var box = new JBoundingBox(position - new Vector3(radius), position + new Vector3(radius));
            var sink = new OverlapSink(this);
            J.DynamicTree.Query(ref sink, box);
        }
        finally { EndQuery(); }
        colliderScratch.Sort(ByOrder);
        return true;
    }

    private static int CopyTo<T>(List<T> from, T[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(from.Count, results.Length);
        from.CopyTo(0, results, 0, n);
        return n;
    }

    /// <summary>Every collider along the ray, one hit per collider, sorted by distance, nearest first
    /// (ties in the order the colliders joined the world). Colliders containing the origin are left out.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        RayHits(origin, direction, maxDistance, layerMask, triggers) ? hitScratch.ToArray() : [];

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    /// <summary><see cref="RaycastAll(Vector3, Vector3, float, int, QueryTriggerInteraction)"/> into the caller's buffer:
    /// the nearest hits that fit, nearest first; returns how many were written. Allocates nothing.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        RayHits(origin, direction, maxDistance, layerMask, triggers) ? CopyTo(hitScratch, results) : 0;

    /// <summary>Sweep a ball of <paramref name="radius"/> along the ray and report every collider it touches,
    /// one hit per collider, sorted by distance, nearest first (ties in the order the colliders joined the world).
    /// Colliders the ball already touches at the start are reported at distance 0 with the closest point of the collider.</summary>
    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        SphereHits(origin, radius, direction, maxDistance, layerMask, triggers) ? hitScratch.ToArray() : [];

    /// <summary><see cref="SphereCastAll"/> into the caller's buffer: the nearest hits that fit, nearest first;
    /// returns how many were written. Allocates nothing.</summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        SphereHits(origin, radius, direction, maxDistance, layerMask, triggers) ? CopyTo(hitScratch, results) : 0;

    /// <summary>Every collider that overlaps the ball, in the order the colliders joined the world.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Layers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        Overlaps(position, radius, layerMask, triggers) ? colliderScratch.ToArray() : [];

    /// <summary><see cref="OverlapSphere"/> into the caller's buffer (the first that fit, in the order the colliders
    /// joined the world); returns how many were written. Allocates nothing.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = Layers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        Overlaps(position, radius, layerMask, triggers) ? CopyTo(colliderScratch, results) : 0;

    /// <summary>Is anything of the mask within the ball?</summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask = Layers.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        Overlaps(position, radius, layerMask, triggers) && colliderScratch.Count > 0;

    /// <summary>A collider that overlaps the upright capsule from <paramref name="bottom"/> to <paramref name="top"/> (the
    /// ball centres) with <paramref name="radius"/>, and that <paramref name="accept"/> (when given) takes; null when
    /// none does. <paramref name="accept"/> must not run another query.</summary>
    public Collider? OverlapCapsule(Vector3 bottom, Vector3 top, float radius, int layerMask = Layers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore, Func<Collider, bool>? accept = null)
    {
        if (!MathEx.IsFinite(bottom) || !MathEx.IsFinite(top) || !CheckSphere(radius)) return null;
        var centre = (bottom + top) * 0.5f;
        float half = MathF.Max(0, (top.Y - bottom.Y) * 0.5f);
        BeginQuery(centre, Vector3.UnitY, 0, layerMask, triggers, null);
        qRadius = radius;
        try
        {
            var extent = new Vector3(radius, radius + half, radius);
            var box = new JBoundingBox(centre - extent, centre + extent);
            var sink = new CapsuleOverlapSink(this, half, accept);
            J.DynamicTree.Query(ref sink, box);
            return sink.Found;
        }
        finally { EndQuery(); }
    }

    internal bool RaycastCollider(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!CheckRay(ray.Origin, ray.Direction, maxDistance, out var dir, "Ray cast")) return false;
        SyncNow();
        bool found = false;
        JVector o = ray.Origin, d = dir;
        foreach (var s in c.shapes)
        {
            if (!s.RayCast(o, d, out var n, out var lambda) || !(lambda > 0) || lambda > maxDistance) continue;
            if (found && lambda >= hit.Distance) continue;
            var normal = MathEx.SafeNormalize(n, -dir);
            if (Vector3.Dot(normal, dir) > 0) normal = -normal;
            hit = new RaycastHit(c, ray.Origin + dir * lambda, normal, lambda);
            found = true;
        }
        return found;
    }

    internal Vector3 ClosestPoint(Collider c, Vector3 point)
    {
        if (!MathEx.IsFinite(point)) { world.Log.Warning("Closest point refused a non-finite point"); return c.Transform.Position; }
        SyncNow();
        var best = point;
        float bestD = float.PositiveInfinity;
        var probe = SupportPrimitives.CreatePoint();
        JQuaternion ident = JQuaternion.Identity;
        JVector p = point;
        foreach (var s in c.shapes)
        {
            if (!s.Distance(probe, ident, p, out _, out var pointB, out _, out var dist)) return point; // inside
            if (dist < bestD) { bestD = dist; best = pointB; }
        }
        return best;
    }
}
