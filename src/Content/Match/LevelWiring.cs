using PillHunt.Content.Canvas;
using PillHunt.Content.House;
using PillHunt.Content.Scenes;
using PillHunt.Content.Sounds;
using PillHunt.Content.Templates;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Networking;
using PillHunt.Engine.UI;
using PillHunt.Game.Granny;
using PillHunt.Game.Match;

namespace PillHunt.Content.Match;

/// <summary>
/// The level's own parts of a match: the level script with its music and interface, the Toddler's optional goals,
/// and Granny's task manager with her tasks (online the task objects are networked scene objects; single-player
/// plain ones). The task order is kept as the level lists it, since the Toddler's lines follow it.
/// </summary>
public static class LevelWiring
{
    public const string MusicLevel1 = "MusicLevel1";
    public const string MusicLevel2 = "MusicLevel2";

    public static void AddLevelScript(GameObject gameManager, GameObject levelObject, LevelVariant variant)
    {
        var world = gameManager.World;
        var sounds = world.Get<SoundLibrary>();
        var music = variant.Level == 2 ? MusicLevel2 : MusicLevel1;
        var canvas = gameManager.Find(LevelCanvasBuilder.LevelCanvas);
        var optionalLine = canvas?.Find("LevelUI/TaskInfo/" + LevelCanvasBuilder.OptionalTask)?.GetComponent<Text>();
        var goals = levelObject.Find(LevelTasks.ToddlerOptionalTaskObjects)?.Transform.Children.Select(c => c.GameObject).ToArray() ?? [];
        for (int i = 0; i < goals.Length; i++) goals[i].AddComponent<ToddlerOptionalGoal>().order = i;

        if (variant.Online)
        {
            LevelScript script = variant.Level == 2 ? levelObject.AddComponent<Level2Script>() : levelObject.AddComponent<Level1Script>();
            script.audioClip = sounds.Get(music);
            script.optionalTask = optionalLine;
            script.toddlerTaskObjects = goals;
            return;
        }

        LevelScript sp;
        if (variant.Level == 2)
        {
            // Level 2 plays its music from the level's own source, 2 s in
            var source = levelObject.AddComponent<AudioSource>();
            source.Clip = sounds.Get(music);
            source.Loop = true;
            source.Volume = 0.35f;
            sp = levelObject.AddComponent<SPLevel2Script>();
        }
        else
        {
            // Level 1's music is the root's, which the player's character starts; until it does, the level starts it
            if (gameManager.GetComponent<AudioSource>() is { } rootMusic)
            {
                rootMusic.Clip = sounds.Get(music);
                rootMusic.PlayOnAwake = true;
            }
            sp = levelObject.AddComponent<SPLevel1Script>();
        }
        sp.optionalTask = optionalLine;
        sp.toddlerTaskObjects = goals;
        sp.endScreen = canvas?.Find(LevelCanvasBuilder.EndMenuName);
    }

    /// <summary>Granny's task manager on the scene's "GrannyTaskManager", with a task on each of its tasks' objects.</summary>
    public static void AddTaskManager(World world, LevelVariant variant)
    {
        var holder = world.RootObjects.FirstOrDefault(g => g.Name == LevelTasks.TaskManagerObject);
        if (holder is null) return;
        GrannyTaskManager manager = variant.Online ? holder.AddComponent<GrannyTaskManager>() : holder.AddComponent<SPGrannyTaskManager>();
        manager.dementiaTemplate = Template(ItemNames.DementiaPills, variant.Online);
        manager.dementiaSpawnAmount = LevelTasks.DementiaSpawnAmount;
        manager.randomizeTaskOrder = false;

        var tasks = holder.Find(LevelTasks.GrannyTaskObjects)!;
        foreach (var plan in LevelTasks.ForLevel(variant.Level))
        {
            var taskObject = tasks.Find(plan.Name);
            if (taskObject is null) continue;
            PickUpItemsTask task;
            if (variant.Online) task = taskObject.AddComponent<PickUpItemsTask>();
            else
            {
                var sp = taskObject.AddComponent<SPPickUpItemsTask>();
                sp.toddlerTaskInfo = plan.ToddlerTaskInfo;
                task = sp;
            }
            task.taskInfo = plan.TaskInfo;
            task.amountOfItemsToCollect = plan.Amount;
            foreach (var t in plan.ItemTemplates) task.spawnabletaskObjects.Add(Template(t, variant.Online));
        }
    }

    private static string Template(string name, bool online) => online ? name : TaskItemTemplates.SinglePlayer(name);
}
