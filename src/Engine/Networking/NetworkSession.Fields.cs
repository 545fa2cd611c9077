/*
 * Carries field changes from the host to the clients. MarkDirty notes a changed object, and
 * WriteSyncDeltas writes one message for each noted object that is live, holding the index, the
 * dirty mask and the changed fields of each changed component. HandleSyncDelta stages all values,
 * then applies them, then runs the hooks. Both ends count on Behaviours and SyncVars having the
 * same order, since fields travel by position and not by name.
 */
namespace PillHunt.Engine.Networking;

/// <summary>Synchronised fields: the host's changes sent as deltas, applied on the clients with their hooks.</summary>
public sealed partial class NetworkSession
{
    /// <summary>
    /// Notes just the object; which fields changed is kept in each behaviour's DirtyMask until
    /// WriteSyncDeltas reads it.
    /// </summary>
    internal void MarkDirty(NetworkIdentity id) => dirty.Add(id);

    private void WriteSyncDeltas()
    {
        if (dirty.Count == 0) return;
        // In id order, so a frame's changes arrive in the same order every run.
        dirtySorted.Clear();
        foreach (var id in dirty) dirtySorted.Add(id);
        dirtySorted.Sort(ByNetId.Instance);
        foreach (var id in dirtySorted)
        {
            if (!id.IsLive) continue;
            var w = Begin(Msg.SyncDelta);
            w.WritePackedUInt(id.NetId);
            int changed = 0;
            // The reader needs the number of components before the first one, so they are counted
            // in a pass of their own.
            foreach (var b in id.Behaviours) if (b.DirtyMask != 0) changed++;
            w.WritePackedUInt((uint)changed);
            foreach (var b in id.Behaviours)
            {
                if (b.DirtyMask == 0) continue;
                w.WritePackedUInt((uint)b.ComponentIndex);
                w.WritePackedULong(b.DirtyMask);
                // Bit i stands for SyncVars[i], so a mask of 5 (binary 101) writes fields 0 and 2,
                // lowest first. The reader walks the bits in the same order.
                for (int i = 0; i < b.SyncVars.Length; i++)
                    if ((b.DirtyMask & (1UL << i)) != 0) b.SyncVars[i].Write(w);
                b.DirtyMask = 0;
            }
            if (w.Length > Settings.Limits.MaxMessageBytes) { world.Log.Error($"Network: the changes of '{id.Name}' are over the message limit; not sent"); continue; }
            // A client that is still joining needs no delta: its spawn or scene state is written
            // with the values current at that time.
            EnqueueToReady(w.Span);
        }
        dirty.Clear();
        dirtySorted.Clear();
    }

    private void HandleSyncDelta(NetworkConnection from, NetReader r)
    {
        uint netId = r.ReadPackedUInt();
        int n = r.ReadCount(1024, "a component count");
        if (Fail(from, r, "a field change")) return;
        var id = Lookup(netId);
        if (id is null) { world.Log.Debug($"Network: ignored field changes of object {netId}, which is gone here"); return; }
        // Up to 32 components fit in a small stack buffer; a larger count taken from the message
        // goes to the heap, which keeps stack use bounded.
        Span<(int Comp, ulong Mask)> changes = n <= 32 ? stackalloc (int, ulong)[n] : new (int, ulong)[n];
        for (int k = 0; k < n; k++)
        {
            uint comp = r.ReadPackedUInt();
            ulong mask = r.ReadPackedULong();
            if (r.Failed) break;
            if (comp >= id.Behaviours.Count) { Drop(from, $"field changes for '{id.Name}' name component {comp}, which it does not have"); return; }
            var b = id.Behaviours[(int)comp];
            // No bit may lie beyond the last field: with 3 fields, mask 9 (binary 1001) shifted
            // right by 3 leaves 1 and is refused. The length test is needed because C# takes a
            // 64-bit shift count modulo 64, so a shift by 64 would leave the mask unchanged.
            if (b.SyncVars.Length < 64 && (mask >> b.SyncVars.Length) != 0) { Drop(from, $"field changes for {b.GetType().Name} on '{id.Name}' name fields it does not have"); return; }
            for (int i = 0; i < b.SyncVars.Length; i++)
                if ((mask & (1UL << i)) != 0) b.SyncVars[i].ReadStaged(r);
            changes[k] = ((int)comp, mask);
        }
        // Up to here values were only staged, so a message that fails part way changes no field.
        if (Fail(from, r, "a field change") || !ExpectEnd(from, r, "a field change")) return;
        // Every field first, then the hooks in declaration order.
        foreach (var (comp, mask) in changes)
        {
            var b = id.Behaviours[comp];
            for (int i = 0; i < b.SyncVars.Length; i++)
                if ((mask & (1UL << i)) != 0) b.SyncVars[i].ApplyStaged();
        }
        // If the start hooks have not run yet, the field hooks stay pending and StartOnClient runs
        // them.
        if (!id.StartedClient) return;
        foreach (var (comp, mask) in changes)
        {
            var b = id.Behaviours[comp];
            for (int i = 0; i < b.SyncVars.Length; i++)
                if ((mask & (1UL << i)) != 0) b.SyncVars[i].RunPendingHook();
        }
    }
}
