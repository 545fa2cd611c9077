using PillHunt.Engine.UI;

namespace PillHunt.Game.Frontend;

/// <summary>
/// An on-screen touch button that the gameplay polls every frame: <see cref="HoldButton.Pressed"/> is true from the
/// moment a pointer goes down on it until it goes up. The desktop key bound to the same action (E for "E_button",
/// the left mouse button for "L_button", the right for "R_button", Escape for "pause") holds it too, so keyboard
/// and touch feed one flag. <see cref="Lit"/> shows it pressed without holding it: the E button lights up while the
/// interaction pop-up says there is something to use.
/// </summary>
public class FixedButton : HoldButton
{
    public bool Lit { get; set; }

    protected override bool ShowsPressed => base.ShowsPressed || Lit;
}
