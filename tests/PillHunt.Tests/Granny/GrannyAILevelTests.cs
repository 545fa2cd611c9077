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
    public void Left_alone_granny_does_her_three_tasks_of_level_one_and_wins()
    {
        var (w, host) = SinglePlayerLevelTests.Level(SceneNames.Level1, seed: 7);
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
            trace.Add($"{t:0}s task {gtm.CurrentTaskIndex} state {ai.aiState} at {ai.Transform.Position} target {ai.aIPath!.Target?.GameObject.Name} left {ai.aIPath.RemainingDistance:0.0} ctl {ai.userControler!.Enabled} v {ai.userControler.v} aw {ai.userControler.autoWalk} tpc {ai.GetComponent<PillHunt.Engine.Characters.ThirdPersonCharacter>()!.Enabled} fwd {ai.Transform.Forward} dir {ai.aIPath.TargetDirection} path {string.Join(" ", ai.aIPath.CurrentPath?.Corners ?? [])} tgtpos {ai.aIPath.Target?.Position} stand {ai.IMS!.IsStanding} puppet {ai.IMS.puppet?.State}");
            if (gtm.AllTasksDone) break;
        }
        output.WriteLine(string.Join("\n", trace));
        Assert.Equal(SPLevelScript.GrannyWonToddlerText, lm.endScreenText!.Value);
        Assert.Equal("You didnt kill your wubbo in time...", lm.endScreenText.Value);
    }
}
