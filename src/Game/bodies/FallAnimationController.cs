using PillHunt.Engine.Audio;
using PillHunt.Engine.Ragdoll;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Game.Bodies;

/// <summary>
/// How a character looks while it is down. An ordinary fall plays "Falling"; a taser ("IsTased") shakes it in "Tased"
/// with a buzz, mace ("IsMaced") doubles it up in "Maced" and turns its own screen green, fire ("OnFire") has it writhe
/// in "OnFire" with the flames' roar. Each sets the fall's blend and the rig's muscles for its look. When the fall comes
/// to rest, or the character is back on its feet, everything goes back to the ordinary fall and the player has the
/// controls again. On both characters; <see cref="SPFallAnimationController"/> is the single-player twin.
/// </summary>
public class FallAnimationController : MatchBehaviour, IFallAnimationController
{
    public const string Tased = "IsTased", Maced = "IsMaced", OnFire = "OnFire";
    public const string TaserClip = "TaserSoundEffect", FireClip = "FireSoundEffect";
    public const string MaceScreenPath = "Canvas/GreenMaceScreen";

    /// <summary>The ordinary fall, as it is put back after every effect.</summary>
    public const float FallTransition = 0.7f, FallWritheHeight = 2.5f, FallWritheYVelocity = 1, FallBlendSpeed = 3,
        FallBlendMappingSpeed = 1, FallMinTime = 1, FallMaxEndVelocity = 0.4f, DefaultMuscleSpring = 100;

    public ItemManagerScript? IMS;
    public AudioSource? audioSource;
    public FallBehaviour? fallBehaviour;
    public List<AudioClip> effectAudioClips = new();
    public float muscleWeightDefaultValue = 0.5f;
    public float fireMuscleSpring = 100;
    public float taseduscleSpring = 100;
    public float macedMuscleSpring = 100;

    private BalanceBehaviour? watchedBalance;
    private FallBehaviour? watchedFall;

    private RagdollRig? Rig => IMS?.PM;
    private BalanceBehaviour? Balance => IMS?.puppet;

    protected override void Start()
    {
        base.Start();
        IMS ??= GetComponent<ItemManagerScript>();
        audioSource ??= GetComponent<AudioSource>();
        fallBehaviour ??= Rig?.Fall;
        // the rig's end of a fall and the regained balance end every effect
        watchedFall = fallBehaviour;
        watchedBalance = Balance;
        if (watchedFall is not null) watchedFall.OnEnd += ResetFallAnimation;
        if (watchedBalance is not null) watchedBalance.OnRegainBalance += ResetFallAnimation;
    }

    protected override void OnDestroy()
    {
        if (watchedFall is not null) watchedFall.OnEnd -= ResetFallAnimation;
        if (watchedBalance is not null) watchedBalance.OnRegainBalance -= ResetFallAnimation;
        base.OnDestroy();
    }

    /// <summary>Start a status effect (the item manager's relay calls it on every copy, after it knocked the character
    /// down). An unknown name keeps the fall as it is.</summary>
    public void SetFallAnimation(string fallAnimation, float effectDuration)
    {
        switch (fallAnimation)
        {
            case Tased: SwitchToTasedAnimation(); break;
            case Maced: SwitchToMacedAnimation(); break;
            case OnFire: SwitchToOnFireAnimation(); break;
        }
        if (Balance is not null) Balance.UnpinnedMuscleWeightMlp = 1;
        fallBehaviour?.Activate();
        // where a knock-out leaves the rig dead, a status effect brings it back to life
        if (Match.Rules.KnockOutGoesLimp) Invoke(nameof(InvokePMAlive), 0.1f);
    }

    /// <summary>A dead Granny stays dead: only a knock-out's rig comes back.</summary>
    public void InvokePMAlive()
    {
        if (GetComponent<ConsciousScript>() is { IsOutForGood: true }) return;
        IMS?.PM?.Resurrect();
    }

    /// <summary>Whether an effect sets its own muscle spring: fire always, the taser and the spray by the match's rules.</summary>
    private bool SetsSpring(string effect) => effect == OnFire || Match.Rules.StatusEffectsSetSpring;

