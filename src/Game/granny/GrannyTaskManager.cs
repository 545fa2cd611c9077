using System.Globalization;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Engine.UI;
using PillHunt.Game.Match;

namespace PillHunt.Game.Granny;

/// <summary>Which task manager is live in a world (one per match scene).</summary>
public sealed class TaskManagerInstances
{
    public GrannyTaskManager? current;

    /// <summary>One of Granny's tasks has begun on this machine and is not done yet.</summary>
    public bool TaskUnderWay => current is { TaskInProgress: true };
}

/// <summary>
/// Granny's task cycle. Between two tasks she has forgotten what she was doing: her green pill bottles light up and
/// her line reads the dementia text; taking a bottle reveals her next task, whose items she then collects. When the
/// last task is done the match ends with her win. Online the host places the bottles, orders the tasks and creates
/// their items; the cycle itself runs on Granny's machine, which tells the others what disappears, which plant is
/// being tended and when the match is over. The single-player twin runs the same cycle on one machine.
/// </summary>
public partial class GrannyTaskManager : MatchBehaviour
{
    public const string DementiaText = "I can't remember what I have to do. I need my dementia pills. I think they're the green pill bottles.";
    public const string MissionTextPath = "LevelUI/TaskInfo/MissionText";
    public const string GrannyTaskObjectsName = "GrannyTaskObjects";
    public const string DementiaSpawnLocationsName = "DementiaSpawnLocations";
    public const string TestSpawnLocationsName = "TestSpawnLocations";

    /// <summary>The task index every bottle carries; no task uses it.</summary>
    public const int BottleTaskIndex = 99;

    /// <summary>Scene value: shuffle the task order when the match starts.</summary>
    public bool randomizeTaskOrder;

    /// <summary>Scene value: move the task objects onto the preview spots 3 s after start.</summary>
    public bool testTaskObjects;

    /// <summary>Host: this match's task items have been created.</summary>
    public bool hasSpawned;

    public GameObject? levelCanvas;

    /// <summary>The tasks, sorted by their task index.</summary>
    public readonly List<PickUpItemsTask> TaskList = new();

    /// <summary>Scene value: the template of the green medication bottle.</summary>
    public string dementiaTemplate = "";

    /// <summary>Scene value: how many bottles a match gets.</summary>
    public int dementiaSpawnAmount;

    /// <summary>Every bottle placed, in the order it was placed (the AI reads it).</summary>
    public readonly List<GameObject> spawnedDementiaList = new();

    /// <summary>The places still free for a bottle.</summary>
    public readonly List<GameObject> dementiaSpawnLocations = new();

    /// <summary>The position in <see cref="TaskList"/> of the task Granny works on, or will work on after her next bottle.</summary>
    public int CurrentTaskIndex { get; protected set; }

    private bool duplicate;

    /// <summary>Granny is to look for the next item of her task: a bottle was taken, or an item that does not complete
    /// the task was collected (the AI listens; on the machine that runs her cycle).</summary>
    public event Action? NewTaskEvent;

    /// <summary>Granny is to look for a pill bottle: a medication phase began (the AI listens).</summary>
    public event Action? DementiaTaskEvent;

    /// <summary>Raised by the task after an item that does not complete it.</summary>
    internal void RaiseNewTaskEvent() => NewTaskEvent?.Invoke();

    public static GrannyTaskManager? instance => World.Current.Get<TaskManagerInstances>().current;

    /// <summary>On this machine a task has begun and is not done yet (Granny's machine online).</summary>
    public bool TaskInProgress { get; protected set; }

    /// <summary>The match is over: the last task was completed.</summary>
    public bool AllTasksDone => TaskList.Count > 0 && CurrentTaskIndex >= TaskList.Count;

    internal NetCall cmdRandomizeTaskOrder = null!, cmdDontRandomizeTaskOrder = null!, cmdSpawnAllTaskObjects = null!;
    internal NetCall<string> cmdRemoveTaskObject = null!, rpcRemoveTaskObject = null!;
    internal NetCall<bool, string> cmdSyncTaskAudio = null!, rpcSyncTaskAudio = null!;
    internal NetCall<string, float> rpcCorrectTaskWork = null!;
    internal NetCall cmdSyncEndGame = null!, rpcSyncEndGame = null!;

