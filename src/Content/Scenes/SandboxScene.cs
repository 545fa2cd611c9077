/*
 * Fills the given world in one pass: Build sets the ambient colour, then adds a directional sun,
 * five coloured meshes through its local function Shape, a lamp and a camera. It returns nothing
 * and keeps no state, so a second call on the same world adds a second set of objects.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;

namespace PillHunt.Content.Scenes;

/// <summary>A lit floor and a few shapes: the smallest scene that shows the renderer works.</summary>
public static class SandboxScene
{
    public static void Build(World world)
    {
        var rs = world.Get<RenderSettings>();
        rs.AmbientColor = new Color(0.38f, 0.38f, 0.45f);

        var sun = new GameObject("Sun", world);
        sun.Transform.Rotation = MathEx.Euler(50, -30, 0);
        var l = sun.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Color = new Color(1f, 0.95f, 0.85f);
        l.Intensity = 0.9f;

        // Position is the centre, so with a box one unit high the floor's top is at -0.05 + 0.1 /
        // 2 = 0, the height the other shapes stand on.
        Shape("Floor", Mesh.Box, new Vector3(0, -0.05f, 0), new Vector3(20, 0.1f, 20), Color.Hex("#7f9c62"), true);
        Shape("Crate", Mesh.Box, new Vector3(-2, 0.5f, 3), Vector3.One, Color.Hex("#a0703c"));
        Shape("Ball", Mesh.Sphere, new Vector3(0, 0.6f, 4), new Vector3(1.2f), Color.Hex("#c0392b"));
        Shape("Pillar", Mesh.Cylinder, new Vector3(2.2f, 1f, 3), new Vector3(0.8f, 1f, 0.8f), Color.Hex("#4a78b0"));
        Shape("Pill", Mesh.Capsule, new Vector3(0.8f, 0.5f, 1.5f), new Vector3(0.5f), Color.Hex("#3fae5a"));

        var lamp = new GameObject("Lamp", world);
        lamp.Transform.Position = new Vector3(0, 3, 2);
        var pl = lamp.AddComponent<Light>();
        pl.Color = new Color(1f, 0.8f, 0.55f);
        pl.Range = 8;
        pl.Intensity = 1.2f;

        var cam = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 3, -4);
        // Aim after placing: the rotation is worked out from the current position, here 2.5 down
        // over 7 forward, about 20 degrees.
        cam.Transform.LookAt(new Vector3(0, 0.5f, 3));
        cam.AddComponent<Camera>();

        // Captures world from Build; only the floor passes true for isStatic.
        void Shape(string name, Mesh mesh, Vector3 pos, Vector3 scale, Color color, bool isStatic = false)
        {
            var g = new GameObject(name, world);
            g.Transform.Position = pos;
            g.Transform.LocalScale = scale;
            var r = g.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Color = color;
            r.Static = isStatic;
        }
    }
}
