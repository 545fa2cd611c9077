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

    public static void Register(World world)
    {
        var b = world.Get<InputBindings>();
        b.Register(Interact, "E", ActionMode.Held, InteractButton);
        b.Register(Throw, "Mouse0", ActionMode.Held, ThrowButton);
        b.Register(Aim, "Mouse1", ActionMode.Held, AimButton);
        // A key held for several frames would open and close the menu again; one press is one toggle.
        b.Register(Pause, "Escape", ActionMode.Pulse, PauseButton);
        b.Register(Jump, "Space");
        b.Register(Cancel, "R");
        b.Register(Sprint, "LeftShift");
        b.Register(Grab, "F");
        b.Register(ClearSettings, "L");
    }
}
