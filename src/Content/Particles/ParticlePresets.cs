using PillHunt.Engine;
using PillHunt.Engine.Particles;

namespace PillHunt.Content.Particles;

/// <summary>
/// The game's particle effects, each set up on the object given (a particle system is added to it).
/// Effects that the game fires on demand (blood, decals) do not play by themselves; the others play when their
/// object is shown, which is how the game switches them on and off.
/// </summary>
public static class ParticlePresets
{
    /// <summary>A spray of blood drops: the game emits a handful per hit; they fall, and collide for splats.</summary>
    public static ParticleSystem Blood(GameObject on)
    {
        var p = on.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Loop = false;
        p.EmissionRate = 0;
        p.Duration = 1;
        p.Shape = ParticleShape.Cone;
        p.Spread = 22;
        p.StartSpeed = new MinMax(2.5f, 5.5f);
        p.StartLifetime = new MinMax(0.6f, 1.1f);
        p.StartSize = new MinMax(0.04f, 0.09f);
        p.StartColor = new Color(0.45f, 0.01f, 0.02f);
        p.StartColor2 = new Color(0.75f, 0.04f, 0.05f);
        p.GravityModifier = 1;
        p.SizeEndMultiplier = 0.6f;
        p.ColorOverLifetime = new Gradient((0, Color.White), (0.8f, Color.White), (1, Color.White.WithAlpha(0)));
        p.Collision = true;
        p.MaxParticles = 200;
        return p;
    }

    /// <summary>The mace's mist: a steady cone that widens and thins as it goes.</summary>
    public static ParticleSystem SprayMist(GameObject on)
    {
        var p = on.AddComponent<ParticleSystem>();
        p.EmissionRate = 110;
        p.Duration = 1;
        p.Spread = 7;
        p.StartSpeed = new MinMax(5, 7.5f);
        p.StartLifetime = new MinMax(0.45f, 0.75f);
        p.StartSize = new MinMax(0.05f, 0.08f);
        p.SizeEndMultiplier = 6;
        p.StartColor = new Color(1f, 0.93f, 0.78f, 0.55f);
        p.Drag = 2.2f;
        p.GravityModifier = 0.05f;
        p.ColorOverLifetime = new Gradient((0, Color.White.WithAlpha(0.9f)), (0.6f, Color.White.WithAlpha(0.45f)), (1, Color.White.WithAlpha(0)));
        p.MaxParticles = 250;
        return p;
    }

    /// <summary>The taser's crackle: short, bright, stretched sparks.</summary>
    public static ParticleSystem TaserSpark(GameObject on)
    {
        var p = on.AddComponent<ParticleSystem>();
        p.EmissionRate = 180;
        p.Duration = 0.5f;
        p.Spread = 14;
        p.StartSpeed = new MinMax(3, 9);
        p.StartLifetime = new MinMax(0.08f, 0.22f);
        p.StartSize = new MinMax(0.015f, 0.035f);
        p.StartColor = new Color(0.55f, 0.75f, 1f);
        p.StartColor2 = new Color(1f, 1f, 1f);
        p.Blend = ParticleBlend.Additive;
        p.RenderMode = ParticleRenderMode.Stretched;
        p.ColorOverLifetime = Gradient.Fade(Color.White);
        p.MaxParticles = 200;
        return p;
    }

    /// <summary>Flames: rising yellow to red tongues that shrink and fade.</summary>
    public static ParticleSystem Fire(GameObject on)
    {
        var p = on.AddComponent<ParticleSystem>();
        p.EmissionRate = 70;
        p.Duration = 1;
        p.Shape = ParticleShape.UpCone;
        p.Spread = 14;
        p.Radius = 0.18f;
        p.StartSpeed = new MinMax(0.6f, 1.5f);
        p.StartLifetime = new MinMax(0.45f, 0.9f);
        p.StartSize = new MinMax(0.18f, 0.32f);
        p.SizeEndMultiplier = 0.25f;
        p.GravityModifier = -0.15f;
        p.Blend = ParticleBlend.Additive;
        p.ColorOverLifetime = new Gradient(
            (0, new Color(1f, 0.95f, 0.55f, 0.9f)),
            (0.35f, new Color(1f, 0.55f, 0.12f, 0.8f)),
            (0.75f, new Color(0.8f, 0.18f, 0.05f, 0.45f)),
            (1, new Color(0.3f, 0.05f, 0.02f, 0)));
        p.MaxParticles = 300;
        return p;
    }

