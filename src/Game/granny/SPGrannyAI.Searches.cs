/*
 * Chooses what Granny walks to next by measuring the path to each candidate rather than the
 * straight line. A search is a coroutine that aims her one path follower at the candidates in
 * turn, waits briefly while a path is pending, and remembers the shortest way. Task items and pill
 * bottles end in EndSearch, which stores the winner as currentTaskObject and resumes the task.
 * Food is only set as the follower's target, so currentTaskObject survives the detour. Each kind
 * of search keeps its own handle, and a new one stops the one before it.
 */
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

// The AI Granny: the searches for the next task item, a pill bottle and food (what her task needs is her mind's; she
// measures each by the way her follower finds to it).
public partial class SPGrannyAI
{
    // ---------- searches ----------

    public void NewTask()
    {
        aiState = AIState.PURSUETASK;
        // A search left running would go on moving the follower's target while the new one
        // measures.
        if (objectSearch is not null) StopCoroutine(objectSearch);
        objectSearch = StartCoroutine(SearchForClosestObject());
    }

    public void NewDementia()
    {
        aiState = AIState.PURSUETASK;
        // the task manager raises the bottle event twice after a task: the later search stands in for the earlier,
        // so two searches never take turns aiming the one follower
        if (dementiaSearch is not null) StopCoroutine(dementiaSearch);
        dementiaSearch = StartCoroutine(SearchForClosestDementia());
    }

    /// <summary>
    /// Finds the task item with the shortest path. With ways of 12, 7 and 9 the second wins, since
    /// 9 is not below 7; on a tie the earlier one stays.
    /// </summary>
    private IEnumerator SearchForClosestObject()
    {
        var tm = taskManager;
        // Leaving here, before the state becomes FREEZEMOVEMENT, means a missing or finished task
        // does not leave her frozen.
        if (tm is null || aIPath is null || tm.CurrentTaskIndex < 0 || tm.CurrentTaskIndex >= tm.TaskList.Count) yield break;
        var things = new List<GameObject>();
        GrannyMind.TaskThings(World, tm, bottles: false, things);
        // This is also a ceiling: a candidate whose way is 10000 or longer is not chosen.
        float bestDistance = 10000;
        aiState = AIState.FREEZEMOVEMENT;
        Transform? best = null;
        foreach (var candidate in things)
        {
            if (candidate == null || !candidate.ActiveInHierarchy) continue;
            Aim(candidate.Transform);
            if (aIPath.PathPending) yield return new WaitForSeconds(0.05f);
            // Checked again because the item may have been collected or destroyed during the wait.
            if (candidate == null || !candidate.ActiveInHierarchy) continue;
            if (aIPath.RemainingDistance < bestDistance)
            {
                bestDistance = aIPath.RemainingDistance;
                best = candidate.Transform;
            }
        }
        EndSearch(best);
        objectSearch = null;
    }

    /// <summary>
    /// Measures bottles as the item search does, but needs no valid task index, so it can run when
    /// no task is current.
    /// </summary>
    private IEnumerator SearchForClosestDementia()
    {
        var tm = taskManager;
        if (tm is null || aIPath is null) yield break;
        float bestDistance = 10000;
        aiState = AIState.FREEZEMOVEMENT;
        Transform? best = null;
        var bottles = new List<GameObject>();
        GrannyMind.TaskThings(World, tm, bottles: true, bottles);
        foreach (var bottle in bottles)
        {
            if (bottle == null || !bottle.ActiveInHierarchy) continue;
            // a search still running: let it finish, then measure this bottle's own way (not the earlier aim's)
            if (aIPath.PathPending) yield return new WaitForSeconds(0.25f);
            if (bottle == null || !bottle.ActiveInHierarchy) continue;
            Aim(bottle.Transform);
            if (aIPath.PathPending) yield return new WaitForSeconds(0.05f);
            if (bottle == null || !bottle.ActiveInHierarchy) continue;
            if (aIPath.RemainingDistance < bestDistance)
            {
                bestDistance = aIPath.RemainingDistance;
                best = bottle.Transform;
            }
        }
        EndSearch(best);
        dementiaSearch = null;
    }

    private void Aim(Transform at)
    {
        if (aIPath is null) return;
        aIPath.Target = at;
        // Destination is set along with Target so that the search started next leads to this
        // candidate and the distance read afterwards is its own.
        aIPath.Destination = at.Position;
        aIPath.SearchPath();
    }

    private void EndSearch(Transform? best)
    {
        // With nothing found currentTaskObject keeps its old value, and OnPursueTask below aims at
        // that again.
        if (best is null) World.Log.Error("Object is null?");
        else
        {
            // Must be stored before OnPursueTask, which takes its target from this field.
            currentTaskObject = best;
            if (aIPath is not null)
            {
                aIPath.Target = best;
                aIPath.Destination = best.Position;
            }
        }
        // Both calls run whether or not something was found: the first restores the animation
        // speed, the second takes her out of FREEZEMOVEMENT.
        OnFreezeEnd();
        OnPursueTask();
    }

    /// <summary>Offered for scene events: leave the task for the nearest food (she stands still while she looks).</summary>
    public void OnFindHealth()
    {
        aiState = AIState.FINDHEALTH;
        AskForSprint();
        // Already on her way to food, she keeps that target and no search is needed.
        if (aIPath?.Target?.GameObject.GetComponent<Consumable>() is not null) return;
        if (healthSearch is not null) StopCoroutine(healthSearch);
        healthSearch = StartCoroutine(SearchForHealth());
    }

    private IEnumerator SearchForHealth()
    {
        if (aIPath is null || IMS is null) yield break;
        float bestDistance = 10000;
        Transform? best = null;
        // Movement is stopped only after the null check above, so the early exit cannot leave her
        // held; the matching call at the end releases her.
        IMS.CanCharacterMove(false);
        // The loop walks a copy, because food can be eaten and leave the registry while the
        // coroutine waits.
        foreach (var food in Registry.Consumables.ToList())
        {
            if (food == null || !food.GameObject.ActiveInHierarchy) continue;
            Aim(food.Transform);
            if (aIPath.PathPending) yield return new WaitForSeconds(0.05f);
            if (food == null || !food.GameObject.ActiveInHierarchy) continue;
            if (aIPath.RemainingDistance < bestDistance)
            {
                bestDistance = aIPath.RemainingDistance;
                best = food.Transform;
            }
        }
        if (best is not null)
        {
            aIPath.Target = best;
            aIPath.Destination = best.Position;
        }
        IMS.CanCharacterMove(true);
        healthSearch = null;
    }

    public void OnFreezeMovement() => aiState = AIState.FREEZEMOVEMENT;
}
