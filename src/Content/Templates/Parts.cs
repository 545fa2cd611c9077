using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Physics;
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

    /// <summary>
    /// Shapes gathered into one mesh with their colours in its vertices, so a thing made of many parts costs one draw
    /// call. Positions are in the frame of the object the mesh is drawn on.
    /// </summary>
    public sealed class Model
    {
        private readonly List<(Mesh, Matrix4x4, Color)> parts = new();

        public int Count => parts.Count;

        public Model Add(string name, Vector3 position, Vector3 size, Color color, Mesh? mesh = null, Quaternion? rotation = null)
        {
            _ = name;
            var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);
            parts.Add((mesh ?? Mesh.Box, m, color));
            return this;
        }

        public Mesh Build(string name) => MeshBuilder.Combine(name, parts);

        /// <summary>Draw the gathered shapes with a renderer on <paramref name="g"/> itself.</summary>
        public MeshRenderer DrawOn(GameObject g, bool isStatic = false)
        {
            var r = g.AddComponent<MeshRenderer>();
            r.Mesh = Build(g.Name + " model");
            r.Color = Color.White;
            r.Static = isStatic;
            return r;
        }
    }

    /// <summary>A box collider on <paramref name="g"/> (in its local units).</summary>
    public static BoxCollider Box(GameObject g, Vector3 size, Vector3 center = default, bool trigger = false)
    {
        var c = g.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>A drawn part that bodies bump into: the part and a box collider of its own size.</summary>
    public static GameObject SolidPart(GameObject parent, string name, Vector3 position, Vector3 size, Color color, Mesh? mesh = null, Quaternion? rotation = null, bool isStatic = false)
    {
        var g = Part(parent, name, position, size, color, mesh, rotation, isStatic);
        g.AddComponent<BoxCollider>();
        return g;
    }

    /// <summary>A trigger volume on <paramref name="owner"/> itself (its contact events go to the owner's components),
    /// which moves the owner to the sensor layer so the interaction ray and aim rays pass through the volume.
    /// The owner's children keep their own layers.</summary>
    public static BoxCollider Volume(GameObject owner, Vector3 center, Vector3 size)
    {
        owner.Layer = PhysicsLayers.Sensor;
        return Box(owner, size, center, trigger: true);
    }

    /// <summary>A 3D sound source for a thing in the house.</summary>
    public static AudioSource Sound(GameObject g, float volume = 1)
    {
        var a = g.AddComponent<AudioSource>();
        a.SpatialBlend = 1;
        a.Volume = volume;
        a.PlayOnAwake = false;
        return a;
    }
}