    protected override void RegisterMessages()
    {
        // Granny's task cycle runs on her machine; the host follows it on its own count (GrannyTaskManager.Rules.cs)
        // and lets through only what that count allows
        cmdRandomizeTaskOrder = Command("CmdRandomizeTaskOrder", () => { orderSet = true; RandomizeTaskOrder(); })
            .Validate(OrderRule);
        cmdDontRandomizeTaskOrder = Command("CmdDontRandomizeTaskOrder", () => { orderSet = true; DontRandomizeTaskOrder(); })
            .Validate(OrderRule);
        cmdSpawnAllTaskObjects = Command("CmdSpawnAllTaskObjects", SpawnAllTaskObjectsOnHost)
            .Validate(() => null); // the items are made once, whoever asks
        rpcRemoveTaskObject = Broadcast<string>("RpcRemoveTaskObject", RpcRemoveTaskObject);
        rpcSyncTaskAudio = Broadcast<bool, string>("RpcSyncTaskAudio", RpcSyncTaskAudio);
        rpcSyncEndGame = Broadcast("RpcSyncEndGame", RpcSyncEndGame);
        rpcCorrectTaskWork = Broadcast<string, float>("RpcCorrectTaskWork", CorrectTaskWork);
        cmdRemoveTaskObject = Command<string>("CmdRemoveTaskObject", itemID =>
        {
            CountOnHost(itemID);
            rpcRemoveTaskObject.Send(itemID);
        }).Validate(RemovalRule);
        cmdSyncTaskAudio = Command<bool, string>("CmdSyncTaskAudio", (value, itemID) => rpcSyncTaskAudio.Send(value, itemID))
            .Validate((_, itemID) => TaskObjects.TryGet(itemID, out var o) && o != null ? null : "not one of the task items");
        cmdSyncEndGame = Command("CmdSyncEndGame", () => rpcSyncEndGame.Send())
            .Validate(EndRule);
    }

    protected override void Awake()
    {
        base.Awake();
        var live = World.Get<TaskManagerInstances>();
        if (live.current != null && live.current != this)
        {
            duplicate = true;
            Destroy(GameObject);
            return;
        }
        live.current = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        var live = World.Get<TaskManagerInstances>();
        if (ReferenceEquals(live.current, this)) live.current = null;
    }

    protected bool IsDuplicate => duplicate;

    protected override void Start()
    {
        base.Start();
        if (duplicate) return;
        levelCanvas = Match.LevelCanvas;
        // alone no network starts the manager: this machine is host and client at once, from the start
        if (Match.Mode != MatchMode.Online)
        {
            OnStartServer();
            OnStartClient();
        }
    }

    // The host places the bottles as soon as the manager is live on it.
    protected override void OnStartServer()
    {
        if (duplicate) return;
        // the tasks keep their scene order until Granny's machine says otherwise, so every task has its own index
        // even if her request comes late
        DontRandomizeTaskOrder();
        PlaceDementiaMedication();
    }

    protected override void OnStartClient()
    {
        if (duplicate) return;
        levelCanvas ??= Match.LevelCanvas;
        Invoke(nameof(FindDementiaMedicationForNextTask), Match.Rules.FirstTaskDelay);
        Invoke(nameof(InitializeTasksOnLocalGrannyClient), Match.Rules.FirstTaskDelay);
        Invoke(nameof(PopulateTaskList), Match.Rules.TaskListDelay);
        Invoke(nameof(TestSpawnTaskObjects), 3f);
    }

    // ---------- what differs between the online and the single-player match ----------

    /// <summary>The registry's task-object table of this match's mode.</summary>
    protected internal RegistryTable<GameObject> TaskObjects => TaskObjectTable.Of(World);

    /// <summary>The character with this tag, or null.</summary>
    protected internal GameObject? FindPlayer(string playerTag) => Registry.FindPlayerWithTag(playerTag);

    /// <summary>This device plays the character with this tag.</summary>
    protected bool LocalPlayerIs(string playerTag) => Match.LocalPlayer is { } p && p.CompareTag(playerTag);

    /// <summary>The Toddler's start line, supplied by the level.</summary>
    private string ToddlersStartText() => World.Get<MatchInstances>().levelManager?.SetPlayersStartTaskText() ?? "";

