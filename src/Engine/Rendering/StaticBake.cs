using System.Numerics;

namespace PillHunt.Engine.Rendering;

/// <summary>One piece of combined static geometry: a few metres of the house, drawn in one call and skipped when out of view.</summary>
public sealed class BakedChunk
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }

    /// <summary>Surface colour (with alpha for glass).</summary>
    public required Color[] Albedo { get; init; }

    /// <summary>The light that reaches each vertex from the baked lights, shaded and shut in, plus the surface's own glow.</summary>
    public required Vector3[] Light { get; init; }

    /// <summary>How much of the baked sun reaches each vertex (0..1, the facing times whether it is in sight), so a
    /// shadow map can take the sun back out where a moving thing stands in its way.</summary>
    public required float[] Sun { get; init; }

    /// <summary>Whether the baked sun reaches any of its vertices: only such a chunk can show a moving thing's sun shadow.</summary>
    public bool Sunlit => sunlit ??= Array.Exists(Sun, s => s > 0);

    private bool? sunlit;

    /// <summary>Triangles, wound so that cross(b - a, c - a) points out of the surface; fewer than 65 536 vertices.</summary>
    public required int[] Indices { get; init; }

    public Vector3 BoundsMin { get; init; }
    public Vector3 BoundsMax { get; init; }
    public bool Transparent { get; init; }

    /// <summary>Made of small pieces only (books, knobs, cutlery): worth drawing only near the camera.</summary>
    public bool Detail { get; init; }

    /// <summary>The <see cref="VisibilityCells"/> its pieces stand in, a bit each; 0 when the scene has none (always drawn when in view).</summary>
    public ulong Cells { get; init; }

    /// <summary>Runs of <see cref="Indices"/> that can be skipped on their own, in order, covering every triangle once.</summary>
    public BakedCluster[] Clusters { get; init; } = [];
}

/// <summary>
/// A few metres of one chunk's triangles, a run of its indices: those facing one way (a wall's face, a floor's top) skip
/// as a whole when the eye is behind all of them, and any run out of view skips, so a room's far side is not sent at all.
/// </summary>
public readonly record struct BakedCluster(int Start, int Count, Vector3 Min, Vector3 Max, Vector3 Facing, float Plane)
{
    /// <summary>How far the normals of a facing run's triangles may stray from <see cref="Facing"/>.</summary>
    public const float NormalSlack = 1e-4f;

    /// <summary>Whether a triangle of it can face <paramref name="eye"/>: always for a run of mixed facings (<see cref="Facing"/> zero);
    /// for one facing way, unless the eye is on the back side of every triangle's plane (<see cref="Plane"/> is the least n·p).</summary>
    public bool MayFace(Vector3 eye)
    {
        if (Facing == Vector3.Zero) return true;
        // a triangle's own normal strays a little from the run's: allow for it over the distance to the run's far side
        float reach = Vector3.Distance(eye, (Min + Max) * 0.5f) + Vector3.Distance(Min, Max) * 0.5f;
        return Vector3.Dot(Facing, eye) > Plane - 2 * NormalSlack * reach - 1e-4f;
    }
}

/// <summary>
/// Bakes the static pieces of a scene with the light that falls on them: for every vertex, the sky's ambient light
/// darkened where the surface is shut in (corners, under furniture), the sun where nothing stands between it and the
/// point (so it shines in through the windows and not through the roof), and each baked lamp within reach and in
/// sight. Big faces of boxes are cut into a grid first, so a lamp's pool of light and the sun's patch on the floor
/// have vertices to land on. The result is grouped by place into chunks the renderer can cull.
/// </summary>
public static class StaticBaker
{
    /// <summary>Size of a chunk's cell on the ground and per storey (metres).</summary>
    public const float ChunkSize = 4f, ChunkHeight = 2.8f;

    /// <summary>Largest edge of a baked quad: lamp light and sun patches are smooth at this spacing.</summary>
    public const float Tessellation = 0.9f;

    /// <summary>How far shut-in-ness is looked for, and how dark a fully shut-in corner gets.</summary>
    public const float OcclusionReach = 0.7f, OcclusionStrength = 0.7f;

    private const int MaxChunkVertices = 60000;

    /// <summary>Most triangles in a cluster: small enough that a room's far side or a hidden cupboard skips on its own,
    /// large enough that the draw calls (about several triangles' cost each on a CPU rasteriser) stay few.</summary>
    public const int ClusterTriangles = 32;

