namespace PillHunt.Game.Bodies;

/// <summary>Granny's health as the items and the item manager reach it: a thrown item's damage goes in through
/// <see cref="TakeDamage"/>, and the item manager's health-bar relay comes back out through <see cref="CmdUpdateHealthUI"/>
/// on the host. The health component (online and single-player) implements it.</summary>
public interface IHealthScript
{
    void TakeDamage(float damage);

    void CmdUpdateHealthUI(float health, float dropDownHPAmount, bool addHP);
}

/// <summary>Granny's consciousness: a thrown item that hits her head hands its knock-out time over here.</summary>
public interface IConsciousScript
{
    void OnConcussed(float knockOutDuration);
}

/// <summary>The status animations of a character ("IsMaced", "IsTased", "OnFire"): the item manager starts one when a
/// status effect reaches its character, and the animation gives movement back when it ends.</summary>
public interface IFallAnimationController
{
    void SetFallAnimation(string effectName, float effectDuration);
}

/// <summary>The character's own voice: the hurt sound when it is hit or sprayed.</summary>
public interface ICharacterAudio
{
    void PlayTakeDamageAudioClip();
}

/// <summary>The character's cry when it catches fire (its own voice, once).</summary>
public interface IFireCry
{
    void PlayFireSoundClip();
}
