/*
 * RunFaulting calls Program.Run with a launch that prints something and then throws, and the tests
 * inspect the exit code, the error text and the files left in the data folder. Standard output and
 * standard error feed one shared OutputTail, which supplies the last printed lines of the report.
 * Start runs the launcher without a fault on the same folder, so the notice test has to call
 * RunFaulting first. xUnit builds a new instance for each test, so every test works under a
 * temporary root of its own.
 */
using Curbside.Platform.Hosting;

namespace Curbside.Tests;

/// <summary>A fault nothing caught: the report it leaves, the exit code, and the one notice at the next start.</summary>
public sealed class CrashReportTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("curbside-crash-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The folder is not created here, so a report found in it also shows that the crash path made
    /// the folder.
    /// </summary>
    private string Data => Path.Combine(_root, "data");

    /// <summary>
    /// Fixed so that the file name is known beforehand: this moment gives
    /// crash-20310506T070809Z.txt.
    /// </summary>
    private static readonly DateTime At = new(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    /// <summary>The program's own path: command line, launch, crash report; what the launch prints goes through the tail.</summary>
    private (int Code, string Err, CrashReport Crash) RunFaulting(Action<TextWriter, TextWriter> beforeFault, string dataDir)
    {
        // Both writers go through this one tail, so lines from the two streams are kept in the
        // order they were printed.
        var tail = new OutputTail(CrashReport.TailLines);
        var stdout = tail.Tee(new StringWriter());
        var errText = new StringWriter();
        var stderr = tail.Tee(errText);
        var crash = new CrashReport(tail, _ => null, () => At) { Arguments = ["--headless", "--data-dir", dataDir] };
        int code = Program.Run(["--headless", "--data-dir", dataDir], crash, _ =>
        {
            beforeFault(stdout, stderr);
            throw new InvalidOperationException("the bin arm came off");
        }, stdout, stderr);
        return (code, errText.ToString(), crash);
    }

    [Fact]
    public void An_unhandled_fault_writes_a_report_with_the_version_the_fault_and_the_last_lines_printed()
    {
        var (code, err, _) = RunFaulting((o, e) =>
        {
            // Odd numbers go to standard output and even ones to standard error, so a tail that
            // kept the streams apart would fail the order check.
            for (int i = 1; i <= 250; i++) (i % 2 == 0 ? o : e).WriteLine($"line {i}");
            o.Write("a piece");
            o.Write(" and its end\nthe next");
            o.WriteLine();
        }, Data);

        Assert.Equal(CrashReport.ExitCode, code);
        var reports = Directory.GetFiles(Data, "crash-*.txt");
        var path = Assert.Single(reports);
        Assert.Equal("crash-20310506T070809Z.txt", Path.GetFileName(path));
        Assert.Contains($"a crash report was written to {path}", err);

        var text = File.ReadAllText(path);
        Assert.Contains("version: " + GameVersion.Text, text);
        Assert.Contains("time: 2031-05-06 07:08:09 UTC", text);
        Assert.Contains("system: ", text);
        Assert.Contains("System.InvalidOperationException: the bin arm came off", text);
        Assert.Contains("   at ", text); // the stack
        Assert.Contains("command line: --headless --data-dir", text);
        // Entry 0 is the heading, which is why a kept line must have an index above 0; a missing
        // one would give -1.
        var printed = text[text.IndexOf("\nlast ", StringComparison.Ordinal)..].TrimStart('\n').Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.StartsWith($"last {CrashReport.TailLines} lines printed:", printed[0]);
        // The oldest lines fell out; the newest, whole lines from pieces included, are there in order.
        Assert.DoesNotContain("line 53", printed);
        int first = printed.IndexOf("line 54"), last = printed.IndexOf("line 250");
        Assert.True(first > 0 && last > first, "kept lines in order");
        Assert.Equal(["a piece and its end", "the next"], printed.Skip(last + 1).Take(2));
        Assert.Equal("error: the game stopped on an unexpected fault: System.InvalidOperationException: the bin arm came off", printed[last + 3]);
    }

    [Fact]
    public void Two_faults_in_one_second_keep_both_reports()
    {
        RunFaulting((_, _) => { }, Data);
        RunFaulting((_, _) => { }, Data);
        // Ordinal order puts '-' before '.', so the second report, with its -2 suffix, sorts
        // first.
        Assert.Equal(["crash-20310506T070809Z-2.txt", "crash-20310506T070809Z.txt"],
            Directory.GetFiles(Data, "crash-*.txt").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_report_that_cannot_be_written_still_ends_with_the_crash_code_and_the_fault_on_the_console()
    {
        // A plain file stands where the data folder should be, so no report can be created inside
        // it.
        File.WriteAllText(Path.Combine(_root, "a-file"), "x");
        var (code, err, _) = RunFaulting((_, _) => { }, Path.Combine(_root, "a-file"));
        Assert.Equal(CrashReport.ExitCode, code);
        Assert.Contains("error: the crash report could not be written", err);
        Assert.Contains("the bin arm came off", err);
    }

    [Fact]
    public void The_next_start_tells_once_on_screen_where_the_report_is_and_a_newer_one_is_told_again()
    {
        RunFaulting((_, _) => { }, Data);
        string report = Directory.GetFiles(Data, "crash-*.txt").Single();
        string told = $"notice: Curbside stopped on a fault last time. A crash report was written to {report}";

        Assert.Contains(told, Start());
        // The first start has to leave a trace that the report was told, because this second one
        // finds the same file and stays silent.
        Assert.DoesNotContain("crash report", Start());

        // The later time in the name makes this the newest report; the content "x" is enough for
        // the notice.
        string newer = Path.Combine(Data, "crash-20320101T000000Z.txt");
        File.WriteAllText(newer, "x");
        Assert.Contains($"A crash report was written to {newer}", Start());
    }

    private string Start()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Launcher.Run(new LaunchOptions { DataDir = Data, Headless = true, Frames = 3 }, stdout, stderr, _ => null);
        Assert.Equal(0, code);
        return stderr.ToString();
    }
}
