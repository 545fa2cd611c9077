/*
 * Builds the lobby's interface in code under one root object and ties it to the SteamLobbyManager
 * component on that root. Build first registers the template for a game row, which the list screen
 * later fetches, then creates the root, the manager and the canvas with its keyboard navigation,
 * and then adds the screens as sibling children of the canvas. Just one screen is left active at
 * the end, and a screen change made here works by comparing child names, so those names must stay
 * in step with the code that looks for them. Control leaves through the buttons, whose handlers
 * mostly call straight into the manager. Widths and offsets are worked out from PanelWidth, so
 * changing it moves the button rows too.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.UI;
using PillHunt.Game.Frontend;

namespace PillHunt.Content.Scenes;

/// <summary>
/// The online lobby of the start scene: the object "SteamLobbyManager" with its screens under "Canvas" — the lobby
/// menu, the owner's room, a joined member's room, the list of joinable games, the end screen after a match and the
/// connecting text — every button bound to its handler. Mouse, touch, the keyboard (Tab, Enter, typing) and the pad
/// (the d-pad and A; B closes the invite panel and leaves the list of games) all work.
/// The level entries stand at the child index of their scene (the lobby marks entry L for scene L).
/// </summary>
public static class LobbyScreens
{
    public const string ObjectName = "SteamLobbyManager";
    /// <summary>
    /// Key under which the row template is registered and later fetched from the world's templates.
    /// </summary>
    public const string EntryTemplate = "LobbyListEntry";

    /// <summary>The levels the owner chooses from: scene index and label.</summary>
    public static readonly (int Scene, string Label)[] Levels = [(3, "Level 1: the house"), (4, "Level 2: power cut")];

    /// <summary>The levels of this world's lobby: <see cref="Levels"/>, or the one scene a scripted run asked for
    /// (<c>--lobby-level</c>).</summary>
    public static (int Scene, string Label)[] LevelsOf(World world) =>
        world.Get<LobbyLevelChoice>().Scene is { } only ? [only] : Levels;

    /// <summary>The lobby's panels are this wide, on the right of the screen, leaving the left to the start menu.</summary>
    public const float PanelWidth = 780, PanelHeight = 900;

    private static readonly Color Panel = new(0.08f, 0.09f, 0.12f, 0.9f);
    private static readonly Color Dim = new(0.75f, 0.78f, 0.84f);
    private static readonly Color RoleBack = new(0.2f, 0.24f, 0.3f);

    /// <summary>
    /// Expects the world's LobbyLevelChoice to be settled already, since the level entries are laid
    /// out here from LevelsOf and are not rebuilt afterwards.
    /// </summary>
    public static SteamLobbyManager Build(World world)
    {
        // Must come before BuildList, which gets this template from the world and hands it to the
        // manager.
        RegisterEntryTemplate(world);
        var root = new GameObject(ObjectName, world);
        var lobby = root.AddComponent<SteamLobbyManager>();
        var canvas = UIBuild.ScreenCanvas(world, "Canvas", root, sortOrder: 5).GameObject;
        // Has to be on the canvas before BuildList runs, because that adds its Back button to this
        // component.
        canvas.AddComponent<KeyboardNavigation>();

        BuildMenu(canvas, lobby, world);
        var levels = LevelsOf(world);
        BuildRoom(canvas, lobby, "HostGameHolder", owner: true, levels);
        BuildRoom(canvas, lobby, "JoinedLobby", owner: false, levels);
        BuildList(canvas, lobby, world);
        BuildEndScreen(canvas, lobby);
        var connecting = PanelAt(canvas, "ConnectingText", new Vector2(PanelWidth, 240));
        UIBuild.Label(connecting, "Text", "Connecting…", UIPlace.Fill, 56, TextAnchor.MiddleCenter, style: FontStyle.Bold);
        // Runs after the last screen is made: a screen added below this loop would stay visible on
        // top of the menu.
        foreach (var screen in canvas.Transform.Children) screen.GameObject.SetActive(screen.GameObject.Name == "LobbyMenuHolder");
        return lobby;
    }

    /// <summary>
    /// Anchors and pivot all lie at the middle of the right edge, so the offset of -40 leaves a 40
    /// unit margin on the right whatever the canvas width, and a taller panel grows equally up and
    /// down.
    /// </summary>
    private static GameObject PanelAt(GameObject canvas, string name, Vector2 size)
    {
        var img = UIBuild.Image(canvas, name, new UIPlace(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, 0), size), Panel, ImageShape.Rounded);
        img.CornerRadius = 24;
        return img.GameObject;
    }

    /// <summary>
    /// Places a strip by its distance from the panel's top left corner. The caller gives y
    /// downwards and it is negated here because the UI's y axis points up. The default width is 780
    /// - 100 = 680, which leaves 50 on either side.
    /// </summary>
    private static UIPlace Row(float y, float height = 84, float left = 50, float width = PanelWidth - 100) =>
        new(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(left, -y), new Vector2(width, height));

    private static void Title(GameObject panel, string name, string text, float y = 30) =>
        UIBuild.Label(panel, name, text, Row(y, 70), 50, TextAnchor.MiddleCenter, style: FontStyle.Bold);

    private static void BuildMenu(GameObject canvas, SteamLobbyManager lobby, World world)
    {
        var menu = PanelAt(canvas, "LobbyMenuHolder", new Vector2(PanelWidth, PanelHeight));
        Title(menu, "Title", "Play online");
        UIBuild.Label(menu, "NameLabel", "Your name", Row(120, 50), 30, color: Dim);
        var name = UIBuild.InputField(menu, "PlayerName", Row(170, 80), "Your name", characterLimit: 32);
        name.Text = LobbyIdentity.Name(world.Settings);
        // The typed text goes through LobbyIdentity and is read back, so the field ends up showing
        // the name that is really in use, even where that differs from what was typed.
        name.OnEndEdit += typed =>
        {
            LobbyIdentity.SetName(world.Settings, typed);
            // The client may not exist yet at this point; when it does, it holds its own copy of
            // the name, which has to follow.
            if (lobby.client is { } c) c.UserName = LobbyIdentity.Name(world.Settings);
            name.Text = LobbyIdentity.Name(world.Settings);
        };
        UIBuild.Label(menu, "GameNameLabel", "Name of your game (empty: after you)", Row(270, 50), 30, color: Dim);
        var gameName = UIBuild.InputField(menu, "GameName", Row(320, 80), "Your name's Lobby", characterLimit: 40);
        // Two buttons side by side with a gap of 20: (780 - 120) / 2 = 330, so the first spans 50
        // to 380 and the second 400 to 730.
        float half = (PanelWidth - 120) / 2;
        // The field's object is passed rather than its text, because the text at build time is
        // still empty; the manager gets the field as it stands at the click.
        UIBuild.Button(menu, "CreatePublic", "Create a game", Row(420, 90, 50, half), () => lobby.CreateNamedLobby(0, gameName.GameObject));
        UIBuild.Button(menu, "CreateFriendsOnly", "Create by invitation", Row(420, 90, 70 + half, half), () => lobby.CreateNamedLobby(1, gameName.GameObject), 30);
        UIBuild.Button(menu, "FindGames", "Find games", Row(530, 90), () =>
        {
            // The list is shown before the search starts, and every sibling screen is hidden by
            // the same comparison, so no separate hide call is needed.
            foreach (var s in canvas.Transform.Children) s.GameObject.SetActive(s.GameObject.Name == "JoinGameHolder");
            lobby.SearchForLobbies();
        });
        UIBuild.Label(menu, "CodeLabel", "Invitation code or address", Row(640, 50), 30, color: Dim);
        // The field spans 50 to 510 and the Join button 530 to 730, which keeps the right margin
        // of 50.
        var code = UIBuild.InputField(menu, "InviteCode", Row(690, 80, 50, PanelWidth - 320), "PH… or 192.168.1.20:7700", characterLimit: 80, fontSize: 30);
        UIBuild.Button(menu, "JoinByCode", "Join", Row(690, 80, PanelWidth - 250, 200), () => lobby.JoinByCodeOrAddress(code.GameObject));
        code.OnEndEdit += _ => { };
        StatusLine(menu, 790);
    }

    /// <summary>
    /// The line carries the same object name on each panel that has one, and starts empty. It wraps
    /// because its text may be longer than one row.
    /// </summary>
    private static void StatusLine(GameObject panel, float y)
    {
        var t = UIBuild.Label(panel, "StatusText", "", Row(y, 80), 34, TextAnchor.MiddleCenter, new Color(1f, 0.8f, 0.45f));
        t.Wrap = true;
    }

    /// <summary>
    /// Makes the room for both sides: the owner gets clickable levels, invite and start buttons, a
    /// member gets the same layout with the levels for show. The parameter Levels hides the static
    /// field of that name, so a scripted run's single level is what appears here.
    /// </summary>
    private static void BuildRoom(GameObject canvas, SteamLobbyManager lobby, string name, bool owner, (int Scene, string Label)[] Levels)
    {
        // 100 taller than the other panels, since the status line at 880 with a height of 80
        // reaches down to 960.
        var room = PanelAt(canvas, name, new Vector2(PanelWidth, PanelHeight + 100));
        if (owner) Title(room, "GameNameText", "Your game");
        else Title(room, "LobbyName", "'s lobby");

        UIBuild.Label(room, "RoleLabel", "Play as", Row(110, 46), 30, color: Dim);
        var roles = UIBuild.Node(room, "CharacterSelect", Row(160, 110));
        float half = (PanelWidth - 120) / 2;
        // Anchored from bottom to top at the row's left edge with a height of 0, so it fills the
        // row's 110; its partner does the same at the right edge, leaving 680 - 2 * 330 = 20
        // between them.
        RoleButton(roles, lobby, "Granny", "Granny 0/1", new UIPlace(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(half, 0)));
        RoleButton(roles, lobby, "Grandson", "Grandson 0/1", new UIPlace(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(half, 0)));

        UIBuild.Label(room, "LevelLabel", owner ? "Level (you choose)" : "Level (the host chooses)", Row(290, 46), 30, color: Dim);
        var levels = UIBuild.Node(room, "LevelSelectText", Row(340, 90));
        // One entry for each scene index from 0 up to the highest level: scenes 3 and 4 give five
        // entries, 0 to 4, so that child index and scene index agree. The array must not be empty,
        // or Max throws.
        int count = Levels.Max(l => l.Scene) + 1;
        for (int i = 0; i < count; i++)
        {
            // An index without a level yields the default tuple, whose Label is null; that null is
            // what hides the entry below.
            var level = Levels.FirstOrDefault(l => l.Scene == i);
            // The click handler needs its own copy: a for loop's variable is shared by all passes,
            // so a captured i would hold the final count by the time of a click.
            int index = i;
            // The column follows the position in Levels, not the scene index: scene 3 stands at 0
            // and scene 4 at 350, which together fill the 680 wide row. A missing index gives -1,
            // which does no harm as that entry is hidden.
            var place = new UIPlace(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(Array.FindIndex(Levels, l => l.Scene == index) * (half + 20), 0), new Vector2(half, 0));
            // A member's entry gets no handler and is not interactable, so only the owner's room
            // can change the level.
            var entry = UIBuild.Button(levels, $"Level{i}", level.Label ?? "", place, owner ? () => lobby.ChooseLevel(index) : null, 30);
            entry.Interactable = owner;
            var marker = UIBuild.Image(entry.GameObject, "Index", new UIPlace(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(22, 22)), UIBuild.AccentColor, ImageShape.Circle);
            // The dot lies on top of the button and must let clicks through to it.
            marker.RaycastTarget = false;
            marker.GameObject.SetActive(false);
            // the list keeps a place for every scene index; only the levels show
            entry.GameObject.SetActive(level.Label is not null);
        }

        UIBuild.Button(room, "ReadyUpButton", "Ready 0/2", Row(460, 90), lobby.ReadyUp, 38);
        UIBuild.Label(room, "PlayersLabel", "Players", Row(570, 46), 30, color: Dim);
        var players = UIBuild.Node(room, "PlayersInLobby", Row(620, 120));
        // Two rows at a step of 60 fill the 120 high node, one for each player of a match.
        for (int i = 0; i < 2; i++)
            UIBuild.Label(players, $"Player{i + 1}", "", new UIPlace(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(20, -i * 60), new Vector2(0, 56)), 36);

        // Three buttons with gaps of 20 between margins of 50: (780 - 140) / 3 is about 213, so
        // they start at 50, about 283 and about 517.
        float third = (PanelWidth - 140) / 3;
        if (owner)
        {
            UIBuild.Button(room, "InviteButton", "Invite", Row(770, 90, 50, third), lobby.InviteFriends);
            UIBuild.Button(room, "ForceStartButton", "Start now", Row(770, 90, 70 + third, third), lobby.ForceStart);
            UIBuild.Button(room, "LeaveButton", "Leave", Row(770, 90, 90 + 2 * third, third), lobby.LeaveLobby);
            BuildInvitePanel(room, lobby);
        }
        else UIBuild.Button(room, "LeaveButton", "Leave", Row(770, 90), lobby.LeaveLobby);
        StatusLine(room, 880);
    }

    /// <summary>
    /// Built by hand from an image and a Button, unlike the plain buttons, to have its own colour
    /// and corners. The handler passes the button's own object, which is named after the role.
    /// </summary>
    private static void RoleButton(GameObject parent, SteamLobbyManager lobby, string role, string label, UIPlace place)
    {
        var img = UIBuild.Image(parent, role, place, RoleBack, ImageShape.Rounded);
        img.CornerRadius = 14;
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        UIBuild.Label(img.GameObject, "Text", label, UIPlace.Fill, 44, TextAnchor.MiddleCenter, Color.White, FontStyle.Bold);
        b.OnClick += () => lobby.ChooseCharacter(img.GameObject);
    }

    private static void BuildInvitePanel(GameObject room, SteamLobbyManager lobby)
    {
        var img = UIBuild.Image(room, "InvitePanel", new UIPlace(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(PanelWidth - 60, 420)), new Color(0.14f, 0.16f, 0.2f, 0.98f), ImageShape.Rounded);
        img.CornerRadius = 20;
        var panel = img.GameObject;
        UIBuild.Label(panel, "Title", "Invitation code", Row(24, 60, 30, PanelWidth - 120), 40, TextAnchor.MiddleCenter, style: FontStyle.Bold);
        UIBuild.Label(panel, "Hint", "Give this code to your friend: they paste it into \"Invitation code or address\".", Row(90, 80, 30, PanelWidth - 120), 28, TextAnchor.MiddleCenter, Dim);
        var code = UIBuild.Label(panel, "Code", "", Row(180, 90, 30, PanelWidth - 120), 26, TextAnchor.MiddleCenter, new Color(1f, 0.9f, 0.6f), FontStyle.Bold);
        code.Wrap = true;
        float half = (PanelWidth - 180) / 2;
        UIBuild.Button(panel, "CopyButton", "Copy", Row(300, 86, 30, half), lobby.CopyInviteCode);
        // Closing just hides the panel, so it can be shown again with its contents and bindings
        // intact.
        var close = UIBuild.Button(panel, "CloseButton", "Close", Row(300, 86, 60 + half, half), () => panel.SetActive(false));
        // over the room: the keys and the pad stay on the panel while it shows, B closes it
        panel.AddComponent<KeyboardNavigation>().BackButtons.Add(close);
        panel.SetActive(false);
    }

    /// <summary>
    /// Also gives the manager what it needs to fill the list: the scroll list as parent and the
    /// registered row template.
    /// </summary>
    private static void BuildList(GameObject canvas, SteamLobbyManager lobby, World world)
    {
        var list = PanelAt(canvas, "JoinGameHolder", new Vector2(PanelWidth, PanelHeight));
        Title(list, "Title", "Games on your network");
        var scroll = UIBuild.ScrollList(list, "JoinableLobbies", Row(120, 540), new Color(0, 0, 0, 0.25f));
        lobby.joinableLobbiesParent = scroll.GameObject;
        lobby.lobbyListEntryTemplate = world.Templates.Get(EntryTemplate);
        StatusLine(list, 675);
        float half = (PanelWidth - 120) / 2;
        UIBuild.Button(list, "RefreshButton", "Search again", Row(780, 90, 50, half), lobby.SearchForLobbies);
        // Going back is left to the manager's ResetLobby instead of switching screens here, so the
        // B button, bound to this same button below, takes the same path.
        var back = UIBuild.Button(list, "BackButton", "Back", Row(780, 90, 70 + half, half), lobby.ResetLobby);
        canvas.GetComponent<KeyboardNavigation>()!.BackButtons.Add(back);
    }

    private static void BuildEndScreen(GameObject canvas, SteamLobbyManager lobby)
    {
        // Sits at the bottom centre, 60 above the edge. The two buttons fill it as 40 + 490 + 40 +
        // 490 + 40 = 1100.
        var img = UIBuild.Image(canvas, "EndScreen", new UIPlace(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1100, 150)), Panel, ImageShape.Rounded);
        img.CornerRadius = 24;
        var end = img.GameObject;
        UIBuild.Button(end, "RematchButton", "Rematch 0/2", new UIPlace(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(490, 96)), lobby.ReturnToLobbyButtonClick, 38);
        UIBuild.Button(end, "ExitButton", "Back to the menu", new UIPlace(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(490, 96)), lobby.ExitToMainMenu, 38);
    }

    /// <summary>One row of the game list: a button with the game's name in "GameName".</summary>
    private static void RegisterEntryTemplate(World world)
    {
        // Templates belong to the world, so building the lobby again in the same world keeps the
        // first registration.
        if (world.Templates.Contains(EntryTemplate)) return;
        world.Templates.Register(EntryTemplate, g =>
        {
            // Anchored to both sides with a width of 0, so a row takes its parent's full width and
            // a fixed height of 90.
            UIRect.Of(g).Place(new UIPlace(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 90)));
            var img = g.AddComponent<Image>();
            img.Color = UIBuild.ButtonColor;
            img.Shape = ImageShape.Rounded;
            img.CornerRadius = 12;
            var b = g.AddComponent<Button>();
            b.TargetGraphic = img;
            UIBuild.Label(g, "GameName", "", UIPlace.Stretch(24, 0, 24, 0), 36, TextAnchor.MiddleLeft, UIBuild.ButtonTextColor, FontStyle.Bold);
            g.AddComponent<LobbyListEntry>();
        });
    }
}

/// <summary>A scripted run's one level for the lobby (<c>--lobby-level</c>: a demo level that ends in a minute), or none.</summary>
public sealed class LobbyLevelChoice
{
    /// <summary>
    /// Null means no restriction, and LevelsOf then returns the full list; a value replaces that
    /// list with this one entry, so it must be set before the lobby is built.
    /// </summary>
    public (int Scene, string Label)? Scene;
}
