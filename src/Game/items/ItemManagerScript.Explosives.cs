using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Items;

/// <summary>
/// The Toddler's explosives as his machine tells them: the thrower's machine decides once whom a grenade's blast
/// catches and sends it here; the host checks it against its own copy of the house and plays it on every copy.
/// </summary>
public partial class ItemManagerScript
{
    internal NetCall<string, Vector3, string> cmdGrenadeBlast = null!, rpcGrenadeBlast = null!;

    /// <summary>How far the host's copy of a grenade may be from where the thrower's machine saw it go off (the flight
    /// reaches the host a little late), and how far beyond the blast a caught player may stand on the host's copy.</summary>
    public const float BlastSlack = 3f;

    private readonly HashSet<string> blastsHeard = new(StringComparer.Ordinal);

    private void RegisterExplosiveMessages()
    {
        cmdGrenadeBlast = Command("CmdGrenadeBlast", (string itemID, Vector3 at, string caught) =>
        {
            blastsHeard.Add(itemID);
            rpcGrenadeBlast.Send(itemID, at, caught);
        }).Validate(GrenadeBlastRule);
        rpcGrenadeBlast = Broadcast("RpcGrenadeBlast", (string itemID, Vector3 at, string caught) =>
        {
            if (ItemWithId(itemID)?.Tr.GameObject.GetComponent<Grenade>() is not { } grenade) return;
            grenade.Blast(at, SplitTags(caught));
        });
    }

    /// <summary>The thrower's machine tells everyone where the grenade went off and whom it caught.</summary>
    public void SendGrenadeBlast(string itemID, Vector3 at, IReadOnlyList<string> caught) =>
        cmdGrenadeBlast.Send(itemID, at, string.Join(',', caught));

    private static string[] SplitTags(string caught) =>
        caught.Length == 0 ? [] : caught.Split(',');

    /// <summary>A blast the host believes: a grenade this character threw last, once, near where the host's copy of it
    /// is, catching each player at most once and only players near the blast on the host's copy.</summary>
    private string? GrenadeBlastRule(string itemID, Vector3 at, string caught)
    {
        if (!MathEx.IsFinite(at)) return "the blast's place is not a number";
        if (ItemWithId(itemID)?.Tr.GameObject.GetComponent<Grenade>() is not { } grenade) return $"there is no grenade '{NetworkSession.Printable(itemID)}'";
        if (itemID != lastThrownItem) return "this character did not throw that grenade";
        if (blastsHeard.Contains(itemID)) return "that grenade already went off";
        if (HostJudge.Within(grenade.Transform.Position, at, BlastSlack, "the blast") is { } far) return far;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var tag in SplitTags(caught))
        {
            if (tag is not (GrannyTag or ToddlerTag)) return $"'{NetworkSession.Printable(tag)}' is no player";
            if (!seen.Add(tag)) return $"the {tag} is caught twice";
            var p = PlayerWithTag(tag);
            if (p is null) return $"there is no {tag}";
            var hips = p.hipRagdoll?.Position ?? p.Transform.Position;
            if (HostJudge.Within(at, hips, grenade.radius + BlastSlack, $"the {tag}") is { } away) return away;
        }
        return null;
    }
}
