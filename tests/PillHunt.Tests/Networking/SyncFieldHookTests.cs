/*
 * Follows one TestItem through its whole life, from no match, through hosting unspawned, to a
 * spawned host copy, and checks the journal after each stage for exactly the hooks expected. A
 * client then writes to its own copy, which must neither keep the value nor run the hook.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;

namespace PillHunt.Tests.Networking;

public class SyncFieldHookTests
{
    [Fact]
    public void The_change_hook_runs_offline_before_the_host_starts_and_on_the_host_but_not_for_a_refused_client_write()
    {
        var p = new NetPair();
        TestItem item;
        using (p.HostWorld.Enter())
        {
            item = p.HostWorld.Templates.Instantiate("Crate", Vector3.Zero, Quaternion.Identity)!.GetComponent<TestItem>()!;
            item.held.Value = true;   // no match at all
            item.held.Value = true;   // no change, no hook
        }
        Assert.Equal(["held True"], item.Journal);

        p.StartHost();
        using (p.HostWorld.Enter())
        {
            item.held.Value = false;  // hosting, but the item is not spawned yet
            Assert.True(NetworkServer.Spawn(item.GameObject));
            item.held.Value = true;   // a live host copy
        }
        // Comparing the whole journal fixes the order too: the write before the spawn shows up in
        // the start values, and the host's copy gets both start callbacks.
        Assert.Equal(["held True", "held False", "start server", "start client held=False weight=1", "held True"], item.Journal);

        p.Join();
        p.Step(5);
        var copy = NetPair.Copy(p.ClientWorld, item.NetId)!.GetComponent<TestItem>()!;
        // Joining has already put lines in the copy's journal, so the test compares counts instead
        // of expecting it to be empty.
        int before = copy.Journal.Count;
        using (p.ClientWorld.Enter()) copy.held.Value = false;
        Assert.True(copy.held.Value);
        Assert.Equal(before, copy.Journal.Count);
    }
}
