using PillHunt.Engine;
using PillHunt.Engine.Input;

namespace PillHunt.Game.Frontend;

/// <summary>
/// The game's input actions, their default keys and the on-screen buttons under "GameManager/LevelCanvas/joysti"
/// that stand for them. Registered with the world's bindings when the game sets a world up; a player's own keys are
/// stored settings ("Binding.Interact").
/// </summary>
public static class GameActions
{
    public const string Interact = "Interact";
    public const string Throw = "Throw";
    public const string Aim = "Aim";
    public const string Pause = "Pause";
    public const string Jump = "Jump";
    public const string Cancel = "Cancel";
    public const string Sprint = "Sprint";
    public const string Grab = "Grab";
    public const string ClearSettings = "ClearSettings";

    public const string InteractButton = "E_button";
    public const string ThrowButton = "L_button";
    public const string AimButton = "R_button";
    public const string PauseButton = "pause";

    /// <summary>What a prompt calls the button of <paramref name="action"/>: the pad's when the pad was used last,
    /// else the first key ("E", "F").</summary>
    public static string ButtonName(World world, string action)
    {
        var b = world.Get<InputBindings>();
        if (world.Get<InputState>().LastDevice == InputDevice.Gamepad && b.PadBindingsOf(action) is [var pad, ..]) return PadName(pad);
        return b.BindingsOf(action) is [var key, ..] ? SettingsPanel.Describe(key) : action;
    }

    /// <summary>A pad button as the prompts name it.</summary>
    public static string PadName(PadButton b) => b switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.DpadUp => "D-pad up",
        PadButton.DpadDown => "D-pad down",
        PadButton.DpadLeft => "D-pad left",
        PadButton.DpadRight => "D-pad right",
        PadButton.LeftStick => "LS",
        PadButton.RightStick => "RS",
        _ => b.ToString(),
    };

    public static void Register(World world)
    {
        var b = world.Get<InputBindings>();
        // the pad: X uses, A jumps, Y grabs, B cancels, the right trigger throws, the left aims, the left shoulder sprints
        b.Register(Interact, "E", ActionMode.Held, InteractButton, nameof(PadButton.West));
        b.Register(Throw, "Mouse0", ActionMode.Held, ThrowButton, nameof(PadButton.RightTrigger));
        b.Register(Aim, "Mouse1", ActionMode.Held, AimButton, nameof(PadButton.LeftTrigger));
        // A key held for several frames would open and close the menu again; one press is one toggle.
        b.Register(Pause, "Escape", ActionMode.Pulse, PauseButton, nameof(PadButton.Start));
        b.Register(Jump, "Space", padDefaults: nameof(PadButton.South));
        b.Register(Cancel, "R", padDefaults: nameof(PadButton.East));
        b.Register(Sprint, "LeftShift", padDefaults: nameof(PadButton.LeftShoulder));
        b.Register(Grab, "F", padDefaults: nameof(PadButton.North));
        b.Register(ClearSettings, "L");
    }
}
