using System.Numerics;

namespace PillHunt.Engine.Navigation;

public sealed partial class NavGraph
{
    /// <summary>Can the walker go straight from <paramref name="a"/> to <paramref name="b"/>? Walks the cells the line
    /// crosses (in plan), from each to its linked neighbour, so it climbs the stairs and stops at edges, walls and closed
    /// obstacles. With <paramref name="profile"/> it also records the floor height at each cell (and where along the line).</summary>
    public bool Clear(Vector3 a, Vector3 b, List<(float T, float Y)>? profile)
    {
        Refresh();
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        int node = NodeNear(a, d), end = NodeNear(b, -d);
        if (node < 0 || end < 0) return false;
        if (!IsOpen(regionOf[node])) return false;
        // start and end inside their cells, so that the march begins and ends where the nodes are
        var pa = Inside(node, a);
        var pb = Inside(end, b);
        float dx = pb.X - pa.X, dz = pb.Y - pa.Y;
        int cx = NodeX[node], cz = NodeZ[node], ex = NodeX[end], ez = NodeZ[end];
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tMaxX = sx == 0 ? float.PositiveInfinity : ((cx + (sx > 0 ? 1 : 0)) * CellSize + OriginX - pa.X) / dx;
        float tMaxZ = sz == 0 ? float.PositiveInfinity : ((cz + (sz > 0 ? 1 : 0)) * CellSize + OriginZ - pa.Y) / dz;
        float tDX = sx == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dx), tDZ = sz == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dz);
        int guard = Math.Abs(ex - cx) + Math.Abs(ez - cz) + 2;
        while ((cx != ex || cz != ez) && guard-- > 0)
        {
            float t;
            int dir;
            if (tMaxX < tMaxZ) { t = tMaxX; tMaxX += tDX; cx += sx; dir = sx > 0 ? 0 : 2; }
            else { t = tMaxZ; tMaxZ += tDZ; cz += sz; dir = sz > 0 ? 1 : 3; }
            node = Links[node * 4 + dir];
            if (node < 0 || !IsOpen(regionOf[node])) return false;
            profile?.Add((Math.Clamp(t, 0, 1), NodeY[node]));
        }
        return node == end;
    }

    private int[] solidStart = [];
    private float[] solidLo = [], solidHi = [];

    internal void SetSolids(int[] start, float[] lo, float[] hi)
    {
        solidStart = start;
        solidLo = lo;
        solidHi = hi;
    }

    /// <summary>Does the straight line from <paramref name="a"/> to <paramref name="b"/> pass through none of the level's solids?</summary>
    public bool Sees(Vector3 a, Vector3 b)
    {
        if (solidStart.Length == 0) return true;
        float dx = b.X - a.X, dz = b.Z - a.Z;
        int cx = (int)MathF.Floor((a.X - OriginX) / CellSize), cz = (int)MathF.Floor((a.Z - OriginZ) / CellSize);
        int ex = (int)MathF.Floor((b.X - OriginX) / CellSize), ez = (int)MathF.Floor((b.Z - OriginZ) / CellSize);
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tMaxX = sx == 0 ? float.PositiveInfinity : ((cx + (sx > 0 ? 1 : 0)) * CellSize + OriginX - a.X) / dx;
        float tMaxZ = sz == 0 ? float.PositiveInfinity : ((cz + (sz > 0 ? 1 : 0)) * CellSize + OriginZ - a.Z) / dz;
        float tDX = sx == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dx), tDZ = sz == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dz);
        int guard = Math.Abs(ex - cx) + Math.Abs(ez - cz) + 1;
        float t0 = 0;
        while (guard-- >= 0)
        {
            float t1 = MathF.Min(1, MathF.Min(tMaxX, tMaxZ));
            if (cx >= 0 && cz >= 0 && cx < Width && cz < Depth)
            {
                float y0 = a.Y + (b.Y - a.Y) * t0, y1 = a.Y + (b.Y - a.Y) * t1;
                float ylo = MathF.Min(y0, y1) + 0.005f, yhi = MathF.Max(y0, y1) - 0.005f;
                int col = cz * Width + cx;
                for (int i = solidStart[col]; i < solidStart[col + 1]; i++)
                    if (solidLo[i] < yhi && solidHi[i] > ylo) return false;
            }
            if (cx == ex && cz == ez) break;
            t0 = t1;
            if (tMaxX < tMaxZ) { tMaxX += tDX; cx += sx; } else { tMaxZ += tDZ; cz += sz; }
        }
        return true;
    }

    /// <summary>The node under a point, or just beside it toward <paramref name="toward"/> (points on a cell edge).</summary>
    private int NodeNear(Vector3 p, Vector2 toward)
    {
        float reach = Settings.MaxClimb + 0.1f;
        int n = NodeAt(p, reach);
        if (n >= 0) return n;
        var step = toward.LengthSquared() > 1e-12f ? Vector2.Normalize(toward) * (CellSize * 0.05f) : Vector2.Zero;
        n = NodeAt(p + new Vector3(step.X, 0, step.Y), reach);
        if (n >= 0) return n;
        float e = CellSize * 0.05f;
        for (int k = 0; k < 4; k++)
            if ((n = NodeAt(p + new Vector3((k & 1) == 0 ? e : -e, 0, k < 2 ? e : -e), reach)) >= 0) return n;
        return -1;
    }

    private Vector2 Inside(int node, Vector3 p)
    {
        float x0 = OriginX + NodeX[node] * CellSize, z0 = OriginZ + NodeZ[node] * CellSize, e = CellSize * 0.001f;
        return new Vector2(Math.Clamp(p.X, x0 + e, x0 + CellSize - e), Math.Clamp(p.Z, z0 + e, z0 + CellSize - e));
    }
}
