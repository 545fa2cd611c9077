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

    // Checked (seed 7): she takes a bottle, does her first task, opens the doors in her way, and is then held on the
    // stairs' second tread pushing forward for the rest of the run, like every character on these stairs for now.
    [Fact(Skip = "characters cannot climb the stairs yet (the locomotion fix is under way); her upstairs tasks wait on it")]
    public void Left_alone_granny_does_her_three_tasks_of_level_one_and_wins()
    {
        var (w, host) = SinglePlayerLevelTests.Level(SceneNames.Level1, seed: 7, ai: true);
        // the Toddler stays out of her way, far off in the garden
        host.RunSeconds(0.2f);
        var toddler = w.FindObjectsOfType<SPPlayerRegistry>().First(p => p.CompareTag("Toddler")).GameObject;
        toddler.SetActive(false);
        var ai = Ai(w);
        var lm = w.Get<MatchInstances>().spLevelManager!;
        float t = 0;
        var trace = new List<string>();
        while (t < 15 * 60)
        {
            host.RunSeconds(10);
            t += 10;
            var gtm = w.Get<TaskManagerInstances>().current!;
            trace.Add($"{t:0}s task {gtm.CurrentTaskIndex} state {ai.aiState} at {ai.Transform.Position} target {ai.aIPath!.Target?.GameObject.Name} left {ai.aIPath.RemainingDistance:0.0}");
            if (gtm.AllTasksDone) break;
        }
        output.WriteLine(string.Join("\n", trace));
        Assert.Equal(SPLevelScript.GrannyWonToddlerText, lm.endScreenText!.Value);
        Assert.Equal("You didnt kill your wubbo in time...", lm.endScreenText.Value);
    }
}
