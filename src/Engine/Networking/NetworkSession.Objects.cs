/*
 * Keeps the table of networked objects by id and turns their state into messages and back. After a
 * scene load OnSceneLoaded calls RegisterSceneObjects, which numbers the scene's objects, and then
 * starts the host's side or sends the client's ready message. WriteLazy, WriteParent and
 * WriteState produce what ReadState, ResolveParent and ApplyState take in on the client, so a
 * change to one side needs the same change on the other. Forget takes an object out of the table,
 * and StartOnHost and StartOnClient run the start hooks, each guarded by a flag on the identity.
 */
using System.Numerics;
using System.Text;

namespace PillHunt.Engine.Networking;

/// <summary>The table of networked objects: scene ids, the state written into spawns, the start and stop hooks.</summary>
public sealed partial class NetworkSession
{
    /// <summary>
    /// Gives scene objects the ids 1, 2, 3 and so on in the order AllObjects yields them. The ids
    /// are not negotiated: host and client agree because they walk the same scene in the same
    /// order, and the checksum over the paths lets HandleReady detect when they did not.
    /// </summary>
    private void RegisterSceneObjects()
    {
        foreach (var id in objects.Values.ToArray()) if (id.IsDestroyed) objects.Remove(id.NetId);
        sceneObjects.Clear();
        uint n = 0;
        uint hash = 2166136261;
        foreach (var g in world.AllObjects())
        {
            foreach (var c in g.Components)
            {
                // Identities that already have an id, such as those that outlived the previous
                // scene, keep it and are not counted as part of this one.
                if (c is not NetworkIdentity id || id.IsDestroyed || id.NetId != 0 || id.IsRuntimeSpawn) continue;
                id.NetId = ++n;
                id.IsSceneObject = true;
                id.Session = this;
                id.SceneKey = g.Transform.Path;
                if (objects.TryGetValue(id.NetId, out var old) && old != id)
                    world.Log.Warning($"Network: scene object '{id.SceneKey}' takes id {id.NetId} from '{old.Name}', which outlived its scene");
                objects[id.NetId] = id;
                sceneObjects.Add(id);
                // One FNV-1a step for each byte, with the product wrapping at 32 bits. The newline
                // marks where a path ends, so "ab" then "c" hashes different bytes from "a" then
                // "bc". Order matters too, so the same paths in another order give another
                // checksum.
                foreach (byte b in Encoding.UTF8.GetBytes(id.SceneKey + "\n")) hash = (hash ^ b) * 16777619;
            }
        }
        // BuildSignature reads id.Behaviours, so the lists are filled first.
        foreach (var id in sceneObjects) id.CollectBehaviours();
        BuildSignature();
        sceneChecksum = hash;
        // The counter can rise here but not fall: with 12 scene objects, 1 becomes 13 while 40
        // stays 40, so ids already handed out are not used again.
        nextNetId = Math.Max(nextNetId, n + 1);
    }

    private void OnSceneLoaded(SceneInfo scene)
    {
        // Both branches below need the new ids, the checksum and the signature, so this comes
        // first.
        RegisterSceneObjects();
        if (IsServer)
        {
            foreach (var c in remotes.Values)
            {
                c.IsReady = false;
                c.WaitingSince = world.Time.UnscaledTime;
                c.PlayerObject = null;
                // Messages still waiting concern the old scene; they are thrown away before the
                // scene change is queued.
                outgoing[c].Clear();
                var w = Begin(Msg.Scene);
                w.WriteString(scene.Name);
                Enqueue(c, w);
            }
            // No client is ready at this point, so the spawns made here are not queued for them.
            // Each gets the full set from HandleReady once it has followed.
            HostSceneStart();
        }
        else if (Mode == NetworkMode.Client && welcomed)
        {
            // A load that ends before the welcome sends nothing; HandleWelcome then goes through
            // FollowScene, which sends the ready message if the scene is the right one.
            SendReady();
        }
    }

