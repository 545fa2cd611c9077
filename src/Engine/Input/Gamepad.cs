using System.Numerics;

namespace PillHunt.Engine.Input;

/// <summary>A gamepad's buttons, by place (South is A on most pads, East B, West X, North Y).</summary>
public enum PadButton
{
    None = 0,
    South, East, West, North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    LeftStick, RightStick, Start, Select,
}

/// <summary>A gamepad's sticks, each -1..1 (right and up positive).</summary>
public enum PadStick { Left, Right }

/// <summary>What the player touched last: the keyboard and mouse, or a gamepad.</summary>
public enum InputDevice { KeyboardMouse, Gamepad }

/// <summary>
/// The first gamepad, latched with the keys at the start of each frame: its buttons (each change lasts at least a
/// frame, as the keys' do) and its two sticks, with a dead zone. The left stick adds to the "Horizontal" and "Vertical"
/// axes, so whatever walks with the keys walks with the stick. <see cref="LastDevice"/> says which device was used last.
/// </summary>
public sealed partial class InputState
{
    /// <summary>Stick deflections below this read as zero (a resting stick is never quite centred).</summary>
    public const float StickDeadZone = 0.18f;

    private static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>().Where(b => b != PadButton.None).ToArray();

    private readonly Dictionary<PadButton, Queue<bool>> pendingPad = new();
    private readonly Dictionary<PadButton, bool> lastInjectedPad = new();
    private readonly HashSet<PadButton> padHeld = new(), padDown = new(), padUp = new();
    private Vector2 pendingLeftStick, pendingRightStick, leftStick, rightStick;

    /// <summary>The device used last; a prompt names that device's button.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>A gamepad button went down or up (the desktop's pad, or a test's fake one).</summary>
    public void InjectPadButton(PadButton button, bool isDown)
    {
        if (button == PadButton.None) return;
        bool last = lastInjectedPad.TryGetValue(button, out var l) ? l : padHeld.Contains(button);
        if (last == isDown) return;
        lastInjectedPad[button] = isDown;
        if (!pendingPad.TryGetValue(button, out var q)) pendingPad[button] = q = new Queue<bool>();
        q.Enqueue(isDown);
    }

    /// <summary>Where a stick is, each axis -1..1 (right and up positive); it stays until changed.</summary>
    public void InjectPadStick(PadStick stick, Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
        value = Vector2.Clamp(value, -Vector2.One, Vector2.One);
        if (stick == PadStick.Left) pendingLeftStick = value;
        else pendingRightStick = value;
    }

    private void LatchPad()
    {
        padDown.Clear();
        padUp.Clear();
        foreach (var (button, q) in pendingPad.ToArray())
        {
            bool v = q.Dequeue();
            if (q.Count == 0) pendingPad.Remove(button);
            if (v) { if (padHeld.Add(button)) padDown.Add(button); }
            else if (padHeld.Remove(button)) padUp.Add(button);
        }
        leftStick = DeadZone(pendingLeftStick);
        rightStick = DeadZone(pendingRightStick);
        if (padDown.Count > 0 || leftStick != Vector2.Zero || rightStick != Vector2.Zero)
        {
            LastDevice = InputDevice.Gamepad;
            LastInputWasTouch = false;
        }
        else if (down.Count > 0 || mouseDown[0] || mouseDown[1] || mouseDown[2] || mouseDelta.LengthSquared() > 4) LastDevice = InputDevice.KeyboardMouse;
    }

    /// <summary>Inside the dead zone nothing; beyond it the deflection scaled back to 0..1.</summary>
    private static Vector2 DeadZone(Vector2 v)
    {
        float len = v.Length();
        if (len <= StickDeadZone) return Vector2.Zero;
        return v / len * (Math.Min(len, 1f) - StickDeadZone) / (1f - StickDeadZone);
    }

    private float StickFor(string axis) => axis == "Horizontal" ? leftStick.X : leftStick.Y;

    public bool GetPadButton(PadButton button) => padHeld.Contains(button);
    public bool GetPadButtonDown(PadButton button) => padDown.Contains(button);
    public bool GetPadButtonUp(PadButton button) => padUp.Contains(button);

    /// <summary>The first pad button that went down this frame, or None.</summary>
    public PadButton AnyPadButtonDown()
    {
        foreach (var b in AllPadButtons)
            if (padDown.Contains(b)) return b;
        return PadButton.None;
    }

    /// <summary>A stick's deflection this frame, past the dead zone.</summary>
    public Vector2 GetPadStick(PadStick stick) => stick == PadStick.Left ? leftStick : rightStick;
}
