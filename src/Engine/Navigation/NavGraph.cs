using System.Numerics;

namespace PillHunt.Engine.Navigation;

/// <summary>
/// A baked navigation graph: walkable cells on a grid (several per column where floors lie over each other), linked
/// to their four neighbours where the walker can step across, gathered into rectangular regions that the path search
/// runs on. Regions touching a blocking <see cref="NavObstacle"/> are closed while it blocks.
/// </summary>
public sealed partial class NavGraph
{
    internal static readonly int[] DirX = [1, 0, -1, 0];
    internal static readonly int[] DirZ = [0, 1, 0, -1];

    public NavBakeSettings Settings { get; }
    public float CellSize { get; }
    public float OriginX { get; }
    public float OriginZ { get; }
    public int Width { get; }
    public int Depth { get; }

    /// <summary>How many walkable cells the graph holds.</summary>
    public int NodeCount { get; }

    /// <summary>How long the bake took, milliseconds, and how many colliders it read.</summary>
    public double BakeMilliseconds { get; internal set; }
    public int SourceCount { get; internal set; }

    internal readonly short[] NodeX, NodeZ;
    internal readonly float[] NodeY;
    internal readonly int[] Links;
    private int[] colStart = [];

    internal NavGraph(NavBakeSettings settings, float ox, float oz, int w, int d, int nodes)
    {
        Settings = settings;
        CellSize = settings.CellSize;
        OriginX = ox;
        OriginZ = oz;
        Width = w;
        Depth = d;
        NodeCount = nodes;
        NodeX = new short[nodes];
        NodeZ = new short[nodes];
        NodeY = new float[nodes];
        Links = new int[nodes * 4];
    }

    internal void IndexColumns()
    {
        colStart = new int[Width * Depth + 1];
        for (int i = 0; i < NodeCount; i++) colStart[NodeZ[i] * Width + NodeX[i] + 1]++;
        for (int i = 0; i < Width * Depth; i++) colStart[i + 1] += colStart[i];
    }

    /// <summary>The world point of a cell's centre on its floor.</summary>
    public Vector3 NodePosition(int node) => new(OriginX + (NodeX[node] + 0.5f) * CellSize, NodeY[node], OriginZ + (NodeZ[node] + 0.5f) * CellSize);

    /// <summary>The cell of the column under <paramref name="p"/> nearest to it in height, within <paramref name="maxDy"/>; -1 when there is none.</summary>
    public int NodeAt(Vector3 p, float maxDy)
    {
        int x = (int)MathF.Floor((p.X - OriginX) / CellSize), z = (int)MathF.Floor((p.Z - OriginZ) / CellSize);
        if (x < 0 || z < 0 || x >= Width || z >= Depth) return -1;
        int col = z * Width + x, best = -1;
        float bestDy = maxDy;
        for (int i = colStart[col]; i < colStart[col + 1]; i++)
        {
            float dy = MathF.Abs(NodeY[i] - p.Y);
            if (dy <= bestDy) { bestDy = dy; best = i; }
        }
        return best;
    }

    /// <summary>Is every cell of the graph reachable from <paramref name="a"/> reachable from <paramref name="b"/> too (same connected part, obstacles as they block now)?</summary>
    public bool Connected(Vector3 a, Vector3 b)
    {
        int ra = NearestRegion(a, -1, out _), rb = NearestRegion(b, -1, out _);
        return ra >= 0 && rb >= 0 && componentOf[ra] == componentOf[rb];
    }

    /// <summary>The nearest point of the graph to <paramref name="p"/> (any part of it that is open now); false when the graph is empty.</summary>
    public bool ClosestPoint(Vector3 p, out Vector3 onGraph)
    {
        int r = NearestRegion(p, -1, out onGraph);
        return r >= 0;
    }
}
