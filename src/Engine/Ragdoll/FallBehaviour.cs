using PillHunt.Engine.Animation;

namespace PillHunt.Engine.Ragdoll;

/// <summary>
/// What the body does while it is down: it plays the animator state <see cref="StateName"/> ("Falling", or a state of
/// the character's own for a particular fall), which the muscles follow as well as their lowered weight lets them, blending by
/// <see cref="HumanoidAnimator.FallBlend"/> between writhing in the air (high up or moving fast up or down) and lying
/// on the floor. Once it has run <see cref="MinTime"/> seconds and the hips move slower than
/// <see cref="MaxEndVelocity"/>, the fall is over and <see cref="OnEnd"/> is raised. Lives on the rig's child "Fall".
/// </summary>
public sealed class FallBehaviour : RagdollBehaviour
{
    private bool warnedState;

    /// <summary>The animator state played while falling.</summary>
    public string StateName { get; set; } = HumanoidAnimator.Falling;

    /// <summary>Cross-fade into the fall state, seconds.</summary>
    public float TransitionDuration { get; set; } = 0.7f;

    /// <summary>Hips this high over the floor (metres) writhe fully.</summary>
    public float WritheHeight { get; set; } = 2.5f;

    /// <summary>Hips moving up or down this fast (m/s) writhe fully.</summary>
    public float WritheYVelocity { get; set; } = 1f;

    /// <summary>How fast the writhe blend follows the height and speed, per second.</summary>
    public float BlendSpeed { get; set; } = 3f;

    /// <summary>How fast the drawn body turns fully to the ragdoll when a fall starts, per second.</summary>
    public float BlendMappingSpeed { get; set; } = 1f;

    /// <summary>A fall lasts at least this long, seconds.</summary>
    public float MinTime { get; set; } = 1f;

    /// <summary>The fall ends once the hips are slower than this, m/s.</summary>
    public float MaxEndVelocity { get; set; } = 0.4f;

    public bool IsActive { get; private set; }

    /// <summary>Seconds since the fall began.</summary>
    public float Time { get; private set; }

    /// <summary>0 lying, 1 writhing in the air.</summary>
    public float Blend { get; private set; }

    /// <summary>The fall has come to rest (or was cut short by getting up). Raised once per fall.</summary>
    public event Action? OnEnd;

    /// <summary>Start falling, or start the fall over with the current settings (a new status effect while down).
    /// A balanced character loses its balance.</summary>
    public void Activate()
    {
        IsActive = true;
        Time = 0;
        if (Rig?.Balance is { State: not BalanceState.Unpinned } balance) balance.State = BalanceState.Unpinned;
        var a = Rig?.Animator;
        if (a is null) return;
        if (!a.HasState(StateName))
        {
            if (!warnedState) World.Log.Warning($"Fall of '{Rig!.Character?.Name}': the animator has no state '{StateName}'");
            warnedState = true;
            return;
        }
        a.CrossFade(StateName, Math.Max(0, TransitionDuration));
    }

    /// <summary>Stop falling now; raises <see cref="OnEnd"/> if a fall was running.</summary>
    public void End()
    {
        if (!IsActive) return;
        IsActive = false;
        OnEnd?.Invoke();
    }

    protected override void OnRigFixedStep(float dt)
    {
        // the blend goes on while the body stays down after the fall has ended, so it settles into the lying pose
        bool down = Rig.Balance is { State: BalanceState.Unpinned };
        if (!IsActive && !down) return;
        if (IsActive) Time += dt;
        var hips = Rig.Balance?.Hips ?? (Rig.Muscles.Count > 0 ? Rig.Muscles[0] : null);
        if (hips is null) return;
        if (Rig.MappingWeight < 1) Rig.MappingWeight = MathEx.MoveTowards(Rig.MappingWeight, 1, BlendMappingSpeed * dt);

        var p = hips.Body.Position;
        var v = hips.Body.Velocity;
        float height = Rig.GroundBelow(p, WritheHeight + 1f, out float y) ? MathF.Max(0, p.Y - y - 0.3f) : WritheHeight;
        float byHeight = WritheHeight > 0 ? height / WritheHeight : 0;
        float bySpeed = WritheYVelocity > 0 ? MathF.Abs(v.Y) / WritheYVelocity : 0;
        float target = Math.Clamp(MathF.Max(byHeight, bySpeed), 0, 1);
        Blend = MathEx.MoveTowards(Blend, target, Math.Max(0, BlendSpeed) * dt);
        if (Rig.Animator is { } a && a.HasParameter(HumanoidAnimator.FallBlend)) a.SetFloat(HumanoidAnimator.FallBlend, Blend);

        if (IsActive && Time >= MinTime && v.Length() < MaxEndVelocity) End();
    }

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["active"] = IsActive;
        fields["stateName"] = StateName;
        fields["blend"] = Blend;
    }
}
