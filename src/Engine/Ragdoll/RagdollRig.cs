using System.Numerics;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Physics;

namespace PillHunt.Engine.Ragdoll;

/// <summary>How the rig's bodies move.</summary>
public enum RagdollMode
{
    /// <summary>Simulated, pulled toward the animation by pins and joint drives.</summary>
    Active,
    /// <summary>Kinematic: the bodies are the animation exactly and push what they meet without being pushed.</summary>
    Kinematic,
    /// <summary>Out of the simulation; the character shows its animation only.</summary>
    Disabled,
}

/// <summary>Whether the rig lives.</summary>
public enum RagdollState
{
    Alive,
    /// <summary>Limp: pins and drives fade out over <see cref="RagdollRig.StateBlendTime"/>.</summary>
    Dead,
    /// <summary>Dead and held still (the bodies turn kinematic where they lie).</summary>
    Frozen,
}

/// <summary>
/// An active ragdoll: bodies (<see cref="Muscle"/>s) that follow a character's animated skeleton. Each physics
/// step every body is pulled toward its bone's world pose (the pin, <see cref="PinWeight"/> raised to
/// <see cref="PinPower"/>) and every joint drives toward its bone's rotation relative to the parent bone
/// (<see cref="MuscleWeight"/> × <see cref="MuscleSpring"/>). Behaviours on child objects under "Behaviours"
/// (the balance behaviour on "Puppet", the fall behaviour on "Fall") scale the two as the character keeps or
/// loses its balance.
///
/// The rig's object is kept out of the character's hierarchy (it detaches when it wakes; the character keeps a
/// <see cref="RagdollLink"/> to it) so that moving the character never drags the bodies. While game code runs,
/// the bones hold the animated pose; just before drawing they are laid onto the bodies (the visible body is the
/// ragdoll), and put back at the start of the next frame.
/// </summary>
public sealed class RagdollRig : Component
{
    /// <summary>Makes the muscle spring a drive stiffness: ω² of a limb's drive is this × spring × weight.</summary>
    public const float SpringToStiffness = 9f;

    private readonly List<Muscle> muscles = new();
    private readonly List<RagdollBehaviour> behaviours = new();
    private RagdollMode mode = RagdollMode.Active;
    private RagdollState state = RagdollState.Alive;
    private float alive = 1f;
    private Transform? targetRoot;
    private Vector3[] restorePos = [];
    private Quaternion[] restoreRot = [];
    private bool mapped;
    private bool placed;
    private Rigidbody? heldInterpolation;
    private bool hasStarted;

    /// <summary>The animated character whose skeleton the bodies follow.</summary>
    public GameObject? Character { get; internal set; }

    /// <summary>The skeleton the targets belong to (its root's pose is the targets' frame).</summary>
    public Skeleton? Skeleton { get; internal set; }

    public Animator? Animator { get; internal set; }

    public IReadOnlyList<Muscle> Muscles => muscles;

    /// <summary>Mass of all the bodies together, kilograms.</summary>
    public float TotalMass
    {
        get
        {
            float m = 0;
            foreach (var x in muscles) m += x.Body.Mass;
            return m;
        }
    }

    public IReadOnlyList<RagdollBehaviour> Behaviours => behaviours;

    /// <summary>The balance behaviour (on "Puppet"), if the rig has one.</summary>
    public BalanceBehaviour? Balance => GetBehaviour<BalanceBehaviour>();

    public FallBehaviour? Fall => GetBehaviour<FallBehaviour>();

    // ---------- settings ----------

    /// <summary>How much the bodies are pulled to the targets' world poses, 0..1.</summary>
    public float PinWeight { get => pinWeight; set => pinWeight = Clamp01(value, pinWeight); }
    private float pinWeight = 1f;

    /// <summary>Sharpens the pin: the pin pulls with (weight)^power, so above 1 a partly blended pin (getting up) pulls much
    /// less while a full pin is unchanged.</summary>
    public float PinPower { get => pinPower; set => pinPower = float.IsFinite(value) && value > 0 ? value : pinPower; }
    private float pinPower = 1f;

