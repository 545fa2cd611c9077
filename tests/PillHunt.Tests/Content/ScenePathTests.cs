/*
 * Holds the table of object paths a match scene must contain and checks it against the scenes
 * built by LevelWorlds. Cases crosses the table with the scenes; At then finds an object whether
 * hidden or shown, and World.Find confirms those that must be shown. The other tests cover what a
 * path alone cannot tell: child order, what is hidden at the start, spawn groups and their
 * markers, the network set-up and the optional goals. The worlds are cached and shared between
 * tests, so a test here must only read them.
 */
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

    /// <summary>
    /// False in Shown means only that visibility is not checked, not that the object must be
    /// hidden; the canvas test below checks what starts hidden. The spread adds one row per
    /// location group, so a new group is covered without an edit here.
    /// </summary>
    public static readonly (string Path, In Where, bool Shown)[] Paths =
    [
        ("GameManager", In.All, true),
        ("GameManager/LevelManager", In.All, true),
        ("GameManager/LevelManager/ToddlerOptionalTaskObjects", In.All, true),
        .. LocationGroups.Groups.Select(g => ("SpawnManager/" + g.Name, In.All, true)),
        ("GrannyTaskManager/GrannyTaskObjects", In.All, true),
        ("GrannyTaskManager/DementiaSpawnLocations", In.All, true),
        ("GrannyTaskManager/TestSpawnLocations", In.Online, true),
        // the level's interface: the match controller finds these under the canvas, the touch buttons are found from the root
        ("GameManager/LevelCanvas", In.All, true),
        ("GameManager/LevelCanvas/LevelUI", In.All, true),
        ("GameManager/LevelCanvas/LevelUI/TaskInfo/MissionText", In.All, false),
        ("GameManager/LevelCanvas/LevelUI/TimerHolder/Timer", In.All, false),
        ("GameManager/LevelCanvas/LevelUI/EndScreen/EndText", In.All, false),
        ("GameManager/LevelCanvas/LevelUI/FadeInScreen", In.All, false),
        ("GameManager/LevelCanvas/LevelUI/TaskProgress/Text", In.All, false),
        ("GameManager/LevelCanvas/EscapeMenu", In.All, true),
        ("GameManager/LevelCanvas/EscapeMenu/EscapeMenuHolder", In.All, false),
        ("GameManager/LevelCanvas/EscapeMenu/EscapeMenuHolder/BackgroundImage", In.All, false),
        ("GameManager/LevelCanvas/EscapeMenu/EscapeMenuHolder/ButtonHolder/ExitGameButton/AreYouSureText", In.All, false),
        ("GameManager/LevelCanvas/EscapeMenu/EscapeMenuHolder/CloseMenuButton", In.All, false),
        ("GameManager/LevelCanvas/EscapeMenu/EscapeMenuHolder/ButtonHolder/MasterVolumeSlider", In.All, false),
        ("GameManager/LevelCanvas/EscapeMenu/EscapeMenuHolder/ButtonHolder/MusicVolumeSlider", In.All, false),
        ("GameManager/LevelCanvas/EscapeMenu/EscapeMenuHolder/ButtonHolder/ToggleX", In.All, false),
        ("GameManager/LevelCanvas/EscapeMenu/EscapeMenuHolder/ButtonHolder/ToggleY", In.All, false),
        ("GameManager/LevelCanvas/joysti/Joystick", In.All, true),
        ("GameManager/LevelCanvas/joysti/TouchField", In.All, true),
        ("GameManager/LevelCanvas/joysti/E_button", In.All, true),
        ("GameManager/LevelCanvas/joysti/L_button", In.All, true),
        ("GameManager/LevelCanvas/joysti/R_button", In.All, true),
        ("GameManager/LevelCanvas/joysti/pause", In.All, true),
        ("GameManager/LevelCanvas/HealthBarHolder/GreenHealthBar", In.All, false),
        ("GameManager/LevelCanvas/HealthBarHolder/HealthText", In.All, false),
        ("GameManager/LevelCanvas/HealthDropDownText", In.All, true),
        ("GameManager/LevelCanvas/HealthDropDownStartPosition", In.All, true),
    ];

    /// <summary>
    /// An In.All row yields a case for each scene. For the others the two sides must agree: an
    /// Online row gives true == true on OnlineLevel1 and is kept, but true == false on Level1 and
    /// is dropped; a Single row gives false == false on Level1 and is kept.
    /// </summary>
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
        // Checked before visibility, so that a missing object is reported with its scene and path
        // and is not mistaken for a hidden one.
        Assert.True(g is not null, $"{scene}: no '{path}'");
        if (shown)
        {
            using var _ = w.Enter();
            // Requires the same object, not just any result, so a second object reachable under
            // the same path that Find met first would fail too.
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
        // The level number comes from the end of the scene name: OnlineLevel2 is compared with the
        // tasks of level 2, Level1 with those of level 1.
        Assert.Equal(LevelTasks.ForLevel(LevelWorlds.LevelOf(scene)).Count, tasks.ChildCount);
        var groups = new List<Transform>();
        // IsType rejects null, so a task without its spawn locations fails here and never enters
        // the list.
        foreach (var task in tasks.Children) groups.Add(Assert.IsType<Transform>(task.Find(LevelTasks.SpawnLocations)));
        groups.Add(w.At("GrannyTaskManager/DementiaSpawnLocations")!.Transform);
        // Each direct child of the spawn manager is taken as a location group, so an unrelated
        // object placed there would be held to the same marker rule.
        groups.AddRange(w.At(LevelSceneNames.SpawnManager)!.Transform.Children);
        foreach (var group in groups)
        {
            // An empty group would otherwise pass, since the loop over its places would have
            // nothing to check. The marker must be child 0 because it is reached by index, which
            // puts a fitted object such as a door at index 1.
            Assert.True(group.ChildCount > 0, group.Path);
            foreach (var place in group.Children)
                Assert.Equal(LocationGroups.MarkerName, place.GetChild(0).GameObject.Name);
        }
    }

    [Theory]
    [InlineData(SceneNames.OnlineLevel1)]
    [InlineData(SceneNames.Level2)]
    public void The_canvas_starts_with_the_level_interface_and_hides_what_the_match_reveals_later(string scene)
    {
        var canvas = levels[scene].At("GameManager/LevelCanvas")!.Transform;
        // These two are checked by index, not by name, so inserting a sibling in front of either
        // one breaks the test even though all paths still resolve.
        Assert.Equal("LevelUI", canvas.GetChild(0).GameObject.Name);
        Assert.Equal("EscapeMenuHolder", canvas.Find("EscapeMenu")!.GetChild(0).GameObject.Name);
        // ActiveSelf looks at the object's own switch, so each of these must be off itself; being
        // under a hidden parent does not count.
        foreach (var hidden in new[] { "LevelUI/TaskInfo", "LevelUI/TimerHolder", "LevelUI/EndScreen", "LevelUI/FadeInScreen", "EscapeMenu/EscapeMenuHolder", "HealthBarHolder" })
            Assert.False(canvas.Find(hidden)!.GameObject.ActiveSelf, hidden);
        Assert.IsType<PillHunt.Engine.UI.Text>(canvas.Find("LevelUI/EndScreen/EndText")!.GameObject.GetComponent<PillHunt.Engine.UI.Text>());
        Assert.NotNull(canvas.Find("LevelUI/FadeInScreen")!.GameObject.GetComponent<PillHunt.Engine.UI.Image>());
        Assert.NotNull(canvas.Find("joysti/E_button")!.GameObject.GetComponent<PillHunt.Game.Frontend.FixedButton>());
    }

    [Fact]
    public void The_online_level_carries_the_network_manager_with_a_start_and_a_template_per_role()
    {
        var w = levels[SceneNames.OnlineLevel1];
        var manager = w.At("GameManager")!.GetComponent<PillHunt.Engine.Networking.NetworkManager>()!;
        Assert.Equal(TemplateNames.Granny, manager.PlayerTemplates["granny"]);
        Assert.Equal(TemplateNames.Toddler, manager.PlayerTemplates["toddler"]);
        // Sorting the roles makes the result independent of the search order, and comparing the
        // whole list also catches a second start for the same role.
        var starts = w.FindObjectsOfType<PillHunt.Engine.Networking.NetworkStartPosition>().Select(s => s.Role).OrderBy(r => r);
        Assert.Equal(["granny", "toddler"], starts);
        // The single-player scene has a GameManager as well, but it must not carry the network
        // component.
        Assert.Null(levels[SceneNames.Level1].At("GameManager")!.GetComponent<PillHunt.Engine.Networking.NetworkManager>());
    }

    [Fact]
    public void The_optional_goals_come_in_the_order_of_the_toddlers_optional_lines()
    {
        var optional = levels[SceneNames.Level1].At("GameManager/LevelManager/ToddlerOptionalTaskObjects")!.Transform;
        // The sequence is compared as it stands, unsorted, because the order of the children is
        // what is being tested.
        Assert.Equal(["SecretRoomGoal", "ParkourGoal"], optional.Children.Select(c => c.GameObject.Name));
        Assert.All(optional.Children, c => Assert.NotNull(c.Find("LightBeam")));
    }
}

internal static class LevelSceneNames
{
    /// <summary>
    /// Takes its value from the scene builder's constant, so the paths put together in these tests
    /// follow if the object is renamed there.
    /// </summary>
    public const string SpawnManager = PillHunt.Content.Scenes.LevelScene.SpawnManager;
}
