using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace PillHunt.Engine.Animation;

/// <summary>
/// The world's animation pass: after the physics steps of every frame each enabled animator advances by the
/// frame's game time and writes its pose (before LateUpdate, so cameras and the ragdoll's post-step see it).
/// Also delivers clip events to their receivers (see <see cref="Dispatch"/>).
/// </summary>
public sealed class AnimationSystem
{
    /// <summary>Order of the pass among the after-physics systems; the ragdoll's follow-up runs after it.</summary>
    public const int Order = 0;

    private readonly World world;
    private readonly List<Animator> animators = new();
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

    /// <summary>
    /// Call each event's method on every component of the animator's object that has one. A receiver is a public
    /// method of the component's own class (not a life-cycle step such as Update, nor the engine's Component
    /// methods) taking no argument or one, which gets the event's parameter. Each (component class, event name) is
    /// resolved once to a compiled call; a name with several such methods is ambiguous and not called. A missing or
    /// ambiguous receiver is reported once per clip.
    /// </summary>
    internal void Dispatch(Animator animator, List<(AnimationEvent Event, AnimationClip Clip)> events)
    {
        // handlers may add or remove components, or make an animator fire again: work on copies, reused when not nested
        bool nested = dispatching;
        var batch = nested ? new List<(AnimationEvent, AnimationClip)>(events) : batchScratch;
        var components = nested ? new List<Component>() : componentScratch;
        if (!nested) { batch.Clear(); batch.AddRange(events); }
        dispatching = true;
        try
        {
            foreach (var (e, clip) in batch)
            {
                if (animator.IsDestroyed) return;
                bool heard = false;
                components.Clear();
                components.AddRange(animator.GameObject.components);
                foreach (var c in components)
                {
                    if (c.IsDestroyed) continue;
                    var r = ReceiverOf(c.GetType(), e.Function);
                    if (r.Ambiguous is not null)
                    {
                        if (reported.Add((clip, e.Function, c.GetType())))
                            world.Log.Warning($"Animation event '{e.Function}' of clip '{clip.Name}' matches {r.Ambiguous} on {c.GetType().Name} of '{animator.GameObject.Name}'; it is not called");
                        heard = true;
                        continue;
                    }
                    if (r.Call is null) continue;
                    heard = true;
                    try { r.Call(c, r.Parameter is null ? null : Argument(e, r.Parameter)); }
                    catch (Exception ex) { world.ReportException(ex, c); }
                }
                if (!heard && reported.Add((clip, e.Function, null)))
                    world.Log.Warning($"Animation event '{e.Function}' of clip '{clip.Name}' has no receiver on '{animator.GameObject.Name}'");
            }
        }
        finally
        {
            if (!nested)
            {
                dispatching = false;
                batch.Clear();
                components.Clear();
            }
        }
    }

    private bool dispatching;
    private readonly List<(AnimationEvent, AnimationClip)> batchScratch = new();
    private readonly List<Component> componentScratch = new();

    /// <summary>Problems already told: (clip, event, component class), the class null for "nobody heard it".</summary>
    private readonly HashSet<(AnimationClip, string, Type?)> reported = new();

    /// <summary>Each event's parameter converted to the receiver's argument type, once.</summary>
    private readonly Dictionary<AnimationEvent, (ParameterInfo Parameter, object? Value)> arguments = new(ReferenceEqualityComparer.Instance);

    private sealed record Receiver(Action<Component, object?>? Call, ParameterInfo? Parameter, string? Ambiguous);

    private static readonly Receiver None = new(null, null, null);

    /// <summary>Receivers by (component class, event name), shared by every world: classes do not change while running.</summary>
    private static readonly ConcurrentDictionary<(Type, string), Receiver> Receivers = new();

    private static readonly HashSet<string> LifeCycle = ["Awake", "OnEnable", "Start", "Update", "FixedUpdate", "LateUpdate", "OnDisable", "OnDestroy"];

    private static Receiver ReceiverOf(Type type, string name) =>
        Receivers.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    private static Receiver Build(Type type, string name)
    {
        if (LifeCycle.Contains(name)) return None;
        MethodInfo? found = null;
        var all = new List<MethodInfo>();
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition || m.IsSpecialName) continue;
            if (m.DeclaringType is not { } d || !typeof(Component).IsAssignableFrom(d) || d == typeof(Component)) continue;
            if (m.GetParameters().Length > 1) continue;
            all.Add(m);
            found = m;
        }
        if (all.Count == 0) return None;
        if (all.Count > 1)
            return new Receiver(null, null, string.Join(" and ", all.OrderBy(m => m.GetParameters().Length).ThenBy(m => m.ToString(), StringComparer.Ordinal).Select(m => $"{m.Name}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))})")));
        var ps = found!.GetParameters();
        var self = Expression.Parameter(typeof(Component), "self");
        var arg = Expression.Parameter(typeof(object), "arg");
        var target = Expression.Convert(self, type);
        Expression call = ps.Length == 0
            ? Expression.Call(target, found)
            : Expression.Call(target, found, Expression.Convert(arg, ps[0].ParameterType));
        var compiled = Expression.Lambda<Action<Component, object?>>(call, self, arg).Compile();
        return new Receiver(compiled, ps.Length == 0 ? null : ps[0], null);
    }

    private object? Argument(AnimationEvent e, ParameterInfo p)
    {
        if (arguments.TryGetValue(e, out var a) && a.Parameter == p) return a.Value;
        var v = Convert(e.Parameter, p);
        arguments[e] = (p, v);
        return v;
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
