/*
 * Dresses a humanoid skeleton in plain coloured meshes, sized from the skeleton's own proportions
 * so that one routine fits bodies of different build. Dress works from the hips up to the head,
 * then does the arm and leg of either side, with a FigureLook giving the colours and two switches.
 * Its nested helpers make each shape a child of a bone, so the shapes follow the pose without
 * per-frame code. They carry renderers but no colliders.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Rendering;
using B = PillHunt.Engine.Animation.HumanoidBones;

namespace PillHunt.Content.Demos;

/// <summary>Colours of a primitive figure.</summary>
public sealed record FigureLook(Color Skin, Color Hair, Color Top, Color Bottom, Color Shoes, bool Skirt, bool Bun);

/// <summary>
/// Stand-in looks for the two characters: simple shapes hung on the animated bones (which show the ragdoll's pose
/// when drawn). Only looks; the body's rig is built elsewhere, so dressing the characters properly later replaces
/// this file and nothing else.
/// </summary>
public static class DemoFigures
{
    public static FigureLook Granny { get; } = new(
        Skin: Color.Hex("#e8c1a0"), Hair: Color.Hex("#d9d9de"), Top: Color.Hex("#7a4b8c"),
        Bottom: Color.Hex("#5b5f6e"), Shoes: Color.Hex("#3b2a22"), Skirt: true, Bun: true);

    public static FigureLook Toddler { get; } = new(
        Skin: Color.Hex("#f2cdb0"), Hair: Color.Hex("#e3b34f"), Top: Color.Hex("#3b7dd8"),
        Bottom: Color.Hex("#e2a33a"), Shoes: Color.Hex("#c0392b"), Skirt: false, Bun: false);

    /// <summary>Hang shapes on the skeleton's bones.</summary>
    public static void Dress(HumanoidSkeleton skeleton, FigureLook look)
    {
        var p = skeleton.Proportions;
        void Shape(string bone, string name, Mesh mesh, Vector3 at, Vector3 size, Color color, Vector3 euler = default)
        {
            // Offset and size are in the bone's own space. Nothing removes earlier shapes, so a
            // second call on the same skeleton lays a second set over the first.
            var g = new GameObject(name, skeleton[bone].GameObject, at);
            g.Transform.LocalRotation = MathEx.Euler(euler);
            g.Transform.LocalScale = size;
            var r = g.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Color = color;
        }
        // a capsule of radius r from the bone's origin down (or up) a length
        void Limb(string bone, float length, float r, Color color, float dir = -1) =>
            Shape(bone, "Look", Mesh.Capsule, new Vector3(0, dir * length / 2, 0), new Vector3(2 * r, (length + r) / 2, 2 * r), color);

        Shape(B.Hips, "Look", Mesh.Sphere, new Vector3(0, 0.02f, 0), new Vector3(p.HipsRadius * 2f, p.SpineOffset + p.HipDrop + 0.05f, p.TrunkDepth * 2f), look.Bottom);
        if (look.Skirt)
            Shape(B.Hips, "Skirt", Mesh.Cone, new Vector3(0, -p.HipDrop - p.ThighLength * 0.55f, 0), new Vector3(p.HipsRadius * 2.7f, p.ThighLength * 0.75f, p.TrunkDepth * 2.6f), look.Bottom);
        Shape(B.Spine, "Look", Mesh.Capsule, new Vector3(0, p.ChestOffset / 2, 0), new Vector3(p.HipsRadius * 1.8f, p.ChestOffset * 0.8f, p.TrunkDepth * 1.9f), look.Top);
        Shape(B.Chest, "Look", Mesh.Capsule, new Vector3(0, p.NeckOffset * 0.45f, 0), new Vector3(p.ChestRadius * 2.1f, p.NeckOffset * 0.6f, p.TrunkDepth * 2f), look.Top);
        // The neck passes 1 as direction because its length runs up from the bone to the head; the
        // arms and legs keep -1 and hang down from their joints.
        Limb(B.Neck, p.HeadOffset + 0.02f, p.HeadRadius * 0.38f, look.Skin, 1);

        float hr = p.HeadRadius;
        Shape(B.Head, "Look", Mesh.Sphere, new Vector3(0, hr, 0.01f), new Vector3(hr * 2, hr * 2.1f, hr * 2), look.Skin);
        // The hair is wider and higher than the head but set back: its front ends about 0.9 head
        // radii forward while the skin reaches 1.0, which leaves the face showing.
        Shape(B.Head, "Hair", Mesh.Sphere, new Vector3(0, hr * 1.2f, -hr * 0.12f), new Vector3(hr * 2.1f, hr * 1.8f, hr * 2.05f), look.Hair);
        if (look.Bun) Shape(B.Head, "Bun", Mesh.Sphere, new Vector3(0, hr * 1.9f, -hr * 0.7f), new Vector3(hr * 0.9f), look.Hair);
        foreach (float side in new[] { -1f, 1f })
            Shape(B.Head, side < 0 ? "EyeL" : "EyeR", Mesh.Sphere, new Vector3(side * hr * 0.38f, hr * 1.05f, hr * 0.88f), new Vector3(hr * 0.22f), Color.Hex("#2b2b33"));
        Shape(B.Head, "Nose", Mesh.Sphere, new Vector3(0, hr * 0.8f, hr * 0.98f), new Vector3(hr * 0.25f), look.Skin * 0.92f);

        foreach (var s in new[] { "_L", "_R" })
        {
            // With length 0.3 and radius 0.05, Limb centres a capsule 0.15 below the joint and
            // makes it 0.35 tall, so it reaches 0.025 past the joint at either end and
            // neighbouring limbs overlap when bent.
            Limb("upperarm" + s, p.UpperArmLength, p.UpperArmRadius, look.Top);
            // The skirt switch also picks the rest of the outfit: with it the forearms are sleeved
            // and the thighs bare, without it the forearms are bare and the thighs covered.
            Limb("forearm" + s, p.ForearmLength, p.ForearmRadius, look.Skirt ? look.Top : look.Skin);
            Shape("hand" + s, "Look", Mesh.Sphere, new Vector3(0, -p.HandLength * 0.45f, 0), new Vector3(p.ForearmRadius * 2.3f, p.HandLength * 1.2f, p.ForearmRadius * 1.8f), look.Skin);
            Limb("thigh" + s, p.ThighLength, p.ThighRadius, look.Skirt ? look.Skin * 0.95f : look.Bottom);
            Limb("shin" + s, p.ShinLength, p.ShinRadius, look.Skirt ? look.Skin * 0.95f : look.Skin);
            Shape("foot" + s, "Look", Mesh.Box, new Vector3(0, -p.AnkleHeight * 0.5f, p.FootLength * 0.3f), new Vector3(p.ShinRadius * 2f, p.AnkleHeight, p.FootLength), look.Shoes);
        }
    }
}
