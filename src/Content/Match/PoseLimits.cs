using System.Numerics;
using PillHunt.Content.House;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Granny;
using PillHunt.Game.Items;
using PillHunt.Game.Objects;

namespace PillHunt.Content.Match;

/// <summary>
/// How fast and where each character can really go, for the host's check of the other player's streamed character:
/// the one place these values are set. The Toddler walks at 2.4 m/s and his hop keeps his pace; Granny walks at
/// 1.6 m/s and her sprint may make that at most <see cref="GrannySprintAllowance"/> times as fast. Off their feet the
/// characters follow their ragdoll's hips: a kick (or her throw) sends the Toddler across the room at up to about
/// 10 m/s, a blast or a hard hit Granny a little slower. A fall from the upper floor drops at most about 8 m/s.
/// </summary>
public static class PoseLimits
{
    public const float ToddlerRun = 2.4f, GrannyWalk = 1.6f;

    /// <summary>Granny's sprint speeds her animation (and so her walk) up by its scene value; that value stays under this.</summary>
    public const float GrannySprintAllowance = 2f;

    public const float ToddlerFlight = 14f, GrannyFlight = 10f;

    /// <summary>Fastest rise (the Toddler's hop is 3.5 m/s; the stairs about 1.7 m/s) and fastest drop, m/s.</summary>
    public const float Rise = 4.5f, Drop = 15f;

    /// <summary>Fastest rise off their feet, m/s: a kick throws the Toddler's hips up at 50 m/s, his limbs hold him
    /// back to a rise of about 8 m/s, and the ceiling stops him.</summary>
    public const float FlightRise = 10f;

    /// <summary>Seconds the flight limits apply from the owner's "off my feet", before the host's copy is seen down.</summary>
    public const float KnockedOverSeconds = 1f;

    public static PoseRules Rules() => new PoseRules
    {
        RoleSpeeds = { ["granny"] = GrannyWalk * GrannySprintAllowance, ["toddler"] = ToddlerRun },
        FlightSpeeds = { ["granny"] = GrannyFlight, ["toddler"] = ToddlerFlight },
        // off its feet on the host's copy: launched by a kick, knocked over, lying or getting up
        // (or reported off its feet by its owner after a hit, a kick or a blast the host saw, before the host's copy falls)
        InFlight = character => RagdollRig.Of(character)?.Balance is { State: not BalanceState.Puppet }
            || ItemManagerScript.KnockedOver(character, KnockedOverSeconds),
        // carried in Granny's hand: wherever her hand takes him
        HeldAt = GrabToddlerScript.HeldAt,
        JumpSpeed = Rise,
        FlightRiseSpeed = FlightRise,
        FallSpeed = Drop,
        // only the house and its furniture stop a character: the still colliders of the default layer
        SweepMask = PhysicsLayers.Mask(PhysicsLayers.Default),
        // a door's leaf stops him shut or open, but not while it swings on one machine and not yet on the other
        PassableNow = DoorScript.LeafSwinging,
    }
    // the garden with the street in front, from the cellar floor to above the roof
    .Area(new Vector3(Garden.X0 - 3, -3, Garden.Z0 - 9), new Vector3(Garden.X1 + 3, 12, Garden.Z1 + 3));
}