    /// <summary>Make a placed bottle part of the match (online: spawn it to every machine).</summary>
    private void AddBottle(GameObject bottle)
    {
        spawnedDementiaList.Add(bottle);
        if (Match.Mode == MatchMode.Online) NetworkServer.Spawn(bottle);
    }

    /// <summary>Make a created task item part of the match (online: spawn it to every machine).</summary>
    protected internal void AddTaskItem(GameObject item)
    {
        if (Match.Mode == MatchMode.Online) NetworkServer.Spawn(item);
    }

    /// <summary>The level's end when Granny's last task is done.</summary>
    protected void GrannyWon() => World.Get<MatchInstances>().levelManager?.GrannyWon();

    // ---------- start-up ----------

    /// <summary>Place <see cref="dementiaSpawnAmount"/> bottles at distinct free places. A level with fewer places than
    /// bottles gets one bottle per place, and says so in the log.</summary>
    public void PlaceDementiaMedication()
    {
        var holder = GameObject.Find(DementiaSpawnLocationsName);
        if (holder is null)
        {
            World.Log.Error($"{Name}: no \"{DementiaSpawnLocationsName}\" to place the pill bottles");
            return;
        }
        foreach (var place in holder.Transform.Children)
        {
            dementiaSpawnLocations.Add(place.GameObject);
            if (place.ChildCount > 0) place.GetChild(0).GameObject.SetActive(false);
        }
        int amount = dementiaSpawnAmount;
        if (amount > dementiaSpawnLocations.Count)
        {
            World.Log.Warning($"{Name}: {dementiaSpawnAmount} pill bottles asked for but only {dementiaSpawnLocations.Count} places; placing {dementiaSpawnLocations.Count}");
            amount = dementiaSpawnLocations.Count;
        }
        for (int i = 0; i < amount; i++)
        {
            int at = World.Random.Range(0, dementiaSpawnLocations.Count);
            var place = dementiaSpawnLocations[at].Transform;
            var bottle = World.Templates.Instantiate(dementiaTemplate, place.Position, place.Rotation);
            if (bottle is null) return;
            AddBottle(bottle);
            bottle.GetComponent<TaskItem>()?.SetTeskIndex(BottleTaskIndex);
            dementiaSpawnLocations.RemoveAt(at);
        }
    }

    public void FindDementiaMedicationForNextTask() => CheckIfTheLocalPlayerIsTheGranny();

    /// <summary>Begin the medication phase on Granny's machine; give the Toddler's machine his line.</summary>
    public void CheckIfTheLocalPlayerIsTheGranny()
    {
        if (Match.Rules.TaskCycleIsLocal)
        {
            // the one machine runs her cycle whoever plays here: the Toddler reads his own line and the AI looks for a
            // bottle (his bottles stay dark: the AI takes them directly)
            if (BeginWithoutBottle()) return;
            if (!ToddlerPlaysHere)
            {
                BeginMedicationPhase();
                return;
            }
            SetToddlersUI();
            DementiaTaskEvent?.Invoke();
            return;
        }
        if (Match.LocalPlayer is not { } local) return;
        if (local.CompareTag("Granny")) BeginMedicationPhase();
        else SetToddlersUI();
    }

    private LevelManager? Level => World.Get<MatchInstances>().levelManager;

    /// <summary>The one machine runs her cycle and its player is the Toddler: the lines on screen are his.</summary>
    private bool ToddlerPlaysHere => Match.Rules.TaskCycleIsLocal && (Level?.isToddler ?? true);

    /// <summary>Bottles on and the dementia line. When no bottle is left in the house (a level with fewer bottles than
    /// tasks), Granny remembers on her own and the next task begins at once, so the match can still be won.</summary>
    protected void BeginMedicationPhase()
    {
        if (AllTasksDone) return;
        if (BeginWithoutBottle()) return;
        EnableDementiaMedication(true);
        UpdateTaskUI(() => DementiaText);
        DementiaTaskEvent?.Invoke();
    }

    public void SetToddlersUI() => UpdateTaskUI(ToddlersStartText);

    /// <summary>Switch every bottle still in the house on or off, on this machine only.</summary>
    public void EnableDementiaMedication(bool on)
    {
        foreach (var (_, o) in TaskObjects.Entries)
        {
            if (o == null || !IsBottle(o)) continue;
            if (o.GetComponent<BoxCollider>() is { } box) box.Enabled = on;
            o.Find("LightBeam")?.SetActive(on);
        }
    }

