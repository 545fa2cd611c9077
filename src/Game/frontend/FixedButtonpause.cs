using PillHunt.Engine.Input;
using PillHunt.Engine.UI;

namespace PillHunt.Game.Frontend;

/// <summary>
/// The single-player pause button: a press counts for at most 0.5 s of game time, then <see cref="Pressed"/>
/// drops back to false even while the finger stays down. A press of the pause key counts the same.
/// </summary>
public sealed class FixedButtonpause : HoldButton
{
    private bool pressed;

    public override bool Pressed => pressed;

    protected override bool ShowsPressed => pressed;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        Press();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        pressed = false;
    }

    public void waiting() => pressed = false;

    private void Press()
    {
        pressed = true;
        CancelInvoke(nameof(waiting));
        Invoke(nameof(waiting), 0.5f);
    }

    protected override void Update()
    {
        base.Update();
        if (Action is not null && World.Get<InputBindings>().WasPressed(Action)) Press();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        pressed = false;
    }
}
