using System.Numerics;
using PillHunt.Content.Particles;
using PillHunt.Engine;
using PillHunt.Engine.Particles;
using PillHunt.Engine.Physics;

namespace PillHunt.Tests.Particles;

public class ParticleTests
{
    /// <summary>
    /// setUp runs last, so it can replace the fixed one-second lifetime, and it is applied while
    /// the construction scope is still open. Both scopes are closed on return, so a test that adds
    /// objects must enter the world again.
    /// </summary>
    private static (World W, HeadlessHost H, ParticleSystem P) Make(Action<ParticleSystem>? setUp = null, bool play = false)
    {
        var w = new World("particles", 7);
        var h = new HeadlessHost(w);
        ParticleSystem p;
        using (w.Enter())
        using (w.BeginConstruction())
        {
            p = new GameObject("Fx", w).AddComponent<ParticleSystem>();
            p.PlayOnAwake = play;
            p.StartLifetime = new MinMax(1, 1);
            setUp?.Invoke(p);
        }
        return (w, h, p);
    }

    [Theory]
    [InlineData(0, 0, 10, true, true)] // in front of the camera: runs
    [InlineData(0, 0, 45, true, false)] // far ahead: rests
    [InlineData(0, 0, -12, true, false)] // well behind: rests
    [InlineData(0, 0, -3, true, true)] // just behind the lens: still runs, it may swing into view
    [InlineData(0, 0, 45, false, true)] // a one-shot effect runs wherever it is
    public void A_looping_system_far_from_or_behind_the_camera_rests(float x, float y, float z, bool loop, bool runs)
    {
        var (w, h, p) = Make(p => { p.EmissionRate = 30; p.Loop = loop; p.Duration = 5; p.StartLifetime = new MinMax(10, 10); }, play: true);
        using (w.Enter())
        {
            var cam = new GameObject("Main Camera", w);
            cam.AddComponent<PillHunt.Engine.Rendering.Camera>();
            cam.Transform.LookAt(new Vector3(0, 0, 1));
            p.Transform.Position = new Vector3(x, y, z);
        }
        h.RunSeconds(1);
        Assert.Equal(runs, p.ParticleCount > 0);
    }

