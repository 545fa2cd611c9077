using System.Globalization;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Game.Granny;

/// <summary>
/// The host's count of Granny's task cycle, when her machine runs it as a client: a bottle, then the items of the
/// current task one by one, then the next bottle. The host lets a removal through only when it is the next step of
/// that count (the right kind of thing, of the current task, within her reach and in her sight), and the end of the
/// match only when its count has every task done. Granny's own machine never waits for the host: an honest cycle is
/// the same steps in the same order.
/// </summary>
public partial class GrannyTaskManager
{
    // the host's count: which task (in the host's order), whether its bottle was taken, how many of its items
    private int hostTask;
    private bool hostBottleTaken;
    private int hostCollected;
    private bool orderSet;

    /// <summary>The tasks in the host's order.</summary>
    private List<PickUpItemsTask> HostTasks()
    {
        if (TaskList.Count == 0) SortTasks();
        return TaskList.OrderBy(t => t.TaskIndex).ToList();
    }

    /// <summary>The host's count has every task done.</summary>
    internal bool HostCountsAllDone
    {
        get
        {
            var tasks = HostTasks();
            SkipEmptyTasks(tasks);
            return tasks.Count > 0 && hostTask >= tasks.Count;
        }
    }

    private string? OrderRule() => orderSet ? "the task order was set already" : null;

    private string? EndRule()
    {
        if (HostCountsAllDone) return null;
        var tasks = HostTasks();
        return $"the host counts task {hostTask + 1} of {tasks.Count} still to do";
    }

    /// <summary>A task with nothing to collect is done as soon as its bottle is taken.</summary>
    private void SkipEmptyTasks(List<PickUpItemsTask> tasks)
    {
        while (hostTask < tasks.Count && hostBottleTaken && tasks[hostTask].amountOfItemsToCollect <= 0) NextHostTask();
    }

    private void NextHostTask()
    {
        hostTask++;
        hostBottleTaken = false;
        hostCollected = 0;
    }

    private int BottlesLeft()
    {
        int n = 0;
        foreach (var (_, o) in TaskObjects.Entries)
            if (o != null && o.ActiveSelf && IsBottle(o)) n++;
        return n;
    }

    private string? RemovalRule(string itemID)
    {
        lastRefusedRemoval = itemID; // read only if this refuses
        if (!TaskObjects.TryGet(itemID, out var o) || o == null || o.IsDestroyed) return $"there is no task item '{NetworkSession.Printable(itemID)}'";
        if (o.CompareTag(ItemManagerScript.KeyTag)) return "a key is the Toddler's to take";
        var tasks = HostTasks();
        SkipEmptyTasks(tasks);
        if (hostTask >= tasks.Count) return "every task is done";
        bool bottle = IsBottle(o);
        // no bottle left: the task begins without one, as on her machine
        bool bottleDue = !hostBottleTaken && BottlesLeft() > 0;
        if (bottleDue && !bottle) return "her pills come first";
        if (!bottleDue && bottle) return "she has her pills for this task";
        if (!bottle && o.GetComponent<TaskItem>() is null) return "not one of the task items";
        if (!bottle && o.GetComponent<TaskItem>()!.TaskIndex != tasks[hostTask].TaskIndex)
            return $"belongs to another task than the current one ({(hostTask + 1).ToString(CultureInfo.InvariantCulture)})";
        var granny = Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag);
        if (granny is null) return "there is no Granny";
        return HostJudge.Within(granny.Transform.Position, o.Transform.Position, ItemManagerScript.InteractionReach, "the task item")
            ?? HostJudge.SeesAny(granny.Transform, o.Transform, "the task item", HostJudge.ThingPoints(o.Transform))
            ?? o.GetComponent<TaskItem>()?.WorkRule();
    }

    private string? lastRefusedRemoval;

    /// <summary>Her machine counts an item only when the host's removal comes back, so a refused one is simply
    /// hers to work again: it takes the interact button again, with the work the host saw.</summary>
    protected override void OnCommandRefused(NetCallInfo call)
    {
        base.OnCommandRefused(call);
        if (call != cmdRemoveTaskObject || lastRefusedRemoval is not { } id) return;
        if (!TaskObjects.TryGet(id, out var o) || o == null || o.GetComponent<TaskItem>() is not { } item) return;
        rpcCorrectTaskWork.Send(id, item.HostWorkSeconds);
    }

    /// <summary>Granny's machine: a removal the host refused; the item is back to be worked, with the host's record.</summary>
    private void CorrectTaskWork(string itemID, float hostSeconds)
    {
        pendingRemovals.Remove(itemID);
        if (pendingBottle == itemID)
        {
            // a refused bottle stays where it is, to be taken again while the bottles are on
            pendingBottle = null;
            if (TaskObjects.TryGet(itemID, out var refused) && refused != null && refused.GetComponent<BoxCollider>() is { } box)
                box.Enabled = !TaskInProgress;
            World.Log.Info($"The host did not let Granny take '{itemID}': it stays where it is");
            return;
        }
        if (Match.IsHost || !TaskObjects.TryGet(itemID, out var o) || o == null || o.GetComponent<TaskItem>() is not { } item) return;
        if (Match.LocalPlayer is not { } me || !me.CompareTag(ItemManagerScript.GrannyTag)) return;
        if (o.GetComponent<Collider>() is { } collider) collider.Enabled = true;
        if (float.IsFinite(hostSeconds)) item.currentPickUpDuration = Math.Clamp(hostSeconds, 0, item.currentPickUpDuration);
        World.Log.Info($"The host did not take '{itemID}' yet: it stays to be worked");
    }

    /// <summary>Host: a removal went through; the count moves on.</summary>
    private void CountOnHost(string itemID)
    {
        if (!Match.IsHost || !TaskObjects.TryGet(itemID, out var o) || o == null) return;
        var tasks = HostTasks();
        if (hostTask >= tasks.Count) return;
        if (IsBottle(o)) hostBottleTaken = true;
        else
        {
            hostBottleTaken = true;
            hostCollected++;
            if (hostCollected >= tasks[hostTask].amountOfItemsToCollect) NextHostTask();
        }
        SkipEmptyTasks(tasks);
    }
}
