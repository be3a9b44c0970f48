using Curbside.Platform.Rendering;

namespace Curbside.Platform.Tests.Rendering;

/// <summary>A render-texture camera with a picture rate draws that often, whatever the frame rate.</summary>
public class PictureRateTests
{
    /// <summary>Pictures taken over <paramref name="seconds"/> at <paramref name="fps"/>, the frames jittered by a tenth.</summary>
    private static int Pictures(Camera cam, double fps, double seconds = 10)
    {
        var rng = new Random(3);
        int taken = 0;
        double now = 1;
        for (long frame = 0; now < 1 + seconds; frame++)
        {
            if (cam.PictureDue(frame, now)) taken++;
            now += 1 / fps * (0.9 + 0.2 * rng.NextDouble());
        }
        return taken;
    }

    [Theory]
    [InlineData(400, 50)]
    [InlineData(220, 50)]
    [InlineData(100, 50)]
    [InlineData(60, 50)]
    [InlineData(30, 30)] // slower than the limit: every frame
    public void The_rate_holds_at_any_frame_rate(double fps, double perSecond)
    {
        var cam = new Camera { MaxPicturesPerSecond = 50 };
        Assert.InRange(Pictures(cam, fps) / 10.0, perSecond * 0.95, perSecond * 1.05);
    }

    [Fact]
    public void After_a_stall_the_next_frame_draws_and_no_burst_follows()
    {
        var cam = new Camera { MaxPicturesPerSecond = 50 };
        Assert.True(cam.PictureDue(0, 1.0));
        // A two-second stall, then frames at 200 fps: one picture at once, then one per 20 ms.
        int taken = 0;
        for (int i = 0; i < 20; i++) if (cam.PictureDue(1 + i, 3.0 + i * 0.005)) taken++;
        Assert.InRange(taken, 5, 6);
    }

    [Fact]
    public void Without_a_rate_every_nth_frame_draws()
    {
        var cam = new Camera { RenderEvery = 4 };
        int taken = 0;
        for (long f = 0; f < 40; f++) if (cam.PictureDue(f, f / 100.0)) taken++;
        Assert.Equal(10, taken);
    }
}
