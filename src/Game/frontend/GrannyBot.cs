using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Bodies;
using PillHunt.Game.Granny;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Frontend;

/// <summary>
/// The computer's Granny on her own machine. She thinks with the single-player Granny's mind (<see cref="GrannyMind"/>:
/// the same states, rules, thresholds and timings as <see cref="SPGrannyAI"/>), but acts on it as a person plays her,
/// through the keys and the mouse: in
/// <see cref="AIState.PURSUETASK"/> she walks to the nearest lit pill bottle and takes it with E, then to the nearest
/// item of her task and holds E on it; a Toddler close enough to kick is chased for a few seconds and kicked with E
/// when the pop-up offers it (<see cref="AIState.KICK"/>); a loaded spray or taser within her eyes' reach while her
/// hands are empty is fetched with E (<see cref="AIState.FINDWEAPON"/>); holding one, a Toddler in sight and in range
/// is aimed at with the right button, the camera turned onto him, and fired at with the left
/// (<see cref="AIState.SHOOT"/>); after a taser hit she stands still (<see cref="AIState.FREEZEMOVEMENT"/>); hurt, she
/// walks up to food she passes and looks at it to eat it (<see cref="AIState.FINDHEALTH"/>). She sprints on the way to
/// food and after him while she keeps the energy for a kick; close to him with empty hands while her kick cools down,
/// she grabs him (F) and throws him (the left button, held half a second) where she looks. Every interruption ends
/// back at her task. She opens every door in her way (she needs no key).
/// </summary>
public sealed class GrannyBot : BotBody, IGrannyBody
{
    /// <summary>How often her eyes look round for food and weapons (s).</summary>
    public const float LookAroundEvery = 0.25f;

    /// <summary>Where she aims on the Toddler: this high above his feet (m).</summary>
    public const float AimHeight = 0.5f;

    /// <summary>A taser shot is let go, then the fire held again for at least this long (s), as a person's finger would.</summary>
    public const float TaserTriggerPause = 0.75f;

    /// <summary>Looking at food this long without eating it, she leaves it (s).</summary>
    public const float EatGiveUpSeconds = 5f;

    private readonly GrannyMind mind = new();
    private AIState shown = AIState.PURSUETASK;
    private float fireAfter, freezeUntil, nextLookAround, lastShot = float.NegativeInfinity, lookingAtFoodSince = -1;
    private float lastEffectCD;
    private bool hitHeard;
    private bool kickAfterFreeze;
    private Transform? detour;

    /// <summary>Her fairness to a Toddler still learning the keys, as the AI Granny's.</summary>
    private readonly GrannyFairPlay fair;

    public GrannyBot(World world, GameObject player, ItemManagerScript ims) : base(world, player, ims)
    {
        fair = new GrannyFairPlay(world);
        mind.Fair = fair;
        // her health tells of each blow as it lands, on the host and on the copies that hear of it
        if (player.GetComponent<HealthScript>() is { } health) health.TakeDamageEvent += () => hitHeard = true;
    }

    /// <summary>What she is doing now, in the AI Granny's states.</summary>
    public AIState State => mind.State;

    /// <summary>Kicks she asked for with E, weapons she took, shots she fired, times her weapon took effect, meals.</summary>
    public int Kicks { get; private set; }

    public int WeaponsTaken { get; private set; }
    public int Shots { get; private set; }
    public int Hits { get; private set; }
    public int Meals { get; private set; }

    /// <summary>The name of the last weapon she took.</summary>
    public string? LastWeapon { get; private set; }

    protected override bool OpensLocked => true;

    /// <summary>Her tasks must be done: a thing she could not reach is tried again soon.</summary>
    protected override float GiveUpFor => 6f;

    private GrannyKickingScript? Kick => player.GetComponent<GrannyKickingScript>();
    private ShootableObject? Weapon => ims.equippedItem?.Tr.GameObject.GetComponent<ShootableObject>();
    private float KickCost => Kick?.kickingEnergyCost ?? float.PositiveInfinity;
    private float KickCD => Kick?.kickingCD ?? float.PositiveInfinity;

    private GameObject? Toddler() =>
        Registry.FindPlayerWithTag(ItemManagerScript.ToddlerTag) is { ActiveInHierarchy: true } t ? t : null;

    private float ToddlerDistance() => Toddler() is { } t ? Vector3.Distance(t.Transform.Position, Position) : float.PositiveInfinity;

    private bool Kickable() => Toddler() is { } t && MathF.Abs(t.Transform.Position.Y - Position.Y) <= GrannyMind.KickableHeight;

    private bool ToddlerVisible() =>
        Toddler() is { } t && SPGrannyAI.CanSeeToddler(world, ims.hipTarget?.Position ?? Position + Vector3.UnitY, t);

