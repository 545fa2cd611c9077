using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Navigation;
using PillHunt.Game.Granny;
using PillHunt.Game.Match;
using Xunit.Abstractions;

namespace PillHunt.Tests.Granny;

/// <summary>The AI Granny left alone in the real single-player levels: she plays her whole task cycle and wins.</summary>
public class GrannyAILevelTests(ITestOutputHelper output)
{
    internal static SPGrannyAI Ai(World w) => w.FindObjectsOfType<SPGrannyAI>().Single();

    [Fact]
    public void Left_alone_granny_takes_a_bottle_and_finishes_her_first_task_on_the_ground_floor()
    {
        var (w, host) = SinglePlayerLevelTests.Level(SceneNames.Level1, seed: 7, ai: true);
        host.RunSeconds(0.2f);
        w.FindObjectsOfType<SPPlayerRegistry>().First(p => p.CompareTag("Toddler")).GameObject.SetActive(false);
        var gtm = w.Get<TaskManagerInstances>().current!;
        Assert.True(host.RunUntil(() => gtm.CurrentTaskIndex >= 1, 180), $"task {gtm.CurrentTaskIndex}, Granny at {Ai(w).Transform.Position}");
    }

    // Left alone she plays her whole cycle: Level 1 (a bottle, the heart pills downstairs, nine rolls of toilet paper
    // about both floors, 100 s of typing upstairs) and Level 2 (her lantern, four plants, the fuse box) each end in three
    // to four minutes of game time, about when the clock reaches noon (each case takes some 15 s, so they run in the
    // smoke script tests/smoke/whole_match.sh).
    [WholeMatchTheory, Trait("Category", "WholeMatch")]
    [InlineData(SceneNames.Level1, 7)]
    [InlineData(SceneNames.Level2, 3)]
    public void Left_alone_granny_does_her_tasks_and_wins_in_three_to_four_minutes(string scene, int seed)
    {
        var (w, host) = SinglePlayerLevelTests.Level(scene, seed: seed, ai: true);
        // nobody bothers her
        host.RunSeconds(0.2f);
        var toddler = w.FindObjectsOfType<SPPlayerRegistry>().First(p => p.CompareTag("Toddler")).GameObject;
        toddler.SetActive(false);
        var ai = Ai(w);
        var lm = w.Get<MatchInstances>().levelManager!;
        var gtm = w.Get<TaskManagerInstances>().current!;
        var trace = new List<string>();
        float t = 0.2f;
        while (t < 8 * 60 && !gtm.AllTasksDone)
        {
            host.RunSeconds(5);
            t += 5;
            trace.Add($"{t:0}s task {gtm.CurrentTaskIndex} state {ai.aiState} at {ai.Transform.Position} target {ai.aIPath!.Target?.GameObject.Name} left {ai.WayLeft:0.0}");
        }
        output.WriteLine(string.Join("\n", trace));
        Assert.Equal(3, gtm.CurrentTaskIndex);
        Assert.Equal("You didnt kill your wubbo in time...", lm.endScreenText!.Value);
        // a match as long as the clock's hour: the Toddler has minutes to stop her, and she is done by about noon
        Assert.InRange(t, 3 * 60, 4 * 60 + 5);
    }
}
