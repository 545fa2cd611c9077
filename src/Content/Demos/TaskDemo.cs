using PillHunt.Content.Match;
using PillHunt.Content.Scenes;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Game.Granny;
using PillHunt.Game.Match;

namespace PillHunt.Content.Demos;

/// <summary>
/// Single-player Level 1 with Granny's side played on a timetable instead of by her AI: from 8 s she takes a bottle
/// every few seconds and does her tasks (the heart pills at once, the two rolls, then a few seconds of typing), so
/// a run shows the Toddler's lines changing, the progress line, the work bar, the end text (about 21 s) and the end
/// menu 5 s later. `--quit-after` with `--screenshot` catches each moment.
/// </summary>
public static class TaskDemo
{
    public const string SceneName = "TaskDemo";

    public static void Build(World world)
    {
        MatchSetup.Level(new LevelVariant(1, Online: false))(world);
        new GameObject("TaskDemoDriver", world).AddComponent<TaskDemoDriver>();
    }
}

/// <summary>Takes Granny's bottles and works her items on a timetable, as her interaction would.</summary>
public sealed class TaskDemoDriver : Component
{
    /// <summary>Seconds between one of her steps and the next.</summary>
    public float stepSeconds = 2.5f;

    private float next = 8f, clock;
    private PlantTaskItem? working;

    protected override void Update()
    {
        clock += World.Time.DeltaTime;
        var gtm = SPGrannyTaskManager.instance;
        if (gtm is null || gtm.AllTasksDone) return;
        var granny = SPGameManager.FindPlayerWithTag("Granny");
        if (granny is null) return;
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
            var bottle = gtm.spawnedDementiaList.FirstOrDefault(b => b != null && b.ActiveSelf);
            if (bottle is null) return;
            bottle.SetActive(false);
            gtm.OnDementiaMedicationCollected(bottle.Name, "Granny");
            return;
        }
        var item = gtm.GetCurrentTaskObject()?.spawnedTaskObjects.FirstOrDefault(i => i != null && i.ActiveSelf);
        if (item?.GetComponent<TaskItem>() is not { } ti) return;
        if (ti is PlantTaskItem plant) working = plant;
        else if (ti.PickingUpTaskItem(1f, granny.Transform)) Collected(gtm, item);
    }

    private static void Collected(SPGrannyTaskManager gtm, GameObject item)
    {
        if (item.GetComponent<MeshCollider>() is { } mc) mc.Enabled = false;
        gtm.OnItemCollected(item.Name);
    }
}
