using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Items;

namespace PillHunt.Game.Objects;

/// <summary>
/// Granny's harpoon gun: one shot. Holding R fires at once (holding L as well withholds the shot); the bolt flies from
/// the gun toward the first lawn ("Grass") on the line through the middle of her view, and the gun leaves her hand at
/// once. Aimed where no lawn is (indoors, the sky) the bolt is released where it is and the shot is spent. Picked up
/// again empty, it drops as a spent taser does (<see cref="SingleShotWeapon"/>). The shot and the catch are decided on the holder's
/// machine and sent through her item manager, so every copy, the Toddler's own included, flies the bolt and drags him.
/// </summary>
public class HarpoonGun : SingleShotWeapon
{
    public HarpoonBolt? harpoonBolt;

    /// <summary>The tag the bolt flies toward.</summary>
    public const string GroundTag = "Grass";

    /// <summary>Who fired it (the gun leaves the hand with the shot; the catch is still told through her).</summary>
    internal ItemManagerScript? shooter;

    protected override void Start()
    {
        harpoonBolt ??= Tr.Find("HarpoonBolt")?.GameObject.GetComponent<HarpoonBolt>();
        base.Start();
        ammo = maxAmmo;
    }

    protected override void AfterStart()
    {
        ammo = maxAmmo;
        audioSource ??= GetComponent<AudioSource>();
        DisableItemBeamForCertainPlayer(ItemManagerScript.ToddlerTag);
        FindButtons();
    }

    public void AimHarpoon() => Aim();

    protected override void WhenSpent() => ResetObject();

    public override void Shoot()
    {
        ammo -= 1;
        if (audioSource is not null)
        {
            audioSource.Loop = false;
            audioSource.Clip = audioClip;
            audioSource.Play();
        }
        if (meshCollider is not null) meshCollider.Enabled = false;
        ShootHarpoon();
        DropObject();
    }

    /// <summary>The line through the middle of the holder's view: the first opposing player on it turns the bolt that
    /// way and becomes the one it may catch; the first lawn on it is where the bolt flies. The holder's machine sends it.</summary>
    public void ShootHarpoon()
    {
        var holder = IMS;
        shooter = holder;
        var view = holder?.cam;
        if (holder is null || view is null) return;
        string opposing = holder.CompareTag(ItemManagerScript.GrannyTag) ? ItemManagerScript.ToddlerTag : ItemManagerScript.GrannyTag;
        var ray = view.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        var hits = World.Get<PhysicsWorld>().RaycastAll(ray);
        string playerToHit = "";
        foreach (var hit in hits)
            if (hit.GameObject.CompareTag(opposing))
            {
                playerToHit = opposing;
                break;
            }
        Vector3? ground = null;
        foreach (var hit in hits)
            if (hit.GameObject.CompareTag(GroundTag))
            {
                ground = hit.Point;
                break;
            }
        holder.SendHarpoonShot(Name, ground ?? Vector3.Zero, ground is null ? "" : playerToHit, ground is not null);
    }

    /// <summary>The shot on this copy, as the holder's machine decided it.</summary>
    public void PlayShot(Vector3 hitPoint, string playerToHit, bool flies, ItemManagerScript? by)
    {
        shooter ??= by;
        ammo = 0;
        if (harpoonBolt is null || harpoonBolt.Released) return;
        if (meshCollider is not null) meshCollider.Enabled = false;
        harpoonBolt.Release(meshCollider);
        if (!flies) return;
        harpoonBolt.playerToHit = playerToHit;
        harpoonBolt.hitPoint = hitPoint;
        harpoonBolt.decidesCatch = shooter is { PlaysHere: true };
        harpoonBolt.ShootBolt();
    }

    public override void ResetObject() => SetShooting(false);

    protected override void OnDestroy()
    {
        // a bolt in flight or holding someone outlives its gun only as long as its hold
        if (harpoonBolt != null && harpoonBolt.Released) Destroy(harpoonBolt.GameObject, HarpoonBolt.HoldSeconds + 1);
        base.OnDestroy();
    }
}

/// <summary>
/// The harpoon gun's bolt: released from the gun, it glides toward <see cref="hitPoint"/> (each frame by the frame's
/// time × <see cref="speed"/> of the way left) and catches <see cref="playerToHit"/> by the hips when it passes within
/// 2 m or he touches its trigger: he falls, may not get up, and is dragged along for 2 s. One catch per bolt.
/// </summary>
public class HarpoonBolt : Component, ICollisionEnterHandler, ITriggerEnterHandler
{
    public ConfigurableJoint? joint;
    public Rigidbody? rb;
    public Collider? c;
    public bool grabbed;
    public Vector3 hitPoint;
    public string playerToHit = "";
    public float speed = 2.5f;

    /// <summary>How close the bolt's flight must pass the player to catch him, and how long it holds him.</summary>
    public const float CatchReach = 2f, HoldSeconds = 2f;

    /// <summary>This copy decides the catch (the holder's machine) and tells the others.</summary>
    internal bool decidesCatch;

