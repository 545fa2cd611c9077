using PillHunt.Engine;

namespace PillHunt.Game.Frontend;

// The game's scenes know this component by its lower-case name.
#pragma warning disable CS8981

/// <summary>Shows the on-screen controls exactly while the player's canvas is showing.</summary>
public sealed class joystickcheck : Component
{
    public GameObject? canva;
    public GameObject? joysti;

    /// <summary>Where a character made at run time finds the level's touch controls.</summary>
    public const string JoystiPath = "GameManager/LevelCanvas/joysti";

    protected override void Start()
    {
        joysti ??= World.Find(JoystiPath);
        Sync();
    }

    protected override void Update() => Sync();

    private void Sync()
    {
        if (canva is null || joysti is null) return;
        bool showing = canva.ActiveInHierarchy;
        if (joysti.ActiveSelf != showing) joysti.SetActive(showing);
    }
}
