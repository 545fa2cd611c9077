using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Navigation;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.UI;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Frontend;

/// <summary>
/// What a computer player does with any character, as a person at the keys would: walks the level's paths by turning
/// the camera with the mouse and holding W/A/S/D, opens the shut doors it walks into, looks at a thing until the pop-up
/// offers what it wants and presses E, jumps and sidesteps when stuck, and leaves for a while what it cannot reach.
/// Its chance comes from the world's seeded random and its clock is game time. <see cref="ToddlerBot"/> and
/// <see cref="GrannyBot"/> decide what to go for.
/// </summary>
public abstract class BotBody
{
    /// <summary>How close it walks to a thing before it looks at it to take it.</summary>
    public const float TakeDistance = 1.3f;

    /// <summary>Seconds a goal may take before it is given up, and how long a given-up thing is left alone (twice as
    /// long each time again).</summary>
    public const float GoalTimeout = 25f, GiveUpSeconds = 40f;

    /// <summary>Stuck: it moved less than this in this many seconds of walking.</summary>
    public const float StuckDistance = 0.35f, StuckSeconds = 1.5f;

    /// <summary>How fast the camera closes on where it should look (share of the error per second), and how low it
    /// looks while walking (degrees below level).</summary>
    public const float LookRate = 9f, WalkPitch = -8f;

    /// <summary>The aim is good when the middle of the view is this close to the point (degrees).</summary>
    public const float AimTolerance = 1.5f;

    protected readonly World world;
    protected readonly GameObject player;
    protected readonly ItemManagerScript ims;
    protected readonly PathFollower follower;
    protected readonly float eyeHeight;
    private readonly Dictionary<GameObject, float> givenUp = new();
    private readonly Dictionary<GameObject, int> giveUps = new();

    protected Transform? target;
    protected float goalStart, aimedSince = -1;
    protected bool interactHeld;
    private Vector3 stuckFrom;
    private float stuckSince, sidestepUntil, sidestepSign, nextDoorTap, aimChangedAt;
    private int stuckCount;

    protected BotBody(World world, GameObject player, ItemManagerScript ims)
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

    /// <summary>What it aims for now, or null.</summary>
    public Transform? Target => target;

    protected IMatchRegistry Registry => world.Get<MatchContext>().Registry;
    protected float Now => (float)world.Time.Time;
    protected float Dt => world.Time.DeltaTime;
    protected Vector3 Position => player.Transform.Position;

    /// <summary>The keys and the mouse for this frame: nothing until the character has its camera, nothing while it
    /// is knocked over, tased or sprayed (<see cref="WhileDown"/>), else what the bot plays.</summary>
    public BotHands Think()
    {
        var hands = new BotHands();
        if (!follower.Enabled) follower.Enabled = true;
        var cam = ims.cam;
        var camInput = cam?.GetComponent<CameraInput>();
        if (cam is null || camInput is null) return hands;
        if (ims.puppet is { } own && own.State != BalanceState.Puppet)
        {
            WhileDown();
            return hands;
        }
        Play(ref hands, cam, camInput);
        return hands;
    }

    /// <summary>One frame of the bot's play, with the character up and its camera at hand.</summary>
    protected abstract void Play(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput);

    /// <summary>A frame with the character down: the bot waits.</summary>
    protected virtual void WhileDown() { }

    /// <summary>The bot let go (F2, the menu, the end): its path follower rests.</summary>
    public virtual void Pause()
    {
        follower.Enabled = false;
        interactHeld = false;
    }

    /// <summary>Seconds a thing given up is left alone the first time.</summary>
    protected virtual float GiveUpFor => GiveUpSeconds;

    /// <summary>Whether E may take what the pop-up offers now.</summary>
    protected virtual bool MayTake => true;

    /// <summary>A locked door is worth E: with a key in the pocket (Granny needs none).</summary>
    protected virtual bool OpensLocked => ims.KeyAmount > 0;

