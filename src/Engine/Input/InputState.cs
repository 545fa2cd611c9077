using System.Numerics;
using System.Text;

namespace PillHunt.Engine.Input;

/// <summary>
/// The keyboard, mouse and touch state of one world, latched once per frame at the start of the frame.
/// Devices (the desktop back end, or a test) inject what they see with the Inject methods at any time; the
/// next frame sees it. Each injected change lasts at least one frame: a key pressed and released between two
/// frames is seen as pressed in one frame and released in the next, so no tap is lost.
/// Positions are pixels with the origin at the bottom left of the window, like the camera's screen points.
/// </summary>
public sealed partial class InputState
{
    /// <summary>How fast the smoothed axes follow the keys, in units per second.</summary>
    public const float AxisSensitivity = 3f;

    /// <summary>Scale from mouse pixels to the "Mouse X" / "Mouse Y" axes.</summary>
    public const float MouseAxisScale = 0.1f;

    private readonly World world;

    // ---------- device side: what was injected since the last latch ----------
    private readonly Dictionary<Key, Queue<bool>> pendingKeys = new();
    private readonly Dictionary<Key, bool> lastInjectedKey = new();
    private readonly Queue<bool>[] pendingMouse = [new(), new(), new()];
    private readonly bool[] lastInjectedMouse = new bool[3];
    private readonly Dictionary<int, Queue<(Vector2 Pos, bool Down)>> pendingPointers = new();
    private readonly Dictionary<int, bool> lastInjectedPointer = new();
    private readonly Dictionary<string, float> injectedAxes = new(StringComparer.Ordinal);
    private readonly StringBuilder pendingText = new();
    private readonly HashSet<Key> pendingRepeats = new(), repeats = new();
    private Vector2 deviceMousePosition;
    private bool mouseSeen, mouseLatchedOnce;
    private Vector2 pendingMouseDelta;
    private bool mouseDeltaInjected;
    private float pendingWheel;