    /// <summary>What she perceives now, for her mind.</summary>
    private GrannySenses Senses() => new(
        ims.IsStanding, ims.puppet is null || ims.puppet.State == BalanceState.Puppet, ims.PM is { State: RagdollState.Dead },
        ToddlerDistance(), Kickable(), Toddler()?.Transform.Position, ims.energy, KickCost, KickCD, ims.equippedItem is not null,
        Weapon, Now, ToddlerVisible);

    // knocked over, nothing runs (the base waits): the chase's clock neither
    protected override void Play(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput)
    {
        WatchWeaponTakeEffect();
        WatchForHits();
        mind.WatchToddler(Senses(), this);
        if (mind.State == AIState.PURSUETASK) LookAround();
        if (Carry(ref hands) || GrabWhileTheKickCools(ref hands)) { interactHeld = false; return; }
        switch (mind.State)
        {
            case AIState.KICK: KickChase(ref hands, cam, camInput); break;
            case AIState.SHOOT: Shoot(ref hands, cam, camInput); break;
            case AIState.FINDWEAPON: FindWeapon(ref hands, cam, camInput); break;
            case AIState.FINDHEALTH: FindHealth(ref hands, cam, camInput); break;
            case AIState.FREEZEMOVEMENT: Freeze(); break;
            default: PursueTask(ref hands, cam, camInput); break;
        }
        interactHeld = hands.Interact;
    }

    private void Enter(AIState next)
    {
        mind.State = next;
        Entered(next);
    }

    /// <summary>Her mind moved on: a new goal from now (back at her task, the detour is over).</summary>
    private void Entered(AIState next)
    {
        if (next == shown) return;
        world.Log.Info($"Bot Granny: {shown} -> {next}");
        shown = next;
        goalStart = Now;
        if (next == AIState.PURSUETASK) { detour = null; target = null; Follow(null); }
    }

    // ---------- what her mind decides, through her hands ----------

    void IGrannyBody.BeginKickChase() => Entered(AIState.KICK);

    void IGrannyBody.BeginShooting(ShootableObject? weapon, float firstShotDelay)
    {
        Entered(AIState.SHOOT);
        fireAfter = Now + firstShotDelay;
    }

    // her fingers leave the fire each frame she does not mean to shoot
    void IGrannyBody.HoldFire(ShootableObject weapon) { }

    void IGrannyBody.CannotAim() { }

    void IGrannyBody.BackToTask() => Enter(AIState.PURSUETASK);

    void IGrannyBody.KeepAtTask() { }

    // ---------- the Toddler ----------

    /// <summary>A blow landed since her last frame: it is answered while her kick is ready, as the AI Granny answers it.</summary>
    private void WatchForHits()
    {
        if (!hitHeard) return;
        hitHeard = false;
        mind.AnswerHit(Senses(), this);
    }

    private void SwitchToKickState() => mind.SwitchToKick(Senses(), this);

    private void KickChase(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput)
    {
        var toddler = Toddler();
        var kick = Kick;
        if (kick is null || toddler is null || !mind.KickChaseGoesOn(Senses(), Dt))
        {
            Enter(AIState.PURSUETASK);
            return;
        }
        if (kick.canKickPopUpText is { ActiveInHierarchy: true })
        {
            // the pop-up offers the kick: E
            hands.Interact = !interactHeld;
            if (hands.Interact) { Kicks++; fair.Kicked(); world.Log.Info("Bot kicked"); }
            return;
        }
        Follow(toddler.Transform);
        WalkAlongPath(ref hands, cam, camInput, toddler.Transform.Position);
        // she runs at him while she keeps the energy for the kick
        hands.Sprint = ims.energy > KickCost + SprintReserve;
    }

    /// <summary>Energy she keeps above the kick's cost before she sprints after him.</summary>
    public const float SprintReserve = 20;

    /// <summary>Seconds she winds up a throw of the Toddler before letting go.</summary>
    public const float GrabWindUp = 0.5f;

    private bool grabHeld;
    private float carryingSince = -1, nextGrabTry;

    /// <summary>Times she grabbed him.</summary>
    public int Grabs { get; private set; }

    private GrabToddlerScript? Grab => player.GetComponent<GrabToddlerScript>();

    /// <summary>Her kick is cooling down, her hands are empty and the pop-up offers the grab: F.</summary>
    private bool GrabWhileTheKickCools(ref BotHands hands)
    {
        if (grabHeld) { grabHeld = false; return true; }
        if (Now < nextGrabTry || KickCD <= 0 || ims.equippedItem is not null || Grab?.grabText is not { ActiveInHierarchy: true }) return false;
        // one press of F, then a moment before she tries again
        hands.Grab = grabHeld = true;
        nextGrabTry = Now + 2;
        Grabs++;
        world.Log.Info("Bot grabbed");
        return true;
    }

