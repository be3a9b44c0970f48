using Curbside.Platform.Diagnostics;
using Curbside.Platform.Storage;

namespace Curbside.Game.Progress;

/// <summary>
/// The ranges the game's stored numbers are read in, and coin arithmetic that cannot wrap. A save
/// edited by hand or written by an older build must never lock every level or turn a fortune negative.
/// </summary>
public static class ProgressRules
{
    public const int LevelCount = 10;

    /// <summary>
    /// Reads "LevelsUnlocked" as 1 to 10 and "EarnedCoins" as 0 or more from now on; a stored value
    /// outside its range is logged and kept in the file until the game writes the key again.
    /// </summary>
    public static void Apply(IProgressStore store, Log log)
    {
        ReadNumbersWrittenAsText(store, log);
        Limit(store, log, ProgressKeys.LevelsUnlocked, 1, LevelCount);
        Limit(store, log, ProgressKeys.EarnedCoins, 0, int.MaxValue);
    }

    /// <summary><paramref name="balance"/> + <paramref name="amount"/>, held to 0 … <see cref="int.MaxValue"/>.</summary>
    public static int AddCoins(int balance, int amount) =>
        (int)Math.Clamp((long)balance + amount, 0L, int.MaxValue);

    /// <summary>Adds to the stored balance, saturating; returns the new balance.</summary>
    public static int AddCoins(IProgressStore store, int amount)
    {
        int balance = AddCoins(store.GetInt(ProgressKeys.EarnedCoins, 0), amount);
        store.SetInt(ProgressKeys.EarnedCoins, balance);
        return balance;
    }

    /// <summary>
    /// A tool that shows every value as text invites writing "5000" into the text column of a number.
    /// Such a key is read as that number and stored as one again, so the next payout adds to it
    /// rather than to nothing. Text that is no number stays as it is and reads as absent.
    /// </summary>
    private static void ReadNumbersWrittenAsText(IProgressStore store, Log log)
    {
        const string notText = "\0";
        foreach (string key in ProgressKeys.IntegerKeys())
        {
            if (!store.HasKey(key)) continue;
            string text = store.GetString(key, notText);
            if (ReferenceEquals(text, notText)) continue;
            if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int number))
            {
                log.Warning($"progress: {key} holds the text '{text}' where a number belongs; it is read as {number}");
                store.SetInt(key, number);
            }
            else log.Warning($"progress: {key} holds the text '{text}', which is not a number; it reads as absent");
        }
    }

    private static void Limit(IProgressStore store, Log log, string key, int min, int max)
    {
        if (store.HasKey(key))
        {
            int stored = store.GetInt(key, min);
            if (stored < min || stored > max)
                log.Warning($"progress: stored {key} = {stored} is outside {min}…{max}; it is read as {Math.Clamp(stored, min, max)}");
        }
        store.Limit(key, min, max);
    }
}
