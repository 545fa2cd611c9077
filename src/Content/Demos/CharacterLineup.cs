/*
 * Builds Level 1's house, sets a rig for each of the two roles on the hall floor, dresses it and
 * aims one camera at the pair; no AI, player input or match wiring is added here.
 */
using System.Numerics;
using PillHunt.Content.Animation;
using PillHunt.Content.Characters;
using PillHunt.Content.House;
using PillHunt.Content.Scenes;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;

namespace PillHunt.Content.Demos;

/// <summary>Granny and the Toddler standing side by side in the hall of Level 1, facing the camera by the front door: their looks at a glance.</summary>
public static class CharacterLineup
{
    public const string SceneName = "CharacterLineup";

    public static void Build(World world)
    {
        GameContent.EnsureSetUp(world);
        LevelScene.BuildHouse(world, new LevelVariant(1, Online: false));
        Figure(world, Tags.Granny, new Vector3(7.05f, 0, 3.2f));
        Figure(world, Tags.Toddler, new Vector3(7.85f, 0, 3.2f));
        var cam = new GameObject("Main Camera", world) { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(7.5f, 1.25f, 0.6f);
        cam.Transform.LookAt(new Vector3(7.45f, 0.85f, 3.2f));
        cam.AddComponent<Camera>().FieldOfView = 50;
    }

    private static void Figure(World world, string role, Vector3 at)
    {
        var g = new GameObject(role, world) { Tag = role, Layer = PhysicsLayers.Character };
        g.Transform.Position = at;
        // A rig's front points along +Z. The figures stand at z 3.2 and the camera at z 0.6, so
        // this half turn brings the faces round toward the camera.
        g.Transform.Rotation = MathEx.Euler(0, 180, 0);
        var rig = CharacterRigs.Build(g);
        CharacterLooks.Dress(rig.Skeleton, role);
    }
}
