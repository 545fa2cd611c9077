using System.Collections;
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Navigation;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Bodies;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Granny;

/// <summary>What the AI Granny is doing. <see cref="THROW"/> is never entered.</summary>
public enum AIState
{
    FINDWEAPON = 0,
    KICK = 1,
    SHOOT = 2,
    THROW = 3,
    PURSUETASK = 4,
    FINDHEALTH = 5,
    FREEZEMOVEMENT = 6,
}

/// <summary>
/// The single-player Granny. She plays her task cycle as a player would: finds the nearest pill bottle by path, walks
/// there and takes it, then the nearest item of the task she remembers, over and over. She answers a Toddler who comes
/// close or hurts her with a chase and a kick, or her spray or taser when she holds one; she fetches a loaded weapon
/// and, when hurt, food she passes (her <see cref="GrannyDetectObjects"/> notices them). She moves only by turning her
/// body and pushing her input driver forward; the path follower gives her the way, the distance and the direction.
/// </summary>
public class SPGrannyAI : MatchBehaviour
{
    /// <summary>Granny walks while more than this far along the path from her target, and collects it within it.</summary>
    public const float ReachDistance = 3f;

    /// <summary>How fast she turns toward the way (share of the turn per second).</summary>
    public const float TurnRate = 2.5f;

    /// <summary>The reach of her eyes for food and weapons on her way: her detector's radius round her hips (m).</summary>
    public const float DetectorRadius = 3.5f;

    /// <summary>She goes for a kick when the Toddler is this close (m) and within <see cref="KickableHeight"/> of her
    /// height, and chases him for <see cref="KickChaseSeconds"/>; a chase is not begun beyond
    /// <see cref="KickStartLimit"/> and ends beyond <see cref="KickGiveUpDistance"/>.</summary>
    public const float KickRange = 5, KickableHeight = 2.5f, KickChaseSeconds = 4, KickStartLimit = 12, KickGiveUpDistance = 15;

    /// <summary>Her taser reaches this far (m), her mace this far; a shooting chase lasts this long (s).</summary>
    public const float TaserRange = 20, MaceRange = 10, ShootChaseSeconds = 5;

    /// <summary>The wait before the first shot of a chase (s), taser and mace.</summary>
    public const float TaserFirstShotDelay = 1.0f, MaceFirstShotDelay = 0.7f;

    /// <summary>After a taser hit she stands still this long (s), then stops shooting.</summary>
    public const float TaserHitFreezeSeconds = 1.5f;

    /// <summary>A hit on her is answered when the Toddler is nearer than this (m); with a weapon in hand, up to the
    /// taser's reach.</summary>
    public const float HitAnswerRange = 10;

    public SPIMS? IMS;
    public Animator? animator;
    public PathFollower? aIPath;
    public Transform? currentTaskObject;
    public GameObject? granny;
    public GameObject? toddler;
    public Rigidbody? rb;
    public ThirdPersonUserControl? userControler;
    public SPHealthScript? healthScript;
    public SPGrannyKickingScript? kickScript;
    public float chaseDuration;

    /// <summary>A chase that ran out without a kick (he stands where she cannot get at him) is not taken up again while
    /// he stays where he was, for this long: she goes back to her task, so a Toddler out of her reach cannot keep her
    /// from it for good. Once he has moved this far (m) she may chase him again at once.</summary>
    public const float ChasePauseSeconds = 20, ChasePauseMove = 1.5f;

    private double nextChaseAt;
    private Vector3 escapedAt;

    /// <summary>Whether a chase may begin now: not while he still stands where the last chase lost him.</summary>
    private bool MayChase() =>
        World.Time.Time >= nextChaseAt || Toddler() is not { } t || Vector3.Distance(t.Transform.Position, escapedAt) > ChasePauseMove;
    public AIState aiState;
    public AIState oldAIState;

    /// <summary>Her fairness to a Toddler still learning the keys (the online bot Granny keeps the same).</summary>
    private GrannyFairPlay? fair;

    public GrannyFairPlay? Fairness => fair;

    private SPGrannyTaskManager? taskManager;
    private Coroutine? objectSearch, dementiaSearch, healthSearch;
    private BalanceBehaviour? listenedPuppet;

