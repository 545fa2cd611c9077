namespace PillHunt.Game.Frontend;

/// <summary>The start menu's showcase: a Granny that takes a thrown object when a level is chosen.</summary>
public interface IMenuShowcase
{
    void ThrowAtGranny();
}

/// <summary>The online lobby that survives scene changes until a single-player level is entered.</summary>
public interface IOnlineLobby
{
    /// <summary>Reset the lobby's state and show its main menu.</summary>
    void ResetLobby();

    /// <summary>A match ended: reset the lobby's state and show its end screen 4 s later.</summary>
    void OnGameEnded();
}
