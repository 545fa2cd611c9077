using PillHunt.Engine;

namespace PillHunt.Game.Granny;

/// <summary>How many things the Toddler has thrown in this world so far, counted on every copy as the throw flies.</summary>
public sealed class ToddlerThrows
{
    public int Count { get; private set; }

    public void Add() => Count++;
}

/// <summary>
/// What keeps a computer Granny fair to a Toddler who is still learning the keys, the same for the AI Granny and the
/// online bot Granny (each keeps one): for the first <see cref="IgnoreToddlerSeconds"/> of the match, while the start
/// card and the interface fade in, she leaves him alone (no chase, kick, spray or taser, no answer to a hit); and while
/// he has thrown nothing at her she kicks him at most once every <see cref="UnprovokedKickEvery"/> seconds, and once he
/// has, once every <see cref="KickEvery"/>.
/// </summary>
public sealed class GrannyFairPlay
{
    /// <summary>Seconds from the start of the match in which she leaves the Toddler alone: the start card fades out by
    /// about 7 s and the player then gets as long again with the keys.</summary>
    public const float IgnoreToddlerSeconds = 15;

    /// <summary>A Toddler who has thrown nothing yet is kicked at most once in this many seconds, one who has at most
    /// once in <see cref="KickEvery"/> (her kick's own cool-down is shorter): kicked, he gets time to get up, fetch and
    /// throw again, so a match is a fight and not a row of kicks.</summary>
    public const float UnprovokedKickEvery = 30, KickEvery = 20;

    private readonly World world;
    private double startedAt;
    private int throwsAtStart;
    private double lastKick = double.NegativeInfinity;

    public GrannyFairPlay(World world)
    {
        this.world = world;
        startedAt = world.Time.Time;
        throwsAtStart = world.Get<ToddlerThrows>().Count;
    }

    private double Now => world.Time.Time;

    /// <summary>He has thrown something at her since the match began.</summary>
    public bool Provoked => world.Get<ToddlerThrows>().Count > throwsAtStart;

    /// <summary>She may go for him at all (chase, kick, shoot, answer a hit).</summary>
    public bool MayGoForToddler => Now - startedAt >= IgnoreToddlerSeconds;

    /// <summary>She may begin a chase for a kick now.</summary>
    public bool MayKick => MayGoForToddler && Now - lastKick >= (Provoked ? KickEvery : UnprovokedKickEvery);

    /// <summary>A demo or a test that is about the fight itself: she fights from now on as if he had thrown at her.</summary>
    public void Waive()
    {
        startedAt = double.NegativeInfinity;
        throwsAtStart = -1;
    }

    /// <summary>She kicked (asked for the kick): counted while he has not thrown anything.</summary>
    public void Kicked() => lastKick = Now;
}
