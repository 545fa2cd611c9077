using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.UI;

namespace PillHunt.Game.Frontend;

// The game's scenes know this component by its lower-case name.
#pragma warning disable CS8981

/// <summary>
/// Shows the on-screen controls exactly while the player's canvas is showing, and draws the stick and the E, L, R and
/// pause buttons only for a player on a touch screen: once the last input came from a finger (a key, a mouse button or
/// a mouse move hides them again), or always with the stored setting "TouchControls" = "on". Hidden, they still work
/// from the keys bound to them and stay where the game finds them; they only neither show nor catch the mouse. The drag
/// field that turns the camera is never drawn and always there.
/// </summary>
public sealed class joystickcheck : Component
{
    public GameObject? canva;
    public GameObject? joysti;

    /// <summary>Where a character made at run time finds the level's touch controls.</summary>
    public const string JoystiPath = "GameManager/LevelCanvas/joysti";

    public const string TouchControlsSetting = "TouchControls";

    /// <summary>The drag field under the buttons, which is never drawn.</summary>
    public const string TouchFieldName = "TouchField";

    private readonly List<Graphic> drawn = new();
    private bool? drawing;

    /// <summary>Whether the stick and buttons are drawn now.</summary>
    public bool TouchControlsShown => drawing ?? false;

    protected override void Start()
    {
        joysti ??= World.Find(JoystiPath);
        Sync();
    }

    protected override void Update() => Sync();

    // a finger's first touch shows the buttons before it reaches them, in the same frame
    protected override void OnEnable() => World.Get<UISystem>().BeforePointerRouting += Sync;

    protected override void OnDisable() => World.Get<UISystem>().BeforePointerRouting -= Sync;

    private void Sync()
    {
        if (canva is null || joysti is null) return;
        bool showing = canva.ActiveInHierarchy;
        if (joysti.ActiveSelf != showing) joysti.SetActive(showing);

        bool touch = World.Get<InputState>().LastInputWasTouch
            || string.Equals(World.Settings.GetString(TouchControlsSetting), "on", StringComparison.OrdinalIgnoreCase);
        if (drawing == touch) return;
        drawing = touch;
        if (drawn.Count == 0)
            foreach (var child in joysti.Transform.Children)
                if (child.GameObject.Name != TouchFieldName) drawn.AddRange(child.GameObject.GetComponentsInChildren<Graphic>(true));
        foreach (var g in drawn)
            if (!g.IsDestroyed) g.Enabled = touch;
    }
}
