/*
 * Exercises the grab against a real loaded level: one test checks when it is offered, the other
 * follows a whole grab, carry and throw. Both start from SoloPunchTests.Level, which loads the
 * level and runs it for eight seconds, then stand Granny 1.6 m behind the Toddler, facing the way
 * he faces. Keys and mouse buttons go in through InputState, and the host must step afterwards
 * before the scripts can react to them. Results are read from GrabToddlerScript, the two ragdolls
 * and the log.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Granny;
using PillHunt.Tests.Game;

namespace PillHunt.Tests.Fight;

/// <summary>Granny's grab alone, played by the person through her keys against the computer's Toddler in the real Level 1.</summary>
public class SoloGrabTests
{
    /// <summary>In reach (1.6 m) the grab is offered only while she stands and nothing of the house stands between
    /// them: a wall between, or Granny knocked down, and F does nothing.</summary>
    [Theory]
    [InlineData("in reach", true)]
    [InlineData("a wall between", false)]
    [InlineData("she is down", false)]
    public void The_grab_is_offered_only_while_she_stands_and_sees_him(string setUp, bool offered)
    {
        // The person has Granny's seat here, so keys injected into the world's own InputState are
        // hers.
        var (w, host, toddler, granny) = SoloPunchTests.Level(asGranny: true);
        using var _ = w.Enter();
        var ahead = Vector3.Normalize(toddler.Transform.Forward with { Y = 0 });
        // Subtracting his flattened forward puts her behind him at his own height, and passing the
        // same direction turns her toward his back.
        SoloLevel.Place(granny.GameObject, toddler.Transform.Position - ahead * 1.6f, ahead);
        host.RunSeconds(1.5f);
        if (setUp == "a wall between")
        {
            // The wall stands halfway along the 1.6 m gap. Its centre is raised by 1 m, half its 2
            // m height, so it rises from the level of his position and cuts the line between them.
            var wall = new GameObject("TestWall") { Layer = PhysicsLayers.Default };
            wall.Transform.SetPositionAndRotation(toddler.Transform.Position - ahead * 0.8f + new Vector3(0, 1, 0), MathEx.LookRotation(ahead, MathEx.Up));
            wall.AddComponent<BoxCollider>().Size = new Vector3(3, 2, 0.1f);
        }
        // Only her balance state is changed: distance and line of sight stay as in the offered
        // case, so a refusal can come from nothing else.
        if (setUp == "she is down") granny.puppet!.State = BalanceState.Unpinned;
        // Ten steps let the script notice the wall or the fall before its offer is read.
        host.Step(10);
        var grab = granny.GetComponent<GrabToddlerScript>()!;
        Assert.Equal(offered, grab.canGrab);
        Assert.Equal(offered, grab.grabText!.ActiveSelf);
        // F is pressed in all three cases, so the refused ones also prove that the key itself does
        // nothing, and not merely that the hint is hidden.
        w.Get<InputState>().InjectKey(Key.F, true);
        host.Step(2);
        w.Get<InputState>().InjectKey(Key.F, false);
        Assert.Equal(offered, grab.isHoldingToddler);
    }

    [Fact]
    public void F_picks_him_up_he_hangs_from_her_hand_while_she_walks_and_letting_go_of_the_throw_hurls_him_where_she_looks()
    {
        var (w, host, toddler, granny) = SoloPunchTests.Level(asGranny: true);
        using var _ = w.Enter();
        var input = w.Get<InputState>();
        var ahead = Vector3.Normalize(toddler.Transform.Forward with { Y = 0 });
        SoloLevel.Place(granny.GameObject, toddler.Transform.Position - ahead * 1.6f, ahead);
        var orbit = granny.cam!.GetComponent<OrbitCamera>()!;
        // The orbit yaw is in degrees with zero along +Z, hence X before Z in Atan2: an ahead of
        // (1, 0, 0) gives 90. The camera then looks past her toward him.
        orbit.Yaw = MathF.Atan2(ahead.X, ahead.Z) * 180 / MathF.PI;
        orbit.Pitch = 5;
        host.RunSeconds(1.5f);
        var grab = granny.GetComponent<GrabToddlerScript>()!;
        Assert.True(host.RunUntil(() => grab.canGrab && grab.grabText!.ActiveSelf, 2), "the grab was never offered");
        Assert.Equal("F  Grab", grab.grabText!.GetComponent<PillHunt.Engine.UI.Text>()!.Value);

        input.InjectKey(Key.F, true);
        host.Step(2);
        input.InjectKey(Key.F, false);
        Assert.True(grab.isHoldingToddler, "F did not pick him up");
        Assert.False(grab.grabText.ActiveSelf, "the grab stayed offered while she carries him");
        Assert.False(toddler.userControler!.Enabled, "the computer still walks him while she carries him");
        Assert.Equal(RagdollMode.Kinematic, granny.PM!.Mode);

        // she walks off with him: his hips stay at her hand
        var from = granny.Transform.Position;
        input.InjectKey(Key.W, true);
        host.RunSeconds(1.5f);
        input.InjectKey(Key.W, false);
        host.RunSeconds(0.5f);
        // The distance is taken from the hips muscle of his ragdoll, the body that is really
        // carried, and not from his root object.
        var hips = toddler.PM!.GetMuscle("hips")!.Transform;
        Assert.True(Vector3.Distance(from, granny.Transform.Position) > 1, "she did not walk while carrying him");
        Assert.True(Vector3.Distance(hips.Position, granny.throwingHand!.Position) < 0.5f, $"his hips are {Vector3.Distance(hips.Position, granny.throwingHand.Position):0.00} m from her hand");

        // where the middle of her view meets the house; the throw button held and let go
        var ray = granny.cam!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        // The aim point must be taken before the throw, while the view is still the one she throws
        // with. The mask limits the ray to the Default layer.
        Assert.True(w.Get<PhysicsWorld>().Raycast(ray.Origin, ray.Direction, out var hit, 1000, PhysicsLayers.Mask(PhysicsLayers.Default)));
        var start = hips.Position;
        // Pressing only winds her up; the release throws. The button is therefore held for 0.3 s
        // and isThrowing checked before it is let go.
        input.InjectMouseButton(0, true);
        host.RunSeconds(0.3f);
        Assert.True(grab.isThrowing, "the throw button did not wind her up");
        input.InjectMouseButton(0, false);
        host.RunSeconds(0.25f);
        Assert.False(grab.isHoldingToddler);
        var moved = hips.Position - start;
        // The dot product counts only the part of his movement that points at the aim point: 1.5 m
        // straight at it gives 1.5, while 2 m sideways gives 0 and fails.
        Assert.True(Vector3.Dot(moved, Vector3.Normalize(hit.Point - start)) > 1f, $"he moved {moved} toward {hit.Point}");
        Assert.Equal(RagdollMode.Active, granny.PM.Mode);
        Assert.Null(granny.equippedItem);
        // and he gets his legs back
        Assert.True(host.RunUntil(() => toddler.userControler.Enabled, GrabToddlerScript.ThrownLockSeconds + 0.5f), "his legs never came back");
        Assert.DoesNotContain(w.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
