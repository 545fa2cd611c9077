/*
 * Drives Granny's health script in real levels and reads back the number, bar, floating text,
 * events, win count and ragdoll state. The single-player tests start from Level, which settles a
 * world and attaches a win counter, then change health directly or through damage and healing
 * calls. Those calls take effect at once, while fading text, ad waits, eating and ragdoll changes
 * need the level to be stepped. An online test covers eating by looking, on Granny's own machine.
 * A final test reaches her death through simulated mouse input and thrown plates instead of direct
 * calls.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Ads;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.UI;
using PillHunt.Game.Bodies;
using PillHunt.Game.Frontend;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;

namespace PillHunt.Tests.Game;

/// <summary>Granny's health in the real single-player Level 1: damage, healing, the bar and the floating text,
/// eating by looking, death once, the AI's event and the ad after a hit.</summary>
public class HealthTests
{
    /// <summary>
    /// Each call builds a fresh world, so health and win counts never carry over between cases. The
    /// extra step runs after the counter has been attached.
    /// </summary>
    private static (SoloLevel, SPHealthScript, CountingLevel) Level()
    {
        var level = new SoloLevel(settle: 1.5f);
        var counting = BodyFixture.CountWins<CountingLevel>(level.World);
        level.Step();
        return (level, level.Granny.GetComponent<SPHealthScript>()!, counting);
    }

    /// <summary>
    /// Death follows the rounded health, not the raw value. 10 - 9.6 leaves 0.4, which rounds to 0
    /// and kills; 1.5 - 1 leaves 0.5, which rounds to the even 0 and also kills; 2.5 - 1 leaves
    /// 1.5, which rounds to 2 and she lives. The text shows the rounded amount asked for, so
    /// healing 30 at full health still reads +30HP.
    /// </summary>
    [Theory]
    // start, damage (or −heal), health after, text, dies
    [InlineData(100f, -30f, 100f, "+30HP", false)]
    [InlineData(50f, -20f, 70f, "+20HP", false)]
    [InlineData(100f, 25f, 75f, "-25HP", false)]
    [InlineData(10f, 9.6f, 0.4f, "-10HP", true)]
    [InlineData(1.5f, 1f, 0.5f, "-1HP", true)]
    [InlineData(2.5f, 1f, 1.5f, "-1HP", false)]
    [InlineData(100f, 0.4f, 99.6f, "-0HP", false)]
    [InlineData(20f, 500f, -480f, "-500HP", true)]
    public void Damage_and_healing_round_halves_to_even_and_healing_stops_at_the_maximum(float start, float change, float after, string text, bool dies)
    {
        var (level, health, counting) = Level();
        using (level.World.Enter())
        {
            health.health = start;
            if (change < 0) health.AddHealth(-change);
            else health.TakeDamage(change);
        }
        Assert.Equal(after, health.health, 3);
        Assert.Equal(text, health.healthDropDownText!.Value);
        var colour = health.healthDropDownText.Color;
        Assert.Equal(change < 0 ? new Color(0, 1, 0, 1) : new Color(1, 0, 0, 1), colour);
        // The display stops at zero though the field does not: health -480 shows 0 with an empty
        // bar. Health 99.6 shows 100 with a full bar.
        float shown = Math.Max(0, HealthScript.Rounded(after));
        Assert.Equal(shown.ToString("0"), health.healthText!.Value);
        Assert.Equal(shown / 100f, health.greenHealthBar!.Transform.LocalScale.X, 4);
        Assert.Equal(dies ? 1 : 0, counting.toddlerWon);
        Assert.Equal(dies, health.IsDead);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-5f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(1e9f)]
    public void A_bad_amount_of_damage_or_healing_is_refused_with_one_log_line(float amount)
    {
        var (level, health, counting) = Level();
        int events = 0;
        health.TakeDamageEvent += () => events++;
        using (level.World.Enter())
        {
            // At 60 there is room in both directions, so an accepted amount would change the value
            // and be noticed.
            health.health = 60;
            health.TakeDamage(amount);
            health.AddHealth(amount);
        }
        Assert.Equal(60f, health.health);
        // Damage and healing get the same amount and each must log its own refusal once, with no
        // event, no win and no floating text.
        Assert.Equal(1, level.World.Log.Count("refused damage of"));
        Assert.Equal(1, level.World.Log.Count("refused healing of"));
        Assert.Equal(0, events);
        Assert.Equal(0, counting.toddlerWon);
        Assert.Equal("", health.healthDropDownText!.Value);
    }

    [Fact]
    public void The_floating_text_sinks_and_fades_restarts_on_a_second_change_and_is_gone_three_seconds_after_the_last()
    {
        var (level, health, _) = Level();
        var text = health.healthDropDownText!;
        var start = health.dropDownStartPosition!.LocalPosition;
        using (level.World.Enter()) health.TakeDamage(5);
        level.Host.RunSeconds(1f);
        Assert.True(text.Transform.LocalPosition.Y < start.Y - 1.5f, $"{text.Transform.LocalPosition} from {start}");
        Assert.True(text.Alpha < 0.5f, $"alpha {text.Alpha}");
        level.Host.RunSeconds(1f);
        using (level.World.Enter()) health.AddHealth(3);
        // No step has run since the healing, so position and opacity must be reset inside the
        // AddHealth call itself.
        Assert.Equal(start.Y, text.Transform.LocalPosition.Y, 3);
        Assert.Equal(1f, text.Alpha);
        Assert.Equal("+3HP", text.Value);
        // The second change came 2 s after the first. If the first countdown still ran, the text
        // would vanish 1 s from here; instead it is still there after 2.5 s and gone after 3.1 s.
        level.Host.RunSeconds(2.5f);
        Assert.Equal("+3HP", text.Value);
        level.Host.RunSeconds(0.6f);
        Assert.Equal("", text.Value);
    }

    [Fact]
    public void Every_hit_tells_the_ai_and_waits_for_an_ad_that_pauses_the_game_until_it_is_closed()
    {
        var (level, health, _) = Level();
        var ads = new ScriptedAds(readyAfterAsks: 5);
        // The scripted service has to be in place before the hits, because the waits they start
        // ask it whether an ad is ready.
        level.World.Get<AdService>().Service = ads;
        var menu = level.World.Find("GameManager/LevelCanvas/EscapeMenu")!.AddComponent<RecordingEscapeMenu>();
        health.escpe = menu;
        int events = 0;
        health.TakeDamageEvent += () => events++;
        using (level.World.Enter())
        {
            // Both hits land without a step between them, so their two waits overlap and neither
            // may swallow the other.
            health.TakeDamage(4);
            health.TakeDamage(4);
        }
        Assert.Equal(2, events);
        level.Step(10);
        // two hits, two waits: each shows its own ad and opens the menu; each closing closes it
        Assert.Equal(2, ads.Shown);
        Assert.Equal(["open", "open"], menu.Journal);
        // Each shown ad has its own closing callback. Calling the first must add a single close
        // while the second ad is still open.
        using (level.World.Enter()) ads.AllClosed[0]("TestNetwork");
        Assert.Equal(["open", "open", "close"], menu.Journal);
        using (level.World.Enter()) ads.AllClosed[1]("TestNetwork");
        Assert.Equal(["open", "open", "close", "close"], menu.Journal);
        Assert.Equal(2, level.World.Log.Entries.Count(e => e.Message == "Interstitial closed from: TestNetwork -> Resume Game "));
    }

    [Fact]
    public void Without_an_ad_ready_no_ad_ever_shows_and_the_wait_asks_the_service()
    {
        var (level, health, _) = Level();
        // the house ads start only once the hub's consent panel has been answered: a match begun directly shows none
        Assert.False(AdService.Of(level.World).IsInterstitialAvailable());
        var ads = new ScriptedAds(readyAfterAsks: int.MaxValue);
        level.World.Get<AdService>().Service = ads;
        using (level.World.Enter()) health.TakeDamage(1);
        level.Step(5);
        // Five steps should bring roughly one ask each; the range leaves slack for how the first
        // and last frames fall.
        Assert.InRange(ads.Asks, 4, 7);
        Assert.Equal(0, ads.Shown);
    }

    [Fact]
    public void Granny_dies_once_her_ragdoll_dies_and_she_never_gets_up_or_heals_again()
    {
        var (level, health, counting) = Level();
        var conscious = level.Granny.GetComponent<SPConsciousScript>()!;
        using (level.World.Enter())
        {
            // The first hit takes 5 to -1 and kills. A second accepted hit would give -7 and
            // accepted healing would raise the value, so the later check for -1 proves that both
            // were ignored.
            health.health = 5;
            health.TakeDamage(6);
            health.TakeDamage(6);
            health.AddHealth(20);
            conscious.OnConcussed(4);
        }
        Assert.Equal(1, counting.toddlerWon);
        // The concussion of 4 came after death and must not replace the endless knock-out with a
        // finite one.
        Assert.True(float.IsPositiveInfinity(conscious.KnockOutDuration));
        Assert.Equal(-1f, health.health, 3);
        level.Host.RunSeconds(3);
        var rig = level.GrannyIms.PM!;
        Assert.Equal(RagdollState.Dead, rig.State);
        Assert.Equal(BalanceState.Unpinned, level.GrannyIms.puppet!.State);
        Assert.Equal("0", health.healthText!.Value);
        // Counted again after three seconds, so a win reported late by the dying ragdoll would
        // show up.
        Assert.Equal(1, counting.toddlerWon);
    }

    [Fact]
    public void Alone_her_view_leaves_the_houses_food_which_is_her_ais_to_eat()
    {
        var (level, health, _) = Level();
        var ahead = Vector3.Transform(Vector3.UnitZ, level.Toddler.Transform.Rotation);
        var spot = level.Toddler.Transform.Position + ahead * 3;
        // He is moved 1.5 m to her side, facing the same way, which keeps him out of the line
        // between her camera and the apple.
        SoloLevel.Place(level.Toddler, spot + Vector3.Cross(ahead, Vector3.UnitY) * 1.5f, ahead);
        SoloLevel.Place(level.Granny, spot, ahead);
        level.Host.RunSeconds(0.5f);
        var cam = health.cam!;
        health.health = 40;
        var apple = level.Spawn(ItemNames.Apple, cam.Transform.Position + cam.Transform.Forward * 3f);
        apple.GetComponent<PillHunt.Engine.Physics.Rigidbody>()!.IsKinematic = true;
        // Longer than the one-second pause between meals, so that pause cannot be why the apple
        // survives.
        level.Host.RunSeconds(1.2f);
        Assert.False(apple.IsDestroyed, "her view ate the house's food");
        Assert.Equal(40f, health.health);
    }
}

/// <summary>Granny's eating view in an online match, on her own machine.</summary>
public class OnlineEatingTests
{
    [Fact]
    public void Granny_eats_the_food_she_looks_at_not_while_e_is_held_and_one_meal_a_second()
    {
        // Granny hosts, so the host world is her own machine and also the one allowed to spawn
        // networked food.
        var m = new OnlineLevel("granny");
        var w = m.HostWorld;
        var toddler = OnlineLevel.Ims(w, "Toddler").Transform;
        var ahead = Vector3.Transform(Vector3.UnitZ, toddler.Rotation);
        // Granny is placed first because toddler is a live transform: moving him beforehand would
        // shift the point that both positions are measured from.
        m.Place("Granny", toddler.Position + ahead * 3, ahead);
        m.Place("Toddler", toddler.Position + ahead * 3 + Vector3.Cross(ahead, Vector3.UnitY) * 1.5f, ahead);
        m.RunSeconds(0.5f);
        var health = OnlineLevel.Ims(w, "Granny").GetComponent<HealthScript>()!;
        health.health = 40;
        var cam = health.cam!;
        // food hangs in the middle of her view, held still
        GameObject Food(string template, float distance)
        {
            using var _ = w.Enter();
            var g = w.Templates.Instantiate(template, cam.Transform.Position + cam.Transform.Forward * distance, Quaternion.Identity)!;
            g.GetComponent<PillHunt.Engine.Physics.Rigidbody>()!.IsKinematic = true;
            Assert.True(PillHunt.Engine.Networking.NetworkServer.Spawn(g));
            return g;
        }
        var input = w.Get<PillHunt.Engine.Input.InputState>();
        var sandwich = Food(ItemNames.Sandwich, 4.5f);
        input.InjectKey(PillHunt.Engine.Input.Key.E, true);
        m.Step(5);
        Assert.False(sandwich.IsDestroyed);
        Assert.Equal(40f, health.health);
        input.InjectKey(PillHunt.Engine.Input.Key.E, false);
        m.Step(3);
        // A meal may leave the object destroyed or merely inactive, and either counts as eaten.
        Assert.True(sandwich == null || !sandwich.ActiveInHierarchy);
        Assert.Equal(60f, health.health);
        Assert.Equal("+20HP", health.healthDropDownText!.Value);

        var cake = Food(ItemNames.Cake, 4.5f);
        // 0.4 s after the sandwich the pause still holds; the next 0.7 s passes one second and the
        // cake takes her from 60 to 95.
        m.RunSeconds(0.4f);
        Assert.True(cake != null && cake.ActiveInHierarchy, "a second meal came sooner than a second after the first");
        m.RunSeconds(0.7f);
        Assert.True(cake == null || !cake.ActiveInHierarchy);
        Assert.Equal(95f, health.health);

        var far = Food(ItemNames.Apple, 8f);
        // The wait outlasts the pause after the cake, so distance is what keeps the apple: 8 m
        // here against the 4.5 m of the eaten meals.
        m.RunSeconds(1.2f);
        Assert.True(far != null && far.ActiveInHierarchy, "food beyond 7 m of her camera was eaten");
    }
}

/// <summary>The whole road in the real single-player Level 1: the Toddler throws plates at Granny until she dies.</summary>
public class SoloDeathTests
{
    [Fact]
    public void The_toddler_throws_plates_at_granny_until_she_dies_the_match_ends_once_and_she_lies_limp()
    {
        var level = new SoloLevel(settle: 3);
        var counting = BodyFixture.CountWins<CountingLevel>(level.World);
        var health = level.Granny.GetComponent<SPHealthScript>()!;
        // three full plates from here (12 each)
        health.health = 30;
        var ims = level.Ims;
        int throws = 0;
        // The cap of 8 ends the loop if throws keep missing, and the assertion below then reports
        // her remaining health.
        while (!health.IsDead && throws < 8)
        {
            throws++;
            var plate = level.Spawn(ItemNames.Plate, level.Toddler.Transform.Position + new Vector3(0, 0.5f, 0.6f));
            // The plate gets two steps to start up before its name is read and used to pick it up.
            level.Step(2);
            using (level.World.Enter()) ims.PickUpObject(plate.Name, "Toddler");
            // she stands again in front of him; he waits for his energy, looks up at her and throws at full power
            for (int i = 0; i < 600 && level.GrannyIms.puppet!.State != BalanceState.Puppet; i++) level.Step();
            var ahead = Vector3.Transform(Vector3.UnitZ, level.Toddler.Transform.Rotation);
            SoloLevel.Place(level.Granny, level.Toddler.Transform.Position + ahead * 2.2f, -ahead);
            level.Host.RunSeconds(2f);
            level.Orbit.Pitch = 8;
            // Holding the button for 1.4 s charges the throw and releasing it lets the plate go.
            level.Input.InjectMouseButton(0, true);
            level.Host.RunSeconds(1.4f);
            level.Input.InjectMouseButton(0, false);
            float before = health.health;
            // Waits up to 120 steps for the hit to register. A miss leaves health unchanged, and
            // the outer loop tries again with a new plate.
            for (int i = 0; i < 120 && health.health == before; i++) level.Step();
        }
        Assert.True(health.IsDead, $"Granny lives on at {health.health} after {throws} throws\n{level.Warnings()}");
        // Full hits take 30 to 18, 6 and -6, so three throws are the least possible; up to five
        // allows for weak hits or misses.
        Assert.InRange(throws, 3, 5);
        level.Host.RunSeconds(2);
        Assert.Equal(1, counting.toddlerWon);
        var rig = level.GrannyIms.PM!;
        Assert.Equal(RagdollState.Dead, rig.State);
        Assert.Equal(0f, rig.AliveBlend);
        Assert.Equal(BalanceState.Unpinned, level.GrannyIms.puppet!.State);
        Assert.Equal("0", health.healthText!.Value);
        Assert.False(level.World.Log.Contains("Exception"), level.Warnings());
    }
}
