using System.Numerics;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Physics;

namespace PillHunt.Engine.Ragdoll;

/// <summary>The balance states; game code compares them as numbers (Puppet 0, Unpinned 1).</summary>
public enum BalanceState
{
    /// <summary>Balanced: the bodies are pinned to the animation.</summary>
    Puppet = 0,
    /// <summary>Lost balance: no pin, weak muscles, the body falls and lies.</summary>
    Unpinned = 1,
    /// <summary>Getting up: the pin and the muscles come back while the get-up plays.</summary>
    GetUp = 2,
}

/// <summary>
/// Keeps a character on its feet, and knocks it down. Lives on the rig's child object named "Puppet".
///
/// Balanced (<see cref="BalanceState.Puppet"/>), a hit whose impulse passes <see cref="CollisionResistance"/>
/// (less any <see cref="Boost"/> immunity) unpins it: the pin lets go, the muscles drop to
/// <see cref="UnpinnedMuscleWeightMlp"/> and the rig's fall behaviour plays. While it is down the animated character
/// follows the ragdoll's hips. Once the hips have lain still for <see cref="GetUpDelay"/> seconds (and
/// <see cref="CanGetUp"/>, and the rig is alive) it gets up, face down or face up by how its hips lie, and regains its
/// balance when the get-up animation is over.
/// </summary>
public sealed class BalanceBehaviour : RagdollBehaviour
{
    private BalanceState state = BalanceState.Puppet;
    private float getUpTime;
    private float boostLeft, boostImmunity, boostMultiplier = 1f;
    private bool bodyHeld, bodyWasKinematic;
    private bool changing;
    private float hipsSpeed;
    private Rigidbody? characterBody;
    private Vector3 characterVelocity;
    private float characterVelocityAge;

    // ---------- settings ----------

    /// <summary>Impulse (newton seconds) a single hit needs to knock the character over.</summary>
    public float CollisionResistance { get => collisionResistance; set => collisionResistance = float.IsFinite(value) && value >= 0 ? value : collisionResistance; }
    private float collisionResistance = 20f;

    /// <summary>Seconds the body lies still before it gets up (a knock-out stretches it).</summary>
    public float GetUpDelay { get => getUpDelay; set => getUpDelay = !float.IsNaN(value) && value >= 0 ? value : getUpDelay; }
    private float getUpDelay = 1f;

    /// <summary>False keeps the character down (a harpoon holds it).</summary>
    public bool CanGetUp { get; set; } = true;

    /// <summary>Muscle weight while unpinned, as a share of the rig's: 0 limp, 1 fighting in its fall pose.</summary>
    public float UnpinnedMuscleWeightMlp { get => unpinnedMlp; set => unpinnedMlp = float.IsFinite(value) && value >= 0 ? value : unpinnedMlp; }
    private float unpinnedMlp = 0.5f;

    /// <summary>Seconds the pin takes to come back while getting up.</summary>
    public float GetUpPinBlendTime { get; set; } = 0.9f;

    /// <summary>Cross-fade from the fall into the get-up, seconds; the pin waits for it, since the fall poses stand at
    /// full height and only the get-up lies where the body lies.</summary>
    public float GetUpFade { get; set; } = 0.15f;

    /// <summary>Speed of the hips (m/s) under which the body counts as lying still.</summary>
    public float RestVelocity { get; set; } = 0.4f;

    /// <summary>How fast a boost wears off: the share of it lost per second.</summary>
    public float BoostFalloff { get; set; } = 1f;

    /// <summary>Layers of the house: walking or running into still things on them (a wall, a post, a table's corner,
    /// the steps under the feet) is not a hit; only meeting them at <see cref="StillHitSpeed"/> or faster is (a fall).</summary>
    public int GroundLayers { get; set; } = 1 << Layers.Default;

    /// <summary>Closing speed, m/s, at which meeting the still house knocks a balanced body over: about the speed of a
    /// fall from 1.8 m. Walking (about 2.5 m/s), a sprint (about 4.5 m/s) and a jump's landing (5 m/s) stay below it.</summary>
    public float StillHitSpeed { get => stillHitSpeed; set => stillHitSpeed = float.IsFinite(value) && value >= 0 ? value : stillHitSpeed; }
    private float stillHitSpeed = 6f;

    /// <summary>Keep the character's own body kinematic while it is down, so the capsule does not fall or push things
    /// while it follows the hips.</summary>
    public bool HoldCharacterBodyWhileDown { get; set; } = true;

