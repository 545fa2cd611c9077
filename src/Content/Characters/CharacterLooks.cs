using System.Numerics;
using PillHunt.Content.House;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Rendering;
using B = PillHunt.Engine.Animation.HumanoidBones;

namespace PillHunt.Content.Characters;

/// <summary>
/// How the two characters look, made of shaped primitives hung on their animated bones (which show the ragdoll's pose).
/// Granny: a tall old woman with a grey bun, glasses, a lilac cardigan buttoned over a white blouse, a pleated grey
/// skirt, beige stockings, pearls and fluffy pink slippers. The Toddler: small, with a big round head, a tuft of fair
/// hair and a blue footed onesie with a zip and a star. Everything drawn is only looks: the bodies collide through the ragdoll.
/// </summary>
public static class CharacterLooks
{
    private static readonly Mesh Ball = ContentMeshes.LowSphere, Pill = ContentMeshes.LowCapsule, Tube = ContentMeshes.LowCylinder, Cone = ContentMeshes.LowCone;

    // Granny
    public static readonly Color GrannySkin = Color.Hex("#e9c3a6");
    public static readonly Color GreyHair = Color.Hex("#c9c9cf");
    public static readonly Color Cardigan = Color.Hex("#8d6aa6");
    public static readonly Color Blouse = Color.Hex("#f4f1ea");
    public static readonly Color Skirt = Color.Hex("#5f6878");
    public static readonly Color Stockings = Color.Hex("#d6b49a");
    public static readonly Color Slippers = Color.Hex("#eba3b9");
    public static readonly Color Frames = Color.Hex("#3a2f2a");

    // the Toddler
    public static readonly Color ToddlerSkin = Color.Hex("#f5d1b5");
    public static readonly Color FairHair = Color.Hex("#e8bf5a");
    public static readonly Color Onesie = Color.Hex("#6fa8e0");
    public static readonly Color OnesieTrim = Color.Hex("#f2f2ee");
    public static readonly Color Soles = Color.Hex("#f0c44c");

    /// <summary>How much bigger than the body's head ball the Toddler's head is drawn: he is mostly head.</summary>
    public const float ToddlerHeadScale = 1.3f;

    /// <summary>Dress the skeleton: the shapes on each bone are baked into one mesh on a child "Look" of that bone
    /// (one draw call per bone); see-through shapes keep their own renderer. <paramref name="clothes"/> is the colour of
    /// her cardigan or his onesie (the skin chosen in the hub; the standard colour when left out).</summary>
    public static void Dress(HumanoidSkeleton skeleton, string role, Color? clothes = null)
    {
        var w = new Wardrobe(skeleton);
        if (role == Tags.Granny) DressGranny(w, clothes ?? Cardigan);
        else DressToddler(w, clothes ?? Onesie);
        w.Finish();
    }

    /// <summary>The shapes being hung on one skeleton, gathered per bone.</summary>
    private sealed class Wardrobe(HumanoidSkeleton skeleton)
    {
        private readonly Dictionary<string, Templates.Parts.Model> looks = new();

        public HumanoidProportions Proportions => skeleton.Proportions;

        public void Add(string bone, string name, Mesh mesh, Vector3 at, Vector3 size, Color color, Vector3 euler)
        {
            if (color.A < 0.99f)
            {
                var g = new GameObject(name, skeleton[bone].GameObject, at);
                g.Transform.LocalRotation = MathEx.Euler(euler);
                g.Transform.LocalScale = size;
                var r = g.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Color = color;
                return;
            }
            if (!looks.TryGetValue(bone, out var model)) looks[bone] = model = new Templates.Parts.Model();
            model.Add(name, at, size, color, mesh, MathEx.Euler(euler));
        }

        public void Finish()
        {
            foreach (var (bone, model) in looks)
                model.DrawOn(new GameObject("Look", skeleton[bone].GameObject));
        }
    }

    /// <summary>A shape on a bone.</summary>
    private static void Shape(Wardrobe s, string bone, string name, Mesh mesh, Vector3 at, Vector3 size, Color color, Vector3 euler = default) =>
        s.Add(bone, name, mesh, at, size, color, euler);

