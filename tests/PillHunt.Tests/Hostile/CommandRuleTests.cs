using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Bodies;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Tests.Game;

namespace PillHunt.Tests.Hostile;

/// <summary>
/// The host's rules with honest senders next to forged ones: what a player really does is let through with its
/// effect on both machines; its neighbours (too soon, too fast, too far, the wrong amount) are refused, or run with
/// the host's own value; and where the sender's screen went ahead, the host's answer puts it back.
/// </summary>
public class CommandRuleTests
{
    private static int Refused(OnlineLevel m) => m.HostWorld.Get<NetworkSession>().RefusedCommands;

    private static float Health(World w) => OnlineLevel.Ims(w, "Granny").GetComponent<HealthScript>()!.health;

    [Fact]
    public void Off_his_feet_is_taken_only_after_something_the_host_saw_hit_him_and_gives_him_his_flight_at_once()
    {
        var m = new OnlineLevel("granny");
        m.RunSeconds(1);
        var mine = OnlineLevel.Ims(m.ClientWorld, "Toddler");
        var hosts = OnlineLevel.Ims(m.HostWorld, "Toddler");
        var inFlight = PillHunt.Content.Match.PoseLimits.Rules().InFlight!;
        // nothing hit him: a claim to fly is refused
        using (m.ClientWorld.Enter()) mine.cmdOffMyFeet.Send();
        m.Step(4);
        Assert.Equal(1, Refused(m));
        Assert.True(m.HostWorld.Log.Contains("nothing has knocked this character over"));
        Assert.False(inFlight(hosts.GameObject));

        // her taser hits him (the host's broadcast): his machine reports it as it stuns him, and the host judges his
        // moves by his flight from then, before its copy of him is seen down
        var granny = OnlineLevel.Ims(m.HostWorld, "Granny");
        using (m.HostWorld.Enter()) granny.rpcSyncAnimationEffect.Send(PillHunt.Game.Objects.ShootableObject.Tased, 3, "Toddler");
        m.Step(4);
        Assert.Equal(1, Refused(m));
        Assert.True(hosts.ReportedOffFeet(0.5f));
        Assert.True(inFlight(hosts.GameObject));
        // for a while only
        m.RunSeconds(PillHunt.Content.Match.PoseLimits.KnockedOverSeconds + 0.1f);
        Assert.False(hosts.ReportedOffFeet(PillHunt.Content.Match.PoseLimits.KnockedOverSeconds));
    }

    [Fact]
    public void Granny_standing_up_before_the_hosts_count_of_her_knock_out_is_over_is_refused_and_she_goes_down_again()
    {
        var m = new OnlineLevel("toddler");
        m.RunSeconds(1);
        var mine = OnlineLevel.Ims(m.ClientWorld, "Granny");
        var hosts = OnlineLevel.Ims(m.HostWorld, "Granny");
        // a blow the host saw knocks her over and out: 8 s down on every copy
        foreach (var w in new[] { m.HostWorld, m.ClientWorld }) OnlineLevel.Ims(w, "Granny").puppet!.State = BalanceState.Unpinned;
        using (m.HostWorld.Enter()) hosts.GetComponent<ConsciousScript>()!.OnConcussed(8);
        m.RunSeconds(1);
        Assert.False(hosts.isStanding.Value);
        int before = Refused(m);
        using (m.ClientWorld.Enter()) mine.cmdSetStanding.Send(true);
        m.Step(4);
        Assert.Equal(before + 1, Refused(m));
        Assert.True(m.HostWorld.Log.Contains("knocked out for"));
        Assert.False(hosts.isStanding.Value);
        // the rest of her knock-out, again on her machine: about 7 s of it
        Assert.InRange(mine.GetComponent<ConsciousScript>()!.KnockOutDuration, 6, 7.5f);
        Assert.True(mine.GetComponent<ConsciousScript>()!.IsKnockedOut);
        // once it is over by the host's clock she stands
        m.RunSeconds(7.5f);
        using (m.ClientWorld.Enter()) mine.cmdSetStanding.Send(true);
        m.Step(4);
        Assert.Equal(before + 1, Refused(m));
        Assert.True(hosts.isStanding.Value);
    }

