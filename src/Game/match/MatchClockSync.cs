using PillHunt.Engine.Networking;

namespace PillHunt.Game.Match;

/// <summary>
/// Makes the host's match clock the one both machines show. It sits beside the online match controller on the
/// level's networked object; the host writes how far its clock has run into a synchronised field about once a game
/// second, and every client copy takes it through the controller's own time answer (<c>RpcGetServerTime</c>), so a
/// client that started late, runs slowly or lags shows the host's time between updates on its own running clock.
/// </summary>
public sealed class MatchClockSync : NetworkBehaviour
{
    /// <summary>Game minutes the host's clock has run since 11:00am.</summary>
    public readonly SyncVar<float> hostMinutes = new(0f);

    /// <summary>How far (game minutes) the host's clock moves before it is sent again: a quarter minute is one real second.</summary>
    public float resendMinutes = 0.25f;

    private LevelManager? controller;
    private float lastFace = -1, hostTotal;

    private LevelManager? Controller => controller ??= GetComponent<LevelManager>();

    protected override void RegisterMessages() => hostMinutes.OnChange((_, minutes) => Apply(minutes));

    protected override void OnStartClient() => Apply(hostMinutes.Value);

    protected override void LateUpdate()
    {
        if (!IsServer || Controller is not { } c) return;
        // The face reads the same every twelve hours (it stays "pm"): count the turns so the total keeps growing.
        float face = MatchClock.MinutesSinceStart(c.hourHand, c.minuteHand, c.AmPmString) % 720;
        if (lastFace >= 0)
        {
            float step = face - lastFace;
            if (step < -360) step += 720;
            hostTotal += step;
        }
        else hostTotal = face;
        lastFace = face;
        if (MathF.Abs(hostTotal - hostMinutes.Value) >= resendMinutes) hostMinutes.Value = hostTotal;
    }

    private void Apply(float minutes)
    {
        if (IsServer || !IsClient || minutes <= 0 || Controller is not { } c) return;
        var (hour, minute, amPm) = MatchClock.FromMinutesSinceStart(minutes);
        c.RpcGetServerTime(hour, minute, amPm);
    }
}
