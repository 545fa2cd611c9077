using System.Numerics;
using PillHunt.Engine.Input;

namespace PillHunt.Engine.UI;

/// <summary>Tints a widget's graphic shows in each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(Color.White, new Color(0.93f, 0.93f, 0.93f), new Color(0.75f, 0.75f, 0.75f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>Base of the widgets a pointer can press: tints its target graphic when hovered, pressed or disabled.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private int pointersDown;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state (the image on the same object unless set).</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>At least one pointer that went down on the widget is still down.</summary>
    public bool IsPointerDown => pointersDown > 0;

    protected UISystem UI => World.Get<UISystem>();

    protected override void Awake()
    {
        UIRect.Of(GameObject);
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnDisable()
    {
        pointersDown = 0;
        if (TargetGraphic != null) TargetGraphic.Tint = Color.White;
    }

    protected override void LateUpdate()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        if (TargetGraphic == null) return;
        TargetGraphic.Tint = !Interactable ? Colors.Disabled
            : ShowsPressed ? Colors.Pressed
            : UI.IsHovered(GameObject) ? Colors.Highlighted
            : Colors.Normal;
    }

    /// <summary>Whether the widget looks pressed this frame.</summary>
    protected virtual bool ShowsPressed => IsPointerDown;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!Interactable) return;
        pointersDown++;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (pointersDown > 0) pointersDown--;
    }
}

/// <summary>A push button: <see cref="OnClick"/> when a pointer goes down and up on it; pointer-down and pointer-up events too.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public event Action? OnClick;
    public event Action<PointerEventData>? PointerDown;
    public event Action<PointerEventData>? PointerUp;

    /// <summary>Press the button from code (a keyboard shortcut, a test).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick?.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable) OnClick?.Invoke();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (Interactable) PointerDown?.Invoke(e);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        PointerUp?.Invoke(e);
    }

    public override void DumpTo(IDictionary<string, object?> fields) { if (!Interactable) fields["interactable"] = false; }
}

/// <summary>An on/off switch; a click flips it. Its check mark graphic shows when it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private Graphic? checkmark;

    public Graphic? Checkmark { get => checkmark; set { checkmark = value; ShowState(); } }

    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            ShowState();
            OnValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowState();
    }

    protected override void Awake()
    {
        base.Awake();
        ShowState();
    }

    private void ShowState()
    {
        if (Checkmark != null) Checkmark.Alpha = isOn ? 1 : 0;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable) IsOn = !IsOn;
    }

    public override void DumpTo(IDictionary<string, object?> fields) => fields["isOn"] = isOn;
}

/// <summary>A horizontal slider with a value from 0 (left) to 1 (right); pressing or dragging sets it.</summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float value;
    private UIRect? fillRect, handleRect;

    /// <summary>The fill from the left end to the value (its anchors are set from the value).</summary>
    public UIRect? FillRect { get => fillRect; set { fillRect = value; ShowValue(); } }

    /// <summary>The knob at the value.</summary>
    public UIRect? HandleRect { get => handleRect; set { handleRect = value; ShowValue(); } }

    public event Action<float>? OnValueChanged;

    public float Value
    {
        get => value;
        set
        {
            if (!float.IsFinite(value)) return;
            var v = Math.Clamp(value, 0, 1);
            if (v == this.value) return;
            this.value = v;
            ShowValue();
            OnValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v)
    {
        if (!float.IsFinite(v)) return;
        value = Math.Clamp(v, 0, 1);
        ShowValue();
    }

    protected override void Awake()
    {
        base.Awake();
        ShowValue();
    }

    private void ShowValue()
    {
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(value, FillRect.AnchorMax.Y);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(value, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(value, HandleRect.AnchorMax.Y);
        }
    }

    private void SetFromPointer(Vector2 screen)
    {
        var r = GetComponent<UIRect>();
        if (r is null || r.ScreenRect.Width <= 0) return;
        Value = (screen.X - r.ScreenRect.X) / r.ScreenRect.Width;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (Interactable) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (Interactable) SetFromPointer(e.Position);
    }

    public override void DumpTo(IDictionary<string, object?> fields) => fields["value"] = MathF.Round(value, 4);
}

