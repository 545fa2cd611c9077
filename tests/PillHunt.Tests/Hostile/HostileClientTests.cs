/*
 * Replays one role's forged commands against a host, checking after each that the host's count of
 * refused or dropped calls rose and that the state of both machines reads the same as before.
 * SendEveryForgery holds that loop; the plain theory and the UDP theory both pass it a fresh
 * HostileClient, so both routes face the same rows. A separate fact lists the commands on the
 * host's network components that carry no rule.
 */
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Tests.Game;

namespace PillHunt.Tests.Hostile;

/// <summary>The hostile client sends every forged row; the host refuses each and neither machine changes.</summary>
public class HostileClientTests
{
    internal static void SendEveryForgery(HostileClient h)
    {
        h.Match!.RunSeconds(0.5f);
        foreach (var f in Forgeries.All.Where(f => f.Role == h.Role))
        {
            var before = h.Both();
            // The counters run on from row to row, so the count is read anew here and only a rise
            // within this row's 0.3 seconds passes.
            int turnedDown = h.Refused + h.Dropped;
            h.Send(f.Send);
            h.Match!.RunSeconds(0.3f);
            Assert.True(h.Refused + h.Dropped > turnedDown, $"{f.Name}: the host let it through\n" + OnlineLevel.Log(h.Host));
            var after = h.Both();
            Assert.True(before.Host == after.Host, $"{f.Name}: the host changed\n--- before\n{before.Host}\n--- after\n{after.Host}");
            Assert.True(before.Own == after.Own, $"{f.Name}: the sender's machine changed\n--- before\n{before.Own}\n--- after\n{after.Own}");
        }
        // one limited line per refusal at most, never an error
        Assert.DoesNotContain(h.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("toddler")]
    [InlineData("granny")]
    public void Every_forged_command_is_refused_and_changes_nothing_on_either_machine(string role) =>
        SendEveryForgery(new HostileClient(role));

    [Fact]
    public void Every_command_a_client_can_send_carries_the_hosts_rule()
    {
        var h = new HostileClient("toddler");
        // Inactive objects are searched too, and Distinct folds several instances of one component
        // into a single name.
        var missing = h.Host.FindObjectsOfType<NetworkBehaviour>(true)
            .SelectMany(b => b.Calls.Where(c => c.IsCommand && !c.HasRule).Select(c => $"{b.GetType().Name}.{c.Name}"))
            .Distinct().Order(StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, "commands without a rule: " + string.Join(", ", missing));
    }
}

/// <summary>The same forged rows over the real transport on 127.0.0.1.</summary>
[Collection(RealTimeCollection.Name)]
public class HostileUdpClientTests
{
    [Theory]
    [InlineData("toddler")]
    [InlineData("granny")]
    public void Every_forged_command_sent_over_udp_is_refused_and_changes_nothing(string role) =>
        HostileClientTests.SendEveryForgery(new HostileClient(role, udp: true));
}
