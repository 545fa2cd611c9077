using System.Globalization;

namespace PillHunt.Engine.Input;

/// <summary>One key or one mouse button that drives an action. Written "E", "LeftShift", "Mouse0" (left), "Mouse1" (right), "Mouse2".</summary>
public readonly record struct InputBinding(Key Key, int MouseButton = -1)
{
    public static InputBinding Mouse(int button) => new(Key.None, button);

    public bool IsMouse => MouseButton >= 0;

    public override string ToString() => IsMouse ? "Mouse" + MouseButton.ToString(CultureInfo.InvariantCulture) : Key.ToString();

    public static bool TryParse(string text, out InputBinding binding)
    {
        binding = default;
        text = text.Trim();
        if (text.StartsWith("Mouse", StringComparison.Ordinal) && text.Length == 6 && text[5] is >= '0' and <= '2')
        {
            binding = Mouse(text[5] - '0');
            return true;
        }
        if (Enum.TryParse<Key>(text, ignoreCase: false, out var k) && k != Key.None && Enum.IsDefined(k) && !int.TryParse(text, out _))
        {
            binding = new InputBinding(k);
            return true;
        }
        return false;
    }
}

/// <summary>How an action reads its keys: held while any binding is held, or for exactly the frame a binding went down.</summary>
public enum ActionMode { Held, Pulse }

/// <summary>
/// The binding layer: named actions bound to keys and mouse buttons, stored in the settings under
/// "Binding.&lt;action&gt;" and changeable. The game registers its actions, their default keys and the on-screen
/// button each one backs (<see cref="Register"/>) when it sets a world up; the platform knows none of them. The
/// on-screen touch buttons ask <see cref="IsHeld"/> for their action, so a key and a finger feed the same held flag
/// and the game checks one thing. A mouse press that lands on a widget belongs to the widget and does not drive an
/// action (the camera's drag field excepted: it is the view itself).
/// </summary>
public sealed class InputBindings
{
    public const string SettingsPrefix = "Binding.", PadSettingsPrefix = "PadBinding.";

    private sealed record ActionDef(string Name, string DefaultBindings, ActionMode Mode, string? TouchButton, string PadDefaults = "");

    private readonly World world;
    private readonly InputState input;
    private readonly Dictionary<string, ActionDef> defs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, InputBinding[]> bindings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PadButton[]> padBindings = new(StringComparer.Ordinal);

    public InputBindings(World world)
    {
        this.world = world;
        input = world.Get<InputState>();
    }

    /// <summary>Bindings read from another input, with the actions and keys of <paramref name="like"/> (no on-screen
    /// buttons: the screen's buttons are the world's).</summary>
    internal InputBindings(World world, InputState input, InputBindings like)
    {
        this.world = world;
        this.input = input;
        foreach (var (name, def) in like.defs) defs[name] = def with { TouchButton = null };
        foreach (var (name, b) in like.bindings) bindings[name] = b;
        foreach (var (name, b) in like.padBindings) padBindings[name] = b;
    }

    /// <summary>
    /// Declare an action with its default keys ("E", "Mouse0", "LeftShift,RightShift"), how it reads them and the
    /// name of the on-screen button that stands for it, if any; a binding stored in the settings replaces the
    /// defaults. Declaring the same action again with the same definition does nothing.
    /// </summary>
    public void Register(string action, string defaultBindings, ActionMode mode = ActionMode.Held, string? touchButton = null, string padDefaults = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(action);
        var defaults = ParseList(defaultBindings);
        if (defaults is null || defaults.Length == 0) throw new ArgumentException($"'{defaultBindings}' are not keys to bind '{action}' to", nameof(defaultBindings));
        var pads = ParsePadList(padDefaults) ?? throw new ArgumentException($"'{padDefaults}' are not pad buttons to bind '{action}' to", nameof(padDefaults));
        var def = new ActionDef(action, defaultBindings, mode, touchButton, padDefaults);
        if (defs.TryGetValue(action, out var known) && known == def) return;
        if (touchButton is not null && defs.Values.FirstOrDefault(d => d.TouchButton == touchButton && d.Name != action) is { } other)
            throw new ArgumentException($"The button '{touchButton}' already stands for '{other.Name}'", nameof(touchButton));
        defs[action] = def;
        bindings[action] = defaults;
        padBindings[action] = pads;
        LoadStored(def);
    }

    /// <summary>The pad buttons bound to the action (none when it has no pad binding).</summary>
    public IReadOnlyList<PadButton> PadBindingsOf(string action) => padBindings.TryGetValue(action, out var b) ? b : [];

    /// <summary>Bind an action to one pad button and store it ("PadBinding.&lt;action&gt;").</summary>
    public bool RebindPad(string action, PadButton button)
    {
        if (!defs.ContainsKey(action)) { world.Log.Warning($"Cannot bind unknown action '{action}'"); return false; }
        if (button == PadButton.None) { world.Log.Warning($"Cannot bind action '{action}' to nothing"); return false; }
        padBindings[action] = [button];
        world.Settings.SetString(PadSettingsPrefix + action, button.ToString());
        world.Settings.Save();
        return true;
    }

