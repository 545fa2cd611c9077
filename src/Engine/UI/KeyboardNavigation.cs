using PillHunt.Engine.Input;

namespace PillHunt.Engine.UI;

/// <summary>
/// The keyboard's way through a screen: Tab (Shift+Tab back) moves the selection over the interactable buttons, text
/// fields and toggles showing under this object, in the order they are laid out in the tree; Enter or Space presses
/// the selected one (a text field takes the keyboard, and Tab out of a field ends its edit and moves on). The
/// selected widget wears a bright outline. The pointer works as before; a click selects what it pressed.
/// </summary>
public sealed class KeyboardNavigation : Component
{
    public static readonly Color OutlineColor = new(1f, 0.78f, 0.2f);
    public const float OutlineWidth = 5;

    private Selectable? selected;
    private Image? outlined;
    private float savedWidth;
    private Color savedColor;

    public Selectable? Selected => selected != null && selected.IsActiveAndEnabled && selected.Interactable ? selected : null;

    /// <summary>Everything Tab can reach now, in tree order.</summary>
    public List<Selectable> Reachable() =>
        GameObject.GetComponentsInChildren<Selectable>().Where(s => s.IsActiveAndEnabled && s.Interactable && s is Button or InputField or Toggle).ToList();

    public void Select(Selectable? s)
    {
        selected = s;
        ShowOutline();
    }

    protected override void Update()
    {
        var input = World.Get<InputState>();
        var ui = World.Get<UISystem>();
        bool tab = input.GetKeyDownRaw(Key.Tab);
        bool back = input.GetKeyRaw(Key.LeftShift) || input.GetKeyRaw(Key.RightShift);
        if (ui.Focused is { } field)
        {
            if (selected != field && field.Transform.IsChildOf(Transform)) Select(field);
            if (tab)
            {
                field.EndEdit();
                Move(back ? -1 : 1);
            }
            ShowOutline();
            return;
        }
        if (tab) Move(back ? -1 : 1);
        else if (Selected is { } s && (input.GetKeyDownRaw(Key.Enter) || input.GetKeyDownRaw(Key.Space))) Press(s);
        ShowOutline();
    }

    private void Move(int step)
    {
        var all = Reachable();
        if (all.Count == 0) { Select(null); return; }
        int i = Selected is { } s ? all.IndexOf(s) : -1;
        i = i < 0 ? (step > 0 ? 0 : all.Count - 1) : ((i + step) % all.Count + all.Count) % all.Count;
        Select(all[i]);
    }

    private static void Press(Selectable s)
    {
        switch (s)
        {
            case Button b: b.Click(); break;
            case InputField f: f.ActivateInputField(); break;
            case Toggle t: t.IsOn = !t.IsOn; break;
        }
    }

    private void ShowOutline()
    {
        var want = Selected?.TargetGraphic as Image;
        if (want == outlined) return;
        if (outlined != null)
        {
            outlined.BorderWidth = savedWidth;
            outlined.BorderColor = savedColor;
        }
        outlined = want;
        if (want == null) return;
        savedWidth = want.BorderWidth;
        savedColor = want.BorderColor;
        want.BorderWidth = OutlineWidth;
        want.BorderColor = OutlineColor;
    }

    protected override void OnDisable()
    {
        selected = null;
        ShowOutline();
    }
}
