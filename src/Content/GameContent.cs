using PillHunt.Content.Demos;
using PillHunt.Content.Scenes;
using PillHunt.Engine;

namespace PillHunt.Content;

/// <summary>The game's scene build list and templates.</summary>
public static class GameContent
{
    /// <summary>The scene the game opens with when no --scene is given.</summary>
    public const string FirstScene = "Sandbox";

    /// <summary>The scene --host and --join open when no --scene is given.</summary>
    public const string OnlineScene = NetArenaScene.Name;

    public static void Register(World world)
    {
        world.Scenes.Register("Sandbox", SandboxScene.Build);
        PhysicsDemo.Register(world);
        world.Scenes.Register(NetArenaScene.Name, NetArenaScene.Build);
        NetArenaScene.RegisterStandInCharacters(world);
        Demos.UiDemo.Register(world);
        RagdollDemo.Register(world);
    }
}
