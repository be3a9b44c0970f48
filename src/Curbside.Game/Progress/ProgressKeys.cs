using System.Globalization;

namespace Curbside.Game.Progress;

/// <summary>
/// The text of every key the game keeps in the progress store. Saved files depend on these exact
/// strings: never rename one. Integers unless marked as strings; booleans are 0 or 1.
/// </summary>
public static class ProgressKeys
{
    /// <summary>The coin balance.</summary>
    public const string EarnedCoins = "EarnedCoins";

    /// <summary>Levels 1 to this value are playable.</summary>
    public const string LevelsUnlocked = "LevelsUnlocked";

    /// <summary>The level the next gameplay scene plays.</summary>
    public const string LevelNo = "LevelNo";

    /// <summary>The same level number as <see cref="LevelNo"/>; labels analytics events only.</summary>
    public const string CurrentLevel = "currentLevel";

    /// <summary>Truck index (1-based) to drive in the next gameplay scene.</summary>
    public const string SelectedBoat = "SelectedBoat";

    public const string AppRated = "AppRated";

    /// <summary>Graphics quality: 1 high, 0 low.</summary>
    public const string Graphics = "Graphics";

    /// <summary>The menu scene has started before.</summary>
    public const string FirstTime = "FirstTime";

    /// <summary>
    /// String: when the last daily reward was offered. Its presence means one ever was. Written in the
    /// culture-free round-trip form; older saves hold the device culture's text form.
    /// </summary>
    public const string MTime = "M_time";

    /// <summary>Day counter of the seven-day daily reward cycle.</summary>
    public const string MDay = "M_Day";

    /// <summary>Number of the daily reward day last claimed; read only for a diagnostic log line.</summary>
    public const string LastClaimedDay = "DR_LastClaimedDay";

    /// <summary>
    /// The daily reward days claimed in the current seven-day cycle, day d as bit d − 1; cleared when
    /// the cycle starts over.
    /// </summary>
    public const string ClaimedDays = "DR_ClaimedDays";

    /// <summary>The player's answer to the consent dialog: 1 given, 0 refused or not answered.</summary>
    public const string SetConsent = "setConsent";

    /// <summary>The consent dialog has been dealt with.</summary>
    public const string ShowConsent = "showConsent";

    public const string ComingFromOtherScene = "Coming_From_OtherScene";

    public const string JetSkiPrefix = "JetSki";
    public const string JetSkiWatchedPrefix = "JetSkiWatched";
    public const string JetSkiTrialPlayedPrefix = "JetSkiTrialPlayed";
    public const string LevelWatchedPrefix = "LevelWatched";
    public const string TrialPlayedPrefix = "TrialPlayed";
    public const string BestTimePrefix = "BestTime";

    /// <summary>Truck <paramref name="truck"/> is owned (or on a one-time try): "JetSki3".</summary>
    public static string JetSki(int truck) => Compose(JetSkiPrefix, truck);

    /// <summary>A rewarded video granted a one-time try of the truck.</summary>
    public static string JetSkiWatched(int truck) => Compose(JetSkiWatchedPrefix, truck);

    /// <summary>The truck's one-time try has been used.</summary>
    public static string JetSkiTrialPlayed(int truck) => Compose(JetSkiTrialPlayedPrefix, truck);

    /// <summary>A rewarded video granted a one-time try of the locked level.</summary>
    public static string LevelWatched(int level) => Compose(LevelWatchedPrefix, level);

    /// <summary>The level has been left or completed after its one-time try was granted.</summary>
    public static string TrialPlayed(int level) => Compose(TrialPlayedPrefix, level);

    /// <summary>
    /// The level's fastest completion in milliseconds of game time from Start, pauses excluded:
    /// "BestTime3". Absent until the level is first completed; only ever lowered.
    /// </summary>
    public static string BestTime(int level) => Compose(BestTimePrefix, level);

    /// <summary>
    /// Every integer key the game reads: the fixed ones, and the composed ones of trucks 1–8 and
    /// levels 1–10. <see cref="MTime"/> is the only string key, so it is not among them.
    /// </summary>
    public static IEnumerable<string> IntegerKeys()
    {
        string[] fixedKeys =
        [
            EarnedCoins, LevelsUnlocked, LevelNo, CurrentLevel, SelectedBoat, AppRated, Graphics, FirstTime,
            MDay, LastClaimedDay, ClaimedDays, SetConsent, ShowConsent, ComingFromOtherScene,
        ];
        foreach (string key in fixedKeys) yield return key;
        for (int truck = 1; truck <= 8; truck++)
        {
            yield return JetSki(truck);
            yield return JetSkiWatched(truck);
            yield return JetSkiTrialPlayed(truck);
        }
        for (int level = 1; level <= ProgressRules.LevelCount; level++)
        {
            yield return LevelWatched(level);
            yield return TrialPlayed(level);
            yield return BestTime(level);
        }
    }

    // Plain decimal digits straight after the prefix. Zero is allowed: the gameplay scene may compose
    // a key from "SelectedBoat" before any truck was chosen, and such a key simply reads as absent.
    private static string Compose(string prefix, int number)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(number);
        // Screens look these up every frame: the usual ones (levels, trucks) are made once.
        if (number > CachedNumbers) return Make(prefix, number);
        return Composed.GetOrAdd((prefix, number), static k => Make(k.Prefix, k.Number));
    }

    private const int CachedNumbers = 32;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Prefix, int Number), string> Composed = new();

    private static string Make(string prefix, int number) => prefix + number.ToString(CultureInfo.InvariantCulture);
}
