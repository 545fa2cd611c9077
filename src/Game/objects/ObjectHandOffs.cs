using PillHunt.Engine;

namespace PillHunt.Game.Objects;

/// <summary>An item that can shatter: a hard enough throw breaks it against whatever it hit.</summary>
public interface IBreakable
{
    void ForceBreakObject(GameObject hitObject);
}

/// <summary>A door as a player works it: <see cref="doorCD"/> counts up from the last use, and a use only counts once it
/// passes 2 s; <see cref="CheckDoor"/> opens, closes or unlocks it with the player's keys.</summary>
public interface IDoor
{
    float doorCD { get; }

    /// <summary>True when the door swung open or shut.</summary>
    bool CheckDoor(int playersKeyAmount, string playersTag);
}
