using System.Numerics;
using PillHunt.Engine.Input;

namespace PillHunt.Engine.UI;

/// <summary>
/// The keyboard's and the gamepad's way through a screen. Tab (Shift+Tab back) moves the selection over the
/// interactable buttons, text fields, toggles and sliders showing under this object, in the order they are laid out in
/// the tree; Enter or Space presses the selected one (a text field takes the keyboard, and Tab out of a field ends its
/// edit and moves on). On the pad the d-pad moves the selection to the nearest widget that way (past the last one it
/// goes on in tree order, so every widget is reached), left and right on a slider move its value, A presses, and B
/// presses the first of <see cref="BackButtons"/> that shows. The selected widget wears a bright outline. The pointer
/// works as before; a click selects what it pressed.
/// When several navigations show at once (a card over a screen), only the one on top answers: the one on the canvas
/// drawn last, and on one canvas the innermost. A navigation under <see cref="AlsoReaches"/> spans a second canvas
/// drawn beside its own.
/// </summary>
public sealed class KeyboardNavigation : Component
{
    public static readonly Color OutlineColor = new(1f, 0.78f, 0.2f);
    public const float OutlineWidth = 5;

    /// <summary>How far one press of left or right moves a slider (sliders run 0..1).</summary>
    public const float SliderStep = 0.05f;

    /// <summary>B presses the first of these that shows and can be pressed (a screen's back or close button).</summary>
    public List<Button> BackButtons { get; } = new();

    /// <summary>Further widget trees this navigation reaches ahead of its own (a screen built on two canvases, the other
    /// one on the left).</summary>
    public List<GameObject> AlsoReaches { get; } = new();

    /// <summary>While this answers true a widget takes the raw keys and buttons itself (a key being bound): the
    /// navigation leaves them alone.</summary>
    public Func<bool>? StandAside { get; set; }

    private Selectable? selected;
    private Image? outlined;
    private float savedWidth;
    private Color savedColor;

    public Selectable? Selected => selected != null && selected.IsActiveAndEnabled && selected.Interactable ? selected : null;

    /// <summary>Everything Tab and the d-pad can reach now, in tree order.</summary>
    public List<Selectable> Reachable()
    {
        var all = new List<Selectable>();
        foreach (var extra in AlsoReaches)
            if (extra != null && extra.ActiveInHierarchy) Gather(extra, all);
        Gather(GameObject, all);
        return all;
    }

    private static void Gather(GameObject root, List<Selectable> into)
    {
        foreach (var s in root.GetComponentsInChildren<Selectable>())
            if (s.IsActiveAndEnabled && s.Interactable && s is Button or InputField or Toggle or Slider) into.Add(s);
    }

    /// <summary>This navigation answers the keys and the pad now (it is the one on top).</summary>
    public bool HasInput => World.Get<NavigationLayers>().Top() == this;

    public void Select(Selectable? s)
    {
        selected = s;
        ShowOutline();
    }

    protected override void OnEnable() => World.Get<NavigationLayers>().Add(this);

    protected override void Update()
    {
        if (StandAside?.Invoke() == true || !HasInput)
        {
            ShowOutline();
            return;
        }
        var input = World.Get<InputState>();
        var ui = World.Get<UISystem>();
        bool tab = input.GetKeyDownRaw(Key.Tab);
        bool back = input.GetKeyRaw(Key.LeftShift) || input.GetKeyRaw(Key.RightShift);
        var pad = PadDirection(input);
        if (ui.Focused is { } field)
        {
            if (selected != field && field.Transform.IsChildOf(Transform)) Select(field);
            if (tab || pad != Vector2.Zero)
            {
                field.EndEdit();
                if (tab) Move(back ? -1 : 1);
                else MoveToward(pad);
            }
            ShowOutline();
            return;
        }
        if (tab) Move(back ? -1 : 1);
        else if (pad != Vector2.Zero)
        {
            if (Selected is Slider slider && pad.Y == 0) slider.Value = Math.Clamp(slider.Value + pad.X * SliderStep, 0, 1);
            else MoveToward(pad);
        }
        else if (Selected is { } s && (input.GetKeyDownRaw(Key.Enter) || input.GetKeyDownRaw(Key.Space) || input.GetPadButtonDown(PadButton.South))) Press(s);
        else if (input.GetPadButtonDown(PadButton.East) && BackButtons.FirstOrDefault(b => b != null && b.IsActiveAndEnabled && b.Interactable) is { } backButton) backButton.Click();
        ShowOutline();
    }

