using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Items;

/// <summary>
/// Breaking a plate, a vase, a bottle or a glass on every copy at once. The copy that plays the character who last held
/// the item saw it break and says so here; every copy breaks its item from the broadcast, so both machines always agree
/// on what is broken even where their physics part ways on a close call.
/// </summary>
public partial class ItemManagerScript
{
    /// <summary>Longest name of a body part a break may name as what it hit.</summary>
    public const int MaxHitNameLength = 64;

    /// <summary>How far from the item a character may be when it says its marked item broke on a contact: the item may
    /// have been knocked across a room after it left the hand.</summary>
    public const float MarkedBreakReach = 12f;

    internal NetCall<string, string, string> cmdBreakItem = null!;

    // the host's record of this character's recent throws, each item's own (a second throw may follow before the first lands)
    private readonly Dictionary<string, (double At, float Power, System.Numerics.Vector3 From)> recentThrows = new(StringComparer.Ordinal);

    private void NoteThrowForBreaking(string itemID, float power)
    {
        thrownHits.Remove(itemID);
        double now = World.Time.Time;
        foreach (var old in recentThrows.Where(t => now - t.Value.At > ThrowableObject.MaxFlightSeconds + HostJudge.TimeMargin).Select(t => t.Key).ToList())
            recentThrows.Remove(old);
        recentThrows[itemID] = (now, power, Transform.Position);
    }

    private void RegisterBreakingMessages()
    {
        cmdBreakItem = CommandAndBroadcast("BreakItem", (string itemID, string hitTag, string hitName) => BreakItemEverywhere(itemID, hitTag, hitName))
            .Validate(BreakRule);
    }

    /// <summary>This copy decided the item broke against <paramref name="hit"/>: tell every copy.</summary>
    public void BreakItem(string itemID, GameObject? hit)
    {
        string hitTag = "", hitName = "";
        // a character's body parts carry its tag
        if (hit is not null && (hit.Tag is GrannyTag or ToddlerTag) && Registry.FindPlayerWithTag(hit.Tag) is { } player)
        {
            hitTag = player.Tag;
            hitName = hit == player ? "" : hit.Name;
        }
        cmdBreakItem.Send(itemID, hitTag, hitName);
    }

    /// <summary>Every copy: the item shatters against the named character's part (or against nothing it can name: the
    /// house).</summary>
    public void BreakItemEverywhere(string itemID, string hitTag, string hitName)
    {
        var item = ItemWithId(itemID)?.Tr.GameObject;
        var breakable = item?.GetComponent<IBreakable>();
        if (breakable is null || breakable.IsBroken) return;
        GameObject? hit = null;
        if (hitTag.Length > 0 && Registry.FindPlayerWithTag(hitTag) is { } player)
            hit = hitName.Length > 0 ? BodyPart(player, hitName) ?? player : player;
        item!.Transform.Find("CollisionParticle")?.SetParent(null, true);
        breakable.ForceBreakObject(hit);
    }

    /// <summary>The named part of a character: a muscle of its ragdoll or a child of its object.</summary>
    private static GameObject? BodyPart(GameObject player, string name) =>
        player.GetComponent<ItemManagerScript>()?.PM?.GetMuscle(name)?.Collider?.GameObject ?? FindDescendant(player.Transform, name)?.GameObject;

    private static Transform? FindDescendant(Transform root, string name)
    {
        foreach (var c in root.Children)
        {
            if (c.GameObject.Name == name) return c;
            if (FindDescendant(c, name) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>The host takes a break from the character who last held the item: a hard throw of it by this character
    /// within its flight, or a contact of an item marked breakable near this character; never twice, never of an item
    /// that cannot break.</summary>
    private string? BreakRule(string itemID, string hitTag, string hitName)
    {
        var item = ItemWithId(itemID);
        if (item?.Tr.GameObject.GetComponent<IBreakable>() is not { } breakable) return $"there is no breakable item '{NetworkSession.Printable(itemID)}'";
        if (breakable.IsBroken) return "the item is already broken";
        if (hitTag.Length > 0 && hitTag != GrannyTag && hitTag != ToddlerTag) return $"names '{NetworkSession.Printable(hitTag)}', not a character";
        if (hitName.Length > MaxHitNameLength) return "the part it hit has too long a name";
        if (HolderOf(item) is { } holder) return holder == this ? "the item is still in the hand" : "the item is in another hand";
        bool thrownHard = recentThrows.TryGetValue(itemID, out var thrown)
            && World.Time.Time - thrown.At <= ThrowableObject.MaxFlightSeconds + HostJudge.TimeMargin
            && maxThrowPower > 0 && thrown.Power / maxThrowPower > 1 / 1.5f - 0.02f;
        if (thrownHard) return null;
        if (item.Tr.GameObject.GetComponent<BreakableObject>() is not { WasMarked: true }) return "the item was not thrown hard by this character";
        if (PlaysHere) return null; // the host's own word on a contact it saw
        if (item.Tr.GameObject.GetComponent<ThrowableObject>() is { } t && t.lastKnownPlayerTag.Length > 0 && t.lastKnownPlayerTag != Tag)
            return "another character held the item last";
        return HostJudge.Within(Transform.Position, item.Tr.Position, MarkedBreakReach, "the item");
    }
}
