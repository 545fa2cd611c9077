/*
 * Spawns food templates into running levels, steps time forward, and reads back components, lookup
 * tables and scene objects. Three tests use a single-player world; the last runs a host and a
 * client world and compares the light beam on each. Time passes through the stepping and
 * RunSeconds calls, so a delayed effect is checked once shortly before it is due and once shortly
 * after. Food placed at y = -20 is there to be inspected, while the eating test hangs its apple in
 * Granny's line of sight.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.Templates;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Tests.Game;

/// <summary>Food: its heal amounts, its beam per device and its eating sound that outlives it.</summary>
public class FoodTests
{
    [Theory]
    [InlineData(ItemNames.Cookie, 10f)]
    [InlineData(ItemNames.Apple, 20f)]
    [InlineData(ItemNames.Sandwich, 20f)]
    [InlineData(ItemNames.Cake, 35f)]
    public void Every_food_template_heals_by_its_kind_online_and_alone(string template, float heal)
    {
        var level = new SoloLevel(settle: 0.5f);
        using var _ = level.World.Enter();
        foreach (var name in new[] { template, ItemNames.SinglePlayer(template) })
        {
            var g = level.World.Templates.Instantiate(name, new Vector3(0, -20, 0), Quaternion.Identity)!;
            var c = g.GetComponent<Consumable>()!;
            // Only the single-player name differs from template, so this one comparison says which
            // form must carry the SPConsumable subclass.
            Assert.Equal(name != template, c is SPConsumable);
            Assert.Equal(heal, c.health);
            Assert.Equal("Consumable", g.Tag);
            Assert.NotNull(c.audioClip);
            Assert.NotNull(g.Transform.Find("AudioSource")?.GameObject.GetComponent<AudioSource>());
            Assert.NotNull(g.Transform.Find("LightBeam"));
            EngineObject.DestroyImmediate(g);
        }
        // The table is keyed by the online name, and its heal must agree with the amount the
        // instantiated components carry.
        Assert.Equal(heal, FoodItems.Table[template].Heal);
    }

    [Fact]
    public void Alone_food_registers_by_count_hides_its_beam_a_second_after_it_starts_and_two_meals_leave_two_sounds_for_two_seconds()
    {
        var level = new SoloLevel(settle: 0.5f);
        // the furnishing has laid the house's own food out already; new food counts on from there
        int laid = level.World.Get<SPGameManagerTables>().consumablesList.Count;
        var a = level.Spawn(ItemNames.Apple, new Vector3(0, -20, 0));
        var b = level.Spawn(ItemNames.Cake, new Vector3(0.5f, -20, 0));
        level.Step();
        // Names count up from the entries already registered: with 12 laid out, the apple becomes
        // Consumable 12 and the cake Consumable 13.
        Assert.Equal("Consumable " + laid, a.Name);
        Assert.Equal("Consumable " + (laid + 1), b.Name);
        Assert.Same(a.GetComponent<SPConsumable>(), level.World.Get<SPGameManagerTables>().GetConsumable(a.Name));
        level.Host.RunSeconds(0.9f);
        Assert.True(a.Transform.Find("LightBeam")!.GameObject.ActiveSelf);
        level.Host.RunSeconds(0.2f);
        Assert.False(a.Transform.Find("LightBeam")!.GameObject.ActiveSelf);

        using (level.World.Enter())
        {
            // The apple plays once and the cake twice before being destroyed, yet two sounds are
            // expected: a repeated play on one food must not add another.
            a.GetComponent<Consumable>()!.PlayAudioClip();
            EngineObject.Destroy(a);
            b.GetComponent<Consumable>()!.PlayAudioClip();
            b.GetComponent<Consumable>()!.PlayAudioClip();
            EngineObject.Destroy(b);
        }
        level.Step();
        // A sound starts as a child of its food, so finding it among the root objects proves it
        // was detached and survived the food's destruction.
        var sounds = level.World.RootObjects.Where(g => g.Name == "AudioSource").ToArray();
        Assert.Equal(2, sounds.Length);
        Assert.All(sounds, s => Assert.True(s.GetComponent<AudioSource>()!.IsPlaying));
        Assert.False(level.World.Get<SPGameManagerTables>().consumablesList.ContainsKey("Consumable " + laid));
        level.Host.RunSeconds(1.8f);
        Assert.Equal(2, level.World.RootObjects.Count(g => g.Name == "AudioSource"));
        level.Host.RunSeconds(0.3f);
        Assert.Equal(0, level.World.RootObjects.Count(g => g.Name == "AudioSource"));
    }

    /// <summary>Alone, a person playing Granny eats the food in the middle of her view (not while E is held: letting go
    /// eats it); where the AI plays her, her view never eats: the AI picks its meals itself.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Alone_the_food_in_grannys_view_is_eaten_only_where_a_person_plays_her(bool person)
    {
        var (w, host, _, granny) = PillHunt.Tests.Fight.SoloPunchTests.Level(asGranny: person);
        using var _ = w.Enter();
        var health = granny.GetComponent<PillHunt.Game.Bodies.SPHealthScript>()!;
        // Losing 50 first leaves room for the apple's 20; at full health the cap would hide the
        // meal.
        health.TakeDamage(50);
        float before = health.health;
        var input = w.Get<PillHunt.Engine.Input.InputState>();
        // E goes down before the apple exists, so no step can eat it ahead of the held-key check.
        input.InjectKey(PillHunt.Engine.Input.Key.E, true);
        var ray = granny.cam!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        var apple = w.Templates.Instantiate(ItemNames.SinglePlayer(ItemNames.Apple), ray.Origin + ray.Direction * 2.5f, Quaternion.Identity)!;
        apple.GetComponent<PillHunt.Engine.Physics.Rigidbody>()!.IsKinematic = true;
        host.Step(10);
        Assert.True(apple != null, "eaten while E was held");
        input.InjectKey(PillHunt.Engine.Input.Key.E, false);
        host.Step(3);
        // The variable is never reassigned, so comparing equal to null means the engine object was
        // destroyed.
        Assert.Equal(person, apple == null);
        Assert.Equal(before + (person ? FoodItems.Table[ItemNames.Apple].Heal : 0), health.health, 2);
    }

    [Theory]
    [InlineData("granny")]
    [InlineData("toddler")]
    public void Online_the_beam_goes_on_the_toddlers_device_two_seconds_after_the_food_arrives_and_stays_on_grannys(string hostRole)
    {
        var m = new OnlineLevel(hostRole);
        GameObject food;
        using (m.HostWorld.Enter())
        {
            food = m.HostWorld.Templates.Instantiate(ItemNames.Sandwich, new Vector3(0, -20, 0), Quaternion.Identity)!;
            food.GetComponent<PillHunt.Engine.Physics.Rigidbody>()!.IsKinematic = true;
            Assert.True(PillHunt.Engine.Networking.NetworkServer.Spawn(food));
        }
        m.Step(2);
        string id = food.Name;
        // The food variable belongs to the host's world, so each device's own copy is looked up by
        // the shared name in that world's table.
        GameObject Beam(World w) => w.Get<GameManagerTables>().GetConsumable(id)!.Transform.Find("LightBeam")!.GameObject;
        // The two steps plus 1.8 s stay short of two seconds; the further 0.4 s passes it.
        m.RunSeconds(1.8f);
        Assert.True(Beam(m.WorldOf("toddler")).ActiveSelf);
        m.RunSeconds(0.4f);
        Assert.False(Beam(m.WorldOf("toddler")).ActiveSelf);
        Assert.True(Beam(m.WorldOf("granny")).ActiveSelf);
    }
}
