/*
 * Takes a connection from its first contact to a place in the match, and clears up when it ends.
 * The client says hello as soon as it is connected, HandleHello answers with a welcome, and
 * HandleReady checks build, scene, room and role before it queues the match's objects.
 * ExpireConnections closes those that stall before the hello or before being ready, through
 * Abandon or Refuse. An entry in remotes has its queue in outgoing: both are added on connect and
 * removed on disconnect, and other code indexes outgoing without a check.
 */
namespace PillHunt.Engine.Networking;

/// <summary>Connections coming and going, and the ready message that lets a client into the match.</summary>
public sealed partial class NetworkSession
{
    void INetTransportListener.OnTransportConnected(int connectionId, string remoteAddress)
    {
        if (IsServer)
        {
            double now = world.Time.UnscaledTime;
            // Room for one more: the oldest connection that has not said hello goes, quietly.
            NetworkConnection? oldest = null;
            int pending = 0;
            foreach (var p in remotes.Values)
            {
                // A connection closed by Abandon or Refuse stays in remotes until the transport
                // reports its end, so closed ones must be left out of the count.
                if (p.Greeted || !p.Open) continue;
                pending++;
                if (oldest is null || p.ConnectedAt < oldest.ConnectedAt) oldest = p;
            }
            // With a limit of 8 and 8 already pending, the oldest is closed to make room for the
            // ninth. A setting of 0 or less acts as 1: the newcomer still gets in, and the one
            // pending before it goes.
            if (oldest is not null && pending >= Math.Max(1, Settings.MaxPendingConnections)) Abandon(oldest, "a newer connection needed its place");
            var c = new NetworkConnection(connectionId, false, remoteAddress) { WaitingSince = now, ConnectedAt = now };
            remotes[connectionId] = c;
            outgoing[c] = new OutQueue();
            // Nothing goes back until the client speaks the game's protocol: a forged request gets no echo.
            PeerLog(c, LogLevel.Debug, $"Network: {Printable(remoteAddress)} connected as {c}");
        }
        else if (Mode == NetworkMode.Client)
        {
            // Remembered so that a later disconnect can be reported as a lost connection instead
            // of a failed join.
            connectedToHost = true;
            world.Log.Info($"Network: connected to the host at {hostConnection?.Address}");
            var w = Begin(Msg.Hello);
            w.WritePackedUInt(ProtocolVersion);
            if (hostConnection is not null) Enqueue(hostConnection, w);
        }
    }

    void INetTransportListener.OnTransportDisconnected(int connectionId, string reason)
    {
        reason = Printable(reason, 200);
        if (IsServer)
        {
            // Taking it out of remotes first makes a second report for the same id do nothing, and
            // keeps it out of the passes over remotes below.
            if (!remotes.Remove(connectionId, out var c)) return;
            bool wasGreeted = c.Greeted;
            c.Open = false;
            c.IsReady = false;
            outgoing.Remove(c);
            if (wasGreeted) PeerLog(c, LogLevel.Warning, $"Network: {c} left the match ({reason})");
            else PeerLog(c, LogLevel.Debug, $"Network: {c} closed before saying hello ({reason})");
            // Forget removes entries from objects, so the loop runs over a copy.
            foreach (var id in objects.Values.ToArray())
            {
                if (id.Owner != c) continue;
                // The client's character leaves the match with it. Other objects it owned stay,
                // without an owner.
                if (c.PlayerObject == id) { Forget(id, notify: true); EngineObject.Destroy(id.GameObject); }
                else id.Owner = null;
            }
            // Forget clears PlayerObject only for connections still in remotes, and this one has
            // already been taken out.
            c.PlayerObject = null;
            // ClientConnected is raised in HandleHello, so a connection that sent no hello was not
            // announced and its end is not either.
            if (!wasGreeted) return;
            ClientDisconnected?.Invoke(c, reason);
            Manager?.RaiseClientDisconnected(c, reason);
        }
        else if (Mode == NetworkMode.Client)
        {
            string line = connectedToHost ? $"lost the connection to the host ({reason})" : $"could not join the host at {hostConnection?.Address} ({reason})";
            world.Log.Warning("Network: " + line);
            Stop(reason);
            DisconnectedFromHost?.Invoke(reason);
            Manager?.RaiseDisconnectedFromHost(reason);
        }
    }

    void INetTransportListener.OnTransportRefused(string remoteAddress, string reason) =>
        PeerLog(null, LogLevel.Warning, $"Network: refused a connection from {Printable(remoteAddress)}: {reason}");

    private void HandleHello(NetworkConnection from, NetReader r)
    {
        uint protocol = r.ReadPackedUInt();
        if (Fail(from, r, "a hello") || !ExpectEnd(from, r, "a hello")) return;
        if (from.Greeted) { Drop(from, "a second hello"); return; }
        from.Greeted = true;
        // The wait for the ready message is timed from the hello, not from the moment of
        // connecting.
        from.WaitingSince = world.Time.UnscaledTime;
        if (protocol != ProtocolVersion) { Refuse(from, $"it speaks protocol {protocol}, the host {ProtocolVersion}"); return; }
        PeerLog(from, LogLevel.Info, $"Network: {Printable(from.Address)} joins as {from}");
        var w = Begin(Msg.Welcome);
        w.WritePackedUInt(ProtocolVersion);
        w.WritePackedUInt((uint)from.Id);
        w.WriteString(world.Scenes.ActiveScene?.Name ?? "");
        // The welcome is queued before the listeners run, so anything they send to this client is
        // queued behind it.
        Enqueue(from, w);
        ClientConnected?.Invoke(from);
        Manager?.RaiseClientConnected(from);
    }

