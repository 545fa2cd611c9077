using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Game.Frontend;
using PillHunt.Game.Match;

namespace PillHunt.Game.Items;

/// <summary>
/// The base of every item a character can carry. A free item is a physical object streamed to every copy, with its
/// light beam showing until someone first takes it; a held item is a child of the holder's hand at the pose that role
/// holds it, its collider, body and stream off so it simply follows the hand on every copy. Throwable items and
/// Granny's weapons derive from it and register themselves in <see cref="RegisterObject"/>.
/// </summary>
public class HoldableObject : MatchBehaviour, IHoldable
{
    public const string LButtonPath = "GameManager/LevelCanvas/joysti/L_button";
    public const string RButtonPath = "GameManager/LevelCanvas/joysti/R_button";
    public const string LightBeamChild = "LightBeam";

    public Vector3 grannyHandPosition;
    public Vector3 grannyHandRotation;
    public Vector3 toddlerHandPosition;
    public Vector3 toddlerHandRotation;
    public FixedButton? L_button;
    public FixedButton? R_button;
    public bool untouched;
    public AudioSource? AudioSource;
    public Rigidbody? rb;
    public MeshCollider? meshCollider;

    public ItemManagerScript? IMS { get; protected set; }
    public Transform Tr { get; private set; } = null!;
    public NetworkTransform? NetTr { get; private set; }

    /// <summary>The item's body (null before it starts).</summary>
    public Rigidbody? Body => rb;

    /// <summary>Fixed for the rest of the match where it is (a knife stuck in a limb): no pick-up, drop, throw or
    /// stream moves it again, whatever message comes late.</summary>
    public bool Pinned { get; private set; }

    /// <summary>Pin the item where it is now: its body leaves the simulation, its stream and its delayed steps (the
    /// hand pose confirmed after a pick-up, the end of a flight) stop.</summary>
    public virtual void Pin()
    {
        Pinned = true;
        CancelInvoke();
        if (NetTr is not null) NetTr.Enabled = false;
        if (meshCollider is not null) meshCollider.Enabled = false;
        if (rb is not null)
        {
            rb.IsKinematic = true;
            rb.Velocity = Vector3.Zero;
            // out of the simulation: a glide the stream queued before the pin cannot carry it off the bone
            rb.Enabled = false;
        }
    }

    /// <summary>How long after a pick-up the hand pose is applied again, once the hand has settled.</summary>
    public const float ConfirmDelay = 0.25f;

    protected override void Awake()
    {
        base.Awake();
        Tr = Transform;
    }

    protected override void Start()
    {
        base.Start();
        InitializeComponents();
        RegisterObject();
        AfterStart();
        FindButtons();
    }

    protected override void OnDisable()
    {
        UnRegisterObject();
        base.OnDisable();
    }

    protected virtual void RegisterObject() { }

    protected virtual void UnRegisterObject() { }

    protected virtual void AfterStart() { }

    protected void FindButtons()
    {
        L_button = World.Find(LButtonPath)?.GetComponent<FixedButton>() ?? L_button;
        R_button = World.Find(RButtonPath)?.GetComponent<FixedButton>() ?? R_button;
    }

    /// <summary>Take the item's parts. On a client the body simulates from the start (the host keeps the template's setting).</summary>
    protected void InitializeComponents()
    {
        Tr = Transform;
        NetTr = GetComponent<NetworkTransform>();
        AudioSource = GetComponent<AudioSource>();
        rb = GetComponent<Rigidbody>();
        meshCollider = GetComponent<MeshCollider>();
        if (rb is not null && !KeepsTemplateKinematic) rb.IsKinematic = false;
    }

    /// <summary>Whether the body keeps the template's kinematic setting at start: on the host of an online match only
    /// (its pose is streamed to the clients).</summary>
    private bool KeepsTemplateKinematic => Match.Mode == MatchMode.Online && IsServer;

    // ---------- in the hand ----------

