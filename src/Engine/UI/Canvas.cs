using System.Numerics;

namespace PillHunt.Engine.UI;

public enum CanvasMode
{
    /// <summary>Over the whole window, laid out for 1920×1080 and scaled to fit.</summary>
    ScreenOverlay,
    /// <summary>Placed in the world at the canvas object (bars and texts over items); always faces the camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of UI objects. A screen canvas is laid out in canvas units: the reference resolution
/// (1920×1080) scaled to fit the window, so the shorter side decides the scale and the canvas grows along the
/// longer side (anchors still reach the window's edges). A world canvas is <see cref="Size"/> units large,
/// its units are metres × the canvas object's scale, and it is drawn facing the camera at the object's place.
/// Canvases draw back to front: world canvases first, then screen canvases by <see cref="SortOrder"/>, then in
/// hierarchy order; inside a canvas, objects draw in hierarchy order.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);

    public CanvasMode Mode { get; set; } = CanvasMode.ScreenOverlay;

    public int SortOrder { get; set; }

    /// <summary>A screen canvas inside another that is drawn as a root of its own, by its <see cref="SortOrder"/>, rather
    /// than in its place among its parent's objects: a black screen that covers the rest of its parent's interface.
    /// It fills the window, whatever its own rectangle.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Size of a world canvas in canvas units.</summary>
    public Vector2 Size { get; set; } = new(100, 20);

    /// <summary>Point of a world canvas that sits at the canvas object's place.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Pixels per canvas unit in the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1;

    /// <summary>Size in canvas units in the last layout (a screen canvas: the window divided by the scale).</summary>
    public Vector2 CanvasSize { get; internal set; } = ReferenceResolution;

    /// <summary>A world canvas behind the camera or too far away is not drawn.</summary>
    public bool VisibleLastLayout { get; internal set; } = true;

    /// <summary>How much nearer the camera than its place a world canvas is depth-tested (metres): a bar floats just over
    /// its thing, and seen at a slant the thing (or the wall it hangs on) would otherwise cut into it. Less than a wall's
    /// thickness, so the wall between the camera and the thing still hides it.</summary>
    public const float WorldDepthAllowance = 0.15f;

    /// <summary>The smallest scale a screen canvas is drawn at: the interface's smallest text (about 26 units) stays at
    /// 13 pixels or more. A window smaller than half the reference gives the interface less room instead of smaller text.</summary>
    public const float MinScreenScale = 0.5f;

    /// <summary>Window pixels per canvas unit for a screen canvas of the given window size: the smaller of width/1920 and
    /// height/1080, never below <see cref="MinScreenScale"/>.</summary>
    public static float ScreenScale(int width, int height) =>
        Math.Max(MinScreenScale, Math.Min(width / ReferenceResolution.X, height / ReferenceResolution.Y));

    protected override void OnEnable() => World.Get<UISystem>().AddCanvas(this);

    protected override void OnDisable() => World.Get<UISystem>().RemoveCanvas(this);
}
