using System.Numerics;

namespace PillHunt.Engine;

/// <summary>A template (prefab): a named recipe that builds an object tree. Copies are named after it with "(Clone)".</summary>
public sealed class Template
{
    public string Name { get; }
    private readonly Action<GameObject> build;

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    internal void BuildInto(GameObject root) => build(root);
}

/// <summary>The world's templates by name, and instantiation.</summary>
public sealed class Templates
{
    private readonly World world;
    private readonly Dictionary<string, Template> byName = new();

    internal Templates(World world) => this.world = world;

    public Template Register(Template t)
    {
        byName[t.Name] = t;
        return t;
    }

    public Template Register(string name, Action<GameObject> build) => Register(new Template(name, build));

    public Template? Get(string name) => byName.GetValueOrDefault(name);

    public bool Contains(string name) => byName.ContainsKey(name);

    public IEnumerable<string> Names => byName.Keys;

    /// <summary>Build a copy of the template at a pose, optionally under a parent. The whole tree is built before any component wakes.</summary>
    public GameObject Instantiate(Template t, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using var _ = world.Enter();
        GameObject root;
        using (world.BeginConstruction())
        {
            root = new GameObject(t.Name + "(Clone)", world) { TemplateName = t.Name };
            if (parent is not null) root.Transform.SetParent(parent, false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            try { t.BuildInto(root); }
            catch (Exception e) { world.ReportException(e, null); }
        }
        return root;
    }

    public GameObject Instantiate(Template t) => Instantiate(t, Vector3.Zero, Quaternion.Identity);

    public GameObject? Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var t = Get(name);
        if (t is null) { world.Log.Error($"No template named '{name}'"); return null; }
        return Instantiate(t, position, rotation, parent);
    }
}
