using PillHunt.Engine;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.Rendering;
using PillHunt.Game.Bodies;
using PillHunt.Game.Match;

namespace PillHunt.Game.Frontend;

/// <summary>
/// The start menu's showcase: a Granny ragdoll standing in the menu's room. Whenever a level is about to load (the
/// scene switcher before a single-player level, the lobby when a match starts) something from <see cref="throwAbles"/>
/// flies at her from one of the launch points; she collapses and cries out a tenth of a second later, and stays down
/// until the start menu is loaded again.
/// </summary>
public sealed class StartMenuScript : Component, IMenuShowcase
{
    /// <summary>How hard a throw is pushed: the acceleration is the way to the target times this, for one physics step.</summary>
    public const float ThrowPush = 700f;

    /// <summary>Seconds a thrown object lives.</summary>
    public const float ThrownLifetime = 2f;

    /// <summary>Seconds from the throw to her cry.</summary>
    public const float CryDelay = 0.1f;

    public Template[] throwAbles = [];
    public Transform? tr;
    public Transform? fireTransform;
    public Transform? targetTransform;
    public RagdollRig? PM;
    public Camera? cam;

    /// <summary>The last object thrown (the tests and the scene dump look at it).</summary>
    public GameObject? LastThrown { get; private set; }

    protected override void Start()
    {
        tr = Transform;
        PM = Transform.Find("RagdollRig")?.GameObject.GetComponent<RagdollRig>() ?? RagdollRig.Of(GameObject);
        // the rig moves on its own from now on
        if (PM is not null && PM.Transform.Parent is not null) PM.Transform.SetParent(null, true);
    }

    public void LoadLevel(int level)
    {
        if (World.Get<MatchInstances>().sceneSwitcher is { } switcher) switcher.levelIndex = level;
        World.Scenes.LoadScene(level);
    }

    public void ThrowAtGranny()
    {
        if (fireTransform is null || targetTransform is null || fireTransform.ChildCount == 0 || throwAbles.Length == 0) return;
        var from = fireTransform.GetChild(World.Random.Range(0, fireTransform.ChildCount));
        var template = throwAbles[World.Random.Range(0, throwAbles.Length)];
        var thrown = World.Templates.Instantiate(template, from.Position, from.Rotation);
        LastThrown = thrown;
        thrown.GetComponent<Rigidbody>()?.AddForce((targetTransform.Position - from.Position) * ThrowPush, ForceMode.Acceleration);
        thrown.Transform.LookAt(targetTransform.Position);
        Destroy(thrown, ThrownLifetime);
        PM?.Kill();
        CancelInvoke();
        Invoke(nameof(InvokeDamageSound), CryDelay);
    }

    public void InvokeDamageSound() => GetComponent<ICharacterAudio>()?.PlayTakeDamageAudioClip();

    protected override void OnDestroy()
    {
        if (cam != null) Destroy(cam.GameObject);
        if (PM != null) Destroy(PM.GameObject);
    }
}
