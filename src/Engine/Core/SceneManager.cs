namespace PillHunt.Engine;

/// <summary>A scene of the build list.</summary>
public sealed record SceneInfo(int BuildIndex, string Name);

/// <summary>The build list of scenes and loading by index or by name. A load replaces the current scene at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly List<(SceneInfo Info, Action<World> Build)> buildList = new();
    private SceneInfo? pending;

    internal SceneManager(World world) => this.world = world;

    public SceneInfo? ActiveScene { get; private set; }
    public IReadOnlyList<SceneInfo> BuildList => buildList.Select(b => b.Info).ToList();
    public int SceneCount => buildList.Count;

    /// <summary>Raised after a scene has been built and its objects woke (before their Start).</summary>
    public event Action<SceneInfo>? SceneLoaded;

    /// <summary>Add a scene at the end of the build list; returns its build index.</summary>
    public int Register(string name, Action<World> build)
    {
        if (buildList.Any(b => b.Info.Name == name)) throw new InvalidOperationException($"Scene '{name}' is already in the build list");
        var info = new SceneInfo(buildList.Count, name);
        buildList.Add((info, build));
        return info.BuildIndex;
    }

    public SceneInfo? Lookup(string nameOrIndex)
    {
        if (int.TryParse(nameOrIndex, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i))
            return i >= 0 && i < buildList.Count ? buildList[i].Info : null;
        foreach (var b in buildList) if (b.Info.Name == nameOrIndex) return b.Info;
        return null;
    }

    /// <summary>Load at the end of this frame. An unknown scene is logged and nothing changes.</summary>
    public bool LoadScene(string name)
    {
        var s = buildList.FirstOrDefault(b => b.Info.Name == name).Info;
        if (s is null) { world.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings"); return false; }
        pending = s;
        return true;
    }

    public bool LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            world.Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build settings");
            return false;
        }
        pending = buildList[buildIndex].Info;
        return true;
    }

    public bool IsLoadPending => pending is not null;

    /// <summary>True while a scene is being built and woken (from the clear until just before <see cref="SceneLoaded"/>).</summary>
    public bool IsLoading { get; private set; }

    internal void ProcessPendingLoad()
    {
        if (pending is null) return;
        var s = pending;
        pending = null;
        LoadNow(s);
    }

    /// <summary>Replace the current scene at once (hosts use it for the first scene).</summary>
    public void LoadNow(SceneInfo s)
    {
        using var _ = world.Enter();
        IsLoading = true;
        try
        {
            world.ClearScene();
            ActiveScene = s;
            using (world.BeginConstruction())
            {
                try { buildList[s.BuildIndex].Build(world); }
                catch (Exception e) { world.ReportException(e, null); }
            }
        }
        finally { IsLoading = false; }
        world.Log.Info($"Loaded scene {s.BuildIndex} '{s.Name}'");
        SceneLoaded?.Invoke(s);
    }
}
