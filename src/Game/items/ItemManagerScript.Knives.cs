using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Game.Match;

namespace PillHunt.Game.Items;

/// <summary>
/// A thrown knife sticking in a limb on every copy at once: the thrower's copy saw it go in and says where it sits;
/// every copy puts it there from the broadcast, so both machines see it in the same limb.
/// </summary>
public partial class ItemManagerScript
{
    internal NetCall<string, string, string, Quaternion, Vector3> cmdStickKnifeIntoObject = null!;

    private void RegisterKnifeMessages()
    {
        cmdStickKnifeIntoObject = CommandAndBroadcast("StickKnifeIntoObject",
                (string itemID, string stuckObjectName, string playerTag, Quaternion rot, Vector3 pos) => StickKnifeEverywhere(itemID, stuckObjectName, playerTag, rot, pos))
            .Validate(StickKnifeRule);
    }

    /// <summary>This copy decided the knife went into <paramref name="limbName"/> of the character tagged
    /// <paramref name="playerTag"/>: tell every copy.</summary>
    public void StickKnife(string itemID, string limbName, string playerTag, Quaternion rot, Vector3 pos) =>
        cmdStickKnifeIntoObject.Send(itemID, limbName, playerTag, rot, pos);

    /// <summary>Every copy: the knife goes into the named limb.</summary>
    public void StickKnifeEverywhere(string itemID, string stuckObjectName, string playerTag, Quaternion rot, Vector3 pos)
    {
        var knife = ItemWithId(itemID)?.Tr.GameObject.GetComponent<KnifeScript>();
        if (knife is null || Registry.FindPlayerWithTag(playerTag) is not { } player) return;
        if (!knife.StickInto(player, stuckObjectName, rot, pos))
            World.Log.Info($"the knife names no limb '{NetworkSession.Printable(stuckObjectName)}' of {playerTag}; it stays where it fell");
    }

    /// <summary>The host takes a stuck knife from the character who threw it, within its flight, into a limb of the
    /// other character near where the host sees the knife; never twice, never one in a hand.</summary>
    private string? StickKnifeRule(string itemID, string stuckObjectName, string playerTag, Quaternion rot, Vector3 pos)
    {
        var item = ItemWithId(itemID);
        if (item?.Tr.GameObject.GetComponent<KnifeScript>() is not { } knife) return $"there is no knife '{NetworkSession.Printable(itemID)}'";
        if (knife.IsStuck) return "the knife is already stuck";
        if (playerTag != GrannyTag && playerTag != ToddlerTag) return $"names '{NetworkSession.Printable(playerTag)}', not a character";
        if (playerTag == Tag) return "a knife never sticks in its own thrower";
        if (stuckObjectName.Length > MaxHitNameLength) return "the limb has too long a name";
        if (HolderOf(item) is not null) return "the knife is in a hand";
        if (!recentThrows.TryGetValue(itemID, out var thrown) || World.Time.Time - thrown.At > ThrowableObject.MaxFlightSeconds + HostJudge.TimeMargin)
            return "the knife was not thrown by this character";
        if (!float.IsFinite(pos.X + pos.Y + pos.Z) || pos.Length() > KnifeScript.MaxStuckOffset) return "the knife sits too far from its limb";
        if (rot.LengthSquared() < 0.5f || rot.LengthSquared() > 2f) return "the knife's turn is not a rotation";
        if (Registry.FindPlayerWithTag(playerTag)?.GetComponent<ItemManagerScript>()?.PM is not { } rig || !rig.MusclesNamed(stuckObjectName).Any())
            return $"the character has no limb '{NetworkSession.Printable(stuckObjectName)}'";
        var limb = rig.MusclesNamed(stuckObjectName).MinBy(m => Vector3.DistanceSquared(m.Target.Position, item.Tr.Position))!;
        return HostJudge.Within(item.Tr.Position, limb.Target.Position, KnifeScript.HostReach, "the limb");
    }
}
