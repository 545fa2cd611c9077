namespace PillHunt.Game.Match;

/// <summary>What every level does at start: show the task line and the clock, raise the black screen and fade it
/// away after 4 s. Levels with their own texts and end sequence derive from this behaviour.</summary>
public class BasicLevelScript : LevelManager
{
    public override void AfterStart() => ShowLevelStart();
}

/// <summary>The single-player name of <see cref="BasicLevelScript"/>.</summary>
public sealed class SPBasicLevelScript : BasicLevelScript
{
}
