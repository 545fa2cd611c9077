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

    public static TheoryData<string, float, bool, bool> Runs => new()
    {
        // the arena's rules: a 5 m/s run, a 12 m/s flight (the arena is 100 m across)
        { "a steady run at the top speed", 5f, false, true },
        { "a steady run a third over the top speed", 6.7f, false, false },
        { "a flight at 8 m/s while the host's copy is off its feet", 8f, true, true },
        { "the same speed on its feet", 8f, false, false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Over_time_a_character_goes_no_faster_than_its_top_speed(string what, float speed, bool offItsFeet, bool taken)
    {
        var p = new NetPair(seed: 4, latency: 0.04f);
        var rules = p.HostManager.PoseRules!;
        rules.FlightSpeeds["toddler"] = 12f;
        rules.InFlight = _ => offItsFeet;
        p.StartHost().Join();
        var mine = NetPair.Find<NetworkIdentity>(p.ClientWorld, "Toddler")!.Transform;
        var onHost = NetPair.Find<NetworkIdentity>(p.HostWorld, "Toddler")!.Transform;
        var start = mine.Position;
        // 6 s: longer than what a burst of late poses may bring
        for (int i = 0; i < 6 * 60; i++)
        {
            using (p.ClientWorld.Enter()) mine.Position -= new Vector3(speed / 60, 0, 0);
            p.Step();
        }
        p.RunSeconds(1);
        int refusals = p.HostWorld.Log.Count("refused a pose of");
        if (taken)
        {
            Assert.True(refusals == 0, $"{what}: {NetPair.Dump(p.HostWorld)}");
            Assert.True(Vector3.Distance(onHost.Position, start - new Vector3(speed * 6, 0, 0)) < 0.01f, $"{what}: the host's copy is at {onHost.Position}");
        }
        else
        {
            Assert.True(refusals > 0, what);
            // put back each time it got ahead: the host never has it much beyond what the top speed allows
            float allowed = (offItsFeet ? 12f : 5f) * rules.Slack * (6 + rules.MaxLagSeconds) + rules.LagMetres;
            Assert.True(start.X - onHost.Position.X < allowed, $"{what}: the host's copy got to {onHost.Position}");
            Assert.True(Vector3.Distance(mine.Position, onHost.Position) < 0.01f, $"{what}: he is at {mine.Position}, the host has him at {onHost.Position}");
        }
    }

    [Fact]
    public void The_lag_a_burst_may_bring_grows_with_the_connections_round_trip_and_has_a_ceiling()
    {
        var rules = new PoseRules();
        Assert.Equal(rules.LagSeconds, rules.LagFor(0));
        Assert.Equal(rules.LagSeconds + 0.4f, rules.LagFor(0.2f), 3);
        Assert.Equal(rules.MaxLagSeconds, rules.LagFor(5f));
        Assert.Equal(rules.LagSeconds, rules.LagFor(float.NaN));
    }
}
