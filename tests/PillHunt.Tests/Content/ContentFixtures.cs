using PillHunt.Content;
using PillHunt.Engine;

namespace PillHunt.Tests.Content;

/// <summary>Each match scene loaded once, in its own world, for the tests that only look at what a scene holds.</summary>
public sealed class LevelWorlds : IDisposable
{
    private readonly Dictionary<string, World> loaded = new();

    public static readonly string[] Levels = [SceneNames.OnlineLevel1, SceneNames.OnlineLevel2, SceneNames.Level1, SceneNames.Level2, SceneNames.Scene1];

    public World this[string scene]
    {
        get
        {
            lock (loaded)
            {
                if (!loaded.TryGetValue(scene, out var w))
                {
                    w = DisposeWorldsAttribute.Untracked(() => Load(scene));
                    loaded[scene] = w;
                }
                return w;
            }
        }
    }

    /// <summary>A fresh world with the game's content and the scene built, as it stands before its first frame
    /// (what is shown then is what the scene's objects can find when they start).</summary>
    public static World Load(string scene, int seed = 1)
    {
        var w = new World("content-test", seed);
        GameContent.Register(w);
        var info = w.Scenes.Lookup(scene) ?? throw new InvalidOperationException($"no scene {scene}");
        w.Scenes.LoadNow(info);
        PillHunt.Tests.Granny.StillGranny.Hold(w);
        return w;
    }

    public void Dispose()
    {
        lock (loaded)
        {
            foreach (var w in loaded.Values) w.Dispose();
            loaded.Clear();
        }
    }

    public static bool IsOnline(string scene) => scene.StartsWith("Online", StringComparison.Ordinal);

    public static int LevelOf(string scene) => scene.EndsWith('2') ? 2 : 1;
}

public static class SceneQueries
{
    /// <summary>The object at a name path from a scene root, hidden or shown.</summary>
    public static GameObject? At(this World w, string path)
    {
        var parts = path.Split('/');
        foreach (var root in w.RootObjects)
        {
            if (root.Name != parts[0]) continue;
            if (parts.Length == 1) return root;
            var t = root.Transform.Find(string.Join('/', parts.Skip(1)));
            if (t is not null) return t.GameObject;
        }
        return null;
    }
}
