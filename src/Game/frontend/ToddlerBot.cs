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
public sealed class ToddlerBot
{
    /// <summary>Throwing range (m, level distance to Granny): closer and her kick is near, further and the throw drops.</summary>
    public const float ThrowNear = 3.2f, ThrowFar = 7f;

    /// <summary>The share of the power bar it charges to.</summary>
    public const float ChargeShare = 0.85f;

    /// <summary>It throws once this share of its energy is back, so the bar can fill that far.</summary>
    public const float EnergyToThrow = 0.8f;

    /// <summary>How close it walks to a thing before it looks at it to take it.</summary>
    public const float TakeDistance = 1.3f;

    /// <summary>Keys this close to its way are worth the detour.</summary>
    public const float KeyDetour = 4f;

    /// <summary>Seconds a goal may take before it is given up, and how long a given-up thing is left alone.</summary>
    public const float GoalTimeout = 25f, GiveUpSeconds = 40f;

    /// <summary>Stuck: it moved less than this in this many seconds of walking.</summary>
    public const float StuckDistance = 0.35f, StuckSeconds = 1.5f;

    /// <summary>How fast the camera closes on where it should look (share of the error per second), and how low it
    /// looks while walking (degrees below level).</summary>
    public const float LookRate = 9f, WalkPitch = -8f;

    /// <summary>The aim is good when the middle of the view is this close to the point (degrees).</summary>
    public const float AimTolerance = 1.5f;

    public enum Goal { Fetch, TakeKey, Attack, Punch }

    private readonly World world;
    private readonly GameObject player;
    private readonly ItemManagerScript ims;
    private readonly PathFollower follower;
    private readonly Dictionary<GameObject, float> givenUp = new();
    private readonly Dictionary<GameObject, int> giveUps = new();

    private Goal goal = Goal.Fetch;
    private Transform? target;
    private float goalStart, lastPick;
    private Vector3 stuckFrom;
    private float stuckSince, sidestepUntil, sidestepSign, nextDoorTap, aimedSince, chargeStart;
    private float lastPower;
    private float lastPowerRise;
    private bool charging, interactHeld, wasHolding;
    private int stuckCount;
    private float aimChangedAt, lastKeyCheck, releasedAt = -1, releasedRange, releasedPower;
    private readonly float eyeHeight;

    public ToddlerBot(World world, GameObject player, ItemManagerScript ims)
    {
        this.world = world;
        this.player = player;
        this.ims = ims;
        follower = player.GetComponent<PathFollower>() ?? player.AddComponent<PathFollower>();
        follower.DriveInput = false;
        follower.RepathRate = 0.5f;
        follower.Enabled = true;
        goalStart = Now;
        stuckFrom = player.Transform.Position;
        stuckSince = Now;
        eyeHeight = (ims.cam?.GetComponent<Engine.Characters.OrbitCamera>()?.Height ?? 1f) - 0.1f;
    }

    public Goal CurrentGoal => goal;

    /// <summary>What it aims for now (an item, a key, Granny), or null.</summary>
    public Transform? Target => target;

    /// <summary>Pick-ups and throws so far (the figures and the tests read them).</summary>
    public int PickUps { get; private set; }

    public int Throws { get; private set; }

    private IMatchRegistry Registry => world.Get<MatchContext>().Registry;
    private float Now => (float)world.Time.Time;
    private float Dt => world.Time.DeltaTime;
    private Vector3 Position => player.Transform.Position;

    /// <summary>The bot let go (F2, the menu, the end): its path follower rests.</summary>
    public void Pause()
    {
        follower.Enabled = false;
        charging = false;
        interactHeld = false;
    }

    public BotHands Think()
    {
        var hands = new BotHands();
        if (!follower.Enabled) follower.Enabled = true;
        var cam = ims.cam;
        var camInput = cam?.GetComponent<CameraInput>();
        if (cam is null || camInput is null) return hands;
        // down, tased or sprayed: nothing to do but wait
        if (ims.puppet is { } own && own.State != BalanceState.Puppet) { charging = false; return hands; }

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
        bool grannyDown = granny?.GetComponent<ItemManagerScript>()?.puppet is { State: BalanceState.Unpinned };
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
        return hands;
    }

