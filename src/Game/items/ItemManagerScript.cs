using System.Globalization;
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;
using PillHunt.Game.Bodies;
using PillHunt.Game.Frontend;
using PillHunt.Game.Granny;
using PillHunt.Game.Match;

namespace PillHunt.Game.Items;

/// <summary>
/// The player's hub, on both characters of a match: energy and its bar, the checks that snap a ragdoll back onto its
/// animated pose when a limb or the hip has come loose, Granny's fall when she leaves the ground, turning toward the
/// camera while aiming, and the relays that carry status effects, Granny's death and her health bar to every copy.
/// The interaction side (the ray, pick-up, swap, drop, throw, keys and doors) is in the other half of the class.
/// Items, weapons and body components reach a player through this component. <see cref="SPIMS"/> is the
/// single-player twin; it adds only the AI Granny's take of a weapon (what differs alone is the match's rules).
/// </summary>
public partial class ItemManagerScript : MatchBehaviour
{
    public const string GrannyTag = "Granny";
    public const string ToddlerTag = "Toddler";
    public const string EButtonPath = "GameManager/LevelCanvas/joysti/E_button";
    public const string CameraChild = "3rdPersonCamera";
    public const string EscapeMenuPath = "GameManager/LevelCanvas/EscapeMenu";

    /// <summary>The layer of hands and forearms, which thrown items pass through.</summary>
    public const int ThrowThroughLayer = 10;

    // ---------- scene values and references, in the order the character carries them ----------
    public Transform? hipTarget;
    public FixedButton? E_buttton;
    public Transform? hipRagdoll;
    public float limbCheckCD;
    public RagdollRig? PM;
    public BalanceBehaviour? puppet;
    public IFallAnimationController? fallAnimController;
    public GrannyTaskManager? GrannyTaskManager;
    public Transform? tr;
    public Camera? cam;
    public Rigidbody? rb;
    public Animator? animator;
    public int interactableLayerMask;

    /// <summary>True while the character stands; written by the host and copied to every client.</summary>
    public readonly SyncVar<bool> isStanding = new(true);

    public List<string> listOfInteractableTags = new();
    public float energy;
    public float maxEnergy = 100;
    public float energyRegen = 12.5f;
    public Transform? throwingHand;
    public IHoldable? equippedItem;
    public float throwPower;
    public float maxThrowPower = 600;
    public float throwPowerMultiplier = 500;
    public bool throwing;
    public GameObject? interactText;

    /// <summary>The aiming mark at the screen centre, where E and a throw aim; lit while the pop-up shows.</summary>
    public Image? crosshair;

    /// <summary>The mark's colour at rest and on something E can use; scene values.</summary>
    public Color crosshairColor = new(1f, 1f, 1f, 0.5f), crosshairLitColor = new(1f, 0.86f, 0.3f, 1f);
    public Image? greenPowerBar;
    public GameObject? powerBarHolder;
    public Image? energyBar;
    public int keyAmount;
    public ThirdPersonUserControl? userControler;
    public ThirdPersonCharacter? characterController;

    /// <summary>The character's hurt sound (null until the character audio is on the character).</summary>
    public ICharacterAudio? characterAudio;

    // A client cannot write the synchronised flag, yet its own character stands and falls on its own screen first:
    // this copy's view of it, which the host's value overwrites when it arrives.
    protected bool standingHere = true;

    /// <summary>Scene value: the AI plays this character (the single-player Granny); it only lets its held item read its input.</summary>
    public bool disableOnStart;

    /// <summary>Whether the character stands, on this copy.</summary>
    public bool IsStanding => standingHere;

    public int KeyAmount
    {
        get => keyAmount;
        set
        {
            keyAmount = value;
            UpdateKeyCounter();
        }
    }

    protected bool IsGranny => CompareTag(GrannyTag);
    protected bool IsToddler => CompareTag(ToddlerTag);

    /// <summary>True on the copy that sends the commands a broadcast leads to: the host's (alone, the only one).</summary>
    protected bool IsHostCopy => Match.IsHost;

    /// <summary>This copy plays back the pose another machine streams for the character.</summary>
    private bool IsFollowingAnotherMachine => GetComponent<NetworkTransform>() is { IsReceiving: true };

    protected override void Awake()
    {
        base.Awake();
        // the orbit camera leaves the character when it starts: take it while it is still a child
        cam ??= Transform.Find(CameraChild)?.GameObject.GetComponent<Camera>();
        // every copy needs its parts (broadcasts act on the other device's character too, whose per-frame step is off)
        GatherReferences();
    }