    protected override void Awake()
    {
        base.Awake();
        IMS = GetComponent<SPIMS>();
        animator = GetComponent<Animator>();
        healthScript = GetComponent<SPHealthScript>();
        kickScript = GetComponent<SPGrannyKickingScript>();
        aIPath = GetComponent<PathFollower>() ?? GameObject.AddComponent<PathFollower>();
        rb = GetComponent<Rigidbody>();
        userControler = GetComponent<ThirdPersonUserControl>();
        granny = GameObject;
        OnPursueTask();
    }

    protected override void Start()
    {
        fair = new GrannyFairPlay(World);
        taskManager = World.Get<TaskManagerInstances>().current as SPGrannyTaskManager;
        if (taskManager is not null)
        {
            taskManager.NewTaskEvent += NewTask;
            taskManager.DementiaTaskEvent += NewDementia;
        }
        else World.Log.Error($"{Name}: no single-player task manager to follow");
        if (healthScript is not null) healthScript.TakeDamageEvent += OnTakeDamage;
        if (kickScript is not null) kickScript.OnKickingAnimFinished += OnKickingAnimFinished;
        if (IMS is not null) IMS.ToddlerAffectedEvent += OnToddlerAffected;
        ListenToBalance();
    }

    private void ListenToBalance()
    {
        if (listenedPuppet is not null || IMS?.puppet is not { } puppet) return;
        listenedPuppet = puppet;
        puppet.OnLoseBalance += OnLoseBalance;
    }

    protected override void OnDestroy()
    {
        if (taskManager is not null)
        {
            taskManager.NewTaskEvent -= NewTask;
            taskManager.DementiaTaskEvent -= NewDementia;
        }
        if (healthScript is not null) healthScript.TakeDamageEvent -= OnTakeDamage;
        if (kickScript is not null) kickScript.OnKickingAnimFinished -= OnKickingAnimFinished;
        if (IMS is not null) IMS.ToddlerAffectedEvent -= OnToddlerAffected;
        if (listenedPuppet is not null) listenedPuppet.OnLoseBalance -= OnLoseBalance;
    }

    // ---------- every frame ----------

    protected override void Update()
    {
        ListenToBalance();
        if (aiState != oldAIState)
        {
            if (oldAIState == AIState.FREEZEMOVEMENT) OnFreezeEnd();
            oldAIState = aiState;
        }
        if (aIPath is null) return;
        if (aIPath.Target is null || aIPath.Target.GameObject.IsDestroyed)
        {
            if (taskManager is { TaskList.Count: > 0 } tm && tm.CurrentTaskIndex == tm.TaskList.Count)
                World.Log.Error("Completed all of our tasks");
            return;
        }
        if (!Balanced) return;
        if (aiState != AIState.FREEZEMOVEMENT)
        {
            CheckToddlersDistance();
            switch (aiState)
            {
                case AIState.FINDWEAPON: FindWeapon(); break;
                case AIState.KICK: Kick(); break;
                case AIState.SHOOT: Shoot(); break;
                case AIState.PURSUETASK: PursueTask(); break;
                case AIState.FINDHEALTH: MoveToHealth(); break;
                case AIState.FREEZEMOVEMENT: FreezeMovement(); break;
            }
        }
        else FreezeMovement();
    }

    private bool Balanced => IMS?.puppet is { State: BalanceState.Puppet };

    private bool RigDead => IMS?.PM is { State: RagdollState.Dead };

    // ---------- steering ----------

    public void MoveToTarget() => MoveToTarget(ReachDistance);

