using System.Collections;
using System.Globalization;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Particles;
using PillHunt.Engine.UI;

namespace PillHunt.Game.Match;

/// <summary>Which match controller and scene switcher are live in a world.</summary>
public sealed class MatchInstances
{
    public LevelManager? levelManager;
    public SceneManagerScript? sceneSwitcher;
}

/// <summary>
/// The match controller: finds the level interface, runs the clock, fades the black start screen away and shows each
/// player's own interface, and takes the Granny-won and Toddler-won events. Each level derives a script from it and
/// overrides the hooks. Alone (a single-player match) the player is the Toddler: the start text is empty, the clock
/// asks no host, no win is checked here (either win shows the end panel), only the Toddler's interface and the health
/// bar show and no optional items are registered. The clock
/// starts at 11:00am when the second player registers; online the host's face is the one both show
/// (<see cref="MatchClockSync"/> hands its time to the client through <c>RpcGetServerTime</c>).
/// </summary>
public class LevelManager : MatchBehaviour
{
    public const string DefaultClassText = "LevelManager Default class";
    public const string TaskUiNotSet = "Task UI not set";

    /// <summary>Seconds from the start of a level to the start of its fade.</summary>
    public const float FadeDelay = 4f;

    /// <summary>Seconds the black screen takes to cross-fade each frame's step.</summary>
    private const float FadeSeconds = 3f;

    private bool duplicate;

    /// <summary>The live controller of the running world.</summary>
    public static LevelManager? instance => World.Current.Get<MatchInstances>().levelManager;

    public GameObject? levelCanvas { get; private set; }
    public GameObject[] toddlerTaskObjects = [];
    public GameObject[] grannyTaskObjects = [];
    public Text? missionText { get; private set; }
    public Text? optionalTask;
    public Text? timerText { get; private set; }
    public Text? endScreenText { get; private set; }
    public Image? fadeScreen { get; private set; }
    public float fadeTimer = 3f;
    public int grannyTaskIndex;
    public int toddlerTaskIndex;
    public int toddlerOptionalIndex;
    public int grannyOptionalTaskIndex;
    public float hourHand;
    public float minuteHand;
    public float targetTime;
    public string AmPmString = "am";

    /// <summary>How many times the Toddler's start task text was asked for.</summary>
    public int taskIndex;

    /// <summary>The local player plays the Toddler (alone: unless the player took Granny, <see cref="SoloRole"/>).</summary>
    public bool isToddler;

    /// <summary>The player's item manager; scene value, not used by the controller.</summary>
    public Component? playerInstance;

    /// <summary>The single-player end menu shown after the end text; scene value (online the lobby's end screen
    /// follows instead).</summary>
    public GameObject? endScreen;

    /// <summary>A single-player match: everything runs on this machine and the player is the Toddler.</summary>
    protected bool Alone => World.Get<MatchContext>().Mode == MatchMode.SinglePlayer;

    internal NetCall cmdGrannyWon = null!, rpcGrannyWon = null!, cmdToddlerWon = null!, rpcToddlerWon = null!;
    internal NetCall<int> cmdOnGrannyCompletedTask = null!, rpcOnGrannyCompletedTask = null!;
    internal NetCall cmdOnTaskComplete = null!, rpcOnTaskComplete = null!, cmdSetClientServerTime = null!;
    internal NetCall<float, float, string> rpcGetServerTime = null!;

    protected override void RegisterMessages()
    {
        rpcGrannyWon = Broadcast("RpcGrannyWon", RpcGrannyWon);
        // the level's object belongs to the host: no client's command reaches it, and the wins are the host's to call
        cmdGrannyWon = Command("CmdGrannyWon", () => rpcGrannyWon.Send()).Validate(() => HostJudge.HostOnly);
        rpcToddlerWon = Broadcast("RpcToddlerWon", RpcToddlerWon);
        cmdToddlerWon = Command("CmdToddlerWon", () => rpcToddlerWon.Send()).Validate(() => HostJudge.HostOnly);
        cmdOnGrannyCompletedTask = Command<int>("CmdOnGrannyCompletedTask", CmdOnGrannyCompletedTask).Validate(_ => HostJudge.HostOnly);
        rpcOnGrannyCompletedTask = Broadcast<int>("RpcOnGrannyCompletedTask", RpcOnGrannyCompletedTask);
        cmdOnTaskComplete = Command("CmdOnTaskComplete", CmdOnTaskComplete).Validate(() => null); // the task lines are redrawn from each machine's own state
        rpcOnTaskComplete = Broadcast("RpcOnTaskComplete", RpcOnTaskComplete);
        cmdSetClientServerTime = Command("CmdSetClientServerTime", CmdSetClientServerTime).Validate(() => null); // asks for the host's clock
        rpcGetServerTime = Broadcast<float, float, string>("RpcGetServerTime", RpcGetServerTime);
    }

