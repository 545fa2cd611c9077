using System.Numerics;
using PillHunt.Content.Match;
using PillHunt.Content.Scenes;
using PillHunt.Engine;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Content.Demos;

/// <summary>
/// Level 1 set up to watch the doors: single-player ("DoorDemo"), the Toddler starts in the garage facing the locked
/// laundry door with the garage's keys in his pocket, so E (`--hold E@9-9.2 --hold E@12-12.2`) takes the padlocks off
/// one at a time and then opens it. Online ("OnlineDoorDemo", with `--host`), Granny starts in the garage and, 9 s in,
/// works the garage chest through her item manager's door command, as her E would: it opens without a key and lets its
/// knife or tool fall.
/// </summary>
public static class DoorDemo
{
    public const string SceneName = "DoorDemo";
    public const string OnlineSceneName = "OnlineDoorDemo";

    /// <summary>In the garage, two metres short of the laundry door, facing it; and a step back from the garage chest.</summary>
    public static readonly Vector3 ToddlerAt = new(14.45f, 0, 3.5f), GrannyAt = new(12.7f, 0, 2.7f);

    public const float ToddlerYaw = 0, GrannyYaw = 222;

    public static Action<World> Builder(bool online) => world =>
    {
        var variant = new LevelVariant(1, online);
        DemoStage.Build(world, variant, ToddlerAt, ToddlerYaw, GrannyAt, GrannyYaw);
        new GameObject("DoorDemoDriver", world).AddComponent<DoorDemoDriver>();
    };
}

/// <summary>Alone: pockets the garage keys for the Toddler once he is in the match. Online, on the host: Granny works the
/// garage chest 9 s in.</summary>
public sealed class DoorDemoDriver : Component
{
    public float chestAt = 9f;

    private float clock;
    private bool pocketed, worked;

    protected override void Update()
    {
        clock += World.Time.DeltaTime;
        var match = World.Get<MatchContext>();
        if (match.Mode == MatchMode.SinglePlayer && !pocketed && match.Registry.FindPlayerWithTag("Toddler")?.GetComponent<ItemManagerScript>() is { } toddler && clock > 1)
        {
            pocketed = true;
            foreach (var key in World.AllObjects().Where(g => g.CompareTag("Key")).ToList())
            {
                toddler.KeyAmount += 1;
                Destroy(key);
            }
        }
        if (match.Mode == MatchMode.Online && match.IsHost && !worked && clock > chestAt
            && match.Registry.FindPlayerWithTag("Granny")?.GetComponent<ItemManagerScript>() is { } granny)
        {
            worked = true;
            var chest = World.FindObjectsOfType<DoorScript>().Where(d => d.GameObject.TemplateName == TemplateNames.Chest)
                .OrderBy(d => Vector3.Distance(d.Transform.Position, DoorDemo.GrannyAt)).FirstOrDefault();
            if (chest is null) return;
            chest.LockDoor();
            granny.cmdDoor.Send(chest.Name, granny.keyAmount, "Granny");
        }
    }
}
