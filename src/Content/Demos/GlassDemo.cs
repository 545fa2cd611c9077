using System.Numerics;
using PillHunt.Content.Match;
using PillHunt.Content.Scenes;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Granny;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Content.Demos;

/// <summary>
/// Level 1 set up to watch things break in the living room: alone ("GlassDemo", the computer Granny standing still
/// until the last act) and online ("OnlineGlassDemo", Granny hosting: `--host PORT --role granny --scene
/// OnlineGlassDemo` on one, `--join ADDRESS:PORT --role toddler` on the other). The players' own keys act; the demo
/// brings both to their marks, lays the act's item at the Toddler's feet and turns his camera onto it and then onto
/// what he throws at:
/// <list type="bullet">
/// <item>8 s: a plate, Granny 2.5 m in front of him: his E (`E@10.5-10.8`) and the left button at full power
/// (`Mouse0@12.5-13.9`); it shatters on her;</item>
/// <item>20 s: a vase, the living room's south-east window 1.8 m ahead of him: `E@22.5-22.8`, `Mouse0@25-26.3`; the
/// pane breaks;</item>
/// <item>32 s: he stands with his back to the south-west window, Granny in front of him: her E kicks him through the
/// glass (alone the computer's kick, asked at 35 s; online `E@40-40.3` on her machine, whose clock runs ahead of the
/// joining one's by the few seconds it took to join, so he is at his mark by then);</item>
/// <item>44 s: a knife, Granny 2.5 m away turned side on: `E@46.5-46.8`, `Mouse0@48.5-49.7` at her left arm; it
/// sticks there, he steps up to her (`W@50.3-51`) and it stays as she walks off (alone her computer player wakes at
/// 52 s; online `W@60-62` on her machine).</item>
/// </list>
/// </summary>
public static class GlassDemo
{
    public const string SceneName = "GlassDemo";
    public const string OnlineSceneName = "OnlineGlassDemo";

    /// <summary>What the Toddler's camera turns onto once the act's item is in his hand.</summary>
    public enum Aim { None, GrannysHead, GrannysArm, Pane }

    /// <summary>One act: when it starts (each machine's own clock), the two marks, the Toddler's item and his aim.</summary>
    public sealed record Act(float At, Vector3 Granny, float GrannyYaw, Vector3 Toddler, float ToddlerYaw, string? Item, Aim Aim, bool Kick = false, float GrannyWalks = -1)
    {
        /// <summary>The item lies on the floor a metre in front of him.</summary>
        public Vector3 ItemAt => Toddler + Vector3.Transform(MathEx.Forward, MathEx.Euler(0, ToddlerYaw, 0)) + new Vector3(0, 0.05f, 0);
    }

    /// <summary>The open stretch of the living room between the sofa and the sideboard.</summary>
    public const float Lane = FightDemo.Lane;

    /// <summary>The pane the vase goes through, and the one he is kicked through.</summary>
    public const string VasePane = "Window LivingSouthEast", KickPane = "Window LivingSouthWest";

    public static readonly Act[] Acts =
    [
        new(0, new(1.9f, 0, Lane), 90, new(4.4f, 0, Lane), -90, null, Aim.None),
        new(8, new(1.9f, 0, Lane), 90, new(4.4f, 0, Lane), -90, ItemNames.Plate, Aim.GrannysHead),
        new(20, new(1.2f, 0, 3.2f), 90, new(4.3f, 0, Lane), 180, ItemNames.Vase, Aim.Pane),
        new(32, new(1.7f, 0, 2.0f), 180, new(1.7f, 0, 0.75f), 0, null, Aim.None, Kick: true),
        new(44, new(1.9f, 0, Lane), 180, new(4.4f, 0, Lane), -90, ItemNames.KitchenKnife, Aim.GrannysArm, GrannyWalks: 8),
    ];

    public static Action<World> Builder(bool online) => world =>
    {
        var variant = new LevelVariant(1, online);
        var first = Acts[0];
        DemoStage.Build(world, variant, first.Toddler, first.ToddlerYaw, first.Granny, first.GrannyYaw);
        new GameObject("GlassDemoDriver", world).AddComponent<GlassDemoDriver>();
    };
}

/// <summary>Plays the glass demo's acts on this machine: brings the characters it plays to their marks, lays the item
/// (the host, or alone), turns the Toddler's camera (and online Granny's, onto him or the pane) and, alone, asks the
/// computer Granny for her kick and wakes her for the walk.</summary>
public sealed class GlassDemoDriver : Component
{
    private float clock;
    private int placedToddler = -1, placedGranny = -1, laid = -1, asked = -1;
    private bool woken;

    protected override void Start()
    {
        // the demo moves the joining player between acts further than a sprint would carry him
        if (World.FindObjectOfType<NetworkManager>() is { } manager) manager.PoseRules = null;
    }

