/*
 * Turns a level's colliders into a walkable graph through a height field. Bake picks the colliders
 * and sizes the grid, then Heightfield.Rasterize converts each to a world-space Shape and cuts it
 * into vertical solid spans, which AddSpan merges into one sorted list per grid column. Only when
 * all the colliders are in may BuildGraph run, because a later span can bury a floor or take away
 * its head room. BuildGraph reads cells off the span tops, links them, measures their distance to
 * the nearest edge, drops those too near and copies the rest, with the spans, into the NavGraph.
 */
using System.Diagnostics;
using System.Numerics;
using PillHunt.Engine.Physics;

namespace PillHunt.Engine.Navigation;

/// <summary>
/// Bakes a <see cref="NavGraph"/> from the static colliders of a level, read straight from their shapes (boxes,
/// balls, capsules, meshes): every column of the grid gets the solid spans the shapes fill; the top of a span with
/// head room above it and a walkable slope is a cell; neighbouring cells whose heights differ by no more than a step
/// are linked; cells closer to an edge (a wall, furniture, a drop) than the walker's radius are taken off.
/// Colliders on bodies, triggers, layers outside the mask and colliders under an <see cref="NavObstacle"/> that
/// ignores them are left out.
/// </summary>
public static class NavGraphBaker
{
    public static NavGraph Bake(World world, NavBakeSettings settings)
    {
        settings.Validate();
        var clock = Stopwatch.StartNew();
        // The list is made once and serves three times: for the bounds, for the spans and for
        // SourceCount, so all three speak of the same colliders.
        var sources = world.FindObjectsOfType<Collider>().Where(c => TakesPart(c, settings.LayerMask)).ToList();
        var field = new Heightfield(settings, Bounds(sources, settings));
        foreach (var c in sources) field.Rasterize(c);
        var graph = field.BuildGraph();
        graph.BakeMilliseconds = clock.Elapsed.TotalMilliseconds;
        graph.SourceCount = sources.Count;
        return graph;
    }

