using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.UI;

namespace PillHunt.Content.Canvas;

/// <summary>
/// The level's interface under the scene root "GameManager": "LevelCanvas" with, in this order, "LevelUI" (the task line,
/// the clock, the end screen, the black fade screen, the task progress), "EscapeMenu", "joysti" (the movement stick,
/// the drag field that turns the camera and the four touch buttons), Granny's "HealthBarHolder" and her floating
/// hit-point text. Laid out on the 1920 × 1080 canvas with every element anchored to its corner or edge, so other
/// window shapes keep it usable: the canvas grows along the longer side and the anchors follow the window's edges.
/// The parts the match reveals later (task line, clock, end screen, fade, health bar, the menu's holder) start hidden.
/// </summary>
public static class LevelCanvas
{
    public const string Name = "LevelCanvas";

    public static readonly Color Ink = new(0.97f, 0.96f, 0.93f);
    public static readonly Color Panel = new(0.07f, 0.08f, 0.1f, 0.7f);
    public static readonly Color HealthGreen = new(0.25f, 0.78f, 0.3f);

    private static Vector2 V(float x, float y) => new(x, y);

    public static GameObject Build(GameObject gameManager)
    {
        var canvas = UIBuild.ScreenCanvas(gameManager.World, Name, gameManager, sortOrder: 10);
        var root = canvas.GameObject;
        BuildLevelUI(root);
        BuildEscapeMenu(root);
        BuildTouchControls(root);
        BuildHealth(root);
        return root;
    }

