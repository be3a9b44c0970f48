using System.Numerics;
using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;

namespace Curbside.Platform.Tests.Rendering;

public sealed class OcclusionTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 5);

    public void Dispose() => _host.Dispose();

    // A wall 10 m wide, 8 m high and 2 m deep, 10 m ahead of an eye at the origin looking along +Z.
    private static readonly Bounds Wall = new(new Vector3(0, 4, 10), new Vector3(5, 4, 1));
    private static readonly Vector3 Eye = new(0, 1.5f, 0);

    [Theory]
    // A car right behind the wall is hidden.
    [InlineData(0f, 0.75f, 20f, true)]
    // Off to the side, so sight lines to one edge pass the wall: drawn.
    [InlineData(12f, 0.75f, 20f, false)]
    // Taller than the wall's shadow at that distance: its top shows over the wall.
    [InlineData(0f, 20f, 20f, false)]
    // In front of the wall: drawn.
    [InlineData(0f, 0.75f, 5f, false)]
    public void A_box_is_hidden_only_when_every_sight_line_passes_through_the_wall(float x, float y, float z, bool hidden)
    {
        var car = new Bounds(new Vector3(x, y, z), new Vector3(1f, 0.75f, 2f));
        Assert.Equal(hidden, OcclusionSet.HiddenBy(Eye, car, Wall));
    }

    [Fact]
    public void The_eight_corners_at_once_agree_with_one_line_at_a_time()
    {
        // Random eyes, boxes and walls round a street corner; boxes that lie level with the eye
        // or a wall's face on some axis are included, where a line's direction has no extent.
        var rng = new Random(11);
        float Coord(float span) => rng.Next(4) == 0 ? MathF.Round((float)rng.NextDouble() * span) : (float)rng.NextDouble() * span;
        int hidden = 0, cases = 20_000;
        for (int i = 0; i < cases; i++)
        {
            var eye = new Vector3(Coord(40), Coord(6), Coord(40));
            var wall = new Bounds(new Vector3(Coord(40), Coord(10), Coord(40)), new Vector3(1 + Coord(8), 1 + Coord(10), 1 + Coord(8)));
            var box = new Bounds(new Vector3(Coord(60), Coord(6), Coord(60)), new Vector3(0.5f + Coord(4), 0.5f + Coord(3), 0.5f + Coord(4)));
            bool one = OcclusionSet.CornersHidden(eye, box, wall);
            Assert.Equal(one, OcclusionSet.CornersHidden8(eye, box, wall));
            if (one) hidden++;
        }
        // Both answers occur often enough for the comparison to mean something.
        Assert.InRange(hidden, cases / 50, cases - cases / 50);
    }

    [Fact]
    public void An_eye_inside_an_occluder_or_a_box_touching_it_is_never_hidden()
    {
        Assert.False(OcclusionSet.HiddenBy(new Vector3(0, 4, 10), new Bounds(new Vector3(0, 1, 20), Vector3.One), Wall));
        Assert.False(OcclusionSet.HiddenBy(Eye, new Bounds(new Vector3(0, 1, 11.5f), Vector3.One), Wall));
    }

    [Fact]
    public void Two_walls_with_a_gap_between_them_do_not_hide_what_the_gap_may_show()
    {
        using var _ = _host.Enter();
        var left = new Bounds(new Vector3(-3.2f, 4, 10), new Vector3(3, 4, 1));
        var right = new Bounds(new Vector3(3.2f, 4, 10), new Vector3(3, 4, 1));
        var go = _host.Scenes.ActiveScene.Create("Walls");
        go.AddComponent<Occluders>().SetBoxes([left, right]);
        int hint = -1;
        // Straight behind the 0.4 m gap.
        Assert.False(_host.Render.Occlusion.Hides(Eye, new Bounds(new Vector3(0, 0.75f, 25f), new Vector3(1f, 0.75f, 2f)), ref hint));
        // Behind the right wall only.
        Assert.True(_host.Render.Occlusion.Hides(Eye, new Bounds(new Vector3(4f, 0.75f, 25f), new Vector3(0.5f, 0.75f, 0.5f)), ref hint));
    }

    [Fact]
    public void Occluders_stop_hiding_when_their_object_goes_away()
    {
        using var _ = _host.Enter();
        var go = _host.Scenes.ActiveScene.Create("City");
        go.AddComponent<Occluders>().SetBoxes([Wall]);
        var behind = new Bounds(new Vector3(0, 0.75f, 30f), new Vector3(1f, 0.75f, 2f));
        int hint = -1;
        Assert.True(_host.Render.Occlusion.Hides(Eye, behind, ref hint));
        go.SetActive(false);
        Assert.False(_host.Render.Occlusion.Hides(Eye, behind, ref hint));
        Assert.Equal(0, _host.Render.Occlusion.Count);
    }

    [Fact]
    public void The_grid_finds_an_occluder_far_along_the_sight_line_among_many()
    {
        using var _ = _host.Enter();
        // A street of buildings every 30 m along +X, the eye looking down a side street at the last one.
        var boxes = new List<Bounds>();
        for (int i = 0; i < 20; i++)
            for (int j = 0; j < 3; j++)
                boxes.Add(new Bounds(new Vector3(i * 30f, 8f, 40f + j * 30f), new Vector3(12f, 8f, 12f)));
        _host.Scenes.ActiveScene.Create("City").AddComponent<Occluders>().SetBoxes(boxes.ToArray());
        var eye = new Vector3(540f, 2f, 0f);
        int hint = -1;
        Assert.True(_host.Render.Occlusion.Hides(eye, new Bounds(new Vector3(570f, 1f, 60f), new Vector3(1f, 1f, 2f)), ref hint));
        Assert.Equal(new Vector3(570f, 8f, 40f), boxes[hint].Center);
        // In the street between rows: in plain view.
        Assert.False(_host.Render.Occlusion.Hides(eye, new Bounds(new Vector3(555f, 1f, 25f), new Vector3(1f, 1f, 2f)), ref hint));
    }

    [Theory]
    // Down the street beside the wall, 1 m clear of it: a 2 m tube reaches it, a 0.5 m one does not.
    [InlineData(6f, 2f, true)]
    [InlineData(6f, 0.5f, false)]
    // Straight through it.
    [InlineData(0f, 0.1f, true)]
    public void A_clear_line_of_sight_near_a_building_is_found(float x, float radius, bool within)
    {
        using var _ = _host.Enter();
        _host.Scenes.ActiveScene.Create("City").AddComponent<Occluders>().SetBoxes([Wall]);
        Assert.Equal(within, _host.Render.Occlusion.AnyWithin(new Vector3(x, 3f, 0f), new Vector3(x, 3f, 30f), radius));
    }
}
