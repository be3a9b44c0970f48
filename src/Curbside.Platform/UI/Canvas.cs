/*
 * Paints a tree of UI objects and finds the object under a point, using two recursive walks that
 * start at the canvas's own object and hand each child its parent's rectangle. Painting draws an
 * object's graphics and then its children, first to last; hit testing runs in the opposite order,
 * so what was painted last is hit first. The two walks must agree on rectangles, transforms and
 * masks, or clicks land beside the picture. Enabling and disabling add and remove the canvas in
 * both the host's layer list and its UiSystem.
 */
using System.Numerics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;

namespace Curbside.Platform.UI;

/// <summary>
/// The root of a widget tree on the 1024 × 576 canvas. While enabled it is one of the host's canvas
/// layers (painted over the 3-D picture, lowest <see cref="SortOrder"/> first) and takes part in
/// pointer and keyboard input, highest sort order first. Children paint in order, later ones on top.
/// </summary>
public sealed partial class Canvas : Component, ICanvasLayer
{
    public const float ReferenceWidth = 1024f;
    public const float ReferenceHeight = 576f;
    public static readonly RectF FullRect = new(0f, 0f, ReferenceWidth, ReferenceHeight);

    public int SortOrder { get; set; }

    /// <summary>Whether arrows/Tab move the focus among this canvas's buttons (the driving HUD says no).</summary>
    public bool Navigation { get; set; } = true;

    /// <summary>What Esc / back does on this canvas when no back button is on top; scene data.</summary>
    public EventList OnCancel { get; set; } = new();

    public event Action? Cancelled;

    public bool IsShown => IsActiveAndEnabled;

    internal bool HasCancelAction => OnCancel.Count > 0 || Cancelled != null;

    internal void InvokeCancel()
    {
        OnCancel.Invoke();
        Cancelled?.Invoke();
    }

    protected override void OnEnable()
    {
        // The check keeps a canvas that is already listed from being added, and so painted, twice.
        if (!Host.CanvasLayers.Contains(this)) Host.CanvasLayers.Add(this);
        UiSystem.For(Host).Add(this);
    }

    protected override void OnDisable()
    {
        Host.CanvasLayers.Remove(this);
        UiSystem.For(Host).Remove(this);
    }

    /// <summary>
    /// Drops the subscribers so that cancelling the copy doesn't call the original's listeners.
    /// </summary>
    protected override void OnCloned(Component original) => Cancelled = null;

    // Painting ---------------------------------------------------------------------------------

    public void Paint(ICanvasPainter painter)
    {
        if (!IsShown) return;
        var ui = UiSystem.For(Host);
        var focus = ui.FocusVisible ? ui.Focused : null;
        // Swings between 0.5 and 1 about once a second (2π / 6 ≈ 1.05 s). Real time keeps the
        // focus ring pulsing while the time scale is 0.
        float pulse = 0.75f + 0.25f * MathF.Sin(Time.RealNow * 6f);
        PaintNode(painter, GameObject, FullRect, 1f, false, true, focus, pulse);
    }

