using System.Numerics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Platform.UI;

/// <summary>
/// Layout of a UI element inside its parent's rectangle, in canvas units (origin top-left, y down).
/// Anchors and pivot are fractions of the parent's and of the own rectangle: (0,0) is the top-left
/// corner, (1,1) the bottom-right. The anchored position, scale and rotation live in the object's
/// <see cref="Scene.Transform"/> (local X/Y, local scale, rotation about Z), so position, scale and
/// rotation tweens and animator curves move UI elements exactly as they move 3-D objects.
/// Positive rotation turns clockwise on screen.
/// </summary>
public sealed partial class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    /// <summary>Size added to the distance between the anchors; with both anchors together it is the size.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Offset of the pivot from the anchors' reference point; the transform's local X and Y.</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    public Vector2 LocalScale
    {
        get { var s = Transform.LocalScale; return new Vector2(s.X, s.Y); }
        set => Transform.LocalScale = new Vector3(value.X, value.Y, 1f);
    }

    /// <summary>Degrees about the screen normal, clockwise on screen.</summary>
    public float LocalRotation
    {
        get => RotationOf(Transform);
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathUtil.Deg2Rad);
    }

    /// <summary>Sets anchors, pivot, position and size in one go; the common way to place an element.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Anchors at one point of the parent (pivot there too), at an offset, with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 offset, Vector2 size) => Set(anchor, anchor, anchor, offset, size);

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0f) =>
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2f * inset, -2f * inset));

    /// <summary>The layout rectangle inside <paramref name="parentRect"/>, before this element's scale and rotation.</summary>
    public RectF ComputeRect(in RectF parentRect) =>
        ComputeRect(parentRect, _anchorMin, _anchorMax, _pivot, AnchoredPosition, _sizeDelta);

    /// <summary>The anchor and pivot arithmetic on its own, for tests and tools.</summary>
    public static RectF ComputeRect(in RectF parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
                                    Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        float aMinX = parent.X + anchorMin.X * parent.Width, aMaxX = parent.X + anchorMax.X * parent.Width;
        float aMinY = parent.Y + anchorMin.Y * parent.Height, aMaxY = parent.Y + anchorMax.Y * parent.Height;
        float w = aMaxX - aMinX + sizeDelta.X, h = aMaxY - aMinY + sizeDelta.Y;
        float px = aMinX + (aMaxX - aMinX) * pivot.X + anchoredPosition.X;
        float py = aMinY + (aMaxY - aMinY) * pivot.Y + anchoredPosition.Y;
        return new RectF(px - pivot.X * w, py - pivot.Y * h, w, h);
    }

    /// <summary>The layout rectangle in the coordinates its parent paints in (parents' scale and rotation not applied).</summary>
    public RectF Rect => LayoutRectOf(GameObject);

    /// <summary>This element's pivot point inside <paramref name="rect"/>.</summary>
    public Vector2 PivotPoint(in RectF rect) => new(rect.X + _pivot.X * rect.Width, rect.Y + _pivot.Y * rect.Height);

    /// <summary>Maps this element's layout coordinates to canvas coordinates, with every scale and rotation up the chain.</summary>
    public Matrix3x2 LocalToCanvas => CanvasMatrixOf(GameObject);

    /// <summary>The four corners on the canvas: top-left, top-right, bottom-right, bottom-left.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for 4 corners", nameof(corners));
        var r = Rect;
        var m = LocalToCanvas;
        corners[0] = Vector2.Transform(new Vector2(r.Left, r.Top), m);
        corners[1] = Vector2.Transform(new Vector2(r.Right, r.Top), m);
        corners[2] = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        corners[3] = Vector2.Transform(new Vector2(r.Left, r.Bottom), m);
    }

    /// <summary>The rectangle on the canvas with every scale and rotation applied (its bounds when rotated).</summary>
    public RectF CanvasRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Centre of the rectangle on the canvas (the steering wheel turns about it).</summary>
    public Vector2 WorldCenter => Vector2.Transform(Rect.Center, LocalToCanvas);

    /// <summary>A canvas point in this element's layout coordinates; false when the transform cannot be inverted (zero scale).</summary>
    public bool CanvasToLocal(Vector2 canvasPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToCanvas, out var inv)) { local = default; return false; }
        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    public bool ContainsCanvasPoint(Vector2 canvasPoint) => CanvasToLocal(canvasPoint, out var l) && Rect.Contains(l);

    /// <summary>
    /// Moves the element under <paramref name="newParent"/> and sets its anchored position so its pivot stays
    /// where it was on the canvas (the flying coins of the daily reward change parents in flight).
    /// </summary>
    public void SetParentKeepCanvasPosition(Transform newParent)
    {
        var pivotOnCanvas = Vector2.Transform(PivotPoint(Rect), ParentMatrix(GameObject));
        Transform.SetParent(newParent);
        var toParent = ParentMatrix(GameObject);
        if (!Matrix3x2.Invert(toParent, out var inv)) return;
        var target = Vector2.Transform(pivotOnCanvas, inv);
        var now = PivotPoint(Rect);
        AnchoredPosition += target - now;
    }

    /// <summary>Scale and rotation about the pivot, in the parent's painting coordinates.</summary>
    internal Matrix3x2 LocalMatrix(in RectF rect)
    {
        var s = Transform.LocalScale;
        float rot = LocalRotation;
        if (s.X == 1f && s.Y == 1f && rot == 0f) return Matrix3x2.Identity;
        var pivot = PivotPoint(rect);
        return Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(s.X, s.Y)
               * Matrix3x2.CreateRotation(rot * MathUtil.Deg2Rad) * Matrix3x2.CreateTranslation(pivot);
    }

    internal static float RotationOf(Transform t)
    {
        var q = t.LocalRotation;
        if (q.Z == 0f) return 0f;
        return MathUtil.Wrap180(2f * MathF.Atan2(q.Z, q.W) * MathUtil.Rad2Deg);
    }

    /// <summary>
    /// Layout rect of any object under a canvas: the canvas spans the reference resolution, and an
    /// object without a rect transform spans its parent.
    /// </summary>
    internal static RectF LayoutRectOf(GameObject go)
    {
        if (go.GetComponent<Canvas>() != null) return Canvas.FullRect;
        var parent = go.Transform.Parent;
        var parentRect = parent == null ? Canvas.FullRect : LayoutRectOf(parent.GameObject);
        var rt = go.GetComponent<RectTransform>();
        return rt == null ? parentRect : rt.ComputeRect(parentRect);
    }

    internal static Matrix3x2 CanvasMatrixOf(GameObject go)
    {
        if (go.GetComponent<Canvas>() != null) return Matrix3x2.Identity;
        var rt = go.GetComponent<RectTransform>();
        var local = rt == null ? Matrix3x2.Identity : rt.LocalMatrix(rt.Rect);
        return local * ParentMatrix(go);
    }

    private static Matrix3x2 ParentMatrix(GameObject go)
    {
        var parent = go.Transform.Parent;
        return parent == null ? Matrix3x2.Identity : CanvasMatrixOf(parent.GameObject);
    }
}
