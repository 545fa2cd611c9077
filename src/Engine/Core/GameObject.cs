/*
 * Ties a name, tag, layer and component list to one World and reports to that world when the
 * object is created, gains a component or may have changed its active state. Construction
 * registers it as a root first; the child constructor then moves it under its parent. The object's
 * own switch is activeSelf, while activeInHierarchy is the stored result that searches and
 * Component.IsActiveAndEnabled read. Component lookups scan the list in the order of adding and
 * skip destroyed entries; the tree searches repeat that scan along Transform.children or the
 * parent chain.
 */
using System.Numerics;

namespace PillHunt.Engine;

/// <summary>An object in a world's hierarchy: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private int layer;
    private bool activeSelf = true;
    /// <summary>
    /// Nothing in this class assigns this; SetActive and OnParentChanged ask World.RefreshActive to
    /// bring it up to date.
    /// </summary>
    internal bool activeInHierarchy;
    internal bool awakened;
    internal bool underConstruction;
    internal readonly List<Component> components = new();

    public World World { get; }
    public Transform Transform { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    /// <summary>Survives scene loads (only meaningful on a root object).</summary>
    public bool Persistent { get; internal set; }

    /// <summary>Optional id of the template the object was made from.</summary>
    public string? TemplateName { get; internal set; }

    public GameObject(string name = "GameObject", World? world = null)
    {
        // World and Name are set before the object is passed to the transform and the world, so
        // code reached from there can already read them.
        World = world ?? World.Current;
        Name = name;
        Transform = new Transform(this);
        World.AddRoot(this);
        World.OnObjectCreated(this);
    }

    /// <summary>Create a child object with a local pose.</summary>
    public GameObject(string name, GameObject parent, Vector3 localPosition = default) : this(name, parent.World)
    {
        // By now the chained constructor has registered a root and run OnObjectCreated, so that
        // call sees neither parent nor position. The position is assigned after parenting so that
        // it counts in the parent's space.
        Transform.SetParent(parent.Transform, false);
        Transform.LocalPosition = localPosition;
    }

    public int Layer
    {
        get => layer;
        set
        {
            // Layers serve as bit positions in 32-bit masks; 32 would wrap, since 1 << 32 is 1 in
            // C#, and be taken for layer 0.
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31");
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Wraps the live list, destroyed entries included. Adding a component inside a foreach over it
    /// makes the enumerator throw on its next step.
    /// </summary>
    public ListView<Component> Components => new(components);

    public void SetActive(bool value)
    {
        // An unchanged value or a destroyed object causes no refresh. Otherwise the flag is
        // written first, because RefreshActive is given only the object and not the new value.
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        World.RefreshActive(this);
    }

    internal void OnParentChanged() => World.RefreshActive(this);

    // ---------- components ----------
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.gameObject is not null) throw new InvalidOperationException("Component already belongs to an object");
        // Owner and list entry are in place before the world hears of the component, because its
        // GameObject, Transform and World properties throw while it is unattached.
        c.gameObject = this;
        components.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be a base class or an interface; with several matches the one added first wins.
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or any descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch. Otherwise its own components
        // come first, then each child's full subtree, so a grandchild under the first child beats
        // a match on the second child.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var r = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, includeInactive, list);
        return list;

        // One list is passed down the recursion, so results come parent before children without
        // merging a list per object.
        static void Collect(GameObject g, bool inactive, List<T> into)
        {
            if (!inactive && !g.ActiveInHierarchy) return;
            foreach (var c in g.components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in g.Transform.children) Collect(child.GameObject, inactive, into);
        }
    }

    /// <summary>First component of the type on this object or any ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores active state, so a match on an inactive ancestor is
        // returned too.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---------- finding ----------

    /// <summary>Descendant by name path, inactive ones included.</summary>
    public GameObject? Find(string path) => Transform.Find(path)?.GameObject;

    /// <summary>Active object by name or by a path from a root, in the current world.</summary>
    public static GameObject? FindInWorld(string path) => World.Current.Find(path);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public override string ToString() => Name;
}
