using System.Numerics;

namespace PillHunt.Engine.Rendering;

/// <summary>
/// The solid boxes of the static house (walls, floors, furniture) in a grid of one-metre cells, for rays: the light
/// baker asks whether the sun or a lamp reaches a point and how shut in a corner is, and contact shadows ask which
/// surface lies under a moving thing. Rays walk the grid cell by cell and test each box once.
/// </summary>
public sealed class StaticOccluders
{
    private readonly Matrix4x4[] toLocal;
    private readonly Vector3[] min, max;
    private readonly int[] cellStart, cellItems;
    private readonly Scratch shared;
    private readonly Vector3 origin;
    private readonly float cell;
    private readonly int nx, ny, nz;

    public int Count => toLocal.Length;

    /// <summary>The boxes as given: the world matrix of a unit cube centred on the origin.</summary>
    public IReadOnlyList<Matrix4x4> Boxes { get; }

    /// <summary>Boxes given by the world matrix of a unit cube centred on the origin.</summary>
    public StaticOccluders(IReadOnlyList<Matrix4x4> boxes, float cellSize = 1f)
    {
        int n = boxes.Count;
        Boxes = boxes.ToArray();
        toLocal = new Matrix4x4[n];
        min = new Vector3[n];
        max = new Vector3[n];
        shared = new Scratch(n);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var m = boxes[i];
            Matrix4x4.Invert(m, out toLocal[i]);
            var c = m.Translation;
            // half extents of the turned box along the world axes
            var ext = (Abs(new Vector3(m.M11, m.M12, m.M13)) + Abs(new Vector3(m.M21, m.M22, m.M23)) + Abs(new Vector3(m.M31, m.M32, m.M33))) * 0.5f;
            min[i] = c - ext;
            max[i] = c + ext;
            lo = Vector3.Min(lo, min[i]);
            hi = Vector3.Max(hi, max[i]);
        }
        if (n == 0) { lo = hi = Vector3.Zero; }
        // a coarser grid for a very large scene, so the table stays small
        var span = hi - lo;
        cell = MathF.Max(cellSize, MathF.Max(span.X, MathF.Max(span.Y, span.Z)) / 200f);
        origin = lo;
        nx = Math.Max(1, (int)MathF.Ceiling(span.X / cell));
        ny = Math.Max(1, (int)MathF.Ceiling(span.Y / cell));
        nz = Math.Max(1, (int)MathF.Ceiling(span.Z / cell));
        var counts = new int[nx * ny * nz + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
                cellStart = (int[])counts.Clone();
                cellItems = new int[counts[^1]];
            }
            for (int i = 0; i < n; i++)
            {
                var (x0, y0, z0) = CellOf(min[i]);
                var (x1, y1, z1) = CellOf(max[i]);
                for (int x = x0; x <= x1; x++)
                    for (int y = y0; y <= y1; y++)
                        for (int z = z0; z <= z1; z++)
                        {
                            int k = Index(x, y, z);
                            if (pass == 0) counts[k + 1]++;
                            else cellItems![--counts[k + 1]] = i;
                        }
            }
        }
        cellStart ??= new int[1];
        cellItems ??= [];
    }

    private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    private (int, int, int) CellOf(Vector3 p)
    {
        var q = (p - origin) / cell;
        return (Math.Clamp((int)MathF.Floor(q.X), 0, nx - 1), Math.Clamp((int)MathF.Floor(q.Y), 0, ny - 1), Math.Clamp((int)MathF.Floor(q.Z), 0, nz - 1));
    }

    private int Index(int x, int y, int z) => (x * ny + y) * nz + z;

    /// <summary>Distance along <paramref name="dir"/> (unit length) to the nearest box within <paramref name="maxDistance"/>, or
    /// infinity. A ray that starts inside a box hits it at 0.</summary>
    public float Raycast(Vector3 from, Vector3 dir, float maxDistance) => Raycast(from, dir, maxDistance, shared);

    /// <summary>What one thread needs to walk rays: which boxes the current ray has already tested.</summary>
    public sealed class Scratch(int boxes)
    {
        internal readonly int[] Stamp = new int[boxes];
        internal int Ray;
    }

    public Scratch NewScratch() => new(toLocal.Length);

    /// <summary>Whether the point lies inside a box (a face buried in a wall or under a cupboard).</summary>
    public bool Inside(Vector3 p)
    {
        if (toLocal.Length == 0) return false;
        var q = (p - origin) / cell;
        if (q.X < 0 || q.Y < 0 || q.Z < 0 || q.X >= nx || q.Y >= ny || q.Z >= nz) return false;
        int k = Index((int)q.X, (int)q.Y, (int)q.Z);
        for (int j = cellStart[k]; j < cellStart[k + 1]; j++)
        {
            if (InBox(cellItems[j], p)) return true;
        }
        return false;
    }

    /// <summary>Whether the three points lie inside one and the same box, and so (a box being convex) the whole
    /// triangle between them: points each inside some box may still leave a part of their triangle out in the open,
    /// where two boxes meet.</summary>
    public bool InsideOne(Vector3 a, Vector3 b, Vector3 c)
    {
        if (toLocal.Length == 0) return false;
        var q = (a - origin) / cell;
        if (q.X < 0 || q.Y < 0 || q.Z < 0 || q.X >= nx || q.Y >= ny || q.Z >= nz) return false;
        int k = Index((int)q.X, (int)q.Y, (int)q.Z);
        for (int j = cellStart[k]; j < cellStart[k + 1]; j++)
        {
            int box = cellItems[j];
            if (InBox(box, a) && InBox(box, b) && InBox(box, c)) return true;
        }
        return false;
    }

    private bool InBox(int b, Vector3 p)
    {
        if (p.X < min[b].X || p.Y < min[b].Y || p.Z < min[b].Z || p.X > max[b].X || p.Y > max[b].Y || p.Z > max[b].Z) return false;
        var l = Vector3.Transform(p, toLocal[b]);
        return MathF.Abs(l.X) < 0.5f && MathF.Abs(l.Y) < 0.5f && MathF.Abs(l.Z) < 0.5f;
    }

    public float Raycast(Vector3 from, Vector3 dir, float maxDistance, Scratch scratch)
    {
        var stamp = scratch.Stamp;
        float best = float.PositiveInfinity;
        if (toLocal.Length == 0) return best;
        // clip the ray to the grid
        var gmin = origin;
        var gmax = origin + new Vector3(nx, ny, nz) * cell;
        if (!SlabWorld(from, dir, gmin, gmax, out float tEnter, out float tExit)) return best;
        tEnter = MathF.Max(tEnter, 0);
        tExit = MathF.Min(tExit, maxDistance);
        if (tEnter > tExit) return best;

        int rayStamp = ++scratch.Ray;
        if (rayStamp == int.MaxValue) { Array.Clear(stamp); scratch.Ray = rayStamp = 1; }
        var p = from + dir * tEnter;
        var (x, y, z) = CellOf(p);
        int sx = dir.X > 0 ? 1 : -1, sy = dir.Y > 0 ? 1 : -1, sz = dir.Z > 0 ? 1 : -1;
        float Next(float pos, float d, int c, float o) =>
            MathF.Abs(d) < 1e-12f ? float.PositiveInfinity : ((o + (c + (d > 0 ? 1 : 0)) * cell) - pos) / d;
        float tx = tEnter + Next(p.X, dir.X, x, origin.X);
        float ty = tEnter + Next(p.Y, dir.Y, y, origin.Y);
        float tz = tEnter + Next(p.Z, dir.Z, z, origin.Z);
        float dx = MathF.Abs(dir.X) < 1e-12f ? float.PositiveInfinity : cell / MathF.Abs(dir.X);
        float dy = MathF.Abs(dir.Y) < 1e-12f ? float.PositiveInfinity : cell / MathF.Abs(dir.Y);
        float dz = MathF.Abs(dir.Z) < 1e-12f ? float.PositiveInfinity : cell / MathF.Abs(dir.Z);
        while (true)
        {
            int k = Index(x, y, z);
            for (int j = cellStart[k]; j < cellStart[k + 1]; j++)
            {
                int b = cellItems[j];
                if (stamp[b] == rayStamp) continue;
                stamp[b] = rayStamp;
                float t = HitBox(b, from, dir);
                if (t < best) best = t;
            }
            // a hit nearer than where the next cell starts cannot be beaten by boxes further on
            float tNext = MathF.Min(tx, MathF.Min(ty, tz));
            if (best <= tNext || tNext > tExit) break;
            if (tx <= ty && tx <= tz) { x += sx; tx += dx; if (x < 0 || x >= nx) break; }
            else if (ty <= tz) { y += sy; ty += dy; if (y < 0 || y >= ny) break; }
            else { z += sz; tz += dz; if (z < 0 || z >= nz) break; }
        }
        return best <= maxDistance ? best : float.PositiveInfinity;
    }

    /// <summary>Whether a box lies between two points.</summary>
    public bool Blocked(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-6f) return false;
        return Raycast(from, d / len, len) <= len;
    }

    /// <summary>The top of the surface under <paramref name="point"/> within <paramref name="maxDrop"/> metres.</summary>
    public bool GroundBelow(Vector3 point, float maxDrop, out float height)
    {
        float t = Raycast(point, new Vector3(0, -1, 0), maxDrop);
        height = point.Y - t;
        return float.IsFinite(t);
    }

    private float HitBox(int b, Vector3 from, Vector3 dir)
    {
        // most boxes are missed: their world box rules them out without turning the ray into the box's frame
        if (!SlabWorld(from, dir, min[b], max[b], out _, out float e1) || e1 < 0) return float.PositiveInfinity;
        var o = Vector3.Transform(from, toLocal[b]);
        var d = Vector3.TransformNormal(dir, toLocal[b]);
        if (!SlabWorld(o, d, new Vector3(-0.5f), new Vector3(0.5f), out float t0, out float t1)) return float.PositiveInfinity;
        if (t1 < 0) return float.PositiveInfinity;
        return MathF.Max(t0, 0);
    }

    private static bool SlabWorld(Vector3 o, Vector3 d, Vector3 lo, Vector3 hi, out float t0, out float t1)
    {
        t0 = float.NegativeInfinity;
        t1 = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float la = a == 0 ? lo.X : a == 1 ? lo.Y : lo.Z;
            float ha = a == 0 ? hi.X : a == 1 ? hi.Y : hi.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < la || oa > ha) return false;
                continue;
            }
            float inv = 1 / da;
            float ta = (la - oa) * inv, tb = (ha - oa) * inv;
            if (ta > tb) (ta, tb) = (tb, ta);
            if (ta > t0) t0 = ta;
            if (tb < t1) t1 = tb;
            if (t0 > t1) return false;
        }
        return true;
    }
}
