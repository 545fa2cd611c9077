using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Rendering;

namespace PillHunt.Game.Match;

/// <summary>
/// On each online character: enters it into the registry as "Player " + its network id when it starts and, on the
/// machine where it is the other device's character, switches off what only the owner may run (camera, listener, input).
/// This device's own character becomes the match's local player.
/// </summary>
public class Player_Network : MatchBehaviour
{
    /// <summary>Components that run only on the owning device; filled in the character template.</summary>
    public Component[] componentsToDisable = [];

    protected override void Start()
    {
        base.Start();
        if (PlaysOnThisDevice) Match.LocalPlayer = GameObject;
        Registry.RegisterPlayer(GameObject);
        if (!IsLocalPlayer) DisableComponents();
    }

    /// <summary>This character is the one this device plays.</summary>
    protected virtual bool PlaysOnThisDevice => IsLocalPlayer;

    /// <summary>Online a character leaves the registry as soon as it is disabled.</summary>
    protected virtual bool LeavesWhenDisabled => true;

    /// <summary>Disable each listed component; on an object with a camera, its listener too.</summary>
    public void DisableComponents()
    {
        foreach (var c in componentsToDisable)
        {
            if (c == null) continue;
            if (c.GameObject.GetComponent<Camera>() is not null && c.GameObject.GetComponent<AudioListener>() is { } listener)
                listener.Enabled = false;
            c.Enabled = false;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (LeavesWhenDisabled) Registry.UnRegisterPlayer(Name);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!LeavesWhenDisabled) Registry.UnRegisterPlayer(Name);
    }
}
