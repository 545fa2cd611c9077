namespace PillHunt.Game.Granny;

/// <summary>One of Granny's household tasks, as her task manager drives it: the task's things are put in the house
/// once, shown and made collectable when the task begins, and counted as she collects them.</summary>
public interface ITaskInterface
{
    /// <summary>Put this task's items in the house (online only on the host).</summary>
    void SpawnTaskObjects();

    /// <summary>Light this task's items and make them collectable on this machine, and show the progress.</summary>
    void BeginTask();

    /// <summary>Granny's mission line for this task.</summary>
    string GetTaskInfo();

    /// <summary>Count one collected item; the last one completes the task through the task manager.</summary>
    void OnItemCollected();
}
