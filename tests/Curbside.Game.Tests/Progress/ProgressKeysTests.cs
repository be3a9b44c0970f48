/*
 * Pins the text of the keys under which progress is stored, because a save is found again only by
 * the same text. Fixed keys are read from ProgressKeys by reflection, and numbered ones are built
 * by Compose, which picks the method for a prefix.
 */
using Curbside.Game.Progress;

namespace Curbside.Game.Tests.Progress;

public sealed class ProgressKeysTests
{
    [Theory]
    [InlineData("JetSki", 3, "JetSki3")]
    [InlineData("JetSki", 1, "JetSki1")]
    [InlineData("JetSkiWatched", 8, "JetSkiWatched8")]
    [InlineData("JetSkiTrialPlayed", 5, "JetSkiTrialPlayed5")]
    [InlineData("LevelWatched", 10, "LevelWatched10")]
    [InlineData("TrialPlayed", 10, "TrialPlayed10")]
    [InlineData("TrialPlayed", 1, "TrialPlayed1")]
    public void A_composed_key_is_its_prefix_then_the_number_in_plain_digits(string prefix, int number, string key)
    {
        Assert.Equal(key, Compose(prefix, number));
    }

    [Fact]
    public void No_two_keys_of_the_game_are_the_same_text()
    {
        // Keeps the public constants only, without the prefixes, which are not whole keys.
        var fixedKeys = typeof(ProgressKeys).GetFields()
            .Where(f => f.IsLiteral && !f.Name.EndsWith("Prefix", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToList();
        // A new constant fails here until the count is raised, and an empty list cannot slip
        // through as free of duplicates.
        Assert.Equal(15, fixedKeys.Count);

        // Five prefixes with the numbers 1 to 10 give 50 keys, 65 with the fixed ones.
        var composed = new[] { "JetSki", "JetSkiWatched", "JetSkiTrialPlayed", "LevelWatched", "TrialPlayed" }
            .SelectMany(prefix => Enumerable.Range(1, 10).Select(n => Compose(prefix, n)));
        var all = fixedKeys.Concat(composed).ToList();

        Assert.Equal(all.Count, all.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void A_negative_number_is_a_bug_not_a_key()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ProgressKeys.JetSki(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => ProgressKeys.TrialPlayed(-10));
    }

    /// <summary>
    /// An unknown prefix throws, so a mistyped test case fails.
    /// </summary>
    private static string Compose(string prefix, int number) => prefix switch
    {
        "JetSki" => ProgressKeys.JetSki(number),
        "JetSkiWatched" => ProgressKeys.JetSkiWatched(number),
        "JetSkiTrialPlayed" => ProgressKeys.JetSkiTrialPlayed(number),
        "LevelWatched" => ProgressKeys.LevelWatched(number),
        "TrialPlayed" => ProgressKeys.TrialPlayed(number),
        _ => throw new ArgumentOutOfRangeException(nameof(prefix), prefix, null),
    };
}
