/*
 * Checks AnimationClip without an animator or a running world: key curves, time wrapping, event
 * order, mirroring and overlays. Clips are built by chained calls and then read back through their
 * tracks, samplers or event list. ThreeKeys supplies the curve for the two evaluation tests, which
 * pass the length and loop flag to Evaluate themselves, so both must match the clip that was
 * built.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Animation;

namespace PillHunt.Tests.Animation;

public class AnimationClipTests
{
    /// <summary>
    /// The last rotation key sits at 0.5 s of a 1 s clip, which leaves half a second without keys
    /// where open and looping clips can differ.
    /// </summary>
    private static AnimationClip ThreeKeys(bool loop) =>
        new AnimationClip("c", 1f, loop)
            .RotationKey("b", 0f, new Vector3(0, 0, 0))
            .RotationKey("b", 0.25f, new Vector3(40, 0, 0))
            .RotationKey("b", 0.5f, new Vector3(0, 0, 0))
            .PositionKey("b", 0f, new Vector3(0, 1, 0));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CurvePassesThroughEveryKey(bool loop)
    {
        // The false asks for the rotation track; true would return the position track of the same
        // object.
        var t = ThreeKeys(loop).FindTrack("b", false)!;
        Assert.Equal(0f, t.Evaluate(0f, 1f, loop).X, 3);
        Assert.Equal(40f, t.Evaluate(0.25f, 1f, loop).X, 3);
        Assert.Equal(0f, t.Evaluate(0.5f, 1f, loop).X, 3);
        // between keys the curve rises smoothly and stays within a sensible overshoot
        float mid = t.Evaluate(0.125f, 1f, loop).X;
        // A straight line from 0 to 40 would give 20 here, so the range allows 10 degrees of
        // smoothing either way.
        Assert.InRange(mid, 10f, 30f);
    }

    [Fact]
    public void OpenClipHoldsItsEndsAndLoopWrapsBackToTheStart()
    {
        var open = ThreeKeys(false).FindTrack("b", false)!;
        Assert.Equal(0f, open.Evaluate(0.9f, 1f, false).X, 3);

        var loop = ThreeKeys(true).FindTrack("b", false)!;
        // the stretch from the last key runs back into the first one, continuous across the seam
        Assert.Equal(loop.Evaluate(0.9999f, 1f, true).X, loop.Evaluate(0f, 1f, true).X, 1);
        // Both ends of the closing stretch, 0.5 s and 1 s, are 0, so the curve must not bulge
        // upwards in between.
        Assert.True(loop.Evaluate(0.75f, 1f, true).X < 0.5f);
    }

    [Fact]
    public void WrapTimeLoopsOrClamps()
    {
        Assert.Equal(0.25f, new AnimationClip("l", 1f, true).WrapTime(2.25f), 4);
        // A negative time counts back from the end: -0.25 + 1 = 0.75.
        Assert.Equal(0.75f, new AnimationClip("l", 1f, true).WrapTime(-0.25f), 4);
        Assert.Equal(1f, new AnimationClip("o", 1f).WrapTime(2.25f), 4);
    }

    [Fact]
    public void EventsStayInTimeOrderAndTimesOutsideTheClipAreRefused()
    {
        // B and C share 0.8 s, so the order they were added in decides between them.
        var c = new AnimationClip("c", 1f).Event(0.8f, "B").Event(0.2f, "A").Event(0.8f, "C");
        Assert.Equal(["A", "B", "C"], c.Events.Select(e => e.Function));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.Event(1.5f, "X"));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.RotationKey("b", -0.1f, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("zero", 0f));
    }

    [Fact]
    public void MirroredSwapsSidesAndNegatesYawAndRoll()
    {
        var c = new AnimationClip("c", 1f).RotationKey("arm_R", 0, new Vector3(10, 20, 30)).PositionKey("hips", 0, new Vector3(0.1f, 0.2f, 0.3f));
        // The mapping renames arm_R to arm_L and returns hips unchanged, so hips shows the
        // position rule alone: only X changes sign.
        var m = c.Mirrored("m", n => n.EndsWith("_R") ? n[..^2] + "_L" : n);
        Assert.Equal(new Vector3(10, -20, -30), m.FindTrack("arm_L", false)!.KeyValue(0));
        Assert.Equal(new Vector3(-0.1f, 0.2f, 0.3f), m.FindTrack("hips", true)!.KeyValue(0));
    }

    [Fact]
    public void OverlayAddsOnTopAtTheBaseKeyTimes()
    {
        var walk = new AnimationClip("walk", 1f, true).RotationKey("spine", 0, new Vector3(5, 0, 0)).RotationKey("spine", 0.5f, new Vector3(-5, 0, 0)).Event(0.5f, "Step");
        var lean = new AnimationClip("lean", 1f, true).RotationKey("spine", 0, new Vector3(0, 10, 0)).RotationKey("head", 0, new Vector3(0, 20, 0));
        var both = walk.WithOverlay("walkLean", lean);
        Assert.True(both.TrySampleRotation("spine", 0.5f, out var q));
        // At 0.5 s the walk's key gives pitch -5 and the lean's single key still gives yaw 10.
        Assert.True(MathEx.Angle(q, MathEx.Euler(-5, 10, 0)) < 0.5f);
        Assert.True(both.TrySampleRotation("head", 0.25f, out var h));
        Assert.True(MathEx.Angle(h, MathEx.Euler(0, 20, 0)) < 0.5f);
        Assert.Single(both.Events);
    }
}
