using System.Numerics;
using PillHunt.Content.Match;
using PillHunt.Content.Scenes;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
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

/// <summary>Takes Granny's bottles and works her items on a timetable, as her interaction would. Online it first brings
/// her beside each one (a second before she takes it, so the host's copy of her is there too): the host checks that
/// she could reach and see what she takes, and counts her work on a plant only while she stands beside it.</summary>
public sealed class TaskDemoDriver : Component
{
    /// <summary>Seconds between one of her steps and the next.</summary>
    public float stepSeconds = 2.5f;

    /// <summary>Seconds the demo spends on each worked-on thing.</summary>
    public const float WorkSeconds = 4f;

    /// <summary>Seconds between bringing her beside a thing and taking it.</summary>
    public const float ArriveSeconds = 1f;

    /// <summary>How far from a thing she is put down, and how near counts as beside it.</summary>
    public const float StandOff = 1.2f, Beside = 2.5f;

    private float next = 8f - ArriveSeconds, clock;
    private PlantTaskItem? working;
    private bool granted;

    protected override void Start()
    {
        // the demo moves her from one thing to the next further than a sprint would carry her
        if (World.Get<MatchContext>().Mode == MatchMode.Online && World.FindObjectOfType<NetworkManager>() is { } manager) manager.PoseRules = null;
    }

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
            if (bottle is null || BringHer(granny, bottle)) return;
            gtm.OnDementiaMedicationCollected(bottle.Name, "Granny");
            return;
        }
        var task = gtm.GetCurrentTaskObject();
        var item = TaskObjects(match).FirstOrDefault(i => i.ActiveInHierarchy && i.GetComponent<MeshCollider>() is not { Enabled: false }
                                                          && i.GetComponent<TaskItem>() is { } t && t.TaskIndex == task?.TaskIndex);
        if (item?.GetComponent<TaskItem>() is not { } ti || BringHer(granny, item)) return;
        if (ti is PlantTaskItem plant) working = plant;
        else if (ti.PickingUpTaskItem(1f, granny.Transform)) Collected(gtm, item);
    }

    /// <summary>Online, put her down beside <paramref name="thing"/>, facing it, where nothing of the house stands between
    /// them; true when she was brought (she takes it at the next step).</summary>
    private bool BringHer(GameObject granny, GameObject thing)
    {
        if (World.Get<MatchContext>().Mode != MatchMode.Online) return false;
        var at = thing.Transform.Position;
        var feet = granny.Transform.Position;
        if (Vector3.Distance(feet, at) <= Beside && HostJudge.SeesAnyFrom(feet, thing.Transform, "", HostJudge.ThingPoints(thing.Transform)) is null)
            return false;
        if (RagdollRig.Of(granny) is not { } rig) return false;
        for (int i = 0; i < 8; i++)
        {
            float yaw = i * 45f;
            var away = Vector3.Transform(MathEx.Forward, MathEx.Euler(0, yaw, 0));
            var spot = at + away * StandOff;
            // the floor under the spot, no higher than the thing
            if (!Physics.Raycast(new Vector3(spot.X, at.Y + 0.3f, spot.Z), -Vector3.UnitY, out var floor, 4f)) continue;
            var stand = floor.Point;
            if (stand.Y > at.Y + 0.1f || HostJudge.SeesAnyFrom(stand, thing.Transform, "", HostJudge.ThingPoints(thing.Transform)) is not null) continue;
            rig.Teleport(stand, MathEx.Euler(0, yaw + 180f, 0), true);
            next = clock + ArriveSeconds;
            return true;
        }
        World.Log.Warning($"Task demo: no place beside '{thing.Name}' to bring Granny to");
        return false;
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
