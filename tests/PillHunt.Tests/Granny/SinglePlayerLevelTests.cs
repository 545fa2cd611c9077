/*
 * Plays the two single-player levels from start to end screen in their real scenes. Level builds a
 * world with its headless host and, unless asked otherwise, holds Granny's AI still; the tests
 * then alternate TakeABottle, which begins a task, with CollectCurrentTask, which finishes it.
 * Both helpers call the task manager directly, so the tests keep the world entered throughout.
 * Between those calls the tests read the Toddler's texts and wait for timed changes by running the
 * host.
 */
using PillHunt.Content;
using PillHunt.Content.House;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Engine.UI;
using PillHunt.Game.Granny;
using PillHunt.Game.Match;

namespace PillHunt.Tests.Granny;

/// <summary>Whole single-player levels in the real scenes, Granny's tasks done by calling what her interaction calls.</summary>
public class SinglePlayerLevelTests
{
    /// <summary>
    /// Hold comes after the load because it searches for the AI components in the scene, and before
    /// the first step so that the AI has not started. Callers get the host too, since time passes
    /// just when they step it.
    /// </summary>
    internal static (World, HeadlessHost) Level(string scene, int seed = 4, bool ai = false)
    {
        var w = new World("level", seed);
        GameContent.Register(w);
        var host = new HeadlessHost(w);
        w.Scenes.LoadNow(w.Scenes.Lookup(scene)!);
        if (!ai) StillGranny.Hold(w);
        return (w, host);
    }

    internal static string Mission(World w) => w.Find("GameManager/LevelCanvas/LevelUI/TaskInfo/MissionText")!.GetComponent<Text>()!.Value;

    internal static string Progress(World w) => w.Find("GameManager/LevelCanvas/LevelUI/TaskProgress/Text")!.GetComponent<Text>()!.Value;

    /// <summary>A bottle still in the house, as her interaction finds it: it hides it, then reports it.</summary>
    internal static string TakeABottle(World w, SPGrannyTaskManager gtm)
    {
        // The list can still hold bottles that are destroyed or hidden, so both are skipped. First
        // throws when none is left.
        var bottle = gtm.spawnedDementiaList.First(b => b != null && b.ActiveSelf);
        string id = bottle.Name;
        // There is no host to wait for here: the bottle goes at once, and the next task has begun
        // when this method returns.
        bottle.SetActive(false);
        gtm.OnDementiaMedicationCollected(id, "Granny");
        return id;
    }

    /// <summary>Collect every item of the current task as her interaction does: work on it frame by frame until it is
    /// taken (a long piece of work at a faster pace, a few seconds each: how long it takes is the plants' own tests').</summary>
    internal static void CollectCurrentTask(World w, HeadlessHost host, SPGrannyTaskManager gtm)
    {
        var task = gtm.GetCurrentTaskObject()!;
        var granny = SPGameManager.FindPlayerWithTag("Granny")!;
        // Iterates over a copy, so collecting an item may change the task's own list without
        // breaking the loop.
        foreach (var item in task.spawnedTaskObjects.ToList())
        {
            Assert.True(item.GetComponent<MeshCollider>()!.Enabled, $"{item.Name} is collectable");
            var ti = item.GetComponent<TaskItem>()!;
            int frames = 0;
            // Work of more than four seconds is sped up to last about four: a duration of 20 gives
            // a pace of 5. Max keeps shorter work at the normal pace of 1 and does not slow it.
            float pace = MathF.Max(1f, ti.maxPickUpDuration / 4f);
            while (!ti.PickingUpTaskItem(pace, granny.Transform))
            {
                host.Step();
                Assert.True(++frames < 60 * 20, "the work ends");
            }
            // Turned off before the report, as in the online tests, so the item can no longer be
            // picked while it is being taken.
            item.GetComponent<MeshCollider>()!.Enabled = false;
            gtm.OnItemCollected(item.Name);
            host.Step();
        }
    }

