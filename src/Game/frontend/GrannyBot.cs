using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Granny;
using PillHunt.Game.Items;

namespace PillHunt.Game.Frontend;

/// <summary>
/// The computer's Granny on her own machine, played as a person plays her: she walks to the nearest lit pill bottle and
/// takes it with E, then to the nearest item of the task she remembers and holds E on it until it is done, over and over
/// until her list is done. A Toddler who comes within her kick's reach while the kick is ready is chased for a few
/// seconds, and E kicks him as soon as the pop-up offers it. She opens every door in her way (she needs no key).
/// </summary>
public sealed class GrannyBot : BotBody
{
    /// <summary>She goes for the Toddler when he is this close (m) and her kick is ready, for at most this long (s).</summary>
    public const float ChaseRange = 5f, ChaseSeconds = 4f;

    public enum Goal { Pills, Task, Chase, Idle }

    private Goal goal = Goal.Idle;
    private float chaseUntil, nextChase;

    public GrannyBot(World world, GameObject player, ItemManagerScript ims) : base(world, player, ims) { }

    public Goal CurrentGoal => goal;

    /// <summary>Kicks she asked for with E.</summary>
    public int Kicks { get; private set; }

    protected override bool OpensLocked => true;

    /// <summary>Her tasks must be done: a thing she could not reach is tried again soon.</summary>
    protected override float GiveUpFor => 6f;

    public override BotHands Think()
    {
        var hands = new BotHands();
        if (!follower.Enabled) follower.Enabled = true;
        var cam = ims.cam;
        var camInput = cam?.GetComponent<CameraInput>();
        if (cam is null || camInput is null) return hands;
        if (ims.puppet is { } own && own.State != BalanceState.Puppet) return hands;

        var kick = player.GetComponent<GrannyKickingScript>();
        if (kick is { canKickPopUpText.ActiveInHierarchy: true })
        {
            // the pop-up offers the kick: E
            hands.Interact = !interactHeld;
            if (hands.Interact) { Kicks++; world.Log.Info("Bot kicked"); }
            interactHeld = hands.Interact;
            return hands;
        }

        var toddler = Registry.FindPlayerWithTag(ItemManagerScript.ToddlerTag);
        bool kickReady = kick is not null && kick.kickingCD <= 0 && ims.energy > kick.kickingEnergyCost;
        if (goal == Goal.Chase && (Now > chaseUntil || !kickReady || toddler is null)) { goal = Goal.Idle; nextChase = Now + 2f; }
        if (goal != Goal.Chase && kickReady && toddler is not null && Now >= nextChase
            && Vector3.Distance(toddler.Transform.Position, Position) <= ChaseRange && MathF.Abs(toddler.Transform.Position.Y - Position.Y) < 2.5f)
        {
            goal = Goal.Chase;
            chaseUntil = Now + ChaseSeconds;
        }
        if (goal == Goal.Chase && toddler is not null)
        {
            Follow(toddler.Transform);
            WalkAlongPath(ref hands, cam, camInput, toddler.Transform.Position);
            interactHeld = hands.Interact;
            return hands;
        }

        var tm = world.Get<TaskManagerInstances>().current;
        if (tm is null || tm.AllTasksDone) { goal = Goal.Idle; Follow(null); return hands; }
        Transform? next;
        if (!tm.TaskInProgress) { goal = Goal.Pills; next = Nearest(Bottles()); }
        else { goal = Goal.Task; next = Nearest(tm.GetCurrentTaskObject()?.spawnedTaskObjects ?? []); }
        if (next != target) { target = next; goalStart = Now; }
        if (target == null) { Follow(null); return hands; }
        if (Now - goalStart > GoalTimeout * 2) { GiveUp(target.GameObject); return hands; }
        ApproachAndTake(ref hands, cam, camInput, target, ItemManagerScript.PillsText, hold: goal == Goal.Task);
        interactHeld = hands.Interact;
        return hands;
    }

    private IEnumerable<GameObject> Bottles() =>
        world.FindGameObjectsWithTag(ItemManagerScript.TaskObjectTag).Where(GrannyTaskManager.IsBottle);

    private Transform? Nearest(IEnumerable<GameObject> things)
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
