using System.Globalization;
using System.Text;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Storage;

namespace Curbside.Platform.Tests.Storage;

/// <summary>
/// A writer process is killed outright, again and again, on the same save: every write it reported
/// as returned must be in the file afterwards, and the file must stay sound.
/// </summary>
public sealed class ProgressStoreKillTests : IDisposable
{
    private const int Rounds = 25;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Every_write_reported_done_survives_the_writer_being_killed()
    {
        var random = new Random(20240611);
        string path = Path.Combine(_folder.Root, "progress.db");
        int held = 0;
        int lastReported = -1;
        int reported = 0;

        for (int round = 0; round < Rounds; round++)
        {
            // Every fifth child is killed by time, often while it is still starting or opening the file;
            // the others after a random number of writes, at a random instant after the last one read.
            var kill = round % 5 == 0
                ? new KillAt(AfterMilliseconds: random.Next(0, 250), AfterDone: 0, Spin: 0)
                : new KillAt(AfterMilliseconds: 0, AfterDone: random.Next(1, 2000), Spin: random.Next(0, 100_000));
            var run = await RunAndKill(kill);
            string context = $"round {round}, {kill}, child said: {run.Errors}";

            if (run.Start is int start) Assert.True(start == held, $"started at {start}, not {held}; {context}");
            if (File.Exists(path)) Assert.Equal("ok", Sql.IntegrityCheck(path));

            var log = new Log();
            using var store = ProgressStore.Open(_folder.Root, log);
            Assert.True(store.IsPersistent, context);
            Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
            for (int i = 0; i < held; i++)
                if (store.GetInt(Key(i), -1) != i) Assert.Fail($"k{i}, held since an earlier round, lost; {context}");
            foreach (int i in run.Done)
                if (store.GetInt(Key(i), -1) != i) Assert.Fail($"k{i}, reported done, lost; {context}");

            if (run.Done.Count > 0) lastReported = run.Done[^1];
            int nowHeld = held;
            while (store.HasKey(Key(nowHeld))) nowHeld++;
            // Nothing held before is lost, and at most one write can have landed after the child's last
            // "done" got out (it was killed between the write and the line).
            int firstUnreported = run.Done.Count > 0 ? run.Done[^1] + 1 : held;
            Assert.InRange(nowHeld, Math.Max(held, lastReported + 1), firstUnreported + 1);
            if (nowHeld > 0)
                Assert.InRange(int.Parse(store.GetString("last", "-1"), CultureInfo.InvariantCulture), lastReported, nowHeld - 1);

            held = nowHeld;
            reported += run.Done.Count;
        }

        Assert.True(reported >= 1000, $"only {reported} writes reported done over {Rounds} rounds");
        Assert.Empty(Directory.GetFiles(_folder.Root, "*damaged*"));
    }

    private readonly record struct KillAt(int AfterMilliseconds, int AfterDone, int Spin);

    private sealed record Run(int? Start, List<int> Done, string Errors);

    private async Task<Run> RunAndKill(KillAt kill)
    {
        using var child = StoreWriter.Start(_folder.Root);
        var errors = new StringBuilder();
        child.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        child.BeginErrorReadLine();

        int? start = null;
        var done = new List<int>();
        void Take(string line)
        {
            if (line.StartsWith("start ", StringComparison.Ordinal))
            {
                start = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
                return;
            }
            Assert.StartsWith("done ", line);
            int i = int.Parse(line.AsSpan(5), CultureInfo.InvariantCulture);
            // A torn or skipped line would break the sequence.
            Assert.Equal(done.Count > 0 ? done[^1] + 1 : start, i);
            done.Add(i);
        }

        if (kill.AfterMilliseconds > 0) await Task.Delay(kill.AfterMilliseconds);
        while (done.Count < kill.AfterDone)
        {
            string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(Patience);
            if (line is null) break;
            Take(line);
        }
        Thread.SpinWait(kill.Spin);
        Assert.False(child.HasExited, $"the writer stopped by itself: {errors}");
        child.Kill(entireProcessTree: true);

        // Lines the child wrote before it died are still in the pipe: each is a write that returned.
        for (string? line; (line = await child.StandardOutput.ReadLineAsync().WaitAsync(Patience)) != null;)
            Take(line);
        await child.WaitForExitAsync().WaitAsync(Patience);
        if (!OperatingSystem.IsWindows()) Assert.Equal(128 + 9, child.ExitCode);

        lock (errors) return new Run(start, done, errors.ToString());
    }

    private static string Key(int i) => "k" + i.ToString(CultureInfo.InvariantCulture);
}
