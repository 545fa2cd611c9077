namespace PillHunt.Game.Match;

/// <summary>What every level does at start: show the task line and the clock, raise the black screen and fade it
/// away after 4 s. Levels with their own texts and end sequence derive from this behaviour.</summary>
public class BasicLevelScript : LevelManager
{
    public const float FadeDelay = 4f;

    public override void AfterStart()
    {
        core.EnableTextUI();
        fadeScreen?.GameObject.SetActive(true);
        Invoke(nameof(BeginFading), FadeDelay);
    }
}

/// <summary>The single-player form of <see cref="BasicLevelScript"/>.</summary>
public class SPBasicLevelScript : SPLevelManager
{
    public override void AfterStart()
    {
        core.EnableTextUI();
        fadeScreen?.GameObject.SetActive(true);
        Invoke(nameof(BeginFading), BasicLevelScript.FadeDelay);
    }
}
