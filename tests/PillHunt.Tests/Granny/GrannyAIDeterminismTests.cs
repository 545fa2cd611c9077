using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.House;
using PillHunt.Engine;
using PillHunt.Tests.Boot;

namespace PillHunt.Tests.Granny;

/// <summary>A single-player match against the AI Granny replays the same for the same seed: the house, her paths, her
/// pushes on the furniture and every body the physics moves.</summary>
public class GrannyAIDeterminismTests
{
    private static string FirstDifference(string a, string b)
    {
        var la = a.Split('\n');
        var lb = b.Split('\n');
        for (int i = 0; i < Math.Min(la.Length, lb.Length); i++)
            if (la[i] != lb[i])
                return $"line {i}: {la[i].Trim()} / {lb[i].Trim()} (under {la.Take(i).LastOrDefault(l => l.Contains("\"path\""))?.Trim()})";
        return la.Length == lb.Length ? "" : $"lengths {la.Length} / {lb.Length}";
    }

    [Fact]
    public void Two_level_one_matches_with_the_same_seed_side_by_side_end_alike_and_another_seed_plays_another_house()
    {
        var (a, ha) = SinglePlayerLevelTests.Level(SceneNames.Level1, seed: 11, ai: true);
        var (b, hb) = SinglePlayerLevelTests.Level(SceneNames.Level1, seed: 11, ai: true);
        var (c, hc) = SinglePlayerLevelTests.Level(SceneNames.Level1, seed: 12, ai: true);
        HeadlessHost.StepTogether([ha, hb, hc], 30);
        // another seed furnishes another house
        Assert.NotEqual(Dump(a), Dump(c));
        // half a minute on she has taken a bottle and is about her task: her walk, the doors she opened and the
        // things she pushed all went into the result
        HeadlessHost.StepTogether([ha, hb], 60 * 30);
        var ga = GrannyAILevelTests.Ai(a);
        var gb = GrannyAILevelTests.Ai(b);
        Assert.True(Vector3.Distance(ga.Transform.Position, HousePlan.GrannyStart) > 2, "she went about her tasks");
        Assert.Equal(ga.Transform.Position, gb.Transform.Position);
        Assert.Equal(ga.aiState, gb.aiState);
        Assert.Equal(ga.currentTaskObject?.GameObject.Name, gb.currentTaskObject?.GameObject.Name);
        string da = Dump(a), db = Dump(b);
        Assert.True(da == db, FirstDifference(da, db));
    }

    private static string Dump(World w)
    {
        using (w.Enter()) return SceneDump.ToJson(w);
    }

    /// <summary>Each process seeds the hashes of its collections afresh, which a world side by side with another in
    /// one process never sees: two runs of the game itself must agree too.</summary>
    [Collection(RealTimeCollection.Name)]
    public class TwoRuns
    {
        [Fact]
        public void Two_headless_runs_of_level_one_with_the_same_seed_write_the_same_dump()
        {
            var dir = Directory.CreateTempSubdirectory("pillhunt-replay").FullName;
            var dumps = new[] { Path.Combine(dir, "a.json"), Path.Combine(dir, "b.json") };
            foreach (var d in dumps)
            {
                var (code, err) = ExecutableTests.Run(dir, "--scene", "Level1", "--headless", "--seed", "7", "--quit-after", "25", "--dump", d);
                Assert.True(code == 0, err);
            }
            string first = File.ReadAllText(dumps[0]), second = File.ReadAllText(dumps[1]);
            Assert.True(first == second, FirstDifference(first, second));
        }
    }
}
