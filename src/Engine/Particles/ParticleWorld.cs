using System.Numerics;

namespace PillHunt.Engine.Particles;

/// <summary>What a particle's path hit.</summary>
public readonly record struct ParticleHit(Vector3 Point, Vector3 Normal, GameObject GameObject);

/// <summary>Cast the segment <paramref name="from"/> → <paramref name="to"/> against colliders on the layers of <paramref name="layerMask"/>.</summary>
public delegate bool ParticleRaycast(Vector3 from, Vector3 to, int layerMask, out ParticleHit hit);

/// <summary>
/// The particle systems of one world, stepped once a frame after LateUpdate on game time.
/// Particle collisions cast through <see cref="Raycast"/>, which the physics plugs in; without it particles pass through everything.
/// </summary>
public sealed class ParticleWorld
{
    private readonly World world;
    private readonly List<ParticleSystem> systems = new();

    public ParticleWorld(World world)
    {
        this.world = world;
        world.AddSystem(FramePhase.AfterLateUpdate, 0, _ => Step(world.Time.DeltaTime));
    }

    public ParticleRaycast? Raycast { get; set; }

    public IReadOnlyList<ParticleSystem> Systems => systems;

    internal void Add(ParticleSystem s) { if (!systems.Contains(s)) systems.Add(s); }
    internal void Remove(ParticleSystem s) => systems.Remove(s);

    /// <summary>Live particles in every system.</summary>
    public int ParticleCount => systems.Sum(s => s.ParticleCount);

    private void Step(float dt)
    {
        systems.RemoveAll(s => s.IsDestroyed);
        foreach (var s in systems.ToArray())
        {
            try { s.Simulate(dt, this); }
            catch (Exception e) { world.ReportException(e, s); }
        }
        foreach (var s in systems.ToArray()) s.SendCollisions();
    }
}
