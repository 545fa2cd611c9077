using PillHunt.Content.Sounds;
using PillHunt.Engine;
using PillHunt.Engine.UI;
using PillHunt.Game.Frontend;
using PillHunt.Game.Granny;

namespace PillHunt.Content.Templates;

/// <summary>
/// Granny's task objects as templates with their game components: each is registered twice, for the online match
/// under its own name and for the single-player match under "SP" + its name. The bottles, the heart pills, the
/// toilet paper and the keys are taken at once; the keyboard, the plants and the fuse box are worked on for a while
/// (<see cref="WorkSeconds"/>); the lantern goes to Granny's left hand.
/// </summary>
public static class TaskItemTemplates
{
    public const string SinglePlayerPrefix = "SP";

    /// <summary>The task index a key carries: no task's, so a key stays where it was put.</summary>
    public const int KeyTaskIndex = -1;

    /// <summary>Seconds of work each worked-on thing needs: typing the e-mail, watering a plant, mending the fuse box.</summary>
    public static float WorkSeconds(string template) => template switch
    {
        ItemNames.Keyboard => 100f,
        ItemNames.Plant => 24f,
        ItemNames.FuseBox => 45f,
        _ => 0f,
    };

    /// <summary>The working sound of a worked-on thing, or the collect sound.</summary>
    public static string SoundOf(string template) => template switch
    {
        ItemNames.Keyboard => "Typing",
        ItemNames.Plant => "Watering",
        ItemNames.FuseBox => "FuseBoxWork",
        ItemNames.Key => "KeyPickUp",
        _ => "TaskCollect",
    };

    public static string SinglePlayer(string template) => SinglePlayerPrefix + template;

    /// <summary>Register the online and the single-player form of a task object built by <paramref name="build"/>.</summary>
    public static void Register(Engine.Templates templates, string name, Action<GameObject> build)
    {
        templates.Register(name, root => { build(root); Attach(root, name, online: true); });
        templates.Register(SinglePlayer(name), root => { build(root); Attach(root, name, online: false); });
    }

    private static void Attach(GameObject root, string name, bool online)
    {
        TaskItem item = name switch
        {
            ItemNames.Lantern => online ? root.AddComponent<LanternTask>() : root.AddComponent<SPLanternTask>(),
            ItemNames.Keyboard or ItemNames.Plant or ItemNames.FuseBox => Worked(root, online),
            _ => online ? root.AddComponent<TaskItem>() : root.AddComponent<SPTaskItem>(),
        };
        // the hub's mods scale Granny's work against the computer Granny; online keeps the standard times
        item.maxPickUpDuration = WorkSeconds(name) * (online ? 1f : MatchMods.Read(root.World.Settings).WorkScale);
        item.audioClip = root.World.Get<SoundLibrary>().Get(SoundOf(name));
        if (name == ItemNames.Key) item.taskIndex.Value = KeyTaskIndex;
        if (item is LanternTask lantern)
        {
            var grip = ItemTemplates.Spec(ItemNames.Lantern).Granny;
            lantern.handPosition = grip.Position;
            lantern.handRotation = grip.Euler;
        }
    }

    private static PlantTaskItem Worked(GameObject root, bool online)
    {
        var plant = online ? root.AddComponent<PlantTaskItem>() : root.AddComponent<SPPlantTaskItem>();
        var bar = root.Find("ProgressBar");
        plant.progressTaskUIHolder = bar?.Transform;
        plant.taskProgressImage = bar?.Find("Fill")?.GetComponent<Image>();
        return plant;
    }
}
