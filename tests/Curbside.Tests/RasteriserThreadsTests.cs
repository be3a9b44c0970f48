/*
 * Checks how many threads the software rasteriser is given. For works the count out from the
 * number of cores, and Apply writes it to the environment through the delegates passed in, so the
 * tests never touch the real environment.
 */
using Curbside.Platform.Raylib;

namespace Curbside.Tests;

public sealed class RasteriserThreadsTests
{
    /// <summary>
    /// An integer third, capped at two, is taken off: 4 cores leave 1 and give 3, 8 leave 2 and
    /// give 6, 64 leave 2 and give 62. Null means no count is set.
    /// </summary>
    [Theory]
    [InlineData(1, null)]
    [InlineData(3, null)]
    [InlineData(4, 3)]
    [InlineData(8, 6)]
    [InlineData(9, 7)]
    [InlineData(12, 10)]
    [InlineData(15, 13)]
    [InlineData(64, 62)]
    public void A_third_of_the_cores_but_at_most_two_is_left_to_the_game(int processors, int? threads) =>
        Assert.Equal(threads, RasteriserThreads.For(processors));

    [Theory]
    [InlineData(null, 15, true, 13, "13")]
    [InlineData("", 15, true, 13, "13")]
    // The player's own count stands.
    [InlineData("3", 15, true, null, null)]
    // Too few cores to spare one: the rasteriser's own choice.
    [InlineData(null, 2, true, null, null)]
    // The environment refused it: nothing is claimed.
    [InlineData(null, 15, false, null, "13")]
    public void Sets_the_count_only_where_nobody_has(string? existing, int processors, bool accepted, int? applied, string? written)
    {
        // Stays null unless the setter is called, which tells a count never tried from one tried
        // and refused: the refused row returns null but has written "13".
        string? wrote = null;
        var result = RasteriserThreads.Apply(
            name => name == RasteriserThreads.Variable ? existing : null,
            processors,
            (name, value) => { Assert.Equal(RasteriserThreads.Variable, name); wrote = value; return accepted; });
        Assert.Equal(applied, result);
        Assert.Equal(written, wrote);
    }
}
