using Curbside.Platform.Rendering;

namespace Curbside.Platform.Tests.Rendering;

public class PictureAtlasTests
{
    private readonly record struct K(int Id);

    private double _now;

    /// <summary>The next frame, a sixtieth of a second on.</summary>
    private void Next(PictureAtlas<K> atlas, double step = 1.0 / 60) => atlas.NextFrame(_now += step);

    /// <summary>Asks for <paramref name="key"/> on consecutive frames until it is made; returns its cell.</summary>
    private AtlasCell Make(PictureAtlas<K> atlas, K key, int w, int h)
    {
        for (int frame = 0; frame < 4; frame++)
        {
            Next(atlas);
            if (atlas.TryGet(key, out var cell)) return cell;
            atlas.Ask(key, w, h);
            atlas.Made();
        }
        throw new InvalidOperationException("never made");
    }

    [Fact]
    public void A_picture_is_made_only_once_it_is_asked_for_on_two_frames_in_a_row()
    {
        var atlas = new PictureAtlas<K>(256, 256, steadyFor: 0);
        var key = new K(1);
        Next(atlas);
        Assert.False(atlas.Ask(key, 40, 20));
        Assert.Empty(atlas.Due);
        // A gap of a frame starts the count again: a tween's sizes are each asked for once.
        Next(atlas);
        Next(atlas);
        Assert.False(atlas.Ask(key, 40, 20));
        Next(atlas);
        Assert.True(atlas.Ask(key, 40, 20));
        var (dueKey, cell) = Assert.Single(atlas.Due);
        Assert.Equal(key, dueKey);
        Assert.Equal((40, 20), (cell.Width, cell.Height));
        // Not shown before it is made, and not asked for twice.
        Assert.False(atlas.TryGet(key, out _));
        Assert.False(atlas.Ask(key, 40, 20));
        atlas.Made();
        Assert.True(atlas.TryGet(key, out var found));
        Assert.Equal(cell, found);
    }

    [Theory]
    // A label that holds still is made once it has held for a tenth of a second …
    [InlineData(1.0 / 60, 8, true)]
    [InlineData(1.0 / 240, 26, true)]
    // … and one that changes faster (a distance counting down) never is, however fast the frames.
    [InlineData(1.0 / 60, 5, false)]
    [InlineData(1.0 / 240, 20, false)]
    public void A_picture_is_made_only_once_it_has_been_asked_for_without_a_break_for_a_while(double step, int frames, bool made)
    {
        var atlas = new PictureAtlas<K>(256, 256, steadyFor: 0.1);
        bool due = false;
        for (int i = 0; i < frames; i++)
        {
            Next(atlas, step);
            due |= atlas.Ask(new K(1), 10, 10);
        }
        Assert.Equal(made, due);
        // A break of one frame starts the wait again.
        var other = new K(2);
        for (int i = 0; i < 100; i++)
        {
            Next(atlas, step);
            if (i % 5 != 4) Assert.False(atlas.Ask(other, 10, 10));
        }
    }

    [Fact]
    public void Only_a_few_are_made_a_frame_and_the_rest_follow()
    {
        var atlas = new PictureAtlas<K>(512, 512, makesPerFrame: 3, steadyFor: 0);
        Next(atlas);
        for (int i = 0; i < 7; i++) atlas.Ask(new K(i), 30, 30);
        int made = 0;
        for (int frame = 0; frame < 4; frame++)
        {
            Next(atlas);
            for (int i = 0; i < 7; i++)
                if (!atlas.TryGet(new K(i), out _)) atlas.Ask(new K(i), 30, 30);
            Assert.True(atlas.Due.Count <= 3);
            made += atlas.Due.Count;
            atlas.Made();
        }
        Assert.Equal(7, made);
        Assert.Equal(7, atlas.Count);
    }

    [Fact]
    public void Cells_never_overlap_and_keep_inside_the_texture()
    {
        var atlas = new PictureAtlas<K>(512, 512, makesPerFrame: 64, steadyFor: 0);
        var rng = new Random(7);
        var cells = new List<AtlasCell>();
        for (int i = 0; i < 60; i++) cells.Add(Make(atlas, new K(i), rng.Next(4, 90), rng.Next(4, 60)));
        Assert.Equal(0, atlas.Resets);
        foreach (var c in cells)
        {
            Assert.True(c.X >= PictureAtlas<K>.Padding && c.Y >= PictureAtlas<K>.Padding, c.ToString());
            Assert.True(c.X + c.Width + PictureAtlas<K>.Padding <= 512 && c.Y + c.Height + PictureAtlas<K>.Padding <= 512, c.ToString());
        }
        for (int i = 0; i < cells.Count; i++)
            for (int j = i + 1; j < cells.Count; j++)
            {
                var (a, b) = (cells[i], cells[j]);
                // With the padding between them: a filtered lookup at one edge never reads the other.
                bool apart = a.X + a.Width + 2 * PictureAtlas<K>.Padding <= b.X || b.X + b.Width + 2 * PictureAtlas<K>.Padding <= a.X ||
                             a.Y + a.Height + 2 * PictureAtlas<K>.Padding <= b.Y || b.Y + b.Height + 2 * PictureAtlas<K>.Padding <= a.Y;
                Assert.True(apart, $"{a} and {b}");
            }
    }

    [Fact]
    public void A_full_atlas_starts_again_and_a_picture_too_big_for_it_is_never_made()
    {
        var atlas = new PictureAtlas<K>(128, 128, makesPerFrame: 8, steadyFor: 0);
        var first = Make(atlas, new K(0), 100, 100);
        Assert.True(atlas.TryGet(new K(0), out _));
        // No room left beside or below the first: everything kept is dropped.
        var second = Make(atlas, new K(1), 100, 100);
        Assert.Equal(1, atlas.Resets);
        Assert.Equal(first, second);
        Assert.False(atlas.TryGet(new K(0), out _));
        Assert.Equal(1, atlas.Count);

        for (int frame = 0; frame < 3; frame++)
        {
            Next(atlas);
            Assert.False(atlas.Ask(new K(2), 127, 10));
            Assert.False(atlas.Ask(new K(3), 0, 10));
        }
        Assert.Equal(1, atlas.Resets);
    }

    [Fact]
    public void Past_its_count_of_pictures_the_atlas_counts_as_full_however_small_they_are()
    {
        var atlas = new PictureAtlas<K>(4096, 4096, makesPerFrame: 256, steadyFor: 0);
        for (int batch = 0; batch < PictureAtlas<K>.MaxPictures / 256; batch++)
            for (int frame = 0; frame < 2; frame++)
            {
                Next(atlas);
                for (int i = 0; i < 256; i++) atlas.Ask(new K(batch * 256 + i), 2, 2);
                atlas.Made();
            }
        Assert.Equal((PictureAtlas<K>.MaxPictures, 0), (atlas.Count, atlas.Resets));
        Make(atlas, new K(-1), 2, 2);
        Assert.Equal(1, atlas.Resets);
        Assert.Equal(1, atlas.Count);
    }
}
