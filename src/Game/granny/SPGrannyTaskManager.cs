using PillHunt.Engine;
using PillHunt.Game.Match;

namespace PillHunt.Game.Granny;

/// <summary>
/// Granny's task cycle on one machine, against the AI Granny. The bottles and items are plain objects; the player is
/// the Toddler, so the line on screen is his (the level's start line in each medication phase, the task's Toddler line
/// during a task). The AI follows two events: <see cref="DementiaTaskEvent"/> (look for a bottle: at the first
/// medication phase and twice after each completed task but the last) and <see cref="NewTaskEvent"/> (look for the
/// next item: when a bottle is taken and after each item that does not complete its task).
/// </summary>
public class SPGrannyTaskManager : GrannyTaskManager
{
    public static new SPGrannyTaskManager? instance => World.Current.Get<TaskManagerInstances>().current as SPGrannyTaskManager;

    private static LevelManager? Controller(World w) => w.Get<MatchInstances>().levelManager;

    private bool PlaysToddler => Controller(World)?.isToddler ?? true;

    public override void CheckIfTheLocalPlayerIsTheGranny()
    {
        if (BeginWithoutBottle()) return;
        if (!PlaysToddler)
        {
            BeginMedicationPhase();
            return;
        }
        SetToddlersUI();
        RaiseDementiaTaskEvent();
    }

    public override void OnDementiaMedicationCollected(string itemID, string playerTag)
    {
        if (!TakeBottle(itemID)) return;
        ShowPillHint();
        RaiseNewTaskEvent();
    }

    /// <summary>Each bottle she takes lets the level hint where the next one is. The hint goes under the Toddler's
    /// line for the task that has just begun, so he reads both.</summary>
    private void ShowPillHint()
    {
        var controller = Controller(World);
        var label = controller?.missionText;
        if (controller is null || label is null) return;
        string taskLine = label.Value;
        controller.CheckGrannyTaskProgress();
        if (label.Value != taskLine && taskLine.Length > 0) label.Value = taskLine + "\n" + label.Value;
    }

    public override void StartNextTask()
    {
        var task = GetCurrentTaskObject();
        if (task is null) return;
        TaskInProgress = true;
        task.BeginTask();
        if (PlaysToddler && task is SPPickUpItemsTask sp) UpdateTaskUI(sp.GetToddlerTaskInfo);
        else UpdateTaskUI(task.GetTaskInfo);
        // the level's own line for the Toddler while Granny works on this task
        if (PlaysToddler) Controller(World)?.SetNewToddlerTask(CurrentTaskIndex);
    }

    public override void OnItemCollected(string itemID)
    {
        if (!IsItemOfCurrentTask(itemID, out var task)) return;
        DisableTaskObject(itemID);
        task.OnItemCollected();
    }

    protected override void RemoveTaskObject(string itemID) => DisableTaskObject(itemID);

    /// <summary>A collected bottle or item plays its sound, goes, and leaves the registry.</summary>
    public void DisableTaskObject(string itemID)
    {
        if (!TaskObjects.TryGet(itemID, out var o) || o == null || !o.ActiveSelf) return;
        o.GetComponent<TaskItem>()?.PlayTaskAudioClip();
        o.SetActive(false);
        TaskObjects.Remove(itemID);
    }

    public override void OnTaskCompleted()
    {
        var task = GetCurrentTaskObject();
        if (task is null) return;
        TaskInProgress = false;
        task.GameObject.SetActive(false);
        CurrentTaskIndex++;
        if (CurrentTaskIndex >= TaskList.Count)
        {
            GrannyWon();
            return;
        }
        RaiseDementiaTaskEvent();
        CheckIfTheLocalPlayerIsTheGranny();
    }

}