    public static bool IsBottle(GameObject o)
    {
        foreach (var c in o.Transform.Children)
            if (c.GameObject.Name == "Dementia") return true;
        return false;
    }

    /// <summary>When no bottle is left for the coming task, begin it at once; true when it did.</summary>
    protected bool BeginWithoutBottle()
    {
        if (TaskList.Count == 0 || AllTasksDone || CountBottlesLeft() > 0) return false;
        World.Log.Warning($"{Name}: no pill bottle left for task {CurrentTaskIndex}; it begins without one");
        StartNextTask();
        NewTaskEvent?.Invoke();
        return true;
    }

    private int CountBottlesLeft()
    {
        int n = 0;
        foreach (var (_, o) in TaskObjects.Entries)
            if (o != null && o.ActiveSelf && IsBottle(o)) n++;
        return n;
    }

    /// <summary>Write the local player's mission line.</summary>
    public void UpdateTaskUI(Func<string> text)
    {
        var label = levelCanvas?.Find(MissionTextPath)?.GetComponent<Text>();
        if (label is null) return;
        label.Value = text();
    }

    /// <summary>Granny's machine decides whether the order is shuffled; the host does it.</summary>
    public void InitializeTasksOnLocalGrannyClient()
    {
        // the machine that plays Granny (alone, the AI's) decides
        if (!LocalPlayerIs("Granny") && !Match.Rules.AIPlaysGranny) return;
        if (IsServer)
        {
            if (randomizeTaskOrder) RandomizeTaskOrder();
            else DontRandomizeTaskOrder();
        }
        else (randomizeTaskOrder ? cmdRandomizeTaskOrder : cmdDontRandomizeTaskOrder).Send();
    }

    /// <summary>n random moves of the tasks (not a uniform permutation), then each task's index is its new place.</summary>
    public void RandomizeTaskOrder()
    {
        var holder = GameObject.Find(GrannyTaskObjectsName)?.Transform;
        if (holder is null) return;
        int n = holder.ChildCount;
        if (n == 0) return;
        for (int i = 0; i < n; i++) holder.GetChild(i).SetSiblingIndex(World.Random.Range(0, n));
        DontRandomizeTaskOrder();
    }

    public void DontRandomizeTaskOrder()
    {
        var holder = GameObject.Find(GrannyTaskObjectsName)?.Transform;
        if (holder is null) return;
        for (int i = 0; i < holder.ChildCount; i++) holder.GetChild(i).GameObject.GetComponent<PickUpItemsTask>()?.SyncTaskIndex(i);
    }

    /// <summary>Gather the tasks in their index order and lay their objects out in it; then have the items created.</summary>
    public void PopulateTaskList()
    {
        SortTasks();
        if (FindPlayer("Granny") is not null || Match.Rules.AIPlaysGranny) SpawnAllTaskObjects();
    }

    protected void SortTasks()
    {
        TaskList.Clear();
        var holder = GameObject.Find(GrannyTaskObjectsName)?.Transform;
        if (holder is null) return;
        foreach (var child in holder.Children)
            if (child.GameObject.GetComponent<PickUpItemsTask>() is { } task) TaskList.Add(task);
        var sorted = TaskList.OrderBy(t => t.TaskIndex).ToList(); // stable: equal indices keep their sibling order
        TaskList.Clear();
        TaskList.AddRange(sorted);
        for (int i = 0; i < sorted.Count; i++) sorted[i].Transform.SetSiblingIndex(i);
    }

    /// <summary>The items of a match are created once, by the host, whichever request comes first.</summary>
    public void SpawnAllTaskObjects()
    {
        if (IsServer) SpawnAllTaskObjectsOnHost();
        else if (IsClient && HasAuthority) cmdSpawnAllTaskObjects.Send();
    }

    private void SpawnAllTaskObjectsOnHost()
    {
        if (hasSpawned) return;
        if (TaskList.Count == 0) SortTasks();
        foreach (var t in TaskList) t.SpawnTaskObjects();
        hasSpawned = true;
    }

