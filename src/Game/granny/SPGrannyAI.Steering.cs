using System.Collections;
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Navigation;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Bodies;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Granny;

// The AI Granny: walking to a target, getting unstuck, doors, freezing and the task at hand.
public partial class SPGrannyAI
{
    // ---------- steering ----------

    public void MoveToTarget() => MoveToTarget(ReachDistance);

    /// <summary>Turn toward the way and walk while more than <paramref name="stopWithin"/> from the path's end.</summary>
    private void MoveToTarget(float stopWithin)
    {
        if (aIPath is null || userControler is null) return;
        var dir = aIPath.TargetDirection;
        if (dir.LengthSquared() > 1e-6f)
        {
            var look = MathEx.LookRotation(Vector3.Normalize(dir));
            var turned = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, look, Math.Clamp(World.Time.DeltaTime * TurnRate, 0, 1)));
            Transform.Rotation = MathEx.Euler(0, MathEx.ToEuler(turned).Y, 0);
        }
        bool walk = WayLeft > stopWithin;
        userControler.v = walk ? 1 : 0;
        userControler.h = 0;
        userControler.autoWalk = walk;
        if (!walk)
        {
            stuckFor = 0;
            return;
        }
        OpenDoorAhead();
        WatchForBeingStuck();
    }

    /// <summary>How far she still is from her target: the way along her path, and, where the path stops short of it (a
    /// thing on a shelf, behind a locked door, on a floor she is cut off from), the rest in a straight line. A path that
    /// ends beside a shelf leaves her within reach of what lies on it; one that ends at a wall never lets her take what
    /// lies behind it, nor a bottle on the other floor.</summary>
    public float WayLeft
    {
        get
        {
            if (aIPath is null) return float.PositiveInfinity;
            float along = aIPath.RemainingDistance;
            return aIPath.CurrentPath is { Corners.Count: > 0 } path ? along + Vector3.Distance(path.End, aIPath.Destination) : along;
        }
    }

    /// <summary>Walking this long without getting anywhere, she is stuck (a chair pushed into her way, an item
    /// under her feet): she turns away and steps aside, and a detour for a weapon or food is given up.</summary>
    public const float StuckSeconds = 2f;

    /// <summary>How long she walks off to the side, turned away from what held her.</summary>
    public const float UnstickSeconds = 0.9f;

    private const float UnstickTurnRate = 8f;

    private float stuckFor, unstickLeft, unstickSide = 1;
    private Vector3 unstickDirection = Vector3.UnitZ;
    private Vector3 lastPlace;
    private readonly HashSet<Transform> givenUp = new();

    private void WatchForBeingStuck()
    {
        if (userControler is null) return;
        if (unstickLeft > 0)
        {
            // she walks only forward (her steps come from her walk): she turns away from what holds her and steps off
            unstickLeft -= World.Time.DeltaTime;
            var away = MathEx.LookRotation(unstickDirection);
            var turned = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, away, Math.Clamp(World.Time.DeltaTime * UnstickTurnRate, 0, 1)));
            Transform.Rotation = MathEx.Euler(0, MathEx.ToEuler(turned).Y, 0);
            userControler.autoWalk = true;
            userControler.v = 1;
            userControler.h = 0;
            return;
        }
        var moved = Transform.Position - lastPlace;
        if (new Vector2(moved.X, moved.Z).Length() > 0.3f)
        {
            lastPlace = Transform.Position;
            stuckFor = 0;
            return;
        }
        stuckFor += World.Time.DeltaTime;
        if (stuckFor < StuckSeconds) return;
        stuckFor = 0;
        lastPlace = Transform.Position;
        // an open leaf standing across her way (a door off the hall swung into it): she shuts it
        if (DoorAhead() is { IsOpen: true } open) open.CheckDoor(IMS?.KeyAmount ?? 0, ItemManagerScript.GrannyTag);
        unstickLeft = UnstickSeconds;
        unstickSide = -unstickSide;
        var back = MathEx.Euler(0, unstickSide * 135, 0);
        var flat = Vector3.Transform(Transform.Forward, back);
        unstickDirection = Vector3.Normalize(new Vector3(flat.X, 0, flat.Z) + new Vector3(0, 0, 1e-4f));
        if (aiState is AIState.FINDWEAPON or AIState.FINDHEALTH)
        {
            if (aIPath?.Target is { } t) givenUp.Add(t);
            OnPursueTask();
        }
    }

    /// <summary>How far ahead of her a shut door is opened, as a player would press E at it.</summary>
    public const float DoorReach = 1.1f;

    /// <summary>Her paths lead through every doorway that is not locked, but a shut leaf stops her: she opens a shut
    /// door she walks into, the way a player would.</summary>
    private void OpenDoorAhead()
    {
        // a doorway's door (her paths go through those); a closet or cupboard she brushes past stays shut, or she would
        // walk into the closet and stand there; and a locked one too (her paths never lead through it: the laundry's,
        // opened as she walked by, swung its leaf across the garage and shut her in its far end)
        if (DoorAhead() is { IsOpen: false, isLocked: false } door && door.GetComponent<NavObstacle>() is not null)
            door.CheckDoor(IMS?.KeyAmount ?? 0, ItemManagerScript.GrannyTag);
    }

    private DoorScript? DoorAhead()
    {
        var from = Transform.Position + Vector3.UnitY;
        if (!World.Get<PhysicsWorld>().Raycast(from, Transform.Forward, out var hit, DoorReach, Layers.DefaultRaycastLayers,
                QueryTriggerInteraction.Ignore, NotGranny)) return null;
        return hit.GameObject.CompareTag("Door") ? hit.GameObject.GetComponentInParent<DoorScript>() : null;
    }

    private void Stop()
    {
        if (userControler is null) return;
        userControler.v = 0;
        userControler.h = 0;
        userControler.autoWalk = false;
    }

    public void FreezeMovement()
    {
        Stop();
        animator?.SetFloat("AnimationSpeed", 0);
    }

    public void OnFreezeEnd() => animator?.SetFloat("AnimationSpeed", 1);

    public void OnPursueTask()
    {
        if (aIPath is null) return;
        aIPath.RepathRate = 0.5f;
        aIPath.Target = currentTaskObject;
        aIPath.SearchPath();
        aiState = AIState.PURSUETASK;
    }

    public void PursueTask()
    {
        if (aIPath is null || aIPath.PathPending) return;
        if (WayLeft >= ReachDistance)
        {
            MoveToTarget();
            return;
        }
        Stop();
        if (aIPath.Target?.GameObject.GetComponent<TaskItem>() is null || aIPath.PathPending) World.Log.Error("Caught");
        else ProgressTask();
    }

    /// <summary>Collect <see cref="currentTaskObject"/>: a bottle at once, a plain item at once, a plant over frames.</summary>
    public void ProgressTask()
    {
        var target = currentTaskObject;
        if (target is null || target.GameObject.IsDestroyed || !target.GameObject.ActiveInHierarchy || taskManager is null) return;
        // a bottle is known by its pills, not by its box (task items have boxes too)
        if (GrannyTaskManager.IsBottle(target.GameObject))
        {
            currentTaskObject = null;
            taskManager.OnDementiaMedicationCollected(target.GameObject.Name, GameObject.Tag);
            return;
        }
        var item = target.GameObject.GetComponent<TaskItem>();
        if (item is null) return;
        if (item.PickingUpTaskItem(1, Transform) && target.GameObject.GetComponent<MeshCollider>() is { Enabled: true } mesh)
        {
            mesh.Enabled = false;
            taskManager.OnItemCollected(target.GameObject.Name);
        }
    }
}
