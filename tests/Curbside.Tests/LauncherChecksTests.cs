/*
 * Launch runs the launcher in this process with captured output and a chosen environment, and the
 * tests read the exit code, the messages and what is on disk afterwards. Many of them prove an
 * order of checks by what is absent: no data folder, no save, no second complaint. The lock tests
 * hold the folder either directly through DataFolderLock or by a first run on another thread.
 * Paths come from Sub, under a temporary root that Dispose deletes.
 */
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Storage;

namespace Curbside.Tests;

/// <summary>What the program checks before a run starts: the display, the screenshot's place, the data folder's lock.</summary>
public sealed class LauncherChecksTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("curbside-launch-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Sub(string name) => Path.Combine(_root, name);

    /// <summary>
    /// Without an env argument every variable reads as unset, so a run that is not headless has no
    /// display to find.
    /// </summary>
    private static (int Code, string Out, string Err) Launch(LaunchOptions o, Func<string, string?>? env = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Launcher.Run(o, stdout, stderr, env ?? (_ => null));
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Each row pairs a part of the expected message with an environment. The last two check only
    /// the general wording, for a socket path that does not exist and for a value of 5000
    /// characters.
    /// </summary>
    public static TheoryData<string, Func<string, string?>> BadDisplays => new()
    {
        { "DISPLAY is not set", _ => null },
        { "DISPLAY 'garbage' cannot be opened", v => v == "DISPLAY" ? "garbage" : null },
        { "DISPLAY ':59999' cannot be opened", v => v == "DISPLAY" ? ":59999" : null },
        { "cannot be opened", v => v == "DISPLAY" ? "unix:/no/such/socket:0" : null },
        { "cannot be opened", v => v == "DISPLAY" ? new string('x', 5000) : null },
    };

    [Theory, MemberData(nameof(BadDisplays))]
    public void A_display_that_cannot_be_used_is_the_no_display_error_not_a_crash(string why, Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // Headless is left off, since the display check is what is wanted here.
        var (code, _, err) = Launch(new LaunchOptions { DataDir = Sub("data"), Frames = 1 }, env);
        Assert.Equal(CommandLine.UsageError, code);
        Assert.StartsWith("error: no display: use --headless, or run under xvfb-run", err);
        Assert.Contains(why, err);
        Assert.False(Directory.Exists(Sub("data")), "nothing is started before the display is known");
    }

    [Theory]
    [InlineData("missing folder")]
    [InlineData("a file as its folder")]
    [InlineData("a folder")]
    public void A_screenshot_that_cannot_be_written_is_refused_before_the_run(string place)
    {
        // Both obstacles are made for each case: a file that cannot serve as a folder, and a
        // folder that already has the screenshot's name.
        File.WriteAllText(Sub("file"), "x");
        Directory.CreateDirectory(Sub("shots.png"));
        string path = place switch
        {
            "missing folder" => Path.Combine(Sub("no-such"), "shot.png"),
            "a file as its folder" => Path.Combine(Sub("file"), "shot.png"),
            _ => Sub("shots.png"),
        };
        // The display is unusable too, so which error comes out shows the order: the screenshot's
        // place is checked before the display.
        var (code, _, err) = Launch(new LaunchOptions { DataDir = Sub("data"), Screenshot = path, Frames = 1 },
            v => v == "DISPLAY" ? "garbage" : null);
        Assert.Equal(CommandLine.UsageError, code);
        Assert.StartsWith("error: --screenshot cannot be saved: ", err);
        Assert.DoesNotContain("no display", err);
        // The check must not create the missing folder while trying the path.
        Assert.False(Directory.Exists(Sub("no-such")));
    }

    [Fact]
    public void A_screenshot_place_that_can_be_written_passes_and_is_left_as_it_was()
    {
        Assert.Null(ScreenshotTarget.Problem(Sub("new.png")));
        // Finding out whether the place can be written must leave no empty file behind, and below
        // it must not truncate an existing one.
        Assert.False(File.Exists(Sub("new.png")));
        File.WriteAllText(Sub("old.png"), "keep");
        Assert.Null(ScreenshotTarget.Problem(Sub("old.png")));
        Assert.Equal("keep", File.ReadAllText(Sub("old.png")));
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_exits_2_naming_the_folder()
    {
        string data = Sub("data");
        // The test takes the lock in its own process, so the lock has to refuse a second holder
        // there as well, not only another process.
        Assert.True(DataFolderLock.TryAcquire(data, new Log(), out var first));
        using (first)
        {
            var (code, _, err) = Launch(new LaunchOptions { DataDir = data, Headless = true, Frames = 1 });
            Assert.Equal(CommandLine.UsageError, code);
            Assert.Contains("another copy of Curbside is already running", err);
            Assert.Contains($"'{Path.GetFullPath(data)}'", err);
            // Opening the save before taking the lock would put two copies on one database, so the
            // refusal has to come first.
            Assert.False(File.Exists(Path.Combine(data, "progress.db")), "the second copy must not open the save");
        }
        // The same folder works once the first lock is disposed; a lock file left on disk must not
        // count as a running copy.
        var again = Launch(new LaunchOptions { DataDir = data, Headless = true, Frames = 2 });
        Assert.True(again.Code == 0, again.Err);
        Assert.True(File.Exists(Path.Combine(data, "progress.db")));
        Assert.True(DataFolderLock.TryAcquire(data, new Log(), out var after), "the run let go of its lock");
        after.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Two_copies_never_run_on_one_data_folder(bool lockFileIsAFolder)
    {
        string data = Sub("data");
        string lockPath = Path.Combine(data, DataFolderLock.FileName);
        // A folder in the lock file's place makes locking impossible for both copies, which must
        // then refuse rather than run unlocked.
        if (lockFileIsAFolder) Directory.CreateDirectory(lockPath);
        // Three seconds keep the first run going, and its lock held, while the second one starts.
        var run = new LaunchOptions { DataDir = data, Headless = true, Seconds = 3, Speed = 1 };

        var first = Task.Run(() => Launch(run));
        // The first copy is up once its save is open, or it has already refused.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(Path.Combine(data, "progress.db")) && !first.IsCompleted && DateTime.UtcNow < deadline) await Task.Delay(20);
        // The second launch runs while the first is still up, and is asked for only 0.1 seconds so
        // that a wrongly admitted copy would end soon.
        var second = Launch(run with { Seconds = 0.1 });
        // A run that hangs fails the test with a timeout after 60 seconds instead of blocking it
        // for good.
        var one = await first.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(CommandLine.UsageError, second.Code);
        if (lockFileIsAFolder)
        {
            // Neither copy can lock the folder, so neither runs on it, and each says why.
            foreach (var refused in new[] { one, second })
            {
                Assert.Equal(CommandLine.UsageError, refused.Code);
                Assert.Contains($"the data folder '{Path.GetFullPath(data)}' cannot be locked against a second copy", refused.Err);
                Assert.Contains($"cannot lock '{lockPath}' (it is a folder)", refused.Err);
                // The refusal is one error line; a second would mean that the launch went on after
                // it or reported it twice.
                Assert.Single(refused.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("error:", StringComparison.Ordinal));
            }
            Assert.False(File.Exists(Path.Combine(data, "progress.db")), "no copy may open the save");
        }
        else
        {
            Assert.True(one.Code == 0, one.Err);
            Assert.Contains("another copy of Curbside is already running", second.Err);
        }
    }

    [Theory]
    [InlineData("a file", "is a file, not a folder")]
    [InlineData("a folder inside a file", "cannot be a folder: ")]
    [InlineData("a name that was not UTF-8", "is not a valid UTF-8 folder name")]
    public void A_data_dir_that_cannot_be_a_folder_is_a_command_line_error(string form, string why)
    {
        File.WriteAllText(Sub("file"), "x");
        string dir = form switch
        {
            "a file" => Sub("file"),
            "a folder inside a file" => Path.Combine(Sub("file"), "saves"),
            // What .NET hands over for a name whose bytes are not UTF-8.
            _ => Sub("saves\uFFFD\uFFFD"),
        };
        var (code, output, err) = Launch(new LaunchOptions { DataDir = dir, Headless = true, Frames = 1 });
        Assert.Equal(CommandLine.UsageError, code);
        Assert.Equal("", output);
        // The expected prefix is 34 characters long. Math.Min keeps a shorter message from
        // throwing in the slice, so the assertion can show what was printed.
        Assert.Equal($"error: --data-dir takes a folder: ", err[..Math.Min(err.Length, 34)]);
        Assert.Contains(why, err);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Only the file made above is left: the folder is refused before anything is created under
        // the root.
        Assert.Equal(["file"], Directory.GetFileSystemEntries(_root).Select(Path.GetFileName));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_said_once()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Nothing can make a folder in /proc, not even root.
        var (code, _, err) = Launch(new LaunchOptions { DataDir = "/proc/curbside-nowhere", Headless = true, Frames = 2 });
        // Unlike a folder that cannot be locked, one that cannot be created does not stop the run:
        // the error is printed and the exit code stays 0.
        Assert.Equal(0, code);
        Assert.Single(err.Split('\n'), l => l.StartsWith("error: cannot create /proc/curbside-nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void The_whole_program_turns_a_bad_value_into_exit_2_through_the_real_launch()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The command line parser and the launcher are joined here as in a real start; --headless
        // keeps a missing display from being the reason for the exit code.
        int code = CommandLine.Run(["--autoplay", "abc", "--headless"], o => Launcher.Run(o, stdout, stderr, _ => null), stdout, stderr);
        Assert.Equal(CommandLine.UsageError, code);
        Assert.StartsWith("error: --autoplay takes", stderr.ToString());
    }
}