    protected override void Update()
    {
        clock += World.Time.DeltaTime;
        var match = World.Get<MatchContext>();
        var registry = match.Registry;
        if (registry is null) return;
        var toddler = registry.FindPlayerWithTag(ItemManagerScript.ToddlerTag)?.GetComponent<ItemManagerScript>();
        var granny = registry.FindPlayerWithTag(ItemManagerScript.GrannyTag)?.GetComponent<ItemManagerScript>();
        if (toddler is null || granny is null) return;
        bool alone = match.Mode != MatchMode.Online;
        // alone she stands still until the last act: the demo moves her
        if (alone && !woken) GrannyAIValues.SwitchOff(World);
        int act = Array.FindLastIndex(GlassDemo.Acts, a => a.At <= clock);
        if (act < 0) return;
        var a = GlassDemo.Acts[act];
        float into = clock - a.At;

        if (toddler.PlaysHere) Place(toddler, a.Toddler, a.ToddlerYaw, act, ref placedToddler);
        if (granny.PlaysHere && !(alone && woken)) Place(granny, a.Granny, a.GrannyYaw, act, ref placedGranny);
        if ((alone || match.IsHost) && act > laid && a.Item is not null && into > 0.3f)
        {
            laid = act;
            var item = World.Templates.Instantiate(alone ? ItemNames.SinglePlayer(a.Item) : a.Item, a.ItemAt, Quaternion.Identity);
            if (item is not null && !alone) NetworkServer.Spawn(item);
        }
        if (toddler.IsLocalPlayer || (alone && toddler.PlaysHere)) AimToddler(toddler, granny, a, into);
        // online her camera watches too: him for the kick and the throws at her, the pane for the vase
        if (granny.IsLocalPlayer && !alone && into is > 1 and < 10)
        {
            if (a.Aim == GlassDemo.Aim.Pane && ItemManagerScript.WindowNamed(World, GlassDemo.VasePane) is { } pane) DemoStage.Look(granny, pane.Transform.Position);
            else if ((a.Kick || a.Item is not null) && toddler.hipRagdoll is { } hips) DemoStage.Look(granny, hips.Position);
        }
        if (a.Kick && alone && into > 3 && asked < act && granny.GetComponent<GrannyKickingScript>() is SPGrannyKickingScript kick)
        {
            asked = act;
            kick.AIKick = true;
        }
        if (alone && a.GrannyWalks >= 0 && into > a.GrannyWalks && !woken)
        {
            woken = true;
            foreach (var ai in World.FindObjectsOfType<SPGrannyAI>(includeInactive: true)) ai.Enabled = true;
        }
    }

    /// <summary>A character still down from the last act is brought over once it is back on its feet.</summary>
    private static void Place(ItemManagerScript who, Vector3 at, float yaw, int act, ref int placed)
    {
        if (act <= placed || (act > 0 && who.puppet is not { State: BalanceState.Puppet }) || RagdollRig.Of(who.GameObject) is not { } rig) return;
        placed = act;
        rig.Teleport(at, MathEx.Euler(0, yaw, 0), true);
    }

    private void AimToddler(ItemManagerScript me, ItemManagerScript granny, GlassDemo.Act a, float into)
    {
        if (a.Item is null) return;
        if (into is > 1 and < 3.5f && NearestItem(a.ItemAt) is { } lying) DemoStage.Look(me, lying.Transform.Position);
        else if (into is >= 3.5f and < 11 && Target(me, granny, a.Aim) is { } target) DemoStage.Look(me, target);
    }

    private Vector3? Target(ItemManagerScript me, ItemManagerScript granny, GlassDemo.Aim aim) => aim switch
    {
        // a thrown plate drops a little on its way: the top of her head
        GlassDemo.Aim.GrannysHead => granny.PM?.GetMuscle(HumanoidBones.Head)?.Transform.Position + new Vector3(0, 0.1f, 0),
        // the upper arm on his side of her
        GlassDemo.Aim.GrannysArm => granny.PM?.MusclesNamed("upperarm").MinBy(m => Vector3.Distance(m.Transform.Position, me.Transform.Position))?.Transform.Position,
        GlassDemo.Aim.Pane => ItemManagerScript.WindowNamed(World, GlassDemo.VasePane)?.Transform.Position,
        _ => null,
    };

    private GameObject? NearestItem(Vector3 at) => World.FindObjectsOfType<HoldableObject>()
        .Where(h => h.Transform.Parent is null && Vector3.Distance(h.Transform.Position, at) < 1.5f)
        .OrderBy(h => Vector3.Distance(h.Transform.Position, at)).FirstOrDefault()?.GameObject;
}
