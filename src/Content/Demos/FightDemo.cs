using System.Numerics;
using PillHunt.Content.Match;
using PillHunt.Content.Scenes;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Content.Demos;

/// <summary>
/// Online Level 1 set up to watch the fight in the living room, Granny hosting (`--host PORT --role granny --scene
/// OnlineFightDemo` on one, `--join ADDRESS:PORT --role toddler` on the other). The players' own keys do the fighting;
/// the demo only brings the two to their marks for each act, lays the act's weapon at the holder's feet and turns the
/// holder's camera onto it and then onto the other character, as a player would. Each machine acts on its own clock
/// (the joining one starts a few seconds later), so every act leaves time for both:
/// <list type="bullet">
/// <item>from the start: Granny faces the Toddler 1.5 m away; her E (`E@13-13.3`, once his machine's opening fade is over too) kicks him across the room;</item>
/// <item>18 s: face to face 2.2 m apart, the mace at her feet: E (`E@20-20.3`) takes it, the right button aims and the
/// left sprays his face (`Mouse1@21.5-28 Mouse0@22-27`);</item>
/// <item>34 s: 4 m apart, the taser: E (`E@36-36.3`) takes it, the right button alone fires (`Mouse1@38-45`);</item>
/// <item>50 s: the plate at his feet: his E (`E@52-52.3`) takes it, the left button charges and throws it at her head
/// (`Mouse0@54-55.4`), and he walks up to her head from its side (`W@57-58.6`), where the punch starts.</item>
/// </list>
/// </summary>
public static class FightDemo
{
    public const string OnlineSceneName = "OnlineFightDemo";

    /// <summary>The open stretch of the living room between the sofa and the sideboard.</summary>
    public const float Lane = 1.8f;

    public static readonly Act[] Acts =
    [
        new(0, new(4.9f, 0, Lane), -90, new(3.4f, 0, Lane), 90, null, false),
        // the holder takes the weapon with her or his back to the other: E with the other in front would kick too
        new(18, new(4.4f, 0, Lane), 90, new(2.2f, 0, Lane), 90, ItemNames.MaceSpray, false),
        new(34, new(4.6f, 0, Lane), 90, new(1.3f, 0, Lane), 90, ItemNames.Taser, false),
        new(50, new(1.9f, 0, Lane), 90, new(4.4f, 0, Lane), -90, ItemNames.Plate, true),
    ];

    /// <summary>One act: when it starts (each machine's own clock), the two marks, the weapon and whose it is.</summary>
    public sealed record Act(float At, Vector3 Granny, float GrannyYaw, Vector3 Toddler, float ToddlerYaw, string? Item, bool ToddlersItem)
    {
        /// <summary>The weapon lies on the floor a metre in front of its holder.</summary>
        public Vector3 ItemAt => (ToddlersItem ? Toddler : Granny) + Vector3.Transform(MathEx.Forward, MathEx.Euler(0, ToddlersItem ? ToddlerYaw : GrannyYaw, 0)) + new Vector3(0, 0.05f, 0);
    }

    public static void Build(World world)
    {
        var variant = new LevelVariant(1, Online: true);
        var first = Acts[0];
        DemoStage.Build(world, variant, first.Toddler, first.ToddlerYaw, first.Granny, first.GrannyYaw);
        new GameObject("FightDemoDriver", world).AddComponent<FightDemoDriver>();
    }
}

/// <summary>Brings this machine's player to its mark at each act, the host lays the act's weapon down, and the player's
/// camera turns onto the weapon (1–3.5 s into the act) and then onto the other character's head (3.5–11 s; the
/// Toddler's, after his throw, onto the side of her head, where he walks to punch).</summary>
public sealed class FightDemoDriver : Component
{
    /// <summary>The acts it plays (the fight's, unless a demo gives its own).</summary>
    public FightDemo.Act[] Acts = FightDemo.Acts;

    private float clock;
    private int placed = -1, laid = -1;

    protected override void Start()
    {
        // the demo moves the joining player between acts further than a sprint would carry him
        if (World.FindObjectOfType<NetworkManager>() is { } manager) manager.PoseRules = null;
    }

    protected override void Update()
    {
        clock += World.Time.DeltaTime;
        var match = World.Get<MatchContext>();
        var me = match.LocalPlayer?.GetComponent<ItemManagerScript>();
        if (match.Mode != MatchMode.Online || me is null) return;
        bool granny = me.CompareTag(ItemManagerScript.GrannyTag);
        int act = Array.FindLastIndex(Acts, a => a.At <= clock);
        if (act < 0) return;
        var a = Acts[act];
        float into = clock - a.At;

        // a character still down from the last act is brought over once it is back on its feet
        if (act > placed && act > 0 && me.puppet is { State: BalanceState.Puppet } && RagdollRig.Of(me.GameObject) is { } rig)
        {
            placed = act;
            rig.Teleport(granny ? a.Granny : a.Toddler, MathEx.Euler(0, granny ? a.GrannyYaw : a.ToddlerYaw, 0), true);
        }
        if (match.IsHost && act > laid && a.Item is not null && into > 0.3f)
        {
            laid = act;
            var item = World.Templates.Instantiate(a.Item, a.ItemAt, Quaternion.Identity);
            if (item is not null) NetworkServer.Spawn(item);
        }
        if (a.Item is null || a.ToddlersItem == granny) return;
        if (into is > 1 and < 3.5f && NearestItem(a.ItemAt) is { } lying) DemoStage.Look(me, lying.Transform.Position);
        else if (into is >= 3.5f and < 11 && match.Registry.FindPlayerWithTag(granny ? ItemManagerScript.ToddlerTag : ItemManagerScript.GrannyTag) is { } other
                 && RagdollRig.Of(other)?.GetMuscle(HumanoidBones.Head) is { } head)
        {
            // a thrown plate drops a little on its way: he aims at the top of her head; once she is down he heads for
            // her head's side, clear of her body
            if (granny || into < 6.5f) DemoStage.Look(me, head.Transform.Position + new Vector3(0, granny ? 0 : 0.1f, 0));
            else DemoStage.Look(me, head.Transform.Position + new Vector3(0, 0, 0.8f));
        }
    }

    private GameObject? NearestItem(Vector3 at) => World.FindObjectsOfType<HoldableObject>()
        .Where(h => h.Transform.Parent is null && Vector3.Distance(h.Transform.Position, at) < 1.5f)
        .OrderBy(h => Vector3.Distance(h.Transform.Position, at)).FirstOrDefault()?.GameObject;
}