    /// <summary>Take an object out of the match table, telling the clients and running its stop hooks.</summary>
    private void Forget(NetworkIdentity id, bool notify)
    {
        // Checks the object as well as the id, because a scene object may have taken over the id
        // of one that outlived its scene. It also makes a second call for the same object do
        // nothing.
        if (!objects.TryGetValue(id.NetId, out var known) || known != id) return;
        objects.Remove(id.NetId);
        dirty.Remove(id);
        if (notify && IsServer)
        {
            var w = Begin(Msg.Destroy);
            w.WritePackedUInt(id.NetId);
            EnqueueToReady(w.Span);
        }
        if (LocalConnection?.PlayerObject == id) LocalConnection.PlayerObject = null;
        foreach (var c in remotes.Values) if (c.PlayerObject == id) c.PlayerObject = null;
        id.LocalPlayerHere = false;
        // Stop hooks run only on objects whose client start hooks were begun.
        if (id.StartedClient) foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStopClient());
    }

    internal void OnIdentityDestroyed(NetworkIdentity id)
    {
        // Id 0 means the object was not entered in the table, so there is nothing to take out.
        if (id.NetId == 0) return;
        // A copy of a spawned object that the host destroys without a network destroy goes for everyone too.
        Forget(id, notify: IsServer && id.IsRuntimeSpawn);
    }

    private void StartOnHost(NetworkIdentity id)
    {
        // The host is server and client at once, so both sets of hooks run here, the server's
        // first. Each flag is set before its hooks, so a hook that leads back here does not run
        // them again.
        if (!id.StartedServer) { id.StartedServer = true; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStartServer()); }
        if (!id.StartedClient) { id.StartedClient = true; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStartClient()); }
        if (id.Owner is { IsLocal: true } && !id.StartedAuthority) { id.StartedAuthority = true; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStartAuthority()); }
        if (LocalConnection?.PlayerObject == id && !id.StartedLocalPlayer) { id.StartedLocalPlayer = true; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStartLocalPlayer()); }
    }

    private void StartOnClient(NetworkIdentity id)
    {
        // An object can be destroyed while it waits in deferredStarts.
        if (id.IsDestroyed) return;
        // Field hooks held back while the object was not started run now, before the start hooks.
        foreach (var b in id.Behaviours) foreach (var v in b.SyncVars) v.RunPendingHook();
        if (!id.StartedClient) { id.StartedClient = true; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStartClient()); }
        if (id.ClientHasAuthority && !id.StartedAuthority) { id.StartedAuthority = true; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStartAuthority()); }
        if (id.LocalPlayerHere && !id.StartedLocalPlayer) { id.StartedLocalPlayer = true; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStartLocalPlayer()); }
    }

    /// <summary>
    /// An exception in one component's hook is reported and goes no further, so the remaining
    /// components still get theirs.
    /// </summary>
    private void Safe(NetworkBehaviour b, Action<NetworkBehaviour> call)
    {
        if (b.IsDestroyed) return;
        try { call(b); }
        catch (Exception e) { world.ReportException(e, b); }
    }

    /// <summary>
    /// Describes the parent by the nearest live networked ancestor and a path below it. For an
    /// object under "Hand" under a player with id 7, it writes 7 and "Hand"; directly under the
    /// player, 7 and an empty path. With no such ancestor it writes 0 and the parent's full path,
    /// and with no parent at all 0 and an empty path.
    /// </summary>
    private void WriteParent(NetWriter w, NetworkIdentity id)
    {
        var p = id.Transform.Parent;
        if (p is null) { w.WritePackedUInt(0); w.WriteString(""); return; }
        var names = new List<string>();
        for (var t = p; t is not null; t = t.Parent)
        {
            var anchor = t.GameObject.GetComponent<NetworkIdentity>();
            if (anchor is not null && anchor.IsLive)
            {
                // The walk goes upwards, so the names were gathered innermost first.
                names.Reverse();
                w.WritePackedUInt(anchor.NetId);
                w.WriteString(string.Join('/', names));
                return;
            }
            names.Add(t.GameObject.Name);
        }
        w.WritePackedUInt(0);
        w.WriteString(p.Path);
    }

    private static void WriteState(NetWriter w, NetworkIdentity id)
    {
        w.WritePackedUInt((uint)id.Behaviours.Count);
        foreach (var b in id.Behaviours)
        {
            // Each component's build signature goes first: a copy made from a template of another build is refused.
            w.WriteUInt32Fixed(b.SignatureHash);
            // The length in front lets ReadState confine each component to its own block and
            // notice when it reads too little or too much.
            int at = w.BeginLengthPrefixed();
            foreach (var v in b.SyncVars) v.Write(w);
            b.WriteExtraState(w);
            w.EndLengthPrefixed(at);
        }
    }

    private byte Flags(NetworkIdentity id, NetworkConnection to) =>
        (byte)((id.Owner == to ? 1 : 0) | (to.PlayerObject == id ? 2 : 0));

    /// <summary>
    /// Writes a queued spawn or scene state at the time of sending, so it holds the current values.
    /// It is done for each receiver separately because the flags depend on who owns or plays the
    /// object.
    /// </summary>
    private bool WriteLazy(NetWriter w, in Outgoing o, NetworkConnection to)
    {
        var id = o.Identity!;
        // The object may have been destroyed or forgotten since it was queued; false tells the
        // caller there is nothing to send.
        if (id.IsDestroyed || Lookup(id.NetId) != id) return false;
        w.Reset();
        w.WriteByte((byte)o.Lazy);
        w.WritePackedUInt(id.NetId);
        if (o.Lazy == Msg.Spawn)
        {
            w.WriteString(id.GameObject.TemplateName);
            w.WriteByte(Flags(id, to));
            WriteParent(w, id);
            var t = id.Transform;
            w.WriteVector3(t.LocalPosition);
            w.WriteQuaternion(t.LocalRotation);
            w.WriteVector3(t.LocalScale);
        }
        else
        {
            w.WriteByte(Flags(id, to));
        }
        WriteState(w, id);
        return true;
    }

    /// <summary>Decode the per-component state blocks of a spawn or late-join message into staging, checking every one.</summary>
    private bool ReadState(NetworkConnection from, NetReader r, NetworkIdentity id, string what)
    {
        int n = r.ReadCount(1024, "a component count");
        if (Fail(from, r, what)) return false;
        // The blocks carry no component names and are matched by position, so the counts must be
        // equal.
        if (n != id.Behaviours.Count) { Drop(from, $"{what} for '{id.Name}' carries {n} components, the copy here has {id.Behaviours.Count}"); return false; }
        foreach (var b in id.Behaviours)
        {
            uint signature = r.ReadUInt32Fixed();
            // The length is two bytes, low byte first: 44 then 1 gives 44 + 256 = 300.
            int len = r.ReadByte() | (r.ReadByte() << 8);
            if (Fail(from, r, what)) return false;
            // Tested before the block is decoded, since another set of fields would make its bytes
            // meaningless here. The client then leaves the match of its own accord.
            if (signature != b.SignatureHash)
            {
                string line = $"the host's build differs: {b.GetType().Name} on '{id.Name}' has other calls or fields there";
                world.Log.Error($"Network: {line}; leaving");
                LeaveHost(line);
                return false;
            }
            int outer = r.PushLimit(len);
            foreach (var v in b.SyncVars) v.ReadStaged(r);
            b.ReadExtraStaged(r);
            // The block must be used up exactly; bytes left over count as a failure just as
            // running short does.
            bool ok = !r.Failed && r.AtEnd;
            if (!ok && !r.Failed) r.Fail($"the state of {b.GetType().Name} has bytes too many");
            if (r.Failed) { Fail(from, r, what); return false; }
            r.PopLimit(outer);
        }
        return true;
    }

    /// <summary>
    /// Sets the staged values without running field hooks; those wait for StartOnClient. Call it
    /// only after ReadState has returned true, so that every component has been staged.
    /// </summary>
    private static void ApplyState(NetworkIdentity id)
    {
        foreach (var b in id.Behaviours)
        {
            foreach (var v in b.SyncVars) v.ApplyStaged();
            b.ApplyExtraStaged();
        }
    }

    private Transform? ResolveParent(uint anchor, string path)
    {
        if (anchor != 0)
        {
            var a = Lookup(anchor);
            // The parent may have gone from this client already. The spawn is still accepted, at
            // the top of the scene.
            if (a is null) { world.Log.Debug($"Network: the parent object {anchor} of a spawn is gone here; placing it at the top"); return null; }
            return path.Length == 0 ? a.Transform : a.Transform.Find(path);
        }
        if (path.Length == 0) return null;
        // Splits off the root's name only: "Level/Doors/Left" gives "Level" and "Doors/Left", and
        // the second part is searched below that root. If several roots share the name, the first
        // one is used.
        var parts = path.Split('/', 2);
        foreach (var root in world.RootObjects)
            if (root.Name == parts[0]) return parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
        return null;
    }

    /// <summary>What both builds must agree on: each networked type of the scene's objects, with its calls and fields.</summary>
    private void BuildSignature()
    {
        signature.Clear();
        var seen = new HashSet<Type>();
        foreach (var id in sceneObjects)
        {
            foreach (var b in id.Behaviours)
            {
                // A type found on many objects is described once, from the first of its
                // components.
                if (!seen.Add(b.GetType())) continue;
                var entries = new List<string>();
                b.DescribeNetwork(entries);
                signature.Add((b.GetType().FullName ?? b.GetType().Name, entries));
            }
        }
    }

    private void WriteSignature(NetWriter w)
    {
        w.WritePackedUInt((uint)signature.Count);
        foreach (var (type, entries) in signature)
        {
            w.WriteString(type);
            w.WritePackedUInt((uint)entries.Count);
            foreach (var e in entries) w.WriteString(e);
        }
    }

    /// <summary>
    /// Reads what WriteSignature wrote. Both loops stop as soon as the reader fails, so the list
    /// may be incomplete; the caller must check for failure before using it.
    /// </summary>
    private static List<(string Type, List<string> Entries)> ReadSignature(NetReader r)
    {
        var list = new List<(string, List<string>)>();
        int n = r.ReadCount(256, "a count of networked types");
        for (int i = 0; i < n && !r.Failed; i++)
        {
            string type = r.ReadString();
            int m = r.ReadCount(256, "a count of calls and fields");
            var entries = new List<string>(Math.Min(m, 256));
            for (int k = 0; k < m && !r.Failed; k++) entries.Add(r.ReadString());
            list.Add((type, entries));
        }
        return list;
    }

    /// <summary>The first difference between this build's networked types and a peer's, or null when they agree.</summary>
    private string? SignatureMismatch(List<(string Type, List<string> Entries)> theirs)
    {
        var byName = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        // If the peer lists a type twice, its first entry counts.
        foreach (var (type, entries) in theirs) byName.TryAdd(type, entries);
        foreach (var (type, mine) in signature)
        {
            string shortName = type[(type.LastIndexOf('.') + 1)..];
            // A matched type is taken out of byName, so what is left after the loop are the types
            // that only the peer has.
            if (!byName.Remove(type, out var other)) return $"it has no networked component {shortName}";
            // The entries are compared both ways as sets, so a different order within a type is no
            // mismatch.
            foreach (var e in mine)
                if (!other.Contains(e)) return $"{shortName} has {e} here but not there";
            foreach (var e in other)
                if (!mine.Contains(e)) return $"{shortName} has {Printable(e)} there but not here";
        }
        foreach (var type in byName.Keys) return $"the host has no networked component {Printable(type)}";
        return null;
    }
}