    private static PadButton[]? ParsePadList(string text)
    {
        var list = new List<PadButton>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Enum.TryParse<PadButton>(part, false, out var b) || b == PadButton.None || !Enum.IsDefined(b) || int.TryParse(part, out _)) return null;
            if (!list.Contains(b)) list.Add(b);
        }
        return list.ToArray();
    }

    private bool PadHeld(string action)
    {
        if (!padBindings.TryGetValue(action, out var list)) return false;
        foreach (var b in list) if (input.GetPadButton(b)) return true;
        return false;
    }

    private bool PadDown(string action)
    {
        if (!padBindings.TryGetValue(action, out var list)) return false;
        foreach (var b in list) if (input.GetPadButtonDown(b)) return true;
        return false;
    }

    private bool PadUp(string action)
    {
        if (!padBindings.TryGetValue(action, out var list)) return false;
        foreach (var b in list) if (input.GetPadButtonUp(b)) return true;
        return false;
    }

    public IReadOnlyCollection<string> Actions => defs.Keys;

    public ActionMode ModeOf(string action) => defs.TryGetValue(action, out var d) ? d.Mode : ActionMode.Held;

    public IReadOnlyList<InputBinding> BindingsOf(string action) => bindings.TryGetValue(action, out var b) ? b : [];

    /// <summary>The action an on-screen button stands for, by the button's name, or null.</summary>
    public string? ActionForButton(string buttonName)
    {
        foreach (var d in defs.Values)
            if (d.TouchButton == buttonName) return d.Name;
        return null;
    }

    /// <summary>Bind an action to new keys and store it. Unknown actions and empty lists are refused with a log line.</summary>
    public bool Rebind(string action, params InputBinding[] newBindings)
    {
        if (!defs.ContainsKey(action)) { world.Log.Warning($"Cannot bind unknown action '{action}'"); return false; }
        var list = newBindings.Where(b => b.IsMouse ? b.MouseButton <= 2 : b.Key != Key.None).Distinct().ToArray();
        if (list.Length == 0) { world.Log.Warning($"Cannot bind action '{action}' to nothing"); return false; }
        bindings[action] = list;
        world.Settings.SetString(SettingsPrefix + action, string.Join(",", list.Select(b => b.ToString())));
        world.Settings.Save();
        return true;
    }

    /// <summary>Back to the default keys; the stored entry is removed.</summary>
    public void ResetToDefault(string action)
    {
        if (!defs.TryGetValue(action, out var d)) return;
        bindings[action] = ParseList(d.DefaultBindings)!;
        padBindings[action] = ParsePadList(d.PadDefaults)!;
        world.Settings.DeleteKey(SettingsPrefix + action);
        world.Settings.DeleteKey(PadSettingsPrefix + action);
        world.Settings.Save();
    }

    /// <summary>Read the stored bindings again (after the settings were replaced).</summary>
    public void LoadFromSettings()
    {
        foreach (var d in defs.Values) LoadStored(d);
    }

    private void LoadStored(ActionDef d)
    {
        var padKey = PadSettingsPrefix + d.Name;
        if (world.Settings.HasKey(padKey))
        {
            var storedPad = world.Settings.GetString(padKey);
            if (ParsePadList(storedPad) is { Length: > 0 } pads) padBindings[d.Name] = pads;
            else world.Log.Warning($"Stored pad binding '{storedPad}' for action '{d.Name}' is not valid; using the default '{d.PadDefaults}'");
        }
        var key = SettingsPrefix + d.Name;
        if (!world.Settings.HasKey(key)) return;
        var stored = world.Settings.GetString(key);
        var parsed = ParseList(stored);
        if (parsed is null || parsed.Length == 0)
        {
            world.Log.Warning($"Stored binding '{stored}' for action '{d.Name}' is not valid; using the default '{d.DefaultBindings}'");
            return;
        }
        bindings[d.Name] = parsed;
    }

    private static InputBinding[]? ParseList(string text)
    {
        var list = new List<InputBinding>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!InputBinding.TryParse(part, out var b)) return null;
            if (!list.Contains(b)) list.Add(b);
        }
        return list.ToArray();
    }

    // ---------- reading ----------

    /// <summary>True while the action is held by its keys or mouse buttons (for a pulse action: in the frame one went down).
    /// Unknown actions read false.</summary>
    public bool IsHeld(string? action)
    {
        if (action is null || !bindings.TryGetValue(action, out var list)) return false;
        if (ModeOf(action) == ActionMode.Pulse) return WasPressed(action);
        if (PadHeld(action)) return true;
        foreach (var b in list)
            if (b.IsMouse ? input.GetMouseButton(b.MouseButton) && !input.IsMouseButtonOverUI(b.MouseButton) : input.GetKey(b.Key)) return true;
        return false;
    }

    /// <summary>A binding of the action went down this frame.</summary>
    public bool WasPressed(string? action)
    {
        if (action is null || !bindings.TryGetValue(action, out var list)) return false;
        if (PadDown(action)) return true;
        foreach (var b in list)
            if (b.IsMouse ? input.GetMouseButtonDown(b.MouseButton) && !input.IsMouseButtonOverUI(b.MouseButton) : input.GetKeyDown(b.Key)) return true;
        return false;
    }

    /// <summary>A binding of the action was released this frame.</summary>
    public bool WasReleased(string? action)
    {
        if (action is null || !bindings.TryGetValue(action, out var list)) return false;
        if (PadUp(action)) return true;
        foreach (var b in list)
            if (b.IsMouse ? input.GetMouseButtonUp(b.MouseButton) && !input.IsMouseButtonOverUI(b.MouseButton) : input.GetKeyUp(b.Key)) return true;
        return false;
    }
}
