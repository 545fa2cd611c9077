using PillHunt.Content.Animation;
using PillHunt.Content.Sounds;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Game.Bodies;

namespace PillHunt.Content.Match;

/// <summary>
/// The scene values of the bodies, the one place they are set: Granny's health and knock-out (hers alone), and the
/// status animations of both characters. Before her first knock-out Granny lies 2 s at rest after an ordinary fall
/// before she gets up (an old woman takes her time; the Toddler's 1 s stays); a knock-out then stretches that wait.
/// Tased, the muscles stiffen (spring 250: the body shakes rigidly in "Tased"); maced they slacken (70: doubled up,
/// rubbing the eyes); on fire they fight hard (160: writhing). After every effect the muscle weight while down goes back
/// to 0.5, as the rig starts.
/// </summary>
public static class BodyValues
{
    public const float GrannyFirstGetUpDelay = 2f;
    public const float MuscleWeightDefault = 0.5f;
    public const float TasedMuscleSpring = 250, MacedMuscleSpring = 70, FireMuscleSpring = 160;

    public static readonly string[] EffectClips = [FallAnimationController.TaserClip, FallAnimationController.FireClip];

    public static void Wire(GameObject character, CharacterRig rig, bool online)
    {
        bool granny = character.Tag == Tags.Granny;
        if (granny)
        {
            rig.Balance.GetUpDelay = GrannyFirstGetUpDelay;
            if (online)
            {
                character.AddComponent<HealthScript>();
                character.AddComponent<ConsciousScript>().PM = rig.Ragdoll;
            }
            else
            {
                character.AddComponent<SPHealthScript>();
                character.AddComponent<SPConsciousScript>().PM = rig.Ragdoll;
            }
        }
        var fall = online ? character.AddComponent<FallAnimationController>() : character.AddComponent<SPFallAnimationController>();
        fall.audioSource = character.GetComponent<AudioSource>();
        fall.fallBehaviour = rig.Fall;
        var library = character.World.Get<SoundLibrary>();
        foreach (var name in EffectClips)
            if (library.Get(name) is { } clip) fall.effectAudioClips.Add(clip);
        fall.muscleWeightDefaultValue = MuscleWeightDefault;
        fall.taseduscleSpring = TasedMuscleSpring;
        fall.macedMuscleSpring = MacedMuscleSpring;
        fall.fireMuscleSpring = FireMuscleSpring;
    }
}
