/*
 * Builds the game's UI elements from scene code, starting from a Canvas whose object serves as the
 * first parent. Node and Fill create child objects in the parent's scene and on the UI layer; the
 * panel, shape, cover, label and button builders add graphics to what those two return. Toggle
 * differs in that it creates no object but attaches open and close behaviour to one already built.
 * The builders return the component a caller goes on to configure, and its GameObject is the
 * parent for further children.
 */
using System.Numerics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Game.Scenes;

/// <summary>
/// Shorthands for building the game's widgets in scene code, in the house style. Positions are in
/// canvas units (1024 × 576, y down); an anchor of (0,0) is the parent's top-left corner and the
/// element's own pivot sits at the same fraction of itself.
/// </summary>
public static class UiKit
{
    /// <summary>
    /// Fractions of the parent with y running down, passed as the anchor argument of the builders
    /// below.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);

    public static Canvas Canvas(Scene scene, string name, int sortOrder)
    {
        var go = scene.Create(name);
        go.Layer = Layers.UI;
        // The root rectangle is stretched with no inset, so child anchors are fractions of the
        // whole canvas.
        go.AddComponent<RectTransform>().Stretch();
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty element under <paramref name="parent"/>.</summary>
    public static RectTransform Node(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        // The scene comes from the parent, so the element joins the same scene, and the layer is
        // set on the new object itself whatever layer the parent has.
        var go = new GameObject(name, parent.Scene, parent.Transform) { Layer = Layers.UI };
        return go.AddComponent<RectTransform>().Place(anchor, offset, size);
    }

    /// <summary>An element that fills its parent.</summary>
    public static RectTransform Fill(GameObject parent, string name, float inset = 0f)
    {
        var go = new GameObject(name, parent.Scene, parent.Transform) { Layer = Layers.UI };
        return go.AddComponent<RectTransform>().Stretch(inset);
    }

    public static Image Panel(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color? color = null, float radius = UiTheme.PanelRadius)
    {
        var rt = Node(parent, name, anchor, offset, size);
        var img = rt.GameObject.AddComponent<Image>();
        // A radius of zero or less selects the plain rectangle; the shadow and border are applied
        // in both cases.
        img.Shape = radius > 0 ? ImageShape.RoundedRect : ImageShape.Rect;
        img.CornerRadius = radius;
        img.Color = color ?? UiTheme.Panel;
        img.Shadow = true;
        img.Outline = UiTheme.PanelBorder;
        return img;
    }

    public static Image Shape(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, ImageShape shape = ImageShape.Rect, float radius = 0f)
    {
        var rt = Node(parent, name, anchor, offset, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.Shape = shape;
        img.CornerRadius = radius;
        img.Color = color;
        // Shapes are decoration: with raycasts off, the pointer passes through to whatever lies
        // behind. Use Cover where the pointer has to be stopped.
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A full-screen colour that blocks the pointer (fades, scrims).</summary>
    public static Image Cover(GameObject parent, string name, Color color, bool blocks = true)
    {
        var rt = Fill(parent, name);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        // With blocks set to false the colour is still drawn, but input reaches the elements under
        // it.
        img.RaycastTarget = blocks;
        return img;
    }

    public static Text Label(GameObject parent, string name, string text, float size, Vector2 anchor, Vector2 offset, Vector2 rectSize,
        TextAlign align = TextAlign.Center, Color? color = null, bool bold = false)
    {
        var rt = Node(parent, name, anchor, offset, rectSize);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Align = align;
        // Null stands for the theme's text colour, which cannot be written as a compile-time
        // default.
        t.Color = color ?? UiTheme.Text;
        t.Bold = bold;
        t.Shadow = true;
        return t;
    }

    /// <summary>
    /// No click handler is taken; the caller adds one to the returned button's OnClick.
    /// </summary>
    public static Button Button(GameObject parent, string name, string label, ButtonStyle style, Vector2 anchor, Vector2 offset, Vector2 size,
        float textSize = UiTheme.ButtonTextSize)
    {
        var (fill, labelColor) = UiTheme.ButtonColors(style);
        var rt = Node(parent, name, anchor, offset, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = UiTheme.ButtonRadius;
        img.Color = fill;
        img.Shadow = true;
        var b = rt.GameObject.AddComponent<Button>();
        // The background image is named as the button's graphic, not the label, which is a
        // separate child.
        b.TargetGraphic = img;
        // An empty label creates no text child, which suits a button that gets its own content.
        // The string must not be null, since its length is read.
        if (label.Length > 0)
        {
            // The centred text box is 12 narrower and 4 lower than the button, leaving 6 at each
            // side and 2 above and below: a 200 by 50 button gets 188 by 46.
            var t = Label(rt.GameObject, "Label", label, textSize, Center, Vector2.Zero, size - new Vector2(12, 4), TextAlign.Center, labelColor, bold: true);
            // Label has just switched the shadow on, so this has to come after it; the Primary
            // style ends up without one.
            t.Shadow = style != ButtonStyle.Primary;
        }
        return b;
    }

    /// <summary>A round icon button (pause, horn) with a glyph drawn as text.</summary>
    public static Button RoundButton(GameObject parent, string name, string glyph, Color fill, Vector2 anchor, Vector2 offset, float diameter, float glyphSize = 26f)
    {
        var rt = Node(parent, name, anchor, offset, new Vector2(diameter, diameter));
        var img = rt.GameObject.AddComponent<Image>();
        img.Shape = ImageShape.Circle;
        img.Color = fill;
        img.Shadow = true;
        img.Outline = new Color(1, 1, 1, 0.35f);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        // The glyph size is independent of the diameter, so a much larger or smaller button needs
        // its own glyphSize. An empty glyph adds no child.
        if (glyph.Length > 0) Label(rt.GameObject, "Glyph", glyph, glyphSize, Center, Vector2.Zero, new Vector2(diameter, diameter), TextAlign.Center, UiTheme.Text, bold: true);
        return b;
    }

    public static OpenCloseToggle Toggle(GameObject target, bool startOpen, float duration = 0.3f, bool fade = true, float closedScale = 0.85f, Vector2? slide = null)
    {
        var t = target.AddComponent<OpenCloseToggle>();
        t.Duration = duration;
        t.Fade = fade;
        t.ClosedScale = closedScale;
        // When no slide is given, the component keeps its own default offset instead of being set
        // to zero.
        if (slide.HasValue) t.SlideOffset = slide.Value;
        // The starting state is written straight to the object's active flag, not requested
        // through the toggle, and only after the settings above are in place.
        target.SetActive(startOpen);
        return t;
    }
}
