using System.Numerics;

namespace PillHunt.Engine.Rendering;

/// <summary>
/// A small thing a following camera looks through rather than stops at (a plant, a lamp, a chair, a stand): placed on
/// the root of the thing, it takes its meshes out of the static bake so they can fade, and keeps the box they fill.
/// A camera asks <see cref="SeeThroughSet.FadeBetween"/> each frame; the things in the way fade to
/// <see cref="FadedOpacity"/> and come back when the view is clear. Its colliders still stop bodies.
/// </summary>
public sealed class SeeThrough : Component
{
    /// <summary>How much of the thing is left to see while it is in the way (0 gone, 1 solid).</summary>
    public float FadedOpacity { get; set; } = 0.2f;

    /// <summary>How fast it fades and comes back, in opacity per second.</summary>
    public float FadeSpeed { get; set; } = 5f;

    public float Opacity { get; private set; } = 1f;

    /// <summary>The box the thing's meshes fill, in world space (taken when it wakes: it does not move).</summary>
    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    private readonly List<(MeshRenderer Renderer, Color Color)> parts = new();
    private bool wanted;
    private SeeThroughSet? set;

    protected override void Awake()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            // a static piece is baked into the house's meshes, whose colours cannot change frame by frame
            r.Static = false;
            parts.Add((r, r.Color));
            var m = r.Transform.LocalToWorldMatrix;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? r.Mesh.BoundsMin.X : r.Mesh.BoundsMax.X,
                    (i & 2) == 0 ? r.Mesh.BoundsMin.Y : r.Mesh.BoundsMax.Y, (i & 4) == 0 ? r.Mesh.BoundsMin.Z : r.Mesh.BoundsMax.Z);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (parts.Count == 0) min = max = Transform.Position;
        BoundsMin = min;
        BoundsMax = max;
    }

    protected override void OnEnable() { set = World.Get<SeeThroughSet>(); set.Items.Add(this); }

    protected override void OnDisable()
    {
        set?.Items.Remove(this);
        set = null;
        wanted = false;
        Apply(1f);
    }

    /// <summary>Whether the thing is in the way this frame; the fade follows at <see cref="FadeSpeed"/>.</summary>
    internal void Want(bool inTheWay) => wanted = inTheWay;

    internal void Step(float dt)
    {
        float goal = wanted ? Math.Clamp(FadedOpacity, 0f, 1f) : 1f;
        if (goal == Opacity) return;
        Apply(FadeSpeed <= 0 ? goal : MathEx.MoveTowards(Opacity, goal, FadeSpeed * dt));
    }

    private void Apply(float opacity)
    {
        if (opacity == Opacity) return;
        Opacity = opacity;
        foreach (var (r, color) in parts)
            if (!r.IsDestroyed) r.Color = opacity >= 1f ? color : color with { A = color.A * opacity };
    }

    public override void DumpTo(IDictionary<string, object?> fields) => fields["opacity"] = MathF.Round(Opacity, 2);
}

/// <summary>The world's see-through things, and the test a camera makes against them.</summary>
public sealed class SeeThroughSet
{
    public List<SeeThrough> Items { get; } = new();

    /// <summary>Fade every thing whose box, grown by <paramref name="margin"/>, meets the line from
    /// <paramref name="eye"/> to any of <paramref name="targets"/>, and bring the others back.</summary>
    public void FadeBetween(Vector3 eye, ReadOnlySpan<Vector3> targets, float margin, float dt)
    {
        var grow = new Vector3(margin);
        foreach (var s in Items)
        {
            bool hit = false;
            foreach (var t in targets)
                if (SegmentMeetsBox(eye, t, s.BoundsMin - grow, s.BoundsMax + grow)) { hit = true; break; }
            s.Want(hit);
            s.Step(dt);
        }
    }

    /// <summary>Is anything of <paramref name="s"/> on the line from <paramref name="a"/> to <paramref name="b"/>?</summary>
    public static bool Blocks(SeeThrough s, Vector3 a, Vector3 b, float margin = 0) =>
        SegmentMeetsBox(a, b, s.BoundsMin - new Vector3(margin), s.BoundsMax + new Vector3(margin));

    public static bool SegmentMeetsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        float t0 = 0, t1 = 1;
        for (int i = 0; i < 3; i++)
        {
            float o = a[i], v = d[i], lo = min[i], hi = max[i];
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float u0 = (lo - o) / v, u1 = (hi - o) / v;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 > t1) return false;
        }
        return true;
    }
}
