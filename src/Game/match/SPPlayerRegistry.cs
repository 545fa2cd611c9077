namespace PillHunt.Game.Match;

/// <summary>The single-player form of <see cref="Player_Network"/>: the character enters the single-player registry
/// when it starts ("Player 0", "Player 1") and leaves it only when it is destroyed. The player always plays the Toddler.</summary>
public sealed class SPPlayerRegistry : Player_Network
{
    protected override bool PlaysOnThisDevice => CompareTag("Toddler");

    protected override bool LeavesWhenDisabled => false;
}
