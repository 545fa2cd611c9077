using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Navigation;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.UI;
using PillHunt.Game.Bodies;
using PillHunt.Game.Granny;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Frontend;

/// <summary>
/// The computer's Toddler, who plays to win with what a player knows: the house (the keys lie in the garage, the
/// chests hold weapons, two rooms are locked), what his camera shows and what he hears (<see cref="ToddlerSenses"/>),
/// and Granny's task list on his screen. He starts with the keys while she still leaves him alone, opens the big
/// chests (a molotov or a grenade) and the locked room that holds one, and after that takes the best thing to throw
/// near him (a weapon first). Holding it he goes where she was last seen or heard, or waits near the things of her
/// task with a clear view of them; in sight and in range he turns the camera with the mouse until the middle of the
/// view is on her, holds the throw button for the whole bar and lets go. He runs from her when she comes within her
/// kick's reach or holds a spray or a taser near him, and walks up to a knocked-out Granny's head when his punch can
/// finish her. Every move goes through the game's own rules: he only has the keys, the mouse and what the screen
/// shows. Stuck, he jumps and sidesteps; a thing he cannot reach is given up for a while. All his chance comes from
/// the world's seeded random, and his clock is game time.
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

    /// <summary>What he is after now.</summary>
    public enum Goal { Fetch, TakeKey, OpenChest, Attack, Punch, Flee }

    /// <summary>Granny this close (m, level), on his floor and in sight, is about to chase and kick: he runs. Her chase
    /// begins within 5 m and her kick reaches 4 m.</summary>
    public const float KickDanger = 5.5f;

    /// <summary>How far off he keeps from a Granny seen with a spray (its reach is 10 m) or a taser in her hand.</summary>
    public const float SprayDanger = 10.5f, TaserDanger = 12f;

    /// <summary>Floors apart (m) where her kick and spray no longer reach him.</summary>
    public const float OtherFloor = 2.5f;

    /// <summary>Seconds he keeps running once she is no longer near.</summary>
    public const float FleeSeconds = 1.2f;

    /// <summary>Seconds he tries for one key once beside it before he leaves it for now (one on the car roof is out
    /// of reach).</summary>
    public const float KeySeconds = 8f;

    /// <summary>Keys he wants in his pocket: the two padlocks of the locked room that holds a big chest.</summary>
    public const int KeysWanted = 2;

    /// <summary>How much nearer (m of walk) a weapon seems than a plate: he goes further for a better throw.</summary>
    public const float GrenadeBonus = 25f, MolotovBonus = 20f, KnifeBonus = 4f;

    /// <summary>A chest this far away (m of walk, another floor counted four times) is still worth opening.</summary>
    public const float ChestReach = 30f;

    /// <summary>From where he waits for her: about this far (m) from a thing of her task, with a clear view of it;
    /// and how long he waits there before he looks elsewhere.</summary>
    public const float WatchDistance = 8f, WatchSeconds = 12f;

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

    private readonly HouseThings things;
    private int keysHeld;
    private bool wasPunching;
    private float keyNearSince;
    private float fleeUntil = -1, lastChestCheck = -10;
    private DoorScript? chest;
    private readonly HashSet<DoorScript> chestsTried = new();
    private readonly List<Vector3> places = new();

    public ToddlerBot(World world, GameObject player, ItemManagerScript ims) : base(world, player, ims)
    {
        things = new HouseThings(world);
        senses = new ToddlerSenses(world, things);
        GoesForLockedRoom = world.Random.Value < LockedRoomChance;
    }

    /// <summary>How often (the share of matches, by the seeded random) his plan takes in the locked room's big chest as
    /// well as the garage's: players differ, and with both the molotov and the grenade he is too much for a lone
    /// Granny.</summary>
    public const float LockedRoomChance = 0.25f;

    /// <summary>This match he fetches the keys for the locked room and opens its big chest.</summary>
    public bool GoesForLockedRoom { get; set; }

    /// <summary>Punches he began on a knocked-out Granny.</summary>
    public int Punches { get; private set; }

    /// <summary>The chests he opened (the figures and the tests read it).</summary>
    public int ChestsOpened { get; private set; }

    /// <summary>Times he ran from her (a kick or a weapon near).</summary>
    public int Flights { get; private set; }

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
        var granny = Granny();
        bool holding = ims.equippedItem is not null;
        if (holding && !wasHolding)
        {
            PickUps++;
            DrawScatter();
            world.Log.Info($"Bot picked up '{ims.equippedItem!.Tr.GameObject.Name}'");
        }
        // the hand emptied right after the button was let go: the throw flew
        if (!holding && wasHolding && Now - releasedAt < 0.5f)
        {
            Throws++;
            world.Log.Info($"Bot threw at {releasedRange:0.0} m with {releasedPower * 100:0}% of the bar");
        }
        wasHolding = holding;
        bool punching = player.GetComponent<ToddlerPunchScript>() is { isPunching: true };
        if (punching && !wasPunching)
        {
            Punches++;
            world.Log.Info("Bot punched Granny");
        }
        wasPunching = punching;
        if (ims.KeyAmount > keysHeld)
        {
            world.Log.Info($"Bot took a key ({ims.KeyAmount})");
            // the others lie beside it: take them too while he is there
            if (goal == Goal.TakeKey && KeyNearby() is { } next) { target = next; goalStart = keyNearSince = Now; }
        }
        keysHeld = ims.KeyAmount;
        senses.Update(cam.Transform.Position, cam.Transform.Forward, granny, Now);
        // only a Granny he saw lying there is down to him
        bool grannyDown = senses.SeenDown && Now - senses.LastSeenAt < DownMemory;
        bool canPunch = player.GetComponent<ToddlerPunchScript>() is { Enabled: true };

        if (granny is not null && InDanger(granny))
        {
            if (Now > fleeUntil) Flights++;
            fleeUntil = Now + FleeSeconds;
        }
        Goal want = canPunch && grannyDown && granny is not null ? Goal.Punch
            // holding a thing, he gets clear of her himself and throws when cornered
            : Now < fleeUntil && !holding && granny is not null ? Goal.Flee
            : holding && granny is not null ? Goal.Attack
            : goal == Goal.TakeKey && target != null && target.GameObject.ActiveInHierarchy ? Goal.TakeKey
            : goal == Goal.OpenChest && chest is not null ? Goal.OpenChest
            : Goal.Fetch;
        if (want != goal) Begin(want);

        switch (goal)
        {
            case Goal.Fetch: Fetch(ref hands, cam, camInput); break;
            case Goal.TakeKey: TakeKey(ref hands, cam, camInput); break;
            case Goal.Attack: Attack(ref hands, cam, camInput, granny!); break;
            case Goal.Punch: Punch(ref hands, cam, camInput, granny!); break;
            case Goal.OpenChest: OpenChest(ref hands, cam, camInput); break;
            case Goal.Flee: Flee(ref hands, cam, camInput); break;
        }
        interactHeld = hands.Interact;
    }

    private GameObject? granny;
    private float grannyAskedAt = float.NegativeInfinity;

    /// <summary>Granny's character (the registry is asked every 2 s, or when she is gone).</summary>
    private GameObject? Granny()
    {
        // asked again now and then as well: online her character may be registered anew as the match settles
        if (granny is null || granny.IsDestroyed || !granny.ActiveInHierarchy || Now - grannyAskedAt > 2f)
        {
            granny = Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag);
            grannyAskedAt = Now;
        }
        return granny;
    }

    private void Begin(Goal g)
    {
        if (g != goal) world.Log.Debug($"Bot goal {goal} -> {g} at {Position:0.0}");
        goal = g;
        target = null;
        goalStart = Now;
        charging = false;
        aimedSince = -1;
        tooCloseSince = -1;
        watchSince = -1;
        keyNearSince = Now;
        if (g != Goal.OpenChest) chest = null;
        Follow(null);
    }

    /// <summary>He sees her near enough, on his floor, to kick him or spray him (or tase him, a little further).</summary>
    private bool InDanger(GameObject granny)
    {
        if (!senses.Sees || senses.SeenDown) return false;
        var to = granny.Transform.Position - Position;
        if (MathF.Abs(to.Y) > OtherFloor && senses.SeenWeapon is not Objects.Taser) return false;
        float d = Flat(to).Length();
        float reach = senses.SeenWeapon switch
        {
            Objects.Taser => TaserDanger,
            { } => SprayDanger,
            _ => KickDanger,
        };
        if (d >= reach) return false;
        // she comes at him or turns to him: a chase, a kick or a shot is coming (busy with her task, she is not)
        var toHim = d > 1e-3f ? -Flat(to) / d : Vector3.Zero;
        var walk = Flat(granny.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero);
        bool facing = Vector3.Dot(Flat(granny.Transform.Forward), toHim) > 0.7f;
        // with a weapon she only has to turn to him; for a kick she has to come
        return Vector3.Dot(walk, toHim) > 0.8f || facing && (senses.SeenWeapon is not null || walk.Length() > 0.3f);
    }

    private void Flee(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput)
    {
        var from = senses.LastKnown ?? Position;
        if (Now > escapeUntil || Flat(escapeTo - Position).Length() < 0.8f)
        {
            escapeTo = EscapePoint(from);
            escapeUntil = Now + 1f;
        }
        follower.Destination = escapeTo;
        WalkAlongPath(ref hands, cam, camInput, escapeTo);
        hands.Sprint = true;
        // running, a jump against the shelves only climbs them, and up there he is stranded
        hands.Jump = false;
    }

    // ---------- the goals ----------

    private void Fetch(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput)
    {
        // the keys while a locked room still holds a chest worth them, then the chests, then what lies about
        if (Now - lastChestCheck > 2f)
        {
            lastChestCheck = Now;
            // a weapon lying free (a chest he just opened) comes before anything else
            if (target == null || !IsWeapon(target.GameObject))
            {
                var best = NearestThrowable();
                if (best != null && IsWeapon(best.GameObject)) { target = best; goalStart = lastPick = Now; }
            }
            if ((target == null || !IsWeapon(target.GameObject)) && WantsKeys() && NearestKey() is { } wanted)
            {
                Begin(Goal.TakeKey);
                target = wanted;
                TakeKey(ref hands, cam, camInput);
                return;
            }
            if (ChestToOpen() is { } c && (target == null || !IsWeapon(target.GameObject)))
            {
                Begin(Goal.OpenChest);
                chest = c;
                OpenChest(ref hands, cam, camInput);
                return;
            }
        }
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
        if (Now - lastKeyCheck > 0.5f && (lastKeyCheck = Now) >= 0 && (target == null || !IsWeapon(target.GameObject)) && KeyNearby() is { } key)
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
        if (target != null && Flat(target.Position - Position).Length() > 2.5f) keyNearSince = Now;
        if (target == null || !target.GameObject.ActiveInHierarchy || Now - keyNearSince > KeySeconds || Now - goalStart > GoalTimeout)
        {
            if (target != null && target.GameObject.ActiveInHierarchy) GiveUp(target.GameObject);
            Begin(Goal.Fetch);
            return;
        }
        ApproachAndTake(ref hands, cam, camInput, target, ItemManagerScript.KeyText);
    }

    /// <summary>Walk to a chest, open its lid with E (through a locked door on the way, with his keys), and leave it
    /// open: what it held is then free to take.</summary>
    private void OpenChest(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput)
    {
        if (chest is null || chest.IsDestroyed || chest.IsOpen || chest.containedItemsList.Count == 0 || Now - goalStart > GoalTimeout)
        {
            if (chest is not null && chest.IsOpen && chest.containedItemsList.Count == 0)
            {
                ChestsOpened++;
                world.Log.Info($"Bot opened '{chest.GameObject.Name}'");
            }
            else if (chest is not null) world.Log.Info($"Bot gave up on '{chest.GameObject.Name}' for now");
            if (chest is not null) chestsTried.Add(chest);
            chest = null;
            things.Invalidate();
            Begin(Goal.Fetch);
            return;
        }
        var lid = chest.Transform.Find("Hinge/Lid") ?? chest.Transform;
        if (GivenUp(lid.GameObject) || target != null && target != lid && GivenUp(target.GameObject))
        {
            world.Log.Info($"Bot gave up on '{chest.GameObject.Name}' for now");
            chestsTried.Add(chest);
            chest = null;
            Begin(Goal.Fetch);
            return;
        }
        // in a locked room: its door first, a padlock off for each key, and it swings open with the last
        if (BehindLockedDoor(chest.Transform.Position) && LockedDoorTo(chest.Transform.Position) is { } door)
        {
            Unlock(ref hands, cam, camInput, door);
            return;
        }
        target = lid;
        // from in front of it: its lid swings up over the back, and the back may stand near a wall
        var graph = world.Get<NavigationSystem>().Graph;
        var front = chest.Transform.Position + Flat(chest.Transform.Forward) * ChestFrontStep;
        if (graph is not null && graph.ClosestPoint(front, out var onFloor)) front = onFloor;
        if (Flat(front - Position).Length() > 0.45f && !(AtEndOfPartialPath() && Flat(front - Position).Length() < 1.5f))
        {
            Follow(null);
            follower.Destination = front;
            WalkAlongPath(ref hands, cam, camInput, front);
            return;
        }
        ApproachAndTake(ref hands, cam, camInput, lid, null);
    }

    /// <summary>A locked room holds a chest not yet opened, and his pocket lacks the keys for it.</summary>
    private bool WantsKeys()
    {
        if (!GoesForLockedRoom || ims.KeyAmount >= KeysWanted) return false;
        var chests = things.Chests;
        for (int i = 0; i < chests.Count; i++)
            if (chests[i].containedItemsList.Count > 0 && HoldsWeapon(chests[i]) && !chestsTried.Contains(chests[i])
                && BehindLockedDoor(chests[i].Transform.Position))
                return true;
        return false;
    }

    /// <summary>The nearest chest still shut on what it holds that he can open (a locked room's with his keys), the big
    /// ones (the molotov, the grenade) first.</summary>
    private DoorScript? ChestToOpen()
    {
        DoorScript? best = null;
        float bestCost = ChestReach;
        var chests = things.Chests;
        for (int i = 0; i < chests.Count; i++)
        {
            var c = chests[i];
            if (c.IsDestroyed || c.IsOpen || c.containedItemsList.Count == 0 || chestsTried.Contains(c)) continue;
            if (!HoldsWeapon(c)) continue;
            if (BehindLockedDoor(c.Transform.Position) && (!GoesForLockedRoom || ims.KeyAmount < KeysWanted)) continue;
            var d = c.Transform.Position - Position;
            float cost = Flat(d).Length() + 4f * MathF.Abs(d.Y);
            if (cost < bestCost) { bestCost = cost; best = c; }
        }
        return best;
    }

    /// <summary>A big chest (two padlocks' worth of lid): the molotov and the grenade lie in those. A player tells
    /// them apart by their size.</summary>
    private static bool HoldsWeapon(DoorScript chest) => chest.amountOfLocks >= 2 || chest.lockHolder?.Transform.ChildCount >= 2;

    /// <summary>The place lies where his paths do not reach as the doors are now: behind a locked door (a player sees
    /// the padlocks on the way in).</summary>
    private bool BehindLockedDoor(Vector3 place) =>
        world.Get<NavigationSystem>().Graph is { } graph && !graph.Connected(Position, place);

    /// <summary>Walk to the near side of a locked door, look at it and press E (the door's cool-down between presses):
    /// each press takes a padlock off for a key.</summary>
    private void Unlock(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput, DoorScript door)
    {
        var leaf = door.Transform.Find("Hinge/Leaf") ?? door.Transform;
        target = leaf;
        var graph = world.Get<NavigationSystem>().Graph;
        var side = door.Transform.Right * DoorStep;
        var front = door.Transform.Position + side;
        if (graph is not null && !graph.Connected(Position, front)) front = door.Transform.Position - side;
        if (Flat(front - Position).Length() > 0.5f)
        {
            Follow(null);
            follower.Destination = front;
            WalkAlongPath(ref hands, cam, camInput, front);
            return;
        }
        var at = new Vector3(door.Transform.Position.X, Position.Y + eyeHeight * 0.8f, door.Transform.Position.Z);
        Look(ref hands, cam, camInput, at);
        bool offered = ItemManagerScript.OffersDoor(PopUp());
        hands.Interact = offered && !interactHeld && door.doorCD > DoorScript.CoolDown;
        if (!offered) hands.Forward = AimError(cam, at).Length() < AimTolerance * 3;
    }

    /// <summary>How far in front of a chest's middle (m) he stands to open it.</summary>
    private const float ChestFrontStep = 0.95f;

    /// <summary>How far in front of a door (m) he stands to use it.</summary>
    private const float DoorStep = 0.8f;

    /// <summary>The locked doorway nearest to a place behind one.</summary>
    private DoorScript? LockedDoorTo(Vector3 place)
    {
        DoorScript? best = null;
        float bestD = float.PositiveInfinity;
        var doors = things.LockedDoors;
        for (int i = 0; i < doors.Count; i++)
        {
            var d = doors[i];
            if (d.IsDestroyed || !d.isLocked) continue;
            var off = place - d.Transform.Position;
            float cost = Flat(off).Length() + 4f * MathF.Abs(off.Y);
            if (cost < bestD) { bestD = cost; best = d; }
        }
        return best;
    }

    private Transform? NearestKey()
    {
        Transform? best = null;
        float bestCost = float.PositiveInfinity;
        var keys = things.Keys;
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (!key.ActiveInHierarchy || GivenUp(key) || !InEyeReach(key)) continue;
            var d = key.Transform.Position - Position;
            float cost = Flat(d).Length() + 4f * MathF.Abs(d.Y);
            if (cost < bestCost) { bestCost = cost; best = key.Transform; }
        }
        return best;
    }


    private void Attack(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput, GameObject granny)
    {
        var aim = AimPoint(granny);
        var to = Flat(granny.Transform.Position - Position);
        float d = to.Length();
        bool sight = senses.Sees && InSight(cam, granny, aim);
        // a glimpse lost for a moment (a ray past a chair) keeps his reaction going
        if (!senses.Sees && Now - senses.LastSeenAt > 0.5f) sightSince = -1;
        else if (senses.Sees && sightSince < 0) sightSince = Now;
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
        // cornered: no way to get clear of her, so he throws from where he stands (a grenade or a molotov, whose blast or
        // fire would take him too, only after a longer try)
        // pressed against her (or under her, up on the furniture) the camera is in her: never a throw from there
        if (d < PointBlank || d < ThrowNear && (Now - tooCloseSince < CorneredSeconds || d < BlastReach && HoldsExplosive && Now - tooCloseSince < CorneredSeconds * 3))
        {
            // too close for comfort (and too close for her kick, which wants room): get clear of her along the floor,
            // round what is in the way, and turn back to throw from a safer range
            // a fresh spot every second, or once he is there
            if (Now > escapeUntil || Flat(escapeTo - Position).Length() < 0.8f)
            {
                escapeTo = EscapePoint(granny.Transform.Position);
                escapeUntil = Now + 1f;
            }
            Follow(null);
            follower.Destination = escapeTo;
            WalkAlongPath(ref hands, cam, camInput, escapeTo);
            hands.Jump = false;
            return;
        }
        Follow(null);
        Look(ref hands, cam, camInput, aim);
        var energy = ims.maxEnergy > 0 ? ims.energy / ims.maxEnergy : 1;
        // a person takes a moment from seeing her to throwing
        if (Now - sightSince >= ReactionSeconds && AimError(cam, aim).Length() < AimTolerance
            // the middle of the view on her, or (a throw of his that goes a little off her) a clear line past her
            && (CentreOn(cam, granny) || scatter != Vector2.Zero && sight) && energy >= EnergyToThrow)
        {
            charging = true;
            chargeStart = lastPowerRise = Now;
            lastPower = 0;
            hands.Throw = true;
        }
    }

    private float escapeUntil = -1, tooCloseSince = -1, watchSince = -1;

    /// <summary>Closer than this (m) to her a grenade's blast or a molotov's fire reaches him too: cornered with one,
    /// he tries longer to get clear before he throws anyway.</summary>
    public const float BlastReach = 4.5f;

    /// <summary>Seconds from catching sight of her to the earliest throw: a person's reaction.</summary>
    public const float ReactionSeconds = 1.2f;

    private float sightSince = -1;

    /// <summary>Nearer than this (m) to her he steps back before he aims.</summary>
    public const float PointBlank = 1.6f;

    private bool HoldsExplosive => ims.equippedItem?.Tr.GameObject is { } held && (held.GetComponent<Grenade>() is not null || held.GetComponent<Molotov>() is not null);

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
            // on his own floor, not up on the furniture
            if (MathF.Abs(at.Y - Position.Y) > 0.3f) continue;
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
        var granny = Granny();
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
        // with a thing in hand: a spot in throwing range of where she is (heard at her work, seen last) or will be
        // (her task's things), with a clear view of it, and wait there
        if (ims.equippedItem is not null && Watch(ref hands, cam, camInput)) return;
        Vector3 to;
        if (senses.LastKnown is { } known)
        {
            to = known;
            if (Flat(known - Position).Length() < 1.5f || (AtEndOfPartialPath() && Now - senses.LastKnownAt > 1f))
            {
                // there, and nobody: a look round first, as a player turns the camera, then elsewhere
                if (lookRoundFrom < 0) lookRoundFrom = Now;
                if (Now - lookRoundFrom < LookRoundSeconds)
                {
                    Follow(null);
                    Turn(ref hands, camInput, new Vector2(LookRoundRate / LookRate, -Pitch(cam.Transform.Forward) / LookRate));
                    return;
                }
                senses.Forget();
                searchSpot = null;
            }
            else lookRoundFrom = -1;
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

    private Vector3? watchAnchor, watchSpot;
    private float lookRoundFrom = -1;

    /// <summary>Seconds he looks round where she was, and how fast he turns (degrees a second).</summary>
    public const float LookRoundSeconds = 2f, LookRoundRate = 200f;
    private float watchPickedAt = -100, roamUntil = -1;

    /// <summary>Go to (or stand at) a watch spot over where she is or will be; false when there is none.</summary>
    private bool Watch(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput)
    {
        // where she was seen or heard is the first place to look; after a wait in vain he walks about for a while
        if (senses.LastKnown is not null || Now < roamUntil) return false;
        Vector3? anchor = null;
        {
            var item = TaskPlaces(0f);
            anchor = item?.Transform.Position ?? (places.Count > 0 ? places[(int)(world.Random.Value * places.Count) % places.Count] : null);
        }
        if (anchor is not { } at) return false;
        bool moved = watchAnchor is not { } old || Vector3.Distance(old, at) > 2f;
        bool stale = Now - watchPickedAt > (watchSince >= 0 ? WatchSeconds : SearchSpotSeconds * 2);
        if (stale && watchSince >= 0)
        {
            // waited there long enough: she goes elsewhere first
            roamUntil = Now + SearchSpotSeconds;
            watchSpot = null;
            watchSince = -1;
            return false;
        }
        if (moved || stale || watchSpot is null)
        {
            watchAnchor = at;
            watchSpot = WatchSpot(at);
            watchPickedAt = Now;
            watchSince = -1;
            if (stale && !moved) senses.Forget();
        }
        if (watchSpot is not { } spot) return false;
        if (Flat(spot - Position).Length() > 1f && !(AtEndOfPartialPath() && Flat(spot - Position).Length() < 3f))
        {
            Follow(null);
            follower.Destination = spot;
            WalkAlongPath(ref hands, cam, camInput, spot);
            return true;
        }
        // there: stand and look at the place until she shows
        if (watchSince < 0) watchSince = Now;
        Follow(null);
        Look(ref hands, cam, camInput, at + Vector3.UnitY * 0.9f);
        return true;
    }

    private Vector3 PickSearchSpot()
    {
        // the things of the task she is on (the task list is on every screen), else any she tends
        TaskPlaces(3f);
        if (places.Count > 0 && world.Random.Value < 0.75f) return places[(int)(world.Random.Value * places.Count) % places.Count];
        var dir = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, world.Random.Value * MathF.Tau));
        var want = Position + dir * world.Random.Range(5f, 12f);
        var graph = world.Get<NavigationSystem>().Graph;
        return graph is not null && graph.ClosestPoint(want, out var at) ? at : want;
    }


    /// <summary>The places of the things of her current task (of any task when it has none left), further from him
    /// than <paramref name="beyond"/>, into <see cref="places"/>; the nearest such thing is returned.</summary>
    private TaskItem? TaskPlaces(float beyond)
    {
        places.Clear();
        var items = things.TaskItems;
        int current = things.Tasks?.CurrentTaskIndex ?? -1;
        TaskItem? nearest = null;
        float nearestD = float.PositiveInfinity;
        for (int pass = 0; pass < 2 && places.Count == 0; pass++)
            for (int i = 0; i < items.Count; i++)
            {
                var t = items[i];
                if (t.IsDestroyed || !t.GameObject.ActiveInHierarchy || GrannyTaskManager.IsBottle(t.GameObject)) continue;
                if (pass == 0 && t.TaskIndex != current) continue;
                var d = t.Transform.Position - Position;
                float flat = Flat(d).Length() + 4f * MathF.Abs(d.Y);
                if (Flat(d).Length() <= beyond) continue;
                places.Add(t.Transform.Position);
                if (flat < nearestD) { nearestD = flat; nearest = t; }
            }
        return nearest;
    }

    private static readonly float[] WatchAngles = [0, 45, 90, 135, 180, 225, 270, 315];

    /// <summary>A spot on the paths some <see cref="WatchDistance"/> from <paramref name="at"/>, on its floor, from
    /// which his camera would see it: there he waits for her. Null when there is none.</summary>
    private Vector3? WatchSpot(Vector3 at)
    {
        var graph = world.Get<NavigationSystem>().Graph;
        var physics = world.Get<PhysicsWorld>();
        float turn = world.Random.Value * 360f;
        Vector3? best = null;
        float bestScore = float.MaxValue;
        foreach (float dist in WatchDistances)
        {
            foreach (float a in WatchAngles)
            {
                var dir = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (a + turn) * MathF.PI / 180));
                if (graph is null || !graph.ClosestPoint(at + dir * dist, out var spot)) continue;
                // on her floor (or on the landing above the hall: she cannot kick up there)
                float rise = spot.Y - at.Y;
                if (rise < -1.5f || rise > 4f) continue;
                float off = Flat(spot - at).Length();
                if (off < ThrowNear || off > ThrowFar) continue;
                if (graph.Connected(Position, spot) == false) continue;
                var eye = spot + Vector3.UnitY * eyeHeight;
                var look = at + Vector3.UnitY * 0.9f - eye;
                if (physics.Raycast(eye, look, out _, look.Length() - 0.3f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, IgnoreCharacters)
                    || !graph.Sees(eye, at + Vector3.UnitY * 0.9f))
                    continue;
                // nearer him is better (less walk); above her better still
                float score = Flat(spot - Position).Length() - (rise > OtherFloor ? 6f : 0f);
                if (score < bestScore) { bestScore = score; best = spot; }
            }
            if (best is not null) break;
        }
        return best;
    }

    private static readonly float[] WatchDistances = [WatchDistance, 7f, 10f];

    private static bool IgnoreCharacters(in RaycastHit hit) =>
        !hit.Collider.CompareTag(ItemManagerScript.ToddlerTag) && !hit.Collider.CompareTag(ItemManagerScript.GrannyTag);

    // ---------- what the screen shows ----------


    /// <summary>Where on Granny it throws at: her head, led by her walk over the flight, the drop of the throw aside
    /// (it lands on her chest).</summary>
    private Vector3 AimPoint(GameObject granny)
    {
        var head = Head(granny) ?? granny.Transform.Position + Vector3.UnitY * 1.4f;
        float speed = ims.maxThrowPower * ChargeShare / 30f;
        float flight = Flat(head - Position).Length() / MathF.Max(speed, 1f);
        var walk = granny.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
        var at = head + Flat(walk) * flight;
        // his hand is a person's, not a machine's: each throw goes a little off where he meant it
        var along = at - Position;
        float range = along.Length();
        if (range < 1e-3f) return at;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along));
        float deg = MathF.PI / 180f;
        return at + side * (MathF.Tan(scatter.X * deg) * range) + Vector3.UnitY * (MathF.Tan(scatter.Y * deg) * range);
    }

    /// <summary>How far off (degrees, either way, each direction) a throw may go from where he aims.</summary>
    public const float AimScatter = 5f;

    // this throw's miss, drawn by the seeded random when he takes a thing in hand and after each throw
    private Vector2 scatter;

    private void DrawScatter() => scatter = new Vector2(world.Random.Range(-AimScatter, AimScatter), world.Random.Range(-AimScatter, AimScatter));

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
        var all = things.Throwables;
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (t.IsDestroyed) continue;
            var go = t.GameObject;
            if (!Takeable(go)) continue;
            var d = go.Transform.Position - Position;
            // another floor is further than it looks; a weapon is worth the walk
            float cost = Flat(d).Length() + 4f * MathF.Abs(d.Y) - Bonus(go);
            if (cost < bestCost) { bestCost = cost; best = go.Transform; }
        }
        return best;
    }

    /// <summary>How much a weapon is worth walking for over a plate.</summary>
    private static float Bonus(GameObject item) =>
        item.GetComponent<Grenade>() is not null ? GrenadeBonus
        : item.GetComponent<Molotov>() is not null ? MolotovBonus
        : item.GetComponent<KnifeScript>() is not null ? KnifeBonus
        : 0;

    private static bool IsWeapon(GameObject item) => Bonus(item) > 0;

    private Transform? KeyNearby()
    {
        var keys = things.Keys;
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (!key.ActiveInHierarchy || GivenUp(key)) continue;
            var d = key.Transform.Position - Position;
            if (Flat(d).Length() < KeyDetour && MathF.Abs(d.Y) < 1.2f && InEyeReach(key)) return key.Transform;
        }
        return null;
    }


}
