/*
 * Follows the black start screen of each level through simulated time: fully shown with its
 * captions at 2 seconds, partly faded at 5.5, and inactive at 8.5. The times add up from one
 * RunSeconds call to the next, so changing one shifts the later checks.
 */
using PillHunt.Content;
using PillHunt.Content.Canvas;
using PillHunt.Engine;
using PillHunt.Engine.UI;
using PillHunt.Game.Frontend;

namespace PillHunt.Tests.Feel;

public class StartScreenTests
{
    [Theory]
    [InlineData(SceneNames.Level1, 1)]
    [InlineData(SceneNames.Level2, 2)]
    public void The_black_start_screen_names_the_level_and_the_role_and_fades_with_them(string scene, int level)
    {
        var w = new World("start", 2);
        GameContent.Register(w);
        var host = new HeadlessHost(w);
        w.Scenes.LoadNow(w.Scenes.Lookup(scene)!);
        host.RunSeconds(2);
        using var _ = w.Enter();
        var fade = w.Find("GameManager/LevelCanvas/LevelUI/FadeInScreen")!;
        Assert.True(fade.ActiveInHierarchy, "the black screen is up for the first four seconds");
        Text Label(string name) => fade.Transform.Find("StartCaption/" + name)!.GameObject.GetComponent<Text>()!;
        Assert.Equal(LevelCanvasBuilder.LevelName(level), Label("LevelName").Value);
        Assert.Equal(StartScreenCaption.ToddlerRole, Label("RoleText").Value);
        Assert.Equal(StartScreenCaption.ToddlerGoal, Label("GoalText").Value);
        Assert.Equal(1f, Label("RoleText").Alpha);

        // The bounds stay clear of 0 and 1, so a fade that has not begun fails just as one already
        // finished does.
        host.RunSeconds(3.5f); // the fade has begun
        Assert.InRange(Label("LevelName").Alpha, 0.05f, 0.95f);
        host.RunSeconds(3);
        Assert.False(fade.ActiveInHierarchy);
    }
}
