/*
 * Runs the hub's skins, mods and how-to-play panels and the loading bar. The two choice panels
 * keep no selection of their own: a click passes its option number to CharacterSkins or MatchMods,
 * which checks and saves it in World.Settings, and Show then reads the settings back and repaints.
 * Show also runs on enabling, so a reopened panel matches what is stored. The how-to-play text is
 * composed afresh at each enabling, while the bar is recomputed from Main's countdown in each
 * Update. Text and bar references left null are skipped.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.UI;

namespace PillHunt.Game.Frontend;

/// <summary>The hub's skins panel: a row of colour swatches per character; the chosen one is outlined and named.</summary>
public sealed class SkinsPanel : Component
{
    /// <summary>
    /// The position in each array is the colour's number in CharacterSkins, so the swatches must
    /// keep the order of GrannyCardigans and ToddlerOnesies.
    /// </summary>
    public Image[] grannySwatches = [], toddlerSwatches = [];
    public Text? grannyChoice, toddlerChoice;

    protected override void OnEnable() => Show();

    public void ChooseGranny(int choice) => Choose("Granny", choice);

    public void ChooseToddler(int choice) => Choose("Toddler", choice);

    /// <summary>
    /// A choice outside the table is not stored, and Show then repaints the selection that was
    /// already in force.
    /// </summary>
    private void Choose(string role, int choice)
    {
        CharacterSkins.Choose(World.Settings, role, choice);
        Show();
    }

    private void Show()
    {
        Mark(grannySwatches, CharacterSkins.Chosen(World.Settings, "Granny"));
        Mark(toddlerSwatches, CharacterSkins.Chosen(World.Settings, "Toddler"));
        // Chosen turns a stored number outside the table into 0, which keeps this index in range.
        if (grannyChoice is not null) grannyChoice.Value = "Cardigan: " + CharacterSkins.GrannyCardigans[CharacterSkins.Chosen(World.Settings, "Granny")].Name;
        if (toddlerChoice is not null) toddlerChoice.Value = "Onesie: " + CharacterSkins.ToddlerOnesies[CharacterSkins.Chosen(World.Settings, "Toddler")].Name;
    }

    /// <summary>
    /// Writes to the whole row, so the previous outline is cleared in the same pass: with chosen 2,
    /// image 2 gets width 8 and the others 0. ModsPanel uses it too.
    /// </summary>
    internal static void Mark(Image[] options, int chosen)
    {
        for (int k = 0; k < options.Length; k++)
        {
            options[k].BorderWidth = k == chosen ? 8 : 0;
            options[k].BorderColor = Color.White;
        }
    }
}

/// <summary>The hub's mods panel: the options of each match setting as buttons; the chosen one is outlined, and the
/// panel says what the next match against the computer Granny will be.</summary>
public sealed class ModsPanel : Component
{
    /// <summary>
    /// Ordered as MatchMods.RefillOptions and WorkOptions: refill button 0 stands for 6 s, 1 for 8
    /// s, 2 for 10 s.
    /// </summary>
    public Image[] refillButtons = [], workButtons = [];
    public Text? summary;

    protected override void OnEnable() => Show();

    public void ChooseRefill(int option) => Choose(MatchMods.RefillKey, option);

    public void ChooseWork(int option) => Choose(MatchMods.WorkKey, option);

    private void Choose(string key, int option)
    {
        MatchMods.Choose(World.Settings, key, option);
        Show();
    }

    private void Show()
    {
        var mods = MatchMods.Read(World.Settings);
        SkinsPanel.Mark(refillButtons, mods.Refill);
        SkinsPanel.Mark(workButtons, mods.Work);
        // Describe returns an empty string for the standard game, hence the separate sentence.
        // Refill 0 with standard work reads "Mods: energy refills in 6 s. Shown on the match's
        // start screen."
        if (summary is not null)
            summary.Value = mods.IsStandard ? "The standard game." : mods.Describe() + ". Shown on the match's start screen.";
    }
}

/// <summary>The hub's how-to-play panel: each role's goal and the controls, written from the key bindings in force
/// whenever the panel opens (a rebound key shows as rebound).</summary>
public sealed class InfoPanel : Component
{
    public Text? text;

    protected override void OnEnable()
    {
        if (text is not null) text.Value = Compose(World.Get<InputBindings>());
    }

    public static string Compose(InputBindings b)
    {
        string K(string action) => Keys(b, action);
        return string.Join("\n",
            "The Toddler: stop Granny before she gets through her tasks. Throw plates, vases and bottles at her, knock her out with a blow to the head, take the keys in the garage for the locked doors and chests.",
            "Granny: find a pill bottle before each task, or you forget what to do; finish your last task before the Toddler finishes you. Kick him away, spray, tase, eat when hurt.",
            "",
            "Walk: W A S D or the arrows    Look: the mouse (click the view; Escape lets go)",
            $"Use, pick up, open: {K(GameActions.Interact)}    Throw or shoot: hold {K(GameActions.Throw)}, let go    Aim: {K(GameActions.Aim)}",
            $"Cancel a throw: {K(GameActions.Cancel)}    Pause: {K(GameActions.Pause)}    Jump (the Toddler): {K(GameActions.Jump)}",
            $"Sprint (Granny): {K(GameActions.Sprint)}    Grab (Granny): {K(GameActions.Grab)}    Granny's kick: {K(GameActions.Interact)} when offered");
    }

    /// <summary>
    /// An action with several bindings lists them all, such as "Left Shift or the left mouse
    /// button".
    /// </summary>
    private static string Keys(InputBindings b, string action)
    {
        var list = b.BindingsOf(action);
        return list.Count == 0 ? "(not bound)" : string.Join(" or ", list.Select(Pretty));
    }

    /// <summary>
    /// Mouse buttons beyond the three named ones show their raw number, and keys without a case
    /// here show their enum name.
    /// </summary>
    public static string Pretty(InputBinding binding) => binding.IsMouse
        ? binding.MouseButton switch { 0 => "the left mouse button", 1 => "the right mouse button", 2 => "the middle mouse button", int n => $"mouse button {n}" }
        : binding.Key switch
        {
            Key.LeftShift => "Left Shift",
            Key.RightShift => "Right Shift",
            Key.Space => "Space",
            Key.Escape => "Escape",
            var k => k.ToString(),
        };
}

/// <summary>A loading screen's bar: fills over the hub's countdown now running.</summary>
public sealed class LoadingBar : Component
{
    public Main? main;
    public Transform? fill;

    protected override void Update()
    {
        // A length of zero or less means there is nothing to divide by; the bar then keeps its
        // last scale.
        if (main is null || fill is null || main.loadingLength <= 0) return;
        float t = (float)((World.Time.Time - main.loadingStartedAt) / main.loadingLength);
        // One second into a four-second countdown gives 0.25; the clamp holds the bar at full once
        // the time has run out.
        fill.LocalScale = new Vector3(Math.Clamp(t, 0, 1), 1, 1);
    }
}
