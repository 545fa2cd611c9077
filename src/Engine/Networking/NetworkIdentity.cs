namespace PillHunt.Engine.Networking;

/// <summary>
/// Makes an object a networked object: it has a network id that is the same on every machine, an owner,
/// and the networked components (<see cref="NetworkBehaviour"/>) on it and on its children (down to a child
/// with an identity of its own). Objects placed in a scene get their ids from their place in the scene;
/// objects created during a match are spawned by the host (<see cref="NetworkServer.Spawn"/>).
/// </summary>
public sealed class NetworkIdentity : Component
{
    internal NetworkSession? Session;
    internal List<NetworkBehaviour> Behaviours = new();
    internal bool IsSceneObject;
    internal bool IsRuntimeSpawn;
    internal string SceneKey = "";
    internal NetworkConnection? Owner;
    internal bool ClientHasAuthority;
    internal bool LocalPlayerHere;
    internal bool StartedServer, StartedClient, StartedAuthority, StartedLocalPlayer;
    internal int SpawnOrder;

    /// <summary>The object's network id: the same number on every machine; 0 until the object is networked.</summary>
    public uint NetId { get; internal set; }

    /// <summary>The object is part of a running match on this machine.</summary>
    internal bool IsLive => NetId != 0 && Session is { IsActive: true } s && s.Lookup(NetId) == this;

    /// <summary>This copy is the host's.</summary>
    public bool IsServer => IsLive && Session!.IsServer;

    /// <summary>This copy belongs to a running match (on the host or on a client).</summary>
    public bool IsClient => IsLive && Session!.IsClient;

    /// <summary>The object is this device's own player character (it stays so after the match's link is gone).</summary>
    public bool IsLocalPlayer => NetId != 0 && LocalPlayerHere;

    /// <summary>
    /// This device controls the object: on the host, every object that no client owns; on a client, the objects
    /// the host gave it (its character, Granny's task objects). With no match running the one copy has authority.
    /// </summary>
    public bool HasAuthority
    {
        get
        {
            if (!IsLive) return true;
            return Session!.IsServer ? Owner is null || Owner.IsLocal : ClientHasAuthority;
        }
    }

    /// <summary>On the host: the client connection that owns the object (null when the host keeps it).</summary>
    public NetworkConnection? ConnectionToClient => Owner;

    /// <summary>True when <paramref name="connection"/> owns the object; the host's own connection owns what no client owns.</summary>
    public bool IsOwnedBy(NetworkConnection? connection)
    {
        if (connection is null) return false;
        if (connection.IsLocal) return Owner is null || Owner.IsLocal;
        return Owner == connection;
    }

    /// <summary>The template the object was made from (how clients make their copy).</summary>
    public string? TemplateName => GameObject.TemplateName;

    /// <summary>Host only: let <paramref name="connection"/> send this object's commands and stream its pose.</summary>
    public bool AssignClientAuthority(NetworkConnection connection) =>
        RequireHost(nameof(AssignClientAuthority)) && Session!.AssignAuthority(this, connection);

    /// <summary>Host only: take the object back from the client that held it.</summary>
    public bool RemoveClientAuthority() =>
        RequireHost(nameof(RemoveClientAuthority)) && Session!.RemoveAuthority(this);

    private bool RequireHost(string what)
    {
        if (IsServer) return true;
        World.Log.Warning($"Network: {what} on '{Name}' ignored: only the host hands out authority over a networked object");
        return false;
    }

    /// <summary>Gather the networked components this identity carries, in a fixed order (every machine builds the same list).</summary>
    internal void CollectBehaviours()
    {
        Behaviours.Clear();
        Walk(GameObject, true);
        for (int i = 0; i < Behaviours.Count; i++) Behaviours[i].AttachTo(this, i);

        void Walk(GameObject g, bool self)
        {
            if (!self && g.GetComponent<NetworkIdentity>() is not null) return;
            foreach (var c in g.Components)
                if (c is NetworkBehaviour b && !b.IsDestroyed) Behaviours.Add(b);
            foreach (var child in g.Transform.Children) Walk(child.GameObject, false);
        }
    }

    // Gathered when the object wakes, so the components' declarations exist before any match (and with none).
    protected override void Awake() => CollectBehaviours();

    protected override void OnDestroy() => Session?.OnIdentityDestroyed(this);

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["netId"] = NetId;
        fields["isServer"] = IsServer;
        fields["isClient"] = IsClient;
        fields["isLocalPlayer"] = IsLocalPlayer;
        fields["hasAuthority"] = HasAuthority;
        if (Owner is not null) fields["owner"] = Owner.Id;
    }
}