    private static void BuildLevelUI(GameObject root)
    {
        var ui = UIBuild.Node(root, "LevelUI", UIPlace.Fill);

        var task = UIBuild.Image(ui, "TaskInfo", UIPlace.At(UIPlace.TopLeft, V(24, -24), V(760, 170)), Panel, ImageShape.Rounded);
        var mission = UIBuild.Label(task.GameObject, "MissionText", "", UIPlace.Stretch(22, 16, 22, 16), 34, TextAnchor.UpperLeft, Ink);
        mission.Shadow = true;
        task.GameObject.SetActive(false);

        var timer = UIBuild.Image(ui, "TimerHolder", UIPlace.At(UIPlace.Top, V(0, -20), V(300, 96)), Panel, ImageShape.Rounded);
        var clock = UIBuild.Label(timer.GameObject, "Timer", "11:00am", UIPlace.Fill, 60, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        clock.Shadow = true;
        timer.GameObject.SetActive(false);

        var progress = UIBuild.Node(ui, "TaskProgress", UIPlace.At(UIPlace.TopLeft, V(24, -204), V(260, 60)));
        var count = UIBuild.Label(progress, "Text", "", UIPlace.Fill, 44, TextAnchor.MiddleLeft, Color.Yellow, FontStyle.Bold);
        count.Shadow = true;

        // the end text sits on its panel: the panel is what the level shows and hides
        var end = UIBuild.Image(ui, "EndScreen", UIPlace.At(UIPlace.Center, V(0, 60), V(1300, 300)), new Color(0.05f, 0.05f, 0.07f, 0.85f), ImageShape.Rounded);
        var endText = UIBuild.Label(end.GameObject, "EndText", "", UIPlace.Stretch(40, 30, 40, 30), 72, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        endText.Shadow = true;
        end.GameObject.SetActive(false);

        // the black screen the match starts behind and fades away (over everything of the level's interface)
        var fade = UIBuild.Image(ui, "FadeInScreen", UIPlace.Stretch(-400, -400, -400, -400), Color.Black);
        fade.RaycastTarget = false;
        fade.GameObject.SetActive(false);
    }

    private static void BuildEscapeMenu(GameObject root)
    {
        var menu = UIBuild.Node(root, "EscapeMenu", UIPlace.Fill);
        // the menu's first child is the holder: everything the menu shows, the two toggles among it
        var holder = UIBuild.Node(menu, "EscapeMenuHolder", UIPlace.Fill);
        var bg = UIBuild.Image(holder, "BackgroundImage", UIPlace.Stretch(-400, -400, -400, -400), new Color(0.02f, 0.03f, 0.05f, 0.78f));
        bg.RaycastTarget = true;

        var buttons = UIBuild.Image(holder, "ButtonHolder", UIPlace.At(UIPlace.Center, V(0, 40), V(620, 560)), Panel, ImageShape.Rounded).GameObject;
        UIBuild.Label(buttons, "Title", "Paused", Row(0, 90), 64, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        UIBuild.Button(buttons, "ResumeButton", "Resume", Row(1, 96));
        UIBuild.Button(buttons, "SettingsButton", "Settings", Row(2, 96));
        var exit = UIBuild.Button(buttons, "ExitGameButton", "Leave the game", Row(3, 96)).GameObject;
        var sure = UIBuild.Image(exit, "AreYouSureText", UIPlace.At(UIPlace.Bottom, V(0, -150), V(560, 140)), new Color(0.35f, 0.08f, 0.08f, 0.95f), ImageShape.Rounded).GameObject;
        UIBuild.Label(sure, "Question", "Are you sure?", UIPlace.At(UIPlace.Top, V(0, -8), V(520, 56)), 38, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        UIBuild.Button(sure, "YesButton", "Yes", UIPlace.At(UIPlace.BottomLeft, V(20, 12), V(240, 64)), fontSize: 30);
        UIBuild.Button(sure, "NoButton", "No", UIPlace.At(UIPlace.BottomRight, V(-20, 12), V(240, 64)), fontSize: 30);
        sure.SetActive(false);

        var settings = UIBuild.Image(holder, "SettingsPanel", UIPlace.At(UIPlace.Center, V(0, 40), V(760, 560)), Panel, ImageShape.Rounded).GameObject;
        UIBuild.Label(settings, "Title", "Settings", Row(0, 80), 56, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        UIBuild.Label(settings, "MasterLabel", "Volume", Row(1, 44), 32, TextAnchor.MiddleLeft, Ink);
        UIBuild.Slider(settings, "MasterAudioSlider", Row(2, 44), 1);
        UIBuild.Label(settings, "MusicLabel", "Music", Row(3, 44), 32, TextAnchor.MiddleLeft, Ink);
        UIBuild.Slider(settings, "MusicAudioSlider", Row(4, 44), 1);
        UIBuild.Toggle(settings, "ToggleX", "Invert the camera's X", Row(5, 54));
        UIBuild.Toggle(settings, "ToggleY", "Invert the camera's Y", Row(6, 54));
        UIBuild.Button(settings, "BackButton", "Back", Row(7, 70));
        settings.SetActive(false);

        UIBuild.Button(holder, "CloseMenuButton", "X", UIPlace.At(UIPlace.TopRight, V(-40, -40), V(110, 110)), fontSize: 56);
        holder.SetActive(false);
    }

    /// <summary>A row of a menu panel, counted from its top.</summary>
    private static UIPlace Row(int index, float height) =>
        new(V(0, 1), V(1, 1), V(0.5f, 1), V(0, -24 - index * 64), V(-64, height));

    private static void BuildTouchControls(GameObject root)
    {
        var joysti = UIBuild.Node(root, "joysti", UIPlace.Fill);
        // the drag field covers the right part of the screen, behind the buttons
        UIBuild.TouchField(joysti, "TouchField", UIPlace.Stretch(left: 720, bottom: 0, right: 0, top: 160));
        UIBuild.Joystick(joysti, "Joystick", UIPlace.At(UIPlace.BottomLeft, V(70, 50), V(280, 280)));
        UIBuild.TouchButton<HoldButton>(joysti, "E_button", "E", UIPlace.At(UIPlace.BottomRight, V(-400, 60), V(160, 160)));
        UIBuild.TouchButton<HoldButton>(joysti, "L_button", "L", UIPlace.At(UIPlace.BottomRight, V(-210, 230), V(160, 160)));
        UIBuild.TouchButton<HoldButton>(joysti, "R_button", "R", UIPlace.At(UIPlace.BottomRight, V(-40, 60), V(160, 160)));
        UIBuild.TouchButton<HoldButton>(joysti, "pause", "II", UIPlace.At(UIPlace.TopRight, V(-30, -30), V(100, 100)));
    }

    private static void BuildHealth(GameObject root)
    {
        var holder = UIBuild.Image(root, "HealthBarHolder", UIPlace.At(UIPlace.TopRight, V(-160, -36), V(520, 64)), new Color(0.15f, 0.05f, 0.05f, 0.8f), ImageShape.Rounded).GameObject;
        var bar = UIBuild.Image(holder, "GreenHealthBar", new UIPlace(V(0, 0), V(1, 1), V(0, 0.5f), V(6, 0), V(-12, -12)), HealthGreen, ImageShape.Rounded);
        bar.CornerRadius = 8;
        var text = UIBuild.Label(holder, "HealthText", "100", UIPlace.Fill, 40, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        text.Shadow = true;
        UIBuild.Label(holder, "Caption", "Granny", UIPlace.At(UIPlace.Left, V(-120, 0), V(110, 60)), 32, TextAnchor.MiddleRight, Ink, FontStyle.Bold).Shadow = true;
        holder.SetActive(false);

        // where the floating "-25HP" starts, under the bar, and the text itself
        UIBuild.Node(root, "HealthDropDownStartPosition", UIPlace.At(UIPlace.TopRight, V(-160, -110), V(320, 80)));
        var drop = UIBuild.Label(root, "HealthDropDownText", "", UIPlace.At(UIPlace.TopRight, V(-160, -110), V(320, 80)), 56, TextAnchor.MiddleCenter, Color.Red, FontStyle.Bold);
        drop.Shadow = true;
    }
}
