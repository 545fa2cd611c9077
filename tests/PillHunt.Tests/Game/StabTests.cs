/*
 * Stages the stab by putting Granny on the stairs and the Toddler on the cap above her, turning
 * his camera onto a chosen body part and pressing E. The usual order is knife, places, aim, then
 * the key, because aiming runs frames and depends on where both stand. Results are read from the
 * prompt, Granny's health, her knock-out and his energy. Single-player tests step a SoloLevel,
 * while the last test steps an OnlineLevel and compares the host's world with the client's.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.House;
using PillHunt.Content.Match;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;
using PillHunt.Game.Bodies;
using PillHunt.Game.Items;

namespace PillHunt.Tests.Game;

/// <summary>The Toddler's stab from the banister's cap over the stair hole onto Granny climbing below, alone and on
/// two machines.</summary>
public class StabTests
{
    /// <summary>Granny on the flight's lower steps, under the cap, with her back to it.</summary>
    internal static readonly Vector3 OnTheStairs = new(9.35f, 1.8f, 4.2f);

    /// <summary>Turn the orbit camera until the middle of the view is on <paramref name="target"/>.</summary>
    internal static void Aim(Camera cam, Func<Vector3> target, Action<int> step)
    {
        // Turning an orbit camera also moves it, so one calculation would miss. Four rounds of
        // measuring, turning and running 8 frames bring the view closer to the target, which is
        // asked for anew in case it moves too.
        var orbit = cam.GetComponent<OrbitCamera>()!;
        for (int i = 0; i < 4; i++)
        {
            var d = target() - cam.Transform.Position;
            // Yaw 0 looks along +Z and grows toward +X: an offset of (1, 0, 1) gives 45 degrees.
            orbit.Yaw = MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
            // Pitch is positive when looking down, hence the minus: a target 3 below and 4 away
            // gives about 37 degrees.
            orbit.Pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180 / MathF.PI;
            step(8);
        }
    }

    /// <summary>
    /// Reads the physical body part, not the animated bone it follows, so the aim is at where she
    /// really is.
    /// </summary>
    private static Vector3 Part(ItemManagerScript who, string part) => who.PM!.GetMuscle(part)!.Transform.Position;

    /// <summary>
    /// Puts the knife in his hand without walking or pressing E: the field equips it and the
    /// command announces the pick-up. Both run inside the world's scope, with frames before and
    /// after so that the knife and the pick-up can register.
    /// </summary>
    private static void GiveKnife(SoloLevel s)
    {
        var knife = s.Spawn(ItemNames.KitchenKnife, s.Toddler.Transform.Position + new Vector3(0, 0.5f, 0));
        s.Step(2);
        using (s.World.Enter())
        {
            s.Ims.equippedItem = knife.GetComponent<IHoldable>();
            s.Ims.cmdPickUpObject.Send(knife.Name, "Toddler");
        }
        s.Step(2);
    }

    private static StabbingScript Stab(GameObject toddler) => toddler.GetComponent<StabbingScript>()!;

    private static Text Prompt(StabbingScript stab) => stab.stabbingText!;

    private static float Health(GameObject granny) => granny.GetComponent<HealthScript>()!.health;

    /// <summary>
    /// The first setup is the good one; each of the others spoils a single thing, so a prompt there
    /// points to the condition that was not checked.
    /// </summary>
    public static TheoryData<string> Setups => new() { "all four", "on the hall floor behind her", "on the cap, she faces him", "on the cap, her head in view", "on the cap, knocked over", "on the cap, no knife" };

    [Theory]
    [MemberData(nameof(Setups))]
    public void The_prompt_shows_only_when_all_four_conditions_hold(string setup)
    {
        var s = new SoloLevel(settle: 3);
        if (setup != "on the cap, no knife") GiveKnife(s);
        var stab = Stab(s.Toddler);
        if (setup == "on the hall floor behind her")
        {
            // Both stand at floor height with him 1.8 behind her back, so he has the knife and the
            // right side but not the height.
            SoloLevel.Place(s.Granny, new Vector3(7.5f, 0, 4.0f), Vector3.UnitZ);
            SoloLevel.Place(s.Toddler, new Vector3(7.5f, 0, 2.2f), Vector3.UnitZ);
        }
        else
        {
            SoloLevel.Place(s.Granny, OnTheStairs, setup == "on the cap, she faces him" ? -Vector3.UnitZ : Vector3.UnitZ);
            SoloLevel.Place(s.Toddler, HousePlan.PerchSpot, Vector3.UnitZ);
        }
        Aim(s.Ims.cam!, () => Part(s.GrannyIms, setup == "on the cap, her head in view" ? "head" : "chest"), s.Step);
        // Done after aiming, because the 32 frames of Aim could put him back on his feet before
        // the prompt is checked.
        if (setup == "on the cap, knocked over") s.Ims.puppet!.State = BalanceState.Unpinned;
        s.Step(2);

        bool shown = setup == "all four";
        Assert.Equal(shown, Prompt(stab).GameObject.ActiveSelf);
        if (shown)
        {
            Assert.Equal(StabbingScript.StabText, Prompt(stab).Value);
            Assert.Equal(new Color(1, 1, 1, 1), Prompt(stab).Color);
        }
        // nothing happens on E without the prompt
        s.Hold(Key.E, 0.2f);
        // The drop-down text elsewhere in this class reads -35HP, so a stab leaves 65 and the
        // spoiled setups leave 100.
        Assert.Equal(shown ? 100 - FightValues.StabbingDamage : 100, Health(s.Granny));
    }

    /// <summary>
    /// Timing is the subject here, so the knife is only spawned at first and reaches his hand once
    /// everything else is in place.
    /// </summary>
    [Fact]
    public void The_first_frame_that_finds_her_never_stabs_and_too_little_energy_turns_the_prompt_red()
    {
        var s = new SoloLevel(settle: 3);
        var stab = Stab(s.Toddler);
        var knife = s.Spawn(ItemNames.KitchenKnife, s.Toddler.Transform.Position + new Vector3(0, 0.5f, 0));
        SoloLevel.Place(s.Granny, OnTheStairs, Vector3.UnitZ);
        SoloLevel.Place(s.Toddler, HousePlan.PerchSpot, Vector3.UnitZ);
        Aim(s.Ims.cam!, () => Part(s.GrannyIms, "chest"), s.Step);
        // Without refill the energy stays 1.5 short of the price for as long as the test needs,
        // and the exact comparisons below hold.
        s.Ims.energyRegen = 0;
        s.Ims.energy = FightValues.StabEnergyCost - 1.5f;
        // She must not have been noted during aiming, or the next frame would not be the one that
        // finds her.
        Assert.Null(stab.grannyInstance);

        // E is down as the knife comes into his hand: the frame that finds her only notes her
        s.Input.InjectKey(Key.E, true);
        using (s.World.Enter()) s.Ims.equippedItem = knife.GetComponent<IHoldable>();
        s.Step();
        Assert.Same(s.GrannyIms, stab.grannyInstance);
        Assert.False(Prompt(stab).GameObject.ActiveSelf);
        // from the next, red while the energy is short of the stab, and E does nothing
        s.Step(20);
        Assert.True(Prompt(stab).GameObject.ActiveSelf);
        Assert.Equal(StabbingScript.NoEnergyText, Prompt(stab).Value);
        Assert.Equal(new Color(1, 0, 0, 1), Prompt(stab).Color);
        Assert.Equal(100, Health(s.Granny));
        Assert.Equal(FightValues.StabEnergyCost - 1.5f, s.Ims.energy, 3);
        // with the energy there, the held E stabs at once
        s.Ims.energy = FightValues.StabEnergyCost;
        s.Step();
        s.Input.InjectKey(Key.E, false);
        Assert.Equal(100 - FightValues.StabbingDamage, Health(s.Granny));
        Assert.Equal(0, s.Ims.energy, 3);
    }

    [Fact]
    public void Holding_E_stabs_at_most_once_per_cool_down()
    {
        var s = new SoloLevel(settle: 3);
        GiveKnife(s);
        // Energy is made plentiful so that the cool-down alone limits how often he stabs.
        s.Ims.energy = s.Ims.maxEnergy = 1000;
        // she is not knocked out here, so each staging stands her up again
        Stab(s.Toddler).stabKnockOut = 0;
        var orbit = s.Ims.cam!.GetComponent<OrbitCamera>()!;
        float yaw = 0, pitch = 0;
        // twice a second both are put back on their marks, on their feet, and the view back on her chest
        void Stage()
        {
            foreach (var who in new[] { s.Ims, s.GrannyIms }) who.puppet!.State = BalanceState.Puppet;
            SoloLevel.Place(s.Granny, OnTheStairs, Vector3.UnitZ);
            SoloLevel.Place(s.Toddler, HousePlan.PerchSpot, Vector3.UnitZ);
            // Place moves the characters, and the snap then brings their ragdoll bodies onto the
            // new pose instead of leaving them to be dragged there.
            foreach (var who in new[] { s.Ims, s.GrannyIms }) who.PM!.SnapAllToTargets();
            (orbit.Yaw, orbit.Pitch) = (yaw, pitch);
        }
        // Staged once before aiming so that the angles are measured from the marks. They are then
        // stored, and later stagings reuse them without running extra frames.
        Stage();
        Aim(s.Ims.cam!, () => Part(s.GrannyIms, "chest"), s.Step);
        (yaw, pitch) = (orbit.Yaw, orbit.Pitch);
        s.Input.InjectKey(Key.E, true);
        var stabs = new List<double>();
        float health = Health(s.Granny);
        double start = s.World.Time.Time, staged = start;
        // Stabs are expected near the start, after one cool-down and after two; the extra 2
        // seconds cover the delays between them.
        while (s.World.Time.Time - start < 2 * FightValues.MaxStabbingCD + 2)
        {
            if (s.World.Time.Time - staged >= 0.5)
            {
                Stage();
                staged = s.World.Time.Time;
            }
            s.Step();
            // A drop in health is what counts as a stab. From 100 the readings go to 65 and 30, so
            // a third one still has health to take.
            if (Health(s.Granny) < health) stabs.Add(s.World.Time.Time - start);
            health = Health(s.Granny);
        }
        s.Input.InjectKey(Key.E, false);
        Assert.True(3 == stabs.Count, string.Join(", ", stabs));
        // The lower bound is the rule itself; the extra second allows for frames in which he is
        // off his mark until the next staging.
        Assert.All(stabs.Zip(stabs.Skip(1)), p => Assert.InRange(p.Second - p.First, FightValues.MaxStabbingCD, FightValues.MaxStabbingCD + 1));
    }

    /// <summary>
    /// The climb is walked, not placed, so it fails if the steps up to the cap become too high or
    /// the cap too narrow to stop on.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.Level1)]
    [InlineData(SceneNames.Level2)]
    public void The_toddler_climbs_from_the_landing_onto_the_banister_and_his_e_drops_him_onto_her_back(string level)
    {
        var s = new SoloLevel(level, settle: 3);
        GiveKnife(s);
        // on the landing, the toy box, the chest and the cap straight ahead
        SoloLevel.Place(s.Toddler, new Vector3(9.35f, HousePlan.FloorY(1), 0.9f), Vector3.UnitZ);
        s.Orbit.Yaw = 0;
        s.Orbit.Pitch = 10;
        s.Step(30);
        // he walks up the toy box, the chest and the cap, a step each, and lets go of W once over the hole
        s.Input.InjectKey(Key.W, true);
        var trace = new List<string>();
        // Six seconds at 60 frames each is the limit. He lets go as soon as he is 0.05 past the
        // edge of the hole, since walking on would carry him off the cap.
        for (int i = 0; i < 6 * 60 && s.Toddler.Transform.Position.Z < HousePlan.StairVoid.Z0 + 0.05f; i++)
        {
            s.Step();
            // A position four times a second goes into the failure message and shows where he got
            // stuck.
            if (i % 15 == 0) trace.Add($"{i}: {s.Toddler.Transform.Position}");
        }
        s.Input.InjectKey(Key.W, false);
        s.Host.RunSeconds(1);
        var p = s.Toddler.Transform.Position;
        Assert.True(MathF.Abs(p.Y - HousePlan.PerchTop) < 0.03f && p.Z > HousePlan.StairVoid.Z0, $"he is not on the cap: {p}\n" + string.Join("\n", trace));
        s.Step(30);
        // The climb must not have cost him his balance, as a knocked-over Toddler gets no prompt.
        Assert.Equal(BalanceState.Puppet, s.Ims.puppet!.State);

        SoloLevel.Place(s.Granny, OnTheStairs, Vector3.UnitZ);
        Aim(s.Ims.cam!, () => Part(s.GrannyIms, "chest"), s.Step);
        var stab = Stab(s.Toddler);
        Assert.True(Prompt(stab).GameObject.ActiveSelf, $"no prompt on the cap: at {s.Toddler.Transform.Position} high {stab.IsHigh()} sees {stab.SeesGrannysTrunk(out var seen)} {seen} behind {stab.IsBehindGranny()} {s.Ims.puppet!.State} cam {s.Ims.cam!.Transform.Position}");
        s.Hold(Key.E, 0.1f);
        s.Host.RunSeconds(0.5f);
        Assert.Equal(100 - FightValues.StabbingDamage, Health(s.Granny));
        Assert.Equal("-35HP", s.World.FindObjectsOfType<Text>().First(x => x.Name == HealthScript.DropDownTextName).Value);
        Assert.True(s.Granny.GetComponent<ConsciousScript>()!.IsKnockedOut);
        Assert.Equal(FightValues.StabKnockOut, s.Granny.GetComponent<ConsciousScript>()!.KnockOutDuration);
        // the bar refilled a little since
        Assert.InRange(s.Ims.energy, 100 - FightValues.StabEnergyCost, 100 - FightValues.StabEnergyCost + 0.8f * s.Ims.energyRegen);
        // he went down onto her, off the cap
        Assert.True(Vector3.Distance(s.Toddler.Transform.Position, s.Granny.Transform.Position) < 2, $"he is at {s.Toddler.Transform.Position}, she at {s.Granny.Transform.Position}");
    }

    /// <summary>
    /// Run with either role as host, so the stab is made once on the hosting machine and once on
    /// the joined one.
    /// </summary>
    [Theory]
    [InlineData("granny")]
    [InlineData("toddler")]
    public void A_stab_lowers_her_health_once_on_both_machines(string hostRole)
    {
        var m = new OnlineLevel(hostRole);
        var tw = m.WorldOf("toddler");
        var ims = OnlineLevel.Ims(tw, "Toddler");
        // his fists would follow the stab while she lies at his feet: here only the stab counts
        ims.GetComponent<ToddlerPunchScript>()!.Enabled = false;
        var knife = m.Spawn(ItemNames.KitchenKnife, ims.Transform.Position + new Vector3(0, 0.4f, 0.3f));
        // The knife is equipped in the Toddler's own world, and the command carries the pick-up to
        // the other machine.
        using (tw.Enter())
        {
            ims.equippedItem = OnlineLevel.Item(tw, knife)!.GetComponent<IHoldable>();
            ims.cmdPickUpObject.Send(knife, "Toddler");
        }
        m.RunSeconds(0.5f);
        // Both worlds must agree on the knife in his hand before the stab, or a later mismatch
        // could come from the pick-up.
        Assert.All(new[] { m.HostWorld, m.ClientWorld }, w => Assert.Equal(knife, OnlineLevel.Ims(w, "Toddler").HeldHere()?.Tr.GameObject.Name));
        m.Place("Granny", OnTheStairs, Vector3.UnitZ);
        m.Place("Toddler", HousePlan.PerchSpot, Vector3.UnitZ);
        m.RunSeconds(1);
        var granny = OnlineLevel.Ims(tw, "Granny");
        // Steps go through the online level, so both machines advance while the camera turns.
        Aim(ims.cam!, () => Part(granny, "chest"), m.Step);
        Assert.True(Prompt(Stab(ims.GameObject)).GameObject.ActiveSelf, "no prompt on the cap");

        tw.Get<InputState>().InjectKey(Key.E, true);
        m.Step(3);
        tw.Get<InputState>().InjectKey(Key.E, false);
        // Three seconds give the damage time to arrive, and give a wrongly repeated hit time to
        // show as well.
        m.RunSeconds(3);
        foreach (var w in new[] { m.HostWorld, m.ClientWorld })
        {
            var g = OnlineLevel.Ims(w, "Granny").GameObject;
            Assert.True(100 - FightValues.StabbingDamage == Health(g), $"{w.Name}: health {Health(g)}\n" + OnlineLevel.Log(m.HostWorld) + OnlineLevel.Log(m.ClientWorld));
            Assert.True(g.GetComponent<ConsciousScript>()!.IsKnockedOut, w.Name);
        }
        // The right health is not enough: the host must also have accepted the commands it was
        // sent, with none refused.
        Assert.Equal(0, m.HostWorld.Get<PillHunt.Engine.Networking.NetworkSession>().RefusedCommands);
    }
}