    /// <summary>Share of the error a full pin removes per physics step, 0..1.</summary>
    public float PinStiffness { get => pinStiffness; set => pinStiffness = Clamp01(value, pinStiffness); }
    private float pinStiffness = 0.5f;

    /// <summary>How hard the joints drive toward the animated local rotations, 0..1 (behaviours scale it further).</summary>
    public float MuscleWeight { get => muscleWeight; set => muscleWeight = Clamp01(value, muscleWeight); }
    private float muscleWeight = 1f;

    /// <summary>Stiffness of the joint drives at full weight (100 by default; a tased body is stiffer).</summary>
    public float MuscleSpring { get => muscleSpring; set => muscleSpring = float.IsFinite(value) && value >= 0 ? value : muscleSpring; }
    private float muscleSpring = 100f;

    /// <summary>Damping of the joint drives as a share of critical damping.</summary>
    public float MuscleDamper { get => muscleDamper; set => muscleDamper = float.IsFinite(value) && value >= 0 ? value : muscleDamper; }
    private float muscleDamper = 0.8f;

    /// <summary>Muscle weight that is left when dead (a corpse is not a rag of string).</summary>
    public float DeadMuscleWeight { get => deadMuscleWeight; set => deadMuscleWeight = Clamp01(value, deadMuscleWeight); }
    private float deadMuscleWeight = 0.02f;

    /// <summary>Seconds the pins and drives take to fade out on death and back in on resurrection.</summary>
    public float StateBlendTime { get => stateBlendTime; set => stateBlendTime = float.IsFinite(value) && value >= 0 ? value : stateBlendTime; }
    private float stateBlendTime = 0.4f;

    /// <summary>How much the drawn bones show the bodies rather than the animation, 0..1.</summary>
    public float MappingWeight { get => mappingWeight; set => mappingWeight = Clamp01(value, mappingWeight); }
    private float mappingWeight = 1f;

    /// <summary>Highest speed a target is taken to move at, so a jump of the animation does not fling the bodies.</summary>
    public float MaxTargetSpeed { get; set; } = 15f;

    /// <summary>Highest spin a target is taken to turn at, radians per second.</summary>
    public float MaxTargetSpin { get; set; } = 30f;