    private static void PaintNode(ICanvasPainter p, GameObject go, in RectF parentRect, float alpha, bool greyed,
                                  bool isRoot, Button? focus, float pulse)
    {
        // ActiveSelf is enough here, because the walk reaches a child only through active parents.
        if (!go.ActiveSelf) return;
        var comps = go.Components;
        RectTransform? rt = null;
        Button? button = null;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: rt = r; break;
                case Button b when b.Enabled: button = b; break;
                // Nested groups multiply: 0.5 inside 0.5 paints at 0.25. The parameter is passed
                // by value, so siblings are unaffected.
                case CanvasGroup g when g.Enabled: alpha *= g.Alpha; break;
                case RectMask m when m.Enabled: mask = true; break;
            }
        }
        // Group alpha never exceeds 1, so nothing deeper could become visible again. Leaving
        // before any push keeps the painter's stack balanced.
        if (alpha <= 0.002f) return;
        var rect = isRoot || rt == null ? (isRoot ? FullRect : parentRect) : rt.ComputeRect(parentRect);

        int pushes = 0;
        if (rt != null && !isRoot)
        {
            var s = go.Transform.LocalScale;
            if (s.X == 0f || s.Y == 0f) return;
            float rot = RectTransform.RotationOf(go.Transform);
            if (s.X != 1f || rot != 0f)
            {
                p.PushTransform(rt.PivotPoint(rect), rot, s.X);
                pushes++;
            }
        }
        // Popped only after the children are painted, so a button's label shrinks with it.
        if (button != null && button.IsPressed)
        {
            p.PushTransform(rect.Center, 0f, UiTheme.PressedScale);
            pushes++;
        }

        bool buttonGreyed = button != null && button.LooksDisabled;
        var target = button?.ResolveTarget();
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled) continue;
            var c = g.Color;
            // Tint already covers the disabled look, so the target graphic skips the extra fade
            // that the button's other graphics and its descendants get.
            if (button != null && g == target) c = button.Tint(c);
            else if (greyed || buttonGreyed) c = c.WithAlpha(c.A * UiTheme.DisabledAlpha);
            c = c.WithAlpha(c.A * alpha);
            // Catching per graphic lets the remaining graphics paint and the pops below still run.
            try { g.Paint(p, rect, c); }
            catch (Exception e) { Safe.Report(g, e); }
        }

        if (button != null && button == focus)
        {
            float gap = UiTheme.FocusRingGap;
            var ring = new RectF(rect.X - gap, rect.Y - gap, rect.Width + 2 * gap, rect.Height + 2 * gap);
            // The corner radius grows with the ring to stay parallel to the shape: a corner of 8
            // with a gap of 3 gives 11.
            float radius = (target?.Shape) switch
            {
                ImageShape.Circle or ImageShape.Ring => MathF.Min(ring.Width, ring.Height) / 2f,
                ImageShape.RoundedRect => target!.CornerRadius + gap,
                _ => gap,
            };
            p.StrokeRoundedRect(ring, radius, UiTheme.FocusRingThickness, UiTheme.FocusRing.WithAlpha(pulse * alpha));
        }

        // Pushed after the object's own graphics and focus ring, so the mask cuts only the
        // children.
        if (mask) p.PushClip(rect);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            PaintNode(p, t.GetChild(i).GameObject, rect, alpha, greyed || buttonGreyed, false, focus, pulse);
        if (mask) p.PopClip();
        for (int i = 0; i < pushes; i++) p.PopTransform();
    }

    // Hit testing ------------------------------------------------------------------------------

    /// <summary>The topmost raycast-target object under a canvas point, or null.</summary>
    public GameObject? Raycast(Vector2 canvasPoint) =>
        IsShown ? HitNode(GameObject, canvasPoint, FullRect, true) : null;

    private static GameObject? HitNode(GameObject go, Vector2 point, in RectF parentRect, bool isRoot)
    {
        if (!go.ActiveSelf) return null;
        var comps = go.Components;
        RectTransform? rt = null;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: rt = r; break;
                // Ends the search for the whole subtree; a group further down can't opt back in.
                // Alpha plays no part, so a group faded to 0 still takes hits while this flag is
                // true.
                case CanvasGroup g when g.Enabled && !g.BlocksRaycasts: return null;
                case RectMask m when m.Enabled: mask = true; break;
            }
        }
        var rect = isRoot || rt == null ? (isRoot ? FullRect : parentRect) : rt.ComputeRect(parentRect);
        var local = point;
        if (rt != null && !isRoot)
        {
            var m = rt.LocalMatrix(rect);
            if (!m.IsIdentity)
            {
                // Moves the point into the element's untransformed space, where its rectangle and
                // children are laid out. A matrix with no inverse, such as one with zero scale,
                // can't be hit.
                if (!Matrix3x2.Invert(m, out var inv)) return null;
                local = Vector2.Transform(point, inv);
            }
        }
        if (mask && !rect.Contains(local)) return null;
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitNode(t.GetChild(i).GameObject, local, rect, false);
            if (hit != null) return hit;
        }
        // Reached only when no child was hit. The result is the graphic's own object, which may be
        // a label inside a button.
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic { Enabled: true, RaycastTarget: true } g && g.HitTest(rect, local))
                return go;
        return null;
    }
}
