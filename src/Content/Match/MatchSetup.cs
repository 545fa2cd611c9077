using System.Numerics;
using PillHunt.Content.Canvas;
using PillHunt.Content.House;
using PillHunt.Content.Scenes;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Content.Match;

/// <summary>
/// Turns a built house into a match: the scene root "GameManager" gets the level canvas, the level music source,
/// the registry (which sets up the match), the network manager with a start place per role (online) and the level script; single-player
/// puts the human on the Toddler and Granny in the house and bakes the navigation graph Granny walks on.
/// </summary>
public static class MatchSetup
{
    public static Action<World> Level(LevelVariant variant) => world =>
    {
        LevelScene.Build(world, variant);
        Wire(world, variant);
    };

    public static void Wire(World world, LevelVariant variant)
    {
        MatchCharacters.Register(world);
        var gm = world.RootObjects.First(g => g.Name == LevelScene.GameManager);
        var music = gm.AddComponent<AudioSource>();
        music.Loop = true;
        music.Volume = LevelCanvasBuilder.MusicVolume;
        LevelCanvasBuilder.Build(gm, variant.Online, variant.Level);

        // The scene's own camera shows the house until a player's camera takes over.
        if (world.RootObjects.FirstOrDefault(g => g.Name == "Main Camera")?.GetComponent<Camera>() is { } sceneCamera) sceneCamera.Depth = -10;

        var levelObject = gm.Find(LevelScene.LevelManager)!;
        var points = world.RootObjects.First(g => g.Name == LevelScene.SpawnPoints);
        var toddlerSpawn = points.Find("ToddlerSpawn")!;
        var grannySpawn = points.Find("GrannySpawn")!;
        if (variant.Online)
        {
            gm.AddComponent<GameManager>().Rules = ModeRules.Online;
            var manager = gm.AddComponent<NetworkManager>();
            manager.ConnectionKey = GameContent.ConnectionKey;
            // One line at the top of the level canvas when the other machine is gone.
            var notice = UIBuild.Label(gm.Find(LevelCanvasBuilder.LevelCanvas)!, "ConnectionNotice", "",
                UIPlace.At(UIPlace.Top, new Vector2(0, -120), new Vector2(1500, 60)), 40,
                TextAnchor.MiddleCenter, LevelCanvasBuilder.Ink);
            gm.AddComponent<ConnectionNotice>().noticeText = notice;
            manager.PlayerTemplates["granny"] = MatchCharacters.Granny;
            manager.PlayerTemplates["toddler"] = MatchCharacters.Toddler;
            // What the host accepts of the other player's character: where and how fast it can really go.
            manager.PoseRules = PoseLimits.Rules();
            Start(toddlerSpawn, "toddler");
            Start(grannySpawn, "granny");
            levelObject.AddComponent<NetworkIdentity>();
            LevelWiring.AddLevelScript(gm, levelObject, variant);
            levelObject.AddComponent<MatchClockSync>();
            // the computer player (--bot) finds its way on the same graph as the single-player Granny
            LevelNavigation.Add(world);
        }
        else
        {
            gm.AddComponent<SPGameManager>().Rules = ModeRules.Alone(world.Get<SoloRole>());
            LevelWiring.AddLevelScript(gm, levelObject, variant);
            world.Templates.Instantiate(MatchCharacters.SPToddler, toddlerSpawn.Transform.Position, toddlerSpawn.Transform.Rotation);
            world.Templates.Instantiate(MatchCharacters.SPGranny, grannySpawn.Transform.Position, grannySpawn.Transform.Rotation);
            // the AI's Granny walks on this graph, baked from the house and its doors as the scene wakes
            LevelNavigation.Add(world);
        }
        LevelWiring.AddTaskManager(world, variant);

        // the furnishing lays the house out when the match starts (online the host, and spawns it to the other machine)
        var spawn = world.RootObjects.First(g => g.Name == LevelScene.SpawnManager);
        FurnishingPlan.Apply(variant.Online ? spawn.AddComponent<SpawnManager>() : spawn.AddComponent<SPSpawnManager>(), variant.Online);
    }

    private static void Start(GameObject spawn, string role)
    {
        var start = spawn.AddComponent<NetworkStartPosition>();
        start.Role = role;
    }
}