    // The player's commands: the handles are the only way to raise them.
    internal NetCall<bool> cmdSetStanding = null!;
    internal NetCall cmdUnPinOnClientJoin = null!, cmdRessurect = null!, cmdSyncDeadState = null!;
    internal NetCall<string> cmdOnLimbStuck = null!;
    internal NetCall<float, float, bool> cmdGrannyUpdateHealthBar = null!;
    internal NetCall<string, float, string> cmdSyncAnimationEffect = null!, rpcSyncAnimationEffect = null!;

    protected override void RegisterMessages()
    {
        RegisterKnockMessages();
        isStanding.OnChange((_, now) =>
        {
            standingHere = now;
            // a copy that follows another machine's pose is not knocked over by what hits it here: it falls when
            // its owner's machine says the character fell
            if (!now && IsFollowingAnotherMachine && puppet is { State: BalanceState.Puppet }) puppet.State = BalanceState.Unpinned;
        });
        // the owner's machine tells the host its character fell or stood up again; the host writes it for every copy
        cmdSetStanding = Command<bool>("CmdSetStanding", standing => isStanding.Value = standing)
            // his own balance, which his pose stream shows the host as well; but no standing up out of a knock-out
            .Validate(standing => standing ? GetComponent<ConsciousScript>()?.StandRule() : null);

        cmdUnPinOnClientJoin = CommandAndBroadcast("UnPinOnClientJoin", () =>
        {
            foreach (var p in RegisteredPlayers()) p.PM?.SnapAllToTargets();
        }).Validate(() => HostJudge.HostOnly);
        cmdOnLimbStuck = CommandAndBroadcast("OnLimbStuck", (string playerTag) =>
        {
            foreach (var p in RegisteredPlayers())
                if (p.CompareTag(playerTag)) p.PM?.SnapAllToTargets();
        }).Validate(LimbRule);
        cmdRessurect = CommandAndBroadcast("Ressurect", () =>
        {
            foreach (var p in RegisteredPlayers())
                if (p.CompareTag(GrannyTag)) p.PM?.Resurrect();
        }).Validate(() => HostJudge.HostOnly);
        cmdSyncDeadState = CommandAndBroadcast("SyncDeadState", () =>
        {
            foreach (var p in RegisteredPlayers())
                if (p.CompareTag(GrannyTag)) p.PM?.Kill();
        }).Validate(() => HostJudge.HostOnly);
        cmdGrannyUpdateHealthBar = CommandAndBroadcast("GrannyUpdateHealthBar", (float health, float dropDownHPAmount, bool addHP) =>
        {
            // Granny's health is the host's: the host redraws every copy's bar with its own value
            var granny = PlayerWithTag(GrannyTag);
            if (granny is null || !Match.IsHost) return;
            granny.GetComponent<IHealthScript>()?.CmdUpdateHealthUI(health, dropDownHPAmount, addHP);
        }).Validate((_, _, _) => "the health bar shows the host's count; no client sets it");
        // the host gives the effect the length its own copy of the weapon has
        cmdSyncAnimationEffect = Command("CmdSyncAnimationEffect", (string effectName, float effectDuration, string playerTag) =>
        {
            lastEffectAt[effectName] = World.Time.Time;
            WeaponFor(effectName)?.CountHit(World.Time.Time);
            rpcSyncAnimationEffect.Send(effectName, HostEffectLength(effectName, effectDuration), playerTag);
        }).Validate(EffectRule);
        rpcSyncAnimationEffect = Broadcast("RpcSyncAnimationEffect", (string effectName, float effectDuration, string playerTag) =>
        {
            // the AI's Granny is moved only by fire
            if (playerTag == GrannyTag && Match.Rules.GrannyMindsOnlyFire && effectName != PillHunt.Game.Bodies.FallAnimationController.OnFire) return;
            var p = PlayerWithTag(playerTag);
            if (p is null) return;
            p.NoteKnockCause();
            p.ApplyStatusEffect(effectName, effectDuration);
            if (playerTag == ToddlerTag) ToddlerAffectedEvent?.Invoke();
            if (p.PlaysHere) p.CanCharacterMove(false);
        });
        RegisterInteractionMessages();
        RegisterBreakingMessages();
        RegisterWindowMessages();
        RegisterKnifeMessages();
        RegisterHitMessages();
        RegisterExplosiveMessages();
    }

