/*
 * Times knock-outs in the local Level 1 and checks the rig state, get-up delay and muscle weight
 * they leave, then the falls that status effects start. The tests call OnConcussed or
 * PlayAnimationEffect inside World.Enter, step the host and read Granny's or the Toddler's puppet
 * and rig. A knock-out of more than one second and up to a thousand makes the rig dead, sets
 * GetUpDelay to its length and leaves RevertToDefaultGetUpDelay pending; that end waits until the
 * body has lain still long enough. One test goes the whole way from a thrown plate through damage
 * to getting up.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.Match;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Bodies;

namespace PillHunt.Tests.Game;

/// <summary>Knock-outs and the status animations in the real single-player Level 1.</summary>
public class KnockOutTests
{
    /// <summary>
    /// Each call builds a new level, so a stretched delay or a death in one test cannot reach
    /// another. The script and the puppet returned are both Granny's.
    /// </summary>
    private static (SoloLevel, SPConsciousScript, BalanceBehaviour) Level()
    {
        var level = new SoloLevel(settle: 1.5f);
        // these knock-outs time a Granny nobody drives: her AI would walk her about between the blows
        PillHunt.Tests.Granny.StillGranny.Hold(level.World);
        return (level, level.Granny.GetComponent<SPConsciousScript>()!, level.GrannyIms.puppet!);
    }

    [Fact]
    public void A_knock_out_whose_end_is_put_off_while_she_still_slides_keeps_the_rig_dead_until_she_has_lain_still_its_length()
    {
        var (level, conscious, puppet) = Level();
        using (level.World.Enter()) conscious.OnConcussed(2);
        // her body is shoved along the floor past the knock-out's end: she has not lain still, so the end waits
        float shoved = 0;
        // The shove lasts 0.4 s longer than the 2 s knock-out, so its end falls due while she is
        // still moving.
        while (shoved < 2.4f)
        {
            // The velocity is set again on each muscle before each frame, otherwise friction could
            // bring her to rest and start the wait.
            foreach (var m in conscious.PM!.Muscles) m.Body.Velocity = new Vector3(0.6f, 0, 0);
            level.Step();
            shoved += level.Host.FrameTime;
        }
        // The end is put off, not dropped: the stretched delay and the dead rig remain, and the
        // revert is still pending.
        Assert.Equal(2f, puppet.GetUpDelay);
        Assert.Equal(RagdollState.Dead, conscious.PM!.State);
        Assert.True(conscious.IsInvoking(nameof(ConsciousScript.RevertToDefaultGetUpDelay)));
        // left alone, she lies still for the whole knock-out, and only then does her rig come back
        Assert.True(level.Host.RunUntil(() => conscious.PM.State == RagdollState.Alive, 4f), $"at rest {puppet.TimeAtRest:0.00} s");
        // The margin of 0.05 s is three frames at 60 a second.
        Assert.True(puppet.TimeAtRest >= 2f - 0.05f, $"back after {puppet.TimeAtRest:0.00} s at rest");
        // She began with GrannyFirstGetUpDelay, but a finished knock-out leaves DefaultGetUpDelay
        // instead.
        Assert.Equal(ConsciousScript.DefaultGetUpDelay, puppet.GetUpDelay);
    }

    /// <summary>
    /// The rows sit on both limits: 1 changes nothing and 1.01 knocks her out, while 1000 is still
    /// a knock-out with an end to come. The next test covers 1001, which is death.
    /// </summary>
    [Theory]
    // knock-out, the wait it sets (0: none)
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(1.01f, 1.01f)]
    [InlineData(4f, 4f)]
    [InlineData(1000f, 1000f)]
    public void A_knock_out_of_a_second_or_less_does_nothing_and_a_longer_one_stretches_the_get_up_and_limps_the_body(float d, float wait)
    {
        var (level, conscious, puppet) = Level();
        Assert.Equal(BodyValues.GrannyFirstGetUpDelay, puppet.GetUpDelay);
        using (level.World.Enter()) conscious.OnConcussed(d);
        if (wait == 0)
        {
            Assert.Equal(BodyValues.GrannyFirstGetUpDelay, puppet.GetUpDelay);
            // The level's starting weight of 0.5 is untouched here, whereas a real knock-out sets
            // it to 0.
            Assert.Equal(0.5f, puppet.UnpinnedMuscleWeightMlp);
            Assert.Equal(RagdollState.Alive, conscious.PM!.State);
            return;
        }
        Assert.Equal(wait, conscious.KnockOutDuration);
        Assert.Equal(wait, puppet.GetUpDelay);
        Assert.Equal(0f, puppet.UnpinnedMuscleWeightMlp);
        // alone the knock-out is fully limp: the rig is dead for its length
        Assert.Equal(RagdollState.Dead, conscious.PM!.State);
        Assert.True(conscious.IsInvoking(nameof(ConsciousScript.RevertToDefaultGetUpDelay)));
    }

    /// <summary>
    /// The short knock-out comes first so that there is a pending end for the fatal one to cancel.
    /// </summary>
    [Fact]
    public void A_knock_out_past_a_thousand_seconds_is_death_and_nothing_reverts_it()
    {
        var (level, conscious, puppet) = Level();
        using (level.World.Enter())
        {
            conscious.OnConcussed(3);
            conscious.OnConcussed(1001);
        }
        Assert.Equal(1001f, conscious.KnockOutDuration);
        Assert.Equal(RagdollState.Dead, conscious.PM!.State);
        // Without a name, IsInvoking asks about any pending call, so this also rules out the
        // revert that the 3 s knock-out had scheduled.
        Assert.False(conscious.IsInvoking());
        // the first knock-out's end does not bring her back
        level.Host.RunSeconds(5);
        Assert.Equal(RagdollState.Dead, conscious.PM.State);
        // Death does not write the delay: it still holds the 3 from the first knock-out, neither
        // raised to 1001 nor reverted.
        Assert.Equal(3f, puppet.GetUpDelay);
    }

    [Fact]
    public void Two_knock_outs_two_seconds_apart_keep_her_down_until_four_seconds_after_the_second_then_the_ordinary_get_up_returns()
    {
        var (level, conscious, puppet) = Level();
        using (level.World.Enter()) conscious.OnConcussed(4);
        level.Host.RunSeconds(2);
        using (level.World.Enter()) conscious.OnConcussed(4);
        // This is 5.9 s after the first blow and 3.9 s after the second. The first alone could
        // have ended at 4 s, so a rig still dead here shows that the second restarted the wait.
        level.Host.RunSeconds(3.9f);
        Assert.Equal(4f, puppet.GetUpDelay);
        Assert.Equal(RagdollState.Dead, conscious.PM!.State);
        // the wait counts from when her body came to rest: a fall that slides on a little waits those moments longer
        Assert.True(level.Host.RunUntil(() => puppet.GetUpDelay == ConsciousScript.DefaultGetUpDelay, 2f), $"still {puppet.GetUpDelay} s, at rest {puppet.TimeAtRest:0.00} s");
        Assert.Equal(ConsciousScript.DefaultUnpinnedMuscleWeight, puppet.UnpinnedMuscleWeightMlp);
        Assert.Equal(RagdollState.Alive, conscious.PM.State);
    }

    /// <summary>
    /// NaN has its own row because each ordered comparison with it is false, so a plain lower or
    /// upper limit need not catch it as it does -3.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-3f)]
    public void A_bad_knock_out_is_refused_with_a_line(float d)
    {
        var (level, conscious, puppet) = Level();
        using (level.World.Enter()) conscious.OnConcussed(d);
        // A refusal leaves the duration at zero and the delay as it was, and logs exactly one
        // line.
        Assert.Equal(0f, conscious.KnockOutDuration);
        Assert.Equal(BodyValues.GrannyFirstGetUpDelay, puppet.GetUpDelay);
        Assert.Equal(1, level.World.Log.Count("refused a knock-out"));
    }

    [Fact]
    public void Before_any_knock_out_granny_gets_up_about_two_seconds_after_she_comes_to_rest_and_the_toddler_after_one()
    {
        var (level, _, puppet) = Level();
        var toddler = level.Ims.puppet!;
        Assert.Equal(1f, toddler.GetUpDelay);
        // Unpinning her directly makes her fall without a knock-out, so the delay at work is the
        // one she starts with.
        using (level.World.Enter()) puppet.State = BalanceState.Unpinned;
        float rest = 0, down = 0;
        for (int i = 0; i < 600 && puppet.State == BalanceState.Unpinned; i++)
        {
            level.Step();
            down += 1 / 60f;
            // Read after each step, this ends up holding the rest time of the very frame in which
            // she leaves Unpinned.
            rest = puppet.TimeAtRest;
        }
        Assert.Equal(BalanceState.GetUp, puppet.State);
        // Time at rest must be close to the two seconds of the delay. Time down also includes the
        // fall itself, hence the much wider range.
        Assert.InRange(rest, 1.95f, 2.1f);
        Assert.InRange(down, 2f, 6f);
    }

    /// <summary>Seconds from a full-power plate thrown at Granny's <paramref name="part"/> until she starts to get up.</summary>
    private static float DownAfterPlateAt(string part)
    {
        // The plate starts 1 in front of the Toddler and Granny stands 3 away, so it has about 2
        // to fly, roughly 0.1 s at speed 20.
        var level = new SoloLevel(settle: 3);
        var ahead = Vector3.Transform(Vector3.UnitZ, level.Toddler.Transform.Rotation);
        SoloLevel.Place(level.Granny, level.Toddler.Transform.Position + ahead * 3f, -ahead);
        level.Host.RunSeconds(2);
        // The target is read only after she has settled for two seconds, because the aim is worked
        // out once and not corrected in flight.
        var target = level.GrannyIms.PM!.GetMuscle(part)!.Transform.Position;
        var from = level.Toddler.Transform.Position + ahead + new Vector3(0, 1, 0);
        var plate = level.Spawn(ItemNames.Plate, from);
        level.Step();
        var dir = Vector3.Normalize(target - from);
        using (level.World.Enter())
        {
            var t = plate.GetComponent<PillHunt.Game.Items.ThrowableObject>()!;
            t.lastKnownPlayerTag = "Toddler";
            t.ThrowItem(dir, 600, 600, 600);
            plate.GetComponent<PillHunt.Engine.Physics.Rigidbody>()!.Velocity = dir * 20;
        }
        var puppet = level.GrannyIms.puppet!;
        var health = level.Granny.GetComponent<SPHealthScript>()!;
        // The clock for the result starts when her health first drops below 100, so the flight
        // does not count. A value of -1 means no hit yet, which lets a miss fail with its own
        // message.
        float time = 0, hit = -1;
        // The limit is 900 frames, 15 s at 60 a second, so a Granny who never rises fails the
        // state check below instead of hanging the test.
        for (int i = 0; i < 900 && puppet.State != BalanceState.GetUp; i++)
        {
            level.Step();
            time += 1 / 60f;
            if (hit < 0 && health.health < 100) hit = time;
        }
        Assert.True(hit >= 0, $"the plate missed Granny's {part}");
        Assert.Equal(BalanceState.GetUp, puppet.State);
        return time - hit;
    }

    [Fact]
    public void A_plate_at_her_head_keeps_granny_down_longer_than_one_at_her_legs()
    {
        // Each plate gets its own level, so the second does not strike a Granny already hurt by
        // the first.
        float head = DownAfterPlateAt("head"), legs = DownAfterPlateAt("shin");
        Assert.True(head > legs, $"down {head:0.00} s after the head, {legs:0.00} s after the legs");
        // the knock-out counts while she lies still: at least its whole length
        Assert.True(head > PillHunt.Content.Templates.ThrowableItems.Table[ItemNames.Plate].MaxKnockOut, $"{head:0.00} s");
    }

    // ---------- the status animations ----------

    [Theory]
    // who, effect, the fall state, pin power, muscle spring (alone the taser and mace keep the rig's), the effect clip, looping, volume
    [InlineData("Toddler", "IsTased", "Tased", 8f, 100f, "TaserSoundEffect", true, 0.2f)]
    [InlineData("Toddler", "IsMaced", "Maced", 1f, 100f, null, false, 1f)]
    [InlineData("Toddler", "OnFire", "OnFire", 8f, BodyValues.FireMuscleSpring, "FireSoundEffect", false, 0.7f)]
    [InlineData("Granny", "OnFire", "OnFire", 8f, BodyValues.FireMuscleSpring, "FireSoundEffect", false, 0.7f)]
    [InlineData("Toddler", "Sneezed", "Falling", 1f, 100f, null, false, 1f)]
    public void Each_status_effect_plays_its_fall_with_its_muscles_and_sound(string who, string effect, string state, float pinPower, float spring, string? clip, bool loop, float volume)
    {
        var level = new SoloLevel(settle: 1.5f);
        var character = who == "Granny" ? level.Granny : level.Toddler;
        var fall = character.GetComponent<SPFallAnimationController>()!;
        var rig = fall.IMS!.PM!;
        // The call goes through the Toddler's script even when Granny is the target; the last
        // argument picks who falls.
        using (level.World.Enter()) level.Ims.PlayAnimationEffect(effect, 3, who);
        Assert.Equal(state, fall.fallBehaviour!.StateName);
        Assert.True(fall.fallBehaviour.IsActive);
        // The fall is played with full muscle weight, unlike a knock-out, which sets this to 0 and
        // lets the body go limp.
        Assert.Equal(1f, fall.IMS.puppet!.UnpinnedMuscleWeightMlp);
        Assert.Equal(pinPower, rig.PinPower);
        Assert.Equal(spring, rig.MuscleSpring);
        var audio = character.GetComponent<AudioSource>()!;
        // Effects without a sound expect null, which the conditional access yields when no clip is
        // set.
        Assert.Equal(clip, audio.Clip?.Name);
        Assert.Equal(loop, audio.Loop);
        Assert.Equal(volume, audio.Volume);
        Assert.False(fall.IMS.userControler!.Enabled);
        level.Step(3);
        // After three frames the animator may still be blending into the fall, so being in a
        // transition counts too.
        Assert.True(rig.Animator!.IsInState(state) || rig.Animator.IsInTransition(), rig.Animator.GetCurrentStateName());
    }

    [Fact]
    public void A_maced_toddler_sees_one_green_screen_and_when_the_fall_ends_everything_goes_back_and_he_can_move()
    {
        var level = new SoloLevel(settle: 1.5f);
        var fall = level.Toddler.GetComponent<SPFallAnimationController>()!;
        var screen = level.Toddler.Transform.Find("Canvas/GreenMaceScreen")!.GameObject;
        using (level.World.Enter())
        {
            level.Ims.PlayAnimationEffect("IsMaced", 3, "Toddler");
            // The effect is given twice on purpose: the second must reuse the screen already
            // there. The count below includes inactive children, so a hidden duplicate would be
            // found as well.
            level.Ims.PlayAnimationEffect("IsMaced", 3, "Toddler");
        }
        Assert.True(screen.ActiveSelf);
        Assert.Single(level.Toddler.GetComponentsInChildren<PillHunt.Engine.UI.Image>(true), i => i.GameObject.Name == "GreenMaceScreen");
        bool ended = false;
        // The handler is added once the maced fall is running, so it reports the end of that fall.
        // The loop gives it 600 frames, 10 s at 60 a second.
        fall.fallBehaviour!.OnEnd += () => ended = true;
        for (int i = 0; i < 600 && !ended; i++) level.Step();
        Assert.True(ended, "the maced fall never came to rest");
        Assert.False(screen.ActiveSelf);
        // The same fall behaviour serves the different effects, so its state name and end velocity
        // must return to the ordinary fall's values for the next one.
        Assert.Equal("Falling", fall.fallBehaviour.StateName);
        Assert.Equal(FallAnimationController.FallMaxEndVelocity, fall.fallBehaviour.MaxEndVelocity);
        Assert.Equal(BodyValues.MuscleWeightDefault, fall.IMS!.puppet!.UnpinnedMuscleWeightMlp);
        Assert.True(fall.IMS.userControler!.Enabled);
        Assert.True(fall.IMS.characterController!.Enabled);
        Assert.Null(level.Toddler.GetComponent<AudioSource>()!.Clip);
    }

    [Fact]
    public void Fire_on_a_knocked_out_granny_brings_her_rig_back_but_not_once_she_is_dead()
    {
        var (level, conscious, _) = Level();
        using (level.World.Enter())
        {
            // A knock-out of 30 s would keep the rig dead far beyond the 0.2 s that follow, so a
            // live rig at that point is the fire's doing.
            conscious.OnConcussed(30);
            level.Ims.PlayAnimationEffect("OnFire", 3, "Granny");
        }
        level.Host.RunSeconds(0.2f);
        Assert.Equal(RagdollState.Alive, conscious.PM!.State);
        var health = level.Granny.GetComponent<SPHealthScript>()!;
        using (level.World.Enter())
        {
            // Damage of 200 is twice the 100 that the plate test takes as unhurt, so it kills her.
            // The same fire call as before must now leave the rig dead.
            health.TakeDamage(200);
            level.Ims.PlayAnimationEffect("OnFire", 3, "Granny");
        }
        level.Host.RunSeconds(0.2f);
        Assert.Equal(RagdollState.Dead, conscious.PM.State);
    }
}
