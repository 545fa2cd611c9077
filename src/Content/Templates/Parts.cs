using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;

namespace PillHunt.Content.Templates;

/// <summary>Small helpers for building template trees: drawn parts and empty holders.</summary>
public static class Parts
{
    /// <summary>A drawn part under <paramref name="parent"/>: a unit <paramref name="mesh"/> (a box if none) scaled to <paramref name="size"/>.
    /// <paramref name="isStatic"/> is for parts that never move once placed (a chest's body, not its lid).</summary>
    public static GameObject Part(GameObject parent, string name, Vector3 position, Vector3 size, Color color, Mesh? mesh = null, Quaternion? rotation = null, bool isStatic = false, float emission = 0)
    {
        var g = new GameObject(name, parent);
        g.Transform.LocalPosition = position;
        g.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        g.Transform.LocalScale = size;
        var r = g.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Mesh.Box;
        r.Color = color;
        r.Static = isStatic;
        r.Emission = emission;
        return g;
    }

    /// <summary>An empty child (a pivot, a holder, a marker).</summary>
    public static GameObject Empty(GameObject parent, string name, Vector3 position = default, Quaternion? rotation = null)
    {
        var g = new GameObject(name, parent);
        g.Transform.LocalPosition = position;
        g.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return g;
    }

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
