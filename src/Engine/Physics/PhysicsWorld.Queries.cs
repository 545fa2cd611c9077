using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace PillHunt.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> candidates = new();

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

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.
    /// A collider that contains the ray's origin is not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        hit = default;
        if (!CheckRay(origin, direction, maxDistance, out var dir, "Ray cast")) return false;
        SyncNow();
        RaycastHit best = default;
        bool found = false;
        foreach (var h in RayHits(origin, dir, maxDistance, layerMask, triggers))
            if (!found || h.Distance < best.Distance || (h.Distance == best.Distance && h.Collider.order < best.Collider.order))
            {
                best = h;
                found = true;
            }
        hit = best;
        return found;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider along the ray, one hit per collider, sorted by distance, nearest first
    /// (ties in the order the colliders joined the world). Colliders containing the origin are left out.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        if (!CheckRay(origin, direction, maxDistance, out var dir, "Ray cast")) return [];
        SyncNow();
        var list = RayHits(origin, dir, maxDistance, layerMask, triggers);
        Sort(list);
        return list.ToArray();
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    private List<RaycastHit> RayHits(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        var result = new List<RaycastHit>();
        candidates.Clear();
        JVector o = origin, d = dir;
        J.DynamicTree.Query(candidates, o, d);
        var best = new Dictionary<Collider, RaycastHit>();
        foreach (var proxy in candidates)
        {
            if (proxy is not RigidBodyShape s || !shapeOwner.TryGetValue(s, out var c)) continue;
            if (!Accepts(c, layerMask, triggers)) continue;
            if (!s.RayCast(o, d, out var n, out var lambda)) continue;
            if (!(lambda > 0) || lambda > maxDistance) continue; // origin inside, or too far
            var normal = MathEx.SafeNormalize(n, -dir);
            if (Vector3.Dot(normal, dir) > 0) normal = -normal;
            var h = new RaycastHit(c, origin + dir * lambda, normal, lambda);
            if (!best.TryGetValue(c, out var prev) || lambda < prev.Distance) best[c] = h;
        }
        result.AddRange(best.Values);
        return result;
    }

    private static void Sort(List<RaycastHit> list) =>
        list.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.order.CompareTo(b.Collider.order));

    /// <summary>Sweep a ball of <paramref name="radius"/> along the ray and report every collider it touches,
    /// one hit per collider, sorted by distance, nearest first (ties in the order the colliders joined the world).
    /// Colliders the ball already touches at the start are reported at distance 0 with the closest point of the collider.</summary>
    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        if (!CheckRay(origin, direction, maxDistance, out var dir, "Sphere cast")) return [];
        if (!float.IsFinite(radius) || radius <= 0) { world.Log.Warning($"Sphere cast refused radius {radius}"); return []; }
        SyncNow();
        float reach = float.IsPositiveInfinity(maxDistance) ? 1e5f : maxDistance;
        var end = origin + dir * reach;
        var box = new JBoundingBox(Vector3.Min(origin, end) - new Vector3(radius), Vector3.Max(origin, end) + new Vector3(radius));
        candidates.Clear();
        J.DynamicTree.Query(candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var best = new Dictionary<Collider, RaycastHit>();
        JQuaternion ident = JQuaternion.Identity;
        JVector pos = origin, sweep = dir;
        foreach (var proxy in candidates)
        {
            if (proxy is not RigidBodyShape s || !shapeOwner.TryGetValue(s, out var c)) continue;
            if (!Accepts(c, layerMask, triggers)) continue;
            if (!s.Sweep(sphere, ident, pos, sweep, out _, out var pointB, out var n, out var lambda)) continue;
            if (lambda < 0 || lambda > reach) continue;
            var normal = MathEx.SafeNormalize(n, -dir);
            if (Vector3.Dot(normal, dir) > 0) normal = -normal;
            var h = new RaycastHit(c, pointB, normal, MathF.Max(0, lambda));
            if (!best.TryGetValue(c, out var prev) || h.Distance < prev.Distance) best[c] = h;
        }
        var list = best.Values.ToList();
        Sort(list);
        return list.ToArray();
    }

    /// <summary>Sweep a ball and report the nearest collider it touches.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        var all = SphereCastAll(origin, radius, direction, maxDistance, layerMask, triggers);
        hit = all.Length > 0 ? all[0] : default;
        return all.Length > 0;
    }

    /// <summary>Every collider that overlaps the ball, in the order the colliders joined the world.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Layers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        if (!MathEx.IsFinite(position) || !float.IsFinite(radius) || radius < 0)
        {
            world.Log.Warning($"Overlap sphere refused position {position} radius {radius}");
            return [];
        }
        SyncNow();
        var box = new JBoundingBox(position - new Vector3(radius), position + new Vector3(radius));
        candidates.Clear();
        J.DynamicTree.Query(candidates, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var found = new HashSet<Collider>();
        var list = new List<Collider>();
        JQuaternion ident = JQuaternion.Identity;
        JVector pos = position;
        foreach (var proxy in candidates)
        {
            if (proxy is not RigidBodyShape s || !shapeOwner.TryGetValue(s, out var c)) continue;
            if (found.Contains(c) || !Accepts(c, layerMask, triggers)) continue;
            var body = s.RigidBody;
            if (body is null) continue;
            if (!NarrowPhase.Overlap(sphere, s, ident, body.Orientation, pos, body.Position)) continue;
            found.Add(c);
            list.Add(c);
        }
        list.Sort(static (a, b) => a.order.CompareTo(b.order));
        return list.ToArray();
    }

    /// <summary>Is anything of the mask within the ball?</summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask = Layers.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        OverlapSphere(position, radius, layerMask, triggers).Length > 0;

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
