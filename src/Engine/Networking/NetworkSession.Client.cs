/*
 * Follows the host through a match on the client, from the welcome to later spawns, destroys and
 * broadcasts. The welcome and each scene message lead to FollowScene, which either loads the
 * scene, after which OnSceneLoaded calls SendReady, or calls SendReady directly when the scene is
 * already in place. The host answers with scene states and spawns; these are applied on arrival,
 * but their start hooks wait in deferredStarts until HandleSpawnFinished. The flags welcomed,
 * readySent and initialDone record how far the join has come, and the handlers test them to reject
 * messages that come out of turn.
 */
using System.Numerics;

namespace PillHunt.Engine.Networking;

/// <summary>A client's side of a match: following the host's scene and taking in its objects.</summary>
public sealed partial class NetworkSession
{
    /// <summary>
    /// Reads the fields in the order HandleHello writes them. There is no ExpectEnd here, so extra
    /// bytes after the scene name do not keep the version check from running.
    /// </summary>
    private void HandleWelcome(NetworkConnection from, NetReader r)
    {
        uint protocol = r.ReadPackedUInt();
        // The connection id is read just to move the reader on to the scene name.
        r.ReadPackedUInt();
        string scene = r.ReadString();
        if (Fail(from, r, "the welcome")) return;
        if (welcomed) { Drop(from, "a second welcome"); return; }
        if (protocol != ProtocolVersion)
        {
            world.Log.Error($"Network: the host speaks protocol {protocol}, this game {ProtocolVersion}; leaving");
            LeaveHost("different protocol versions");
            return;
        }
        welcomed = true;
        // Set welcomed before following the scene: OnSceneLoaded sends the ready message only when
        // it is true.
        FollowScene(scene, reload: false);
    }

    private void HandleScene(NetworkConnection from, NetReader r)
    {
        string scene = r.ReadString();
        if (Fail(from, r, "a scene change") || !ExpectEnd(from, r, "a scene change")) return;
        if (!welcomed) { Drop(from, "a scene change before the welcome"); return; }
        // The host loaded a scene (perhaps the same one again, for a rematch): load it here too.
        FollowScene(scene, reload: true);
    }

    private void FollowScene(string scene, bool reload)
    {
        // From here until the next SendReady, spawns, scene states and broadcasts are rejected,
        // because the scene they belong to is not in place yet.
        readySent = false;
        initialDone = false;
        // The short cut needs the scene to be active with no load running or pending; otherwise
        // the ready message would describe objects that are about to be replaced. A rematch passes
        // reload as true and goes on to load the same scene again, which gives fresh objects.
        if (!reload && world.Scenes.ActiveScene?.Name == scene && !world.Scenes.IsLoading && !world.Scenes.IsLoadPending)
        {
            SendReady();
            return;
        }
        // The name comes from the network, so it must match an entry of this game's BuildList
        // before it reaches LoadScene.
        if (!world.Scenes.BuildList.Any(b => b.Name == scene))
        {
            world.Log.Error($"Network: the host plays the scene '{Printable(scene)}', which this game does not have; leaving");
            LeaveHost("the client does not have the host's scene");
            return;
        }
        world.Log.Info($"Network: loading the host's scene '{scene}'");
        world.Scenes.LoadScene(scene);
    }

    /// <summary>Client: leave a match this build cannot play, telling the game as a lost host would.</summary>
    private void LeaveHost(string reason)
    {
        // Stop comes first, so listeners of the event find the session already stopped.
        Stop(reason);
        DisconnectedFromHost?.Invoke(reason);
        Manager?.RaiseDisconnectedFromHost(reason);
    }

    /// <summary>
    /// Starts a new round of joining: the records of the last round are emptied, then the host is
    /// told what this client has loaded. RegisterSceneObjects must have run for the scene first,
    /// since it makes the checksum and the signature sent here.
    /// </summary>
    private void SendReady()
    {
        if (hostConnection is null) return;
        deferredStarts.Clear();
        mentioned.Clear();
        initialDone = false;
        readySent = true;
        var w = Begin(Msg.Ready);
        // HandleReady reads these in the same order: protocol, role, scene name, checksum,
        // signature. Change both together.
        w.WritePackedUInt(ProtocolVersion);
        w.WriteString(LocalRole);
        w.WriteString(world.Scenes.ActiveScene?.Name ?? "");
        w.WriteUInt32Fixed(sceneChecksum);
        WriteSignature(w);
        Enqueue(hostConnection, w);
    }

