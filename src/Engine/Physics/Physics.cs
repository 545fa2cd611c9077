/*
 * Forwards static calls to the running world, so game code can cast rays, sweep balls, test
 * overlaps and set collision rules without holding a world reference. Nothing is stored here: each
 * member looks up the current world and passes its arguments on, and the layer matrix is reached
 * through the world's Layers instead of its PhysicsWorld. The queries of one PhysicsWorld share
 * its query settings and scratch lists, so a HitFilter that starts another query there gets an
 * InvalidOperationException. Array-returning forms hand out a fresh copy of the scratch list,
 * while the NonAlloc forms fill the caller's array and return the count written.
 */
using System.Numerics;

namespace PillHunt.Engine.Physics;

/// <summary>
/// Physics queries on the world whose frame is running (<see cref="World.Current"/>). Each call goes to that
/// world's <see cref="PhysicsWorld"/>, so two games in one process never see each other's bodies.
/// </summary>
public static class Physics
{
    /// <summary>
    /// Looked up again at each use, because the current world can change between calls; keeping the
    /// result in a static field would tie later queries to one world's bodies.
    /// </summary>
    private static PhysicsWorld Current => World.Current.Get<PhysicsWorld>();

    /// <inheritdoc cref="PhysicsWorld.Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore,
        HitFilter? filter = null) =>
        Current.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, filter);

    /// <summary>
    /// PhysicsWorld splits the ray into origin and direction and runs its main nearest-hit search.
    /// When this returns false, hit is the default value with a null Collider, so reading
    /// hit.GameObject or hit.Transform would throw; test the result first.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore,
        HitFilter? filter = null) =>
        Current.Raycast(ray, out hit, maxDistance, layerMask, triggers, filter);

    /// <summary>
    /// Runs the same nearest-hit search and discards the hit. The direction is normalized first, so
    /// (0, 0, 5) with maxDistance 10 reaches 10 units, not 50. False does not prove the path is
    /// clear: a collider containing the origin is not hit, and a non-finite ray or near-zero
    /// direction is refused with a warning.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        Current.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll(Vector3, Vector3, float, int, QueryTriggerInteraction)"/>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        Current.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll(Vector3, Vector3, float, int, QueryTriggerInteraction)"/>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        Current.RaycastAll(ray, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastNonAlloc"/>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        Current.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.SphereCastAll(Vector3, float, Vector3, float, int, QueryTriggerInteraction)"/>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        Current.SphereCastAll(origin, radius, direction, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.SphereCastAll(Vector3, float, Vector3, float, int, QueryTriggerInteraction)"/>
    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        Current.SphereCastAll(ray.Origin, radius, ray.Direction, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.SphereCastNonAlloc"/>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        Current.SphereCastNonAlloc(origin, radius, direction, results, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.SphereCast"/>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore,
        HitFilter? filter = null) =>
        Current.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers, filter);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere(Vector3, float, int, QueryTriggerInteraction)"/>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Layers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        Current.OverlapSphere(position, radius, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphereNonAlloc"/>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = Layers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        Current.OverlapSphereNonAlloc(position, radius, results, layerMask, triggers);

    /// <summary>
    /// Collects the overlapping colliders as OverlapSphere does, then tests whether there are any,
    /// so it does not stop at the first. A radius of 0 is tested as a ball of 0.00001, while a
    /// negative or non-finite one logs a warning and gives false. The default mask here is
    /// DefaultRaycastLayers but OverlapSphere's is AllLayers; pass the mask explicitly when both
    /// must agree.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = Layers.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        Current.CheckSphere(position, radius, layerMask, triggers);

    /// <summary>Stop (or allow again) contacts between two colliders of the current world.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => Current.IgnoreCollision(a, b, ignore);

    /// <summary>
    /// Asks the world that is current now, so a pair set through IgnoreCollision while another
    /// world was current is looked up in a different PhysicsWorld.
    /// </summary>
    public static bool GetIgnoreCollision(Collider a, Collider b) => Current.GetIgnoreCollision(a, b);

    /// <summary>Layer collision matrix of the current world (<see cref="Layers.IgnoreLayerCollision"/>).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.Current.Layers.IgnoreLayerCollision(a, b, ignore);

    /// <summary>
    /// Belongs to the current world's PhysicsWorld, so setting it while one world is current leaves
    /// that of another world alone. Vector3 is a value type: to change one component, copy the
    /// vector, edit it and assign it back whole.
    /// </summary>
    public static Vector3 Gravity
    {
        get => Current.Gravity;
        set => Current.Gravity = value;
    }
}
