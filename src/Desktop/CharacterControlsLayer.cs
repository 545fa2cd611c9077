using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using Raylib_cs;

namespace PillHunt.Desktop;

/// <summary>
/// Keyboard and mouse for the walking demo until the game's input module takes over: WASD moves the character
/// tagged "Player" relative to the camera, Space jumps, Shift sprints, the mouse turns every orbit camera.
/// A left click captures the pointer, Escape frees it.
/// </summary>
public sealed class CharacterControlsLayer : IDesktopLayer
{
    public const string PlayerTag = "Player";
    public const float SprintMultiplier = 1.8f;

    private sealed class Keys : IMoveInput
    {
        public Vector2 Move { get; set; }
        public bool JumpPressed { get; set; }
    }

    private readonly Keys keys = new();

    public void BeginFrame(World world)
    {
        float h = (Raylib.IsKeyDown(KeyboardKey.D) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.A) ? 1 : 0);
        float v = (Raylib.IsKeyDown(KeyboardKey.W) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.S) ? 1 : 0);
        keys.Move = new Vector2(h, v);
        keys.JumpPressed = Raylib.IsKeyPressed(KeyboardKey.Space);
        bool sprint = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

        foreach (var control in world.FindObjectsOfType<ThirdPersonUserControl>())
        {
            if (!control.CompareTag(PlayerTag)) continue;
            control.Input ??= keys;
            if (control.GetComponent<ThirdPersonCharacter>() is { } tpc) tpc.AnimSpeedMultiplier = sprint ? SprintMultiplier : 1f;
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) world.Application.CursorLocked = true;
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) world.Application.CursorLocked = false;
        var delta = world.Application.CursorLocked || Raylib.IsMouseButtonDown(MouseButton.Right) ? Raylib.GetMouseDelta() : Vector2.Zero;
        foreach (var orbit in world.FindObjectsOfType<OrbitCamera>())
        {
            // raylib's frame is mirrored along X: moving the mouse right turns the view right
            orbit.HorizontalInput = delta.X * 0.1f;
            orbit.VerticalInput = -delta.Y * 0.1f;
            orbit.RotateHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        }
    }
}
