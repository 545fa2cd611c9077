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
    public Rigidbody? rb;
    public MeshCollider? meshColl;
    public GameObject? pointLight;

    public const string HoldingLanternParameter = "IsHoldingLantern";

    protected override void Awake()
    {
        base.Awake();
        InitializeComponents();
        pointLight?.SetActive(false);
    }

    private void InitializeComponents()
    {
        rb = GetComponent<Rigidbody>();
        meshColl = GetComponent<MeshCollider>();
        pointLight = GameObject.Find("PointLight");
    }

    /// <summary>The removal hides the lantern (it comes back in her hand); online it keeps its registry entry.</summary>
    public override void OnItemCollected()
    {
        PlayTaskAudioClip();
        GameObject.SetActive(false);
        if (!Match.Rules.TakenLanternStaysRegistered) Unregister();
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

    /// <summary>In her hand the lantern is out of the ray's and the other player's way, and its body rides the hand.</summary>
    private void SwitchOffColliders()
    {
        if (rb != null) rb.IsKinematic = true;
        if (meshColl != null) meshColl.Enabled = false;
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
    }
}

/// <summary>The single-player lantern: <see cref="LanternTask"/> under the single-player rules.</summary>
public sealed class SPLanternTask : LanternTask
{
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
