using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Physics;
using PillHunt.Game.Match;

namespace PillHunt.Game.Granny;

/// <summary>
/// Granny's lantern in the dark house: once she takes it, it vanishes and a second later shows up in her left hand,
/// lit, on every machine, and she holds it up.
/// </summary>
public class LanternTask : TaskItem
{
    /// <summary>Scene values: where the lantern sits in the hand (local position, Euler angles in degrees).</summary>
    public Vector3 handPosition;
    public Vector3 handRotation;
    public Transform? grannysLeftHand;
    public MeshCollider? meshColl;
    public GameObject? pointLight;

    public const string HoldingLanternParameter = "IsHoldingLantern";

    protected override void Awake()
    {
        base.Awake();
        InitializeComponents();
        pointLight?.SetActive(false);
    }

    protected virtual void InitializeComponents()
    {
        meshColl = GetComponent<MeshCollider>();
        pointLight = GameObject.Find("PointLight");
    }

    /// <summary>The removal hides the lantern; it keeps its registry entry (it comes back in her hand).</summary>
    public override void OnItemCollected()
    {
        PlayTaskAudioClip();
        GameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsDestroyed || GameObject.IsDestroyed) return;
        CancelInvoke(nameof(InvokeEnable));
        Invoke(nameof(InvokeEnable), 1f);
    }

    public void InvokeEnable()
    {
        var granny = Manager?.FindPlayer("Granny");
        if (granny is null) return;
        Transform.SetParent(null, true);
        GameObject.SetActive(true);
        grannysLeftHand = granny.Transform.FindDeep(HumanoidBones.HandL);
        if (grannysLeftHand is null) return;
        PickUpLantern(granny);
    }

    public void PickUpLantern(GameObject granny)
    {
        GameObject.Find("LightBeam")?.SetActive(false);
        Transform.SetParent(grannysLeftHand, true);
        Transform.Position = grannysLeftHand!.Position;
        Transform.LocalPosition = handPosition;
        Transform.LocalEulerAngles = handRotation;
        SwitchOffColliders();
        pointLight?.SetActive(true);
        granny.GetComponentInChildren<Animator>(includeInactive: true)?.SetBool(HoldingLanternParameter, true);
    }

    /// <summary>In her hand the lantern is out of the ray's and the other player's way.</summary>
    protected virtual void SwitchOffColliders()
    {
        if (meshColl != null) meshColl.Enabled = false;
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
    }
}

/// <summary>The single-player lantern: the task manager removes it when taken; in her hand its body is kinematic.</summary>
public class SPLanternTask : LanternTask
{
    public Rigidbody? rb;

    protected override void InitializeComponents()
    {
        base.InitializeComponents();
        rb = GetComponent<Rigidbody>();
    }

    // the single-player task manager plays the sound, hides the lantern and removes its entry
    public override void OnItemCollected() { }

    protected override void SwitchOffColliders()
    {
        if (rb != null) rb.IsKinematic = true;
        if (meshColl != null) meshColl.Enabled = false;
    }
}

/// <summary>A lantern Granny carries from the start (not a task): in her left hand, lit, held up after a second.</summary>
public class SPLanternScript : MatchBehaviour
{
    public Transform? grannysLeftHand;
    public Vector3 handPosition;
    public Vector3 handRotation;
    public Rigidbody? rb;
    public MeshCollider? meshColl;

    protected override void Start()
    {
        base.Start();
        rb = GetComponent<Rigidbody>();
        meshColl = GetComponent<MeshCollider>();
        if (grannysLeftHand is not null)
        {
            Transform.SetParent(grannysLeftHand, true);
            Transform.Position = grannysLeftHand.Position;
            Transform.LocalPosition = handPosition;
            Transform.LocalEulerAngles = handRotation;
        }
        if (rb != null) rb.IsKinematic = true;
        if (meshColl != null) meshColl.Enabled = false;
        Invoke(nameof(HoldLantern), 1f);
    }

    public void HoldLantern()
    {
        Registry.FindPlayerWithTag("Granny")?.GetComponentInChildren<Animator>(includeInactive: true)?.SetBool(LanternTask.HoldingLanternParameter, true);
    }
}
