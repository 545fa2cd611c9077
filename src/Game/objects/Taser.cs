using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Game.Items;

namespace PillHunt.Game.Objects;

/// <summary>
/// Granny's taser: single shots, one charge each (<see cref="ShootableObject.ammo"/> counts charges), into a wide
/// invisible cone along her view (a sphere 2 m across its radius); a Toddler in it and in plain sight is tased and the
/// taser rests for the effect's length. Holding R aims and fires; holding L as well holds the fire. Empty, it leaves
/// the hand within 0.2 s and is destroyed a second later. <see cref="SPTaser"/> is the single-player twin, fired by the
/// AI through <see cref="SPTaser.AITasedToddler"/> and <see cref="SPTaser.AIForceShoot"/>.
/// </summary>
public class Taser : ShootableObject
{
    /// <summary>The cone's radius and how far a shot and the sight line reach.</summary>
    public const float ConeRadius = 2, Reach = 100;

    public bool delayLastShot;

    public override void DetectMouseInput()
    {
        if (!HasHolder()) return;
        if (delayLastShot)
        {
            DropObject();
            CancelInvoke();
            Invoke(nameof(InvokeDestroy), 1f);
            return;
        }
        effectCD -= World.Time.DeltaTime;
        if (ammo <= 0)
        {
            delayLastShot = true;
            CancelInvoke();
            Invoke(nameof(DropObject), 0.2f);
            Invoke(nameof(InvokeDestroy), 1f);
            return;
        }
        if (!CheckIfShootingRequirementsAreMet()) return;
        if (!Held(R_button))
        {
            ResetObject();
            return;
        }
        AimTazer();
        IMS?.ApplyTurnRotation(0.3f);
    }

    public void AimTazer()
    {
        UpdateAmmoUI();
        SetShooting(true);
        if (!Held(L_button) && effectCD <= 0 && ammo > 0) Shoot();
    }

    public override void Shoot()
    {
        ammo -= 1;
        CheckIfWeHitToddler();
        CheckIfAudioIsPlaying();
        ShowSpark();
    }

    /// <summary>The spark shows on every copy for half a second.</summary>
    protected void ShowSpark()
    {
        IMS?.IsParticleActive(true, Name);
        EnableParticle();
        CancelInvoke(nameof(DisableParticle));
        Invoke(nameof(DisableParticle), 0.5f);
    }

    /// <summary>The sphere cast along the middle of the holder's view: the spark turns to what it meets, and the first
    /// Toddler hit in plain sight is tased. Granny's own body is passed over.</summary>
    public void CheckIfWeHitToddler()
    {
        var view = IMS?.cam;
        if (view is null) return;
        var ray = view.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        foreach (var hit in World.Get<PhysicsWorld>().SphereCastAll(ray.Origin, ConeRadius, ray.Direction, Reach, Layers.AllLayers, QueryTriggerInteraction.Collide))
        {
            var g = hit.GameObject;
            if (g.CompareTag(ItemManagerScript.GrannyTag)) continue;
            if (!g.CompareTag(ItemManagerScript.ToddlerTag))
            {
                TurnSparkTo(hit.Point);
                continue;
            }
            if (!IsToddlerVisible(hit.Point)) continue;
            TurnSparkTo(hit.Point);
            TazeToddler();
            return;
        }
    }

    /// <summary>The first solid thing on the line from the taser to <paramref name="point"/> is the Toddler (Granny's own
    /// arm around the taser does not count).</summary>
    public bool IsToddlerVisible(Vector3 point)
    {
        var d = point - Tr.Position;
        if (d.LengthSquared() < 1e-8f) return false;
        return FirstPastGranny(Tr.Position, Vector3.Normalize(d), Reach, Layers.AllLayers, QueryTriggerInteraction.Ignore)
            ?.CompareTag(ItemManagerScript.ToddlerTag) == true;
    }