    public string GetUpProneState { get; set; } = HumanoidAnimator.GetUpProne;
    public string GetUpSupineState { get; set; } = HumanoidAnimator.GetUpSupine;

    /// <summary>The animator state that means the character is back on its feet.</summary>
    public string BalancedState { get; set; } = HumanoidAnimator.GroundedDirectional;

    // ---------- what it is doing ----------

    public event Action? OnLoseBalance;
    public event Action? OnGetUpProne;
    public event Action? OnGetUpSupine;
    public event Action? OnRegainBalance;

    /// <summary>Seconds the hips have lain still since the body last moved (or since <see cref="RestartRest"/>).</summary>
    public float TimeAtRest { get; private set; }

    /// <summary>Count the stillness before getting up from now on, as if the body had only just come to rest: a fresh
    /// blow to a body that has lain still a while makes it wait its whole <see cref="GetUpDelay"/> again.</summary>
    public void RestartRest() => TimeAtRest = 0;

    /// <summary>Seconds since the get-up began.</summary>
    public float GetUpTime => getUpTime;

    /// <summary>Share of hits ignored right now, 0..1.</summary>
    public float Immunity => boostImmunity * boostLeft;

    /// <summary>Factor on the impulse this character's bodies deal to another character's balance right now.</summary>
    public float ImpulseMultiplier => 1f + (boostMultiplier - 1f) * boostLeft;

    /// <summary>Do the hips lie belly down?</summary>
    public bool IsProne => Hips is { } h && Vector3.Transform(MathEx.Forward, h.Body.Rotation).Y < 0;

    public Muscle? Hips => Rig?.GetMuscle(Animation.HumanoidBones.Hips) ?? (Rig is { Muscles.Count: > 0 } r ? r.Muscles[0] : null);

    /// <summary>Puppet, Unpinned or GetUp. Setting Unpinned knocks the character over, GetUp starts getting up now,
    /// Puppet stands it up at once.</summary>
    /// <summary>A body of the rig swept continuously from losing its balance until it stands again (a small head that
    /// leads a thrown body's fall and would pass through thin floor boards); while balanced it is left discrete, as the
    /// rig follows its character wherever that is put.</summary>
    public Rigidbody? SweptWhileDown { get; set; }

    public BalanceState State
    {
        get => state;
        set
        {
            if (changing) return;
            switch (value)
            {
                case BalanceState.Unpinned: LoseBalance(); break;
                case BalanceState.GetUp: StartGetUp(); break;
                case BalanceState.Puppet:
                    if (state == BalanceState.Puppet) return;
                    Rig?.Animator?.CrossFade(BalancedState, 0.25f);
                    RegainBalance();
                    break;
                default:
                    World.Log.Warning($"Balance of '{Rig?.Character?.Name}' has no state {(int)value}");
                    break;
            }
        }
    }

    /// <summary>For a while ignore hits (<paramref name="immunity"/>: the share ignored, up to 1) and hit others harder
    /// (<paramref name="impulseMultiplier"/>); both wear off at <see cref="BoostFalloff"/>.</summary>
    public void Boost(float immunity, float impulseMultiplier)
    {
        if (!float.IsFinite(immunity) || !float.IsFinite(impulseMultiplier))
        {
            World.Log.Warning($"Balance of '{Rig?.Character?.Name}' refused a boost of {immunity}, {impulseMultiplier}");
            return;
        }
        boostImmunity = Math.Max(Immunity, Math.Clamp(immunity, 0f, 1f));
        boostMultiplier = Math.Max(ImpulseMultiplier, Math.Max(1f, impulseMultiplier));
        boostLeft = 1f;
    }

    // ---------- changes of state ----------

    private void LoseBalance()
    {
        if (state == BalanceState.Unpinned) return;
        changing = true;
        try
        {
            state = BalanceState.Unpinned;
            if (SweptWhileDown is { IsDestroyed: false } swept) swept.CollisionDetection = CollisionDetectionMode.Continuous;
            TimeAtRest = 0;
            getUpTime = 0;
            hipsSpeed = RestVelocity * 2;
            HoldCharacterBody(true);
            Rig?.Fall?.Activate();
        }
        finally { changing = false; }
        OnLoseBalance?.Invoke();
    }

