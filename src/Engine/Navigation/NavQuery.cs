using System.Numerics;

namespace PillHunt.Engine.Navigation;

/// <summary>What a finished search found: the corners of the path (start first, end last) and its length.</summary>
public sealed class NavPath
{
    public List<Vector3> Corners { get; } = new();

    /// <summary>Length along the corners, metres.</summary>
    public float Length { get; internal set; }

    /// <summary>The destination was off the graph or out of reach: the path ends at the nearest point that can be reached.</summary>
    public bool Partial { get; internal set; }

    public Vector3 End => Corners[^1];
}

/// <summary>
/// One path search on a <see cref="NavGraph"/> that may run over several frames: <see cref="Start"/> it, then
/// <see cref="Step"/> it with a budget of regions to expand until it is done. A* runs over the regions, entering each
/// at the nearest point of the portal it came through; the corridor it finds is pulled tight with a funnel.
/// A destination that cannot be reached is moved to the nearest point of the start's connected part first, so every
/// search that starts on the graph ends with a path.
/// </summary>
public sealed class NavQuery
{
    private readonly NavGraph graph;
    private float[] g = [];
    private int[] via = [];        // the portal a region was entered through
    private Vector3[] entry = [];
    private int[] seen = [];
    private bool[] closed = [];
    private int stamp;
    private readonly PriorityQueue<int, float> open = new();
    private int startRegion, goalRegion;
    private Vector3 start, goal, askedFrom, askedTo;
    private bool partial;
    private int regionsVersion;

    // the finished search's scratch, kept for the next one: a search makes no garbage but its path
    private readonly List<int> corridor = new();
    private Vector2[] left = [], right = [];
    private float[] leftY = [], rightY = [];
    private readonly List<(Vector3 P, int Portal)> pts = new();
    private readonly List<Vector3> kept = new();
    private readonly List<(float T, float Y)> profile = new();

    public NavQuery(NavGraph graph) => this.graph = graph;

    public NavGraph Graph => graph;

    /// <summary>A search is under way and not finished.</summary>
    public bool Running { get; private set; }

    /// <summary>The last finished search's path, or null when it found none (the start is off every graph).</summary>
    public NavPath? Result { get; private set; }

    /// <summary>Regions expanded by the last search, all its steps together.</summary>
    public int Expanded { get; private set; }

    public void Start(Vector3 from, Vector3 to)
    {
        graph.Refresh();
        askedFrom = from;
        askedTo = to;
        regionsVersion = graph.RegionsVersion;
        Result = null;
        Expanded = 0;
        Running = false;
        startRegion = graph.NearestRegion(from, -1, out start);
        if (startRegion < 0) return;
        int component = graph.componentOf[startRegion];
        goalRegion = graph.NearestRegion(to, component, out goal, preferInSight: true);
        if (goalRegion < 0) return;
        partial = Vector3.DistanceSquared(goal, to) > 0.01f;

        int n = graph.RegionCount;
        if (g.Length < n)
        {
            g = new float[n]; via = new int[n]; entry = new Vector3[n]; seen = new int[n]; closed = new bool[n];
        }
        if (++stamp == int.MaxValue) { Array.Clear(seen); stamp = 1; }
        open.Clear();
        Visit(startRegion, 0, -1, start);
        open.Enqueue(startRegion, Vector3.Distance(start, goal));
        Running = true;
    }

    private void Visit(int r, float cost, int portal, Vector3 at)
    {
        seen[r] = stamp;
        closed[r] = false;
        g[r] = cost;
        via[r] = portal;
        entry[r] = at;
    }

