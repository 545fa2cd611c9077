using System.Numerics;

namespace PillHunt.Engine.Networking;

/// <summary>
/// The match scene's face of the networking (it sits on the scene root "GameManager"): the match settings, which
/// template each role's character is made from, starting and stopping, and the connection events. The connection
/// itself lives in the world's <see cref="NetworkSession"/>, so it outlives scene loads. A start asked for before the
/// scene loaded (<see cref="NetworkSession.PendingStart"/>, from the command line) is carried out when the manager wakes.
/// </summary>
public sealed class NetworkManager : Component
{
    /// <summary>Role ("granny", "toddler") → template name of that role's character. The first role is the default of a player who asks for none.</summary>
    public OrderedDictionary<string, string> PlayerTemplates { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Text a client must present to join, named by the game; it keeps other programs and other versions out. Not a secret.</summary>
    public string ConnectionKey { get; set; } = "";

    /// <summary>Remote players the host lets in.</summary>
    public int MaxConnections { get; set; } = 1;

    /// <summary>Seconds of silence after which a connection counts as lost.</summary>
    public float TimeoutSeconds { get; set; } = 4f;

    /// <summary>
    /// The match's secret, which both players must have (the lobby hands it over; a scripted run passes the host's
    /// printed one). Every datagram of the match is sealed with keys made from it, so nobody else can join, hold the
    /// slot, or cut a player off. Set it before <see cref="StartHost"/> or <see cref="StartClient"/>; a host that starts
    /// without one makes a fresh random secret here, for the game to hand on. Never write it to a log.
    /// </summary>
    public string MatchSecret { get; set; } = "";

    public NetworkSession Session => World.Get<NetworkSession>();

    /// <summary>How far the host lets a client's streamed character go (none: no checks).</summary>
    public PoseRules? PoseRules { get; set; }

    /// <summary>The host is up (its character spawned), or this client has joined the match.</summary>
    public event Action? Started;

    /// <summary>Host: a client connected (it is not in the match yet).</summary>
    public event Action<NetworkConnection>? ClientConnected;

    /// <summary>Host: a client is in the match with its character.</summary>
    public event Action<NetworkConnection>? ClientReady;

    /// <summary>Host: a client left or was lost.</summary>
    public event Action<NetworkConnection, string>? ClientDisconnected;

    /// <summary>Client: the host is gone, refused us, or could not be reached.</summary>
    public event Action<string>? DisconnectedFromHost;

    protected override void Awake()
    {
        var s = Session;
        s.AttachManager(this);
        if (s.PendingStart is { } p && !s.IsActive)
        {
            s.PendingStart = null;
            if (p.Secret.Length > 0) MatchSecret = p.Secret;
            if (p.Mode == NetworkMode.Host) StartHost(p.Port, p.Role);
            else if (p.Mode == NetworkMode.Client) StartClient(p.Address, p.Port, p.Role);
        }
    }

    protected override void OnDestroy() => Session.DetachManager(this);

    private bool Apply(bool host)
    {
        var s = Session;
        s.AttachManager(this);
        if (host && string.IsNullOrEmpty(MatchSecret)) MatchSecret = MatchKey.NewSecret();
        if (MatchKey.Problem(MatchSecret) is { } problem)
        {
            s.FailStart(host ? $"cannot host: {problem}" : $"cannot join: {problem} (both players need the match's secret)");
            return false;
        }
        s.Settings.Transport = new NetTransportConfig
        {
            ConnectionKey = ConnectionKey,
            MaxConnections = Math.Max(1, MaxConnections),
            TimeoutSeconds = Math.Clamp(TimeoutSeconds, 0.5f, 60f),
            Key = MatchKey.From(MatchSecret),
        };
        return true;
    }

    public bool StartHost(int port, string role = "") => Apply(host: true) && Session.StartHost(port, role);

    public bool StartClient(string address, int port, string role = "") => Apply(host: false) && Session.StartClient(address, port, role);

    public void Stop() => Session.Stop();

    /// <summary>Where a role's character starts: the start position for that role, else one for any role, else here.</summary>
    public (Vector3 Position, Quaternion Rotation) StartPoseFor(string role)
    {
        var starts = World.FindObjectsOfType<NetworkStartPosition>();
        var pick = starts.FirstOrDefault(s => string.Equals(s.Role, role, StringComparison.OrdinalIgnoreCase))
            ?? starts.FirstOrDefault(s => string.IsNullOrEmpty(s.Role));
        var t = pick?.Transform ?? Transform;
        return (t.Position, t.Rotation);
    }

    internal void RaiseStarted() => Started?.Invoke();
    internal void RaiseClientConnected(NetworkConnection c) => ClientConnected?.Invoke(c);
    internal void RaiseClientReady(NetworkConnection c) => ClientReady?.Invoke(c);
    internal void RaiseClientDisconnected(NetworkConnection c, string reason) => ClientDisconnected?.Invoke(c, reason);
    internal void RaiseDisconnectedFromHost(string reason) => DisconnectedFromHost?.Invoke(reason);

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        var s = Session;
        fields["mode"] = s.Mode.ToString();
        fields["role"] = s.LocalRole;
        fields["connections"] = s.Connections.Count;
    }
}