    protected override void Start()
    {
        base.Start();
        GatherReferences();
        energy = maxEnergy;
        if (Match.Rules.CharactersStartThemselves)
        {
            // alone no network starts the character: it stands, the music plays and its own hands go on the
            // throw-through layer at once; the rig leaves the character on its own when it wakes (no teleport)
            standingHere = true;
            PlayMusic();
            if (PM is not null)
                foreach (var m in PM.Muscles) PutOnThrowThroughLayer(m);
            return;
        }
        PM?.Teleport(Transform.Position, Transform.Rotation, true);
        if (IsGranny && !Match.IsHost && HasAuthority) cmdSetAuthorityForAllTaskObjects.Send();
    }

    private void PlayMusic()
    {
        var music = World.Find("GameManager")?.GetComponent<AudioSource>();
        if (music is not null && !music.IsPlaying) music.Play();
    }

    protected override void OnStartClient()
    {
        base.OnStartClient();
        if (IsServer) isStanding.Value = true;
        BreakListedWindows(brokenWindows.Value);
        standingHere = true;
        Invoke(nameof(RagdollLayerStep), 2f);
        Invoke(nameof(JoinStep), 2f);
        PlayMusic();
    }

    /// <summary>The references the character does not carry as scene values, and the balance events that say
    /// whether it stands.</summary>
    protected void GatherReferences()
    {
        tr = Transform;
        characterController ??= GetComponent<ThirdPersonCharacter>();
        userControler ??= GetComponent<ThirdPersonUserControl>();
        rb ??= GetComponent<Rigidbody>();
        animator ??= GetComponent<Animator>();
        PM ??= RagdollRig.Of(GameObject);
        puppet ??= PM?.Balance;
        fallAnimController ??= GetComponent<IFallAnimationController>();
        characterAudio ??= GetComponent<ICharacterAudio>();
        if (puppet is not null && !listening)
        {
            listening = true;
            puppet.OnLoseBalance += OnLostBalance;
            puppet.OnRegainBalance += OnRegainedBalance;
        }
        E_buttton ??= World.Find(EButtonPath)?.GetComponent<FixedButton>();
    }

    private bool listening;

    private void OnLostBalance() => CheckIfStanding(false);

    private void OnRegainedBalance() => CheckIfStanding(true);

    /// <summary>Switched off (the end of a match): what it showed of its checks goes with it, the pop-up, the lit E and
    /// the power bar.</summary>
    protected override void OnDisable()
    {
        ShowPopUp(null);
        if (powerBarHolder is not null && powerBarHolder.ActiveSelf) powerBarHolder.SetActive(false);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (puppet is not null)
        {
            puppet.OnLoseBalance -= OnLostBalance;
            puppet.OnRegainBalance -= OnRegainedBalance;
        }
        base.OnDestroy();
    }

    /// <summary>Two seconds in: every character's hands and forearms move to the layer thrown items pass through, and
    /// the ragdolls settle.</summary>
    protected void RagdollLayerStep()
    {
        foreach (var p in RegisteredPlayers())
        {
            if (p.PM is null) continue;
            foreach (var m in p.PM.Muscles)
            {
                m.Body.Velocity = Vector3.Zero;
                m.Body.AngularVelocity = Vector3.Zero;
                PutOnThrowThroughLayer(m);
            }
        }
    }

    protected static void PutOnThrowThroughLayer(Muscle m)
    {
        if (m.GameObject.Name is "hand" or "forearm") m.GameObject.Layer = ThrowThroughLayer;
    }

    /// <summary>Two seconds in, on the host: every ragdoll snaps onto its animated pose on every copy.</summary>
    protected void JoinStep()
    {
        if (IsServer) cmdUnPinOnClientJoin.Send();
    }

    // ---------- the frame ----------

    protected override void Update()
    {
        BodyStep();
        // the AI's Granny, or alone the character the player did not take: only a held item reads its input
        if (disableOnStart || (Match.Rules.UnplayedCharacterOnlyWorksItsItem && !PlaysHere))
        {
            equippedItem?.DetectMouseInput();
            return;
        }
        if (equippedItem is not null && !EscapeMenuOpen()) equippedItem.DetectMouseInput();
        InteractionStep();
    }

    /// <summary>The first five steps of the frame: the checks, energy, the ground, the throw's walk and the power bar.</summary>
    protected void BodyStep()
    {
        limbCheckCD -= World.Time.DeltaTime;
        if (limbCheckCD <= 0)
        {
            HipCheck();
            LimbCheck();
        }
        RegainEnergy();
        GroundCheck();
        if (characterController is not null) characterController.isPlayerThrowing = throwing;
        if (!throwing && powerBarHolder is not null && powerBarHolder.ActiveSelf) powerBarHolder.SetActive(false);
    }

