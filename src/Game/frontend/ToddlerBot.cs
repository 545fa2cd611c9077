using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Navigation;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.UI;
using PillHunt.Game.Bodies;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Frontend;

/// <summary>
/// The computer's Toddler: it walks the house's paths to the nearest thing it can throw, looks at it until the pop-up
/// offers "E  Pick up" and presses E, then walks until Granny is in a good throwing range and in sight, turns the
/// camera with the mouse until the middle of the view is on her, holds the throw button for most of the bar and lets
/// go. It takes the keys it passes, opens the shut doors it walks into, and walks up to a knocked-out Granny's head
/// when his punch can finish her. Not clever, but every move goes through the game's own rules: it only has the keys,
/// the mouse and what the screen shows. Stuck, it jumps and sidesteps; a thing it cannot reach is given up for a while.
/// All its chance comes from the world's seeded random, and its clock is game time.
/// </summary>
public sealed class ToddlerBot : BotBody
{
    /// <summary>Throwing range (m, level distance to Granny): a step clear of her kick's reach (a chase begins within
    /// 5 m), and out to where a full throw still flies flat to her head, so he throws from the first place he sees her
    /// rather than walking up.</summary>
    public const float ThrowNear = 6.5f, ThrowFar = 11f;

    /// <summary>The share of the power bar it charges to: all of it (a full throw does the most harm and flies the
    /// straightest).</summary>
    public const float ChargeShare = 1f;

    /// <summary>It throws once this share of its energy is back, so the bar can fill that far.</summary>
    public const float EnergyToThrow = 0.8f;

    /// <summary>Keys this close to its way are worth the detour.</summary>
    public const float KeyDetour = 4f;

    public enum Goal { Fetch, TakeKey, Attack, Punch }

    private Goal goal = Goal.Fetch;
    private float lastPick, chargeStart;
    private float lastPower;
    private float lastPowerRise;
    private bool charging, wasHolding;
    private float lastKeyCheck, releasedAt = -1, releasedRange, releasedPower;

    /// <summary>Seconds a knocked-out Granny he saw still counts as down while he walks to her head.</summary>
    public const float DownMemory = 1.5f;

    /// <summary>Seconds he spends on one search spot before he picks another.</summary>
    public const float SearchSpotSeconds = 12f;

    private readonly ToddlerSenses senses;
    private Vector3? searchSpot;
    private float searchSince;

    public ToddlerBot(World world, GameObject player, ItemManagerScript ims) : base(world, player, ims) => senses = new ToddlerSenses(world);

    /// <summary>What he saw and heard of Granny.</summary>
    public ToddlerSenses Senses => senses;

    public Goal CurrentGoal => goal;

    /// <summary>Pick-ups and throws so far (the figures and the tests read them).</summary>
    public int PickUps { get; private set; }

    public int Throws { get; private set; }

    /// <summary>The name of the item it threw last.</summary>
    public string? LastThrown { get; private set; }

    public override void Pause()
    {
        base.Pause();
        charging = false;
    }

    protected override bool LeavesWhatItIsStuckOn => goal is Goal.Fetch or Goal.TakeKey;

    /// <summary>Not the thing he has just thrown, still in front of his eyes.</summary>
    protected override bool MayTake => Now - releasedAt > 1f;

    // down, tased or sprayed: nothing to do but wait, and a charge is lost
    protected override void WhileDown() => charging = false;

    protected override void Play(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput)
    {
        var granny = Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag);
        bool holding = ims.equippedItem is not null;
        if (holding && !wasHolding)
        {
            PickUps++;
            world.Log.Info($"Bot picked up '{ims.equippedItem!.Tr.GameObject.Name}'");
        }
        // the hand emptied right after the button was let go: the throw flew
        if (!holding && wasHolding && Now - releasedAt < 0.5f)
        {
            Throws++;
            world.Log.Info($"Bot threw at {releasedRange:0.0} m with {releasedPower * 100:0}% of the bar");
        }
        wasHolding = holding;
        senses.Update(cam.Transform.Position, cam.Transform.Forward, granny, Now);
        // only a Granny he saw lying there is down to him
        bool grannyDown = senses.SeenDown && Now - senses.LastSeenAt < DownMemory;
        bool canPunch = player.GetComponent<ToddlerPunchScript>() is { Enabled: true };

