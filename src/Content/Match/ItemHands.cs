using PillHunt.Content.Animation;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.UI;
using PillHunt.Game.Items;

namespace PillHunt.Content.Match;

/// <summary>
/// The scene values of a character's item manager, the one place they are set. Energy: 100, refilled from empty in
/// 8 s. A full charge takes 1.2 s to 600, thrown at 600 / 30 = 20 m/s: a plate crosses the 8 m living room nearly flat,
/// a quick tap of about a quarter second lobs a thing two or three metres. The item costs (in <see cref="ThrowableItems"/>)
/// let a full-energy Toddler make about four full throws in a row before the energy cap bites.
/// </summary>
public static class ItemHands
{
    public const float MaxEnergy = 100;
    public const float EnergyRegen = MaxEnergy / 8f;
    public const float MaxThrowPower = 600;
    public const float FullChargeSeconds = 1.2f;

    /// <summary>The interaction ray sees the house (door handles, task objects, keys) and the items, never a character.</summary>
    public static readonly int InteractionMask = PhysicsLayers.Mask(PhysicsLayers.Default, PhysicsLayers.Perch, PhysicsLayers.Item);

    /// <summary>How far beside the line through the screen centre an item (a door handle, a key) still counts as looked
    /// at: 8 cm, about a degree and a half either side of the aiming dot from 3 m away. A plate on a table seen from
    /// standing height is only a few pixels high; with this it takes no hunting, yet two things side by side on a
    /// shelf are still told apart, and nothing is ever taken through a wall.</summary>
    public const float InteractionRadius = 0.08f;

    /// <summary>Degrees off the dot within which a small item the camera sees is still offered (a hand on a mouse
    /// lands within a few degrees; two items that close the nearer to the dot wins).</summary>
    public const float AimAssistDegrees = 5f;

    public static readonly string[] InteractableTags = [Tags.Interactable, Tags.Door, Tags.TaskObject, Tags.Key];

    public static T Wire<T>(T ims, CharacterRig rig, GameObject canvas) where T : ItemManagerScript
    {
        var skeleton = rig.Skeleton;
        // the hand bones carry the role's tag: an item in a hand knows whose hand it is in
        foreach (var bone in skeleton.Bones) bone.GameObject.Tag = rig.Character.Tag;
        ims.hipTarget = skeleton[HumanoidBones.Hips];
        ims.hipRagdoll = rig.Ragdoll.GetMuscle(HumanoidBones.Hips)?.Transform;
        ims.PM = rig.Ragdoll;
        ims.puppet = rig.Balance;
        ims.animator = rig.Animator;
        ims.throwingHand = skeleton[HumanoidBones.HandR];
        ims.interactableLayerMask = InteractionMask;
        ims.interactionRadius = InteractionRadius;
        ims.aimAssistDegrees = AimAssistDegrees;
        ims.aimAssistLayerMask = PhysicsLayers.Mask(PhysicsLayers.Item);
        ims.listOfInteractableTags = [.. InteractableTags];
        ims.maxEnergy = MaxEnergy;
        ims.energyRegen = EnergyRegen;
        ims.maxThrowPower = MaxThrowPower;
        ims.throwPowerMultiplier = MaxThrowPower / FullChargeSeconds;
        ims.interactText = canvas.Transform.Find("InteractText")?.GameObject;
        ims.crosshair = canvas.Transform.Find("Crosshair")?.GameObject.GetComponent<Image>();
        if (ims.crosshair is not null) ims.crosshair.Color = ims.crosshairColor;
        ims.powerBarHolder = canvas.Transform.Find("PowerBarHolder")?.GameObject;
        ims.greenPowerBar = canvas.Transform.Find("PowerBarHolder/GreenPowerBar")?.GameObject.GetComponent<Image>();
        ims.energyBar = canvas.Transform.Find("EnergyBarHolder/EnergyBar")?.GameObject.GetComponent<Image>();
        return ims;
    }
}
