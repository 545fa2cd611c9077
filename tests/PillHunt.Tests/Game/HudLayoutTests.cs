/*
 * Loads Level 1 in a headless world, lets it run for eight seconds and compares the screen
 * rectangles of interface pieces with the window and with one another. One test plays as the
 * Toddler and repeats the check over a row of window sizes; the other plays as Granny and compares
 * only her two pop-ups. Content is registered before the scene is looked up, and the host is
 * stepped between a change and the reading of rectangles, so that the layout can follow. Each test
 * owns its world and disposes it.
 */
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.UI;
using PillHunt.Game.Match;

namespace PillHunt.Tests.Game;

public class HudLayoutTests
{
    /// <summary>The pieces of the Toddler's interface in a single-player match, by path under the level canvas or
    /// (starting with "Canvas/") under the Toddler.</summary>
    private static readonly string[] Pieces =
    [
        "LevelUI/TaskInfo", "LevelUI/TimerHolder", "HealthBarHolder", "HealthBarHolder/Title",
        "joysti/pause", "joysti/Joystick", "joysti/E_button", "joysti/L_button", "joysti/R_button",
        "Canvas/CurrentKeysText", "Canvas/EnergyBarHolder",
    ];

    [Fact]
    public void The_hud_stays_on_screen_and_its_pieces_keep_apart_from_the_smallest_window_to_wide_ones()
    {
        var w = new World("hud", 4);
        GameContent.Register(w);
        var host = new HeadlessHost(w);
        w.Scenes.LoadNow(w.Scenes.Lookup(SceneNames.Level1)!);
        PillHunt.Tests.Granny.StillGranny.Hold(w);
        // the start's black screen has faded and the Toddler's own interface is up
        host.RunSeconds(8);
        GameObject canvas, toddler;
        // FindPlayerWithTag and LevelManager.instance take no world as an argument, so they are
        // called with this one entered.
        using (w.Enter())
        {
            canvas = w.Find("GameManager/LevelCanvas")!;
            toddler = SPGameManager.FindPlayerWithTag("Toddler")!;
            // the longest kind of line the task box carries, and a key count in two figures
            LevelManager.instance!.missionText!.Value = "Jesus christ! Did granny just shit herself? I bet shes going to the bathroom.\nThird pill bottle is in the room beside the kitchen.";
            toddler.Find("Canvas/CurrentKeysText")!.GetComponent<Text>()!.Value = "Keys: 10";
        }

        // The first four sizes are 16:9, 1024×768 is 4:3, 2560×1080 is about 2.4:1, and 800×1000
        // is taller than it is wide.
        foreach (var (width, height) in new[] { (800, 450), (960, 540), (1280, 720), (1920, 1080), (1024, 768), (2560, 1080), (800, 1000) })
        {
            w.Screen.Width = width;
            w.Screen.Height = height;
            host.Step(1);
            var rects = new List<(string Name, ScreenRect Rect)>();
            foreach (var path in Pieces)
            {
                var g = path.StartsWith("Canvas/", StringComparison.Ordinal) ? toddler.Find(path) : canvas.Find(path);
                // A piece switched off, itself or through a parent, would make the checks below
                // meaningless, so being shown comes first.
                Assert.True(g is { ActiveInHierarchy: true }, $"{path} is not shown");
                var r = g!.GetComponent<UIRect>()!.ScreenRect;
                // Right and bottom edges get half a pixel of slack: in an 800 wide window an XMax
                // of 800.5 passes and 800.6 fails.
                Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{path} at {r} leaves the {width}×{height} window");
                rects.Add((path, r));
            }
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    // A child may lie on its parent, as HealthBarHolder/Title does. This works
                    // because the parent stands before the child in Pieces; the added slash keeps
                    // a sibling whose name merely begins the same from being skipped.
                    if (rects[j].Name.StartsWith(rects[i].Name + "/", StringComparison.Ordinal)) continue;
                    var o = rects[i].Rect.Intersect(rects[j].Rect);
                    // Touching edges are allowed: a shared strip of 40 by 0.5 passes, one of 40 by
                    // 1 fails.
                    Assert.True(o.Width < 1 || o.Height < 1, $"{width}×{height}: {rects[i].Name} {rects[i].Rect} overlaps {rects[j].Name} {rects[j].Rect}");
                }
        }
        w.Dispose();
    }

    /// <summary>He close in front of her offers both the kick and the grab at once: the two lines keep apart.</summary>
    [Fact]
    public void Grannys_kick_and_grab_pop_ups_keep_apart()
    {
        var w = new World("hud-granny", 4);
        GameContent.Register(w);
        // The role is set before the scene loads, so the level starts with Granny as the one
        // played.
        w.Get<SoloRole>().PlaysGranny = true;
        var host = new HeadlessHost(w);
        w.Scenes.LoadNow(w.Scenes.Lookup(SceneNames.Level1)!);
        host.RunSeconds(8);
        GameObject kick, grab;
        using (w.Enter())
        {
            var granny = SPGameManager.FindPlayerWithTag("Granny")!;
            kick = granny.Find("Canvas/KickPopUp")!;
            grab = granny.Find("Canvas/GrabPopUp")!;
        }
        // Both are switched on by hand, so the layout is tested without having to place the
        // Toddler in front of her.
        kick.SetActive(true);
        grab.SetActive(true);
        host.Step(1);
        var k = kick.GetComponent<UIRect>()!.ScreenRect;
        var g = grab.GetComponent<UIRect>()!.ScreenRect;
        var o = k.Intersect(g);
        Assert.True(o.Width < 1 || o.Height < 1, $"Kick! at {k} overlaps the grab at {g}");
        w.Dispose();
    }
}
