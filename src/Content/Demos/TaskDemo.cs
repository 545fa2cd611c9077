using PillHunt.Content.Match;
using PillHunt.Content.Scenes;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Game.Granny;
using PillHunt.Game.Match;

namespace PillHunt.Content.Demos;

/// <summary>
/// A level with Granny's side played on a timetable instead of by a player or her AI: from 8 s she takes a bottle
/// and then does a step every few seconds, so a run shows the lines changing, the progress line, the work bars, the
/// end text and, single-player, the end menu 5 s later. `--quit-after` with `--screenshot` catches each moment.
/// "TaskDemo" is single-player Level 1 (the heart pills, the rolls of toilet paper, the typing); "OnlineTaskDemo" is
/// online Level 2 (the lantern, the plants, the fuse box), opened with `--host` / `--join`: it drives Granny on the
/// machine that plays her, and its host gives her client her task objects, as her item manager asks when her
/// character starts.
/// </summary>
public static class TaskDemo
{
    public const string SceneName = "TaskDemo";
    public const string OnlineSceneName = "OnlineTaskDemo";

    public static Action<World> Builder(int level, bool online) => world =>
    {
        MatchSetup.Level(new LevelVariant(level, online))(world);
        // Granny's side runs on the demo's timetable, not her AI
        Match.GrannyAIValues.SwitchOff(world);
        new GameObject("TaskDemoDriver", world).AddComponent<TaskDemoDriver>();
    };
}

/// <summary>Takes Granny's bottles and works her items on a timetable, as her interaction would.</summary>
public sealed class TaskDemoDriver : Component
{
    /// <summary>Seconds between one of her steps and the next.</summary>
    public float stepSeconds = 2.5f;

    /// <summary>Seconds the demo spends on each worked-on thing.</summary>
    public const float WorkSeconds = 4f;

    private float next = 8f, clock;
    private PlantTaskItem? working;
    private bool granted;

    protected override void Update()
    {
        clock += World.Time.DeltaTime;
        var gtm = World.Get<TaskManagerInstances>().current;
        var match = World.Get<MatchContext>();
        if (gtm is null || gtm.AllTasksDone) return;
        var granny = match.Registry.FindPlayerWithTag("Granny");
        if (granny is null) return;
        ShortenWork(match);
        if (match.Mode == MatchMode.Online)
        {
            GrantGrannyHerTaskObjects(gtm, granny, match);
            if (!ReferenceEquals(match.LocalPlayer, granny)) return;
        }
        if (working is not null)
        {
            if (!working.PickingUpTaskItem(1f, granny.Transform)) return;
            Collected(gtm, working.GameObject);
            working = null;
            return;
        }
        if (clock < next) return;
        next = clock + stepSeconds;
        if (!gtm.TaskInProgress)
        {
            var bottle = TaskObjects(match).FirstOrDefault(b => b.ActiveSelf && GrannyTaskManager.IsBottle(b));
            if (bottle is null) return;
            bottle.SetActive(false);
            gtm.OnDementiaMedicationCollected(bottle.Name, "Granny");
            return;
        }
        var task = gtm.GetCurrentTaskObject();
        var item = TaskObjects(match).FirstOrDefault(i => i.ActiveInHierarchy && i.GetComponent<TaskItem>() is { } t && t.TaskIndex == task?.TaskIndex);
        if (item?.GetComponent<TaskItem>() is not { } ti) return;
        if (ti is PlantTaskItem plant) working = plant;
        else if (ti.PickingUpTaskItem(1f, granny.Transform)) Collected(gtm, item);
    }

    /// <summary>The level's long pieces of work take a few seconds here, so a run shows them all: on every machine, so
    /// an online host's record of her work asks no more of her than her own bar.</summary>
    private void ShortenWork(MatchContext match)
    {
        foreach (var o in TaskObjects(match))
            if (o.GetComponent<PlantTaskItem>() is { } plant && plant.maxPickUpDuration > WorkSeconds) plant.maxPickUpDuration = WorkSeconds;
    }

    private IEnumerable<GameObject> TaskObjects(MatchContext match) =>
        (match.Mode == MatchMode.SinglePlayer ? World.Get<SPGameManagerTables>().taskObjects : World.Get<GameManagerTables>().taskObjects)
        .Values.Where(o => o != null).ToList();

    private void GrantGrannyHerTaskObjects(GrannyTaskManager gtm, GameObject granny, MatchContext match)
    {
        if (granted || !match.IsHost) return;
        if (granny.GetComponent<NetworkIdentity>()?.ConnectionToClient is not { IsLocal: false } conn) return;
        granted = gtm.SetAuthorityForAllTaskObjects(conn);
    }

    private static void Collected(GrannyTaskManager gtm, GameObject item)
    {
        if (item.GetComponent<MeshCollider>() is { } mc) mc.Enabled = false;
        gtm.OnItemCollected(item.Name);
    }
}