    /// <summary>Carrying him: the throw button held a moment and let go, where she looks.</summary>
    private bool Carry(ref BotHands hands)
    {
        if (Grab is not { isHoldingToddler: true })
        {
            carryingSince = -1;
            return false;
        }
        if (carryingSince < 0) carryingSince = Now;
        hands.Throw = Now - carryingSince < GrabWindUp;
        return true;
    }

    private void Shoot(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput)
    {
        var toddler = Toddler();
        if (toddler is null || !mind.ShootingGoesOn(Senses(), Dt) || Weapon is not { } w)
        {
            Enter(AIState.PURSUETASK);
            return;
        }
        // the right button aims; she turns the camera onto him and walks on toward him while he is not close
        hands.Aim = true;
        var at = toddler.Transform.Position + Vector3.UnitY * AimHeight;
        Look(ref hands, cam, camInput, at);
        var flat = Flat(toddler.Transform.Position - Position);
        if (flat.Length() > SPGrannyAI.ReachDistance)
        {
            Follow(toddler.Transform);
            var way = follower.HasPath && follower.TargetDirection != Vector3.Zero ? follower.TargetDirection : flat;
            Keys(ref hands, cam, Flat(way));
        }
        else Follow(null);
        bool aimed = Now >= fireAfter && AimError(cam, at).Length() < AimTolerance * 3;
        if (w is HarpoonGun)
        {
            // R alone fires the harpoon at once: the left button holds it until he stands on the lawn in her aim
            bool fire = aimed && OnLawn(toddler.Transform.Position);
            hands.Throw = !fire;
            if (fire && Now - lastShot > 1f) { lastShot = Now; Shots++; }
        }
        else if (w is Taser)
        {
            // the left button holds the fire; letting go fires once the charge is ready
            bool fire = aimed && w.effectCD <= 0 && Now - lastShot > TaserTriggerPause;
            hands.Throw = !fire;
            if (fire) { lastShot = Now; Shots++; }
        }
        else
        {
            // the left button sprays, when his face is within the spray's reach
            hands.Throw = aimed && w.effectCD <= 0 && flat.Length() <= w.sprayDistance;
            if (hands.Throw && Now - lastShot > 1f) Shots++;
            if (hands.Throw) lastShot = Now;
        }
    }

    /// <summary>The ground under <paramref name="at"/> is the lawn (where the harpoon's bolt flies).</summary>
    private bool OnLawn(Vector3 at) =>
        world.Get<Engine.Physics.PhysicsWorld>().Raycast(at + Vector3.UnitY * 0.3f, -Vector3.UnitY, out var hit, 2f, 1 << PillHunt.Engine.Layers.Default)
        && hit.GameObject.CompareTag(HarpoonGun.GroundTag);

    /// <summary>The weapon's cool-down starts when it takes effect on the Toddler: a taser hit freezes her for a moment,
    /// then shooting ends; a spray in his face ends shooting at once. Either way a ready kick follows.</summary>
    private void WatchWeaponTakeEffect()
    {
        var w = Weapon;
        float cd = w?.effectCD ?? 0;
        bool tookEffect = w is not null && cd > lastEffectCD + 0.5f;
        lastEffectCD = cd;
        if (!tookEffect) return;
        Hits++;
        world.Log.Info($"Bot Granny's {(w is Taser ? "taser" : "spray")} took effect");
        var then = mind.WeaponTookEffect(Senses(), w);
        if (then.Freeze)
        {
            Entered(AIState.FREEZEMOVEMENT);
            freezeUntil = Now + GrannyMind.TaserHitFreezeSeconds;
            kickAfterFreeze = then.KickAfterFreeze;
            return;
        }
        if (then.EndShooting) Enter(AIState.PURSUETASK);
        if (then.KickNow) SwitchToKickState();
    }

    private void Freeze()
    {
        Follow(null);
        if (Now < freezeUntil) return;
        Enter(AIState.PURSUETASK);
        if (kickAfterFreeze) SwitchToKickState();
    }

    // ---------- weapons and food on the way ----------

