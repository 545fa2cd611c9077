using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace PillHunt.Engine;

/// <summary>Wait this many seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Wait while the condition holds (checked once a frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine. Yield it from another routine to wait for it.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// Innermost enumerator on top: a nested one must finish before the one below it moves again.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal Component Owner { get; }
    /// <summary>
    /// Earliest time to go on, in seconds of the clock that realtime selects; 0 and negative
    /// infinity add no delay beyond the frame check.
    /// </summary>
    internal double resumeAt;
    internal bool realtime;
    /// <summary>
    /// Frame of the last step, so that RunRoutines does not step a routine twice in one frame; -1
    /// before the first step.
    /// </summary>
    internal int advancedFrame = -1;
    internal Func<bool>? until;
    internal Coroutine? waitingFor;
    public bool IsDone { get; internal set; }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }
}

/// <summary>Delayed calls by method name and resumable routines of one world.</summary>
public sealed class Scheduler
{
    private sealed class Pending
    {
        public required Component Owner;
        public required string Method;
        /// <summary>
        /// Game time in seconds at which the call may run.
        /// </summary>
        public double Due;
        /// <summary>
        /// Seconds between runs; zero or less means the call runs once.
        /// </summary>
        public float Repeat;
        public bool Cancelled;
    }

    /// <summary>Delayed calls by (component class, method name), each resolved once to a compiled call (shared by every
    /// world: classes do not change while running).</summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> MethodCache = new();

    private readonly World world;
    private readonly List<Pending> pending = new();

    /// <summary>Calls that ran or were cancelled, kept for the next Invoke: a call put off again every frame (a bar
    /// hidden 2 s after the last frame of work) makes no garbage.</summary>
    private readonly Stack<Pending> spare = new();
    private readonly List<Coroutine> routines = new();

    internal Scheduler(World world) => this.world = world;

    /// <summary>
    /// Cancelled entries stay listed until the next clean-up, so they are left out of the count.
    /// </summary>
    public int PendingInvokeCount => pending.Count(p => !p.Cancelled);
    public int RunningRoutineCount => routines.Count(r => !r.IsDone);

    internal void Invoke(Component owner, string method, float delay, float repeat)
    {
        if (owner.IsDestroyed) return;
        if (Resolve(owner.GetType(), method) is null)
        {
            world.Log.Warning($"Trying to Invoke method: {owner.GetType().Name}.{method} couldn't be called.");
            return;
        }
        // a call put off for ever stays pending and never runs; a delay that is not a number runs at once
        if (float.IsNaN(delay)) delay = 0;
        var p = spare.Count > 0 ? spare.Pop() : new Pending { Owner = owner, Method = method };
        p.Owner = owner;
        p.Method = method;
        p.Due = world.Time.Time + Math.Max(0f, delay);
        p.Repeat = repeat;
        p.Cancelled = false;
        pending.Add(p);
    }

    internal void CancelInvoke(Component owner, string? method)
    {
        // A null method cancels every pending call of the owner.
        foreach (var p in pending)
            if (p.Owner == owner && (method is null || p.Method == method)) p.Cancelled = true;
    }

    internal bool IsInvoking(Component owner, string? method)
    {
        foreach (var p in pending)
            if (!p.Cancelled && ReferenceEquals(p.Owner, owner) && (method is null || p.Method == method)) return true;
        return false;
    }