    [Fact]
    public void A_real_punch_counts_the_hosts_strength_no_faster_than_the_animation_and_a_round_waits_out_its_rest()
    {
        var m = new OnlineLevel("granny");
        var tw = m.ClientWorld;
        var punch = OnlineLevel.Ims(tw, "Toddler").GetComponent<ToddlerPunchScript>()!;
        // his punch would start on its own when she lies at his feet: the test sends what its animation sends
        punch.Enabled = false;
        void Send(Action a)
        {
            using (tw.Enter()) a();
            m.Step(4);
        }

        // standing Granny: no punch
        Send(() => punch.cmdSyncKnockOutTimer.Send(ToddlerPunchScript.KnockOut));
        Assert.Equal(1, Refused(m));

        // she stands in front of him; knocked out by a blow the host saw, she falls at his feet
        var granny = OnlineLevel.Ims(m.HostWorld, "Granny");
        var toddler = OnlineLevel.Ims(m.HostWorld, "Toddler").Transform;
        var ahead = Vector3.Normalize(toddler.Forward with { Y = 0 });
        m.Place("Granny", toddler.Position + ahead * 1.0f, -ahead);
        m.RunSeconds(0.5f);
        foreach (var w in new[] { m.HostWorld, m.ClientWorld }) OnlineLevel.Ims(w, "Granny").puppet!.State = BalanceState.Unpinned;
        using (m.HostWorld.Enter()) granny.GetComponent<ConsciousScript>()!.OnConcussed(8);
        m.RunSeconds(1);

        // the round begins; each punch of it takes the host's 5, whatever the message says
        Send(() => punch.cmdSyncKnockOutTimer.Send(1_000_000));
        Send(() => punch.cmdDealDamage.Send(1_000_000));
        Assert.Equal(1, Refused(m));
        foreach (var w in new[] { m.HostWorld, m.ClientWorld }) Assert.Equal(95, Health(w));
        Assert.Equal(ToddlerPunchScript.KnockOut, granny.GetComponent<ConsciousScript>()!.KnockOutDuration);

        // ten in one frame: only as many as the animation could have thrown
        Send(() =>
        {
            for (int i = 0; i < 10; i++) punch.cmdDealDamage.Send(5);
        });
        Assert.InRange(Health(m.HostWorld), 85, 94);
        Assert.True(Refused(m) >= 8);

        // after the round, the fists rest: a new round 4 s later is refused, one 10 s after the first is let through
        m.RunSeconds(4);
        int before = Refused(m);
        Send(() => punch.cmdSyncKnockOutTimer.Send(ToddlerPunchScript.KnockOut));
        Assert.Equal(before + 1, Refused(m));
        m.RunSeconds(6);
        foreach (var w in new[] { m.HostWorld, m.ClientWorld }) OnlineLevel.Ims(w, "Granny").puppet!.State = BalanceState.Unpinned;
        using (m.HostWorld.Enter()) granny.GetComponent<ConsciousScript>()!.OnConcussed(8);
        m.Step(4);
        Send(() => punch.cmdSyncKnockOutTimer.Send(ToddlerPunchScript.KnockOut));
        Assert.Equal(before + 1, Refused(m));
    }

