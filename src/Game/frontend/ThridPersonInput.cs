using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;

namespace PillHunt.Game.Frontend;

/// <summary>
/// On the player character: every frame the movement joystick becomes the character's movement input (the stick
/// reads WASD and the arrows while no finger holds it; without a stick the keys drive the character themselves).
/// Where the role may jump (the Toddler), the "Jump" action (Space) jumps; where a sprint multiplier is set (the
/// walking demo), holding "Sprint" (Left Shift) speeds the walk up. Granny's sprint is her own script's.
/// A person's walk forward toward the top of the stairs seen from beside the flight goes round its foot and up.
/// </summary>
public sealed class ThridPersonInput : Component
{
    /// <summary>The movement joystick; scene value.</summary>
    public Joystick? LeftJoystick;

    public ThirdPersonUserControl? Control;

    /// <summary>The "Jump" action makes the character jump; the character set-up turns it on for the Toddler.</summary>
    public bool canJump;

    /// <summary>Walking pace while "Sprint" is held; 1 leaves the pace alone.</summary>
    public float sprintMultiplier = 1f;

    /// <summary>Where a character made at run time finds the level's joystick.</summary>
    public const string JoystickPath = "GameManager/LevelCanvas/joysti/Joystick";

    private ThirdPersonCharacter? character;

    protected override void Start()
    {
        Control = GetComponent<ThirdPersonUserControl>();
        character = GetComponent<ThirdPersonCharacter>();
        // the screen's stick is the person's: a character the computer plays beside them walks by his own keys
        if (GetComponent<ComputerSeat>() is null) LeftJoystick ??= World.Find(JoystickPath)?.GetComponent<Joystick>();
    }

    protected override void OnDisable()
    {
        if (Control is not null) Control.h = Control.v = 0;
        if (character is not null && sprintMultiplier > 1f) character.AnimSpeedMultiplier = 1f;
    }

    protected override void Update()
    {
        if (Control is null) return;
        if (LeftJoystick is not null)
        {
            Control.h = LeftJoystick.Horizontal;
            Control.v = LeftJoystick.Vertical;
        }
        else
        {
            var input = ComputerSeat.InputOf(World, GameObject);
            Control.h = input.GetAxis("Horizontal");
            Control.v = input.GetAxis("Vertical");
        }
        var bindings = ComputerSeat.BindingsOf(World, GameObject);
        if (canJump && bindings.WasPressed("Jump")) Control.jump = true;
        // a person's walk takes the way up to the raised place in view; the computer walks its own paths
        Control.SteerToRaisedView = GetComponent<ComputerSeat>() is null && !World.Get<BotPlayer>().Active;
        if (character is not null && sprintMultiplier > 1f)
            character.AnimSpeedMultiplier = bindings.IsHeld("Sprint") ? sprintMultiplier : 1f;
    }
}
