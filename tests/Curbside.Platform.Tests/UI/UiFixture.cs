/*
 * Sets up the shared ground for the UI tests: a headless host, a canvas in its active scene and a
 * driver bound to the host. Tests build widgets through Element, which Panel and Button extend,
 * then set input and step frames themselves. Disposing the fixture disposes the host, so it
 * belongs in a using declaration.
 */
using System.Numerics;
using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Platform.Tests.UI;

/// <summary>A headless host with one canvas, and helpers that build widgets at fixed canvas rects.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Host = new HeadlessHost { FrameTime = 0.02f };
        CanvasObject = new GameObject("Canvas", Host.Scenes.ActiveScene);
        Canvas = CanvasObject.AddComponent<Canvas>();
        Driver = new UiDriver(Host);
    }

    public HeadlessHost Host { get; }
    public GameObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public UiDriver Driver { get; }

    public Canvas AddCanvas(string name, int sortOrder)
    {
        var go = new GameObject(name, Host.Scenes.ActiveScene);
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An element whose rect is exactly (x, y, w, h) inside a parent at the canvas origin.</summary>
    public GameObject Element(string name, float x, float y, float w, float h, GameObject? parent = null)
    {
        var go = new GameObject(name, Host.Scenes.ActiveScene, (parent ?? CanvasObject).Transform);
        // With both anchors and the pivot at zero, the position is the offset from the parent's
        // top-left corner and the size is taken as given. A child at (10, 10) in a parent at (100,
        // 50) lands at (110, 60).
        go.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return go;
    }

    public Image Panel(string name, float x, float y, float w, float h, GameObject? parent = null)
    {
        var img = Element(name, x, y, w, h, parent).AddComponent<Image>();
        img.Color = UiTheme.Panel;
        img.Shape = ImageShape.RoundedRect;
        return img;
    }

    public Button Button(string name, float x, float y, float w = 100, float h = 40, GameObject? parent = null)
    {
        var go = Element(name, x, y, w, h, parent);
        go.AddComponent<Image>().Color = UiTheme.Accent;
        return go.AddComponent<Button>();
    }

    /// <summary>
    /// Sets the pointer state without stepping a frame; call Frame afterwards for the UI to react.
    /// </summary>
    public void Pointer(float x, float y, bool held) => Host.Input.SetPointer(new Vector2(x, y), held);

    public void Frame() => Host.Frames(1);

    /// <summary>A key tap: the frame that sees it, then the frame that sees the release.</summary>
    public void Press(string button)
    {
        Host.Input.Tap(button);
        Frame();
        Frame();
    }

    /// <summary>
    /// Paints the shown layers into a new recorder, lowest SortOrder first, so higher canvases come
    /// later in the recording. Layers with equal order keep the host's order because OrderBy is
    /// stable. No frame is stepped.
    /// </summary>
    public RecordingPainter Paint()
    {
        var p = new RecordingPainter();
        foreach (var layer in Host.CanvasLayers.OrderBy(l => l.SortOrder))
            if (layer.IsShown) layer.Paint(p);
        return p;
    }

    public void Dispose() => Host.Dispose();
}