    private static float Clamp01(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;

    /// <summary>1 while alive, fading to 0 over <see cref="StateBlendTime"/> after death.</summary>
    public float AliveBlend => alive;

    /// <summary>Pin weight after behaviours, death and <see cref="PinPower"/>.</summary>
    public float EffectivePinWeight => MathF.Pow(Math.Clamp(pinWeight * BehaviourPin() * alive, 0f, 1f), pinPower);

    /// <summary>Muscle weight after behaviours and death.</summary>
    public float EffectiveMuscleWeight => muscleWeight * BehaviourMuscle() * MathEx.Lerp(deadMuscleWeight, 1f, alive);

    public event Action<RagdollState>? StateChanged;
    public event Action<RagdollMode>? ModeChanged;

    /// <summary>A body of the rig touched something (its own character and its own bodies excepted).</summary>
    public event Action<Muscle, Collision>? MuscleCollided;

    // ---------- finding things ----------

    /// <summary>The first muscle with that name ("hips", "head", "forearm").</summary>
    public Muscle? GetMuscle(string name)
    {
        foreach (var m in muscles) if (m.Name == name) return m;
        return null;
    }

    public IEnumerable<Muscle> MusclesNamed(string name) => muscles.Where(m => m.Name == name);

    /// <summary>The muscle that follows a bone ("hand_L").</summary>
    public Muscle? MuscleForBone(string bone)
    {
        foreach (var m in muscles) if (m.Target.GameObject.Name == bone) return m;
        return null;
    }

    public T? GetBehaviour<T>() where T : RagdollBehaviour
    {
        foreach (var b in behaviours) if (b is T t) return t;
        return null;
    }

    /// <summary>The behaviour whose object has that name ("Puppet").</summary>
    public RagdollBehaviour? GetBehaviour(string objectName) => behaviours.Find(b => b.Name == objectName);

    /// <summary>The rig of a character (through its link), or null.</summary>
    public static RagdollRig? Of(GameObject? character) =>
        character is null ? null : character.GetComponent<RagdollLink>()?.Rig ?? character.GetComponentInChildren<RagdollRig>(true);

    /// <summary>The rig a collider belongs to, or null.</summary>
    public static RagdollRig? OfCollider(Collider? collider) => collider?.GetComponent<Muscle>()?.Rig;

    /// <summary>Does the collider belong to this rig's bodies or to its character?</summary>
    public bool Owns(Collider collider)
    {
        if (collider.GetComponent<Muscle>() is { } m && m.Rig == this) return true;
        return Character is not null && collider.Transform.IsChildOf(Character.Transform);
    }

    /// <summary>The nearest floor under a point that is not part of this character or its ragdoll.</summary>
    public bool GroundBelow(Vector3 from, float maxDistance, out float groundY)
    {
        notOwned ??= (in RaycastHit h) => !Owns(h.Collider);
        bool found = World.Get<PhysicsWorld>().Raycast(from, -MathEx.Up, out var hit, maxDistance, filter: notOwned);
        groundY = found ? hit.Point.Y : 0;
        return found;
    }

    private HitFilter? notOwned;

    // ---------- set-up ----------

    /// <summary>Called by the builder: the muscles and the character they follow.</summary>
    internal void Setup(GameObject character, Skeleton skeleton, IEnumerable<Muscle> list)
    {
        Character = character;
        Skeleton = skeleton;
        targetRoot = skeleton.Transform;
        muscles.Clear();
        foreach (var m in list)
        {
            m.Rig = this;
            m.Index = muscles.Count;
            muscles.Add(m);
            if (m.Parent is { } parent && m.Target.Parent is { } up && up != parent.Target)
            {
                m.intermediate = up;
                int i = skeleton.IndexOf(m.Target.GameObject.Name);
                m.targetBindLocal = i >= 0 ? skeleton.BindRotation(i) : m.Target.LocalRotation;
            }
        }
    }

    internal void AddBehaviour(RagdollBehaviour b)
    {
        if (!behaviours.Contains(b)) behaviours.Add(b);
    }

    /// <summary>The frame the targets are measured in: the skeleton root's pose now.</summary>
    internal Matrix4x4 TargetRootMatrix => targetRoot?.LocalToWorldMatrix ?? Matrix4x4.Identity;

    internal Quaternion TargetRootRotation => targetRoot?.Rotation ?? Quaternion.Identity;

    protected override void Awake()
    {
        var parent = Transform.Parent;
        if (Character is null && parent is not null) Character = parent.GameObject;
        if (parent is not null) Transform.SetParent(null, true);
        if (Character is not null)
        {
            var link = Character.GetComponent<RagdollLink>() ?? Character.AddComponent<RagdollLink>();
            link.Rig = this;
            Skeleton ??= Character.GetComponentInChildren<Skeleton>(true);
            Animator ??= Character.GetComponent<Animator>() ?? Character.GetComponentInChildren<Animator>(true);
        }
        targetRoot ??= Skeleton?.Transform;
        foreach (var b in GetComponentsInChildren<RagdollBehaviour>(true)) AddBehaviour(b);
        foreach (var b in behaviours) b.Rig = this;
        if (Skeleton is not null)
        {
            restorePos = new Vector3[Skeleton.BoneCount];
            restoreRot = new Quaternion[Skeleton.BoneCount];
        }
    }

    protected override void OnEnable()
    {
        World.Get<RagdollSystem>().Add(this);
        if (hasStarted) SnapAllToTargets();
    }

    protected override void OnDisable()
    {
        Unmap();
        World.Get<RagdollSystem>().Remove(this);
    }

    protected override void Start()
    {
        hasStarted = true;
        var phys = World.Get<PhysicsWorld>();
        // the character's capsule (and whatever else it carries) never touches its own ragdoll, nor do the bodies touch each other
        var own = Character?.GetComponentsInChildren<Collider>(true) ?? [];
        for (int i = 0; i < muscles.Count; i++)
        {
            var ci = muscles[i].Collider;
            if (ci is null) continue;
            foreach (var c in own) phys.IgnoreCollision(ci, c);
            for (int j = i + 1; j < muscles.Count; j++)
                if (muscles[j].Collider is { } cj) phys.IgnoreCollision(ci, cj);
        }
        ReadTargets();
        foreach (var m in muscles) m.hasPrevTarget = false;
    }

    // ---------- mode and state ----------

    public RagdollMode Mode
    {
        get => mode;
        set
        {
            if (mode == value) return;
            var old = mode;
            mode = value;
            if (old == RagdollMode.Disabled) foreach (var m in muscles) m.GameObject.SetActive(true);
            switch (value)
            {
                case RagdollMode.Disabled:
                    Unmap();
                    foreach (var m in muscles) m.GameObject.SetActive(false);
                    break;
                case RagdollMode.Kinematic:
                    foreach (var m in muscles) m.Body.IsKinematic = true;
                    break;
                case RagdollMode.Active:
                    foreach (var m in muscles) m.Body.IsKinematic = state == RagdollState.Frozen;
                    break;
            }
            if (old == RagdollMode.Disabled) SnapAllToTargets();
            ModeChanged?.Invoke(value);
        }
    }

    /// <summary>Alive, Dead or Frozen; setting it kills, freezes or resurrects.</summary>
    public RagdollState State
    {
        get => state;
        set
        {
            if (state == value) return;
            var old = state;
            state = value;
            if (value == RagdollState.Frozen)
            {
                alive = 0;
                if (mode == RagdollMode.Active)
                    foreach (var m in muscles) { m.ClearVelocities(); m.Body.IsKinematic = true; }
            }
            else if (old == RagdollState.Frozen && mode == RagdollMode.Active)
            {
                foreach (var m in muscles) m.Body.IsKinematic = false;
            }
            if (stateBlendTime <= 0) alive = value == RagdollState.Alive ? 1 : 0;
            StateChanged?.Invoke(value);
        }
    }

    /// <summary>Make the body limp (it falls where it stands).</summary>
    public void Kill() => State = RagdollState.Dead;

    /// <summary>Bring a dead or frozen body back: pins and drives return, and the balance behaviour gets it up.</summary>
    public void Resurrect() => State = RagdollState.Alive;

    public void Freeze() => State = RagdollState.Frozen;

    // ---------- moving the whole rig ----------

    /// <summary>
    /// Move the ragdoll as one piece so that the character's place becomes <paramref name="position"/> and
    /// <paramref name="rotation"/>; with <paramref name="moveTargets"/> the character (and with it the animation the bodies
    /// follow) moves there too. The bodies keep their shape and their speed, turned with them.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool moveTargets)
    {
        if (!MathEx.IsFinite(position) || !MathEx.IsFinite(rotation) || rotation.LengthSquared() < 1e-9f)
        {
            World.Log.Warning($"Ragdoll '{Character?.Name ?? Name}' refused a teleport to a bad pose");
            return;
        }
        rotation = Quaternion.Normalize(rotation);
        var fromPos = Character?.Transform.Position ?? Vector3.Zero;
        var fromRot = Character?.Transform.Rotation ?? Quaternion.Identity;
        var turn = Quaternion.Normalize(rotation * Quaternion.Inverse(fromRot));
        foreach (var m in muscles)
        {
            var t = m.Transform;
            var v = m.Body.Velocity;
            var w = m.Body.AngularVelocity;
            t.SetPositionAndRotation(position + Vector3.Transform(t.Position - fromPos, turn), Quaternion.Normalize(turn * t.Rotation));
            if (!m.Body.IsKinematic)
            {
                m.Body.Velocity = Vector3.Transform(v, turn);
                m.Body.AngularVelocity = Vector3.Transform(w, turn);
            }
            m.hasPrevTarget = false;
        }
        if (moveTargets && Character is not null)
        {
            Character.Transform.SetPositionAndRotation(position, rotation);
            if (Character.GetComponent<Rigidbody>() is { IsKinematic: false } body) body.Velocity = Vector3.Transform(body.Velocity, turn);
        }
    }

    /// <summary>Put every body on its target and stop it.</summary>
    public void SnapAllToTargets()
    {
        foreach (var m in muscles) m.SnapToTarget();
    }

    public void ClearVelocities()
    {
        foreach (var m in muscles) m.ClearVelocities();
    }

    // ---------- each physics step ----------

    protected override void FixedUpdate()
    {
        if (mode == RagdollMode.Disabled || muscles.Count == 0) return;
        float dt = World.Time.FixedDeltaTime;
        foreach (var b in behaviours)
            if (b.IsActiveAndEnabled) b.RunRigFixedStep(dt);

        float target = state == RagdollState.Alive ? 1 : 0;
        alive = stateBlendTime <= 0 ? target : MathEx.MoveTowards(alive, target, dt / stateBlendTime);

        if (mode == RagdollMode.Kinematic)
        {
            foreach (var m in muscles)
            {
                m.Body.MovePosition(m.TargetPosition);
                m.Body.MoveRotation(m.TargetRotation);
            }
            return;
        }
        if (state == RagdollState.Frozen) return;

        float pin = EffectivePinWeight;
        float weight = EffectiveMuscleWeight;
        foreach (var m in muscles) Drive(m, dt, pin, weight);
    }

    private void Drive(Muscle m, float dt, float pin, float weight)
    {
        var body = m.Body;
        var targetPos = m.TargetPosition;
        var targetRot = m.TargetRotation;

        if (m.Parent is { } parent && m.Joint.IsConnected)
        {
            var rel = Quaternion.Normalize(Quaternion.Inverse(parent.TargetRotation) * targetRot);
            float k = muscleSpring * weight * m.MuscleWeightMultiplier * m.DriveInertia * SpringToStiffness;
            m.Joint.SetTargetRelativeRotation(rel);
            m.Joint.Spring = k;
            m.Joint.Damper = 2f * muscleDamper * MathF.Sqrt(k * m.DriveInertia);
        }

        var targetVel = Vector3.Zero;
        var targetSpin = Vector3.Zero;
        if (m.hasPrevTarget)
        {
            targetVel = (targetPos - m.prevTargetPos) / dt;
            float speed = targetVel.Length();
            if (speed > MaxTargetSpeed) targetVel *= MaxTargetSpeed / speed;
            targetSpin = AngularVelocity(m.prevTargetRot, targetRot, dt);
            float spin = targetSpin.Length();
            if (spin > MaxTargetSpin) targetSpin *= MaxTargetSpin / spin;
        }
        m.prevTargetPos = targetPos;
        m.prevTargetRot = targetRot;
        m.hasPrevTarget = true;

        float s = pin * m.PinWeightMultiplier * pinStiffness;
        if (s <= 1e-4f || body.IsKinematic) return;
        // a step toward the target, with the target's own motion fed forward so a moving limb does not trail it
        var dv = s * ((targetPos - m.Transform.Position) / dt + targetVel - body.Velocity);
        body.AddForce(dv, ForceMode.VelocityChange);
        var wanted = AngularVelocity(m.Transform.Rotation, targetRot, dt) + targetSpin;
        body.AddTorque(s * (wanted - body.AngularVelocity), ForceMode.VelocityChange);
    }

    /// <summary>The spin (world axis × radians per second) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (dq.W < 0) dq = -dq;
        float angle = 2 * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        return axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;
    }

