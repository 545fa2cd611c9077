using System.Numerics;

namespace PillHunt.Engine.Navigation;

/// <summary>
/// How a navigation graph is baked: the walker it is made for (radius, height, the highest step and the steepest
/// slope it takes) and the grid the level is sampled on. The defaults suit a person-sized capsule.
/// </summary>
public sealed class NavBakeSettings
{
    /// <summary>Side of a grid cell, metres. Doorways need a few cells across after the radius is taken off.</summary>
    public float CellSize { get; set; } = 0.1f;

    /// <summary>The walker keeps its centre this far from walls, furniture and drops.</summary>
    public float AgentRadius { get; set; } = 0.3f;

    /// <summary>Head room the walker needs over the floor.</summary>
    public float AgentHeight { get; set; } = 1.6f;

    /// <summary>Highest step between neighbouring cells that the walker takes.</summary>
    public float MaxClimb { get; set; } = 0.3f;

    /// <summary>Steepest walkable surface, degrees.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>Layers whose colliders are level geometry.</summary>
    public int LayerMask { get; set; } = Layers.DefaultRaycastLayers;

    /// <summary>Only this box is baked (null: the bounds of every collider that takes part).</summary>
    public (Vector3 Min, Vector3 Max)? Bounds { get; set; }

    /// <summary>Longest side of one region of the graph, in cells (regions are the nodes of the path search).</summary>
    public int MaxRegionSide { get; set; } = 32;

    internal void Validate()
    {
        if (!(CellSize > 0.01f) || !float.IsFinite(CellSize)) throw new ArgumentException($"Navigation cell size {CellSize} is not usable");
        if (!(AgentRadius >= 0) || !(AgentHeight > 0) || !(MaxClimb >= 0) || !float.IsFinite(AgentRadius + AgentHeight + MaxClimb))
            throw new ArgumentException("Navigation agent radius, height and climb must be finite and not negative");
        if (!(MaxSlope > 0 && MaxSlope < 90)) throw new ArgumentException($"Navigation slope {MaxSlope} must lie between 0 and 90 degrees");
        if (MaxRegionSide < 1) throw new ArgumentException("Navigation regions need at least one cell");
    }
}
