using System.Numerics;

namespace PillHunt.Engine.Rendering;

/// <summary>
/// A coarse depth picture of the big solid faces in view (walls, floors, large furniture), drawn on the CPU each frame
/// so that a box wholly behind them need not be sent to the graphics driver at all: on a CPU rasteriser a hidden
/// triangle costs as much to set up as a seen one. Conservative: a pixel counts as covered only when one face covers
/// all of it, and holds the farthest depth of that face over the pixel; a box is hidden only when every pixel its
/// outline touches is covered by something nearer than the box's nearest corner.
/// </summary>
public sealed class OcclusionBuffer
{
    /// <summary>Size of the depth picture: a pixel of it is ten of a 1280-wide window.</summary>
    public const int Width = 128, Height = 72;

    private const int Tile = 8, TilesX = Width / Tile, TilesY = Height / Tile;

    /// <summary>A face smaller than this along either side is not drawn into the picture: it hides little.</summary>
    public const float MinFace = 0.4f;

    private readonly Face[] faces;
    private readonly float[] depth = new float[Width * Height];
    private readonly float[] tileFar = new float[TilesX * TilesY];
    private readonly Vector3[] poly = new Vector3[8], clipped = new Vector3[8];
    private readonly Vector2[] screen = new Vector2[8];
    private Vector3 eye, fwd, right, up;
    private float tanH, tanV, near;
    private bool ready;

    /// <summary>Faces drawn into the picture last frame.</summary>
    public int FacesDrawn { get; private set; }

    public int FaceCount => faces.Length;

    private readonly record struct Face(Vector3 P0, Vector3 P1, Vector3 P2, Vector3 P3, Vector3 Normal, Vector3 Min, Vector3 Max, ulong Tag);

    /// <summary>The large faces of boxes given by the world matrix of a unit cube centred on the origin; each face gets
    /// the tag <paramref name="tagOf"/> gives its bounds (the cells it stands in), handed back to the filter of <see cref="Update(Vector3, Vector3, Vector3, Vector3, float, float, float, Func{ulong, Vector3, Vector3, bool}?)"/>.</summary>
    public OcclusionBuffer(IEnumerable<Matrix4x4> boxes, Func<Vector3, Vector3, ulong>? tagOf = null)
    {
        var list = new List<Face>();
        foreach (var m in boxes)
            for (int axis = 0; axis < 3; axis++)
                for (int sign = -1; sign <= 1; sign += 2)
                {
                    var n = Unit(axis) * sign;
                    var u = Unit((axis + 1) % 3);
                    var v = Unit((axis + 2) % 3);
                    var c = Vector3.Transform(n * 0.5f, m);
                    var wu = Vector3.TransformNormal(u, m) * 0.5f;
                    var wv = Vector3.TransformNormal(v, m) * 0.5f;
                    if (wu.Length() * 2 < MinFace || wv.Length() * 2 < MinFace) continue;
                    var wn = Vector3.Cross(wu, wv);
                    if (wn.LengthSquared() < 1e-12f) continue;
                    wn = Vector3.Normalize(wn);
                    // outward: away from the box's centre
                    if (Vector3.Dot(wn, c - m.Translation) < 0) wn = -wn;
                    Vector3 p0 = c - wu - wv, p1 = c + wu - wv, p2 = c + wu + wv, p3 = c - wu + wv;
                    var lo = Vector3.Min(Vector3.Min(p0, p1), Vector3.Min(p2, p3));
                    var hi = Vector3.Max(Vector3.Max(p0, p1), Vector3.Max(p2, p3));
                    list.Add(new Face(p0, p1, p2, p3, wn, lo, hi, tagOf?.Invoke(lo, hi) ?? 0));
                }
        faces = list.ToArray();
    }

