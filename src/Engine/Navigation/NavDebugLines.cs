using System.Numerics;

namespace PillHunt.Engine.Navigation;

/// <summary>One line of the navigation debug view.</summary>
public readonly record struct NavDebugLine(Vector3 A, Vector3 B, Color Color);

/// <summary>
/// What the navigation debug view draws, as plain lines any renderer can show: the outline of every region of the
/// graph just above its floor (closed ones red), and each follower's path with the corner it is walking to.
/// </summary>
public static class NavDebugLines
{
    public static readonly Color Region = new(0.1f, 0.9f, 1f, 0.9f);
    public static readonly Color Closed = new(1f, 0.2f, 0.2f, 0.8f);
    public static readonly Color Path = new(1f, 0.9f, 0.1f);
    public static readonly Color Heading = new(1f, 0.4f, 0.1f);

    private const float Lift = 0.04f;

    /// <summary>The graph's region outlines (rebuild when the graph or its obstacles change: <see cref="GraphVersion"/>).</summary>
    public static void Graph(NavGraph graph, List<NavDebugLine> into)
    {
        graph.Refresh();
        float cs = graph.CellSize;
        for (int r = 0; r < graph.RegionCount; r++)
        {
            ref readonly var reg = ref graph.regions[r];
            var color = graph.IsOpen(r) ? Region : Closed;
            float x0 = graph.OriginX + reg.X0 * cs, z0 = graph.OriginZ + reg.Z0 * cs;
            float x1 = x0 + reg.W * cs, z1 = z0 + reg.H * cs;
            float y00 = graph.NodeY[graph.RegionNode(r, 0, 0)] + Lift, y10 = graph.NodeY[graph.RegionNode(r, reg.W - 1, 0)] + Lift;
            float y01 = graph.NodeY[graph.RegionNode(r, 0, reg.H - 1)] + Lift, y11 = graph.NodeY[graph.RegionNode(r, reg.W - 1, reg.H - 1)] + Lift;
            var a = new Vector3(x0, y00, z0);
            var b = new Vector3(x1, y10, z0);
            var c = new Vector3(x1, y11, z1);
            var d = new Vector3(x0, y01, z1);
            into.Add(new(a, b, color));
            into.Add(new(b, c, color));
            into.Add(new(c, d, color));
            into.Add(new(d, a, color));
        }
    }

    /// <summary>A value that changes whenever <see cref="Graph"/> would draw something else.</summary>
    public static (NavGraph? Graph, int Layout, int Blocking) GraphVersion(NavigationSystem system) =>
        (system.Graph, system.ObstacleLayoutVersion, system.BlockingVersion);

    /// <summary>Every active follower's path, and a short stroke from the walker toward where it is heading.</summary>
    public static void Paths(NavigationSystem system, List<NavDebugLine> into)
    {
        var up = new Vector3(0, Lift * 2, 0);
        foreach (var f in system.Followers)
        {
            if (!f.IsActiveAndEnabled || f.CurrentPath is not { } p) continue;
            var cs = p.Corners;
            for (int i = 1; i < cs.Count; i++) into.Add(new(cs[i - 1] + up, cs[i] + up, Path));
            var at = f.Transform.Position + up;
            if (f.CurrentCorner < cs.Count) into.Add(new(at, cs[f.CurrentCorner] + up, Heading));
        }
    }
}
