using System.Runtime.CompilerServices;

namespace PillHunt.Engine;

/// <summary>
/// Base of game objects and components. A destroyed object compares equal to null,
/// so game code can keep the habit of "if (thing == null) return;" after a destroy.
/// Use "is null" when you really mean the reference.
/// </summary>
public abstract class EngineObject
{
    public bool IsDestroyed { get; internal set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Destroy at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        var world = obj switch
        {
            GameObject g => g.World,
            Component c => c.GameObject.World,
            _ => null,
        };
        world?.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroy now, running the disable and destroy callbacks on the spot.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject g: g.World.DestroyNow(g); break;
            case Component c: c.GameObject.World.DestroyComponentNow(c); break;
        }
    }
}