    private static Vector3 Unit(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    /// <summary>Draw the picture for this frame's view; <paramref name="include"/> (tag, bounds) may leave out faces
    /// the frame cannot see anyway, to save the work.</summary>
    public void Update(Vector3 eyePosition, Vector3 forward, Vector3 rightAxis, Vector3 upAxis, float fieldOfView, float aspect, float nearClip,
        Func<ulong, Vector3, Vector3, bool>? include = null)
    {
        eye = eyePosition;
        fwd = forward;
        right = rightAxis;
        up = upAxis;
        tanV = MathF.Tan(fieldOfView * MathEx.Deg2Rad / 2);
        tanH = tanV * MathF.Max(1e-3f, aspect);
        near = MathF.Max(1e-3f, nearClip);
        Array.Fill(depth, float.PositiveInfinity);
        int drawn = 0;
        foreach (ref readonly var f in faces.AsSpan())
        {
            // only the faces turned to the eye: from inside a box (the eye in a wall) none is
            if (Vector3.Dot(f.Normal, eye - f.P0) <= 1e-4f) continue;
            if (include is not null && !include(f.Tag, f.Min, f.Max)) continue;
            if (Draw(f)) drawn++;
        }
        FacesDrawn = drawn;
        for (int ty = 0; ty < TilesY; ty++)
            for (int tx = 0; tx < TilesX; tx++)
            {
                float far = 0;
                for (int y = ty * Tile; y < ty * Tile + Tile; y++)
                    for (int x = tx * Tile; x < tx * Tile + Tile; x++)
                        far = MathF.Max(far, depth[y * Width + x]);
                tileFar[ty * TilesX + tx] = far;
            }
        ready = true;
    }

    private Vector3 ToView(Vector3 p)
    {
        var d = p - eye;
        return new Vector3(Vector3.Dot(d, right), Vector3.Dot(d, up), Vector3.Dot(d, fwd));
    }

    /// <summary>A view-space point on the picture's lattice (pixel corners run 0..Width, 0..Height).</summary>
    private Vector2 ToPixel(Vector3 v) =>
        new((v.X / (v.Z * tanH) + 1) * 0.5f * Width, (1 - v.Y / (v.Z * tanV)) * 0.5f * Height);

    private bool Draw(in Face f)
    {
        poly[0] = ToView(f.P0);
        poly[1] = ToView(f.P1);
        poly[2] = ToView(f.P2);
        poly[3] = ToView(f.P3);
        // cut off what lies behind the near plane
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) & 3];
            bool ain = a.Z >= near, bin = b.Z >= near;
            if (ain) clipped[n++] = a;
            if (ain != bin) clipped[n++] = Vector3.Lerp(a, b, (near - a.Z) / (b.Z - a.Z));
        }
        if (n < 3) return false;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var s = screen[i] = ToPixel(clipped[i]);
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }
        int x0 = Math.Max(0, (int)MathF.Ceiling(minX)), x1 = Math.Min(Width, (int)MathF.Floor(maxX));
        int y0 = Math.Max(0, (int)MathF.Ceiling(minY)), y1 = Math.Min(Height, (int)MathF.Floor(maxY));
        // no whole pixel inside
        if (x1 - x0 < 1 || y1 - y0 < 1) return false;

        // the face's plane in the view: 1/z is linear across the picture
        var vn = new Vector3(Vector3.Dot(f.Normal, right), Vector3.Dot(f.Normal, up), Vector3.Dot(f.Normal, fwd));
        float d = Vector3.Dot(vn, clipped[0]);
        if (MathF.Abs(d) < 1e-6f) return false;
        // pixel (px, py) is at ndc (2px/W - 1, 1 - 2py/H)
        float ax = vn.X * tanH / d * (2f / Width), ay = -vn.Y * tanV / d * (2f / Height);
        float c0 = (vn.Z + vn.X * tanH * -1 + vn.Y * tanV) / d;

        // each row of pixel corners crosses the (convex) polygon in one span; a pixel is inside when its four corners
        // are, so it lies in the overlap of the spans of the rows above and below it
        bool any = false;
        SpanAt(y0, n, out float left, out float rightX);
        for (int y = y0; y < y1; y++)
        {
            SpanAt(y + 1, n, out float l2, out float r2);
            int xa = Math.Max(x0, (int)MathF.Floor(MathF.Max(left, l2)) + 1);
            int xb = Math.Min(x1, (int)MathF.Ceiling(MathF.Min(rightX, r2)) - 1);
            left = l2;
            rightX = r2;
            // corners xa..xb inside: pixels xa..xb-1
            // the farthest the face is over a pixel: at the corner where 1/z is least
            float rowIz = c0 + ay * y + MathF.Min(0, ay) + MathF.Min(0, ax);
            for (int x = xa; x < xb; x++)
            {
                float iz = rowIz + ax * x;
                if (iz <= 0) continue;
                float z = 1 / iz;
                ref float cur = ref depth[y * Width + x];
                if (z < cur) cur = z;
                any = true;
            }
        }
        return any;
    }

    /// <summary>Where the row of pixel corners at height <paramref name="y"/> is inside the projected polygon: strictly
    /// between <paramref name="left"/> and <paramref name="right"/> (an empty span when left ≥ right).</summary>
    private void SpanAt(float y, int n, out float left, out float right)
    {
        left = float.MaxValue;
        right = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var a = screen[i];
            var b = screen[(i + 1) % n];
            if ((a.Y > y) == (b.Y > y)) continue;
            float x = a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
        }
        // a little in from each edge, against rounding
        left += 1e-3f;
        right -= 1e-3f;
    }

    /// <summary>Whether anything in the box may be seen past the big faces (always, before the first picture).</summary>
    public bool Visible(Vector3 min, Vector3 max)
    {
        if (!ready) return true;
        float minZ = float.MaxValue;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var v = ToView(p);
            // reaching behind the near plane: it may cover any part of the screen
            if (v.Z < near) return true;
            minZ = MathF.Min(minZ, v.Z);
            var s = ToPixel(v);
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width - 1, (int)MathF.Floor(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Floor(maxY));
        // off the picture: the frustum decides
        if (x0 > x1 || y0 > y1) return true;
        // a face the box itself lies on must not hide it
        float limit = minZ * (1 - 1e-4f) - 1e-3f;
        for (int ty = y0 / Tile; ty <= y1 / Tile; ty++)
            for (int tx = x0 / Tile; tx <= x1 / Tile; tx++)
            {
                if (tileFar[ty * TilesX + tx] < limit) continue;
                int ya = Math.Max(y0, ty * Tile), yb = Math.Min(y1, ty * Tile + Tile - 1);
                int xa = Math.Max(x0, tx * Tile), xb = Math.Min(x1, tx * Tile + Tile - 1);
                for (int y = ya; y <= yb; y++)
                    for (int x = xa; x <= xb; x++)
                        if (depth[y * Width + x] >= limit) return true;
            }
        return false;
    }
}
