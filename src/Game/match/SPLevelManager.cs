namespace PillHunt.Game.Match;

/// <summary>The single-player match controller: <see cref="LevelManager"/> itself, which reads the single-player
/// differences from the match (the player is the Toddler, no host to ask the time, either win shows the end panel).</summary>
public sealed class SPLevelManager : LevelManager
{
}