    /// <summary>The gun it came from, whose holder tells a catch.</summary>
    internal HarpoonGun? gun;

    public bool Released { get; private set; }
    public bool Flying { get; private set; }

    /// <summary>The player it holds now, or null.</summary>
    public string? Holding { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        rb ??= GetComponent<Rigidbody>();
        c ??= GetComponent<BoxCollider>();
        gun ??= Transform.Parent?.GameObject.GetComponent<HarpoonGun>();
    }

    /// <summary>Off the gun: its colliders on, never meeting the gun's own.</summary>
    public void Release(Collider? gunCollider)
    {
        Released = true;
        Transform.SetParent(null, true);
        foreach (var box in GameObject.GetComponents<BoxCollider>())
        {
            box.Enabled = true;
            if (gunCollider is not null) World.Get<PhysicsWorld>().IgnoreCollision(box, gunCollider, true);
        }
    }

    public void ShootBolt()
    {
        var to = hitPoint - Transform.Position;
        if (to.LengthSquared() > 1e-8f) Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(to), MathEx.Up);
        StartCoroutine(MoveToHitPoint());
    }

    public System.Collections.IEnumerator MoveToHitPoint()
    {
        float distance = Vector3.Distance(Transform.Position, hitPoint);
        var target = playerToHit.Length == 0 ? null : World.Get<Match.MatchContext>().Registry.FindPlayerWithTag(playerToHit)?.GetComponent<ItemManagerScript>();
        if (distance <= 0.1f) yield break;
        Flying = true;
        while (true)
        {
            if (decidesCatch && target?.hipRagdoll is { } hips && !grabbed && Vector3.Distance(hips.Position, Transform.Position) <= CatchReach)
                TellCatch(target.Tag);
            Transform.Position = Vector3.Lerp(Transform.Position, hitPoint, Math.Clamp(World.Time.DeltaTime * speed, 0f, 1f));
            // resting on the point: nothing left to move
            if (Vector3.DistanceSquared(Transform.Position, hitPoint) < 1e-4f) break;
            yield return null;
        }
        Flying = false;
    }

    private void TellCatch(string tag)
    {
        grabbed = true;
        var by = gun?.shooter;
        if (by is null || gun is null) Catch(tag);
        else by.SendHarpoonCatch(gun.Name, tag);
    }

    /// <summary>The catch on this copy: the player falls, may not get up, and hangs on the bolt by the hips for 2 s.</summary>
    public void Catch(string tag)
    {
        grabbed = true;
        var ims = World.Get<Match.MatchContext>().Registry.FindPlayerWithTag(tag)?.GetComponent<ItemManagerScript>();
        if (ims is null) return;
        if (ims.puppet is not null)
        {
            ims.puppet.State = BalanceState.Unpinned;
            ims.puppet.CanGetUp = false;
        }
        // the bolt holds him by the joint alone: its colliders no longer meet his (a kinematic bolt pushing a body it
        // is locked to would throw him off)
        var physics = World.Get<PhysicsWorld>();
        foreach (var own in GameObject.GetComponents<Collider>())
            foreach (var his in ims.GameObject.GetComponentsInChildren<Collider>())
                if (!own.IsDestroyed && !his.IsDestroyed) physics.IgnoreCollision(own, his, true);
        var hips = ims.hipRagdoll?.GameObject.GetComponent<Rigidbody>();
        if (hips is not null)
        {
            joint ??= GameObject.GetComponent<ConfigurableJoint>() ?? GameObject.AddComponent<ConfigurableJoint>();
            joint.SetAllMotions(JointMotion.Locked);
            joint.ConnectedBody = hips;
        }
        Holding = tag;
        CancelInvoke(nameof(DisableJoint));
        Invoke(nameof(DisableJoint), HoldSeconds);
    }

    public void DisableJoint()
    {
        if (Holding is not null && World.Get<Match.MatchContext>().Registry.FindPlayerWithTag(Holding)?.GetComponent<ItemManagerScript>() is { puppet: { } balance })
            balance.CanGetUp = true;
        Holding = null;
        if (joint is not null) joint.ConnectedBody = null;
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (Transform.Parent is not null) return;
        var tag = collision.Collider.GameObject.Tag;
        if (tag is ItemManagerScript.GrannyTag or ItemManagerScript.ToddlerTag or "Untagged") return;
        World.Log.Info($"The harpoon's bolt stopped on '{tag}'");
        StopAllCoroutines();
        Flying = false;
    }

    public void OnTriggerEnter(Collider other)
    {
        // the catch is the holder's machine's to tell, and only of the player it was fired at (never the holder)
        if (grabbed || !decidesCatch || !Flying) return;
        string opposing = gun?.shooter?.CompareTag(ItemManagerScript.ToddlerTag) == true ? ItemManagerScript.GrannyTag : ItemManagerScript.ToddlerTag;
        if (!other.GameObject.CompareTag(opposing)) return;
        TellCatch(opposing);
    }
}
