using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;
using Raylib_cs;
using EColor = PillHunt.Engine.Color;
using EMesh = PillHunt.Engine.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace PillHunt.Desktop;

/// <summary>
/// Draws the world's mesh renderers with a small forward-lighting shader. Our frame is left-handed
/// (+X right, +Z forward) and raylib's is right-handed, so everything is mirrored along X on the way in.
/// Static renderers are baked into a few combined meshes, because draw calls are the cost on a CPU-only GL.
/// </summary>
public sealed unsafe class SceneRenderer
{
    public const int MaxLights = 16;

    private readonly Dictionary<int, RMesh> uploaded = new();
    private readonly List<RMesh> staticOpaque = new(), staticTransparent = new();
    private int bakedVersion = -1;
    private int bakedCount = -1;
    private Shader shader;
    private Material material;
    private int locViewPos, locAmbient, locSunDir, locSunColor, locLightCount, locLightPos, locLightColor, locLightRange, locFogColor, locFogDensity, locEmission;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    public Camera3D RaylibCamera { get; private set; }

    public SceneRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locSunDir = Raylib.GetShaderLocation(shader, "sunDir");
        locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
        locLightCount = Raylib.GetShaderLocation(shader, "lightCount");
        locLightPos = Raylib.GetShaderLocation(shader, "lightPos");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locLightRange = Raylib.GetShaderLocation(shader, "lightRange");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    public static Vector3 ToRaylib(Vector3 v) => new(-v.X, v.Y, v.Z);

    public static Raylib_cs.Color ToRaylib(EColor c) =>
        new((byte)Math.Clamp(c.R * 255, 0, 255), (byte)Math.Clamp(c.G * 255, 0, 255), (byte)Math.Clamp(c.B * 255, 0, 255), (byte)Math.Clamp(c.A * 255, 0, 255));

    /// <summary>Draw the frame's 3D pass, then hand the 3D pass to the layers.</summary>
    public void Draw(World world, IReadOnlyList<IDesktopLayer> layers)
    {
        var rs = world.Get<RenderSettings>();
        Raylib.ClearBackground(ToRaylib(rs.BackgroundColor));
        var cam = Camera.Main(world);
        if (cam is null) return;

        var pos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        var up = cam.Transform.Up;
        var rc = new Camera3D(ToRaylib(pos), ToRaylib(pos + fwd), ToRaylib(up), cam.FieldOfView, CameraProjection.Perspective);
        RaylibCamera = rc;
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);

        SetLights(world, rs, pos);
        BakeStatic(world);

        Raylib.BeginMode3D(rc);
        SetEmission(0);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        foreach (var m in staticOpaque) Raylib.DrawMesh(m, material, Matrix4x4.Identity);

        var transparent = new List<(MeshRenderer R, float D)>();
        foreach (var r in world.FindObjectsOfType<MeshRenderer>())
        {
            if (r.Static || !r.IsActiveAndEnabled) continue;
            if (r.Transparent) { transparent.Add((r, Vector3.DistanceSquared(r.Transform.Position, pos))); continue; }
            DrawOne(r);
        }

        Rlgl.DisableDepthMask();
        SetEmission(0);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        foreach (var m in staticTransparent) Raylib.DrawMesh(m, material, Matrix4x4.Identity);
        transparent.Sort((a, b) => b.D.CompareTo(a.D));
        foreach (var (r, _) in transparent) DrawOne(r);
        Rlgl.EnableDepthMask();