    public virtual void PickUpObject(string playerTag)
    {
        if (Pinned) return;
        IMS = FindHolder(playerTag);
        SetPositionAndRotation(playerTag);
        DisableLightBeam();
    }

    public virtual void SetPositionAndRotation(string playerTag)
    {
        if (Pinned) return;
        ApplyHandPose(playerTag);
        if (meshCollider is not null) meshCollider.Enabled = false;
        if (NetTr is not null) NetTr.Enabled = false;
        if (rb is not null) rb.IsKinematic = true;
        CancelInvoke();
        Invoke(nameof(ConfirmHandPosition), ConfirmDelay);
    }

    private void ApplyHandPose(string playerTag)
    {
        switch (playerTag)
        {
            case ItemManagerScript.ToddlerTag:
                Tr.LocalPosition = toddlerHandPosition;
                Tr.LocalEulerAngles = toddlerHandRotation;
                break;
            case ItemManagerScript.GrannyTag:
                Tr.LocalPosition = grannyHandPosition;
                Tr.LocalEulerAngles = grannyHandRotation;
                break;
        }
    }

    /// <summary>The hand pose again, a moment after the pick-up (the hand bones carry their character's tag).</summary>
    protected void ConfirmHandPosition()
    {
        var parent = Tr.Parent;
        if (parent is null) return;
        if (parent.GameObject.CompareTag(ItemManagerScript.ToddlerTag) || parent.GameObject.CompareTag(ItemManagerScript.GrannyTag))
            ApplyHandPose(parent.GameObject.Tag);
    }

    public virtual void DropObject()
    {
        if (Pinned) return;
        Tr.SetParent(null, true);
        if (rb is not null) rb.IsKinematic = false;
        if (meshCollider is not null) meshCollider.Enabled = true;
        if (NetTr is not null) NetTr.Enabled = true;
    }

    public virtual void ResetObject() { }

    public virtual void DetectMouseInput() { }

    // ---------- the beam ----------

    public void DisableLightBeam()
    {
        if (untouched) return;
        untouched = true;
        Tr.Find(LightBeamChild)?.GameObject.SetActive(false);
    }

    public virtual void DisableLightBeamForCertainPlayer(string playerTag) { }

    /// <summary>Hide the beam on the device of the role that cannot use this item (only players already registered count):
    /// the device whose screen is that player's. Alone the AI's Granny is nobody's screen, so her rule hides nothing.</summary>
    protected void DisableItemBeamForCertainPlayer(string playerTag)
    {
        foreach (var p in RegisteredPlayers())
            if (p.CompareTag(playerTag) && p.IsLocalPlayer) Tr.Find(LightBeamChild)?.GameObject.SetActive(false);
    }

    // ---------- the holder ----------

    /// <summary>The holder from the hand the item hangs in, or null (logged when that role is not in the match).</summary>
    protected ItemManagerScript? GetIMSFromParent()
    {
        var parent = Tr.Parent?.GameObject;
        if (parent is null) return null;
        var tag = parent.Tag;
        if (tag is not (ItemManagerScript.ToddlerTag or ItemManagerScript.GrannyTag)) return null;
        var holder = FindHolder(tag);
        if (holder is null) World.Log.Info("There is no " + tag + " in the current game");
        return holder;
    }

    protected ItemManagerScript? FindHolder(string playerTag) => Registry.FindPlayerWithTag(playerTag)?.GetComponent<ItemManagerScript>();

    protected IEnumerable<ItemManagerScript> RegisteredPlayers()
    {
        foreach (var p in Registry.PlayerObjects)
            if (p != null && p.GetComponent<ItemManagerScript>() is { } ims) yield return ims;
    }
}

/// <summary>The single-player holdable: <see cref="HoldableObject"/> itself (alone its body simulates from the start, and
/// a role's beam rule hides the beam where that role is the screen's player).</summary>
public sealed class SPHoldableObject : HoldableObject, SPIHoldable
{
}
