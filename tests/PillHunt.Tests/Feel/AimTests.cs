using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Physics;
using PillHunt.Game.Items;
using Xunit.Abstractions;

namespace PillHunt.Tests.Feel;

/// <summary>
/// Every throwable item of the furnished Level 1 the Toddler can reach from the floor, tried as a player would: he
/// stands 1–2 m from it, turns the camera until the dot is on it, and the pop-up must offer it; then the dot 3° to each
/// side of it, above and below, and it must still be offered.
/// </summary>
public class AimTests(ITestOutputHelper output)
{
    /// <summary>How high above his floor the Toddler's hand reaches an item (a worktop, a table, a low shelf).</summary>
    private const float Reach = 1.3f;

    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    public void Every_reachable_item_is_offered_with_the_dot_on_it_and_three_degrees_off(int seed)
    {
        var house = new HouseWalk(seed);
        var w = house.World;
        var toddler = house.Toddler;
        OrbitCamera orbit;
        SPIMS ims;
        List<ThrowableObject> items;
        using (w.Enter())
        {
            orbit = w.FindObjectOfType<OrbitCamera>()!;
            ims = toddler.GetComponent<SPIMS>()!;
            items = w.FindObjectsOfType<ThrowableObject>().Where(t => t.IsActiveAndEnabled).ToList();
        }
        int tried = 0, onIt = 0, off = 0, unreachable = 0;
        var misses = new List<string>();
        foreach (var item in items)
        {
            Vector3 centre;
            Collider? col;
            using (w.Enter())
            {
                col = item.GetComponent<Collider>() ?? item.GetComponentInChildren<Collider>();
                if (col is null) continue;
                var (min, max) = col.Bounds;
                centre = (min + max) / 2;
            }
            float floor = centre.Y >= 2.9f ? 3f : 0f;
            if (centre.Y - floor > Reach) continue;
            var spot = StandingSpot(w, centre, floor, col);
            if (spot is null) { unreachable++; continue; } // shut in a chest or a cupboard
            tried++;
            var d = centre - spot.Value;
            house.Place(toddler, spot.Value, MathF.Atan2(d.X, d.Z) * MathEx.Rad2Deg, settle: 0.4f);
            string name = $"{item.GameObject.Name} at {centre:0.00}";

            AimAt(house, orbit, centre, 0, 0);
            bool hit = Offered(w, ims, item);
            if (hit) onIt++;
            else misses.Add($"{name}: dot on it, offered {What(w, ims)}");
            bool all = true;
            foreach (var (dy, dp) in new[] { (3f, 0f), (-3f, 0f), (0f, 3f), (0f, -3f) })
            {
                AimAt(house, orbit, centre, dy, dp);
                // another item nearer the dot may win: the one nearest the dot is the rule
                if (Offered(w, ims, item) || NearerItemOffered(w, ims, orbit, centre)) continue;
                all = false;
                misses.Add($"{name}: dot {dy}°/{dp}° off, offered {What(w, ims)}{Why(w, orbit, centre, col)}");
                break;
            }
            if (all) off++;
        }
        output.WriteLine($"seed {seed}: {tried} items tried ({unreachable} with no free spot 1-2 m away in sight): dot on it {onIt}/{tried}, 3° off {off}/{tried}");
        foreach (var m in misses) output.WriteLine("  " + m);
        Assert.True(tried >= 15, $"only {tried} items tried");
        Assert.True(onIt >= 0.95 * tried, $"dot on it: {onIt}/{tried}\n" + string.Join("\n", misses));
        Assert.True(off >= 0.95 * tried, $"3° off: {off}/{tried}\n" + string.Join("\n", misses));
    }

    private static bool Offered(World w, SPIMS ims, ThrowableObject item)
    {
        using var _ = w.Enter();
        var g = ims.LookedAt();
        return g is not null && (g == item.GameObject || g.Transform.IsChildOf(item.Transform));
    }

