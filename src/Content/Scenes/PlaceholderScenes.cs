using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;

namespace PillHunt.Content.Scenes;

/// <summary>
/// The scenes of the front end (start menu with the lobby, the hub, the splash, the level menu, the hub's stages)
/// hold their place in the build list until the front end fills them: a camera over a plain background, and a log line.
/// </summary>
public static class PlaceholderScenes
{
    public static Action<World> Builder(string name, string whatItWillBe) => world =>
    {
        world.Get<RenderSettings>().BackgroundColor = Color.Hex("#2b2f3a");
        var cam = new GameObject("Main Camera", world) { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0, 1, -5);
        cam.AddComponent<Camera>();
        world.Log.Info($"Scene '{name}' is empty for now: {whatItWillBe}");
    };
}