    /// <summary>Is this collider level geometry for the graph?</summary>
    public static bool TakesPart(Collider c, int layerMask)
    {
        if (!c.IsActiveAndEnabled || c.IsTrigger) return false;
        if ((layerMask & (1 << c.GameObject.Layer)) == 0) return false;
        // The walk goes from the collider's own object up to the root, so a body or obstacle on a
        // parent rules out the colliders below it as well.
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (var comp in t.GameObject.Components)
            {
                if (comp is Rigidbody rb && rb.Enabled && !rb.IsDestroyed) return false;
                // The test reads Enabled and not BlocksNow: an obstacle that is open at bake time
                // still keeps its colliders out, and the baked cells do not depend on the door's
                // state.
                if (comp is NavObstacle { IgnoreColliders: true } o && o.Enabled) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Bounds given in the settings win and are used as they are. Otherwise the box grows round the
    /// collider shapes, and its top is raised by the walker's height.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(List<Collider> sources, NavBakeSettings s)
    {
        if (s.Bounds is { } b) return b;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in sources)
        {
            var (lo, hi) = Shape.Of(c).WorldBounds();
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        // With no sources min keeps its huge start value and stays above max. The unit box then
        // gives the grid a real size, and the bake ends in a graph without cells.
        if (min.X > max.X) return (Vector3.Zero, Vector3.One);
        return (min, max + new Vector3(0, s.AgentHeight, 0));
    }

    /// <summary>A collider's shape in world space, as the bake sees it.</summary>
    private readonly struct Shape
    {
        public readonly int Kind; // 0 box, 1 ball, 2 mesh
        public readonly Vector3 Centre;
        /// <summary>
        /// Unit length matters: RasterizeBox measures distances along these axes against Half, and
        /// reads an axis's Y as the cosine of its angle to the vertical.
        /// </summary>
        public readonly Vector3 U0, U1, U2; // unit axes (boxes)
        public readonly Vector3 Half;       // half extents along them, or the radius in X (balls)
        public readonly Vector3[]? Vertices;
        public readonly int[]? Indices;

        private Shape(int kind, Vector3 centre, Vector3 u0, Vector3 u1, Vector3 u2, Vector3 half, Vector3[]? v = null, int[]? i = null)
        {
            Kind = kind; Centre = centre; U0 = u0; U1 = u1; U2 = u2; Half = half; Vertices = v; Indices = i;
        }

        /// <summary>
        /// Reduces a collider to one of three kinds with scale, rotation and offset already
        /// applied, so the rasterizers work in world units only.
        /// </summary>
        public static Shape Of(Collider c)
        {
            var m = c.Transform.LocalToWorldMatrix;
            // System.Numerics transforms row vectors, so the first three rows of the matrix are
            // the local axes in world space and their lengths are the scale along them.
            var ax = new Vector3(m.M11, m.M12, m.M13);
            var ay = new Vector3(m.M21, m.M22, m.M23);
            var az = new Vector3(m.M31, m.M32, m.M33);
            var centre = Vector3.Transform(c.Center, m);
            switch (c)
            {
                case BoxCollider box:
                    return Box(centre, ax, ay, az, box.Size / 2);
                case SphereCollider ball:
                    {
                        // A ball stays a ball under uneven scale by taking the largest one: radius
                        // 0.5 with scale (1, 2, 1) becomes radius 1.
                        float r = ball.Radius * MathF.Max(ax.Length(), MathF.Max(ay.Length(), az.Length()));
                        return new Shape(1, centre, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(r));
                    }
                case CapsuleCollider cap:
                    {
                        // a capsule as the box round it: level capsules are rare and the walker keeps its distance anyway
                        var half = new Vector3(cap.Radius);
                        // Height runs from tip to tip, so half of it replaces the radius along the
                        // capsule's own axis; the other two half extents stay at the radius.
                        if (cap.Direction == 0) half.X = cap.Height / 2; else if (cap.Direction == 1) half.Y = cap.Height / 2; else half.Z = cap.Height / 2;
                        return Box(centre, ax, ay, az, half);
                    }
                case MeshShapedCollider meshed:
                    {
                        // The collider's own mesh comes first; without one, the mesh of the
                        // renderer on the same object is used.
                        var mesh = meshed.Mesh ?? c.GetComponent<Rendering.MeshRenderer>()?.Mesh;
                        if (mesh is null || mesh.Indices.Length < 3) return Box(centre, ax, ay, az, Vector3.Zero);
                        var verts = new Vector3[mesh.Vertices.Length];
                        // Center is added before the transform because it is in local space, so it
                        // is scaled and turned with the vertices.
                        for (int i = 0; i < verts.Length; i++) verts[i] = Vector3.Transform(mesh.Vertices[i] + c.Center, m);
                        return new Shape(2, centre, default, default, default, default, verts, mesh.Indices);
                    }
                default:
                    return Box(centre, ax, ay, az, Vector3.Zero);
            }
        }

        private static Shape Box(Vector3 centre, Vector3 ax, Vector3 ay, Vector3 az, Vector3 localHalf)
        {
            // The scale moves from the axes into the half extents. An axis scaled to nothing has
            // no direction to normalise, so a world axis takes its place and its half extent comes
            // out near zero instead of NaN.
            float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
            return new Shape(0, centre,
                lx > 1e-9f ? ax / lx : Vector3.UnitX, ly > 1e-9f ? ay / ly : Vector3.UnitY, lz > 1e-9f ? az / lz : Vector3.UnitZ,
                new Vector3(MathF.Abs(localHalf.X) * lx, MathF.Abs(localHalf.Y) * ly, MathF.Abs(localHalf.Z) * lz));
        }

        public (Vector3 Min, Vector3 Max) WorldBounds()
        {
            if (Kind == 1) return (Centre - Half, Centre + Half);
            if (Kind == 2)
            {
                Vector3 min = new(float.MaxValue), max = new(float.MinValue);
                foreach (var v in Vertices!) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
                return (min, max);
            }
            // The reach of a turned box along a world axis is the sum of what its three half
            // extents add there. With half extents of 1 and a turn of 45° about Y, X reaches 0.707
            // + 0.707 = 1.414.
            var e = Vector3.Abs(U0) * Half.X + Vector3.Abs(U1) * Half.Y + Vector3.Abs(U2) * Half.Z;
            return (Centre - e, Centre + e);
        }
    }

    /// <summary>The solid spans of every grid column, then the cells on top of them.</summary>
    private sealed class Heightfield
    {
        private readonly NavBakeSettings s;
        private readonly float cs, minY, maxY, cosSlope;
        private readonly float ox, oz;
        private readonly int w, d;
        /// <summary>
        /// Index of the lowest span of a column, or -1 for an empty one; next leads from there
        /// upwards and ends with -1.
        /// </summary>
        private readonly int[] head;
        /// <summary>
        /// Parallel arrays with one slot per span. Within a column the linked spans run from low to
        /// high and stay more than the touch tolerance apart; AddSpan keeps this rule and
        /// BuildGraph relies on it to find ceilings.
        /// </summary>
        private float[] lo = new float[1 << 16], hi = new float[1 << 16];
        private bool[] walk = new bool[1 << 16];
        private int[] next = new int[1 << 16];
        /// <summary>
        /// Slots handed out so far. Spans swallowed by a merge are unlinked but keep their slot, so
        /// this can exceed the number of live spans.
        /// </summary>
        private int count;

        public Heightfield(NavBakeSettings settings, (Vector3 Min, Vector3 Max) bounds)
        {
            s = settings;
            cs = s.CellSize;
            ox = bounds.Min.X;
            oz = bounds.Min.Z;
            minY = bounds.Min.Y;
            maxY = bounds.Max.Y;
            // Rounding up lets the last cell reach past the bounds rather than stop short: 10.1
            // units at a cell size of 0.25 give 41 cells. A flat or tiny extent still gets one.
            w = Math.Max(1, (int)MathF.Ceiling((bounds.Max.X - bounds.Min.X) / cs));
            d = Math.Max(1, (int)MathF.Ceiling((bounds.Max.Z - bounds.Min.Z) / cs));
            // The product is taken as long, since as int it could wrap round and slip under the
            // limit.
            if ((long)w * d > 16_000_000) throw new ArgumentException($"Navigation bake of {w} × {d} cells is too large; give it smaller bounds or larger cells");
            head = new int[w * d];
            Array.Fill(head, -1);
            // Slopes are compared by cosine: a face is walkable when the Y of its unit normal is
            // at least this value, for example 0.707 for 45°.
            cosSlope = MathF.Cos(s.MaxSlope * MathEx.Deg2Rad);
        }

        /// <summary>
        /// Boxes and balls are sampled on the vertical line through the cell centre, while meshes
        /// are clipped against the whole cell square.
        /// </summary>
        private float CellX(int x) => ox + (x + 0.5f) * cs;
        private float CellZ(int z) => oz + (z + 0.5f) * cs;

        public void Rasterize(Collider c)
        {
            var shape = Shape.Of(c);
            var (bmin, bmax) = shape.WorldBounds();
            // Skips shapes wholly above the height range, or more than a walker's height below it.
            // This can only happen with bounds given in the settings, as computed ones enclose all
            // the sources.
            if (bmax.Y < minY - s.AgentHeight || bmin.Y > maxY) return;
            switch (shape.Kind)
            {
                case 0: RasterizeBox(shape, bmin, bmax); break;
                case 1: RasterizeBall(shape); break;
                default: RasterizeMesh(shape, bmin, bmax); break;
            }
        }

        /// <summary>
        /// Inclusive range of cells under a box, clamped to the grid. For a box outside the grid
        /// the first index comes out above the last, so the callers' loops do nothing;
        /// RasterizeMesh must test for that before it sizes its arrays.
        /// </summary>
        private (int X0, int Z0, int X1, int Z1) CellRange(Vector3 bmin, Vector3 bmax, float pad) =>
            (Math.Max(0, (int)MathF.Floor((bmin.X - pad - ox) / cs)), Math.Max(0, (int)MathF.Floor((bmin.Z - pad - oz) / cs)),
             Math.Min(w - 1, (int)MathF.Floor((bmax.X + pad - ox) / cs)), Math.Min(d - 1, (int)MathF.Floor((bmax.Z + pad - oz) / cs)));

        private void RasterizeBox(in Shape b, Vector3 bmin, Vector3 bmax)
        {
            // A box thinner than a cell across is widened to half a cell so that the column samples cannot miss it.
            Span<Vector3> axes = [b.U0, b.U1, b.U2];
            Span<float> half = [b.Half.X, b.Half.Y, b.Half.Z];
            for (int i = 0; i < 3; i++)
            {
                // The horizontal part of the axis: 1 for a level axis, 0 for an upright one. A
                // wall 0.1 thick on cells of 0.25 thus goes from a half extent of 0.05 to 0.125,
                // while a level floor slab keeps its thickness and its top stays at the true
                // height.
                float across = MathF.Sqrt(MathF.Max(0, 1 - axes[i].Y * axes[i].Y));
                half[i] = MathF.Max(half[i], 0.5f * cs * across);
            }
            // The bounds were taken before the widening, so the range is padded by half a cell to
            // take in columns that the box now reaches.
            var (x0, z0, x1, z1) = CellRange(bmin, bmax, 0.5f * cs);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    // The column's point at world height 0, relative to the box centre. Moving up
                    // from it by t lands at height t, so the limits found below are world heights
                    // already.
                    var rel = new Vector3(CellX(x) - b.Centre.X, -b.Centre.Y, CellZ(z) - b.Centre.Z);
                    float tLo = float.NegativeInfinity, tHi = float.PositiveInfinity;
                    int top = -1;
                    bool inside = true;
                    for (int i = 0; i < 3 && inside; i++)
                    {
                        // Each pair of faces allows the heights where |k + t * uy| <= half, and
                        // the span is the overlap of the three. For an upright box with centre
                        // height 1 and half height 1, k is -1 and the limits are 0 and 2.
                        float k = Vector3.Dot(rel, axes[i]), uy = axes[i].Y;
                        // These faces run along the column, so they set no height limit and
                        // dividing by uy would blow up. The column lies between them all the way
                        // or not at all.
                        if (MathF.Abs(uy) < 1e-6f)
                        {
                            if (MathF.Abs(k) > half[i]) inside = false;
                            continue;
                        }
                        float a = (-half[i] - k) / uy, c = (half[i] - k) / uy;
                        if (a > c) (a, c) = (c, a);
                        if (a > tLo) tLo = a;
                        // The axis with the lowest upper limit owns the face where the column
                        // leaves the box; its tilt decides whether one can walk there.
                        if (c < tHi) { tHi = c; top = i; }
                    }
                    if (!inside || tLo > tHi) continue;
                    bool walkable = top >= 0 && MathF.Abs(axes[top].Y) >= cosSlope;
                    AddSpan(z * w + x, tLo, tHi, walkable);
                }
        }

        private void RasterizeBall(in Shape b)
        {
            float r = b.Half.X;
            var (x0, z0, x1, z1) = CellRange(b.Centre - new Vector3(r), b.Centre + new Vector3(r), 0);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    float dx = CellX(x) - b.Centre.X, dz = CellZ(z) - b.Centre.Z;
                    float q = r * r - dx * dx - dz * dz;
                    // The column passes beside the ball. Otherwise the root gives half the chord:
                    // radius 1 at a distance of 0.6 spans 0.8 above and below the centre.
                    if (q < 0) continue;
                    float h = MathF.Sqrt(q);
                    // A ball's own top is never marked walkable, however flat it is near the pole.
                    AddSpan(z * w + x, b.Centre.Y - h, b.Centre.Y + h, false);
                }
        }

        /// <summary>A mesh is taken as solid between its lowest and highest surface in each column (the level's meshes are round or slanted solids).</summary>
        private void RasterizeMesh(in Shape m, Vector3 bmin, Vector3 bmax)
        {
            var (x0, z0, x1, z1) = CellRange(bmin, bmax, 0);
            int cw = x1 - x0 + 1, cd = z1 - z0 + 1;
            if (cw <= 0 || cd <= 0) return;
            var low = new float[cw * cd];
            var high = new float[cw * cd];
            var topWalk = new bool[cw * cd];
            Array.Fill(low, float.PositiveInfinity);
            Array.Fill(high, float.NegativeInfinity);
            var v = m.Vertices!;
            var idx = m.Indices!;
            // Clipping a triangle by four planes adds at most one corner per plane, so 7 corners
            // are the limit and 12 leave room. The buffers sit outside the loops because stack
            // memory is only given back when the method returns.
            Span<Vector3> poly = stackalloc Vector3[12];
            Span<Vector3> tmp = stackalloc Vector3[12];
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                var a = v[idx[t]]; var b = v[idx[t + 1]]; var c = v[idx[t + 2]];
                var n = Vector3.Cross(b - a, c - a);
                float nl = n.Length();
                // The cross product of a sliver without area has no usable direction, and dividing
                // by its length would spoil the slope test.
                if (nl < 1e-12f) continue;
                // The absolute value makes the winding of the triangle irrelevant.
                bool flat = MathF.Abs(n.Y) / nl >= cosSlope;
                var tmin = Vector3.Min(a, Vector3.Min(b, c));
                var tmax = Vector3.Max(a, Vector3.Max(b, c));
                // Triangle corners lie within the mesh bounds, so this range falls inside x0..x1
                // and z0..z1 and the index k below stays in the arrays.
                var (tx0, tz0, tx1, tz1) = CellRange(tmin, tmax, 0);
                for (int z = tz0; z <= tz1; z++)
                    for (int x = tx0; x <= tx1; x++)
                    {
                        float cx0 = ox + x * cs, cz0 = oz + z * cs;
                        poly[0] = a; poly[1] = b; poly[2] = c;
                        int nv = 3;
                        // The four cuts pass the polygon back and forth between the buffers, and
                        // after the even number of cuts the result is in poly again.
                        nv = Clip(poly, nv, tmp, 0, cx0, true); nv = Clip(tmp, nv, poly, 0, cx0 + cs, false);
                        nv = Clip(poly, nv, tmp, 2, cz0, true); nv = Clip(tmp, nv, poly, 2, cz0 + cs, false);
                        if (nv < 1) continue;
                        float ylo = float.PositiveInfinity, yhi = float.NegativeInfinity;
                        for (int i = 0; i < nv; i++) { ylo = MathF.Min(ylo, poly[i].Y); yhi = MathF.Max(yhi, poly[i].Y); }
                        int k = (z - z0) * cw + (x - x0);
                        if (ylo < low[k]) low[k] = ylo;
                        // The highest surface decides whether the top is walkable; surfaces within
                        // 0.005 of it count as level with it, and one flat one is enough. A steep
                        // face at 2.000 followed by a flat one at 2.003 gives a walkable top at
                        // 2.003.
                        if (yhi > high[k] + 0.005f) { high[k] = yhi; topWalk[k] = flat; }
                        else if (yhi >= high[k] - 0.005f) { high[k] = MathF.Max(high[k], yhi); topWalk[k] |= flat; }
                    }
            }
            for (int z = 0; z < cd; z++)
                for (int x = 0; x < cw; x++)
                {
                    int k = z * cw + x;
                    // Columns that no triangle touched still hold +infinity below and -infinity
                    // above, and fail this test.
                    if (low[k] <= high[k]) AddSpan((z + z0) * w + x + x0, low[k], high[k], topWalk[k]);
                }
        }

