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
    /// Day-first forms of the commonest languages, read without their culture data (which a build may
    /// lack); month-first is the invariant culture's own form.
    /// </summary>
    private static readonly string[] DayFirst =
    [
        "d.M.yyyy H:mm:ss", "d/M/yyyy H:mm:ss", "d-M-yyyy H:mm:ss", "d.M.yyyy H:mm", "d/M/yyyy H:mm",
    ];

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
    /// Reads a stored moment as a local time of <paramref name="zone"/>: the round-trip form first,
    /// then an older save's culture form. Which culture wrote an old form is not known (the current one
    /// most likely, or the invariant one of a machine with no language set), and day-first and
    /// month-first readings of the same text can both succeed, so both are tried. The latest reading
    /// not more than <see cref="Tolerance"/> ahead of <paramref name="localNow"/> is taken: an ambiguous
    /// text errs towards a later next offer (by under a day), not towards a second one the same day.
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
        // Newer culture data puts a narrow no-break space before AM/PM; read it as a space.
        string old = text.Replace('\u202F', ' ').Replace('\u00A0', ' ').Trim();
        bool parsedAny = false, trusted = false;
        moment = default;
        for (int i = 0; i < 3; i++)
        {
            DateTime parsed;
            bool ok = i switch
            {
                0 => DateTime.TryParse(old, CultureInfo.CurrentCulture, DateTimeStyles.None, out parsed),
                1 => DateTime.TryParse(old, CultureInfo.InvariantCulture, DateTimeStyles.None, out parsed),
                _ => DateTime.TryParseExact(old, DayFirst, CultureInfo.InvariantCulture, DateTimeStyles.None, out parsed),
            };
            if (!ok) continue;
            parsedAny = true;
            if (parsed - localNow > Tolerance) continue;
            if (!trusted || parsed > moment) moment = parsed;
            trusted = true;
        }
        if (trusted) return MomentReading.OldForm;
        return parsedAny ? MomentReading.Ahead : MomentReading.Unreadable;
    }
}
