using System.Numerics;

namespace PillHunt.Engine.Rendering;

/// <summary>
/// Closed spaces (boxes) joined by openings (flat quads), for skipping what cannot be seen from where the camera is:
/// the view starts as the whole screen in the camera's own cell and narrows to each opening it passes through, so a
/// cell is seen only through the part of the screen its openings leave. Whatever lies outside every cell (or not
/// wholly inside <see cref="Interior"/>) belongs to the outside, itself a cell that the outward openings lead to.
/// Conservative: a piece is only ever skipped when no line of sight from the eye can reach it through the openings.
/// </summary>
public sealed class VisibilityCells
{
    /// <summary>At most this many closed cells; the outside takes the next bit of a mask.</summary>
    public const int MaxCells = 63;

    /// <summary>How near a cell's wall the eye may be and still count as inside it (it may stand in a doorway).</summary>
    public const float EyeSlack = 0.35f;

    private readonly List<(Vector3 Min, Vector3 Max)> cells = new();
    private readonly List<(int A, int B, Vector3 P0, Vector3 P1, Vector3 P2, Vector3 P3)> portals = new();
    private Vector4[] rects = [];
    private int[] queue = [];
    private bool[] queued = [];
    private bool culling;
    private Vector3 eye, fwd, right, up;
    private float tanH, tanV, near;

    /// <summary>The box that holds every closed cell: a thing wholly inside it is not seen from outside but through an opening.</summary>
    public (Vector3 Min, Vector3 Max) Interior { get; set; }

    public int Count => cells.Count;

    /// <summary>The index that stands for the outside in <see cref="AddPortal"/>.</summary>
    public int Outside => cells.Count;

    public int PortalCount => portals.Count;

    public int AddCell(Vector3 min, Vector3 max)
    {
        if (cells.Count >= MaxCells) throw new InvalidOperationException($"at most {MaxCells} cells");
        cells.Add((min, max));
        return cells.Count - 1;
    }

    /// <summary>An opening between cells <paramref name="a"/> and <paramref name="b"/> (either may be <see cref="Outside"/>), its four corners in order round the quad.</summary>
    public void AddPortal(int a, int b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3) => portals.Add((a, b, p0, p1, p2, p3));

    /// <summary>The cells a box touches, a bit each; the outside's bit (<see cref="Outside"/>) when the box is not wholly inside <see cref="Interior"/>.</summary>
    public ulong MaskOf(Vector3 min, Vector3 max)
    {
        ulong mask = 0;
        for (int i = 0; i < cells.Count; i++)
        {
            var (lo, hi) = cells[i];
            if (min.X <= hi.X && max.X >= lo.X && min.Y <= hi.Y && max.Y >= lo.Y && min.Z <= hi.Z && max.Z >= lo.Z) mask |= 1UL << i;
        }
        var (imin, imax) = Interior;
        bool inside = min.X >= imin.X && min.Y >= imin.Y && min.Z >= imin.Z && max.X <= imax.X && max.Y <= imax.Y && max.Z <= imax.Z;
        if (!inside || mask == 0) mask |= 1UL << Outside;
        return mask;
    }

    /// <summary>Which cells the camera sees this frame, and through which part of the screen.</summary>
    public void Update(Camera cam, float aspect)
    {
        var t = cam.Transform;
        eye = t.Position;
        fwd = t.Forward;
        right = t.Right;
        up = t.Up;
        tanV = MathF.Tan(cam.FieldOfView * MathEx.Deg2Rad / 2);
        tanH = tanV * MathF.Max(1e-3f, aspect);
        near = MathF.Max(1e-3f, cam.NearClip);
        Update();
    }

    /// <summary>As above, for a view given by its eye and axes.</summary>
    public void Update(Vector3 eyePosition, Vector3 forward, Vector3 rightAxis, Vector3 upAxis, float fieldOfView, float aspect, float nearClip = 0.05f)
    {
        eye = eyePosition;
        fwd = forward;
        right = rightAxis;
        up = upAxis;
        tanV = MathF.Tan(fieldOfView * MathEx.Deg2Rad / 2);
        tanH = tanV * MathF.Max(1e-3f, aspect);
        near = MathF.Max(1e-3f, nearClip);
        Update();
    }

    private static readonly Vector4 Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
    private static readonly Vector4 Screen = new(-1, -1, 1, 1);

