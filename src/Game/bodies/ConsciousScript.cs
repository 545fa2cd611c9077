using System.Globalization;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Game.Bodies;

/// <summary>
/// How long Granny stays down. A blow to her head (a thrown item, the Toddler's punches, her death) is a concussion:
/// while it lasts her balance waits that long at rest before she gets up, and lies limp; then the ordinary get-up comes
/// back. A new concussion starts the wait over from its own length. Death is a knock-out that never ends, and one of
/// more than 1000 s counts as death. The host decides, since it counts her hits, and every copy sets the same wait. <see cref="SPConsciousScript"/> is the single-player twin.
/// </summary>
public class ConsciousScript : MatchBehaviour, IConsciousScript
{
    public const string PuppetName = "Puppet";

    /// <summary>A knock-out longer than this is death.</summary>
    public const float DeathKnockOut = 1000;

    /// <summary>The get-up after a knock-out: the wait at rest, seconds, and the muscle weight while down.</summary>
    public const float DefaultGetUpDelay = 1, DefaultUnpinnedMuscleWeight = 0.5f;

    public RagdollRig? PM;
    public HealthScript? healthScript;
    private float knockOutDuration;

    public float KnockOutDuration { get => knockOutDuration; set => knockOutDuration = float.IsNaN(value) ? knockOutDuration : value; }

    /// <summary>The knock-out never ends (Granny is dead).</summary>
    public bool IsOutForGood => float.IsPositiveInfinity(knockOutDuration);

    /// <summary>A knock-out holds her down and limp now (from the blow until the ordinary get-up is back).</summary>
    public bool IsKnockedOut { get; private set; }

