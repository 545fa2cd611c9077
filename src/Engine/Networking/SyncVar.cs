using System.Numerics;
using System.Runtime.CompilerServices;

namespace PillHunt.Engine.Networking;

/// <summary>
/// A synchronised field of a <see cref="NetworkBehaviour"/>: declared as a readonly field with an initialiser
/// (<c>public readonly SyncVar&lt;bool&gt; isStanding = new(true);</c>). The fields of a component are numbered in
/// declaration order (base class first); field i has dirty bit 1 &lt;&lt; i. The host writes, every client copies;
/// a client's own write is refused with a log line. An optional change hook runs on every copy, the host's included,
/// with the old and the new value, and on every changing write made with no match running (single-player, or
/// before the host starts).
/// </summary>
public abstract class SyncVarBase
{
    internal NetworkBehaviour? Owner;
    internal int Index;

    /// <summary>The field's name in its component (for log lines).</summary>
    public string Name { get; internal set; } = "";

    public abstract Type ValueType { get; }

    internal abstract void Write(NetWriter w);

    /// <summary>Decode into a staging slot; nothing changes until <see cref="ApplyStaged"/>.</summary>
    internal abstract void ReadStaged(NetReader r);

    /// <summary>Take the staged value; true when it differs (the hook is then due).</summary>
    internal abstract bool ApplyStaged();

    /// <summary>Run the hook for the last applied change.</summary>
    internal abstract void RunPendingHook();

    public abstract object? BoxedValue { get; }
}

public sealed class SyncVar<T> : SyncVarBase
{
    private T value;
    private T staged = default!;
    private T pendingOld = default!;
    private bool hookPending;
    private bool inHook;
    private Action<T, T>? hook;

    public SyncVar(T initial = default!)
    {
        NetTypes.Require(typeof(T), "SyncVar");
        value = typeof(T) == typeof(string) && initial is null ? (T)(object)"" : initial;
    }

    public override Type ValueType => typeof(T);

    public override object? BoxedValue => value;

    /// <summary>Run <paramref name="onChange"/>(old, new) on every copy whenever the value changes.</summary>
    public SyncVar<T> OnChange(Action<T, T>? onChange)
    {
        hook = onChange;
        return this;
    }

    public T Value
    {
        get => value;
        set => Set(value);
    }

    public static implicit operator T(SyncVar<T> v) => v.value;

    private void Set(T v)
    {
        if (typeof(T) == typeof(string) && v is null) v = (T)(object)"";
        if (EqualityComparer<T>.Default.Equals(value, v)) return;
        var owner = Owner;
        if (owner is not null && !owner.MayWriteSyncVar(this, NetTypes.Check(v, owner.Limits))) return;
        T old = value;
        value = v;
        owner?.SyncVarChanged(Index);
        // The hook runs on every write that changes the value: on the host, offline, and before any match.
        if (hook is null || inHook) return;
        inHook = true;
        try { hook(old, v); }
        catch (Exception e) { (owner?.World ?? World.CurrentOrNull)?.ReportException(e, owner); }
        finally { inHook = false; }
    }

    internal override void Write(NetWriter w) => w.WriteArg(value);

    internal override void ReadStaged(NetReader r) => staged = r.ReadArg<T>();

    internal override bool ApplyStaged()
    {
        if (EqualityComparer<T>.Default.Equals(value, staged)) return false;
        if (!hookPending) pendingOld = value;
        value = staged;
        hookPending = true;
        return true;
    }

    internal override void RunPendingHook()
    {
        if (!hookPending) return;
        hookPending = false;
        if (hook is null || inHook) return;
        inHook = true;
        try { hook(pendingOld, value); }
        catch (Exception e) { Owner?.World.ReportException(e, Owner); }
        finally { inHook = false; }
    }

    public override string ToString() => $"{Name} = {value}";
}

public static partial class NetTypes
{
    /// <summary>Why a value cannot be sent (a float that is not finite, a text over the limit), or null when it can.</summary>
    public static string? Check<T>(T value, NetLimits limits)
    {
        if (typeof(T) == typeof(float))
            return float.IsFinite(Unsafe.As<T, float>(ref value)) ? null : "a number is not finite";
        if (typeof(T) == typeof(Vector3))
        {
            var v = Unsafe.As<T, Vector3>(ref value);
            return float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? null : "a vector is not finite";
        }
        if (typeof(T) == typeof(Quaternion))
        {
            var q = Unsafe.As<T, Quaternion>(ref value);
            if (!(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W))) return "a rotation is not finite";
            float l = q.LengthSquared();
            return l is >= 0.5f and <= 2f ? null : "a rotation is not a unit quaternion";
        }
        if (typeof(T) == typeof(string))
        {
            var s = (string?)(object?)value ?? "";
            return System.Text.Encoding.UTF8.GetByteCount(s) <= limits.MaxTextBytes ? null : $"a text is longer than {limits.MaxTextBytes} bytes";
        }
        return null;
    }
}
