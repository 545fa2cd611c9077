namespace PillHunt.Engine.Networking;

/// <summary>
/// One player's link as the host sees it: the host's own local player (<see cref="IsLocal"/>) or a remote client.
/// On a client, <see cref="NetworkSession.ConnectionToHost"/> is the link to the host.
/// </summary>
public sealed class NetworkConnection
{
    internal NetworkConnection(int id, bool isLocal, string address)
    {
        Id = id;
        IsLocal = isLocal;
        Address = address;
    }

    /// <summary>0 for the host's own connection (and, on a client, for the link to the host); 1, 2, … for remote clients.</summary>
    public int Id { get; }

    /// <summary>The host's own player, in the host's process.</summary>
    public bool IsLocal { get; }

    public string Address { get; }

    /// <summary>The role the player plays ("granny", "toddler"); set when the connection is ready.</summary>
    public string Role { get; internal set; } = "";

    /// <summary>The connection has the match scene loaded and receives the match's objects.</summary>
    public bool IsReady { get; internal set; }

    /// <summary>The character spawned for this connection, if any.</summary>
    public NetworkIdentity? PlayerObject { get; internal set; }

    internal bool Open { get; set; } = true;

    /// <summary>When the host began waiting for this connection to be ready.</summary>
    internal double WaitingSince;

    /// <summary>The client said hello in the game's protocol (a bare connect request has not).</summary>
    internal bool Greeted;

    /// <summary>When the transport connection came up.</summary>
    internal double ConnectedAt;

    // Log lines this connection causes are limited so a flood cannot flood the log.
    internal readonly LogLimiter LogLimit = new();

    public override string ToString() => IsLocal ? "the host's own connection" : $"connection {Id}";
}