    internal NetCall<float> cmdOnConcussed = null!;

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        base.DumpTo(fields);
        fields["knockedOut"] = IsKnockedOut;
    }

    protected override void RegisterMessages() =>
        cmdOnConcussed = CommandAndBroadcast("OnConcussed", (float d) => RpcOnConcussed(d))
            .Validate(_ => "the host decides Granny's knock-outs from the blows it saw");

    protected override void Start()
    {
        base.Start();
        PM ??= GetComponent<ItemManagerScript>()?.PM;
        healthScript ??= GetComponent<HealthScript>();
    }

    /// <summary>A blow that knocks Granny out for <paramref name="knockOutDuration"/> seconds (at most the longer of it and
    /// 1 s; 1 s or less does nothing).</summary>
    public void OnConcussed(float knockOutDuration)
    {
        if (IsOutForGood) return;
        if (IsDeadHere())
        {
            KnockOutDuration = float.PositiveInfinity;
            SetRagdollRigGetUpDelay();
            return;
        }
        if (float.IsNaN(knockOutDuration) || knockOutDuration < 0)
        {
            World.Log.Warning($"Consciousness of '{Name}' refused a knock-out of {knockOutDuration.ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        if (!DecidesHere()) return;
        cmdOnConcussed.Send(Math.Max(knockOutDuration, 1));
    }

    private bool IsDeadHere() => healthScript is not null && (healthScript.health <= 0 || healthScript.IsDead);

    /// <summary>The host raises the knock-out: it counts her hits.</summary>
    private bool DecidesHere() => Match.IsHost;

    // when the knock-out under way began on this copy (the host's is the one its rules read)
    private double knockedOutAt = double.NegativeInfinity;

    /// <summary>Seconds the knock-out under way still holds her down by this copy's clock; 0 when none does.</summary>
    private float KnockOutLeft() =>
        IsOutForGood ? float.PositiveInfinity
        : IsKnockedOut ? MathF.Max(0, KnockOutDuration - (float)(World.Time.Time - knockedOutAt)) : 0;

    /// <summary>Host: Granny's machine says she stands: not while the host's count of her knock-out still holds her
    /// down (her machine begins it later and counts it from when she lies still, so she never stands sooner).</summary>
    internal string? StandRule()
    {
        if (IsOutForGood) return "Granny is dead";
        float left = KnockOutLeft();
        return left <= HostJudge.TimeMargin ? null
            : $"the host counts her knocked out for {left.ToString("0.0", CultureInfo.InvariantCulture)} s more";
    }

    /// <summary>Host: she stood up too soon on her machine; every copy takes the rest of the knock-out again.</summary>
    internal void PutBackDown()
    {
        float left = KnockOutLeft();
        if (float.IsFinite(left) && left > 1) cmdOnConcussed.Send(left);
    }

    /// <summary>Every copy: the same knock-out.</summary>
    protected void RpcOnConcussed(float d)
    {
        if (d <= 1 || float.IsNaN(d) || IsOutForGood) return;
        KnockOutDuration = d;
        knockedOutAt = World.Time.Time;
        GetComponent<ItemManagerScript>()?.NoteKnockCause();
        if (d > DeathKnockOut)
        {
            // an earlier knock-out's end must not bring her back
            CancelInvoke();
            IsKnockedOut = true;
            KnockOutForGood();
            return;
        }
        SetRagdollRigGetUpDelay();
    }

    /// <summary>A knock-out past 1000 s: Granny's ragdoll dies on every copy.</summary>
    private void KnockOutForGood()
    {
        var ims = GetComponent<ItemManagerScript>();
        if (ims is not null && Match.IsHost) ims.SyncGrannyDeadState();
    }

    /// <summary>The balance behaviour, on the rig's object named "Puppet".</summary>
    public BalanceBehaviour? GetPuppetBehaviour() => PM?.GetBehaviour(PuppetName) as BalanceBehaviour;

    /// <summary>Down for the knock-out's length, limp; the ordinary get-up comes back when it is over.</summary>
    public void SetRagdollRigGetUpDelay()
    {
        BeforeKnockOut();
        IsKnockedOut = true;
        var puppet = GetPuppetBehaviour();
        if (puppet is not null)
        {
            puppet.GetUpDelay = KnockOutDuration;
            puppet.UnpinnedMuscleWeightMlp = 0;
            // the wait runs from this blow: a punch on a Granny who has lain still for longer than its knock-out
            // must keep her down, not stand her up at once
            puppet.RestartRest();
        }
        CancelInvoke();
        // a delayed call cannot wait for ever (it would run at once): death simply never reverts
        if (float.IsFinite(KnockOutDuration)) Invoke(nameof(RevertToDefaultGetUpDelay), KnockOutDuration);
    }

    /// <summary>Alone a knock-out kills the rig for its length (fully limp).</summary>
    private void BeforeKnockOut()
    {
        if (Match.Rules.KnockOutGoesLimp) PM?.Kill();
    }

    public void RevertToDefaultGetUpDelay()
    {
        var puppet = GetPuppetBehaviour();
        if (puppet is null || KnockOutDuration > DeathKnockOut) return;
        // The balance counts its wait from when the body comes to rest, not from the blow: a knock-out keeps her down
        // for its whole length once she lies still, so while she is still down and has lain still for less, it waits on.
        if (puppet.State == BalanceState.Unpinned && puppet.TimeAtRest < KnockOutDuration)
        {
            Invoke(nameof(RevertToDefaultGetUpDelay), Math.Max(0.1f, KnockOutDuration - puppet.TimeAtRest));
            return;
        }
        IsKnockedOut = false;
        puppet.GetUpDelay = DefaultGetUpDelay;
        puppet.UnpinnedMuscleWeightMlp = DefaultUnpinnedMuscleWeight;
        AfterKnockOut();
    }

    /// <summary>The knock-out is over and the ordinary get-up is back (not when the end was put off, nor after death).</summary>
    private void AfterKnockOut()
    {
        if (Match.Rules.KnockOutGoesLimp) PM?.Resurrect();
    }
}

/// <summary>Granny's consciousness in single-player: <see cref="ConsciousScript"/> under the single-player rules.</summary>
public sealed class SPConsciousScript : ConsciousScript
{
}
