/*
 * Runs the UiDemo scene headless and drives it from end to end as a player would. Load registers
 * the content, loads the scene and runs one frame; CentreOf finds where to point, and the single
 * test then injects input and steps the host. Its stages share one world, so their order counts:
 * the pause comes last because it stops game time, which the walking needs.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Input;
using PillHunt.Engine.UI;

namespace PillHunt.Tests.UI;

public class UiDemoTests
{
    /// <summary>
    /// Content is registered before the scene is looked up, since the lookup by name depends on it.
    /// The step at the end gives the scene its first frame.
    /// </summary>
    private static (World W, HeadlessHost H) Load()
    {
        var w = new World("demo", 5);
        GameContent.Register(w);
        var h = new HeadlessHost(w);
        w.Scenes.LoadNow(w.Scenes.Lookup("UiDemo")!);
        h.Step();
        return (w, h);
    }

    /// <summary>
    /// Lays out first so that the centre, in pixels, is current; a wrong path fails here with a
    /// null reference.
    /// </summary>
    private static Vector2 CentreOf(World w, string path)
    {
        w.Get<UISystem>().Layout();
        return w.Find(path)!.GetComponent<UIRect>()!.ScreenRect.Center;
    }

    [Fact]
    public void The_test_screen_answers_the_mouse_the_keys_and_the_stick()
    {
        var (w, h) = Load();
        var input = w.Get<InputState>();
        // Keeps the world entered until the test ends, as the lookups and transform reads below
        // span all its stages.
        using var _ = w.Enter();

        input.InjectMousePosition(CentreOf(w, "DemoCanvas/Widgets/ClickButton"));
        input.InjectMouseButton(0, true);
        h.Step();
        input.InjectMouseButton(0, false);
        h.Step();
        Assert.Equal("Clicks: 1", w.Find("DemoCanvas/Widgets/ClickCount")!.GetComponent<Text>()!.Value);
        // The headless mixer records the clips it plays, so sounds can be checked by name.
        Assert.Contains(w.Get<AudioMixer>().Recording!.Played, p => p.Clip.Name == "UIClick");

        // E held on the keyboard holds the E button and sprays.
        input.InjectKey(Key.E, true);
        h.Step(2);
        Assert.True(w.Find("DemoCanvas/joysti/E_button")!.GetComponent<HoldButton>()!.Pressed);
        Assert.True(w.Find("Player/Effects/SprayMist")!.ActiveSelf);
        input.InjectKey(Key.E, false);

        // Pushing the stick walks the capsule.
        var before = w.Find("Player")!.Transform.Position;
        var stick = CentreOf(w, "DemoCanvas/joysti/Joystick");
        input.InjectPointer(0, stick, true);
        h.Step();
        // The stick is pressed at its centre and then dragged 60 pixels up; the pointer stays
        // down, so the walk lasts the whole second.
        input.InjectPointer(0, stick + new Vector2(0, 60), true);
        h.RunSeconds(1);
        Assert.True(Vector3.Distance(before, w.Find("Player")!.Transform.Position) > 1);
        Assert.Contains(w.Get<AudioMixer>().Recording!.Played, p => p.Clip.Name.StartsWith("FootstepWood", StringComparison.Ordinal));

        // Escape pauses once per press.
        input.InjectKey(Key.Escape, true);
        h.Step(3);
        Assert.Equal(0, w.Time.TimeScale);
        // A failed check prints the logged errors, so the cause shows in the test output.
        Assert.True(w.Log.Entries.All(e => e.Level < LogLevel.Error), string.Join("\n", w.Log.Entries.Where(e => e.Level == LogLevel.Error)));
    }
}
