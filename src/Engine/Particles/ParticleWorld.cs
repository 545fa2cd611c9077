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

    /// <summary>
    /// A looping system with no collisions further than this from the main camera, or this far behind it, rests: its
    /// particles stay where they are and it costs nothing until the camera comes back (the window draws none beyond
    /// 25 m anyway). Bursts, one-shot effects and colliding systems always run, since what they do matters unseen.
    /// Zero or less runs every system.
    /// </summary>
    public float RestBeyond { get; set; } = 30f;

    /// <summary>Systems that stepped in the last frame (the rest were resting).</summary>
    public int Stepped { get; private set; }

    private void Step(float dt)
    {
        systems.RemoveAll(static s => s.IsDestroyed);
        // systems made or removed by a collision handler join or leave from the next step
        stepping.Clear();
        stepping.AddRange(systems);
        var viewer = RestBeyond > 0 ? Rendering.Camera.Main(world) : null;
        var eye = viewer?.Transform.Position ?? default;
        var ahead = viewer?.Transform.Forward ?? default;
        float far2 = RestBeyond * RestBeyond, behind = -0.2f * RestBeyond;
        int stepped = 0;
        foreach (var s in stepping)
        {
            if (viewer is not null && s.Loop && !s.Collision && s.Space == SimulationSpace.World)
            {
                var d = s.Transform.Position - eye;
                if (d.LengthSquared() > far2 || Vector3.Dot(d, ahead) < behind) continue;
            }
            stepped++;
            try { s.Simulate(dt, this); }
            catch (Exception e) { world.ReportException(e, s); }
        }
        Stepped = stepped;
        foreach (var s in stepping) s.SendCollisions();
        stepping.Clear();
    }
}