    /// <summary>From the balance test on: the jump boost, the interaction and the pop-up.</summary>
    protected void InteractionStep()
    {
        if (E_buttton is null || !E_buttton.Pressed) itemChangedThisHold = false;
        if (!IsStanding || puppet is null || puppet.State != BalanceState.Puppet)
        {
            ShowPopUp(null);
            return;
        }
        if (IsToddler && ComputerSeat.BindingsOf(World, GameObject).WasPressed("Jump")) puppet.Boost(1000, 1000);
        // the keys pressed in an open menu (a new binding) pick nothing up
        if (E_buttton is not null && E_buttton.Pressed && !EscapeMenuOpen()) Interact();
        UpdatePopUp();
    }

    /// <summary>The escape menu is open when its first child shows.</summary>
    protected bool EscapeMenuOpen()
    {
        var menu = World.Find(EscapeMenuPath);
        return menu is not null && menu.Transform.ChildCount > 0 && menu.Transform.GetChild(0).GameObject.ActiveInHierarchy;
    }

    // ---------- energy ----------

    protected void RegainEnergy()
    {
        if (energy < 0) energy = 0;
        if (energy > maxEnergy)
        {
            energy = maxEnergy;
            return;
        }
        if (energy < maxEnergy) energy += World.Time.DeltaTime * energyRegen;
        UpdateEnergyBar();
    }

    public void UpdateEnergyBar()
    {
        if (energyBar is null) return;
        energyBar.Transform.LocalScale = new Vector3(maxEnergy > 0 ? energy / maxEnergy : 0, 1, 1);
        var label = energyBar.Transform.Parent?.Find("EnergyText")?.GameObject.GetComponent<Text>();
        if (label is null) return;
        // the number is written again only when the whole number shown changes (energy refills every frame)
        double shown = Math.Round(energy, MidpointRounding.ToEven);
        if (shown == energyShown && ReferenceEquals(label, energyLabel)) return;
        energyShown = shown;
        energyLabel = label;
        label.Value = shown.ToString("0", CultureInfo.InvariantCulture);
    }

    private double energyShown = double.NaN;
    private Text? energyLabel;

    // ---------- balance and limbs ----------

    /// <summary>A pinned character whose ragdoll hip is further than the match's hip threshold from its animated hip is
    /// snapped back (online it looks at every player, whoever notices first fixes it for all; alone each looks after
    /// its own ragdoll, however limp its muscles).</summary>
    protected internal void HipCheck()
    {
        var rules = Match.Rules;
        if (rules.HipCheckOwnRigOnly)
        {
            HipStuck(this, rules);
            return;
        }
        foreach (var p in Registry.PlayerObjects)
            if (p != null && p.GetComponent<ItemManagerScript>() is { } ims && HipStuck(ims, rules)) return;
    }

    private bool HipStuck(ItemManagerScript p, MatchRules rules)
    {
        if (p.puppet is null || p.puppet.State != BalanceState.Puppet) return false;
        if (!rules.HipCheckOwnRigOnly && p.puppet.UnpinnedMuscleWeightMlp < 0.5f) return false;
        if (p.hipTarget is null || p.hipRagdoll is null) return false;
        if (Vector3.Distance(p.hipTarget.Position, p.hipRagdoll.Position) <= rules.HipSnapThreshold) return false;
        limbCheckCD = rules.HipCheckPause;
        cmdOnLimbStuck.Send(p.Tag);
        return true;
    }

    private bool LimbCheckApplies() => puppet is not null && puppet.State == BalanceState.Puppet && puppet.UnpinnedMuscleWeightMlp >= 0.5f;

    /// <summary>A forearm, shin or head of the own ragdoll left far behind its animated bone snaps the ragdoll back.</summary>
    protected internal void LimbCheck()
    {
        if (PM is null || !LimbCheckApplies()) return;
        var muscles = PM.Muscles;
        for (int i = 0; i < muscles.Count; i++)
        {
            var m = muscles[i];
            if (m.Name is not ("forearm" or "shin" or "head")) continue;
            if (Vector3.Distance(m.Target.Position, m.Transform.Position) > Match.Rules.LimbSnapThreshold)
            {
                limbCheckCD = 1;
                OnOwnLimbStuck();
                return;
            }
        }
    }

    private void OnOwnLimbStuck() => cmdOnLimbStuck.Send(Tag);

    /// <summary>Granny loses her balance when the floor is more than 2 below her (pushed off a landing, thrown off the stairs).</summary>
    protected void GroundCheck()
    {
        if (!IsGranny || puppet is null) return;
        var from = Transform.Position + new Vector3(0, Match.Rules.GroundRayLift, 0);
        if (World.Get<PhysicsWorld>().Raycast(from, -Vector3.UnitY, out var hit, 1000f, Layers.DefaultRaycastLayers)
            && hit.Distance > 2f)
            puppet.State = BalanceState.Unpinned;
    }

