namespace PillHunt.Engine.Networking;

/// <summary>
/// How a world's networked components behave when no match is running for them (no session, or no identity).
/// A world that plays alone (<see cref="Enabled"/>: demos, tests, the single-player game) runs every command and
/// broadcast at once on its one copy, which is the host, a client and in control all at once; the component on
/// <see cref="LocalPlayer"/> (or under it) is the local player's. An online scene whose network is not running
/// (<see cref="Enabled"/> false) refuses commands and broadcasts with one log line each and answers every flag false:
/// nothing a match would have decided happens on one machine by itself.
/// </summary>
public sealed class OfflinePlay
{
    /// <summary>How many distinct calls are remembered as already reported (beyond that, each refusal is a new line, limited).</summary>
    public const int MaxRemembered = 1024;

    private readonly World world;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly LogLimiter limiter = new();

    public OfflinePlay(World world) => this.world = world;

    /// <summary>The world plays alone: commands and broadcasts run at once. False in an online scene.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The character this device plays when it plays alone.</summary>
    public GameObject? LocalPlayer { get; set; }

    /// <summary>How many commands and broadcasts were refused (logged or not).</summary>
    public int Refused { get; private set; }

    /// <summary>The world's answer to a flag (server, client, authority) of a copy that is in no match.</summary>
    internal bool Flag => Enabled;

    internal bool IsLocalPlayer(Component c) =>
        Enabled && LocalPlayer is { } local && !local.IsDestroyed && ReferenceEquals(c.Transform.Root.GameObject, local);

    /// <summary>Refuse a call of a component that is in no running match. The first refusal of each call of each object
    /// is logged (a component refused every frame writes one line), through a limiter that summarises a flood.</summary>
    internal void Refuse(NetworkBehaviour owner, NetCallInfo call)
    {
        Refused++;
        string key = owner.GetType().Name + "." + call.Name + "@" + owner.Name;
        if (reported.Contains(key)) return;
        if (reported.Count < MaxRemembered) reported.Add(key);
        double now = world.Time.UnscaledTime;
        if (!limiter.Allow(now)) return;
        if (limiter.TakeSummary(now) is > 0 and var held)
            world.Log.Warning($"Network: {held} more refused calls were not logged (the online match is not running)");
        string why = call.IsCommand ? "there is no active client" : "this machine is not the host";
        world.Log.Warning($"Network: refused {call.Name} on '{owner.Name}': {why} (the online match is not running)");
    }
}
