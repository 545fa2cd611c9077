using System.Numerics;

namespace PillHunt.Engine.Particles;

/// <summary>One particle. Positions are in the world, or relative to the system for a local-space system.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Size when born, metres.</summary>
    public float StartSize;

    /// <summary>Size now, after the size-over-life curve.</summary>
    public float Size;

    public Color StartColor;

    /// <summary>Colour now: the start colour times the colour over life.</summary>
    public Color Color;

    /// <summary>Turn of a camera-facing quad, degrees.</summary>
    public float Rotation;

    /// <summary>Orientation of a flat quad (decals), Euler degrees.</summary>
    public Vector3 Rotation3D;

    /// <summary>Seconds lived.</summary>
    public float Age;

    /// <summary>Seconds it lives in all; +infinity for particles that stay until cleared.</summary>
    public float Lifetime;

    public readonly float NormalizedAge => float.IsPositiveInfinity(Lifetime) || Lifetime <= 0 ? 0 : Math.Clamp(Age / Lifetime, 0, 1);
}

/// <summary>A value picked at random between two bounds for each particle.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float v) => new(v, v);
    public float Pick(Random r) => Min + (float)r.NextDouble() * (Max - Min);
}

/// <summary>Colours and alphas over 0..1 (a particle's life), linearly between stops.</summary>
public sealed class Gradient
{
    private readonly (float T, Color C)[] stops;

    public Gradient(params (float T, Color C)[] stops)
    {
        this.stops = stops.Length == 0 ? [(0f, Color.White)] : stops.OrderBy(s => s.T).ToArray();
    }

    public static Gradient Fade(Color c) => new((0, c), (1, c.WithAlpha(0)));

    public Color Evaluate(float t)
    {
        if (t <= stops[0].T) return stops[0].C;
        for (int i = 1; i < stops.Length; i++)
        {
            if (t > stops[i].T) continue;
            var (t0, c0) = stops[i - 1];
            var (t1, c1) = stops[i];
            return Color.Lerp(c0, c1, t1 - t0 <= 1e-6f ? 1 : (t - t0) / (t1 - t0));
        }
        return stops[^1].C;
    }
}

public enum ParticleShape
{
    /// <summary>Out of a cone along the object's forward (+Z) axis; <see cref="ParticleSystem.Spread"/> is its half angle.</summary>
    Cone,
    /// <summary>Out in every direction.</summary>
    Sphere,
    /// <summary>Out of a cone around the world's up, however the emitter is turned (flames, smoke, beams).</summary>
    UpCone,
}

public enum SimulationSpace { World, Local }

public enum ParticleBlend { Alpha, Additive }

public enum ParticleRenderMode
{
    /// <summary>Quads that face the camera.</summary>
    Billboard,
    /// <summary>Camera-facing quads stretched along the velocity (sparks).</summary>
    Stretched,
    /// <summary>Flat quads turned by each particle's <see cref="Particle.Rotation3D"/> (decals).</summary>
    Oriented,
}

/// <summary>Where a particle touched something.</summary>
public readonly record struct ParticleCollisionEvent(Vector3 Intersection, Vector3 Normal, Vector3 Velocity, GameObject ColliderObject);

/// <summary>Told when particles of a system hit an object: the system's object is told the object hit, the object hit is told the system's object.</summary>
public interface IParticleCollisionHandler
{
    void OnParticleCollision(GameObject other);
}