    /// <summary>Stop or free the character's own movement (end of a match, a status animation, a kick).</summary>
    public void CanCharacterMove(bool canMove)
    {
        if (!canMove && rb is not null) rb.Velocity = Vector3.Zero;
        if (userControler is not null) userControler.Enabled = canMove;
        if (characterController is not null) characterController.Enabled = canMove;
    }

    /// <summary>The balance behaviour's own events call this: false when the character falls, true when it stands again.</summary>
    public void CheckIfStanding(bool standing)
    {
        standingHere = standing;
        if (!standing) ReportOffMyFeet();
        if (IsServer) isStanding.Value = standing;
        else if (HasAuthority && !IsFollowingAnotherMachine) cmdSetStanding.Send(standing);
        rb ??= GetComponent<Rigidbody>();
        if (rb is not null) rb.IsKinematic = !standing;
    }

    /// <summary>Turn the character toward where the camera looks while an item is aimed; <paramref name="turnOffset"/>
    /// leaves it that many degrees short (the weapons aim a little off the body's axis).</summary>
    public void ApplyTurnRotation(float turnOffset)
    {
        if (cam is null) return;
        float speed = IsGranny ? (turnOffset > 0 ? 1f : 2.5f) : 10f;
        var input = ComputerSeat.InputOf(World, GameObject);
        float h = input.GetAxis("Horizontal");
        float v = Math.Clamp(input.GetAxis("Vertical"), 0.5f, 1f);
        var forward = cam.Transform.Forward;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Transform.Forward;
        var aim = v * forward + h * cam.Transform.Right;
        if (aim.LengthSquared() < 1e-8f) return;
        var look = MathEx.LookRotation(Vector3.Normalize(aim), MathEx.Up);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, look, Math.Clamp(speed * World.Time.DeltaTime, 0f, 1f)));
        Transform.LocalEulerAngles = new Vector3(0, Transform.LocalEulerAngles.Y - turnOffset, 0);
    }

    // ---------- relays ----------

    /// <summary>The Toddler was sprayed, tased or set on fire, on this copy (the AI Granny listens).</summary>
    public event Action? ToddlerAffectedEvent;

    /// <summary>A weapon's status effect on the player with <paramref name="playerTag"/>, on every copy.</summary>
    public void PlayAnimationEffect(string effectName, float effectDuration, string playerTag) =>
        cmdSyncAnimationEffect.Send(effectName, effectDuration, playerTag);

    /// <summary>What a status effect does to this character on a copy: the throw stops, it cries out, falls, and the
    /// status animation starts.</summary>
    public void ApplyStatusEffect(string effectName, float effectDuration)
    {
        ResetThrowing();
        characterAudio?.PlayTakeDamageAudioClip();
        if (puppet is not null) puppet.State = BalanceState.Unpinned;
        fallAnimController?.SetFallAnimation(effectName, effectDuration);
    }

    public void SyncGrannyDeadState() => cmdSyncDeadState.Send();

    public void GrannyUpdateHealthBar(float health, float dropDownHPAmount, bool addHP) =>
        cmdGrannyUpdateHealthBar.Send(health, dropDownHPAmount, addHP);

    protected void Ressurect() => cmdRessurect.Send();

    // ---------- the registry ----------

    /// <summary>The item managers of every registered player, in the order they registered.</summary>
    protected IEnumerable<ItemManagerScript> RegisteredPlayers()
    {
        foreach (var p in Registry.PlayerObjects)
            if (p != null && p.GetComponent<ItemManagerScript>() is { } ims) yield return ims;
    }

    /// <summary>The item manager of the registered player with the tag, or null.</summary>
    public ItemManagerScript? PlayerWithTag(string playerTag) => Registry.FindPlayerWithTag(playerTag)?.GetComponent<ItemManagerScript>();

    protected ItemManagerScript? PlayerWithId(string playerID) => Registry.GetPlayerObject(playerID)?.GetComponent<ItemManagerScript>();

    protected IHoldable? ItemWithId(string itemID) => Registry.GetItem(itemID);

    protected GameObject? TaskObjectWithId(string itemID) => Registry.GetTaskObject(itemID);

    protected GameObject? DoorWithId(string doorID) => Registry.GetDoor(doorID)?.GameObject;

    /// <summary>The player this device plays, or null.</summary>
    protected ItemManagerScript? LocalPlayer() => Match.LocalPlayer?.GetComponent<ItemManagerScript>();
}