    [Fact]
    public void A_stab_counts_only_from_high_behind_her_with_the_energy_and_once_per_cool_down_by_the_hosts_count()
    {
        var m = new OnlineLevel("granny");
        var me = OnlineLevel.Ims(m.ClientWorld, "Toddler");
        var stab = me.GetComponent<StabbingScript>()!;
        // the test sends what his E would send; his fists (which would follow the stab while she is down) keep still
        stab.Enabled = false;
        me.GetComponent<ToddlerPunchScript>()!.Enabled = false;
        var knife = m.Spawn(ItemNames.KitchenKnife, me.Transform.Position + new Vector3(0, 0.4f, 0.3f));
        using (m.ClientWorld.Enter())
        {
            me.equippedItem = OnlineLevel.Item(m.ClientWorld, knife)!.GetComponent<IHoldable>();
            me.cmdPickUpObject.Send(knife, "Toddler");
        }
        m.RunSeconds(0.5f);
        int refused = Refused(m);
        void Try(Vector3 toddler, Vector3 hersFacing, string? refusal)
        {
            m.Place("Granny", StabTests.OnTheStairs, hersFacing);
            m.Place("Toddler", toddler, Vector3.UnitZ);
            m.RunSeconds(0.5f);
            using (m.ClientWorld.Enter()) stab.cmdStab.Send("chest");
            m.Step(6);
            if (refusal is not null)
            {
                refused++;
                var line = m.HostWorld.Log.Entries.Last(e => e.Message.Contains("refused CmdStab")).Message;
                Assert.True(line.Contains(refusal), line);
            }
            Assert.True(refused == Refused(m), OnlineLevel.Log(m.HostWorld));
        }

        var perch = PillHunt.Content.House.HousePlan.PerchSpot;
        // on the upper floor behind her as she goes down, on the cap as she comes up toward him, or with too little
        // energy by the host's count: nothing
        // (his screen went ahead: the cool-down and the energy are his again)
        stab.stabbingCD = 10;
        me.energy = 20;
        Try(new Vector3(9.35f, 3, 6.2f), -Vector3.UnitZ, "the floor is 0.1 m below him");
        Assert.Equal(0, stab.stabbingCD);
        Assert.InRange(me.energy, 70, 99); // 20 given back 50, and a second of refill
        Try(perch, -Vector3.UnitZ, "in front of her");
        var hostCopy = OnlineLevel.Ims(m.HostWorld, "Toddler");
        hostCopy.SpendOnHost(hostCopy.HostEnergy());
        Try(perch, Vector3.UnitZ, "a stab costing 50 energy");
        foreach (var w in new[] { m.HostWorld, m.ClientWorld }) Assert.Equal(100, Health(w));

        // with the bar full again, from the cap behind her: her health falls by the host's damage on both machines
        m.RunSeconds(8);
        Try(perch, Vector3.UnitZ, null);
        m.RunSeconds(1);
        foreach (var w in new[] { m.HostWorld, m.ClientWorld }) Assert.Equal(100 - PillHunt.Content.Match.FightValues.StabbingDamage, Health(w));
        // and again once he is back on his feet, a few seconds later: the knife is resting
        Assert.True(m.RunUntil(() => me.puppet!.State == BalanceState.Puppet && hostCopy.puppet!.State == BalanceState.Puppet, 6), "he never got up");
        foreach (var w in new[] { m.HostWorld, m.ClientWorld }) OnlineLevel.Ims(w, "Granny").puppet!.State = BalanceState.Puppet;
        Try(perch, Vector3.UnitZ, "the knife is resting");
        foreach (var w in new[] { m.HostWorld, m.ClientWorld }) Assert.Equal(100 - PillHunt.Content.Match.FightValues.StabbingDamage, Health(w));
    }

