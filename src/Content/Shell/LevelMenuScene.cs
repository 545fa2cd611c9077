/*
 * Builds the level menu once and connects it to a Menu component on the canvas root. Menu's
 * methods handle nearly all the buttons, and its fields receive the main controls and the four
 * overlays: instructions, pause menu, loading screen and clear-settings question. Three of the
 * overlays are made in the same way: Card creates a hidden full-screen shade with a card on it,
 * the calling method fills the card, and Navigable adds key and pad control and returns the shade.
 * Menu therefore holds the shade, the object that has to be switched to show or hide the whole
 * overlay.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.UI;
using PillHunt.Game.Frontend;

namespace PillHunt.Content.Shell;

/// <summary>
/// "Menu", the single-player level menu: start (the instructions, then Level 1), either level, Level 1 from the start,
/// the pause menu (resume, restart, next level, back to this menu, quit), the store and privacy links, the way back to
/// the start menu, and the question the clear-settings key asks.
/// </summary>
public static class LevelMenuScene
{
    /// <summary>
    /// Places a row y units below the top of the screen. The level buttons step by 106 with a
    /// height of 90, which leaves gaps of 16.
    /// </summary>
    private static UIPlace Column(float y, float height = 90) =>
        new(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(60, -y), new Vector2(520, height));

    /// <summary>
    /// The first column ends at 60 + 520 = 580, so starting at 620 leaves 40 between the two.
    /// Passing the same y as in Column, such as 346 for Level 1, puts both roles of a level on one
    /// line.
    /// </summary>
    private static UIPlace GrannyColumn(float y) =>
        new(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(620, -y), new Vector2(520, 90));

    public static void Build(World world)
    {
        ShellLook.SetUp(world);
        ShellLook.PlainCamera(world, ShellLook.Night);
        new GameObject("BannerAds", world) { Tag = "ads" }.AddComponent<bannerads>();
        var root = UIBuild.ScreenCanvas(world, "MenuCanvas").GameObject;
        var back = UIBuild.Image(root, "Wallpaper", UIPlace.Fill, Color.White);
        back.Picture = ShellLook.Wallpaper(2);
        UIBuild.Image(root, "Shade", UIPlace.Fill, new Color(0.05f, 0.06f, 0.09f, 0.7f));
        var menu = root.AddComponent<Menu>();

        // Groups the main screen under one node, so Menu can switch it as a whole through its
        // Controls field. The overlays hang from the root instead and don't disappear with it.
        var controls = UIBuild.Node(root, "Controls", UIPlace.Fill);
        ShellLook.Title(controls, "Play alone", Column(40, 120), 84);
        UIBuild.Label(controls, "Line", "Be the Toddler against the computer's Granny, or Granny against its Toddler.", new UIPlace(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(60, -160), new Vector2(1100, 50)), 30, TextAnchor.MiddleLeft, ShellLook.Dim);
        ShellLook.Button(controls, "cliclStart", "Start", Column(240), menu.cliclStart, 40).GetComponent<Image>()!.Color = UIBuild.AccentColor;
        ShellLook.Button(controls, "levelchoose1", "Level 1", Column(346), menu.levelchoose1);
        ShellLook.Button(controls, "levelchoose2", "Level 2 (power cut)", Column(452), menu.levelchoose2);
        ShellLook.Button(controls, "Level1", "Level 1 from the start", Column(558), menu.Level1, 30);
        // the same levels as Granny, beside the Toddler's
        ShellLook.Button(controls, "grannyLevel1", "Level 1 as Granny", GrannyColumn(346), menu.grannyLevel1);
        ShellLook.Button(controls, "grannyLevel2", "Level 2 as Granny", GrannyColumn(452), menu.grannyLevel2);
        // Loads build index 0 directly, without going through Menu, so it depends on the start
        // menu staying first in the build list. The button is kept in a variable because the pad's
        // B is tied to it below.
        var backToStart = ShellLook.Button(controls, "BackToStart", "Back to the start menu", Column(680, 80), () => world.Scenes.LoadScene(0), 30);
        // the d-pad and A run the menu, B goes back to the start menu; each card over it takes them while it shows
        root.AddComponent<KeyboardNavigation>().BackButtons.Add(backToStart);
        ShellLook.Button(controls, "MoreGamesAndroid", "More games", new UIPlace(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(60, 50), new Vector2(250, 64)), menu.MoreGamesAndroid, 26);
        ShellLook.Button(controls, "PrivacyPolicy", "Privacy", new UIPlace(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(330, 50), new Vector2(250, 64)), menu.PrivacyPolicy, 26);
        ShellLook.Button(controls, "Pause", "II", UIPlace.At(UIPlace.TopRight, new Vector2(-90, -80), new Vector2(110, 110)), menu.Pause, 48);
        UIBuild.Label(controls, "ClearHint", "L: delete all stored settings (asks first)", new UIPlace(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-60, 50), new Vector2(800, 40)), 24, TextAnchor.MiddleRight, ShellLook.Dim);
        menu.Controls = controls;

        // The overlays follow the controls, so that they are drawn over them, and the question
        // about clearing settings comes last, above the others.
        menu.Instructions = Instructions(root, menu, world);
        menu.pauseMenu = PauseMenu(root, menu);
        menu.Loading = ShellLook.LoadingScreen(root, "Loading", UIPlace.Fill, "Loading…", null,
            "Tip: Granny must find a green pill bottle before each task. Keep her from them.");
        menu.clearSettingsPrompt = ClearPrompt(root, menu);
    }

    /// <summary>
    /// Returns the inner card for the caller to fill, although the shade around it is what is
    /// switched off. Activating the card alone would show nothing, because its parent would still
    /// be inactive; this is why the callers finish with Navigable.
    /// </summary>
    private static GameObject Card(GameObject root, string name, Vector2 size)
    {
        var shade = UIBuild.Image(root, name, UIPlace.Fill, new Color(0.02f, 0.03f, 0.05f, 0.8f));
        var card = UIBuild.Image(shade.GameObject, "Card", UIPlace.At(UIPlace.Center, Vector2.Zero, size), UIBuild.PanelColor with { A = 0.97f }, ImageShape.Rounded);
        card.CornerRadius = 26;
        shade.GameObject.SetActive(false);
        return card.GameObject;
    }

    private static GameObject Instructions(GameObject root, Menu menu, World world)
    {
        var card = Card(root, "Instructions", new Vector2(1300, 760));
        UIBuild.Label(card, "Heading", "How to play", UIPlace.At(UIPlace.Top, new Vector2(0, -60), new Vector2(1200, 70)), 56, TextAnchor.MiddleCenter, ShellLook.Gold, FontStyle.Bold);
        // The text is composed here from the bindings as they stand when the scene is built, and
        // the label keeps that string. Unlike the hub's panel, this card has no InfoPanel
        // component.
        UIBuild.Label(card, "Text", InfoPanel.Compose(world.Get<PillHunt.Engine.Input.InputBindings>()), UIPlace.Stretch(50, 150, 50, 120), 29, TextAnchor.UpperLeft, ShellLook.Ink);
        var go = ShellLook.Button(card, "continu", "Continue", UIPlace.At(UIPlace.Bottom, new Vector2(0, 70), new Vector2(420, 90)), menu.continu, 38);
        go.GetComponent<Image>()!.Color = UIBuild.AccentColor;
        return Navigable(card, null); // its one button starts the level: B is no way back there
    }

    private static GameObject PauseMenu(GameObject root, Menu menu)
    {
        var card = Card(root, "pauseMenu", new Vector2(640, 700));
        UIBuild.Label(card, "Heading", "Paused", UIPlace.At(UIPlace.Top, new Vector2(0, -60), new Vector2(600, 70)), 56, TextAnchor.MiddleCenter, ShellLook.Gold, FontStyle.Bold);
        (string Name, string Label, Action Act)[] rows =
        [
            ("Resume", "Resume", menu.Resume), ("Restart", "Restart", menu.Restart), ("nextLevel", "Next level", menu.nextLevel),
            ("ToMenu", "Back to the level menu", menu.ToMenu), ("Exit", "Quit the game", menu.Exit),
        ];
        var buttons = new Button[rows.Length];
        // Rows sit 100 apart, from -170 for Resume to -570 for Quit. A sixth would land at -670
        // and, being 84 high, run over the lower edge of the 700 high card.
        for (int k = 0; k < rows.Length; k++)
            buttons[k] = ShellLook.Button(card, rows[k].Name, rows[k].Label, UIPlace.At(UIPlace.Top, new Vector2(0, -170 - k * 100), new Vector2(520, 84)), rows[k].Act, 32);
        // B presses the first row, which is Resume. Putting another row first would change what B
        // does.
        return Navigable(card, buttons[0]);
    }

    private static GameObject ClearPrompt(GameObject root, Menu menu)
    {
        var card = Card(root, "ClearSettings", new Vector2(900, 420));
        UIBuild.Label(card, "Question", Menu.ClearQuestion, UIPlace.At(UIPlace.Top, new Vector2(0, -80), new Vector2(800, 80)), 54, TextAnchor.MiddleCenter, ShellLook.Ink, FontStyle.Bold);
        UIBuild.Label(card, "Detail", "Key bindings, camera, graphics, skins, mods and the chosen level all go back to the standard ones.",
            UIPlace.At(UIPlace.Center, new Vector2(0, 0), new Vector2(800, 100)), 28, TextAnchor.MiddleCenter, ShellLook.Dim);
        ShellLook.Button(card, "Yes", "Delete", UIPlace.At(UIPlace.Bottom, new Vector2(-200, 70), new Vector2(320, 84)), menu.ConfirmClearSettings, 34);
        var no = ShellLook.Button(card, "No", "Keep them", UIPlace.At(UIPlace.Bottom, new Vector2(200, 70), new Vector2(320, 84)), menu.CancelClearSettings, 34);
        // B answers "Keep them", so backing out of the question deletes nothing.
        return Navigable(card, no);
    }

    /// <summary>The card's shade takes the keys and the pad while it shows; B presses <paramref name="back"/>.</summary>
    private static GameObject Navigable(GameObject card, Button? back)
    {
        // Steps from the card up to the shade that Card made. It needs a card from that method: an
        // object without a parent would fail here.
        var shade = card.Transform.Parent!.GameObject;
        // Sits on the shade, so it is active only while the overlay is. With no back button given,
        // nothing is added to BackButtons.
        var nav = shade.AddComponent<KeyboardNavigation>();
        if (back is not null) nav.BackButtons.Add(back);
        return shade;
    }
}
