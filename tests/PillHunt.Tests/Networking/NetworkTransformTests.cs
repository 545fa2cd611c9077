/*
 * Checks that a pose moved on one machine is played back on the other, and that the stream flows
 * from whoever has authority. Most tests join a pair, move an object in its owner's world, then
 * let time run with no movement so that the delayed copy can settle before the two poses are
 * compared. The tolerance of 1e-3 is used only after such a rest, since a copy in motion is
 * expected to trail.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;

namespace PillHunt.Tests.Networking;

public class NetworkTransformTests
{
    /// <summary>Move an object on its authority's machine at 2 m/s along x for <paramref name="seconds"/>, turning as it goes.</summary>
    private static void Drive(NetPair p, World owner, Transform t, float seconds, Action<float>? eachFrame = null)
    {
        // Works in whole frames: 2 s gives 120 frames of 2/60 m and 1 degree each, so 4 m and 120
        // degrees in all.
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            // The world is entered for the edit only and left again before Step, which runs both
            // worlds in turn.
            using (owner.Enter())
            {
                t.Position += new Vector3(2f / 60, 0, 0);
                t.Rotation = MathEx.Euler(0, t.EulerAngles.Y + 1, 0);
            }
            p.Step();
            eachFrame?.Invoke(i / 60f);
        }
    }

    [Theory]
    [InlineData(0.1f, 0.01f, 0f)]
    [InlineData(0.1f, 0.03f, 0.2f)]
    public void A_copy_follows_the_authority_closely_and_ends_exactly_where_it_stopped(float latency, float jitter, float loss)
    {
        var p = new NetPair(seed: 3, latency, jitter, loss).StartHost().Join(maxSeconds: 5);
        var granny = NetPair.Find<NetworkIdentity>(p.HostWorld, "Granny")!.Transform;
        var copy = NetPair.Find<NetworkIdentity>(p.ClientWorld, "Granny")!.Transform;
        float worst = 0;
        Drive(p, p.HostWorld, granny, 2f, t =>
        {
            // The first 0.8 s is left out, because the copy needs a moment before it follows
            // steadily. At 2 m/s the upper bound of 0.8 m means at most 0.4 s behind, while the
            // lower bound of 0.05 m shows that the copy really trails.
            if (t > 0.8f) worst = MathF.Max(worst, Vector3.Distance(granny.Position, copy.Position));
        });
        // The copy plays a little behind (latency, one send interval and the playback delay), never far off.
        Assert.InRange(worst, 0.05f, 0.8f);
        Assert.True(copy.Position.X > granny.Position.X - 1f);

        // No movement for 1.5 s gives delayed or lost poses time to be made good, so the end
        // position has to match even with a fifth of the packets lost.
        p.RunSeconds(1.5f);
        Assert.True(Vector3.Distance(granny.Position, copy.Position) < 1e-3f, $"{granny.Position} vs {copy.Position}");
        Assert.True(Quaternion.Dot(granny.Rotation, copy.Rotation) > 0.99999f);
    }

    [Fact]
    public void A_client_streams_the_pose_of_what_it_has_authority_over()
    {
        var p = new NetPair(seed: 5, latency: 0.05f).StartHost().Join();
        var mine = NetPair.Find<NetworkIdentity>(p.ClientWorld, "Toddler")!.Transform;
        var onHost = NetPair.Find<NetworkIdentity>(p.HostWorld, "Toddler")!.Transform;
        Drive(p, p.ClientWorld, mine, 1f);
        p.RunSeconds(1f);
        Assert.True(Vector3.Distance(mine.Position, onHost.Position) < 1e-3f, $"{mine.Position} vs {onHost.Position}");
        // The two flags must be opposite: the host follows the client's toddler, and the client,
        // having authority, does not follow anyone for it.
        Assert.True(onHost.GameObject.GetComponent<NetworkTransform>()!.IsReceiving);
        Assert.False(mine.GameObject.GetComponent<NetworkTransform>()!.IsReceiving);
    }

    [Fact]
    public void Resting_objects_send_nothing()
    {
        var p = NetPair.Joined();
        for (int i = 0; i < 40; i++) p.SpawnCrate(new Vector3(i, 0, 0));
        // Lets the spawn messages and first poses of all 40 crates go out before the count is
        // taken. The later comparison is exact, so a single byte sent in 3 s fails the test.
        p.RunSeconds(2);
        long before = p.HostSession.Transport!.Stats.BytesSent;
        p.RunSeconds(3);
        Assert.Equal(before, p.HostSession.Transport!.Stats.BytesSent);
    }

    [Fact]
    public void A_switched_off_network_transform_neither_sends_nor_follows()
    {
        var p = NetPair.Joined();
        var crate = p.SpawnCrate(Vector3.Zero);
        // The spawn message has to reach the client before there is a copy to look up.
        p.Step(2);
        var copy = NetPair.Copy(p.ClientWorld, crate.NetId)!;
        // Held in a hand on every copy: streaming off on both.
        crate.GetComponent<NetworkTransform>()!.Enabled = false;
        copy.GetComponent<NetworkTransform>()!.Enabled = false;
        using (p.HostWorld.Enter()) crate.Transform.Position = new Vector3(0, 5, 0);
        p.RunSeconds(1);
        Assert.Equal(Vector3.Zero, copy.Transform.Position);

        // Let go: on again, and the copy catches up.
        crate.GetComponent<NetworkTransform>()!.Enabled = true;
        copy.GetComponent<NetworkTransform>()!.Enabled = true;
        // The crate does not move after being switched on, so the copy can only get to y 5 if the
        // move made while streaming was off is still sent.
        p.RunSeconds(1);
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), copy.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Handing_authority_over_moves_the_streaming_to_the_new_owner()
    {
        var p = new NetPair(seed: 8, latency: 0.03f).StartHost().Join();
        var crate = p.SpawnCrate(Vector3.Zero);
        p.Step(5);
        var copy = NetPair.Copy(p.ClientWorld, crate.NetId)!;
        using (p.HostWorld.Enter()) crate.AssignClientAuthority(p.HostSession.Connections.Single());
        // Gives the change of authority time to cross the 0.03 s of latency. Moving the copy
        // earlier would be moving something the client does not yet control.
        p.RunSeconds(0.5f);
        Drive(p, p.ClientWorld, copy.Transform, 0.5f);
        p.RunSeconds(1f);
        Assert.True(Vector3.Distance(copy.Transform.Position, crate.Transform.Position) < 1e-3f);
        // Half a second of driving is 30 frames of 2/60 m, so 1 m. Without this check, a copy
        // pulled back to the start would also agree with the host and pass.
        Assert.True(crate.Transform.Position.X > 0.9f);
    }
}