    private void StartGetUp()
    {
        if (state == BalanceState.GetUp) return;
        changing = true;
        bool prone;
        try
        {
            prone = IsProne;
            state = BalanceState.GetUp;
            getUpTime = 0;
            FollowHips();
            Rig?.Fall?.End();
            Rig?.Animator?.CrossFade(prone ? GetUpProneState : GetUpSupineState, GetUpFade);
        }
        finally { changing = false; }
        if (prone) OnGetUpProne?.Invoke(); else OnGetUpSupine?.Invoke();
    }

    private void RegainBalance()
    {
        if (state == BalanceState.Puppet) return;
        changing = true;
        try
        {
            state = BalanceState.Puppet;
            if (SweptWhileDown is { IsDestroyed: false } swept) swept.CollisionDetection = CollisionDetectionMode.Discrete;
            TimeAtRest = 0;
            Rig?.Fall?.End();
            HoldCharacterBody(false);
        }
        finally { changing = false; }
        OnRegainBalance?.Invoke();
    }

    private void HoldCharacterBody(bool hold)
    {
        if (!HoldCharacterBodyWhileDown || Rig?.Character?.GetComponent<Rigidbody>() is not { } body) return;
        if (hold && !bodyHeld)
        {
            bodyHeld = true;
            bodyWasKinematic = body.IsKinematic;
            body.IsKinematic = true;
        }
        else if (!hold && bodyHeld)
        {
            bodyHeld = false;
            body.IsKinematic = bodyWasKinematic;
        }
    }

    // ---------- every step ----------

    protected override void OnRigFixedStep(float dt)
    {
        // the fastest the character moved of late: the limbs meet the ground a step or two after the capsule has
        // already stopped on it, so a landing is judged by the speed it came down with
        characterBody ??= Rig.Character?.GetComponent<Rigidbody>();
        var v = characterBody is { IsDestroyed: false } cb ? cb.Velocity : Vector3.Zero;
        characterVelocityAge += dt;
        if (characterVelocityAge > 0.25f || v.LengthSquared() >= characterVelocity.LengthSquared())
        {
            characterVelocity = v;
            characterVelocityAge = 0;
        }
        if (boostLeft > 0) boostLeft = Math.Max(0, boostLeft - dt * Math.Max(0, BoostFalloff));
        if (Rig.State != RagdollState.Alive && state != BalanceState.Unpinned) LoseBalance();

        switch (state)
        {
            case BalanceState.Puppet:
                PinMultiplier = 1;
                MuscleMultiplier = 1;
                break;

            case BalanceState.Unpinned:
                PinMultiplier = 0;
                MuscleMultiplier = unpinnedMlp;
                var hips = Hips;
                // a little smoothing, so one jolt of a settling body does not start the wait over
                float speed = hips?.Body.Velocity.Length() ?? 0;
                hipsSpeed += (speed - hipsSpeed) * Math.Clamp(dt / 0.15f, 0, 1);
                if (hips is not null && hipsSpeed < RestVelocity) TimeAtRest += dt;
                else TimeAtRest = 0;
                if (CanGetUp && Rig.State == RagdollState.Alive && Rig.AliveBlend >= 1 && TimeAtRest >= getUpDelay && Rig.Mode == RagdollMode.Active)
                    StartGetUp();
                break;

            case BalanceState.GetUp:
                getUpTime += dt;
                float since = getUpTime - GetUpFade;
                float blend = GetUpPinBlendTime <= 0 ? (since >= 0 ? 1 : 0) : Math.Clamp(since / GetUpPinBlendTime, 0, 1);
                PinMultiplier = blend;
                MuscleMultiplier = MathEx.Lerp(unpinnedMlp, 1, blend);
                var a = Rig.Animator;
                bool done = a is null || !a.IsActiveAndEnabled
                    ? getUpTime >= GetUpPinBlendTime + 1f
                    : getUpTime > 0.3f && a.IsInState(BalancedState) && !a.IsInTransition();
                if (done) RegainBalance();
                break;
        }
    }

    protected override void OnRigAfterAnimation()
    {
        if (state == BalanceState.Unpinned) FollowHips();
    }

    /// <summary>Put the animated character under the ragdoll's hips, facing where a get-up from this lie would face.</summary>
    private void FollowHips()
    {
        var hips = Hips;
        var character = Rig?.Character;
        if (hips is null || character is null) return;
        var p = hips.Body.Position;
        var q = hips.Body.Rotation;
        float ground = Rig!.GroundBelow(p, 3f, out float y) ? y : p.Y - 0.15f;
        var t = character.Transform;
        var head = MathEx.ProjectOnPlane(Vector3.Transform(MathEx.Up, q), MathEx.Up);
        var rot = t.Rotation;
        if (head.LengthSquared() > 0.04f)
        {
            bool prone = Vector3.Transform(MathEx.Forward, q).Y < 0;
            rot = MathEx.LookRotation(prone ? head : -head, MathEx.Up);
        }
        t.SetPositionAndRotation(new Vector3(p.X, ground, p.Z), rot);
    }