    /// <summary>
    /// Turns a spawn written by WriteLazy into a copy of the named template. The header is read and
    /// checked before anything is instantiated, but the state blocks can be read only afterwards,
    /// because the copy's own behaviours say how to decode them.
    /// </summary>
    private void HandleSpawn(NetworkConnection from, NetReader r)
    {
        uint netId = r.ReadPackedUInt();
        string templateName = r.ReadString();
        byte flags = r.ReadByte();
        uint anchor = r.ReadPackedUInt();
        string path = r.ReadString();
        var localPos = r.ReadPosition();
        var localRot = r.ReadQuaternion();
        var scale = r.ReadVector3();
        if (Fail(from, r, "a spawn")) return;
        if (!readySent) { Drop(from, "a spawn before this client was ready"); return; }
        if (netId == 0 || Lookup(netId) is not null) { Drop(from, $"a spawn of object {netId}, which exists already"); return; }
        if (objects.Count >= Settings.Limits.MaxSpawnedObjects) { Drop(from, $"a spawn over the limit of {Settings.Limits.MaxSpawnedObjects} objects"); return; }
        // Flags sets two bits: 1 for an object this client owns, 2 for its player object. So 3
        // means both, and anything higher carries a bit that is not in use.
        if (flags > 3) { Drop(from, "a spawn with unknown flags"); return; }
        var template = world.Templates.Get(templateName);
        if (template is null) { Drop(from, $"a spawn of the template '{Printable(templateName)}', which this game does not have"); return; }
        var parent = ResolveParent(anchor, path);
        // The message holds a pose local to the parent. With no parent, or one that cannot be
        // found here, the same numbers serve as the world pose.
        var worldPos = parent is null ? localPos : parent.TransformPoint(localPos);
        var worldRot = parent is null ? localRot : Quaternion.Normalize(parent.Rotation * localRot);

        var go = world.Templates.Instantiate(template, worldPos, worldRot, parent);
        go.Transform.LocalScale = scale;
        var id = go.GetComponent<NetworkIdentity>() ?? go.AddComponent<NetworkIdentity>();
        // ReadState compares the component count and decodes through id.Behaviours, so the list
        // must be filled before it runs.
        id.CollectBehaviours();
        if (!ReadState(from, r, id, "a spawn") || !ExpectEnd(from, r, "a spawn"))
        {
            // Nothing of a bad spawn stays behind.
            EngineObject.DestroyImmediate(go);
            return;
        }
        // The id is set only after the state has been accepted. OnIdentityDestroyed returns at
        // once for id 0, so destroying a rejected copy above leaves the table alone.
        id.NetId = netId;
        id.Session = this;
        id.IsRuntimeSpawn = true;
        id.ClientHasAuthority = (flags & 1) != 0;
        id.LocalPlayerHere = (flags & 2) != 0;
        objects[netId] = id;
        ApplyState(id);
        // While the client is still joining, the start hooks wait, so that none of them runs
        // before the whole set of objects is in place.
        if (initialDone) StartOnClient(id);
        else deferredStarts.Add(id);
    }

    /// <summary>
    /// Unlike a spawn, this creates nothing: the object came with the scene and has its id from
    /// RegisterSceneObjects. The message brings the host's current field values and this client's
    /// rights over it.
    /// </summary>
    private void HandleSceneState(NetworkConnection from, NetReader r)
    {
        uint netId = r.ReadPackedUInt();
        byte flags = r.ReadByte();
        if (Fail(from, r, "a scene object's state")) return;
        if (!readySent) { Drop(from, "a scene object's state before this client was ready"); return; }
        var id = Lookup(netId);
        if (id is null || !id.IsSceneObject) { Drop(from, $"the state of scene object {netId}, which this scene does not have"); return; }
        if (flags > 3) { Drop(from, "a scene object's state with unknown flags"); return; }
        if (!ReadState(from, r, id, "a scene object's state") || !ExpectEnd(from, r, "a scene object's state")) return;
        id.ClientHasAuthority = (flags & 1) != 0;
        id.LocalPlayerHere = (flags & 2) != 0;
        ApplyState(id);
        // Being mentioned is what keeps a scene object from being removed in HandleSpawnFinished.
        mentioned.Add(id);
        if (initialDone) StartOnClient(id);
        else deferredStarts.Add(id);
    }

    private void HandleSpawnFinished(NetworkConnection from, NetReader r)
    {
        string role = r.ReadString();
        if (Fail(from, r, "the end of the match's objects") || !ExpectEnd(from, r, "the end of the match's objects")) return;
        // One end is due for each ready message: initialDone is cleared by SendReady and set
        // below.
        if (!readySent || initialDone) { Drop(from, "an unexpected end of the match's objects"); return; }
        // Scene objects the host no longer has are gone here too.
        foreach (var id in sceneObjects)
        {
            // With scene objects 1, 2 and 3 and states received for 1 and 3, object 2 is removed.
            // It leaves the table before it is destroyed, so Forget finds no entry for it later.
            if (id.IsDestroyed || mentioned.Contains(id)) continue;
            objects.Remove(id.NetId);
            EngineObject.Destroy(id.GameObject);
        }
        initialDone = true;
        // The host's answer replaces the role that was asked for; a client that asked for none
        // learns here which one it got.
        LocalRole = NormaliseRole(role);
        // Runs in order of arrival, over a copy, so a hook that leads to a change of the list
        // cannot break the loop.
        foreach (var id in deferredStarts.ToArray()) StartOnClient(id);
        deferredStarts.Clear();
        world.Log.Info($"Network: joined the match as '{LocalRole}'");
        Started?.Invoke();
        Manager?.RaiseStarted();
    }

    private void HandleDestroy(NetworkConnection from, NetReader r)
    {
        uint netId = r.ReadPackedUInt();
        if (Fail(from, r, "a destroy") || !ExpectEnd(from, r, "a destroy")) return;
        var id = Lookup(netId);
        // The object may have been destroyed here before the message came, so a missing one is
        // logged and the connection is kept.
        if (id is null) { world.Log.Debug($"Network: object {netId} to destroy is already gone here"); return; }
        // Forget runs the stop hooks, so it comes before the object is destroyed.
        Forget(id, notify: false);
        EngineObject.Destroy(id.GameObject);
    }

    private void HandleRpc(NetworkConnection from, NetReader r)
    {
        if (!readySent) { Drop(from, "a broadcast before this client was ready"); return; }
        // A null result means there is no call to run, and the message ends here.
        if (ResolveCall(from, r, command: false) is not var (_, b, c)) return;
        Invoke(from, r, b, c, null);
    }
}
