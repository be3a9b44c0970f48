/*
 * Builds the menu's UI objects in code. Node places a new object by anchor, offset and size, and
 * Full stretches one over its parent; the panels, labels, buttons, pill, popup and stat bar are
 * made from those two and then given images, text or click handlers. SlideIn and PopIn add tweens
 * to an item that already exists, so they come after it is built. CoinPicture stands apart: it
 * paints a pixel buffer and wraps it in a texture. Nothing is remembered between calls; what a
 * caller wants to change later it must keep from the return value.
 */
using System.Numerics;
using Curbside.Platform.Animation;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Game.Scenes;

/// <summary>Small builders for the menu's widgets, so the scene reads as layout rather than plumbing.</summary>
internal static class MenuWidgets
{
    /// <summary>
    /// Fractions of a rectangle with y running down: (0,0) is the top-left corner and (1,1) the
    /// bottom-right. They serve both as anchors in the parent and as pivots in the element itself.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0f, 0f), Top = new(0.5f, 0f), TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f), Center = new(0.5f, 0.5f), Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f), Bottom = new(0.5f, 1f), BottomRight = new(1f, 1f);

    public static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, offset, size);
        return go;
    }

    public static GameObject Full(string name, Transform parent, float inset = 0f)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch(inset);
        return go;
    }

    /// <summary>
    /// Adds a new Image on each call instead of reusing one, so call it once per object. The
    /// returned image lets the caller set what has no parameter here, such as the outline.
    /// </summary>
    public static Image Fill(GameObject go, Color color, ImageShape shape = ImageShape.Rect, float radius = UiTheme.PanelRadius, bool shadow = false)
    {
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        img.CornerRadius = radius;
        img.Shadow = shadow;
        return img;
    }

    /// <summary>A rounded panel with a soft shadow and a thin border.</summary>
    public static GameObject Panel(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Color? color = null)
    {
        var go = Node(name, parent, anchor, offset, size);
        var img = Fill(go, color ?? UiTheme.Panel, ImageShape.RoundedRect, UiTheme.PanelRadius, shadow: true);
        img.Outline = UiTheme.PanelBorder;
        return go;
    }

    /// <summary>
    /// The colour is nullable because a theme colour cannot be a compile-time default; null becomes
    /// UiTheme.Text. The shadow is always turned on, which Caption does not do.
    /// </summary>
    public static Text Label(string name, Transform parent, string value, float size, Vector2 anchor, Vector2 offset, Vector2 box,
                             Color? color = null, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var go = Node(name, parent, anchor, offset, box);
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color ?? UiTheme.Text;
        t.Align = align;
        t.Bold = bold;
        t.Shadow = true;
        return t;
    }

    /// <summary>A label that fills its parent.</summary>
    public static Text Caption(Transform parent, string value, float size, Color color, bool bold = true, string name = "Label")
    {
        var go = Full(name, parent);
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        return t;
    }

    public static Button TextButton(string name, Transform parent, string label, ButtonStyle style, Vector2 anchor, Vector2 offset,
                                    Vector2 size, Action onClick, float textSize = UiTheme.ButtonTextSize)
    {
        var go = Node(name, parent, anchor, offset, size);
        // One style yields both colours, so the background and its caption stay a matching pair.
        var (fill, text) = UiTheme.ButtonColors(style);
        Fill(go, fill, ImageShape.RoundedRect, UiTheme.ButtonRadius, shadow: true);
        var b = go.AddComponent<Button>();
        b.OnClick.Add(onClick);
        Caption(go.Transform, label, textSize, text);
        return b;
    }

    /// <summary>A round icon button with a short glyph (arrows, close, gear).</summary>
    public static Button RoundButton(string name, Transform parent, string glyph, ButtonStyle style, Vector2 anchor, Vector2 offset,
                                     float diameter, Action onClick)
    {
        var go = Node(name, parent, anchor, offset, new Vector2(diameter, diameter));
        var (fill, text) = UiTheme.ButtonColors(style);
        Fill(go, fill, ImageShape.Circle, shadow: true);
        var b = go.AddComponent<Button>();
        b.OnClick.Add(onClick);
        // The glyph scales with the button: a diameter of 60 gives a text size of 27.
        Caption(go.Transform, glyph, diameter * 0.45f, text);
        return b;
    }

    /// <summary>A coin pill: a gold disc and the balance beside it. Returns the number text.</summary>
    public static Text CoinPill(string name, Transform parent, Vector2 anchor, Vector2 offset)
    {
        var pill = Node(name, parent, anchor, offset, new Vector2(190f, 46f));
        // A radius of 23 is half the pill's height of 46, which makes the ends full half circles.
        Fill(pill, UiTheme.PanelDark.WithAlpha(0.85f), ImageShape.RoundedRect, 23f).Outline = UiTheme.PanelBorder;
        var coin = Node("Coin", pill.Transform, Left, new Vector2(8f, 0f), new Vector2(34f, 34f));
        // With the pivot on the left edge, the offset of 8 is the gap to the pill's end. The coin
        // then covers 8 to 42, and the number starts at 52, clear of it.
        coin.GetComponent<RectTransform>()!.Pivot = Left;
        Fill(coin, UiTheme.Coin, ImageShape.Circle).Outline = UiTheme.AccentDeep;
        var value = Label("Value", pill.Transform, "0", UiTheme.BodySize, Left, new Vector2(52f, 0f), new Vector2(126f, 40f), UiTheme.Coin, TextAlign.Left, bold: true);
        value.GetComponent<RectTransform>()!.Pivot = Left;
        // Coins just paid ("+500"), under the pill for a moment.
        var gain = Label("Gain", pill.Transform, "", UiTheme.BodySize, Bottom, new Vector2(0f, 30f), new Vector2(150f, 28f), UiTheme.Go, bold: true);
        // Starts hidden and empty. Only the balance text is returned, so this label is reached
        // through the pill's children, where its name matters.
        gain.GameObject.SetActive(false);
        return value;
    }

    /// <summary>Slides an item in from <paramref name="from"/> (relative to where it stands) to its place.</summary>
    public static PositionTween SlideIn(GameObject item, Vector2 from, float duration, float delay = 0f)
    {
        // The resting place is read now, so position the item before calling this. With a home y
        // of 100 and a from of (0, -40), the item starts at 60 and ends at 100.
        var home = item.Transform.LocalPosition;
        var tw = item.AddComponent<PositionTween>();
        tw.From = home + new Vector3(from.X, from.Y, 0f);
        tw.To = home;
        tw.Duration = duration;
        tw.Delay = delay;
        // OutBack runs slightly past the target before it settles, so the item overshoots its home
        // for a moment.
        tw.Ease = Ease.OutBack;
        return tw;
    }

    /// <summary>Pops an item from nothing to its size.</summary>
    public static ScaleTween PopIn(GameObject item, float duration, float delay = 0f)
    {
        var tw = item.AddComponent<ScaleTween>();
        tw.From = 0f;
        // The end scale is 1 whatever scale the item had before, so an item meant to rest at
        // another size would lose it.
        tw.To = 1f;
        tw.Duration = duration;
        tw.Delay = delay;
        tw.Ease = Ease.OutBack;
        return tw;
    }

    /// <summary>A popup: a scrim over everything and a panel in the middle, opened and closed by a toggle.</summary>
    public static (GameObject Root, GameObject Box) Popup(string name, Transform parent, Vector2 size, string title)
    {
        // The box is a child of the scrim's object, so deactivating the root hides both, while the
        // box can still be animated alone. No toggle is added here; both objects are returned so
        // the caller can attach one.
        var root = Full(name, parent);
        Fill(root, UiTheme.Scrim);
        var box = Panel("Box", root.Transform, Center, Vector2.Zero, size);
        Label("Title", box.Transform, title, UiTheme.HeadingSize, Top, new Vector2(0f, 18f), new Vector2(size.X - 40f, 40f), UiTheme.Accent, bold: true)
            .GetComponent<RectTransform>()!.Pivot = Top;
        return (root, box);
    }

    /// <summary>A horizontal bar 0 … 100 with its caption and number, for the truck stats.</summary>
    public static void StatBar(Transform parent, string caption, int value, float y, Color color)
    {
        var row = Node(caption, parent, TopLeft, new Vector2(20f, y), new Vector2(280f, 34f));
        row.GetComponent<RectTransform>()!.Pivot = TopLeft;
        Label("Caption", row.Transform, caption, UiTheme.SmallSize, TopLeft, Vector2.Zero, new Vector2(120f, 18f), UiTheme.TextMuted, TextAlign.Left)
            .GetComponent<RectTransform>()!.Pivot = TopLeft;
        // The number is printed as given, without the limits applied to the bar below, and in the
        // same format whatever the machine's locale.
        Label("Value", row.Transform, value.ToString(System.Globalization.CultureInfo.InvariantCulture), UiTheme.SmallSize, TopRight, Vector2.Zero,
              new Vector2(60f, 18f), UiTheme.Text, TextAlign.Right, bold: true).GetComponent<RectTransform>()!.Pivot = TopRight;
        var track = Node("Track", row.Transform, BottomLeft, Vector2.Zero, new Vector2(280f, 10f));
        track.GetComponent<RectTransform>()!.Pivot = BottomLeft;
        Fill(track, UiTheme.PanelDark, ImageShape.RoundedRect, 5f);
        var fill = Full("Fill", track.Transform);
        var img = Fill(fill, color, ImageShape.RoundedRect, 5f);
        img.FillMethod = FillMethod.Horizontal;
        // Dividing by 100f avoids integer division, which would give 0 for anything under 100. The
        // lower limit keeps a sliver visible: 0 fills 0.03, 50 fills 0.5 and 150 stops at 1.
        img.FillAmount = Math.Clamp(value / 100f, 0.03f, 1f);
    }

    /// <summary>A procedural picture: <paramref name="count"/> gold coins stacked on a soft glow.</summary>
    public static ImageTexture CoinPicture(string name, int count, int size = 128)
    {
        // Four bytes per pixel in red, green, blue, alpha order, row by row. It starts fully
        // transparent, and the discs are painted over one another.
        var px = new byte[size * size * 4];
        void Disc(float cx, float cy, float r, Color c, float soft)
        {
            for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                // Opacity falls from full at r - soft to zero at r, so the soft edge lies inside
                // the radius. With r 10 and soft 4, a pixel at distance 8 gets half of the
                // colour's alpha.
                float a = Math.Clamp((r - d) / soft, 0f, 1f) * c.A;
                if (a <= 0f) continue;
                int i = (y * size + x) * 4;
                float inv = 1f - a;
                // Blends the new colour over what is there. The stored channels are already scaled
                // by opacity: a full channel at alpha 0.25 on an empty pixel stores 63, and so
                // does the alpha byte.
                float ea = px[i + 3] / 255f;
                px[i] = (byte)(c.R * 255 * a + px[i] * inv);
                px[i + 1] = (byte)(c.G * 255 * a + px[i + 1] * inv);
                px[i + 2] = (byte)(c.B * 255 * a + px[i + 2] * inv);
                px[i + 3] = (byte)(Math.Clamp(a + ea * inv, 0f, 1f) * 255);
            }
        }
        Disc(size / 2f, size / 2f, size * 0.48f, UiTheme.Accent.WithAlpha(0.25f), size * 0.3f);
        // Seven is the most that fits: the last coin's centre is at 0.62 - 0.42 = 0.20 of the
        // size, equal to its radius, so it just touches the edge. Zero or a negative count still
        // draws one coin.
        int n = Math.Clamp(count, 1, 7);
        for (int k = 0; k < n; k++)
        {
            // The first coin stays on the centre line; the cosine scatters the others by up to
            // 0.16 of the size to either side.
            float cx = size * (0.5f + 0.16f * MathF.Cos(k * 2.4f) * (k == 0 ? 0f : 1f));
            float cy = size * (0.62f - 0.07f * k);
            // Order matters: the dark rim goes first, then the face and its centre, both moved two
            // pixels towards row 0 so that more rim shows on the far side. Later coins cover
            // earlier ones.
            Disc(cx, cy, size * 0.2f, UiTheme.AccentDeep, 1.5f);
            Disc(cx, cy - 2f, size * 0.18f, UiTheme.Coin, 1.5f);
            Disc(cx, cy - 2f, size * 0.11f, UiTheme.Accent, 1.5f);
        }
        return new ImageTexture(name, size, size, px);
    }
}
