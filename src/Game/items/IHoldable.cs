using PillHunt.Engine;

namespace PillHunt.Game.Items;

/// <summary>An item a character can hold (plates, knives, the mace, the taser …): the registry knows it by its transform.</summary>
public interface IHoldable
{
    /// <summary>The item's own transform; its object's name is its registry key.</summary>
    Transform Tr { get; }
}

/// <summary>An item of the single-player game: the same item, registered in the single-player registry.</summary>
public interface SPIHoldable : IHoldable;
