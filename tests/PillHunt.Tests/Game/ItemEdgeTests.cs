/*
 * Plays out picking up, charging, throwing, hitting and looking at items in a SoloLevel that holds
 * both characters. Many tests start from `Held`, which puts an item in the Toddler's hand, or from
 * `StillNearTheLine`, which fixes one close to the middle of his view. From there they inject keys
 * and mouse buttons and step the host, so the input takes its normal way through the frame, or
 * they call methods such as Hit and AimFrom directly inside the entered world. An injected button
 * or key stays down until its release is injected, which the tests of held input rely on.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Input;
using PillHunt.Engine.Physics;
using PillHunt.Engine.UI;
using PillHunt.Game.Bodies;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;

namespace PillHunt.Tests.Game;

/// <summary>The edge cases of holding, charging, throwing and using things, in the real single-player Level 1.</summary>
public class ItemEdgeTests
{
    /// <summary>
    /// Spawns the item beside the Toddler, gives it two steps to start up and hands it over by
    /// calling PickUpObject with its name, so neither his view nor the E key matters. `settle` is
    /// how long the level runs before the item exists; the item itself is only a few steps old on
    /// return.
    /// </summary>
    private static (SoloLevel, ThrowableObject) Held(string item = ItemNames.Plate, float settle = 3)
    {
        var level = new SoloLevel(settle: settle);
        var go = level.Spawn(item, level.Toddler.Transform.Position + new Vector3(0, 0.5f, 0.6f));
        level.Step(2);
        using (level.World.Enter()) level.Ims.PickUpObject(go.Name, "Toddler");
        level.Step();
        return (level, go.GetComponent<ThrowableObject>()!);
    }

    [Fact]
    public void The_click_that_captures_the_pointer_throws_nothing_and_the_next_click_throws()
    {
        var (level, plate) = Held();
        level.World.Application.CursorLocked = false; // as after Escape freed the pointer
        void Click()
        {
            // The button stays down for 0.3 s so that a charge would build up if this press were
            // allowed to start one; the run after the release lets a throw happen.
            level.Input.InjectMouseButton(0, true);
            level.Host.RunSeconds(0.3f);
            level.Input.InjectMouseButton(0, false);
            level.Host.RunSeconds(0.1f);
        }
        Click();
        Assert.True(level.World.Application.CursorLocked);
        Assert.Same(plate.GetComponent<IHoldable>(), level.Ims.equippedItem);
        Assert.False(plate.IsThrown);
        Assert.False(level.Ims.throwing);
        Click();
        Assert.True(plate.IsThrown, "a click on the captured view throws");
    }

    [Fact]
    public void Each_role_holds_an_item_its_own_way_and_a_second_pick_up_restarts_the_settling()
    {
        var (level, plate) = Held();
        var spec = PillHunt.Content.Templates.ItemTemplates.Spec(ItemNames.Plate);
        Assert.Equal(spec.Toddler.Position, plate.Transform.LocalPosition);
        Assert.True(plate.IsInvoking("ConfirmHandPosition"));
        level.Host.RunSeconds(0.1f);
        using (level.World.Enter()) level.GrannyIms.PickUpObject(plate.Name, "Granny");
        level.Host.RunSeconds(0.2f);
        // 0.3 s after the first pick-up, 0.2 s after the second: the second's settling is still to come
        Assert.True(plate.IsInvoking("ConfirmHandPosition"));
        Assert.Same(level.GrannyIms.throwingHand, plate.Transform.Parent);
        Assert.Equal(spec.Granny.Position, plate.Transform.LocalPosition);
        // In a hand the item takes no part in the physics: its collider is off and its body
        // kinematic, so it follows the hand. Dropping it turns both round again, as the next test
        // checks.
        Assert.False(plate.GetComponent<MeshCollider>()!.Enabled);
        Assert.True(plate.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void An_item_taken_in_its_first_three_seconds_stays_quiet_and_its_beam_never_returns()
    {
        var (level, plate) = Held(settle: 3);
        // The pick-up came two steps after the spawn, so this run carries the item past its first
        // three seconds while it is still held.
        level.Host.RunSeconds(3.5f);
        Assert.Equal(0f, plate.GetComponent<AudioSource>()!.Volume);
        plate.DropObject();
        level.Host.RunSeconds(1);
        Assert.False(plate.Transform.Find("LightBeam")!.GameObject.ActiveSelf);
        Assert.True(plate.GetComponent<MeshCollider>()!.Enabled);
        Assert.False(plate.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void With_half_energy_the_bar_never_passes_half_and_r_cancels_until_the_button_is_let_go()
    {
        var (level, plate) = Held();
        var ims = level.Ims;
        // Without regeneration the energy stays at half, so the limit on the charge cannot rise
        // during the two seconds below.
        ims.energyRegen = 0;
        ims.energy = ims.maxEnergy / 2;
        level.Input.InjectMouseButton(0, true);
        level.Host.RunSeconds(2);
        // The charge stops at the share of energy left: energy at 0.5 of its maximum gives a bar
        // scaled to 0.5 and half of the greatest throwing power.
        Assert.Equal(0.5f, ims.greenPowerBar!.Transform.LocalScale.X, 3);
        Assert.Equal(ims.maxThrowPower / 2, ims.throwPower, 1);

        // R is pressed while the mouse button is still down, so the cancel has to hold against a
        // button that goes on asking for a charge.
        level.Hold(Key.R, 0.1f);
        Assert.False(ims.throwing);
        Assert.Equal(0, ims.throwPower);
        level.Host.RunSeconds(0.5f); // still held after the cancel: nothing charges
        Assert.Equal(0, ims.throwPower);
        Assert.Same(plate.GetComponent<IHoldable>(), ims.equippedItem);

        level.Input.InjectMouseButton(0, false);
        level.Step(2);
        Assert.Same(plate.GetComponent<IHoldable>(), ims.equippedItem); // letting go of a cancelled charge throws nothing
        // The block ends with the release: a new press charges again.
        level.Input.InjectMouseButton(0, true);
        level.Host.RunSeconds(0.3f);
        Assert.True(ims.throwing);
    }

    [Fact]
    public void A_throw_into_open_sky_flies_along_the_camera_at_a_thirtieth_of_the_power()
    {
        var (level, plate) = Held();
        var ims = level.Ims;
        // The power is set directly in place of charging; AimFrom reads it from here.
        ims.throwPower = 300;
        // the camera looks up at an empty sky, high over the garden
        ims.cam!.Transform.Position = new Vector3(4, 40, -30);
        ims.cam.Transform.Rotation = MathEx.Euler(-60, 180, 0);
        using (level.World.Enter())
        {
            var (aim, velocity) = ims.AimFrom(plate.Transform.Position);
            // With nothing on the camera's line, the aim is its forward direction times the power,
            // here 300, and the velocity is a thirtieth of that, 300 / 30 = 10. The item's own
            // position does not enter into it.
            Assert.Equal(ims.cam.Transform.Forward * 300, aim);
            Assert.True(Vector3.Distance(ims.cam.Transform.Forward * 10, velocity) < 1e-3f);
        }
    }

    [Fact]
    public void A_throw_aimed_past_granny_goes_at_her_when_the_camera_line_passes_her()
    {
        var level = new SoloLevel(settle: 3);
        var ims = level.Ims;
        var cam = ims.cam!;
        // The view direction is flattened, so Granny stands upright and, turned to its opposite,
        // faces the Toddler.
        var ahead = Vector3.Normalize(cam.Transform.Forward with { Y = 0 });
        SoloLevel.Place(level.Granny, ViewLine.Ahead(cam, level.Toddler.Transform.Position, 2.5f), -ahead);
        level.Step(3);
        ims.throwPower = 600;
        using (level.World.Enter())
        {
            var from = level.Toddler.Transform.Position + new Vector3(0.2f, 0.8f, 0);
            // The expected point comes from a ray through the middle of the view, keeping the
            // first hit tagged Granny, so other colliders on the line do not matter.
            var hits = level.World.Get<PhysicsWorld>().RaycastAll(cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0)));
            var granny = hits.First(h => h.Collider.GameObject.CompareTag("Granny"));
            var (aim, _) = ims.AimFrom(from);
            // With Granny on the line the aim is the plain difference from the starting point to
            // the point hit on her. Unlike the throw into the sky, it is not scaled by the power
            // of 600.
            Assert.Equal(granny.Point - from, aim);
        }
    }

    [Theory]
    [InlineData(400f, false)]  // exactly two thirds does not break
    [InlineData(401f, true)]
    public void A_breakable_item_shatters_only_above_two_thirds_of_full_power(float power, bool breaks)
    {
        var (level, plate) = Held();
        var breakable = plate.GameObject.GetComponent<PillHunt.Game.Objects.BreakableObject>()!;
        // Full power is given as 600, so 400 is exactly two thirds of it and 401 is just above.
        plate.ThrowItem(Vector3.UnitZ, power, power, 600);
        var floor = level.World.Find("House/Shell/Floors/LivingFloor")!.GetComponent<Collider>()!;
        // Hit is called directly, so the outcome depends on the power alone and not on how the
        // plate would have flown or landed.
        using (level.World.Enter()) plate.Hit(floor);
        Assert.Equal(breaks, breakable.IsBroken);
        // The first floor contact ends the throw whether or not the plate breaks.
        Assert.False(plate.IsThrown);
    }

    [Fact]
    public void A_thrown_item_that_first_touches_its_thrower_still_hurts_granny_and_only_her_head_knocks_her_out()
    {
        var (level, plate) = Held();
        var recorder = level.Granny.AddComponent<HandOffRecorder>();
        // The recorder stands in for her audio, so each hurt call shows up in its Journal in
        // order.
        level.GrannyIms.characterAudio = recorder;
        var thrower = level.Toddler.GetComponent<Collider>()!;
        var grannyRig = level.GrannyIms.PM!;
        using (level.World.Enter())
        {
            plate.ThrowItem(Vector3.UnitZ, 300, 300, 600);
            plate.Hit(thrower);
            // Touching the thrower must not use up the throw, or the plate would be spent before
            // it left his reach and the chest hit below would do nothing.
            Assert.True(plate.IsThrown);
            plate.Hit(grannyRig.GetMuscle("chest")!.Collider!);
            var health = level.Granny.GetComponent<SPHealthScript>()!;
            var conscious = level.Granny.GetComponent<SPConsciousScript>()!;
            Assert.Equal(["hurt"], recorder.Journal);
            Assert.Equal(94f, health.health, 3);
            // A body hit costs health but gives no knock-out time; only the head hit below does.
            Assert.Equal(0f, conscious.KnockOutDuration);
            Assert.Equal("", plate.lastKnownPlayerTag);

            // The hit that counted has cleared the thrower's tag, so it is set again for the
            // second throw.
            plate.lastKnownPlayerTag = "Toddler";
            plate.ThrowItem(Vector3.UnitZ, 600, 600, 600);
            plate.Hit(grannyRig.GetMuscle("head")!.Collider!);
            Assert.Equal(["hurt", "hurt"], recorder.Journal);
            // Health goes from 94 to 82, so a hit at full power costs 12. At full power the head
            // hit also gives the whole MaxKnockOut of the plate's table entry.
            Assert.Equal(82f, health.health, 3);
            Assert.Equal(PillHunt.Content.Templates.ThrowableItems.Table[ItemNames.Plate].MaxKnockOut, conscious.KnockOutDuration, 3);
        }
    }

    [Fact]
    public void Letting_go_of_the_button_while_not_charging_does_nothing()
    {
        var (level, plate) = Held();
        float energy = level.Ims.energy;
        // This release has no press before it, so there is no charge to turn into a throw.
        level.Input.InjectMouseButton(0, false);
        level.Step(3);
        Assert.Same(plate.GetComponent<IHoldable>(), level.Ims.equippedItem);
        Assert.Equal(energy, level.Ims.energy, 1);
    }

    [Fact]
    public void A_door_held_on_toggles_once_until_its_cool_down_passes_two_seconds()
    {
        var level = new SoloLevel(settle: 3);
        var ims = level.Ims;
        // a door a step ahead: its handle in the middle of the view, the door two levels up from the handle
        var door = new GameObject("TestDoor", level.World);
        // The recorder sits on the root while the Door tag is on the handle, so a toggle reaches
        // the Journal only if the interaction climbs from the handle through the hinge to the
        // door.
        var recorder = door.AddComponent<HandOffRecorder>();
        var hinge = new GameObject("Hinge", door);
        var handle = new GameObject("Handle", hinge) { Tag = "Door" };
        var ray = ims.cam!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        handle.Transform.Position = ray.Origin + ray.Direction * 3.5f;
        var box = handle.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f, 0.3f, 0.3f);
        level.Step(2);
        Assert.Equal(ItemManagerScript.DoorText, ims.interactText!.GetComponent<Text>()!.Value);
        // The two holds add up to 2.5 s. The first toggle comes at once and the second when two
        // seconds have passed, during the second hold; a third would need more than four seconds.
        level.Hold(Key.E, 1f);
        Assert.Equal(["door 0 Toddler"], recorder.Journal);
        level.Hold(Key.E, 1.5f);
        Assert.Equal(["door 0 Toddler", "door 0 Toddler"], recorder.Journal);
    }

    /// <summary>
    /// The least that makes an item count as a shooting weapon: added to a plate, it supplies the
    /// interface and no particle.
    /// </summary>
    private sealed class Spray : Component, IShootableObject
    {
        public GameObject? particle => null;
    }

    [Theory]
    [InlineData("Toddler", false)]
    [InlineData("Granny", true)]
    public void Only_granny_is_offered_her_shooting_weapons(string who, bool offered)
    {
        var level = new SoloLevel(settle: 3);
        var ims = who == "Toddler" ? level.Ims : level.GrannyIms;
        ims.disableOnStart = false;
        if (who == "Granny")
        {
            // she comes into the living room, where the Toddler stood
            SoloLevel.Place(level.Granny, new Vector3(4.0f, 0, 3.2f), Vector3.Transform(Vector3.UnitZ, level.Toddler.Transform.Rotation));
            SoloLevel.Place(level.Toddler, new Vector3(2.2f, 0, 2.0f), Vector3.UnitX);
            level.Host.RunSeconds(1);
        }
        // The ray is taken after any move, from the camera of the role under test, so the weapon
        // ends up in that character's view.
        var ray = ims.cam!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        var weapon = level.Spawn(ItemNames.Plate, ray.Origin + ray.Direction * 4.5f);
        weapon.AddComponent<Spray>();
        level.Step();
        // Frozen so that gravity does not pull it off the line before the text is read.
        weapon.GetComponent<Rigidbody>()!.IsKinematic = true;
        level.Step(3);
        Assert.Equal(offered, ims.interactText!.ActiveSelf);
    }

    // ---------- what counts as looked at ----------

    /// <summary>An item held still 3 m out along the line through the middle of the Toddler's view: its centre
    /// <paramref name="offset"/> to the right of the line, or, with <paramref name="sideGap"/>, its nearest side that
    /// far from the line.</summary>
    private static GameObject StillNearTheLine(SoloLevel level, string item, float offset = 0, float? sideGap = null)
    {
        var cam = level.Ims.cam!;
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        // Spawned 5 m above its place, so it is not on the line before it has been frozen and
        // measured.
        var go = level.Spawn(item, ray.GetPoint(3) + new Vector3(0, 5, 0));
        level.Step();
        go.GetComponent<Rigidbody>()!.IsKinematic = true;
        var hull = go.GetComponent<MeshCollider>()!.Mesh!;
        // The offset is measured to the centre, so half the hull's width is added to the gap: a
        // hull 0.2 m wide with a gap of 0.05 m has its centre 0.15 m off the line.
        if (sideGap is { } gap) offset = (hull.BoundsMax.X - hull.BoundsMin.X) / 2 + gap;
        var side = Vector3.Normalize(cam.Transform.Right with { Y = 0 });
        go.Transform.Position = ray.GetPoint(3) + side * offset;
        // The steps let the physics and the look test take up the new position before the caller
        // reads them.
        level.Step(2);
        return go;
    }

    /// <summary>
    /// Seen from 3 m, a gap of 0.05 m is about 1 degree off the line, 0.14 m about 2.7 degrees and
    /// 0.35 m about 6.7 degrees.
    /// </summary>
    [Theory]
    [InlineData(ItemNames.Plate, 0.05f, true)]   // the line passes 5 cm beside the rim: it is still the plate
    [InlineData(ItemNames.Plate, 0.35f, false)]  // well past 5 degrees it is not
    [InlineData(ItemNames.Vase, 0.05f, true)]
    [InlineData(ItemNames.Vase, 0.35f, false)]
    [InlineData(ItemNames.GlassCup, 0.05f, true)]
    [InlineData(ItemNames.GlassCup, 0.14f, true)]
    [InlineData(ItemNames.GlassCup, 0.35f, false)]
    [InlineData(ItemNames.BeerBottle, 0.05f, true)]
    [InlineData(ItemNames.BeerBottle, 0.35f, false)]
    public void An_item_just_beside_the_middle_of_the_view_is_offered_and_taken(string item, float gap, bool offered)
    {
        var level = new SoloLevel(settle: 3);
        var ims = level.Ims;
        var go = StillNearTheLine(level, item, sideGap: gap);
        Assert.Equal(offered, ims.interactText!.ActiveSelf);
        level.Hold(Key.E, 0.05f);
        level.Step(2);
        // Text and pick-up must agree: what is offered is taken by the tap of E, and what is not
        // offered stays where it is.
        Assert.Equal(offered, ReferenceEquals(go.GetComponent<IHoldable>(), ims.equippedItem));
    }

    [Fact]
    public void A_thrown_item_flying_beside_the_line_is_not_offered()
    {
        var level = new SoloLevel(settle: 3);
        var plate = StillNearTheLine(level, ItemNames.Plate, sideGap: 0.05f);
        // The plate is offered while at rest, so its place is not what hides the text later.
        Assert.True(level.Ims.interactText!.ActiveSelf);
        plate.GetComponent<ThrowableObject>()!.ThrowItem(Vector3.UnitZ, 600, 600, 600);
        // Frozen again after the throw, so the plate stays in the same place and differs only in
        // being thrown.
        plate.GetComponent<Rigidbody>()!.IsKinematic = true;
        level.Step(2);
        Assert.False(level.Ims.interactText.ActiveSelf);
    }

    [Fact]
    public void An_item_behind_a_wall_is_never_offered_however_near_the_line()
    {
        var level = new SoloLevel(settle: 3);
        var ims = level.Ims;
        // A gap of 0.02 m is well inside what is offered in the open, so only the board can keep
        // the plate from being offered.
        var plate = StillNearTheLine(level, ItemNames.Plate, sideGap: 0.02f);
        // a board across the line half a metre before the plate, the plate wholly behind it
        var ray = ims.cam!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        // The board is created without naming a world, so the level's world has to be entered for
        // it to land there.
        using (level.World.Enter())
        {
            var board = new GameObject("TestBoard") { Layer = PillHunt.Engine.Layers.Default };
            board.Transform.SetPositionAndRotation(ray.Origin + ray.Direction * 2.5f, MathEx.LookRotation(ray.Direction, MathEx.Up));
            board.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.1f);
        }
        level.Step(2);
        Assert.False(ims.interactText!.ActiveSelf);
        level.Hold(Key.E, 0.05f);
        Assert.Null(ims.equippedItem);
        Assert.Null(plate.Transform.Parent);
    }

    [Fact]
    public void A_held_e_takes_one_item_and_swaps_only_after_it_is_pressed_again()
    {
        var level = new SoloLevel(settle: 3);
        var ims = level.Ims;
        var plate = StillNearTheLine(level, ItemNames.Plate);
        // The key is injected without a release, so one press lasts through the placing of the
        // vase and the half second after it.
        level.Input.InjectKey(Key.E, true);
        level.Step(2);
        Assert.Same(plate.GetComponent<IHoldable>(), ims.equippedItem);

        // E still held: a vase comes under the aim, and the plate is not swapped for it, nor back and forth
        var vase = StillNearTheLine(level, ItemNames.Vase);
        level.Host.RunSeconds(0.5f);
        Assert.Same(plate.GetComponent<IHoldable>(), ims.equippedItem);
        Assert.Same(ims.throwingHand, plate.Transform.Parent);
        Assert.Null(vase.Transform.Parent);

        // let go and press again: one swap, which stays while E is held over the plate it dropped
        level.Input.InjectKey(Key.E, false);
        // A step with the key up is needed for the next injection to count as a new press.
        level.Step();
        level.Input.InjectKey(Key.E, true);
        level.Step(2);
        Assert.Same(vase.GetComponent<IHoldable>(), ims.equippedItem);
        // The dropped plate is put back on the line within reach, so that a swap back would happen
        // during the next half second if a held key were enough.
        plate.Transform.Position = ims.cam!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0)).GetPoint(2.5f);
        plate.GetComponent<Rigidbody>()!.IsKinematic = true;
        level.Host.RunSeconds(0.5f);
        level.Input.InjectKey(Key.E, false);
        Assert.Same(vase.GetComponent<IHoldable>(), ims.equippedItem);
        Assert.Same(ims.throwingHand, vase.Transform.Parent);
        Assert.Null(plate.Transform.Parent);
    }

    [Fact]
    public void A_vase_whose_flight_ends_inside_grannys_capsule_does_not_shove_her_and_meets_it_again_once_apart()
    {
        var level = new SoloLevel(settle: 3);
        var granny = level.Granny;
        var stood = granny.Transform.Position;
        // it hit her shin: the body it hit is inside the capsule she walks in, which the flight passes through
        var at = stood + granny.Transform.Right * 0.1f + new Vector3(0, 0.25f, 0);
        var vase = level.Spawn(ItemNames.Vase, at);
        level.Step();
        var t = vase.GetComponent<ThrowableObject>()!;
        // Nobody picked this vase up, so the thrower is named by hand to make it the Toddler's
        // throw.
        t.lastKnownPlayerTag = "Toddler";
        using (level.World.Enter()) t.ThrowItem(Vector3.UnitZ, 600, 600, 600);
        // The throw has given the vase a velocity; it is put back and stopped so that the hit
        // finds it inside her capsule.
        vase.Transform.Position = at;
        vase.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        level.Step();
        using (level.World.Enter()) t.Hit(level.GrannyIms.PM!.GetMuscle("shin")!.Collider!);
        level.Host.RunSeconds(0.6f);
        var capsule = granny.GetComponent<CapsuleCollider>()!;
        var physics = level.World.Get<PhysicsWorld>();
        // Only the horizontal distance counts, with 3 cm allowed for small movements.
        Assert.True(Vector3.Distance(stood with { Y = 0 }, granny.Transform.Position with { Y = 0 }) < 0.03f, $"Granny was shoved to {granny.Transform.Position}");
        // The vase must also not have been pressed down into the floor while the two overlapped.
        Assert.True(vase.Transform.Position.Y > 0.05f, $"the vase is at {vase.Transform.Position}");

        // once it lies clear of her, her capsule meets it again
        vase.GetComponent<Rigidbody>()!.IsKinematic = true;
        // At 1.2 m to the side the vase is clear of her, and being kinematic it stays there while
        // the level runs.
        vase.Transform.Position = stood + new Vector3(1.2f, 0.2f, 0);
        level.Host.RunSeconds(0.5f);
        // The pair is ignored only while they overlap; were it left ignored, later throws of this
        // vase would pass through her capsule.
        Assert.False(physics.GetIgnoreCollision(vase.GetComponent<MeshCollider>()!, capsule));
    }
}
