using PillHunt.Game.Match;

namespace PillHunt.Content.Match;

/// <summary>The rules of each kind of match: what an online and a single-player match do differently.</summary>
public static class ModeRules
{
    private const string ToddlerWonToddler = "You killed your wubbo!", ToddlerWonGranny = "Your grandson killed you!";

    public static readonly MatchRules Online = new()
    {
        AIPlaysGranny = false,
        GrannyMindsOnlyFire = false,
        MolotovFireSound = true,
        InterstitialAfterFight = false,
        HealthSettlesOnWholeNumber = true,
        DoorsRegister = true,
        FurnishingBringsDoors = true,
        HeldItemsFloat = false,
        StatusEffectsSetSpring = true,
        ThrownItemsHurtWithoutSound = false,
        OnlyToddlerBreaksWindows = false,
        FoodBeamSeconds = 2,
        TaserExtraRest = 0,
        LimbSnapThreshold = 2,
        GroundRayLift = 0.1f,
        TaskCycleIsLocal = false,
        HipCheckOwnRigOnly = false,
        HipSnapThreshold = 1,
        HipCheckPause = 1,
        KnockOutGoesLimp = false,
        DementiaEventOnTaskEnd = false,
        TaskItemBoxCollidersSwitch = true,
        TakenLanternStaysRegistered = true,
        FirstTaskDelay = 1,
        TaskListDelay = 2,
        GrannyWonToddlerText = "Granny won. You didn't kill her in time...",
        GrannyWonGrannyText = "Granny wins! That kid sucks ass!",
        ToddlerWonToddlerText = ToddlerWonToddler,
        ToddlerWonGrannyText = ToddlerWonGranny,
        EndTextSeconds = 4,
        CharactersStartThemselves = false,
        UnplayedCharacterOnlyWorksItsItem = false,
        OtherCopiesCountKeys = true,
        BrokenWindowsListedForLateComers = true,
    };

    /// <summary>Alone: the AI plays Granny on this machine and she minds only fire; every blow and kick waits for an ad;
    /// a taser rests 5 s more after a tase; the end text stays 5 s before the end menu; a limb snaps the ragdoll back only past 5 m
    /// and the ground ray starts 1 m up; the tasks begin within a fifth of a second (no network to wait for).</summary>
    public static readonly MatchRules SinglePlayer = new()
    {
        AIPlaysGranny = true,
        GrannyMindsOnlyFire = true,
        MolotovFireSound = false,
        InterstitialAfterFight = true,
        HealthSettlesOnWholeNumber = false,
        DoorsRegister = false,
        FurnishingBringsDoors = false,
        HeldItemsFloat = true,
        StatusEffectsSetSpring = false,
        ThrownItemsHurtWithoutSound = true,
        OnlyToddlerBreaksWindows = true,
        FoodBeamSeconds = 1,
        TaserExtraRest = 5,
        LimbSnapThreshold = 5,
        GroundRayLift = 1,
        TaskCycleIsLocal = true,
        HipCheckOwnRigOnly = true,
        HipSnapThreshold = 5,
        HipCheckPause = 2,
        KnockOutGoesLimp = true,
        DementiaEventOnTaskEnd = true,
        TaskItemBoxCollidersSwitch = false,
        TakenLanternStaysRegistered = false,
        FirstTaskDelay = 0.1f,
        TaskListDelay = 0.2f,
        GrannyWonToddlerText = "You didnt kill your wubbo in time...",
        GrannyWonGrannyText = "Yay! haha that dumb kid sucks shit!",
        ToddlerWonToddlerText = ToddlerWonToddler,
        ToddlerWonGrannyText = ToddlerWonGranny,
        EndTextSeconds = 5,
        CharactersStartThemselves = true,
        UnplayedCharacterOnlyWorksItsItem = true,
        OtherCopiesCountKeys = false,
        BrokenWindowsListedForLateComers = false,
    };

    public static MatchRules For(bool online) => online ? Online : SinglePlayer;

    /// <summary>Alone as Granny, with a person at her keys: everything as alone, but nobody's AI plays her, so her own
    /// components take her keys; the end texts are Granny's as an online Granny reads them.</summary>
    public static readonly MatchRules SinglePlayerAsGranny = SinglePlayer with
    {
        AIPlaysGranny = false,
        GrannyWonGrannyText = Online.GrannyWonGrannyText,
        ToddlerWonGrannyText = Online.ToddlerWonGrannyText,
    };

    /// <summary>The rules of a single-player match for the role the player took: as Granny her texts, and her own keys
    /// unless the computer plays her (the bot on).</summary>
    public static MatchRules Alone(SoloRole role) =>
        !role.PlaysGranny ? SinglePlayer : role.GrannyAtTheKeys ? SinglePlayerAsGranny : SinglePlayerAsGranny with { AIPlaysGranny = true };
}
