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

    // Level 1, seed 7: her first bottle on the dining room sill and the heart pills on the sideboard beside it, a weapon
    // fetched from her bedroom upstairs, the second bottle on the hall console, the rolls of toilet paper from the hall,
    // the bathroom, the far end of the upstairs hall, the Toddler's room and the guest room, the last bottle in the
    // computer room and five minutes of typing there: won after about six minutes of game time (the test takes some
    // 30 s, so it runs in the smoke script tests/smoke/whole_match.sh). Level 2 takes about as long: its four plants and the fuse box are work.
    [WholeMatchFact, Trait("Category", "WholeMatch")]
    public void Left_alone_granny_does_her_tasks_and_wins()
    {
        var (w, host) = SinglePlayerLevelTests.Level(SceneNames.Level1, seed: 7, ai: true);
        // nobody bothers her
        host.RunSeconds(0.2f);
        var toddler = w.FindObjectsOfType<SPPlayerRegistry>().First(p => p.CompareTag("Toddler")).GameObject;
        toddler.SetActive(false);
        var ai = Ai(w);
        var lm = w.Get<MatchInstances>().levelManager!;
        var gtm = w.Get<TaskManagerInstances>().current!;
        var trace = new List<string>();
        float t = 0.2f;
        while (t < 12 * 60 && !gtm.AllTasksDone)
        {
            host.RunSeconds(5);
            t += 5;
            trace.Add($"{t:0}s task {gtm.CurrentTaskIndex} state {ai.aiState} at {ai.Transform.Position} target {ai.aIPath!.Target?.GameObject.Name} left {ai.WayLeft:0.0}");
        }
        output.WriteLine(string.Join("\n", trace));
        Assert.Equal(3, gtm.CurrentTaskIndex);
        Assert.Equal("You didnt kill your wubbo in time...", lm.endScreenText!.Value);
        // a match against her, not a sprint: the Toddler has minutes to stop her
        Assert.InRange(t, 5 * 60, 10 * 60);
    }
}
