using System.Globalization;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Rendering;

namespace PillHunt.Game.Match;

/// <summary>
/// On each online character: enters it into the registry as "Player " + its network id when it starts and, on the
/// machine where it is the other device's character, switches off what only the owner may run (camera, listener, input).
/// </summary>
public sealed class Player_Network : NetworkBehaviour
{
    /// <summary>Components that run only on the owning device; filled in the character template.</summary>
    public Component[] componentsToDisable = [];

    protected override void Start()
    {
        base.Start();
        GameManager.RegisterPlayer(NetId.ToString(CultureInfo.InvariantCulture), this);
        if (!IsLocalPlayer) DisableComponents();
    }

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
        GameManager.UnRegisterPlayer(Name);
    }
}
