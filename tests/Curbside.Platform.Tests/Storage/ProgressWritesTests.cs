/*
 * Checks that ProgressStore.Write treats a ProgressWrites batch as one unit: readable at once,
 * kept after reopening, and wholly absent from the file if the write is refused. The last test
 * kills a --pairs child on the same save round after round, and looks for a batch that landed only
 * in part.
 */
using System.Globalization;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Storage;

namespace Curbside.Platform.Tests.Storage;

/// <summary>Values written together (a claimed reward and its coins) are saved together or not at all.</summary>
public sealed class ProgressWritesTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly TempFolder _folder = new();
    private readonly Log _log = new();

    public void Dispose() => _folder.Dispose();

    private string FilePath => Path.Combine(_folder.Root, "progress.db");

    [Fact]
    public void Values_written_together_are_read_back_together_and_later_entries_win()
    {
        using (var store = ProgressStore.Open(_folder.Root, _log))
        {
            store.SetInt("EarnedCoins", 10);
            // EarnedCoins replaces the 10 stored before, and M_time appears twice in the batch, so
            // "y" must win over "x".
            store.Write(new ProgressWrites().Int("DR_LastClaimedDay", 3).Int("EarnedCoins", 310).Text("M_time", "x").Text("M_time", "y"));
            Assert.Equal(310, store.GetInt("EarnedCoins"));
            Assert.Equal("y", store.GetString("M_time"));
        }
        using var reopened = ProgressStore.Open(_folder.Root, _log);
        Assert.Equal(3, reopened.GetInt("DR_LastClaimedDay"));
        Assert.Equal(310, reopened.GetInt("EarnedCoins"));
        Assert.Equal("y", reopened.GetString("M_time"));
    }

    [Fact]
    public void A_batch_the_file_refuses_reaches_it_not_at_all_and_saving_stops()
    {
        using var store = ProgressStore.Open(_folder.Root, _log, TimeProvider.System, busyTimeoutSeconds: 1);
        store.SetInt("EarnedCoins", 100);
        using (var tool = Sql.Connect(FilePath))
        {
            Sql.Run(tool, "BEGIN IMMEDIATE");
            // Both entries meet the lock held by the other connection, so neither may reach the
            // file.
            store.Write(new ProgressWrites().Int("DR_LastClaimedDay", 1).Int("EarnedCoins", 200));
            Sql.Run(tool, "ROLLBACK");
        }

        // The game goes on seeing the new 200 from memory, while the file read below still holds
        // 100 and no DR_LastClaimedDay row.
        Assert.Equal(200, store.GetInt("EarnedCoins"));
        Assert.True(store.SaveFailed);
        Assert.False(store.IsPersistent);
        Assert.Equal([ProgressProblemKind.WriteFailed], store.Problems.Select(p => p.Kind));
        using var reader = Sql.Connect(FilePath);
        Assert.Equal([["EarnedCoins", 100L]], Sql.Rows(reader, "SELECT key, int_value FROM progress ORDER BY key"));
    }

    [Fact]
    public async Task A_writer_killed_at_any_moment_leaves_every_batch_whole()
    {
        // A fixed seed repeats the chosen counts and spins, though the exact instant of the kill
        // still varies.
        var random = new Random(77);
        // Carried across rounds because the save is too: each round continues on the file the last
        // one left.
        int lastReported = 0;
        for (int round = 0; round < 8; round++)
        {
            using var child = StoreWriter.Start("--pairs", _folder.Root);
            Assert.Equal("start", await child.StandardOutput.ReadLineAsync().WaitAsync(Patience));
            int wanted = random.Next(1, 400);
            for (int n = 0; n < wanted; n++)
            {
                string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(Patience);
                Assert.NotNull(line);
                lastReported = int.Parse(line.AsSpan(5), CultureInfo.InvariantCulture);
            }
            Thread.SpinWait(random.Next(0, 50_000));
            child.Kill(entireProcessTree: true);
            // Lines written before the kill are still in the pipe and count as reported, so they
            // are drained before the file is judged.
            for (string? line; (line = await child.StandardOutput.ReadLineAsync().WaitAsync(Patience)) != null;)
                lastReported = int.Parse(line.AsSpan(5), CultureInfo.InvariantCulture);
            await child.WaitForExitAsync().WaitAsync(Patience);

            Assert.Equal("ok", Sql.IntegrityCheck(FilePath));
            using var store = ProgressStore.Open(_folder.Root, _log);
            // The defaults differ on purpose: if both keys were missing, -1 and -2 would not
            // match. With 57 reported last, a and b must both be 57 or both 58, and "between" must
            // be k57 or k58 to match.
            int a = store.GetInt("a", -1);
            Assert.Equal(a, store.GetInt("b", -2));
            Assert.Equal("k" + a.ToString(CultureInfo.InvariantCulture), store.GetString("between"));
            // Every batch reported done is there; at most the one in flight beyond it.
            Assert.InRange(a, lastReported, lastReported + 1);
        }
    }
}
