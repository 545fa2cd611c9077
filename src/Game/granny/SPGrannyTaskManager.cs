using PillHunt.Engine;

namespace PillHunt.Game.Granny;

/// <summary>
/// Granny's task cycle on one machine, against the AI Granny: <see cref="GrannyTaskManager"/> with the single-player
/// rules (the Toddler's lines follow her cycle, the AI hears <see cref="GrannyTaskManager.DementiaTaskEvent"/> and
/// <see cref="GrannyTaskManager.NewTaskEvent"/>).
/// </summary>
public sealed class SPGrannyTaskManager : GrannyTaskManager
{
    public static new SPGrannyTaskManager? instance => World.Current.Get<TaskManagerInstances>().current as SPGrannyTaskManager;
}