    // ---------- hits ----------

    protected override void OnMuscleCollision(Muscle muscle, Collision collision)
    {
        // a kinematic body is the animation exactly (Granny mid-kick): nothing knocks it over
        if (state == BalanceState.Unpinned || Rig.Mode != RagdollMode.Active) return;
        // another machine plays this character: its hits are its owner's to judge, this copy follows its pose
        if (Rig.Character?.GetComponent<Networking.NetworkTransform>() is { IsReceiving: true }) return;
        var other = collision.Collider;
        if (other is null) return;
        if (IsStillHouse(other))
        {
            // walking into the house, and getting up (hands and knees) against the floor, are not hits; a fall is
            if (state == BalanceState.GetUp) return;
            float closing = ClosingSpeed(collision, characterVelocity);
            if (closing < stillHitSpeed) return;
            World.Log.Debug($"'{Rig.Character?.Name}' fell: {muscle.Name} met '{other.Name}' at {closing:0.0} m/s");
            LoseBalance();
            return;
        }
        float multiplier = RagdollRig.OfCollider(other)?.Balance?.ImpulseMultiplier ?? 1f;
        float impulse = HitImpulse(muscle, collision) * multiplier * (1f - Math.Clamp(Immunity, 0f, 1f));
        if (impulse <= collisionResistance) return;
        World.Log.Debug($"'{Rig.Character?.Name}' knocked over: {muscle.Name} hit by '{other.Name}' ({impulse:0} N s)");
        LoseBalance();
    }

    /// <summary>A piece of the house that does not move: static, or kinematic and at rest (a closed door), and not a
    /// ragdoll's limb (Granny's kicking foot is kinematic too, and it is a hit).</summary>
    private bool IsStillHouse(Collider other)
    {
        if ((GroundLayers & (1 << other.GameObject.Layer)) == 0) return false;
        var body = other.AttachedRigidbody;
        if (body is null) return true;
        return body.IsKinematic && RagdollRig.OfCollider(other) is null && body.Velocity.LengthSquared() < 0.25f;
    }

    /// <summary>How fast the whole character met the house: its own body's recent speed, across the contact.
    /// The limbs' own speeds say little here: a pinned foot pushed out of a step and pulled back into it is fast
    /// for a moment while the character walks calmly down the stairs.</summary>
    private static float ClosingSpeed(Collision collision, Vector3 characterVelocity)
    {
        var n = collision.ContactCount > 0 ? collision.GetContact(0).Normal : Vector3.Zero;
        return n == Vector3.Zero ? characterVelocity.Length() : MathF.Abs(Vector3.Dot(characterVelocity, Vector3.Normalize(n)));
    }

    /// <summary>
    /// The impulse of a hit on a balanced body, newton seconds: what the contact pushed in the step the touch began, or,
    /// when that is less, what stopping the closing speed takes (a swept throw is stopped just short of the body and
    /// spreads over that step and the next, and a hit shared by two limbs reports each limb's part on its own).
    /// A moving thing meets the whole body, since a pinned limb is held by all of it; a still one (a wall,
    /// a kinematic door) only the limb that walks into it.
    /// </summary>
    public static float HitImpulse(Muscle muscle, Collision collision)
    {
        float reported = collision.Impulse.Length();
        var n = collision.ContactCount > 0 ? collision.GetContact(0).Normal : Vector3.Zero;
        float closing = n == Vector3.Zero ? collision.RelativeVelocity.Length() : MathF.Max(0, Vector3.Dot(collision.RelativeVelocity, n));
        var otherBody = collision.Rigidbody;
        float reduced;
        if (otherBody is null || otherBody.IsKinematic) reduced = muscle.Body.Mass;
        else
        {
            float own = muscle.Rig?.TotalMass ?? muscle.Body.Mass;
            reduced = own * otherBody.Mass / (own + otherBody.Mass);
        }
        return MathF.Max(reported, reduced * closing);
    }

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        fields["state"] = state.ToString();
        fields["getUpDelay"] = getUpDelay;
        fields["collisionResistance"] = collisionResistance;
        fields["timeAtRest"] = TimeAtRest;
    }
}
