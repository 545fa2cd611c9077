using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Rendering;
using PillHunt.Game.Bodies;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Tests.Game;

/// <summary>Stands in for the parts that come later (health, knock-out, status animations, breakables, doors, keys):
/// it writes down what reached it.</summary>
public sealed class HandOffRecorder : Component, IHealthScript, IConsciousScript, IFallAnimationController, IBreakable, IDoor, ICharacterAudio
{
    public List<string> Journal { get; } = new();
    public float doorCD { get; set; } = 10;

    public void TakeDamage(float damage) => Journal.Add($"damage {damage:0.##}");
    public void CmdUpdateHealthUI(float health, float dropDownHPAmount, bool addHP) => Journal.Add($"health bar {health:0.##} {dropDownHPAmount:0.##} {addHP}");
    public void OnConcussed(float knockOutDuration) => Journal.Add($"concussed {knockOutDuration:0.##}");
    public void SetFallAnimation(string effectName, float effectDuration) => Journal.Add($"fall {effectName} {effectDuration:0.##}");
    public void ForceBreakObject(GameObject? hitObject) => Journal.Add($"break on {hitObject?.Name}");

    public bool CheckDoor(int playersKeyAmount, string playersTag)
    {
        Journal.Add($"door {playersKeyAmount} {playersTag}");
        doorCD = 0;
        return true;
    }

    public void PlayTakeDamageAudioClip() => Journal.Add("hurt");

    protected override void Update() => doorCD += World.Time.DeltaTime;
}

/// <summary>Where the middle of a player's view runs: the shoulder camera looks past the character's side, so what
/// stands "in front of him" for the crosshair is on that line, not on the line out of his chest.</summary>
public static class ViewLine
{
    /// <summary>The point <paramref name="distance"/> further along the camera's level centre line than
    /// <paramref name="from"/>, on that line, at <paramref name="from"/>'s height.</summary>
    public static Vector3 Ahead(Camera cam, Vector3 from, float distance)
    {
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        var flat = Vector3.Normalize(ray.Direction with { Y = 0 });
        var origin = ray.Origin with { Y = from.Y };
        return origin + flat * (Vector3.Dot(from - origin, flat) + distance);
    }
}

/// <summary>The real single-player Level 1 with its two characters, after the start fade.</summary>
public sealed class SoloLevel
{
    public World World { get; }
    public HeadlessHost Host { get; }
    public GameObject Toddler { get; }
    public GameObject Granny { get; }
    public SPIMS Ims => Toddler.GetComponent<SPIMS>()!;
    public SPIMS GrannyIms => Granny.GetComponent<SPIMS>()!;
    public InputState Input => World.Get<InputState>();

    public SoloLevel(string scene = SceneNames.Level1, float settle = 8)
    {
        World = new World("solo", 4);
        GameContent.Register(World);
        Host = new HeadlessHost(World);
        World.Scenes.LoadNow(World.Scenes.Lookup(scene)!);
        PillHunt.Tests.Granny.StillGranny.Hold(World);
        Host.RunSeconds(settle);
        var registry = World.Get<SPGameManagerTables>();
        Toddler = registry.FindPlayerWithTag("Toddler")!;
        Granny = registry.FindPlayerWithTag("Granny")!;
        // the mouse rests in the middle of the view, away from the on-screen buttons
        Input.InjectMousePosition(new Vector2(World.Screen.Width / 2f, World.Screen.Height / 2f));
        World.Application.CursorLocked = true; // the player has clicked on the view once: the mouse steers the camera and his next click is his own
    }

    public OrbitCamera Orbit => World.FindObjectsOfType<OrbitCamera>()[0];

    public GameObject Spawn(string item, Vector3 at, Quaternion? rotation = null)
    {
        using var _ = World.Enter();
        return World.Templates.Instantiate(ItemNames.SinglePlayer(item), at, rotation ?? Quaternion.Identity)!;
    }

    /// <summary>Put a character somewhere, its ragdoll with it.</summary>
    public static void Place(GameObject character, Vector3 at, Vector3 facing)
    {
        PillHunt.Engine.Ragdoll.RagdollRig.Of(character)!.Teleport(at, MathEx.LookRotation(facing, MathEx.Up), true);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Hold(Key key, float seconds)
    {
        Input.InjectKey(key, true);
        Host.RunSeconds(seconds);
        Input.InjectKey(key, false);
        Host.Step();
    }

    public string Warnings() => string.Join("\n", World.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.ToString()));
}
