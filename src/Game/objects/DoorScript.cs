using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Physics;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Game.Objects;

/// <summary>
/// Something in the house that opens with E: a door, a chest's lid, a cupboard's or a closet's door. It may hang
/// padlocks; the Toddler spends one key per padlock, Granny opens them without. Whatever holdable lies in its capture
/// volume when the match starts (a chest's knife) is frozen in place until it is first used.
/// Online every copy runs the same <see cref="CheckDoor"/> from the item manager's one broadcast, with the key count
/// the player had when pressing, so padlocks, keys and the open state agree on every machine without door messages.
/// It enters the registry as "Door " + its network id; doors the furnishing makes at run time ("MyDoor(Clone)") also
/// go into the list that fits them into their frames. <see cref="SPDoorScript"/> is the single-player twin.
/// </summary>
public class DoorScript : MatchBehaviour, IDoor, ITriggerEnterHandler
{
    public const string OpenParameter = "Open";
    public const string LockHolderName = "LockHolder";

    /// <summary>Seconds a door must rest between two uses.</summary>
    public const float CoolDown = 2f;

    /// <summary>The closing sound follows the swing by this much, at half volume.</summary>
    public const float ClosingDelay = 0.7f, ClosingVolume = 0.5f;

    // scene values, in the order the door carries them
    public AudioClip? openingClip;
    public AudioClip? closingClip;
    public AudioClip? lockedAudioClip;
    public AudioClip? unlockedAudioClip;
    public AudioSource? audioSource;
    public Animator? animator;
    public bool isLocked;
    public int amountOfLocks;
    public GameObject? lockHolder;

    /// <summary>Seconds after a swing its leaf lets a walker through in the host's check of the other player's moves:
    /// the swing itself, and the other machine's copy swinging a little later, with the moves it streams later still.
    /// Before and after, the leaf stops a walker as the walls do (shut in its frame, or open beside it).</summary>
    public const float SwingSettleSeconds = 1.5f;

    /// <summary>This collider is part of an openable that swung just now.</summary>
    public static bool LeafSwinging(Collider part)
    {
        for (var t = part.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<DoorScript>() is { } door) return door.doorCD < SwingSettleSeconds;
        return false;
    }

    /// <summary>Seconds since the door was last used.</summary>
    public float doorCD { get; set; }

    /// <summary>What the capture volume holds frozen until the first use.</summary>
    public readonly List<GameObject> containedItemsList = new();

    /// <summary>The door was locked, unlocked, opened or shut on this copy (what the walkers' paths follow).</summary>
    public event Action<DoorScript>? StateChanged;

    /// <summary>Whether the door stands open (its animator's "Open").</summary>
    public bool IsOpen => animator is not null && animator.GetBool(OpenParameter);

    protected override void Start()
    {
        audioSource ??= GetComponent<AudioSource>();
        animator ??= GetComponent<Animator>();
        lockHolder ??= Transform.Find(LockHolderName)?.GameObject ?? Transform.Find("Hinge/" + LockHolderName)?.GameObject;
        RegisterDoor();
        if (lockHolder is not null)
        {
            lockHolder.SetActive(isLocked);
            amountOfLocks = lockHolder.Transform.ChildCount;
        }
        StateChanged?.Invoke(this);
    }

    /// <summary>Online doors enter the registry and never leave it.</summary>
    private void RegisterDoor()
    {
        if (Match.Rules.DoorsRegister) Registry.RegisterDoor(this);
    }

    protected override void Update() => doorCD += World.Time.DeltaTime;

    // ---------- using it ----------

    /// <summary>A player works the door with the keys they had when pressing. True when the door swung (open or shut).</summary>
    public bool CheckDoor(int playersKeyAmount, string playersTag)
    {
        if (doorCD < CoolDown) return false;
        bool granny = playersTag == ItemManagerScript.GrannyTag;
        if (!granny && playersTag != ItemManagerScript.ToddlerTag) return false;
        if (!isLocked || IsOpen)
        {
            UseDoor();
            return true;
        }
        if (playersKeyAmount > 0 || granny)
        {
            TakeKeyFrom(playersTag);
            amountOfLocks -= 1;
            PlayUnLockedAudioClip();
            UseKeyOnLock();
            // a padlock is a use too: the next key waits out the cool-down, so a held button spends one key at a time
            doorCD = 0;
            if (amountOfLocks <= 0)
            {
                UseDoor();
                UnlockDoor();
                return true;
            }
            return false;
        }
        PlayLockedAudioClip();
        return false;
    }