/// <summary>
/// A one-line text field. A press gives it the keyboard: typed characters are added, Backspace removes the last,
/// Enter (or Escape, or a press elsewhere) ends the edit and raises <see cref="OnEndEdit"/> with the text.
/// While it has the keyboard, the game's key reads answer false.
/// </summary>
public sealed class InputField : Selectable
{
    private string text = "";
    private bool editing;
    private Text? textComponent;
    private Graphic? placeholder;

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent { get => textComponent; set { textComponent = value; Show(); } }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get => placeholder; set { placeholder = value; Show(); } }

    /// <summary>Longest text in characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused => editing && IsActiveAndEnabled;

    public event Action<string>? OnValueChanged;
    public event Action<string>? OnEndEdit;

    public string Text
    {
        get => text;
        set
        {
            var v = Clean(value ?? "");
            if (v == text) return;
            text = v;
            Show();
            OnValueChanged?.Invoke(text);
        }
    }

    private string Clean(string s)
    {
        var chars = s.Where(c => !char.IsControl(c)).ToArray();
        var t = new string(chars);
        if (CharacterLimit <= 0 || t.Length <= CharacterLimit) return t;
        // Never cut a character that takes two UTF-16 units in half.
        int n = char.IsHighSurrogate(t[CharacterLimit - 1]) ? CharacterLimit - 1 : CharacterLimit;
        return t[..n];
    }

    protected override void Awake()
    {
        base.Awake();
        Show();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) EndEdit();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (Interactable) UI.Focus(this);
    }

    /// <summary>Give the field the keyboard from code.</summary>
    public void ActivateInputField()
    {
        if (Interactable && IsActiveAndEnabled) UI.Focus(this);
    }

    internal void BeginEdit()
    {
        editing = true;
        editFrame = World.Time.FrameCount;
    }

    /// <summary>The frame the edit began: the Enter that opened the field (from the keyboard's navigation) does not close it.</summary>
    private int editFrame = -1;

    /// <summary>Let go of the keyboard and report the text.</summary>
    public void EndEdit()
    {
        if (!editing) return;
        editing = false;
        UI.Unfocus(this);
        Show();
        OnEndEdit?.Invoke(text);
    }

    protected override void Update()
    {
        if (!IsFocused) return;
        var input = World.Get<InputState>();
        var typed = input.TextInput;
        if (typed.Length > 0) Text = text + typed;
        // Ctrl+V (or Shift+Insert) pastes the clipboard's first line
        bool ctrl = input.GetKeyRaw(Key.LeftControl) || input.GetKeyRaw(Key.RightControl);
        bool shift = input.GetKeyRaw(Key.LeftShift) || input.GetKeyRaw(Key.RightShift);
        if ((ctrl && input.GetKeyDownRaw(Key.V)) || (shift && input.GetKeyDownRaw(Key.Insert)))
        {
            var pasted = World.Application.Clipboard.Split('\n')[0];
            if (pasted.Length > 0) Text = text + pasted;
        }
        if (input.GetKeyRepeatRaw(Key.Backspace) && text.Length > 0)
            Text = text[..^(text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1)];
        if ((input.GetKeyDownRaw(Key.Enter) || input.GetKeyDownRaw(Key.Escape)) && World.Time.FrameCount != editFrame) EndEdit();
        Show();
    }

    private void Show()
    {
        if (textComponent != null)
        {
            textComponent.Value = text;
            // The caret blinks twice a second while the field has the keyboard.
            textComponent.ShowCaret = editing && (int)(World.Time.UnscaledTime * 2) % 2 == 0;
        }
        if (placeholder != null) placeholder.Alpha = text.Length == 0 && !editing ? 1 : 0;
    }

    public override void DumpTo(IDictionary<string, object?> fields) => fields["text"] = text;
}

/// <summary>
/// A touch button that is held rather than clicked: <see cref="Pressed"/> is true from a pointer going down on it
/// until that pointer goes up, and also while the keys bound to its action are held (the action is
/// <see cref="ActionName"/>, or the one the bindings give its object name).
/// Hidden, it is not pressed.
/// </summary>
public class HoldButton : Selectable
{
    /// <summary>The action whose keys also hold the button; null takes it from the object's name.</summary>
    public string? ActionName { get; set; }

    /// <summary>A pointer is down on the button.</summary>
    public bool PointerHeld { get; protected set; }

    /// <summary>Whose keys hold it; null: the world's.</summary>
    public InputBindings? Bindings { get; set; }

    /// <summary>The action's keys or mouse buttons hold it.</summary>
    public bool KeyHeld => IsActiveAndEnabled && (Bindings ?? World.Get<InputBindings>()).IsHeld(Action);

    /// <summary>Held by a pointer or by its keys.</summary>
    public virtual bool Pressed => PointerHeld || KeyHeld;

    /// <summary>The action this button stands for.</summary>
    public string? Action => ActionName ?? World.Get<InputBindings>().ActionForButton(Name);

    protected override bool ShowsPressed => Pressed;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (Interactable) PointerHeld = true;
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        PointerHeld = IsPointerDown;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        PointerHeld = false;
    }

    public override void DumpTo(IDictionary<string, object?> fields) => fields["pressed"] = PointerHeld;
}

/// <summary>
/// A vertical list: lays its active children out from the top, each as tall as its rectangle's height and as wide
/// as the list, scrolls with the wheel or a drag, and clips them to its rectangle.
/// </summary>
public sealed class ScrollList : Component, IDragHandler, IScrollHandler
{
    public float Spacing { get; set; } = 8;
    public float Padding { get; set; } = 8;

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60;

    /// <summary>How far the list is scrolled down, in canvas units (0 at the top).</summary>
    public float ScrollOffset { get; set; }

    /// <summary>Height of all rows with spacing and padding, from the last layout.</summary>
    public float ContentHeight { get; private set; }

    private float viewHeight;

    protected override void Awake() => UIRect.Of(GameObject);

    public float MaxScroll => Math.Max(0, ContentHeight - viewHeight);

    internal void Arrange(Vector2 size, float pixelScale)
    {
        viewHeight = size.Y;
        float y = Padding;
        bool first = true;
        foreach (var child in Transform.Children)
        {
            var g = child.GameObject;
            if (!g.ActiveSelf) continue;
            var r = UIRect.Of(g);
            if (!first) y += Spacing;
            first = false;
            float hgt = r.SizeDelta.Y;
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(-2 * Padding, hgt);
            r.AnchoredPosition = new Vector2(0, -(y - ScrollOffset));
            y += hgt;
        }
        ContentHeight = y + Padding;
        ScrollOffset = Math.Clamp(ScrollOffset, 0, MaxScroll);
    }

    public void OnDrag(PointerEventData e)
    {
        var r = GetComponent<UIRect>();
        float k = r is null || r.PixelScale.Y == 0 ? 1 : Math.Abs(r.PixelScale.Y);
        ScrollOffset = Math.Clamp(ScrollOffset + e.Delta.Y / k, 0, MaxScroll);
    }

    public void OnScroll(PointerEventData e) =>
        ScrollOffset = Math.Clamp(ScrollOffset - e.ScrollDelta * ScrollSensitivity, 0, MaxScroll);
}
