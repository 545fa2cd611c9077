/*
 * Builds the hub's object tree once, in code. Build lays out the canvas and attaches a Main
 * component, whose methods become the handlers of the hub's own buttons and whose fields receive
 * the four panels and two loading screens. HubPanels makes each panel under one shared area: it
 * attaches the panel's component, hands it the labels and images it works with, and returns the
 * object to Build. A component has to be attached before its buttons are made, because each button
 * binds a method of that instance. The consent panel is built last, so that it lies over the rest.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.UI;
using PillHunt.Game.Frontend;

namespace PillHunt.Content.Shell;

/// <summary>
/// "Main", the hub the splash opens: the way to play (the start menu, scene 0), the four content panels, the four
/// practice rooms, the link buttons, the house-ad strip along the bottom and, on the first visit, the ad-consent panel.
/// </summary>
public static class HubScene
{
    /// <summary>The practice rooms as the hub lists them.</summary>
    public static readonly string[] StageLabels = ["1  Throwing", "2  Doors and keys", "3  Granny's weapons", "4  Kick and grab"];

    /// <summary>
    /// Pins a button's top left corner to the screen's, 60 units in and y units down; y is given as
    /// a positive distance and negated here. The callers choose the spacing: Skins at 300 with
    /// height 84 ends at 384 and Wallpapers starts at 396, a gap of 12.
    /// </summary>
    private static UIPlace Column(float y, float height = 84) =>
        new(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(60, -y), new Vector2(440, height));

    public static void Build(World world)
    {
        ShellLook.SetUp(world);
        ShellLook.PlainCamera(world, ShellLook.Night);
        var root = UIBuild.ScreenCanvas(world, "HubCanvas").GameObject;
        var back = UIBuild.Image(root, "Wallpaper", UIPlace.Fill, Color.White);
        back.Picture = ShellLook.Wallpaper(1);
        // Darkens the wallpaper at 72% opacity. It comes after the wallpaper and before the labels
        // and buttons, so that only the picture is dimmed.
        UIBuild.Image(root, "Shade", UIPlace.Fill, new Color(0.05f, 0.06f, 0.09f, 0.72f));

        new GameObject("adsmanager", world).AddComponent<ads>();
        // Attached ahead of the buttons, since each of them takes a method of this very instance
        // as its handler. The panel and loading screen fields are filled further down, once those
        // objects exist.
        var main = root.AddComponent<Main>();
        // the d-pad and A (or Tab and Enter) reach every button; the consent panel and the loading screens take them while they show
        root.AddComponent<KeyboardNavigation>();

        ShellLook.Title(root, "Pill Hunt", new UIPlace(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(60, -30), new Vector2(700, 120)));
        var play = ShellLook.Button(root, "game", "Play", Column(170, 100), main.game, 44);
        play.GetComponent<Image>()!.Color = UIBuild.AccentColor;
        ShellLook.Button(root, "SkinsB", "Skins", Column(300), main.SkinsB);
        ShellLook.Button(root, "WallappersB", "Wallpapers", Column(396), main.WallappersB);
        ShellLook.Button(root, "InfoB", "How to play", Column(492), main.InfoB);
        ShellLook.Button(root, "ModsB", "Mods", Column(588), main.ModsB);
        UIBuild.Label(root, "Practice", "Practice rooms", Column(700, 50), 32, TextAnchor.MiddleLeft, ShellLook.Dim, FontStyle.Bold);
        // Paired by index with StageLabels: entry 0 is the handler behind "1  Throwing".
        // Reordering one array without the other puts a label on the wrong room.
        Action[] stages = [main.Stage1, main.Stage2, main.Stage3, main.Stage4];
        // Fills a grid of two columns, with k % 2 as the column and k / 2 as the row. For k = 3
        // that gives x = 60 + 225 = 285 and y = -(760 + 84) = -844. Two widths of 215 and the gap
        // of 10 add up to the 440 of the buttons above.
        for (int k = 0; k < 4; k++)
            ShellLook.Button(root, "Stage" + (k + 1), StageLabels[k], new UIPlace(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1),
                new Vector2(60 + (k % 2) * 225, -(760 + (k / 2) * 84)), new Vector2(215, 72)), stages[k], 26);

        // the panels share the area right of the buttons
        var area = UIBuild.Node(root, "Panels", UIPlace.Stretch(560, HouseAds.BannerHeight + 110, 60, 60));
        // The panels all fill the same area and so cover one another; Info is the one left active
        // when the hub opens, and the other three are switched off below.
        main.Info = HubPanels.Info(area);
        main.Skins = HubPanels.Skins(area);
        main.Wallpapers = HubPanels.Wallpapers(area);
        main.Mods = HubPanels.Mods(area);
        main.Skins.SetActive(false);
        main.Wallpapers.SetActive(false);
        main.Mods.SetActive(false);

        // the links, above the ad strip
        var links = UIBuild.Node(root, "Links", new UIPlace(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-60, HouseAds.BannerHeight + 20), new Vector2(1000, 70)));
        ShellLook.Button(links, "PrivacyPolicy", "Privacy", UIPlace.At(UIPlace.Left, new Vector2(120, 0), new Vector2(240, 64)), main.PrivacyPolicy, 28);
        ShellLook.Button(links, "MoreAppsButton", "More games", UIPlace.At(UIPlace.Center, new Vector2(0, 0), new Vector2(240, 64)), main.MoreAppsButton, 28);
        ShellLook.Button(links, "LikeButton", "Like Pill Hunt", UIPlace.At(UIPlace.Right, new Vector2(-120, 0), new Vector2(240, 64)), main.LikeButton, 28);

        // A child of the panels' area, so it covers just that area and leaves the buttons on the
        // left visible. The next one hangs from the root and covers the whole canvas. Each is made
        // after the content it has to hide.
        main.loadingcontenu = ShellLook.LoadingScreen(area, "loadingcontenu", UIPlace.Fill, "Opening…", main);
        main.loadingg = ShellLook.LoadingScreen(root, "loadingg", UIPlace.Fill, "Loading…", main,
            "Tip: a throw at Granny's head knocks her out; the keys for the locked doors hang in the garage.");

        // Stays the last call, so that the panel is drawn over the loading screens too.
        ConsentPanel(root);
    }

    /// <summary>The ad-consent panel, over everything, until the player has answered once.</summary>
    private static void ConsentPanel(GameObject root)
    {
        // Attached to the root and not to the panel, because the panel is switched off at the end
        // of this method while the root stays active. Gdpr reaches the panel through its panel
        // field.
        var gdpr = root.AddComponent<Gdpr>();
        var panel = UIBuild.Image(root, "ConsentPanel", UIPlace.Fill, new Color(0.02f, 0.03f, 0.05f, 0.8f));
        var card = UIBuild.Image(panel.GameObject, "Card", UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(1200, 620)), new Color(0.95f, 0.92f, 0.85f), ImageShape.Rounded);
        card.CornerRadius = 28;
        var dark = new Color(0.12f, 0.12f, 0.15f);
        UIBuild.Label(card.GameObject, "Title", "Ads in Pill Hunt", UIPlace.At(UIPlace.Top, new Vector2(0, -70), new Vector2(1100, 80)), 56, TextAnchor.MiddleCenter, dark, FontStyle.Bold);
        UIBuild.Label(card.GameObject, "Text",
            "Pill Hunt shows only its own house ads: cards about the game's other levels, the online lobby, the practice rooms and tips, " +
            "drawn by the game itself. Nothing is fetched or sent over the network for them, and nothing about you is collected. " +
            "They are never personalised, so either answer gives you the same ads. At most one full-screen card every three minutes, none in the first minute.",
            UIPlace.At(UIPlace.Center, new Vector2(0, 20), new Vector2(1060, 300)), 32, TextAnchor.MiddleCenter, dark);
        var yes = ShellLook.Button(card.GameObject, "Personalized", "Allow personalised", UIPlace.At(UIPlace.Bottom, new Vector2(-270, 80), new Vector2(480, 84)), gdpr.Personalized, 32);
        var no = ShellLook.Button(card.GameObject, "NotPersonalized", "Not personalised", UIPlace.At(UIPlace.Bottom, new Vector2(270, 80), new Vector2(480, 84)), gdpr.NotPersonalized, 32);
        // Both answers get the same colour as well as the same size, so neither looks like the
        // expected one.
        yes.GetComponent<Image>()!.Color = UIBuild.AccentColor;
        no.GetComponent<Image>()!.Color = UIBuild.AccentColor;
        gdpr.panel = panel.GameObject;
        // The panel has its own navigation beside the root's, limited to the time the panel is
        // active. The panel starts hidden, so a returning player doesn't see it flash up.
        panel.GameObject.AddComponent<KeyboardNavigation>();
        panel.GameObject.SetActive(false);
    }
}

/// <summary>The hub's four content panels.</summary>
public static class HubPanels
{

    /// <summary>
    /// The frame common to the four panels. It returns the object itself, so the caller can add its
    /// component and content to it and Build can switch the whole panel on or off.
    /// </summary>
    private static GameObject Panel(GameObject area, string name, string title)
    {
        var panel = UIBuild.Image(area, name, UIPlace.Fill, UIBuild.PanelColor, ImageShape.Rounded);
        panel.CornerRadius = 20;
        // The anchors span the panel's full width, so the -80 is relative: the heading is 80
        // narrower than the panel, 40 on each side. It takes up 30 to 100 units from the top, and
        // the panels' content has to start below that.
        UIBuild.Label(panel.GameObject, "Heading", title, new UIPlace(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(-80, 70)), 52, TextAnchor.MiddleLeft, ShellLook.Gold, FontStyle.Bold);
        return panel.GameObject;
    }

    /// <summary>
    /// Measures from the panel's top left corner, with y counted downwards as a positive number.
    /// </summary>
    private static UIPlace Row(float x, float y, Vector2 size) => new(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), size);

    public static GameObject Info(GameObject area)
    {
        var panel = Panel(area, "Info", "How to play");
        var info = panel.AddComponent<InfoPanel>();
        // The label starts empty and goes to InfoPanel, which holds the reference for its text.
        info.text = UIBuild.Label(panel, "Text", "", UIPlace.Stretch(40, 30, 40, 130), 30, TextAnchor.UpperLeft, ShellLook.Ink);
        return panel;
    }

    public static GameObject Skins(GameObject area)
    {
        var panel = Panel(area, "Skins", "Skins");
        var skins = panel.AddComponent<SkinsPanel>();
        UIBuild.Label(panel, "GrannyLabel", "Granny's cardigan", Row(40, 140, new Vector2(800, 50)), 34, TextAnchor.MiddleLeft, ShellLook.Ink, FontStyle.Bold);
        // The index of a swatch is the index of its entry in GrannyCardigans, both in the returned
        // array and in the number passed to ChooseGranny. The Toddler's row works the same way
        // with its own list.
        skins.grannySwatches = Swatches(panel, "Granny", 200, CharacterSkins.GrannyCardigans, skins.ChooseGranny);
        skins.grannyChoice = UIBuild.Label(panel, "GrannyChoice", "", Row(40, 340, new Vector2(800, 44)), 30, TextAnchor.MiddleLeft, ShellLook.Dim);
        UIBuild.Label(panel, "ToddlerLabel", "The Toddler's onesie", Row(40, 430, new Vector2(800, 50)), 34, TextAnchor.MiddleLeft, ShellLook.Ink, FontStyle.Bold);
        skins.toddlerSwatches = Swatches(panel, "Toddler", 490, CharacterSkins.ToddlerOnesies, skins.ChooseToddler);
        skins.toddlerChoice = UIBuild.Label(panel, "ToddlerChoice", "", Row(40, 630, new Vector2(800, 44)), 30, TextAnchor.MiddleLeft, ShellLook.Dim);
        UIBuild.Label(panel, "Note", "The next match dresses them so.", Row(40, 700, new Vector2(900, 40)), 26, TextAnchor.MiddleLeft, ShellLook.Dim);
        return panel;
    }

    /// <summary>
    /// Makes one round button per choice, 120 wide at steps of 150, so the first three start at x =
    /// 40, 190 and 340. An empty list of choices gives an empty array and no buttons.
    /// </summary>
    private static Image[] Swatches(GameObject panel, string row, float y, (string Name, Color Color)[] choices, Action<int> choose)
    {
        var list = new Image[choices.Length];
        for (int k = 0; k < choices.Length; k++)
        {
            // A for loop has a single k that all its lambdas would share. Without this copy each
            // click would pass the final value, choices.Length, which is one past the last choice.
            int choice = k;
            var img = UIBuild.Image(panel, row + "Swatch" + k, Row(40 + k * 150, y, new Vector2(120, 120)), choices[k].Color, ImageShape.Circle);
            var b = img.GameObject.AddComponent<Button>();
            b.TargetGraphic = img;
            b.OnClick += () => choose(choice);
            list[k] = img;
        }
        return list;
    }

    public static GameObject Wallpapers(GameObject area)
    {
        var panel = Panel(area, "Wallpapers", "Wallpapers");
        var picture = UIBuild.Image(panel, "Picture", UIPlace.At(UIPlace.Center, new Vector2(0, -20), new Vector2(960, 540)), Color.White, ImageShape.Rounded);
        picture.CornerRadius = 10;
        picture.Picture = ShellLook.Wallpaper(0);
        var arrow = panel.AddComponent<Arrow>();
        // Pictures and captions come from the same Wallpapers list in the same order, so one index
        // serves both arrays. ToArray runs at once, so each wallpaper is requested while the hub
        // is being built and not at the first click.
        arrow.pictures = Enumerable.Range(0, ShellLook.Wallpapers.Length).Select(ShellLook.Wallpaper).ToArray();
        arrow.captions = ShellLook.Wallpapers.Select(w => w.Caption).ToArray();
        arrow.picture = picture;
        arrow.caption = UIBuild.Label(panel, "Caption", "", UIPlace.At(UIPlace.Bottom, new Vector2(0, 40), new Vector2(900, 50)), 30, TextAnchor.MiddleCenter, ShellLook.Ink);
        ShellLook.Button(panel, "Previous", "<", UIPlace.At(UIPlace.Left, new Vector2(70, -20), new Vector2(90, 140)), arrow.minus, 60);
        ShellLook.Button(panel, "Next", ">", UIPlace.At(UIPlace.Right, new Vector2(-70, -20), new Vector2(90, 140)), arrow.plus, 60);
        return panel;
    }

    public static GameObject Mods(GameObject area)
    {
        var panel = Panel(area, "Mods", "Mods");
        var mods = panel.AddComponent<ModsPanel>();
        UIBuild.Label(panel, "RefillLabel", "The Toddler's energy refills from empty in", Row(40, 140, new Vector2(1100, 50)), 34, TextAnchor.MiddleLeft, ShellLook.Ink, FontStyle.Bold);
        // Only the names are passed on. The button's position in the row is what ChooseRefill
        // receives, so it has to stay equal to the position in RefillOptions.
        mods.refillButtons = Options(panel, "Refill", 200, MatchMods.RefillOptions.Select(o => o.Name).ToArray(), mods.ChooseRefill);
        UIBuild.Label(panel, "WorkLabel", "Granny's typing, watering and mending take", Row(40, 330, new Vector2(1100, 50)), 34, TextAnchor.MiddleLeft, ShellLook.Ink, FontStyle.Bold);
        mods.workButtons = Options(panel, "Work", 390, MatchMods.WorkOptions.Select(o => o.Name).ToArray(), mods.ChooseWork);
        mods.summary = UIBuild.Label(panel, "Summary", "", Row(40, 530, new Vector2(1200, 50)), 30, TextAnchor.MiddleLeft, ShellLook.Gold);
        UIBuild.Label(panel, "Note", "Mods apply to games against the computer Granny. Online matches keep the standard rules, so both machines play the same game.",
            Row(40, 600, new Vector2(1200, 100)), 28, TextAnchor.UpperLeft, ShellLook.Dim);
        return panel;
    }

    private static Image[] Options(GameObject panel, string row, float y, string[] names, Action<int> choose)
    {
        var list = new Image[names.Length];
        for (int k = 0; k < names.Length; k++)
        {
            // Copied for the handler for the same reason as in Swatches.
            int option = k;
            var b = ShellLook.Button(panel, row + k, names[k], Row(40 + k * 400, y, new Vector2(380, 90)), () => choose(option), 28);
            // Relies on ShellLook.Button putting the Image on the same object as the Button. The
            // exclamation mark only quiets the compiler; a missing Image would end up in the array
            // as null.
            list[k] = b.GetComponent<Image>()!;
        }
        return list;
    }
}
