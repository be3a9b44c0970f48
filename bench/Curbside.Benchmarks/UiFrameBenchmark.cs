/*
 * Times a menu canvas in two ways over one scene built in Setup. Frame moves the pointer, advances
 * the host and then paints the canvas layers into a painter that draws nothing. KeptPictures
 * leaves the host alone and paints the layers as they stand through KeepingPainter, which looks
 * each shape and label up in an atlas. Both advance the shared frame counter, and Setup runs both
 * so that first-time work falls outside the measurement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Curbside.Platform.Animation;
using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Benchmarks;

/// <summary>
/// One frame of a busy menu: 40 labelled buttons with spinning icons, a radial filler driven by a
/// tween, a looping animator with an event, the pointer moving (hover hit tests) and the canvas
/// painted; then the same canvas painted through a painter that keeps pictures of its shapes and
/// labels (the window's way: a lookup per shape and line instead of painting it). Steady state
/// must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private HeadlessHost _host = null!;
    private readonly NullPainter _painter = new();
    private readonly KeepingPainter _keeping = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost { FrameTime = 0.01f };
        var scene = _host.Scenes.ActiveScene;
        var root = new GameObject("Canvas", scene);
        root.AddComponent<Canvas>();
        for (int i = 0; i < 40; i++)
        {
            var b = new GameObject("B" + i, scene, root.Transform);
            // Eight buttons to a row, by integer division: button 13 gets x = 20 + 5 * 120 = 620
            // and y = 20 + 1 * 100 = 120.
            b.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(20 + i % 8 * 120, 20 + i / 8 * 100), new Vector2(100, 40));
            b.AddComponent<Image>().Shape = ImageShape.RoundedRect;
            b.AddComponent<Button>();
            var label = new GameObject("Label", scene, b.Transform);
            label.AddComponent<RectTransform>().Stretch();
            label.AddComponent<Text>().Value = "Button " + i;
            var icon = new GameObject("Icon", scene, b.Transform);
            icon.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(20, 20));
            icon.AddComponent<Image>().Shape = ImageShape.Circle;
            icon.AddComponent<RotationTween>();
        }
        var bar = new GameObject("Bar", scene, root.Transform);
        bar.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(60, 60));
        var fill = bar.AddComponent<Image>();
        fill.Shape = ImageShape.Ring;
        fill.FillMethod = FillMethod.Radial;
        // At 0.01 s a frame, a duration of 1e6 s lasts 100 million frames, so the tween stays
        // running while frames are timed.
        Tween.Value(bar, 0f, 1f, 1e6f, v => fill.FillAmount = v).SetAutoKill(false);
        var anim = root.AddComponent<Animator>();
        // The curve names its target "Bar", which must match the object created above. One loop
        // takes 100 frames, with the event halfway; the static lambda captures nothing, so it
        // needs no closure.
        anim.AddState("Loop", new AnimationClip("Pulse") { Loop = true, Length = 1f }
            .AddCurve("Bar", CurveProperty.LocalScale, Interpolation.Smooth, new Keyframe(0, Vector3.One), new Keyframe(1, new Vector3(1.2f)))
            .AddEvent(0.5f, static (_, _) => { }));
        anim.Play("Loop");
        // Three simulated seconds take the animator through about three loops and events. The kept
        // pictures come second, so the atlas fills from a canvas that has already been updated.
        for (int i = 0; i < 300; i++) Frame();
        for (int i = 0; i < 30; i++) KeptPictures();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        _frame++;
        _host.Input.MovePointer(new Vector2(_frame % 1000, 100 + _frame % 7));
        _host.Frame(0.01f);
        var layers = _host.CanvasLayers;
        // Indexing avoids the enumerator object that foreach can allocate on a list seen through
        // an interface.
        for (int i = 0; i < layers.Count; i++) layers[i].Paint(_painter);
    }

    [Benchmark]
    public int KeptPictures()
    {
        // The counter only drives the atlas clock here, 0.01 s a call. Lookups and requests must
        // fall between NextFrame and Made, which bracket one atlas frame.
        _keeping.Atlas.NextFrame(_frame++ * 0.01);
        var layers = _host.CanvasLayers;
        for (int i = 0; i < layers.Count; i++) layers[i].Paint(_keeping);
        _keeping.Atlas.Made();
        return _keeping.Atlas.Count;
    }

    /// <summary>
    /// Atlas key, compared by value. Place and fade are left out, so equal art shares one picture
    /// wherever it is shown; IsText keeps a default shape and a default text from being the same
    /// key.
    /// </summary>
    private readonly record struct Kept(ShapeArt Shape, TextArt Text, bool IsText);

    /// <summary>Shows a picture where the atlas has one, as the window's painter does, and paints nothing else.</summary>
    private sealed class KeepingPainter : NullPainter, IKeptPictures
    {
        public readonly PictureAtlas<Kept> Atlas = new(2048, 2048, makesPerFrame: 64);

        /// <summary>
        /// The cast drops the fraction before the margin is added: art of 100.7 by 40 asks for 118
        /// by 58.
        /// </summary>
        public bool TryPaint(in ShapeArt art, in RectF rect, float fade) => Show(new Kept(art, default, false), (int)art.Width + 18, (int)art.Height + 18);

        public bool TryPaint(in TextArt art, Vector2 topLeft, float fade) => Show(new Kept(default, art, true), (int)art.Width + 8, (int)art.Size + 8);

        /// <summary>
        /// A miss only files a request and returns false, so the picture can be found in a later
        /// frame at the earliest.
        /// </summary>
        private bool Show(in Kept key, int w, int h)
        {
            if (Atlas.TryGet(key, out _)) return true;
            Atlas.Ask(key, w, h);
            return false;
        }
    }

    private class NullPainter : ICanvasPainter
    {
        public void FillRect(RectF rect, Color color) { }
        public void FillRoundedRect(RectF rect, float radius, Color color) { }
        public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) { }
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void Line(Vector2 from, Vector2 to, float thickness, Color color) { }
        public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) { }
        /// <summary>
        /// Fixed metrics that need no font: "Button 12" has 9 characters, so at size 20 it measures
        /// 90 by 20.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
        public void Texture(RenderTexture texture, RectF destination, Color tint) { }
        public void Image(ImageTexture texture, RectF destination, Color tint) { }
        public void PushTransform(Vector2 pivot, float rotationDegrees, float scale) { }
        public void PopTransform() { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }
}
