namespace PillHunt.Game.Objects;

/// <summary>
/// The frame Granny's shot weapons share, the taser and the harpoon gun: R aims, and with L free each frame fires a
/// shot once the weapon has rested (L held as well holds the fire). Spent, the weapon is marked, leaves the hand within
/// 0.2 s (the next frame it is still held, at once) and is destroyed a second after; the AI's Granny lets a spent one
/// hang 1 s and lose it 0.1 s later.
/// </summary>
public abstract class SingleShotWeapon : ShootableObject
{
    /// <summary>The spent weapon's drop and removal: in a person's hand, and in the AI's.</summary>
    public const float SpentDropSeconds = 0.2f, SpentGoneSeconds = 1f, AISpentDropSeconds = 1f, AISpentGoneSeconds = 1.1f;

    /// <summary>The ammunition is spent and the drop is under way.</summary>
    public bool delayLastShot;

    public override void DetectMouseInput()
    {
        if (!HasHolder()) return;
        if (delayLastShot)
        {
            // still in a person's hand: it goes now
            if (AIDrives) return;
            DropObject();
            CancelInvoke();
            Invoke(nameof(InvokeDestroy), SpentGoneSeconds);
            return;
        }
        CountDown();
        if (ammo <= 0)
        {
            delayLastShot = true;
            WhenSpent();
            CancelInvoke();
            Invoke(nameof(DropObject), AIDrives ? AISpentDropSeconds : SpentDropSeconds);
            Invoke(nameof(InvokeDestroy), AIDrives ? AISpentGoneSeconds : SpentGoneSeconds);
            return;
        }
        AimStep();
    }

    /// <summary>What the weapon lets go of as it is found spent in the hand.</summary>
    protected virtual void WhenSpent() { }

    protected override void Aim()
    {
        ShowAim();
        if (!Held(L_button) && effectCD <= 0 && ammo > 0) Shoot();
    }

    /// <summary>The aiming pose (and the weapon's bar).</summary>
    protected virtual void ShowAim() => SetShooting(true);

    /// <summary>The drop broadcast frees the weapon on every copy.</summary>
    public override void DropObject() => LeaveHand();
}
