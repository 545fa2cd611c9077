/*
 * Checks the pop-up text that ItemManagerScript.PromptFor gives for a thing and the role looking
 * at it, then the same rule in a running Level 1. The table-driven test spawns each thing in a
 * solo level and asks for both roles' text directly. The second test hangs a key in front of the
 * player's camera, steps the level until the pop-up has had time to react, and presses E to see
 * whether the key is taken.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.Physics;
using PillHunt.Engine.UI;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Tests.Game;

/// <summary>The pop-up offers what E does for the one who looks: keys are the Toddler's, task things Granny's, and a
/// locked door tells only him it is locked.</summary>
public class PromptTests
{
    /// <summary>
    /// A null text means that role is offered nothing for that thing.
    /// </summary>
    public static TheoryData<string, string?, string?> Things => new()
    {
        // the thing (a template, or a door with padlocks), what Granny is offered, what the Toddler is offered
        { ItemNames.Plate, ItemManagerScript.PickUpText, ItemManagerScript.PickUpText },
        { ItemNames.MaceSpray, ItemManagerScript.PickUpText, null },
        { ItemNames.Key, null, ItemManagerScript.KeyText },
        { ItemNames.DementiaPills, ItemManagerScript.PillsText, null },
        { ItemNames.ToiletPaper, ItemManagerScript.TaskItemText, null },
        { ItemNames.Lantern, ItemManagerScript.TaskItemText, null },
        { ItemNames.Plant, ItemManagerScript.TaskWorkText, null },
        { ItemNames.FuseBox, ItemManagerScript.TaskWorkText, null },
        { "door", ItemManagerScript.DoorText, ItemManagerScript.DoorText },
        { "door with 2 padlocks", ItemManagerScript.DoorText, ItemManagerScript.LockedText(2) },
    };

    [Theory]
    [MemberData(nameof(Things))]
    public void Each_role_is_offered_what_its_E_does(string thing, string? granny, string? toddler)
    {
        var level = new SoloLevel(settle: 1);
        using var _ = level.World.Enter();
        GameObject looked;
        if (thing.StartsWith("door", StringComparison.Ordinal))
        {
            var root = level.World.Templates.Instantiate(PillHunt.Content.Templates.HouseTemplates.SinglePlayer(TemplateNames.Door), new Vector3(0, 0, -30), Quaternion.Identity)!;
            level.Step();
            var door = root.GetComponentInChildren<DoorScript>()!;
            if (thing.Contains("padlocks", StringComparison.Ordinal))
            {
                // The count is set by hand after LockDoor, so the expected LockedText(2) holds
                // whatever number LockDoor itself leaves.
                door.LockDoor();
                door.amountOfLocks = 2;
            }
            // PromptFor is given the child collider tagged DoorTag, not the template's root; First
            // throws if the door has no such child.
            looked = root.GetComponentsInChildren<Collider>(true).First(c => c.GameObject.CompareTag(ItemManagerScript.DoorTag)).GameObject;
        }
        else looked = level.Spawn(thing, new Vector3(0, 0, -30));
        Assert.Equal(granny, ItemManagerScript.PromptFor(looked, ItemManagerScript.GrannyTag));
        Assert.Equal(toddler, ItemManagerScript.PromptFor(looked, ItemManagerScript.ToddlerTag));
    }

    /// <summary>A key in the middle of the view: the person playing Granny sees no pop-up and her E leaves it where it
    /// lies; the Toddler is offered it and takes it.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_toddler_is_offered_a_key_and_takes_it(bool asGranny)
    {
        var w = new World("prompt", 4);
        GameContent.Register(w);
        // Set before Level1 is loaded, so the scene starts with the role already chosen.
        w.Get<SoloRole>().PlaysGranny = asGranny;
        var host = new HeadlessHost(w);
        w.Scenes.LoadNow(w.Scenes.Lookup(SceneNames.Level1)!);
        PillHunt.Tests.Granny.StillGranny.Hold(w);
        host.RunSeconds(8);
        using var _ = w.Enter();
        var player = w.Get<SPGameManagerTables>().FindPlayerWithTag(asGranny ? ItemManagerScript.GrannyTag : ItemManagerScript.ToddlerTag)!.GetComponent<SPIMS>()!;
        Assert.Same(player.GameObject, w.Get<MatchContext>().LocalPlayer);
        var ray = player.cam!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        var key = w.Templates.Instantiate(ItemNames.SinglePlayer(ItemNames.Key), ray.Origin + ray.Direction * 3f, Quaternion.Identity)!;
        // Kinematic, or gravity would pull the key out of the middle of the view during the steps
        // below.
        if (key.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        if (key.GetComponent<Collider>() is { } c) c.Enabled = true;
        host.Step(3);
        // Holds for both roles, so when Granny gets no pop-up it is her role that hides it and not
        // a look that missed the key.
        Assert.Same(key, player.LookedAt());
        var popUp = player.interactText!;
        Assert.Equal(!asGranny, popUp.ActiveSelf);
        if (!asGranny) Assert.Equal(ItemManagerScript.KeyText, popUp.GetComponent<Text>()!.Value);

        w.Get<InputState>().InjectKey(Key.E, true);
        host.Step(3);
        w.Get<InputState>().InjectKey(Key.E, false);
        host.Step(2);
        Assert.Equal(asGranny ? 0 : 1, player.KeyAmount);
        // A taken key may be destroyed or merely inactive; either makes the right side false.
        Assert.Equal(asGranny, key != null && key.ActiveInHierarchy);
    }
}
