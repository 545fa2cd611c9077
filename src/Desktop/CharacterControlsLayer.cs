using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;

namespace PillHunt.Desktop;

/// <summary>
/// Keyboard and mouse for the walking demo, read from the world's input state: WASD or the arrows move the
/// character tagged "Player" relative to the camera, the "Jump" action (Space) jumps, "Sprint" (Shift) sprints,
/// the mouse turns every orbit camera. In a scene with such a character, or with a live orbit camera (a match's
/// own player), a left click that does not land on a widget captures the pointer, Escape frees it. Runs as a world system right after input and the user interface
/// have taken the frame's devices.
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

    public void Init(World world) => world.AddSystem(FrameSlot.CharacterControls, _ => Apply(world));

    private void Apply(World world)
    {
        var input = world.Get<InputState>();
        var bindings = world.Get<InputBindings>();
        keys.Move = new Vector2(input.GetAxisRaw("Horizontal"), input.GetAxisRaw("Vertical"));
        keys.JumpPressed = bindings.WasPressed("Jump");
        bool sprint = bindings.IsHeld("Sprint") || input.GetKey(Key.RightShift);

        bool hasPlayer = false;
        foreach (var control in world.FindObjectsOfType<ThirdPersonUserControl>())
        {
            if (!control.CompareTag(PlayerTag)) continue;
            hasPlayer = true;
            control.Input ??= keys;
            if (control.GetComponent<ThirdPersonCharacter>() is { } tpc) tpc.AnimSpeedMultiplier = sprint ? SprintMultiplier : 1f;
        }

        // A match's own player is the one whose orbit camera is live on this machine.
        hasPlayer |= world.FindObjectsOfType<OrbitCamera>().Any(o => o.IsActiveAndEnabled);
        if (hasPlayer && input.GetMouseButtonDown(0) && !input.IsMouseButtonOverUI(0)) world.Application.CursorLocked = true;
        if (hasPlayer && input.GetKeyDown(Key.Escape)) world.Application.CursorLocked = false;
        // The input state's y points up: moving the mouse up tilts the view up.
        var delta = world.Application.CursorLocked || input.GetMouseButton(1) ? input.MouseDelta : Vector2.Zero;
        foreach (var orbit in world.FindObjectsOfType<OrbitCamera>())
        {
            orbit.HorizontalInput = delta.X * 0.1f;
            orbit.VerticalInput = delta.Y * 0.1f;
            orbit.RotateHeld = input.GetMouseButton(1);
        }
    }
}
