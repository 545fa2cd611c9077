using PillHunt.Engine;

namespace PillHunt.Game.Granny;

/// <summary>A task object as the item manager works it: Granny's collectables fill while she holds the button on them
/// and report when they are done; a key plays its sound when the Toddler takes it.</summary>
public interface ITaskItem
{
    bool PickingUpTaskItem(float pickUpSpeed, Transform playersPosition);

    void PlayTaskAudioClip();
}
