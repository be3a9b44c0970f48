/*
 * Holds the README's controls table to the default bindings, so a change to one without the other
 * fails here. Each case finds its table line by the exact action text, asks the matching bindings
 * row which controls it has by default, and looks for each of them in the key cell or the pad
 * cell.
 */
using Curbside.Game.Frontend;
using Curbside.Platform.Input;

namespace Curbside.Game.Tests.Frontend;

/// <summary>The README's controls table says what the default bindings do.</summary>
public class ReadmeControlsTests
{
    private static string[] Row(string action)
    {
        // Climbs from the test's output folder to the one holding the solution file, because the
        // README lies beside it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Curbside.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var line = File.ReadLines(Path.Combine(dir!.FullName, "README.md")).FirstOrDefault(l => l.StartsWith("| " + action + " |", StringComparison.Ordinal));
        Assert.True(line != null, "the README has no controls row for " + action);
        // The line opens with a bar, so cell 0 is empty: "| horn | H | X |" gives "", "horn", "H",
        // "X", "". Keys are therefore cell 2 and pad controls cell 3.
        return line!.Split('|', StringSplitOptions.TrimEntries);
    }

    [Theory]
    // README row, binding row of the bindings page
    [InlineData("throttle", "Throttle")]
    [InlineData("brake, then reverse", "Brake")]
    [InlineData("hand brake", "Handbrake")]
    [InlineData("horn", "Horn")]
    [InlineData("pause", "Pause")]
    [InlineData("camera near / far", "Camera")]
    public void Each_row_names_the_default_key_and_pad_control(string readmeRow, string bindingRow)
    {
        var cells = Row(readmeRow);
        var row = Rebinding.Row(bindingRow)!;
        var defaults = ControlBindings.Default();
        // Letters and named keys; the arrows are drawn as arrows in the README.
        foreach (var key in row.ControlsOf(defaults, BoundDevice.Key).Where(k => k is not ("Up" or "Down" or "Left" or "Right")))
            Assert.Contains(ControlLabels.For(BoundDevice.Key, key), cells[2]);
        foreach (var pad in row.ControlsOf(defaults, BoundDevice.Gamepad))
            Assert.Contains(pad, cells[3]);
    }
}
