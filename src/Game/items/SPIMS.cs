using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Items;

/// <summary>
/// The single-player player hub: the same energy, checks, relays and interaction as <see cref="ItemManagerScript"/>,
/// on one machine (the hip check, doors and keys read the single-player rules). It starts without the network, and
/// offers the AI Granny her direct pick-up.
/// </summary>
public class SPIMS : ItemManagerScript
{
    // ---------- the interaction, at once ----------

    /// <summary>Pick up an item by its id (the AI Granny takes her weapons this way).</summary>
    public void PickUpObject(string itemID, string playerTag)
    {
        throwPower = 0;
        var item = ItemWithId(itemID);
        var player = PlayerWithTag(playerTag);
        if (item is null || player?.throwingHand is null) return;
        equippedItem = item;
        item.Tr.SetParent(player.throwingHand, true);
        item.PickUpObject(playerTag);
    }

    protected override void TakeAfterSwap(ItemManagerScript player, string newItem)
    {
        if (player is SPIMS sp) sp.PickUpObject(newItem, player.Tag);
    }

    protected override void SendThrow(string itemID, Vector3 aim, Vector3 velocity) => throwPower = 0;

    public override void DestroyObject(string itemID) { }

}
