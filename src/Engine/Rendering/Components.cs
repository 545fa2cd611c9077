using System.Numerics;

namespace PillHunt.Engine.Rendering;

/// <summary>Draws a mesh with a colour at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    private Mesh mesh = Mesh.Box;
    private Color color = Color.White;
    private bool isStatic;
    private RenderRegistry? registry;

    public Mesh Mesh { get => mesh; set { mesh = value; StaticChanged(); } }
    public Color Color { get => color; set { color = value; StaticChanged(); } }

    /// <summary>Light given off by the surface itself (lamp shades, screens), 0..1.</summary>
    public float Emission { get; set; }

    /// <summary>Never moves: the desktop renderer bakes it, with the light that falls on it, into the level's combined meshes.</summary>
    public bool Static
    {
        get => isStatic;
        set
        {
            if (isStatic == value) return;
            registry?.Remove(this);
            isStatic = value;
            registry?.Add(this);
        }
    }

    /// <summary>Draw even when the object's colour alpha is below one (glass); sorted after opaque surfaces.</summary>
    public bool Transparent => Color.A < 0.999f;

    private void StaticChanged() { if (isStatic) registry?.TouchStatic(); }

    protected override void OnEnable() { registry = World.Get<RenderRegistry>(); registry.Add(this); }
    protected override void OnDisable() { registry?.Remove(this); registry = null; }
}

/// <summary>
/// A soft dark patch on the surface under a moving thing (a character, an item), so it sits on the floor rather than
/// floating over it. It follows <see cref="Follow"/> when set (a character's hips, which stay with the ragdoll), else its object.
/// </summary>
public sealed class ContactShadow : Component
{
    /// <summary>Radius of the patch in metres when the thing touches the surface; it widens and fades as the thing rises.</summary>
    public float Radius { get; set; } = 0.3f;

    /// <summary>How dark the middle of the patch is, 0..1.</summary>
    public float Strength { get; set; } = 0.55f;

    public Transform? Follow { get; set; }

    /// <summary>How high the followed point sits above the surface when the thing stands or lies on it (a character's hips).</summary>
    public float RestHeight { get; set; }

    /// <summary>Height above the surface at which the patch has faded away.</summary>
    public float FadeHeight { get; set; } = 1.6f;

    private RenderRegistry? registry;

    protected override void OnEnable() { registry = World.Get<RenderRegistry>(); registry.Shadows.Add(this); }
    protected override void OnDisable() { registry?.Shadows.Remove(this); registry = null; }
}

public enum LightType { Directional, Point, Spot }

/// <summary>A light: the sun through the windows, ceiling lamps, the lantern.</summary>
public sealed class Light : Component
{
    private RenderRegistry? registry;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point or spot light in metres.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 60f;

    /// <summary>Never moves nor changes while it is on (the sun, the house's lamps): its light and shade on the static pieces
    /// are worked out once when they are baked, and it costs nothing per frame there. Moving things are still lit by it as they go.</summary>
    public bool Baked { get; set; }

    protected override void OnEnable() { registry = World.Get<RenderRegistry>(); registry.Add(this); }
    protected override void OnDisable() { registry?.Remove(this); registry = null; }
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
        foreach (var c in world.Get<RenderRegistry>().Cameras)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            if (best is null) { best = c; continue; }
            bool cm = c.CompareTag(MainCameraTag), bm = best.CompareTag(MainCameraTag);
            if (cm != bm) { if (cm) best = c; continue; }
            if (c.Depth > best.Depth) best = c;
        }
        return best;
    }

    private RenderRegistry? registry;

    protected override void OnEnable() { registry = World.Get<RenderRegistry>(); registry.Cameras.Add(this); }
    protected override void OnDisable() { registry?.Cameras.Remove(this); registry = null; }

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