    protected override void Awake()
    {
        base.Awake();
        var instances = World.Get<MatchInstances>();
        if (instances.levelManager != null && instances.levelManager != this)
        {
            duplicate = true;
            Destroy(GameObject);
        }
        else instances.levelManager = this;
        OnCreated();
    }

    /// <summary>The last step of creation (also on a duplicate that is about to go): alone the player is the Toddler,
    /// or Granny where the level menu chose her.</summary>
    private void OnCreated()
    {
        if (!Alone) return;
        isToddler = !World.Get<SoloRole>().PlaysGranny;
        SetPlayersStartTaskText();
    }

    protected override void Start()
    {
        base.Start();
        if (duplicate) return;
        FindInterface(Match.LevelCanvas);
        SetLevelVariables();
        Invoke(nameof(DisableLightBeamForPlayers), 1f);
        AfterStart();
    }

    /// <summary>The match has ended here: the clock stands still behind the end screen.</summary>
    public bool MatchOver { get; private set; }

    /// <summary>The end: the clock stops where it was.</summary>
    protected void StopClock() => MatchOver = true;

    protected override void Update()
    {
        if (duplicate || MatchOver) return;
        MatchClock.Advance(ref hourHand, ref minuteHand, ref AmPmString, World.Time.DeltaTime, Registry.PlayerCount);
        if (timerText == null) return;
        // the clock's text is made again only when the minute it shows changes
        var shown = (hourHand, (int)Math.Round(minuteHand, MidpointRounding.ToEven), AmPmString);
        if (shown == clockShown) return;
        clockShown = shown;
        timerText.Value = MatchClock.Text(hourHand, minuteHand, AmPmString);
    }

    private (float Hour, int Minute, string AmPm) clockShown = (float.NaN, -1, "");

    protected override void OnDestroy()
    {
        base.OnDestroy();
        var instances = World.Get<MatchInstances>();
        if (ReferenceEquals(instances.levelManager, this)) instances.levelManager = null;
    }

    /// <summary>Find the interface elements under "LevelUI" of the level canvas.</summary>
    private void FindInterface(GameObject? canvas)
    {
        levelCanvas = canvas;
        if (canvas is null)
        {
            World.Log.Error("LevelCanvas not found");
            return;
        }
        missionText = canvas.Find("LevelUI/TaskInfo/MissionText")?.GetComponent<Text>();
        timerText = canvas.Find("LevelUI/TimerHolder/Timer")?.GetComponent<Text>();
        endScreenText = canvas.Find("LevelUI/EndScreen/EndText")?.GetComponent<Text>();
        fadeScreen = canvas.Find("LevelUI/FadeInScreen")?.GetComponent<Image>();
    }

    // ---------- overridable operations, in slot order ----------

    public virtual string SetPlayersStartTaskText()
    {
        if (Alone) return "";
        World.Log.Error(TaskUiNotSet);
        return TaskUiNotSet;
    }

    public virtual void LoadToddlerTaskText() { }

    public virtual void LoadGrannyTaskText() { }

