using PillHunt.Engine;

namespace PillHunt.Game.Frontend;

/// <summary>
/// The single-player end menu, shown 5 s after the end text, headed by who won: play the level again, go on to the next level
/// (Level1 → Level2 → scene1, then the level menu), or go back to the level menu "Menu". Each choice sets the game's time
/// running again, in case the escape menu paused it.
/// </summary>
public sealed class SPEndMenu : Component
{
    public const string PlayerWonText = "You won!", GrannyWonText = "Granny won", ToddlerWonText = "The Toddler won";

    /// <summary>The menu's title: who won.</summary>
    public Engine.UI.Text? title;

    /// <summary>Say who won, from the player's side.</summary>
    public void ShowWinner(bool toddlerWon, bool playerIsToddler)
    {
        if (title is null) return;
        title.Value = toddlerWon == playerIsToddler ? PlayerWonText : toddlerWon ? ToddlerWonText : GrannyWonText;
    }

    /// <summary>The level that follows each single-player level.</summary>
    public static string NextLevelOf(string scene) => scene switch
    {
        "Level1" => "Level2",
        "Level2" => "scene1",
        _ => "Menu",
    };

    public void PlayAgain() => Load(World.Scenes.ActiveScene?.Name);

    public void NextLevel() => Load(NextLevelOf(World.Scenes.ActiveScene?.Name ?? ""));

    public void Menu() => Load("Menu");

    private void Load(string? scene)
    {
        World.Time.TimeScale = 1;
        if (scene is null || !World.Scenes.LoadScene(scene)) World.Scenes.LoadScene(0);
    }
}
