/*
 * Checks how the host judges poses sent by a client for its own character, using the speeds and
 * area set in the arena's PoseRules. One test makes moves that break the rules and expects both
 * copies back at the start; the other moves at the very limit over a bad connection and expects no
 * refusal at all.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;

namespace PillHunt.Tests.Networking;

public class PoseCheckTests
{
    [Theory]
    [InlineData("far outside the house", 12345f, 0f, 0f)]
    [InlineData("a jump across the garden", 30f, 0f, 0.5f)]
    [InlineData("up onto the roof", 0f, 12f, 0.5f)]
    public void A_pose_the_character_cannot_reach_is_refused_and_the_client_is_put_back(string what, float x, float y, float wait)
    {
        var p = new NetPair(seed: 2, latency: 0.04f).StartHost().Join();
        var mine = NetPair.Find<NetworkIdentity>(p.ClientWorld, "Toddler")!.Transform;
        var onHost = NetPair.Find<NetworkIdentity>(p.HostWorld, "Toddler")!.Transform;
        p.RunSeconds(wait);
        var start = onHost.Position;
        // Only the first case leaves the allowed area. The other two, 30 along x and 12 up, end
        // inside it and must be refused because 5 units per second cannot cover them in one frame.
        using (p.ClientWorld.Enter()) mine.Position = start + new Vector3(x, y, x == 12345f ? 12345f : 0);
        p.RunSeconds(1.5f);
        Assert.True(Vector3.Distance(start, onHost.Position) < 0.01f, $"{what}: the host's copy went to {onHost.Position}");
        Assert.True(Vector3.Distance(start, mine.Position) < 0.01f, $"{what}: the client was left at {mine.Position}");
        Assert.True(p.HostWorld.Log.Contains("refused a pose of"), what);
    }

    [Fact]
    public void A_run_at_full_speed_under_lag_and_jitter_is_never_refused()
    {
        var p = new NetPair(seed: 6, latency: 0.15f, jitter: 0.1f, loss: 0.1f).StartHost().Join(maxSeconds: 5);
        var mine = NetPair.Find<NetworkIdentity>(p.ClientWorld, "Toddler")!.Transform;
        var onHost = NetPair.Find<NetworkIdentity>(p.HostWorld, "Toddler")!.Transform;
        // A fixed seed gives the same walk in each run.
        var rnd = new Random(3);
        var dir = Vector3.UnitX;
        for (int i = 0; i < 20 * 60; i++)
        {
            // Picks a new level direction every 45 frames, which is 0.75 s. Normalizing keeps the
            // speed the same whichever way it points.
            if (i % 45 == 0) dir = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, 0, (float)rnd.NextDouble() - 0.5f));
            var next = mine.Position + dir * (5f / 60);
            // Turns round at 40, well inside the area's edge at 50, so a refusal here could only
            // be about speed.
            if (MathF.Abs(next.X) > 40 || MathF.Abs(next.Z) > 40) dir = -dir;
            using (p.ClientWorld.Enter()) mine.Position += dir * (5f / 60);
            p.Step();
        }
        // Time for the last poses to arrive despite latency and loss before the two positions are
        // compared.
        p.RunSeconds(2);
        Assert.False(p.HostWorld.Log.Contains("refused a pose of"), NetPair.Dump(p.HostWorld));
        Assert.True(Vector3.Distance(mine.Position, onHost.Position) < 0.01f, $"{mine.Position} vs {onHost.Position}");
    }
}