    /// <summary>The clock at 11:00am with the parents due at 12; a client's own copy asks the host for its time, and
    /// alone the level interface's first child shows at once.</summary>
    private void SetLevelVariables()
    {
        SetClock();
        if (Alone) ActivateFirstChildOfCanvas();
        else if (IsLocalPlayer && !IsServer) cmdSetClientServerTime.Send();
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

    public virtual void CheckGrannyTaskProgress()
    {
        if (!Alone && grannyTaskIndex == 3) cmdGrannyWon.Send();
    }

    public virtual void CheckGrannyOptionalTaskProgress() { }

    public virtual void RpcGrannyWon() => ShowDefaultEnd();

    /// <summary>The level's end for Granny's win; alone a controller without a level script shows the end panel.</summary>
    public virtual void GrannyWon()
    {
        if (Alone) ShowDefaultEnd();
    }

    /// <summary>The Toddler's win keeps its own path, as online: a level that overrides only Granny's win never shows
    /// her end for his.</summary>
    public virtual void ToddlerWon()
    {
        if (Alone) ShowDefaultEnd();
    }

    /// <summary>The Toddler's win keeps its own path: a level that overrides only Granny's win never shows her text for his.</summary>
    public virtual void RpcToddlerWon() => ShowDefaultEnd();

    private void ShowDefaultEnd()
    {
        StopClock();
        World.Log.Info(DefaultClassText);
        SetLocalPlayersEndScreenText(DefaultClassText, DefaultClassText);
        ShowEndScreenPanel();
    }

    public virtual void UpdateBothPlayersTaskText()
    {
        if (IsServer) rpcOnTaskComplete.Send();
        else cmdOnTaskComplete.Send();
    }

    public virtual void OnGrannyTaskComplete() { }

    public virtual void CmdOnGrannyCompletedTask(int index) { }

    public virtual void RpcOnGrannyCompletedTask(int index) { }

    public virtual void SetNewToddlerTask(int index) { }

    public virtual void CmdOnTaskComplete() => rpcOnTaskComplete.Send();

    public virtual void RpcOnTaskComplete()
    {
        foreach (var p in Registry.PlayerObjects)
        {
            if (!IsLocal(p)) continue;
            if (p.CompareTag("Toddler") || p.CompareTag("Granny")) CheckTaskProgress(p.Tag);
        }
    }

    public virtual void CmdSetClientServerTime() => rpcGetServerTime.Send(hourHand, minuteHand, AmPmString);

    public virtual void RpcGetServerTime(float serverHour, float serverMinute, string merdianTime)
    {
        ActivateFirstChildOfCanvas();
        hourHand = serverHour;
        minuteHand = serverMinute;
        AmPmString = merdianTime;
    }

    // ---------- other operations ----------

    public void BeginFading() => StartCoroutine(FadeToGameScreen());

    /// <summary>Fade the black screen for <see cref="fadeTimer"/> seconds, then hide it and show the players' interfaces.</summary>
    private IEnumerator FadeToGameScreen()
    {
        while (fadeTimer > 0)
        {
            fadeTimer -= World.Time.DeltaTime;
            fadeScreen?.CrossFadeAlpha(0, FadeSeconds, false);
            yield return null;
        }
        fadeScreen?.GameObject.SetActive(false);
        EnablePlayersUI();
        yield return null;
    }

    /// <summary>Show the child "Canvas" of every registered player, remote copies included; alone only the player's
    /// role's (the other is the computer's), and the health bar. As Granny the Toddler's canvas is up too but never
    /// drawn: the computer playing him reads his pop-up as a player would.</summary>
    private void EnablePlayersUI()
    {
        string role = isToddler ? "Toddler" : "Granny";
        foreach (var p in Registry.PlayerObjects)
        {
            if (!Alone || p.CompareTag(role)) ShowPlayerCanvas(p);
            else if (p.CompareTag("Toddler"))
            {
                ShowPlayerCanvas(p);
                if (p.Find("Canvas")?.GetComponent<Canvas>() is { } drawn) drawn.Enabled = false;
            }
        }
        if (Alone) levelCanvas?.Find("HealthBarHolder")?.SetActive(true);
    }

    /// <summary>Once a Granny is in the match, the Toddler's task objects lose their marker beams.</summary>
    public void DisableLightBeamForPlayers()
    {
        foreach (var p in Registry.PlayerObjects)
        {
            if (!p.CompareTag("Granny")) continue;
            foreach (var o in toddlerTaskObjects)
            {
                if (o == null || o.GetComponentInChildren<ParticleSystem>(includeInactive: true) is not { } ps) continue;
                ps.Loop = false;
                ps.Clear();
            }
        }
    }

    public void ActivateLightBeamForCurrentGrannyTaskObject()
    {
        for (int i = 0; i < grannyTaskObjects.Length; i++)
            grannyTaskObjects[i]?.SetActive(i == grannyTaskIndex);
    }

    public void LoadMissionText(string playerTag)
    {
        if (playerTag == "Toddler") LoadToddlerTaskText();
        else if (playerTag == "Granny") LoadGrannyTaskText();
    }

    public bool CheckTaskObjectWithTaskIndex(GameObject taskObject, string playerTag) => playerTag switch
    {
        "Toddler" => toddlerOptionalIndex >= 0 && toddlerOptionalIndex < toddlerTaskObjects.Length && toddlerTaskObjects[toddlerOptionalIndex] == taskObject,
        "Granny" => grannyTaskIndex >= 0 && grannyTaskIndex < grannyTaskObjects.Length && grannyTaskObjects[grannyTaskIndex] == taskObject,
        _ => false,
    };

    /// <summary>Each device shows the end text of its own role.</summary>
    public void SetLocalPlayersEndScreenText(string _toddler, string _granny)
    {
        if (endScreenText == null) return;
        foreach (var p in Registry.PlayerObjects)
        {
            if (!IsLocal(p)) continue;
            if (p.CompareTag("Toddler")) endScreenText.Value = _toddler;
            else if (p.CompareTag("Granny")) endScreenText.Value = _granny;
        }
    }

    /// <summary>Register every child of "ToddlerOptionalTaskObjects" as an optional item (online; single-player keeps
    /// none in the registry).</summary>
    public void RegisterOptionalItems()
    {
        if (Alone) return;
        var holder = GameObject.Find("ToddlerOptionalTaskObjects");
        if (holder is null) return;
        foreach (var child in holder.Transform.Children.ToArray())
            if (child.GameObject.GetComponent<NetworkIdentity>() is not null) Registry.RegisterOptionalItem(child.GameObject);
    }

    public void SetToddlerAsDefault() => isToddler = true;

    /// <summary>Back to scene 0, with the game's time running again (the in-match menu may have paused it).</summary>
    public void ExitGame()
    {
        World.Scenes.LoadScene(0);
        World.Time.TimeScale = 1;
    }

    // ---------- what the levels share ----------

    /// <summary>What every level shows at start: the task line and the clock, the black screen, and its fade after 4 s.</summary>
    protected void ShowLevelStart()
    {
        EnableTextUI();
        fadeScreen?.GameObject.SetActive(true);
        Invoke(nameof(BeginFading), FadeDelay);
    }

    /// <summary>Set the clock to 11:00am with the parents due at 12.</summary>
    protected void SetClock()
    {
        hourHand = 11;
        targetTime = 12;
        AmPmString = "am";
    }

    protected void ActivateFirstChildOfCanvas()
    {
        if (levelCanvas != null && levelCanvas.Transform.ChildCount > 0) levelCanvas.Transform.GetChild(0).GameObject.SetActive(true);
    }

    /// <summary>Show a player's own interface, the child "Canvas" of its character.</summary>
    protected static void ShowPlayerCanvas(GameObject? player) => player?.Find("Canvas")?.SetActive(true);

    public void ShowEndScreenPanel() => endScreenText?.Transform.Parent?.GameObject.SetActive(true);

    public void HideEndScreenPanel() => endScreenText?.Transform.Parent?.GameObject.SetActive(false);

    /// <summary>Activate the parents of the task line and the clock ("TaskInfo", "TimerHolder").</summary>
    public void EnableTextUI()
    {
        missionText?.Transform.Parent?.GameObject.SetActive(true);
        timerText?.Transform.Parent?.GameObject.SetActive(true);
    }

    /// <summary>The character is the one this device plays.</summary>
    protected static bool IsLocal(GameObject player) => player.GetComponent<Player_Network>() is { IsLocalPlayer: true };

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        base.DumpTo(fields);
        fields["clock"] = MatchClock.Text(hourHand, minuteHand, AmPmString);
    }
}
