using System.Numerics;

namespace PillHunt.Engine.Navigation;

/// <summary>
/// A box of the level (in its object's space: <see cref="Center"/>, <see cref="Size"/>) that paths may cross only
/// while <see cref="Blocking"/> is off: a locked door, a chest. Game code flips <see cref="Blocking"/> when the thing
/// opens or closes; paths found afterwards follow the new state. With <see cref="IgnoreColliders"/> the colliders on
/// this object and below it are left out of the bake, so a door leaf that swings never closes its doorway for good:
/// the box alone decides.
/// </summary>
public sealed class NavObstacle : Component
{
    private bool blocking = true;
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public bool Blocking
    {
        get => blocking;
        set
        {
            if (blocking == value) return;
            blocking = value;
            system?.BlockingChanged();
        }
    }

    public Vector3 Center
    {
        get => center;
        set { center = value; system?.ObstaclesChanged(); }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!MathEx.IsFinite(value) || value.X <= 0 || value.Y <= 0 || value.Z <= 0)
                throw new ArgumentException($"Navigation obstacle size {value} must be positive");
            size = value;
            system?.ObstaclesChanged();
        }
    }

    /// <summary>Leave the colliders of this object and its children out of the bake.</summary>
    public bool IgnoreColliders { get; set; }

    /// <summary>Whether paths must go round the box now.</summary>
    public bool BlocksNow => blocking && IsActiveAndEnabled;

    private NavigationSystem? system;

    protected override void OnEnable()
    {
        system = World.Get<NavigationSystem>();
        system.Add(this);
    }

    protected override void OnDisable()
    {
        system?.Remove(this);
        system = null;
    }

    /// <summary>World bounds of the box (axis-aligned).</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var m = Transform.LocalToWorldMatrix;
        var h = size / 2;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var p = Vector3.Transform(corner, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["blocking"] = blocking;
        fields["ignoreColliders"] = IgnoreColliders;
    }
}