    public void SwitchToTasedAnimation()
    {
        if (fallBehaviour is not null) fallBehaviour.StateName = "Tased";
        if (Rig is not null)
        {
            Rig.PinPower = 8;
            if (SetsSpring(Tased)) Rig.MuscleSpring = taseduscleSpring;
        }
        TakeClip(TaserClip);
        if (fallBehaviour is not null)
        {
            fallBehaviour.TransitionDuration = 0;
            fallBehaviour.BlendSpeed = 30;
            fallBehaviour.BlendMappingSpeed = 30;
        }
        if (audioSource is null) return;
        audioSource.Loop = true;
        audioSource.Volume = 0.2f;
        audioSource.Play();
    }

    public void SwitchToMacedAnimation()
    {
        if (fallBehaviour is not null) fallBehaviour.StateName = "Maced";
        if (Rig is not null && SetsSpring(Maced)) Rig.MuscleSpring = macedMuscleSpring;
        // the green screen is the sprayed player's own: shown on that player's device only
        if (IsLocalPlayer) Transform.Find(MaceScreenPath)?.GameObject.SetActive(true);
    }

    public void SwitchToOnFireAnimation()
    {
        if (fallBehaviour is not null) fallBehaviour.StateName = "OnFire";
        if (Rig is not null) Rig.MuscleSpring = fireMuscleSpring;
        if (Balance is not null) Balance.UnpinnedMuscleWeightMlp = 1;
        if (Rig is not null) Rig.PinPower = 8;
        TakeClip(FireClip);
        GetComponent<IFireCry>()?.PlayFireSoundClip();
        if (fallBehaviour is not null) fallBehaviour.MaxEndVelocity = 2;
        if (audioSource is null) return;
        audioSource.Volume = 0.7f;
        audioSource.Play();
    }

    /// <summary>The effect source takes the clip of that name; a clip the character lacks leaves it silent.</summary>
    private void TakeClip(string name)
    {
        if (audioSource is not null) audioSource.Clip = effectAudioClips.Find(c => c.Name == name);
    }

    /// <summary>Back to the ordinary fall, every effect lifted, and the controls back.</summary>
    public void ResetFallAnimation()
    {
        if (fallBehaviour is not null) fallBehaviour.StateName = "Falling";
        if (CompareTag(ItemManagerScript.GrannyTag)) ResetGrannysSettings();
        else ResetToddlersSettings();
        if (fallBehaviour is not null)
        {
            fallBehaviour.TransitionDuration = FallTransition;
            fallBehaviour.WritheHeight = FallWritheHeight;
            fallBehaviour.WritheYVelocity = FallWritheYVelocity;
            fallBehaviour.BlendSpeed = FallBlendSpeed;
            fallBehaviour.BlendMappingSpeed = FallBlendMappingSpeed;
            fallBehaviour.MinTime = FallMinTime;
            fallBehaviour.MaxEndVelocity = FallMaxEndVelocity;
        }
        // a knocked-out Granny whose fall has come to rest lies on limp until the knock-out is over
        if (Balance is not null) Balance.UnpinnedMuscleWeightMlp = IsKnockedOut() ? 0 : muscleWeightDefaultValue;
        if (Rig is not null) Rig.MuscleSpring = DefaultMuscleSpring;
        RemoveAllEffects();
        ResetAudio();
        // the controls come back on the machine that plays the character
        if (PlaysHere) IMS?.CanCharacterMove(true);
    }

    private bool IsKnockedOut() => GetComponent<ConsciousScript>() is { IsKnockedOut: true };

    public void ResetToddlersSettings() { }

    public void ResetGrannysSettings()
    {
        if (Rig is not null) Rig.PinPower = 1;
    }

    /// <summary>The green mace screen goes (whoever was sprayed).</summary>
    public void RemoveAllEffects()
    {
        var screen = Transform.Find(MaceScreenPath)?.GameObject;
        if (screen is not null && screen.ActiveSelf) screen.SetActive(false);
    }

    public void ResetAudio()
    {
        if (audioSource is null) return;
        audioSource.Loop = false;
        audioSource.Stop();
        audioSource.Clip = null;
        audioSource.Volume = 1;
    }
}

/// <summary>The status animations in single-player: <see cref="FallAnimationController"/> under the single-player rules.</summary>
public sealed class SPFallAnimationController : FallAnimationController
{
}
