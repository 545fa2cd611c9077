using System.Numerics;
using PillHunt.Content.House;
using PillHunt.Content.Scenes;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;

namespace PillHunt.Content.Demos;

/// <summary>
/// The house of Level 1 seen from its named viewpoints, one every two seconds: each place first at the Toddler's eye
/// height, then at Granny's. A run with --quit-after 1, 3, 5 … and --screenshot catches view 0, 1, 2 …
/// The placeholder markers of the location groups are shown.
/// </summary>
public static class HouseTour
{
    public const string SceneName = "HouseTour";
    public const float SecondsPerView = 2f;

    public static void Build(World world)
    {
        LevelScene.Build(world, new LevelVariant(1, Online: false));
        // the house's own doors and closets play in a single-player match with nobody in it
        world.RootObjects.First(g => g.Name == LevelScene.GameManager).AddComponent<Game.Match.SPGameManager>();
        var main = world.AllObjects().First(g => g.Name == "Main Camera");
        main.AddComponent<TourCamera>();
        LocationGroups.ShowMarkers(world);
        // Granny's navigation graph, for looking at it room by room with --navdebug
        Match.LevelNavigation.Add(world);
    }

    /// <summary>The tour's views in order: (label, eye position, looked-at point).</summary>
    public static List<(string Label, Vector3 Eye, Vector3 Target)> Views()
    {
        var list = new List<(string, Vector3, Vector3)>();
        foreach (var v in HousePlan.Viewpoints)
        {
            list.Add((v.Name + " (Toddler)", v.Feet + new Vector3(0, HousePlan.ToddlerEye, 0), v.LookAt));
            list.Add((v.Name + " (Granny)", v.Feet + new Vector3(0, HousePlan.GrannyEye, 0), v.LookAt));
        }
        return list;
    }
}

/// <summary>Moves its camera to the next view of the tour every two seconds and writes which one to the log.</summary>
public sealed class TourCamera : Component
{
    private List<(string Label, Vector3 Eye, Vector3 Target)> views = new();
    private int shown = -1;

    protected override void Start() => views = HouseTour.Views();

    protected override void LateUpdate()
    {
        if (views.Count == 0) return;
        int i = (int)(World.Time.UnscaledTime / HouseTour.SecondsPerView) % views.Count;
        if (i == shown) return;
        shown = i;
        var (label, eye, target) = views[i];
        Transform.Position = eye;
        Transform.LookAt(target);
        World.Log.Info($"House tour: view {i} {label}");
    }
}
