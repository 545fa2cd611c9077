using PillHunt.Engine;
using PillHunt.Engine.UI;

namespace PillHunt.Game.Match;

/// <summary>
/// The single-player match controller: the same clock, fade and interface as the online one on one machine,
/// where the player is always the Toddler.
/// </summary>
public class SPLevelManager : Component
{
    public const string DefaultClassText = LevelManager.DefaultClassText;

    protected readonly MatchControllerCore core = new();
    private bool duplicate;

    public static SPLevelManager? instance => World.Current.Get<MatchInstances>().spLevelManager;

    public GameObject? levelCanvas => core.levelCanvas;
    public GameObject[] toddlerTaskObjects { get => core.toddlerTaskObjects; set => core.toddlerTaskObjects = value; }
    public GameObject[] grannyTaskObjects { get => core.grannyTaskObjects; set => core.grannyTaskObjects = value; }
    public Text? missionText => core.missionText;
    public Text? optionalTask { get => core.optionalTask; set => core.optionalTask = value; }
    public Text? timerText => core.timerText;
    public Text? endScreenText => core.endScreenText;
    public Image? fadeScreen => core.fadeScreen;
    public float fadeTimer { get => core.fadeTimer; set => core.fadeTimer = value; }
    public int grannyTaskIndex { get => core.grannyTaskIndex; set => core.grannyTaskIndex = value; }
    public int toddlerTaskIndex { get => core.toddlerTaskIndex; set => core.toddlerTaskIndex = value; }
    public int toddlerOptionalIndex { get => core.toddlerOptionalIndex; set => core.toddlerOptionalIndex = value; }
    public int grannyOptionalTaskIndex { get => core.grannyOptionalTaskIndex; set => core.grannyOptionalTaskIndex = value; }
    public float hourHand { get => core.hourHand; set => core.hourHand = value; }
    public float minuteHand { get => core.minuteHand; set => core.minuteHand = value; }
    public float targetTime { get => core.targetTime; set => core.targetTime = value; }
    public string AmPmString { get => core.AmPmString; set => core.AmPmString = value; }

    /// <summary>The local player plays the Toddler (always, in single-player).</summary>
    public bool isToddler;

    /// <summary>The single-player end menu shown after the end text; scene value.</summary>
    public GameObject? endScreen;

    protected override void Awake()
    {
        var instances = World.Get<MatchInstances>();
        if (instances.spLevelManager != null && instances.spLevelManager != this)
        {
            duplicate = true;
            Destroy(GameObject);
        }
        else instances.spLevelManager = this;
        isToddler = true;
        SetPlayersStartTaskText();
    }

    protected override void Start()
    {
        if (duplicate) return;
        core.FindInterface(Transform.Parent?.Find("LevelCanvas")?.GameObject);
        SetLevelVariables();
        Invoke(nameof(DisableLightBeamForPlayers), 1f);
        AfterStart();
    }

    protected override void Update()
    {
        if (duplicate) return;
        core.SetTimerText(World.Time.DeltaTime, SPGameManager.playersList.Count);
    }

    protected override void OnDestroy()
    {
        var instances = World.Get<MatchInstances>();
        if (ReferenceEquals(instances.spLevelManager, this)) instances.spLevelManager = null;
    }

    // ---------- overridable operations, in slot order ----------

    public virtual string SetPlayersStartTaskText() => "";

    public virtual void LoadToddlerTaskText() { }

    public virtual void LoadGrannyTaskText() { }

    public virtual void SetLevelVariables()
    {
        core.SetClock();
        core.ActivateFirstChildOfCanvas();
    }

    public virtual void AfterStart() { }

    public virtual void CheckTaskProgress(string playerTag)
    {
        if (playerTag == "Toddler") CheckToddlerTaskProgress();
        else if (playerTag == "Granny") CheckGrannyTaskProgress();
    }

    public virtual void CheckOptionalTaskProgress(string playerTag)
    {
        if (playerTag == "Toddler") CheckToddlerOptionalTaskProgress();
        else if (playerTag == "Granny") CheckGrannyOptionalTaskProgress();
    }

    public virtual void CheckToddlerTaskProgress() { }

    public virtual void CheckToddlerOptionalTaskProgress() { }

    public virtual void CheckGrannyTaskProgress() { }

    public virtual void CheckGrannyOptionalTaskProgress() { }

    public virtual void GrannyWon()
    {
        Debug.Log(DefaultClassText);
        core.ShowEndScreenPanel();
    }

    public virtual void ToddlerWon()
    {
        Debug.Log(DefaultClassText);
        core.ShowEndScreenPanel();
    }

    public virtual void OnGrannyTaskComplete() { }

    public virtual void SetNewToddlerTask(int index) { }

    // ---------- other operations ----------

    public void SetToddlerAsDefault() => isToddler = true;

    /// <summary>Back to scene 0, with the game's time running again (the in-match menu may have paused it).</summary>
    public void ExitGame()
    {
        World.Scenes.LoadScene(0);
        World.Time.TimeScale = 1;
    }

    public void BeginFading() => StartCoroutine(core.FadeToGameScreen(EnablePlayersUI));

    /// <summary>Show the Toddler's own interface (when the player is the Toddler) and the health bar.</summary>
    public void EnablePlayersUI()
    {
        foreach (var (_, p) in SPGameManager.playersList.Entries)
            if (p != null && p.CompareTag("Toddler") && isToddler) MatchControllerCore.ShowPlayerCanvas(p);
        levelCanvas?.Find("HealthBarHolder")?.SetActive(true);
    }

    public void DisableLightBeamForPlayers()
    {
        foreach (var (_, p) in SPGameManager.playersList.Entries)
            if (p != null && p.CompareTag("Granny")) core.ClearToddlerTaskMarkers();
    }

    public void ActivateLightBeamForCurrentGrannyTaskObject() => core.ActivateLightBeamForCurrentGrannyTaskObject();

    public void LoadMissionText(string playerTag)
    {
        if (playerTag == "Toddler") LoadToddlerTaskText();
        else if (playerTag == "Granny") LoadGrannyTaskText();
    }

    public bool CheckTaskObjectWithTaskIndex(GameObject taskObject, string playerTag) => core.CheckTaskObjectWithTaskIndex(taskObject, playerTag);

    /// <summary>Single-player keeps no optional items in the registry.</summary>
    public void RegisterOptionalItems() { }

    public override void DumpTo(IDictionary<string, object?> fields) =>
        fields["clock"] = MatchClock.Text(hourHand, minuteHand, AmPmString);
}
