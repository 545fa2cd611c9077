using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;
using Raylib_cs;
using EColor = PillHunt.Engine.Color;
using EMesh = PillHunt.Engine.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace PillHunt.Desktop;

/// <summary>
/// Draws the world's mesh renderers. Our frame is left-handed (+X right, +Z forward) and raylib's is right-handed, so
/// everything is mirrored along X on the way in. The static house is baked once (<see cref="StaticBaker"/>) into chunks
/// that carry their light in the vertices: they are drawn nearest first, skipped when out of view, with a shader that
/// adds only the lights that move (the lantern). Moving things are lit per pixel by the nearest lights. Characters and
/// items get a soft contact shadow on the surface under them. On a CPU-only GL the cost is the pixels, so a pixel is
/// shaded as few times and as cheaply as possible.
/// </summary>
public sealed unsafe class SceneRenderer
{
    public const int MaxLights = 16;

    /// <summary>Contact shadows further than this are not drawn.</summary>
    public const float ShadowDistance = 30f;

    private readonly Dictionary<int, RMesh> uploaded = new();
    private readonly List<(RMesh Mesh, BakedChunk Chunk)> chunks = new();
    private int bakedVersion = -1;
    private StaticOccluders? occluders;

    /// <summary>The house's rooms and openings, when the scene has the house: what no opening shows is not drawn.</summary>
    private VisibilityCells? cells;

    /// <summary>Whether a box may be seen through the house's rooms this frame (always, in a scene without the house).</summary>
    public bool MaySee(Vector3 min, Vector3 max) => cells is null || cells.Visible(cells.MaskOf(min, max), min, max);

    /// <summary>The big solid faces of the baked house in view, drawn coarsely on the CPU each frame: what they hide is not sent.</summary>
    private OcclusionBuffer? occlusion;

    private Frustum frameFrustum;
    private readonly Func<ulong, Vector3, Vector3, bool> occluderInView;

    /// <summary>Whether a box may be seen this frame past the rooms' walls and the big faces nearer than it.</summary>
    private bool Unhidden(ulong mask, Vector3 min, Vector3 max) =>
        (cells is null || cells.Visible(mask, min, max)) && (occlusion is null || occlusion.Visible(min, max));

    /// <summary>Whether the house is culled room by room and cluster by cluster (off only to compare pictures and timings with it).</summary>
    public bool RoomCulling { get; init; } = true;
    private readonly LitShader lit, baked, bakedOnly;
    private bool bakedHasLights;

    /// <summary>Whether this frame has a sun depth map for the sunlit chunks to read.</summary>
    private bool sunShadowDrawn;
    private Material material;
    private Texture2D shadowBlob;

    // reused every frame, so drawing allocates nothing
    private float[] chunkKeys = [];
    private int[] chunkOrder = [];
    private readonly List<(MeshRenderer? R, PieceBatch? B, float D)> transparent = new();
    private readonly List<(Light L, float D)> points = new();
    private readonly Vector3[] lightPos = new Vector3[MaxLights], lightColor = new Vector3[MaxLights];
    private readonly float[] lightRange = new float[MaxLights];
    private static readonly Comparison<(MeshRenderer? R, PieceBatch? B, float D)> FarFirst = static (a, b) => b.D.CompareTo(a.D);
    private static readonly Comparison<(Light L, float D)> NearFirst = static (a, b) => a.D.CompareTo(b.D);

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    public Camera3D RaylibCamera { get; private set; }

    public GraphicsQuality Quality { get; }

    /// <summary>Small static pieces (books, knobs, cutlery) further than this are not drawn: a few pixels each, and many vertices.</summary>
    private readonly float detailDistance;

    /// <summary>What the last frame drew, for the bench.</summary>
    public (int Chunks, int ChunksDrawn, int Moving, int MovingDrawn, int Shadows) LastFrame { get; private set; }

    /// <summary>Milliseconds the last frame spent issuing the opaque house and the moving things.</summary>
    public (double House, double Moving) LastTimes { get; private set; }

    /// <summary>How long the last bake of the static house took (ms), its vertices and triangles.</summary>
    public (double Ms, int Vertices, int Triangles) LastBake { get; private set; }

    public SceneRenderer(GraphicsQuality quality = GraphicsQuality.Low)
    {
        Quality = quality;
        occluderInView = (tag, min, max) => frameFrustum.Intersects(min, max) && (cells is null || cells.Visible(tag, min, max));
        detailDistance = quality == GraphicsQuality.High ? 24f : 11f;
        string high = quality == GraphicsQuality.High ? "#define SHADOWS\n" : "";
        lit = new LitShader(high + VertexShader, high + FragmentShader);
        baked = new LitShader(high + "#define BAKED\n" + VertexShader, high + "#define BAKED\n" + FragmentShader);
        // the usual case: every light in the scene is baked, and a pixel of the house is its vertex light and fog
        bakedOnly = new LitShader("#define BAKED\n#define NO_LIGHTS\n" + VertexShader, "#define BAKED\n#define NO_LIGHTS\n" + FragmentShader);
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit.Shader;
        // black in the middle, fading to nothing at the rim
        var img = Raylib.GenImageGradientRadial(64, 64, 0.05f, new Raylib_cs.Color(0, 0, 0, 255), new Raylib_cs.Color(0, 0, 0, 0));
        shadowBlob = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(shadowBlob, TextureFilter.Bilinear);
        if (quality == GraphicsQuality.High) sunShadow = SunShadow.TryCreate();
    }

    private readonly SunShadow? sunShadow;

    /// <summary>
    /// High quality: a depth map of the moving things (characters, items, doors) seen from the sun over the few metres
    /// round the camera, so they cast real shadows on the house and on one another. The house's own sun shadows are baked.
    /// </summary>
    private sealed class SunShadow
    {
        public const int Size = 1024;

        /// <summary>Width of the ground the map covers (metres).</summary>
        public const float Span = 18f;

