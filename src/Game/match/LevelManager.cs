using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.UI;

namespace PillHunt.Game.Match;

/// <summary>Which match controllers and scene switcher are live in a world.</summary>
public sealed class MatchInstances
{
    public LevelManager? levelManager;
    public SPLevelManager? spLevelManager;
    public SceneManagerScript? sceneSwitcher;
}

/// <summary>
/// The online match controller: finds the level interface, runs the clock, fades the black start screen away and
/// shows each player's own interface, and takes the Granny-won and Toddler-won events. Each level derives a script
/// from it and overrides the hooks. Each machine keeps its own clock from 11:00am: the controller is a scene object,
/// never a player's, so its time request is never sent and both clocks start when the second player registers.
/// </summary>
public class LevelManager : NetworkBehaviour
{
    public const string DefaultClassText = "LevelManager Default class";
    public const string TaskUiNotSet = "Task UI not set";

    protected readonly MatchControllerCore core = new();
    private bool duplicate;

    public static LevelManager? instance
    {
        get => World.Current.Get<MatchInstances>().levelManager;
    }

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

    /// <summary>How many times the Toddler's start task text was asked for.</summary>
    public int taskIndex;

    protected override void RegisterMessages()
    {
        Command("CmdGrannyWon", () => SendBroadcast("RpcGrannyWon"));
        Broadcast("RpcGrannyWon", RpcGrannyWon);
        Command("CmdToddlerWon", () => SendBroadcast("RpcToddlerWon"));
        Broadcast("RpcToddlerWon", RpcToddlerWon);
        Command<int>("CmdOnGrannyCompletedTask", CmdOnGrannyCompletedTask);
        Broadcast<int>("RpcOnGrannyCompletedTask", RpcOnGrannyCompletedTask);
        Command("CmdOnTaskComplete", CmdOnTaskComplete);
        Broadcast("RpcOnTaskComplete", RpcOnTaskComplete);
        Command("CmdSetClientServerTime", CmdSetClientServerTime);
        Broadcast<float, float, string>("RpcGetServerTime", RpcGetServerTime);
    }

    protected override void Awake()
    {
        base.Awake();
        var instances = World.Get<MatchInstances>();
        if (instances.levelManager != null && instances.levelManager != this)
        {
            duplicate = true;
            Destroy(GameObject);
            return;
        }
        instances.levelManager = this;
    }

    protected override void Start()
    {
        base.Start();
        if (duplicate) return;
        core.FindInterface(World.FindObjectOfType<NetworkManager>()?.GameObject.Find("LevelCanvas"));
        SetLevelVariables();
        Invoke(nameof(DisableLightBeamForPlayers), 1f);
        AfterStart();
    }

    protected override void Update()
    {
        if (duplicate) return;
        core.SetTimerText(World.Time.DeltaTime, GameManager.playersList.Count);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        var instances = World.Get<MatchInstances>();
        if (ReferenceEquals(instances.levelManager, this)) instances.levelManager = null;
    }

    // ---------- overridable operations, in slot order ----------

    public virtual string SetPlayersStartTaskText()
    {
        Debug.LogError(TaskUiNotSet);
        return TaskUiNotSet;
    }

    public virtual void LoadToddlerTaskText() { }

    public virtual void LoadGrannyTaskText() { }

    public virtual void SetLevelVariables()
    {
        core.SetClock();
        if (IsLocalPlayer && !IsServer) SendCommand("CmdSetClientServerTime");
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
        if (grannyTaskIndex == 3) SendCommand("CmdGrannyWon");
    }

    public virtual void CheckGrannyOptionalTaskProgress() { }

    public virtual void RpcGrannyWon() => ShowDefaultEnd();

    public virtual void GrannyWon() { }

    public virtual void ToddlerWon() { }

    /// <summary>The Toddler's win keeps its own path: a level that overrides only Granny's win never shows her text for his.</summary>
    public virtual void RpcToddlerWon() => ShowDefaultEnd();

    private void ShowDefaultEnd()
    {
        Debug.Log(DefaultClassText);
        SetLocalPlayersEndScreenText(DefaultClassText, DefaultClassText);
        core.ShowEndScreenPanel();
    }

    public virtual void UpdateBothPlayersTaskText()
    {
        if (IsServer) SendBroadcast("RpcOnTaskComplete");
        else SendCommand("CmdOnTaskComplete");
    }

    public virtual void OnGrannyTaskComplete() { }

    public virtual void CmdOnGrannyCompletedTask(int index) { }

    public virtual void RpcOnGrannyCompletedTask(int index) { }

    public virtual void SetNewToddlerTask(int index) { }

    public virtual void CmdOnTaskComplete() => SendBroadcast("RpcOnTaskComplete");

    public virtual void RpcOnTaskComplete()
    {
        foreach (var (_, p) in GameManager.playersList.Entries)
        {
            if (p == null || !p.IsLocalPlayer) continue;
            if (p.CompareTag("Toddler") || p.CompareTag("Granny")) CheckTaskProgress(p.Tag);
        }
    }

    public virtual void CmdSetClientServerTime() => SendBroadcast("RpcGetServerTime", hourHand, minuteHand, AmPmString);

    public virtual void RpcGetServerTime(float serverHour, float serverMinute, string merdianTime)
    {
        core.ActivateFirstChildOfCanvas();
        hourHand = serverHour;
        minuteHand = serverMinute;
        AmPmString = merdianTime;
    }

    // ---------- other operations ----------

    public void BeginFading() => StartCoroutine(core.FadeToGameScreen(EnablePlayersUI));

    /// <summary>Show the child "Canvas" of every registered player, remote copies included.</summary>
    public void EnablePlayersUI()
    {
        foreach (var (_, p) in GameManager.playersList.Entries)
            if (p != null) MatchControllerCore.ShowPlayerCanvas(p.GameObject);
    }

    public void DisableLightBeamForPlayers()
    {
        foreach (var (_, p) in GameManager.playersList.Entries)
            if (p != null && p.CompareTag("Granny")) core.ClearToddlerTaskMarkers();
    }

    public void ActivateLightBeamForCurrentGrannyTaskObject() => core.ActivateLightBeamForCurrentGrannyTaskObject();

    public void LoadMissionText(string playerTag)
    {
        if (playerTag == "Toddler") LoadToddlerTaskText();
        else if (playerTag == "Granny") LoadGrannyTaskText();
    }

    public bool CheckTaskObjectWithTaskIndex(GameObject taskObject, string playerTag) => core.CheckTaskObjectWithTaskIndex(taskObject, playerTag);

    /// <summary>Each device shows the end text of its own role.</summary>
    public void SetLocalPlayersEndScreenText(string _toddler, string _granny)
    {
        if (endScreenText == null) return;
        foreach (var (_, p) in GameManager.playersList.Entries)
        {
            if (p == null || !p.IsLocalPlayer) continue;
            if (p.CompareTag("Toddler")) endScreenText.Value = _toddler;
            else if (p.CompareTag("Granny")) endScreenText.Value = _granny;
        }
    }

    public void RegisterOptionalItems()
    {
        var holder = GameObject.Find("ToddlerOptionalTaskObjects");
        if (holder is null) return;
        foreach (var child in holder.Transform.Children.ToArray())
        {
            var id = child.GameObject.GetComponent<NetworkIdentity>();
            if (id is null) continue;
            GameManager.RegisterOptionalItem(id.NetId.ToString(System.Globalization.CultureInfo.InvariantCulture), child.GameObject);
        }
    }

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        base.DumpTo(fields);
        fields["clock"] = MatchClock.Text(hourHand, minuteHand, AmPmString);
    }
}
