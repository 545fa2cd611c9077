using System.Numerics;
using PillHunt.Engine.UI;

namespace PillHunt.Engine.Input;

public enum JoystickAxes { Both, HorizontalOnly, VerticalOnly }

/// <summary>
/// The on-screen movement stick: a pointer pressed on it pulls the knob; the value is the pull in -1..1 on each
/// axis (right and up positive), zero inside the dead zone and rescaled beyond it, and back to zero the moment the
/// pointer is lifted. While no finger holds it, it reads the keyboard's "Horizontal" / "Vertical" axes instead
/// (so arrows and WASD drive whatever reads the stick), unless <see cref="UseKeyboardAxes"/> is off.
/// </summary>
public sealed class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private Vector2 stick;
    private int pointerId = int.MinValue;
    private UIRect? handle;

    /// <summary>Fraction of the radius that reads as no movement.</summary>
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>How far the knob travels, as a fraction of the stick's radius.</summary>
    public float HandleRange { get; set; } = 1f;

    public JoystickAxes Axes { get; set; } = JoystickAxes.Both;

    public bool UseKeyboardAxes { get; set; } = true;

    /// <summary>The knob; it is moved to show the value.</summary>
    public UIRect? Handle { get => handle; set { handle = value; ShowHandle(); } }

    /// <summary>A pointer holds the stick.</summary>
    public bool IsHeld => pointerId != int.MinValue;

    /// <summary>The stick's value (from a finger, or from the keys while no finger holds it).</summary>
    public Vector2 Direction
    {
        get
        {
            if (IsHeld || !UseKeyboardAxes || !IsActiveAndEnabled) return stick;
            var input = World.Get<InputState>();
            var k = new Vector2(input.GetAxis("Horizontal"), input.GetAxis("Vertical"));
            if (k.LengthSquared() > 1) k = Vector2.Normalize(k);
            return Restrict(k);
        }
    }

    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;

    protected override void Awake() => UIRect.Of(GameObject);

    protected override void OnDisable() => Release();

    protected override void LateUpdate() => ShowHandle();

    public void OnPointerDown(PointerEventData e)
    {
        if (IsHeld) return;
        pointerId = e.PointerId;
        Pull(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId == pointerId) Pull(e.Position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == pointerId) Release();
    }

    private void Release()
    {
        pointerId = int.MinValue;
        stick = Vector2.Zero;
        ShowHandle();
    }

    /// <summary>The value for a pointer at a screen pixel.</summary>
    private void Pull(Vector2 screen)
    {
        var r = GetComponent<UIRect>();
        if (r is null) return;
        var rect = r.ScreenRect;
        float radius = Math.Min(rect.Width, rect.Height) / 2;
        if (radius <= 0) return;
        var v = (screen - rect.Center) / radius;
        stick = Restrict(ApplyDeadZone(v));
        ShowHandle();
    }

    private Vector2 ApplyDeadZone(Vector2 v)
    {
        float m = v.Length();
        if (m > 1) { v /= m; m = 1; }
        float dz = Math.Clamp(DeadZone, 0, 0.95f);
        if (m <= dz) return Vector2.Zero;
        return v / m * ((m - dz) / (1 - dz));
    }

    private Vector2 Restrict(Vector2 v) => Axes switch
    {
        JoystickAxes.HorizontalOnly => new Vector2(v.X, 0),
        JoystickAxes.VerticalOnly => new Vector2(0, v.Y),
        _ => v,
    };

    private void ShowHandle()
    {
        if (handle == null || gameObject is null) return;
        var r = GetComponent<UIRect>();
        if (r is null) return;
        float radius = Math.Min(r.Size.X, r.Size.Y) / 2 * HandleRange;
        handle.AnchorMin = handle.AnchorMax = new Vector2(0.5f);
        handle.AnchoredPosition = (IsActiveAndEnabled ? Direction : Vector2.Zero) * radius;
    }

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["horizontal"] = MathF.Round(stick.X, 3);
        fields["vertical"] = MathF.Round(stick.Y, 3);
    }
}

/// <summary>
/// A drag area that turns the camera: <see cref="TouchDist"/> is how far the pointer holding it moved since the last
/// frame, in canvas units (so the same swipe turns the camera as far at any window size). The locked mouse's movement
/// is not a drag: mouse look reads the mouse itself, with its own sensitivity.
/// </summary>
public sealed class TouchField : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private int pointerId = int.MinValue;
    private Vector2 dragThisFrame;
    private int dragFrame = -1;

    public bool Pressed => pointerId != int.MinValue;

    /// <summary>Drag since the last frame, canvas units, right and up positive.</summary>
    public Vector2 TouchDist
    {
        get
        {
            if (!IsActiveAndEnabled) return Vector2.Zero;
            return dragFrame == World.Time.FrameCount ? dragThisFrame : Vector2.Zero;
        }
    }

    protected override void Awake() => UIRect.Of(GameObject);

    protected override void OnDisable() => pointerId = int.MinValue;

    private float PixelsPerUnit()
    {
        var c = GetComponentInParent<Canvas>();
        var k = c is null ? 1 : c.ScaleFactor;
        return k <= 0 ? 1 : k;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!Pressed) pointerId = e.PointerId;
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId != pointerId) return;
        int frame = World.Time.FrameCount;
        if (dragFrame != frame) { dragFrame = frame; dragThisFrame = Vector2.Zero; }
        dragThisFrame += e.Delta / PixelsPerUnit();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == pointerId) pointerId = int.MinValue;
    }
}
