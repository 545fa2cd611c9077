using System.Numerics;

namespace PillHunt.Engine.Navigation;

public sealed partial class NavGraph
{
    /// <summary>A rectangle of cells (all linked to each other) and the portals out of it.</summary>
    internal struct Region
    {
        public int X0, Z0, W, H;
        public int FirstNode;   // into regionNodes, row-major
        public int Obstacle;    // index into obstacles, -1 for none
        public int FirstPortal, PortalCount;
        public float MinY, MaxY;
    }

    /// <summary>A directed opening from one region into a neighbour: a segment on their shared edge.</summary>
    internal struct Portal
    {
        public int From, To, Dir;
        public Vector2 A, B;      // ends in X, Z
        public float YA, YB;      // floor heights at the ends
    }

    internal Region[] regions = [];
    internal int RegionCount;
    internal int[] regionNodes = [];
    internal int[] regionOf = [];
    internal Portal[] portals = [];
    internal int PortalCount;
    internal int[] componentOf = [];
    private NavObstacle[] obstacles = [];
    private int layoutVersion = -1, blockingVersion = -1;
    private NavigationSystem? system;

    /// <summary>Grows each time the regions are cut again (a search under way then starts over).</summary>
    internal int RegionsVersion;

    /// <summary>How many regions the search runs on.</summary>
    public int Regions { get { Refresh(); return RegionCount; } }

    internal void Attach(NavigationSystem s)
    {
        system = s;
        layoutVersion = -1;
        Refresh();
    }

    /// <summary>Bring the regions up to date with the obstacles: re-cut when they moved or came and went, recount the reachable parts when one opened or closed.</summary>
    internal void Refresh()
    {
        int layout = system?.ObstacleLayoutVersion ?? 0, blocking = system?.BlockingVersion ?? 0;
        if (layout != layoutVersion || regions.Length == 0 && NodeCount > 0)
        {
            obstacles = system?.Obstacles.ToArray() ?? [];
            BuildRegions();
            layoutVersion = layout;
            blockingVersion = -1;
        }
        if (blocking != blockingVersion)
        {
            LabelComponents();
            blockingVersion = blocking;
        }
    }

    internal bool IsOpen(int region)
    {
        int o = regions[region].Obstacle;
        return o < 0 || !obstacles[o].BlocksNow;
    }

    private void BuildRegions()
    {
        // cells inside an obstacle's box grown by the walker's radius belong to that obstacle
        var tag = new int[NodeCount];
        Array.Fill(tag, -1);
        for (int k = 0; k < obstacles.Length; k++)
        {
            if (obstacles[k].IsDestroyed) continue;
            var (min, max) = obstacles[k].WorldBounds();
            float r = Settings.AgentRadius;
            int x0 = Math.Max(0, (int)MathF.Floor((min.X - r - OriginX) / CellSize)), x1 = Math.Min(Width - 1, (int)MathF.Floor((max.X + r - OriginX) / CellSize));
            int z0 = Math.Max(0, (int)MathF.Floor((min.Z - r - OriginZ) / CellSize)), z1 = Math.Min(Depth - 1, (int)MathF.Floor((max.Z + r - OriginZ) / CellSize));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int col = z * Width + x;
                    for (int i = colStart[col]; i < colStart[col + 1]; i++)
                        if (tag[i] < 0 && NodeY[i] >= min.Y - Settings.MaxClimb - 0.05f && NodeY[i] <= max.Y) tag[i] = k;
                }
        }