    /// <summary>The player with that tag spends a key on this copy (Granny's count may go below zero).</summary>
    protected virtual void TakeKeyFrom(string playersTag)
    {
        if (Registry.FindPlayerWithTag(playersTag)?.GetComponent<ItemManagerScript>() is { } ims) ims.KeyAmount -= 1;
    }

    /// <summary>Open it if shut, shut it if open; the first use frees what it holds.</summary>
    public void UseDoor()
    {
        EnableContainedItems();
        if (animator is not null && animator.GetBool(OpenParameter))
        {
            animator.SetBool(OpenParameter, false);
            CancelInvoke(nameof(PlayClosingAudioClip));
            Invoke(nameof(PlayClosingAudioClip), ClosingDelay);
        }
        else
        {
            animator?.SetBool(OpenParameter, true);
            PlayOpeningAudioClip();
        }
        doorCD = 0;
        StateChanged?.Invoke(this);
    }

    /// <summary>Lock it: the padlocks show.</summary>
    public void LockDoor()
    {
        isLocked = true;
        lockHolder?.SetActive(true);
        StateChanged?.Invoke(this);
    }

    public void UnlockDoor()
    {
        EnableContainedItems();
        isLocked = false;
        lockHolder?.SetActive(false);
        StateChanged?.Invoke(this);
    }

    /// <summary>One padlock fewer: only the first <see cref="amountOfLocks"/> still hang.</summary>
    public void UseKeyOnLock()
    {
        if (lockHolder is null) return;
        var locks = lockHolder.Transform;
        for (int i = 0; i < locks.ChildCount; i++) locks.GetChild(i).GameObject.SetActive(i < amountOfLocks);
    }

    // ---------- what it holds ----------

    public void OnTriggerEnter(Collider other)
    {
        var item = other.GameObject;
        if (item.GetComponent<IHoldable>() is null || containedItemsList.Contains(item)) return;
        containedItemsList.Add(item);
        Freeze(item, true);
    }

    /// <summary>The first use lets go of everything held: bodies again, a molotov's rag burning again; then the capture
    /// volume goes, so a chest that held something captures nothing afterwards.</summary>
    public void EnableContainedItems()
    {
        if (containedItemsList.Count == 0) return;
        foreach (var item in containedItemsList)
            if (item != null && !item.IsDestroyed) Freeze(item, false);
        foreach (var box in GetComponents<BoxCollider>())
            if (box.IsTrigger) box.Enabled = false;
        containedItemsList.Clear();
    }

    /// <summary>Hold an item still (collider off, body kinematic, a molotov's flame out) or let it go again.</summary>
    private void Freeze(GameObject item, bool frozen)
    {
        if (item.GetComponent<MeshCollider>() is { } mc) mc.Enabled = !frozen;
        if (item.GetComponent<Rigidbody>() is { } rb)
        {
            rb.IsKinematic = frozen;
            if (Match.Rules.HeldItemsFloat) rb.UseGravity = !frozen;
        }
        if (item.Transform.Find("FireComplex") is not null && item.Transform.Find("Cloth") is { ChildCount: > 0 } cloth)
            cloth.GetChild(0).GameObject.SetActive(!frozen);
    }

    // ---------- sounds ----------

    public void PlayOpeningAudioClip() => audioSource?.PlayOneShot(openingClip, 1f);

    public void PlayClosingAudioClip() => audioSource?.PlayOneShot(closingClip, ClosingVolume);

    /// <summary>Tried without a key: the rattle, unless the door is already making a sound.</summary>
    public void PlayLockedAudioClip()
    {
        if (audioSource is null || audioSource.IsPlaying) return;
        audioSource.PlayOneShot(lockedAudioClip);
    }

    public void PlayUnLockedAudioClip() => audioSource?.PlayOneShot(unlockedAudioClip);

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        base.DumpTo(fields);
        fields["isLocked"] = isLocked;
        fields["amountOfLocks"] = amountOfLocks;
        fields["open"] = IsOpen;
        fields["contained"] = containedItemsList.Count;
    }
}

/// <summary>A door in the single-player game: <see cref="DoorScript"/> itself; alone it registers nowhere and what it
/// holds floats without gravity until it is let go (the match's rules).</summary>
public sealed class SPDoorScript : DoorScript
{
}
