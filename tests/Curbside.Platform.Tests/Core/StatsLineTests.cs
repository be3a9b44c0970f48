using Curbside.Platform.Hosting;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Tests.Core;

public partial class StatsLineTests
{
    /// <summary>Allocates a block in one chosen frame.</summary>
    private sealed partial class Allocator : Component
    {
        public int AtFrame = -1, Bytes;
        public object? Kept;
        private int _frame;
        protected override void Update()
        {
            if (_frame++ == AtFrame) Kept = new byte[Bytes];
        }
    }

    /// <summary>
    /// The per-second allocation figure counts what the game allocated in its frames and what any
    /// other thread allocated meanwhile (a worker's garbage is garbage too). Other tests running at
    /// the same time can only add to it, so the figure is checked from below.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_second_counts_the_frames_and_every_other_thread(bool onWorker)
    {
        using var host = new HeadlessHost(1) { FrameTime = 0.01f };
        var lines = new List<StatsLine>();
        host.Stats.Report = lines.Add;
        var go = host.Scenes.ActiveScene.Create("Allocator");
        var alloc = go.AddComponent<Allocator>();
        host.Advance(1.02); // the first second's line is out
        const int bytes = 200_000;
        if (onWorker)
        {
            object? kept = null;
            var worker = new Thread(() => kept = new byte[bytes]);
            worker.Start();
            worker.Join();
            GC.KeepAlive(kept);
        }
        else (alloc.AtFrame, alloc.Bytes) = (150, bytes);
        host.Advance(1.0);
        Assert.True(lines.Count >= 2, "no stats line for the second second");
        Assert.True(lines[1].AllocBytes >= bytes, $"second 2 shows {lines[1].AllocBytes} bytes, less than the {bytes} allocated");
        GC.KeepAlive(alloc.Kept);
    }
}