        public readonly uint Framebuffer;
        public readonly Texture2D Depth;
        public readonly Shader DepthShader;
        public Matrix4x4 LightViewProj;

        private SunShadow(uint fbo, Texture2D depth, Shader shader) { Framebuffer = fbo; Depth = depth; DepthShader = shader; }

        public static SunShadow? TryCreate()
        {
            uint fbo = Rlgl.LoadFramebuffer();
            uint depth = Rlgl.LoadTextureDepth(Size, Size, false);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (fbo == 0 || depth == 0 || !Rlgl.FramebufferComplete(fbo))
            {
                Console.Error.WriteLine("pillhunt: no shadow map on this graphics driver; shadows stay baked");
                if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
                return null;
            }
            var tex = new Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            var shader = Raylib.LoadShaderFromMemory(DepthVs, DepthFs);
            return new SunShadow(fbo, tex, shader);
        }

        public RenderTexture2D Target => new() { Id = Framebuffer, Texture = new Texture2D { Id = 0, Width = Size, Height = Size }, Depth = Depth };

        public void Unload()
        {
            Rlgl.UnloadFramebuffer(Framebuffer);
            Rlgl.UnloadTexture(Depth.Id);
            Raylib.UnloadShader(DepthShader);
        }

        private const string DepthVs = """
            #version 330
            in vec3 vertexPosition;
            uniform mat4 mvp;
            void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
            """;

        private const string DepthFs = """
            #version 330
            out vec4 finalColor;
            void main() { finalColor = vec4(1.0); }
            """;
    }

    private const int ShadowSlot = (int)MaterialMapIndex.Height;

