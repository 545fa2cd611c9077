using System.Numerics;

namespace PillHunt.Engine.Input;

/// <summary>
/// Input of the world that is running (<see cref="World.Current"/>), for game code.
/// Mouse and touch positions are pixels with the origin at the bottom left of the window, the same frame as
/// <see cref="Rendering.Camera.ScreenPointToRay"/> and <see cref="Rendering.Camera.WorldToScreenPoint"/>.
/// Key reads answer false while a text field has the keyboard.
/// </summary>
public static class Input
{
    private static InputState State => World.Current.Get<InputState>();
    private static InputBindings Bindings => World.Current.Get<InputBindings>();

    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static bool AnyKey => State.AnyKey;
    public static bool AnyKeyDown => State.AnyKeyDown;

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    /// <summary>Pixels, origin bottom left.</summary>
    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 MouseDelta => State.MouseDelta;
    public static float MouseWheel => State.MouseWheel;
    public static IReadOnlyList<Touch> Touches => State.Touches;
    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.Touches[index];

    /// <summary>"Horizontal" / "Vertical" (arrows and WASD, smoothed), "Mouse X", "Mouse Y", "Mouse ScrollWheel".</summary>
    public static float GetAxis(string axis) => State.GetAxis(axis);
    public static float GetAxisRaw(string axis) => State.GetAxisRaw(axis);

    /// <summary>An action the game bound (<see cref="InputBindings.Register"/>) is held.</summary>
    public static bool GetAction(string action) => Bindings.IsHeld(action);
    public static bool GetActionDown(string action) => Bindings.WasPressed(action);
    public static bool GetActionUp(string action) => Bindings.WasReleased(action);
}
