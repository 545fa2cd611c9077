using PillHunt.Engine;

namespace PillHunt.Game.Objects;

/// <summary>Granny's shooting weapons (mace, taser, harpoon) as the item manager sees them: the Toddler cannot use
/// them, and their spray or sparks are switched through the manager's relay.</summary>
public interface IShootableObject
{
    GameObject? particle { get; }
}
