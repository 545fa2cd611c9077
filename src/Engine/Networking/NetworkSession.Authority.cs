/*
 * Moves control of a networked object between the host and its clients. On the host,
 * AssignAuthority and RemoveAuthority change Owner, queue an Authority message for a ready client
 * that loses or gains the object, and reset its pose streaming. On the client, HandleAuthority
 * sets ClientHasAuthority, which HasAuthority reads there, and runs the start or stop callbacks.
 * StartedAuthority pairs those callbacks, so a stop runs only after a start.
 */
namespace PillHunt.Engine.Networking;

/// <summary>Which machine controls an object, and handing it over.</summary>
public sealed partial class NetworkSession
{
    internal bool AssignAuthority(NetworkIdentity id, NetworkConnection conn)
    {
        if (conn.IsLocal) return RemoveAuthority(id);
        // Both the id and the object must match, so a NetworkConnection that is no longer the one
        // registered under its id is refused.
        if (!remotes.TryGetValue(conn.Id, out var known) || known != conn)
        {
            world.Log.Warning($"Network: cannot give '{id.Name}' to {conn}: it is not in the match");
            return false;
        }
        if (id.Owner == conn) return true;
        var previous = id.Owner;
        if (previous is not null && previous != conn && previous.PlayerObject == id)
        {
            world.Log.Warning($"Network: '{id.Name}' is the character of {previous}; it keeps it");
            return false;
        }
        // A null owner counts as the host's, so the stop callbacks below can run for host to
        // client but not for client to client.
        bool hostHad = previous is null || previous.IsLocal;
        id.Owner = conn;
        if (previous is { IsLocal: false, IsReady: true }) SendAuthority(previous, id, false);
        if (conn.IsReady) SendAuthority(conn, id, true);
        if (hostHad && id.StartedAuthority) { id.StartedAuthority = false; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStopAuthority()); }
        foreach (var b in id.Behaviours) if (b is NetworkTransform nt) nt.ResetStreaming();
        return true;
    }

    internal bool RemoveAuthority(NetworkIdentity id)
    {
        var previous = id.Owner;
        if (previous is null) return true;
        if (previous.PlayerObject == id)
        {
            world.Log.Warning($"Network: '{id.Name}' is the character of {previous}; it keeps it");
            return false;
        }
        id.Owner = null;
        if (!previous.IsLocal && previous.IsReady) SendAuthority(previous, id, false);
        foreach (var b in id.Behaviours) if (b is NetworkTransform nt) nt.ResetStreaming();
        return true;
    }

    private void SendAuthority(NetworkConnection c, NetworkIdentity id, bool has)
    {
        var w = Begin(Msg.Authority);
        w.WritePackedUInt(id.NetId);
        w.WriteBool(has);
        Enqueue(c, w);
    }

    private void HandleAuthority(NetworkConnection from, NetReader r)
    {
        uint netId = r.ReadPackedUInt();
        bool has = r.ReadBool();
        // Nothing is applied until the whole message has parsed; an id unknown here is then
        // ignored without dropping the sender.
        if (Fail(from, r, "an authority change") || !ExpectEnd(from, r, "an authority change")) return;
        var id = Lookup(netId);
        if (id is null) return;
        if (id.ClientHasAuthority == has) return;
        id.ClientHasAuthority = has;
        foreach (var b in id.Behaviours) if (b is NetworkTransform nt) nt.ResetStreaming();
        // The flag is stored even for an object that has not started here, but its callbacks are
        // skipped.
        if (!id.StartedClient) return;
        if (has && !id.StartedAuthority) { id.StartedAuthority = true; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStartAuthority()); }
        else if (!has && id.StartedAuthority) { id.StartedAuthority = false; foreach (var b in id.Behaviours) Safe(b, static x => x.RunOnStopAuthority()); }
    }
}