    /// <summary>Her eyes round her hips, as far as the AI Granny's detector reaches, for what her mind finds worth a
    /// detour (<see cref="GrannyMind.DetourFor"/>).</summary>
    private void LookAround()
    {
        if (Now < nextLookAround) return;
        nextLookAround = Now + LookAroundEvery;
        var eyes = ims.hipTarget?.Position ?? Position + new Vector3(0, 0.9f, 0);
        bool Near(GameObject g) => g is { ActiveInHierarchy: true } && !GivenUp(g)
                                   && Vector3.Distance(g.Transform.Position, eyes) <= SPGrannyAI.DetectorRadius;
        float health = player.GetComponent<HealthScript>()?.health ?? float.PositiveInfinity;
        if (health <= GrannyMind.HungryAt)
        {
            foreach (var food in Registry.Consumables)
            {
                if (food == null || food.IsDestroyed || !Near(food.GameObject)
                    || mind.DetourFor(food.GameObject, health, ims.equippedItem is null) != AIState.FINDHEALTH) continue;
                detour = food.Transform;
                Enter(AIState.FINDHEALTH);
                return;
            }
        }
        if (ims.equippedItem is not null) return;
        foreach (var w in world.FindObjectsOfType<ShootableObject>())
        {
            // her hands take only a weapon lying free
            if (w.IMS is not null || w.Tr.Parent is not null && w.Tr.Parent.GameObject.CompareTag(ItemManagerScript.ToddlerTag)
                || !Near(w.GameObject) || mind.DetourFor(w.GameObject, health, true) != AIState.FINDWEAPON) continue;
            detour = w.Transform;
            Enter(AIState.FINDWEAPON);
            return;
        }
    }

    private void FindWeapon(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput)
    {
        if (ims.equippedItem is not null)
        {
            WeaponsTaken++;
            LastWeapon = ims.equippedItem.Tr.GameObject.Name;
            world.Log.Info($"Bot Granny took {ims.equippedItem.Tr.GameObject.Name}");
            Enter(AIState.PURSUETASK);
            return;
        }
        var w = detour?.GameObject.GetComponent<ShootableObject>();
        if (w is null || w.IsDestroyed || !w.GameObject.ActiveInHierarchy || w.ammo <= 0 || w.IMS is not null) { Enter(AIState.PURSUETASK); return; }
        if (Now - goalStart > GoalTimeout) { GiveUp(w.GameObject); Enter(AIState.PURSUETASK); return; }
        target = detour;
        ApproachAndTake(ref hands, cam, camInput, detour!, ItemManagerScript.PickUpText);
        if (target == null) Enter(AIState.PURSUETASK);
    }

    private void FindHealth(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput)
    {
        var food = detour?.GameObject.GetComponent<Consumable>();
        if (food is null || food.IsDestroyed || !food.GameObject.ActiveInHierarchy)
        {
            // eaten (or taken away): back to her task
            if (food is not null || detour is not null) { Meals++; world.Log.Info("Bot Granny ate"); }
            lookingAtFoodSince = -1;
            Enter(AIState.PURSUETASK);
            return;
        }
        target = detour;
        if (Now - goalStart > GoalTimeout) { GiveUp(food.GameObject); Enter(AIState.PURSUETASK); return; }
        var at = food.Transform.Position;
        if (Flat(at - Position).Length() >= SPGrannyAI.EatDistance)
        {
            lookingAtFoodSince = -1;
            Follow(detour);
            WalkAlongPath(ref hands, cam, camInput, at);
            hands.Sprint = true;
            if (target == null) Enter(AIState.PURSUETASK);
            return;
        }
        // close: the middle of her view on it eats it (E stays up, or it would not)
        Follow(null);
        Look(ref hands, cam, camInput, at);
        if (lookingAtFoodSince < 0) lookingAtFoodSince = Now;
        if (Now - lookingAtFoodSince > EatGiveUpSeconds) { lookingAtFoodSince = -1; GiveUp(food.GameObject); Enter(AIState.PURSUETASK); }
    }

    // ---------- her task ----------

    private void PursueTask(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput)
    {
        var tm = world.Get<TaskManagerInstances>().current;
        if (tm is null || tm.AllTasksDone) { Follow(null); return; }
        GrannyMind.TaskThings(world, tm, bottles: !tm.TaskInProgress, taskThings);
        Transform? next = Nearest(taskThings);
        if (next != target) { target = next; goalStart = Now; }
        if (target == null) { Follow(null); return; }
        if (Now - goalStart > GoalTimeout * 2) { GiveUp(target.GameObject); return; }
        ApproachAndTake(ref hands, cam, camInput, target, ItemManagerScript.PromptFor(target.GameObject, ItemManagerScript.GrannyTag) ?? ItemManagerScript.PillsText, hold: tm.TaskInProgress);
        // E held on a thing worked over time (the typing, a plant, the fuse box) is work going on, not a goal that
        // takes too long: the clock of giving up starts again
        if (hands.Interact) goalStart = Now;
    }

    private readonly List<GameObject> taskThings = new();

    private Transform? Nearest(List<GameObject> things)
    {
        Transform? best = null;
        float bestCost = float.PositiveInfinity;
        foreach (var go in things)
        {
            if (go == null || !go.ActiveInHierarchy || GivenUp(go)) continue;
            var d = go.Transform.Position - Position;
            float cost = new Vector3(d.X, 0, d.Z).Length() + 4f * MathF.Abs(d.Y);
            if (cost < bestCost) { bestCost = cost; best = go.Transform; }
        }
        return best;
    }
}
