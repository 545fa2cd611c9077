using PillHunt.Engine.Networking;
using PillHunt.Game.Match;

namespace PillHunt.Game.Items;

/// <summary>
/// Knock-overs decided on the owner's machine. A hit, a kick, a blast, a tase or a throw may knock a character over
/// where its body is simulated, on its owner's machine; the host learns of it from the pose stream a moment later,
/// by which time the flight has begun. Every copy notes such causes from the broadcasts that carry them; the owner
/// reports "off my feet" as a kick, a blast, a bolt or a stun reaches it (the flight begins there), and as it falls
/// within <see cref="KnockWindow"/> of a throw at it; the host, finding a cause of its own within the window, judges
/// the character's moves by its flight limits from then on.
/// </summary>
public partial class ItemManagerScript
{
    /// <summary>Seconds after a cause within which a character may report it is off its feet.</summary>
    public const float KnockWindow = 3f;

    private double knockCauseAt = double.NegativeInfinity, offFeetAt = double.NegativeInfinity;

    internal NetCall cmdOffMyFeet = null!;

    private void RegisterKnockMessages() =>
        cmdOffMyFeet = Command("CmdOffMyFeet", () => offFeetAt = World.Time.Time).Validate(OffFeetRule);

    /// <summary>Every copy: something that could knock this character over just happened to it; when it
    /// <paramref name="knocksNow"/> (not a throw, which may miss), the owner reports it off its feet at once.</summary>
    public void NoteKnockCause(bool knocksNow = true)
    {
        knockCauseAt = World.Time.Time;
        if (knocksNow) ReportOffMyFeet();
    }

    private bool KnockedJustNow(float window) => World.Time.Time - knockCauseAt <= window;

    private string? OffFeetRule() =>
        KnockedJustNow(KnockWindow) ? null : "nothing has knocked this character over by the host's record";

    /// <summary>The owner's machine: its character fell; if something knocked it over, the host hears so at once.
    /// (It asks only inside the window less the match's margin: the host noted the cause first.)</summary>
    private void ReportOffMyFeet()
    {
        if (Match.Mode != MatchMode.Online || Match.IsHost || !HasAuthority || IsFollowingAnotherMachine) return;
        if (KnockedJustNow(KnockWindow - HostJudge.TimeMargin)) cmdOffMyFeet.Send();
    }

    /// <summary>Host: the character's owner reported it off its feet within the last <paramref name="seconds"/>.</summary>
    public bool ReportedOffFeet(float seconds) => World.Time.Time - offFeetAt <= seconds;

    /// <summary>Host's copy of a character: its owner reported it knocked over in the last <paramref name="seconds"/>
    /// (the pose check's flight limits apply from the report on).</summary>
    public static bool KnockedOver(Engine.GameObject character, float seconds) =>
        character.GetComponent<ItemManagerScript>() is { } ims && ims.ReportedOffFeet(seconds);
}