        Goal want = canPunch && grannyDown && granny is not null ? Goal.Punch
            : holding && granny is not null ? Goal.Attack
            : goal == Goal.TakeKey && target != null && target.GameObject.ActiveInHierarchy ? Goal.TakeKey
            : Goal.Fetch;
        if (want != goal) Begin(want);

        switch (goal)
        {
            case Goal.Fetch: Fetch(ref hands, cam, camInput); break;
            case Goal.TakeKey: TakeKey(ref hands, cam, camInput); break;
            case Goal.Attack: Attack(ref hands, cam, camInput, granny!); break;
            case Goal.Punch: Punch(ref hands, cam, camInput, granny!); break;
        }
        interactHeld = hands.Interact;
    }

    private void Begin(Goal g)
    {
        goal = g;
        target = null;
        goalStart = Now;
        charging = false;
        aimedSince = -1;
        tooCloseSince = -1;
        Follow(null);
    }

    // ---------- the goals ----------

    private void Fetch(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput)
    {
        if (target == null || !Takeable(target.GameObject) || Now - lastPick > 3f)
        {
            lastPick = Now;
            var best = NearestThrowable();
            if (best != target)
            {
                target = best;
                goalStart = Now;
            }
        }
        if (Now - lastKeyCheck > 0.5f && (lastKeyCheck = Now) >= 0 && KeyNearby() is { } key)
        {
            Begin(Goal.TakeKey);
            target = key;
            TakeKey(ref hands, cam, camInput);
            return;
        }
        if (target == null) { Wander(ref hands, cam, camInput); return; }
        if (Now - goalStart > GoalTimeout) { GiveUp(target.GameObject); return; }
        ApproachAndTake(ref hands, cam, camInput, target, ItemManagerScript.PickUpText);
    }

    private void TakeKey(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput)
    {
        if (target == null || !target.GameObject.ActiveInHierarchy || Now - goalStart > GoalTimeout / 2)
        {
            if (target != null && target.GameObject.ActiveInHierarchy) GiveUp(target.GameObject);
            Begin(Goal.Fetch);
            return;
        }
        int keys = ims.KeyAmount;
        ApproachAndTake(ref hands, cam, camInput, target, ItemManagerScript.KeyText);
        if (ims.KeyAmount > keys) world.Log.Info($"Bot took a key ({ims.KeyAmount})");
    }


    private void Attack(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput, GameObject granny)
    {
        var aim = AimPoint(granny);
        var to = Flat(granny.Transform.Position - Position);
        float d = to.Length();
        bool sight = senses.Sees && InSight(cam, granny, aim);
        if (charging)
        {
            Look(ref hands, cam, camInput, aim);
            float power = ims.maxThrowPower > 0 ? ims.throwPower / ims.maxThrowPower : 0;
            if (power > lastPower + 1e-4f) lastPowerRise = Now;
            lastPower = power;
            bool full = power >= ChargeShare || Now - lastPowerRise > 0.2f || Now - chargeStart > 2.5f;
            if (!full) { hands.Throw = true; return; }
            charging = false;
            releasedAt = Now;
            LastThrown = ims.equippedItem?.Tr.GameObject.Name;
            releasedRange = d;
            releasedPower = power;
            return; // the button is let go this frame: the throw flies
        }
        if (!senses.Sees)
        {
            // out of sight: where he last saw or heard her, else where she is likely to be
            Search(ref hands, cam, camInput);
            return;
        }
        if (d > ThrowFar || !sight)
        {
            Follow(granny.Transform);
            // she is behind a door he cannot open: wait at the end of the way for her to come out
            if (AtEndOfPartialPath()) { Look(ref hands, cam, camInput, aim); return; }
            WalkAlongPath(ref hands, cam, camInput, granny.Transform.Position);
            return;
        }
        if (d >= ThrowNear) tooCloseSince = -1;
        else if (tooCloseSince < 0) tooCloseSince = Now;
        // cornered: no way to get clear of her, so he throws from where he stands
        if (d < ThrowNear && Now - tooCloseSince < CorneredSeconds)
        {
            // too close for comfort (and too close for her kick, which wants room): get clear of her along the floor,
            // round what is in the way, and turn back to throw from a safer range
            if (Now > escapeUntil) escapeTo = EscapePoint(granny.Transform.Position);
            escapeUntil = Now + 1f;
            Follow(null);
            follower.Destination = escapeTo;
            WalkAlongPath(ref hands, cam, camInput, escapeTo);
            return;
        }
        Follow(null);
        Look(ref hands, cam, camInput, aim);
        var energy = ims.maxEnergy > 0 ? ims.energy / ims.maxEnergy : 1;
        if (AimError(cam, aim).Length() < AimTolerance && CentreOn(cam, granny) && energy >= EnergyToThrow)
        {
            charging = true;
            chargeStart = lastPowerRise = Now;
            lastPower = 0;
            hands.Throw = true;
        }
    }

    private float escapeUntil = -1, tooCloseSince = -1;

    /// <summary>Seconds he tries to get clear of a Granny too close before he throws from where he stands.</summary>
    public const float CorneredSeconds = 1.5f;
    private Vector3 escapeTo;

    /// <summary>A spot on the floor well clear of Granny, straight away from her if the room allows, else off to a side
    /// (a Toddler in a corner slips past her).</summary>
    private Vector3 EscapePoint(Vector3 grannyAt)
    {
        var away = Flat(Position - grannyAt);
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Flat(player.Transform.Forward) * -1;
        var graph = world.Get<NavigationSystem>().Graph;
        var best = Position + away * EscapeDistance;
        float bestScore = float.MinValue;
        foreach (float degrees in EscapeAngles)
        {
            var dir = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180));
            var want = Position + dir * EscapeDistance;
            var at = want;
            if (graph is not null && !graph.ClosestPoint(want, out at)) continue;
            // far from her, and somewhere he can actually go from here
            float score = Flat(at - grannyAt).Length() + Math.Min(Flat(at - Position).Length(), EscapeDistance);
            if (score > bestScore) { bestScore = score; best = at; }
        }
        return best;
    }

    private const float EscapeDistance = ThrowNear + 2.5f;
    private static readonly float[] EscapeAngles = [0, 50, -50, 100, -100, 150, -150];

    private void Punch(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput, GameObject granny)
    {
        var head = Head(granny) ?? granny.Transform.Position;
        float d = Flat(head - Position).Length();
        // the punch starts by itself next to her head while E is up
        if (d > 0.8f)
        {
            Follow(null);
            follower.Destination = head;
            WalkAlongPath(ref hands, cam, camInput, head);
        }
        else Look(ref hands, cam, camInput, head);
    }

    private void Wander(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput)
    {
        // nothing to throw in reach: go where Granny is, or was; things lie about where she goes
        var granny = Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag);
        if (granny is null) return;
        if (senses.Sees)
        {
            Follow(granny.Transform);
            WalkAlongPath(ref hands, cam, camInput, granny.Transform.Position);
            return;
        }
        Search(ref hands, cam, camInput);
    }

    /// <summary>Look for a Granny he does not see: to the place he last saw or heard her, and once there (nobody), to
    /// one of the things she tends, picked by the seeded random, or somewhere along the paths near him.</summary>
    private void Search(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput)
    {
        Vector3 to;
        if (senses.LastKnown is { } known)
        {
            to = known;
            if (Flat(known - Position).Length() < 1.5f || (AtEndOfPartialPath() && Now - senses.LastKnownAt > 1f))
            {
                senses.Forget();
                searchSpot = null;
            }
        }
        else
        {
            if (searchSpot is not { } spot || Flat(spot - Position).Length() < 1.5f || Now - searchSince > SearchSpotSeconds
                || AtEndOfPartialPath())
            {
                searchSpot = spot = PickSearchSpot();
                searchSince = Now;
            }
            to = spot;
        }
        Follow(null);
        follower.Destination = to;
        WalkAlongPath(ref hands, cam, camInput, to);
    }

    private Vector3 PickSearchSpot()
    {
        // the things of the task she is on (the task list is on every screen), else any she tends
        var all = world.FindObjectsOfType<PillHunt.Game.Granny.TaskItem>()
            .Where(t => t.GameObject.ActiveInHierarchy && !PillHunt.Game.Granny.GrannyTaskManager.IsBottle(t.GameObject)
                && Flat(t.Transform.Position - Position).Length() > 3f).ToList();
        var tm = world.FindObjectsOfType<PillHunt.Game.Granny.GrannyTaskManager>().FirstOrDefault();
        var current = tm is null ? [] : all.Where(t => t.TaskIndex == tm.CurrentTaskIndex).ToList();
        var places = (current.Count > 0 ? current : all).Select(t => t.Transform.Position).ToList();
        if (places.Count > 0 && world.Random.Value < 0.75f) return places[(int)(world.Random.Value * places.Count) % places.Count];
        var dir = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, world.Random.Value * MathF.Tau));
        var want = Position + dir * world.Random.Range(5f, 12f);
        var graph = world.Get<NavigationSystem>().Graph;
        return graph is not null && graph.ClosestPoint(want, out var at) ? at : want;
    }












    // ---------- what the screen shows ----------


    /// <summary>Where on Granny it throws at: her head, led by her walk over the flight, the drop of the throw aside
    /// (it lands on her chest).</summary>
    private Vector3 AimPoint(GameObject granny)
    {
        var head = Head(granny) ?? granny.Transform.Position + Vector3.UnitY * 1.4f;
        float speed = ims.maxThrowPower * ChargeShare / 30f;
        float flight = Flat(head - Position).Length() / MathF.Max(speed, 1f);
        var walk = granny.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
        return head + Flat(walk) * flight;
    }

    private static Vector3? Head(GameObject granny) => RagdollRig.Of(granny)?.GetMuscle("head")?.GameObject.Transform.Position;

    /// <summary>Nothing of the house between the camera and her.</summary>
    private bool InSight(Engine.Rendering.Camera cam, GameObject granny, Vector3 aim)
    {
        var from = cam.Transform.Position;
        var dir = aim - from;
        if (!world.Get<PhysicsWorld>().Raycast(from, dir, out var hit, dir.Length() + 0.5f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, IgnoreToddler))
            return true;
        return hit.Collider.CompareTag(ItemManagerScript.GrannyTag);
    }

    /// <summary>The middle of the view is on her (the throw then goes at her).</summary>
    private bool CentreOn(Engine.Rendering.Camera cam, GameObject granny)
    {
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        return world.Get<PhysicsWorld>().Raycast(ray, out var hit, 40f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, IgnoreToddler)
            && hit.Collider.CompareTag(ItemManagerScript.GrannyTag);
    }

    private static bool IgnoreToddler(in RaycastHit hit) => !hit.Collider.CompareTag(ItemManagerScript.ToddlerTag);

    // ---------- choosing ----------

    private bool Takeable(GameObject item)
    {
        if (!item.ActiveInHierarchy || GivenUp(item)) return false;
        var t = item.GetComponent<ThrowableObject>();
        // flying, or still rolling from a throw
        if (t is null || t.isThrown.Value || t.Body is { } b && b.Velocity.LengthSquared() > 1f) return false;
        // in a hand, or shut in a chest, its collider is off
        if (t.meshCollider is { } c ? !c.Enabled : t.Body is not { IsKinematic: false }) return false;
        return InEyeReach(item);
    }


    private Transform? NearestThrowable()
    {
        Transform? best = null;
        float bestCost = float.PositiveInfinity;
        foreach (var t in world.FindObjectsOfType<ThrowableObject>())
        {
            var go = t.GameObject;
            if (!Takeable(go)) continue;
            var d = go.Transform.Position - Position;
            // another floor is further than it looks
            float cost = Flat(d).Length() + 4f * MathF.Abs(d.Y);
            if (cost < bestCost) { bestCost = cost; best = go.Transform; }
        }
        return best;
    }

    private Transform? KeyNearby()
    {
        foreach (var key in world.FindGameObjectsWithTag(ItemManagerScript.KeyTag))
        {
            if (!key.ActiveInHierarchy || GivenUp(key)) continue;
            var d = key.Transform.Position - Position;
            if (Flat(d).Length() < KeyDetour && MathF.Abs(d.Y) < 1.2f && InEyeReach(key)) return key.Transform;
        }
        return null;
    }


}
