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
public partial class SPGrannyAI : MatchBehaviour, IGrannyBody
{
    /// <summary>Granny walks while more than this far along the path from her target, and collects it within it.</summary>
    public const float ReachDistance = 3f;

    /// <summary>How fast she turns toward the way (share of the turn per second).</summary>
    public const float TurnRate = 2.5f;

    /// <summary>The reach of her eyes for food and weapons on her way: her detector's radius round her hips (m).</summary>
    public const float DetectorRadius = 3.5f;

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
    /// <summary>Her states and the rules between them, shared with the online bot Granny.</summary>
    public readonly GrannyMind mind = new();

    /// <summary>What is left of the current chase (s).</summary>
    public float chaseDuration
    {
        get => mind.ChaseLeft;
        set => mind.ChaseLeft = value;
    }

    public AIState aiState
    {
        get => mind.State;
        set => mind.State = value;
    }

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
        mind.Fair = fair;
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
}