    /// <summary>A rounded limb of radius <paramref name="r"/> from the bone's origin along its length (down the bone, or up).</summary>
    private static void Limb(Wardrobe s, string bone, string name, float length, float r, Color color, float dir = -1, float start = 0) =>
        Shape(s, bone, name, Pill, new Vector3(0, dir * (start + length / 2), 0), new Vector3(2 * r, (length + 2 * r) / 2, 2 * r), color);

    private static void DressGranny(Wardrobe s, Color cardigan)
    {
        var p = s.Proportions;
        // trunk: the skirt's waist under the cardigan, the cardigan over the chest, a white blouse collar
        Shape(s, B.Hips, "Waist", Ball, new Vector3(0, 0.04f, 0), new Vector3(p.HipsRadius * 1.95f, p.SpineOffset + p.HipDrop + 0.02f, p.TrunkDepth * 2.0f), Skirt);
        // an A-line skirt from the waist to just below the knee, with its pleats as darker stripes
        float skirtLength = p.HipDrop + p.ThighLength * 1.2f;
        Shape(s, B.Hips, "Skirt", ContentMeshes.Flare, new Vector3(0, 0.04f - skirtLength / 2, 0), new Vector3(p.HipsRadius * 3.3f, skirtLength, p.TrunkDepth * 3.6f), Skirt);
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.PI * (0.2f + 0.6f * i / 5f);
            Shape(s, B.Hips, "Pleat", Mesh.Box, new Vector3(MathF.Cos(a) * p.HipsRadius * 1.3f, 0.04f - skirtLength * 0.55f, MathF.Sin(a) * p.TrunkDepth * 1.45f), new Vector3(0.01f, skirtLength * 0.8f, 0.01f), Skirt * 0.8f,
                new Vector3(MathF.Sin(a) * -10, 90 - a * MathEx.Rad2Deg, 0));
        }
        Shape(s, B.Spine, "Cardigan", Pill, new Vector3(0, p.ChestOffset * 0.45f, 0), new Vector3(p.HipsRadius * 2.05f, p.ChestOffset * 0.85f, p.TrunkDepth * 2.15f), cardigan);
        Shape(s, B.Chest, "CardiganTop", Pill, new Vector3(0, p.NeckOffset * 0.5f, -0.005f), new Vector3(p.ChestRadius * 2.25f, p.NeckOffset * 0.72f, p.TrunkDepth * 2.1f), cardigan);
        Shape(s, B.Neck, "Collar", Tube, new Vector3(0, 0.005f, 0.005f), new Vector3(p.HeadRadius * 1.15f, 0.015f, p.HeadRadius * 1.05f), Blouse);
        Shape(s, B.Chest, "Blouse", Cone, new Vector3(0, p.NeckOffset * 0.55f, p.TrunkDepth * 0.92f), new Vector3(p.ChestRadius * 0.8f, p.NeckOffset * 0.42f, 0.02f), Blouse, new Vector3(0, 0, 180));
        for (int i = 0; i < 4; i++)
            Shape(s, i < 2 ? B.Chest : B.Spine, "Button", Ball, new Vector3(0, i < 2 ? p.NeckOffset * (0.35f - i * 0.22f) : p.ChestOffset * (0.75f - (i - 2) * 0.45f), p.TrunkDepth * 1.05f), new Vector3(0.018f), Blouse * 0.9f);
        foreach (var sx in new[] { -1f, 1f })
            Shape(s, B.Spine, "Pocket", Mesh.Box, new Vector3(sx * p.HipsRadius * 0.55f, p.ChestOffset * 0.15f, p.TrunkDepth * 1.0f), new Vector3(0.08f, 0.06f, 0.012f), cardigan * 0.88f);
        // pearls round the neck
        for (int i = 0; i < 9; i++)
        {
            float a = MathF.PI * (0.15f + 0.7f * i / 8f);
            Shape(s, B.Chest, "Pearl", Ball, new Vector3(MathF.Cos(a) * p.ChestRadius * 0.55f, p.NeckOffset * 0.78f - MathF.Sin(a) * 0.045f, p.TrunkDepth * 0.75f + MathF.Sin(a) * 0.03f), new Vector3(0.016f), Color.Hex("#f6f0e4"));
        }
        Limb(s, B.Neck, "Neck", p.HeadOffset + 0.02f, p.HeadRadius * 0.48f, GrannySkin, 1);

