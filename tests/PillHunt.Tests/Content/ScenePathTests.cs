using PillHunt.Content;
using PillHunt.Content.House;
using PillHunt.Engine;

namespace PillHunt.Tests.Content;

/// <summary>Everything the game looks up by name in a match scene is there, in every form of both levels.</summary>
public class ScenePathTests(LevelWorlds levels) : IClassFixture<LevelWorlds>
{
    /// <summary>Where a path must exist: in every level, only online, only single-player; and whether it must be shown at start
    /// (a path the game resolves with a scene-wide search only finds shown objects).</summary>
    public enum In { All, Online, Single }

    public static readonly (string Path, In Where, bool Shown)[] Paths =
    [
        ("GameManager", In.All, true),
        ("GameManager/LevelManager", In.All, true),
        ("GameManager/LevelManager/ToddlerOptionalTaskObjects", In.All, true),
        .. LocationGroups.Groups.Select(g => ("SpawnManager/" + g.Name, In.All, true)),
        ("GrannyTaskManager/GrannyTaskObjects", In.All, true),
        ("GrannyTaskManager/DementiaSpawnLocations", In.All, true),
        ("GrannyTaskManager/TestSpawnLocations", In.Online, true),
    ];

    public static IEnumerable<object[]> Cases() =>
        from scene in LevelWorlds.Levels
        from p in Paths
        where p.Where == In.All || (p.Where == In.Online) == LevelWorlds.IsOnline(scene)
        select new object[] { scene, p.Path, p.Shown };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_looked_up_path_exists(string scene, string path, bool shown)
    {
        var w = levels[scene];
        var g = w.At(path);
        Assert.True(g is not null, $"{scene}: no '{path}'");
        if (shown)
        {
            using var _ = w.Enter();
            Assert.Same(g, w.Find(path));
        }
    }

    [Theory]
    [InlineData(SceneNames.Level1)]
    [InlineData(SceneNames.OnlineLevel2)]
    public void Every_task_has_its_spawn_locations_and_every_place_its_marker_first(string scene)
    {
        var w = levels[scene];
        var tasks = w.At("GrannyTaskManager/GrannyTaskObjects")!.Transform;
        Assert.Equal(LevelTasks.ForLevel(LevelWorlds.LevelOf(scene)).Count, tasks.ChildCount);
        var groups = new List<Transform>();
        foreach (var task in tasks.Children) groups.Add(Assert.IsType<Transform>(task.Find(LevelTasks.SpawnLocations)));
        groups.Add(w.At("GrannyTaskManager/DementiaSpawnLocations")!.Transform);
        groups.AddRange(w.At(LevelSceneNames.SpawnManager)!.Transform.Children);
        foreach (var group in groups)
        {
            Assert.True(group.ChildCount > 0, group.Path);
            foreach (var place in group.Children)
                Assert.Equal(LocationGroups.MarkerName, place.GetChild(0).GameObject.Name);
        }
    }

    [Fact]
    public void The_optional_goals_come_in_the_order_of_the_toddlers_optional_lines()
    {
        var optional = levels[SceneNames.Level1].At("GameManager/LevelManager/ToddlerOptionalTaskObjects")!.Transform;
        Assert.Equal(["SecretRoomGoal", "ParkourGoal"], optional.Children.Select(c => c.GameObject.Name));
        Assert.All(optional.Children, c => Assert.NotNull(c.Find("LightBeam")));
    }
}

internal static class LevelSceneNames
{
    public const string SpawnManager = PillHunt.Content.Scenes.LevelScene.SpawnManager;
}
