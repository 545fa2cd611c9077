using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Bodies;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Tests.Game;

/// <summary>The grenade in the real online Level 1 on two machines: thrown by the Toddler's hand, decided on his
/// machine, played on both.</summary>
public class OnlineExplosiveTests
{
    [Theory]
    [InlineData("granny")]   // Granny hosts, the Toddler throws from the client
    [InlineData("toddler")]  // the Toddler hosts
    public void A_thrown_grenade_flings_both_on_both_machines_and_takes_her_damage_once(string hostRole)
    {
        var m = new OnlineLevel(hostRole);
        var grenade = m.ToddlerTakes(ItemNames.Grenade, 0.06f);
        Assert.Same(m.Toddler.throwingHand, OnlineLevel.Item(m.ToddlerWorld, grenade)!.Transform.Parent);

        var caught = new Dictionary<World, IReadOnlyList<string>>();
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
        {
            var g = OnlineLevel.Item(w, grenade)!.GetComponent<Grenade>()!;
            g.Blasted += c => caught[w] = c;
        }
        // a grenade carried about and put down never goes off
        m.ThrowAtGranny(2.2f, 1.0f);
        Assert.True(m.RunUntil(() => caught.Count == 2, 3), "the grenade went off on " + caught.Count + " machines\n" + OnlineLevel.Log(m.HostWorld) + OnlineLevel.Log(m.ClientWorld));
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
            Assert.Equal(["Granny", "Toddler"], caught[w].Order());
        m.Step(2);
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
            foreach (var tag in new[] { "Granny", "Toddler" })
                Assert.NotEqual(BalanceState.Puppet, OnlineLevel.Ims(w, tag).puppet!.State);
        m.RunSeconds(1.5f);
        var healths = new[] { m.HostWorld, m.ClientWorld }.Select(w => OnlineLevel.Ims(w, "Granny").GetComponent<HealthScript>()!.health).ToArray();
        Assert.Equal(healths[0], healths[1]);
        // the blast's 40, and the grenade's own knock on her if it hit her first
        Assert.InRange(healths[0], 100 - 40 - 8, 100 - 40);
        foreach (var w in new[] { m.HostWorld, m.ClientWorld }) Assert.Null(OnlineLevel.Item(w, grenade));
    }
}

/// <summary>The molotov thrown at Granny in the online Level 1: she burns on both screens and her health falls on both.</summary>
public class OnlineMolotovTests
{
    [Theory]
    [InlineData("granny")]
    [InlineData("toddler")]
    public void A_molotov_thrown_at_granny_burns_her_on_both_machines_and_her_health_falls_on_both(string hostRole)
    {
        var m = new OnlineLevel(hostRole);
        var bottle = m.ToddlerTakes(ItemNames.Molotov, 0.12f);
        Assert.Same(m.Toddler.throwingHand, OnlineLevel.Item(m.ToddlerWorld, bottle)!.Transform.Parent);
        var burning = new Dictionary<World, IReadOnlyList<string>>();
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
            OnlineLevel.Item(w, bottle)!.GetComponent<Molotov>()!.Ignited += b => burning[w] = b;
        m.ThrowAtGranny(2.2f, 1.4f);
        Assert.True(m.RunUntil(() => burning.Count == 2, 3), $"the molotov burst on {burning.Count} machines\n" + OnlineLevel.Log(m.HostWorld) + OnlineLevel.Log(m.ClientWorld));
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
        {
            Assert.Equal(["Granny", "Toddler"], burning[w].Order());
            Assert.Equal("OnFire", OnlineLevel.Ims(w, "Granny").PM!.Fall!.StateName);
        }
        var before = new[] { m.HostWorld, m.ClientWorld }.Select(w => OnlineLevel.Ims(w, "Granny").GetComponent<HealthScript>()!.health).ToArray();
        m.RunSeconds(2f);
        var after = new[] { m.HostWorld, m.ClientWorld }.Select(w => OnlineLevel.Ims(w, "Granny").GetComponent<HealthScript>()!.health).ToArray();
        for (int i = 0; i < 2; i++) Assert.True(after[i] <= before[i] - 15, $"her health went from {before[i]} to {after[i]}");
        m.RunSeconds(4f);
        var end = new[] { m.HostWorld, m.ClientWorld }.Select(w => OnlineLevel.Ims(w, "Granny").GetComponent<HealthScript>()!.health).ToArray();
        Assert.Equal(end[0], end[1]);
        Assert.InRange(end[0], 100 - 55 - 12, 100 - 50);
    }
}

