using System.Collections;

namespace PillHunt.Engine;

/// <summary>
/// Base of every component. Life cycle: Awake (once, when the object is first active),
/// OnEnable / OnDisable, Start (once, before the first per-frame step), Update, LateUpdate,
/// FixedUpdate (once per physics step), OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject? gameObject;
    private bool enabled = true;
    internal bool awakened;
    internal bool started;
    internal bool enabledCalled;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached");
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed) return;
            enabled = value;
            World.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && gameObject is not null && gameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDestroy() { }

    // The world calls the life-cycle steps through these, so game components override them as plain protected members.
    internal void RunAwake()
    {
        BeforeAwake();
        Awake();
    }

    /// <summary>What an engine base class prepares before the component's own Awake.</summary>
    internal virtual void BeforeAwake() { }
    internal void RunOnEnable() => OnEnable();
    internal void RunOnDisable() => OnDisable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunOnDestroy() => OnDestroy();

    /// <summary>Extra fields for the scene dump (text of labels and the like).</summary>
    public virtual void DumpTo(IDictionary<string, object?> fields) { }

    // ---------- shortcuts ----------
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? c) where T : class => GameObject.TryGetComponent(out c);
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    // ---------- delayed calls by name ----------

    /// <summary>Call the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.
    /// Keeps running while the object is hidden; ends with the component's destruction.</summary>
    public void Invoke(string methodName, float delay) => World.Scheduler.Invoke(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) => World.Scheduler.Invoke(this, methodName, delay, repeatRate);

    public void CancelInvoke(string methodName) => World.Scheduler.CancelInvoke(this, methodName);

    public void CancelInvoke() => World.Scheduler.CancelInvoke(this, null);

    public bool IsInvoking(string methodName) => World.Scheduler.IsInvoking(this, methodName);

    public bool IsInvoking() => World.Scheduler.IsInvoking(this, null);

    // ---------- routines ----------

    /// <summary>Start a routine; it runs to its first yield at once. It stops when the object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Scheduler.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine? routine) { if (routine is not null) World.Scheduler.StopCoroutine(routine); }

    public void StopAllCoroutines() => World.Scheduler.StopAllCoroutines(this);

    public override string ToString() => $"{GetType().Name} on {gameObject?.Name}";
}
