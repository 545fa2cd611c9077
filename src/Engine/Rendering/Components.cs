using System.Numerics;

namespace PillHunt.Engine.Rendering;

/// <summary>Draws a mesh with a colour at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh Mesh { get; set; } = Mesh.Box;
    public Color Color { get; set; } = Color.White;

    /// <summary>Light given off by the surface itself (lamp shades, screens), 0..1.</summary>
    public float Emission { get; set; }

    /// <summary>Never moves: the desktop renderer bakes it into the level's combined meshes.</summary>
    public bool Static { get; set; }

    /// <summary>Draw even when the object's colour alpha is below one (glass); sorted after opaque surfaces.</summary>
    public bool Transparent => Color.A < 0.999f;

    /// <summary>Bumped when a static renderer changes, so baked meshes are rebuilt.</summary>
    public static int StaticVersion;

    protected override void OnEnable() { if (Static) Interlocked.Increment(ref StaticVersion); }
    protected override void OnDisable() { if (Static) Interlocked.Increment(ref StaticVersion); }
}

public enum LightType { Directional, Point, Spot }

/// <summary>A light: the sun through the windows, ceiling lamps, the lantern.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point or spot light in metres.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 60f;
}

/// <summary>Ambient light, fog and the colour behind everything.</summary>
public sealed class RenderSettings
{
    public Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.4f);
    public Color BackgroundColor { get; set; } = new(0.55f, 0.72f, 0.9f);
    public Color FogColor { get; set; } = new(0.55f, 0.72f, 0.9f);
    public float FogDensity { get; set; } = 0.01f;
}

/// <summary>A view into the world. The enabled camera with the highest depth draws the screen.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 400f;
    public float Depth { get; set; }

    /// <summary>The camera that draws the screen: enabled, active, tagged "MainCamera" first, then the deepest
    /// (between equals, the one enabled first). The world keeps the list of enabled cameras as they are enabled,
    /// disabled and destroyed, so this is a look through a handful of cameras: no scene search, no garbage, and a
    /// change of tag or depth is seen at once.</summary>
    public static Camera? Main(World world)
    {
        Camera? best = null;
        foreach (var c in world.Get<EnabledCameras>().List)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            if (best is null) { best = c; continue; }
            bool cm = c.CompareTag(MainCameraTag), bm = best.CompareTag(MainCameraTag);
            if (cm != bm) { if (cm) best = c; continue; }
            if (c.Depth > best.Depth) best = c;
        }
        return best;
    }

    protected override void OnEnable() => World.Get<EnabledCameras>().List.Add(this);

    protected override void OnDisable() => World.Get<EnabledCameras>().List.Remove(this);

    protected override void OnDestroy() => World.Get<EnabledCameras>().List.Remove(this);

    /// <summary>The world's enabled cameras, in the order they were enabled.</summary>
    internal sealed class EnabledCameras
    {
        public readonly List<Camera> List = new();
    }

    public float Aspect => World.Screen.Height == 0 ? 1 : (float)World.Screen.Width / World.Screen.Height;

    /// <summary>Ray through a viewport point: (0,0) bottom left, (1,1) top right.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float tanHalf = MathF.Tan(FieldOfView * MathEx.Deg2Rad / 2);
        float x = (viewport.X * 2 - 1) * tanHalf * Aspect;
        float y = (viewport.Y * 2 - 1) * tanHalf;
        var local = Vector3.Normalize(new Vector3(x, y, 1));
        var dir = Vector3.Transform(local, Transform.Rotation);
        return new Ray(Transform.Position + dir * NearClip, dir);
    }

    /// <summary>Ray through a screen pixel: (0,0) bottom left as on the viewport.</summary>
    public Ray ScreenPointToRay(Vector2 pixel) =>
        ViewportPointToRay(new Vector3(pixel.X / Math.Max(1, World.Screen.Width), pixel.Y / Math.Max(1, World.Screen.Height), 0));

    /// <summary>World point to screen pixel (bottom-left origin) and depth along the view; depth &lt;= 0 is behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (local.Z <= 1e-5f) return new Vector3(0, 0, local.Z);
        float tanHalf = MathF.Tan(FieldOfView * MathEx.Deg2Rad / 2);
        float vx = local.X / (local.Z * tanHalf * Aspect) * 0.5f + 0.5f;
        float vy = local.Y / (local.Z * tanHalf) * 0.5f + 0.5f;
        return new Vector3(vx * World.Screen.Width, vy * World.Screen.Height, local.Z);
    }
}
