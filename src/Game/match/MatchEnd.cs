using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Game.Frontend;
using PillHunt.Game.Items;

namespace PillHunt.Game.Match;

/// <summary>What the end of a match does to a character and the pointer, the same in both modes: the character stops
/// where it stands, its item manager no longer looks for things to use (no "E  Pick up" over the end text) nor picks up
/// or throws, its camera no longer turns, and the pointer is free for the end screen.</summary>
public static class MatchEnd
{
    /// <summary>Stop the character's controls, its item manager and its orbit camera.</summary>
    public static void FreezeCharacter(GameObject? player)
    {
        if (player == null) return;
        if (player.GetComponent<ItemManagerScript>() is { } ims)
        {
            ims.CanCharacterMove(false);
            ims.Enabled = false;
            if (ims.cam?.GetComponent<OrbitCamera>() is { } own) own.Enabled = false;
        }
        foreach (var control in player.GetComponentsInChildren<ThirdPersonUserControl>(includeInactive: true))
        {
            control.h = control.v = 0;
            control.jump = false;
            control.Enabled = false;
        }
        foreach (var orbit in player.World.FindObjectsOfType<OrbitCamera>(includeInactive: true))
            if (orbit.Target is { } t && t.IsChildOf(player.Transform)) orbit.Enabled = false;
        foreach (var orbit in player.GetComponentsInChildren<OrbitCamera>(includeInactive: true)) orbit.Enabled = false;
    }

    /// <summary>The on-screen controls go with the match: nothing is left to steer, and they would cover the end screen.</summary>
    public static void HideTouchControls(GameObject? levelCanvas)
    {
        if (levelCanvas == null) return;
        if (levelCanvas.GetComponent<joystickcheck>() is { } check) check.Enabled = false;
        levelCanvas.Find("joysti")?.SetActive(false);
    }

    public static void FreePointer(World world)
    {
        world.Application.CursorLocked = false;
        world.Application.CursorVisible = true;
    }
}
