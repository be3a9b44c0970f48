/*
 * Builds folders named and dated like leftover save copies, runs the cleanup once and checks which
 * remain. A process id in the name decides first; a name without one is judged by age.
 */
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Storage;

namespace Curbside.Platform.Tests.Storage;

/// <summary>A run killed while reading a save through a private copy leaves the copy; the next start removes it.</summary>
public sealed class StaleCopyTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Copy(string name, TimeSpan age)
    {
        string dir = _folder.Sub(name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "progress.db"), "copy");
        // Set last, because writing the file inside would bring the folder's time back to now.
        Directory.SetLastWriteTimeUtc(dir, DateTime.UtcNow - age);
        return dir;
    }

    [Fact]
    public void Copies_of_runs_that_are_gone_are_removed_and_live_ones_kept()
    {
        // No system hands out a process id this high.
        string gone = Copy("curbside-save-copy-2147483646-ab12cd", TimeSpan.Zero);
        // Two days old but kept, since the process named in it is this one and still running.
        string mine = Copy($"curbside-save-copy-{Environment.ProcessId}-ef34gh", TimeSpan.FromDays(2));
        // With no process id to check, two hours is old enough to remove and one minute is not.
        string oldStyle = Copy("curbside-save-copy-k3j4h5", TimeSpan.FromHours(2));
        string recentOldStyle = Copy("curbside-save-copy-z9y8x7", TimeSpan.FromMinutes(1));
        string other = Copy("someone-elses-2147483646-x", TimeSpan.FromDays(2));

        var log = new Log();
        ProgressStore.RemoveStaleCopies(_folder.Root, log);

        Assert.False(Directory.Exists(gone));
        Assert.False(Directory.Exists(oldStyle));
        Assert.True(Directory.Exists(mine));
        Assert.True(Directory.Exists(recentOldStyle));
        Assert.True(Directory.Exists(other));
        Assert.Equal(2, log.Lines.Count(l => l.Line.Contains("removed")));
    }
}
