/*
 * Steps a headless host frame by frame and checks which renderers its cameras see and how often
 * objects hear that they came into or left view. Most tests place a camera and a cube through
 * AddCamera and AddCube, run frames so the visibility pass can work, then compare IsVisible with
 * the probe's two counters. Cameras and renderers are then moved, disabled, reparented or
 * destroyed, and the counters show whether each change was reported once, and whether at once or
 * in a later frame. xUnit builds a new instance for each test case, so no host state carries over
 * between cases.
 */
using System.Numerics;
using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Tests.Rendering;

/// <summary>Counts the visibility notifications its object receives.</summary>
internal sealed partial class VisibilityProbe : Component
{
    /// <summary>
    /// The counters only go up, so comparing them as a pair exposes a repeated notification as well
    /// as a missing one.
    /// </summary>
    public int Visible, Invisible;
    protected override void OnBecameVisible() => Visible++;
    protected override void OnBecameInvisible() => Invisible++;
}

public sealed partial class VisibilityTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3);
    /// <summary>
    /// Shared by the cubes of all tests, so a test that needs another shape must assign a different
    /// mesh to its renderer rather than change this one.
    /// </summary>
    private static readonly Mesh Cube = CubeMesh();

    private static Mesh CubeMesh()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, Color.White);
        return b.BuildSingle("cube");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The position is set before LookAt because the direction to the target depends on where the
    /// camera stands. The entered scope ends on return, so callers step frames outside it.
    /// </summary>
    private Camera AddCamera(Vector3 position, Vector3 lookAt, int mask = Layers.Everything)
    {
        using var _ = _host.Enter();
        var go = _host.Scenes.ActiveScene.Create("Camera");
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.CullingMask = mask;
        return cam;
    }

    /// <summary>
    /// Returns with no frame run, so the probe starts at zero and the first pass the test steps is
    /// the first that can notify it.
    /// </summary>
    private (MeshRenderer Renderer, VisibilityProbe Probe) AddCube(Vector3 position, int layer = Layers.Default)
    {
        using var _ = _host.Enter();
        var go = _host.Scenes.ActiveScene.Create("Cube");
        go.Layer = layer;
        go.Transform.Position = position;
        var probe = go.AddComponent<VisibilityProbe>();
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Cube;
        r.Material = new Material("m", Color.White);
        return (r, probe);
    }

    /// <summary>
    /// A layer is a bit index and a mask a set of bits: Traffic against 1 &lt;&lt; City shares no
    /// bit and stays unseen. The Invisible layer must stay unseen even when the mask names its bit
    /// outright.
    /// </summary>
    [Theory]
    [InlineData(Layers.Default, Layers.Everything, true)]
    [InlineData(Layers.City, 1 << Layers.City, true)]
    [InlineData(Layers.Traffic, 1 << Layers.City, false)]
    [InlineData(Layers.Minimap, ~(1 << Layers.Minimap), false)]
    [InlineData(Layers.Invisible, Layers.Everything, false)]
    [InlineData(Layers.Invisible, 1 << Layers.Invisible, false)]
    public void Seen_only_on_a_layer_in_the_cameras_mask(int layer, int mask, bool seen)
    {
        AddCamera(new Vector3(0, 0, -10), Vector3.Zero, mask);
        var (r, probe) = AddCube(Vector3.Zero, layer);
        _host.Frames(3);
        Assert.Equal(seen, r.IsVisible);
        // Three frames have run, yet the count is one: the notification marks the change into
        // view, not each frame spent there. A renderer that was never seen gets no invisible call
        // either.
        Assert.Equal(seen ? 1 : 0, probe.Visible);
        Assert.Equal(0, probe.Invisible);
    }

    [Fact]
    public void A_camera_first_switched_on_in_play_takes_in_a_busy_view_without_growing_its_list()
    {
        // Assigned inside the build callback, which has run by the time Start returns.
        Camera late = null!;
        var mat = new Material("m", Color.White);
        using var host = TestScenes.Start(s =>
        {
            s.Create("Main").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -30);
            // Lays out a grid of 30 by 20: x runs from -15 to 14 and y from -10 to 9, small enough
            // for a camera 30 units back to hold all 600 cubes.
            for (int i = 0; i < 600; i++)
            {
                var go = s.Create("Cube" + i);
                go.Transform.Position = new Vector3(i % 30 - 15, i / 30 - 10, 0);
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = Cube;
                r.Material = mat;
            }
            var lateGo = s.Create("Late");
            lateGo.Transform.Position = new Vector3(0, 0, -30);
            late = lateGo.AddComponent<Camera>();
            // Switched off while the scene is still being built, so this camera has taken part in
            // no frame before the measurement.
            lateGo.SetActive(false);
        });
        // These frames let the main camera and the pass do their first-time work, keeping those
        // allocations out of the measured span.
        host.Frames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        using (host.Enter()) late.GameObject.SetActive(true);
        host.Frames(3);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(600, late.VisibleRenderers.Count);
        // At 8 bytes a reference, a list of 600 renderers needs 4800 bytes, so growing the late
        // camera's list inside the measured span would break this limit. The counter covers the
        // current thread only.
        Assert.True(spent < 2048, $"switching the camera on allocated {spent} bytes");
    }

    [Fact]
    public void Invisible_layer_is_stripped_from_any_mask()
    {
        var cam = AddCamera(Vector3.Zero, Vector3.UnitZ);
        // Goes through the property setter again, with a mask that has the Invisible bit set,
        // before SeesLayer is asked about it.
        cam.CullingMask = Layers.Everything;
        Assert.False(cam.SeesLayer(Layers.Invisible));
        Assert.True(cam.SeesLayer(Layers.Default));
    }

    /// <summary>
    /// The camera stands at the origin and looks along +Z, so z is the depth in front of it and x
    /// the sideways offset. The default mask admits the cube's layer, which leaves the frustum
    /// alone to decide.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, true)]     // straight ahead
    [InlineData(0, 0, -10, false)]   // behind
    [InlineData(60, 0, 10, false)]   // far off to the side
    [InlineData(0, 0, 2000, false)]  // beyond the far plane
    [InlineData(6.2f, 0, 10, true)]  // bounds poke into the view at its edge
    public void Frustum_decides_for_renderers_in_the_mask(float x, float y, float z, bool seen)
    {
        AddCamera(Vector3.Zero, Vector3.UnitZ);
        var (r, _) = AddCube(new Vector3(x, y, z));
        _host.Frames(1);
        Assert.Equal(seen, r.IsVisible);
    }

    /// <summary>
    /// Each position is held for two frames, so a notification repeated in the second one would
    /// push a counter past its expected value.
    /// </summary>
    [Fact]
    public void Moving_out_of_view_and_back_fires_each_once()
    {
        AddCamera(Vector3.Zero, Vector3.UnitZ);
        var (r, probe) = AddCube(new Vector3(0, 0, 10));
        _host.Frames(2);
        r.Transform.Position = new Vector3(0, 0, -10);
        _host.Frames(2);
        Assert.Equal((1, 1), (probe.Visible, probe.Invisible));
        r.Transform.Position = new Vector3(0, 0, 10);
        _host.Frames(2);
        Assert.Equal((2, 1), (probe.Visible, probe.Invisible));
    }

    [Fact]
    public void Deactivating_a_visible_object_fires_became_invisible_at_once()
    {
        AddCamera(Vector3.Zero, Vector3.UnitZ);
        var (r, probe) = AddCube(new Vector3(0, 0, 10));
        _host.Frames(1);
        Assert.True(r.IsVisible);
        using (_host.Enter()) r.GameObject.SetActive(false);
        // No frame has run since SetActive, so the call itself must deliver the notification. The
        // two frames that follow must not deliver it again.
        Assert.Equal(1, probe.Invisible);
        Assert.False(r.IsVisible);
        _host.Frames(2);
        Assert.Equal((1, 1), (probe.Visible, probe.Invisible));

        using (_host.Enter()) r.GameObject.SetActive(true);
        // Coming back is different from leaving: reactivation is checked only after a frame, when
        // the pass has found the cube in view again.
        _host.Frames(1);
        Assert.Equal((2, 1), (probe.Visible, probe.Invisible));
    }

    /// <summary>
    /// The cube's own active flag is never touched here; it drops out through its parent. Two
    /// rounds of coming into view, ended once by deactivation and once by destruction, give (2, 2).
    /// </summary>
    [Fact]
    public void Deactivating_a_parent_or_destroying_counts_too()
    {
        AddCamera(Vector3.Zero, Vector3.UnitZ);
        var (r, probe) = AddCube(new Vector3(0, 0, 10));
        GameObject parent;
        using (_host.Enter())
        {
            parent = _host.Scenes.ActiveScene.Create("Parent");
            r.Transform.SetParent(parent.Transform);
        }
        _host.Frames(1);
        using (_host.Enter()) parent.SetActive(false);
        Assert.Equal(1, probe.Invisible);

        using (_host.Enter()) parent.SetActive(true);
        _host.Frames(1);
        using (_host.Enter()) GameObject.Destroy(parent);
        _host.Frames(1);
        Assert.Equal((2, 2), (probe.Visible, probe.Invisible));
        // The host must also forget a destroyed renderer, or its count would stay at one.
        Assert.Equal(0, _host.Visibility.RendererCount);
    }

    /// <summary>
    /// Visibility is the union over cameras: the object hears of the first camera to see it and of
    /// the last to lose it. Each camera still keeps its own list, so both contain the cube.
    /// </summary>
    [Fact]
    public void Two_cameras_count_as_one_viewer()
    {
        var a = AddCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var b = AddCamera(new Vector3(10, 0, 0), Vector3.Zero);
        var (r, probe) = AddCube(Vector3.Zero);
        _host.Frames(2);
        Assert.Equal((1, 0), (probe.Visible, probe.Invisible));
        Assert.Contains(r, a.VisibleRenderers);
        Assert.Contains(r, b.VisibleRenderers);

        // Camera b still sees the cube, so a dropping out must empty only its own list and notify
        // nobody.
        a.Enabled = false;
        _host.Frames(2);
        Assert.Equal((1, 0), (probe.Visible, probe.Invisible));
        Assert.Empty(a.VisibleRenderers);

        using (_host.Enter()) b.GameObject.SetActive(false);
        _host.Frames(1);
        Assert.Equal((1, 1), (probe.Visible, probe.Invisible));

        a.Enabled = true;
        _host.Frames(1);
        Assert.Equal((2, 1), (probe.Visible, probe.Invisible));
    }

    /// <summary>
    /// Losing the camera is checked after a frame, while disabling the renderer must count at once.
    /// The pairs run (1, 0), (1, 1), (2, 1) and (2, 2).
    /// </summary>
    [Fact]
    public void Disabled_camera_sees_nothing_and_disabled_renderer_is_not_seen()
    {
        var cam = AddCamera(Vector3.Zero, Vector3.UnitZ);
        var (r, probe) = AddCube(new Vector3(0, 0, 10));
        _host.Frames(1);
        cam.Enabled = false;
        _host.Frames(1);
        Assert.False(r.IsVisible);
        Assert.Equal((1, 1), (probe.Visible, probe.Invisible));

        cam.Enabled = true;
        _host.Frames(1);
        r.Enabled = false;
        Assert.Equal((2, 2), (probe.Visible, probe.Invisible));
        _host.Frames(1);
        Assert.DoesNotContain(r, cam.VisibleRenderers);
        Assert.Equal(2, probe.Visible);
    }

    [Fact]
    public void Handler_that_deactivates_another_renderer_mid_pass_is_safe()
    {
        AddCamera(Vector3.Zero, Vector3.UnitZ);
        var (first, _) = AddCube(new Vector3(0, 0, 10));
        var (second, probe2) = AddCube(new Vector3(1, 0, 10));
        // The target is set before the component is attached, so the handler has it from its first
        // notification.
        using (_host.Enter()) first.GameObject.AddComponent(new DeactivateOnSeen { Target = second.GameObject });
        _host.Frames(2);
        Assert.False(second.GameObject.ActiveSelf);
        // The test leaves the order within the pass open: the second cube may be switched off
        // before it was reported, giving (0, 0), or after, giving (1, 1). Both are balanced.
        Assert.Equal(probe2.Visible, probe2.Invisible);
        Assert.True(first.IsVisible);
    }

    private sealed partial class DeactivateOnSeen : Component
    {
        public GameObject? Target;
        /// <summary>
        /// Runs while the visibility pass is notifying, so it changes the set of active renderers
        /// under that pass.
        /// </summary>
        protected override void OnBecameVisible() => Target?.SetActive(false);
    }

    /// <summary>
    /// The camera looks straight down from a height of 100, so x and z span its view. With a size
    /// of 20, a cube 15 out on both axes must be inside and one 40 out along z outside.
    /// </summary>
    [Fact]
    public void Orthographic_top_down_camera_culls_by_its_box()
    {
        var cam = AddCamera(new Vector3(0, 100, 0), Vector3.Zero);
        cam.Orthographic = true;
        cam.OrthographicSize = 20;
        var (inside, _) = AddCube(new Vector3(15, 0, 15));
        var (outside, _) = AddCube(new Vector3(0, 0, 40));
        _host.Frames(1);
        Assert.True(inside.IsVisible);
        Assert.False(outside.IsVisible);
    }

    /// <summary>
    /// Each value selects one branch of Apply, which must be able both to take the cube out of view
    /// and to bring it back.
    /// </summary>
    public enum Change { ParentMoved, GrandparentRotated, LayerChanged, MeshSwapped, MovedWhileDisabled, MovedAfterPoseWasRead }

    /// <summary>
    /// The pass keeps bounds and layers between frames; every way a renderer can leave the view
    /// without its own transform being written must still be seen, and coming back too.
    /// </summary>
    [Theory]
    [InlineData(Change.ParentMoved)]
    [InlineData(Change.GrandparentRotated)]
    [InlineData(Change.LayerChanged)]
    [InlineData(Change.MeshSwapped)]
    [InlineData(Change.MovedWhileDisabled)]
    [InlineData(Change.MovedAfterPoseWasRead)]
    public void Leaving_the_view_by_any_change_is_noticed(Change change)
    {
        // Traffic is left out of the mask so that a change of layer alone can hide the cube.
        AddCamera(Vector3.Zero, Vector3.UnitZ, ~(1 << Layers.Traffic));
        var (r, probe) = AddCube(new Vector3(0, 0, 10));
        GameObject parent, grand;
        using (_host.Enter())
        {
            grand = _host.Scenes.ActiveScene.Create("Grand");
            parent = _host.Scenes.ActiveScene.Create("Parent", grand.Transform);
            // Both ancestors are at the origin, so the cube stays at z = 10 and starts in view.
            r.Transform.SetParent(parent.Transform, worldPositionStays: true);
        }
        _host.Frames(2);
        Assert.True(r.IsVisible);
        var far = new MeshBuilder();
        // The offset is in the vertices: on an object at z = 10 the box lands around z = -30,
        // behind the camera, though the transform never moves.
        far.AddBox(new Vector3(0, 0, -40), Vector3.One, Color.White);
        var behind = far.BuildSingle("behind");

        void Apply(bool away)
        {
            using var scope = _host.Enter();
            switch (change)
            {
                // Moving the parent to -30 carries the cube from z = 10 to -20.
                case Change.ParentMoved: parent.Transform.Position = new Vector3(0, 0, away ? -30 : 0); break;
                // Half a turn about Y at the origin swings the cube from z = 10 to z = -10.
                case Change.GrandparentRotated: grand.Transform.Rotation = MathUtil.Euler(0, away ? 180 : 0, 0); break;
                case Change.LayerChanged: r.GameObject.Layer = away ? Layers.Traffic : Layers.Default; break;
                case Change.MeshSwapped: r.Mesh = away ? behind : Cube; break;
                case Change.MovedWhileDisabled:
                    r.Enabled = false;
                    r.Transform.Position = new Vector3(0, 0, away ? -10 : 10);
                    r.Enabled = true;
                    break;
                // The reads fall between writes, so a pose or bounds worked out for an earlier
                // position must not outlive the last write.
                case Change.MovedAfterPoseWasRead:
                    _ = r.Transform.Position;
                    r.Transform.Position = new Vector3(0, 0, away ? -10 : 10);
                    _ = r.WorldBounds;
                    r.Transform.Position = new Vector3(0, 0, away ? -12 : 12);
                    break;
            }
        }

        Apply(away: true);
        _host.Frames(2);
        Assert.False(r.IsVisible);
        Apply(away: false);
        _host.Frames(2);
        Assert.True(r.IsVisible);
        // In view, out and in again gives (2, 1) for each kind of change, including the one that
        // disables the renderer on the way back, when it is already unseen.
        Assert.Equal((2, 1), (probe.Visible, probe.Invisible));
    }
}