    private static bool NearerItemOffered(World w, SPIMS ims, OrbitCamera orbit, Vector3 centre)
    {
        using var _ = w.Enter();
        if (ims.LookedAt() is not { } g || g.GetComponent<ThrowableObject>() is null || g.GetComponent<Collider>() is not { } c) return false;
        var ray = orbit.GetComponent<PillHunt.Engine.Rendering.Camera>()!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        float Angle(Vector3 p) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p - ray.Origin), ray.Direction), -1f, 1f));
        // the point of the other item's box nearest the line
        var (min, max) = c.Bounds;
        var mid = (min + max) / 2;
        var onRay = ray.Origin + ray.Direction * MathF.Max(0, Vector3.Dot(mid - ray.Origin, ray.Direction));
        return Angle(Vector3.Clamp(onRay, min, max)) < Angle(centre);
    }

    private static string Why(World w, OrbitCamera orbit, Vector3 centre, Collider col)
    {
        using var _ = w.Enter();
        var ray = orbit.GetComponent<PillHunt.Engine.Rendering.Camera>()!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        var to = centre - ray.Origin;
        float angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(to), ray.Direction)) * MathEx.Rad2Deg;
        bool hit = w.Get<PhysicsWorld>().Raycast(ray.Origin, to, out var h, to.Length() + 0.05f, PhysicsLayers.Mask(PhysicsLayers.Default, PhysicsLayers.Item));
        return $" (angle {angle:0.0}°, {to.Length():0.00} m, line meets {(hit ? h.Collider.GameObject.Name + $" at {h.Distance:0.00}" : "nothing")}, camera {ray.Origin:0.00} pitch {orbit.Pitch:0} {orbit.CurrentDistance:0.00} m from {orbit.Target!.Position:0.00})";
    }

    private static string What(World w, SPIMS ims)
    {
        using var _ = w.Enter();
        return ims.LookedAt()?.Name ?? "nothing";
    }

    /// <summary>Turn the camera until its middle line passes through <paramref name="point"/>, then off by the degrees
    /// given: each step turns by what is left of the error as the camera sees it (the orbit moves as it turns).</summary>
    private static void AimAt(HouseWalk house, OrbitCamera orbit, Vector3 point, float yawOff, float pitchOff)
    {
        for (int i = 0; i < 90; i++)
        {
            using (house.World.Enter())
            {
                var local = Vector3.Transform(point - orbit.Transform.Position, Quaternion.Inverse(orbit.Transform.Rotation));
                float yawNow = MathF.Atan2(local.X, local.Z) * MathEx.Rad2Deg;
                float pitchNow = -MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * MathEx.Rad2Deg;
                orbit.Yaw += yawNow - yawOff;
                orbit.Pitch += pitchNow - pitchOff;
            }
            house.Host.Step(1);
        }
    }

    /// <summary>A free place on the floor 1–2 m from the item from which a standing Toddler sees it, or null.</summary>
    private static Vector3? StandingSpot(World w, Vector3 item, float floor, Collider itemCollider)
    {
        using var _ = w.Enter();
        var phys = w.Get<PhysicsWorld>();
        int solid = PhysicsLayers.Mask(PhysicsLayers.Default);
        foreach (float dist in new[] { 1.5f, 1.2f, 1.8f, 1.0f, 2.0f })
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.PI / 8;
                var at = new Vector3(item.X + MathF.Sin(a) * dist, floor, item.Z + MathF.Cos(a) * dist);
                int body = PhysicsLayers.CameraObstacleMask; // not inside the open shelves either
                if (phys.CheckSphere(at + new Vector3(0, 0.35f, 0), 0.2f, body) || phys.CheckSphere(at + new Vector3(0, 0.8f, 0), 0.2f, body)
                    || phys.CheckSphere(at + new Vector3(0, 1.3f, 0), 0.2f, body)) continue; // in the open, not under a shelf
                if (!phys.Raycast(at + new Vector3(0, 0.3f, 0), -Vector3.UnitY, out var down, 0.4f, solid) || down.Point.Y > floor + 0.05f) continue;
                var eye = at + new Vector3(0, 0.9f, 0);
                var to = item - eye;
                if (phys.Raycast(eye, to, out var h, to.Length(), solid | PhysicsLayers.Mask(PhysicsLayers.Item)) && h.Collider != itemCollider && h.Distance < to.Length() - 0.05f) continue;
                return at;
            }
        return null;
    }
}
