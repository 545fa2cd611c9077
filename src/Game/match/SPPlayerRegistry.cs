namespace PillHunt.Game.Match;

/// <summary>The single-player form of <see cref="Player_Network"/>: the character enters the single-player registry
/// when it starts ("Player 0", "Player 1") and leaves it only when it is destroyed. The player plays the Toddler, or Granny where the level menu or <c>--role granny</c> chose her.</summary>
public sealed class SPPlayerRegistry : Player_Network
{
    protected override bool PlaysOnThisDevice => CompareTag(World.Get<SoloRole>().GrannyAtTheKeys ? "Granny" : "Toddler");

    protected override bool LeavesWhenDisabled => false;
}