    private float BehaviourPin()
    {
        float p = 1;
        foreach (var b in behaviours) if (b.IsActiveAndEnabled) p *= b.PinMultiplier;
        return p;
    }

    private float BehaviourMuscle()
    {
        float p = 1;
        foreach (var b in behaviours) if (b.IsActiveAndEnabled) p *= b.MuscleMultiplier;
        return p;
    }

    internal void OnMuscleCollision(Muscle m, Collision c)
    {
        if (c.Collider is not null && Owns(c.Collider)) return;
        foreach (var b in behaviours)
            if (b.IsActiveAndEnabled) b.RunMuscleCollision(m, c);
        MuscleCollided?.Invoke(m, c);
    }

    // ---------- each frame (run by the ragdoll system) ----------

    /// <summary>After the animator: behaviours place the character, targets are read, kinematic bodies take them.</summary>
    internal void AfterAnimation()
    {
        if (muscles.Count == 0) return;
        foreach (var b in behaviours)
            if (b.IsActiveAndEnabled) b.RunRigAfterAnimation();
        ReadTargets();
        // the first animated pose is where the bodies start (they were built in the bind pose)
        if (!placed && mode != RagdollMode.Disabled) SnapAllToTargets();
        placed = true;
        if (mode == RagdollMode.Kinematic)
            foreach (var m in muscles) m.Transform.SetPositionAndRotation(m.TargetPosition, m.TargetRotation);
    }