    public PickUpItemsTask? GetCurrentTaskObject()
    {
        var sorted = TaskList.OrderBy(t => t.TaskIndex).ToList();
        TaskList.Clear();
        TaskList.AddRange(sorted);
        return CurrentTaskIndex >= 0 && CurrentTaskIndex < TaskList.Count ? TaskList[CurrentTaskIndex] : null;
    }

    // ---------- the task cycle ----------

    /// <summary>Granny took a bottle: its removal goes to the host, and when it comes back the bottle leaves the house on
    /// every machine, the other bottles go dark and her next task begins (offline, and on the host, at once). A refused
    /// bottle stays where it is. A key that is not a registered bottle, a bottle taken when no task is waiting for one,
    /// or one whose removal is still on its way, changes nothing.</summary>
    public void OnDementiaMedicationCollected(string itemID, string playerTag) => TakeBottle(itemID);

    /// <summary>Granny's machine: the bottle whose removal the host has not answered yet.</summary>
    private string? pendingBottle;

    /// <summary>Her bottle's removal came back: the task it opens begins.</summary>
    private void BottleTaken()
    {
        pendingBottle = null;
        EnableDementiaMedication(false);
        StartNextTask();
        if (Match.Rules.TaskCycleIsLocal) ShowPillHint();
        NewTaskEvent?.Invoke();
    }

    /// <summary>Alone, each bottle she takes lets the level hint where the next one is. The hint goes under the Toddler's
    /// line for the task that has just begun, so he reads both.</summary>
    private void ShowPillHint()
    {
        var controller = Level;
        var label = controller?.missionText;
        if (controller is null || label is null) return;
        string taskLine = label.Value;
        controller.CheckGrannyTaskProgress();
        if (label.Value != taskLine && taskLine.Length > 0) label.Value = taskLine + "\n" + label.Value;
    }

