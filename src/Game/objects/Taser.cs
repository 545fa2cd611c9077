using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Game.Items;

namespace PillHunt.Game.Objects;

/// <summary>
/// Granny's taser: single shots, one charge each (<see cref="ShootableObject.ammo"/> counts charges), into a wide
/// invisible cone along her view (a sphere 2 m across its radius); a Toddler in it and in plain sight is tased and the
/// taser rests for the effect's length. Holding R aims and fires; holding L as well holds the fire (the frame is
/// <see cref="SingleShotWeapon"/>'s). <see cref="SPTaser"/> is the single-player twin, fired by the AI through
/// <see cref="SPTaser.AITasedToddler"/> and <see cref="SPTaser.AIForceShoot"/>.
/// </summary>
public class Taser : SingleShotWeapon
{
    /// <summary>The cone's radius and how far a shot and the sight line reach.</summary>
    public const float ConeRadius = 2, Reach = 100;

    public void AimTazer() => Aim();

    protected override void ShowAim()
    {
        UpdateAmmoUI();
        SetShooting(true);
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
    public bool IsToddlerVisible(Vector3 point) => FirstOnLineIsToddler(point, QueryTriggerInteraction.Ignore);

    /// <summary>The first thing on the line from the taser to <paramref name="point"/>, past Granny, is the Toddler.</summary>
    protected bool FirstOnLineIsToddler(Vector3 point, QueryTriggerInteraction triggers)
    {
        var d = point - Tr.Position;
        if (d.LengthSquared() < 1e-8f) return false;
        return FirstPastGranny(Tr.Position, Vector3.Normalize(d), Reach, Layers.AllLayers, triggers)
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
}

/// <summary>The single-player taser: <see cref="Taser"/> itself, with the AI Granny's two entry points
/// (<see cref="AITasedToddler"/>, which spends no charge, and the shot <see cref="AIForceShoot"/>); alone it rests 5 s
/// more after a tase (a rule).</summary>
public sealed class SPTaser : Taser, SPIHoldable
{
    /// <summary>The AI's shot, each frame of its shooting state: fires when the Toddler is in line and the delay is over,
    /// and answers whether it fired.</summary>
    public bool AITasedToddler()
    {
        if (!AIReady()) return false;
        ShowAim();
        if (AIDelayShot >= 0) return false;
        var target = Registry.FindPlayerWithTag(ItemManagerScript.ToddlerTag)?.Transform;
        if (target is null || !FirstOnLineIsToddler(target.Position, QueryTriggerInteraction.Collide)) return false;
        AIDelayShot = 3;
        AIForceShoot();
        return true;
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
        if (target is not null && FirstOnLineIsToddler(target.Position, QueryTriggerInteraction.Collide))
        {
            TurnSparkTo(target.Position);
            ShowSpark();
            TazeToddler();
            return;
        }
        CancelInvoke(nameof(DisableParticle));
        Invoke(nameof(DisableParticle), 0.5f);
    }
}