    private void Update()
    {
        int n = cells.Count + 1;
        if (rects.Length != n) { rects = new Vector4[n]; queue = new int[n]; queued = new bool[n]; }
        Array.Fill(rects, Empty);
        Array.Clear(queued);
        int head = 0, tail = 0;
        bool inAny = false;
        for (int i = 0; i < cells.Count; i++)
        {
            var (lo, hi) = cells[i];
            if (eye.X < lo.X - EyeSlack || eye.Y < lo.Y - EyeSlack || eye.Z < lo.Z - EyeSlack || eye.X > hi.X + EyeSlack || eye.Y > hi.Y + EyeSlack || eye.Z > hi.Z + EyeSlack) continue;
            inAny = true;
            rects[i] = Screen;
            queue[tail++ % n] = i;
            queued[i] = true;
        }
        var (imin, imax) = Interior;
        bool inInterior = eye.X > imin.X && eye.Y > imin.Y && eye.Z > imin.Z && eye.X < imax.X && eye.Y < imax.Y && eye.Z < imax.Z;
        if (!inAny && inInterior)
        {
            // inside a wall or a floor: no cell to start from, so nothing is skipped
            culling = false;
            return;
        }
        culling = true;
        if (!inInterior || !inAny)
        {
            rects[Outside] = Screen;
            queue[tail++ % n] = Outside;
            queued[Outside] = true;
        }
        // each cell's seen part of the screen only grows, so this settles; the cap only guards against rounding
        int steps = 0;
        while (head != tail && steps++ < 64 * n)
        {
            int c = queue[head++ % n];
            queued[c] = false;
            var r = rects[c];
            foreach (var p in portals)
            {
                int o = p.A == c ? p.B : p.B == c ? p.A : -1;
                if (o < 0 || !Faces(p.P0, p.P1, p.P3, c, o)) continue;
                if (!Project(p.P0, p.P1, p.P2, p.P3, out var pr)) continue;
                var clip = new Vector4(MathF.Max(pr.X, r.X), MathF.Max(pr.Y, r.Y), MathF.Min(pr.Z, r.Z), MathF.Min(pr.W, r.W));
                if (clip.X >= clip.Z || clip.Y >= clip.W) continue;
                var cur = rects[o];
                if (clip.X >= cur.X && clip.Y >= cur.Y && clip.Z <= cur.Z && clip.W <= cur.W) continue;
                rects[o] = new Vector4(MathF.Min(cur.X, clip.X), MathF.Min(cur.Y, clip.Y), MathF.Max(cur.Z, clip.Z), MathF.Max(cur.W, clip.W));
                if (!queued[o]) { queued[o] = true; queue[tail++ % n] = o; }
            }
        }
    }

    /// <summary>Whether the eye is on <paramref name="from"/>'s side of an opening into <paramref name="to"/> (or on its plane):
    /// a line of sight can only pass into the cell beyond by crossing the opening from the near side.</summary>
    private bool Faces(Vector3 p0, Vector3 p1, Vector3 p3, int from, int to)
    {
        var n = Vector3.Cross(p1 - p0, p3 - p0);
        float len = n.Length();
        if (len < 1e-9f) return true;
        n /= len;
        // which side the far cell lies on: its middle, or for the outside the opposite of the near cell's middle
        float far = to != Outside ? Vector3.Dot(n, Middle(to) - p0) : -Vector3.Dot(n, Middle(from) - p0);
        float e = Vector3.Dot(n, eye - p0);
        return MathF.Abs(e) < 0.05f || MathF.Sign(e) != MathF.Sign(far);
    }

    private Vector3 Middle(int cell) => (cells[cell].Min + cells[cell].Max) * 0.5f;

    /// <summary>Whether something in the cells of <paramref name="mask"/> (0: in none, always drawn) within the box may be seen.</summary>
    public bool Visible(ulong mask, Vector3 min, Vector3 max)
    {
        if (!culling || mask == 0 || rects.Length == 0) return true;
        bool any = false;
        for (int i = 0; i < rects.Length; i++)
            if ((mask & (1UL << i)) != 0 && rects[i].X < rects[i].Z) { any = true; break; }
        if (!any) return false;
        if (!ProjectBox(min, max, out var br)) return false;
        for (int i = 0; i < rects.Length; i++)
        {
            if ((mask & (1UL << i)) == 0) continue;
            var r = rects[i];
            if (br.X < r.Z && br.Z > r.X && br.Y < r.W && br.W > r.Y) return true;
        }
        return false;
    }

    /// <summary>Whether the cell (or <see cref="Outside"/>) is seen at all this frame.</summary>
    public bool CellSeen(int cell) => !culling || (cell < rects.Length && rects[cell].X < rects[cell].Z);

    private bool ProjectBox(Vector3 min, Vector3 max, out Vector4 rect)
    {
        rect = Empty;
        int behind = 0;
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            if (!Add(p, ref rect)) behind++;
        }
        if (behind == 8) return false;
        // a box that reaches behind the eye may cover any part of the screen
        if (behind > 0) rect = Screen;
        return true;
    }

    private bool Project(Vector3 a, Vector3 b, Vector3 c, Vector3 d, out Vector4 rect)
    {
        rect = Empty;
        int behind = (Add(a, ref rect) ? 0 : 1) + (Add(b, ref rect) ? 0 : 1) + (Add(c, ref rect) ? 0 : 1) + (Add(d, ref rect) ? 0 : 1);
        if (behind == 4) return false;
        if (behind > 0) rect = Screen;
        return true;
    }

    /// <summary>Widen <paramref name="rect"/> by the point's place on the screen; false when it lies behind the near plane.</summary>
    private bool Add(Vector3 p, ref Vector4 rect)
    {
        var d = p - eye;
        float z = Vector3.Dot(d, fwd);
        if (z < near) return false;
        float x = Vector3.Dot(d, right) / (z * tanH);
        float y = Vector3.Dot(d, up) / (z * tanV);
        rect = new Vector4(MathF.Min(rect.X, x), MathF.Min(rect.Y, y), MathF.Max(rect.Z, x), MathF.Max(rect.W, y));
        return true;
    }
}
