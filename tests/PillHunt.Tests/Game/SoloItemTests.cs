/*
 * Drives the single-player level frame by frame through injected keys, mouse buttons and directly
 * set fields, then reads the outcome from the game's own components. Each test builds its own
 * SoloLevel, so no state passes between tests, and the settle count or a few steps let the level
 * come to rest before anything is measured. Character fields are written between frames, and the
 * following Step or RunSeconds makes the game react to them. Where a reaction would otherwise be
 * hard to see, a HandOffRecorder takes the place of the audio or fall controller and its journal
 * is searched for the expected call.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.UI;
using PillHunt.Game.Bodies;
using PillHunt.Game.Items;

namespace PillHunt.Tests.Game;

/// <summary>Player item handling in the real single-player Level 1: body, energy, the items and the throw.</summary>
public class SoloItemTests
{
    /// <summary>
    /// One continuous story, so the order matters: the throw needs the plate in hand, and the fall
    /// check needs Granny standing in the line of the throw.
    /// </summary>
    [Fact]
    public void The_toddler_walks_to_a_plate_picks_it_up_and_throws_it_at_granny_who_loses_her_balance()
    {
        var level = new SoloLevel();
        var ims = level.Ims;
        // the player looks a little down toward the living-room floor
        level.Orbit.Pitch = 25;
        level.Step(2);
        // The plate lies 3.5 ahead along the view, out of the pop-up's reach at first, so the walk
        // that follows has something to do.
        var plate = level.Spawn(ItemNames.Plate, ViewLine.Ahead(ims.cam!, level.Toddler.Transform.Position, 3.5f) + new Vector3(0, 0.05f, 0));
        var granny = level.Granny.AddComponent<HandOffRecorder>();
        level.GrannyIms.characterAudio = granny;

        // walk until the pop-up offers the plate
        level.Input.InjectKey(Key.W, true);
        // The loop ends on the first frame that shows the pop-up, so he stops with the plate still
        // on offer; 300 frames without it fail the assertion below.
        for (int i = 0; i < 300 && !ims.interactText!.ActiveSelf; i++) level.Step();
        level.Input.InjectKey(Key.W, false);
        Assert.True(ims.interactText!.ActiveSelf, "the pop-up never offered the plate");
        Assert.Equal(ItemManagerScript.PickUpText, ims.interactText.GetComponent<Text>()!.Value);
        // the AI's Granny is in the match, but the screen is his: the plate shows its beam until he takes it
        Assert.True(plate.Transform.Find("LightBeam")!.GameObject.ActiveSelf, "the plate's beam was hidden from the Toddler");

        level.Hold(Key.E, 0.05f);
        level.Host.RunSeconds(0.5f);
        Assert.Same(plate.GetComponent<IHoldable>(), ims.equippedItem);
        Assert.Same(ims.throwingHand, plate.Transform.Parent);
        Assert.False(plate.Transform.Find("LightBeam")!.GameObject.ActiveSelf);
        var spec = PillHunt.Content.Templates.ItemTemplates.Spec(ItemNames.Plate);
        // Parenting to the hand is not enough: the plate must also sit at the Toddler's own hold
        // position from the item's spec.
        Assert.True(Vector3.Distance(spec.Toddler.Position, plate.Transform.LocalPosition) < 1e-4f);

        // Granny stands in front of him; he looks up at her and charges a full throw
        var ahead = Vector3.Transform(Vector3.UnitZ, level.Toddler.Transform.Rotation);
        SoloLevel.Place(level.Granny, ViewLine.Ahead(ims.cam!, level.Toddler.Transform.Position, 2.2f), -ahead);
        level.Host.RunSeconds(1.5f);
        // She must still be balanced here, or the later fall would prove nothing about the plate.
        Assert.Equal(BalanceState.Puppet, level.GrannyIms.puppet!.State);
        level.Orbit.Pitch = 8;
        level.Input.InjectMouseButton(0, true);
        level.Host.RunSeconds(1.4f);
        Assert.True(ims.throwing);
        // Power stops exactly at its maximum when the button is held long enough, and the green
        // bar is then at full scale, 1.
        Assert.Equal(ims.maxThrowPower, ims.throwPower);
        Assert.True(ims.powerBarHolder!.ActiveSelf);
        Assert.Equal(1f, ims.greenPowerBar!.Transform.LocalScale.X, 3);
        Assert.True(ims.animator!.GetBool("IsThrowing"));
        Assert.Equal(0f, ims.animator.GetFloat("AnimationSpeed"));
        // Read just before the release, because the throw takes its 25 energy in the next frame.
        // That frame may also refill about 0.2, so from 100 a result near 75.2 is accepted, while
        // 75.6 is not.
        float energyBefore = ims.energy;

        level.Input.InjectMouseButton(0, false);
        level.Step();
        Assert.Null(ims.equippedItem);
        Assert.Null(plate.Transform.Parent);
        Assert.InRange(ims.energy, energyBefore - 25.01f, energyBefore - 24.5f);
        Assert.True(plate.GetComponent<ThrowableObject>()!.IsThrown);
        Assert.InRange(plate.GetComponent<Rigidbody>()!.Velocity.Length(), 19f, 21f);

        bool fell = false;
        // The plate gets 60 frames to arrive, and the loop stops at the first frame in which she
        // is out of the Puppet state.
        for (int i = 0; i < 60 && !fell; i++)
        {
            level.Step();
            fell = level.GrannyIms.puppet!.State != BalanceState.Puppet;
        }
        Assert.True(fell, "the plate did not take Granny off her feet");
        // The exact figure also guards against the same plate hurting her twice on its way through
        // her body parts.
        Assert.Equal(88f, level.Granny.GetComponent<SPHealthScript>()!.health, 3);
        Assert.Contains("hurt", granny.Journal);
        Assert.False(level.World.Log.Contains("Exception"), level.Warnings());
    }

    // ---------- energy ----------

    [Theory]
    [InlineData(-5f, 0f, true)]          // below zero: raised to 0, then it refills and the bar shows it
    [InlineData(150f, 100f, false)]      // above the cap: cut to the cap, the bar keeps its old reading this frame
    [InlineData(99.95f, 100.15f, true)]  // a refill may pass the cap for one frame, and the bar reads more than full
    public void Energy_is_clamped_and_refilled_one_frame_at_a_time(float start, float expectedAtLeast, bool barRedrawn)
    {
        var level = new SoloLevel(settle: 3);
        var ims = level.Ims;
        // A frame at 50 gives the bar a known reading, so a bar that was not redrawn can be told
        // from one that was.
        ims.energy = 50;
        level.Step();
        var bar = ims.energyBar!.Transform.LocalScale.X;
        ims.energy = start;
        level.Step();
        // The upper bound allows one frame of refill at 60 frames a second. Starting at -5, energy
        // becomes 0 and then gains about 0.2; starting at 150 it is cut to 100 with no refill
        // needed.
        Assert.True(ims.energy >= expectedAtLeast - 0.01f && ims.energy <= expectedAtLeast + ims.energyRegen / 60f + 0.01f, $"energy {ims.energy}");
        if (barRedrawn) Assert.Equal(ims.energy / ims.maxEnergy, ims.energyBar.Transform.LocalScale.X, 4);
        else Assert.Equal(bar, ims.energyBar.Transform.LocalScale.X, 4);
        var label = ims.energyBar.Transform.Parent!.Find("EnergyText")!.GameObject.GetComponent<Text>()!;
        // The label shows a whole number, with halves going to the even neighbour: 0.5 reads 0 and
        // 1.5 reads 2.
        if (barRedrawn) Assert.Equal(Math.Round(ims.energy, MidpointRounding.ToEven).ToString(System.Globalization.CultureInfo.InvariantCulture), label.Value);
    }

    /// <summary>
    /// The two checks bracket the refill rate: still short of full after 7.5 s and full by 8.1 s,
    /// which for a maximum of 100 means roughly 12.3 to 13.3 a second.
    /// </summary>
    [Fact]
    public void Energy_refills_from_empty_in_about_eight_seconds()
    {
        var level = new SoloLevel(settle: 3);
        level.Ims.energy = 0;
        level.Host.RunSeconds(7.5f);
        Assert.True(level.Ims.energy < level.Ims.maxEnergy);
        level.Host.RunSeconds(0.6f);
        Assert.Equal(level.Ims.maxEnergy, level.Ims.energy, 1);
    }

    // ---------- limbs, hip, ground ----------

    [Theory]
    [InlineData("hand", 3f, false)]
    [InlineData("forearm", 3f, false)]   // alone the limbs have room to 5
    [InlineData("forearm", 6f, true)]
    [InlineData("shin", 6f, true)]
    [InlineData("head", 6f, true)]
    [InlineData("hand", 6f, false)]      // a hand far off triggers nothing
    public void A_loose_limb_snaps_the_ragdoll_back_only_for_forearm_shin_and_head(string muscle, float drift, bool snaps)
    {
        var level = new SoloLevel(settle: 3);
        var rig = level.Ims.PM!;
        var m = rig.Muscles.First(x => x.Name == muscle);
        // between frames the bones show the bodies; the body snags on something and is left behind its bone
        m.Transform.Position += new Vector3(drift, 0, 0);
        // The cool-down is cleared and the check is called directly, with no frame in between in
        // which physics could pull the displaced body back.
        level.Ims.limbCheckCD = 0;
        level.Ims.LimbCheck();
        // A cool-down above 0.5 is the sign that the snap ran. A forearm at 3 leaves it at zero,
        // at 6 it is set again, and a hand at 6 leaves it alone.
        Assert.Equal(snaps, level.Ims.limbCheckCD > 0.5f);
        if (snaps) Assert.True(Vector3.Distance(m.Target.Position, m.Transform.Position) < 1f);
    }

    [Theory]
    [InlineData("Granny", 3.2f, true)]
    [InlineData("Toddler", 3.2f, false)]  // the Toddler never falls through this check
    [InlineData("Granny", 0.5f, false)]
    public void Granny_loses_her_balance_more_than_two_over_the_floor(string who, float height, bool falls)
    {
        var level = new SoloLevel(settle: 3);
        var character = who == "Granny" ? level.Granny : level.Toddler;
        var ims = character.GetComponent<SPIMS>()!;
        var body = character.GetComponent<Rigidbody>()!;
        // A kinematic body is not pulled down by gravity, so the height under test is still the
        // same when the frame's check reads it.
        body.IsKinematic = true;
        var at = new Vector3(4.4f, height, -4f); // over the lawn in front of the house
        SoloLevel.Place(character, at, Vector3.UnitZ);
        level.Step();
        Assert.Equal(falls, ims.puppet!.State == BalanceState.Unpinned);
    }

    [Fact]
    public void Aiming_with_an_offset_leaves_the_yaw_that_far_short_of_the_turn()
    {
        var level = new SoloLevel(settle: 3);
        var ims = level.Ims;
        var t = level.Toddler.Transform;
        level.Step();
        // Both turns must begin from this same rotation, or their end yaws could not be compared.
        var start = t.Rotation;
        ims.cam!.Transform.Rotation = MathEx.Euler(10, t.EulerAngles.Y + 90, 0);
        ims.ApplyTurnRotation(0);
        float turned = t.LocalEulerAngles.Y;
        // WrapSigned takes the short way round the circle, so 359 against 2 counts as 3 degrees
        // and not 357. Without a real turn here the offset check below would be empty.
        Assert.True(MathF.Abs(MathEx.WrapSigned(MathEx.ToEuler(start).Y - turned)) > 1, "the character did not turn toward the camera");
        t.Rotation = start;
        ims.ApplyTurnRotation(0.3f);
        // With the offset the turn ends 0.3 degrees lower: if the plain call ends at 40, this one
        // must end at 39.7, to two decimals.
        Assert.Equal(0, MathEx.WrapSigned(turned - 0.3f - t.LocalEulerAngles.Y), 2);
    }

    // ---------- status effects ----------

    [Theory]
    [InlineData("Granny", "IsMaced", false)]
    [InlineData("Granny", "IsTased", false)]
    [InlineData("Granny", "OnFire", true)]
    [InlineData("Toddler", "IsTased", true)]
    [InlineData("Toddler", "IsMaced", true)]
    public void Alone_granny_only_minds_fire_and_the_toddler_tells_the_ai(string who, string effect, bool applies)
    {
        var level = new SoloLevel(settle: 3);
        var target = who == "Granny" ? level.Granny : level.Toddler;
        var recorder = target.AddComponent<HandOffRecorder>();
        var ims = target.GetComponent<SPIMS>()!;
        ims.fallAnimController = recorder;
        ims.characterAudio = recorder;
        // Set beforehand so that finding it false afterwards shows that the effect broke off a
        // throw in progress.
        ims.throwing = true;
        int toddlerEvents = 0;
        level.Ims.ToddlerAffectedEvent += () => toddlerEvents++;
        // The call goes through the Toddler's script even when Granny is the target; the last
        // argument decides who is affected.
        level.Ims.PlayAnimationEffect(effect, 3, who);
        Assert.Equal(applies, recorder.Journal.Contains($"fall {effect} 3"));
        Assert.Equal(applies, recorder.Journal.Contains("hurt"));
        Assert.Equal(applies, !ims.throwing);
        Assert.Equal(applies, ims.puppet!.State == BalanceState.Unpinned);
        Assert.Equal(applies, !ims.userControler!.Enabled);
        // The event belongs to the Toddler's troubles: Granny on fire falls and is hurt like him,
        // yet must leave this count at 0.
        Assert.Equal(applies && who == "Toddler" ? 1 : 0, toddlerEvents);
    }
}

/// <summary>Granny's pills and task objects, taken with E in the real single-player Level 1.</summary>
public class SoloTaskObjectTests
{
    /// <summary>
    /// The pills come first because taking them starts the task, and the second half needs that
    /// task to find an object with the same TaskIndex.
    /// </summary>
    [Fact]
    public void Granny_takes_her_pills_at_once_and_then_collects_the_things_of_the_task_they_remind_her_of()
    {
        var level = new SoloLevel(settle: 4);
        var ims = level.GrannyIms;
        ims.disableOnStart = false; // played by hand here, not by her AI
        SoloLevel.Place(level.Granny, new Vector3(4.0f, 0, 3.2f), Vector3.Transform(Vector3.UnitZ, level.Toddler.Transform.Rotation));
        SoloLevel.Place(level.Toddler, new Vector3(2.2f, 0, 2.0f), Vector3.UnitX);
        level.Host.RunSeconds(1);
        var registry = level.World.Get<PillHunt.Game.Match.SPGameManagerTables>();
        var manager = level.World.Get<PillHunt.Game.Granny.TaskManagerInstances>().current!;
        int tasksBegun = 0;
        ((PillHunt.Game.Granny.SPGrannyTaskManager)manager).NewTaskEvent += () => tasksBegun++;
        // Taken once from the middle of her view and used for both objects, so she has to stay
        // where she is and keep looking the same way.
        var ray = ims.cam!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));

        // a bottle, lit and collectable in her medication phase, brought into her view
        manager.EnableDementiaMedication(true);
        // An enabled collider is required because the pick-up has to find the bottle in her view.
        var bottle = registry.taskObjects.Values.First(o => o != null && o.Transform.Find("Dementia") is not null && o.GetComponent<Collider>()!.Enabled);
        bottle.Transform.Position = ray.Origin + ray.Direction * 4f;
        level.Step(2);
        Assert.Equal(ItemManagerScript.PillsText, ims.interactText!.GetComponent<Text>()!.Value);
        level.Hold(Key.E, 0.1f);
        Assert.False(bottle.ActiveSelf);
        Assert.Equal(1, tasksBegun);
        Assert.True(manager.TaskInProgress);

        // one of the task's things: E held until its pick-up completes, then it is gone
        var task = manager.GetCurrentTaskObject()!;
        level.Step(2);
        var thing = registry.taskObjects.Values.First(o => o != null && o.GetComponent<PillHunt.Game.Granny.TaskItem>() is { } t
            && t.TaskIndex == task.TaskIndex && o.GetComponent<Collider>() is { Enabled: true });
        // The name is kept now, since the object itself should no longer exist when the registry
        // is asked about it.
        string id = thing.Name;
        thing.Transform.Position = ray.Origin + ray.Direction * 4f;
        level.Step(2);
        // The pick-up takes a time that depends on the object, so the hold is that time plus a
        // margin of 9 seconds.
        level.Hold(Key.E, PillHunt.Content.Templates.TaskItemTemplates.WorkSeconds(id) + 9);
        // Gone can mean two things here: the registry has no entry under the name, or the entry
        // compares equal to null.
        Assert.False(registry.taskObjects.TryGet(id, out var left) && left != null, $"{id} is still in the house");
        Assert.False(level.World.Log.Contains("Exception"), level.Warnings());
    }
}