        foreach (var l in layers) l.Draw3D(world, this);
        Raylib.EndMode3D();
    }

    private void DrawOne(MeshRenderer r)
    {
        var mesh = Upload(r.Mesh);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(r.Color);
        SetEmission(r.Emission);
        Raylib.DrawMesh(mesh, material, ToRaylibMatrix(PillHunt.Engine.Physics.RenderPose.WorldMatrix(r.Transform)));
    }

    /// <summary>Our row-vector world matrix as raylib's column-major model matrix in the mirrored frame.</summary>
    public static Matrix4x4 ToRaylibMatrix(Matrix4x4 m) => Matrix4x4.Transpose(Mirror * m * Mirror);

    private void SetEmission(float e) => Raylib.SetShaderValue(shader, locEmission, e, ShaderUniformDataType.Float);

    private void SetLights(World world, RenderSettings rs, Vector3 viewPos)
    {
        var sunDir = new Vector3(0.3f, -1f, 0.2f);
        var sunColor = Vector3.Zero;
        var lightPos = new Vector3[MaxLights];
        var lightColor = new Vector3[MaxLights];
        var lightRange = new float[MaxLights];
        var points = new List<(Light L, float D)>();
        foreach (var l in world.FindObjectsOfType<Light>())
        {
            if (!l.IsActiveAndEnabled) continue;
            if (l.Type == LightType.Directional)
            {
                sunDir = ToRaylib(l.Transform.Forward);
                sunColor += new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            }
            else points.Add((l, Vector3.DistanceSquared(l.Transform.Position, viewPos)));
        }
        // The lights nearest the camera light the frame.
        points.Sort((a, b) => a.D.CompareTo(b.D));
        int n = Math.Min(points.Count, MaxLights);
        for (int i = 0; i < n; i++)
        {
            var l = points[i].L;
            lightPos[i] = ToRaylib(l.Transform.Position);
            lightColor[i] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            lightRange[i] = Math.Max(0.01f, l.Range);
        }
        Raylib.SetShaderValue(shader, locViewPos, ToRaylib(viewPos), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, new Vector3(rs.AmbientColor.R, rs.AmbientColor.G, rs.AmbientColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSunDir, Vector3.Normalize(sunDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(shader, locLightPos, lightPos, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(shader, locLightColor, lightColor, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(shader, locLightRange, lightRange, ShaderUniformDataType.Float, MaxLights);
        Raylib.SetShaderValue(shader, locFogColor, new Vector3(rs.FogColor.R, rs.FogColor.G, rs.FogColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogDensity, rs.FogDensity, ShaderUniformDataType.Float);
    }

    private void BakeStatic(World world)
    {
        var statics = world.FindObjectsOfType<MeshRenderer>().Where(r => r.Static && r.IsActiveAndEnabled).ToList();
        if (bakedVersion == MeshRenderer.StaticVersion && bakedCount == statics.Count) return;
        bakedVersion = MeshRenderer.StaticVersion;
        bakedCount = statics.Count;
        foreach (var m in staticOpaque) Raylib.UnloadMesh(m);
        foreach (var m in staticTransparent) Raylib.UnloadMesh(m);
        staticOpaque.Clear();
        staticTransparent.Clear();
        foreach (var group in statics.GroupBy(r => r.Transparent))
        {
            // Chunks keep each combined mesh at a sane size.
            foreach (var chunk in group.Chunk(256))
            {
                var combined = MeshBuilder.Combine("static", chunk.Select(r => (r.Mesh, r.Transform.LocalToWorldMatrix, EmissiveTint(r))));
                (group.Key ? staticTransparent : staticOpaque).Add(Build(combined, Matrix4x4.Identity));
            }
        }
    }

    private static EColor EmissiveTint(MeshRenderer r) => r.Emission > 0 ? r.Color * (1 + r.Emission * 2) : r.Color;

    private RMesh Upload(EMesh m)
    {
        if (uploaded.TryGetValue(m.Id, out var rm)) return rm;
        rm = Build(m, Matrix4x4.Identity);
        uploaded[m.Id] = rm;
        return rm;
    }

    /// <summary>Expand to plain triangles (no 16-bit index limit), mirrored along X with the winding swapped.</summary>
    private static RMesh Build(EMesh m, Matrix4x4 _)
    {
        int tris = m.Indices.Length / 3;
        var rm = new RMesh(tris * 3, tris);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocColors();
        var v = rm.VerticesAs<float>();
        var n = rm.NormalsAs<float>();
        var c = rm.ColorsAs<byte>();
        int k = 0;
        for (int t = 0; t < tris; t++)
        {
            // a, c, b: mirroring flips handedness, so swap two corners to keep front faces in front
            ReadOnlySpan<int> order = [m.Indices[t * 3], m.Indices[t * 3 + 2], m.Indices[t * 3 + 1]];
            foreach (var i in order)
            {
                var p = m.Vertices[i];
                var nn = m.Normals[i];
                v[k * 3] = -p.X; v[k * 3 + 1] = p.Y; v[k * 3 + 2] = p.Z;
                n[k * 3] = -nn.X; n[k * 3 + 1] = nn.Y; n[k * 3 + 2] = nn.Z;
                var col = m.Colors?[i] ?? EColor.White;
                c[k * 4] = (byte)Math.Clamp(col.R * 255, 0, 255);
                c[k * 4 + 1] = (byte)Math.Clamp(col.G * 255, 0, 255);
                c[k * 4 + 2] = (byte)Math.Clamp(col.B * 255, 0, 255);
                c[k * 4 + 3] = (byte)Math.Clamp(col.A * 255, 0, 255);
                k++;
            }
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    public void Unload()
    {
        foreach (var m in uploaded.Values) Raylib.UnloadMesh(m);
        foreach (var m in staticOpaque) Raylib.UnloadMesh(m);
        foreach (var m in staticTransparent) Raylib.UnloadMesh(m);
        uploaded.Clear();
        Raylib.UnloadShader(shader);
    }

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int lightCount;
        uniform vec3 lightPos[16];
        uniform vec3 lightColor[16];
        uniform float lightRange[16];
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float emission;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 base = fragColor.rgb * colDiffuse.rgb;
            // Sky-ish ambient: a little brighter on surfaces that face up.
            vec3 light = ambient * (0.8 + 0.2 * n.y);
            light += sunColor * max(dot(n, -sunDir), 0.0);
            for (int i = 0; i < 16; i++)
            {
                if (i >= lightCount) break;
                vec3 d = lightPos[i] - fragPosition;
                float dist = length(d);
                float att = clamp(1.0 - dist / lightRange[i], 0.0, 1.0);
                att *= att;
                light += lightColor[i] * att * (0.25 + 0.75 * max(dot(n, d / max(dist, 0.0001)), 0.0));
            }
            vec3 c = base * light + base * emission;
            float fog = 1.0 - exp(-fogDensity * distance(viewPos, fragPosition));
            c = mix(c, fogColor, clamp(fog, 0.0, 1.0));
            finalColor = vec4(pow(c, vec3(1.0 / 1.15)), fragColor.a * colDiffuse.a);
        }
        """;
}
