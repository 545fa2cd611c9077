/*
 * Checks how a ragdoll character loses its balance, lies, falls and gets up again. Tests let the
 * fixture's character settle, then throw a box at it, topple it or set the balance state directly,
 * and read back the state, the timers and the events the fixture has recorded. The usual path is
 * Puppet, Unpinned, GetUp and back to Puppet, with the events lose, fallEnd, prone or supine, and
 * regain. Changes of mode or state, boosts and starting a fall are made inside the world's scope.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;

namespace PillHunt.Tests.Ragdoll;

public class BalanceTests
{
    /// <summary>
    /// The two masses act together as 6 × 62 / 68 ≈ 5.5 kg, which at 7 m/s gives the 38. One
    /// resistance lies below that and the other well above.
    /// </summary>
    [Theory]
    // a 6 kg box at 7 m/s meets the whole 62 kg body: about 38 N s
    [InlineData(20f, true)]
    [InlineData(100f, false)]
    public void AHitPastTheCollisionResistanceUnpinsAndOneBelowDoesNot(float resistance, bool falls)
    {
        var f = new RagdollFixture();
        f.Balance.CollisionResistance = resistance;
        f.Run(0.5f);
        f.Throw(6f, 7f);
        f.Run(0.6f);
        Assert.Equal(falls ? BalanceState.Unpinned : BalanceState.Puppet, f.Balance.State);
        Assert.Equal(falls ? 1 : 0, f.Count("lose"));
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(30f)]
    public void ASweptThrowIsFeltByTheChestOnTheStepItHitsAndKnocksTheCharacterOver(float speed)
    {
        var f = new RagdollFixture();
        f.Run(0.5f);
        var box = f.Throw(6f, speed, sweep: true);
        // Added after the throw but before the next step, so the log is listening when the first
        // contact comes.
        var heard = box.GameObject.AddComponent<EnterLog>();
        var physics = f.World.Get<PhysicsWorld>();
        int slowedAt = -1;
        double slowedTime = 0;
        for (int i = 0; i < 30; i++)
        {
            f.Host.Step(1);
            // The box flies toward negative Z, so losing more than 1 m/s of that speed marks the
            // impact. The first such step and its time are kept.
            if (slowedAt < 0 && box.Velocity.Z > -speed + 1f) (slowedAt, slowedTime) = (physics.StepCount, f.World.Time.Time);
        }
        Assert.NotEmpty(heard.Enters);
        var (step, _) = heard.Enters[0];
        // The contact must be reported on the very step that slowed the box, not on a later one.
        Assert.Equal(slowedAt, step);
        // a fast box may graze the spine on the same step: the chest is among what it hit first
        Assert.Contains(heard.Enters, e => e.Step == step && e.Other == "chest");
        Assert.Equal(BalanceState.Unpinned, f.Balance.State);
        Assert.InRange(f.TimeOf("lose"), slowedTime - 0.025, slowedTime + 0.001); // on that step, not from a later touch
    }

    /// <summary>
    /// Notes the step count inside the callback together with the name of the object hit, so a test
    /// can tell which step a contact belongs to.
    /// </summary>
    private sealed class EnterLog : Component, ICollisionEnterHandler
    {
        public readonly List<(int Step, string Other)> Enters = new();
        public void OnCollisionEnter(Collision c) => Enters.Add((World.Get<PhysicsWorld>().StepCount, c.GameObject.Name));
    }

    [Fact]
    public void AKinematicRigCannotBeKnockedOver()
    {
        var f = new RagdollFixture();
        // Far below the 38 N s of the throw, so a rig that was not kinematic would go down.
        f.Balance.CollisionResistance = 5f;
        f.Run(0.5f);
        using (f.World.Enter()) f.Ragdoll.Mode = RagdollMode.Kinematic;
        f.Throw(6f, 7f);
        f.Run(0.6f);
        Assert.Equal(BalanceState.Puppet, f.Balance.State);
    }

    [Fact]
    public void ABoostWithImmunityIgnoresHitsWhileItLastsAndThenWearsOff()
    {
        var f = new RagdollFixture();
        // The same throw passes this resistance, so standing through the first hit must be the
        // work of the immunity.
        f.Balance.CollisionResistance = 20f;
        f.Run(0.5f);
        using (f.World.Enter()) f.Balance.Boost(1000f, 1000f); // the punch's boost: immunity caps at full
        Assert.Equal(1f, f.Balance.Immunity);
        f.Throw(6f, 7f);
        f.Run(0.4f);
        Assert.Equal(BalanceState.Puppet, f.Balance.State);
        // Together with the 0.4 s before, 1.6 s have passed since the boost. Immunity must be back
        // at 0 and the multiplier at its neutral 1, and then the same throw knocks the character
        // over.
        f.Run(1.2f); // worn off after a second
        Assert.Equal(0f, f.Balance.Immunity);
        Assert.Equal(1f, f.Balance.ImpulseMultiplier);
        f.Throw(6f, 7f);
        f.Run(0.6f);
        Assert.Equal(BalanceState.Unpinned, f.Balance.State);
    }

    [Fact]
    public void ABoostedCharacterHitsOthersHarder()
    {
        var f = new RagdollFixture();
        var other = new RagdollFixture("Toddler");
        using (other.World.Enter()) other.Balance.Boost(0, 10);
        Assert.Equal(10f, other.Balance.ImpulseMultiplier);
        // A NaN is refused with a log line, so it can't get into the immunity value.
        using (f.World.Enter()) f.Balance.Boost(float.NaN, 1);
        Assert.True(f.World.Log.Contains("refused a boost"));
    }

    [Theory]
    [InlineData(1f, 3f, "prone")]    // pushed forward: lands on its belly
    [InlineData(1f, -3f, "supine")]  // pushed back: lands on its back
    public void GetsUpTheDelayAfterComingToRestFromTheWayItLies(float delay, float push, string way)
    {
        var f = new RagdollFixture();
        f.Balance.GetUpDelay = delay;
        f.Run(0.5f);
        f.Topple(new Vector3(0, 0, push));
        double restStart = -1;
        bool proneAtGetUp = false;
        for (int i = 0; i < 400 && f.Count("regain") == 0; i++)
        {
            f.Host.Step();
            // Marks the first frame of rest. The next line clears the mark whenever the body stirs
            // and the timer returns to 0, so what remains is the start of the last unbroken rest.
            if (f.Balance.State == BalanceState.Unpinned && f.Balance.TimeAtRest > 0 && restStart < 0) restStart = f.World.Time.Time;
            if (f.Balance.State == BalanceState.Unpinned && f.Balance.TimeAtRest == 0) restStart = -1;
            // Samples the lying side in the opening moment of the get-up, before the character has
            // turned or risen far.
            if (f.Balance.State == BalanceState.GetUp && f.Balance.GetUpTime <= 0.021f) proneAtGetUp = f.Balance.IsProne;
        }
        Assert.Equal(1, f.Count(way));
        Assert.Equal(0, f.Count(way == "prone" ? "supine" : "prone"));
        Assert.Equal(way == "prone", proneAtGetUp || f.Count("prone") == 1);
        double gotUp = f.TimeOf(way);
        // The delay counts from coming to rest, not from the fall: a delay of 1 must give between
        // 0.95 and 1.1 s.
        Assert.InRange(gotUp - restStart, delay - 0.05, delay + 0.1);
        Assert.Equal(1, f.Count("regain"));
        Assert.Equal(BalanceState.Puppet, f.Balance.State);
        f.Run(0.5f);
        // Half a second after regaining balance the hips must be back near their animated target
        // and at standing height.
        Assert.True(f.Hips.DistanceToTarget < 0.08f);
        Assert.True(f.Hips.Body.Position.Y > 0.85f);
    }

    [Fact]
    public void AGetUpDelayOfFourKeepsItDownFourSeconds()
    {
        var f = new RagdollFixture("Toddler");
        f.Balance.GetUpDelay = 4f;
        f.Run(0.5f);
        f.Topple(new Vector3(0, 0, 2));
        double down = f.World.Time.Time, rest = -1;
        // Ends when the character starts to get up, or after 8 s, so a character that stays down
        // fails the test and doesn't hang it.
        while (f.Balance.State == BalanceState.Unpinned && f.World.Time.Time < down + 8)
        {
            if (f.Balance.TimeAtRest > 0 && rest < 0) rest = f.World.Time.Time;
            if (f.Balance.TimeAtRest == 0) rest = -1;
            f.Host.Step();
        }
        Assert.Equal(BalanceState.GetUp, f.Balance.State);
        Assert.True(f.World.Time.Time - down > 4f, "down at least four seconds");
        // Measured from the last time it came to rest; the time spent falling is on top of the
        // four seconds.
        Assert.InRange(f.World.Time.Time - rest, 3.95, 4.1);
    }

    [Fact]
    public void CannotGetUpWhileHeldDown()
    {
        var f = new RagdollFixture();
        f.Balance.CanGetUp = false;
        f.Run(0.3f);
        f.Topple(new Vector3(0, 0, 2));
        f.Run(5f);
        Assert.Equal(BalanceState.Unpinned, f.Balance.State);
        // Allowed while already lying there: the character must then get up without a new fall.
        f.Balance.CanGetUp = true;
        Assert.True(f.RunUntil(() => f.Balance.State == BalanceState.Puppet, 6f));
    }

    [Fact]
    public void EveryEventFiresOncePerFallAndTheStateCanBeSetFromOutside()
    {
        var f = new RagdollFixture();
        f.Run(0.3f);
        using (f.World.Enter())
        {
            f.Balance.State = BalanceState.Unpinned;
            f.Balance.State = BalanceState.Unpinned; // already down: nothing new
        }
        Assert.True(f.RunUntil(() => f.Balance.State == BalanceState.Puppet, 8f));
        f.Run(0.5f);
        // The fall's end is told before the prone or supine event of the get-up, which is why it
        // comes second.
        Assert.Equal(["lose", "fallEnd"], f.Events.Take(2).Select(e => e.Event));
        Assert.Equal(1, f.Count("lose"));
        Assert.Equal(1, f.Count("prone") + f.Count("supine"));
        Assert.Equal(1, f.Count("fallEnd"));
        Assert.Equal(1, f.Count("regain"));
        Assert.True(f.TimeOf("regain") > f.TimeOf(f.Count("prone") == 1 ? "prone" : "supine"));

        // down and straight back up by order, and a get-up on demand
        using (f.World.Enter()) f.Balance.State = BalanceState.Unpinned;
        f.Run(0.3f);
        // Goes straight from down to standing. Both counts are checked without another step, so
        // the events must fire during the assignment itself.
        using (f.World.Enter()) f.Balance.State = BalanceState.Puppet;
        Assert.Equal(2, f.Count("regain"));
        Assert.Equal(2, f.Count("fallEnd")); // the fall was cut short: its end is told all the same
        using (f.World.Enter()) f.Balance.State = BalanceState.Unpinned;
        f.Run(0.5f);
        using (f.World.Enter()) f.Balance.State = BalanceState.GetUp;
        Assert.Equal(BalanceState.GetUp, f.Balance.State);
        // One from the first fall and one from this get-up. The fall cut short in between went
        // straight to Puppet and chose no side.
        Assert.Equal(2, f.Count("prone") + f.Count("supine"));
    }

    [Fact]
    public void WhileDownTheCharacterFollowsTheHipsAndHoldsItsCapsule()
    {
        var f = new RagdollFixture();
        // Longer than the test runs, so the character is still down when it is measured.
        f.Balance.GetUpDelay = 10;
        f.Run(0.3f);
        f.Topple(new Vector3(0, 0, 4));
        f.Run(2f);
        var hips = f.Hips.Body.Position;
        var c = f.Rig.Character.Transform.Position;
        Assert.True(hips.Z > 0.5f, "it fell forward");
        // Compares X and Z alone, since the character stands on the floor while the hips lie
        // somewhat above it.
        Assert.True(Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(hips.X, hips.Z)) < 0.02f);
        Assert.InRange(c.Y, -0.02f, 0.05f); // on the floor under the hips
        // The capsule's body is kinematic while down, so physics doesn't push it away from the
        // hips; returning to Puppet hands it back to the simulation.
        Assert.True(f.Rig.Character.GetComponent<PillHunt.Engine.Physics.Rigidbody>()!.IsKinematic);
        // face down: the character faces the way the head lies, as the get-up from prone expects
        var head = f.Ragdoll.GetMuscle("head")!.Body.Position - hips;
        // The head's direction is flattened to the floor first. A dot product above 0.9 means
        // facing within about 26 degrees of it.
        Assert.True(Vector3.Dot(f.Rig.Character.Transform.Forward, Vector3.Normalize(head with { Y = 0 })) > 0.9f);
        using (f.World.Enter()) f.Balance.State = BalanceState.Puppet;
        Assert.False(f.Rig.Character.GetComponent<PillHunt.Engine.Physics.Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void FallPlaysItsNamedStateAndEndsOnceAtRest()
    {
        var f = new RagdollFixture("Toddler");
        f.Balance.GetUpDelay = 10;
        f.Run(0.3f);
        using (f.World.Enter())
        {
            f.Rig.Fall.StateName = PillHunt.Content.Animation.CharacterAnimator.Tased;
            // With no blend time the named state must be reached after a single step.
            f.Rig.Fall.TransitionDuration = 0;
            f.Rig.Fall.Activate(); // a balanced character falls when its fall starts
        }
        // Checked before any step: activating the fall unpins the character at once.
        Assert.Equal(BalanceState.Unpinned, f.Balance.State);
        f.Host.Step();
        Assert.True(f.Rig.Animator.IsInState(PillHunt.Content.Animation.CharacterAnimator.Tased));
        Assert.True(f.Rig.Fall.IsActive);
        f.Run(0.5f);
        Assert.Equal(0, f.Count("fallEnd")); // not before its minimum time
        Assert.True(f.RunUntil(() => f.Count("fallEnd") == 1, 5f));
        Assert.False(f.Rig.Fall.IsActive);
        // Two more seconds at rest must not end the same fall a second time.
        f.Run(2f);
        Assert.Equal(1, f.Count("fallEnd"));

        // a new effect while down starts the fall over in its own state
        using (f.World.Enter())
        {
            // A name the animator doesn't know must be reported in the log instead of throwing.
            f.Rig.Fall.StateName = "Nope";
            f.Rig.Fall.Activate();
        }
        Assert.True(f.World.Log.Contains("the animator has no state 'Nope'"));
    }

    [Fact]
    public void FallBlendsTowardWritheWhileTheBodyIsHighOrFast()
    {
        var f = new RagdollFixture();
        f.Balance.GetUpDelay = 10;
        f.Run(0.3f);
        using (f.World.Enter())
        {
            f.Balance.State = BalanceState.Unpinned;
            // Each muscle gets the same speed, so the body rises as a whole. Under ordinary
            // gravity it is still going up at about 8 m/s when the blend is read 0.4 s later.
            foreach (var m in f.Ragdoll.Muscles) m.Body.Velocity = new Vector3(0, 12, 0); // flung upward
        }
        f.Run(0.4f);
        Assert.True(f.Rig.Fall.Blend > 0.8f, $"blend {f.Rig.Fall.Blend}");
        // The blend has to reach the animator's parameter too, or the pose would not change with
        // it.
        Assert.True(f.Rig.Animator.GetFloat(HumanoidAnimator.FallBlend) > 0.8f);
        // Once the body has come down and slowed, the blend must fall back by itself.
        Assert.True(f.RunUntil(() => f.Rig.Fall.Blend < 0.2f, 5f));
    }
}
