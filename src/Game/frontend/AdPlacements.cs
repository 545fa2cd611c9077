namespace PillHunt.Game.Frontend;

/// <summary>The in-match menu as other parts open and close it (an ad pauses the game behind it).</summary>
public interface IEscapeMenu
{
    void EnableEscapeMenu();

    void DisableEscapeMenu();
}
