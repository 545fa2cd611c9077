using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.UI;

namespace PillHunt.Game.Frontend;

/// <summary>
/// A menu played with the pad: the d-pad moves a highlight over the menu's buttons, toggles and sliders (the left column
/// from the top, then the right; on a slider left and right move its value), A presses or flips the
/// highlighted one. The menu decides what B does (the pause menu closes on it).
/// </summary>
public sealed class MenuPadNavigation : Component
{
    /// <summary>How far one press of left or right moves a slider.</summary>
    public const float SliderStep = 0.05f;

    public static readonly Color FocusColor = new(1f, 0.86f, 0.42f);

    private readonly List<Selectable> items = new();
    private Selectable? focused;
    private ColorBlock focusedColors;

    /// <summary>The highlighted widget, or null before the pad was touched.</summary>
    public Selectable? Focused => focused;

    /// <summary>One frame of the pad in the open menu: called by the menu while it shows.</summary>
    public void Step()
    {
        var input = World.Get<InputState>();
        bool up = input.GetPadButtonDown(PadButton.DpadUp), down = input.GetPadButtonDown(PadButton.DpadDown);
        bool left = input.GetPadButtonDown(PadButton.DpadLeft), right = input.GetPadButtonDown(PadButton.DpadRight);
        bool press = input.GetPadButtonDown(PadButton.South);
        if (!(up || down || left || right || press)) return;
        Gather();
        if (items.Count == 0) return;
        if (focused is null || !items.Contains(focused))
        {
            Focus(items[0]);
            return;
        }
        int i = items.IndexOf(focused);
        if (press) Press(focused);
        else if ((left || right) && focused is Slider slider) slider.Value += right ? SliderStep : -SliderStep;
        else if (up || left) Focus(items[(i - 1 + items.Count) % items.Count]);
        else Focus(items[(i + 1) % items.Count]);
    }

    /// <summary>The highlight goes (the menu closed).</summary>
    public void Clear() => Focus(null);

    private static void Press(Selectable s)
    {
        switch (s)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.IsOn = !t.IsOn; break;
        }
    }

    /// <summary>The menu's shown widgets, row by row from the top, left to right along a row.</summary>
    private void Gather()
    {
        items.Clear();
        foreach (var s in GetComponentsInChildren<Selectable>())
            if (s.Interactable && s is Button or Toggle or Slider) items.Add(s);
        float middle = UIRect.Of(GameObject).ScreenRect.Center.X;
        items.Sort((a, b) =>
        {
            var ra = UIRect.Of(a.GameObject).ScreenRect.Center;
            var rb = UIRect.Of(b.GameObject).ScreenRect.Center;
            // the left column first, then the right; a row is what lies within 20 pixels of the same height
            int ca = ra.X < middle ? 0 : 1, cb = rb.X < middle ? 0 : 1;
            if (ca != cb) return ca.CompareTo(cb);
            if (MathF.Abs(ra.Y - rb.Y) > 20) return rb.Y.CompareTo(ra.Y);
            return ra.X.CompareTo(rb.X);
        });
    }

    private void Focus(Selectable? s)
    {
        if (focused is not null && focused != null) focused.Colors = focusedColors;
        focused = s;
        if (s is null) return;
        focusedColors = s.Colors;
        s.Colors = s.Colors with { Normal = FocusColor, Highlighted = FocusColor };
    }
}
