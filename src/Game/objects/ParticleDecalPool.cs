using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Particles;

namespace PillHunt.Game.Objects;

/// <summary>One splat left on a surface.</summary>
public struct ParticleDecalData
{
    public Vector3 position;
    public float size;

    /// <summary>Euler angles, degrees: the splat faces along the surface's normal, turned by a random roll.</summary>
    public Vector3 rotation;
    public Color color;
}

/// <summary>
/// The splats of blood and soot left where droplets hit: a ring of <see cref="maxDecals"/> records, the oldest reused
/// first, all drawn in one batch by <see cref="decalParticleSystem"/>.
/// </summary>
public class ParticleDecalPool : Component
{
    public int maxDecals = 200;
    public float decalSizeMin = 0.08f;
    public float decalSizeMax = 0.2f;
    public ParticleSystem? decalParticleSystem;
    public int particleDecalDataIndex;
    public ParticleDecalData[] particleData = [];
    public Particle[] particles = [];

    /// <summary>How many splats are on show.</summary>
    public int Count { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        EnsureArrays();
        decalParticleSystem ??= GetComponent<ParticleSystem>();
    }

    /// <summary>The system that draws the splats, made at the first splat (a level without blood never needs it).</summary>
    private ParticleSystem? DecalSystem()
    {
        if (decalParticleSystem != null) return decalParticleSystem;
        var p = GameObject.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Loop = false;
        p.EmissionRate = 0;
        p.RenderMode = ParticleRenderMode.Oriented;
        p.MaxParticles = particleData.Length;
        return decalParticleSystem = p;
    }

    private void EnsureArrays()
    {
        int n = Math.Max(1, maxDecals);
        if (particleData.Length != n) particleData = new ParticleDecalData[n];
        if (particles.Length != n) particles = new Particle[n];
    }

    /// <summary>A droplet hit a surface: its splat takes the next place of the ring.</summary>
    public void ParticleHit(ParticleCollisionEvent hit, Gradient colorGradient)
    {
        EnsureArrays();
        if (particleDecalDataIndex >= particleData.Length) particleDecalDataIndex = 0;
        var random = World.Random;
        var normal = hit.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        var euler = MathEx.ToEuler(MathEx.LookRotation(normal, Math.Abs(normal.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY));
        euler.Z = random.Range(0, 360);
        ref var record = ref particleData[particleDecalDataIndex];
        // a hair off the surface, so the splat is not lost in it
        record.position = hit.Intersection + normal * 0.005f;
        record.rotation = euler;
        record.size = random.Range(decalSizeMin, decalSizeMax);
        record.color = colorGradient.Evaluate(random.Value);
        particleDecalDataIndex++;
        Count = Math.Min(Count + 1, particleData.Length);
        DisplayParticles();
    }

    private void DisplayParticles()
    {
        for (int i = 0; i < Count; i++)
        {
            ref var p = ref particles[i];
            p.Position = particleData[i].position;
            p.Rotation3D = particleData[i].rotation;
            p.StartSize = p.Size = particleData[i].size;
            p.StartColor = p.Color = particleData[i].color;
            p.Lifetime = float.PositiveInfinity;
        }
        DecalSystem()?.SetParticles(particles.AsSpan(0, Count));
    }
}

/// <summary>Turns the droplets of a blood or soot effect that hit something into splats of the level's decal pool
/// (the object "DecalPool").</summary>
public class SplatOnCollision : Component, IParticleCollisionHandler
{
    public ParticleSystem? particleLauncher;
    public Gradient particleColorGradient = Gradient.Fade(new Color(0.4f, 0.01f, 0.02f));
    public ParticleDecalPool? dropletDecalPool;
    public List<ParticleCollisionEvent> collisionEvents = [];

    /// <summary>The level's pool of splats.</summary>
    public const string PoolObject = "DecalPool";

    protected override void Start()
    {
        base.Start();
        particleLauncher ??= GetComponent<ParticleSystem>();
        collisionEvents = [];
    }

    public void OnParticleCollision(GameObject other)
    {
        particleLauncher ??= GetComponent<ParticleSystem>();
        if (dropletDecalPool == null) dropletDecalPool = World.Find(PoolObject)?.GetComponent<ParticleDecalPool>();
        if (particleLauncher is null || dropletDecalPool == null) return;
        collisionEvents.Clear();
        particleLauncher.GetCollisionEvents(other, collisionEvents);
        foreach (var e in collisionEvents) dropletDecalPool.ParticleHit(e, particleColorGradient);
    }
}
