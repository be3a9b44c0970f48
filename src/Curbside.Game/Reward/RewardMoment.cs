using System.Globalization;

namespace Curbside.Game.Reward;

/// <summary>How the daily reward's stored moment reads.</summary>
public enum MomentReading
{
    /// <summary>The culture-free round-trip form.</summary>
    RoundTrip,

    /// <summary>An older save's text form of a date and time in some culture.</summary>
    OldForm,

    /// <summary>Not a date and time at all.</summary>
    Unreadable,

    /// <summary>More than a day ahead of the clock: the clock was set back, or the save edited.</summary>
    Ahead,
}

/// <summary>
/// The daily reward's stored moment, "M_time". Written culture-free from now on, so a save made
/// under one language reads the same under any other; the culture forms of older saves are still read.
/// </summary>
public static class RewardMoment
{
    /// <summary>A moment further ahead of the clock than this is not trusted.</summary>
    public static readonly TimeSpan Tolerance = TimeSpan.FromDays(1);

    /// <summary>
    /// The local moment in whole seconds, in the round-trip form with its offset:
    /// "2026-03-02T09:00:00.0000000+01:00".
    /// </summary>
    public static string Format(DateTimeOffset localNow)
    {
        var whole = new DateTimeOffset(localNow.Ticks - localNow.Ticks % TimeSpan.TicksPerSecond, localNow.Offset);
        return whole.ToString("o", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads a stored moment as a local time of <paramref name="zone"/>. The round-trip form first;
    /// then an older save's culture form, in the current culture (the one most likely to have written
    /// it) and else the invariant one. <paramref name="localNow"/> rules out a moment that lies more
    /// than <see cref="Tolerance"/> ahead.
    /// </summary>
    public static MomentReading Read(string text, DateTime localNow, TimeZoneInfo zone, out DateTime moment)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(zone);
        if (DateTimeOffset.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.None, out var exact))
        {
            moment = TimeZoneInfo.ConvertTime(exact, zone).DateTime;
            return moment - localNow > Tolerance ? MomentReading.Ahead : MomentReading.RoundTrip;
        }
        bool any = false;
        moment = default;
        foreach (var culture in new[] { CultureInfo.CurrentCulture, CultureInfo.InvariantCulture })
        {
            if (!DateTime.TryParse(text, culture, DateTimeStyles.None, out var parsed)) continue;
            if (!any) moment = parsed;
            any = true;
            if (parsed - localNow <= Tolerance)
            {
                moment = parsed;
                return MomentReading.OldForm;
            }
        }
        return any ? MomentReading.Ahead : MomentReading.Unreadable;
    }
}
