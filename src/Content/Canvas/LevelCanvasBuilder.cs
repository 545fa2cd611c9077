using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.UI;
using PillHunt.Game.Frontend;
using PillHunt.Game.Match;
using EngineCanvas = PillHunt.Engine.UI.Canvas;
using EscapeMenuScript = PillHunt.Game.Frontend.EscapeMenu;

namespace PillHunt.Content.Canvas;

/// <summary>
/// The level canvas under "GameManager": the task line, clock, end screen and black fade screen ("LevelUI"), the
/// in-match menu ("EscapeMenu"), the touch controls ("joysti"), Granny's health bar and its floating text.
/// Laid out on the 1920 × 1080 reference canvas, anchored to the screen's corners so other shapes still work.
/// </summary>
public static class LevelCanvasBuilder
{
    public const string LevelCanvas = "LevelCanvas";
    private const int LevelCanvasSortOrder = 10;
    public const string OptionalTask = "OptionalTask";
    public const string BackToMenuButton = "BackToMenuButton";
    public const string EndMenuName = "EndMenu";
    public static readonly Color OptionalInk = new(1f, 0.86f, 0.42f);

    public static readonly Color Ink = new(0.98f, 0.96f, 0.9f);
    public static readonly Color Panel = new(0.07f, 0.06f, 0.08f, 0.6f);
    public static readonly Color HealthGreen = new(0.36f, 0.78f, 0.38f);

    /// <summary>Build the canvas under <paramref name="gameManager"/>. Single-player matches get the pause button that lets go after half a second.</summary>
    public static GameObject Build(GameObject gameManager, bool online, int level = 1)
    {
        var canvas = UIBuild.ScreenCanvas(gameManager.World, LevelCanvas, gameManager, sortOrder: LevelCanvasSortOrder).GameObject;
        var levelUi = LevelUI(canvas, online, level);
        EscapeMenu(canvas, online);
        if (!online) EndMenu(canvas);
        var joysti = Controls(canvas, online);
        HealthBar(canvas);
        // The touch controls show exactly while the level's interface does.
        var check = canvas.AddComponent<joystickcheck>();
        check.canva = levelUi;
        check.joysti = joysti;
        return canvas;
    }

    // The top row: the task lines from the left edge, the clock in the middle, Granny's health bar right of it and the
    // pause button in the corner. A window under 960 pixels wide gives the interface fewer than 1920 units across (its
    // scale stops at half size), so the task lines and the bar take the room left beside the clock, up to their own width.
    private const float TimerWidth = 260, RowGap = 20, TaskInfoWidth = 820, TaskInfoHeight = 280, HealthBarWidth = 480;

    private static UIPlace TaskInfoPlace => new(new Vector2(0, 1), new Vector2(0.5f, 1), UIPlace.TopLeft,
        new Vector2(40, -40), new Vector2(-(40 + TimerWidth / 2 + RowGap), TaskInfoHeight));

    private static UIPlace HealthBarPlace => new(new Vector2(0.5f, 1), new Vector2(1, 1), UIPlace.TopRight,
        new Vector2(-320, -60), new Vector2(-(TimerWidth / 2 + RowGap + 320), 56));

    /// <summary>The level's name on the black screen that opens it.</summary>
    public static string LevelName(int level) => level == 2 ? "Level 2 · The power is out" : "Level 1 · Granny's house";

