using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Frontend;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Game.Granny;

/// <summary>
/// Granny's sprint: while Left Shift is held (alone: while the AI asks, <see cref="SPGrannySprintScript.AISprint"/>),
/// she is on her feet and walking forward, her animation and with it her walk run at <see cref="sprintSpeed"/> and her
/// energy drains at twice <see cref="sprintEnergyCost"/> a second. Run dry, she cannot sprint again for 5 s; none is
/// possible in the first 5 s of a match either. Online the start and the end of a sprint reach the other copy as one
/// command each; the host lets only the two speeds through.
/// </summary>
public class GrannySprintScript : MatchBehaviour
{
    public const string KickingState = "KickingAnimation";

    public Animator? animator;
    public ThirdPersonCharacter? TPC;
    public ItemManagerScript? IMS;
    public BalanceBehaviour? puppet;

    /// <summary>Energy drain; a second of sprint costs twice this. Scene value.</summary>
    public float sprintEnergyCost = 12;

    /// <summary>Her animation (and walk) speed while sprinting. Scene value.</summary>
    public float sprintSpeed = 1.6f;

    /// <summary>Seconds before a sprint can start.</summary>
    public float sprintCD = 5;

    /// <summary>Seconds of lock-out once she runs dry.</summary>
    public const float ExhaustedLockOut = 5;

    /// <summary>The AI's request (alone); the twin exposes it as <see cref="SPGrannySprintScript.AISprint"/>.</summary>
    protected bool aiRequest;

    private NetCall<float> cmdSetAnimatorspeed = null!;

    protected override void RegisterMessages()
    {
        cmdSetAnimatorspeed = CommandAndBroadcast("SetAnimatorspeed", (float s) =>
        {
            if (TPC is not null) TPC.AnimSpeedMultiplier = s;
            if (animator is not null) animator.Speed = s;
        }).Validate(s => s == 1f || s == sprintSpeed ? null : $"an animation speed of {s} is neither her walk nor her sprint");
    }

    protected override void Start()
    {
        base.Start();
        animator ??= GetComponent<Animator>();
        TPC ??= GetComponent<ThirdPersonCharacter>();
        IMS ??= GetComponent<ItemManagerScript>();
        puppet ??= IMS?.puppet;
    }

    /// <summary>She wants to sprint: the sprint key online, the AI's request where the AI plays her.</summary>
    private bool Wanted => Match.Rules.AIPlaysGranny ? aiRequest : World.Get<InputBindings>().IsHeld(GameActions.Sprint);

    protected override void Update()
    {
        if (!PlaysHere || IMS is null || TPC is null) return;
        puppet ??= IMS.puppet;
        if (sprintCD > 0)
        {
            sprintCD -= World.Time.DeltaTime;
            return;
        }
        if (Wanted && IsStanding() && IsMovingForward())
        {
            if (IMS.energy > 1)
            {
                Sprint();
                IMS.energy -= sprintEnergyCost * World.Time.DeltaTime * 2;
                IMS.UpdateEnergyBar();
                return;
            }
            sprintCD = ExhaustedLockOut;
        }
        ResetSprint();
    }

    /// <summary>Not falling: while she gets up the sprint may go on.</summary>
    private bool IsStanding() => puppet is null || puppet.State != BalanceState.Unpinned;

    private bool IsMovingForward() =>
        !(animator?.IsInState(KickingState) ?? false) && TPC!.ForwardAmount > 0.1f;

    private void Sprint()
    {
        if (TPC!.AnimSpeedMultiplier == 1f) cmdSetAnimatorspeed.Send(sprintSpeed);
        TPC.AnimSpeedMultiplier = sprintSpeed;
    }

    private void ResetSprint()
    {
        if (TPC!.AnimSpeedMultiplier == sprintSpeed) cmdSetAnimatorspeed.Send(1f);
        TPC.AnimSpeedMultiplier = 1f;
        aiRequest = false;
    }

    /// <summary>She sprints now.</summary>
    public bool IsSprinting => TPC is not null && TPC.AnimSpeedMultiplier == sprintSpeed && sprintSpeed != 1f;
}

/// <summary>The AI Granny's sprint: the AI sets <see cref="AISprint"/> when it starts a chase or goes for food; the
/// request ends on the first frame she is not moving forward, not on her feet or out of energy.</summary>
public sealed class SPGrannySprintScript : GrannySprintScript
{
    public bool AISprint
    {
        get => aiRequest;
        set => aiRequest = value;
    }
}