    protected void TurnSparkTo(Vector3 point)
    {
        if (particle is null) return;
        var d = point - particle.Transform.Position;
        if (d.LengthSquared() > 1e-8f) particle.Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(d), MathEx.Up);
    }

    /// <summary>The Toddler is tased; the taser rests the effect's length (and alone 5 s more, so the AI cannot stun him
    /// again as he gets up).</summary>
    public void TazeToddler()
    {
        var holder = GetIMSFromParent() ?? IMS;
        effectCD = effectDuration + Match.Rules.TaserExtraRest;
        holder?.PlayAnimationEffect(Tased, effectDuration, ItemManagerScript.ToddlerTag);
    }

    /// <summary>The zap, once per shot, while the spark shows.</summary>
    public override void CheckIfAudioIsPlaying()
    {
        if (particle is null || audioSource is null || audioSource.IsPlaying) return;
        audioSource.Loop = false;
        audioSource.Clip = audioClip;
        audioSource.Play();
    }

    /// <summary>Each spark the other machine sees comes with the shot's sound once.</summary>
    protected override void EchoFiringSound(bool showing)
    {
        if (!showing || audioSource is null) return;
        audioSource.Loop = false;
        audioSource.Clip = audioClip;
        audioSource.Play();
    }

    public override void DropObject()
    {
        DisableParticle();
        var parent = Tr.Parent?.GameObject;
        if (parent is null || IMS is null) return;
        if (parent.CompareTag(ItemManagerScript.GrannyTag))
        {
            IMS.DropEquippedItem(Name, ItemManagerScript.GrannyTag, "");
            SetShooting(false);
        }
        else if (parent.CompareTag(ItemManagerScript.ToddlerTag)) IMS.DropEquippedItem(Name, ItemManagerScript.ToddlerTag, "");
    }

    public override void InvokeDestroy()
    {
        if (IMS is not null) IMS.DestroyObject(Name);
    }
}

/// <summary>The single-player taser: only the AI Granny fires it, through <see cref="AITasedToddler"/> (which spends no
/// charge); after a tase it rests the effect's length and 5 s more. Empty, it drops after 1 s and is gone 0.1 s later.</summary>
public sealed class SPTaser : Taser, SPIHoldable
{
    public override void DetectMouseInput()
    {
        if (!HasHolder()) return;
        AIDelayShot -= World.Time.DeltaTime;
        effectCD -= World.Time.DeltaTime;
        if (ammo > 0 || delayLastShot) return;
        delayLastShot = true;
        CancelInvoke();
        Invoke(nameof(DropObject), 1f);
        Invoke(nameof(InvokeDestroy), 1.1f);
    }

    /// <summary>The AI's shot, each frame of its shooting state: fires when the Toddler is in line and the delay is over,
    /// and answers whether it fired.</summary>
    public bool AITasedToddler()
    {
        if (IMS is null) return false;
        if (!IMS.IsStanding && (!OnGround() || ammo <= 0)) return false;
        UpdateAmmoUI();
        SetShooting(true);
        if (AIDelayShot >= 0) return false;
        var target = Registry.FindPlayerWithTag(ItemManagerScript.ToddlerTag)?.Transform;
        if (target is null || !FirstHitIsToddler(target.Position)) return false;
        AIDelayShot = 3;
        AIForceShoot();
        return true;
    }

    private bool FirstHitIsToddler(Vector3 point)
    {
        var d = point - Tr.Position;
        if (d.LengthSquared() < 1e-8f) return false;
        return FirstPastGranny(Tr.Position, Vector3.Normalize(d), Reach, Layers.AllLayers, QueryTriggerInteraction.Collide)
            ?.CompareTag(ItemManagerScript.ToddlerTag) == true;
    }

    /// <summary>The shot itself: the spark toward what the view meets, then at the Toddler if he is in line. No charge is spent.</summary>
    public void AIForceShoot()
    {
        if (IMS?.cam is { } view)
        {
            var ray = view.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
            foreach (var hit in World.Get<PhysicsWorld>().RaycastAll(ray))
            {
                if (hit.GameObject.CompareTag(ItemManagerScript.GrannyTag)) continue;
                TurnSparkTo(hit.Point);
                break;
            }
        }
        var target = Registry.FindPlayerWithTag(ItemManagerScript.ToddlerTag)?.Transform;
        if (target is not null && FirstHitIsToddler(target.Position))
        {
            TurnSparkTo(target.Position);
            ShowSpark();
            TazeToddler();
            return;
        }
        CancelInvoke(nameof(DisableParticle));
        Invoke(nameof(DisableParticle), 0.5f);
    }

    public override void InvokeDestroy() => Destroy(GameObject);
}
