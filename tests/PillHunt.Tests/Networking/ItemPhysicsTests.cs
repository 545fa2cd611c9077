/*
 * Checks that a mug with a rigid body ends up in the same place on a host and on a client joined
 * by a late, lossy link. Each test gets its pair of worlds and both copies of the mug from Ball,
 * acts on one or both worlds, steps them, and compares the poses through Gap. IsKinematic tells
 * the two roles apart: true on a copy that follows the stream, false on one that simulates its own
 * movement. Changes travel as the pair is stepped, so assertions about the other side come after
 * Step or RunSeconds.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;

namespace PillHunt.Tests.Networking;

/// <summary>Items with real rigid bodies on the copies that follow a pose stream, and on those that fly on their own.</summary>
public class ItemPhysicsTests
{
    /// <summary>
    /// Spawns the mug held on the host and runs half a second so that the spawn can cross the link
    /// before the client's copy is looked up by net id. The lookup result is taken as non-null, so
    /// a shorter run could hand the tests a null copy. The fixed seed goes with the jitter and the
    /// 5% loss.
    /// </summary>
    private static (NetPair P, NetworkIdentity Host, NetworkIdentity Copy) Ball(Vector3 at, float latency = 0.05f)
    {
        var p = new NetPair(seed: 4, latency, jitter: 0.01f, loss: 0.05f).StartHost().Join();
        var ball = p.SpawnMug(at, held: true);
        p.RunSeconds(0.5f);
        return (p, ball, NetPair.Copy(p.ClientWorld, ball.NetId)!);
    }

    private static float Gap(NetworkIdentity a, NetworkIdentity b) => Vector3.Distance(a.Transform.Position, b.Transform.Position);

    [Fact]
    public void A_held_item_stays_where_the_host_holds_it_and_a_dropped_one_lands_where_the_host_has_it()
    {
        var (p, ball, copy) = Ball(new Vector3(1, 5, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        var copyBody = copy.GetComponent<Rigidbody>()!;
        p.RunSeconds(2);
        Assert.True(copyBody.IsKinematic);
        Assert.True(MathF.Abs(copy.Transform.Position.Y - 5) < 0.02f, $"the copy is at {copy.Transform.Position}");

        // Letting go means making the host's body dynamic. The client's body is left alone and
        // must stay kinematic through the fall, getting its movement from the stream.
        using (p.HostWorld.Enter()) { rb.IsKinematic = false; rb.Velocity = new Vector3(1, 0, 0); }
        p.RunSeconds(3);
        Assert.True(ball.Transform.Position.Y < 0.3f, "the host's mug fell");
        Assert.True(copyBody.IsKinematic, "the copy still follows");
        Assert.True(Gap(ball, copy) < 0.03f, $"{ball.Transform.Position} vs {copy.Transform.Position}");
    }

    [Fact]
    public void A_following_copy_pushes_what_it_moves_into()
    {
        var (p, ball, copy) = Ball(new Vector3(0, 0.15f, 0));
        GameObject box;
        using (p.ClientWorld.Enter())
        {
            box = new GameObject("Box", p.ClientWorld);
            box.Transform.Position = new Vector3(1, 0.25f, 0);
            box.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            box.AddComponent<Rigidbody>().Mass = 0.2f;
        }
        var rb = ball.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 120; i++)
        {
            // Moves the mug 2/60 m a frame for 120 frames, 4 m in all, by writing the host's
            // position. The box exists in the client's world alone and its near face is at x =
            // 0.75, so a streamed pose that passed through it without contact would leave it at x
            // = 1 and fail the check.
            using (p.HostWorld.Enter()) ball.Transform.Position += new Vector3(2f / 60, 0, 0);
            p.Step();
        }
        p.RunSeconds(1);
        Assert.True(box.Transform.Position.X > 2f, $"the box was not pushed: {box.Transform.Position}");
    }

    [Fact]
    public void A_thrown_item_flies_on_its_own_on_every_copy_and_the_stream_blends_back_in_after_the_landing()
    {
        var (p, ball, copy) = Ball(new Vector3(0, 1.5f, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        var copyBody = copy.GetComponent<Rigidbody>()!;
        var hostNt = ball.GetComponent<NetworkTransform>()!;
        var copyNt = copy.GetComponent<NetworkTransform>()!;
        p.RunSeconds(1);
        // The throw: the stream off on both copies, the same launch on each (the copy gets its velocity first, as a
        // broadcast may deliver it, the host after).
        var launch = new Vector3(3, 3, 0);
        // The copy's velocity is set while its body is still kinematic, so the launch has to
        // survive until the body turns dynamic. The check after one step proves that switching the
        // stream off makes that change, as the test itself does not touch the copy's IsKinematic.
        using (p.ClientWorld.Enter()) { copyBody.Velocity = launch; copyNt.Enabled = false; }
        using (p.HostWorld.Enter()) { hostNt.Enabled = false; rb.IsKinematic = false; rb.Velocity = launch; }
        p.Step();
        Assert.False(copyBody.IsKinematic);
        p.RunSeconds(0.3f);
        Assert.True(copy.Transform.Position.Y > 1.5f, $"the copy did not fly up: {copy.Transform.Position}");
        p.RunSeconds(3);
        // With the stream off, the two mugs agree here because each simulated the same launch from
        // nearly the same pose. The tolerance is 5 cm, against 3 cm where the copy follows the
        // stream.
        Assert.True(Gap(ball, copy) < 0.05f, $"{ball.Transform.Position} vs {copy.Transform.Position}");

        // Knock the copy off a little, then turn the stream back on: it closes the gap without a jump.
        using (p.ClientWorld.Enter()) copy.Transform.Position += new Vector3(0.6f, 0, 0);
        p.Step(2);
        var before = copy.Transform.Position;
        hostNt.Enabled = true;
        copyNt.Enabled = true;
        // Records the longest move made in a single frame while the stream takes over. The copy
        // was pushed 0.6 m aside, so a snap to the host's pose would show as a step of about 0.6 m
        // and break the 0.15 m limit, while a blend spread over several frames passes.
        float worstStep = 0;
        var last = copy.Transform.Position;
        for (int i = 0; i < 90; i++)
        {
            p.Step();
            worstStep = MathF.Max(worstStep, Vector3.Distance(last, copy.Transform.Position));
            last = copy.Transform.Position;
        }
        Assert.True(copyBody.IsKinematic);
        Assert.True(worstStep < 0.15f, $"the copy jumped {worstStep} m in one frame (from {before})");
        Assert.True(Gap(ball, copy) < 0.03f, $"{ball.Transform.Position} vs {copy.Transform.Position}");
    }

    [Fact]
    public void Authority_moving_flips_which_copy_simulates()
    {
        var (p, ball, copy) = Ball(new Vector3(0, 2, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        var copyBody = copy.GetComponent<Rigidbody>()!;
        p.RunSeconds(0.5f);
        // The host's body is made dynamic before ownership moves, so the later check that it is
        // kinematic shows that the handover itself turned it into a follower.
        using (p.HostWorld.Enter()) { rb.IsKinematic = false; Assert.True(ball.AssignClientAuthority(p.HostSession.Connections.Single())); }
        p.Step(20);
        Assert.False(copyBody.IsKinematic, "the new owner's copy simulates");
        Assert.True(rb.IsKinematic, "the host's copy follows");
        p.RunSeconds(3);
        Assert.True(copy.Transform.Position.Y < 0.3f, "the client's mug fell");
        Assert.True(Gap(ball, copy) < 0.03f, $"{ball.Transform.Position} vs {copy.Transform.Position}");

        // After the return the test sets neither body's IsKinematic, so both flips must come from
        // the change of authority. The upward velocity that follows gets the resting mug moving
        // again, so the final gap covers fresh movement and not just two mugs left lying where
        // they were.
        using (p.HostWorld.Enter()) Assert.True(ball.RemoveClientAuthority());
        p.Step(20);
        Assert.True(copyBody.IsKinematic);
        Assert.False(rb.IsKinematic, "taken back: the host simulates as before");
        using (p.HostWorld.Enter()) rb.Velocity = new Vector3(0, 4, 0);
        p.RunSeconds(3);
        Assert.True(Gap(ball, copy) < 0.03f, $"{ball.Transform.Position} vs {copy.Transform.Position}");
    }
}
