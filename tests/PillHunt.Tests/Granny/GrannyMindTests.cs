/*
 * Tests GrannyMind with no world or scene around it: a test builds a mind, feeds it made-up senses
 * from See, and reads State, ChaseLeft or the calls noted by Body. Time exists only as the now
 * value in the senses and the step passed to KickChaseGoesOn, so a test moves the clock by passing
 * other numbers. The mind keeps its state between calls, which makes the order of calls part of
 * each case.
 */
using System.Numerics;
using PillHunt.Game.Granny;
using PillHunt.Game.Objects;

namespace PillHunt.Tests.Granny;

/// <summary>Granny's mind on its own, as both the AI Granny and the online bot Granny think with it: when she chases, how
/// a hit is answered, and the pause after a chase she could not finish.</summary>
public class GrannyMindTests
{
    private sealed class Body : IGrannyBody
    {
        /// <summary>
        /// Calls are noted in order, and tests compare the whole list, so an unexpected extra call
        /// fails them too.
        /// </summary>
        public readonly List<string> Did = new();
        public void BeginKickChase() => Did.Add("chase");
        public void BeginShooting(ShootableObject? weapon, float firstShotDelay) => Did.Add("shoot");
        public void HoldFire(ShootableObject weapon) => Did.Add("hold");
        public void CannotAim() => Did.Add("cannot aim");
        public void BackToTask() => Did.Add("task");
        public void KeepAtTask() => Did.Add("keep at task");
    }

    /// <summary>
    /// The defaults describe a toddler worth chasing, so a test names only what differs. Passing at
    /// moves him without changing distance: See(at: (3, 0, 0)) still reports a distance of 4.
    /// </summary>
    private static GrannySenses See(float distance = 4, bool kickable = true, float energy = 100, float kickCD = 0,
        bool standing = true, double now = 0, Vector3? at = null) =>
        new(standing, standing, false, distance, kickable, at ?? new Vector3(distance, 0, 0), energy, 33, kickCD, false, null, now, () => true);

    /// <summary>
    /// KickRange itself still counts as in reach, 0.1 more does not. Energy 33 equals the fixed 33
    /// that See passes along, and having exactly that much is not enough to start.
    /// </summary>
    public static TheoryData<string, float, bool, float, bool, AIState> Watching => new()
    {
        { "close, at her height, energy to spare", 4, true, 100, true, AIState.KICK },
        { "just in reach", GrannyMind.KickRange, true, 100, true, AIState.KICK },
        { "beyond reach", GrannyMind.KickRange + 0.1f, true, 100, true, AIState.PURSUETASK },
        { "on the other floor", 4, false, 100, true, AIState.PURSUETASK },
        { "energy only for the kick itself", 4, true, 33, true, AIState.PURSUETASK },
        { "lying down", 4, true, 100, false, AIState.PURSUETASK },
    };

    [Theory]
    [MemberData(nameof(Watching))]
    public void A_toddler_close_enough_is_chased_for_a_kick(string _, float distance, bool kickable, float energy, bool standing, AIState expected)
    {
        var mind = new GrannyMind();
        mind.WatchToddler(See(distance, kickable, energy, standing: standing), new Body());
        Assert.Equal(expected, mind.State);
        if (expected == AIState.KICK) Assert.Equal(GrannyMind.KickChaseSeconds, mind.ChaseLeft);
    }

    [Theory]
    [InlineData(0f, 100f, 6f, "chase")]       // kick ready, empty-handed, close: a kick
    [InlineData(2f, 100f, 6f, "")]            // kick cooling down: no answer
    [InlineData(0f, 20f, 6f, "")]             // too tired to kick
    [InlineData(0f, 100f, 11f, "")]           // too far for an empty-handed answer
    public void A_hit_is_answered_only_while_her_kick_is_ready(float kickCD, float energy, float distance, string expected)
    {
        var mind = new GrannyMind();
        var body = new Body();
        mind.AnswerHit(See(distance, energy: energy, kickCD: kickCD), body);
        Assert.Equal(expected, string.Join(",", body.Did));
    }

    [Fact]
    public void A_chase_that_runs_out_is_not_taken_up_while_he_stays_put_and_is_when_he_moves_or_the_pause_ends()
    {
        var mind = new GrannyMind();
        var body = new Body();
        var spot = new Vector3(3, 0, 0);
        mind.WatchToddler(See(at: spot), body);
        // Only steps that went on are added, so the step that ends the chase is missing from t;
        // hence the second of slack below KickChaseSeconds.
        double t = 0;
        while (mind.KickChaseGoesOn(See(at: spot, now: t), 0.5f)) t += 0.5;
        Assert.InRange(t, GrannyMind.KickChaseSeconds - 1, GrannyMind.KickChaseSeconds);
        // Set back by hand, so that a later KICK can only come from the WatchToddler call before
        // it.
        mind.State = AIState.PURSUETASK;
        mind.WatchToddler(See(at: spot, now: t + 1), body);
        Assert.Equal(AIState.PURSUETASK, mind.State);
        // Same moment as the refused call, so the move alone ends the pause.
        mind.WatchToddler(See(at: spot + new Vector3(0, 0, GrannyMind.ChasePauseMove + 0.1f), now: t + 1), body);
        Assert.Equal(AIState.KICK, mind.State);
        mind.State = AIState.PURSUETASK;
        mind.WatchToddler(See(at: spot, now: t + GrannyMind.ChasePauseSeconds + 0.1), body);
        Assert.Equal(AIState.KICK, mind.State);
    }

    [Fact]
    public void A_chase_ends_when_the_kick_starts_cooling_down_and_that_starts_no_pause()
    {
        var mind = new GrannyMind();
        mind.WatchToddler(See(), new Body());
        Assert.False(mind.KickChaseGoesOn(See(kickCD: 7), 0.1f));
        mind.State = AIState.PURSUETASK;
        // Same spot, one second later, kick ready again: a pause would have refused this.
        mind.WatchToddler(See(now: 1), new Body());
        Assert.Equal(AIState.KICK, mind.State);
    }

    [Fact]
    public void A_chase_is_not_begun_when_he_is_farther_than_its_start_limit()
    {
        var mind = new GrannyMind();
        var body = new Body();
        mind.SwitchToKick(See(GrannyMind.KickStartLimit + 1), body);
        Assert.Equal(AIState.PURSUETASK, mind.State);
        Assert.Equal(["keep at task"], body.Did);
    }
}
