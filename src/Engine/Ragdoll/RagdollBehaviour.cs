using PillHunt.Engine.Physics;

namespace PillHunt.Engine.Ragdoll;

/// <summary>
/// Something a ragdoll rig does, on its own child object (found under the rig's "Behaviours"). A behaviour scales the
/// rig's pin and muscle weight and hears the bodies' collisions; the rig calls it every physics step and after every
/// animation pass.
/// </summary>
public abstract class RagdollBehaviour : Component
{
    /// <summary>The rig this behaviour works on.</summary>
    public RagdollRig Rig { get; internal set; } = null!;

    /// <summary>Factor on the rig's pin weight (1: no change).</summary>
    public float PinMultiplier { get; protected set; } = 1f;

    /// <summary>Factor on the rig's muscle weight (1: no change).</summary>
    public float MuscleMultiplier { get; protected set; } = 1f;

    protected override void Awake()
    {
        if (Rig is null || Rig.IsDestroyed)
        {
            var rig = GetComponentInParent<RagdollRig>();
            if (rig is not null)
            {
                Rig = rig;
                rig.AddBehaviour(this);
            }
        }
    }

    /// <summary>Each physics step, before the rig drives its bodies.</summary>
    protected virtual void OnRigFixedStep(float dt) { }
    internal void RunRigFixedStep(float dt) => OnRigFixedStep(dt);

    /// <summary>Each frame after the animator ran, before the rig reads its targets.</summary>
    protected virtual void OnRigAfterAnimation() { }
    internal void RunRigAfterAnimation() => OnRigAfterAnimation();

    /// <summary>A body of the rig hit something that is not part of its own character.</summary>
    protected virtual void OnMuscleCollision(Muscle muscle, Collision collision) { }
    internal void RunMuscleCollision(Muscle muscle, Collision collision) => OnMuscleCollision(muscle, collision);
}
