/*
 * Checks the rules of the single-player task cycle on a small match that TaskFixture builds from
 * TaskCase rows. A typical test takes a bottle to begin a task, collects its items and then reads
 * the manager's index, the mission and progress texts and the recorded events. Other tests give
 * the fixture too few bottles, places or templates, or shuffle the tasks, to see that the cycle
 * can still be finished. The last ones work on single items frame by frame to check timing,
 * progress and sound.
 */
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Game.Granny;
using PillHunt.Game.Match;

namespace PillHunt.Tests.Granny;

/// <summary>Granny's task cycle and her task items, single-player, on the fixture's small match.</summary>
public class TaskCycleTests
{
    /// <summary>
    /// The amounts differ, so a progress text or a count of events that belongs to the wrong task
    /// cannot pass for the right one.
    /// </summary>
    private static readonly TaskCase[] ABC = [new("A", 1), new("B", 2), new("C", 3)];

    /// <summary>
    /// Walks the full cycle and compares the exact list of events in each phase. The list is
    /// cleared before every phase, so an extra or a missing event fails at the point where it
    /// happens.
    /// </summary>
    [Fact]
    public void Three_tasks_run_in_order_through_their_medication_phases_and_the_last_wins_for_granny()
    {
        using var f = new TaskFixture(ABC);
        Assert.Equal([0, 1, 2], f.Gtm.TaskList.Select(t => t.TaskIndex));
        Assert.Equal(["A", "B", "C"], f.Gtm.TaskList.Select(t => t.Name));
        Assert.Equal(["dementia"], f.Events);
        Assert.Equal(4, f.Gtm.spawnedDementiaList.Count);
        // every bottle is on a place of its own, the places' markers hidden
        Assert.Equal(4, f.Gtm.spawnedDementiaList.Select(b => b.Transform.Position).Distinct().Count());
        // Bottles carry an index of their own, which keeps them from being counted as items of a
        // task.
        Assert.All(f.Gtm.spawnedDementiaList, b => Assert.Equal(GrannyTaskManager.BottleTaskIndex, b.GetComponent<TaskItem>()!.TaskIndex));

        for (int k = 0; k < 3; k++)
        {
            f.Events.Clear();
            f.TakeBottle();
            Assert.Equal(["new"], f.Events);
            Assert.Equal(ABC[k].Name + " toddler", f.Mission);
            Assert.Equal($"0/{ABC[k].Amount}", f.Progress);
            // the other tasks' items stay out of reach
            for (int other = 0; other < 3; other++)
                Assert.All(f.ItemsOf(other), i => Assert.Equal(other == k, i.GetComponent<MeshCollider>()!.Enabled));
            f.Events.Clear();
            var items = f.ItemsOf(k).ToList();
            for (int n = 0; n < items.Count; n++)
            {
                Assert.True(f.Collect(items[n]));
                Assert.False(items[n].ActiveSelf);
                // The last item is left out: with it the task ends and the progress text is
                // emptied instead of reading 3/3.
                if (n < items.Count - 1) Assert.Equal($"{n + 1}/{items.Count}", f.Progress);
            }
            Assert.Equal("", f.Progress);
            // Every item but the last brings one "new", and finishing a task brings two "dementia"
            // unless it was the final one. So A gives two "dementia", B gives "new" and two
            // "dementia", and C gives "new" twice and nothing more.
            var expected = Enumerable.Repeat("new", items.Count - 1).ToList();
            if (k < 2) expected.AddRange(["dementia", "dementia"]);
            Assert.Equal(expected, f.Events);
            Assert.False(f.Gtm.TaskList[k].GameObject.ActiveSelf);
        }
        // One past the last task, equal to the number of tasks, is how the index reads once all
        // are done.
        Assert.Equal(3, f.Gtm.CurrentTaskIndex);
        Assert.True(f.Level.endScreenText!.Transform.Parent!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Each row is made while task 0 is running, so items of task 1 are registered but not due. The
    /// text names the case in a failure message.
    /// </summary>
    public static TheoryData<string, Action<TaskFixture>> RefusedCalls => new()
    {
        { "an unregistered bottle", f => f.Gtm.OnDementiaMedicationCollected("Task object 999", "Granny") },
        { "an item for a bottle", f => f.Gtm.OnDementiaMedicationCollected(f.ItemsOf(0)[0].Name, "Granny") },
        { "an unregistered item", f => f.Gtm.OnItemCollected("Task object 999") },
        { "an item of another task", f => f.Gtm.OnItemCollected(f.ItemsOf(1)[0].Name) },
        { "a bottle for an item", f => f.Gtm.OnItemCollected(f.Bottles.First().Name) },
    };

    /// <summary>
    /// Takes a picture of the state, makes the bad call and expects the same state afterwards, with
    /// a warning in the log as the one trace.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedCalls))]
    public void A_call_for_something_that_is_not_what_it_claims_changes_nothing(string what, Action<TaskFixture> call)
    {
        using var f = new TaskFixture(ABC);
        f.TakeBottle();
        string mission = f.Mission, progress = f.Progress;
        int bottles = f.Bottles.Count();
        call(f);
        Assert.Equal(0, f.Gtm.CurrentTaskIndex);
        Assert.Equal(0, f.Gtm.TaskList[0].currentCollectedTaskObjects);
        Assert.Equal(mission, f.Mission);
        Assert.Equal(progress, f.Progress);
        Assert.Equal(bottles, f.Bottles.Count());
        Assert.True(f.World.Log.Entries.Any(e => e.Level == LogLevel.Warning), what);
    }

    /// <summary>
    /// One bottle for two tasks: A uses it up, so when A is finished B starts by itself, with its
    /// text shown and its item enabled, and no second TakeBottle is needed.
    /// </summary>
    [Fact]
    public void With_fewer_bottles_than_tasks_the_task_after_the_last_bottle_begins_without_one()
    {
        using var f = new TaskFixture([new("A", 1), new("B", 1)], bottles: 1);
        f.TakeBottle();
        f.CollectAll(0);
        Assert.Equal(1, f.Gtm.CurrentTaskIndex);
        Assert.Equal("B toddler", f.Mission);
        Assert.True(f.ItemsOf(1)[0].GetComponent<MeshCollider>()!.Enabled);
        f.CollectAll(1);
        Assert.True(f.Level.endScreenText!.Transform.Parent!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A asks for 0 items, so no pickup could ever finish it. The bottle that begins it must also
    /// end it, which moves the index to 1.
    /// </summary>
    [Fact]
    public void A_task_with_nothing_to_collect_is_done_as_soon_as_it_begins()
    {
        using var f = new TaskFixture([new("A", 0, Template: ""), new("B", 1)]);
        f.TakeBottle();
        Assert.Equal(1, f.Gtm.CurrentTaskIndex);
        Assert.False(f.Gtm.TaskList[0].GameObject.ActiveSelf);
    }

    /// <summary>
    /// The number is how many items can really be made: 4 asked with 2 places gives 2, and 2 asked
    /// with no template gives 0.
    /// </summary>
    public static TheoryData<string, TaskCase, int> ShortLevels => new()
    {
        { "fewer places than items", new("A", 4, Places: 2), 2 },
        { "no template to draw from", new("A", 2, Template: ""), 0 },
    };

    [Theory]
    [MemberData(nameof(ShortLevels))]
    [ExpectsError("items asked for but only")]
    public void A_task_asking_for_more_items_than_its_level_can_make_gets_what_there_is_and_can_still_be_done(string what, TaskCase task, int made)
    {
        using var f = new TaskFixture([task, new("B", 1)]);
        Assert.Equal(made, f.ItemsOf(0).Count);
        // The amount to collect is lowered to what was made; if it stayed at the number asked for,
        // the task could not be finished.
        Assert.Equal(made, f.Gtm.TaskList[0].amountOfItemsToCollect);
        Assert.True(f.World.Log.Entries.Any(e => e.Level == LogLevel.Error), what);
        f.TakeBottle();
        // With nothing made, the task was already over after the bottle and there is nothing to
        // collect here; both rows end at index 1.
        f.CollectAll(0);
        Assert.Equal(1, f.Gtm.CurrentTaskIndex);
    }

    /// <summary>
    /// Five bottles are asked for and three places exist, so three are made, and the distinct
    /// positions show that no place is used twice.
    /// </summary>
    [Fact]
    public void A_level_with_fewer_bottle_places_than_bottles_gets_one_bottle_per_place()
    {
        using var f = new TaskFixture(ABC, bottles: 5, bottlePlaces: 3);
        Assert.Equal(3, f.Gtm.spawnedDementiaList.Count);
        Assert.Equal(3, f.Gtm.spawnedDementiaList.Select(b => b.Transform.Position).Distinct().Count());
    }

    /// <summary>
    /// Several seeds are tried because the third item's place is drawn at random; the first two
    /// must land on places 0 and 1 whatever the seed.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Forced_places_take_the_first_two_items_and_the_third_lands_on_a_free_one(int seed)
    {
        using var f = new TaskFixture([new("A", 3, Places: 5, ForceSpawn: true, ForceSpawnAmount: 2)], seed: seed);
        var places = f.Gtm.TaskList[0].GameObject.Find("SpawnLocations")!.Transform.Children.Select(c => c.Position).ToList();
        // Turns each item's position into the index of its place. An item that stands on no place
        // gives -1, which fails each of the asserts below.
        var at = f.ItemsOf(0).Select(i => places.IndexOf(i.Transform.Position)).ToList();
        Assert.Equal(0, at[0]);
        Assert.Equal(1, at[1]);
        Assert.InRange(at[2], 2, 4);
    }

    /// <summary>
    /// Indexes are given after the shuffle, so they still run from 0 to 3, and the objects under
    /// the holder follow the same order. The sorted names show that no task was lost or doubled;
    /// that the order changed is not checked, since a shuffle may return the same one.
    /// </summary>
    [Fact]
    public void The_shuffled_order_is_the_order_of_the_tasks_and_of_their_objects()
    {
        using var f = new TaskFixture([new("A", 1), new("B", 1), new("C", 1), new("D", 1)], randomize: true);
        Assert.Equal([0, 1, 2, 3], f.Gtm.TaskList.Select(t => t.TaskIndex));
        var holder = f.Gtm.GameObject.Find("GrannyTaskObjects")!.Transform;
        Assert.Equal(f.Gtm.TaskList.Select(t => t.Name), holder.Children.Select(c => c.GameObject.Name));
        Assert.Equal(["A", "B", "C", "D"], f.Gtm.TaskList.Select(t => t.Name).Order());
    }

    /// <summary>
    /// Splits the work on a four-second plant into two stretches with a pause between them. A row
    /// with no pause skips the checks on the bar and the sound.
    /// </summary>
    [Theory]
    [InlineData(4.0f, 0f, 0f, true)]     // four seconds of work finish it
    [InlineData(3.0f, 2.5f, 1.0f, true)]  // three, a break (the bar goes after 2 s), one more
    [InlineData(3.0f, 2.5f, 0.5f, false)] // the work is kept, but half a second more is not enough
    public void A_plant_is_done_after_its_seconds_of_work_however_they_are_split(float first, float pause, float second, bool done)
    {
        using var f = new TaskFixture([new("Plants", 1, Template: ItemNames.Plant)]);
        f.TakeBottle();
        var plant = f.ItemsOf(0)[0].GetComponent<PlantTaskItem>()!;
        // a plant that needs four seconds of work (the level's own plants need longer)
        plant.maxPickUpDuration = 4;
        var granny = SPGameManager.FindPlayerWithTag("Granny")!;
        // Presses once per frame for the given time, 0.5 seconds being 30 presses, and stops as
        // soon as the plant is done. Each press comes before its step.
        bool Work(float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds * 60); i++)
            {
                if (plant.PickingUpTaskItem(1f, granny.Transform)) return true;
                f.Host.Step();
            }
            return false;
        }
        bool finished = Work(first);
        if (!finished && pause > 0)
        {
            Assert.True(plant.progressTaskUIHolder!.GameObject.ActiveSelf);
            f.Host.RunSeconds(pause);
            Assert.False(plant.progressTaskUIHolder.GameObject.ActiveSelf);
            // Just a looping sound counts as still working; a one-shot that is playing out is
            // allowed.
            Assert.False(plant.audioSource!.IsPlaying && plant.audioSource.Loop);
        }
        // The extra press comes after the last step, so work that reaches its limit right at the
        // end is still noticed. In the third row it makes no difference, as 3.5 seconds of work
        // are well short of 4.
        if (!finished) finished = Work(second) || plant.PickingUpTaskItem(1f, granny.Transform);
        Assert.Equal(done, finished);
        // The bar's width has to stay within 0 and 1 even when the work is complete, or it would
        // be drawn beyond its frame.
        Assert.InRange(plant.taskProgressImage!.Transform.LocalScale.X, 0f, 1f);
    }

    /// <summary>
    /// A duration of 0 is the edge case for the progress sum: the first press must already finish
    /// the plant, before a working sound is started.
    /// </summary>
    [Fact]
    public void A_plant_that_needs_no_work_is_taken_on_the_first_frame_and_makes_no_working_sound()
    {
        using var f = new TaskFixture([new("Plants", 1, Template: ItemNames.Plant)]);
        f.TakeBottle();
        var plant = f.ItemsOf(0)[0].GetComponent<PlantTaskItem>()!;
        plant.maxPickUpDuration = 0;
        Assert.True(plant.PickingUpTaskItem(1f, plant.Transform));
        Assert.False(plant.audioSource!.IsPlaying);
    }

    [Fact]
    public void A_collected_item_plays_its_sound_from_where_it_was_and_the_sound_outlives_it()
    {
        using var f = new TaskFixture([new("A", 1)]);
        f.TakeBottle();
        var item = f.ItemsOf(0)[0];
        // The source is fetched while the item still has it, because collecting takes it off the
        // item.
        var source = item.GetComponent<TaskItem>()!.audioSource!;
        f.Collect(item);
        Assert.False(item.ActiveSelf);
        // Having no parent is what lets the sound go on: a source still under the item would be
        // switched off together with it.
        Assert.Null(source.Transform.Parent);
        Assert.True(source.IsPlaying);
        // The loose source must not stay behind in the scene; it is gone a little over two seconds
        // later.
        f.Host.RunSeconds(2.1f);
        Assert.True(source.GameObject.IsDestroyed);
    }
}