    /// <summary>Expand up to <paramref name="budget"/> regions; true when the search has finished (see <see cref="Result"/>).</summary>
    public bool Step(int budget)
    {
        if (!Running) return true;
        graph.Refresh();
        if (graph.RegionsVersion != regionsVersion)
        {
            // an obstacle came or went while the search was under way: the regions were cut again, start over
            Start(askedFrom, askedTo);
            if (!Running) return true;
        }
        while (budget-- > 0)
        {
            if (!open.TryDequeue(out int r, out _))
            {
                // the goal lies in the start's part, so this only happens when an obstacle closed on the way: no path
                Running = false;
                return true;
            }
            if (closed[r]) continue;
            closed[r] = true;
            Expanded++;
            if (r == goalRegion)
            {
                Result = Finish();
                Running = false;
                return true;
            }
            ref readonly var reg = ref graph.regions[r];
            var here = entry[r];
            for (int p = reg.FirstPortal; p < reg.FirstPortal + reg.PortalCount; p++)
            {
                ref readonly var portal = ref graph.portals[p];
                int to = portal.To;
                if (!graph.IsOpen(to)) continue;
                if (seen[to] == stamp && closed[to]) continue;
                var q = ClosestOnPortal(portal, here);
                float cost = g[r] + Vector3.Distance(here, q);
                if (seen[to] == stamp && cost >= g[to]) continue;
                Visit(to, cost, p, q);
                open.Enqueue(to, cost + Vector3.Distance(q, goal));
            }
        }
        return false;
    }

