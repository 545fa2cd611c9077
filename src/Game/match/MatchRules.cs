namespace PillHunt.Game.Match;

/// <summary>
/// What differs between an online and a single-player match, as values the shared components read. There is one
/// record per kind of match; the match scene's root carries it (the scene builder sets it) and hands it to the
/// <see cref="MatchContext"/>, so a component asks <c>Match.Rules</c> instead of being written twice.
/// </summary>
public sealed record MatchRules
{
    /// <summary>The computer plays Granny on this machine: her own components (health, kick, eating) act here although
    /// she is not this device's player, and the AI hears what happens to her.</summary>
    public required bool AIPlaysGranny { get; init; }

    /// <summary>Granny is moved only by fire: the spray and the taser's falls are the Toddler's alone.</summary>
    public required bool GrannyMindsOnlyFire { get; init; }

    /// <summary>A molotov's fire is heard where it bursts.</summary>
    public required bool MolotovFireSound { get; init; }

    /// <summary>An interstitial ad waits after each blow to Granny and each of her kicks.</summary>
    public required bool InterstitialAfterFight { get; init; }

    /// <summary>Granny's hit points settle on the whole number every copy shows (the copies must agree); false: the one
    /// copy keeps the exact value and only draws it rounded.</summary>
    public required bool HealthSettlesOnWholeNumber { get; init; }

    /// <summary>Doors, chests and cupboards enter the registry (online their ids travel in the door messages; alone the
    /// house's own doors are worked directly).</summary>
    public required bool DoorsRegister { get; init; }

    /// <summary>What a chest or cupboard holds floats without gravity until its first use (alone; online the host's
    /// frozen body is streamed and needs none).</summary>
    public required bool HeldItemsFloat { get; init; }

    /// <summary>The taser and the spray set the rig's muscle spring for their falls (alone only fire does: the rig keeps
    /// its own spring).</summary>
    public required bool StatusEffectsSetSpring { get; init; }

    /// <summary>Of the characters, only the Toddler breaks a window as he flies through it (alone; online either does).</summary>
    public required bool OnlyToddlerBreaksWindows { get; init; }

    /// <summary>A thrown item hurts even when it carries no sound of its own.</summary>
    public required bool ThrownItemsHurtWithoutSound { get; init; }

    /// <summary>Seconds after food starts before its beam goes on the Toddler's screen.</summary>
    public required float FoodBeamSeconds { get; init; }

    /// <summary>The furnishing brings the house's doors and closets (alone the house has its own).</summary>
    public required bool FurnishingBringsDoors { get; init; }

    /// <summary>Seconds a taser rests after a tase beyond the effect's own length.</summary>
    public required float TaserExtraRest { get; init; }

    /// <summary>How far (metres) a forearm, shin or head may drift from its animated bone before the ragdoll snaps back.</summary>
    public required float LimbSnapThreshold { get; init; }

    /// <summary>How far above the feet (metres) the ground ray starts.</summary>
    public required float GroundRayLift { get; init; }

    /// <summary>The end texts: Granny's win as the Toddler and as Granny read it, the Toddler's win likewise.</summary>
    public required string GrannyWonToddlerText { get; init; }

    /// <inheritdoc cref="GrannyWonToddlerText"/>
    public required string GrannyWonGrannyText { get; init; }

    /// <inheritdoc cref="GrannyWonToddlerText"/>
    public required string ToddlerWonToddlerText { get; init; }

    /// <inheritdoc cref="GrannyWonToddlerText"/>
    public required string ToddlerWonGrannyText { get; init; }

    /// <summary>Seconds the end text stays before the lobby's end screen (online) or the end menu (single-player).</summary>
    public required float EndTextSeconds { get; init; }

    /// <summary>The one machine runs Granny's whole task cycle, whoever plays on it (alone). When the Toddler plays here
    /// the lines on screen are his (his start line in each medication phase, the task's Toddler line during a task, the
    /// level's hint after each bottle), the bottles stay dark for him (the AI takes them directly) and the AI hears
    /// each medication phase begin; a plant's work bar faces his camera, not the AI that works it. Online only Granny's
    /// machine walks through the phases, and the Toddler's machine shows his start line once.</summary>
    public required bool TaskCycleIsLocal { get; init; }

    /// <summary>The end of a task that is not the last tells the AI once more to look for a bottle, before the next
    /// medication phase tells it again.</summary>
    public required bool DementiaEventOnTaskEnd { get; init; }

    /// <summary>A task's items are taken through their box collider as well as their mesh (online: the lantern, the
    /// bottles); alone only the mesh collider goes on.</summary>
    public required bool TaskItemBoxCollidersSwitch { get; init; }

    /// <summary>A taken lantern keeps its task-object entry (online: it comes back in her hand under the same name);
    /// alone it leaves the registry like every collected item.</summary>
    public required bool TakenLanternStaysRegistered { get; init; }

    /// <summary>A knock-out kills Granny's rig for its length (fully limp) and brings it back once it is over, and a
    /// status effect brings such a rig back 0.1 s in (alone; online her balance lies her down with the rig alive).</summary>
    public required bool KnockOutGoesLimp { get; init; }

    /// <summary>Each character's hip check looks after its own ragdoll only, however limp its muscles (alone); online
    /// every copy looks at every pinned player with muscle weight of at least a half.</summary>
    public required bool HipCheckOwnRigOnly { get; init; }

    /// <summary>How far (metres) the ragdoll's hip may drift from the animated hip before the ragdoll snaps back, and the
    /// seconds the checks then rest.</summary>
    public required float HipSnapThreshold { get; init; }

    /// <inheritdoc cref="HipSnapThreshold"/>
    public required float HipCheckPause { get; init; }

    /// <summary>The task manager's start-up: seconds until the first medication phase and the task order, and until the
    /// task list is laid out and its items created.</summary>
    public required float FirstTaskDelay { get; init; }

    /// <inheritdoc cref="FirstTaskDelay"/>
    public required float TaskListDelay { get; init; }

    /// <summary>No network starts the characters: each stands at once, the music plays and its hands go on the
    /// throw-through layer as it starts (alone); online the network's start does it, 2 s in.</summary>
    public required bool CharactersStartThemselves { get; init; }

    /// <summary>A character this machine does not play only lets its held item read its input (alone: the AI's Granny,
    /// or the computer's Toddler beside a person's Granny); online every copy runs its step and its own tests decide.</summary>
    public required bool UnplayedCharacterOnlyWorksItsItem { get; init; }

    /// <summary>Every copy but the taker's counts a key as its removal comes (online; alone the one copy is the
    /// taker's, which counted it when he took it).</summary>
    public required bool OtherCopiesCountKeys { get; init; }

    /// <summary>The host lists every broken pane for the copies that come later (online; alone no copy comes).</summary>
    public required bool BrokenWindowsListedForLateComers { get; init; }
}
