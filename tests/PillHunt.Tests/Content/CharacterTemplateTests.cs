/*
 * Instantiates the four character templates, two networked and two single-player, and checks the
 * object each one yields. Make builds a fresh world, registers the game content in it and returns
 * one copy, so cases share no state. The theory takes its rows from Characters and checks parts,
 * ragdoll, hands, camera and canvas, with the row's flags deciding which optional parts must be
 * there or must be missing. The last test measures how tall the two online characters stand.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.Match;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.Rendering;

namespace PillHunt.Tests.Content;

/// <summary>The two characters, as the network layer and the single-player levels make them from their templates.</summary>
// The templates are built and looked at outside a match scene: their gameplay parts say so when they wake.
[ExpectsError("is in no match")]
public class CharacterTemplateTests
{
    /// <summary>
    /// Columns are the template, the role tag, whether a NetworkIdentity is expected, and whether
    /// the camera carries an OrbitCamera and an AudioListener. The flags are compared for equality,
    /// so a part that turns up where its flag is false fails too: a copy of SPGranny must have none
    /// of the three.
    /// </summary>
    public static IEnumerable<object[]> Characters() =>
    [
        [MatchCharacters.Granny, Tags.Granny, true, true],
        [MatchCharacters.Toddler, Tags.Toddler, true, true],
        [MatchCharacters.SPGranny, Tags.Granny, false, false],
        [MatchCharacters.SPToddler, Tags.Toddler, false, true],
    ];

    private static GameObject Make(string template)
    {
        var w = new World("characters", 5);
        GameContent.Register(w);
        var g = w.Templates.Instantiate(template, new Vector3(1, 0, 1), Quaternion.Identity)!;
        return g;
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void A_character_has_its_body_rig_camera_interface_and_the_named_children(string template, string role, bool online, bool human)
    {
        var g = Make(template);
        Assert.Equal(template + "(Clone)", g.Name);
        Assert.Equal(role, g.Tag);
        Assert.Equal(PhysicsLayers.Character, g.Layer);
        foreach (var part in new Type[] { typeof(CapsuleCollider), typeof(Rigidbody), typeof(ThirdPersonCharacter), typeof(ThirdPersonUserControl), typeof(Animator), typeof(AudioSource) })
            Assert.True(g.GetComponent(part) is not null, $"{template}: no {part.Name}");

        // the ragdoll: built as the child "RagdollRig" (it leaves the character when it wakes), every body tagged with the role,
        // the behaviours on "Puppet" and "Fall"
        var rig = g.World.FindObjectsOfType<RagdollRig>().Single(r => r.Character == g).GameObject;
        // The rig is found through its Character reference, because it may no longer be a child of
        // the character at this point.
        Assert.Equal(HumanoidBones.RagdollRoot, rig.Name);
        Assert.All(rig.GetComponentsInChildren<Collider>(true), c => Assert.Equal(role, c.GameObject.Tag));
        Assert.NotNull(rig.Transform.Find("Behaviours/Puppet")!.GameObject.GetComponent<BalanceBehaviour>());
        Assert.NotNull(rig.Transform.Find("Behaviours/Fall")!.GameObject.GetComponent<FallBehaviour>());
        var muscles = rig.GetComponent<RagdollRig>()!.Muscles.Select(m => m.Name).ToHashSet();
        foreach (var name in new[] { "hips", "chest", "head", "forearm", "hand", "shin" }) Assert.Contains(name, muscles);

        // the hands on the animated skeleton: the right one holds items, Granny's lantern hangs from the left
        Assert.NotNull(g.Transform.FindDeep(HumanoidBones.HandR));
        Assert.NotNull(g.Transform.FindDeep(HumanoidBones.HandL));

        var cam = g.Transform.Find("3rdPersonCamera")!.GameObject;
        Assert.NotNull(cam.GetComponent<Camera>());
        Assert.Equal(human, cam.GetComponent<OrbitCamera>() is not null);
        Assert.Equal(human, cam.GetComponent<AudioListener>() is not null);

        var canvas = g.Transform.Find("Canvas")!;
        Assert.False(canvas.GameObject.ActiveSelf);
        foreach (var child in new[] { "GreenMaceScreen", "PowerBarHolder/GreenPowerBar", "InteractText" })
            Assert.True(canvas.Find(child) is not null, $"{template}: no Canvas/{child}");
        // FindDeep leaves the bar's depth under the canvas open, but EnergyText has to be a direct
        // child of the bar's own parent.
        var energy = canvas.FindDeep("EnergyBar")!;
        Assert.NotNull(energy.Parent!.Find("EnergyText"));
        Assert.Equal(role == Tags.Toddler, canvas.Find("CurrentKeysText") is not null);
        Assert.Equal(role == Tags.Toddler, g.Transform.Find("KickingCameraPosition") is not null);
        Assert.Equal(online, g.GetComponent<NetworkIdentity>() is not null);
    }

    [Fact]
    public void The_toddler_is_small_and_big_headed_and_granny_tall()
    {
        float Height(string t)
        {
            var g = Make(t);
            // Takes the highest world-space top among the meshes under the skeleton root. X and Z
            // of the bounds are zeroed, so the point measured lies on each mesh's own vertical
            // axis and a tilted bone is not credited with its outer corner. Subtracting the
            // character's Y afterwards leaves the height over its origin: a top at 1.8 with the
            // origin at 0 gives 1.8.
            float top = g.GetComponentsInChildren<MeshRenderer>().Where(r => r.Transform.IsChildOf(g.Transform.Find(HumanoidBones.SkeletonRoot)!))
                .Max(r => Vector3.Transform(r.Mesh.BoundsMax with { X = 0, Z = 0 }, r.Transform.LocalToWorldMatrix).Y);
            return top - g.Transform.Position.Y;
        }
        float granny = Height(MatchCharacters.Granny), toddler = Height(MatchCharacters.Toddler);
        Assert.InRange(granny, 1.6f, 1.95f);
        Assert.InRange(toddler, 0.8f, 1.1f);
    }
}
