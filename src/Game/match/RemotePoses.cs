using PillHunt.Engine.Animation;
using PillHunt.Engine.Networking;

namespace PillHunt.Game.Match;

/// <summary>
/// The poses a character's own machine sets on its animator (aiming a weapon, punching) shown on the
/// other machine too: the owner's copy sends the listed bools when one changes, and every other copy sets them, so the
/// other player sees Granny raise her spray toward him, not spray the floor from her hip. The walk comes from
/// <see cref="RemoteBody"/>; the kick's trigger travels with the kick itself.
/// </summary>
public sealed class RemotePoses : NetworkBehaviour
{
    /// <summary>The animator bools that follow the owner (at most 32).</summary>
    public string[] Bools = [];

    private Animator? animator;
    private int sent = -1;

    internal NetCall<int> cmdSyncPoses = null!;

    protected override void RegisterMessages() =>
        cmdSyncPoses = CommandAndBroadcast("SyncPoses", (int mask) =>
        {
            if (HasAuthority || animator is null) return;
            for (int i = 0; i < Bools.Length && i < 32; i++) animator.SetBool(Bools[i], (mask & (1 << i)) != 0);
        }).Validate(mask => Bools.Length >= 32 || ((uint)mask >> Bools.Length) == 0 ? null : "sets poses the character does not have");

    protected override void Awake()
    {
        base.Awake();
        animator = GetComponent<Animator>();
    }

    protected override void LateUpdate()
    {
        if (!HasAuthority || !IsClient || animator is null) return;
        int mask = 0;
        for (int i = 0; i < Bools.Length && i < 32; i++)
            if (animator.GetBool(Bools[i])) mask |= 1 << i;
        if (mask == sent) return;
        sent = mask;
        cmdSyncPoses.Send(mask);
    }
}
