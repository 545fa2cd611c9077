using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Networking;
using PillHunt.Game.Frontend;

namespace PillHunt.Game.Match;

/// <summary>
/// What every level does: play the level's music from the network manager (online), show the task line and the clock,
/// fade in, and end the match on every machine with each role's own end text (the match's rules hold the texts): the
/// escape menu goes, the lobby hears of it, the local player stops (alone the AI's Granny too), the pointer is freed
/// and the end text shows for the rules' time before the lobby's end screen, or alone the single-player end menu.
/// Without a lobby or an end menu (a match started from the command line) the end text stays, with a way back to the
/// menu. The single-player levels derive from the online ones (<see cref="SPLevel1Script"/> : <see cref="Level1Script"/>).
/// </summary>
public abstract class LevelScript : BasicLevelScript
{
    public const string BackToMenuButton = "LevelUI/EndScreen/BackToMenuButton";

    /// <summary>Scene value: the level's music.</summary>
    public AudioClip? audioClip;

    public override void AfterStart()
    {
        if (World.FindObjectOfType<NetworkManager>()?.GetComponent<AudioSource>() is { } music)
        {
            music.Clip = audioClip;
            music.Play();
        }
        base.AfterStart();
        // once the black screen has gone, each role reads its mission line
        Invoke(nameof(LoadLocalMissionText), FadeDelay + fadeTimer);
    }

    /// <summary>The local player's mission line, and the Toddler's first optional goal.</summary>
    public void LoadLocalMissionText()
    {
        // alone the player is the Toddler
        var role = Alone ? (isToddler ? "Toddler" : "Granny") : LocalPlayerObject()?.Tag;
        if (role is null) return;
        // the mission lines introduce the match: once one of Granny's tasks is under way here, its own line stays
        if (!World.Get<Granny.TaskManagerInstances>().TaskUnderWay) LoadMissionText(role);
        if (role == "Toddler" && toddlerOptionalIndex == 0) CheckOptionalTaskProgress("Toddler");
    }

    protected GameObject? LocalPlayerObject()
    {
        foreach (var p in Registry.PlayerObjects)
            if (IsLocal(p)) return p;
        return null;
    }

    public override void GrannyWon()
    {
        toddlerWon = false;
        ShowEndText(Match.Rules.GrannyWonToddlerText, Match.Rules.GrannyWonGrannyText);
        EndGame();
    }

    public override void ToddlerWon()
    {
        toddlerWon = true;
        ShowEndText(Match.Rules.ToddlerWonToddlerText, Match.Rules.ToddlerWonGrannyText);
        EndGame();
    }

    private bool toddlerWon;

    /// <summary>Each device shows the end text of its own role (alone, the player's).</summary>
    private void ShowEndText(string toddlerText, string grannyText)
    {
        if (!Alone) SetLocalPlayersEndScreenText(toddlerText, grannyText);
        else if (endScreenText != null) endScreenText.Value = isToddler ? toddlerText : grannyText;
    }

    public void EndGame()
    {
        StopClock();
        levelCanvas?.Find("EscapeMenu")?.SetActive(false);
        var lobby = World.FindObjectOfType<IOnlineLobby>(includeInactive: true);
        lobby?.OnGameEnded();
        if (Alone) DisablePlayers();
        else
        {
            MatchEnd.FreezeCharacter(LocalPlayerObject());
            MatchEnd.FreePointer(World);
        }
        MatchEnd.HideTouchControls(levelCanvas);
        ShowEndScreenPanel();
        CancelInvoke();
        float stays = Match.Rules.EndTextSeconds;
        if (endScreen is not null)
        {
            // the single-player end menu follows the end text
            Invoke(nameof(DisableEndScreen), stays);
            Invoke(nameof(ShowOtherEndScreen), stays);
            return;
        }
        // the lobby's end screen lies under the end text; with no lobby the end text stays and offers the way out
        levelCanvas?.Find(BackToMenuButton)?.SetActive(lobby is null);
        if (lobby is not null) Invoke(nameof(DisableEndScreen), stays);
    }

    /// <summary>Both characters stop (the AI's Granny too), and the pointer is free.</summary>
    public void DisablePlayers()
    {
        MatchEnd.FreezeCharacter(Registry.FindPlayerWithTag("Toddler"));
        MatchEnd.FreezeCharacter(Registry.FindPlayerWithTag("Granny"));
        MatchEnd.FreePointer(World);
    }

    public void DisableEndScreen() => HideEndScreenPanel();

    /// <summary>The single-player end menu, which says who won.</summary>
    public void ShowOtherEndScreen()
    {
        if (endScreen is null) return;
        endScreen.GetComponent<Frontend.SPEndMenu>()?.ShowWinner(toddlerWon, isToddler);
        endScreen.SetActive(true);
    }

    /// <summary>The end screen's way out when there is no lobby: leave the match and go to the menu.</summary>
    public void BackToMenu()
    {
        World.Get<NetworkSession>().Stop();
        World.Scenes.LoadScene(0);
    }
}

/// <summary>Level 1 online: Granny hunts her pills; the Toddler must kill her before 12:00 PM.</summary>
public class Level1Script : LevelScript
{
    public const string ToddlerStartText = "Kill your wubbo.";
    public const string ToddlerMission = "Your parents are coming to pick you up at 12:00PM. Try to kill granny before they arrive.";
    public const string GrannyMission = "You were about to do something but you forgot what it was... Find your dementia medication to remember what you had to do.";

    public static readonly string[] OptionalLines =
    [
        "I should unlock my secret room. I think granny hid the keys in the garage.",
        "Parkour",
        "Every optional task is completed",
    ];

    public override string SetPlayersStartTaskText()
    {
        taskIndex++;
        return taskIndex == 1 ? ToddlerStartText : "";
    }

    public override void LoadToddlerTaskText()
    {
        if (missionText != null) missionText.Value = ToddlerMission;
    }

    public override void LoadGrannyTaskText()
    {
        if (missionText != null) missionText.Value = GrannyMission;
    }

    public override void CheckToddlerOptionalTaskProgress()
    {
        int s = toddlerOptionalIndex++;
        if (s < OptionalLines.Length && optionalTask != null) optionalTask.Value = OptionalLines[s];
    }
}

/// <summary>Level 2 online: the power has been cut and Granny works to get it back on.</summary>
public class Level2Script : LevelScript
{
    public const string ToddlerFirstText = "I cut the power, Now's the time to strike. Kill your wubbo.";
    public const string ToddlerLaterText = "She is trying to get the power back on. I need to stop her.";

    public override string SetPlayersStartTaskText()
    {
        taskIndex++;
        return taskIndex == 1 ? ToddlerFirstText : ToddlerLaterText;
    }
}
