using System.Reflection;

namespace PillHunt.Engine;

/// <summary>Where in a frame a system runs.</summary>
public enum FramePhase
{
    /// <summary>Input is read, the network is polled.</summary>
    BeginFrame,
    /// <summary>After every FixedUpdate of a physics step: the physics simulation.</summary>
    FixedStep,
    /// <summary>After the physics steps of the frame, before LateUpdate.</summary>
    AfterPhysics,
    /// <summary>After LateUpdate: the network flushes, audio updates.</summary>
    AfterLateUpdate,
    /// <summary>End of the frame, after destroys and scene loads.</summary>
    EndFrame,
}

/// <summary>
/// One running game instance: its objects, time, log, settings, random source, scenes, templates
/// and every piece of state that the game treats as global. Two worlds can run side by side in one process.
/// Game code reaches the world that is running through <see cref="Current"/>.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? current;

    private readonly List<Transform> roots = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly List<object> serviceOrder = new();
    private readonly List<SystemEntry> systems = new();
    private SystemEntry[] systemsSnapshot = [];
    private int systemsAdded;
    private readonly List<Component> updaters = new(), lateUpdaters = new(), fixedUpdaters = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<GameObject> constructed = new();
    private readonly List<(EngineObject Obj, double Due)> destroyQueue = new();
    private int constructionDepth;
    private bool listsDirty;
    private double fixedAccumulator;

    public string Name { get; }
    public WorldTime Time { get; } = new();
    public Log Log { get; }
    public Settings Settings { get; set; }
    public GameRandom Random { get; private set; }
    public Layers Layers { get; } = new();
    public SceneManager Scenes { get; }
    public Templates Templates { get; }
    public AppServices Application { get; }
    public Scheduler Scheduler { get; }

    /// <summary>When set, each frame counts the bytes allocated in every component, system, delayed call and routine.</summary>
    public AllocationTally? Allocations { get; set; }

    /// <summary>Work posted from other threads, run on the game's thread once a frame.</summary>
    public GameThreadQueue Callbacks { get; }
    public ScreenInfo Screen { get; } = new();

    /// <summary>Set by Quit; hosts stop after the frame.</summary>
    public bool QuitRequested { get; internal set; }

    public World(string name = "World", int seed = 0, Settings? settings = null, Log? log = null)
    {
        Name = name;
        Log = log ?? new Log();
        Log.Clock = () => (Time.FrameCount, Time.Time);
        Settings = settings ?? Settings.InMemory(Log);
        Random = new GameRandom(seed);
        Scheduler = new Scheduler(this);
        Callbacks = new GameThreadQueue(this);
        Scenes = new SceneManager(this);
        Templates = new Templates(this);
        Application = new AppServices(this);
        Created?.Invoke(this);
    }

    /// <summary>Raised by every new world (tools and tests keep track of the worlds they make to dispose them).</summary>
    public static event Action<World>? Created;

    // ---------- the current world ----------

    /// <summary>The world whose frame is running on this thread.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is running on this thread; wrap the call in world.Enter()");

    public static World? CurrentOrNull => current;

    /// <summary>Make this the current world until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var prev = current;
        current = this;
        return new Scope(prev);
    }

    public readonly struct Scope(World? previous) : IDisposable
    {
        public void Dispose() => current = previous;
    }

    public void Reseed(int seed) => Random = new GameRandom(seed);

    // ---------- services: the world's share of "global" state ----------

    /// <summary>The world's single instance of <typeparamref name="T"/>, made on first use
    /// (with a constructor taking the World if it has one).</summary>
    public T Get<T>() where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var ctor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(World)]);
        T made = ctor is not null
            ? (T)ctor.Invoke([this])
            : (T)(Activator.CreateInstance(typeof(T), nonPublic: true) ?? throw new InvalidOperationException($"Cannot make {typeof(T)}"));
        services[typeof(T)] = made;
        serviceOrder.Add(made);
        return made;
    }

    public bool TryGet<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        service = null;
        return false;
    }

    public void Set<T>(T service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var old)) serviceOrder.Remove(old);
        services[typeof(T)] = service;
        serviceOrder.Add(service);
    }

    // ---------- systems ----------

    private sealed record SystemEntry(FramePhase Phase, int Order, int Seq, string Name, Action<float> Run);

    /// <summary>Run <paramref name="run"/> (given the frame's or the step's seconds) at its slot of every frame.
    /// A slot holds one system per world: a second one is a mistake and throws.</summary>
    public void AddSystem(FrameSlot slot, Action<float> run)
    {
        string name = slot.ToString();
        if (systems.Any(s => s.Name == name)) throw new InvalidOperationException($"World '{Name}' already has a system at {name}");
        Insert(new SystemEntry(FrameOrder.PhaseOf(slot), (int)slot, systemsAdded++, name, run));
    }

    /// <summary>Run <paramref name="run"/> at a phase of every frame, after the phase's slotted systems; lower order
    /// first, equal orders in the order they were added. For a world's own extras (tests, tools).</summary>
    public void AddSystem(FramePhase phase, int order, Action<float> run) =>
        Insert(new SystemEntry(phase, (int)FrameSlot.RagdollDrawPose + 1 + order, systemsAdded++, $"{phase}+{order}", run));

    private void Insert(SystemEntry entry)
    {
        systems.Add(entry);
        systems.Sort(static (a, b) => a.Phase != b.Phase ? a.Phase.CompareTo(b.Phase) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        // A system may add another while the frame runs; the frame walks a copy.
        systemsSnapshot = systems.ToArray();
    }

    /// <summary>The systems in the order a frame runs them ("BeginFrame/InputLatch", …), with the fixed point where
    /// the work posted from other threads runs ("BeginFrame/Callbacks").</summary>
    public IReadOnlyList<string> SystemOrder
    {
        get
        {
            var list = new List<string>();
            bool callbacksListed = false;
            foreach (var s in systems)
            {
                if (!callbacksListed && s.Phase > FramePhase.BeginFrame) { list.Add("BeginFrame/Callbacks"); callbacksListed = true; }
                list.Add($"{s.Phase}/{s.Name}");
            }
            if (!callbacksListed) list.Add("BeginFrame/Callbacks");
            return list;
        }
    }

    private void RunSystems(FramePhase phase, float dt)
    {
        foreach (var s in systemsSnapshot)
        {
            if (s.Phase != phase) continue;
            long a0 = Allocations is null ? 0 : AllocationTally.Now;
            try { s.Run(dt); }
            catch (Exception e) { ReportException(e, null); }
            Allocations?.Add("System", null, s.Name, AllocationTally.Now - a0);
        }
    }

    // ---------- hierarchy ----------
    internal List<Transform> RootTransforms => roots;

    public IEnumerable<GameObject> RootObjects => roots.Select(r => r.GameObject);

    internal void AddRoot(GameObject g) => roots.Add(g.Transform);
    internal void RemoveRoot(GameObject g) => roots.Remove(g.Transform);

    /// <summary>The walks' stacks, kept for the next walk: a search of the whole scene makes no garbage but its own
    /// enumerator once the stacks have grown to the scene (a walk inside a walk takes a second stack).</summary>
    private readonly Stack<Stack<Transform>> walkStacks = new();

    /// <summary>Every object, depth first in sibling order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = walkStacks.Count > 0 ? walkStacks.Pop() : new Stack<Transform>();
        try
        {
            for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                yield return t.GameObject;
                for (int i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
            }
        }
        finally
        {
            stack.Clear();
            walkStacks.Push(stack);
        }
    }

    /// <summary>Active object by name path from a root ("GameManager/LevelCanvas/joysti/E_button") or, with no '/', by name anywhere.</summary>
    public GameObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var rest = path.AsSpan();
        if (!Transform.NextName(ref rest, out var first)) return null;
        var beyond = rest;
        bool single = !Transform.NextName(ref beyond, out _);
        if (single && !path.StartsWith('/'))
        {
            foreach (var g in AllObjects())
                if (g.Name == path && g.ActiveInHierarchy) return g;
            return null;
        }
        foreach (var r in roots)
        {
            if (!first.SequenceEqual(r.GameObject.Name)) continue;
            var t = single ? r : r.FindPath(rest);
            if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var g in AllObjects())
            if (g.Tag == tag && g.ActiveInHierarchy) return g;
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag) =>
        AllObjects().Where(g => g.Tag == tag && g.ActiveInHierarchy).ToList();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var g in AllObjects())
        {
            if (!includeInactive && !g.ActiveInHierarchy) continue;
            foreach (var c in g.components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var g in AllObjects())
        {
            if (!includeInactive && !g.ActiveInHierarchy) continue;
            foreach (var c in g.components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) list.Add(t);
        }
        return list;
    }

    /// <summary>Keep a root object (and its tree) through scene loads.</summary>
    public void DontDestroyOnLoad(GameObject g)
    {
        if (g.Transform.Parent is not null) g.Transform.SetParent(null, true);
        g.Persistent = true;
    }

    // ---------- construction: scenes and templates are built whole before anything wakes ----------

    /// <summary>Objects made inside the scope wake (Awake, OnEnable) together when the outermost scope ends,
    /// so builders can set values on components before the components run.</summary>
    public ConstructionScope BeginConstruction()
    {
        constructionDepth++;
        return new ConstructionScope(this);
    }

    public readonly struct ConstructionScope(World world) : IDisposable
    {
        public void Dispose() => world.EndConstruction();
    }

    private void EndConstruction()
    {
        if (--constructionDepth > 0) return;
        var batch = constructed.ToArray();
        constructed.Clear();
        foreach (var g in batch) g.underConstruction = false;
        foreach (var g in batch) g.activeInHierarchy = !g.IsDestroyed && ComputeActive(g);
        foreach (var g in batch)
            if (!g.IsDestroyed && g.activeInHierarchy && !g.awakened) Wake(g);
    }

    internal void OnObjectCreated(GameObject g)
    {
        if (constructionDepth > 0) { constructed.Add(g); g.underConstruction = true; g.activeInHierarchy = false; return; }
        g.activeInHierarchy = ComputeActive(g);
        if (g.activeInHierarchy) Wake(g);
    }

    internal void OnComponentAdded(Component c)
    {
        var g = c.GameObject;
        if (g.underConstruction) return; // wakes with its object
        if (g.awakened && g.activeInHierarchy) WakeComponent(c);
        else if (g.activeInHierarchy) Wake(g);
    }

    private static bool ComputeActive(GameObject g)
    {
        if (!g.ActiveSelf) return false;
        var p = g.Transform.Parent;
        return p is null || ComputeActive(p.GameObject);
    }

    private void Wake(GameObject g)
    {
        g.awakened = true;
        foreach (var c in g.components.ToArray())
            if (!c.awakened && !c.IsDestroyed) WakeComponent(c);
    }

    private void WakeComponent(Component c)
    {
        c.awakened = true;
        Register(c);
        Call(c, static x => x.RunAwake());
        if (c.Enabled && !c.IsDestroyed && c.GameObject.activeInHierarchy) Enable(c);
    }

    private void Enable(Component c)
    {
        if (c.enabledCalled) return;
        c.enabledCalled = true;
        Call(c, static x => x.RunOnEnable());
        if (!c.started && !pendingStart.Contains(c)) pendingStart.Add(c);
    }

    private void Disable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Call(c, static x => x.RunOnDisable());
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.awakened || !c.GameObject.activeInHierarchy) return;
        if (c.Enabled) Enable(c); else Disable(c);
    }

    /// <summary>Recompute the active-in-hierarchy flag of an object and its subtree after a change.</summary>
    internal void RefreshActive(GameObject g)
    {
        if (g.underConstruction) return;
        // an item moved from hand to hand, or a flag set again to what it was, changes nothing and costs no garbage
        List<GameObject>? changed = null;
        Walk(g.Transform, g.Transform.Parent is null || g.Transform.Parent.GameObject.activeInHierarchy);
        if (changed is null) return;

        void Walk(Transform t, bool parentActive)
        {
            var o = t.GameObject;
            if (o.underConstruction) return;
            bool now = parentActive && o.ActiveSelf && !o.IsDestroyed;
            // below an object whose flag stands, every flag stands too
            if (now == o.activeInHierarchy) return;
            o.activeInHierarchy = now;
            (changed ??= new List<GameObject>()).Add(o);
            for (int i = 0; i < t.children.Count; i++) Walk(t.children[i], now);
        }

        foreach (var o in changed)
        {
            if (o.activeInHierarchy)
            {
                if (!o.awakened) Wake(o);
                else foreach (var c in o.components.ToArray()) if (c.Enabled && c.awakened && !c.IsDestroyed) Enable(c);
            }
            else
            {
                foreach (var c in o.components.ToArray()) Disable(c);
                Scheduler.StopRoutinesOf(o);
            }
        }
    }

    // ---------- per-frame lists ----------
    private static readonly Dictionary<Type, (bool U, bool L, bool F)> Overrides = new();

    private static (bool U, bool L, bool F) OverridesOf(Type t)
    {
        lock (Overrides)
        {
            if (Overrides.TryGetValue(t, out var r)) return r;
            bool Has(string name)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                return m is not null && m.DeclaringType != typeof(Component);
            }
            r = (Has("Update"), Has("LateUpdate"), Has("FixedUpdate"));
            Overrides[t] = r;
            return r;
        }
    }

    private void Register(Component c)
    {
        var (u, l, f) = OverridesOf(c.GetType());
        if (u) updaters.Add(c);
        if (l) lateUpdaters.Add(c);
        if (f) fixedUpdaters.Add(c);
    }

    private void Compact()
    {
        if (!listsDirty) return;
        listsDirty = false;
        updaters.RemoveAll(static c => c.IsDestroyed);
        lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
        pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        int n = pendingStart.Count;
        bool any = false;
        for (int i = 0; i < n && i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.started || c.IsDestroyed) { any = true; continue; }
            if (!c.IsActiveAndEnabled) continue;
            c.started = true;
            any = true;
            long a0 = Allocations is null ? 0 : AllocationTally.Now;
            Call(c, static x => x.RunStart());
            Allocations?.Add("Start", c.GetType(), null, AllocationTally.Now - a0);
        }
        if (any) pendingStart.RemoveAll(static c => c.started || c.IsDestroyed);
    }

    private void RunList(List<Component> list, int which)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.started || !c.Enabled || c.IsDestroyed || !c.GameObject.activeInHierarchy) continue;
            long a0 = Allocations is null ? 0 : AllocationTally.Now;
            try
            {
                switch (which)
                {
                    case 0: c.RunUpdate(); break;
                    case 1: c.RunLateUpdate(); break;
                    default: c.RunFixedUpdate(); break;
                }
            }
            catch (Exception e) { ReportException(e, c); }
            Allocations?.Add(which == 0 ? "Update" : which == 1 ? "LateUpdate" : "FixedUpdate", c.GetType(), null, AllocationTally.Now - a0);
        }
    }

    private void Call(Component c, Action<Component> a)
    {
        try { a(c); }
        catch (Exception e) { ReportException(e, c); }
    }

    /// <summary>An exception in a component ends that step, is logged, and the game goes on.</summary>
    public void ReportException(Exception e, Component? where)
    {
        var at = where is null ? "" : $" in {where.GetType().Name} on '{where.gameObject?.Name}'";
        Log.Error($"{e.GetType().Name}{at}: {e.Message}\n{e.StackTrace}");
    }

    // ---------- the frame ----------

    /// <summary>Run one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Step(float unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        using var _ = Enter();
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        float dt = Math.Min(unscaledDelta, Time.MaximumDeltaTime);
        Time.FrameCount++;
        Time.UnscaledDeltaTime = dt;
        Time.DeltaTime = dt * Time.TimeScale;
        Time.UnscaledTime += dt;
        Time.Time += Time.DeltaTime;

        RunSystems(FramePhase.BeginFrame, dt);
        long c0 = Allocations is null ? 0 : AllocationTally.Now;
        Callbacks.RunPending();
        Allocations?.Add("Callbacks", null, "posted", AllocationTally.Now - c0);
        RunStarts();
        RunList(updaters, 0);
        Scheduler.RunInvokes();
        Scheduler.RunRoutines();

        fixedAccumulator += Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        // enough steps to catch up on the longest frame allowed, and never an endless loop
        int guard = 0, maxSteps = (int)MathF.Ceiling(Time.MaximumDeltaTime * Math.Max(1, Time.TimeScale) / step) + 1;
        while (fixedAccumulator + 1e-9 >= step && guard++ < maxSteps)
        {
            fixedAccumulator -= step;
            Time.InFixedStep = true;
            RunStarts();
            RunList(fixedUpdaters, 2);
            RunSystems(FramePhase.FixedStep, step);
            Time.InFixedStep = false;
        }
        Time.FixedInterpolation = (float)Math.Clamp(fixedAccumulator / step, 0, 1);
        RunSystems(FramePhase.AfterPhysics, dt);

        RunList(lateUpdaters, 1);
        RunSystems(FramePhase.AfterLateUpdate, dt);

        ProcessDestroys();
        Scenes.ProcessPendingLoad();
        Compact();
        RunSystems(FramePhase.EndFrame, dt);
        if (loadGarbage) TrimLoadGarbage();
    }

    // ---------- memory after a load ----------

    /// <summary>
    /// Whether the frame after a big bake (a navigation graph, the renderer's house) hands that bake's garbage back to
    /// the system: the bakes' large scratch arrays otherwise stay committed for the rest of the process. The game's
    /// executable turns it on; tests leave it off, since a full collection per bake would only slow them.
    /// </summary>
    public bool TrimMemoryAfterBakes { get; set; }

    private bool loadGarbage;

    /// <summary>Say that this frame left a load's worth of garbage (the frame's end collects it when the world trims).</summary>
    public void NoteLoadGarbage() => loadGarbage = true;

    private void TrimLoadGarbage()
    {
        loadGarbage = false;
        if (!TrimMemoryAfterBakes) return;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    // ---------- destruction ----------
    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        double due = Time.Time + (float.IsFinite(delay) ? Math.Max(0, delay) : 0);
        destroyQueue.Add((obj, due));
    }

    private void ProcessDestroys()
    {
        // no lambdas here: a closure over the time would be made every frame, destroys due or not
        if (destroyQueue.Count == 0) return;
        double now = Time.Time + 1e-9;
        List<EngineObject>? due = null;
        int kept = 0;
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var d = destroyQueue[i];
            if (d.Due <= now) (due ??= new()).Add(d.Obj);
            else destroyQueue[kept++] = d;
        }
        if (due is null) return;
        destroyQueue.RemoveRange(kept, destroyQueue.Count - kept);
        foreach (var obj in due)
        {
            if (obj.IsDestroyed) continue;
            if (obj is GameObject g) DestroyNow(g);
            else if (obj is Component c) DestroyComponentNow(c);
        }
    }

    internal void DestroyNow(GameObject g)
    {
        if (g.IsDestroyed) return;
        var all = new List<GameObject>();
        Collect(g.Transform);
        void Collect(Transform t) { all.Add(t.GameObject); foreach (var c in t.children) Collect(c); }

        foreach (var o in all)
            if (o.activeInHierarchy) foreach (var c in o.components.ToArray()) Disable(c);
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
            {
                if (c.awakened && !c.IsDestroyed) Call(c, static x => x.RunOnDestroy());
                c.IsDestroyed = true;
                Scheduler.DropFor(c);
            }
        foreach (var o in all) { o.IsDestroyed = true; o.activeInHierarchy = false; }
        if (g.Transform.parent is null) roots.Remove(g.Transform);
        else g.Transform.parent.children.Remove(g.Transform);
        listsDirty = true;
        ObjectDestroyed?.Invoke(g);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.gameObject is not null && c.gameObject.activeInHierarchy) Disable(c);
        if (c.awakened) Call(c, static x => x.RunOnDestroy());
        c.IsDestroyed = true;
        Scheduler.DropFor(c);
        c.gameObject?.components.Remove(c);
        listsDirty = true;
    }

    /// <summary>Raised after an object tree is destroyed (physics and networking drop their share).</summary>
    public event Action<GameObject>? ObjectDestroyed;

    /// <summary>Destroy every root object that does not survive scene loads.</summary>
    internal void ClearScene()
    {
        foreach (var r in roots.ToArray())
            if (!r.GameObject.Persistent) DestroyNow(r.GameObject);
        destroyQueue.RemoveAll(d => d.Obj.IsDestroyed);
    }

    public void Quit() => QuitRequested = true;

    // ---------- the end of a world ----------

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// End the world: work posted from other threads is dropped and refused, every object is destroyed (persistent
    /// ones too, so their OnDestroy runs while the services still exist), the systems are removed, the services that
    /// hold something outside the process (a transport's socket, a device) are disposed, newest first, and the log's
    /// files are flushed and closed. Stepping a disposed world throws; disposing twice does nothing.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        using var _ = Enter();
        Callbacks.Close();
        foreach (var r in roots.ToArray()) DestroyNow(r.GameObject);
        destroyQueue.Clear();
        Compact();
        IsDisposed = true;
        systems.Clear();
        systemsSnapshot = [];
        for (int i = serviceOrder.Count - 1; i >= 0; i--)
        {
            if (serviceOrder[i] is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { ReportException(e, null); }
        }
        Log.CloseFileSinks();
    }
}

/// <summary>Size of the screen the world draws into (headless: 1280 × 720).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96;
}
