using System.Reflection;

namespace PillHunt.Engine.Animation;

/// <summary>
/// The world's animation pass: after the physics steps of every frame each enabled animator advances by the
/// frame's game time and writes its pose (before LateUpdate, so cameras and the ragdoll's post-step see it).
/// Also delivers clip events by method name.
/// </summary>
public sealed class AnimationSystem
{
    /// <summary>Order of the pass among the after-physics systems; the ragdoll's follow-up runs after it.</summary>
    public const int Order = 0;

    private readonly World world;
    private readonly List<Animator> animators = new();
    private readonly Dictionary<(Type Type, string Name), MethodInfo?> methods = new();
    private readonly HashSet<(Animator, string)> unheard = new();
    private bool iterating;
    private readonly List<Animator> added = new(), removed = new();

    public AnimationSystem(World world)
    {
        this.world = world;
        world.AddSystem(FrameSlot.Animation, Run);
    }

    public int Count => animators.Count;

    internal void Add(Animator a)
    {
        if (iterating) { removed.Remove(a); added.Add(a); return; }
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        unheard.RemoveWhere(x => ReferenceEquals(x.Item1, a));
        if (iterating) { added.Remove(a); removed.Add(a); return; }
        animators.Remove(a);
    }

    private void Run(float dt)
    {
        float gameDt = world.Time.DeltaTime;
        iterating = true;
        try
        {
            foreach (var a in animators)
            {
                if (!a.IsActiveAndEnabled || removed.Contains(a)) continue;
                try { a.Evaluate(gameDt); }
                catch (Exception e) { world.ReportException(e, a); }
            }
        }
        finally
        {
            iterating = false;
            foreach (var a in removed) animators.Remove(a);
            foreach (var a in added) if (!animators.Contains(a)) animators.Add(a);
            added.Clear();
            removed.Clear();
        }
    }

    /// <summary>Call each event's method on every component of the animator's object that has one.</summary>
    internal void Dispatch(Animator animator, List<(AnimationEvent Event, AnimationClip Clip)> events)
    {
        var batch = events.ToArray();
        foreach (var (e, clip) in batch)
        {
            if (animator.IsDestroyed) return;
            bool heard = false;
            foreach (var c in animator.GameObject.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                var m = Resolve(c.GetType(), e.Function);
                if (m is null) continue;
                heard = true;
                var ps = m.GetParameters();
                object?[]? args = ps.Length == 0 ? null : [Convert(e.Parameter, ps[0])];
                try { m.Invoke(c, args); }
                catch (TargetInvocationException ex) { world.ReportException(ex.InnerException ?? ex, c); }
                catch (ArgumentException ex) { world.ReportException(ex, c); }
            }
            if (!heard && unheard.Add((animator, e.Function)))
                world.Log.Warning($"Animation event '{e.Function}' of clip '{clip.Name}' has no receiver on '{animator.GameObject.Name}'");
        }
    }

    private MethodInfo? Resolve(Type type, string name)
    {
        if (methods.TryGetValue((type, name), out var m)) return m;
        m = null;
        for (var t = type; t is not null && m is null; t = t.BaseType)
        {
            foreach (var candidate in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (candidate.Name != name || candidate.IsGenericMethodDefinition) continue;
                int n = candidate.GetParameters().Length;
                if (n == 0) { m = candidate; break; }
                if (n == 1 && m is null) m = candidate;
            }
        }
        methods[(type, name)] = m;
        return m;
    }

    private static object? Convert(object? value, ParameterInfo p)
    {
        var type = p.ParameterType;
        if (value is null) return p.HasDefaultValue ? p.DefaultValue : type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        try
        {
            if (type == typeof(bool)) return System.Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture) != 0;
            return System.Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }
    }
}
