/*
 * Puts the computer Granny into one exact situation at a time and checks which AIState she
 * chooses, along with timers, ammunition, health and path target. Garden builds the level, waits
 * for her first search, waives her fairness limits and leaves her in PURSUETASK on the lawn, so a
 * changed state is her answer to the case. Tests then place the Toddler or an item and either call
 * one of her decision methods directly or step the host and let her own updates decide. The
 * fairness limits that Garden waives are tested separately at the end, in worlds that keep them.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Game.Bodies;
using PillHunt.Game.Granny;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Tests.Granny;

/// <summary>The AI Granny's answers to the Toddler, weapons and food, each set up in the real Level 1's back garden
/// (open lawn, so sight lines are clear) after her first bottle search has ended.</summary>
public class GrannyAIEdgeTests
{
    /// <summary>
    /// The fixed point that ToddlerAt and the item positions are measured from. It does not follow
    /// her, so offsets hold only while she is still here.
    /// </summary>
    private static readonly Vector3 GrannyAt = new(2, 0, 24);

    private sealed class Garden : IDisposable
    {
        public readonly World W;
        public readonly HeadlessHost Host;
        public readonly SPGrannyAI Ai;
        public readonly GameObject Toddler;
        /// <summary>
        /// Keeps the world entered from construction to Dispose, so test bodies can create and look
        /// up objects without entering it themselves.
        /// </summary>
        private readonly IDisposable entered;

        public Garden()
        {
            (W, Host) = SinglePlayerLevelTests.Level(SceneNames.Level1, seed: 3, ai: true);
            // She needs this time to finish her first bottle search; otherwise its result could
            // arrive later and replace the state and target that a case sets.
            Host.RunSeconds(1.5f);
            entered = W.Enter();
            Ai = GrannyAILevelTests.Ai(W);
            // these cases are the fight itself: she answers him as hard as she can from the start
            Ai.Fairness!.Waive();
            Toddler = SPGameManager.FindPlayerWithTag("Toddler")!;
            Ai.Transform.Position = GrannyAt;
            // A quarter turn about Y makes her face along positive X, so a Toddler placed at a
            // positive X offset stands in front of her.
            Ai.Transform.Rotation = MathEx.Euler(0, 90, 0);
            // far off and out of reach until a case places him
            Toddler.Transform.Position = new Vector3(27, 0, 14);
            // on her way to her task (a weapon she noticed on her way so far is forgotten)
            Ai.OnPursueTask();
            Host.Step();
            // Many cases expect PURSUETASK as the sign that she did not react, which means
            // something only if she starts in it.
            Assert.Equal(AIState.PURSUETASK, Ai.aiState);
        }

        public void ToddlerAt(Vector3 offset) => Toddler.Transform.Position = GrannyAt + offset;

        /// <summary>A chase in which the kick is never offered (as when he keeps out of its reach) while he keeps
        /// 4.5 m ahead of her: the seconds it lasted.</summary>
        public float ChaseWithoutAKick()
        {
            ToddlerAt(new Vector3(4.5f, 0, 0));
            // The kick script stays disabled after this method returns, so a later chase in the
            // same test cannot end in a kick either.
            Ai.kickScript!.Enabled = false;
            Ai.SwitchToKickState();
            float t = 0;
            // The 6 s limit only stops a chase that would never end; a caller expecting about 4 s
            // then fails on the returned time.
            while (Ai.aiState == AIState.KICK && t < 6)
            {
                // He is moved along with her in each frame. Standing still, he would be caught up
                // with, and the distance would no longer be 4.5 m.
                Toddler.Transform.Position = Ai.Transform.Position + new Vector3(4.5f, 0, 0);
                Host.Step();
                t += Host.FrameTime;
            }
            return t;
        }

        public T Give<T>(string item) where T : ShootableObject
        {
            // made out of her detector's reach, then put in her hand
            var w = W.Templates.Instantiate(ItemNames.SinglePlayer(item), GrannyAt + new Vector3(0, 0.2f, -10), Quaternion.Identity)!;
            Host.Step();
            // The pickup goes by object name and player tag, the same route for taser and mace,
            // and the assertion below makes sure she holds this very item.
            Ai.IMS!.PickUpObject(w.Name, "Granny");
            Host.Step();
            Assert.Same(w.GetComponent<T>(), Ai.IMS.equippedItem);
            return w.GetComponent<T>()!;
        }

        /// <summary>
        /// The world must be left before it is disposed, hence this order.
        /// </summary>
        public void Dispose()
        {
            entered.Dispose();
            W.Dispose();
        }
    }

    [Theory]
    [InlineData(4f, 0f, AIState.KICK)]
    [InlineData(5f, 0f, AIState.KICK)]
    [InlineData(5.1f, 0f, AIState.PURSUETASK)]
    [InlineData(2f, 3f, AIState.PURSUETASK)]
    public void A_toddler_close_at_her_height_starts_a_chase_to_kick(float distance, float above, AIState expected)
    {
        using var g = new Garden();
        // Turns a straight distance and a height into a position: 4 and 0 give (4, 0, 0). For 2
        // and 3 the root would be of 4 - 9, so Max makes it 0 and he stands 3 m straight above
        // her: within 5 m, yet not chased because of the height.
        g.ToddlerAt(new Vector3(MathF.Sqrt(MathF.Max(0, distance * distance - above * above)), above, 0));
        // Called without a step in between, so the distance is exactly the one set up. That
        // matters at the limit, where 5 m still counts and 5.1 m does not.
        g.Ai.CheckToddlersDistance();
        Assert.Equal(expected, g.Ai.aiState);
        if (expected != AIState.KICK) return;
        Assert.Equal(4f, g.Ai.chaseDuration);
        // The target is his own transform and not a copied point, so her path follows him as he
        // moves.
        Assert.Same(g.Toddler.Transform, g.Ai.aIPath!.Target);
    }

    [Fact]
    public void A_chase_without_a_kick_ends_after_four_seconds_and_she_goes_back_to_her_task()
    {
        using var g = new Garden();
        float t = g.ChaseWithoutAKick();
        // The margin around 4 s allows for whole frames, since the chase can end only on a step.
        Assert.InRange(t, 3.9f, 4.2f);
        Assert.Equal(AIState.PURSUETASK, g.Ai.aiState);
        Assert.Same(g.Ai.currentTaskObject, g.Ai.aIPath!.Target);

        // he stays where she could not get at him: she sees to her task a good while before she tries again
        var there = g.Toddler.Transform.Position;
        float since = 0;
        while (g.Ai.aiState == AIState.PURSUETASK && since < GrannyMind.ChasePauseSeconds + 2)
        {
            // He is put back on the same spot in each frame because a move would start a new chase
            // at once, and the pause could not be measured.
            g.Toddler.Transform.Position = there;
            g.Host.Step();
            since += g.Host.FrameTime;
            // she must still have him within her reach to chase at all
            if (Vector3.Distance(g.Ai.Transform.Position, there) > 4.5f) g.Ai.Transform.Position = there - new Vector3(4.5f, 0, 0);
        }
        // The loop may run 2 s past the pause, so a chase that starts too late, or not at all,
        // fails here just as one that starts too early.
        Assert.InRange(since, GrannyMind.ChasePauseSeconds - 0.1f, GrannyMind.ChasePauseSeconds + 0.2f);
        Assert.Equal(AIState.KICK, g.Ai.aiState);
    }

    [Fact]
    public void After_a_chase_without_a_kick_a_toddler_who_moves_is_chased_again_at_once()
    {
        using var g = new Garden();
        g.ChaseWithoutAKick();
        Assert.Equal(AIState.PURSUETASK, g.Ai.aiState);
        g.Host.Step();
        // The control for what follows: while he has hardly moved she keeps to her task, so the
        // chase below comes from his step.
        Assert.Equal(AIState.PURSUETASK, g.Ai.aiState);
        // he steps 2 m along: she goes for him
        g.Toddler.Transform.Position = g.Ai.Transform.Position + new Vector3(3f, 0, 2f);
        // Going from 4.5 m ahead to 3 m ahead and 2 m aside is a move of about 2.5 m. It leaves
        // him some 3.6 m from her, inside the 5 m at which she starts a chase.
        g.Host.Step();
        Assert.Equal(AIState.KICK, g.Ai.aiState);
    }

    [Theory]
    [InlineData(ItemNames.Taser, AIState.SHOOT)]
    [InlineData(ItemNames.MaceSpray, AIState.PURSUETASK)]
    public void At_eighteen_metres_in_sight_the_taser_fires_and_the_mace_does_not(string weapon, AIState expected)
    {
        using var g = new Garden();
        ShootableObject w = weapon == ItemNames.Taser ? g.Give<SPTaser>(weapon) : g.Give<SPShootableObject>(weapon);
        g.ToddlerAt(new Vector3(18, 0, 0));
        // Sight is checked first, so that the mace's refusal can be put down to the distance and
        // not to a blocked view. At 18 m a chase to kick is out of the question too.
        Assert.True(g.Ai.ToddlerIsVisible());
        g.Ai.CheckToddlersDistance();
        Assert.Equal(expected, g.Ai.aiState);
        // Choosing to shoot also sets a delay of 1 on the taser before the shot.
        if (w is SPTaser taser) Assert.Equal(1f, taser.AIDelayShot);
    }

    [Theory]
    [InlineData(ItemNames.MaceSpray, AIState.PURSUETASK)]
    [InlineData(ItemNames.Taser, AIState.SHOOT)]
    public void The_toddler_three_metres_above_is_no_target_for_the_mace_but_the_taser_fires(string weapon, AIState expected)
    {
        using var g = new Garden();
        if (weapon == ItemNames.Taser) g.Give<SPTaser>(weapon);
        else g.Give<SPShootableObject>(weapon);
        g.ToddlerAt(new Vector3(6, 3, 0));
        Assert.True(g.Ai.ToddlerIsVisible());
        // CheckIfWeCanShoot takes the straight distance, here the root of 36 + 9, about 6.7 m.
        // Calling it directly leaves the choice of a chase out of the result.
        g.Ai.CheckIfWeCanShoot(Vector3.Distance(g.Ai.Transform.Position, g.Toddler.Transform.Position));
        Assert.Equal(expected, g.Ai.aiState);
    }

    [Fact]
    public void A_taser_hit_freezes_her_for_a_moment_spends_half_the_load_then_she_chases_to_kick()
    {
        using var g = new Garden();
        var taser = g.Give<SPTaser>(ItemNames.Taser);
        float before = taser.ammo;
        g.ToddlerAt(new Vector3(4, 0, 0));
        g.Ai.OnToddlerAffected();
        // The cost is half of a full load, not half of what is left: from full, one hit leaves
        // half and a second leaves nothing.
        Assert.Equal(before - taser.maxAmmo / 2, taser.ammo);
        Assert.Equal(AIState.FREEZEMOVEMENT, g.Ai.aiState);
        g.Host.RunSeconds(0.5f);
        // The freeze is seen from both sides: still on after 0.5 s with the animation stopped, and
        // over after 1.6 s with it back at normal speed.
        Assert.Equal(0f, g.Ai.animator!.GetFloat("AnimationSpeed"));
        g.Host.RunSeconds(1.1f);
        Assert.NotEqual(AIState.FREEZEMOVEMENT, g.Ai.aiState);
        Assert.Equal(1f, g.Ai.animator.GetFloat("AnimationSpeed"));
    }

    [Fact]
    public void The_mace_taking_effect_ends_the_shooting_and_starts_a_chase_to_kick()
    {
        using var g = new Garden();
        var mace = g.Give<SPShootableObject>(ItemNames.MaceSpray);
        float before = mace.ammo;
        g.ToddlerAt(new Vector3(4, 0, 0));
        // She is put into the shooting state first, so that KICK afterwards shows the shooting was
        // broken off. Unlike the taser, the mace brings no freeze in between.
        g.Ai.SwitchToShootingState();
        g.Ai.OnToddlerAffected();
        Assert.Equal(before - mace.maxAmmo / 2, mace.ammo);
        Assert.Equal(AIState.KICK, g.Ai.aiState);
    }

    [Fact]
    public void Hit_while_her_kick_cools_down_she_does_not_answer_even_with_a_loaded_taser()
    {
        using var g = new Garden();
        g.Give<SPTaser>(ItemNames.Taser);
        g.ToddlerAt(new Vector3(6, 0, 0));
        // At 6 m and in sight a loaded taser would otherwise be fired, so the running cooldown is
        // what holds her back.
        g.Ai.kickScript!.kickingCD = 3;
        g.Ai.OnTakeDamage();
        Assert.Equal(AIState.PURSUETASK, g.Ai.aiState);
    }

    [Theory]
    [InlineData(70f, true)]
    [InlineData(71f, false)]
    public void Hurt_to_seventy_she_eats_food_she_passes_and_at_seventy_one_she_leaves_it(float health, bool eats)
    {
        using var g = new Garden();
        var hs = g.Ai.GetComponent<SPHealthScript>()!;
        hs.health = health;
        // an apple dropped on the lawn beside her way: her eyes (the detector's ball) meet it through the physics
        var food = g.W.Templates.Instantiate(ItemNames.SinglePlayer(ItemNames.Apple), GrannyAt + new Vector3(3, 0.3f, 0), Quaternion.Identity)!;
        // Read before she eats, because the apple is destroyed by the meal and the value is needed
        // for the sum at the end.
        float meal = food.GetComponent<Consumable>()!.health;
        // Her detector needs some frames to meet the apple. The loop stops as soon as her state
        // changes, so FINDHEALTH is seen before she has finished and gone back to her task.
        for (int i = 0; i < 30 && g.Ai.aiState == AIState.PURSUETASK; i++) g.Host.Step();
        Assert.Equal(eats ? AIState.FINDHEALTH : AIState.PURSUETASK, g.Ai.aiState);
        g.Host.RunSeconds(4f);
        // The variable is never reassigned, so this turns true only because a destroyed GameObject
        // compares equal to null.
        Assert.Equal(eats, food == null);
        Assert.Equal(eats ? health + meal : health, hs.health);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Empty_handed_she_fetches_a_loaded_spray_she_passes_and_leaves_an_empty_one(bool loaded)
    {
        using var g = new Garden();
        var can = g.W.Templates.Instantiate(ItemNames.SinglePlayer(ItemNames.MaceSpray), GrannyAt + new Vector3(0, 0.1f, -10), Quaternion.Identity)!;
        g.Host.Step();
        var mace = can.GetComponent<SPShootableObject>()!;
        // The can is emptied while it still lies 10 m off, before her detector can meet it loaded.
        if (!loaded) mace.ammo = 0;
        // it lies beside her way
        can.Transform.Position = GrannyAt + new Vector3(2.5f, 0.1f, 0);
        var detector = g.Ai.GetComponentInChildren<GrannyDetectObjects>()!;
        // The contact is made by hand, which gives an answer at once. The collider may sit on the
        // can itself or on a child, so both are tried.
        detector.OnTriggerEnter(can.GetComponent<Collider>() ?? can.GetComponentInChildren<Collider>()!);
        Assert.Equal(loaded ? AIState.FINDWEAPON : AIState.PURSUETASK, g.Ai.aiState);
        g.Host.RunSeconds(1f);
        // After a second she must be back at her task either way; what differs is whether this
        // very spray is in her hand.
        Assert.Equal(loaded, ReferenceEquals(g.Ai.IMS!.equippedItem, mace));
        Assert.Equal(AIState.PURSUETASK, g.Ai.aiState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Of_two_task_items_at_the_same_path_distance_the_one_earlier_in_the_task_list_wins(bool earlierBehindHer)
    {
        using var g = new Garden();
        var gtm = (SPGrannyTaskManager)g.W.Get<TaskManagerInstances>().current!;
        // her heart pills done, the rolls of toilet paper come next
        SinglePlayerLevelTests.TakeABottle(g.W, gtm);
        // Completing the first task makes the second entry of TaskList, the rolls, the next thing
        // she looks for.
        SinglePlayerLevelTests.CollectCurrentTask(g.W, g.Host, gtm);
        var rolls = gtm.TaskList[1].spawnedTaskObjects;
        // The rolls at indexes 1 and 3 are used below, so at least four have to exist.
        Assert.True(rolls.Count >= 4);
        // two rolls left in the house, four and a half metres of open lawn to her left and to her right, out of her reach
        foreach (var r in rolls) r.SetActive(false);
        var (earlier, later) = (rolls[1], rolls[3]);
        earlier.SetActive(true);
        later.SetActive(true);
        var ahead = GrannyAt + new Vector3(4.5f, 0.06f, 0);
        var behind = GrannyAt + new Vector3(-4.5f, 0.06f, 0);
        earlier.Transform.Position = earlierBehindHer ? behind : ahead;
        later.Transform.Position = earlierBehindHer ? ahead : behind;
        g.Host.Step();
        // Puts her back on the spot and stops her, because a step lets her walk a little and the
        // two paths would no longer be equally long.
        void Still()
        {
            g.Ai.Transform.Position = GrannyAt;
            g.Ai.rb!.Velocity = Vector3.Zero;
        }
        Still();
        // Measures by aiming her path at the roll, so the target stays on the roll measured last.
        // That is the later one here, which means the final assertions can pass only if her search
        // sets the target anew.
        float Way(GameObject roll)
        {
            g.Ai.aIPath!.Target = roll.Transform;
            g.Ai.aIPath.SearchPath();
            return g.Ai.aIPath.RemainingDistance;
        }
        // The equality must be exact: the slightest difference would let the shorter path decide
        // instead of the order in the list. Swapping the two places between the cases rules out
        // the side she faces as the reason.
        Assert.True(Way(earlier) == Way(later), "the two rolls lie at the same path distance from her");
        Still();
        // Taking a bottle sends her to look for her next task item, which is the choice under
        // test.
        SinglePlayerLevelTests.TakeABottle(g.W, gtm);
        g.Host.RunSeconds(0.2f);
        Assert.Equal(AIState.PURSUETASK, g.Ai.aiState);
        Assert.Same(earlier.Transform, g.Ai.currentTaskObject);
        Assert.Same(earlier.Transform, g.Ai.aIPath!.Target);
    }

    [Fact]
    public void Two_bottle_searches_side_by_side_leave_her_aiming_at_the_nearest_bottle_still_in_the_house()
    {
        using var g = new Garden();
        var gtm = (SPGrannyTaskManager)g.W.Get<TaskManagerInstances>().current!;
        // a bottle taken already stays out of every later search
        var taken = gtm.spawnedDementiaList.First(b => b.ActiveSelf);
        taken.SetActive(false);
        // Both searches are started with no step between them, so the second begins before the
        // first has had a frame to finish.
        g.Ai.NewDementia();
        g.Ai.NewDementia();
        g.Host.RunSeconds(1f);
        Assert.Equal(AIState.PURSUETASK, g.Ai.aiState);
        var aim = g.Ai.currentTaskObject!;
        Assert.True(aim.GameObject.ActiveSelf);
        Assert.NotSame(taken.Transform, aim);
        // This has to be checked before Way is called, since Way overwrites the target.
        Assert.Same(aim, g.Ai.aIPath!.Target);
        // it is the nearest by path of the bottles left
        float Way(GameObject b)
        {
            g.Ai.aIPath.Target = b.Transform;
            g.Ai.aIPath.SearchPath();
            return g.Ai.aIPath.RemainingDistance;
        }
        // Bottles no longer active are left out, as in her own search, and no step runs during the
        // measuring, so the paths start from the same place.
        float best = gtm.spawnedDementiaList.Where(b => b.ActiveSelf).Min(Way);
        Assert.Equal(best, Way(aim.GameObject), 2);
        // Her animation must be running again after the searches, or she would be left standing
        // still.
        Assert.Equal(1f, g.Ai.animator!.GetFloat("AnimationSpeed"));
    }
}

/// <summary>A computer Granny's fairness to a Toddler still learning the keys.</summary>
public class GrannyFairPlayTests
{
    [Fact]
    public void She_leaves_him_alone_at_first_then_kicks_him_once_in_thirty_seconds_until_he_throws_and_once_in_twenty_after()
    {
        var (w, host) = PillHunt.Tests.Core.TestWorlds.Make();
        var fair = new GrannyFairPlay(w);
        Assert.False(fair.MayGoForToddler);
        Assert.False(fair.MayKick);
        // The extra tenth of a second carries the clock clearly past the limit; landing exactly on
        // it would depend on rounding.
        host.RunSeconds(GrannyFairPlay.IgnoreToddlerSeconds + 0.1f);
        Assert.True(fair.MayGoForToddler);
        Assert.True(fair.MayKick);
        fair.Kicked();
        Assert.False(fair.MayKick);
        // One second short of the interval she may not kick yet, and 1.1 s more takes her just
        // past it. The same pair of waits is used after his first throw.
        host.RunSeconds(GrannyFairPlay.UnprovokedKickEvery - 1);
        Assert.False(fair.MayKick);
        host.RunSeconds(1.1f);
        Assert.True(fair.MayKick);
        // The kick comes before the throw, so the wait is already running when he provokes her.
        // That she may kick after 20.1 s shows that the shorter interval applies to this wait as
        // well, not only from the next kick on.
        fair.Kicked();
        // his first throw: she kicks him once in a shorter while from now on
        w.Get<ToddlerThrows>().Add();
        Assert.True(fair.Provoked);
        host.RunSeconds(GrannyFairPlay.KickEvery - 1);
        Assert.False(fair.MayKick);
        host.RunSeconds(1.1f);
        Assert.True(fair.MayKick);
    }

    [Fact]
    public void The_ai_granny_does_not_chase_a_toddler_beside_her_in_the_first_seconds_of_the_match()
    {
        // Garden is not used here because it waives the fairness that this test is about.
        var (w, host) = SinglePlayerLevelTests.Level(SceneNames.Level1, seed: 3, ai: true);
        using var _ = w.Enter();
        host.RunSeconds(2f);
        var ai = GrannyAILevelTests.Ai(w);
        var toddler = SPGameManager.FindPlayerWithTag("Toddler")!;
        bool chased = false;
        // Starts at 2 because two seconds of the match have already been run above.
        float t = 2;
        // he keeps 3 m in front of her, in sight, her kick ready
        while (t < GrannyFairPlay.IgnoreToddlerSeconds - 0.5f)
        {
            toddler.Transform.Position = ai.Transform.Position + Vector3.Transform(Vector3.UnitZ, ai.Transform.Rotation) * 3;
            host.Step();
            t += host.FrameTime;
            // Collected over the frames, so a chase that started and ended again before the loop
            // was over is still caught.
            chased |= ai.aiState == AIState.KICK;
        }
        Assert.False(chased, "she went for him while the match was only beginning");
        // About half a second of the quiet time is left at this point. 120 frames at 60 a second
        // are 2 s, which gives her some 1.5 s after it to begin the chase.
        for (int i = 0; i < 120 && ai.aiState != AIState.KICK; i++)
        {
            toddler.Transform.Position = ai.Transform.Position + Vector3.Transform(Vector3.UnitZ, ai.Transform.Rotation) * 3;
            host.Step();
        }
        Assert.Equal(AIState.KICK, ai.aiState);
    }
}