    // ---------- frame side: what the game reads this frame ----------
    private readonly HashSet<Key> held = new(), down = new(), up = new();
    private readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];

    // what the devices hold (from the queues above) and what a program holds beside them; a frame's state is either
    private readonly HashSet<Key> deviceHeld = new(), programHeld = new();
    private readonly bool[] deviceMouseHeld = new bool[3], programMouseHeld = new bool[3];
    private readonly bool[] mouseCapturedByUI = new bool[3];
    private readonly Dictionary<int, (Vector2 Pos, Vector2 Prev, bool Down, bool WasDown)> pointers = new();
    private readonly List<Touch> touches = new();
    private readonly Dictionary<string, float> smoothed = new(StringComparer.Ordinal);
    private readonly HashSet<string> warnedAxes = new(StringComparer.Ordinal);
    private Vector2 mousePosition, lastLatchedMousePosition, mouseDelta;
    private float wheel;
    private string textThisFrame = "";

    public InputState(World world)
    {
        this.world = world;
        world.AddSystem(FrameSlot.InputLatch, Latch);
    }

    /// <summary>A second input in the same world (<see cref="SecondSeat"/>): latched at the start of each frame after
    /// the devices' input.</summary>
    internal InputState(World world, int seat)
    {
        this.world = world;
        world.AddSystem(FramePhase.BeginFrame, seat, Latch);
    }

    // ---------- injection (devices and tests) ----------

    /// <summary>A key went down or up. Repeating the current state changes nothing.</summary>
    public void InjectKey(Key key, bool isDown)
    {
        if (key == Key.None) return;
        bool last = lastInjectedKey.TryGetValue(key, out var l) ? l : deviceHeld.Contains(key);
        if (last == isDown) return;
        lastInjectedKey[key] = isDown;
        if (!pendingKeys.TryGetValue(key, out var q)) pendingKeys[key] = q = new Queue<bool>();
        q.Enqueue(isDown);
    }

    /// <summary>
    /// A program's hands beside the devices (a scripted run's held keys, the computer player): the key counts as held
    /// from the next frame while the program or a device holds it, until the program lets go. A device that reports
    /// the key up every frame (an idle keyboard) does not let it go, and the program does not fight the device's queue.
    /// </summary>
    public void HoldKey(Key key, bool isDown)
    {
        if (key == Key.None) return;
        if (isDown) programHeld.Add(key);
        else programHeld.Remove(key);
    }

    /// <summary>Mouse button 0, 1 or 2 held by a program beside the mouse (see <see cref="HoldKey"/>).</summary>
    public void HoldMouseButton(int button, bool isDown)
    {
        if (button is >= 0 and <= 2) programMouseHeld[button] = isDown;
    }

    /// <summary>A held key repeats (the system's auto-repeat), for text fields.</summary>
    public void InjectKeyRepeat(Key key) => pendingRepeats.Add(key);

    /// <summary>Mouse button 0 (left), 1 (right) or 2 (middle) went down or up.</summary>
    public void InjectMouseButton(int button, bool isDown)
    {
        if (button is < 0 or > 2) return;
        if (lastInjectedMouse[button] == isDown) return;
        lastInjectedMouse[button] = isDown;
        pendingMouse[button].Enqueue(isDown);
    }

    /// <summary>The mouse pointer is at <paramref name="position"/> (pixels, origin bottom left).</summary>
    public void InjectMousePosition(Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        deviceMousePosition = position;
        mouseSeen = true;
    }

    /// <summary>Mouse movement in pixels (y up), for a locked pointer whose position does not change.
    /// When a frame gets an injected delta, it replaces the movement computed from positions.</summary>
    public void InjectMouseDelta(Vector2 delta)
    {
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        pendingMouseDelta += delta;
        mouseDeltaInjected = true;
    }

    /// <summary>Wheel notches (positive away from the player).</summary>
    public void InjectMouseWheel(float notches)
    {
        if (float.IsFinite(notches)) pendingWheel += notches;
    }

    /// <summary>A touch pointer <paramref name="id"/> (0 and up) is at <paramref name="position"/>, down or lifted.</summary>
    public void InjectPointer(int id, Vector2 position, bool isDown)
    {
        if (id < 0 || !float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        bool last = lastInjectedPointer.TryGetValue(id, out var l) ? l : pointers.TryGetValue(id, out var p) && p.Down;
        if (!last && !isDown) return;
        lastInjectedPointer[id] = isDown;
        if (!pendingPointers.TryGetValue(id, out var q)) pendingPointers[id] = q = new Queue<(Vector2, bool)>();
        q.Enqueue((position, isDown));
    }

    /// <summary>Hold an axis at a value in -1..1 (a test's stick). It adds to the keys and stays until changed; 0 releases it.</summary>
    public void InjectAxis(string axis, float value)
    {
        if (!float.IsFinite(value)) return;
        if (value == 0) injectedAxes.Remove(axis);
        else injectedAxes[axis] = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Characters typed (for text fields).</summary>
    public void InjectText(string text) => pendingText.Append(text);

    /// <summary>Release everything that is held (the window lost focus).</summary>
    public void ReleaseAll()
    {
        foreach (var k in deviceHeld.ToArray()) InjectKey(k, false);
        for (int i = 0; i < 3; i++) InjectMouseButton(i, false);
        foreach (var (id, p) in pointers.ToArray()) if (p.Down) InjectPointer(id, p.Pos, false);
        injectedAxes.Clear();
    }

    // ---------- the latch, once per frame ----------

    private void Latch(float dt)
    {
        down.Clear();
        up.Clear();
        repeats.Clear();
        repeats.UnionWith(pendingRepeats);
        pendingRepeats.Clear();
        foreach (var (key, q) in pendingKeys.ToArray())
        {
            bool v = q.Dequeue();
            if (q.Count == 0) pendingKeys.Remove(key);
            if (v) deviceHeld.Add(key);
            else deviceHeld.Remove(key);
            if (!programHeld.Contains(key)) SetHeld(key, v);
        }
        foreach (var key in programHeld) SetHeld(key, true);
        // a key the program let go of, which no device holds
        if (held.Count > deviceHeld.Count + programHeld.Count - CountBoth())
        {
            released.Clear();
            foreach (var key in held)
                if (!deviceHeld.Contains(key) && !programHeld.Contains(key)) released.Add(key);
            foreach (var key in released) SetHeld(key, false);
        }

        for (int b = 0; b < 3; b++)
        {
            mouseDown[b] = mouseUp[b] = false;
            // A press that went to a widget stays marked through the frame of its release.
            if (!mouseHeld[b]) mouseCapturedByUI[b] = false;
            if (pendingMouse[b].Count > 0) deviceMouseHeld[b] = pendingMouse[b].Dequeue();
            bool v = deviceMouseHeld[b] || programMouseHeld[b];
            if (v == mouseHeld[b]) continue;
            mouseHeld[b] = v;
            if (v) { mouseDown[b] = true; mouseCapturedByUI[b] = false; }
            else mouseUp[b] = true;
        }

        mousePosition = deviceMousePosition;
        // The first position a device reports is not a movement.
        mouseDelta = mouseDeltaInjected ? pendingMouseDelta : mouseLatchedOnce ? mousePosition - lastLatchedMousePosition : Vector2.Zero;
        lastLatchedMousePosition = mousePosition;
        mouseLatchedOnce |= mouseSeen;
        pendingMouseDelta = Vector2.Zero;
        mouseDeltaInjected = false;
        wheel = pendingWheel;
        pendingWheel = 0;
        textThisFrame = pendingText.ToString();
        pendingText.Clear();

        LatchPointers();
        SmoothAxes(dt);

        // which hands the player uses now: a key, a button or a mouse move says keyboard and mouse, a finger says touch
        if (down.Count > 0 || mouseDown[0] || mouseDown[1] || mouseDown[2] || mouseDelta != Vector2.Zero) LastInputWasTouch = false;
        foreach (var t in touches)
            if (t.Phase == TouchPhase.Began) { LastInputWasTouch = true; break; }
        LatchPad();
    }

    /// <summary>The last thing the player did was touch the screen (a finger went down), not a key, a mouse button or
    /// a mouse move. False until a finger touches.</summary>
    public bool LastInputWasTouch { get; private set; }

    private readonly List<Key> released = new();

    private int CountBoth()
    {
        int n = 0;
        foreach (var key in programHeld) if (deviceHeld.Contains(key)) n++;
        return n;
    }

    private void SetHeld(Key key, bool isDown)
    {
        if (isDown) { if (held.Add(key)) down.Add(key); }
        else if (held.Remove(key)) up.Add(key);
    }

    private void LatchPointers()
    {
        // Pointers that ended last frame are gone now.
        foreach (var (id, p) in pointers.ToArray())
            if (!p.Down) pointers.Remove(id);
        foreach (var (id, p) in pointers.ToArray())
            pointers[id] = (p.Pos, p.Pos, p.Down, p.Down);

        foreach (var (id, q) in pendingPointers.ToArray())
        {
            bool has = pointers.TryGetValue(id, out var cur);
            bool state = has && cur.Down;
            Vector2 prev = has ? cur.Pos : q.Peek().Pos;
            Vector2 pos = prev;
            // Moves in the current state, then at most one change of state.
            while (q.Count > 0)
            {
                var (p, d) = q.Peek();
                if (d == state) { pos = p; q.Dequeue(); continue; }
                q.Dequeue();
                pos = p;
                state = d;
                break;
            }
            if (q.Count == 0) pendingPointers.Remove(id);
            if (!has && !state) continue;
            pointers[id] = (pos, prev, state, has && cur.Down);
        }

        touches.Clear();
        foreach (var (id, p) in pointers)
        {
            var phase = !p.WasDown ? TouchPhase.Began
                : !p.Down ? TouchPhase.Ended
                : p.Pos != p.Prev ? TouchPhase.Moved : TouchPhase.Stationary;
            touches.Add(new Touch(id, p.Pos, p.WasDown ? p.Pos - p.Prev : Vector2.Zero, phase));
        }
        if (touches.Count > 1) touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
    }

    private void SmoothAxes(float dt)
    {
        foreach (var axis in (ReadOnlySpan<string>)["Horizontal", "Vertical"])
        {
            float raw = RawAxis(axis);
            float v = smoothed.TryGetValue(axis, out var s) ? s : 0;
            if (raw != 0)
            {
                // Reversing snaps through zero, so a change of direction answers at once.
                if (v != 0 && MathF.Sign(raw) != MathF.Sign(v)) v = 0;
                v = MoveTowards(v, raw, AxisSensitivity * dt);
            }
            else v = MoveTowards(v, 0, AxisSensitivity * dt);
            smoothed[axis] = v;
        }
    }

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    // ---------- capture by the user interface ----------

    /// <summary>A text field has the keyboard: the game's key reads answer false until it lets go.</summary>
    public bool KeyboardCaptured { get; internal set; }

    /// <summary>The mouse button went down over a widget; the game's bindings ignore it until it is released.</summary>
    public bool IsMouseButtonOverUI(int button) => button is >= 0 and <= 2 && mouseCapturedByUI[button];

    internal void CaptureMouseButton(int button) { if (button is >= 0 and <= 2 && (mouseHeld[button] || mouseUp[button])) mouseCapturedByUI[button] = true; }

    /// <summary>The press of the mouse button held now is taken by the application itself (the click that locks the
    /// pointer): the bindings ignore it, as a widget's press, until it is released.</summary>
    public void TakeMouseButtonPress(int button) => CaptureMouseButton(button);

    // ---------- reading ----------

    public bool GetKey(Key key) => !KeyboardCaptured && held.Contains(key);
    public bool GetKeyDown(Key key) => !KeyboardCaptured && down.Contains(key);
    public bool GetKeyUp(Key key) => !KeyboardCaptured && up.Contains(key);

    /// <summary>Key state even while a text field has the keyboard (the text field itself reads these).</summary>
    public bool GetKeyRaw(Key key) => held.Contains(key);
    public bool GetKeyDownRaw(Key key) => down.Contains(key);

    /// <summary>The key went down this frame or the system repeated it.</summary>
    public bool GetKeyRepeatRaw(Key key) => down.Contains(key) || repeats.Contains(key);

    public bool AnyKey => !KeyboardCaptured && held.Count > 0;
    public bool AnyKeyDown => !KeyboardCaptured && down.Count > 0;

    public bool GetMouseButton(int button) => button is >= 0 and <= 2 && mouseHeld[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and <= 2 && mouseDown[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and <= 2 && mouseUp[button];

    /// <summary>Mouse pointer in pixels, origin at the bottom left of the window (y grows upwards).</summary>
    public Vector2 MousePosition => mousePosition;

    /// <summary>Mouse movement since the last frame in pixels (y up).</summary>
    public Vector2 MouseDelta => mouseDelta;

    /// <summary>Wheel notches this frame.</summary>
    public float MouseWheel => wheel;

    /// <summary>Fingers on the screen this frame, by id; a finger lifted this frame is listed once more as Ended.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    public int TouchCount => touches.Count;

    /// <summary>Characters typed this frame.</summary>
    public string TextInput => textThisFrame;

    /// <summary>
    /// "Horizontal" (A/D, arrows left/right) and "Vertical" (S/W, arrows down/up), smoothed so they ramp over a
    /// third of a second; "Mouse X", "Mouse Y" (mouse movement) and "Mouse ScrollWheel". Unknown names are logged once and read 0.
    /// </summary>
    public float GetAxis(string axis)
    {
        if (axis is "Horizontal" or "Vertical") return Math.Clamp((smoothed.TryGetValue(axis, out var s) ? s : 0) + StickFor(axis), -1f, 1f);
        return GetAxisRaw(axis);
    }

    /// <summary>The axis without smoothing: -1, 0 or 1 from the keys (plus any injected stick value).</summary>
    public float GetAxisRaw(string axis)
    {
        switch (axis)
        {
            case "Horizontal":
            case "Vertical":
                return Math.Clamp(RawAxis(axis) + StickFor(axis), -1f, 1f);
            case "Mouse X": return mouseDelta.X * MouseAxisScale + Injected(axis);
            case "Mouse Y": return mouseDelta.Y * MouseAxisScale + Injected(axis);
            case "Mouse ScrollWheel": return wheel + Injected(axis);
            default:
                if (injectedAxes.TryGetValue(axis, out var v)) return v;
                if (warnedAxes.Add(axis)) world.Log.Warning($"Input axis '{axis}' is not set up");
                return 0;
        }
    }

    private float Injected(string axis) => injectedAxes.TryGetValue(axis, out var v) ? v : 0;

    private float RawAxis(string axis)
    {
        float keys = 0;
        if (!KeyboardCaptured)
        {
            if (axis == "Horizontal")
                keys = (held.Contains(Key.D) || held.Contains(Key.RightArrow) ? 1 : 0) - (held.Contains(Key.A) || held.Contains(Key.LeftArrow) ? 1 : 0);
            else
                keys = (held.Contains(Key.W) || held.Contains(Key.UpArrow) ? 1 : 0) - (held.Contains(Key.S) || held.Contains(Key.DownArrow) ? 1 : 0);
        }
        return Math.Clamp(keys + Injected(axis), -1f, 1f);
    }
}
