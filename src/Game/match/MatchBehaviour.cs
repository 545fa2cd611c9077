using PillHunt.Engine;
using PillHunt.Engine.Networking;

namespace PillHunt.Game.Match;

/// <summary>
/// The base of every gameplay component. When it wakes it resolves its world's <see cref="MatchContext"/> once
/// (the mode, the registry of that mode, whether this machine hosts, the level interface, the local player).
/// A component that wakes where no match scene set one up is a mistake in the scene: it fails loudly — the wake
/// throws (the world logs it with its stack, once), the component stays disabled, and every later use of
/// <see cref="Match"/> throws again.
/// <para>
/// One class serves both kinds of match: what differs is a value of <see cref="MatchContext.Rules"/>, read where it
/// matters. An action that travels as a command and a broadcast online is raised the same way in both: in
/// single-player the world plays alone and the effect runs at once. A single-player twin (the game's <c>SP…</c>
/// name) derives from its class and adds only the AI's entry points.
/// </para>
/// </summary>
public abstract class MatchBehaviour : NetworkBehaviour
{
    private MatchContext? match;

    /// <summary>The match this component plays in.</summary>
    protected MatchContext Match => match ?? throw Missing();

    /// <summary>The registry of the match's mode.</summary>
    protected IMatchRegistry Registry => Match.Registry;

    /// <summary>This machine plays the character this component sits on: its own player, and alone also the AI's
    /// Granny (her hits, meals and kicks are counted where the AI plays her) and the computer's Toddler beside a person's
    /// Granny (his own <see cref="Frontend.ComputerSeat"/>).</summary>
    public bool PlaysHere => IsLocalPlayer || (Match.Rules.AIPlaysGranny && GameObject.CompareTag("Granny"))
        || GameObject.GetComponent<Frontend.ComputerSeat>() is not null;

    /// <summary>The host takes the object away on every copy; alone it is simply gone.</summary>
    protected void DestroyForEveryone(GameObject go)
    {
        if (Match.Mode == MatchMode.Online) NetworkServer.Destroy(go);
        else Destroy(go);
    }

    protected override void Awake()
    {
        base.Awake();
        var context = World.Get<MatchContext>();
        if (context.Mode == MatchMode.None)
        {
            // Logged once, when it wakes; it then sits still rather than failing again every frame.
            Enabled = false;
            throw Missing();
        }
        match = context;
    }

    private InvalidOperationException Missing() => new(
        $"{GetType().Name} on '{Name}' is in no match: the match scene's root \"GameManager\" sets the match up (GameManager online, SPGameManager in single-player)");
}
