/*
 * Checks the animator by running small hand-built controllers frame by frame and reading back
 * state names, child rotations, event calls and log entries. Each test builds a controller, hands
 * it to a fixture that puts an animator and an event listener on one object in a fresh world, then
 * advances the headless host in 0.02 s steps, so 50 steps make a second. Parameter changes show
 * their effect on states and poses after a later step. Poses are constant per clip, so a measured
 * pitch tells directly how far a fade or blend has come.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Animation;

namespace PillHunt.Tests.Animation;

/// <summary>Listens for clip events on the animator's object.</summary>
public sealed class EventLog : Component
{
    /// <summary>
    /// Kept in call order, so a test can compare the whole sequence as well as count entries.
    /// </summary>
    public readonly List<string> Calls = new();
    public void Step() => Calls.Add("Step");
    public void Hit(float power) => Calls.Add($"Hit {power}");
    public void Flag(bool on) => Calls.Add($"Flag {on}");
    /// <summary>
    /// Throws in the middle of a clip, to show that the failure ends in the log and later events
    /// still arrive.
    /// </summary>
    public void Boom() => throw new InvalidOperationException("boom");
}

/// <summary>
/// Sits beside EventLog on the same object, to show that one event reaches both components and not
/// just the first match.
/// </summary>
public sealed class SecondListener : Component
{
    public int Steps;
    public void Step() => Steps++;
}

/// <summary>Methods an event must never reach, and an ambiguous name.</summary>
public sealed class NotAReceiver : Component
{
    /// <summary>
    /// Must stay empty: each method below is one that an event has to pass over.
    /// </summary>
    public readonly List<string> Calls = new();
    private void Step() => Calls.Add("private Step");
    /// <summary>
    /// Declared with "new", so it hides the inherited Update instead of overriding it; neither the
    /// frame loop nor an event of that name may end up here.
    /// </summary>
    public new void Update() => Calls.Add("Update");
    /// <summary>
    /// Together with the overload below this makes the name ambiguous: neither is called, and the
    /// log names both.
    /// </summary>
    public void Twice() => Calls.Add("Twice()");
    public void Twice(int n) => Calls.Add($"Twice({n})");
    /// <summary>
    /// An event carries at most one value, so a method with two parameters does not count as a
    /// receiver.
    /// </summary>
    public void Many(int a, int b) => Calls.Add("Many");
}

/// <summary>A small object with three animated children and a controller built per test.</summary>
public sealed class AnimatorFixture
{
    public readonly World World = new("anim");
    public readonly HeadlessHost Host;
    public readonly GameObject Obj;
    public readonly Transform Legs, Arm, Head;
    public readonly Animator Animator;
    public readonly EventLog Events;

    public AnimatorFixture(AnimatorController controller)
    {
        // One step is 0.02 s; the step counts and expected angles in the tests all rest on this.
        Host = new HeadlessHost(World, 1f / 50f);
        // Entered for the length of the constructor only, so a test enters the world again before
        // it works with the animator or makes objects.
        using var _ = World.Enter();
        Obj = new GameObject("Thing");
        // The child names are the targets that clips and layer masks refer to; renaming one here
        // detaches it from the clips.
        Legs = new GameObject("legs", Obj).Transform;
        Arm = new GameObject("arm", Obj, new Vector3(0.2f, 1, 0)).Transform;
        Head = new GameObject("head", Obj, new Vector3(0, 1.5f, 0)).Transform;
        Events = Obj.AddComponent<EventLog>();
        Animator = Obj.AddComponent<Animator>();
        Animator.Controller = controller;
    }

    /// <summary>Angle about X of a child, degrees, signed.</summary>
    public static float Pitch(Transform t) => MathEx.WrapSigned(MathEx.ToEuler(t.LocalRotation).X);

    /// <summary>A clip that holds every listed child at a pitch.</summary>
    public static AnimationClip Hold(string name, float seconds, bool loop, params (string Target, float Pitch)[] pose)
    {
        // A single key at time 0 per child keeps its pitch the same for the whole clip, so
        // playback time does not disturb a measured angle. A child that is not listed gets no key.
        var c = new AnimationClip(name, seconds, loop);
        foreach (var (t, p) in pose) c.RotationKey(t, 0, new Vector3(p, 0, 0));
        return c;
    }
}

public class AnimatorTests
{
    /// <summary>
    /// Idle and Run swap on Go, Idle goes to Shot on Fire, and Shot returns to Idle by itself. Run
    /// has no way to Shot, which the trigger test depends on. Speed and Mode steer no transition
    /// and serve the parameter tests.
    /// </summary>
    private static AnimatorController TwoStates(float fade = 0.2f)
    {
        var c = new AnimatorController("test").AddBool("Go").AddFloat("Speed").AddInt("Mode").AddTrigger("Fire");
        var l = c.AddLayer("Base");
        var idle = l.AddState("Idle", AnimatorFixture.Hold("idle", 1, true, ("legs", 0), ("arm", 0)));
        var run = l.AddState("Run", AnimatorFixture.Hold("run", 1, true, ("legs", 40), ("arm", 20)));
        // Does not loop, so it can play out and leave by its exit transition after 0.5 s; it has
        // no key for the legs.
        var shot = l.AddState("Shot", AnimatorFixture.Hold("shot", 0.5f, false, ("arm", -60)));
        idle.AddTransition(run).If("Go").Fade(fade);
        run.AddTransition(idle).IfNot("Go").Fade(fade);
        idle.AddTransition(shot).If("Fire").Fade(0);
        shot.AddExitTransition(idle, fade: 0);
        return c;
    }

    [Fact]
    public void ParametersAreReadAndWrittenByNameAndType()
    {
        var f = new AnimatorFixture(TwoStates());
        using var _ = f.World.Enter();
        var a = f.Animator;
        a.SetBool("Go", true);
        a.SetFloat("Speed", 0.75f);
        a.SetInteger("Mode", 3);
        Assert.True(a.GetBool("Go"));
        Assert.Equal(0.75f, a.GetFloat("Speed"));
        Assert.Equal(3, a.GetInteger("Mode"));
        Assert.Equal(AnimatorParameterType.Trigger, a.GetParameterType("Fire"));
        Assert.False(a.HasParameter("Nope"));
    }

    [Fact]
    public void UnknownOrMistypedParametersWarnOnceAndChangeNothing()
    {
        var f = new AnimatorFixture(TwoStates());
        using var _ = f.World.Enter();
        var a = f.Animator;
        // Set twice on purpose: the count below must still be one.
        a.SetBool("IsThrowing", true);
        a.SetBool("IsThrowing", true);
        // Go is a Bool, so the write is refused and Go stays false; the NaN on the next line
        // likewise leaves Speed at 0.
        a.SetFloat("Go", 1);
        a.SetFloat("Speed", float.NaN);
        Assert.Equal(1, f.World.Log.Count("parameter 'IsThrowing' does not exist"));
        Assert.True(f.World.Log.Contains("parameter 'Go' is a Bool, not a Float"));
        Assert.False(a.GetBool("Go"));
        Assert.Equal(0f, a.GetFloat("Speed"));
        // Reading an unknown name gives false and does not throw. It comes after the warning
        // count, so that count covers the two writes alone.
        Assert.False(a.GetBool("IsThrowing"));
    }

    [Fact]
    public void BoolTransitionCrossFadesAndTheNameChangesWhenTheFadeEnds()
    {
        var f = new AnimatorFixture(TwoStates(fade: 0.2f));
        f.Host.Step();
        using var _ = f.World.Enter();
        Assert.True(f.Animator.IsInState("Idle"));
        f.Animator.SetBool("Go", true);
        // Five of the fade's ten steps take the legs about half way from 0 to 40 degrees, near 20.
        // One step is worth 4 degrees, so the range below leaves room for a step either way.
        f.Host.Step(5); // 0.1 s: half way
        Assert.True(f.Animator.IsInTransition());
        Assert.Equal("Idle", f.Animator.GetCurrentStateName(0));
        Assert.Equal("Run", f.Animator.GetNextStateName(0));
        Assert.InRange(AnimatorFixture.Pitch(f.Legs), 15f, 25f);
        // Eleven steps in all, 0.22 s, are just past the 0.2 s fade; until it ends the current
        // name remains Idle.
        f.Host.Step(6);
        Assert.True(f.Animator.IsInState("Run"));
        Assert.False(f.Animator.IsInTransition());
        Assert.Equal(40f, AnimatorFixture.Pitch(f.Legs), 1);
    }

    [Fact]
    public void TriggerIsUsedUpByTheTransitionAndWaitsWhenNoneCanTakeIt()
    {
        // With no fade a transition is complete in the step that takes it, so single steps can be
        // told apart.
        var f = new AnimatorFixture(TwoStates(fade: 0));
        using var _ = f.World.Enter();
        f.Animator.SetBool("Go", true);
        f.Host.Step();
        Assert.True(f.Animator.IsInState("Run"));
        f.Animator.SetTrigger("Fire"); // Run has no way to "Shot": the trigger waits
        f.Host.Step(3);
        Assert.True(f.Animator.IsTriggerSet("Fire"));
        f.Animator.SetBool("Go", false);
        f.Host.Step(); // back to Idle
        f.Host.Step(); // Idle takes the trigger
        Assert.True(f.Animator.IsInState("Shot"));
        Assert.False(f.Animator.IsTriggerSet("Fire"));
        // Shot lasts 0.5 s, so 0.6 s is enough to leave it; with the trigger used up, Idle does
        // not fire again.
        f.Host.RunSeconds(0.6f); // the exit time brings it back
        Assert.True(f.Animator.IsInState("Idle"));
    }

    [Fact]
    public void SpeedZeroHoldsThePoseAndTheFade()
    {
        var f = new AnimatorFixture(TwoStates(fade: 0.4f));
        using var _ = f.World.Enter();
        f.Animator.SetBool("Go", true);
        f.Host.Step(10);
        float held = AnimatorFixture.Pitch(f.Legs);
        f.Animator.Speed = 0;
        // 0.6 s is longer than the 0.2 s left of the fade, so a fade that ignored the speed would
        // have ended here.
        f.Host.Step(30);
        Assert.Equal(held, AnimatorFixture.Pitch(f.Legs), 3);
        Assert.True(f.Animator.IsInTransition());
        f.Animator.Speed = 1;
        f.Host.Step(20);
        Assert.True(f.Animator.IsInState("Run"));
    }

    [Fact]
    public void SpeedParameterScalesOnlyItsStateAndIsClamped()
    {
        var c = new AnimatorController("p").AddFloat("AnimationSpeed", 1);
        var l = c.AddLayer("Base");
        // The clip is one second long, so normalized time equals the seconds played at speed 1.
        l.AddState("Spin", new AnimationClip("spin", 1, true).RotationKey("legs", 0, Vector3.Zero)).WithSpeedParameter("AnimationSpeed", 0, 3);
        var f = new AnimatorFixture(c);
        using var _ = f.World.Enter();
        f.Host.Step(25);
        Assert.Equal(0.5f, f.Animator.GetCurrentNormalizedTime(), 2);
        f.Animator.SetFloat("AnimationSpeed", 0);
        f.Host.Step(25);
        Assert.Equal(0.5f, f.Animator.GetCurrentNormalizedTime(), 2);
        f.Animator.SetFloat("AnimationSpeed", 50); // clamped to 3
        f.Host.Step(25);
        // 0.5 so far plus 0.5 s at speed 3 gives 2.0. Normalized time goes on counting through
        // loops instead of wrapping to 0.
        Assert.Equal(2f, f.Animator.GetCurrentNormalizedTime(), 2);
    }

    private static AnimatorFixture WithEvents(AnimationClip clip)
    {
        // The default of 1 gives normal playback until a test changes it; no limits are passed for
        // the speed, and one test runs it at 7.
        var c = new AnimatorController("e").AddFloat("AnimationSpeed", 1);
        c.AddLayer("Base").AddState("S", clip).WithSpeedParameter("AnimationSpeed");
        return new AnimatorFixture(c);
    }

    [Fact]
    public void EventsFireOncePerPassIncludingAtTheStartAndNotWhileHeld()
    {
        var clip = new AnimationClip("walk", 1f, loop: true).RotationKey("legs", 0, Vector3.Zero)
            .Event(0, "Step").Event(0.5f, "Step").Event(0.25f, "Hit", 2.5f);
        var f = WithEvents(clip);
        var second = f.Obj.AddComponent<SecondListener>();
        f.Host.Step(); // t = 0.02: the event at 0 fires once
        Assert.Equal(["Step"], f.Events.Calls);
        f.Host.RunSeconds(2.0f); // two more cycles
        // At t = 2.02 the Step events at 0, 0.5, 1, 1.5 and 2 have passed, five in all, and Hit at
        // 0.25 and 1.25, two.
        Assert.Equal(5, f.Events.Calls.Count(c => c == "Step"));
        Assert.Equal(2, f.Events.Calls.Count(c => c == "Hit 2.5"));
        Assert.Equal(5, second.Steps); // every component with a public method of that name hears it
        using (f.World.Enter()) f.Animator.SetFloat("AnimationSpeed", 0);
        int before = f.Events.Calls.Count;
        f.Host.RunSeconds(1f);
        Assert.Equal(before, f.Events.Calls.Count);
    }

    [Fact]
    public void EventsAtFrameBoundariesAndFastPlaybackFireExactlyOnceEach()
    {
        // 0.02 s frames land exactly on 0.1, 0.2...; at speed 7 several events pass in one frame
        var clip = new AnimationClip("fast", 1f, loop: true).RotationKey("legs", 0, Vector3.Zero)
            .Event(0.1f, "Step").Event(0.2f, "Step").Event(0.3f, "Step");
        var f = WithEvents(clip);
        f.Host.RunSeconds(1f);
        Assert.Equal(3, f.Events.Calls.Count);
        // Each frame now covers 0.14 s of the clip, more than the 0.1 s between events. The frame
        // from 4.08 to 4.22, for example, passes both 4.1 and 4.2, and each must fire.
        using (f.World.Enter()) f.Animator.SetFloat("AnimationSpeed", 7);
        f.Host.RunSeconds(1f); // seven cycles
        Assert.Equal(3 + 21, f.Events.Calls.Count);
    }

    [Fact]
    public void OnlyPublicOwnMethodsReceiveAndProblemsAreToldOncePerClip()
    {
        var clip = new AnimationClip("loop", 0.5f, loop: true).RotationKey("legs", 0, Vector3.Zero)
            .Event(0.1f, "Step").Event(0.2f, "Update").Event(0.3f, "Twice").Event(0.35f, "Many").Event(0.4f, "Nobody")
            .Event(0.45f, "Destroy").Event(0.45f, "ToString");
        var f = WithEvents(clip);
        var not = f.Obj.AddComponent<NotAReceiver>();
        f.Host.RunSeconds(3f); // six cycles
        Assert.Empty(not.Calls);
        Assert.Equal(6, f.Events.Calls.Count(c => c == "Step"));
        // Destroy is inherited, so the event of that name must not reach it and remove the object.
        Assert.False(f.Obj.IsDestroyed);
        Assert.Equal(1, f.World.Log.Entries.Count(e => e.Message.Contains("'Nobody' of clip 'loop' has no receiver")));
        Assert.Equal(1, f.World.Log.Entries.Count(e => e.Message.Contains("'Twice' of clip 'loop' matches Twice() and Twice(Int32) on NotAReceiver")));
        foreach (var name in new[] { "Update", "Many", "Destroy", "ToString" })
            Assert.Equal(1, f.World.Log.Entries.Count(e => e.Message.Contains($"'{name}' of clip 'loop' has no receiver")));

        // a second character playing the same clip is not told about again
        using (f.World.Enter())
        {
            // The twin has no listener at all, yet the missing receiver was already told for this
            // clip, so the count stays at one.
            var twin = new GameObject("Twin");
            new GameObject("legs", twin);
            twin.AddComponent<Animator>().Controller = f.Animator.Controller;
        }
        f.Host.RunSeconds(1f);
        Assert.Equal(1, f.World.Log.Entries.Count(e => e.Message.Contains("'Nobody' of clip 'loop'")));
    }

    [Fact]
    [ExpectsError("boom")]
    public void EventParametersConvertAndMissingOrFailingReceiversAreLogged()
    {
        var clip = new AnimationClip("c", 1f).RotationKey("legs", 0, Vector3.Zero)
            .Event(0.1f, "Flag", 1).Event(0.2f, "Nobody").Event(0.3f, "Boom").Event(0.4f, "Hit");
        var f = WithEvents(clip);
        f.Host.RunSeconds(1f);
        // The 1 given to Flag arrives as true, and Hit, given no value, gets 0. Hit comes after
        // Boom, so the exception did not stop the events behind it.
        Assert.Equal(["Flag True", "Hit 0"], f.Events.Calls);
        Assert.True(f.World.Log.Contains("Animation event 'Nobody' of clip 'c' has no receiver on 'Thing'"));
        Assert.True(f.World.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void MaskedLayerMovesOnlyItsObjectsAndItsWeightBlends()
    {
        var c = new AnimatorController("m").AddBool("Aim");
        var b = c.AddLayer("Base");
        b.AddState("Walk", AnimatorFixture.Hold("walk", 1, true, ("legs", 30), ("arm", 10), ("head", 5)));
        var upper = c.AddLayer("Upper", 1, ["arm"]);
        var empty = upper.AddState("Empty");
        // The legs are keyed too, though the layer's mask holds just the arm; without that key the
        // mask check below would prove nothing.
        var aim = upper.AddState("Aim", AnimatorFixture.Hold("aim", 1, true, ("arm", -80), ("legs", -80)));
        empty.AddTransition(aim).If("Aim").Fade(0);
        var f = new AnimatorFixture(c);
        using var _ = f.World.Enter();
        f.Host.Step();
        Assert.Equal(10f, AnimatorFixture.Pitch(f.Arm), 1); // the empty state leaves the walk alone
        f.Animator.SetBool("Aim", true);
        f.Host.Step();
        Assert.Equal(-80f, AnimatorFixture.Pitch(f.Arm), 1);
        Assert.Equal(30f, AnimatorFixture.Pitch(f.Legs), 1); // outside the mask
        Assert.Equal(5f, AnimatorFixture.Pitch(f.Head), 1);
        f.Animator.SetLayerWeight(1, 0.5f);
        f.Host.Step();
        // Half way from the walk's 10 to the aim's -80: 10 - 0.5 * 90 = -35.
        Assert.Equal(-35f, AnimatorFixture.Pitch(f.Arm), 1);
    }

    [Fact]
    public void BlendTreeSharesWeightBetweenNeighboursAndClampsOutside()
    {
        var tree = new BlendTree1D("t", "Forward")
            .Add(0, AnimatorFixture.Hold("a", 1, true, ("legs", 0)))
            .Add(0.5f, AnimatorFixture.Hold("b", 1, true, ("legs", 20)))
            .Add(1, AnimatorFixture.Hold("c", 1, true, ("legs", 60)));
        var c = new AnimatorController("b").AddFloat("Forward");
        c.AddLayer("Base").AddState("Move", tree);
        var f = new AnimatorFixture(c);
        using var _ = f.World.Enter();
        // 0.25 lies midway between the clips at 0 and 0.5, giving 10; 0.75 lies midway between 20
        // and 60 degrees, giving 40. 2 and -1 are outside and take the end clips' 60 and 0.
        foreach (var (forward, pitch) in new[] { (0.25f, 10f), (0.75f, 40f), (2f, 60f), (-1f, 0f) })
        {
            f.Animator.SetFloat("Forward", forward);
            f.Host.Step();
            Assert.Equal(pitch, AnimatorFixture.Pitch(f.Legs), 1);
        }
    }

    [Fact]
    public void PlayAndCrossFadeByNameAndUnknownStatesAreRefused()
    {
        var f = new AnimatorFixture(TwoStates());
        using var _ = f.World.Enter();
        Assert.True(f.Animator.CrossFade("Run", 0.1f));
        Assert.Equal("Run", f.Animator.GetNextStateName());
        // Six steps outlast the 0.1 s fade. Go is false, so Run's way back to Idle is open, but
        // the name holds until that 0.2 s fade has ended; many more steps here would find Idle.
        f.Host.Step(6);
        Assert.True(f.Animator.IsInState("Run"));
        Assert.True(f.Animator.Play("Shot", 0, 0.5f));
        Assert.True(f.Animator.IsInState("Shot"));
        Assert.False(f.Animator.Play("Missing"));
        // Shot exists, but the controller has one layer, so layer 3 is refused with false.
        Assert.False(f.Animator.CrossFade("Shot", 0.1f, layer: 3));
        Assert.True(f.World.Log.Contains("state 'Missing' could not be found"));
        Assert.True(f.Animator.IsInState("Shot"));
    }

    [Fact]
    public void AnInterruptedFadeContinuesFromTheShownPoseWithoutAJump()
    {
        var f = new AnimatorFixture(TwoStates(fade: 0.4f));
        using var _ = f.World.Enter();
        f.Host.Step();
        f.Animator.SetBool("Go", true);
        f.Host.Step(10); // 0.2 s into a 0.4 s fade
        float shown = AnimatorFixture.Pitch(f.Legs);
        f.Animator.CrossFade("Shot", 0.4f);
        f.Host.Step();
        // One step is a twentieth of the new fade, about 1 degree from a shown pitch near 20,
        // while a snap to Idle's 0 or Run's 40 would miss the range by far.
        Assert.InRange(AnimatorFixture.Pitch(f.Legs), shown - 3, shown + 3);
        // 21 steps make 0.42 s, between the fade's 0.4 s and the shot's 0.5 s; a longer run would
        // let the exit transition leave Shot.
        f.Host.Step(20); // the fade is over before the half-second shot has played out
        Assert.True(f.Animator.IsInState("Shot"));
    }

    [Fact]
    public void ObjectsNoClipAnimatesAreLeftAlone()
    {
        var f = new AnimatorFixture(TwoStates());
        using var _ = f.World.Enter();
        // The clips of this controller key the legs and the arm alone, so a rotation set by hand
        // on the head must survive the steps.
        f.Head.LocalRotation = MathEx.Euler(33, 0, 0);
        f.Host.Step(5);
        Assert.Equal(33f, AnimatorFixture.Pitch(f.Head), 2);
    }

    [Fact]
    public void ControllerValidationFindsMissingParameters()
    {
        // Three mistakes are built in: a blend tree on an undeclared parameter, a condition on
        // another, and a Bool used as a speed. Building accepts them, and Validate must list all
        // three instead of stopping at the first.
        var c = new AnimatorController("bad").AddBool("Flag");
        var l = c.AddLayer("Base");
        var a = l.AddState("A", new BlendTree1D("t", "Missing"));
        var b = l.AddState("B").WithSpeedParameter("Flag");
        a.AddTransition(b).If("Gone");
        var problems = c.Validate();
        Assert.Contains(problems, p => p.Contains("'Missing'"));
        Assert.Contains(problems, p => p.Contains("'Gone'"));
        Assert.Contains(problems, p => p.Contains("'Flag' is not a number"));
    }
}