/// <summary>
/// An emitter of particles: emitted at a rate while playing (for <see cref="Duration"/> seconds, again and again
/// when <see cref="Loop"/>), in bursts, or on demand with <see cref="Emit"/>. Each particle lives a lifetime, moves
/// at a speed within a spread, falls with gravity, and changes size and colour over its life. Runs on game time
/// (it stands still while the game is paused). The game's effects are set up by its content.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] particles = new Particle[64];
    private int count;
    private Random rng = new(0);
    private double cycleTime;
    private float emitCarry;
    private bool playing, emitting;
    private readonly Dictionary<GameObject, List<ParticleCollisionEvent>> collisions = new();
    private readonly List<GameObject> hitOrder = new();

    // ---------- main ----------
    public float Duration { get; set; } = 5;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public int MaxParticles { get; set; } = 1000;
    public SimulationSpace Space { get; set; } = SimulationSpace.World;

    // ---------- each particle ----------
    public MinMax StartLifetime { get; set; } = new(1, 1);
    public MinMax StartSpeed { get; set; } = new(2, 2);
    public MinMax StartSize { get; set; } = new(0.1f, 0.1f);
    public MinMax StartRotation { get; set; } = new(0, 0);
    public Color StartColor { get; set; } = Color.White;

    /// <summary>A second start colour; each particle takes a random mix of the two.</summary>
    public Color? StartColor2 { get; set; }

    /// <summary>Times 9.81 m/s² downwards.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Speed lost per second, as a fraction (air drag).</summary>
    public float Drag { get; set; }

    // ---------- emission ----------
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10;

    /// <summary>Counts emitted at once at a time into each cycle.</summary>
    public List<(float Time, int Count)> Bursts { get; } = new();

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half angle of the cone in degrees.</summary>
    public float Spread { get; set; } = 25;

    /// <summary>Particles start within this radius of the emitter.</summary>
    public float Radius { get; set; }

    // ---------- over life ----------
    /// <summary>Colour multiplied over the particle's life (use alpha for fading out).</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Size multiplier at birth and at death, linear between.</summary>
    public float SizeStartMultiplier { get; set; } = 1;
    public float SizeEndMultiplier { get; set; } = 1;

    // ---------- drawing ----------
    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;

    /// <summary>Particles nearer the camera than this (m) are drawn fainter, fading out at the lens (0: never).</summary>
    public float NearFadeDistance { get; set; }
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>How much longer than wide a stretched particle is per metre per second of speed.</summary>
    public float StretchPerSpeed { get; set; } = 0.05f;

    // ---------- collision ----------
    public bool Collision { get; set; }

    /// <summary>Layers the particles collide with.</summary>
    public int CollisionMask { get; set; } = ~0;

    /// <summary>Speed kept after a bounce, 0..1.</summary>
    public float Bounce { get; set; } = 0.2f;

    /// <summary>Fraction of the lifetime a particle loses when it hits (1: it dies).</summary>
    public float LifetimeLoss { get; set; } = 1;

    /// <summary>Tell <see cref="IParticleCollisionHandler"/>s about hits.</summary>
    public bool SendCollisionMessages { get; set; } = true;

    // ---------- state ----------
    public int ParticleCount => count;

    /// <summary>The live particles (for drawing).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Playing: emitting, or a finished emission whose particles still live.</summary>
    public bool IsPlaying => playing;
    public bool IsEmitting => playing && emitting;

    /// <summary>Playing or with particles left.</summary>
    public bool IsAlive => playing || count > 0;

    protected override void Awake()
    {
        rng = new Random(World.Random.Range(0, int.MaxValue));
        World.Get<ParticleWorld>().Add(this);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    // A hidden effect is gone, not frozen: shown again, it starts afresh.
    protected override void OnDisable()
    {
        emitting = false;
        count = 0;
        playing = false;
    }

    protected override void OnDestroy() => World.Get<ParticleWorld>().Remove(this);

    public void Play()
    {
        if (playing && emitting) return;
        playing = emitting = true;
        cycleTime = 0;
        emitCarry = 0;
    }

    /// <summary>Stop emitting; the particles alive live out their lives, unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) Clear();
        if (count == 0) playing = false;
    }

    /// <summary>Remove every particle now.</summary>
    public void Clear()
    {
        count = 0;
        if (!emitting) playing = false;
    }

    /// <summary>Emit <paramref name="n"/> particles now, playing or not.</summary>
    public void Emit(int n)
    {
        if (n <= 0 || gameObject is null) return;
        var pose = Pose();
        for (int i = 0; i < n; i++) Spawn(pose);
    }

    /// <summary>Replace the particles with <paramref name="source"/> (decals). Sizes and colours are taken as they are.</summary>
    public void SetParticles(ReadOnlySpan<Particle> source)
    {
        int n = Math.Min(source.Length, Math.Max(0, MaxParticles));
        EnsureCapacity(n);
        source[..n].CopyTo(particles);
        count = n;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref particles[i];
            if (p.Size <= 0) p.Size = p.StartSize;
            if (p.Color == default) p.Color = p.StartColor;
            if (p.Lifetime <= 0) p.Lifetime = float.PositiveInfinity;
        }
    }

    /// <summary>Copy the live particles into <paramref name="into"/>; returns how many.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, count);
        particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>This frame's collisions with <paramref name="other"/>, added to <paramref name="into"/>; returns how many.</summary>
    public int GetCollisionEvents(GameObject other, List<ParticleCollisionEvent> into)
    {
        if (!collisions.TryGetValue(other, out var list)) return 0;
        into.AddRange(list);
        return list.Count;
    }

    private (Vector3 Pos, Quaternion Rot) Pose() =>
        Space == SimulationSpace.Local ? (Vector3.Zero, Quaternion.Identity) : (Transform.Position, Transform.Rotation);

    private void EnsureCapacity(int n)
    {
        if (particles.Length >= n) return;
        Array.Resize(ref particles, Math.Max(n, particles.Length * 2));
    }

    private void Spawn((Vector3 Pos, Quaternion Rot) pose)
    {
        int max = Math.Max(0, MaxParticles);
        if (count >= max) return;
        EnsureCapacity(count + 1);
        Vector3 dir;
        if (Shape == ParticleShape.Sphere) dir = RandomUnit();
        else
        {
            // A direction within the cone: uniform over the cap's area.
            float half = Math.Clamp(Spread, 0, 180) * MathEx.Deg2Rad;
            float cosT = 1 - (float)rng.NextDouble() * (1 - MathF.Cos(half));
            float sinT = MathF.Sqrt(Math.Max(0, 1 - cosT * cosT));
            float phi = (float)rng.NextDouble() * MathF.Tau;
            dir = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
        }
        var worldDir = Shape == ParticleShape.UpCone ? new Vector3(dir.X, dir.Z, dir.Y) : Vector3.Transform(dir, pose.Rot);
        if (Shape == ParticleShape.UpCone && Space == SimulationSpace.Local) worldDir = Vector3.Transform(worldDir, Quaternion.Inverse(Transform.Rotation));
        var offset = Radius > 0 ? Vector3.Transform(RandomUnit() * Radius * MathF.Cbrt((float)rng.NextDouble()), pose.Rot) : Vector3.Zero;
        var c = StartColor2 is { } c2 ? Color.Lerp(StartColor, c2, (float)rng.NextDouble()) : StartColor;
        float size = Math.Max(0, StartSize.Pick(rng));
        float life = StartLifetime.Pick(rng);
        particles[count++] = new Particle
        {
            Position = pose.Pos + offset,
            Velocity = worldDir * StartSpeed.Pick(rng),
            StartSize = size,
            Size = size * SizeStartMultiplier,
            StartColor = c,
            Color = ColorOverLifetime is null ? c : Multiply(c, ColorOverLifetime.Evaluate(0)),
            Rotation = StartRotation.Pick(rng),
            Lifetime = life > 0 ? life : 0.001f,
        };
    }

    private Vector3 RandomUnit()
    {
        while (true)
        {
            var v = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1) return v / MathF.Sqrt(l);
        }
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>One step of <paramref name="dt"/> game seconds: emit, move, age, collide.</summary>
    internal void Simulate(float dt, ParticleWorld pw)
    {
        collisions.Clear();
        hitOrder.Clear();
        if (dt <= 0 || !IsActiveAndEnabled) return;

        if (playing && emitting)
        {
            var pose = Pose();
            double before = cycleTime;
            cycleTime += dt;
            foreach (var (t, n) in Bursts)
                if (t >= before && t < cycleTime)
                    for (int i = 0; i < n; i++) Spawn(pose);
            float emitTime = dt;
            if (cycleTime >= Duration)
            {
                if (Loop)
                {
                    cycleTime %= Math.Max(1e-3, Duration);
                    foreach (var (t, n) in Bursts)
                        if (t < cycleTime) for (int i = 0; i < n; i++) Spawn(pose);
                }
                else
                {
                    emitTime = (float)Math.Max(0, dt - (cycleTime - Duration));
                    emitting = false;
                }
            }
            emitCarry += Math.Max(0, EmissionRate) * emitTime;
            // Rates summed over float frame times fall a hair short of whole particles.
            int whole = (int)(emitCarry + 1e-4f);
            emitCarry -= whole;
            for (int i = 0; i < whole; i++) Spawn(pose);
        }

        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        float dragK = Math.Max(0, 1 - Drag * dt);
        bool collide = Collision && pw.Raycast is not null && Space == SimulationSpace.World;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * dragK;
            var from = p.Position;
            var to = from + p.Velocity * dt;
            if (collide && to != from && pw.Raycast!(from, to, CollisionMask, out var hit) && hit.GameObject is not null)
            {
                var v = p.Velocity;
                Record(new ParticleCollisionEvent(hit.Point, hit.Normal, v, hit.GameObject));
                var n = hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.Normal) : -Vector3.Normalize(v);
                p.Velocity = (v - 2 * Vector3.Dot(v, n) * n) * Math.Clamp(Bounce, 0, 1);
                to = hit.Point + n * 0.002f;
                p.Age += Math.Clamp(LifetimeLoss, 0, 1) * p.Lifetime;
            }
            p.Position = to;
            float t = p.NormalizedAge;
            p.Size = p.StartSize * (SizeStartMultiplier + (SizeEndMultiplier - SizeStartMultiplier) * t);
            p.Color = ColorOverLifetime is null ? p.StartColor : Multiply(p.StartColor, ColorOverLifetime.Evaluate(t));
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                i--;
            }
        }
        if (playing && !emitting && count == 0) playing = false;
    }

    private void Record(ParticleCollisionEvent e)
    {
        if (!collisions.TryGetValue(e.ColliderObject, out var list))
        {
            collisions[e.ColliderObject] = list = new List<ParticleCollisionEvent>();
            hitOrder.Add(e.ColliderObject);
        }
        list.Add(e);
    }

    internal void SendCollisions()
    {
        if (!SendCollisionMessages || hitOrder.Count == 0) return;
        foreach (var other in hitOrder.ToArray())
        {
            foreach (var h in GetComponents<IParticleCollisionHandler>())
                if (h is Component { IsActiveAndEnabled: true }) Call(h, other);
            if (other.IsDestroyed) continue;
            foreach (var h in other.GetComponents<IParticleCollisionHandler>())
                if (h is Component { IsActiveAndEnabled: true }) Call(h, GameObject);
        }
    }

    private void Call(IParticleCollisionHandler h, GameObject other)
    {
        try { h.OnParticleCollision(other); }
        catch (Exception e) { World.ReportException(e, h as Component); }
    }

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["playing"] = playing;
        fields["particles"] = count;
    }
}
