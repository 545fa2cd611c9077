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
/// A character with <see cref="disableOnStart"/> (the AI's Granny) only lets its held item read its input.
/// </summary>
public class SPIMS : ItemManagerScript
{
    public bool disableOnStart;

    protected override void Start()
    {
        standingHere = true;
        if (World.Find("GameManager")?.GetComponent<AudioSource>() is { IsPlaying: false } music) music.Play();
        GatherReferences();
        if (PM is not null)
            foreach (var m in PM.Muscles) PutOnThrowThroughLayer(m);
        energy = maxEnergy;
        // the character enters the registry through its player component; the rig leaves the character on its own
        // when it wakes: no teleport alone
    }

    protected override void Update()
    {
        BodyStep();
        // the AI's Granny, or the character the player did not take: only a held item reads its input
        if (disableOnStart || !PlaysHere)
        {
            equippedItem?.DetectMouseInput();
            return;
        }
        if (equippedItem is not null && !EscapeMenuOpen()) equippedItem.DetectMouseInput();
        InteractionStep();
    }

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