    [Fact]
    public void A_key_in_reach_counts_on_the_host_and_one_out_of_reach_is_refused_and_his_count_put_back()
    {
        var m = new OnlineLevel("granny");
        var me = OnlineLevel.Ims(m.ClientWorld, "Toddler");
        var near = m.Spawn(ItemNames.Key, me.Transform.Position + me.Transform.Forward * 1.5f + new Vector3(0, 0.3f, 0));
        var far = m.Spawn(ItemNames.Key, me.Transform.Position + new Vector3(0, 30, 0));
        m.RunSeconds(0.3f);

        // his machine counts the key when he takes it, then asks the host
        using (m.ClientWorld.Enter())
        {
            me.KeyAmount++;
            me.cmdDestroyKey.Send(near);
        }
        m.Step(4);
        Assert.Equal(0, Refused(m));
        Assert.Equal(1, OnlineLevel.Ims(m.HostWorld, "Toddler").KeyAmount);
        Assert.Equal(1, me.KeyAmount);

        using (m.ClientWorld.Enter())
        {
            me.KeyAmount++;
            me.cmdDestroyKey.Send(far);
        }
        m.Step(4);
        Assert.Equal(1, Refused(m));
        Assert.NotNull(m.HostWorld.Get<GameManagerTables>().GetTaskObject(far));
        Assert.Equal(1, OnlineLevel.Ims(m.HostWorld, "Toddler").KeyAmount);
        Assert.Equal(1, me.KeyAmount);
        Assert.Equal("Keys: 1", me.Transform.Find("Canvas/CurrentKeysText")!.GameObject.GetComponent<Engine.UI.Text>()!.Value);

        // the door then takes the host's count, not the one in the message
        var door = m.HostWorld.Get<GameManagerTables>().doorList.Values.Where(d => d.isLocked)
            .OrderBy(d => Vector3.Distance(d.Transform.Position, me.Transform.Position)).First();
        var clientDoor = m.ClientWorld.Get<GameManagerTables>().GetDoor(door.Name)!;
        m.Place("Toddler", clientDoor.Transform.Position + clientDoor.Transform.Forward * 1.2f, -clientDoor.Transform.Forward);
        int locks = door.amountOfLocks;
        using (m.ClientWorld.Enter()) me.cmdDoor.Send(door.Name, 99, "Toddler");
        m.Step(6);
        Assert.Equal(locks - 1, door.amountOfLocks);
        Assert.Equal(locks - 1, clientDoor.amountOfLocks);
        Assert.Equal(0, OnlineLevel.Ims(m.HostWorld, "Toddler").KeyAmount);
        Assert.Equal(0, me.KeyAmount);
    }

    [Fact]
    public void A_meal_out_of_her_reach_is_refused_and_the_food_comes_back_to_the_table_on_her_screen()
    {
        var m = new OnlineLevel("toddler");
        var her = OnlineLevel.Ims(m.ClientWorld, "Granny");
        var food = m.ClientWorld.Get<GameManagerTables>().consumablesList.Values
            .OrderByDescending(f => Vector3.Distance(f.Transform.Position, her.Transform.Position)).First();
        using (m.ClientWorld.Enter())
        {
            food.GameObject.SetActive(false);
            her.GetComponent<HealthScript>()!.cmdAddHealth.Send(1000, food.Name);
        }
        m.Step(6);
        Assert.Equal(1, Refused(m));
        Assert.True(food.GameObject.ActiveSelf);
        Assert.NotNull(m.HostWorld.Get<GameManagerTables>().GetConsumable(food.Name));
        foreach (var w in new[] { m.HostWorld, m.ClientWorld }) Assert.Equal(HealthScript.StartHealth, Health(w));
    }

    [Fact]
    public void An_item_out_of_his_reach_leaves_his_hand_on_his_own_screen_when_the_host_refuses_it()
    {
        var m = new OnlineLevel("granny");
        var me = OnlineLevel.Ims(m.ClientWorld, "Toddler");
        var far = m.ClientWorld.Get<GameManagerTables>().itemsList.Values
            .OrderByDescending(i => Vector3.Distance(i.Tr.Position, me.Transform.Position)).First().Tr.GameObject;
        // his machine takes it into his hand at once, as E does, and asks the host
        using (m.ClientWorld.Enter())
            typeof(ItemManagerScript).GetMethod("PickUpOrSwap", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .Invoke(me, [far]);
        Assert.Same(far, me.HeldHere()?.Tr.GameObject);
        m.Step(6);
        Assert.Equal(1, Refused(m));
        Assert.Null(me.HeldHere());
        Assert.Null(me.equippedItem);
        Assert.Null(OnlineLevel.Ims(m.HostWorld, "Toddler").HeldHere());
    }

    [Fact]
    public void A_throw_takes_the_hosts_count_of_his_energy()
    {
        var m = new OnlineLevel("granny");
        var me = OnlineLevel.Ims(m.ClientWorld, "Toddler");
        var plates = Enumerable.Range(0, 6).Select(i => m.Spawn(ItemNames.Plate, me.Transform.Position + me.Transform.Forward * 1.2f + new Vector3(0.3f * i - 0.8f, 0.3f, 0))).ToList();
        m.RunSeconds(0.5f);
        int thrown = 0;
        // full-power throws one after another: the bar (100, a quarter a throw) runs out after four
        foreach (var plate in plates)
        {
            using (m.ClientWorld.Enter()) me.cmdPickUpObject.Send(plate, "Toddler");
            m.Step(4);
            int before = Refused(m);
            using (m.ClientWorld.Enter()) me.cmdThrowItem.Send(plate, me.Name, me.Transform.Forward, me.maxThrowPower);
            m.Step(4);
            if (Refused(m) == before) thrown++;
            else using (m.ClientWorld.Enter()) me.cmdDropEquippedItem.Send(plate, "Toddler", "");
            m.Step(4);
        }
        Assert.InRange(thrown, 4, 5);
    }
}

public class ThrowHitRuleTests
{
    // a full-power plate may also fly into a pane: only the hits are counted here
    private static int Refused(OnlineLevel m) => m.HostWorld.Log.Count("refused CmdThrowHit");

