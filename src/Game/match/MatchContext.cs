using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.Networking;

namespace PillHunt.Game.Match;

/// <summary>Which kind of match a world is playing.</summary>
public enum MatchMode { None, Online, SinglePlayer }

/// <summary>
/// What every gameplay component of a match needs to know about it, resolved once when the component wakes: the
/// mode, the registry of that mode, whether this machine hosts, the level interface ("GameManager/LevelCanvas"), the
/// input and the character this device plays. The match scene's root sets it up when it wakes (the online
/// <see cref="GameManager"/>, the single-player <see cref="SPGameManager"/>) and hands it back when it goes.
/// </summary>
public sealed class MatchContext
{
    private readonly World world;
    private Component? owner;
    private GameObject? localPlayer;

    public MatchContext(World world) => this.world = world;

    public MatchMode Mode { get; private set; }

    /// <summary>What this kind of match does differently, from the match scene's root.</summary>
    public MatchRules Rules => (owner as IMatchRoot)?.Rules
        ?? throw new InvalidOperationException($"the match scene's root \"GameManager\" carries no {nameof(MatchRules)}: the scene builder sets them");

    /// <summary>The registry of the mode: the online tables or the single-player ones.</summary>
    public IMatchRegistry Registry => Mode == MatchMode.SinglePlayer ? world.Get<SPGameManagerTables>() : world.Get<GameManagerTables>();

    /// <summary>Online: this machine hosts the running match. Single-player: always.</summary>
    public bool IsHost => Mode switch
    {
        MatchMode.SinglePlayer => true,
        MatchMode.Online => world.TryGet<NetworkSession>(out var s) && s.IsServer,
        _ => false,
    };

    /// <summary>The level's interface root, the child "LevelCanvas" of the scene root "GameManager".</summary>
    public GameObject? LevelCanvas { get; private set; }

    /// <summary>The match scene's root ("GameManager").</summary>
    public GameObject? Root => owner?.GameObject;

    public InputState Input => world.Get<InputState>();

    /// <summary>The character this device plays (online: set when its own character starts; single-player: the Toddler).</summary>
    public GameObject? LocalPlayer
    {
        get => localPlayer != null ? localPlayer : null;
        set
        {
            localPlayer = value;
            if (Mode != MatchMode.Online) world.Get<OfflinePlay>().LocalPlayer = value;
        }
    }

    /// <summary>A match scene's root woke: from now on the world plays this match. An online scene plays alone no more:
    /// without its network running, its commands and broadcasts are refused.</summary>
    public void Begin(Component root, MatchMode mode)
    {
        if (mode == MatchMode.None) throw new ArgumentException("A match is online or single-player", nameof(mode));
        owner = root;
        Mode = mode;
        LevelCanvas = root.Transform.Find("LevelCanvas")?.GameObject;
        localPlayer = null;
        var offline = world.Get<OfflinePlay>();
        offline.Enabled = mode == MatchMode.SinglePlayer;
        offline.LocalPlayer = null;
    }

    /// <summary>The match scene's root left: the world plays alone again.</summary>
    public void End(Component root)
    {
        if (!ReferenceEquals(owner, root)) return;
        owner = null;
        Mode = MatchMode.None;
        LevelCanvas = null;
        localPlayer = null;
        var offline = world.Get<OfflinePlay>();
        offline.Enabled = true;
        offline.LocalPlayer = null;
    }
}