    /// <summary>Turn toward the way and walk while more than <paramref name="stopWithin"/> from the path's end.</summary>
    private void MoveToTarget(float stopWithin)
    {
        if (aIPath is null || userControler is null) return;
        var dir = aIPath.TargetDirection;
        if (dir.LengthSquared() > 1e-6f)
        {
            var look = MathEx.LookRotation(Vector3.Normalize(dir));
            var turned = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, look, Math.Clamp(World.Time.DeltaTime * TurnRate, 0, 1)));
            Transform.Rotation = MathEx.Euler(0, MathEx.ToEuler(turned).Y, 0);
        }
        bool walk = WayLeft > stopWithin;
        userControler.v = walk ? 1 : 0;
        userControler.h = 0;
        userControler.autoWalk = walk;
        if (!walk)
        {
            stuckFor = 0;
            return;
        }
        OpenDoorAhead();
        WatchForBeingStuck();
    }

    /// <summary>How far she still is from her target: the way along her path, and, where the path stops short of it (a
    /// thing on a shelf, behind a locked door, on a floor she is cut off from), the rest in a straight line. A path that
    /// ends beside a shelf leaves her within reach of what lies on it; one that ends at a wall never lets her take what
    /// lies behind it, nor a bottle on the other floor.</summary>
    public float WayLeft
    {
        get
        {
            if (aIPath is null) return float.PositiveInfinity;
            float along = aIPath.RemainingDistance;
            return aIPath.CurrentPath is { Corners.Count: > 0 } path ? along + Vector3.Distance(path.End, aIPath.Destination) : along;
        }
    }

    /// <summary>Walking this long without getting anywhere, she is stuck (a chair pushed into her way, an item
    /// under her feet): she turns away and steps aside, and a detour for a weapon or food is given up.</summary>
    public const float StuckSeconds = 2f;

    /// <summary>How long she walks off to the side, turned away from what held her.</summary>
    public const float UnstickSeconds = 0.9f;

    private const float UnstickTurnRate = 8f;

    private float stuckFor, unstickLeft, unstickSide = 1;
    private Vector3 unstickDirection = Vector3.UnitZ;
    private Vector3 lastPlace;
    private readonly HashSet<Transform> givenUp = new();

    private void WatchForBeingStuck()
    {
        if (userControler is null) return;
        if (unstickLeft > 0)
        {
            // she walks only forward (her steps come from her walk): she turns away from what holds her and steps off
            unstickLeft -= World.Time.DeltaTime;
            var away = MathEx.LookRotation(unstickDirection);
            var turned = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, away, Math.Clamp(World.Time.DeltaTime * UnstickTurnRate, 0, 1)));
            Transform.Rotation = MathEx.Euler(0, MathEx.ToEuler(turned).Y, 0);
            userControler.autoWalk = true;
            userControler.v = 1;
            userControler.h = 0;
            return;
        }
        var moved = Transform.Position - lastPlace;
        if (new Vector2(moved.X, moved.Z).Length() > 0.3f)
        {
            lastPlace = Transform.Position;
            stuckFor = 0;
            return;
        }
        stuckFor += World.Time.DeltaTime;
        if (stuckFor < StuckSeconds) return;
        stuckFor = 0;
        lastPlace = Transform.Position;
        // an open leaf standing across her way (a door off the hall swung into it): she shuts it
        if (DoorAhead() is { IsOpen: true } open) open.CheckDoor(IMS?.KeyAmount ?? 0, ItemManagerScript.GrannyTag);
        unstickLeft = UnstickSeconds;
        unstickSide = -unstickSide;
        var back = MathEx.Euler(0, unstickSide * 135, 0);
        var flat = Vector3.Transform(Transform.Forward, back);
        unstickDirection = Vector3.Normalize(new Vector3(flat.X, 0, flat.Z) + new Vector3(0, 0, 1e-4f));
        if (aiState is AIState.FINDWEAPON or AIState.FINDHEALTH)
        {
            if (aIPath?.Target is { } t) givenUp.Add(t);
            OnPursueTask();
        }
    }

    /// <summary>How far ahead of her a shut door is opened, as a player would press E at it.</summary>
    public const float DoorReach = 1.1f;

    /// <summary>Her paths lead through every doorway that is not locked, but a shut leaf stops her: she opens a shut
    /// door she walks into, the way a player would.</summary>
    private void OpenDoorAhead()
    {
        // a doorway's door (her paths go through those); a closet or cupboard she brushes past stays shut, or she would
        // walk into the closet and stand there; and a locked one too (her paths never lead through it: the laundry's,
        // opened as she walked by, swung its leaf across the garage and shut her in its far end)
        if (DoorAhead() is { IsOpen: false, isLocked: false } door && door.GetComponent<NavObstacle>() is not null)
            door.CheckDoor(IMS?.KeyAmount ?? 0, ItemManagerScript.GrannyTag);
    }

    private DoorScript? DoorAhead()
    {
        var from = Transform.Position + Vector3.UnitY;
        if (!World.Get<PhysicsWorld>().Raycast(from, Transform.Forward, out var hit, DoorReach, Layers.DefaultRaycastLayers,
                QueryTriggerInteraction.Ignore, NotGranny)) return null;
        return hit.GameObject.CompareTag("Door") ? hit.GameObject.GetComponentInParent<DoorScript>() : null;
    }

    private void Stop()
    {
        if (userControler is null) return;
        userControler.v = 0;
        userControler.h = 0;
        userControler.autoWalk = false;
    }

    public void FreezeMovement()
    {
        Stop();
        animator?.SetFloat("AnimationSpeed", 0);
    }

    public void OnFreezeEnd() => animator?.SetFloat("AnimationSpeed", 1);

    public void OnPursueTask()
    {
        if (aIPath is null) return;
        aIPath.RepathRate = 0.5f;
        aIPath.Target = currentTaskObject;
        aIPath.SearchPath();
        aiState = AIState.PURSUETASK;
    }

    public void PursueTask()
    {
        if (aIPath is null || aIPath.PathPending) return;
        if (WayLeft >= ReachDistance)
        {
            MoveToTarget();
            return;
        }
        Stop();
        if (aIPath.Target?.GameObject.GetComponent<TaskItem>() is null || aIPath.PathPending) World.Log.Error("Caught");
        else ProgressTask();
    }

    /// <summary>Collect <see cref="currentTaskObject"/>: a bottle at once, a plain item at once, a plant over frames.</summary>
    public void ProgressTask()
    {
        var target = currentTaskObject;
        if (target is null || target.GameObject.IsDestroyed || !target.GameObject.ActiveInHierarchy || taskManager is null) return;
        // a bottle is known by its pills, not by its box (task items have boxes too)
        if (GrannyTaskManager.IsBottle(target.GameObject))
        {
            currentTaskObject = null;
            taskManager.OnDementiaMedicationCollected(target.GameObject.Name, GameObject.Tag);
            return;
        }
        var item = target.GameObject.GetComponent<TaskItem>();
        if (item is null) return;
        if (item.PickingUpTaskItem(1, Transform) && target.GameObject.GetComponent<MeshCollider>() is { Enabled: true } mesh)
        {
            mesh.Enabled = false;
            taskManager.OnItemCollected(target.GameObject.Name);
        }
    }

    // ---------- searches ----------

    public void NewTask()
    {
        aiState = AIState.PURSUETASK;
        if (objectSearch is not null) StopCoroutine(objectSearch);
        objectSearch = StartCoroutine(SearchForClosestObject());
    }

    public void NewDementia()
    {
        aiState = AIState.PURSUETASK;
        // the task manager raises the bottle event twice after a task: the later search stands in for the earlier,
        // so two searches never take turns aiming the one follower
        if (dementiaSearch is not null) StopCoroutine(dementiaSearch);
        dementiaSearch = StartCoroutine(SearchForClosestDementia());
    }

    private IEnumerator SearchForClosestObject()
    {
        var tm = taskManager;
        if (tm is null || aIPath is null || tm.CurrentTaskIndex < 0 || tm.CurrentTaskIndex >= tm.TaskList.Count) yield break;
        var task = tm.TaskList[tm.CurrentTaskIndex];
        float bestDistance = 10000;
        aiState = AIState.FREEZEMOVEMENT;
        Transform? best = null;
        foreach (var candidate in task.spawnedTaskObjects.ToList())
        {
            if (candidate == null || !candidate.ActiveInHierarchy) continue;
            Aim(candidate.Transform);
            if (aIPath.PathPending) yield return new WaitForSeconds(0.05f);
            if (candidate == null || !candidate.ActiveInHierarchy) continue;
            if (aIPath.RemainingDistance < bestDistance)
            {
                bestDistance = aIPath.RemainingDistance;
                best = candidate.Transform;
            }
        }
        EndSearch(best);
        objectSearch = null;
    }

    private IEnumerator SearchForClosestDementia()
    {
        var tm = taskManager;
        if (tm is null || aIPath is null) yield break;
        float bestDistance = 10000;
        aiState = AIState.FREEZEMOVEMENT;
        Transform? best = null;
        foreach (var bottle in tm.spawnedDementiaList.ToList())
        {
            if (bottle == null || !bottle.ActiveInHierarchy) continue;
            // a search still running: let it finish, then measure this bottle's own way (not the earlier aim's)
            if (aIPath.PathPending) yield return new WaitForSeconds(0.25f);
            if (bottle == null || !bottle.ActiveInHierarchy) continue;
            Aim(bottle.Transform);
            if (aIPath.PathPending) yield return new WaitForSeconds(0.05f);
            if (bottle == null || !bottle.ActiveInHierarchy) continue;
            if (aIPath.RemainingDistance < bestDistance)
            {
                bestDistance = aIPath.RemainingDistance;
                best = bottle.Transform;
            }
        }
        EndSearch(best);
        dementiaSearch = null;
    }

    private void Aim(Transform at)
    {
        if (aIPath is null) return;
        aIPath.Target = at;
        aIPath.Destination = at.Position;
        aIPath.SearchPath();
    }

    private void EndSearch(Transform? best)
    {
        if (best is null) World.Log.Error("Object is null?");
        else
        {
            currentTaskObject = best;
            if (aIPath is not null)
            {
                aIPath.Target = best;
                aIPath.Destination = best.Position;
            }
        }
        OnFreezeEnd();
        OnPursueTask();
    }

    /// <summary>Offered for scene events: leave the task for the nearest food (she stands still while she looks).</summary>
    public void OnFindHealth()
    {
        aiState = AIState.FINDHEALTH;
        if (aIPath?.Target?.GameObject.GetComponent<Consumable>() is not null) return;
        if (healthSearch is not null) StopCoroutine(healthSearch);
        healthSearch = StartCoroutine(SearchForHealth());
    }

    private IEnumerator SearchForHealth()
    {
        if (aIPath is null || IMS is null) yield break;
        float bestDistance = 10000;
        Transform? best = null;
        IMS.CanCharacterMove(false);
        foreach (var food in Registry.Consumables.ToList())
        {
            if (food == null || !food.GameObject.ActiveInHierarchy) continue;
            Aim(food.Transform);
            if (aIPath.PathPending) yield return new WaitForSeconds(0.05f);
            if (food == null || !food.GameObject.ActiveInHierarchy) continue;
            if (aIPath.RemainingDistance < bestDistance)
            {
                bestDistance = aIPath.RemainingDistance;
                best = food.Transform;
            }
        }
        if (best is not null)
        {
            aIPath.Target = best;
            aIPath.Destination = best.Position;
        }
        IMS.CanCharacterMove(true);
        healthSearch = null;
    }

    public void OnFreezeMovement() => aiState = AIState.FREEZEMOVEMENT;

    // ---------- the Toddler ----------

    private GameObject? Toddler()
    {
        if (toddler is null || toddler.IsDestroyed) toddler = Registry.FindPlayerWithTag(ItemManagerScript.ToddlerTag);
        // a hidden Toddler is nowhere to be seen
        return toddler is { ActiveInHierarchy: true } ? toddler : null;
    }

    private float ToddlerDistance() =>
        Toddler() is { } t ? Vector3.Distance(Transform.Position, t.Transform.Position) : float.PositiveInfinity;

    private float ToddlerHeight() => Toddler() is { } t ? t.Transform.Position.Y - Transform.Position.Y : float.PositiveInfinity;

    /// <summary>The Toddler stands within 2.5 m of her height, above or below.</summary>
    public bool CheckIfToddlerIsKickable() => MathF.Abs(ToddlerHeight()) <= KickableHeight;

    /// <summary>From her hips, the first thing toward the Toddler (1 m above his feet) is the Toddler. Her own body
    /// never blocks her sight.</summary>
    public bool ToddlerIsVisible() =>
        Toddler() is { } t && CanSeeToddler(World, IMS?.hipTarget?.Position ?? Transform.Position + Vector3.UnitY, t);

    /// <summary>From <paramref name="from"/>, the first thing toward the Toddler (1 m above his feet) is the Toddler;
    /// Granny's body never blocks her sight. The online Granny bot sees with the same eyes.</summary>
    public static bool CanSeeToddler(World world, Vector3 from, GameObject t)
    {
        // 1 m above his feet, or his middle when he is shorter than that (the Toddler's head is below 1 m)
        float raise = t.GetComponent<CapsuleCollider>() is { } body ? MathF.Min(1f, body.Center.Y) : 1f;
        var d = t.Transform.Position + Vector3.UnitY * raise - from;
        if (d.LengthSquared() < 1e-8f) return false;
        return world.Get<PhysicsWorld>().Raycast(from, Vector3.Normalize(d), out var hit, 100, Layers.AllLayers,
                   QueryTriggerInteraction.Collide, NotGranny)
               && hit.GameObject.CompareTag(ItemManagerScript.ToddlerTag);
    }

    private static bool NotGranny(in RaycastHit hit) => !hit.GameObject.CompareTag(ItemManagerScript.GrannyTag);

    private float KickCost => kickScript?.kickingEnergyCost ?? float.PositiveInfinity;

    private float KickCD => kickScript?.kickingCD ?? float.PositiveInfinity;

    private float Energy => IMS?.energy ?? 0;

    public void CheckToddlersDistance()
    {
        if (!Balanced || IMS is not { IsStanding: true }) return;
        if (aiState != AIState.PURSUETASK && aiState != AIState.FINDWEAPON) return;
        float d = ToddlerDistance();
        if (d <= KickRange && CheckIfToddlerIsKickable() && Energy > KickCost && MayChase()) SwitchToKickState();
        else if (IMS.equippedItem is not null) CheckIfWeCanShoot(d);
    }

    public void CheckIfWeCanShoot(float d)
    {
        if (!Balanced || RigDead)
        {
            animator?.SetBool(ShootableObject.IsShooting, false);
            return;
        }
        if (d > TaserRange) return;
        if (Held() is not { } w) return;
        if (w.effectCD > 0)
        {
            SetAIShoot(w, false);
            return;
        }
        if (!ToddlerIsVisible()) return;
        if (w is not Taser)
        {
            if (!CheckIfToddlerIsKickable()) return;
            if (d > MaceRange)
            {
                SetAIShoot(w, false);
                return;
            }
        }
        SetAIShoot(w, true);
        SwitchToShootingState();
    }

    public void OnTakeDamage() => CheckIfToddlerIsClose();

    private void CheckIfToddlerIsClose()
    {
        if (IMS is not { IsStanding: true } || KickCD > 0 || Energy < KickCost) return;
        float d = ToddlerDistance();
        if (d < HitAnswerRange)
        {
            if (IMS.equippedItem is null)
            {
                if (CheckIfToddlerIsKickable()) SwitchToKickState();
            }
            else CheckIfWeCanShoot(d);
        }
        else if (d < TaserRange && IMS.equippedItem is not null) CheckIfWeCanShoot(d);
    }

    // ---------- chase, kick, shoot ----------

    public void SwitchToKickState()
    {
        if (aIPath is null || fair is { MayKick: false }) return;
        if (ToddlerDistance() > KickStartLimit)
        {
            PursueTask();
            return;
        }
        aIPath.RepathRate = 0.1f;
        aIPath.Target = Toddler()?.Transform;
        chaseDuration = KickChaseSeconds;
        aiState = AIState.KICK;
    }

    public void Kick()
    {
        MoveToTarget();
        chaseDuration -= World.Time.DeltaTime;
        if (KickCD > 0 || chaseDuration <= 0 || Energy < KickCost || !Balanced || ToddlerDistance() > KickGiveUpDistance)
        {
            if (chaseDuration <= 0 && KickCD <= 0 && Toddler() is { } t)
            {
                nextChaseAt = World.Time.Time + ChasePauseSeconds;
                escapedAt = t.Transform.Position;
            }
            OnKickEnd();
            return;
        }
        if (kickScript is { CanKick: true })
        {
            kickScript.AIKick = true;
            fair?.Kicked();
        }
    }

    public void OnKickingAnimFinished() => OnKickEnd();

    public void OnKickEnd()
    {
        if (Held() is { } w)
        {
            SetAIShoot(w, false);
            w.ResetObject();
            if (w.ammo <= 0) w.DropObject();
        }
        OnPursueTask();
    }

    public void SwitchToShootingState()
    {
        if (fair is { MayGoForToddler: false }) return;
        aiState = AIState.SHOOT;
        if (aIPath is not null)
        {
            aIPath.RepathRate = 0.1f;
            aIPath.Target = Toddler()?.Transform;
        }
        chaseDuration = ShootChaseSeconds;
        if (Held() is { } w) SetAIDelayShot(w, w is Taser ? TaserFirstShotDelay : MaceFirstShotDelay);
    }

    public void Shoot()
    {
        chaseDuration -= World.Time.DeltaTime;
        if (!Balanced || RigDead || chaseDuration <= 0)
        {
            EndShooting();
            return;
        }
        MoveToTarget();
        if (Held() is not { } w)
        {
            OnPursueTask();
            return;
        }
        if (w.effectCD > 0) return;
        SetAIShoot(w, true);
        if (w is SPTaser taser)
        {
            if (taser.AITasedToddler())
            {
                taser.AIDelayShot = 1;
                aiState = AIState.FREEZEMOVEMENT;
            }
        }
        else w.AimMace();
    }

    public void EndShooting()
    {
        if (Held() is { } w)
        {
            SetAIShoot(w, false);
            w.ResetObject();
        }
        animator?.SetBool(ShootableObject.IsShooting, false);
        OnPursueTask();
    }

    public void OnToddlerAffected()
    {
        if (Held() is { } w)
        {
            w.ammo -= w.maxAmmo / 2;
            if (w is Taser)
            {
                aiState = AIState.FREEZEMOVEMENT;
                Invoke(nameof(EndShooting), TaserHitFreezeSeconds);
                if (KickCD - TaserHitFreezeSeconds <= 0) Invoke(nameof(SwitchToKickState), TaserHitFreezeSeconds);
                return;
            }
        }
        if (aiState == AIState.SHOOT) EndShooting();
        if (KickCD <= 0 && CheckIfToddlerIsKickable()) SwitchToKickState();
    }

    public void OnLoseBalance() => Held()?.ResetObject();

    // ---------- weapons and food on the way ----------

    private ShootableObject? Held() => IMS?.equippedItem as ShootableObject;

    private static void SetAIShoot(ShootableObject w, bool on)
    {
        if (w is SPTaser t) t.AIShoot = on;
        else if (w is SPShootableObject s) s.AIShoot = on;
    }

    private static void SetAIDelayShot(ShootableObject w, float seconds)
    {
        if (w is SPTaser t) t.AIDelayShot = seconds;
        else if (w is SPShootableObject s) s.AIDelayShot = seconds;
    }

    public void FoundShootable(Transform shootable)
    {
        if (aIPath is null || givenUp.Contains(shootable) || shootable.GameObject.GetComponent<ShootableObject>() is not { } w || w.ammo <= 0) return;
        aIPath.Target = shootable;
        aiState = AIState.FINDWEAPON;
    }

    public void FindWeapon()
    {
        if (aIPath is null) return;
        MoveToTarget();
        if (WayLeft > ReachDistance) return;
        if (aIPath.Target?.GameObject.GetComponent<ShootableObject>() is { ammo: > 0 } w && IMS is not null)
            IMS.PickUpObject(w.GameObject.Name, GameObject.Tag);
        OnPursueTask();
    }

    public void DetectedNearbyHealth(Transform hp)
    {
        if (aIPath is null || givenUp.Contains(hp)) return;
        aIPath.Target = hp;
        aiState = AIState.FINDHEALTH;
    }

    /// <summary>She eats food within this distance (heights ignored), so she walks up to it.</summary>
    public const float EatDistance = 2f;

    public void MoveToHealth()
    {
        if (aIPath is null) return;
        // she walks right up to the food: stopping at the usual 3 m would leave her short of the 2 m she eats within
        MoveToTarget(EatDistance * 0.75f);
        var to = aIPath.Destination - Transform.Position;
        if (new Vector2(to.X, to.Z).Length() < EatDistance) OnHealthFound();
    }

    private void OnHealthFound()
    {
        if (aIPath?.Target?.GameObject.GetComponent<Consumable>() is { } food)
        {
            healthScript?.AddHealth(food.health);
            Destroy(food.GameObject);
        }
        OnPursueTask();
    }
}