    private static float Health(World w) => OnlineLevel.Ims(w, "Granny").GetComponent<HealthScript>()!.health;

    [Fact]
    public void A_throws_hit_counts_once_by_the_hosts_power_and_a_forged_one_is_refused()
    {
        var m = new OnlineLevel("granny");
        var me = OnlineLevel.Ims(m.ClientWorld, "Toddler");
        m.Place("Granny", me.Transform.Position + me.Transform.Forward * 12, -me.Transform.Forward);
        var head = OnlineLevel.Ims(m.HostWorld, "Granny").PM!.GetMuscle("head")!.Collider!.Transform;
        var plates = Enumerable.Range(0, 3).Select(i => m.Spawn(ItemNames.Plate, me.Transform.Position + me.Transform.Forward * 1.2f + new Vector3(0.3f * i, 0.3f, 0))).ToList();
        var never = m.Spawn(ItemNames.Plate, me.Transform.Position + me.Transform.Forward * 1.2f + new Vector3(-0.6f, 0.3f, 0));
        m.RunSeconds(1.5f);
        void Throw(string plate, float power)
        {
            using (m.ClientWorld.Enter()) me.cmdPickUpObject.Send(plate, "Toddler");
            m.Step(4);
            using (m.ClientWorld.Enter()) me.cmdThrowItem.Send(plate, me.Name, me.Transform.Forward, power);
            m.Step(2);
        }
        void Hit(string plate, string limb)
        {
            using (m.ClientWorld.Enter()) me.cmdThrowHit.Send(plate, limb);
            m.Step(4);
        }
        void OnHerHead(string plate) => OnlineLevel.Item(m.HostWorld, plate)!.Transform.Position = head.Position;
        Assert.True(Vector3.Distance(me.Transform.Position, head.Position) > 8, "the fixture needs her across the room");

        // a plate he never threw, and one of his thrown far from her path
        int before = Refused(m);
        Hit(never, "head");
        Throw(plates[0], me.maxThrowPower);
        Hit(plates[0], "head");
        Assert.Equal(before + 2, Refused(m));

        // half power, flown onto her head on the host's copy: the host's 6 points and half the knock-out, once
        Throw(plates[1], me.maxThrowPower / 2);
        OnHerHead(plates[1]);
        Hit(plates[1], "neck-of-nobody");
        Hit(plates[1], "head");
        Hit(plates[1], "head");
        m.RunSeconds(0.3f);
        Assert.Equal(before + 4, Refused(m));
        Assert.Equal(94f, Health(m.HostWorld));
        Assert.Equal(94f, Health(m.ClientWorld));
        Assert.Equal(PillHunt.Content.Templates.ThrowableItems.Table[ItemNames.Plate].MaxKnockOut / 2,
            OnlineLevel.Ims(m.HostWorld, "Granny").GetComponent<ConsciousScript>()!.KnockOutDuration, 3);

        // a throw's hit waits no longer than its flight
        Throw(plates[2], me.maxThrowPower);
        OnHerHead(plates[2]);
        m.RunSeconds(ThrowableObject.MaxFlightSeconds + HostJudge.TimeMargin + 0.5f);
        OnHerHead(plates[2]);
        Hit(plates[2], "hips");
        Assert.Equal(before + 5, Refused(m));
        Assert.Equal(94f, Health(m.HostWorld));
    }
}
