/*
 * Raises blows, food, knock-outs and sprays in a running OnlineLevel and compares the two
 * machines' copies of the characters. The usual path is to enter a world, raise the effect, run
 * both worlds for a moment so that messages cross, and then check each world from Both.
 * Knock-outs, sprays and direct damage are raised on the host, which decides them whoever plays
 * Granny; one test shows that the same call on a client changes nothing. What belongs to one
 * player alone, such as controls and the green screen, is checked on that player's own machine.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.Match;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.Rendering;
using PillHunt.Game.Bodies;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Tests.Game;

/// <summary>Granny's health, death, knock-outs and the status animations in the real online Level 1 on two machines,
/// with Granny as the host and as the client.</summary>
public class OnlineBodyTests
{
    /// <summary>
    /// The host's world comes first, then the client's, whichever role each one plays.
    /// </summary>
    private static World[] Both(OnlineLevel m) => [m.HostWorld, m.ClientWorld];

    /// <summary>
    /// Gives the given machine's own copy; the two copies are separate objects, and their agreement
    /// is what the tests check.
    /// </summary>
    private static HealthScript Health(World w) => OnlineLevel.Ims(w, "Granny").GetComponent<HealthScript>()!;

    [Theory]
    [InlineData("granny")]
    [InlineData("toddler")]
    public void A_full_power_plate_takes_the_same_points_on_both_copies_with_the_same_bar_and_floating_text(string hostRole)
    {
        var m = new OnlineLevel(hostRole);
        var plate = m.ThrowPlateAtGranny();
        foreach (var w in Both(m))
        {
            var chest = OnlineLevel.Ims(w, "Granny").PM!.GetMuscle("chest")!.Collider!;
            var t = OnlineLevel.Item(w, plate)!.GetComponent<PillHunt.Game.Items.ThrowableObject>()!;
            // The plate is put right at the chest and Hit is called directly, so the result does
            // not depend on how the throw flew in each world.
            t.Transform.Position = chest.Transform.Position;
            using (w.Enter()) t.Hit(chest);
        }
        m.RunSeconds(0.5f);
        foreach (var w in Both(m))
        {
            var h = Health(w);
            // Hit ran in both worlds, yet each copy lost 12 points once. A health of 76 would mean
            // that the blow was counted twice.
            Assert.Equal(88f, h.health);
            Assert.Equal("88", h.healthText!.Value);
            Assert.True(h.healthBarHolder!.ActiveSelf);
            // The green bar's width is health as a share of 100, so 88 points give 0.88.
            Assert.Equal(0.88f, h.greenHealthBar!.Transform.LocalScale.X, 4);
            Assert.Equal("-12HP", h.healthDropDownText!.Value);
            Assert.Equal(new Color(1, 0, 0, 1), h.healthDropDownText.Color);
            // This blow costs health but must not knock her out.
            Assert.Equal(0f, OnlineLevel.Ims(w, "Granny").GetComponent<ConsciousScript>()!.KnockOutDuration);
        }
    }

    [Theory]
    [InlineData("granny")]
    [InlineData("toddler")]
    public void Granny_eats_the_sandwich_she_looks_at_both_copies_heal_and_it_is_gone_on_both(string hostRole)
    {
        var m = new OnlineLevel(hostRole);
        var grannyWorld = m.WorldOf("granny");
        var toddler = OnlineLevel.Ims(grannyWorld, "Toddler").Transform;
        // Turning the unit Z axis by the Toddler's rotation gives the direction he faces; Granny
        // is then placed three units along it.
        var ahead = Vector3.Transform(Vector3.UnitZ, toddler.Rotation);
        m.Place("Granny", toddler.Position + ahead * 3, ahead);
        m.RunSeconds(0.5f);
        // Set by hand on both copies, since a plain field write in one world does not reach the
        // other. From 50, one sandwich gives 70; 90 would mean it healed twice.
        foreach (var w in Both(m)) Health(w).health = 50;
        var cam = Health(grannyWorld).cam!;
        // The spot is worked out from the camera in Granny's world but used to spawn in the
        // host's; both worlds share the same coordinates.
        var at = cam.Transform.Position + cam.Transform.Forward * 4.5f;
        GameObject food;
        using (m.HostWorld.Enter())
        {
            food = m.HostWorld.Templates.Instantiate(ItemNames.Sandwich, at, Quaternion.Identity)!;
            // Kinematic, so the sandwich hangs in her line of sight instead of falling out of it.
            food.GetComponent<Rigidbody>()!.IsKinematic = true;
            Assert.True(PillHunt.Engine.Networking.NetworkServer.Spawn(food));
        }
        // One frame lets the sandwich register; its name then becomes the id under which both
        // machines know it, so the name is read only after this.
        m.Step();
        string id = food.Name;
        Assert.StartsWith("Consumable ", id);
        // The client's copy has a body of its own and needs the same hold. The pattern skips this
        // when the table has no such entry at that moment.
        if (m.ClientWorld.Get<GameManagerTables>().GetConsumable(id) is { } copy) copy.GetComponent<Rigidbody>()!.IsKinematic = true;
        m.RunSeconds(0.6f);
        foreach (var w in Both(m))
        {
            Assert.Equal(70f, Health(w).health);
            Assert.Equal("+20HP", Health(w).healthDropDownText!.Value);
            Assert.Equal(new Color(0, 1, 0, 1), Health(w).healthDropDownText!.Color);
            Assert.Null(w.Get<GameManagerTables>().GetConsumable(id));
            // the house's own food stays; the sandwich she ate is gone
            Assert.DoesNotContain(w.FindObjectsOfType<PillHunt.Game.Objects.Consumable>(), c => c.Name == id);
        }
        // the chewing goes on where the sandwich was, on its own, for two seconds
        Assert.NotNull(m.HostWorld.RootObjects.FirstOrDefault(g => g.Name == "AudioSource"));
        // The sound was still there 0.6 s after the spawn, and 2.1 s more takes it past its two
        // seconds, so its object must have removed itself.
        m.RunSeconds(2.1f);
        Assert.Null(m.HostWorld.RootObjects.FirstOrDefault(g => g.Name == "AudioSource"));
    }

    [Theory]
    [InlineData("granny")]
    [InlineData("toddler")]
    public void The_killing_blow_ends_the_match_once_on_both_machines_and_her_ragdoll_dies_everywhere(string hostRole)
    {
        var m = new OnlineLevel(hostRole);
        // The counters are attached before any blow, one for each world, so no win can be missed.
        var wins = Both(m).Select(BodyFixture.CountWins<CountingOnlineLevel>).ToArray();
        // her hits are counted by the host, whichever machine plays her
        var countingWorld = m.HostWorld;
        m.RunSeconds(0.3f);
        // Health is lowered on both copies so that they agree before the blow.
        foreach (var w in Both(m)) Health(w).health = 10;
        // 10 − 9.6 leaves 0.4, which is 0: a lethal hit, raised twice (by the hit and by the display at zero)
        using (countingWorld.Enter()) Health(countingWorld).TakeDamage(9.6f);
        m.RunSeconds(1);
        // A second hit on a Granny who is already dead must not end the match again; the count
        // below stays at 1 on each machine.
        using (countingWorld.Enter()) Health(countingWorld).TakeDamage(30);
        m.RunSeconds(1);
        Assert.All(wins, c => Assert.Equal(1, c.toddlerWon));
        foreach (var w in Both(m))
        {
            var granny = OnlineLevel.Ims(w, "Granny");
            Assert.True(Health(w).IsDead, w.Name);
            Assert.Equal("0", Health(w).healthText!.Value);
            Assert.Equal(RagdollState.Dead, granny.PM!.State);
            Assert.Equal(BalanceState.Unpinned, granny.puppet!.State);
            Assert.True(granny.GetComponent<ConsciousScript>()!.IsOutForGood);
            // her get-up wait is for ever now: each machine's dump still reads as JSON
            using var dump = System.Text.Json.JsonDocument.Parse(SceneDump.ToJson(w));
            // JSON has no number for infinity, so the dump writes it as a string, and the quotes
            // are part of what is checked.
            Assert.Contains("\"Infinity\"", dump.RootElement.GetRawText());
        }
        Assert.False(Both(m).Any(w => w.Log.Contains("Exception")), OnlineLevel.Log(m.HostWorld) + OnlineLevel.Log(m.ClientWorld));
    }

    [Fact]
    public void A_knock_out_raised_on_the_toddlers_client_does_nothing_and_one_past_a_thousand_seconds_kills_her_on_both()
    {
        var m = new OnlineLevel("granny");
        var toddlerWorld = m.WorldOf("toddler");
        var grannyWorld = m.WorldOf("granny");
        // Here the host plays Granny and this call is made on the client's copy, so it must change
        // neither machine.
        using (toddlerWorld.Enter()) OnlineLevel.Ims(toddlerWorld, "Granny").GetComponent<ConsciousScript>()!.OnConcussed(4);
        m.RunSeconds(0.3f);
        foreach (var w in Both(m))
        {
            Assert.Equal(0f, OnlineLevel.Ims(w, "Granny").GetComponent<ConsciousScript>()!.KnockOutDuration);
            // The get-up delay keeps its starting value, which shows that no part of the refused
            // knock-out was applied.
            Assert.Equal(BodyValues.GrannyFirstGetUpDelay, OnlineLevel.Ims(w, "Granny").puppet!.GetUpDelay);
        }

        // The same call on the host takes effect on both: the delay becomes the 4 s given, and a
        // muscle weight of 0 leaves her limp.
        using (grannyWorld.Enter()) OnlineLevel.Ims(grannyWorld, "Granny").GetComponent<ConsciousScript>()!.OnConcussed(4);
        m.RunSeconds(0.3f);
        foreach (var w in Both(m))
        {
            Assert.Equal(4f, OnlineLevel.Ims(w, "Granny").puppet!.GetUpDelay);
            Assert.Equal(0f, OnlineLevel.Ims(w, "Granny").puppet!.UnpinnedMuscleWeightMlp);
        }

        // Just past the limit of a thousand seconds, where a knock-out stops being a wait and
        // becomes death.
        using (grannyWorld.Enter()) OnlineLevel.Ims(grannyWorld, "Granny").GetComponent<ConsciousScript>()!.OnConcussed(1001);
        m.RunSeconds(0.5f);
        foreach (var w in Both(m)) Assert.Equal(RagdollState.Dead, OnlineLevel.Ims(w, "Granny").PM!.State);
    }

    [Fact]
    public void A_knocked_out_granny_lies_limp_after_her_fall_comes_to_rest_and_a_fresh_knock_out_keeps_her_down_its_whole_length()
    {
        // Granny joins: the host decides her knock-outs, her own machine plays them
        var m = new OnlineLevel("toddler");
        var gw = m.WorldOf("granny");
        var her = OnlineLevel.Ims(gw, "Granny");
        var conscious = her.GetComponent<ConsciousScript>()!;
        var onHost = OnlineLevel.Ims(m.HostWorld, "Granny").GetComponent<ConsciousScript>()!;
        // She is unpinned by hand on her own machine, so that the fall starts there at once; the
        // knock-out from the host then arrives during it.
        her.puppet!.State = BalanceState.Unpinned;
        using (m.HostWorld.Enter()) onHost.OnConcussed(12);
        // Stops as soon as the fall has ended; the second argument bounds the wait, so a fall that
        // never settles fails with the message instead of hanging.
        Assert.True(m.RunUntil(() => !her.PM!.Fall!.IsActive, 5), "her fall never came to rest");
        m.RunSeconds(0.5f);
        // The end of the fall must not give the muscles their strength back while the 12 s
        // knock-out still lasts.
        foreach (var w in Both(m)) Assert.Equal(0f, OnlineLevel.Ims(w, "Granny").puppet!.UnpinnedMuscleWeightMlp);
        Assert.True(conscious.IsKnockedOut);

        // lain still longer than a punch's knock-out, then a punch: she stays down for all of it, from the blow
        Assert.True(m.RunUntil(() => her.puppet.TimeAtRest > 5, 8), $"she never lay still (rest {her.puppet.TimeAtRest})");
        // She has been at rest for over 5 s, more than this knock-out's 4 s. If the wait were
        // measured from when she came to rest, she would get up at once.
        using (m.HostWorld.Enter()) onHost.OnConcussed(4);
        // Just short of the 4 s: she must still be down and limp here, and may get up only in the
        // wait that follows.
        m.RunSeconds(3.8f);
        Assert.Equal(BalanceState.Unpinned, her.puppet.State);
        Assert.Equal(0f, her.puppet.UnpinnedMuscleWeightMlp);
        Assert.True(m.RunUntil(() => her.puppet.State != BalanceState.Unpinned, 2), "she never got up after the knock-out");
        Assert.True(m.RunUntil(() => !conscious.IsKnockedOut, 0.5f));
        // Once the knock-out is over the muscle weight must return to its default, or her next
        // fall would be limp as well.
        Assert.Equal(ConsciousScript.DefaultUnpinnedMuscleWeight, her.puppet.UnpinnedMuscleWeightMlp);
    }

    [Theory]
    [InlineData("granny")]
    [InlineData("toddler")]
    public void Mace_turns_only_the_toddlers_own_screen_green_and_a_taser_stiffens_him_on_both_copies(string hostRole)
    {
        var m = new OnlineLevel(hostRole);
        var toddlerWorld = m.WorldOf("toddler");
        var grannyWorld = m.WorldOf("granny");
        // raised on the host (a client's spray first passes the host's rule: her weapon, his distance)
        var raising = m.HostWorld;
        using (raising.Enter()) OnlineLevel.Ims(raising, "Granny").PlayAnimationEffect("IsMaced", 3, "Toddler");
        m.RunSeconds(0.2f);
        // Looks the screen up afresh in the given world, since each machine has its own copy of
        // the Toddler and of his Canvas.
        GameObject Screen(World w) => OnlineLevel.Ims(w, "Toddler").Transform.Find("Canvas/GreenMaceScreen")!.GameObject;
        Assert.True(Screen(toddlerWorld).ActiveSelf);
        Assert.False(Screen(grannyWorld).ActiveSelf);
        // The mace also takes his controls away, on the machine that plays him.
        Assert.False(OnlineLevel.Ims(toddlerWorld, "Toddler").userControler!.Enabled);

        // The taser comes while the mace still holds, so the release at the end has to undo both.
        using (raising.Enter()) OnlineLevel.Ims(raising, "Granny").PlayAnimationEffect("IsTased", 3, "Toddler");
        m.RunSeconds(0.2f);
        foreach (var w in Both(m))
        {
            var fall = OnlineLevel.Ims(w, "Toddler").GetComponent<FallAnimationController>()!;
            // The stiffening is checked on both copies: the fall plays the Tased state with a
            // raised muscle spring and a pin power of 8.
            Assert.Equal("Tased", fall.fallBehaviour!.StateName);
            Assert.Equal(BodyValues.TasedMuscleSpring, fall.IMS!.PM!.MuscleSpring);
            Assert.Equal(8f, fall.IMS.PM.PinPower);
        }

        // when his fall ends his own device gives him the controls back and the screen clears
        var own = OnlineLevel.Ims(toddlerWorld, "Toddler").GetComponent<FallAnimationController>()!;
        // The fall is ended by hand instead of waited for. Nothing runs before the checks, so
        // screen, controls and spring must all be restored within End.
        using (toddlerWorld.Enter()) own.fallBehaviour!.End();
        Assert.False(Screen(toddlerWorld).ActiveSelf);
        Assert.True(OnlineLevel.Ims(toddlerWorld, "Toddler").userControler!.Enabled);
        // The muscle spring must come back from its tased value to the normal 100, or he would
        // stay stiff after getting up.
        Assert.Equal(100f, own.IMS!.PM!.MuscleSpring);
    }
}