    /// <summary>Take the animated pose of every target bone.</summary>
    public void ReadTargets()
    {
        if (targetRoot is null) return;
        Matrix4x4.Invert(targetRoot.LocalToWorldMatrix, out var inv);
        var invRot = Quaternion.Inverse(targetRoot.Rotation);
        foreach (var m in muscles) m.ReadTarget(inv, invRot);
    }

    /// <summary>Lay the drawn bones onto the bodies (just before drawing).</summary>
    internal void Map()
    {
        if (mode == RagdollMode.Disabled || mappingWeight <= 0 || Skeleton is null || muscles.Count == 0) return;
        var bones = Skeleton.Bones;
        for (int i = 0; i < bones.Count; i++)
        {
            restorePos[i] = bones[i].LocalPosition;
            restoreRot[i] = bones[i].LocalRotation;
        }
        mapped = true;
        // the bones now show the bodies, already drawn between their steps: the capsule's own smoothing must not move them again
        if (FullyMapped(mappingWeight) && Character?.GetComponent<Rigidbody>() is { Interpolate: true } capsule)
        {
            capsule.Interpolate = false;
            heldInterpolation = capsule;
        }
        float w = mappingWeight;
        foreach (var m in muscles)
        {
            var bone = m.Target;
            var rot = m.Body.InterpolatedRotation;
            var boneRot = w >= 1 ? rot : Quaternion.Slerp(bone.Rotation, rot, w);
            if (m.Parent is null)
            {
                var pos = m.Body.InterpolatedPosition - Vector3.Transform(m.TargetOffset, rot);
                bone.Position = w >= 1 ? pos : Vector3.Lerp(bone.Position, pos, w);
            }
            if (m.intermediate is { } between)
                between.Rotation = Quaternion.Normalize(boneRot * Quaternion.Inverse(m.targetBindLocal));
            bone.Rotation = boneRot;
        }
    }