    /// <summary>
    /// Goes through all three tasks and then times the end screen, with the Toddler's lines checked
    /// on the way.
    /// </summary>
    [Fact]
    public void Level_one_is_won_by_granny_when_her_three_tasks_are_done()
    {
        var (w, host) = Level(SceneNames.Level1);
        host.RunSeconds(0.5f);
        using var _ = w.Enter();
        var gtm = SPGrannyTaskManager.instance!;
        var lm = LevelManager.instance!;
        Assert.Equal(3, gtm.TaskList.Count);
        Assert.Equal(4, gtm.spawnedDementiaList.Count);
        Assert.Equal("Kill your wubbo.", Mission(w));
        // Long enough for the opening line to give way to the mission and for the first optional
        // line to appear.
        host.RunSeconds(7);
        Assert.Equal(Level1Script.ToddlerMission, Mission(w));
        Assert.Equal(Level1Script.OptionalLines[0], lm.optionalTask!.Value);

        for (int k = 0; k < 3; k++)
        {
            TakeABottle(w, gtm);
            // Compares just the start of the line, so more text may follow it on the screen.
            Assert.StartsWith(SPLevel1Script.ToddlerTaskLines[k], Mission(w));
            CollectCurrentTask(w, host, gtm);
        }
        Assert.Equal(PillHunt.Content.Match.ModeRules.SinglePlayer.GrannyWonToddlerText, lm.endScreenText!.Value);
        Assert.True(lm.endScreenText.Transform.Parent!.GameObject.ActiveSelf);
        var menu = lm.endScreen!;
        Assert.Equal("EndMenu", menu.Name);
        // The two waits bracket the change: at 4.9 seconds after the win the menu is still hidden,
        // and at 5.1 it has taken the place of the end text.
        host.RunSeconds(4.9f);
        Assert.False(menu.ActiveSelf);
        host.RunSeconds(0.2f);
        Assert.True(menu.ActiveSelf);
        Assert.False(lm.endScreenText.Transform.Parent!.GameObject.ActiveSelf);
        // The log's warnings and worse are put in the failure message, so an exception can be read
        // from the test result.
        Assert.False(w.Log.Contains("Exception"), string.Join("\n", w.Log.Entries.Where(e => e.Level >= LogLevel.Warning)));
    }

    /// <summary>
    /// Follows the second level's tasks, with a closer look at the lantern's return to her hand and
    /// at a plant whose watering is interrupted.
    /// </summary>
    [Fact]
    public void Level_two_lights_granny_with_her_lantern_and_her_plants_need_watering()
    {
        var (w, host) = Level(SceneNames.Level2);
        host.RunSeconds(0.5f);
        using var _ = w.Enter();
        var gtm = SPGrannyTaskManager.instance!;
        var lm = LevelManager.instance!;
        Assert.Equal(Level2Script.ToddlerFirstText, Mission(w));
        // The rest of the test depends on this order: it takes the lantern from index 0 and the
        // plants from index 1.
        Assert.Equal(["LanternTask", "PlantsTask", "FuseBoxTask"], gtm.TaskList.Select(t => t.Name));
        // the level's music comes from the level's own source
        var music = lm.GetComponent<Engine.Audio.AudioSource>()!;
        Assert.Equal("MusicLevel2", music.Clip!.Name);
        Assert.True(music.IsPlaying);

        TakeABottle(w, gtm);
        // The reference is taken before collecting, because the same object is looked at again
        // when it comes back in her hand.
        var lantern = gtm.TaskList[0].spawnedTaskObjects.Single();
        CollectCurrentTask(w, host, gtm);
        Assert.False(lantern.ActiveSelf);
        Assert.Equal(1, gtm.CurrentTaskIndex);
        Assert.Equal(Level2Script.ToddlerLaterText, Mission(w));
        host.RunSeconds(1.1f);
        var granny = SPGameManager.FindPlayerWithTag("Granny")!;
        Assert.True(lantern.ActiveInHierarchy);
        Assert.Equal("hand_L", lantern.Transform.Parent!.GameObject.Name);
        Assert.True(lantern.Transform.IsChildOf(granny.Transform));
        Assert.True(lantern.Find("PointLight")!.ActiveSelf);
        Assert.True(granny.GetComponentInChildren<Engine.Animation.Animator>(true)!.GetBool("IsHoldingLantern"));

        TakeABottle(w, gtm);
        Assert.Equal($"0/{LevelTasks.PlantsToWater}", Progress(w));
        // This plant is worked on by hand first, to look at its bar and sound; CollectCurrentTask
        // later finishes it along with the rest.
        var plant = gtm.TaskList[1].spawnedTaskObjects[0].GetComponent<PlantTaskItem>()!;
        // three seconds of watering, a break, and one more second finish the plant
        for (int i = 0; i < 150; i++) { Assert.False(plant.PickingUpTaskItem(1f, granny.Transform)); host.Step(); }
        Assert.True(plant.progressTaskUIHolder!.GameObject.ActiveSelf);
        Assert.True(plant.audioSource!.IsPlaying);
        // A little over two seconds without a press is enough for the progress bar to be hidden
        // again.
        host.RunSeconds(2.1f);
        Assert.False(plant.progressTaskUIHolder.GameObject.ActiveSelf);
        CollectCurrentTask(w, host, gtm);
        Assert.Equal(2, gtm.CurrentTaskIndex);

        TakeABottle(w, gtm);
        CollectCurrentTask(w, host, gtm);
        Assert.Equal(PillHunt.Content.Match.ModeRules.SinglePlayer.GrannyWonToddlerText, lm.endScreenText!.Value);
        host.RunSeconds(5.1f);
        Assert.True(lm.endScreen!.ActiveSelf);
        Assert.False(w.Log.Contains("Exception"), string.Join("\n", w.Log.Entries.Where(e => e.Level >= LogLevel.Warning)));
    }
}