    /// <summary>The d-pad press of this frame as a screen direction (y up), or zero.</summary>
    private static Vector2 PadDirection(InputState input)
    {
        if (input.GetPadButtonDown(PadButton.DpadUp)) return Vector2.UnitY;
        if (input.GetPadButtonDown(PadButton.DpadDown)) return -Vector2.UnitY;
        if (input.GetPadButtonDown(PadButton.DpadLeft)) return -Vector2.UnitX;
        if (input.GetPadButtonDown(PadButton.DpadRight)) return Vector2.UnitX;
        return Vector2.Zero;
    }

    private void Move(int step)
    {
        var all = Reachable();
        if (all.Count == 0) { Select(null); return; }
        int i = Selected is { } s ? all.IndexOf(s) : -1;
        i = i < 0 ? (step > 0 ? 0 : all.Count - 1) : ((i + step) % all.Count + all.Count) % all.Count;
        Select(all[i]);
    }

    /// <summary>The nearest widget whose middle lies that way, a sideways step counting double; with none that way the
    /// selection goes on in tree order (down and right forward, up and left back), wrapping round.</summary>
    private void MoveToward(Vector2 direction)
    {
        var all = Reachable();
        if (Selected is not { } from || !all.Contains(from))
        {
            Move(1);
            return;
        }
        var here = UIRect.Of(from.GameObject).ScreenRect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in all)
        {
            if (s == from) continue;
            var d = UIRect.Of(s.GameObject).ScreenRect.Center - here;
            float along = Vector2.Dot(d, direction);
            if (along < 1) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best is not null) Select(best);
        else Move(direction.X > 0 || direction.Y < 0 ? 1 : -1);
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
        World.Get<NavigationLayers>().Remove(this);
        selected = null;
        ShowOutline();
    }

    /// <summary>Where this navigation is drawn: its canvas's sort order, then how deep it sits (deeper is on top).</summary>
    internal (int Order, int Depth) Layer()
    {
        int depth = 0;
        int? order = null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            depth++;
            if (order is null && t.GameObject.GetComponent<Canvas>() is { } c && (c.OverrideSorting || t.Parent?.GameObject.GetComponentInParent<Canvas>() is null))
                order = c.SortOrder;
        }
        return (order ?? 0, depth);
    }
}

/// <summary>The keyboard navigations showing in a world, and which of them is on top.</summary>
internal sealed class NavigationLayers
{
    private readonly World world;
    private readonly List<KeyboardNavigation> showing = new();
    private KeyboardNavigation? top;
    private int topFrame = -1;

    public NavigationLayers(World world) => this.world = world;

    public void Add(KeyboardNavigation n)
    {
        if (!showing.Contains(n)) showing.Add(n);
        topFrame = -1;
    }

    public void Remove(KeyboardNavigation n)
    {
        showing.Remove(n);
        topFrame = -1;
    }

    public KeyboardNavigation? Top()
    {
        if (topFrame == world.Time.FrameCount && (top is null || top.IsActiveAndEnabled)) return top;
        showing.RemoveAll(n => n.IsDestroyed);
        top = null;
        (int, int) best = (int.MinValue, int.MinValue);
        foreach (var n in showing)
        {
            if (!n.IsActiveAndEnabled) continue;
            var layer = n.Layer();
            if (layer.CompareTo(best) > 0) { best = layer; top = n; }
        }
        topFrame = world.Time.FrameCount;
        return top;
    }
}
