/*
 * Checks the single widgets: button, toggle, slider, input field, fades, scroll list and label.
 * Each test builds its widget in a new UiFixture, injects mouse, wheel, text or key input, steps
 * frames and compares the widget's state with what its handlers were told. Points are written in
 * canvas units and turned into pixels by Px. Fades are timed by counting frames, 60 to the second.
 * KeyWatcher and GameSeesKeyDown stand on the game's side and show which keys get past a focused
 * input field.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.UI;
using EInput = PillHunt.Engine.Input.Input;

namespace PillHunt.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Button_clicks_through_injected_mouse_input_only_when_released_on_it()
    {
        var f = new UiFixture();
        var b = f.Build(() => UIBuild.Button(f.Root, "Play", "Play", UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(300, 120))));
        int clicks = 0;
        b.OnClick += () => clicks++;
        f.Click(UiFixture.Px(960, 540));
        Assert.Equal(1, clicks);

        f.Click(UiFixture.Px(100, 100)); // elsewhere
        b.Interactable = false;
        f.Click(UiFixture.Px(960, 540));
        // The count stays at 1: neither the click outside the button nor the one made while it was
        // not interactable adds to it.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggle_flips_on_click_and_tells_its_handler()
    {
        var f = new UiFixture();
        var t = f.Build(() => UIBuild.Toggle(f.Root, "ToggleX", "Invert X", UIPlace.At(UIPlace.BottomLeft, new Vector2(100, 100), new Vector2(400, 60))));
        var seen = new List<bool>();
        t.OnValueChanged += seen.Add;
        // The row covers canvas x 100 to 500 and y 100 to 160, so both this point and the next lie
        // inside it.
        f.Click(UiFixture.Px(130, 130));
        f.Click(UiFixture.Px(400, 130)); // on the label: the whole row is the toggle
        t.SetIsOnWithoutNotify(true);
        // The two clicks turn it on and off again. The silent set adds no third entry, yet the
        // checkmark shows at once without a frame in between.
        Assert.Equal([true, false], seen);
        Assert.Equal(1, t.Checkmark!.Alpha);
    }

    [Fact]
    public void Slider_follows_the_pointer_clamped_to_its_ends_and_tells_its_handler()
    {
        var f = new UiFixture();
        // 800 units wide from canvas x 400 to 1200.
        var s = f.Build(() => UIBuild.Slider(f.Root, "MasterVolume", UIPlace.At(UIPlace.BottomLeft, new Vector2(400, 500), new Vector2(800, 50)), 1));
        var seen = new List<float>();
        s.OnValueChanged += seen.Add;
        // The value is the pointer's distance along the track: (600 - 400) / 800 = 0.25, then
        // (1040 - 400) / 800 = 0.8, and x = 1500 lies past the end and is held at 1.
        f.MouseTo(UiFixture.Px(600, 520));
        f.Input.InjectMouseButton(0, true);
        f.Step();
        f.MouseTo(UiFixture.Px(1040, 700)); // dragging off the slider still drags it
        f.Step();
        f.MouseTo(UiFixture.Px(1500, 520));
        f.Step();
        f.Input.InjectMouseButton(0, false);
        f.Step();
        // One report for each move; releasing at the same place adds none.
        Assert.Equal(3, seen.Count);
        Assert.Equal(0.25f, seen[0], 3);
        Assert.Equal(0.8f, seen[1], 3);
        Assert.Equal(1f, seen[2], 3);

        s.Value = float.NaN;
        // Follows the NaN directly, so the check also shows that NaN does not stick; -3 is held at
        // the lower end, 0.
        s.Value = -3;
        Assert.Equal(0, s.Value);
        // The fill shows the value through its right anchor, so it is already correct before the
        // next layout.
        Assert.Equal(0, s.FillRect!.AnchorMax.X);
    }

    [Fact]
    public void Input_field_takes_typing_hides_keys_from_the_game_and_reports_the_end_of_the_edit()
    {
        var f = new UiFixture();
        var field = f.Build(() => UIBuild.InputField(f.Root, "GameName", UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(600, 80)), "Lobby name", characterLimit: 8));
        var ended = new List<string>();
        field.OnEndEdit += ended.Add;
        bool gameSawE = false;
        // The watcher is an ordinary component whose Update runs in each stepped frame, so it sees
        // what game code would see.
        f.Build(() => new GameObject("Game", f.World).AddComponent<KeyWatcher>()).Saw = () => gameSawE = true;

        f.Click(UiFixture.Px(960, 540));
        Assert.True(field.IsFocused);
        f.Input.InjectText("Granny's lobby");
        // The key goes down in the same frame as the text, as in real typing, and must not reach
        // the game while the field has the focus.
        f.Input.InjectKey(Key.E, true);
        f.Step();
        f.Input.InjectKey(Key.Backspace, true);
        f.Step();
        f.Input.InjectKey(Key.Backspace, false);
        f.Input.InjectKey(Key.Enter, true);
        f.Step();
        // The limit of 8 keeps "Granny's" out of the typed text, and Backspace then takes off the
        // last letter.
        Assert.Equal("Granny'", field.Text);
        Assert.Equal(["Granny'"], ended);
        Assert.False(field.IsFocused);
        Assert.False(gameSawE);
        Assert.False(GameSeesKeyDown(f, Key.Enter)); // the Enter that ended the edit is not the game's
        // The keyboard is given back to the game one frame after the edit ends, not in the frame
        // of the Enter itself.
        f.Step();
        Assert.False(f.Input.KeyboardCaptured);

        // A press elsewhere also ends the edit.
        f.Click(UiFixture.Px(960, 540));
        f.Click(UiFixture.Px(100, 100));
        // Losing the focus reports the text again even though nothing was typed.
        Assert.Equal(2, ended.Count);
    }

    /// <summary>
    /// A limit of 0 means no limit. In the last row the text is four UTF-16 units long, and cutting
    /// at 3 would leave half a surrogate pair, so the whole character goes.
    /// </summary>
    [Theory]
    [InlineData("a\tb\nc", 0, "abc")]           // control characters are dropped
    [InlineData("Grandson's lobby", 8, "Grandson")]
    [InlineData("ab\U0001F475", 3, "ab")]        // a two-unit character is not cut in half
    public void Input_field_text_is_cleaned_and_limited(string typed, int limit, string expected)
    {
        var f = new UiFixture();
        var field = f.Build(() => UIBuild.InputField(f.Root, "GameName", UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(600, 80)), characterLimit: limit));
        // Setting Text from code passes through the same cleaning and limit, without focus or
        // typing.
        field.Text = typed;
        Assert.Equal(expected, field.Text);
    }

    /// <summary>
    /// The static input call takes no world, so the fixture's world is entered around it.
    /// </summary>
    private static bool GameSeesKeyDown(UiFixture f, Key k)
    {
        using var _ = f.World.Enter();
        return EInput.GetKeyDown(k);
    }

    private sealed class KeyWatcher : Component
    {
        public Action? Saw;
        protected override void Update() { if (EInput.GetKeyDown(Key.E)) Saw?.Invoke(); }
    }

    [Fact]
    public void Cross_fade_reaches_its_alpha_after_its_duration_in_game_time_or_in_real_time()
    {
        var f = new UiFixture();
        var (game, real) = f.Build(() => (UIBuild.Image(f.Root, "FadeInScreen", UIPlace.Fill, Color.Black), UIBuild.Image(f.Root, "Real", UIPlace.Fill, Color.Black)));
        game.CrossFadeAlpha(0, 1, ignoreTimeScale: false);
        real.CrossFadeAlpha(0, 1, ignoreTimeScale: true);
        // 30 frames are 0.5 s, half of the 1 s fade.
        f.Step(30);
        Assert.Equal(0.5f, game.Alpha, 3);
        f.World.Time.TimeScale = 0;
        f.Step(30);
        Assert.Equal(0.5f, game.Alpha, 3);  // paused game time: it stands still
        Assert.Equal(0f, real.Alpha, 3);    // real time goes on
        f.World.Time.TimeScale = 1;
        // Game time has now run for 30 + 30 frames, the full second, and the paused frames between
        // did not count.
        f.Step(30);
        Assert.Equal(0f, game.Alpha, 3);
        Assert.False(game.IsFading);
    }

    [Fact]
    public void Restarting_the_cross_fade_every_frame_fades_to_about_a_third_in_three_seconds()
    {
        // The match's black screen asks for a 3 s fade to 0 again in every frame of its 3 s.
        var f = new UiFixture();
        var fade = f.Build(() => UIBuild.Image(f.Root, "FadeInScreen", UIPlace.Fill, Color.Black));
        // Each restart begins from the current alpha, so a frame removes 1/180 of what is left
        // rather than 1/180 of the whole. After 180 frames (1 - 1/180)^180 remains, about 0.37,
        // where an undisturbed fade would have reached 0.
        f.Host.BeforeFrame += _ => fade.CrossFadeAlpha(0, 3, false);
        f.Host.RunSeconds(3);
        Assert.InRange(fade.Alpha, 0.35f, 0.39f);
    }

    [Fact]
    public void Setting_alpha_stops_a_fade_and_a_zero_duration_sets_it_at_once()
    {
        var f = new UiFixture();
        var t = f.Build(() => UIBuild.Label(f.Root, "HealthDropDownText", "-25HP", UIPlace.Fill));
        t.CrossFadeAlpha(0, 1, false);
        f.Step(10);
        // The fade is at about 0.83 here. If it were still running, the next ten frames would pull
        // alpha below 1 again.
        t.Alpha = 1;
        f.Step(10);
        Assert.Equal(1, t.Alpha);
        t.CrossFadeAlpha(0.25f, 0, false);
        // Read without a step in between: a zero duration does not wait for a frame.
        Assert.Equal(0.25f, t.Alpha);
    }

    [Fact]
    public void Scroll_list_lays_rows_from_the_top_scrolls_with_the_wheel_and_clips_rows_out_of_view()
    {
        var f = new UiFixture();
        var clicked = new List<string>();
        // 500 units tall: padding 8, rows of 100 with 8 between: rows 0..3 fit, row 4 starts at 440 and shows partly.
        var list = f.Build(() =>
        {
            var l = UIBuild.ScrollList(f.Root, "JoinGameHolder", UIPlace.At(UIPlace.BottomLeft, new Vector2(100, 100), new Vector2(600, 500)));
            for (int i = 0; i < 8; i++)
            {
                // Declared inside the loop so that each row's handler keeps its own name;
                // capturing i would give all of them its final value.
                var n = "Row" + i;
                // The row asks for no width and a centred place; the list sets both, giving it 600
                // - 2 * 8 = 584 units of width.
                UIBuild.Button(l.GameObject, n, n, UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(0, 100)), () => clicked.Add(n));
            }
            return l;
        });
        f.Step();
        Assert.Equal(8 + 8 * 100 + 7 * 8 + 8, list.ContentHeight);
        var row0 = list.Transform.GetChild(0).GameObject.GetComponent<UIRect>()!;
        Assert.Equal(UiFixture.Px(400, 600 - 8 - 50).Y, row0.ScreenRect.Center.Y, 2);
        Assert.Equal(584 * UiFixture.Scale, row0.ScreenRect.Width, 2);

        f.Click(UiFixture.Px(400, 600 - 8 - 50));
        f.Click(UiFixture.Px(400, 50)); // below the list, where row 6 would be without clipping
        Assert.Equal(["Row0"], clicked);

        f.MouseTo(UiFixture.Px(400, 400));
        f.Input.InjectMouseWheel(-100);
        f.Step();
        // A turn of -100 goes far past the end and is held at MaxScroll, which is 872 units of
        // content less the 500 in view, or 372.
        Assert.Equal(list.MaxScroll, list.ScrollOffset);
        f.Step();
        // Row 7 starts 8 + 7 * 108 = 764 units down the content, so 392 below the list's top after
        // scrolling. Its centre is then at canvas y 600 - 392 - 50 = 158.
        f.Click(UiFixture.Px(400, 100 + 8 + 50)); // the last row is at the bottom now
        Assert.Equal(["Row0", "Row7"], clicked);
    }

    [Fact]
    public void Labels_show_their_text_in_the_scene_dump_and_are_found_by_path()
    {
        var f = new UiFixture();
        f.Build(() =>
        {
            var gm = new GameObject("GameManager", f.World);
            // Passing gm makes the canvas its child, which is why the path below starts at
            // GameManager.
            var canvas = UIBuild.ScreenCanvas(f.World, "LevelCanvas", gm);
            var ui = UIBuild.Node(canvas.GameObject, "LevelUI", UIPlace.Fill);
            var info = UIBuild.Node(ui, "TaskInfo", UIPlace.At(UIPlace.Top, new Vector2(0, -40), new Vector2(1200, 80)));
            UIBuild.Label(info, "MissionText", "", UIPlace.Fill);
            return 0;
        });
        using (f.World.Enter())
            f.World.Find("GameManager/LevelCanvas/LevelUI/TaskInfo/MissionText")!.GetComponent<Text>()!.Value = "Find your pills";
        var json = SceneDump.ToJson(f.World);
        // The match includes the space after the colon, so it depends on the dump's JSON
        // formatting as well as on the text.
        Assert.Contains("\"text\": \"Find your pills\"", json);
    }
}
