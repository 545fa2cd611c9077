using System.Numerics;
using PillHunt.Content.Match;
using PillHunt.Content.Scenes;
using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Bodies;
using PillHunt.Game.Items;

namespace PillHunt.Content.Demos;

/// <summary>
/// "BodiesDemo": the single-player Level 1 with Granny before the Toddler and a timetable of full-power plates: at 5 s
/// one at her shins (she staggers, or falls and is up after her ordinary wait), at 17 s one at her head (she is knocked out, limp, and lies longer), at 26 s she
/// turns round and eats the sandwich before her (a green number), at 31 s a last plate at her chest kills her and the
/// match ends. The log tells each step ("BodiesDemo: …", with the seconds she lay down); `--quit-after` with
/// `--screenshot` catches the red number (5.3), the knock-out (20), the meal (26.3) and the end (34).
/// </summary>
public static class BodiesDemo
{
    public const string SceneName = "BodiesDemo";

    public static void Register(World world) => world.Scenes.Register(SceneName, w =>
    {
        MatchSetup.Level(new LevelVariant(1, Online: false))(w);
        // Granny's side runs on the demo's timetable, not her AI
        Match.GrannyAIValues.SwitchOff(w);
        new GameObject("BodiesDemo", w).AddComponent<BodiesDemoDirector>();
    });
}

/// <summary>Runs the demo's timetable (see <see cref="BodiesDemo"/>).</summary>
public sealed class BodiesDemoDirector : Component
{
    private float time;
    private int step;
    private GameObject? granny, toddler;
    private float thrownAt = -1;
    private string thrownAtPart = "";
    private BalanceState lastState = BalanceState.Puppet;
    private float lastHealth = -1;
    private GameObject? sandwich;

    protected override void Update()
    {
        time += World.Time.DeltaTime;
        granny ??= World.FindObjectsOfType<SPHealthScript>().FirstOrDefault()?.GameObject;
        toddler ??= World.FindObjectsOfType<SPIMS>().FirstOrDefault(i => i.CompareTag("Toddler"))?.GameObject;
        if (granny is null || toddler is null) return;
        var ahead = Vector3.Transform(Vector3.UnitZ, toddler.Transform.Rotation);
        var spot = toddler.Transform.Position + ahead * 3f;
        WatchFall();
        switch (step)
        {
            case 0 when time > 3f:
                Place(granny, spot, -ahead);
                step++;
                break;
            case 1 when time > 5f:
                Throw("shin");
                step++;
                break;
            case 2 when time > 15f:
                Place(granny, spot, -ahead);
                step++;
                break;
            case 3 when time > 17f:
                Throw("head");
                step++;
                break;
            case 4 when time > 26f:
                // she looks away from him, at a sandwich hanging in her view
                Place(granny, spot, ahead);
                var cam = granny.GetComponent<SPHealthScript>()!.cam!;
                sandwich = World.Templates.Instantiate(ItemNames.SinglePlayer(ItemNames.Sandwich), cam.Transform.Position + cam.Transform.Forward * 1.5f, Quaternion.Identity)!;
                sandwich.GetComponent<Rigidbody>()!.IsKinematic = true;
                World.Log.Info($"BodiesDemo: a sandwich before Granny at {granny.GetComponent<SPHealthScript>()!.health:0} hit points");
                step++;
                break;
            case 5 when time > 26.1f:
                // and eats it as her AI does
                if (sandwich != null && sandwich.GetComponent<Game.Objects.Consumable>() is { } food)
                {
                    granny.GetComponent<SPHealthScript>()!.AddHealth(food.health);
                    Destroy(sandwich);
                }
                step++;
                break;
            case 6 when time > 29f:
                Place(granny, spot, -ahead);
                granny.GetComponent<SPHealthScript>()!.health = 5;
                step++;
                break;
            case 7 when time > 31f:
                Throw("chest");
                step++;
                break;
        }
    }

    private static void Place(GameObject character, Vector3 at, Vector3 facing)
    {
        character.Transform.Position = at;
        character.Transform.Rotation = MathEx.LookRotation(facing, MathEx.Up);
        RagdollRig.Of(character)?.Teleport(at, character.Transform.Rotation, true);
    }

    /// <summary>A full-power plate at one of Granny's parts.</summary>
    private void Throw(string part)
    {
        var rig = RagdollRig.Of(granny);
        if (rig?.GetMuscle(part) is not { } muscle || toddler is null) return;
        // from the Toddler's side, level with the part, so the plate meets that part first
        var back = toddler.Transform.Position - granny!.Transform.Position;
        back.Y = 0;
        var from = muscle.Transform.Position + Vector3.Normalize(back) * 1.5f;
        var dir = Vector3.Normalize(muscle.Transform.Position - from);
        var plate = World.Templates.Instantiate(ItemNames.SinglePlayer(ItemNames.Plate), from, MathEx.LookRotation(dir, MathEx.Up))!;
        var thrown = plate.GetComponent<ThrowableObject>()!;
        thrown.lastKnownPlayerTag = "Toddler";
        thrown.ThrowItem(dir, 600, 600, 600);
        plate.GetComponent<Rigidbody>()!.Velocity = dir * 20;
        thrownAt = time;
        thrownAtPart = part;
        World.Log.Info($"BodiesDemo: a plate at Granny's {part}");
    }

    private void WatchFall()
    {
        var health = granny!.GetComponent<SPHealthScript>()!;
        if (lastHealth >= 0 && health.health != lastHealth)
            World.Log.Info($"BodiesDemo: Granny's health {lastHealth:0} -> {health.health:0} ({health.healthDropDownText?.Value})");
        lastHealth = health.health;
        var balance = RagdollRig.Of(granny)?.Balance;
        if (balance is null) return;
        if (balance.State == BalanceState.GetUp && lastState == BalanceState.Unpinned && thrownAt >= 0)
            World.Log.Info($"BodiesDemo: after the plate at her {thrownAtPart} Granny lay {time - thrownAt:0.0} s");
        lastState = balance.State;
    }
}
