namespace PillHunt.Game.Items;

/// <summary>
/// The single-player player hub: <see cref="ItemManagerScript"/> itself (the energy, checks, relays, interaction and
/// throw run their commands at once on the one machine; the hip check, doors and keys read the single-player rules),
/// with the AI Granny's entry point for taking a weapon.
/// </summary>
public sealed class SPIMS : ItemManagerScript
{
    /// <summary>The AI takes an item into the hand of the player with <paramref name="playerTag"/> (her own): the same
    /// pick-up a person's E makes, without the swap; the hand starts with no charge.</summary>
    public void PickUpObject(string itemID, string playerTag)
    {
        var player = PlayerWithTag(playerTag);
        if (ItemWithId(itemID) is not { } item || player?.throwingHand is null) return;
        player.throwPower = 0;
        player.TakeIntoHand(item, itemID);
    }
}
