using PillHunt.Engine;

namespace PillHunt.Game.Match;

/// <summary>
/// The single-player match controller: the online controller on one machine, where the player is always the Toddler.
/// It differs in the start text (empty), the clock (no time request; the level interface's first child is shown at
/// once), the end (no win check of its own; either win shows the end panel), the players' interfaces (the Toddler's
/// and the health bar) and the optional items (none registered).
/// </summary>
public class SPLevelManager : LevelManager
{
    /// <summary>The live single-player controller of the running world.</summary>
    public static new SPLevelManager? instance => World.Current.Get<MatchInstances>().spLevelManager;

    /// <summary>The local player plays the Toddler (always, in single-player).</summary>
    public bool isToddler;

    /// <summary>The player's item manager; scene value, not used by the controller.</summary>
    public Component? playerInstance;

    /// <summary>The single-player end menu shown after the end text; scene value.</summary>
    public GameObject? endScreen;

    protected override void OnCreated()
    {
        isToddler = true;
        SetPlayersStartTaskText();
    }

    public override string SetPlayersStartTaskText() => "";

    public override void SetLevelVariables()
    {
        SetClock();
        ActivateFirstChildOfCanvas();
    }

    public override void CheckGrannyTaskProgress() { }

    public override void GrannyWon() => ShowDefaultEnd();

    /// <summary>The Toddler's win keeps its own path, as online: a level that overrides only Granny's win never shows her end for his.</summary>
    public override void ToddlerWon() => ShowDefaultEnd();

    private void ShowDefaultEnd()
    {
        World.Log.Info(DefaultClassText);
        ShowEndScreenPanel();
    }

    /// <summary>Show the Toddler's own interface (when the player is the Toddler) and the health bar.</summary>
    public override void EnablePlayersUI()
    {
        foreach (var p in Registry.PlayerObjects)
            if (p.CompareTag("Toddler") && isToddler) ShowPlayerCanvas(p);
        levelCanvas?.Find("HealthBarHolder")?.SetActive(true);
    }

    /// <summary>Single-player keeps no optional items in the registry.</summary>
    public override void RegisterOptionalItems() { }

    public void SetToddlerAsDefault() => isToddler = true;

    /// <summary>Back to scene 0, with the game's time running again (the in-match menu may have paused it).</summary>
    public void ExitGame()
    {
        World.Scenes.LoadScene(0);
        World.Time.TimeScale = 1;
    }
}