    /// <summary>A piece no larger than this along any side is a detail, baked into the chunks drawn only near the camera.</summary>
    public const float DetailSize = 0.4f;

    private static readonly Vector3[] Hemisphere = BuildHemisphere(7);

    public sealed record Result(List<BakedChunk> Chunks, StaticOccluders Occluders, int Vertices, int Triangles);

    /// <summary>One static piece as it stood when the bake was asked for.</summary>
    public readonly record struct Piece(string Name, Mesh Mesh, Matrix4x4 M, Color Color, float Emission, bool Transparent);

    /// <summary>One baked light as it stood when the bake was asked for (colour times intensity).</summary>
    public readonly record struct BakedLight(LightType Type, Vector3 Colour, Vector3 Forward, Vector3 Position, float Range);

    /// <summary>What a bake reads of the scene, taken on the world's thread so the bake itself can run on any.</summary>
    public sealed record Inputs(List<Piece> Pieces, List<BakedLight> Lights, Vector3 Ambient);

    /// <summary>The active static pieces and baked lights as they stand now.</summary>
    public static Inputs Capture(IEnumerable<MeshRenderer> statics, IEnumerable<Light> lights, RenderSettings settings)
    {
        var pieces = new List<Piece>();
        foreach (var r in statics)
            if (r.IsActiveAndEnabled) pieces.Add(new Piece(r.GameObject.Name, r.Mesh, r.Transform.LocalToWorldMatrix, r.Color, r.Emission, r.Transparent));
        var baked = new List<BakedLight>();
        foreach (var l in lights)
            if (l.Baked && l.IsActiveAndEnabled)
                baked.Add(new BakedLight(l.Type, new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity, l.Transform.Forward, l.Transform.Position, l.Range));
        return new Inputs(pieces, baked, new Vector3(settings.AmbientColor.R, settings.AmbientColor.G, settings.AmbientColor.B));
    }

    /// <summary>Bake the pieces; with <paramref name="cells"/>, pieces are also grouped by the cells they stand in, so a
    /// chunk can be skipped when none of its cells is seen.</summary>
    public static Result Bake(IEnumerable<MeshRenderer> statics, IEnumerable<Light> lights, RenderSettings settings, VisibilityCells? cells = null) =>
        Bake(Capture(statics, lights, settings), cells);

