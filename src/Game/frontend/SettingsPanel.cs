using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;

namespace PillHunt.Game.Frontend;

/// <summary>
/// The settings beside the pause menu's buttons: mouse sensitivity, field of view, the pad's look speed and its left/right
/// and up/down inversions ("PadInvertX", "PadInvertY"), graphics quality, full screen, the
/// window's size and the keys. Each change is stored at once and takes effect at once. A key is changed by clicking its
/// button and pressing the new key (or mouse button); Escape keeps the old one, and a key that another action already
/// uses, or that walks, is refused with a line saying which. A pad button pressed instead binds the action's pad button
/// (stored as "PadBinding.<action>"); B keeps the old one.
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>The actions a player may rebind, in the order the menu lists them, with the words it shows.</summary>
    public static readonly (string Action, string Words)[] Rebindable =
    [
        (GameActions.Interact, "Use / pick up"),
        (GameActions.Throw, "Throw / fire"),
        (GameActions.Aim, "Aim"),
        (GameActions.Jump, "Jump (Toddler)"),
        (GameActions.Sprint, "Sprint (Granny)"),
        (GameActions.Grab, "Grab (Granny)"),
        (GameActions.Cancel, "Cancel / close menu"),
        (GameActions.Pause, "Pause menu"),
    ];

    /// <summary>Keys that walk the character (read directly, never bound): refused for any action.</summary>
    public static readonly Key[] WalkingKeys = [Key.W, Key.A, Key.S, Key.D, Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow];

    public Slider? sensitivitySlider;
    public Text? sensitivityText;
    public Slider? fieldOfViewSlider;
    public Text? fieldOfViewText;
    public Button? qualityButton;
    public Toggle? fullscreenToggle;
    public Slider? padSpeedSlider;
    public Text? padSpeedText;
    public Toggle? padInvertXToggle;
    public Toggle? padInvertYToggle;
    public Button? windowSizeButton;
    public Button? resetKeysButton;
    public Text? messageText;
    public readonly Dictionary<string, Button> bindingButtons = new(StringComparer.Ordinal);

    private string? capturing;
    private int captureStartedFrame = -1, captureEndedFrame = -1;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private GameSettings Game => World.Get<GameSettings>();
    private InputBindings Bindings => World.Get<InputBindings>();

    /// <summary>A key is awaited for an action (and the frame that ended the wait): the menu leaves the keys alone.</summary>
    public bool IsCapturing => capturing is not null || captureEndedFrame == World.Time.FrameCount;

    /// <summary>The action whose new key is awaited, or null.</summary>
    public string? CapturingAction => capturing;

    private bool wired;

    /// <summary>Hook the widgets up (once; the menu does it when the level starts, while the panel is still hidden).</summary>
    public void Wire()
    {
        if (wired) return;
        wired = true;
        if (sensitivitySlider is not null)
            sensitivitySlider.OnValueChanged += v => { Game.MouseSensitivity = GameSettings.SensitivityFromSlider(v); ShowValues(); };
        if (fieldOfViewSlider is not null)
            fieldOfViewSlider.OnValueChanged += v =>
            {
                Game.FieldOfView = GameSettings.MinFieldOfView + v * (GameSettings.MaxFieldOfView - GameSettings.MinFieldOfView);
                ShowValues();
            };
        if (qualityButton is not null) qualityButton.OnClick += () =>
        {
            Game.Quality = Game.Quality == GraphicsQuality.High ? GraphicsQuality.Low : GraphicsQuality.High;
            ShowValues();
        };
        if (fullscreenToggle is not null) fullscreenToggle.OnValueChanged += on => Game.Fullscreen = on;
        if (padSpeedSlider is not null)
            padSpeedSlider.OnValueChanged += v => { Game.PadSensitivity = GameSettings.PadSensitivityFromSlider(v); ShowValues(); };
        if (padInvertXToggle is not null) padInvertXToggle.OnValueChanged += on => Game.PadInvertX = on;
        if (padInvertYToggle is not null) padInvertYToggle.OnValueChanged += on => Game.PadInvertY = on;
        if (windowSizeButton is not null) windowSizeButton.OnClick += () =>
        {
            Game.WindowSize = Game.NextWindowSize();
            ShowValues();
        };
        if (resetKeysButton is not null) resetKeysButton.OnClick += ResetKeys;
        foreach (var (action, button) in bindingButtons)
        {
            var a = action;
            button.OnClick += () => BeginCapture(a);
        }
        Refresh();
    }

    /// <summary>Every widget shows what is stored.</summary>
    public void Refresh()
    {
        sensitivitySlider?.SetValueWithoutNotify(GameSettings.SliderFromSensitivity(Game.MouseSensitivity));
        fieldOfViewSlider?.SetValueWithoutNotify((Game.FieldOfView - GameSettings.MinFieldOfView) / (GameSettings.MaxFieldOfView - GameSettings.MinFieldOfView));
        fullscreenToggle?.SetIsOnWithoutNotify(Game.Fullscreen);
        padSpeedSlider?.SetValueWithoutNotify(GameSettings.SliderFromPadSensitivity(Game.PadSensitivity));
        padInvertXToggle?.SetIsOnWithoutNotify(Game.PadInvertX);
        padInvertYToggle?.SetIsOnWithoutNotify(Game.PadInvertY);
        if (messageText is not null && capturing is null) messageText.Value = "";
        ShowValues();
    }

    private void ShowValues()
    {
        if (sensitivityText is not null) sensitivityText.Value = $"Mouse sensitivity  {Game.MouseSensitivity:0.00}°";
        if (fieldOfViewText is not null) fieldOfViewText.Value = $"Field of view  {Game.FieldOfView:0}°";
        if (padSpeedText is not null) padSpeedText.Value = $"Pad look speed  {Game.PadSensitivity:0}° a second";
        SetLabel(qualityButton, Game.Quality == GraphicsQuality.High ? "Graphics: High" : "Graphics: Low");
        var (w, h) = Game.WindowSize;
        SetLabel(windowSizeButton, $"Window: {w} × {h}");
        foreach (var (action, button) in bindingButtons)
            SetLabel(button, action == capturing ? "Press a key or button…" : Describe(Bindings.BindingsOf(action)) + PadPart(action));
    }

    private static void SetLabel(Button? button, string words)
    {
        if (button?.GameObject.GetComponentInChildren<Text>() is { } t) t.Value = words;
    }

    // ---------- keys ----------

    public void BeginCapture(string action)
    {
        capturing = action;
        captureStartedFrame = World.Time.FrameCount;
        Say($"Press the new key for \"{WordsFor(action)}\" (Escape keeps the old one)");
        ShowValues();
    }

    public void CancelCapture()
    {
        if (capturing is null) return;
        capturing = null;
        captureEndedFrame = World.Time.FrameCount;
        ShowValues();
    }

    protected override void Update()
    {
        if (capturing is null || World.Time.FrameCount == captureStartedFrame) return;
        var input = World.Get<InputState>();
        if (input.GetKeyDownRaw(Key.Escape) || input.GetPadButtonDown(PadButton.East))
        {
            Say($"\"{WordsFor(capturing)}\" keeps {Describe(Bindings.BindingsOf(capturing))}");
            CancelCapture();
            return;
        }
        var padPressed = input.AnyPadButtonDown();
        if (padPressed != PadButton.None)
        {
            var forAction = capturing;
            var padRefusal = PadRefusal(Bindings, forAction, padPressed);
            if (padRefusal is not null) Say(padRefusal);
            else if (Bindings.RebindPad(forAction, padPressed)) Say($"\"{WordsFor(forAction)}\" on the pad is now {GameActions.PadName(padPressed)}");
            CancelCapture();
            return;
        }
        InputBinding? pressed = null;
        foreach (var k in AllKeys)
            if (input.GetKeyDownRaw(k)) { pressed = new InputBinding(k); break; }
        for (int b = 0; b < 3 && pressed is null; b++)
            if (input.GetMouseButtonDown(b)) pressed = InputBinding.Mouse(b);
        if (pressed is null) return;
        var action = capturing;
        var refusal = Refusal(Bindings, action, pressed.Value);
        if (refusal is not null) Say(refusal);
        else if (Bindings.Rebind(action, pressed.Value)) Say($"\"{WordsFor(action)}\" is now {Describe(pressed.Value)}");
        CancelCapture();
    }

    /// <summary>Why <paramref name="binding"/> cannot be given to <paramref name="action"/>, or null when it can: a key that
    /// walks, or one another action uses.</summary>
    public static string? Refusal(InputBindings bindings, string action, InputBinding binding)
    {
        if (!binding.IsMouse && Array.IndexOf(WalkingKeys, binding.Key) >= 0)
            return $"{Describe(binding)} walks; choose another key";
        foreach (var other in bindings.Actions)
        {
            if (other == action) continue;
            if (bindings.BindingsOf(other).Contains(binding))
                return $"{Describe(binding)} is already used for \"{WordsFor(other)}\"";
        }
        return null;
    }

    /// <summary>Why <paramref name="button"/> cannot be given to <paramref name="action"/> on the pad: the d-pad runs
    /// the menus, and a button another action uses is taken.</summary>
    public static string? PadRefusal(InputBindings bindings, string action, PadButton button)
    {
        if (button is PadButton.DpadUp or PadButton.DpadDown or PadButton.DpadLeft or PadButton.DpadRight)
            return $"{GameActions.PadName(button)} moves through the menus; choose another button";
        foreach (var other in bindings.Actions)
            if (other != action && bindings.PadBindingsOf(other).Contains(button))
                return $"{GameActions.PadName(button)} is already used for \"{WordsFor(other)}\"";
        return null;
    }

    private void ResetKeys()
    {
        CancelCapture();
        foreach (var (action, _) in Rebindable) Bindings.ResetToDefault(action);
        Say("Keys are back to their defaults");
        ShowValues();
    }

    private void Say(string line)
    {
        if (messageText is not null) messageText.Value = line;
        World.Log.Info(line);
    }

    private string PadPart(string action) =>
        Bindings.PadBindingsOf(action) is [var pad, ..] ? "  ·  " + GameActions.PadName(pad) : "";

    public static string WordsFor(string action)
    {
        foreach (var (a, w) in Rebindable)
            if (a == action) return w;
        return action;
    }

    public static string Describe(IReadOnlyList<InputBinding> list) =>
        list.Count == 0 ? "nothing" : string.Join(" / ", list.Select(Describe));

    /// <summary>A key or mouse button as a player reads it ("Left mouse", "Left Shift", "1").</summary>
    public static string Describe(InputBinding b)
    {
        if (b.IsMouse) return b.MouseButton switch { 0 => "Left mouse", 1 => "Right mouse", _ => "Middle mouse" };
        return b.Key switch
        {
            >= Key.Alpha0 and <= Key.Alpha9 => ((int)(b.Key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            Key.LeftShift => "Left Shift",
            Key.RightShift => "Right Shift",
            Key.LeftControl => "Left Ctrl",
            Key.RightControl => "Right Ctrl",
            Key.LeftAlt => "Left Alt",
            Key.RightAlt => "Right Alt",
            _ => b.Key.ToString(),
        };
    }
}