/// <summary>The grenade and the splats in the single-player Level 1.</summary>
public class SoloExplosiveTests
{
    [Theory]
    [InlineData(false, false)] // dropped: never armed, never goes off
    [InlineData(true, false)]  // armed by a throw: goes off at the floor, each player once
    [InlineData(true, true)]   // ... and a second "hips" collider on Granny still catches her once
    public void A_grenade_goes_off_only_when_thrown_and_catches_each_player_once(bool thrown, bool secondHips)
    {
        var s = new SoloLevel();
        var at = s.Toddler.Transform.Position;
        var facing = Vector3.Transform(Vector3.UnitZ, s.Toddler.Transform.Rotation);
        SoloLevel.Place(s.Granny, at + facing * 1.5f, -facing);
        s.Step(30);
        if (secondHips)
        {
            var hips = s.GrannyIms.hipRagdoll!.GameObject;
            var extra = new GameObject("hips", hips) { Tag = "Granny", Layer = hips.Layer };
            extra.AddComponent<SphereCollider>().Radius = 0.05f;
        }
        var item = s.Spawn(ItemNames.Grenade, at + facing * 0.75f + new Vector3(0, 1.6f, 0));
        var grenade = item.GetComponent<Grenade>()!;
        Assert.IsType<SPGrenade>(grenade);
        IReadOnlyList<string>? caught = null;
        grenade.Blasted += c => caught = c;
        s.Step();
        if (thrown)
        {
            item.GetComponent<ThrowableObject>()!.lastKnownPlayerTag = "Toddler";
            grenade.OnThrown();
        }
        s.Host.RunSeconds(2);
        var health = s.Granny.GetComponent<HealthScript>()!.health;
        if (!thrown)
        {
            Assert.Null(caught);
            Assert.False(grenade.Exploded);
            Assert.True(item != null, "a dropped grenade went away");
            Assert.Equal(HealthScript.StartHealth, health);
            return;
        }
        Assert.NotNull(caught);
        Assert.Equal(["Granny", "Toddler"], caught!.Order());
        Assert.Equal(HealthScript.StartHealth - grenade.damage, health);
        Assert.True(item == null, "the grenade stayed after it went off");
        Assert.NotNull(s.World.Find("Explosion"));
    }

    [Fact]
    public void The_splat_ring_reuses_the_oldest_past_its_size()
    {
        var s = new SoloLevel();
        using var _ = s.World.Enter();
        var pool = new GameObject("pool", s.World).AddComponent<ParticleDecalPool>();
        pool.maxDecals = 3;
        var system = pool.GameObject.AddComponent<PillHunt.Engine.Particles.ParticleSystem>();
        system.MaxParticles = 3;
        pool.decalParticleSystem = system;
        var colors = new PillHunt.Engine.Particles.Gradient((0, Color.White), (1, Color.White));
        for (int i = 0; i < 5; i++)
            pool.ParticleHit(new(new Vector3(i, 0, 0), Vector3.UnitY, Vector3.Zero, s.Toddler), colors);
        Assert.Equal([3f, 4f, 2f], pool.particleData.Select(d => d.position.X));
        Assert.Equal(2, pool.particleDecalDataIndex);
        Assert.Equal(3, pool.Count);
        Assert.InRange(pool.particleData[0].size, pool.decalSizeMin, pool.decalSizeMax);
        var drawn = new PillHunt.Engine.Particles.Particle[3];
        Assert.Equal(3, system.GetParticles(drawn));
        Assert.Equal(new[] { 3f, 4f, 2f }, drawn.Select(p => p.Position.X));
    }