    /// <summary>Give the bones their animated pose back (start of the frame).</summary>
    internal void Unmap()
    {
        if (heldInterpolation is not null)
        {
            if (!heldInterpolation.IsDestroyed) heldInterpolation.Interpolate = true;
            heldInterpolation = null;
        }
        if (!mapped || Skeleton is null) return;
        mapped = false;
        var bones = Skeleton.Bones;
        for (int i = 0; i < bones.Count && i < restorePos.Length; i++)
        {
            bones[i].LocalPosition = restorePos[i];
            bones[i].LocalRotation = restoreRot[i];
        }
    }

    private static bool FullyMapped(float weight) => weight >= 0.999f;

    internal void OnCharacterGone()
    {
        if (!IsDestroyed) Destroy(GameObject);
    }

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["mode"] = mode.ToString();
        fields["state"] = state.ToString();
        fields["character"] = Character?.Name;
        fields["pinWeight"] = EffectivePinWeight;
        fields["muscleWeight"] = EffectiveMuscleWeight;
    }
}

/// <summary>On a character: the way to its ragdoll, which lives outside the character's hierarchy. Showing, hiding
/// and destroying the character does the same to the ragdoll.</summary>
public sealed class RagdollLink : Component
{
    public RagdollRig? Rig { get; internal set; }

    protected override void OnEnable()
    {
        if (Rig is not null && !Rig.IsDestroyed && !Rig.GameObject.ActiveSelf) Rig.GameObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (Rig is not null && !Rig.IsDestroyed && !GameObject.IsDestroyed && Rig.GameObject.ActiveSelf) Rig.GameObject.SetActive(false);
    }

    protected override void OnDestroy() => Rig?.OnCharacterGone();
}
