using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;

namespace PillHunt.Game.Frontend;

/// <summary>On the player character: every frame the movement joystick becomes the character's movement input.</summary>
public sealed class ThridPersonInput : Component
{
    /// <summary>The movement joystick; scene value.</summary>
    public Joystick? LeftJoystick;

    public ThirdPersonUserControl? Control;

    /// <summary>Where a character made at run time finds the level's joystick.</summary>
    public const string JoystickPath = "GameManager/LevelCanvas/joysti/Joystick";

    protected override void Start()
    {
        Control = GetComponent<ThirdPersonUserControl>();
        LeftJoystick ??= World.Find(JoystickPath)?.GetComponent<Joystick>();
    }

    protected override void Update()
    {
        if (Control is null || LeftJoystick is null) return;
        Control.h = LeftJoystick.Horizontal;
        Control.v = LeftJoystick.Vertical;
    }
}
