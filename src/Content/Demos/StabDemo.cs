using System.Numerics;
using PillHunt.Content.House;
using PillHunt.Content.Match;
using PillHunt.Content.Scenes;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Networking;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Content.Demos;

/// <summary>
/// Level 1 set up to watch the stab: the Toddler starts on the banister's cap over the stair hole with a kitchen knife
/// in his hand and Granny stands on the steps below with her back to him. His view turns onto her chest, the prompt
/// offers the stab, and his E (`--hold E@10-10.3`, after the opening fade) drops him onto her back: her health falls
/// by the stab's damage and she goes down. Alone ("StabDemo") her AI is off; online ("OnlineStabDemo", `--host PORT
/// --role granny --scene OnlineStabDemo` on one, `--join ADDRESS:PORT --role toddler` on the other, his E on his
/// machine) both see her health fall.
/// </summary>
public static class StabDemo
{
    public const string SceneName = "StabDemo";
    public const string OnlineSceneName = "OnlineStabDemo";

    /// <summary>On the flight's lower steps, under the cap, climbing away from it.</summary>
    public static readonly Vector3 GrannyAt = new(9.35f, 1.8f, 4.2f);

    public static Action<World> Builder(bool online) => world =>
    {
        var variant = new LevelVariant(1, online);
        DemoStage.Build(world, variant, HousePlan.PerchSpot, 0, GrannyAt, 0);
        new GameObject("StabDemoDriver", world).AddComponent<StabDemoDriver>();
    };
}

/// <summary>The host lays the knife at the Toddler's feet; his machine puts it in his hand, as his E would, and keeps his
/// view on Granny's chest until he has stabbed.</summary>
public sealed class StabDemoDriver : Component
{
    /// <summary>On the blanket chest's lid, just south of the cap.</summary>
    public static readonly Vector3 KnifeAt = new(9.35f, HousePlan.FloorY(1) + 0.75f, 2.1f);

    private float clock;
    private bool laid, held;

    protected override void Update()
    {
        clock += World.Time.DeltaTime;
        var match = World.Get<MatchContext>();
        if (match.Mode == MatchMode.None) return;
        bool online = match.Mode == MatchMode.Online;
        // alone her AI stays still: she stands where the demo put her (the characters come when the match starts)
        if (!online && clock < 1.5f) GrannyAIValues.SwitchOff(World);
        var toddler = match.Registry.FindPlayerWithTag(ItemManagerScript.ToddlerTag)?.GetComponent<ItemManagerScript>();
        var granny = match.Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag)?.GetComponent<ItemManagerScript>();
        if (toddler is null || granny is null || clock < 1) return;
        if (match.IsHost && !laid)
        {
            laid = true;
            string template = online ? ItemNames.KitchenKnife : ItemNames.SinglePlayer(ItemNames.KitchenKnife);
            // on the blanket chest behind him: a knife laid at his feet would shove him off the cap
            var knife = World.Templates.Instantiate(template, KnifeAt, Quaternion.Identity);
            if (knife is not null && online) NetworkServer.Spawn(knife);
        }
        if (!toddler.PlaysHere) return;
        if (!held && clock > 2 && NearestKnife(toddler.Transform.Position) is { } lying)
        {
            held = true;
            toddler.equippedItem = lying;
            toddler.cmdPickUpObject.Send(lying.Tr.GameObject.Name, toddler.Tag);
        }
        if (held && toddler.GetComponent<StabbingScript>() is { stabbingCD: <= 0 } && granny.PM?.GetMuscle("chest") is { } chest)
            DemoStage.Look(toddler, chest.Transform.Position);
    }

    private IHoldable? NearestKnife(Vector3 at) => World.FindObjectsOfType<KnifeScript>()
        .Where(k => Vector3.Distance(k.Transform.Position, at) < 2f)
        .OrderBy(k => Vector3.Distance(k.Transform.Position, at)).FirstOrDefault()?.GetComponent<IHoldable>();
}
