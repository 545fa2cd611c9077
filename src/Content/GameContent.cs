using PillHunt.Content.Demos;
using PillHunt.Content.Match;
using PillHunt.Content.Scenes;
using PillHunt.Content.Shell;
using PillHunt.Content.Templates;
using PillHunt.Engine;
using PillHunt.Game.Frontend;

namespace PillHunt.Content;

/// <summary>The game's scene build list and templates.</summary>
public static class GameContent
{
    /// <summary>The scene the game opens with when no --scene is given: the splash, which opens the hub.</summary>
    public const string FirstScene = SceneNames.Intro;

    /// <summary>The scene --host and --join open when no --scene is given.</summary>
    public const string OnlineScene = SceneNames.OnlineLevel1;

    /// <summary>The folder of the game's stored settings, under the user's config folder.</summary>
    public const string SettingsFolder = "pill-hunt";

    /// <summary>What a client presents to join a match: it keeps other programs and other versions out. Not a secret.</summary>
    public const string ConnectionKey = "pill-hunt-1";

    /// <summary>
    /// The build list. Index 0 is where leaving a match returns (the start menu with the lobby); the splash (index 2, the
    /// first scene the game opens) opens index 1 (the hub). The lobby loads the online levels by index; the level menu
    /// loads "Level1", "Level2" and "scene1" by name, and its next-level button the scene after the current one (the
    /// menu → Level1 → Level2 → scene1); the single-player end menu goes on by name (Level1 → Level2 → scene1 → the menu).
    /// </summary>
    public static void Register(World world)
    {
        EnsureSetUp(world);
        var s = world.Scenes;
        s.Register(SceneNames.Menus, StartMenuScene.Build);
        s.Register(SceneNames.Main, HubScene.Build);
        s.Register(SceneNames.Intro, IntroScene.Build);
        s.Register(SceneNames.OnlineLevel1, MatchSetup.Level(new LevelVariant(1, Online: true)));
        s.Register(SceneNames.OnlineLevel2, MatchSetup.Level(new LevelVariant(2, Online: true)));
        // the level menu comes just before the levels: its next-level button opens the scene after it, Level1
        s.Register(SceneNames.Menu, LevelMenuScene.Build);
        s.Register(SceneNames.Level1, MatchSetup.Level(new LevelVariant(1, Online: false)));
        s.Register(SceneNames.Level2, MatchSetup.Level(new LevelVariant(2, Online: false)));
        s.Register(SceneNames.Scene1, MatchSetup.Level(new LevelVariant(1, Online: false)));
        PracticeRooms.Register(world);
        // the demos and test scenes come after the game's own
        s.Register(HouseTour.SceneName, HouseTour.Build);
        s.Register(ItemGallery.SceneName, ItemGallery.Build);
        s.Register(CharacterLineup.SceneName, CharacterLineup.Build);
        PhysicsDemo.Register(world);
        s.Register(NetArenaScene.Name, NetArenaScene.Build);
        NetArenaScene.RegisterStandInCharacters(world);
        Demos.UiDemo.Register(world);
        RagdollDemo.Register(world);
        s.Register(SceneNames.Sandbox, SandboxScene.Build);
        BodiesDemo.Register(world);
        s.Register(TaskDemo.SceneName, TaskDemo.Builder(1, online: false));
        s.Register(TaskDemo.OnlineSceneName, TaskDemo.Builder(2, online: true));
        s.Register(DoorDemo.SceneName, DoorDemo.Builder(online: false));
        s.Register(DoorDemo.OnlineSceneName, DoorDemo.Builder(online: true));
        s.Register(FightDemo.OnlineSceneName, FightDemo.Build);
        ShowcaseThrowsDemo.Register(world);
        s.Register(BlastDemo.OnlineSceneName, BlastDemo.Build);
        s.Register(GlassDemo.SceneName, GlassDemo.Builder(online: false));
        s.Register(GlassDemo.OnlineSceneName, GlassDemo.Builder(online: true));
        s.Register(StabDemo.SceneName, StabDemo.Builder(online: false));
        s.Register(StabDemo.OnlineSceneName, StabDemo.Builder(online: true));
    }

    /// <summary>Register the game's input actions, set up the physics layers and register the templates, once per world (scenes built on their own in tests call this too).</summary>
    public static void EnsureSetUp(World world)
    {
        GameActions.Register(world);
        ShellLook.SetUp(world);
        if (world.Templates.Contains(TemplateNames.Door)) return;
        PhysicsLayers.Apply(world);
        HouseTemplates.Register(world);
        ItemTemplates.Register(world);
        // the characters are templates too, built once per world and made anew for each match
        MatchCharacters.Register(world);
        StartMenuScene.RegisterTemplates(world);
    }
}

/// <summary>The names of the scenes in the build list.</summary>
public static class SceneNames
{
    public const string Menus = "Menus";
    public const string Main = "Main";
    public const string Intro = "Intro";
    public const string OnlineLevel1 = "OnlineLevel1";
    public const string OnlineLevel2 = "OnlineLevel2";
    public const string Level1 = "Level1";
    public const string Level2 = "Level2";
    public const string Scene1 = "scene1";
    public const string Menu = "Menu";
    public const string Sandbox = "Sandbox";
    public static readonly IReadOnlyList<string> Stages = ["Stage1", "Stage2", "Stage3", "Stage4"];
}