        /// <summary>Keep the part of a polygon on one side of an axis-aligned vertical plane (axis 0 = X, 2 = Z).</summary>
        private static int Clip(Span<Vector3> src, int n, Span<Vector3> dst, int axis, float at, bool keepAbove)
        {
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                var p = src[i];
                var q = src[(i + 1) % n];
                float dp = (axis == 0 ? p.X : p.Z) - at, dq = (axis == 0 ? q.X : q.Z) - at;
                if (!keepAbove) { dp = -dp; dq = -dq; }
                if (dp >= 0 && m < dst.Length) dst[m++] = p;
                if ((dp >= 0) != (dq >= 0) && m < dst.Length)
                {
                    // The signs differ here, so the divisor is not zero. An edge from X = 0 to X =
                    // 4 cut at 1 has distances -1 and 3, so t is 0.25 and the new point lies at X
                    // = 1.
                    float t = dp / (dp - dq);
                    dst[m++] = p + (q - p) * t;
                }
            }
            return m;
        }

        /// <summary>
        /// Adds a solid span to a column and merges it with those it overlaps or nearly touches. A
        /// crate from 0.1 to 1.1 on a floor from 0 to 0.1 leaves one span from 0 to 1.1, with the
        /// crate's walkable flag, so the floor beneath it is no longer a top.
        /// </summary>
        private void AddSpan(int col, float spanLo, float spanHi, bool spanWalk)
        {
            const float touch = 0.01f, same = 0.005f;
            int prev = -1, cur = head[col];
            while (cur != -1)
            {
                if (lo[cur] > spanHi + touch) break;
                if (hi[cur] < spanLo - touch) { prev = cur; cur = next[cur]; continue; }
                // The flag follows the higher top, and tops level within the tolerance share it.
                // This must compare before spanHi grows below, or the old top could not be told
                // from the new one.
                if (hi[cur] > spanHi + same) spanWalk = walk[cur];
                else if (hi[cur] >= spanHi - same) spanWalk |= walk[cur];
                spanLo = MathF.Min(spanLo, lo[cur]);
                spanHi = MathF.Max(spanHi, hi[cur]);
                int after = next[cur];
                if (prev == -1) head[col] = after; else next[prev] = after;
                // The loop goes on with the widened span, which may now reach the next one up;
                // prev stays, as the merged span has left the list.
                cur = after;
            }
            if (count == lo.Length)
            {
                Array.Resize(ref lo, count * 2); Array.Resize(ref hi, count * 2);
                Array.Resize(ref walk, count * 2); Array.Resize(ref next, count * 2);
            }
            int sp = count++;
            // The loop stopped at the first span above, or at -1, so linking in front of it keeps
            // the column in order.
            lo[sp] = spanLo; hi[sp] = spanHi; walk[sp] = spanWalk; next[sp] = cur;
            if (prev == -1) head[col] = sp; else next[prev] = sp;
        }

        public NavGraph BuildGraph()
        {
            // cells: the walkable tops with head room, column by column (their order is the scan order of the grid)
            var nodeY = new List<float>();
            var nodeCeil = new List<float>();
            var nodeCol = new List<int>();
            for (int col = 0; col < w * d; col++)
                for (int sp = head[col]; sp != -1; sp = next[sp])
                {
                    if (!walk[sp] || hi[sp] < minY || hi[sp] > maxY) continue;
                    // The ceiling is the underside of the next span up, or open sky above the
                    // topmost one.
                    float ceil = next[sp] == -1 ? float.PositiveInfinity : lo[next[sp]];
                    if (ceil - hi[sp] < s.AgentHeight) continue;
                    nodeY.Add(hi[sp]);
                    nodeCeil.Add(ceil);
                    nodeCol.Add(col);
                }
            int n = nodeY.Count;
            var colStart = new int[w * d + 1];
            // Counts the cells per column, then sums them up, so column c owns the cells from
            // colStart[c] up to but not including colStart[c + 1]. Columns with 2, 0 and 1 cells
            // give 0, 2, 2, 3. It works because the cells were added in column order.
            foreach (var c in nodeCol) colStart[c + 1]++;
            for (int i = 0; i < w * d; i++) colStart[i + 1] += colStart[i];

            var links = new int[n * 4];
            for (int i = 0; i < n; i++)
            {
                int col = nodeCol[i], x = col % w, z = col / w;
                for (int dir = 0; dir < 4; dir++)
                {
                    int nx = x + NavGraph.DirX[dir], nz = z + NavGraph.DirZ[dir];
                    int best = -1;
                    float bestDy = float.MaxValue;
                    if (nx >= 0 && nz >= 0 && nx < w && nz < d)
                    {
                        int nc = nz * w + nx;
                        for (int j = colStart[nc]; j < colStart[nc + 1]; j++)
                        {
                            float dy = MathF.Abs(nodeY[j] - nodeY[i]);
                            if (dy > s.MaxClimb) continue;
                            // The opening both cells share. A floor at 0 under a ceiling at 2.0
                            // beside a step at 0.3 under 1.9 leaves 1.6, too low for a walker of
                            // 1.8 although both cells may have head room of their own.
                            float room = MathF.Min(nodeCeil[i], nodeCeil[j]) - MathF.Max(nodeY[i], nodeY[j]);
                            if (room < s.AgentHeight) continue;
                            if (dy < bestDy) { bestDy = dy; best = j; }
                        }
                    }
                    // Four slots per cell in the order +X, +Z, -X, -Z, with -1 for no way across;
                    // the distance passes below rely on this order.
                    links[i * 4 + dir] = best;
                }
            }

            // how far each cell is from the nearest edge (a missing link), in cells; the edge lies half a cell past a border cell's centre
            var dist = new float[n];
            for (int i = 0; i < n; i++)
            {
                bool border = links[i * 4] < 0 || links[i * 4 + 1] < 0 || links[i * 4 + 2] < 0 || links[i * 4 + 3] < 0;
                // The rim of the grid counts as an edge, since links out of it are missing. Adding
                // 1 to float.MaxValue leaves it unchanged, so cells not reached yet do no harm in
                // the minimum.
                dist[i] = border ? 0 : float.MaxValue;
            }
            const float diag = 1.41421356f;
            // Distances spread in two sweeps over the links. This one looks at -X, -Z and the two
            // diagonals beyond them, whose indices are lower and so already done; the second runs
            // backwards for the opposite four. Reordering the cells would break both.
            for (int i = 0; i < n; i++)
            {
                float di = dist[i];
                int l = links[i * 4 + 2], b = links[i * 4 + 3];
                if (l >= 0) { di = MathF.Min(di, dist[l] + 1); if (links[l * 4 + 3] is var lb and >= 0) di = MathF.Min(di, dist[lb] + diag); }
                if (b >= 0) { di = MathF.Min(di, dist[b] + 1); if (links[b * 4] is var br and >= 0) di = MathF.Min(di, dist[br] + diag); }
                dist[i] = di;
            }
            for (int i = n - 1; i >= 0; i--)
            {
                float di = dist[i];
                int r = links[i * 4], f = links[i * 4 + 1];
                if (r >= 0) { di = MathF.Min(di, dist[r] + 1); if (links[r * 4 + 1] is var rf and >= 0) di = MathF.Min(di, dist[rf] + diag); }
                if (f >= 0) { di = MathF.Min(di, dist[f] + 1); if (links[f * 4 + 2] is var fl and >= 0) di = MathF.Min(di, dist[fl] + diag); }
                dist[i] = di;
            }

            // keep the cells the walker's centre may stand on
            var remap = new int[n];
            int kept = 0;
            // With cells of 0.25 and a radius of 0.4, a distance of 1 gives 0.375 and the cell
            // goes, while a diagonal 1.414 gives 0.479 and it stays. The small allowance keeps
            // rounding from dropping an exact fit. Kept cells are renumbered without gaps, in the
            // same order.
            for (int i = 0; i < n; i++) remap[i] = (dist[i] + 0.5f) * cs >= s.AgentRadius - 1e-4f ? kept++ : -1;
            var g = new NavGraph(s, ox, oz, w, d, kept);
            for (int i = 0; i < n; i++)
            {
                int k = remap[i];
                if (k < 0) continue;
                g.NodeX[k] = (short)(nodeCol[i] % w);
                g.NodeZ[k] = (short)(nodeCol[i] / w);
                g.NodeY[k] = nodeY[i];
                for (int dir = 0; dir < 4; dir++)
                {
                    int l = links[i * 4 + dir];
                    // A link to a dropped cell turns into -1 through remap, so the kept cells
                    // never point outside the graph.
                    g.Links[k * 4 + dir] = l >= 0 ? remap[l] : -1;
                }
            }
            // Needs NodeX and NodeZ filled in, and the cells still grouped by column, which the
            // renumbering preserved.
            g.IndexColumns();

            // the solid spans stay with the graph: they answer "can one see the destination from there"
            var solidStart = new int[w * d + 1];
            var solidLo = new List<float>();
            var solidHi = new List<float>();
            for (int col = 0; col < w * d; col++)
            {
                solidStart[col] = solidLo.Count;
                for (int sp = head[col]; sp != -1; sp = next[sp]) { solidLo.Add(lo[sp]); solidHi.Add(hi[sp]); }
            }
            solidStart[w * d] = solidLo.Count;
            g.SetSolids(solidStart, solidLo.ToArray(), solidHi.ToArray());
            return g;
        }
    }
}