        // head: face, ears, nose, eyes behind round glasses, rosy cheeks, grey hair swept up into a bun with a pin
        float hr = p.HeadRadius;
        Shape(s, B.Head, "Face", Ball, new Vector3(0, hr, 0.01f), new Vector3(hr * 1.9f, hr * 2.15f, hr * 1.95f), GrannySkin);
        Shape(s, B.Head, "Hair", Ball, new Vector3(0, hr * 1.3f, -hr * 0.16f), new Vector3(hr * 2.08f, hr * 1.75f, hr * 2.02f), GreyHair);
        Shape(s, B.Head, "Bun", Ball, new Vector3(0, hr * 2.05f, -hr * 0.55f), new Vector3(hr * 1.05f, hr * 0.95f, hr * 1.05f), GreyHair * 0.96f);
        Shape(s, B.Head, "HairPin", Tube, new Vector3(hr * 0.1f, hr * 2.1f, -hr * 0.55f), new Vector3(0.006f, hr * 0.7f, 0.006f), Frames, new Vector3(0, 0, 70));
        foreach (var sx in new[] { -1f, 1f })
        {
            Shape(s, B.Head, "Ear", Ball, new Vector3(sx * hr * 0.95f, hr * 1.0f, 0), new Vector3(hr * 0.25f, hr * 0.42f, hr * 0.3f), GrannySkin * 0.96f);
            Shape(s, B.Head, "Eye", Ball, new Vector3(sx * hr * 0.36f, hr * 1.12f, hr * 0.9f), new Vector3(hr * 0.2f, hr * 0.16f, hr * 0.1f), Color.Hex("#2b2b33"));
            Shape(s, B.Head, "Lens", Tube, new Vector3(sx * hr * 0.38f, hr * 1.12f, hr * 1.0f), new Vector3(hr * 0.5f, 0.004f, hr * 0.5f), Frames, new Vector3(90, 0, 0));
            Shape(s, B.Head, "Glass", Tube, new Vector3(sx * hr * 0.38f, hr * 1.12f, hr * 1.005f), new Vector3(hr * 0.42f, 0.003f, hr * 0.42f), new Color(0.85f, 0.92f, 1f, 0.35f), new Vector3(90, 0, 0));
            Shape(s, B.Head, "GlassesArm", Mesh.Box, new Vector3(sx * hr * 0.66f, hr * 1.14f, hr * 0.45f), new Vector3(0.006f, 0.006f, hr * 1.05f), Frames, new Vector3(0, sx * -18, 0));
            Shape(s, B.Head, "Cheek", Ball, new Vector3(sx * hr * 0.55f, hr * 0.78f, hr * 0.78f), new Vector3(hr * 0.3f, hr * 0.2f, hr * 0.12f), Color.Hex("#e59a92"));
        }
        Shape(s, B.Head, "Bridge", Mesh.Box, new Vector3(0, hr * 1.16f, hr * 1.0f), new Vector3(hr * 0.28f, 0.006f, 0.006f), Frames);
        Shape(s, B.Head, "Nose", Ball, new Vector3(0, hr * 0.9f, hr * 1.02f), new Vector3(hr * 0.26f, hr * 0.3f, hr * 0.26f), GrannySkin * 0.93f);
        Shape(s, B.Head, "Mouth", Mesh.Box, new Vector3(0, hr * 0.55f, hr * 0.92f), new Vector3(hr * 0.4f, hr * 0.05f, 0.01f), Color.Hex("#a25b5b"));

