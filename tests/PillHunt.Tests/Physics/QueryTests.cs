/*
 * Checks raycasts, sphere casts and overlap queries against small scenes whose distances can be
 * worked out by hand. Each test builds its objects, enters the world's scope so that the static
 * query calls act on that world, and then queries, mostly without a single simulation step. The
 * boxes are mostly unit cubes, so a face lies 0.5 before the centre. Several tests share the row
 * of boxes built by Row.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using P = PillHunt.Engine.Physics.Physics;

namespace PillHunt.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Lines up three unit boxes along Z, with front faces at 2.5 (trigger), 5.5 (near) and 9.5
    /// (far). The trigger comes first, so a query that wrongly counts triggers gives itself away by
    /// hitting it.
    /// </summary>
    private static (PhysicsFixture F, GameObject Near, GameObject Trigger, GameObject Far) Row()
    {
        var f = new PhysicsFixture();
        var trigger = f.StaticBox("Trigger", new Vector3(0, 0, 3), Vector3.One);
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        var near = f.StaticBox("Near", new Vector3(0, 0, 6), Vector3.One);
        var far = f.StaticBox("Far", new Vector3(0, 0, 10), Vector3.One);
        return (f, near, trigger, far);
    }

    [Fact]
    public void Raycast_hits_the_nearest_solid_collider_and_triggers_only_when_asked()
    {
        var (f, near, trigger, _) = Row();
        using var scope = f.Enter();
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.GameObject);
        // The near box is centred at 6 and its front face is half a unit closer, at 5.5.
        Assert.Equal(5.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 5.5f), hit.Point);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f);
        // The box has a collider but no body, so the hit must report null here.
        Assert.Null(hit.Rigidbody);

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.GameObject);

        // A length of 5 ends before the near box at 5.5. It does pass through the trigger at 2.5,
        // which the default setting leaves out.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 5f)); // too short
        Assert.False(P.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
    }

    [Fact]
    public void Raycast_all_returns_every_hit_nearest_first()
    {
        var (f, near, trigger, far) = Row();
        using var scope = f.Enter();
        var all = P.RaycastAll(new Vector3(0, 0, -1), Vector3.UnitZ, 100, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { trigger, near, far }, all.Select(h => h.GameObject).ToArray());
        // Compares each hit with the one after it, which proves the order for the whole list.
        Assert.True(all.Zip(all.Skip(1)).All(p => p.First.Distance <= p.Second.Distance));
        var solid = P.RaycastAll(new Vector3(0, 0, -1), Vector3.UnitZ);
        Assert.Equal(new[] { near, far }, solid.Select(h => h.GameObject).ToArray());
    }

    [Fact]
    public void Queries_respect_the_layer_mask_and_ignore_raycast_layer()
    {
        var f = new PhysicsFixture();
        f.StaticBox("Ignored", new Vector3(0, 0, 3), Vector3.One, layer: Layers.IgnoreRaycast);
        var wall = f.StaticBox("Wall", new Vector3(0, 0, 6), Vector3.One, layer: 8);
        using var scope = f.Enter();
        // The default mask leaves out the ignore-raycast layer, so the ray passes the closer box
        // at 3 and reaches the wall.
        Assert.Same(wall, Hit(Layers.DefaultRaycastLayers));
        // Neither box is on layer 9, so this mask matches nothing.
        Assert.Null(Hit(1 << 9));
        // Naming the layer's bit outright finds the box that the default mask skips.
        Assert.Equal("Ignored", Hit(1 << Layers.IgnoreRaycast)?.Name);

        static GameObject? Hit(int mask) =>
            P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100, mask) ? h.GameObject : null;
    }

    [Fact]
    public void Ray_starting_inside_a_collider_does_not_hit_it()
    {
        var f = new PhysicsFixture();
        f.StaticBox("Around", Vector3.Zero, new Vector3(2, 2, 2));
        var wall = f.StaticBox("Wall", new Vector3(0, 0, 5), Vector3.One);
        using var scope = f.Enter();
        // The ray starts at the centre of a box reaching 1 in each direction and must leave
        // through its far side without a hit, going on to the wall.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.GameObject);
    }

    /// <summary>
    /// The cast radius of 2 and the target's 0.1 add up to a reach of 2.1 from the ray: an offset
    /// of 1.5 is inside it and 3 is outside.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(3f, false)]
    public void Sphere_cast_of_radius_two_finds_bodies_near_the_ray(float offset, bool found)
    {
        var f = new PhysicsFixture();
        var (target, _) = f.DynamicSphere("Toddler", new Vector3(offset, 0, 8), radius: 0.1f);
        target.GetComponent<Rigidbody>()!.UseGravity = false;
        using var scope = f.Enter();
        var hits = P.SphereCastAll(Vector3.Zero, 2f, Vector3.UnitZ, 20f);
        Assert.Equal(found, hits.Any(h => h.GameObject == target));
        if (found)
        {
            var h = hits.Single();
            Assert.Same(target.GetComponent<Rigidbody>(), h.Rigidbody);
            // The spheres touch when their centres are 2.1 apart. With 1.5 of that sideways,
            // √(2.1² - 1.5²) ≈ 1.47 is left along the ray, so the hit comes at about 8 - 1.47 =
            // 6.53.
            Assert.InRange(h.Distance, 5.5f, 8f);
        }
    }

    [Fact]
    public void Sphere_cast_reports_hits_in_distance_order_and_overlaps_at_zero()
    {
        var f = new PhysicsFixture();
        // Created farthest first, so the expected order can't come from the order of creation.
        var b = f.StaticBox("B", new Vector3(0, 0, 9), Vector3.One);
        var a = f.StaticBox("A", new Vector3(0.5f, 0, 4), Vector3.One);
        var start = f.StaticBox("Start", new Vector3(0, 1.2f, 0), Vector3.One);
        using var scope = f.Enter();
        var hits = P.SphereCastAll(Vector3.Zero, 1f, Vector3.UnitZ, 20f);
        Assert.Equal(new[] { start, a, b }, hits.Select(h => h.GameObject).ToArray());
        // The start box reaches down to y = 0.7, inside the sphere of radius 1 before it has
        // moved.
        Assert.Equal(0f, hits[0].Distance);
        // The front face of A is at 3.5, and the sphere touches it one radius earlier, at 2.5.
        Assert.Equal(2.5f, hits[1].Distance, 2);
    }

    [Fact]
    public void Overlap_sphere_finds_colliders_by_radius_and_mask()
    {
        var f = new PhysicsFixture();
        var close = f.StaticBox("Close", new Vector3(2, 0, 0), Vector3.One);
        var edge = f.StaticBox("Edge", new Vector3(0, 0, 3.4f), Vector3.One, layer: 9);
        f.StaticBox("Away", new Vector3(0, 6, 0), Vector3.One);
        var trig = f.StaticBox("Trig", new Vector3(-2, 0, 0), Vector3.One);
        trig.GetComponent<BoxCollider>()!.IsTrigger = true;
        using var scope = f.Enter();
        // The nearest faces are at 1.5 (Close), 2.9 (Edge) and 5.5 (Away), so a radius of 3 takes
        // in the first two.
        Assert.Equal(new[] { close, edge }, Names(P.OverlapSphere(Vector3.Zero, 3f)));
        // The radius now equals the distance to the edge box's face, and merely touching does not
        // count as overlap.
        Assert.Equal(new[] { close }, Names(P.OverlapSphere(Vector3.Zero, 2.9f)));
        Assert.Equal(new[] { edge }, Names(P.OverlapSphere(Vector3.Zero, 3f, 1 << 9)));
        // The order is compared too: Trig, at 1.5, comes after Edge, at 2.9, so the results are
        // not expected sorted by distance.
        Assert.Equal(new[] { close, edge, trig }, Names(P.OverlapSphere(Vector3.Zero, 3f, Layers.AllLayers, QueryTriggerInteraction.Collide)));

        static GameObject[] Names(Collider[] cs) => cs.Select(c => c.GameObject).ToArray();
    }

    [Fact]
    public void Queries_see_objects_moved_earlier_in_the_frame()
    {
        var f = new PhysicsFixture();
        var box = f.StaticBox("Box", new Vector3(0, 0, 5), Vector3.One);
        using var scope = f.Enter();
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // No step runs between the move and the next query, so the query itself has to take the
        // new position into account.
        box.Transform.Position = new Vector3(10, 0, 5);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.GetComponent<BoxCollider>()!.Enabled = false;
        // Back in the ray's path but disabled: a miss now is due to the collider being off and not
        // to where the box stands.
        box.Transform.Position = new Vector3(0, 0, 5);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.Empty(P.OverlapSphere(new Vector3(0, 0, 5), 1));
    }

    [Fact]
    public void Bad_query_input_is_refused_with_a_log_line()
    {
        var f = new PhysicsFixture();
        f.StaticBox("Box", new Vector3(0, 0, 5), Vector3.One);
        using var scope = f.Enter();
        Assert.False(P.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.True(f.World.Log.Contains("zero-length direction"));
        Assert.False(P.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
        // An infinite radius is refused like a NaN, with an empty result and no exception.
        Assert.Empty(P.SphereCastAll(Vector3.Zero, float.PositiveInfinity, Vector3.UnitZ));
        Assert.Empty(P.OverlapSphere(new Vector3(0, float.NaN, 0), 1));
        // An ordinary ray still hits, so none of the refused input has damaged the world for later
        // queries.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _)); // the world is fine
    }

    [Fact]
    public void Static_mesh_collider_is_hit_on_its_triangles_and_holds_bodies_up()
    {
        var f = new PhysicsFixture();
        var ground = new GameObject("Terrain", f.World);
        ground.Transform.Rotation = MathEx.Euler(0, 0, 10); // tilted triangle floor, 10 × 10
        ground.AddComponent<StaticMeshCollider>().Mesh = PillHunt.Engine.Rendering.Mesh.Plane;
        var (box, _) = f.DynamicBox("Box", new Vector3(3, 2, 0));
        using (f.Enter())
        {
            Assert.True(P.Raycast(new Vector3(0, 5, -1), -Vector3.UnitY, out var hit));
            Assert.Same(ground, hit.GameObject);
            // The floor tilts about the Z axis, so at x = 0 it is still at height 0 and the ray
            // from 5 travels 5.
            Assert.Equal(5f, hit.Distance, 2);
            Assert.False(P.Raycast(new Vector3(0, -5, -1), Vector3.UnitY, out _)); // one-sided, like a floor
            // Ten degrees of tilt turn the up normal into about (-0.17, 0.98, 0).
            Assert.True(hit.Normal.Y > 0.97f && hit.Normal.X < -0.1f, $"normal {hit.Normal}");
        }
        f.Run(1f);
        // Lying flat on the slope at x = 3, the box would have its centre near 0.53 + 0.5 / cos
        // 10° ≈ 1.04; the range leaves room for it to slide a little downhill.
        Assert.InRange(box.Transform.Position.Y, 0.8f, 1.3f); // the floor is 0.53 up at x = 3
    }

    [Fact]
    public void Queries_find_colliders_where_they_were_moved_to_also_through_a_parent()
    {
        var f = new PhysicsFixture();
        var parent = new GameObject("Shelf", f.World);
        var child = f.StaticBox("Vase", new Vector3(0, 0, 5), Vector3.One);
        child.Transform.SetParent(parent.Transform);
        using var scope = f.Enter();
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        parent.Transform.Position = new Vector3(20, 0, 0); // only the parent moves; the child's collider goes along
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(P.Raycast(new Vector3(20, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Same(child, hit.GameObject);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.True(P.SphereCast(new Vector3(20, 0, 0), 0.2f, Vector3.UnitZ, out hit, 10f));
        Assert.Same(child, hit.GameObject);
        Assert.Equal(new[] { child }, P.OverlapSphere(new Vector3(20, 0, 5), 0.6f).Select(c => c.GameObject));
        f.Run(0.1f); // and the step takes it in the same way
        Assert.True(P.Raycast(new Vector3(20, 0, 0), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Nearest_hit_queries_agree_with_the_all_hit_queries_and_take_a_filter()
    {
        var (f, near, trigger, far) = Row();
        var (ball, body) = f.DynamicSphere("Ball", new Vector3(0, 0, 8), radius: 0.3f);
        body.UseGravity = false;
        using var scope = f.Enter();
        // Tries both trigger settings with three radii. The nearest-hit search and the full list
        // must agree in each case, whether the trigger or the near box comes first.
        foreach (var triggers in new[] { QueryTriggerInteraction.Ignore, QueryTriggerInteraction.Collide })
            foreach (var radius in new[] { 0.1f, 0.5f, 1.2f })
            {
                var all = P.SphereCastAll(new Vector3(0, 0, -1), radius, Vector3.UnitZ, 30f, Layers.DefaultRaycastLayers, triggers);
                Assert.True(P.SphereCast(new Vector3(0, 0, -1), radius, Vector3.UnitZ, out var first, 30f, Layers.DefaultRaycastLayers, triggers));
                Assert.Same(all[0].Collider, first.Collider);
                Assert.Equal(all[0].Distance, first.Distance, 4);
                Assert.Equal(all[0].Point, first.Point);
            }

        // a filter turns hits down and the search goes on behind them
        HitFilter notNear = (in RaycastHit h) => h.GameObject != near;
        // With the near box turned down, the next solid thing is the ball, whose front is at 8 -
        // 0.3 = 7.7, before the far box at 9.5.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100, filter: notNear));
        Assert.Same(ball, hit.GameObject);
        Assert.True(P.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out hit, 100, filter: notNear));
        Assert.Same(ball, hit.GameObject);
        HitFilter none = (in RaycastHit h) => false;
        // A filter that refuses all hits makes the query report a miss.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, filter: none));

        // the buffer forms give the nearest hits that fit, nearest first
        var buffer = new RaycastHit[2];
        // Four colliders lie on the ray but the buffer holds two, so the count is capped at its
        // length and the two nearest are kept.
        Assert.Equal(2, P.RaycastNonAlloc(new Vector3(0, 0, -1), Vector3.UnitZ, buffer, 100, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Equal(new[] { trigger, near }, buffer.Select(h => h.GameObject));
        // Triggers are left out here, so near, ball and far make three, and the count stays below
        // the buffer's length of 8.
        Assert.Equal(3, P.SphereCastNonAlloc(new Vector3(0, 0, -1), 0.2f, Vector3.UnitZ, new RaycastHit[8], 100));
        var colliders = new Collider[4];
        // The sphere reaches back to z = 9 and the ball ends at 8.3, so the far box is the one
        // collider found.
        Assert.Equal(1, P.OverlapSphereNonAlloc(new Vector3(0, 0, 10), 1f, colliders));
        Assert.Same(far, colliders[0].GameObject);

        // a ray hitting exactly at its length counts, as in the all-hit form
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 5.5f));
    }

    [Fact]
    public void A_filter_that_runs_another_query_is_a_bug_and_throws()
    {
        var (f, _, _, _) = Row();
        using var scope = f.Enter();
        // The outer ray hits the near box and so calls the filter, whose own query must be
        // rejected while the outer one is still running.
        HitFilter nested = (in RaycastHit h) => P.Raycast(Vector3.Zero, Vector3.UnitX, out _);
        Assert.Throws<InvalidOperationException>(() => P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, filter: nested));
        // The exception left the outer query midway. This call shows that the world does not go on
        // believing a query is in progress.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _)); // and the world is fine after it
    }
}
