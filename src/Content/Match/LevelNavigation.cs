using System.Numerics;
using PillHunt.Content.Animation;
using PillHunt.Content.House;
using PillHunt.Engine;
using PillHunt.Engine.Navigation;

namespace PillHunt.Content.Match;

/// <summary>
/// The navigation graph of a level (the AI Granny and the computer player walk it), baked once when the scene's objects wake, for Granny's size: her
/// capsule's radius, her height, the steps her locomotion climbs. It covers the house and the garden inside the fence.
/// </summary>
public static class LevelNavigation
{
    public const string ObjectName = "Navigation";

    /// <summary>Granny's capsule radius (the character rig's) and her full height.</summary>
    public const float AgentRadius = 0.24f;

    /// <summary>The highest step between neighbouring cells. The stairs' ramp climbs 0.07 a cell and the thresholds 0.03;
    /// the flower beds (0.09 over the lawn), the sandpit's frame and anything higher stay obstacles: Granny keeps off
    /// the beds, where her locomotion gets caught on their round edge.</summary>
    public const float MaxClimb = 0.08f;

    public static NavBakeSettings Settings() => new()
    {
        CellSize = 0.1f,
        AgentRadius = AgentRadius,
        AgentHeight = CharacterBodies.Granny.Height,
        MaxClimb = MaxClimb,
        MaxSlope = 45f,
        // the house and its furniture, and the window panes (on the sensor layer), so that nothing is fetched through the glass
        LayerMask = PhysicsLayers.Mask(PhysicsLayers.Default, PhysicsLayers.Sensor),
        Bounds = (new Vector3(Garden.X0, -0.5f, Garden.Z0), new Vector3(Garden.X1, HousePlan.FloorY(1) + HousePlan.CeilingHeight, Garden.Z1)),
    };

    /// <summary>The scene root "Navigation" with the level's surface; it bakes as the scene wakes.</summary>
    public static NavSurface Add(World world)
    {
        var surface = new GameObject(ObjectName, world).AddComponent<NavSurface>();
        surface.Settings = Settings();
        return surface;
    }
}
