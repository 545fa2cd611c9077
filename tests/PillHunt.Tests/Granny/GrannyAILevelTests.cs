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

    // Level 1, seed 7: bottle and first task downstairs, a taser fetched upstairs, a door off the upper hall shut that
    // stood in her way, the last task upstairs: won in about a minute of game time. Level 2 (the lantern, the plants,
    // the fuse box, each worked on for seconds) takes about two.
    [Theory]
    [InlineData(SceneNames.Level1, 7)]
    [InlineData(SceneNames.Level1, 11)]
    [InlineData(SceneNames.Level1, 23)]
    [InlineData(SceneNames.Level2, 7)]
    public void Left_alone_granny_does_her_tasks_and_wins(string scene, int seed)
    {
        var (w, host) = SinglePlayerLevelTests.Level(scene, seed, ai: true);
        // nobody bothers her
        host.RunSeconds(0.2f);
        var toddler = w.FindObjectsOfType<SPPlayerRegistry>().First(p => p.CompareTag("Toddler")).GameObject;
        toddler.SetActive(false);
        var ai = Ai(w);
        var lm = w.Get<MatchInstances>().spLevelManager!;
        float t = 0;
        var trace = new List<string>();
        while (t < 10 * 60)
        {
            host.RunSeconds(5);
            t += 5;
            var gtm = w.Get<TaskManagerInstances>().current!;
            trace.Add($"{t:0}s task {gtm.CurrentTaskIndex} state {ai.aiState} at {ai.Transform.Position} target {ai.aIPath!.Target?.GameObject.Name} left {ai.aIPath.RemainingDistance:0.0}");
            if (gtm.AllTasksDone) break;
        }
        output.WriteLine(string.Join("\n", trace));
        Assert.Equal("You didnt kill your wubbo in time...", lm.endScreenText!.Value);
    }
}
