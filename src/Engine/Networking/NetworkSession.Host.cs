/*
 * Runs the host's own part of a match. OnSceneLoaded calls HostSceneStart once the scene's objects
 * are registered; it starts them, settles the host's role and spawns its character. HandleReady
 * uses the same ResolveRole and SpawnPlayer for clients, so both kinds of player come in by one
 * path. Spawn gives an object its id and table entry, queues it for the ready clients and runs its
 * start hooks, and Destroy takes it out again through Forget.
 */
namespace PillHunt.Engine.Networking;

/// <summary>The host's side of a match: its scene start, the roles, spawning and network destroy.</summary>
public sealed partial class NetworkSession
{
    /// <summary>The host's scene is in place: start its networked objects and spawn the host's own character.</summary>
    private void HostSceneStart()
    {
        foreach (var id in sceneObjects) if (!id.IsDestroyed) StartOnHost(id);
        var local = LocalConnection!;
        local.PlayerObject = null;
        var role = ResolveRole(LocalRole, local, out var problem);
        if (role is null)
        {
            world.Log.Error($"Network: the host gets no character: {problem}");
            // With an empty role SpawnPlayer returns early, so the match starts with the host
            // lacking a character.
            role = "";
        }
        local.Role = role;
        // ResolveRole counts the host's role as taken only while the host is ready, so this
        // reserves it against clients.
        local.IsReady = true;
        SpawnPlayer(local);
        Started?.Invoke();
        Manager?.RaiseStarted();
    }

    /// <summary>
    /// Brings roles to one form for comparison: " Hunter " becomes "hunter", and null becomes an
    /// empty string, which means no role was asked for.
    /// </summary>
    private static string NormaliseRole(string? role) => (role ?? "").Trim().ToLowerInvariant();

    /// <summary>The role a connection plays: the asked one if it exists and is free, or the first free one when none was asked.</summary>
    private string? ResolveRole(string asked, NetworkConnection conn, out string problem)
    {
        problem = "";
        var templates = Manager?.PlayerTemplates;
        // Without a table of roles there is nothing to check against, so the asked name is
        // accepted as it is; SpawnPlayer then finds no template for it.
        if (templates is null || templates.Count == 0) return asked;
        // The asking connection is left out, so that a host still marked ready from the last scene
        // is not blocked by its own role.
        bool Taken(string r) =>
            (LocalConnection is { IsReady: true } l && l != conn && l.Role == r) ||
            remotes.Values.Any(c => c != conn && c.IsReady && c.Role == r);
        if (asked.Length == 0)
        {
            // Goes through the roles in the order the table lists them: if the first is taken and
            // the second is free, the second is given.
            foreach (var key in templates.Keys)
                if (!Taken(NormaliseRole(key))) return NormaliseRole(key);
            problem = "every role is taken";
            return null;
        }
        if (!templates.ContainsKey(asked)) { problem = $"there is no role '{Printable(asked)}' (roles: {string.Join(", ", templates.Keys)})"; return null; }
        if (Taken(asked)) { problem = $"the role '{asked}' is taken"; return null; }
        return asked;
    }

    private void SpawnPlayer(NetworkConnection conn)
    {
        var m = Manager;
        if (m is null || conn.Role.Length == 0) return;
        if (!m.PlayerTemplates.TryGetValue(conn.Role, out var templateName)) return;
        var template = world.Templates.Get(templateName);
        if (template is null) { world.Log.Error($"Network: no template named '{templateName}' for the role '{conn.Role}'"); return; }
        var (pos, rot) = m.StartPoseFor(conn.Role);
        var go = world.Templates.Instantiate(template, pos, rot);
        Spawn(go, conn, isPlayer: true);
    }

    /// <summary>Host: make <paramref name="go"/> (a copy of a registered template) a networked object on every machine,
    /// optionally owned by a client's connection.</summary>
    public bool Spawn(GameObject go, NetworkConnection? owner = null) => Spawn(go, owner, isPlayer: false);

    /// <summary>
    /// Puts an object into the match and returns false when it cannot. The order counts: id, owner
    /// and player link are set first, then the spawn is queued, then the start hooks run.
    /// </summary>
    private bool Spawn(GameObject go, NetworkConnection? owner, bool isPlayer)
    {
        if (!IsServer) { world.Log.Warning($"Network: spawning '{go.Name}' ignored: only the host spawns"); return false; }
        if (go.IsDestroyed) return false;
        var id = go.GetComponent<NetworkIdentity>() ?? go.AddComponent<NetworkIdentity>();
        if (id.IsLive) { world.Log.Warning($"Network: '{go.Name}' is already spawned"); return false; }
        // Clients build their copy from the template's name, so an object without a registered one
        // could not be made there.
        if (go.TemplateName is null || !world.Templates.Contains(go.TemplateName))
        {
            world.Log.Error($"Network: cannot spawn '{go.Name}': only copies of a registered template can be spawned");
            return false;
        }
        // The owner must be the very connection held in remotes, not merely one with the same id.
        // The object is still spawned if it is not, just without an owner.
        if (owner is not null && !owner.IsLocal && !(remotes.TryGetValue(owner.Id, out var known) && known == owner))
        {
            world.Log.Warning($"Network: '{go.Name}' spawned without an owner: {owner} is not in the match");
            owner = null;
        }
        // RegisterSceneObjects keeps nextNetId above the ids given to the scene's objects, so the
        // two ranges do not meet.
        id.NetId = nextNetId++;
        id.Session = this;
        id.IsRuntimeSpawn = true;
        id.IsSceneObject = false;
        id.SpawnOrder = ++spawnCounter;
        id.Owner = owner;
        objects[id.NetId] = id;
        id.CollectBehaviours();
        // The spawn message carries the value of every field, so changes made before this point
        // need no delta.
        foreach (var b in id.Behaviours) b.DirtyMask = 0;
        // Must come before StartOnHost, which looks at PlayerObject to decide whether to run the
        // local player hooks.
        if (isPlayer && owner is not null) owner.PlayerObject = id;
        id.LocalPlayerHere = isPlayer && owner is { IsLocal: true };
        // Queued before the start hooks run, so that what those hooks send to clients is queued
        // behind the spawn.
        foreach (var c in remotes.Values)
            if (c.IsReady) outgoing[c].Add(new Outgoing { Identity = id, Lazy = Msg.Spawn });
        StartOnHost(id);
        return true;
    }

    /// <summary>Host: destroy a networked object on every machine.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        var id = go.GetComponent<NetworkIdentity>();
        // A client in a match may not destroy for everyone and gets a warning. In the other cases,
        // such as no running session or an object that is not networked, this is a plain local
        // destroy.
        if (!IsServer || id is null || !id.IsLive)
        {
            if (IsActive && !IsServer) world.Log.Warning($"Network: network destroy of '{go.Name}' ignored: only the host destroys for everyone");
            else EngineObject.Destroy(go);
            return;
        }
        // Forget tells the clients and empties the table entry first. When the destroy then
        // reaches OnIdentityDestroyed, the entry is gone and no second message is sent.
        Forget(id, notify: true);
        EngineObject.Destroy(go);
    }
}
