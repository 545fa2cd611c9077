using System.Globalization;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Engine.UI;
using PillHunt.Game.Match;

namespace PillHunt.Game.Granny;

/// <summary>
/// One of Granny's tasks: collect N things. The host creates the N items at free places under the task's
/// "SpawnLocations" when the match starts (they wait dark and out of the interaction ray's reach); when the task
/// begins on Granny's machine its items light up and become collectable there, and the progress line counts them
/// ("1/3"). The last one completes the task.
/// </summary>
public class PickUpItemsTask : MatchBehaviour, ITaskInterface
{
    public const string ProgressTextPath = "LevelUI/TaskProgress/Text";
    public const string SpawnLocationsName = "SpawnLocations";

    /// <summary>Scene value: the first <see cref="forceSpawnAmount"/> items take the first free places in order.</summary>
    public bool forceSpawn;
    public int forceSpawnAmount;
    public GameObject? levelCanvas;
    public GrannyTaskManager? GTM;

    /// <summary>Scene value: the item templates, one drawn for each item.</summary>
    public readonly List<string> spawnabletaskObjects = new();

    /// <summary>The items made for this task, in the order they were made (the AI walks it).</summary>
    public readonly List<GameObject> spawnedTaskObjects = new();

    /// <summary>Scene value: N, how many items are made and must be collected.</summary>
    public int amountOfItemsToCollect;
    public int currentCollectedTaskObjects;
    public readonly List<GameObject> spawnPoints = new();

    /// <summary>Scene value: Granny's mission line for this task.</summary>
    public string taskInfo = "";

    /// <summary>Scene value: the Toddler's line while Granny works on this task (alone, where his lines follow her cycle).</summary>
    public string toddlerTaskInfo = "";

    /// <summary>The task's place in the order, written by the host and learnt by every machine.</summary>
    public readonly SyncVar<int> taskIndex = new(0);

    public int TaskIndex => taskIndex.Value;

    protected override void Start()
    {
        base.Start();
        GTM = FindTaskManager();
        levelCanvas = Match.LevelCanvas;
        ClampToLevelData();
    }

    private GrannyTaskManager? FindTaskManager() => World.Get<TaskManagerInstances>().current;

    /// <summary>N can be no more than the places under "SpawnLocations" and needs a template to draw from: a level
    /// that asks for more gets as many as it has room for, and says so, so the task can still be completed. Every
    /// machine reads the same scene, so every machine comes to the same N.</summary>
    private void ClampToLevelData()
    {
        int places = GameObject.Find(SpawnLocationsName)?.Transform.ChildCount ?? 0;
        int most = spawnabletaskObjects.Count == 0 ? 0 : places;
        if (amountOfItemsToCollect <= most) return;
        World.Log.Error($"{Name}: {amountOfItemsToCollect} items asked for but only {most} can be made ({places} places, {spawnabletaskObjects.Count} templates)");
        amountOfItemsToCollect = most;
    }

    public void SpawnTaskObjects()
    {
        if (!IsServer) return;
        var holder = GameObject.Find(SpawnLocationsName);
        if (holder is null) return;
        foreach (var place in holder.Transform.Children)
        {
            spawnPoints.Add(place.GameObject);
            if (place.ChildCount > 0) place.GetChild(0).GameObject.SetActive(false);
        }
        for (int i = 0; i < amountOfItemsToCollect && spawnPoints.Count > 0 && spawnabletaskObjects.Count > 0; i++)
        {
            int at = World.Random.Range(0, spawnPoints.Count);
            if (forceSpawn && i < forceSpawnAmount) at = 0;
            var template = spawnabletaskObjects[World.Random.Range(0, spawnabletaskObjects.Count)];
            var place = spawnPoints[at].Transform;
            var item = World.Templates.Instantiate(template, place.Position, place.Rotation, Transform);
            if (item is null) return;
            GTM?.AddTaskItem(item);
            item.GetComponent<TaskItem>()?.SetTeskIndex(TaskIndex);
            spawnedTaskObjects.Add(item);
            spawnPoints.RemoveAt(at);
        }
    }

    public void BeginTask()
    {
        if (amountOfItemsToCollect <= 0)
        {
            // nothing to collect: the task is done as soon as it begins
            SetProgressText("");
            OnTaskCompleted();
            return;
        }
        EnableTaskObjects();
        UpdateTaskUI();
    }

    /// <summary>Light and enable the items of the current task on this machine.</summary>
    public void EnableTaskObjects()
    {
        if (GTM is null) return;
        foreach (var (_, o) in GTM.TaskObjects.Entries)
        {
            if (o == null || !o.CompareTag("TaskObject") || o.GetComponent<TaskItem>() is not { } item) continue;
            if (item.TaskIndex != GTM.CurrentTaskIndex) continue;
            o.Find("LightBeam")?.SetActive(true);
            if (o.GetComponent<MeshCollider>() is { } mc) mc.Enabled = true;
            if (Match.Rules.TaskItemBoxCollidersSwitch && o.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
        }
    }

    public void UpdateTaskUI() =>
        SetProgressText(currentCollectedTaskObjects.ToString(CultureInfo.InvariantCulture) + "/" + amountOfItemsToCollect.ToString(CultureInfo.InvariantCulture));

    private void SetProgressText(string text)
    {
        var label = levelCanvas?.Find(ProgressTextPath);
        if (label is null) return;
        label.Transform.Parent?.GameObject.SetActive(true);
        if (label.GetComponent<Text>() is { } t) t.Value = text;
    }

    public string GetTaskInfo() => taskInfo;

    public string GetToddlerTaskInfo() => toddlerTaskInfo;

    public void OnItemCollected()
    {
        currentCollectedTaskObjects++;
        if (currentCollectedTaskObjects < amountOfItemsToCollect)
        {
            GTM?.RaiseNewTaskEvent();
            UpdateTaskUI();
            return;
        }
        SetProgressText("");
        OnTaskCompleted();
    }

    public void OnTaskCompleted() => GTM?.OnTaskCompleted();

    public void SyncTaskIndex(int index) => taskIndex.Value = index;
}

/// <summary>The single-player task: <see cref="PickUpItemsTask"/> under the single-player rules.</summary>
public sealed class SPPickUpItemsTask : PickUpItemsTask
{
}
