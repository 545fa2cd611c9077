namespace PillHunt.Engine.Navigation;

/// <summary>
/// The world's navigation: the graph of the loaded level (set by its <see cref="NavSurface"/> when it bakes), the
/// obstacles that can close parts of it, the path followers walking on it, and whether the debug view is shown.
/// </summary>
public sealed class NavigationSystem
{
    private readonly List<NavObstacle> obstacles = new();
    private readonly List<PathFollower> followers = new();

    /// <summary>The graph paths are searched on, or null when the scene has none.</summary>
    public NavGraph? Graph { get; internal set; }

    /// <summary>Draw the graph and the followers' paths (the desktop shows it; <c>--navdebug</c> switches it on).</summary>
    public bool DebugView { get; set; }

    public IReadOnlyList<NavObstacle> Obstacles => obstacles;

    public IReadOnlyList<PathFollower> Followers => followers;

    /// <summary>Grows when an obstacle is added, removed or reshaped: the graph re-cuts its regions.</summary>
    public int ObstacleLayoutVersion { get; private set; }

    /// <summary>Grows when an obstacle starts or stops blocking: the graph recounts what is reachable.</summary>
    public int BlockingVersion { get; private set; }

    internal void Add(NavObstacle o)
    {
        if (obstacles.Contains(o)) return;
        obstacles.Add(o);
        ObstaclesChanged();
    }

    internal void Remove(NavObstacle o)
    {
        if (obstacles.Remove(o)) ObstaclesChanged();
    }

    internal void ObstaclesChanged()
    {
        ObstacleLayoutVersion++;
        BlockingVersion++;
    }

    internal void BlockingChanged() => BlockingVersion++;

    internal void Add(PathFollower f)
    {
        if (!followers.Contains(f)) followers.Add(f);
    }

    internal void Remove(PathFollower f) => followers.Remove(f);
}
