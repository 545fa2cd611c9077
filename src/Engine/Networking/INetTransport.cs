namespace PillHunt.Engine.Networking;

/// <summary>The two ways a packet can travel.</summary>
public enum NetChannel : byte
{
    /// <summary>Arrives once, in the order sent: spawns, destroys, commands, broadcasts, synchronised fields.</summary>
    Reliable = 0,

    /// <summary>May be lost or arrive out of order: pose streaming (each pose carries its time, older ones are ignored).</summary>
    Unreliable = 1,
}

/// <summary>What a transport tells the match networking layer. Called only from <see cref="INetTransport.Poll"/>, on the game's thread.</summary>
public interface INetTransportListener
{
    /// <summary>A connection is up: on the host a client joined; on a client the host answered.</summary>
    void OnTransportConnected(int connectionId, string remoteAddress);

    /// <summary>A connection ended, failed or was refused; <paramref name="reason"/> is for the log.</summary>
    void OnTransportDisconnected(int connectionId, string reason);

    /// <summary>A packet arrived. The span is only valid during the call.</summary>
    void OnTransportData(int connectionId, NetChannel channel, ReadOnlySpan<byte> data);

    /// <summary>A connection attempt was turned away before it became a connection (wrong key, match full).</summary>
    void OnTransportRefused(string remoteAddress, string reason);
}

/// <summary>Settings a transport needs from the match.</summary>
public sealed record NetTransportConfig
{
    /// <summary>Text a client must present to be let in, named by the game. Not a secret; it keeps other programs and versions out.</summary>
    public string ConnectionKey { get; init; } = "";

    /// <summary>Remote clients the host accepts at once.</summary>
    public int MaxConnections { get; init; } = 1;

    /// <summary>Seconds of silence after which a connection counts as lost (also the time a client tries to reach the host).</summary>
    public float TimeoutSeconds { get; init; } = 4f;

    /// <summary>The keys of the match's secret: every datagram is sealed with them, and one without the seal is dropped
    /// unanswered. Null: no seal (a transport that only tests speak).</summary>
    public MatchKey? Key { get; init; }
}

/// <summary>Moves packets between the host and its clients. One transport per running session.</summary>
public interface INetTransport : IDisposable
{
    /// <summary>Listen for clients on <paramref name="port"/> (0: any free port). Throws <see cref="NetTransportException"/> when it cannot.</summary>
    void StartServer(int port, NetTransportConfig config, INetTransportListener listener);

    /// <summary>Begin connecting to a host. The result comes later through the listener (connected, or disconnected with a reason).</summary>
    void StartClient(string address, int port, NetTransportConfig config, INetTransportListener listener);

    /// <summary>The port the server listens on.</summary>
    int LocalPort { get; }

    bool IsRunning { get; }

    /// <summary>Queue a packet to a connection (on a client the host is connection 0).</summary>
    void Send(int connectionId, NetChannel channel, ReadOnlySpan<byte> data);

    /// <summary>Close one connection; the remote side hears <paramref name="reason"/>.</summary>
    void Disconnect(int connectionId, string reason);

    /// <summary>Close one connection without sending anything (a connection that never spoke the game's protocol).</summary>
    void Abort(int connectionId) => Disconnect(connectionId, "");

    /// <summary>Deliver what arrived since the last call; <paramref name="deltaSeconds"/> is the real time that passed.</summary>
    void Poll(float deltaSeconds);

    /// <summary>Push queued packets out now.</summary>
    void Flush();

    /// <summary>Close every connection and stop.</summary>
    void Stop();

    /// <summary>Payload bytes and packets sent so far.</summary>
    NetTransportStats Stats { get; }

    /// <summary>The connection's measured round trip, seconds (0 when unknown).</summary>
    float RoundTripSeconds(int connectionId) => 0f;
}

public sealed class NetTransportStats
{
    public long BytesSent { get; internal set; }
    public long PacketsSent { get; internal set; }
    public long BytesReceived { get; internal set; }
    public long PacketsReceived { get; internal set; }

    public void Add(bool sent, int bytes)
    {
        if (sent) { BytesSent += bytes; PacketsSent++; }
        else { BytesReceived += bytes; PacketsReceived++; }
    }
}

public sealed class NetTransportException(string message, Exception? inner = null) : Exception(message, inner);