    [Fact]
    public void Blood_of_a_fast_hit_leaves_splats_on_the_wall()
    {
        var s = new SoloLevel();
        var physics = s.World.Get<PhysicsWorld>();
        var from = s.Toddler.Transform.Position + new Vector3(0, 1, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, s.Toddler.Transform.Rotation);
        Assert.True(physics.Raycast(from, forward, out var wall, 30f, PhysicsLayers.Mask(PhysicsLayers.Default)));
        var item = s.Spawn(ItemNames.Plate, wall.Point - forward * 0.6f);
        var blood = item.Transform.Find("Blood")!.GameObject.GetComponent<PillHunt.Engine.Particles.ParticleSystem>()!;
        blood.Transform.Rotation = MathEx.LookRotation(forward, MathEx.Up);
        var pool = s.World.Find(SplatOnCollision.PoolObject)!.GetComponent<ParticleDecalPool>()!;
        Assert.Equal(0, pool.Count);
        blood.Emit(20);
        s.Host.RunSeconds(1.5f);
        Assert.True(pool.Count > 0, "no splat stayed");
        Assert.Contains(pool.particleData.Take(pool.Count), d => Vector3.Distance(d.position, wall.Point) < 1.5f);
    }
}

/// <summary>The molotov in the single-player Level 1: who burns, the flames on them, and Granny's health ticking down.</summary>
public class SoloMolotovTests
{
    [Theory]
    [InlineData(4f, 6f, true, false)]   // 4 m from her, 6 m from him: only she burns
    [InlineData(3f, 2f, true, true)]    // both within 5 m: both burn, a fire on each, only she loses health
    [InlineData(7f, 8f, false, false)]  // nobody in reach: it burns where it lies and hurts no one
    public void A_burst_molotov_burns_whoever_is_within_five_metres(float fromGranny, float fromToddler, bool grannyBurns, bool toddlerBurns)
    {
        var s = new SoloLevel();
        // only the fire hurts her here: a burning Granny who falls beside him would get his fists too
        s.Toddler.GetComponent<PillHunt.Game.Bodies.ToddlerPunchScript>()!.Enabled = false;
        var at = s.Toddler.Transform.Position;
        var ahead = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, s.Toddler.Transform.Rotation) with { Y = 0 });
        // the burst point lies behind the Toddler's start, the two in a line away from it
        var burst = at - ahead * fromToddler;
        SoloLevel.Place(s.Granny, burst + ahead * fromGranny + Vector3.Cross(MathEx.Up, ahead) * 0.01f, -ahead);
        s.Step(30);
        var item = s.Spawn(ItemNames.Molotov, burst + new Vector3(0, 0.15f, 0));
        var molotov = item.GetComponent<Molotov>()!;
        Assert.IsType<SPMolotov>(molotov);
        IReadOnlyList<string>? burning = null;
        molotov.Ignited += b => burning = b;
        s.Step(2);
        using (s.World.Enter()) item.GetComponent<BreakableObject>()!.ForceBreakObject(null);
        s.Step();
        Assert.NotNull(burning);
        Assert.Equal(grannyBurns, burning!.Contains("Granny"));
        Assert.Equal(toddlerBurns, burning.Contains("Toddler"));
        var health = s.Granny.GetComponent<HealthScript>()!;
        Assert.Equal(HealthScript.StartHealth - (grannyBurns ? molotov.damage : 0), health.health);
        if (grannyBurns) Assert.Same(s.GrannyIms.hipRagdoll, molotov.Transform.Parent);
        if (toddlerBurns) Assert.Same(s.Ims.hipRagdoll, molotov.secondParticleHolder!.Transform.Parent);
        if (grannyBurns) Assert.Equal("OnFire", s.GrannyIms.PM!.Fall!.StateName);
        if (toddlerBurns) Assert.Equal("OnFire", s.Ims.PM!.Fall!.StateName);
        s.Host.RunSeconds(2.1f);
        if (grannyBurns) Assert.Equal(HealthScript.StartHealth - 5 * molotov.damage, health.health);
        s.Host.RunSeconds(molotov.effectDuration);
        // the ticks stop with the fire: damage at once and every tick for the fire's length
        int ticks = (int)MathF.Round(molotov.effectDuration / molotov.damageTickRate);
        Assert.InRange(HealthScript.StartHealth - health.health, grannyBurns ? ticks * molotov.damage : 0, grannyBurns ? (ticks + 1) * molotov.damage : 0);
        Assert.True(item == null, "the fire never went out");
        Assert.Equal(HealthScript.StartHealth, s.Toddler.GetComponent<HealthScript>()?.health ?? HealthScript.StartHealth);
    }
}
