using PillHunt.Engine;
using PillHunt.Engine.Networking;

namespace PillHunt.Game.Items;

/// <summary>
/// An item a character can hold (plates, knives, the mace, the taser …). The holder's item manager drives it through
/// these operations: it places it in the hand, lets it read the throw and aim buttons every frame while it is held,
/// and frees it again. The registry knows it by its transform, whose object's name is its key ("Item N").
/// </summary>
public interface IHoldable
{
    /// <summary>The item manager of the character holding the item, or null.</summary>
    ItemManagerScript? IMS { get; }

    Transform Tr { get; }

    /// <summary>The stream of the free item's pose to every copy (null in single-player).</summary>
    NetworkTransform? NetTr { get; }

    /// <summary>Cancel whatever the item is doing for its holder (a charged throw, an aim).</summary>
    void ResetObject();

    /// <summary>Sit in the hand the way that role holds the item.</summary>
    void SetPositionAndRotation(string playerTag);

    /// <summary>Read the holder's buttons for this frame.</summary>
    void DetectMouseInput();

    /// <summary>Become the item held by the player with that tag.</summary>
    void PickUpObject(string playerTag);

    /// <summary>Leave the hand and become a free physical object again.</summary>
    void DropObject();

    /// <summary>Hide the highlight for good after the first pick-up.</summary>
    void DisableLightBeam();

    /// <summary>Hook for hiding the highlight from one role.</summary>
    void DisableLightBeamForCertainPlayer(string playerTag);
}

/// <summary>The single-player form of <see cref="IHoldable"/>: the same operations, held by an <see cref="SPIMS"/>.</summary>
public interface SPIHoldable : IHoldable
{
}
