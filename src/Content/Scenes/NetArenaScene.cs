using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Rendering;

namespace PillHunt.Content.Scenes;

/// <summary>
/// The smallest online match: the scene root "GameManager" with the network manager and a start spot per role,
/// a floor, light and an overview camera. `--host` opens it until the house levels take over; the two characters
/// come from the "Granny" and "Toddler" templates (plain stand-in bodies until the real characters are registered).
/// </summary>
public static class NetArenaScene
{
    public const string Name = "NetArena";

    public static void Build(World world)
    {
        var gm = new GameObject("GameManager", world);
        var manager = gm.AddComponent<NetworkManager>();
        manager.ConnectionKey = GameContent.ConnectionKey;
        manager.PlayerTemplates["granny"] = "Granny";
        manager.PlayerTemplates["toddler"] = "Toddler";
        Start(gm, "granny", new Vector3(-2, 0, 2), 90);
        Start(gm, "toddler", new Vector3(2, 0, 2), -90);

        var sun = new GameObject("Sun", world);
        sun.Transform.Rotation = MathEx.Euler(50, -30, 0);
        var l = sun.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Intensity = 0.9f;

        var floor = new GameObject("Floor", world);
        floor.Transform.Position = new Vector3(0, -0.05f, 2);
        floor.Transform.LocalScale = new Vector3(12, 0.1f, 12);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Box;
        fr.Color = Color.Hex("#b9a58a");
        fr.Static = true;

        var cam = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 4, -4);
        cam.Transform.LookAt(new Vector3(0, 0.8f, 2));
        cam.AddComponent<Camera>();
    }

    private static void Start(GameObject gm, string role, Vector3 at, float yaw)
    {
        var s = new GameObject(role + " start", gm, at);
        s.Transform.Rotation = MathEx.Euler(0, yaw, 0);
        s.AddComponent<NetworkStartPosition>().Role = role;
    }

    /// <summary>Plain bodies for the two roles, registered only when the game has no real character templates.</summary>
    public static void RegisterStandInCharacters(World world)
    {
        StandIn(world, "Granny", Color.Hex("#8e7cc3"), 1.0f);
        StandIn(world, "Toddler", Color.Hex("#e69138"), 0.6f);
    }

    private static void StandIn(World world, string tag, Color color, float height)
    {
        if (world.Templates.Contains(tag)) return;
        world.Templates.Register(tag, g =>
        {
            g.Tag = tag;
            g.AddComponent<NetworkIdentity>();
            g.AddComponent<NetworkTransform>();
            var body = new GameObject("Body", g, new Vector3(0, height, 0));
            body.Transform.LocalScale = new Vector3(height, height, height);
            body.Tag = tag;
            var r = body.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Capsule;
            r.Color = color;
        });
    }
}