    [Fact]
    public void Emitted_particles_expire_after_their_lifetime()
    {
        // Lifetimes fall between 0.5 and 1 s: at 0.45 s even the shortest is still running, and at
        // 1.05 s the longest has ended.
        var (_, h, p) = Make(p => p.StartLifetime = new MinMax(0.5f, 1f));
        p.Emit(5);
        Assert.Equal(5, p.ParticleCount);
        Assert.True(p.IsAlive);
        Assert.False(p.IsPlaying); // emitting on demand is not playing
        h.RunSeconds(0.45f);
        Assert.Equal(5, p.ParticleCount);
        h.RunSeconds(0.6f);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsAlive);
    }

    [Fact]
    public void A_looping_system_emits_at_its_rate_until_stopped_and_its_particles_live_on()
    {
        // A rate of 30 over 1 s gives 30 particles. The 0.25 s duration makes the system loop
        // about four times on the way, so emission lost between cycles would show, and the 10 s
        // lifetime rules out expiry.
        var (_, h, p) = Make(p => { p.EmissionRate = 30; p.Duration = 0.25f; p.StartLifetime = new MinMax(10, 10); }, play: true);
        h.RunSeconds(1);
        Assert.InRange(p.ParticleCount, 29, 31);
        p.Stop();
        Assert.True(p.IsPlaying);
        h.RunSeconds(1);
        Assert.InRange(p.ParticleCount, 29, 31);
        p.Clear();
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void A_one_shot_system_emits_for_its_duration_plus_bursts_then_ends()
    {
        // The burst gives 7 and 20 a second for 0.5 s gives 10, so 17 are alive at 0.6 s. The last
        // is born near 0.5 s and lives 1.5 s, so none is left at 2.1 s.
        var (_, h, p) = Make(p =>
        {
            p.Loop = false;
            p.Duration = 0.5f;
            p.EmissionRate = 20;
            p.Bursts.Add((0, 7));
            p.StartLifetime = new MinMax(1.5f, 1.5f);
        }, play: true);
        h.RunSeconds(0.6f);
        Assert.Equal(7 + 10, p.ParticleCount);
        Assert.False(p.IsEmitting);
        Assert.True(p.IsPlaying);
        h.RunSeconds(1.5f);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void Turning_looping_off_ends_a_beam_within_one_cycle()
    {
        var w = new World("beam", 2);
        var h = new HeadlessHost(w);
        ParticleSystem beam;
        using (w.Enter()) beam = ParticlePresets.LightBeam(new GameObject("LightBeam", w));
        h.RunSeconds(2.3f);
        Assert.True(beam.ParticleCount > 0);
        beam.Loop = false;
        // Looping is already off, so after Clear only the rest of the current cycle can emit. The
        // 2.9 s wait has to cover that and the life of the last particle.
        beam.Clear();
        h.RunSeconds(1 + 1.8f + 0.1f);
        Assert.Equal(0, beam.ParticleCount);
        Assert.False(beam.IsPlaying);
    }

    [Fact]
    public void Hiding_an_effect_clears_it_and_showing_it_plays_it_afresh()
    {
        var (_, h, p) = Make(p => { p.EmissionRate = 50; p.StartLifetime = new MinMax(5, 5); }, play: true);
        h.RunSeconds(1);
        p.GameObject.SetActive(false);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
        h.RunSeconds(1);
        p.GameObject.SetActive(true);
        h.RunSeconds(0.2f);
        // 50 a second for 0.2 s gives 10. Particles kept from the first second, or emitted while
        // hidden, would still be within their 5 s life and push the count far past 11.
        Assert.InRange(p.ParticleCount, 9, 11);
    }

    [Fact]
    public void Particles_fall_with_gravity_and_change_size_and_colour_over_life()
    {
        var (_, h, p) = Make(p =>
        {
            p.StartSpeed = 0;
            p.GravityModifier = 1;
            p.StartSize = 0.2f;
            p.SizeEndMultiplier = 3;
            p.ColorOverLifetime = Gradient.Fade(Color.Red);
            p.StartLifetime = new MinMax(2, 2);
        });
        p.Emit(1);
        h.RunSeconds(1);
        // Half of the 2 s life has passed, so size is 0.2 times 2, the midpoint of 1 and 3, and
        // the fade is at alpha 0.5. A 1 s fall covers about 4.9 m; the range leaves room for
        // stepwise integration.
        var q = p.Particles[0];
        Assert.Equal(-9.81f, q.Velocity.Y, 1);
        Assert.InRange(q.Position.Y, -5.1f, -4.8f);
        Assert.Equal(0.4f, q.Size, 2);
        Assert.Equal(new Color(1, 0, 0, 0.5f).A, q.Color.A, 2);
        Assert.Equal(0, q.Color.G);
    }

    [Fact]
    public void Paused_game_time_freezes_particles()
    {
        var (w, h, p) = Make(p => p.StartLifetime = new MinMax(0.5f, 0.5f));
        p.Emit(3);
        // The particles would live 0.5 s, so all three surviving a 2 s run shows that their age
        // follows scaled time.
        w.Time.TimeScale = 0;
        h.RunSeconds(2);
        Assert.Equal(3, p.ParticleCount);
        Assert.Equal(Vector3.Zero, p.Particles[0].Position - p.Particles[0].Velocity * 0);
    }

    private sealed class SplatProbe : Component, IParticleCollisionHandler
    {
        public readonly List<string> Hits = new();
        public void OnParticleCollision(GameObject other) => Hits.Add(other.Name);
    }

    [Fact]
    public void Particles_that_hit_the_floor_tell_both_sides_and_leave_collision_events()
    {
        var (w, h, p) = Make(p =>
        {
            p.Collision = true;
            p.StartSpeed = 0;
            p.GravityModifier = 1;
            p.StartLifetime = new MinMax(5, 5);
        });
        GameObject floor;
        SplatProbe onSystem, onFloor;
        using (w.Enter())
        {
            floor = new GameObject("Floor", w);
            onFloor = floor.AddComponent<SplatProbe>();
            onSystem = p.GameObject.AddComponent<SplatProbe>();
        }
        // A floor 1 m below the emitter, standing in for the physics' ray cast.
        w.Get<ParticleWorld>().Raycast = (Vector3 from, Vector3 to, int mask, out ParticleHit hit) =>
        {
            hit = default;
            // Only a segment that starts at or above -1 and ends below it counts, which also keeps
            // the divisor above zero. From -0.9 to -1.1, t is 0.1 / 0.2 = 0.5.
            if (from.Y < -1 || to.Y >= -1) return false;
            float t = (from.Y + 1) / (from.Y - to.Y);
            hit = new ParticleHit(Vector3.Lerp(from, to, t), Vector3.UnitY, floor);
            return true;
        };
        p.Transform.Position = Vector3.Zero;
        p.Emit(4);
        var events = new List<ParticleCollisionEvent>();
        bool hit = h.RunUntil(() => p.GetCollisionEvents(floor, events) > 0, 2);
        Assert.True(hit);
        Assert.Equal(4, events.Count);
        Assert.All(events, e => Assert.Equal(-1, e.Intersection.Y, 3));
        // Four particles land together, yet each side hears a single message; the event list is
        // where every hit has its own entry.
        Assert.Equal(["Floor"], onSystem.Hits);
        Assert.Equal(["Fx"], onFloor.Hits);
        Assert.Equal(0, p.ParticleCount); // a hit costs the whole lifetime
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(9, false)] // the floor is on a layer the drops do not collide with
    public void Blood_drops_land_on_the_physics_floor(int floorLayer, bool hits)
    {
        var w = new World("blood", 4);
        var h = new HeadlessHost(w);
        ParticleSystem blood;
        SplatProbe probe;
        using (w.Enter())
        {
            var floor = new GameObject("Floor", w) { Layer = floorLayer };
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            var fx = new GameObject("BloodSpray", w);
            fx.Transform.Position = new Vector3(0, 1, 0);
            fx.Transform.Rotation = MathEx.LookRotation(-Vector3.UnitY);
            blood = ParticlePresets.Blood(fx);
            // The mask leaves out layer 9 alone, so only the floor on layer 0 can be hit. That
            // floor's top is at y = 0, 1 m below the emitter, which is turned to face down.
            blood.CollisionMask = ~(1 << 9);
            probe = fx.AddComponent<SplatProbe>();
        }
        blood.Emit(5);
        h.RunSeconds(1.2f);
        Assert.Equal(hits, probe.Hits.Contains("Floor"));
        if (!hits) Assert.Empty(probe.Hits);
    }

    [Fact]
    public void Decals_handed_to_a_system_stay_until_replaced()
    {
        var w = new World("decals", 1);
        var h = new HeadlessHost(w);
        ParticleSystem decals;
        using (w.Enter()) decals = ParticlePresets.Decals(new GameObject("DecalParticles", w), maxDecals: 3);
        var recs = Enumerable.Range(0, 5).Select(i => new Particle { Position = new Vector3(i, 0, 0), StartSize = 0.3f, StartColor = Color.Red, Rotation3D = new Vector3(90, 0, 0) }).ToArray();
        decals.SetParticles(recs);
        h.RunSeconds(30);
        // Five records go into a system capped at 3, and the first three stay: index 2 still has x
        // = 2. The records set no lifetime, yet outlast 30 s.
        Assert.Equal(3, decals.ParticleCount);
        Assert.Equal(0.3f, decals.Particles[2].Size);
        Assert.Equal(new Vector3(2, 0, 0), decals.Particles[2].Position);
    }

    [Fact]
    public void Granny_s_pill_bottles_beam_green_and_bright_and_the_beams_of_things_to_throw_are_faint_and_fade_close_by()
    {
        var w = new PillHunt.Tests.Game.SoloLevel(settle: 0.1f).World;
        using var _ = w.Enter();
        ParticleSystem Beam(string template) =>
            w.Templates.Instantiate(PillHunt.Content.ItemNames.SinglePlayer(template), Vector3.Zero, Quaternion.Identity)!.Transform.Find("LightBeam")!.GameObject.GetComponent<ParticleSystem>()!;
        var pills = Beam(PillHunt.Content.ItemNames.DementiaPills);
        var plate = Beam(PillHunt.Content.ItemNames.Plate);
        var roll = Beam(PillHunt.Content.ItemNames.ToiletPaper);
        // hers: green where every other beam is yellow, and the brightest
        Assert.True(pills.StartColor.G > pills.StartColor.R && plate.StartColor.R >= plate.StartColor.G && roll.StartColor.R >= roll.StartColor.G);
        Assert.True(pills.StartColor.A > roll.StartColor.A && roll.StartColor.A > plate.StartColor.A);
        Assert.Equal(0, pills.NearFadeDistance);
        Assert.True(plate.NearFadeDistance > roll.NearFadeDistance && roll.NearFadeDistance > 0);
    }

    [Fact]
    public void Every_preset_builds_and_shows_particles_where_it_plays_by_itself()
    {
        var w = new World("presets", 1);
        var h = new HeadlessHost(w);
        var made = new List<ParticleSystem>();
        using (w.Enter())
            foreach (var preset in new Func<GameObject, ParticleSystem>[] { ParticlePresets.Blood, ParticlePresets.SprayMist, ParticlePresets.TaserSpark, ParticlePresets.Fire, ParticlePresets.ExplosionSmoke, g => ParticlePresets.LightBeam(g) })
                made.Add(preset(new GameObject("fx", w)));
        h.RunSeconds(0.3f);
        Assert.Equal([false, true, true, true, true, true], made.Select(m => m.ParticleCount > 0));
        made[0].Emit(5);
        Assert.Equal(5, made[0].ParticleCount);
    }
}