    /// <summary>Host: close connections that never said hello, or never got ready.</summary>
    private void ExpireConnections()
    {
        double now = world.Time.UnscaledTime;
        // The connections are collected first because OnTransportDisconnected removes from
        // remotes; a close reported during the call would otherwise break the loop.
        scratchConnections.Clear();
        foreach (var c in remotes.Values) if (c.Open && !c.IsReady) scratchConnections.Add(c);
        foreach (var c in scratchConnections)
        {
            // Two clocks are used: ConnectedAt for the hello, and WaitingSince, restarted by the
            // hello and by each scene load, for the ready message. The comparison is strict, so
            // with a timeout of 5 and a connection made at 100, time 105 is still in time.
            if (!c.Greeted && now - c.ConnectedAt > Settings.HandshakeTimeoutSeconds)
                Abandon(c, $"it did not say hello within {Settings.HandshakeTimeoutSeconds:0.#} seconds");
            else if (c.Greeted && now - c.WaitingSince > Settings.ReadyTimeoutSeconds)
                Refuse(c, $"it was not ready within {Settings.ReadyTimeoutSeconds:0} seconds");
        }
        scratchConnections.Clear();
    }

    /// <summary>Close a connection that never spoke the game's protocol, sending it nothing.</summary>
    private void Abandon(NetworkConnection c, string why)
    {
        PeerLog(c, LogLevel.Debug, $"Network: closed {c}: {why}");
        // Clearing Open at once takes the connection out of the pending count and out of
        // ExpireConnections, before the transport reports its end.
        c.Open = false;
        transport?.Abort(c.Id);
    }

    /// <summary>
    /// Decides whether a greeted client gets into the match. The connection's role and ready state
    /// are left as they were until every check has passed.
    /// </summary>
    private void HandleReady(NetworkConnection from, NetReader r)
    {
        uint protocol = r.ReadPackedUInt();
        string role = NormaliseRole(r.ReadString());
        string scene = r.ReadString();
        uint checksum = r.ReadUInt32Fixed();
        var theirs = ReadSignature(r);
        if (Fail(from, r, "a ready message") || !ExpectEnd(from, r, "a ready message")) return;
        if (from.IsReady) { Drop(from, "a second ready message"); return; }
        if (!from.Greeted) { Drop(from, "a ready message before the hello"); return; }
        if (protocol != ProtocolVersion) { Refuse(from, $"it speaks protocol {protocol}, the host {ProtocolVersion}"); return; }
        var active = world.Scenes.ActiveScene?.Name ?? "";
        // This happens when the host changed scene while the message was on its way. OnSceneLoaded
        // has already queued the new scene for this client, so it will load that and send another
        // ready message.
        if (scene != active)
        {
            PeerLog(from, LogLevel.Info, $"Network: {from} is ready for '{Printable(scene)}' but the match is in '{active}'; waiting for it to follow");
            return;
        }
        // The signature is compared before the checksum because it can name the component that
        // differs, while the checksum says only that something does.
        if (SignatureMismatch(theirs) is { } mismatch) { Refuse(from, $"its build differs: {mismatch}"); return; }
        if (checksum != sceneChecksum) { Refuse(from, $"its scene '{active}' has different networked objects (another version of the game?)"); return; }
        // The asking client is not ready yet and so is not counted: with 3 slots and 3 ready
        // clients, it is refused.
        int players = 0;
        foreach (var c in remotes.Values) if (c.IsReady) players++;
        // The place in the match is taken here, by a client that finished the game's handshake.
        if (players >= playerSlots) { Refuse(from, "the match is full"); return; }
        var resolved = ResolveRole(role, from, out var problem);
        if (resolved is null) { Refuse(from, problem); return; }
        from.Role = resolved;
        // From here Spawn queues new objects for this client as well. That is how its own
        // character, made by SpawnPlayer below, reaches it.
        from.IsReady = true;

        var q = outgoing[from];
        // Only the identity and the kind of message are queued; WriteLazy fills in the contents
        // later, from the object's state at that time. The lookup leaves out scene objects that
        // have lost their place in the table.
        foreach (var id in sceneObjects)
            if (!id.IsDestroyed && Lookup(id.NetId) == id) q.Add(new Outgoing { Identity = id, Lazy = Msg.SceneState });
        // Parents go before their children, because ResolveParent on the client looks the parent
        // up by id. A root has depth 0 and its child 1; within one depth the order of spawning
        // decides.
        foreach (var id in objects.Values.Where(i => i.IsRuntimeSpawn && !i.IsDestroyed).OrderBy(Depth).ThenBy(i => i.SpawnOrder))
            q.Add(new Outgoing { Identity = id, Lazy = Msg.Spawn });
        SpawnPlayer(from);
        // Queued after the character, so that the client holds every object of the join when it
        // runs the start hooks.
        var w = Begin(Msg.SpawnFinished);
        w.WriteString(resolved);
        Enqueue(from, w);
        world.Log.Info($"Network: {from} joined the match as '{resolved}'");
        ClientReady?.Invoke(from);
        Manager?.RaiseClientReady(from);

        static int Depth(NetworkIdentity i)
        {
            int d = 0;
            for (var t = i.Transform.Parent; t is not null; t = t.Parent) d++;
            return d;
        }
    }

    private void Refuse(NetworkConnection c, string reason)
    {
        PeerLog(c, LogLevel.Warning, $"Network: refused {c}: {reason}");
        // Nothing more from it is read while the library closes the link.
        c.Open = false;
        transport?.Disconnect(c.Id, reason);
    }
}