    /// <summary>The grenade's cloud: one burst of dark smoke that billows out, slows and fades.</summary>
    public static ParticleSystem ExplosionSmoke(GameObject on)
    {
        var p = on.AddComponent<ParticleSystem>();
        p.Loop = false;
        p.Duration = 0.5f;
        p.EmissionRate = 0;
        p.Bursts.Add((0, 60));
        p.Shape = ParticleShape.Sphere;
        p.Radius = 0.3f;
        p.StartSpeed = new MinMax(2, 6.5f);
        p.StartLifetime = new MinMax(1.4f, 3f);
        p.StartSize = new MinMax(0.5f, 0.9f);
        p.SizeEndMultiplier = 3.2f;
        p.StartColor = new Color(0.22f, 0.21f, 0.2f, 0.85f);
        p.StartColor2 = new Color(0.42f, 0.4f, 0.38f, 0.8f);
        p.Drag = 1.8f;
        p.GravityModifier = -0.06f;
        p.ColorOverLifetime = new Gradient((0, new Color(1f, 0.75f, 0.45f)), (0.12f, Color.White), (0.7f, Color.White.WithAlpha(0.6f)), (1, Color.White.WithAlpha(0)));
        p.MaxParticles = 120;
        return p;
    }

    /// <summary>What a light beam marks: a thing to throw or eat (faint, and fainter still close by, so a room full of
    /// them does not wash the view yellow), one of Granny's task things or a key (gold), or her pill bottle (green, taller
    /// and brighter: hers, and never mistaken for a plate's).</summary>
    public enum BeamKind { Item, Task, Pills }

    /// <summary>
    /// The highlight over an item ("LightBeam"): a thin column of glowing motes rising from it, moving with it.
    /// Its cycle is one second, so turning its looping off ends it within a second.
    /// </summary>
    public static ParticleSystem LightBeam(GameObject on, BeamKind kind = BeamKind.Task)
    {
        var p = on.AddComponent<ParticleSystem>();
        p.Space = SimulationSpace.Local;
        p.EmissionRate = 16;
        p.Duration = 1;
        p.Shape = ParticleShape.UpCone;
        p.Spread = 2;
        p.Radius = 0.05f;
        p.StartSpeed = new MinMax(0.8f, 1.2f);
        p.StartLifetime = new MinMax(1.4f, 1.8f);
        p.StartSize = new MinMax(0.1f, 0.16f);
        p.StartColor = new Color(1f, 0.88f, 0.4f, 0.8f);
        p.Blend = ParticleBlend.Additive;
        p.ColorOverLifetime = new Gradient((0, Color.White.WithAlpha(0)), (0.15f, Color.White), (0.7f, Color.White.WithAlpha(0.7f)), (1, Color.White.WithAlpha(0)));
        p.MaxParticles = 60;
        switch (kind)
        {
            case BeamKind.Item:
                p.StartColor = new Color(1f, 0.93f, 0.7f, 0.4f);
                p.EmissionRate = 10;
                p.NearFadeDistance = 3.5f;
                break;
            case BeamKind.Task:
                p.NearFadeDistance = 1.5f;
                break;
            case BeamKind.Pills:
                p.StartColor = new Color(0.45f, 1f, 0.55f, 0.95f);
                p.EmissionRate = 24;
                p.StartSpeed = new MinMax(1.2f, 1.6f);
                p.StartSize = new MinMax(0.12f, 0.2f);
                p.MaxParticles = 80;
                break;
        }
        return p;
    }

    /// <summary>A system that only draws the splat decals handed to it (<see cref="ParticleSystem.SetParticles"/>).</summary>
    public static ParticleSystem Decals(GameObject on, int maxDecals = 200)
    {
        var p = on.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Loop = false;
        p.EmissionRate = 0;
        p.RenderMode = ParticleRenderMode.Oriented;
        p.MaxParticles = maxDecals;
        return p;
    }

    /// <summary>The level's splats: <see cref="MaxDecals"/> of them at most, the oldest reused first.</summary>
    public const int MaxDecals = 250;

    /// <summary>The pool of splats on <paramref name="on"/>; it makes the system that draws them at the first splat.</summary>
    public static PillHunt.Game.Objects.ParticleDecalPool DecalPool(GameObject on)
    {
        var pool = on.AddComponent<PillHunt.Game.Objects.ParticleDecalPool>();
        pool.maxDecals = MaxDecals;
        pool.decalSizeMin = 0.06f;
        pool.decalSizeMax = 0.18f;
        return pool;
    }