    /// <summary>The steps of taking a bottle; false when the bottle was refused here.</summary>
    protected bool TakeBottle(string itemID)
    {
        if (pendingBottle is not null) return false;
        if (!TaskObjects.TryGet(itemID, out var bottle) || bottle == null || !IsBottle(bottle))
        {
            World.Log.Warning($"{Name}: '{itemID}' is not one of the pill bottles");
            return false;
        }
        if (GetCurrentTaskObject() is null)
        {
            World.Log.Warning($"{Name}: '{itemID}' taken with no task waiting");
            return false;
        }
        // the same path as her other items: nothing changes here until the host's removal comes back; meanwhile the
        // bottle cannot be taken twice
        pendingBottle = itemID;
        if (bottle.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        RemoveTaskObject(itemID);
        return true;
    }

    /// <summary>Begin the current task and show its line.</summary>
    public void StartNextTask()
    {
        var task = GetCurrentTaskObject();
        if (task is null) return;
        TaskInProgress = true;
        task.BeginTask();
        bool toddler = ToddlerPlaysHere;
        UpdateTaskUI(toddler ? task.GetToddlerTaskInfo : task.GetTaskInfo);
        // the level's own line for the Toddler while Granny works on this task
        if (toddler) Level?.SetNewToddlerTask(CurrentTaskIndex);
    }

    /// <summary>Granny collected an item of her current task. An item that is not registered or belongs to another task
    /// changes nothing.</summary>
    public void OnItemCollected(string itemID)
    {
        if (!IsItemOfCurrentTask(itemID, out var task)) return;
        // the removal goes first, and the item counts here when it comes back: the host counts it before the end of
        // the task (or of the match) it leads to, and a removal the host refuses leaves nothing to undo
        pendingRemovals[itemID] = task;
        RemoveTaskObject(itemID);
    }

    /// <summary>Granny's machine: items collected here whose removal the host has not answered yet, with their task.</summary>
    private readonly Dictionary<string, PickUpItemsTask> pendingRemovals = new(StringComparer.Ordinal);

    protected bool IsItemOfCurrentTask(string itemID, out PickUpItemsTask task)
    {
        task = GetCurrentTaskObject()!;
        if (task is null)
        {
            World.Log.Warning($"{Name}: '{itemID}' collected with no task running");
            return false;
        }
        if (!TaskObjects.TryGet(itemID, out var o) || o == null || o.GetComponent<TaskItem>() is not { } item)
        {
            World.Log.Warning($"{Name}: '{itemID}' is not a registered task item");
            return false;
        }
        if (item.TaskIndex != task.TaskIndex)
        {
            World.Log.Warning($"{Name}: '{itemID}' belongs to task {item.TaskIndex}, not to the current task {task.TaskIndex}");
            return false;
        }
        return true;
    }

    /// <summary>Take a collected bottle or item out of the house on every machine.</summary>
    private void RemoveTaskObject(string itemID) => cmdRemoveTaskObject.Send(itemID);

    /// <summary>The current task is done: its object (and what is left under it) goes, and either the next medication
    /// phase begins or the match ends on every machine.</summary>
    public void OnTaskCompleted()
    {
        var task = GetCurrentTaskObject();
        if (task is null) return;
        TaskInProgress = false;
        task.GameObject.SetActive(false);
        CurrentTaskIndex++;
        if (CurrentTaskIndex >= TaskList.Count)
        {
            cmdSyncEndGame.Send();
            return;
        }
        if (Match.Rules.DementiaEventOnTaskEnd) DementiaTaskEvent?.Invoke();
        CheckIfTheLocalPlayerIsTheGranny();
    }

    private void RpcRemoveTaskObject(string itemID)
    {
        if (TaskObjects.TryGet(itemID, out var o) && o != null) o.GetComponent<TaskItem>()?.OnItemCollected();
        if (pendingRemovals.Remove(itemID, out var task) && task != null) task.OnItemCollected();
        if (pendingBottle == itemID) BottleTaken();
    }

    /// <summary>Start (true) or stop (false) a plant's working sound on every machine.</summary>
    public void SyncTaskAudio(bool value, string itemID) => cmdSyncTaskAudio.Send(value, itemID);

    private void RpcSyncTaskAudio(bool value, string itemID)
    {
        if (!TaskObjects.TryGet(itemID, out var o) || o == null || o.GetComponent<TaskItem>() is not { } item) return;
        var source = item.audioSource;
        if (source == null || !source.IsActiveAndEnabled) return;
        if (value)
        {
            if (!source.IsPlaying) source.PlayOneShot(item.audioClip, 1f);
        }
        else
        {
            source.Stop();
            if (!source.Loop) source.PlayOneShot(item.audioClip, 1f);
        }
    }

    private void RpcSyncEndGame() => GrannyWon();

    /// <summary>Preview: the task objects (not the keys) stand on the preview spots in turn.</summary>
    public void TestSpawnTaskObjects()
    {
        if (!testTaskObjects) return;
        var spots = GameObject.Find(TestSpawnLocationsName)?.Transform;
        if (spots is null) return;
        int i = 0;
        foreach (var (_, o) in TaskObjects.Entries)
        {
            if (o == null || o.CompareTag("Key")) continue;
            if (i >= spots.ChildCount) break;
            o.Transform.Position = spots.GetChild(i++).Position;
        }
    }

    // ---------- authority for Granny's client ----------

    /// <summary>Host: give Granny's client the task manager and her task objects, so her machine can run the task
    /// cycle's commands. Only the connection whose character is Granny gets them; any other request is refused.</summary>
    public bool SetAuthorityForAllTaskObjects(NetworkConnection requester)
    {
        if (!IsServer) return false;
        var granny = FindPlayer("Granny");
        var ownerId = granny?.GetComponent<NetworkIdentity>();
        if (ownerId is null || !ownerId.IsOwnedBy(requester) || requester.IsLocal)
        {
            World.Log.Warning($"Network: task-object authority refused to {requester}: it does not play Granny on a client");
            return false;
        }
        var holder = GameObject.Find(GrannyTaskObjectsName)?.Transform;
        if (holder is not null)
            foreach (var child in holder.Children) child.GameObject.GetComponent<NetworkIdentity>()?.AssignClientAuthority(requester);
        foreach (var (_, o) in TaskObjects.Entries)
            if (o != null && !o.CompareTag("Key")) o.GetComponent<NetworkIdentity>()?.AssignClientAuthority(requester);
        NetIdentity?.AssignClientAuthority(requester);
        return true;
    }

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        base.DumpTo(fields);
        fields["CurrentTaskIndex"] = CurrentTaskIndex.ToString(CultureInfo.InvariantCulture);
        fields["tasks"] = TaskList.Count;
    }
}