    private void Begin(Goal g)
    {
        goal = g;
        target = null;
        goalStart = Now;
        charging = false;
        aimedSince = -1;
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

    /// <summary>Walk up to a thing, look at it, and press E while the pop-up offers <paramref name="offer"/>.</summary>
    private void ApproachAndTake(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput, Transform thing, string offer)
    {
        var at = thing.Position;
        float flat = Flat(at - Position).Length();
        bool offered = PopUp() == offer;
        if (flat > TakeDistance && !(offered && flat < 2.5f))
        {
            Follow(thing);
            if (AtEndOfPartialPath() && flat > TakeDistance + 1f) { GiveUp(thing.GameObject); return; }
            WalkAlongPath(ref hands, cam, camInput, at);
            return;
        }
        Follow(null);
        Look(ref hands, cam, camInput, at);
        // a press that picked the thing up is let go the next frame; a new press comes after that
        hands.Interact = offered && !interactHeld;
        if (!offered && AimError(cam, at).Length() < AimTolerance * 2)
        {
            // looking right at it and no offer: it is out of reach from here, step in; in the end, leave it
            if (aimedSince < 0) aimedSince = Now;
            if (Now - aimedSince > 1f) hands.Forward = true;
            if (Now - aimedSince > 5f) { GiveUp(thing.GameObject); aimedSince = -1; }
        }
        else aimedSince = -1;
    }

    private void Attack(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput, GameObject granny)
    {
        var aim = AimPoint(granny);
        var to = Flat(granny.Transform.Position - Position);
        float d = to.Length();
        bool sight = InSight(cam, granny, aim);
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
            releasedRange = d;
            releasedPower = power;
            return; // the button is let go this frame: the throw flies
        }
        if (d > ThrowFar || !sight)
        {
            Follow(granny.Transform);
            // she is behind a door he cannot open: wait at the end of the way for her to come out
            if (AtEndOfPartialPath()) { Look(ref hands, cam, camInput, aim); return; }
            WalkAlongPath(ref hands, cam, camInput, granny.Transform.Position);
            return;
        }
        Follow(null);
        Look(ref hands, cam, camInput, aim);
        // too close for comfort: back off while keeping her in view
        if (d < ThrowNear) hands.Back = true;
        var energy = ims.maxEnergy > 0 ? ims.energy / ims.maxEnergy : 1;
        if (AimError(cam, aim).Length() < AimTolerance && CentreOn(cam, granny) && energy >= EnergyToThrow)
        {
            charging = true;
            chargeStart = lastPowerRise = Now;
            lastPower = 0;
            hands.Throw = true;
        }
    }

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
        // nothing to throw in reach: walk toward Granny, things lie about where she goes
        var granny = Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag);
        if (granny is null) return;
        Follow(granny.Transform);
        WalkAlongPath(ref hands, cam, camInput, granny.Transform.Position);
    }

    // ---------- walking ----------

    /// <summary>The way ends short of where it leads (a locked door, a shut chest) and he has walked it.</summary>
    private bool AtEndOfPartialPath() =>
        Now - aimChangedAt > 1f && follower.CurrentPath is { Partial: true } && !follower.PathPending && follower.RemainingDistance < 0.6f;

    /// <summary>Walk after <paramref name="thing"/> (null: stand); a new aim gets its path at once.</summary>
    private void Follow(Transform? thing)
    {
        if (follower.Target == thing) return;
        follower.Target = thing;
        aimChangedAt = Now;
        if (thing != null) follower.SearchPath();
    }

    private void WalkAlongPath(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput, Vector3 end)
    {
        var dir = follower.HasPath && follower.TargetDirection != Vector3.Zero ? follower.TargetDirection : Flat(end - Position);
        if (dir.LengthSquared() < 1e-6f) return;
        dir = Vector3.Normalize(dir);
        Unstick(ref hands, cam, dir);
        if (Now < sidestepUntil)
        {
            // get free the way a person would: strafe and jump, then back off, then strafe the other way
            var side = stuckCount % 3 == 2 ? -dir : new Vector3(dir.Z, 0, -dir.X) * sidestepSign;
            Keys(ref hands, cam, side);
            return;
        }
        var camFwd = Flat(cam.Transform.Forward);
        float yaw = SignedYaw(camFwd, dir);
        float pitch = WalkPitch - Pitch(cam.Transform.Forward);
        Turn(ref hands, camInput, new Vector2(yaw, pitch));
        Keys(ref hands, cam, dir);
        OpenDoorAhead(ref hands);
    }

    /// <summary>The keys whose walk goes nearest <paramref name="dir"/> from the view.</summary>
    private static void Keys(ref BotHands hands, Engine.Rendering.Camera cam, Vector3 dir)
    {
        float a = SignedYaw(Flat(cam.Transform.Forward), dir);
        hands.Forward |= MathF.Abs(a) < 67.5f;
        hands.Back |= MathF.Abs(a) > 112.5f;
        hands.Right |= a > 22.5f && a < 157.5f;
        hands.Left |= a < -22.5f && a > -157.5f;
    }

    private void Unstick(ref BotHands hands, Engine.Rendering.Camera cam, Vector3 dir)
    {
        if (Flat(Position - stuckFrom).Length() > StuckDistance)
        {
            stuckFrom = Position;
            stuckSince = Now;
            if (Now > sidestepUntil + StuckSeconds) stuckCount = 0;
            return;
        }
        if (Now - stuckSince < StuckSeconds) return;
        stuckFrom = Position;
        stuckSince = Now;
        stuckCount++;
        if (stuckCount % 3 == 1) sidestepSign = world.Random.Value < 0.5f ? -1 : 1;
        else if (stuckCount % 3 == 0) sidestepSign = -sidestepSign;
        sidestepUntil = Now + world.Random.Range(0.5f, 1.1f);
        hands.Jump = stuckCount % 3 != 2;
        // stuck on the way to a thing again and again: leave it for now
        if (stuckCount >= 6 && goal is Goal.Fetch or Goal.TakeKey && target != null)
        {
            GiveUp(target.GameObject);
            stuckCount = 0;
        }
        follower.SearchPath();
    }

    /// <summary>A shut door right in front: E opens it (then the door's cool-down).</summary>
    private void OpenDoorAhead(ref BotHands hands)
    {
        if (Now < nextDoorTap || PopUp() != ItemManagerScript.DoorText || ims.cam is null) return;
        var ray = ims.cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        if (!world.Get<PhysicsWorld>().Raycast(ray, out var hit, 7f, ims.interactableLayerMask, QueryTriggerInteraction.Collide)) return;
        if (Flat(hit.Point - Position).Length() > 1.8f) return;
        var door = hit.GameObject.Transform.Parent?.Parent?.GameObject.GetComponent<DoorScript>();
        // a locked one only with a key in his pocket: E takes a padlock off
        if (door is null || door.IsOpen || door.isLocked && ims.KeyAmount <= 0) return;
        hands.Interact = true;
        nextDoorTap = Now + DoorScript.CoolDown + 0.5f;
    }

    // ---------- looking ----------

    private void Look(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput, Vector3 point) =>
        Turn(ref hands, camInput, AimError(cam, point));

    /// <summary>Move the mouse to take a share of a turn (degrees, right and up positive) this frame.</summary>
    private void Turn(ref BotHands hands, CameraInput camInput, Vector2 degrees)
    {
        float share = MathF.Min(1f, LookRate * Dt);
        var turn = degrees * share;
        float most = 12f; // degrees a frame: a quick flick, not a teleport
        turn = new Vector2(Math.Clamp(turn.X, -most, most), Math.Clamp(turn.Y, -most, most));
        var pixels = turn / MathF.Max(camInput.MouseDegreesPerPixel, 1e-3f);
        if (camInput.InvertsX) pixels.X = -pixels.X;
        if (camInput.InvertsY) pixels.Y = -pixels.Y;
        hands.Look += pixels;
    }

    /// <summary>How far the middle of the view is from <paramref name="point"/>: degrees right and up.</summary>
    private static Vector2 AimError(Engine.Rendering.Camera cam, Vector3 point)
    {
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        var to = point - ray.Origin;
        if (to.LengthSquared() < 1e-6f) return Vector2.Zero;
        to = Vector3.Normalize(to);
        return new Vector2(SignedYaw(Flat(ray.Direction), to), Pitch(to) - Pitch(ray.Direction));
    }

    private static float Pitch(Vector3 dir) => MathF.Asin(Math.Clamp(Vector3.Normalize(dir).Y, -1f, 1f)) * MathEx.Rad2Deg;

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/> about the vertical, right positive.</summary>
    private static float SignedYaw(Vector3 from, Vector3 to)
    {
        var f = Flat(from);
        var t = Flat(to);
        if (f.LengthSquared() < 1e-8f || t.LengthSquared() < 1e-8f) return 0;
        f = Vector3.Normalize(f);
        var right = Vector3.Cross(Vector3.UnitY, f);
        return MathF.Atan2(Vector3.Dot(t, right), Vector3.Dot(t, f)) * MathEx.Rad2Deg;
    }

    // ---------- what the screen shows ----------

    /// <summary>The pop-up's line, or null while it is hidden.</summary>
    private string? PopUp() =>
        ims.interactText is { ActiveInHierarchy: true } popUp ? popUp.GetComponent<Text>()?.Value : null;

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
        if (!item.ActiveInHierarchy || givenUp.TryGetValue(item, out var until) && until > Now) return false;
        var t = item.GetComponent<ThrowableObject>();
        if (t is null || t.isThrown.Value) return false;
        // in a hand, or shut in a chest, its collider is off
        if (t.meshCollider is { } c ? !c.Enabled : t.Body is not { IsKinematic: false }) return false;
        return InEyeReach(item);
    }

    /// <summary>The camera looks over the Toddler's shoulder: what lies higher than that, on a table or a shelf, is
    /// out of his sight.</summary>
    private bool InEyeReach(GameObject thing)
    {
        var graph = world.Get<NavigationSystem>().Graph;
        return graph is null || !graph.ClosestPoint(thing.Transform.Position, out var floor) || thing.Transform.Position.Y - floor.Y < eyeHeight;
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
            if (!key.ActiveInHierarchy || givenUp.TryGetValue(key, out var until) && until > Now) continue;
            var d = key.Transform.Position - Position;
            if (Flat(d).Length() < KeyDetour && MathF.Abs(d.Y) < 1.2f && InEyeReach(key)) return key.Transform;
        }
        return null;
    }

    private void GiveUp(GameObject thing)
    {
        // each time again it is left alone twice as long
        int times = giveUps.TryGetValue(thing, out var n) ? n + 1 : 1;
        giveUps[thing] = times;
        givenUp[thing] = Now + GiveUpSeconds * MathF.Pow(2, MathF.Min(times - 1, 4));
        world.Log.Info($"Bot gave up on '{thing.Name}' for now");
        target = null;
        goalStart = Now;
        Follow(null);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
