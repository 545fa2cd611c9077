/*
 * Runs Granny's kick, mace and taser against the Toddler in a single-player level, and checks that
 * he cannot pick up either weapon. The fight is one long test whose stages build on each other:
 * the kick has to end with him standing before the spray starts, and the mace has to be used up
 * before the taser is given. Behind sets the opening positions, Give puts a weapon in Granny's
 * hand, and Until steps the level while polling a condition. The conditions often do the AI's part
 * themselves, calling the weapon once per step.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Engine;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Granny;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;
using PillHunt.Tests.Game;

namespace PillHunt.Tests.Fight;

/// <summary>Granny against the Toddler in the real single-player Level 1, driven through her components as her AI drives them.</summary>
public class SoloFightTests
{
    /// <summary>Granny <paramref name="gap"/> m behind the Toddler at his start (he looks into the living room), facing
    /// where he looks; both standing.</summary>
    private static (SoloLevel Level, Vector3 Ahead) Behind(float gap)
    {
        // His facing is the +Z axis turned by his rotation, so subtracting it times the gap puts
        // her at his back. The 1.5 s let both settle before her balance is checked.
        var level = new SoloLevel();
        var ahead = Vector3.Transform(Vector3.UnitZ, level.Toddler.Transform.Rotation);
        SoloLevel.Place(level.Granny, level.Toddler.Transform.Position - ahead * gap, ahead);
        level.Host.RunSeconds(1.5f);
        Assert.Equal(BalanceState.Puppet, level.GrannyIms.puppet!.State);
        return (level, ahead);
    }

    /// <summary>
    /// Tests the condition before each step and once more after the last, at 60 steps to the
    /// second: 1 s gives up to 60 steps and 61 tests. It returns on the first true without stepping
    /// again, so a condition with side effects leaves its result fresh for the asserts that follow.
    /// </summary>
    private static bool Until(SoloLevel level, Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            if (done()) return true;
            level.Step();
        }
        return done();
    }

    [Fact]
    public void Granny_kicks_the_toddler_who_flies_and_gets_up_then_sprays_him_and_tases_him()
    {
        var (level, ahead) = Behind(1.6f);
        // The handler, the ad service and the menu all have to be in place before AIKick is set,
        // since the kick sets off what they record.
        var kick = level.Granny.GetComponent<SPGrannyKickingScript>()!;
        bool finished = false;
        kick.OnKickingAnimFinished += () => finished = true;
        var toddlerStart = level.Toddler.Transform.Position;
        float energy = level.GrannyIms.energy;
        // an ad is ready a few frames after the kick; the escape menu holds the game until it closes
        var ads = new ScriptedAds(readyAfterAsks: 5);
        level.World.Get<PillHunt.Engine.Ads.AdService>().Service = ads;
        var menu = level.Granny.AddComponent<RecordingEscapeMenu>();
        level.Granny.GetComponent<PillHunt.Game.Bodies.SPHealthScript>()!.escpe = menu;

        kick.AIKick = true;
        Assert.True(Until(level, () => kick.kickingCD > 0, 1), "the kick was never played");
        Assert.Equal(RagdollMode.Kinematic, level.GrannyIms.PM!.Mode);
        Assert.InRange(level.GrannyIms.energy, energy - FightValuesCost - 1, energy - FightValuesCost + 1);
        // Eight steps outlast the five asks the ad needs. The menu stays open until the test
        // itself calls Closed, which is why "close" is absent until then.
        level.Step(8);
        Assert.Equal(1, ads.Shown);
        Assert.Equal(["open"], menu.Journal);
        ads.Closed!("TestAds");
        Assert.Equal(["open", "close"], menu.Journal);
        Assert.True(Until(level, () => level.Ims.puppet!.State != BalanceState.Puppet, 2), "the Toddler never lost his feet");
        level.Host.RunSeconds(2.2f);
        Assert.True(finished);
        Assert.Equal(RagdollMode.Active, level.GrannyIms.PM.Mode);
        var hips = level.Ims.hipRagdoll!.Position;
        // Heights are zeroed so that only ground distance counts: hips 2 m along X and 2 m along Z
        // from the start give 2.83 m, which passes.
        float flown = Vector3.Distance(new Vector3(hips.X, 0, hips.Z), new Vector3(toddlerStart.X, 0, toddlerStart.Z));
        Assert.True(flown > 2.5f, $"the Toddler landed only {flown:0.0} m away");
        Assert.True(Until(level, () => level.Ims.puppet!.State == BalanceState.Puppet, 8), "the Toddler never got up");
        Assert.True(level.Ims.userControler!.Enabled, "the Toddler was left locked");
        level.Host.RunSeconds(1);

        // she turns to him and sprays his face: maced
        var toddlerAt = level.Toddler.Transform.Position;
        // Flattened to the floor, so she ends up 2.5 m from him at his own height and the two face
        // each other exactly.
        var toHim = Vector3.Normalize(new Vector3(toddlerAt.X - level.Granny.Transform.Position.X, 0, toddlerAt.Z - level.Granny.Transform.Position.Z));
        SoloLevel.Place(level.Granny, toddlerAt - toHim * 2.5f, toHim);
        SoloLevel.Place(level.Toddler, toddlerAt, -toHim);
        level.Host.RunSeconds(1);
        var mace = Give<SPShootableObject>(level, ItemNames.MaceSpray);
        mace.AIShoot = true;
        mace.AIDelayShot = 0.7f;
        bool maced = Until(level, () =>
        {
            // Aiming stops as soon as a hit starts the cool-down, so the value compared below has
            // had almost no time to run down.
            if (mace.effectCD <= 0) mace.AimMace();
            return level.Ims.puppet!.State != BalanceState.Puppet;
        }, 3);
        Assert.True(maced, $"the spray never maced him (ammo {mace.ammo})");
        Assert.True(level.Toddler.Transform.Find("Canvas/GreenMaceScreen")!.GameObject.ActiveSelf);
        Assert.True(mace.particle!.ActiveSelf);
        // The last argument is a number of decimal places, not a tolerance.
        Assert.Equal(PillHunt.Content.Match.FightValues.MacedSeconds + 5, mace.effectCD, 1);

        // the can runs dry: it leaves her hand and is gone 2 s later
        mace.ammo = 0.05f;
        // Here AimMace is called without looking at effectCD, which is still running from the hit.
        for (int i = 0; i < 4; i++)
        {
            mace.AimMace();
            level.Step();
        }
        Assert.Null(level.GrannyIms.equippedItem);
        Assert.Null(mace.Transform.Parent);
        Assert.False(mace.particle.ActiveSelf);
        level.Host.RunSeconds(2.1f);
        // Nothing clears this local, so the test relies on the engine's own == reporting a
        // destroyed object as null; Assert.Null would look only at the reference.
        Assert.True(mace == null, "the empty can was not destroyed");
        Assert.True(Until(level, () => level.Ims.puppet!.State == BalanceState.Puppet, 10), "the Toddler never got up after the mace");
        level.Host.RunSeconds(1);

        // the taser, as the AI fires it: he is tased, no charge is spent, and it rests the effect's length and 5 s
        var taser = Give<SPTaser>(level, ItemNames.Taser);
        taser.AIDelayShot = 1;
        bool fired = false;
        // The assignment binds last, so the cool-down check decides whether AITasedToddler is
        // called at all.
        Assert.True(Until(level, () => fired |= taser.effectCD <= 0 && taser.AITasedToddler(), 3), "the taser never fired at him");
        Assert.Equal(PillHunt.Content.Match.FightValues.TaserCharges, taser.ammo);
        Assert.Equal(PillHunt.Content.Match.FightValues.TasedSeconds + 5, taser.effectCD, 1);
        level.Step(2);
        Assert.NotEqual(BalanceState.Puppet, level.Ims.puppet!.State);
        Assert.Equal("Tased", level.Ims.PM!.Fall!.StateName);
        level.World.Log.Entries.Where(e => e.Level >= LogLevel.Warning).ToList().ForEach(e => Assert.DoesNotContain("Exception", e.ToString()));
    }

    [Fact]
    public void The_toddler_cannot_take_grannys_weapons()
    {
        var level = new SoloLevel();
        level.Orbit.Pitch = 25;
        level.Step(2);
        // The ray through the middle of his view, pitched down, finds the floor he is looking at.
        // Each weapon is put there, so a missing pop-up cannot be blamed on his aim.
        var ray = level.Ims.cam!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Assert.True(level.World.Get<PillHunt.Engine.Physics.PhysicsWorld>().Raycast(ray, out var floor, 7f, PillHunt.Content.PhysicsLayers.Mask(PillHunt.Content.PhysicsLayers.Default)));
        foreach (var weapon in new[] { ItemNames.MaceSpray, ItemNames.Taser })
        {
            var go = level.Spawn(weapon, floor.Point + new Vector3(0, 0.06f, 0));
            level.Host.RunSeconds(0.5f);
            Assert.False(level.Ims.interactText!.ActiveSelf, $"{weapon}: the pop-up offered it to him");
            level.Hold(PillHunt.Engine.Input.Key.E, 0.3f);
            Assert.Null(level.Ims.equippedItem);
            Assert.Null(go.Transform.Parent);
            Assert.False(go.Transform.Find("LightBeam")!.GameObject.ActiveSelf, $"{weapon}: its beam shows to him");
            // Removed before the next round, so the second weapon lies alone on the same spot.
            PillHunt.Engine.EngineObject.Destroy(go);
            level.Step(2);
        }
    }

    /// <summary>Put a weapon in Granny's hand as her AI takes it.</summary>
    private static T Give<T>(SoloLevel level, string item) where T : Component
    {
        // The pick-up is asked for by object name, after two steps with the item in the world; the
        // half second lets it reach her hand before the caller uses it.
        var go = level.Spawn(item, level.Granny.Transform.Position + new Vector3(0, 1, 0));
        level.Step(2);
        level.GrannyIms.PickUpObject(go.Name, "Granny");
        level.Host.RunSeconds(0.5f);
        return go.GetComponent<T>()!;
    }

    private const float FightValuesCost = PillHunt.Content.Match.FightValues.KickingEnergyCost;
}