    private static Vector3 ClosestOnPortal(in NavGraph.Portal p, Vector3 from)
    {
        var ab = p.B - p.A;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(new Vector2(from.X, from.Z) - p.A, ab) / len2, 0, 1) : 0;
        var xz = p.A + ab * t;
        return new Vector3(xz.X, p.YA + (p.YB - p.YA) * t, xz.Y);
    }

    private NavPath Finish()
    {
        // the corridor, start to goal
        corridor.Clear();
        for (int r = goalRegion; via[r] >= 0; r = graph.portals[via[r]].From) corridor.Add(via[r]);
        corridor.Reverse();
        var path = new NavPath { Partial = partial };
        Funnel(corridor, path.Corners);
        float len = 0;
        for (int i = 1; i < path.Corners.Count; i++) len += Vector3.Distance(path.Corners[i - 1], path.Corners[i]);
        path.Length = len;
        return path;
    }

    /// <summary>Pull the corridor tight: the shortest line through its portals (in plan), with the floor's heights,
    /// and extra points where the floor under a straight leg climbs or drops (the stairs).</summary>
    private void Funnel(List<int> corridor, List<Vector3> corners)
    {
        int n = corridor.Count + 2;
        if (left.Length < n)
        {
            int size = Math.Max(n, left.Length * 2);
            left = new Vector2[size]; right = new Vector2[size]; leftY = new float[size]; rightY = new float[size];
        }
        left[0] = right[0] = new Vector2(start.X, start.Z);
        leftY[0] = rightY[0] = start.Y;
        for (int i = 0; i < corridor.Count; i++)
        {
            ref readonly var p = ref graph.portals[corridor[i]];
            // walking out of the region through the portal: the right hand is +X when heading +Z
            var mid = (p.A + p.B) / 2;
            var heading = new Vector2(NavGraph.DirX[p.Dir], NavGraph.DirZ[p.Dir]);
            var rightHand = new Vector2(heading.Y, -heading.X);
            bool aIsRight = Vector2.Dot(p.A - mid, rightHand) > 0;
            left[i + 1] = aIsRight ? p.B : p.A;
            right[i + 1] = aIsRight ? p.A : p.B;
            leftY[i + 1] = aIsRight ? p.YB : p.YA;
            rightY[i + 1] = aIsRight ? p.YA : p.YB;
        }
        left[n - 1] = right[n - 1] = new Vector2(goal.X, goal.Z);
        leftY[n - 1] = rightY[n - 1] = goal.Y;

        pts.Clear();
        pts.Add((start, 0));
        var apex = left[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        var portalLeft = left[0];
        var portalRight = right[0];
        for (int i = 1; i < n; i++)
        {
            var l = left[i];
            var r = right[i];
            if (TriArea2(apex, portalRight, r) <= 0)
            {
                if (apex == portalRight || TriArea2(apex, portalLeft, r) > 0)
                {
                    portalRight = r;
                    rightIndex = i;
                }
                else
                {
                    apex = portalLeft;
                    apexIndex = leftIndex;
                    pts.Add((new Vector3(apex.X, leftY[apexIndex], apex.Y), apexIndex));
                    portalLeft = portalRight = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (TriArea2(apex, portalLeft, l) >= 0)
            {
                if (apex == portalLeft || TriArea2(apex, portalRight, l) < 0)
                {
                    portalLeft = l;
                    leftIndex = i;
                }
                else
                {
                    apex = portalRight;
                    apexIndex = rightIndex;
                    pts.Add((new Vector3(apex.X, rightY[apexIndex], apex.Y), apexIndex));
                    portalLeft = portalRight = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        if (pts[^1].P != goal) pts.Add((goal, n - 1));

        // the corridor's regions can bend more than the floor does: drop every corner the walker can see past
        kept.Clear();
        kept.Add(pts[0].P);
        for (int i = 1; i < pts.Count - 1; i++)
            if (!graph.Clear(kept[^1], pts[i + 1].P, null)) kept.Add(pts[i].P);
        kept.Add(pts[^1].P);

        // a pulled path grazes every corner it bends round: ease each bend a little away from the corner's side,
        // where the floor allows, so the walker's body and swinging arms clear the jamb
        for (int i = 1; i < kept.Count - 1; i++)
        {
            var din = MathEx.SafeNormalize(Flat(kept[i] - kept[i - 1]));
            var dout = MathEx.SafeNormalize(Flat(kept[i + 1] - kept[i]));
            var inner = din - dout;
            if (inner.LengthSquared() < 1e-4f) continue;
            var moved = kept[i] + Vector3.Normalize(inner) * BendClearance;
            if (graph.NodeAt(moved, graph.Settings.MaxClimb) >= 0 && graph.Clear(kept[i - 1], moved, null) && graph.Clear(moved, kept[i + 1], null))
                kept[i] = moved;
        }

        // heights: a straight leg over a floor that climbs or drops (the stairs) gets the points where it bends
        corners.Add(kept[0]);
        for (int k = 1; k < kept.Count; k++)
        {
            profile.Clear();
            graph.Clear(kept[k - 1], kept[k], profile);
            AddBends(kept[k - 1], kept[k], profile, 0, profile.Count - 1, corners);
            corners.Add(kept[k]);
        }
    }

    /// <summary>The profile point farthest off the straight line between a and b, when it is more than 0.12 m off, then each half the same way.</summary>
    private static void AddBends(Vector3 a, Vector3 b, List<(float T, float Y)> profile, int from, int to, List<Vector3> into)
    {
        int worst = -1;
        float worstOff = 0.12f;
        float ta = from > 0 ? profile[from - 1].T : 0, ya = from > 0 ? profile[from - 1].Y : a.Y;
        float tb = to < profile.Count - 1 ? profile[to + 1].T : 1, yb = to < profile.Count - 1 ? profile[to + 1].Y : b.Y;
        for (int i = from; i <= to; i++)
        {
            float u = tb - ta > 1e-6f ? (profile[i].T - ta) / (tb - ta) : 0;
            float off = MathF.Abs(profile[i].Y - (ya + (yb - ya) * u));
            if (off > worstOff) { worstOff = off; worst = i; }
        }
        if (worst < 0) return;
        AddBends(a, b, profile, from, worst - 1, into);
        var (t, y) = profile[worst];
        var xz = Vector2.Lerp(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), t);
        into.Add(new Vector3(xz.X, y, xz.Y));
        AddBends(a, b, profile, worst + 1, to, into);
    }

    /// <summary>How far a bend is moved off the corner it goes round.</summary>
    public const float BendClearance = 0.1f;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static float TriArea2(Vector2 a, Vector2 b, Vector2 c)
    {
        float ax = b.X - a.X, az = b.Y - a.Y, bx = c.X - a.X, bz = c.Y - a.Y;
        return bx * az - ax * bz;
    }
}
