using System.Globalization;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Game.Bodies;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Game.Granny;

/// <summary>
/// A thing Granny collects for a task, one of her green pill bottles, or a key: it enters the registry as a task
/// object, settles under its task's object, and when collected plays its sound (which outlives the hidden item),
/// disappears and leaves the registry. A plain item is taken at once.
/// </summary>
public class TaskItem : MatchBehaviour
{
    /// <summary>The task this item belongs to (99 for a bottle), written by the host and learnt by every machine.</summary>
    public readonly SyncVar<int> taskIndex = new(0);

    public AudioSource? audioSource;

    /// <summary>Scene value: the collect sound (a plant's working sound).</summary>
    public AudioClip? audioClip;

    /// <summary>Seconds of work done on a plant.</summary>
    public float currentPickUpDuration;

    /// <summary>Scene value: seconds of work a plant needs; 0 for items taken at once.</summary>
    public float maxPickUpDuration;

    public int TaskIndex => taskIndex.Value;

    /// <summary>The host's record of the work: seconds Granny stood within her reach of the item (alive and awake, by
    /// the host's copy), counted whichever machine plays her. The host takes the item's removal only once this has
    /// come near <see cref="maxPickUpDuration"/>.</summary>
    public float HostWorkSeconds { get; internal set; }

    /// <summary>Scene value: the work the host lets go unseen, as a share of the item's time (its clock may lose a
    /// frame under load, and her arrival shows on it a little late), on top of the match's time margin.</summary>
    public const float WorkSlack = 0.05f;

    /// <summary>Null when the host's record of the work covers the item's time, less the slack.</summary>
    internal string? WorkRule()
    {
        if (maxPickUpDuration <= 0) return null;
        float needed = maxPickUpDuration * (1 - WorkSlack) - HostJudge.TimeMargin;
        return HostWorkSeconds >= needed ? null
            : $"she worked it {HostWorkSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s of its {maxPickUpDuration.ToString("0.#", CultureInfo.InvariantCulture)} s by the host's record";
    }

    protected override void Update()
    {
        base.Update();
        if (maxPickUpDuration <= 0 || Match.Mode != MatchMode.Online || !Match.IsHost) return;
        var granny = Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag);
        if (granny is null || !CanWork(granny)) return;
        if (HostJudge.Within(granny.Transform.Position, Transform.Position, ItemManagerScript.InteractionReach, "") is null)
            HostWorkSeconds += World.Time.DeltaTime;
    }

    private static bool CanWork(GameObject granny) =>
        granny.GetComponent<HealthScript>() is not { IsDead: true } && granny.GetComponent<ConsciousScript>() is not { IsKnockedOut: true };

    private bool registered;

    /// <summary>Write the task index (the host online; offline the one copy).</summary>
    public void SetTeskIndex(int index)
    {
        if (!IsServer) return;
        taskIndex.Value = index;
    }

    protected override void Start()
    {
        base.Start();
        audioSource = GameObject.Find("AudioSource")?.GetComponent<AudioSource>();
        if (IsBottleShape) SetTeskIndex(GrannyTaskManager.BottleTaskIndex);
        Register();
        registered = true;
        Invoke(nameof(SetParent), 1f);
    }

    /// <summary>A box collider marks a bottle (the lantern has one too, and is not a bottle).</summary>
    private bool IsBottleShape => GetComponent<BoxCollider>() is not null && GetComponent<LanternTask>() is null;

    protected GrannyTaskManager? Manager => World.Get<TaskManagerInstances>().current;

    private void Register() => Registry.RegisterTaskObject(GameObject);

    protected void Unregister()
    {
        var table = TaskObjectTable.Of(World);
        if (table.TryGet(Name, out var o) && ReferenceEquals(o, GameObject)) table.Remove(Name);
    }

    protected override void OnStartClient()
    {
        // online, key beams are for the Toddler (there is no network start alone: single-player keys keep theirs)
        if (CompareTag("Key")) Invoke(nameof(DisableLightBeamForGranny), 2f);
    }

    /// <summary>Key beams are for the Toddler: Granny's machine hides them.</summary>
    public void DisableLightBeamForGranny()
    {
        if (Match.LocalPlayer is { } p && p.CompareTag("Granny")) GameObject.Find("LightBeam")?.SetActive(false);
    }

    /// <summary>Settle under the task object of the same index (bottles and keys of no task stay where they are).</summary>
    public void SetParent()
    {
        var holder = Manager?.GameObject.Find(GrannyTaskManager.GrannyTaskObjectsName)?.Transform;
        if (holder is null) return;
        foreach (var child in holder.Children)
        {
            if (child.GameObject.GetComponent<PickUpItemsTask>() is not { } task || task.TaskIndex != TaskIndex) continue;
            if (Transform.Parent != child) Transform.SetParent(child, true);
            return;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (registered) Unregister();
    }

    /// <summary>Called every frame Granny works on the item; true when this call collected it. A plain item is taken at once.</summary>
    public virtual bool PickingUpTaskItem(float pickUpSpeed, Transform playersPosition) => true;

    /// <summary>The removal on every machine: the collect sound, the item gone, its registry entry gone.</summary>
    public virtual void OnItemCollected()
    {
        PlayTaskAudioClip();
        GameObject.SetActive(false);
        Unregister();
    }

    public virtual void CheckIfAudioIsPlaying() { }

    public virtual void DisableAudioSound() { }

    /// <summary>Play the collect sound from where the item was: the sound's object leaves the item (so it outlives the
    /// hidden item) and goes 2 s later.</summary>
    public virtual void PlayTaskAudioClip()
    {
        var source = audioSource;
        if (source == null) return;
        audioSource = null;
        source.Transform.SetParent(null, true);
        source.PlayOneShot(audioClip, 1f);
        Destroy(source.GameObject, 2f);
    }
}

/// <summary>The single-player task item: registered by count; the single-player task manager removes it when collected.</summary>
public class SPTaskItem : TaskItem
{
}
