using System.Numerics;
using PillHunt.Engine.Physics;

namespace PillHunt.Engine.Particles;

/// <summary>What a particle's path hit.</summary>
public readonly record struct ParticleHit(Vector3 Point, Vector3 Normal, GameObject GameObject);

/// <summary>Cast the segment <paramref name="from"/> → <paramref name="to"/> against colliders on the layers of <paramref name="layerMask"/>.</summary>
public delegate bool ParticleRaycast(Vector3 from, Vector3 to, int layerMask, out ParticleHit hit);

/// <summary>
/// The particle systems of one world, stepped once a frame after LateUpdate on game time.
/// Particle collisions cast through <see cref="Raycast"/>: by default against the world's physics colliders
/// (solid ones, not triggers), when the world runs physics; a test can plug in its own.
/// </summary>
public sealed class ParticleWorld
{
    private readonly World world;
    private readonly List<ParticleSystem> systems = new();

    public ParticleWorld(World world)
    {
        this.world = world;
        Raycast = PhysicsRaycast;
        world.AddSystem(FrameSlot.Particles, _ => Step(world.Time.DeltaTime));
    }

    public ParticleRaycast? Raycast { get; set; }

    private bool PhysicsRaycast(Vector3 from, Vector3 to, int layerMask, out ParticleHit hit)
    {
        hit = default;
        // A world without physics has nothing to hit; asking would start a physics world for nothing.
        if (!world.TryGet<PhysicsWorld>(out var physics)) return false;
        var d = to - from;
        float len = d.Length();
        if (len < 1e-6f || !float.IsFinite(len)) return false;
        if (!physics.Raycast(from, d / len, out var h, len, layerMask)) return false;
        hit = new ParticleHit(h.Point, h.Normal, h.GameObject);
        return true;
    }

    public IReadOnlyList<ParticleSystem> Systems => systems;

    private readonly List<ParticleSystem> stepping = new();

    internal void Add(ParticleSystem s) { if (!systems.Contains(s)) systems.Add(s); }
    internal void Remove(ParticleSystem s) => systems.Remove(s);

    /// <summary>Live particles in every system.</summary>
    public int ParticleCount => systems.Sum(s => s.ParticleCount);

    private void Step(float dt)
    {
        systems.RemoveAll(static s => s.IsDestroyed);
        // systems made or removed by a collision handler join or leave from the next step
        stepping.Clear();
        stepping.AddRange(systems);
        foreach (var s in stepping)
        {
            try { s.Simulate(dt, this); }
            catch (Exception e) { world.ReportException(e, s); }
        }
        foreach (var s in stepping) s.SendCollisions();
        stepping.Clear();
    }
}