    /// <summary>Stuck again and again on the way to <see cref="target"/>: whether to leave it.</summary>
    protected virtual bool LeavesWhatItIsStuckOn => target != null;

    /// <summary>A thing on the shelf of a level's walls (what it may take) is left alone for now.</summary>
    protected bool GivenUp(GameObject thing) => givenUp.TryGetValue(thing, out var until) && until > Now;

    /// <summary>Walk up to a thing, look at it, and press E while the pop-up offers <paramref name="offer"/> (hold it
    /// down for a thing worked over time; a door or a lid offers itself open, shut or locked, and
    /// <paramref name="offer"/> is then null).</summary>
    protected void ApproachAndTake(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput, Transform thing, string? offer, bool hold = false)
    {
        var at = thing.Position;
        float flat = Flat(at - Position).Length();
        var popUp = PopUp();
        bool offered = offer is null ? ItemManagerScript.OffersDoor(popUp) : popUp == offer;
        // the way ends short of it (on a desk, behind a rail): from there it may still be in reach of E
        bool wayEnds = follower.Target == thing && AtEndOfPartialPath();
        if (flat > TakeDistance && !(offered && flat < 3.5f) && !wayEnds)
        {
            Follow(thing);
            WalkAlongPath(ref hands, cam, camInput, at);
            return;
        }
        if (!wayEnds) Follow(null);
        Look(ref hands, cam, camInput, at);
        // a press that picked the thing up is let go the next frame; a new press comes after that
        hands.Interact = offered && MayTake && (hold || !interactHeld);
        // a shut door between him and it, at the end of his way: open it
        if (wayEnds && !offered) OpenDoorAhead(ref hands, 3f, locked: true);
        if (!offered && AimError(cam, at).Length() < AimTolerance * 2)
        {
            // looking right at it and no offer: it is out of reach from here, step in; in the end, leave it
            if (aimedSince < 0) aimedSince = Now;
            if (Now - aimedSince > 1f) hands.Forward = true;
            if (Now - aimedSince > 5f) { GiveUp(thing.GameObject); aimedSince = -1; }
        }
        else aimedSince = -1;
    }

    /// <summary>The way ends short of where it leads (a locked door, a shut chest) and he has walked it.</summary>
    protected bool AtEndOfPartialPath() =>
        Now - aimChangedAt > 1f && follower.CurrentPath is { Partial: true } && !follower.PathPending && follower.RemainingDistance < 0.6f;

    /// <summary>Walk after <paramref name="thing"/> (null: stand); a new aim gets its path at once.</summary>
    protected void Follow(Transform? thing)
    {
        if (follower.Target == thing) return;
        follower.Target = thing;
        aimChangedAt = Now;
        if (thing != null) follower.SearchPath();
    }

    protected void WalkAlongPath(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput, Vector3 end)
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
    protected static void Keys(ref BotHands hands, Engine.Rendering.Camera cam, Vector3 dir)
    {
        float a = SignedYaw(Flat(cam.Transform.Forward), dir);
        hands.Forward |= MathF.Abs(a) < 67.5f;
        hands.Back |= MathF.Abs(a) > 112.5f;
        hands.Right |= a > 22.5f && a < 157.5f;
        hands.Left |= a < -22.5f && a > -157.5f;
    }

