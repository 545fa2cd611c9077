using PillHunt.Engine;
using PillHunt.Engine.Audio;

namespace PillHunt.Game.Objects;

/// <summary>A thing that can shatter: a breakable item (a plate, a vase, a bottle, a glass) or a window pane. A hard
/// enough throw breaks an item against whatever it hit; an item marked breakable also breaks on its next contact.</summary>
public interface IBreakable
{
    /// <summary>The source that plays the breaking sound.</summary>
    AudioSource? AudioSource => null;

    /// <summary>The object holding the prepared pieces.</summary>
    GameObject? ObjectPiecesHolder => null;

    /// <summary>Breaks on its next contact of any kind (any contact clears it).</summary>
    bool IsBreakAble { get => false; set { } }

    bool IsBroken { get => false; set { } }

    /// <summary>Break now: <paramref name="hitObject"/> hit it hard.</summary>
    void ForceBreakObject(GameObject? hitObject);

    void BreakObject(GameObject? hitObject) => ForceBreakObject(hitObject);

    void CleanUpBrokenPieces() { }

    void PlayAudioClip() { }
}

/// <summary>A door as a player works it: <see cref="doorCD"/> counts up from the last use, and a use only counts once it
/// passes 2 s; <see cref="CheckDoor"/> opens, closes or unlocks it with the player's keys.</summary>
public interface IDoor
{
    float doorCD { get; }

    /// <summary>True when the door swung open or shut.</summary>
    bool CheckDoor(int playersKeyAmount, string playersTag);
}