/// <summary>
/// What the host accepts of a client's streamed character, set by the game for its characters. A pose is taken only
/// when the character could have got there from the last pose the host took: inside the play area, not through the
/// still house (its capsule, narrowed by <see cref="SweepSkin"/> and lifted by <see cref="SweepStep"/> for steps and
/// stairs, is swept against every collider without a body), and not farther than its role can go. How far it can go
/// is a budget per character that fills at the role's top speed (its run, sprint included; <see cref="FlightSpeeds"/>
/// while <see cref="InFlight"/> says it is off its feet, and <see cref="FlightGraceSeconds"/> after), times
/// <see cref="Slack"/>, and holds at most what that speed covers in the connection's lag (<see cref="LagSeconds"/> plus
/// twice the measured round trip, at most <see cref="MaxLagSeconds"/>) plus <see cref="LagMetres"/>: a late or bunched
/// packet is let through, a faster run over time is not. Rising has its budget at <see cref="JumpSpeed"/>, falling at
/// <see cref="FallSpeed"/>.
/// </summary>
public sealed class PoseRules
{
    /// <summary>Role → fastest run on the ground, m/s (the sprint included).</summary>
    public Dictionary<string, float> RoleSpeeds { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Role → fastest flight across, m/s, while <see cref="InFlight"/> (a kick's launch); none: the run.</summary>
    public Dictionary<string, float> FlightSpeeds { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Host's copy of a character → it is off its feet (launched, fallen, lying): its flight speed applies.</summary>
    public Func<GameObject, bool>? InFlight { get; set; }

    /// <summary>Host's copy of a character → where the other player holds it (the hand its hips hang from), or null
    /// while nobody does: a held character is taken anywhere within <see cref="HeldReach"/> of that point.</summary>
    public Func<GameObject, Vector3?>? HeldAt { get; set; }

    /// <summary>Metres a held character's pose may lie from the hand that holds it (its hips hang there, the pose is
    /// under them, and the stream runs a little behind the hand).</summary>
    public float HeldReach { get; set; } = 2f;

    /// <summary>Host's copy of a still collider → a character may have gone through it just now (a door's leaf
    /// that has just swung: the other machine's copy swings a little later); null: every still collider stops it.</summary>
    public Func<Physics.Collider, bool>? PassableNow { get; set; }

    /// <summary>Seconds the flight speed still applies after the character is back on its feet (the stream runs behind).</summary>
    public float FlightGraceSeconds { get; set; } = 1.5f;

    public bool HasArea { get; private set; }
    public Vector3 AreaMin { get; private set; }
    public Vector3 AreaMax { get; private set; }

    /// <summary>Fastest rise, m/s (a jump, the stairs).</summary>
    public float JumpSpeed { get; set; } = 6f;

    /// <summary>Fastest rise, m/s, while <see cref="InFlight"/> (a kick lifts a body faster than any jump).</summary>
    public float FlightRiseSpeed { get; set; } = 6f;

    /// <summary>Fastest drop, m/s (a fall from the upper floor).</summary>
    public float FallSpeed { get; set; } = 15f;

    /// <summary>The speeds are taken this much larger.</summary>
    public float Slack { get; set; } = 1.15f;

    /// <summary>Seconds of movement a burst of late poses may bring at once, before the round trip is added.</summary>
    public float LagSeconds { get; set; } = 0.35f;

    /// <summary>Most seconds of movement at once, however slow the connection.</summary>
    public float MaxLagSeconds { get; set; } = 1.5f;

    /// <summary>Metres on top of every budget (rounding, a body settling).</summary>
    public float LagMetres { get; set; } = 0.3f;

    /// <summary>Metres the character's capsule is narrowed by for the sweep, so brushing along a wall is not passing it.</summary>
    public float SweepSkin { get; set; } = 0.06f;

    /// <summary>Metres the bottom of the swept capsule is lifted by: what the character steps over.</summary>
    public float SweepStep { get; set; } = 0.4f;

    /// <summary>Metres above its pose a character off its feet is swept at: about its hips as it lies.</summary>
    public float LyingHeight { get; set; } = 0.15f;

    /// <summary>Layers the sweep meets (only colliders without a body count: the still house).</summary>
    public int SweepMask { get; set; } = Layers.AllLayers;

    /// <summary>The capsule swept for a character that has none of its own.</summary>
    public float DefaultRadius { get; set; } = 0.2f;

    public float DefaultHeight { get; set; } = 1.2f;

    public PoseRules Area(Vector3 min, Vector3 max)
    {
        HasArea = true;
        AreaMin = Vector3.Min(min, max);
        AreaMax = Vector3.Max(min, max);
        return this;
    }

    /// <summary>The seconds of movement a burst may bring, for a connection with this round trip.</summary>
    public float LagFor(float roundTripSeconds) =>
        Math.Clamp(LagSeconds + 2 * Math.Max(0, float.IsFinite(roundTripSeconds) ? roundTripSeconds : 0), LagSeconds, Math.Max(LagSeconds, MaxLagSeconds));
}

/// <summary>Where a character of a role (or of any role, when <see cref="Role"/> is empty) enters the match.</summary>
public sealed class NetworkStartPosition : Component
{
    public string Role { get; set; } = "";
}

/// <summary>The host's spawning and network destroy, for game code: <c>NetworkServer.Spawn(bottle)</c>.</summary>
public static class NetworkServer
{
    /// <summary>Host: make a copy of a registered template a networked object on every machine, optionally owned by a client.</summary>
    public static bool Spawn(GameObject go, NetworkConnection? owner = null) => go.World.Get<NetworkSession>().Spawn(go, owner);

    /// <summary>Host: destroy a networked object on every machine (with no match running, a plain destroy).</summary>
    public static void Destroy(GameObject go) => go.World.Get<NetworkSession>().Destroy(go);

    /// <summary>True while the current world hosts a match.</summary>
    public static bool IsActive => World.CurrentOrNull?.TryGet<NetworkSession>(out var s) == true && s.IsServer;
}
