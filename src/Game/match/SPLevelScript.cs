using PillHunt.Engine;

namespace PillHunt.Game.Match;

/// <summary>
/// What both single-player levels do: show the task line and the clock, fade in, and end the match: the end text
/// for the player's role, both characters stopped, the pointer freed, the escape menu gone; 5 s later the end text
/// gives way to the single-player end menu.
/// </summary>
public abstract class SPLevelScript : SPBasicLevelScript
{
    public const float EndScreenSeconds = 5f;

    public const string GrannyWonToddlerText = "You didnt kill your wubbo in time...";
    public const string GrannyWonGrannyText = "Yay! haha that dumb kid sucks shit!";
    public const string ToddlerWonToddlerText = LevelScript.ToddlerWonToddlerText;
    public const string ToddlerWonGrannyText = LevelScript.ToddlerWonGrannyText;

    public override void AfterStart()
    {
        base.AfterStart();
        Invoke(nameof(LoadLocalMissionText), FadeDelay + fadeTimer);
    }

    /// <summary>Once the black screen has gone: the player's mission line and the Toddler's first optional goal.</summary>
    public void LoadLocalMissionText()
    {
        var role = isToddler ? "Toddler" : "Granny";
        // the mission lines introduce the match: once one of Granny's tasks is under way here, its own line stays
        if (!World.Get<Granny.TaskManagerInstances>().TaskUnderWay) LoadMissionText(role);
        if (isToddler && toddlerOptionalIndex == 0) CheckOptionalTaskProgress("Toddler");
    }

    public override void GrannyWon()
    {
        if (endScreenText != null) endScreenText.Value = isToddler ? GrannyWonToddlerText : GrannyWonGrannyText;
        EndSequence();
    }

    public override void ToddlerWon()
    {
        if (endScreenText != null) endScreenText.Value = isToddler ? ToddlerWonToddlerText : ToddlerWonGrannyText;
        EndSequence();
    }

    private void EndSequence()
    {
        DisablePlayers();
        levelCanvas?.Find("EscapeMenu")?.SetActive(false);
        MatchEnd.HideTouchControls(levelCanvas);
        ShowEndScreenPanel();
        CancelInvoke();
        Invoke(nameof(DisableEndScreen), EndScreenSeconds);
        Invoke(nameof(ShowOtherEndScreen), EndScreenSeconds);
    }

    /// <summary>Both characters stop, and the pointer is free.</summary>
    public void DisablePlayers()
    {
        MatchEnd.FreezeCharacter(Registry.FindPlayerWithTag("Toddler"));
        MatchEnd.FreezeCharacter(Registry.FindPlayerWithTag("Granny"));
        MatchEnd.FreePointer(World);
    }

    public void DisableEndScreen() => HideEndScreenPanel();

    /// <summary>The single-player end menu.</summary>
    public void ShowOtherEndScreen() => endScreen?.SetActive(true);
}

/// <summary>Level 1 against the AI Granny. The character starts the root's music; the Toddler's lines follow Granny's tasks.</summary>
public class SPLevel1Script : SPLevelScript
{
    public static readonly string[] PillHints =
    [
        "Second pill bottle is upstairs in one of the two rooms at the end of the hall.",
        "Third pill bottle is in the room beside the kitchen.",
    ];

    public static readonly string[] ToddlerTaskLines =
    [
        "Stop grandma from taking her heart medication before 12pm",
        "Jesus christ! Did granny just shit herself? I bet shes going to the bathroom.",
        "That dumb bitch is heading to the computer.",
    ];

    public override string SetPlayersStartTaskText() => Level1Script.ToddlerStartText;

    public override void LoadToddlerTaskText()
    {
        if (missionText != null) missionText.Value = Level1Script.ToddlerMission;
    }

    public override void LoadGrannyTaskText()
    {
        if (missionText != null) missionText.Value = Level1Script.GrannyMission;
    }

    public override void CheckToddlerOptionalTaskProgress()
    {
        int s = toddlerOptionalIndex++;
        if (s < Level1Script.OptionalLines.Length && optionalTask != null) optionalTask.Value = Level1Script.OptionalLines[s];
    }

    public override void CheckGrannyTaskProgress()
    {
        int s = grannyTaskIndex;
        if (s < PillHints.Length && missionText != null) missionText.Value = PillHints[s];
        grannyTaskIndex++;
        ActivateLightBeamForCurrentGrannyTaskObject();
        OnGrannyTaskComplete();
    }

    public override void SetNewToddlerTask(int index)
    {
        if (index >= 0 && index < ToddlerTaskLines.Length && missionText != null) missionText.Value = ToddlerTaskLines[index];
    }
}

/// <summary>Level 2 against the AI Granny: the power is cut; the music starts 2 s in from the level's own source.</summary>
public class SPLevel2Script : SPLevelScript
{
    public const float MusicDelay = 2f;

    // taskIndex (the controller's) counts the start texts asked for while Granny's task manager existed

    public override void AfterStart()
    {
        GetComponent<Engine.Audio.AudioSource>()?.PlayDelayed(MusicDelay);
        base.AfterStart();
    }

    public override string SetPlayersStartTaskText()
    {
        var tasks = World.Get<Granny.TaskManagerInstances>().current as Granny.SPGrannyTaskManager;
        if (tasks is null) return "";
        taskIndex++;
        if (!isToddler) return "";
        return tasks.CurrentTaskIndex == 0 ? Level2Script.ToddlerFirstText : Level2Script.ToddlerLaterText;
    }
}