    private static GameObject LevelUI(GameObject canvas, bool online, int level)
    {
        var ui = UIBuild.Node(canvas, "LevelUI", UIPlace.Fill);

        // The task line reads over the game with a shadow; an empty line shows nothing.
        // room for the task line over two or three lines (a hint may follow it) and the optional line under it
        var task = UIBuild.Image(ui, "TaskInfo", TaskInfoPlace, Color.Clear);
        UIRect.Of(task.GameObject).MaxSize = new Vector2(TaskInfoWidth, 0);
        task.RaycastTarget = false;
        var mission = UIBuild.Label(task.GameObject, "MissionText", "", UIPlace.Stretch(8, 66, 8, 8), 32, TextAnchor.UpperLeft, Ink, FontStyle.Bold);
        mission.Shadow = true;
        mission.RaycastTarget = false;
        var optional = UIBuild.Label(task.GameObject, OptionalTask, "", new UIPlace(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(-16, 60)), 26, TextAnchor.UpperLeft, OptionalInk, FontStyle.Bold);
        optional.Shadow = true;
        optional.RaycastTarget = false;
        task.GameObject.SetActive(false);

        var timerHolder = UIBuild.Image(ui, "TimerHolder", UIPlace.At(UIPlace.Top, new Vector2(0, -40), new Vector2(TimerWidth, 96)), Panel, ImageShape.Rounded);
        timerHolder.RaycastTarget = false;
        UIBuild.Label(timerHolder.GameObject, "Timer", "11:00am", UIPlace.Fill, 52, TextAnchor.MiddleCenter, Ink, FontStyle.Bold).RaycastTarget = false;
        timerHolder.GameObject.SetActive(false);

        var progress = UIBuild.Node(ui, "TaskProgress", UIPlace.At(UIPlace.Top, new Vector2(0, -160), new Vector2(700, 60)));
        UIBuild.Label(progress, "Text", "", UIPlace.Fill, 34, TextAnchor.MiddleCenter, Ink, FontStyle.Bold).Shadow = true;
        progress.SetActive(false);

        var end = UIBuild.Image(ui, "EndScreen", UIPlace.Fill, new Color(0, 0, 0, 0.55f));
        var endText = UIBuild.Label(end.GameObject, "EndText", "", UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(1500, 300)), 84, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        endText.Shadow = true;
        if (online)
        {
            // shown only when no lobby takes over after the match
            var back = UIBuild.Button(end.GameObject, BackToMenuButton, "Back to menu", UIPlace.At(UIPlace.Center, new Vector2(0, -260), new Vector2(520, 100)));
            var world = canvas.World;
            back.OnClick += () => (world.Get<MatchInstances>().levelManager as LevelScript)?.BackToMenu();
            back.GameObject.SetActive(false);
        }
        end.GameObject.SetActive(false);

        // Over everything while the match starts: a canvas of its own above the level canvas, so the touch controls
        // and Granny's bar, which come later in the level canvas, wait under the black screen too.
        var fade = UIBuild.Image(ui, "FadeInScreen", UIPlace.Fill, Color.Black);
        fade.RaycastTarget = false;
        var fadeCanvas = fade.GameObject.AddComponent<EngineCanvas>();
        fadeCanvas.OverrideSorting = true;
        fadeCanvas.SortOrder = LevelCanvasSortOrder + 1;
        // the level's name and the player's role, in the middle of the black screen while the match starts
        var caption = UIBuild.Node(fade.GameObject, "StartCaption", UIPlace.At(UIPlace.Center, new Vector2(0, 40), new Vector2(1400, 360)));
        var words = caption.AddComponent<StartScreenCaption>();
        words.levelText = UIBuild.Label(caption, "LevelName", LevelName(level), UIPlace.At(UIPlace.Top, new Vector2(0, -50), new Vector2(1400, 100)), 72, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        words.roleText = UIBuild.Label(caption, "RoleText", "", UIPlace.At(UIPlace.Center, new Vector2(0, -40), new Vector2(1400, 70)), 48, TextAnchor.MiddleCenter, Ink);
        words.goalText = UIBuild.Label(caption, "GoalText", "", UIPlace.At(UIPlace.Bottom, new Vector2(0, 40), new Vector2(1400, 60)), 34, TextAnchor.MiddleCenter, Ink * 0.8f);
        // the hub's mods in force (they apply against the computer Granny only)
        if (!online)
            words.modsText = UIBuild.Label(caption, "ModsText", MatchMods.Read(canvas.World.Settings).Describe(), UIPlace.At(UIPlace.Bottom, new Vector2(0, -30), new Vector2(1400, 50)), 30, TextAnchor.MiddleCenter, OptionalInk);
        foreach (var t in caption.GetComponentsInChildren<Text>(true)) t.RaycastTarget = false;
        fade.GameObject.SetActive(false);
        return ui;
    }

    /// <summary>The single-player end menu, shown after the end text: play again, the next level, the start menu.</summary>
    private static void EndMenu(GameObject canvas)
    {
        var root = UIBuild.Image(canvas, EndMenuName, UIPlace.Fill, new Color(0.05f, 0.05f, 0.07f, 0.7f)).GameObject;
        var menu = root.AddComponent<SPEndMenu>();
        var panel = UIBuild.Image(root, "ButtonHolder", UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(700, 520)), UIBuild.PanelColor, ImageShape.Rounded).GameObject;
        menu.title = UIBuild.Label(panel, "Title", "", UIPlace.At(UIPlace.Top, new Vector2(0, -70), new Vector2(600, 90)), 56, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        UIBuild.Button(panel, "PlayAgainButton", "Play again", UIPlace.At(UIPlace.Top, new Vector2(0, -190), new Vector2(560, 96)), menu.PlayAgain, 40);
        UIBuild.Button(panel, "NextLevelButton", "Next level", UIPlace.At(UIPlace.Top, new Vector2(0, -306), new Vector2(560, 96)), menu.NextLevel, 40);
        UIBuild.Button(panel, "MenuButton", "Menu", UIPlace.At(UIPlace.Top, new Vector2(0, -422), new Vector2(560, 96)), menu.Menu, 40);
        root.AddComponent<KeyboardNavigation>();
        root.SetActive(false);
    }

    /// <summary>The pause menu: the volumes, the camera's inversions, sensitivity and field of view, the exit and the
    /// close button on the left; the window and the keys on the right.</summary>
    private static void EscapeMenu(GameObject canvas, bool online)
    {
        var menu = UIBuild.Node(canvas, "EscapeMenu", UIPlace.Fill);
        // over the touch controls and Granny's bar, which come later in the level canvas
        var own = menu.AddComponent<EngineCanvas>();
        own.OverrideSorting = true;
        own.SortOrder = LevelCanvasSortOrder + 2;
        var holder = UIBuild.Node(menu, EscapeMenuScript.HolderName, UIPlace.Fill);
        UIBuild.Image(holder, EscapeMenuScript.BackgroundName, UIPlace.Fill, new Color(0.05f, 0.05f, 0.07f, 0.78f));
        var panel = UIBuild.Image(holder, EscapeMenuScript.ButtonHolderName, UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(MenuWidth, MenuHeight)), UIBuild.PanelColor, ImageShape.Rounded);
        var p = panel.GameObject;
        const float L = -MenuWidth / 4, R = MenuWidth / 4, W = 620;
        UIBuild.Label(p, "Title", "Paused", UIPlace.At(UIPlace.Top, new Vector2(L, -60), new Vector2(W, 80)), 58, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        UIBuild.Label(p, "MasterLabel", "Master volume", UIPlace.At(UIPlace.Top, new Vector2(L, -140), new Vector2(W, 46)), 30, TextAnchor.MiddleLeft, Ink);
        UIBuild.Slider(p, EscapeMenuScript.MasterSliderName, UIPlace.At(UIPlace.Top, new Vector2(L, -188), new Vector2(W, 44)), 1f);
        UIBuild.Label(p, "MusicLabel", "Music volume", UIPlace.At(UIPlace.Top, new Vector2(L, -244), new Vector2(W, 46)), 30, TextAnchor.MiddleLeft, Ink);
        // the level's music starts at this share of full volume
        UIBuild.Slider(p, EscapeMenuScript.MusicSliderName, UIPlace.At(UIPlace.Top, new Vector2(L, -292), new Vector2(W, 44)), MusicVolume);
        UIBuild.Toggle(p, EscapeMenuScript.ToggleXName, "Invert camera left / right", UIPlace.At(UIPlace.Top, new Vector2(L, -356), new Vector2(W, 52)));
        UIBuild.Toggle(p, EscapeMenuScript.ToggleYName, "Invert camera up / down", UIPlace.At(UIPlace.Top, new Vector2(L, -418), new Vector2(W, 52)));

        var settings = new GameObject("SettingsColumn", p);
        UIRect.Of(settings).Place(UIPlace.Fill);
        var panelScript = settings.AddComponent<SettingsPanel>();
        panelScript.sensitivityText = UIBuild.Label(settings, "SensitivityLabel", "Mouse sensitivity", UIPlace.At(UIPlace.Top, new Vector2(L, -486), new Vector2(W, 46)), 30, TextAnchor.MiddleLeft, Ink);
        panelScript.sensitivitySlider = UIBuild.Slider(settings, "MouseSensitivitySlider", UIPlace.At(UIPlace.Top, new Vector2(L, -534), new Vector2(W, 44)), 0.5f);
        panelScript.fieldOfViewText = UIBuild.Label(settings, "FieldOfViewLabel", "Field of view", UIPlace.At(UIPlace.Top, new Vector2(L, -590), new Vector2(W, 46)), 30, TextAnchor.MiddleLeft, Ink);
        panelScript.fieldOfViewSlider = UIBuild.Slider(settings, "FieldOfViewSlider", UIPlace.At(UIPlace.Top, new Vector2(L, -638), new Vector2(W, 44)), 0.25f);
        panelScript.padSpeedText = UIBuild.Label(settings, "PadSpeedLabel", "Pad look speed", UIPlace.At(UIPlace.Top, new Vector2(L, -694), new Vector2(W, 46)), 30, TextAnchor.MiddleLeft, Ink);
        panelScript.padSpeedSlider = UIBuild.Slider(settings, "PadSpeedSlider", UIPlace.At(UIPlace.Top, new Vector2(L, -742), new Vector2(W, 44)), 0.5f);

        var exit = UIBuild.Button(p, EscapeMenuScript.ExitButtonName, online ? "Leave the match" : "Leave the level", UIPlace.At(UIPlace.Bottom, new Vector2(L + 160, 40), new Vector2(300, 84)), fontSize: 30);
        var sure = UIBuild.Label(exit.GameObject, EscapeMenuScript.AreYouSureName, "Are you sure?", UIPlace.At(UIPlace.Top, new Vector2(0, 50), new Vector2(300, 46)), 30, TextAnchor.MiddleCenter, OptionalInk, FontStyle.Bold);
        sure.GameObject.SetActive(false);
        // The close button is the holder's own child (the single-player menu shows it by name there), drawn over the panel.
        UIBuild.Button(holder, EscapeMenuScript.CloseButtonName, "Back to the game", UIPlace.At(UIPlace.Center, new Vector2(L - 160, -MenuHeight / 2 + 82), new Vector2(300, 84)), fontSize: 30);

        // the right column: the window, then the keys
        UIBuild.Label(settings, "WindowTitle", "Window", UIPlace.At(UIPlace.Top, new Vector2(R, -60), new Vector2(W, 70)), 44, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        panelScript.qualityButton = UIBuild.Button(settings, "QualityButton", "Graphics: Low", UIPlace.At(UIPlace.Top, new Vector2(R - 215, -130), new Vector2(180, 66)), fontSize: 24);
        panelScript.windowSizeButton = UIBuild.Button(settings, "WindowSizeButton", "Window", UIPlace.At(UIPlace.Top, new Vector2(R + 5, -130), new Vector2(240, 66)), fontSize: 24);
        panelScript.fullscreenToggle = UIBuild.Toggle(settings, "FullscreenToggle", "Full screen", UIPlace.At(UIPlace.Top, new Vector2(R + 225, -130), new Vector2(180, 52)), fontSize: 24);
        panelScript.padInvertXToggle = UIBuild.Toggle(settings, "PadInvertXToggle", "Invert pad left / right", UIPlace.At(UIPlace.Top, new Vector2(R - 160, -210), new Vector2(300, 52)), fontSize: 24);
        panelScript.padInvertYToggle = UIBuild.Toggle(settings, "PadInvertYToggle", "Invert pad up / down", UIPlace.At(UIPlace.Top, new Vector2(R + 160, -210), new Vector2(300, 52)), fontSize: 24);
        UIBuild.Label(settings, "KeysTitle", "Keys (click one, then press the new key)", UIPlace.At(UIPlace.Top, new Vector2(R, -280), new Vector2(W, 50)), 28, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        float y = -336;
        foreach (var (action, words) in SettingsPanel.Rebindable)
        {
            UIBuild.Label(settings, "KeyLabel" + action, words, UIPlace.At(UIPlace.Top, new Vector2(R - 150, y), new Vector2(320, 50)), 28, TextAnchor.MiddleLeft, Ink);
            panelScript.bindingButtons[action] = UIBuild.Button(settings, "Bind" + action, "", UIPlace.At(UIPlace.Top, new Vector2(R + 160, y), new Vector2(300, 50)), fontSize: 26);
            y -= 58;
        }
        panelScript.messageText = UIBuild.Label(settings, "KeysMessage", "", UIPlace.At(UIPlace.Top, new Vector2(R, y - 4), new Vector2(W, 46)), 26, TextAnchor.MiddleCenter, OptionalInk);
        panelScript.resetKeysButton = UIBuild.Button(settings, "ResetKeysButton", "Default keys", UIPlace.At(UIPlace.Bottom, new Vector2(R, 40), new Vector2(300, 66)), fontSize: 28);

        // the d-pad, A, Tab and Enter run the menu while it shows; B closes it (the menu's own Cancel)
        holder.AddComponent<KeyboardNavigation>();
        if (online) menu.AddComponent<EscapeMenuScript>();
        else menu.AddComponent<SPEscapeMenu>();
        holder.SetActive(false);
    }

    private const float MenuWidth = 1500, MenuHeight = 940;

    /// <summary>The music slider's first place: the level's music source starts at this volume.</summary>
    public const float MusicVolume = 0.35f;

    private static GameObject Controls(GameObject canvas, bool online)
    {
        var joysti = UIBuild.Node(canvas, "joysti", UIPlace.Fill);
        // The drag field sits under the buttons: what they do not catch turns the camera.
        UIBuild.TouchField(joysti, "TouchField", new UIPlace(new Vector2(0.42f, 0), Vector2.One, UIPlace.Center, Vector2.Zero, Vector2.Zero));
        // low enough that a short window keeps it clear of the keys and energy row under the task lines
        UIBuild.Joystick(joysti, "Joystick", UIPlace.At(UIPlace.BottomLeft, new Vector2(250, 200), new Vector2(300, 300)));
        UIBuild.TouchButton<FixedButton>(joysti, "E_button", "E", UIPlace.At(UIPlace.BottomRight, new Vector2(-330, 150), new Vector2(150, 150)));
        UIBuild.TouchButton<FixedButton>(joysti, "L_button", "L", UIPlace.At(UIPlace.BottomRight, new Vector2(-150, 250), new Vector2(170, 170)));
        UIBuild.TouchButton<FixedButton>(joysti, "R_button", "R", UIPlace.At(UIPlace.BottomRight, new Vector2(-150, 460), new Vector2(130, 130)));
        var pausePlace = UIPlace.At(UIPlace.TopRight, new Vector2(-80, -80), new Vector2(96, 96));
        if (online) UIBuild.TouchButton<FixedButton>(joysti, "pause", "II", pausePlace);
        else UIBuild.TouchButton<FixedButtonpause>(joysti, "pause", "II", pausePlace);
        return joysti;
    }

    private static void HealthBar(GameObject canvas)
    {
        var holder = UIBuild.Image(canvas, "HealthBarHolder", HealthBarPlace, Panel, ImageShape.Rounded);
        UIRect.Of(holder.GameObject).MaxSize = new Vector2(HealthBarWidth, 0);
        holder.RaycastTarget = false;
        // Pivot on the left end: the bar shrinks toward it as its horizontal scale drops.
        var barPlace = new UIPlace(Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(-12, -12));
        var bar = UIBuild.Image(holder.GameObject, "GreenHealthBar", barPlace, HealthGreen, ImageShape.Rounded);
        bar.RaycastTarget = false;
        UIBuild.Label(holder.GameObject, "HealthText", "100", UIPlace.Fill, 34, TextAnchor.MiddleCenter, Ink, FontStyle.Bold).Shadow = true;
        var title = UIBuild.Label(holder.GameObject, "Title", "Granny", UIPlace.At(UIPlace.Top, new Vector2(0, 44), new Vector2(300, 40)), 28, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        title.Shadow = true;
        title.RaycastTarget = false;
        holder.GameObject.SetActive(false);

        UIBuild.Node(canvas, "HealthDropDownStartPosition", UIPlace.At(UIPlace.TopRight, new Vector2(-320, -120), new Vector2(10, 10)));
        var drop = UIBuild.Label(canvas, "HealthDropDownText", "", UIPlace.At(UIPlace.TopRight, new Vector2(-320, -120), new Vector2(300, 60)), 40, TextAnchor.MiddleCenter, Color.Red, FontStyle.Bold);
        drop.RaycastTarget = false;
        drop.Shadow = true;
    }
}
