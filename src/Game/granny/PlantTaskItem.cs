using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;
using PillHunt.Game.Match;

namespace PillHunt.Game.Granny;

/// <summary>
/// A task item Granny must work on for a while with the interact button held: watering a plant, typing the e-mail,
/// mending the fuse box. A bar over it fills with the work done and goes 2 s after she stops; the work is never lost.
/// While she works the working sound plays on every machine, stopping 0.2 s after the last frame of work.
/// </summary>
public class PlantTaskItem : TaskItem
{
    /// <summary>Scene value: the bar over the item.</summary>
    public Transform? progressTaskUIHolder;

    /// <summary>Scene value: the bar's fill; its horizontal scale shows the progress.</summary>
    public Image? taskProgressImage;

    public override bool PickingUpTaskItem(float pickUpSpeed, Transform playerCam)
    {
        if (progressTaskUIHolder != null)
        {
            progressTaskUIHolder.GameObject.SetActive(true);
            RotateToPlayer(playerCam);
        }
        currentPickUpDuration += World.Time.DeltaTime * pickUpSpeed;
        if (taskProgressImage != null)
        {
            float fraction = maxPickUpDuration > 0 ? Math.Min(1f, currentPickUpDuration / maxPickUpDuration) : 1f;
            var s = taskProgressImage.Transform.LocalScale;
            taskProgressImage.Transform.LocalScale = new Vector3(fraction, s.Y, 1);
        }
        CheckIfAudioIsPlaying();
        if (currentPickUpDuration >= maxPickUpDuration) return true;
        CancelInvoke(nameof(DisableProgressBar));
        Invoke(nameof(DisableProgressBar), 2f);
        return false;
    }

    /// <summary>Turn the bar to face the one who works (the world's down as its up keeps the canvas upright). Alone the
    /// AI works it: the bar faces the Toddler's camera when he plays, and does not turn otherwise.</summary>
    private void RotateToPlayer(Transform playerCam)
    {
        if (progressTaskUIHolder is null) return;
        Vector3? toward = playerCam?.Position;
        if (Match.Rules.TaskCycleIsLocal)
            toward = World.Get<MatchInstances>().levelManager is { isToddler: true } ? Camera.Main(World)?.Transform.Position : null;
        if (toward is { } at) progressTaskUIHolder.LookAt(at, -Vector3.UnitY);
    }

    public void DisableProgressBar() => progressTaskUIHolder?.GameObject.SetActive(false);

    public override void CheckIfAudioIsPlaying()
    {
        if (maxPickUpDuration <= 0) return;
        CancelInvoke(nameof(DisableAudioSound));
        if (audioSource is null || audioSource.IsPlaying) return;
        // play here first: on a host that plays Granny the broadcast then finds the sound already playing
        audioSource.PlayOneShot(audioClip, 1f);
        SyncWorkingSound(true);
        Invoke(nameof(DisableAudioSound), 0.2f);
    }

    public override void DisableAudioSound()
    {
        SyncWorkingSound(false);
        // a finished item is hidden with its task by now: nothing left to hear
        if (audioSource is null || !audioSource.IsActiveAndEnabled) return;
        audioSource.Stop();
        if (!audioSource.Loop) audioSource.PlayOneShot(audioClip, 1f);
    }

    /// <summary>Tell every machine to start or stop the working sound.</summary>
    private void SyncWorkingSound(bool value) => Manager?.SyncTaskAudio(value, Name);

    /// <summary>A plant being removed makes no sound; its sound's object goes 2 s later.</summary>
    public override void PlayTaskAudioClip()
    {
        if (audioSource != null) Destroy(audioSource.GameObject, 2f);
    }
}

/// <summary>The single-player plant: <see cref="PlantTaskItem"/> under the single-player rules.</summary>
public sealed class SPPlantTaskItem : PlantTaskItem
{
}
