using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;
using PillHunt.Engine.UI;

namespace PillHunt.Game.Frontend;

/// <summary>
/// On the player's camera: the one path by which the player turns the camera. The mouse, once the pointer is captured
/// (a click on the view that lands on no widget; Escape frees it), turns it by the stored "MouseSensitivity" in
/// degrees per pixel, so the same movement turns it as far at any frame rate; a drag on the touch field turns it by
/// the stored "TouchSensitivity" in degrees per canvas unit. The stored "MouseX" and "MouseY" (1 or 0, the escape
/// menu's toggles) invert the horizontal and the vertical axis. The orbit camera clamps the pitch.
/// </summary>
public sealed class CameraInput : Component
{
    public OrbitCamera? follow;

    /// <summary>The drag field; scene value.</summary>
    public TouchField? TouchField;

    /// <summary>Where a camera made at run time finds the level's drag field.</summary>
    public const string TouchFieldPath = "GameManager/LevelCanvas/joysti/TouchField";

    public const string MouseSensitivityKey = "MouseSensitivity", TouchSensitivityKey = "TouchSensitivity";
    public const string InvertXKey = "MouseX", InvertYKey = "MouseY";

    /// <summary>The pad's right stick: degrees a second at full deflection, and its own inversions (1 inverts).</summary>
    public const string PadSensitivityKey = "PadSensitivity", PadInvertXKey = "PadInvertX", PadInvertYKey = "PadInvertY";

    public const float DefaultPadSensitivity = 180f, MinPadSensitivity = 30f, MaxPadSensitivity = 600f;

    /// <summary>The right stick turns the camera at the stored pad speed (degrees a second), by game time so it turns as
    /// fast at any frame rate (and not while the game is paused), with its own inversions.</summary>
    private Vector2 PadTurn(InputState input)
    {
        var stick = input.GetPadStick(PadStick.Right);
        if (stick == Vector2.Zero) return Vector2.Zero;
        var settings = World.Settings;
        float speed = settings.HasKey(PadSensitivityKey) ? settings.GetFloat(PadSensitivityKey, DefaultPadSensitivity) : DefaultPadSensitivity;
        if (!float.IsFinite(speed) || speed < MinPadSensitivity || speed > MaxPadSensitivity) speed = DefaultPadSensitivity;
        var turn = stick * speed * World.Time.DeltaTime;
        if (settings.GetInt(PadInvertXKey) == 1) turn.X = -turn.X;
        if (settings.GetInt(PadInvertYKey) == 1) turn.Y = -turn.Y;
        return turn;
    }

    /// <summary>Degrees per pixel of mouse movement, and per canvas unit of drag (a sixth of the screen's width, 320
    /// units, turns about 100°).</summary>
    public const float DefaultMouseSensitivity = 0.15f, DefaultTouchSensitivity = 0.3f;

    /// <summary>What a stored sensitivity may be; anything else (a hand-edited or corrupt file) falls back to the default.</summary>
    public const float MinSensitivity = 0.01f, MaxSensitivity = 3f;

    /// <summary>A click on the view captures the pointer for mouse look.</summary>
    public bool capturePointer = true;

    /// <summary>The turn handed to the camera this frame, degrees (right and up positive, after inverting).</summary>
    public Vector2 LastTurn { get; private set; }

    private bool seated;

    private bool warned;

    protected override void Start()
    {
        follow = GetComponent<OrbitCamera>();
        seated = follow?.Target?.GameObject.GetComponent<ComputerSeat>() is not null;
        // the screen's drag field is the person's
        if (!seated) TouchField ??= World.Find(TouchFieldPath)?.GetComponent<TouchField>();
        if (follow is not null) follow.XSpeed = follow.YSpeed = 1f; // the input below is in degrees
        headClearance = follow?.HeadClearance ?? 0;
    }

    /// <summary>The view's lift over the head where the shoulder has no room is for a person's eye: the computer
    /// players aim by the middle of the view as they were tuned to.</summary>
    private float headClearance;

    protected override void OnEnable() => World.Get<UISystem>().AfterPointerRouting += CapturePointer;

    protected override void OnDisable()
    {
        World.Get<UISystem>().AfterPointerRouting -= CapturePointer;
        LastTurn = Vector2.Zero;
        if (follow is not null) follow.HorizontalInput = follow.VerticalInput = 0;
    }

    /// <summary>Runs before any component reads the frame's input: the click that captures the pointer is only that,
    /// so a plate in his hand is not thrown (nor a weapon fired) by the click that brings the mouse back to the view.</summary>
    private void CapturePointer()
    {
        var input = World.Get<InputState>();
        var app = World.Application;
        if (!capturePointer || app.CursorLocked || !input.GetMouseButtonDown(0) || input.IsMouseButtonOverUI(0)) return;
        // a computer's seat has no pointer (asked here too: this may run before Start)
        if ((follow ?? GetComponent<OrbitCamera>())?.Target?.GameObject.GetComponent<ComputerSeat>() is not null) return;
        app.CursorLocked = true;
        input.TakeMouseButtonPress(0);
        World.Log.Info("Pointer captured for mouse look");
    }

    protected override void Update()
    {
        var input = ComputerSeat.InputOf(World, follow?.Target?.GameObject);
        var app = World.Application;
        if (capturePointer && !seated)
        {
            if (app.CursorLocked && input.GetKeyDown(Key.Escape))
            {
                app.CursorLocked = false;
                World.Log.Info("Pointer freed");
            }
        }
        var settings = World.Settings;
        var turn = Vector2.Zero;
        // a computer's seat has no pointer to capture: its mouse always turns the view
        if (app.CursorLocked || seated) turn += input.MouseDelta * Sensitivity(MouseSensitivityKey, DefaultMouseSensitivity);
        if (TouchField is not null) turn += TouchField.TouchDist * Sensitivity(TouchSensitivityKey, DefaultTouchSensitivity);
        if (settings.GetInt(InvertXKey) == 1) turn.X = -turn.X;
        if (settings.GetInt(InvertYKey) == 1) turn.Y = -turn.Y;
        turn += PadTurn(input);
        LastTurn = turn;
        if (follow is null) return;
        follow.HeadClearance = seated || World.Get<BotPlayer>().Active ? 0 : headClearance;
        follow.HorizontalInput = turn.X;
        follow.VerticalInput = turn.Y;
    }

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["cursorLocked"] = World.Application.CursorLocked;
        fields["lastTurn"] = LastTurn;
    }

    /// <summary>Degrees the camera turns per pixel of mouse movement, and whether each axis is inverted: what a player
    /// learns by moving the mouse (the computer player aims with it).</summary>
    public float MouseDegreesPerPixel => Sensitivity(MouseSensitivityKey, DefaultMouseSensitivity);

    public bool InvertsX => World.Settings.GetInt(InvertXKey) == 1;
    public bool InvertsY => World.Settings.GetInt(InvertYKey) == 1;

    private float Sensitivity(string key, float fallback)
    {
        var settings = World.Settings;
        if (!settings.HasKey(key)) return fallback;
        float v = settings.GetFloat(key, fallback);
        if (float.IsFinite(v) && v >= MinSensitivity && v <= MaxSensitivity) return v;
        if (!warned)
        {
            warned = true;
            World.Log.Warning($"Stored {key} {v} is outside {MinSensitivity}..{MaxSensitivity}; using {fallback}");
        }
        return fallback;
    }
}