        // greedy rectangles: a row along +X as long as the cells link, then further rows along +Z while the whole row links
        regionOf = new int[NodeCount];
        Array.Fill(regionOf, -1);
        var list = new List<Region>();
        var nodes = new List<int>(NodeCount);
        var row = new List<int>();
        var nextRow = new List<int>();
        int maxSide = Settings.MaxRegionSide;
        for (int n = 0; n < NodeCount; n++)
        {
            if (regionOf[n] >= 0) continue;
            int id = list.Count, t = tag[n];
            row.Clear();
            row.Add(n);
            regionOf[n] = id;
            for (int m = n; row.Count < maxSide;)
            {
                int nx = Links[m * 4];
                if (nx < 0 || regionOf[nx] >= 0 || tag[nx] != t) break;
                row.Add(nx);
                regionOf[nx] = id;
                m = nx;
            }
            int first = nodes.Count;
            nodes.AddRange(row);
            int h = 1;
            while (h < maxSide)
            {
                nextRow.Clear();
                bool ok = true;
                for (int i = 0; i < row.Count && ok; i++)
                {
                    int u = Links[row[i] * 4 + 1];
                    if (u < 0 || regionOf[u] >= 0 || tag[u] != t) ok = false;
                    else if (i > 0 && Links[nextRow[i - 1] * 4] != u) ok = false;
                    else nextRow.Add(u);
                }
                if (!ok) break;
                foreach (var u in nextRow) regionOf[u] = id;
                nodes.AddRange(nextRow);
                (row, nextRow) = (nextRow, row);
                h++;
            }
            float minY = float.MaxValue, maxY = float.MinValue;
            for (int i = first; i < nodes.Count; i++) { minY = MathF.Min(minY, NodeY[nodes[i]]); maxY = MathF.Max(maxY, NodeY[nodes[i]]); }
            list.Add(new Region { X0 = NodeX[n], Z0 = NodeZ[n], W = row.Count, H = h, FirstNode = first, Obstacle = t, MinY = minY, MaxY = maxY });
        }
        regions = list.ToArray();
        RegionCount = regions.Length;
        RegionsVersion++;
        regionNodes = nodes.ToArray();
        BuildPortals();
    }

    internal int RegionNode(int region, int i, int j) => regionNodes[regions[region].FirstNode + j * regions[region].W + i];

    private void BuildPortals()
    {
        var list = new List<Portal>();
        for (int r = 0; r < RegionCount; r++)
        {
            ref var reg = ref regions[r];
            reg.FirstPortal = list.Count;
            for (int dir = 0; dir < 4; dir++)
            {
                // the cells along this side, in order
                int len = dir % 2 == 0 ? reg.H : reg.W;
                int runTo = -1, runStart = 0;
                for (int s = 0; s <= len; s++)
                {
                    int to = -1, node = -1;
                    if (s < len)
                    {
                        node = SideNode(r, dir, s);
                        int nb = Links[node * 4 + dir];
                        to = nb >= 0 ? regionOf[nb] : -1;
                        if (to == r) to = -1;
                    }
                    if (to != runTo)
                    {
                        if (runTo >= 0) list.Add(MakePortal(r, runTo, dir, runStart, s - 1));
                        runTo = to;
                        runStart = s;
                    }
                }
            }
            reg.PortalCount = list.Count - reg.FirstPortal;
        }
        portals = list.ToArray();
        PortalCount = portals.Length;
    }

    private int SideNode(int r, int dir, int s)
    {
        ref readonly var reg = ref regions[r];
        return dir switch
        {
            0 => RegionNode(r, reg.W - 1, s),
            1 => RegionNode(r, s, reg.H - 1),
            2 => RegionNode(r, 0, s),
            _ => RegionNode(r, s, 0),
        };
    }

    private Portal MakePortal(int from, int to, int dir, int s0, int s1)
    {
        ref readonly var reg = ref regions[from];
        int na = SideNode(from, dir, s0), nb = SideNode(from, dir, s1);
        float ya = (NodeY[na] + NodeY[Links[na * 4 + dir]]) / 2, yb = (NodeY[nb] + NodeY[Links[nb * 4 + dir]]) / 2;
        Vector2 a, b;
        if (dir % 2 == 0)
        {
            float x = OriginX + (reg.X0 + (dir == 0 ? reg.W : 0)) * CellSize;
            a = new Vector2(x, OriginZ + (reg.Z0 + s0) * CellSize);
            b = new Vector2(x, OriginZ + (reg.Z0 + s1 + 1) * CellSize);
        }
        else
        {
            float z = OriginZ + (reg.Z0 + (dir == 1 ? reg.H : 0)) * CellSize;
            a = new Vector2(OriginX + (reg.X0 + s0) * CellSize, z);
            b = new Vector2(OriginX + (reg.X0 + s1 + 1) * CellSize, z);
        }
        return new Portal { From = from, To = to, Dir = dir, A = a, B = b, YA = ya, YB = yb };
    }

    private void LabelComponents()
    {
        if (componentOf.Length != RegionCount) componentOf = new int[RegionCount];
        Array.Fill(componentOf, -1);
        var stack = new Stack<int>();
        int label = 0;
        for (int r = 0; r < RegionCount; r++)
        {
            if (componentOf[r] >= 0 || !IsOpen(r)) continue;
            componentOf[r] = label;
            stack.Push(r);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                ref readonly var reg = ref regions[c];
                for (int p = reg.FirstPortal; p < reg.FirstPortal + reg.PortalCount; p++)
                {
                    int to = portals[p].To;
                    if (componentOf[to] >= 0 || !IsOpen(to)) continue;
                    componentOf[to] = label;
                    stack.Push(to);
                }
            }
            label++;
        }
    }

    /// <summary>The floor height of a region at a point (the nearest of its cells).</summary>
    internal float HeightIn(int region, float x, float z)
    {
        ref readonly var reg = ref regions[region];
        int i = Math.Clamp((int)MathF.Floor((x - OriginX) / CellSize) - reg.X0, 0, reg.W - 1);
        int j = Math.Clamp((int)MathF.Floor((z - OriginZ) / CellSize) - reg.Z0, 0, reg.H - 1);
        return NodeY[RegionNode(region, i, j)];
    }

    /// <summary>How far from a destination off the graph the points that see it are preferred to nearer ones behind a wall.</summary>
    private const float SightReach = 4f;

    /// <summary>The open region nearest to <paramref name="p"/> (in <paramref name="component"/> unless it is -1) and the nearest point on it.
    /// With <paramref name="preferInSight"/> a point from which the walker sees <paramref name="p"/> wins over a nearer one behind a
    /// wall (a pill box on a sideboard is reached from its own room, not from the room behind the wall).</summary>
    internal int NearestRegion(Vector3 p, int component, out Vector3 point, bool preferInSight = false)
    {
        Refresh();
        point = p;
        if (!MathEx.IsFinite(p)) return -1;
        // standing on the graph: the cell under the point decides
        int under = NodeAt(p, Settings.MaxClimb + 0.1f);
        if (under >= 0)
        {
            int r = regionOf[under];
            if (IsOpen(r) && (component < 0 || componentOf[r] == component))
            {
                point = new Vector3(p.X, NodeY[under], p.Z);
                return r;
            }
        }
        int best = -1;
        float bestD = float.MaxValue;
        int seen = -1;
        float seenD = SightReach * SightReach;
        var seenPoint = p;
        for (int r = 0; r < RegionCount; r++)
        {
            if (componentOf[r] < 0 || (component >= 0 && componentOf[r] != component)) continue;
            if (preferInSight) InSight(r, p, ref seen, ref seenD, ref seenPoint);
            ref readonly var reg = ref regions[r];
            float x0 = OriginX + reg.X0 * CellSize, z0 = OriginZ + reg.Z0 * CellSize;
            float cx = Math.Clamp(p.X, x0, x0 + reg.W * CellSize), cz = Math.Clamp(p.Z, z0, z0 + reg.H * CellSize);
            float dxz = (cx - p.X) * (cx - p.X) + (cz - p.Z) * (cz - p.Z);
            if (dxz >= bestD) continue;
            float dyMin = p.Y < reg.MinY ? reg.MinY - p.Y : p.Y > reg.MaxY ? p.Y - reg.MaxY : 0;
            if (dxz + dyMin * dyMin >= bestD) continue;
            // the nearest point stays a hair inside the region so that it maps back onto it
            float inset = CellSize * 0.01f;
            cx = Math.Clamp(cx, x0 + inset, x0 + reg.W * CellSize - inset);
            cz = Math.Clamp(cz, z0 + inset, z0 + reg.H * CellSize - inset);
            float y = HeightIn(r, cx, cz);
            float dd = dxz + (y - p.Y) * (y - p.Y);
            if (dd < bestD) { bestD = dd; best = r; point = new Vector3(cx, y, cz); }
        }
        if (seen >= 0)
        {
            point = seenPoint;
            return seen;
        }
        return best;
    }

    /// <summary>Is region <paramref name="r"/>'s nearest point to <paramref name="p"/> nearer than the best so far that sees it, and does it see it?</summary>
    private void InSight(int r, Vector3 p, ref int seen, ref float seenD, ref Vector3 seenPoint)
    {
        ref readonly var reg = ref regions[r];
        float x0 = OriginX + reg.X0 * CellSize, z0 = OriginZ + reg.Z0 * CellSize, inset = CellSize * 0.01f;
        float cx = Math.Clamp(p.X, x0 + inset, x0 + reg.W * CellSize - inset), cz = Math.Clamp(p.Z, z0 + inset, z0 + reg.H * CellSize - inset);
        float y = HeightIn(r, cx, cz);
        var at = new Vector3(cx, y, cz);
        float dd = Vector3.DistanceSquared(at, p);
        if (dd >= seenD) return;
        // looking from where the walker would stand, from just over the thing (so a shelf's board does not hide what
        // lies on it), but never from below the knee or above the head
        var eye = new Vector3(cx, y + Math.Clamp(p.Y - y + 0.05f, 0.25f, Settings.AgentHeight + 0.1f), cz);
        if (!Sees(eye, p)) return;
        seen = r;
        seenD = dd;
        seenPoint = at;
    }
}
