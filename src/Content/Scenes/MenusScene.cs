using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;

namespace PillHunt.Content.Scenes;

/// <summary>Scene 0, "Menus": the start menu and the online lobby. Leaving a match comes back here.</summary>
public static class MenusScene
{
    public static void Build(World world)
    {
        world.Get<RenderSettings>().BackgroundColor = Color.Hex("#2b2f3a");
        var cam = new GameObject("Main Camera", world) { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0, 1, -5);
        cam.AddComponent<Camera>();
        LobbyScreens.Build(world);
    }
}
