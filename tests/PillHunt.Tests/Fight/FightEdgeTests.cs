/*
 * Tests the limits of Granny's kick and mace by running tables of cases, each changing a distance,
 * an angle, the energy or a wall. The kick cases run in an online level with Granny hosting, and
 * are judged in her world, where the test wall is also built. The mace cases run in a solo level,
 * where an AiDriver on Granny calls the mace from inside each frame. Every case places the
 * characters afresh, holds energy or ammunition steady while frames pass, checks the outcome and
 * removes its wall before the next.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.Match;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Granny;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;
using PillHunt.Tests.Game;

namespace PillHunt.Tests.Fight;

/// <summary>The borders of the kick and the weapons: reach, facing, sight, energy, cool-downs, ammunition.</summary>
public class FightEdgeTests
{
    /// <summary>
    /// The facing passed in is 3 long, yet the forward part equals the power, 20 and not 60: only
    /// the direction of the facing counts.
    /// </summary>
    [Fact]
    public void The_launch_for_granny_facing_along_z_at_power_20_is_50_up_and_20_ahead()
    {
        Assert.Equal(new Vector3(0, 50, 20), GrannyKickingScript.LaunchVelocity(new Vector3(0, 0, 3), 20));
    }

    /// <summary>A wall on the house's layer, standing between two points.</summary>
    private static GameObject Wall(World w, Vector3 at, Vector3 facing)
    {
        using var _ = w.Enter();
        var g = new GameObject("TestWall") { Layer = Layers.Default };
        // Raised by half its 2 m height so that it stands on the floor at the given point, its
        // thin side along the facing.
        g.Transform.SetPositionAndRotation(at + new Vector3(0, 1, 0), MathEx.LookRotation(facing, MathEx.Up));
        g.AddComponent<BoxCollider>().Size = new Vector3(3, 2, 0.1f);
        return g;
    }

    [Fact]
    public void The_kick_is_offered_only_in_reach_ahead_in_sight_and_with_the_energy()
    {
        var m = new OnlineLevel("granny");
        var gw = m.WorldOf("granny");
        var granny = OnlineLevel.Ims(gw, "Granny");
        var kick = granny.GetComponent<GrannyKickingScript>()!;
        var toddlerStart = OnlineLevel.Ims(m.WorldOf("toddler"), "Toddler").Transform.Position;
        var f = OnlineLevel.Ims(m.WorldOf("toddler"), "Toddler").Transform.Forward with { Y = 0 };
        f = Vector3.Normalize(f);
        m.RunSeconds(0.5f);

        // (how far he stands, how far she is turned from him, energy short of the cost, a wall between) → the kick, the warning
        var cases = new (float Distance, float Turn, float Short, bool Wall, bool Kick, bool Warn)[]
        {
            (3.5f, 55.15f, 0, false, true, false),  // 3.5 m away, 2 m ahead along her facing
            (3.5f, 81.8f, 0, false, false, false),  // 3.5 m away, only 0.5 m ahead: beside her
            (1.5f, 0, 1, false, false, true),       // one point of energy short
            (1.5f, 0, 0, false, true, false),
            (1.5f, 0, 0, true, false, false),       // behind a wall
            (5, 0, 0, false, false, false),         // 5 m away
        };
        var at = toddlerStart + f * 1.9f;
        foreach (var c in cases)
        {
            // She stands in front of him and is turned away from facing him by Turn, so he is
            // Distance * cos(Turn) ahead of her: 3.5 * cos 55.15° = 2.0 m, and 3.5 * cos 81.8° =
            // 0.5 m.
            var from = toddlerStart + f * c.Distance;
            m.Place("Toddler", toddlerStart, f);
            m.Place("Granny", from, Vector3.Transform(-f, Quaternion.CreateFromAxisAngle(MathEx.Up, c.Turn * MathF.PI / 180)));
            // Being moved can topple her. Waiting until she stands in balance makes sure a refused
            // kick comes from the case and not from a fall.
            Assert.True(m.RunUntil(() => granny.IsStanding && granny.puppet!.State == BalanceState.Puppet, 6), $"{c}: Granny is down");
            var wall = c.Wall ? Wall(gw, toddlerStart + f * 0.7f, f) : null;
            for (int i = 0; i < 30; i++)
            {
                // Set again before every step because energy regenerates. Taking off two more
                // frames' worth keeps her below the cost through the step; cases that are not
                // short get full energy on the next line.
                granny.energy = kick.kickingEnergyCost - c.Short - granny.energyRegen / 60f * 2;
                if (c.Short == 0) granny.energy = granny.maxEnergy;
                m.Step();
            }
            var th = kick.toddlerHips!.Position;
            Assert.True(c.Kick == kick.CanKick, $"{c}: offered {kick.CanKick}; hips {Vector3.Distance(granny.Transform.Position, th)} seen {kick.IsToddlerVisible()} {SightHit(gw, granny.Transform.Position, th)} ahead {Vector3.Dot(granny.Transform.Forward, kick.toddler!.Transform.Position - granny.Transform.Position)}");
            Assert.Equal(c.Kick, kick.canKickPopUpText!.ActiveSelf);
            // The warning belongs to lack of energy alone: with full energy, being out of reach,
            // beside her or behind a wall shows neither text.
            Assert.True(c.Warn == kick.notEnoughEnergyText!.ActiveSelf, $"{c}: warning {kick.notEnoughEnergyText.ActiveSelf} energy {granny.energy} cost {kick.kickingEnergyCost} seen {kick.IsToddlerVisible()} {SightHit(gw, granny.Transform.Position, th)} cd {kick.kickingCD} stand {granny.IsStanding} {granny.puppet!.State}");
            if (wall is not null) DestroyNow(gw, wall);
        }

        // one short of the cost: E does nothing
        m.Place("Toddler", toddlerStart, f);
        // 1.9 m away and facing him squarely, between distances the table finds kickable, so
        // energy is all that is missing.
        m.Place("Granny", at, -f);
        Assert.True(m.RunUntil(() => granny.IsStanding && granny.puppet!.State == BalanceState.Puppet, 6), "Granny is down");
        granny.energy = kick.kickingEnergyCost - 1;
        gw.Get<InputState>().InjectKey(Key.E, true);
        for (int i = 0; i < 20; i++)
        {
            granny.energy = Math.Min(granny.energy, kick.kickingEnergyCost - 1);
            m.Step();
        }
        // A kick starts the cool-down, so a timer at or below zero shows that none was made.
        Assert.True(kick.kickingCD <= 0, "a kick without the energy");

        gw.Get<InputState>().InjectKey(Key.E, false);
    }

    /// <summary>
    /// Used only in failure messages: names the first thing on the line from 1 m above her position
    /// to his hips, up to 6 m away, triggers included.
    /// </summary>
    private static string SightHit(World w, Vector3 from, Vector3 to)
    {
        from += new Vector3(0, 1, 0);
        return w.Get<PhysicsWorld>().Raycast(from, Vector3.Normalize(to - from), out var h, 6, PhysicsLayers.Mask(PhysicsLayers.Default, PhysicsLayers.Character), QueryTriggerInteraction.Collide)
            ? $"{h.GameObject.Name}/{h.GameObject.Tag}/{h.GameObject.Layer} at {h.Distance}" : "nothing";
    }

    private static void DestroyNow(World w, GameObject g)
    {
        using var _ = w.Enter();
        EngineObject.Destroy(g);
    }

    [Fact]
    public void The_mace_reaches_only_a_face_turned_to_it_in_reach_and_in_sight()
    {
        var level = new SoloLevel();
        var ahead = Vector3.Transform(Vector3.UnitZ, level.Toddler.Transform.Rotation);
        // Granny starts 3 m behind him, looking the same way. This point stays her place for the
        // whole test; only the Toddler and the wall move.
        var at = level.Toddler.Transform.Position - ahead * 3;
        SoloLevel.Place(level.Granny, at, ahead);
        level.Host.RunSeconds(1);
        var go = level.Spawn(ItemNames.MaceSpray, at + new Vector3(0, 1, 0));
        level.Step(2);
        level.GrannyIms.PickUpObject(go.Name, "Granny");
        level.Host.RunSeconds(0.5f);
        var mace = go.GetComponent<SPShootableObject>()!;
        mace.AIShoot = true;
        Assert.False(mace.MaceHitToddlersFace()); // the first look only finds him
        var driver = level.Granny.AddComponent<AiDriver>();

        // (how far ahead of her, which way he faces, a wall between) → maced
        var cases = new (float Gap, float Facing, bool Wall, bool Hit)[]
        {
            (2.5f, 180, false, true),   // face to face
            (2.5f, 0, false, false),    // his back to the spray
            (2.5f, 60, false, false),   // turned well aside
            (FightValues.MaceDistance + 1, 180, false, false),
            (2.5f, 180, true, false),   // behind a wall
        };
        foreach (var c in cases)
        {
            // Facing is measured from Granny's own direction: 180 turns him to look back at her, 0
            // shows her his back.
            var facing = Vector3.Transform(ahead, Quaternion.CreateFromAxisAngle(MathEx.Up, c.Facing * MathF.PI / 180));
            SoloLevel.Place(level.Toddler, at + ahead * c.Gap, facing);
            // 1.2 m in front of her, so it stands between her and the Toddler at 2.5 m.
            var wall = c.Wall ? Wall(level.World, at + ahead * 1.2f, ahead) : null;
            bool hit = false;
            // Runs in the driver's Update on each frame. The ammunition is refilled so that the
            // can cannot run out over the cases, and hit is overwritten each time, so the check
            // sees the last of the 60 frames, after the placement has settled.
            driver.Each = () =>
            {
                mace.AimMace();
                mace.ammo = mace.maxAmmo;
                mace.effectCD = 1; // only the test below, never the effect
                hit = mace.MaceHitToddlersFace();
            };
            level.Step(60);
            // Stops the aiming before the next case moves the Toddler.
            driver.Each = null;
            Assert.True(c.Hit == hit, $"{c} (can forward {mace.Transform.Forward}, he faces {level.Toddler.Transform.Forward}, shooting {level.GrannyIms.animator!.GetBool("IsShooting")} grounded {level.GrannyIms.characterController!.IsGrounded} standing {level.GrannyIms.IsStanding} held {mace.Transform.Parent?.GameObject.Name})");
            if (wall is not null) DestroyNow(level.World, wall);
        }
    }
}
