using System.Globalization;

namespace PillHunt.Game.Match;

/// <summary>
/// The wall clock of a match, shared by the online and the single-player match controller:
/// from 11:00am, one game minute every 4 s of game time once two players are in.
/// </summary>
public static class MatchClock
{
    /// <summary>Game minutes that pass in one second.</summary>
    public const float MinutesPerSecond = 0.25f;

    /// <summary>Advance the hands by <paramref name="deltaTime"/> seconds (only while more than one player is registered).</summary>
    public static void Advance(ref float hourHand, ref float minuteHand, ref string amPm, float deltaTime, int registeredPlayers)
    {
        if (registeredPlayers > 1) minuteHand += deltaTime * MinutesPerSecond;
        if (minuteHand >= 60)
        {
            minuteHand = 0;
            hourHand += 1;
            if (hourHand == 12 && amPm == "am") amPm = "pm";
            if (hourHand > 12) hourHand = 1;
        }
    }

    /// <summary>Game minutes since 11:00am for the hands (the face wraps every twelve hours).</summary>
    public static float MinutesSinceStart(float hourHand, float minuteHand, string amPm)
    {
        // 11am is hour 0, 12pm hour 1, 1pm hour 2 … on a twelve-hour face.
        float h = hourHand == 11 && amPm == "am" ? 0 : hourHand == 12 ? 1 : hourHand + 1;
        return h * 60 + minuteHand;
    }

    /// <summary>The hands for <paramref name="minutes"/> game minutes since 11:00am (the inverse of <see cref="MinutesSinceStart"/>).</summary>
    public static (float HourHand, float MinuteHand, string AmPm) FromMinutesSinceStart(float minutes)
    {
        if (!float.IsFinite(minutes) || minutes < 0) minutes = 0;
        int hours = (int)(minutes / 60);
        float minute = minutes - hours * 60;
        if (hours == 0) return (11, minute, "am");
        int hour = (hours - 1) % 12 == 0 ? 12 : (hours - 1) % 12;
        return (hour, minute, "pm");
    }

    /// <summary>
    /// The clock's text: hour, ":" (":0" below ten minutes), the minutes rounded to the nearest whole
    /// number (halves to even) and "am"/"pm", for example 11:05am, 12:00pm, 1:30pm. In the last half minute
    /// of an hour the minutes would round up to 60; the face then shows the coming hour instead of ":60".
    /// </summary>
    public static string Text(float hourHand, float minuteHand, string amPm)
    {
        int m = (int)Math.Round(minuteHand, MidpointRounding.ToEven);
        float hour = hourHand;
        if (m >= 60)
        {
            m = 0;
            hour += 1;
            if (hour == 12 && amPm == "am") amPm = "pm";
            if (hour > 12) hour = 1;
        }
        var h = hour.ToString(CultureInfo.InvariantCulture);
        return h + (m < 10 ? ":0" : ":") + m.ToString(CultureInfo.InvariantCulture) + amPm;
    }
}