        foreach (var side in new[] { "_L", "_R" })
        {
            // cardigan sleeves with knitted cuffs, bony hands
            Limb(s, "upperarm" + side, "Sleeve", p.UpperArmLength, p.UpperArmRadius * 1.15f, cardigan);
            Limb(s, "forearm" + side, "Sleeve", p.ForearmLength * 0.85f, p.ForearmRadius * 1.15f, cardigan);
            Shape(s, "forearm" + side, "Cuff", Tube, new Vector3(0, -p.ForearmLength * 0.88f, 0), new Vector3(p.ForearmRadius * 2.5f, 0.018f, p.ForearmRadius * 2.5f), cardigan * 0.85f);
            Shape(s, "hand" + side, "Hand", Ball, new Vector3(0, -p.HandLength * 0.45f, 0.005f), new Vector3(p.ForearmRadius * 2.2f, p.HandLength * 1.25f, p.ForearmRadius * 1.5f), GrannySkin);
            Shape(s, "hand" + side, "Thumb", Ball, new Vector3(side == "_L" ? 0.018f : -0.018f, -p.HandLength * 0.25f, 0.02f), new Vector3(0.022f, 0.04f, 0.022f), GrannySkin);
            // stockinged legs under the skirt, fluffy slippers with a pom-pom
            Limb(s, "thigh" + side, "Thigh", p.ThighLength, p.ThighRadius * 0.9f, Stockings);
            Limb(s, "shin" + side, "Shin", p.ShinLength, p.ShinRadius, Stockings);
            Shape(s, "foot" + side, "Slipper", Ball, new Vector3(0, -p.AnkleHeight * 0.45f, p.FootLength * 0.3f), new Vector3(p.ShinRadius * 2.3f, p.AnkleHeight * 1.3f, p.FootLength * 1.1f), Slippers);
            // the sole: a flat oval just inside the slipper's round bottom (a box there stuck out at its corners)
            Shape(s, "foot" + side, "Sole", Ball, new Vector3(0, -p.AnkleHeight * 1.0f, p.FootLength * 0.3f), new Vector3(p.ShinRadius * 2.3f * 0.6f, 0.014f, p.FootLength * 1.1f * 0.6f), Slippers * 0.7f);
            Shape(s, "foot" + side, "PomPom", Ball, new Vector3(0, -p.AnkleHeight * 0.1f, p.FootLength * 0.72f), new Vector3(0.045f), Color.Hex("#fbe3ea"));
        }
    }

    private static void DressToddler(Wardrobe s, Color onesie)
    {
        var p = s.Proportions;
        // the onesie: one piece from the neck to the toes
        Shape(s, B.Hips, "Nappy", Ball, new Vector3(0, 0.0f, -0.005f), new Vector3(p.HipsRadius * 2.25f, p.SpineOffset + p.HipDrop + 0.07f, p.TrunkDepth * 2.45f), onesie);
        Shape(s, B.Spine, "Belly", Ball, new Vector3(0, p.ChestOffset * 0.5f, 0.01f), new Vector3(p.HipsRadius * 2.15f, p.ChestOffset * 1.7f, p.TrunkDepth * 2.5f), onesie);
        Shape(s, B.Chest, "Chest", Pill, new Vector3(0, p.NeckOffset * 0.45f, 0), new Vector3(p.ChestRadius * 2.15f, p.NeckOffset * 0.6f, p.TrunkDepth * 2.2f), onesie);
        Shape(s, B.Chest, "Collar", Tube, new Vector3(0, p.NeckOffset * 0.95f, 0), new Vector3(p.ChestRadius * 1.2f, 0.012f, p.TrunkDepth * 1.6f), OnesieTrim);
        Shape(s, B.Chest, "Zip", Mesh.Box, new Vector3(0, p.NeckOffset * 0.35f, p.TrunkDepth * 1.08f), new Vector3(0.012f, p.NeckOffset * 0.9f, 0.006f), OnesieTrim);
        Shape(s, B.Spine, "ZipLow", Mesh.Box, new Vector3(0, p.ChestOffset * 0.4f, p.TrunkDepth * 1.22f), new Vector3(0.012f, p.ChestOffset * 1.1f, 0.006f), OnesieTrim);
        Shape(s, B.Chest, "Star", Mesh.Box, new Vector3(-p.ChestRadius * 0.45f, p.NeckOffset * 0.45f, p.TrunkDepth * 1.02f), new Vector3(0.045f, 0.045f, 0.005f), Soles, new Vector3(0, 0, 45));
        Shape(s, B.Chest, "Star", Mesh.Box, new Vector3(-p.ChestRadius * 0.45f, p.NeckOffset * 0.45f, p.TrunkDepth * 1.025f), new Vector3(0.045f, 0.045f, 0.005f), Soles);
        Limb(s, B.Neck, "Neck", p.HeadOffset + 0.02f, p.HeadRadius * 0.45f, ToddlerSkin, 1);

        // the big head: round face, ears, wide eyes, button nose, rosy cheeks, a tuft of fair hair with a curl
        float hr = p.HeadRadius * ToddlerHeadScale;
        Shape(s, B.Head, "Face", Ball, new Vector3(0, hr * 0.95f, 0.01f), new Vector3(hr * 2.05f, hr * 2.0f, hr * 2.0f), ToddlerSkin);
        Shape(s, B.Head, "Hair", Ball, new Vector3(0, hr * 1.35f, -hr * 0.2f), new Vector3(hr * 1.95f, hr * 1.35f, hr * 1.85f), FairHair);
        Shape(s, B.Head, "Tuft", Cone, new Vector3(0.01f, hr * 1.9f, hr * 0.1f), new Vector3(hr * 0.45f, hr * 0.55f, hr * 0.45f), FairHair, new Vector3(-25, 0, 10));
        Shape(s, B.Head, "Curl", Ball, new Vector3(0.02f, hr * 2.3f, hr * 0.35f), new Vector3(hr * 0.22f), FairHair * 0.95f);
        foreach (var sx in new[] { -1f, 1f })
        {
            Shape(s, B.Head, "Ear", Ball, new Vector3(sx * hr * 1.0f, hr * 0.95f, 0), new Vector3(hr * 0.28f, hr * 0.4f, hr * 0.3f), ToddlerSkin * 0.97f);
            Shape(s, B.Head, "EyeWhite", Ball, new Vector3(sx * hr * 0.36f, hr * 1.02f, hr * 0.86f), new Vector3(hr * 0.32f, hr * 0.36f, hr * 0.14f), Color.Hex("#fbfbf8"));
            Shape(s, B.Head, "Eye", Ball, new Vector3(sx * hr * 0.36f, hr * 1.0f, hr * 0.93f), new Vector3(hr * 0.2f, hr * 0.24f, hr * 0.08f), Color.Hex("#3a2a22"));
            Shape(s, B.Head, "Cheek", Ball, new Vector3(sx * hr * 0.58f, hr * 0.7f, hr * 0.74f), new Vector3(hr * 0.32f, hr * 0.22f, hr * 0.14f), Color.Hex("#f0a4a0"));
        }
        Shape(s, B.Head, "Nose", Ball, new Vector3(0, hr * 0.78f, hr * 1.0f), new Vector3(hr * 0.2f, hr * 0.16f, hr * 0.16f), ToddlerSkin * 0.94f);
        Shape(s, B.Head, "Mouth", Ball, new Vector3(0, hr * 0.5f, hr * 0.92f), new Vector3(hr * 0.32f, hr * 0.1f, hr * 0.08f), Color.Hex("#b8555a"));

        foreach (var side in new[] { "_L", "_R" })
        {
            // chubby onesie arms and legs with white cuffs, little hands, footed soles
            Limb(s, "upperarm" + side, "Sleeve", p.UpperArmLength, p.UpperArmRadius * 1.25f, onesie);
            Limb(s, "forearm" + side, "Sleeve", p.ForearmLength * 0.9f, p.ForearmRadius * 1.25f, onesie);
            Shape(s, "forearm" + side, "Cuff", Tube, new Vector3(0, -p.ForearmLength * 0.9f, 0), new Vector3(p.ForearmRadius * 2.6f, 0.012f, p.ForearmRadius * 2.6f), OnesieTrim);
            Shape(s, "hand" + side, "Hand", Ball, new Vector3(0, -p.HandLength * 0.5f, 0.003f), new Vector3(p.ForearmRadius * 2.3f, p.HandLength * 1.5f, p.ForearmRadius * 1.9f), ToddlerSkin);
            Limb(s, "thigh" + side, "Leg", p.ThighLength, p.ThighRadius * 1.2f, onesie);
            Limb(s, "shin" + side, "Leg", p.ShinLength, p.ShinRadius * 1.2f, onesie);
            Shape(s, "foot" + side, "Foot", Ball, new Vector3(0, -p.AnkleHeight * 0.3f, p.FootLength * 0.3f), new Vector3(p.ShinRadius * 2.6f, p.AnkleHeight * 2.2f, p.FootLength * 1.25f), onesie);
            Shape(s, "foot" + side, "Sole", Ball, new Vector3(0, -p.AnkleHeight * 1.25f, p.FootLength * 0.3f), new Vector3(p.ShinRadius * 2.6f * 0.6f, 0.012f, p.FootLength * 1.25f * 0.6f), Soles);
        }
    }
}