    /// <summary>Draw the moving things near the camera into the sun's depth map.</summary>
    private void DrawSunShadow(RenderRegistry reg, Camera cam, Vector3 sunDirEngine)
    {
        var ss = sunShadow!;
        var focus = cam.Transform.Position + cam.Transform.Forward * (SunShadow.Span * 0.35f);
        var dir = Vector3.Normalize(sunDirEngine);
        var eye = focus - dir * 40f;
        var up = MathF.Abs(dir.Y) > 0.95f ? MathEx.Forward : MathEx.Up;
        var lightCam = new Camera3D(ToRaylib(eye), ToRaylib(focus), ToRaylib(up), SunShadow.Span, CameraProjection.Orthographic);
        material.Maps[ShadowSlot].Texture = default;
        // a short depth range keeps the map's precision for a few metres of house
        Rlgl.SetClipPlanes(1f, 80f);
        Raylib.BeginTextureMode(ss.Target);
        Rlgl.ClearScreenBuffers();
        Raylib.BeginMode3D(lightCam);
        ss.LightViewProj = Matrix4x4.Multiply(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        material.Shader = ss.DepthShader;
        float reach = SunShadow.Span * 0.75f;
        foreach (var r in reg.Moving)
        {
            if (!r.IsActiveAndEnabled || r.Transparent) continue;
            var m = PillHunt.Engine.Physics.RenderPose.WorldMatrix(r.Transform);
            if (Vector3.DistanceSquared(m.Translation, focus) > reach * reach) continue;
            Raylib.DrawMesh(Upload(r.Mesh), material, ToRaylibMatrix(m));
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        material.Maps[ShadowSlot].Texture = ss.Depth;
        foreach (var sh in new[] { lit, baked })
        {
            Raylib.SetShaderValueMatrix(sh.Shader, sh.LightViewProj, ss.LightViewProj);
            Raylib.SetShaderValue(sh.Shader, sh.ShadowMap, ShadowSlot, ShaderUniformDataType.Int);
        }
    }

    /// <summary>The uniforms of one of the two shaders.</summary>
    private sealed class LitShader
    {
        public readonly Shader Shader;
        public readonly int ViewPos, Ambient, SunDir, SunColor, LightCount, LightPos, LightColor, LightRange, FogColor, FogDensity, Emission, LightViewProj, ShadowMap, BakedSun;

        public LitShader(string vs, string fs)
        {
            // the #define must follow the #version line
            Shader = Raylib.LoadShaderFromMemory(MoveVersionFirst(vs), MoveVersionFirst(fs));
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            SunDir = Raylib.GetShaderLocation(Shader, "sunDir");
            SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            LightCount = Raylib.GetShaderLocation(Shader, "lightCount");
            LightPos = Raylib.GetShaderLocation(Shader, "lightPos");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            LightRange = Raylib.GetShaderLocation(Shader, "lightRange");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
            Emission = Raylib.GetShaderLocation(Shader, "emission");
            LightViewProj = Raylib.GetShaderLocation(Shader, "lightVP");
            ShadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
            BakedSun = Raylib.GetShaderLocation(Shader, "bakedSun");
        }

        private static string MoveVersionFirst(string src)
        {
            const string version = "#version 330\n";
            int i = src.IndexOf(version, StringComparison.Ordinal);
            return i <= 0 ? src : version + src.Remove(i, version.Length);
        }
    }

    public static Vector3 ToRaylib(Vector3 v) => new(-v.X, v.Y, v.Z);

    public static Raylib_cs.Color ToRaylib(EColor c) =>
        new((byte)Math.Clamp(c.R * 255, 0, 255), (byte)Math.Clamp(c.G * 255, 0, 255), (byte)Math.Clamp(c.B * 255, 0, 255), (byte)Math.Clamp(c.A * 255, 0, 255));

    /// <summary>The view of the main camera in the window, for culling.</summary>
    public static bool TryView(World world, out Camera cam, out Frustum frustum)
    {
        cam = Camera.Main(world)!;
        frustum = default;
        if (cam is null) return false;
        frustum = Frustum.Of(cam, world.Screen.Height == 0 ? 1 : (float)world.Screen.Width / world.Screen.Height);
        return true;
    }

    /// <summary>Draw the frame's 3D pass, then hand the 3D pass to the layers.</summary>
    public void Draw(World world, IReadOnlyList<IDesktopLayer> layers)
    {
        var rs = world.Get<RenderSettings>();
        var reg = world.Get<RenderRegistry>();
        Raylib.ClearBackground(ToRaylib(rs.BackgroundColor));
        if (!TryView(world, out var cam, out var frustum)) return;

        var pos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        var up = cam.Transform.Up;
        var rc = new Camera3D(ToRaylib(pos), ToRaylib(pos + fwd), ToRaylib(up), cam.FieldOfView, CameraProjection.Perspective);
        RaylibCamera = rc;
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);

        BakeStatic(world, reg, rs);
        float aspect = world.Screen.Height == 0 ? 1 : (float)world.Screen.Width / world.Screen.Height;
        cells?.Update(cam, aspect);
        frameFrustum = frustum;
        long o0 = System.Diagnostics.Stopwatch.GetTimestamp();
        occlusion?.Update(pos, fwd, cam.Transform.Right, up, cam.FieldOfView, aspect, cam.NearClip, occluderInView);
        LastOcclusionMs = (System.Diagnostics.Stopwatch.GetTimestamp() - o0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        bakedHasLights = SetLights(baked, reg, rs, pos, bakedOnly: true);
        sunShadowDrawn = false;
        SetLights(bakedOnly, reg, rs, pos, bakedOnly: true);
        // last, so the frame's point lights stay in the list for choosing each moving thing's few
        SetLights(lit, reg, rs, pos, bakedOnly: false);
        allLights = points.Count;
        lastThingKey = -1;

        if (sunShadow is not null)
        {
            var (sunDir, bakedSun) = Sun(reg);
            if (sunDir is { } d) DrawSunShadow(reg, cam, d);
            Raylib.SetShaderValue(baked.Shader, baked.BakedSun, bakedSun, ShaderUniformDataType.Vec3);
            sunShadowDrawn = sunDir is not null;
            Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        }

        Raylib.BeginMode3D(rc);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        houseTriangles = 0;
        int drawnChunks = DrawChunks(frustum, pos, transparentPass: false);
        LastHouseTriangles = houseTriangles;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();

        material.Shader = lit.Shader;
        transparent.Clear();
        int moving = 0, movingDrawn = 0;
        movingDraws = 0;
        batchesUsed = 0;
        foreach (var r in reg.Moving)
        {
            if (!r.IsActiveAndEnabled) continue;
            moving++;
            var m = PillHunt.Engine.Physics.RenderPose.WorldMatrix(r.Transform);
            var (min, max) = Frustum.WorldBounds(r.Mesh.BoundsMin, r.Mesh.BoundsMax, m);
            if (!frustum.Intersects(min, max) || !Unhidden(cells?.MaskOf(min, max) ?? 0, min, max)) continue;
            movingDrawn++;
            if (Mergeable(r, min, max)) { AddPiece(r, m, min, max); continue; }
            if (r.Transparent) { transparent.Add((r, null, Vector3.DistanceSquared(m.Translation, pos))); continue; }
            DrawOne(r, m);
        }
        for (int i = 0; i < batchesUsed; i++)
        {
            var b = batches[i];
            if (b.Transparent) transparent.Add((null, b, Vector3.DistanceSquared((b.Min + b.Max) * 0.5f, pos)));
            else DrawBatch(b);
        }

        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        int shadows = DrawContactShadows(reg, frustum, pos);

        Rlgl.DisableDepthMask();
        drawnChunks += DrawChunks(frustum, pos, transparentPass: true);
        material.Shader = lit.Shader;
        transparent.Sort(FarFirst);
        foreach (var (r, b, _) in transparent)
        {
            if (b is not null) DrawBatch(b);
            else DrawOne(r!, PillHunt.Engine.Physics.RenderPose.WorldMatrix(r!.Transform));
        }
        Rlgl.EnableDepthMask();

        foreach (var l in layers) l.Draw3D(world, this);
        Raylib.EndMode3D();
        LastFrame = (chunks.Count, drawnChunks, moving, movingDrawn, shadows);
        LastMovingDraws = movingDraws;
        int merged = 0;
        for (int i = 0; i < batchesUsed; i++) merged += batches[i].Boxes;
        LastPieces = (merged, batchesUsed);
        LastTimes = ((t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency, (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
    }

    /// <summary>The baked chunks in view, nearest first for opaque ones (hidden pixels are then never shaded), furthest first for glass.</summary>
    private unsafe int DrawChunks(in Frustum frustum, Vector3 eye, bool transparentPass)
    {
        int n = 0;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i].Chunk;
            if (c.Transparent != transparentPass || !frustum.Intersects(c.BoundsMin, c.BoundsMax)) continue;
            if (!Unhidden(c.Cells, c.BoundsMin, c.BoundsMax)) continue;
            var nearest = Vector3.Clamp(eye, c.BoundsMin, c.BoundsMax);
            float d = Vector3.DistanceSquared(nearest, eye);
            if (c.Detail && d > detailDistance * detailDistance) continue;
            chunkKeys[n] = transparentPass ? -d : d;
            chunkOrder[n] = i;
            n++;
        }
        if (n == 0) return 0;
        Array.Sort(chunkKeys, chunkOrder, 0, n);
        // A pixel of the house only copies its vertex light unless a light moves or a moving thing can shade the sun on
        // it. Each shader's chunks go in one run, nearest first, with the uniforms set once: the chunks all sit at the
        // world's origin, so a chunk costs a vertex array bind and a draw instead of a whole mesh draw's set-up.
        Rlgl.DrawRenderBatchActive();
        var mvp = Matrix4x4.Multiply(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        for (int pass = 0; pass < 2; pass++)
        {
            var sh = pass == 0 ? bakedOnly : baked;
            bool started = false;
            for (int k = 0; k < n; k++)
            {
                var (mesh, chunk) = chunks[chunkOrder[k]];
                bool lit = bakedHasLights || (sunShadowDrawn && chunk.Sunlit);
                if (lit != (pass == 1)) continue;
                if (!started) { BeginChunkRun(sh, mvp); started = true; }
                if (!Rlgl.EnableVertexArray(mesh.VaoId)) continue;
                DrawClusters(mesh, chunk, frustum, eye);
            }
            if (started) EndChunkRun();
        }
        return n;
    }

    /// <summary>Culled clusters this far apart (in indices) are sent anyway rather than split the run: a draw call costs
    /// about what several triangles do on a CPU rasteriser.</summary>
    private const int BridgeIndices = 3 * 8;

    /// <summary>Milliseconds the last frame spent drawing the big faces' depth picture, and how many it drew.</summary>
    public double LastOcclusionMs { get; private set; }

    public int LastOccluderFaces => occlusion?.FacesDrawn ?? 0;

    public int OccluderFaceCount => occlusion?.FaceCount ?? 0;

    /// <summary>Triangles of the house sent to the driver last frame.</summary>
    public int LastHouseTriangles { get; private set; }

    private int houseTriangles;

    /// <summary>A chunk's clusters that may be seen, runs of neighbours as one draw: those facing away from the eye, out
    /// of view or outside every opening the eye sees through are never sent.</summary>
    private unsafe void DrawClusters(RMesh mesh, BakedChunk chunk, in Frustum frustum, Vector3 eye)
    {
        var cl = chunk.Clusters;
        if (cl.Length <= 1 || !RoomCulling)
        {
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
            houseTriangles += mesh.TriangleCount;
            return;
        }
        int start = -1, end = -1;
        foreach (var c in cl)
        {
            if (!c.MayFace(eye) || !frustum.Intersects(c.Min, c.Max) || !Unhidden(chunk.Cells, c.Min, c.Max)) continue;
            if (start >= 0 && c.Start - end <= BridgeIndices) { end = c.Start + c.Count; continue; }
            if (start >= 0) Send(start, end);
            start = c.Start;
            end = c.Start + c.Count;
        }
        if (start >= 0) Send(start, end);

        void Send(int from, int to)
        {
            Rlgl.DrawVertexArrayElements(from, to - from, null);
            houseTriangles += (to - from) / 3;
        }
    }

    /// <summary>Lights a moving thing is lit by: the few nearest whose reach touches it (a pixel pays for every light it is given).</summary>
    public const int LightsPerThing = 4;

    private readonly int[] thingLights = new int[LightsPerThing];
    private readonly float[] thingDist = new float[LightsPerThing];
    private readonly Vector3[] thingPos = new Vector3[BatchLights], thingColor = new Vector3[BatchLights];
    private readonly float[] thingRange = new float[BatchLights];
    private int allLights;
    private int lastThingKey = -1;

    private void SetThingLights(Vector3 min, Vector3 max)
    {
        int n = ChooseThingLights(min, max, out int key, out _, out _);
        ApplyThingLights(n, key, thingLights);
    }

    /// <summary>The few nearest lights whose reach touches the box, into <see cref="thingLights"/>; their number, and a key that tells this choice from others.</summary>
    private int ChooseThingLights(Vector3 min, Vector3 max, out int key, out ulong reaching, out bool farList)
    {
        int n = 0;
        key = 0;
        reaching = 0;
        farList = false;
        for (int i = 0; i < allLights; i++)
        {
            var l = points[i].L;
            var p = l.Transform.Position;
            float d = Vector3.DistanceSquared(Vector3.Clamp(p, min, max), p);
            float range = Math.Max(0.01f, l.Range);
            if (d >= range * range) continue;
            if (i < 64) reaching |= 1UL << i;
            else farList = true;
            // keep the nearest few, in order
            int at = n < LightsPerThing ? n++ : LightsPerThing;
            while (at > 0 && thingDist[at - 1] > d)
            {
                if (at < LightsPerThing) { thingDist[at] = thingDist[at - 1]; thingLights[at] = thingLights[at - 1]; }
                at--;
            }
            if (at < LightsPerThing) { thingDist[at] = d; thingLights[at] = i; }
        }
        for (int k = 0; k < n; k++) key = key * 31 + thingLights[k] + 1;
        return n;
    }

    private void ApplyThingLights(int n, int key, int[] chosen)
    {
        if (key == lastThingKey) return;
        lastThingKey = key;
        for (int k = 0; k < n; k++)
        {
            var l = points[chosen[k]].L;
            thingPos[k] = ToRaylib(l.Transform.Position);
            thingColor[k] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            thingRange[k] = Math.Max(0.01f, l.Range);
        }
        Raylib.SetShaderValue(lit.Shader, lit.LightCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        Raylib.SetShaderValueV(lit.Shader, lit.LightPos, thingPos, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(lit.Shader, lit.LightColor, thingColor, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(lit.Shader, lit.LightRange, thingRange, ShaderUniformDataType.Float, n);
    }

    /// <summary>Small pieces drawn last frame, and the draw calls they took.</summary>
    public (int Pieces, int Calls) LastPieces { get; private set; }

    /// <summary>Draw calls the moving things took last frame (the small pieces go many to a call).</summary>
    public int LastMovingDraws { get; private set; }

    private int movingDraws;

    /// <summary>A moving box no larger than this along any side (a shard, a broken plate's piece, an item's small part) is
    /// drawn with the others lit by the same lights in one call: ten broken things are dozens of pieces.</summary>
    public const float PieceSize = 0.5f;

    private static bool Mergeable(MeshRenderer r, Vector3 min, Vector3 max)
    {
        if (!ReferenceEquals(r.Mesh, EMesh.Box) || r.Emission > 0) return false;
        var size = max - min;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= PieceSize;
    }

    /// <summary>Small moving boxes lit by the same lights, placed in the world on the CPU and drawn as one mesh.</summary>
    private sealed class PieceBatch
    {
        public int Key, LightCount;

        /// <summary>Lit by exactly one piece's choice (its lights were not all among the frame's first 64).</summary>
        public bool Exact;

        public ulong LightMask, Withheld;
        public readonly int[] Lights = new int[BatchLights];
        public bool Transparent;
        public int Boxes, Capacity;
        public Vector3 Min, Max;
        public RMesh Mesh;
        public bool HasMesh;
    }

    private const int BoxVertices = 36;

    /// <summary>Most lights a batch of pieces is lit by (each pixel of a piece pays for them all).</summary>
    public const int BatchLights = 8;
    private readonly List<PieceBatch> batches = new();
    private int batchesUsed;

    /// <summary>
    /// Into a batch whose lights, with this piece's, are at most <see cref="BatchLights"/> and none of which reaches a
    /// piece of it without being one of that piece's own: a light out of a piece's reach adds exactly nothing to it,
    /// so every piece looks as it would drawn alone with its nearest few.
    /// </summary>
    private void AddPiece(MeshRenderer r, Matrix4x4 m, Vector3 min, Vector3 max)
    {
        int n = ChooseThingLights(min, max, out int key, out ulong reaching, out bool farList);
        ulong own = 0;
        for (int j = 0; j < n; j++) own |= 1UL << thingLights[j];
        // lights that reach it but are not its own: no batch it joins may light with them
        ulong withheld = reaching & ~own;
        bool transparentPiece = r.Transparent;
        PieceBatch? b = null;
        for (int i = 0; i < batchesUsed && b is null; i++)
        {
            var cand = batches[i];
            if (cand.Transparent != transparentPiece || cand.Exact != farList) continue;
            if (farList) { if (cand.Key == key) b = cand; continue; }
            ulong lights = cand.LightMask | own;
            if (System.Numerics.BitOperations.PopCount(lights) > BatchLights || (lights & (cand.Withheld | withheld)) != 0) continue;
            b = cand;
            cand.LightMask = lights;
            cand.Withheld |= withheld;
        }
        if (b is null)
        {
            if (batchesUsed == batches.Count) batches.Add(new PieceBatch());
            b = batches[batchesUsed++];
            b.Key = key;
            b.Exact = farList;
            b.LightMask = own;
            b.Withheld = withheld;
            b.LightCount = n;
            Array.Copy(thingLights, b.Lights, n);
            b.Transparent = transparentPiece;
            b.Boxes = 0;
            b.Min = min;
            b.Max = max;
        }
        if (b.Boxes == b.Capacity) Grow(b);
        b.Min = Vector3.Min(b.Min, min);
        b.Max = Vector3.Max(b.Max, max);
        var box = EMesh.Box;
        var v = b.Mesh.VerticesAs<float>();
        var nn = b.Mesh.NormalsAs<float>();
        var c = b.Mesh.ColorsAs<byte>();
        var col = ToRaylib(r.Color);
        int k = b.Boxes * BoxVertices;
        var ix = box.Indices;
        for (int t = 0; t < ix.Length; t += 3)
        {
            // a, c, b as the uploaded meshes are: mirroring along X flips the winding
            foreach (var i in (ReadOnlySpan<int>)[ix[t], ix[t + 2], ix[t + 1]])
            {
                var p = Vector3.Transform(box.Vertices[i], m);
                var q = MathEx.SafeNormalize(Vector3.TransformNormal(box.Normals[i], m), MathEx.Up);
                v[k * 3] = -p.X; v[k * 3 + 1] = p.Y; v[k * 3 + 2] = p.Z;
                nn[k * 3] = -q.X; nn[k * 3 + 1] = q.Y; nn[k * 3 + 2] = q.Z;
                var mc = box.Colors?[i] ?? EColor.White;
                c[k * 4] = (byte)Math.Clamp(col.R * mc.R, 0, 255);
                c[k * 4 + 1] = (byte)Math.Clamp(col.G * mc.G, 0, 255);
                c[k * 4 + 2] = (byte)Math.Clamp(col.B * mc.B, 0, 255);
                c[k * 4 + 3] = (byte)Math.Clamp(col.A * mc.A, 0, 255);
                k++;
            }
        }
        b.Boxes++;
    }

    /// <summary>Room for twice as many boxes, keeping those already placed this frame.</summary>
    private static void Grow(PieceBatch b)
    {
        int cap = Math.Max(32, b.Capacity * 2);
        var rm = new RMesh(cap * BoxVertices, cap * 12);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocColors();
        if (b.HasMesh)
        {
            int used = b.Boxes * BoxVertices;
            b.Mesh.VerticesAs<float>()[..(used * 3)].CopyTo(rm.VerticesAs<float>());
            b.Mesh.NormalsAs<float>()[..(used * 3)].CopyTo(rm.NormalsAs<float>());
            b.Mesh.ColorsAs<byte>()[..(used * 4)].CopyTo(rm.ColorsAs<byte>());
            Raylib.UnloadMesh(b.Mesh);
        }
        Raylib.UploadMesh(ref rm, true);
        b.Mesh = rm;
        b.Capacity = cap;
        b.HasMesh = true;
    }

    private unsafe void DrawBatch(PieceBatch b)
    {
        if (b.Boxes == 0) return;
        if (!b.Exact)
        {
            b.LightCount = 0;
            for (ulong bits = b.LightMask; bits != 0; bits &= bits - 1) b.Lights[b.LightCount++] = System.Numerics.BitOperations.TrailingZeroCount(bits);
        }
        int key = 0;
        for (int k = 0; k < b.LightCount; k++) key = key * 31 + b.Lights[k] + 1;
        ApplyThingLights(b.LightCount, key, b.Lights);
        int count = b.Boxes * BoxVertices;
        var rm = b.Mesh;
        Raylib.UpdateMeshBuffer(rm, 0, rm.Vertices, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(rm, 2, rm.Normals, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(rm, 3, rm.Colors, count * 4, 0);
        // the mesh holds room for more: draw only this frame's boxes
        rm.VertexCount = count;
        rm.TriangleCount = b.Boxes * 12;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
        Raylib.SetShaderValue(lit.Shader, lit.Emission, 0f, ShaderUniformDataType.Float);
        Raylib.DrawMesh(rm, material, Matrix4x4.Identity);
        movingDraws++;
    }

    private void DrawOne(MeshRenderer r, Matrix4x4 world)
    {
        movingDraws++;
        var (min, max) = Frustum.WorldBounds(r.Mesh.BoundsMin, r.Mesh.BoundsMax, world);
        SetThingLights(min, max);
        var mesh = Upload(r.Mesh);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(r.Color);
        Raylib.SetShaderValue(lit.Shader, lit.Emission, r.Emission, ShaderUniformDataType.Float);
        Raylib.DrawMesh(mesh, material, ToRaylibMatrix(world));
    }

    /// <summary>A soft dark patch on the static surface under each contact shadow's thing, fading as the thing rises.</summary>
    private int DrawContactShadows(RenderRegistry reg, in Frustum frustum, Vector3 eye)
    {
        if (occluders is null || reg.Shadows.Count == 0) return 0;
        int n = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(shadowBlob.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var s in reg.Shadows)
        {
            if (!s.IsActiveAndEnabled) continue;
            var t = s.Follow ?? s.Transform;
            var p = PillHunt.Engine.Physics.RenderPose.WorldMatrix(t).Translation;
            if (Vector3.DistanceSquared(p, eye) > ShadowDistance * ShadowDistance) continue;
            if (!occluders.GroundBelow(p, s.RestHeight + s.FadeHeight, out float ground)) continue;
            float h = MathF.Max(0, p.Y - ground - s.RestHeight);
            float fade = 1 - h / s.FadeHeight;
            if (fade <= 0.02f) continue;
            float radius = s.Radius * (1 + 0.6f * h);
            var centre = new Vector3(p.X, ground + 0.012f, p.Z);
            if (!frustum.Intersects(centre, radius)) continue;
            if (cells is not null)
            {
                var lo = centre - new Vector3(radius, 0.01f, radius);
                var hi = centre + new Vector3(radius, 0.01f, radius);
                if (!cells.Visible(cells.MaskOf(lo, hi), lo, hi)) continue;
            }
            n++;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(255, 255, 255, (byte)Math.Clamp(s.Strength * fade * 255, 0, 255));
            var r = ToRaylib(centre);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(r.X - radius, r.Y, r.Z - radius);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(r.X - radius, r.Y, r.Z + radius);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(r.X + radius, r.Y, r.Z + radius);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(r.X + radius, r.Y, r.Z - radius);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        return n;
    }

    /// <summary>The sun's direction (engine frame) and the colour of the baked sun, for the shadow map.</summary>
    private static (Vector3? Dir, Vector3 BakedColor) Sun(RenderRegistry reg)
    {
        Vector3? dir = null;
        var baked = Vector3.Zero;
        foreach (var l in reg.Lights)
        {
            if (!l.IsActiveAndEnabled || l.Type != LightType.Directional) continue;
            dir ??= l.Transform.Forward;
            if (l.Baked) baked += new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        }
        return (dir, baked);
    }

    /// <summary>Our row-vector world matrix as raylib's column-major model matrix in the mirrored frame.</summary>
    public static Matrix4x4 ToRaylibMatrix(Matrix4x4 m) => Matrix4x4.Transpose(Mirror * m * Mirror);

    /// <summary>Light uniforms for one shader: the moving things' shader gets every light; the baked chunks' only those not baked into them.</summary>
    private bool SetLights(LitShader sh, RenderRegistry reg, RenderSettings rs, Vector3 viewPos, bool bakedOnly)
    {
        var sunDir = new Vector3(0.3f, -1f, 0.2f);
        var sunColor = Vector3.Zero;
        points.Clear();
        foreach (var l in reg.Lights)
        {
            if (!l.IsActiveAndEnabled || (bakedOnly && l.Baked)) continue;
            if (l.Type == LightType.Directional)
            {
                sunDir = ToRaylib(l.Transform.Forward);
                sunColor += new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            }
            else points.Add((l, Vector3.DistanceSquared(l.Transform.Position, viewPos)));
        }
        // the lights nearest the camera light the frame
        points.Sort(NearFirst);
        int n = Math.Min(points.Count, MaxLights);
        for (int i = 0; i < n; i++)
        {
            var l = points[i].L;
            lightPos[i] = ToRaylib(l.Transform.Position);
            lightColor[i] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            lightRange[i] = Math.Max(0.01f, l.Range);
        }
        var shader = sh.Shader;
        Raylib.SetShaderValue(shader, sh.ViewPos, ToRaylib(viewPos), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, sh.Ambient, bakedOnly ? Vector3.Zero : new Vector3(rs.AmbientColor.R, rs.AmbientColor.G, rs.AmbientColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, sh.SunDir, Vector3.Normalize(sunDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, sh.SunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, sh.LightCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            Raylib.SetShaderValueV(shader, sh.LightPos, lightPos, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(shader, sh.LightColor, lightColor, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(shader, sh.LightRange, lightRange, ShaderUniformDataType.Float, n);
        }
        Raylib.SetShaderValue(shader, sh.FogColor, new Vector3(rs.FogColor.R, rs.FogColor.G, rs.FogColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, sh.FogDensity, rs.FogDensity, ShaderUniformDataType.Float);
        return n > 0 || sunColor != Vector3.Zero;
    }

    /// <summary>Re-bake the static house when a static piece or a baked light came, went or changed.</summary>
    /// <summary>Bake the house on a worker while frames go on (the game: a level opens under its black screen, so the
    /// first frame need not wait a third of a second for the house's light); off, the frame that finds the house
    /// changed bakes it at once (the bench, which measures from its first frame).</summary>
    public bool BakeInBackground { get; init; }

    private Task<StaticBaker.Result>? pendingBake;
    private (int Version, VisibilityCells? Cells) pendingOf;

    private void BakeStatic(World world, RenderRegistry reg, RenderSettings rs)
    {
        if (pendingBake is not null)
        {
            if (!pendingBake.IsCompleted) return;
            var done = pendingBake;
            pendingBake = null;
            if (done.IsCompletedSuccessfully) UseBake(world, done.Result, pendingOf.Version, pendingOf.Cells);
            else
            {
                bakedVersion = pendingOf.Version;
                world.Log.Error($"Baking the static scene failed: {done.Exception?.GetBaseException().Message}");
            }
        }
        if (bakedVersion == reg.StaticVersion) return;
        bakeClock.Restart();
        var newCells = RoomCulling ? HouseCells.For(world) : null;
        var inputs = StaticBaker.Capture(reg.Statics, reg.Lights, rs);
        if (!BakeInBackground)
        {
            UseBake(world, StaticBaker.Bake(inputs, newCells), reg.StaticVersion, newCells);
            return;
        }
        pendingOf = (reg.StaticVersion, newCells);
        pendingBake = Task.Run(() => StaticBaker.Bake(inputs, newCells));
    }

    private readonly System.Diagnostics.Stopwatch bakeClock = new();

    private void UseBake(World world, StaticBaker.Result result, int version, VisibilityCells? newCells)
    {
        bakedVersion = version;
        foreach (var (m, _) in chunks) Raylib.UnloadMesh(m);
        chunks.Clear();
        cells = newCells;
        occluders = result.Occluders;
        occlusion = RoomCulling ? new OcclusionBuffer(result.Occluders.Boxes, newCells is null ? null : newCells.MaskOf) : null;
        foreach (var c in result.Chunks) chunks.Add((Build(c), c));
        chunkKeys = new float[chunks.Count];
        chunkOrder = new int[chunks.Count];
        LastBake = (bakeClock.Elapsed.TotalMilliseconds, result.Vertices, result.Triangles);
        world.NoteLoadGarbage();
        world.Log.Info($"Baked the static scene: {result.Chunks.Count} chunks, {result.Vertices} vertices, {result.Triangles} triangles in {LastBake.Ms:0} ms");
    }

    private RMesh Upload(EMesh m)
    {
        if (uploaded.TryGetValue(m.Id, out var rm)) return rm;
        rm = Build(m);
        uploaded[m.Id] = rm;
        return rm;
    }

    /// <summary>An engine mesh as an indexed raylib mesh, mirrored along X with the winding swapped.</summary>
    private static RMesh Build(EMesh m)
    {
        var colors = m.Colors;
        return Build(m.Vertices, m.Normals, colors, null, m.Indices);
    }

    private static RMesh Build(BakedChunk c) => Build(c.Positions, c.Normals, c.Albedo, c.Light, c.Indices, c.Sun);

    private static RMesh Build(Vector3[] pos, Vector3[] nor, EColor[]? col, Vector3[]? light, int[] indices, float[]? sun = null)
    {
        if (pos.Length > ushort.MaxValue)
            return BuildUnindexed(pos, nor, col, light, indices, sun);
        var rm = new RMesh(pos.Length, indices.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocIndices();
        if (light is not null) rm.AllocTangents();
        var v = rm.VerticesAs<float>();
        var n = rm.NormalsAs<float>();
        var c = rm.ColorsAs<byte>();
        var ix = rm.IndicesAs<ushort>();
        var tg = light is not null ? rm.TangentsAs<float>() : default;
        for (int i = 0; i < pos.Length; i++) WriteVertex(i, i, pos, nor, col, light, sun, v, n, c, tg);
        for (int t = 0; t < indices.Length; t += 3)
        {
            // a, c, b: mirroring flips handedness, so swap two corners to keep front faces in front
            ix[t] = (ushort)indices[t];
            ix[t + 1] = (ushort)indices[t + 2];
            ix[t + 2] = (ushort)indices[t + 1];
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>A mesh too large for 16-bit indices, as plain triangles.</summary>
    private static RMesh BuildUnindexed(Vector3[] pos, Vector3[] nor, EColor[]? col, Vector3[]? light, int[] indices, float[]? sun)
    {
        int tris = indices.Length / 3;
        var rm = new RMesh(tris * 3, tris);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocColors();
        if (light is not null) rm.AllocTangents();
        var v = rm.VerticesAs<float>();
        var n = rm.NormalsAs<float>();
        var c = rm.ColorsAs<byte>();
        var tg = light is not null ? rm.TangentsAs<float>() : default;
        int k = 0;
        for (int t = 0; t < indices.Length; t += 3)
        {
            WriteVertex(k++, indices[t], pos, nor, col, light, sun, v, n, c, tg);
            WriteVertex(k++, indices[t + 2], pos, nor, col, light, sun, v, n, c, tg);
            WriteVertex(k++, indices[t + 1], pos, nor, col, light, sun, v, n, c, tg);
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    private static void WriteVertex(int k, int i, Vector3[] pos, Vector3[] nor, EColor[]? col, Vector3[]? light, float[]? sun, Span<float> v, Span<float> n, Span<byte> c, Span<float> tg)
    {
        var p = pos[i];
        var nn = nor[i];
        v[k * 3] = -p.X; v[k * 3 + 1] = p.Y; v[k * 3 + 2] = p.Z;
        n[k * 3] = -nn.X; n[k * 3 + 1] = nn.Y; n[k * 3 + 2] = nn.Z;
        var cc = col?[i] ?? EColor.White;
        c[k * 4] = (byte)Math.Clamp(cc.R * 255, 0, 255);
        c[k * 4 + 1] = (byte)Math.Clamp(cc.G * 255, 0, 255);
        c[k * 4 + 2] = (byte)Math.Clamp(cc.B * 255, 0, 255);
        c[k * 4 + 3] = (byte)Math.Clamp(cc.A * 255, 0, 255);
        if (light is null) return;
        var l = light[i];
        tg[k * 4] = l.X; tg[k * 4 + 1] = l.Y; tg[k * 4 + 2] = l.Z; tg[k * 4 + 3] = sun?[i] ?? 0;
    }

    public void Unload()
    {
        foreach (var m in uploaded.Values) Raylib.UnloadMesh(m);
        foreach (var (m, _) in chunks) Raylib.UnloadMesh(m);
        foreach (var b in batches)
            if (b.HasMesh) Raylib.UnloadMesh(b.Mesh);
        batches.Clear();
        uploaded.Clear();
        chunks.Clear();
        Raylib.UnloadTexture(shadowBlob);
        Raylib.UnloadShader(lit.Shader);
        Raylib.UnloadShader(baked.Shader);
        Raylib.UnloadShader(bakedOnly.Shader);
        sunShadow?.Unload();
    }

    // Three programs from one source: moving things (lit per pixel by their nearest lights), the baked house with the
    private unsafe void BeginChunkRun(LitShader sh, Matrix4x4 mvp)
    {
        var shader = sh.Shader;
        Rlgl.EnableShader(shader.Id);
        var white = new Vector4(1, 1, 1, 1);
        int colour = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colour != -1) Rlgl.SetUniform(colour, &white, (int)ShaderUniformDataType.Vec4, 1);
        int model = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (model != -1) Rlgl.SetUniformMatrix(model, Matrix4x4.Identity);
        int normal = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        if (normal != -1) Rlgl.SetUniformMatrix(normal, Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        float none = 0f;
        if (sh.Emission != -1) Rlgl.SetUniform(sh.Emission, &none, (int)ShaderUniformDataType.Float, 1);
        if (sunShadowDrawn && sh.ShadowMap != -1)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(sunShadow!.Depth.Id);
        }
    }

    private void EndChunkRun()
    {
        if (sunShadowDrawn)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    // lights that move added per pixel (BAKED), and the baked house when every light is baked (NO_LIGHTS): then the
    // whole colour is worked out per vertex and a pixel only copies it, which is what keeps a CPU-only GL fast.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef BAKED
        in vec4 vertexTangent;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 fragColor;
        out float fragFog;
        #ifndef NO_LIGHTS
        out vec3 fragPosition;
        out vec3 fragNormal;
        #endif
        #ifdef BAKED
        out vec3 fragBaked;
        out float fragSun;
        #endif
        #ifdef SHADOWS
        uniform mat4 lightVP;
        out vec3 fragShadow;
        #endif
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
        #ifdef SHADOWS
            // the sun's projection is orthographic, so the depth map's coordinates interpolate exactly across a face
            fragShadow = (lightVP * vec4(world, 1.0)).xyz * 0.5 + 0.5;
        #endif
            fragFog = clamp(1.0 - exp(-fogDensity * distance(viewPos, world)), 0.0, 1.0);
        #ifdef NO_LIGHTS
            // the baked chunks carry the light that reaches each vertex in the tangent slot
            vec3 c = mix(vertexColor.rgb * colDiffuse.rgb * vertexTangent.rgb, fogColor, fragFog);
            fragColor = vec4(pow(c, vec3(1.0 / 1.15)), vertexColor.a * colDiffuse.a);
        #else
            fragPosition = world;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
        #endif
        #ifdef BAKED
            fragBaked = vertexTangent.rgb;
            fragSun = vertexTangent.a;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        in float fragFog;
        #ifndef NO_LIGHTS
        in vec3 fragPosition;
        in vec3 fragNormal;
        #endif
        #ifdef BAKED
        in vec3 fragBaked;
        in float fragSun;
        #endif
        #ifdef SHADOWS
        in vec3 fragShadow;
        uniform sampler2D shadowMap;
        uniform vec3 bakedSun;
        // how much of the sun reaches a point past the moving things in the depth map (four taps, soft at the edge)
        float sunVisible(vec3 c)
        {
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float texel = 1.5 / 1024.0;
            float v = 0.0;
            v += texture(shadowMap, c.xy + vec2(-texel, -texel)).r < c.z - 0.0015 ? 0.0 : 0.25;
            v += texture(shadowMap, c.xy + vec2(texel, -texel)).r < c.z - 0.0015 ? 0.0 : 0.25;
            v += texture(shadowMap, c.xy + vec2(-texel, texel)).r < c.z - 0.0015 ? 0.0 : 0.25;
            v += texture(shadowMap, c.xy + vec2(texel, texel)).r < c.z - 0.0015 ? 0.0 : 0.25;
            return v;
        }
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int lightCount;
        uniform vec3 lightPos[16];
        uniform vec3 lightColor[16];
        uniform float lightRange[16];
        uniform vec3 fogColor;
        uniform float emission;
        out vec4 finalColor;
        void main()
        {
        #ifdef NO_LIGHTS
            finalColor = fragColor;
        #else
            vec3 base = fragColor.rgb * colDiffuse.rgb;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float facing = max(dot(n, -sunDir), 0.0);
        #ifdef BAKED
            vec3 light = fragBaked;
        #ifdef SHADOWS
            // the depth map is read once, and only where the sun reaches at all (most of the house is in shade)
            if (fragSun > 0.0 || facing * dot(sunColor, sunColor) > 0.0)
            {
                float sun = sunVisible(fragShadow);
                light -= bakedSun * fragSun * (1.0 - sun);
                light += sunColor * facing * sun;
            }
        #else
            light += sunColor * facing;
        #endif
        #else
            // sky-ish ambient: a little brighter on surfaces that face up
            vec3 light = ambient * (0.8 + 0.2 * n.y);
        #ifdef SHADOWS
            if (facing > 0.0) light += sunColor * facing * sunVisible(fragShadow);
        #else
            light += sunColor * facing;
        #endif
        #endif
            for (int i = 0; i < 16; i++)
            {
                if (i >= lightCount) break;
                vec3 d = lightPos[i] - fragPosition;
                float dist = length(d);
                float att = clamp(1.0 - dist / lightRange[i], 0.0, 1.0);
                att *= att;
                light += lightColor[i] * att * (0.25 + 0.75 * max(dot(n, d / max(dist, 0.0001)), 0.0));
            }
            vec3 c = mix(base * light + base * emission, fogColor, fragFog);
            finalColor = vec4(pow(c, vec3(1.0 / 1.15)), fragColor.a * colDiffuse.a);
        #endif
        }
        """;
}