    /// <summary>Blood splats: dark to bright red.</summary>
    public static Gradient BloodSplat => new((0, new Color(0.3f, 0.0f, 0.01f)), (1, new Color(0.62f, 0.03f, 0.04f)));

    /// <summary>Soot splats: near black to smoky grey.</summary>
    public static Gradient SootSplat => new((0, new Color(0.05f, 0.05f, 0.05f, 0.9f)), (1, new Color(0.22f, 0.2f, 0.18f, 0.8f)));

    /// <summary>Make the droplets of <paramref name="system"/> leave splats of <paramref name="colors"/>.</summary>
    public static void Splats(ParticleSystem system, Gradient colors)
    {
        system.Collision = true;
        var splat = system.GameObject.AddComponent<PillHunt.Game.Objects.SplatOnCollision>();
        splat.particleLauncher = system;
        splat.particleColorGradient = colors;
    }

    /// <summary>The blast's flash: one burst of big, bright, additive puffs that are gone in a fifth of a second.</summary>
    public static ParticleSystem ExplosionFlash(GameObject on)
    {
        var p = on.AddComponent<ParticleSystem>();
        p.Loop = false;
        p.Duration = 0.3f;
        p.EmissionRate = 0;
        p.Bursts.Add((0, 12));
        p.Shape = ParticleShape.Sphere;
        p.Radius = 0.2f;
        p.StartSpeed = new MinMax(1, 3);
        p.StartLifetime = new MinMax(0.12f, 0.25f);
        p.StartSize = new MinMax(1.2f, 2.2f);
        p.SizeEndMultiplier = 1.6f;
        p.Blend = ParticleBlend.Additive;
        p.StartColor = new Color(1f, 0.95f, 0.7f, 1f);
        p.ColorOverLifetime = new Gradient((0, Color.White), (1, new Color(1f, 0.5f, 0.1f, 0)));
        p.MaxParticles = 16;
        return p;
    }

    /// <summary>The blast's fire ball: a burst of flames that rise and die in under a second.</summary>
    public static ParticleSystem ExplosionFire(GameObject on)
    {
        var p = Fire(on);
        p.Loop = false;
        p.Duration = 0.4f;
        p.EmissionRate = 0;
        p.Bursts.Add((0, 40));
        p.Shape = ParticleShape.Sphere;
        p.Radius = 0.4f;
        p.StartSpeed = new MinMax(1.5f, 4f);
        p.StartSize = new MinMax(0.5f, 0.9f);
        return p;
    }

    /// <summary>The blast's sparks: fast, bright, falling streaks.</summary>
    public static ParticleSystem ExplosionSparks(GameObject on)
    {
        var p = on.AddComponent<ParticleSystem>();
        p.Loop = false;
        p.Duration = 0.3f;
        p.EmissionRate = 0;
        p.Bursts.Add((0, 50));
        p.Shape = ParticleShape.Sphere;
        p.StartSpeed = new MinMax(6, 14);
        p.StartLifetime = new MinMax(0.3f, 0.8f);
        p.StartSize = new MinMax(0.03f, 0.06f);
        p.GravityModifier = 1;
        p.Blend = ParticleBlend.Additive;
        p.RenderMode = ParticleRenderMode.Stretched;
        p.StartColor = new Color(1f, 0.85f, 0.4f, 1f);
        p.ColorOverLifetime = new Gradient((0, Color.White), (1, new Color(1f, 0.4f, 0.1f, 0)));
        p.MaxParticles = 60;
        return p;
    }

    /// <summary>The blast's soot: dark droplets thrown all round that leave splats where they land.</summary>
    public static ParticleSystem ExplosionSoot(GameObject on)
    {
        var p = on.AddComponent<ParticleSystem>();
        p.Loop = false;
        p.Duration = 0.3f;
        p.EmissionRate = 0;
        p.Bursts.Add((0, 40));
        p.Shape = ParticleShape.Sphere;
        p.StartSpeed = new MinMax(5, 11);
        p.StartLifetime = new MinMax(0.8f, 1.4f);
        p.StartSize = new MinMax(0.03f, 0.06f);
        p.GravityModifier = 0.6f;
        p.StartColor = new Color(0.08f, 0.07f, 0.06f, 0.9f);
        p.MaxParticles = 60;
        Splats(p, SootSplat);
        return p;
    }
}