    /// <summary>
    /// Failed lookups are cached as null too, so an unknown name is searched for only once per
    /// class.
    /// </summary>
    internal static Action<Component>? Resolve(Type type, string name) =>
        MethodCache.GetOrAdd((type, name), static key =>
        {
            // Walks from the component's own class up to its bases with DeclaredOnly, because
            // reflection on a derived class does not return private methods of its bases. The most
            // derived match wins, and only a parameterless, non-generic instance method qualifies.
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is null || m.IsGenericMethodDefinition) continue;
                var self = System.Linq.Expressions.Expression.Parameter(typeof(Component), "self");
                // The compiled call casts to the class in the key, so it must be given a component
                // of that class, as RunInvokes does. Any return value is discarded.
                var call = System.Linq.Expressions.Expression.Call(System.Linq.Expressions.Expression.Convert(self, key.Item1), m);
                return System.Linq.Expressions.Expression.Lambda<Action<Component>>(call, self).Compile();
            }
            return null;
        });

    /// <summary>Run the delayed calls that are due on game time.</summary>
    internal void RunInvokes()
    {
        if (pending.Count == 0) return;
        double now = world.Time.Time;
        int count = pending.Count;
        for (int i = 0; i < count; i++)
        {
            var p = pending[i];
            if (p.Cancelled || p.Due > now) continue;
            if (p.Owner.IsDestroyed) { p.Cancelled = true; continue; }
            if (p.Repeat > 0) p.Due += p.Repeat; else p.Cancelled = true;
            var call = Resolve(p.Owner.GetType(), p.Method);
            long a0 = world.Allocations is null ? 0 : AllocationTally.Now;
            try { call?.Invoke(p.Owner); }
            catch (Exception e) { world.ReportException(e, p.Owner); }
            world.Allocations?.Add("Invoke", p.Owner.GetType(), p.Method, AllocationTally.Now - a0);
        }
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (!p.Cancelled) pending[kept++] = p;
            else
            {
                p.Owner = null!; // a destroyed object is not kept alive by a spare call
                spare.Push(p);
            }
        }
        pending.RemoveRange(kept, pending.Count - kept);
    }

    internal void DropFor(Component c)
    {
        foreach (var p in pending) if (ReferenceEquals(p.Owner, c)) p.Cancelled = true;
        foreach (var r in routines) if (ReferenceEquals(r.Owner, c)) r.IsDone = true;
    }

    /// <summary>Routines stop when their object is deactivated.</summary>
    internal void StopRoutinesOf(GameObject g)
    {
        foreach (var r in routines)
            if (ReferenceEquals(r.Owner.gameObject, g)) r.IsDone = true;
    }

    internal Coroutine StartCoroutine(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        // The refused routine is returned as done, so another routine that yields it is not held
        // up for ever.
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            world.Log.Warning($"Coroutine couldn't be started because the game object '{owner.GameObject.Name}' is inactive!");
            co.IsDone = true;
            return co;
        }
        // Listed before its first step, so that a StopAllCoroutines made during that step finds
        // it. The code up to the first lasting wait runs before this method returns.
        routines.Add(co);
        Advance(co);
        return co;
    }

    internal void StopCoroutine(Coroutine co) => co.IsDone = true;

    internal void StopAllCoroutines(Component owner)
    {
        foreach (var r in routines) if (ReferenceEquals(r.Owner, owner)) r.IsDone = true;
    }

    internal void RunRoutines()
    {
        if (routines.Count == 0) return;
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var co = routines[i];
            if (co.IsDone) continue;
            if (co.Owner.IsDestroyed || !co.Owner.GameObject.ActiveInHierarchy) { co.IsDone = true; continue; }
            if (co.advancedFrame == world.Time.FrameCount || !Ready(co)) continue;
            long a0 = world.Allocations is null ? 0 : AllocationTally.Now;
            Advance(co);
            world.Allocations?.Add("Routine", co.Owner.GetType(), null, AllocationTally.Now - a0);
        }
        routines.RemoveAll(r => r.IsDone);
    }

    private bool Ready(Coroutine co)
    {
        // A wait that has been met is cleared here, so Advance starts with no leftover condition.
        if (co.waitingFor is not null)
        {
            if (!co.waitingFor.IsDone) return false;
            co.waitingFor = null;
        }
        if (co.until is not null)
        {
            bool ok;
            // A condition that throws ends its routine, not the pass.
            try { ok = co.until(); }
            catch (Exception e) { world.ReportException(e, co.Owner); co.IsDone = true; return false; }
            if (!ok) return false;
            co.until = null;
        }
        double now = co.realtime ? world.Time.UnscaledTime : world.Time.Time;
        // The small tolerance stops rounding in the sum of time and delay from costing an extra
        // frame.
        return now + 1e-9 >= co.resumeAt;
    }

    // apart from Advance: a lambda there would make its captured variable's closure on every step of every routine
    private static Func<bool> Not(Func<bool> condition) => () => !condition();

    private void Advance(Coroutine co)
    {
        co.resumeAt = 0;
        co.realtime = false;
        co.advancedFrame = world.Time.FrameCount;
        while (co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                world.ReportException(e, co.Owner);
                co.IsDone = true;
                return;
            }
            if (co.IsDone) return; // stopped from inside
            if (!moved) { co.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    co.resumeAt = double.NegativeInfinity; // next frame
                    return;
                case WaitForSeconds w:
                    co.resumeAt = world.Time.Time + Math.Max(0f, w.Seconds);
                    return;
                case WaitForSecondsRealtime w:
                    co.realtime = true;
                    co.resumeAt = world.Time.UnscaledTime + Math.Max(0f, w.Seconds);
                    return;
                case WaitUntil w:
                    co.until = w.Condition;
                    return;
                case WaitWhile w:
                    co.until = Not(w.Condition);
                    return;
                case Coroutine other:
                    co.waitingFor = other;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                default:
                    co.resumeAt = double.NegativeInfinity; // anything else waits a frame
                    return;
            }
        }
        co.IsDone = true;
    }
}
