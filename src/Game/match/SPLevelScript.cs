using PillHunt.Engine;

namespace PillHunt.Game.Match;

/// <summary>Level 1 against the AI Granny: <see cref="Level1Script"/>, with what the single-player level adds: the start
/// line every time it is asked, a hint where the next pill bottle is each time she takes one, and the Toddler's line
/// for each of her tasks. The character starts the root's music.</summary>
public sealed class SPLevel1Script : Level1Script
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

/// <summary>Level 2 against the AI Granny: <see cref="Level2Script"/>, whose music starts 2 s in from the level's own
/// source, and whose start line follows Granny's task index (none when the player is not the Toddler).</summary>
public sealed class SPLevel2Script : Level2Script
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
