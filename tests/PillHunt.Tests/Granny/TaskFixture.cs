/*
 * Builds and drives a small single-player match for tests of the task manager. The constructor
 * registers a scene whose builder lays out the tasks and bottle places, loads it, enters the
 * world, registers two characters and runs the host briefly, so a test starts with the match
 * already under way. Tests then act through TakeBottle, Collect and CollectAll, which change an
 * object first and report it to the manager second, and they read the outcome from Events,
 * Mission, Progress and the item lists. The world stays entered until Dispose, so each fixture has
 * to be disposed.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.Templates;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Engine.UI;
using PillHunt.Game.Granny;
using PillHunt.Game.Match;
using PillHunt.Tests.Game;

namespace PillHunt.Tests.Granny;

/// <summary>One of the fixture's tasks: its name, N, its item template and how many places it has.</summary>
public sealed record TaskCase(string Name, int Amount, string Template = ItemNames.ToiletPaper, int Places = 5, bool ForceSpawn = false, int ForceSpawnAmount = 0);

/// <summary>
/// A small single-player match with Granny's task manager: the fixture's match root and level interface, the
/// task progress line, the given tasks under "GrannyTaskObjects" and the bottle places, with the game's own task
/// item templates.
/// </summary>
public sealed class TaskFixture : IDisposable
{
    public World World { get; }
    public HeadlessHost Host { get; }
    public SPGrannyTaskManager Gtm => SPGrannyTaskManager.instance!;
    public LevelManager Level => LevelManager.instance!;
    /// <summary>
    /// Holds "new" and "dementia" in the order the manager raised them; entries can already be
    /// present when the constructor returns.
    /// </summary>
    public readonly List<string> Events = new();
    private readonly IDisposable entered;

    public TaskFixture(IReadOnlyList<TaskCase> tasks, int bottles = 4, int bottlePlaces = 6, int seed = 3, bool randomize = false)
    {
        World = new World("tasks", seed);
        GameContent.EnsureSetUp(World);
        MatchFixture.Register(World);
        // Only stores the builder; Build runs with these captured arguments when the scene is
        // loaded below.
        World.Scenes.Register("TaskMatch", w => Build(w, tasks, bottles, bottlePlaces, randomize));
        Host = new HeadlessHost(World);
        World.Scenes.LoadNow(World.Scenes.Lookup("TaskMatch")!);
        entered = World.Enter();
        // Both characters come from one template and differ only by tag, which is how Collect
        // later finds Granny. They are registered before the first step, so no frame runs without
        // them.
        foreach (var tag in new[] { "Toddler", "Granny" })
        {
            var c = World.Templates.Instantiate("SPCharacter", Vector3.Zero, Quaternion.Identity)!;
            c.Tag = tag;
            SPGameManager.RegisterPlayer(c);
        }
        Host.Step();
        // Subscribed after the first step, so Events misses anything raised during it but catches
        // what comes in the 0.3 seconds that follow.
        Gtm.NewTaskEvent += () => Events.Add("new");
        Gtm.DementiaTaskEvent += () => Events.Add("dementia");
        Host.RunSeconds(0.3f);
    }

    private static void Build(World w, IReadOnlyList<TaskCase> tasks, int bottles, int bottlePlaces, bool randomize)
    {
        var gm = MatchFixture.Build(w, online: false);
        var ui = gm.Find("LevelCanvas/LevelUI")!;
        var progress = UIBuild.Node(ui, "TaskProgress", UIPlace.Fill);
        UIBuild.Label(progress, "Text", "", UIPlace.Fill);
        progress.SetActive(false);

        var root = new GameObject("GrannyTaskManager", w);
        var gtm = root.AddComponent<SPGrannyTaskManager>();
        gtm.dementiaTemplate = TaskItemTemplates.SinglePlayer(ItemNames.DementiaPills);
        gtm.dementiaSpawnAmount = bottles;
        gtm.randomizeTaskOrder = randomize;
        var holder = new GameObject("GrannyTaskObjects", root);
        foreach (var t in tasks)
        {
            var taskObject = new GameObject(t.Name, holder);
            var task = taskObject.AddComponent<SPPickUpItemsTask>();
            task.amountOfItemsToCollect = t.Amount;
            task.taskInfo = t.Name + " info";
            task.toddlerTaskInfo = t.Name + " toddler";
            task.forceSpawn = t.ForceSpawn;
            task.forceSpawnAmount = t.ForceSpawnAmount;
            // An empty template name leaves the task with no item to spawn.
            if (t.Template.Length > 0) task.spawnabletaskObjects.Add(TaskItemTemplates.SinglePlayer(t.Template));
            var places = new GameObject("SpawnLocations", taskObject);
            // Places lie 2 apart in x, with one row per task 3 apart in z: the second task's P2 is
            // at (4, 0, 3). IndexOf compares records by value, so two identical cases share the
            // first one's row.
            for (int i = 0; i < t.Places; i++) Place(places, "P" + i, new Vector3(i * 2, 0, tasks.ToList().IndexOf(t) * 3));
        }
        var bottleHolder = new GameObject("DementiaSpawnLocations", root);
        // z = -5 keeps the bottles off the task rows, which start at z = 0.
        for (int i = 0; i < bottlePlaces; i++) Place(bottleHolder, "B" + i, new Vector3(i * 2, 0, -5));
    }

    private static void Place(GameObject parent, string name, Vector3 at)
    {
        var p = new GameObject(name, parent);
        p.Transform.Position = at;
        new GameObject("Marker", p);
    }

    public void Dispose() => entered.Dispose();

    public string Mission => Level.missionText!.Value;

    /// <summary>
    /// Gives an empty string when the node or its text is missing, which looks the same as the
    /// label's initial text.
    /// </summary>
    public string Progress => World.Find("GameManager/LevelCanvas/LevelUI/TaskProgress/Text")?.GetComponent<Text>()?.Value ?? "";

    /// <summary>
    /// Evaluated afresh on each enumeration, so a bottle drops out as soon as it is hidden.
    /// </summary>
    public IEnumerable<GameObject> Bottles => Gtm.spawnedDementiaList.Where(b => b != null && b.ActiveSelf);

    /// <summary>Take a bottle as her interaction does: hide it, then report it.</summary>
    public string TakeBottle()
    {
        // Throws when no active bottle is left.
        var b = Bottles.First();
        b.SetActive(false);
        Gtm.OnDementiaMedicationCollected(b.Name, "Granny");
        return b.Name;
    }

    public IReadOnlyList<GameObject> ItemsOf(int task) => Gtm.TaskList[task].spawnedTaskObjects;

    /// <summary>Collect one item as her interaction does (one call: a plain item is taken at once).</summary>
    public bool Collect(GameObject item)
    {
        var granny = SPGameManager.FindPlayerWithTag("Granny")!;
        // A refused pick-up returns false before anything is reported, so the task's count is not
        // touched.
        if (!item.GetComponent<TaskItem>()!.PickingUpTaskItem(1f, granny.Transform)) return false;
        if (item.GetComponent<MeshCollider>() is { } mc) mc.Enabled = false;
        Gtm.OnItemCollected(item.Name);
        return true;
    }

    public void CollectAll(int task)
    {
        // Loops over a copy, so the manager may change its list while handling a report. The first
        // refused item fails the test.
        foreach (var item in ItemsOf(task).ToList()) Assert.True(Collect(item));
    }
}
