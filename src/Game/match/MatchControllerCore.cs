using System.Collections;
using PillHunt.Engine;
using PillHunt.Engine.Particles;
using PillHunt.Engine.UI;

namespace PillHunt.Game.Match;

/// <summary>
/// What the online and the single-player match controller share: the level interface found by path, the wall clock,
/// the fade to the game, the end text and the task markers. Each controller owns one and adds what differs.
/// </summary>
public sealed class MatchControllerCore
{
    public GameObject? levelCanvas;
    public GameObject[] toddlerTaskObjects = [];
    public GameObject[] grannyTaskObjects = [];
    public Text? missionText;
    public Text? optionalTask;
    public Text? timerText;
    public Text? endScreenText;
    public Image? fadeScreen;
    public float fadeTimer = 3f;
    public int grannyTaskIndex;
    public int toddlerTaskIndex;
    public int toddlerOptionalIndex;
    public int grannyOptionalTaskIndex;
    public float hourHand;
    public float minuteHand;
    public float targetTime;
    public string AmPmString = "am";

    /// <summary>Find the interface elements under "LevelUI" of the level canvas.</summary>
    public void FindInterface(GameObject? canvas)
    {
        levelCanvas = canvas;
        if (canvas is null)
        {
            Debug.LogError("LevelCanvas not found");
            return;
        }
        missionText = canvas.Find("LevelUI/TaskInfo/MissionText")?.GetComponent<Text>();
        timerText = canvas.Find("LevelUI/TimerHolder/Timer")?.GetComponent<Text>();
        endScreenText = canvas.Find("LevelUI/EndScreen/EndText")?.GetComponent<Text>();
        fadeScreen = canvas.Find("LevelUI/FadeInScreen")?.GetComponent<Image>();
    }

    /// <summary>Set the clock to 11:00am with the parents due at 12.</summary>
    public void SetClock()
    {
        hourHand = 11;
        targetTime = 12;
        AmPmString = "am";
    }

    /// <summary>One frame of the clock, shown on the timer label.</summary>
    public void SetTimerText(float deltaTime, int registeredPlayers)
    {
        MatchClock.Advance(ref hourHand, ref minuteHand, ref AmPmString, deltaTime, registeredPlayers);
        if (timerText != null) timerText.Value = MatchClock.Text(hourHand, minuteHand, AmPmString);
    }

    public void ActivateFirstChildOfCanvas()
    {
        if (levelCanvas != null && levelCanvas.Transform.ChildCount > 0) levelCanvas.Transform.GetChild(0).GameObject.SetActive(true);
    }

    /// <summary>Fade the black screen for <see cref="fadeTimer"/> seconds, then hide it and show the players' interfaces.</summary>
    public IEnumerator FadeToGameScreen(Action enablePlayersUI)
    {
        while (fadeTimer > 0)
        {
            fadeTimer -= World.Current.Time.DeltaTime;
            fadeScreen?.CrossFadeAlpha(0, 3f, false);
            yield return null;
        }
        fadeScreen?.GameObject.SetActive(false);
        enablePlayersUI();
        yield return null;
    }

    /// <summary>Show each player's own interface, the child "Canvas" of its character.</summary>
    public static void ShowPlayerCanvas(GameObject? player) => player?.Find("Canvas")?.SetActive(true);

    /// <summary>Once a Granny is in the match, the Toddler's task objects lose their marker beams.</summary>
    public void ClearToddlerTaskMarkers()
    {
        foreach (var o in toddlerTaskObjects)
        {
            if (o == null) continue;
            var ps = o.GetComponentInChildren<ParticleSystem>(includeInactive: true);
            if (ps is null) continue;
            ps.Loop = false;
            ps.Clear();
        }
    }

    public void ActivateLightBeamForCurrentGrannyTaskObject()
    {
        for (int i = 0; i < grannyTaskObjects.Length; i++)
            grannyTaskObjects[i]?.SetActive(i == grannyTaskIndex);
    }

    public bool CheckTaskObjectWithTaskIndex(GameObject taskObject, string playerTag) => playerTag switch
    {
        "Toddler" => toddlerOptionalIndex >= 0 && toddlerOptionalIndex < toddlerTaskObjects.Length && toddlerTaskObjects[toddlerOptionalIndex] == taskObject,
        "Granny" => grannyTaskIndex >= 0 && grannyTaskIndex < grannyTaskObjects.Length && grannyTaskObjects[grannyTaskIndex] == taskObject,
        _ => false,
    };

    public void ShowEndScreenPanel() => endScreenText?.Transform.Parent?.GameObject.SetActive(true);

    public void HideEndScreenPanel() => endScreenText?.Transform.Parent?.GameObject.SetActive(false);

    /// <summary>Activate the parents of the task line and the clock ("TaskInfo", "TimerHolder").</summary>
    public void EnableTextUI()
    {
        missionText?.Transform.Parent?.GameObject.SetActive(true);
        timerText?.Transform.Parent?.GameObject.SetActive(true);
    }
}