    /// <summary>Bake what <see cref="Capture"/> took; touches nothing of the world, so it may run off the world's thread.</summary>
    public static Result Bake(Inputs inputs, VisibilityCells? cells = null)
    {
        var pieces = new List<Piece>(inputs.Pieces);
        // a stable order: the same scene bakes the same way whatever order the pieces came in
        pieces.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name) switch
        {
            0 => a.M.Translation.X.CompareTo(b.M.Translation.X) is var c and not 0 ? c : a.M.Translation.Z.CompareTo(b.M.Translation.Z) is var d and not 0 ? d : a.M.Translation.Y.CompareTo(b.M.Translation.Y),
            var o => o,
        });

        var boxes = new List<Matrix4x4>();
        foreach (var r in pieces)
        {
            var m = r.M;
            if (r.Transparent || r.Emission > 0) continue;
            if (ReferenceEquals(r.Mesh, Mesh.Box)) { boxes.Add(m); continue; }
            // a flat mesh (a plank or tiled floor, the lawn) stands in as a thin box: things rest on it and it shades
            var lo = r.Mesh.BoundsMin;
            var ext = r.Mesh.BoundsMax - lo;
            if (MathF.Min(ext.X, MathF.Min(ext.Y, ext.Z)) > 0.02f) continue;
            var size = Vector3.Max(ext, new Vector3(0.02f));
            boxes.Add(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(lo + ext * 0.5f - new Vector3(0, size.Y - ext.Y, 0) * 0.5f) * m);
        }
        var occluders = new StaticOccluders(boxes);

        var sun = Vector3.Zero;
        var toSun = Vector3.UnitY;
        var points = new List<(Vector3 P, Vector3 C, float Range)>();
        foreach (var l in inputs.Lights)
        {
            if (l.Type == LightType.Directional) { sun += l.Colour; toSun = -Vector3.Normalize(l.Forward); }
            else points.Add((l.Position, l.Colour, MathF.Max(0.01f, l.Range)));
        }
        var ambient = inputs.Ambient;
        var cut = CutLarge(pieces);

        // group by place, and small pieces apart from large ones; with cells, a room's own pieces (those no one outside
        // sees but through an opening) by the cells they stand in, and the rest (the garden, the outside walls, the roof)
        // by place alone, each chunk seen from every cell any of its pieces stands in
        var groups = new Dictionary<(int, int, int, bool, bool, ulong), List<(Piece R, ulong Cells)>>();
        var order = new List<(int, int, int, bool, bool, ulong)>();
        foreach (var piece in pieces)
        {
            var (bmin, bmax) = Frustum.WorldBounds(piece.Mesh.BoundsMin, piece.Mesh.BoundsMax, piece.M);
            var centre = (bmin + bmax) * 0.5f;
            var size = bmax - bmin;
            bool detail = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= DetailSize && piece.Emission <= 0 && !cut.Contains(piece.Mesh);
            ulong mask = cells?.MaskOf(bmin, bmax) ?? 0;
            bool indoors = cells is not null && (mask & (1UL << cells.Outside)) == 0;
            var key = indoors
                ? (0, 0, 0, piece.Transparent, detail, mask)
                : ((int)MathF.Floor(centre.X / ChunkSize), (int)MathF.Floor(centre.Y / ChunkHeight), (int)MathF.Floor(centre.Z / ChunkSize), piece.Transparent, detail, 0UL);
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new(); order.Add(key); }
            list.Add((piece, mask));
        }

        var writers = new List<ChunkWriter>();
        foreach (var key in order)
        {
            var w = new ChunkWriter(key.Item4, key.Item5);
            foreach (var (r, mask) in groups[key])
            {
                var m = r.M;
                if (w.Count > MaxChunkVertices) { writers.Add(w); w = new ChunkWriter(key.Item4, key.Item5); }
                w.Cells |= mask;
                if (ReferenceEquals(r.Mesh, Mesh.Box)) w.AddBox(m, r.Color, r.Emission);
                else w.AddMesh(r.Mesh, m, r.Color, r.Emission);
            }
            if (w.Count > 0) writers.Add(w);
        }
        // the rays are the cost of a level's load: chunks are lit side by side, each thread with its own scratch
        var chunks = new BakedChunk[writers.Count];
        Parallel.For(0, writers.Count, () => new VertexLighter(occluders, ambient, sun, toSun, points),
            (i, _, lighter) => { chunks[i] = writers[i].Finish(lighter); return lighter; }, _ => { });
        int vertices = 0, triangles = 0;
        foreach (var c in chunks) { vertices += c.Positions.Length; triangles += c.Indices.Length / 3; }
        return new Result(chunks.Where(c => c.Indices.Length > 0).ToList(), occluders, vertices, triangles);
    }

    /// <summary>
    /// A mesh that spans many chunks (the lawn round the house) cut by place into pieces of a chunk's size, each with its
    /// triangles as they stood: drawn whole, the lawn's every vertex is worked every frame a window shows a bit of it.
    /// Returns the meshes made (never details, however small a piece came out).
    /// </summary>
    private static HashSet<Mesh> CutLarge(List<Piece> pieces)
    {
        var made = new HashSet<Mesh>();
        for (int k = pieces.Count - 1; k >= 0; k--)
        {
            var piece = pieces[k];
            if (ReferenceEquals(piece.Mesh, Mesh.Box)) continue;
            var (bmin, bmax) = Frustum.WorldBounds(piece.Mesh.BoundsMin, piece.Mesh.BoundsMax, piece.M);
            if (MathF.Max(bmax.X - bmin.X, bmax.Z - bmin.Z) <= 2 * ChunkSize) continue;
            var placed = MeshBuilder.Combine(piece.Mesh.Name, [(piece.Mesh, piece.M, piece.Color)]);
            var tiles = new SortedDictionary<(int, int), List<int>>();
            var ix = placed.Indices;
            for (int t = 0; t < ix.Length; t += 3)
            {
                var c = (placed.Vertices[ix[t]] + placed.Vertices[ix[t + 1]] + placed.Vertices[ix[t + 2]]) / 3;
                var key = ((int)MathF.Floor(c.X / ChunkSize), (int)MathF.Floor(c.Z / ChunkSize));
                if (!tiles.TryGetValue(key, out var list)) tiles[key] = list = new();
                list.AddRange([ix[t], ix[t + 1], ix[t + 2]]);
            }
            var parts = new List<Piece>();
            foreach (var list in tiles.Values)
            {
                var remap = new Dictionary<int, int>();
                var v = new List<Vector3>();
                var n = new List<Vector3>();
                var col = new List<Color>();
                var idx = new int[list.Count];
                for (int i = 0; i < list.Count; i++)
                {
                    if (!remap.TryGetValue(list[i], out int j))
                    {
                        remap[list[i]] = j = v.Count;
                        v.Add(placed.Vertices[list[i]]);
                        n.Add(placed.Normals[list[i]]);
                        col.Add(placed.Colors![list[i]]);
                    }
                    idx[i] = j;
                }
                var mesh = new Mesh(piece.Mesh.Name, v.ToArray(), n.ToArray(), idx, col.ToArray());
                made.Add(mesh);
                parts.Add(piece with { Mesh = mesh, M = Matrix4x4.Identity, Color = Color.White });
            }
            pieces.RemoveAt(k);
            pieces.InsertRange(k, parts);
        }
        return made;
    }

    /// <summary>The light at one point of a static surface.</summary>
    private sealed class VertexLighter(StaticOccluders occ, Vector3 ambient, Vector3 sun, Vector3 toSun, List<(Vector3 P, Vector3 C, float Range)> points)
    {
        private readonly StaticOccluders.Scratch scratch = occ.NewScratch();

        /// <summary>Whether a point of a face lies inside another piece (just off the face, along its normal).</summary>
        public bool Buried(Vector3 p, Vector3 n) => occ.Inside(p + n * 0.015f);

        /// <summary>Whether a whole triangle of a face lies inside one other piece.</summary>
        public bool Buried(Vector3 a, Vector3 b, Vector3 c, Vector3 n) => occ.InsideOne(a + n * 0.015f, b + n * 0.015f, c + n * 0.015f);

        public Vector3 Light(Vector3 p, Vector3 n, bool transparent, out float sunShare)
        {
            sunShare = 0;
            // lift the point off its own face so rays do not start inside the piece they lie on
            var o = p + n * 0.015f;
            // a face buried in a wall or under a cupboard is never seen
            if (!transparent && occ.Inside(o)) return ambient * 0.2f;
            float ao = transparent ? 1 : Openness(o, n);
            var light = ambient * (0.8f + 0.2f * n.Y) * ao;
            float ns = Vector3.Dot(n, toSun);
            if (ns > 0 && sun != Vector3.Zero && (transparent || occ.Raycast(o, toSun, 80f, scratch) == float.PositiveInfinity))
            {
                light += sun * ns;
                sunShare = ns;
            }
            foreach (var (lp, lc, range) in points)
            {
                var d = lp - p;
                float dist = d.Length();
                if (dist >= range) continue;
                float att = 1 - dist / range;
                att *= att;
                var dir = d / MathF.Max(dist, 1e-4f);
                // stop short of the bulb: it hangs inside its shade
                if (!transparent && dist > 0.4f && occ.Raycast(o, dir, dist - 0.35f, scratch) != float.PositiveInfinity) continue;
                light += lc * att * (0.25f + 0.75f * MathF.Max(Vector3.Dot(n, dir), 0));
            }
            return light;
        }

        private float Openness(Vector3 o, Vector3 n)
        {
            // a fixed fan of directions turned into the surface's frame
            var t = MathF.Abs(n.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n)) : Vector3.Normalize(Vector3.Cross(Vector3.UnitX, n));
            var b = Vector3.Cross(n, t);
            float shut = 0;
            foreach (var h in Hemisphere)
            {
                var dir = t * h.X + b * h.Z + n * h.Y;
                float hit = occ.Raycast(o, dir, OcclusionReach, scratch);
                if (float.IsFinite(hit)) shut += 1 - hit / OcclusionReach;
            }
            return 1 - OcclusionStrength * shut / Hemisphere.Length;
        }
    }

    /// <summary>Directions over the upper half sphere (Y up), denser toward the top as light falls.</summary>
    private static Vector3[] BuildHemisphere(int count)
    {
        var dirs = new Vector3[count];
        float golden = MathF.PI * (3 - MathF.Sqrt(5));
        for (int i = 0; i < count; i++)
        {
            float u = (i + 0.5f) / count;
            float r = MathF.Sqrt(u);
            float a = i * golden;
            dirs[i] = new Vector3(r * MathF.Cos(a), MathF.Sqrt(1 - u), r * MathF.Sin(a));
        }
        return dirs;
    }

    private sealed class ChunkWriter(bool transparent, bool detail)
    {
        public ulong Cells;

        private readonly List<Vector3> pos = new(), nor = new(), glow = new();
        private readonly List<Color> col = new();
        private readonly List<int> idx = new();

        /// <summary>The grids <see cref="AddBox"/> cut: first vertex, cells along u and v, winding, first triangle.</summary>
        private readonly List<(int Base, int Su, int Sv, bool Outward, int Tri)> grids = new();

        public int Count => pos.Count;

        public void AddMesh(Mesh mesh, Matrix4x4 m, Color tint, float emission)
        {
            // the mesh placed in the world and tinted, as the renderer's combined meshes are
            var placed = MeshBuilder.Combine(mesh.Name, [(mesh, m, tint)]);
            int b = pos.Count;
            pos.AddRange(placed.Vertices);
            nor.AddRange(placed.Normals);
            col.AddRange(placed.Colors!);
            for (int i = 0; i < placed.Vertices.Length; i++) glow.Add(new Vector3(emission));
            foreach (var i in placed.Indices) idx.Add(b + i);
        }

        /// <summary>A unit box at <paramref name="m"/>, each face cut into a grid of quads no larger than <see cref="Tessellation"/>.</summary>
        public void AddBox(Matrix4x4 m, Color color, float emission)
        {
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            for (int axis = 0; axis < 3; axis++)
                for (int sign = -1; sign <= 1; sign += 2)
                {
                    var ln = Axis(axis) * sign;
                    var lu = Axis((axis + 1) % 3);
                    var lv = Axis((axis + 2) % 3);
                    var n = MathEx.SafeNormalize(Vector3.TransformNormal(ln, nm), MathEx.Up);
                    var c = Vector3.Transform(ln * 0.5f, m);
                    var u = Vector3.TransformNormal(lu, m);
                    var v = Vector3.TransformNormal(lv, m);
                    int su = Math.Clamp((int)MathF.Ceiling(u.Length() / Tessellation), 1, 24);
                    int sv = Math.Clamp((int)MathF.Ceiling(v.Length() / Tessellation), 1, 24);
                    bool outward = Vector3.Dot(Vector3.Cross(u, v), n) > 0;
                    int b = pos.Count;
                    grids.Add((b, su, sv, outward, idx.Count / 3));
                    for (int i = 0; i <= su; i++)
                        for (int j = 0; j <= sv; j++)
                        {
                            pos.Add(c + u * ((float)i / su - 0.5f) + v * ((float)j / sv - 0.5f));
                            nor.Add(n);
                            col.Add(color);
                            glow.Add(new Vector3(emission));
                        }
                    for (int i = 0; i < su; i++)
                        for (int j = 0; j < sv; j++)
                        {
                            int a = b + i * (sv + 1) + j, a2 = a + sv + 1;
                            // (a, a2, a2+1) runs along u then v: outward when u × v is
                            if (outward) idx.AddRange([a, a2, a2 + 1, a, a2 + 1, a + 1]);
                            else idx.AddRange([a, a2 + 1, a2, a, a + 1, a2 + 1]);
                        }
                }
        }

        /// <summary>
        /// A corner buried under another piece (a face behind a stair's string, a wall behind a cupboard's side) gets
        /// no light of its own, and left black it would smear dark across the visible part of every triangle it
        /// belongs to: stripes on the side of the stairs. It takes the light of the visible corners of its kept
        /// triangles instead (or, when all three are buried, of the triangle's visible middle).
        /// </summary>
        private void LightBuriedCorners(VertexLighter lighter, bool[] keep, bool[] buried, Vector3[] light, float[] sunShare)
        {
            Dictionary<int, (Vector3 Light, float Sun, int N)>? fill = null;
            for (int t = 0; t < idx.Count; t += 3)
            {
                if (!keep[t / 3]) continue;
                int i0 = idx[t], i1 = idx[t + 1], i2 = idx[t + 2];
                if (!buried[i0] && !buried[i1] && !buried[i2]) continue;
                var sum = Vector3.Zero;
                float sun = 0;
                int n = 0;
                foreach (var i in (ReadOnlySpan<int>)[i0, i1, i2])
                {
                    if (buried[i]) continue;
                    sum += light[i] - glow[i];
                    sun += sunShare[i];
                    n++;
                }
                if (n == 0)
                {
                    // every corner is buried (a riser's foot in the step below, its top under the tread's nosing): the light
                    // of the points of the triangle that are out in the open
                    foreach (var (wa, wb) in OpenSamples)
                    {
                        var q = pos[i0] * (1 - wa - wb) + pos[i1] * wa + pos[i2] * wb;
                        if (lighter.Buried(q, nor[i0])) continue;
                        sum += lighter.Light(q, nor[i0], transparent, out float s);
                        sun += s;
                        n++;
                    }
                    if (n == 0)
                    {
                        sum = lighter.Light((pos[i0] + pos[i1] + pos[i2]) / 3, nor[i0], transparent, out sun);
                        n = 1;
                    }
                }
                fill ??= new();
                foreach (var i in (ReadOnlySpan<int>)[i0, i1, i2])
                {
                    if (!buried[i]) continue;
                    var f = fill.GetValueOrDefault(i);
                    fill[i] = (f.Light + sum / n, f.Sun + sun / n, f.N + 1);
                }
            }
            if (fill is null) return;
            foreach (var (i, f) in fill)
            {
                light[i] = f.Light / f.N + glow[i];
                sunShare[i] = f.Sun / f.N;
            }
        }

        /// <summary>Points of a triangle (weights of its second and third corners) tried for light when its corners are all buried.</summary>
        private static readonly (float, float)[] OpenSamples = BuildOpenSamples(6);

        private static (float, float)[] BuildOpenSamples(int steps)
        {
            var list = new List<(float, float)>();
            for (int a = 0; a <= steps; a++)
                for (int b = 0; a + b <= steps; b++)
                    list.Add((Math.Clamp(a / (float)steps, 0.02f, 0.96f), Math.Clamp(b / (float)steps, 0.02f, 0.96f)));
            return list.ToArray();
        }

        /// <summary>Largest difference of baked light (and sun share) between two vertices drawn as one: well under a step of the screen's colour.</summary>
        public const float EvenLight = 0.002f;

        /// <summary>
        /// The kept triangles, with each box face's grid thinned where its light does not change: a grid line whose
        /// vertices carry the same light as the line before it is dropped across the whole face, so the cells either
        /// side become one. Whole lines go, so no vertex is left in the middle of another triangle's edge (no cracks),
        /// and a merged cell is even along the lines it spans, so it looks exactly as its pieces did. Most of the
        /// house is lit evenly away from its corners and lamps: this is what the renderer's vertex work is saved on.
        /// </summary>
        private List<int> MergeEvenCells(bool[] keep, Vector3[] light, float[] sunShare)
        {
            var inGrid = new bool[keep.Length];
            var tris = new List<int>(idx.Count);
            var ku = new List<int>();
            var kv = new List<int>();
            foreach (var (b, su, sv, outward, t0) in grids)
            {
                // a face partly buried keeps its grid: its dropped triangles must stay dropped
                bool whole = true;
                for (int t = t0; t < t0 + su * sv * 2; t++) whole &= keep[t];
                if (!whole) continue;
                for (int t = t0; t < t0 + su * sv * 2; t++) inGrid[t] = true;
                int V(int i, int j) => b + i * (sv + 1) + j;
                bool Even(int x, int y) =>
                    MathF.Abs(light[x].X - light[y].X) <= EvenLight && MathF.Abs(light[x].Y - light[y].Y) <= EvenLight &&
                    MathF.Abs(light[x].Z - light[y].Z) <= EvenLight && MathF.Abs(sunShare[x] - sunShare[y]) <= EvenLight;
                bool EvenU(int i, int k) { for (int j = 0; j <= sv; j++) if (!Even(V(i, j), V(k, j))) return false; return true; }
                bool EvenV(int j, int k) { for (int i = 0; i <= su; i++) if (!Even(V(i, j), V(i, k))) return false; return true; }
                KeptLines(su, EvenU, ku);
                KeptLines(sv, EvenV, kv);
                for (int x = 0; x + 1 < ku.Count; x++)
                    for (int y = 0; y + 1 < kv.Count; y++)
                    {
                        int c00 = V(ku[x], kv[y]), c10 = V(ku[x + 1], kv[y]), c11 = V(ku[x + 1], kv[y + 1]), c01 = V(ku[x], kv[y + 1]);
                        if (outward) tris.AddRange([c00, c10, c11, c00, c11, c01]);
                        else tris.AddRange([c00, c11, c10, c00, c01, c11]);
                    }
            }
            for (int t = 0; t < keep.Length; t++)
                if (keep[t] && !inGrid[t]) tris.AddRange([idx[t * 3], idx[t * 3 + 1], idx[t * 3 + 2]]);
            return tris;
        }

        /// <summary>The grid lines 0..<paramref name="cells"/> to keep: a line goes when it and every line up to the next
        /// kept one are even with the kept line before them.</summary>
        private static void KeptLines(int cells, Func<int, int, bool> even, List<int> kept)
        {
            kept.Clear();
            kept.Add(0);
            int k = 0;
            for (int i = 1; i <= cells; i++)
            {
                if (even(i, k)) continue;
                if (i - 1 != k) { kept.Add(i - 1); k = i - 1; }
                if (!even(i, k)) { kept.Add(i); k = i; }
            }
            if (kept[^1] != cells) kept.Add(cells);
        }

        private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

        public BakedChunk Finish(VertexLighter lighter)
        {
            int count = pos.Count;
            var buried = new bool[count];
            var light = new Vector3[count];
            var sunShare = new float[count];
            for (int i = 0; i < count; i++)
            {
                buried[i] = !transparent && lighter.Buried(pos[i], nor[i]);
                light[i] = (buried[i] ? Vector3.Zero : lighter.Light(pos[i], nor[i], transparent, out sunShare[i])) + glow[i];
            }
            // drop what can never be seen: triangles buried whole in one other piece (the undersides of furniture on the
            // floor, wall ends inside walls). Corners buried in different pieces may leave a part open between them: a
            // stair's riser has its foot in the step below and its top under the tread above, and shows in between.
            var keep = new bool[idx.Count / 3];
            for (int t = 0; t < idx.Count; t += 3)
            {
                int i0 = idx[t], i1 = idx[t + 1], i2 = idx[t + 2];
                keep[t / 3] = !(buried[i0] && buried[i1] && buried[i2] && lighter.Buried(pos[i0], pos[i1], pos[i2], nor[i0]));
            }
            LightBuriedCorners(lighter, keep, buried, light, sunShare);
            var tris = MergeEvenCells(keep, light, sunShare);
            var keptIdx = new List<int>(tris.Count);
            var remap = new int[count];
            Array.Fill(remap, -1);
            var p = new List<Vector3>();
            var n = new List<Vector3>();
            var a = new List<Color>();
            var l = new List<Vector3>();
            var sh = new List<float>();
            for (int t = 0; t < tris.Count; t += 3)
            {
                int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
                foreach (var i in (ReadOnlySpan<int>)[i0, i1, i2])
                {
                    if (remap[i] < 0)
                    {
                        remap[i] = p.Count;
                        p.Add(pos[i]);
                        n.Add(nor[i]);
                        a.Add(col[i]);
                        l.Add(light[i]);
                        sh.Add(sunShare[i]);
                    }
                    keptIdx.Add(remap[i]);
                }
            }
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            foreach (var v in p) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
            if (p.Count == 0) lo = hi = Vector3.Zero;
            // glass is drawn in the order its triangles came, so it stays one run
            var clusters = transparent ? [new BakedCluster(0, keptIdx.Count, lo, hi, Vector3.Zero, 0)] : Clusters(p, keptIdx);
            // each cluster's vertices together, in the order its triangles use them: a run then touches only its own
            // stretch of the vertex buffer
            if (!transparent) InOrderOfUse(keptIdx, p, n, a, l, sh);
            return new BakedChunk
            {
                Positions = p.ToArray(),
                Normals = n.ToArray(),
                Albedo = a.ToArray(),
                Light = l.ToArray(),
                Sun = sh.ToArray(),
                Indices = keptIdx.ToArray(),
                BoundsMin = lo,
                BoundsMax = hi,
                Transparent = transparent,
                Detail = detail,
                Cells = Cells,
                Clusters = clusters,
            };
        }

        private static void InOrderOfUse(List<int> indices, List<Vector3> p, List<Vector3> n, List<Color> a, List<Vector3> l, List<float> sh)
        {
            var remap = new int[p.Count];
            Array.Fill(remap, -1);
            var order = new List<int>(p.Count);
            for (int k = 0; k < indices.Count; k++)
            {
                int i = indices[k];
                if (remap[i] < 0) { remap[i] = order.Count; order.Add(i); }
                indices[k] = remap[i];
            }
            static void Apply<T>(List<T> list, List<int> order)
            {
                var copy = list.ToArray();
                list.Clear();
                foreach (var i in order) list.Add(copy[i]);
            }
            Apply(p, order);
            Apply(n, order);
            Apply(a, order);
            Apply(l, order);
            Apply(sh, order);
        }

        /// <summary>A facing way with fewer triangles than this joins the mixed ones (a turned chair's few faces).</summary>
        private const int FewFacing = 12;

        /// <summary>
        /// Reorders <paramref name="indices"/> into clusters: triangles grouped by the way they face (exactly, as a box's
        /// faces do), each group cut by place into runs of at most <see cref="ClusterTriangles"/>.
        /// </summary>
        private static BakedCluster[] Clusters(List<Vector3> p, List<int> indices)
        {
            int tris = indices.Count / 3;
            if (tris == 0) return [];
            var normal = new Vector3[tris];
            var groups = new Dictionary<(int, int, int), List<int>>();
            var mixed = new List<int>();
            for (int t = 0; t < tris; t++)
            {
                var a = p[indices[t * 3]];
                var n = MathEx.SafeNormalize(Vector3.Cross(p[indices[t * 3 + 1]] - a, p[indices[t * 3 + 2]] - a), Vector3.Zero);
                normal[t] = n;
                if (n == Vector3.Zero) { mixed.Add(t); continue; }
                var key = ((int)MathF.Round(n.X * 2000), (int)MathF.Round(n.Y * 2000), (int)MathF.Round(n.Z * 2000));
                if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
                list.Add(t);
            }
            var runs = new List<(List<int> Tris, bool Facing)>();
            foreach (var (_, list) in groups.OrderBy(g => g.Key))
            {
                var axis = MathEx.SafeNormalize(list.Aggregate(Vector3.Zero, (s, t) => s + normal[t]), Vector3.Zero);
                if (list.Count < FewFacing || axis == Vector3.Zero || list.Exists(t => Vector3.Distance(normal[t], axis) > BakedCluster.NormalSlack))
                    mixed.AddRange(list);
                else runs.Add((list, true));
            }
            if (mixed.Count > 0) runs.Add((mixed, false));

            var centre = new Vector3[tris];
            for (int t = 0; t < tris; t++) centre[t] = (p[indices[t * 3]] + p[indices[t * 3 + 1]] + p[indices[t * 3 + 2]]) / 3;
            var result = new List<BakedCluster>();
            var order = new List<int>(indices.Count);
            foreach (var (list, facing) in runs)
                Split(list.ToArray(), facing);
            indices.Clear();
            indices.AddRange(order);
            return result.ToArray();

            // halve by place along the widest side until a run is small enough, the halves kept next to each other
            void Split(int[] set, bool facing)
            {
                var lo = new Vector3(float.MaxValue);
                var hi = new Vector3(float.MinValue);
                foreach (var t in set) { lo = Vector3.Min(lo, centre[t]); hi = Vector3.Max(hi, centre[t]); }
                if (set.Length > ClusterTriangles)
                {
                    var span = hi - lo;
                    Func<int, float> along = span.X >= span.Y && span.X >= span.Z ? t => centre[t].X : span.Y >= span.Z ? t => centre[t].Y : t => centre[t].Z;
                    var sorted = set.OrderBy(along).ThenBy(t => t).ToArray();
                    int half = sorted.Length / 2;
                    Split(sorted[..half], facing);
                    Split(sorted[half..], facing);
                    return;
                }
                var bmin = new Vector3(float.MaxValue);
                var bmax = new Vector3(float.MinValue);
                var axis = Vector3.Zero;
                if (facing)
                {
                    foreach (var t in set) axis += normal[t];
                    axis = Vector3.Normalize(axis);
                }
                float plane = float.MaxValue;
                int start = order.Count;
                foreach (var t in set)
                    for (int k = 0; k < 3; k++)
                    {
                        int i = indices[t * 3 + k];
                        order.Add(i);
                        bmin = Vector3.Min(bmin, p[i]);
                        bmax = Vector3.Max(bmax, p[i]);
                        if (facing) plane = MathF.Min(plane, Vector3.Dot(axis, p[i]));
                    }
                result.Add(new BakedCluster(start, order.Count - start, bmin, bmax, facing ? axis : Vector3.Zero, facing ? plane : 0));
            }
        }
    }
}
