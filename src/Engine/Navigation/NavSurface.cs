namespace PillHunt.Engine.Navigation;

/// <summary>
/// The navigation graph of a scene: <see cref="Bake"/> reads the level's colliders once and makes the graph the
/// world's <see cref="NavigationSystem.Graph"/> until this component goes. Put on an object of a scene being built,
/// it bakes when the scene's objects wake (everything is in place and active then), before the first frame.
/// </summary>
public sealed class NavSurface : Component
{
    public NavBakeSettings Settings { get; set; } = new();

    /// <summary>Bake when this component wakes (off: only when <see cref="Bake"/> is called).</summary>
    public bool BakeOnAwake { get; set; } = true;

    protected override void Awake()
    {
        if (BakeOnAwake && Graph is null) Bake();
    }

    public NavGraph? Graph { get; private set; }

    public NavGraph Bake()
    {
        var system = World.Get<NavigationSystem>();
        // obstacles built with the scene have not woken yet: take them in now, so the first search finds the regions cut
        foreach (var o in World.FindObjectsOfType<NavObstacle>()) system.Add(o);
        Graph = NavGraphBaker.Bake(World, Settings);
        Graph.Attach(system);
        system.Graph = Graph;
        World.NoteLoadGarbage();
        World.Log.Info($"Navigation graph baked: {Graph.NodeCount} cells, {Graph.Regions} regions from {Graph.SourceCount} colliders in {Graph.BakeMilliseconds:0} ms");
        return Graph;
    }

    protected override void OnDestroy()
    {
        var system = World.Get<NavigationSystem>();
        if (Graph is not null && system.Graph == Graph) system.Graph = null;
    }
}
