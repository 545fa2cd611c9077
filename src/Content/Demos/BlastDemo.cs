using System.Numerics;
using PillHunt.Content.Match;
using PillHunt.Content.Scenes;
using PillHunt.Engine;

namespace PillHunt.Content.Demos;

/// <summary>
/// Online Level 1 set up to watch the grenade and the harpoon on the lawn east of the house, Granny hosting
/// (`--host PORT --role granny --scene OnlineBlastDemo` on one, `--join ADDRESS:PORT --role toddler` on the other).
/// The players' own keys act; the demo brings them to their marks, lays the act's weapon at its holder's feet and
/// turns the holder's camera onto it and then onto the other:
/// <list type="bullet">
/// <item>8 s: the harpoon gun at Granny's feet, the Toddler 7 m away on the lawn: her E (`E@10.5-10.8`) takes it and
/// the right button alone fires (`Mouse1@13-14.5`); the bolt catches him by the hips and drags him for 2 s;</item>
/// <item>26 s: a molotov at the Toddler's feet, Granny 2.5 m in front of him with the house's east wall behind her: his
/// E (`E@29-29.3`) takes it and the left button throws it at her (`Mouse0@31.5-32.9`); both burn for 5 s and her
/// health falls 5 points every half second;</item>
/// <item>44 s: a grenade there: his E (`E@47-47.3`) and the left button (`Mouse0@49.5-50.7`); the blast flings both,
/// takes her last 40 points and splats soot on the wall.</item>
/// </list>
/// </summary>
public static class BlastDemo
{
    public const string OnlineSceneName = "OnlineBlastDemo";

    public static readonly FightDemo.Act[] Acts =
    [
        new(0, new(19.5f, 0, 3f), 0, new(19.5f, 0, 10f), 180, null, false),
        new(8, new(19.5f, 0, 3f), 0, new(19.5f, 0, 10f), 180, ItemNames.HarpoonGun, false),
        new(26, new(18.4f, 0, 6f), 90, new(20.9f, 0, 6f), -90, ItemNames.Molotov, true),
        new(44, new(18.4f, 0, 6f), 90, new(20.9f, 0, 6f), -90, ItemNames.Grenade, true),
    ];

    public static void Build(World world)
    {
        var variant = new LevelVariant(1, Online: true);
        var first = Acts[0];
        DemoStage.Build(world, variant, first.Toddler, first.ToddlerYaw, first.Granny, first.GrannyYaw);
        new GameObject("BlastDemoDriver", world).AddComponent<FightDemoDriver>().Acts = Acts;
    }
}