    protected void Unstick(ref BotHands hands, Engine.Rendering.Camera cam, Vector3 dir)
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
        if (stuckCount >= 6 && LeavesWhatItIsStuckOn && target != null)
        {
            GiveUp(target.GameObject);
            stuckCount = 0;
        }
        follower.SearchPath();
    }

    /// <summary>A shut door of a doorway right in front: E opens it (then the door's cool-down; a locked one only when
    /// <paramref name="locked"/>); an open cupboard or closet in front is shut.</summary>
    protected void OpenDoorAhead(ref BotHands hands, float reach = 1.8f, bool locked = false)
    {
        if (Now < nextDoorTap || !ItemManagerScript.OffersDoor(PopUp()) || ims.cam is null) return;
        var ray = ims.cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        if (!world.Get<PhysicsWorld>().Raycast(ray, out var hit, 7f, ims.interactableLayerMask, QueryTriggerInteraction.Collide)) return;
        if (Flat(hit.Point - Position).Length() > reach) return;
        var door = hit.GameObject.Transform.Parent?.Parent?.GameObject.GetComponent<DoorScript>();
        if (door is null) return;
        // a cupboard or closet in his way stays shut: its open doors would stand across the path it lies beside (the
        // paths know the furniture shut), and it holds nothing a walker goes for; one standing open is shut again
        bool doorway = door.GetComponent<NavObstacle>() is not null;
        if (door.IsOpen ? doorway : !doorway) return;
        // a locked one only where his way ends at it (what he wants lies behind it, not a door he walks past: an open
        // laundry door stands across the garage), and only with a key in his pocket: E takes a padlock off
        if (door.isLocked && (!locked || !OpensLocked)) return;
        hands.Interact = true;
        nextDoorTap = Now + DoorScript.CoolDown + 0.5f;
    }

    protected void Look(ref BotHands hands, Engine.Rendering.Camera cam, CameraInput camInput, Vector3 point) =>
        Turn(ref hands, camInput, AimError(cam, point));

    /// <summary>Move the mouse to take a share of a turn (degrees, right and up positive) this frame.</summary>
    protected void Turn(ref BotHands hands, CameraInput camInput, Vector2 degrees)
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
    protected static Vector2 AimError(Engine.Rendering.Camera cam, Vector3 point)
    {
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        var to = point - ray.Origin;
        if (to.LengthSquared() < 1e-6f) return Vector2.Zero;
        to = Vector3.Normalize(to);
        return new Vector2(SignedYaw(Flat(ray.Direction), to), Pitch(to) - Pitch(ray.Direction));
    }

    protected static float Pitch(Vector3 dir) => MathF.Asin(Math.Clamp(Vector3.Normalize(dir).Y, -1f, 1f)) * MathEx.Rad2Deg;

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/> about the vertical, right positive.</summary>
    protected static float SignedYaw(Vector3 from, Vector3 to)
    {
        var f = Flat(from);
        var t = Flat(to);
        if (f.LengthSquared() < 1e-8f || t.LengthSquared() < 1e-8f) return 0;
        f = Vector3.Normalize(f);
        var right = Vector3.Cross(Vector3.UnitY, f);
        return MathF.Atan2(Vector3.Dot(t, right), Vector3.Dot(t, f)) * MathEx.Rad2Deg;
    }

    /// <summary>The pop-up's line, or null while it is hidden.</summary>
    protected string? PopUp() =>
        ims.interactText is { ActiveInHierarchy: true } popUp ? popUp.GetComponent<Text>()?.Value : null;

    /// <summary>The camera looks over the Toddler's shoulder: what lies higher than that, on a table or a shelf, is
    /// out of his sight.</summary>
    protected bool InEyeReach(GameObject thing)
    {
        var graph = world.Get<NavigationSystem>().Graph;
        return graph is null || !graph.ClosestPoint(thing.Transform.Position, out var floor) || thing.Transform.Position.Y - floor.Y < eyeHeight;
    }

    protected void GiveUp(GameObject thing)
    {
        // each time again it is left alone twice as long
        int times = giveUps.TryGetValue(thing, out var n) ? n + 1 : 1;
        giveUps[thing] = times;
        givenUp[thing] = Now + GiveUpFor * MathF.Pow(2, MathF.Min(times - 1, 4));
        world.Log.Info($"Bot gave up on '{thing.Name}' for now");
        target = null;
        goalStart = Now;
        Follow(null);
    }

    protected static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
