using System.Numerics;
using PillHunt.Engine.Networking;
using PillHunt.Game.Bodies;
using PillHunt.Game.Match;

namespace PillHunt.Game.Items;

/// <summary>
/// A thrown item's hit on Granny, decided once. The machine that plays the thrower flies the throw as its player saw
/// it: where its copy meets her, it names the limb to the host, which puts the damage and the knock-out in from its
/// own record of the throw's power. Both machines then show the same bar, and a plate that shattered on her head on
/// the thrower's screen has hurt her.
/// </summary>
public partial class ItemManagerScript
{
    /// <summary>How far the named limb may lie from the throw's path as the host sees it (from the thrower to where
    /// the host's copy of the item is): the two copies' flights part a little, and the word arrives a moment late.</summary>
    public const float ThrowHitReach = 4f;

    internal NetCall<string, string> cmdThrowHit = null!;

    // the host's record of the throws of this character that have already hit
    private readonly HashSet<string> thrownHits = new(StringComparer.Ordinal);

    private void RegisterHitMessages() =>
        cmdThrowHit = Command("CmdThrowHit", (string itemID, string limbName) => ThrowHitOnHost(itemID, limbName))
            .Validate(ThrowHitRule);

    /// <summary>This machine plays the thrower and saw its throw meet Granny's <paramref name="limbName"/>.</summary>
    public void ThrowHit(string itemID, string limbName) => cmdThrowHit.Send(itemID, limbName);

    /// <summary>Host: the throw's hit goes in once, by the host's record of its power.</summary>
    private void ThrowHitOnHost(string itemID, string limbName)
    {
        if (!recentThrows.TryGetValue(itemID, out var thrown) || !thrownHits.Add(itemID)) return;
        var item = ItemWithId(itemID)?.Tr.GameObject.GetComponent<ThrowableObject>();
        if (item is null || Registry.FindPlayerWithTag(GrannyTag) is not { } granny || maxThrowPower <= 0) return;
        float fraction = Math.Clamp(thrown.Power / maxThrowPower, 0, 1);
        granny.GetComponent<IHealthScript>()?.TakeDamage(item.maxDamage * fraction);
        if (limbName == "head") granny.GetComponent<IConsciousScript>()?.OnConcussed(item.maxKnockOutTimer * fraction);
    }

    /// <summary>The host takes a throw's hit from its thrower: his own throw within its flight, once, on a limb of
    /// Granny's near the path the host sees the item take.</summary>
    private string? ThrowHitRule(string itemID, string limbName)
    {
        if (Tag == GrannyTag) return "a throw never hurts its own thrower";
        if (limbName.Length > MaxHitNameLength) return "the limb has too long a name";
        var item = ItemWithId(itemID);
        if (item?.Tr.GameObject.GetComponent<ThrowableObject>() is null) return $"there is no item to throw '{NetworkSession.Printable(itemID)}'";
        if (!recentThrows.TryGetValue(itemID, out var thrown) || World.Time.Time - thrown.At > ThrowableObject.MaxFlightSeconds + HostJudge.TimeMargin)
            return "the item was not thrown by this character";
        if (thrownHits.Contains(itemID)) return "the throw has already hit";
        if (Registry.FindPlayerWithTag(GrannyTag) is not { } granny || BodyPart(granny, limbName) is not { } limb || limbName.Length == 0)
            return $"Granny has no limb '{NetworkSession.Printable(limbName)}'";
        var at = limb.Transform.Position;
        var near = NearestOnSegment(thrown.From, item.Tr.Position, at);
        return HostJudge.Within(near, at, ThrowHitReach, "the limb");
    }

    private static Vector3 NearestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-8f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1);
    }
}
