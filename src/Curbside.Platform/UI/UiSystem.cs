using System.Numerics;
using Curbside.Platform.Hosting;
using Curbside.Platform.Input;
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;

namespace Curbside.Platform.UI;

/// <summary>
/// The pointer and focus logic of one host's canvases, run once a frame with the tweens and
/// animators. The pointer goes to the topmost raycast target (highest canvas first, later children
/// first); the press goes to the nearest object above it with a handler, drags to the nearest drag
/// handler, the release to whatever took the press. Arrows/Tab move a focus ring among the buttons
/// that are on top where they stand (so a popup or the fade hides what it covers), Submit clicks
/// the focused one, Cancel clicks a back button on top or runs the canvas's back action.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private readonly GameHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Button> _candidates = new();
    private readonly List<Button> _scratch = new();
    private readonly PointerEventData _data = new();
    private GameObject? _press;
    private GameObject? _drag;
    private Button? _hovered;

    private UiSystem(GameHost host) => _host = host;

    public static UiSystem For(GameHost host)
    {
        var slot = host.State.Get<Slot>();
        if (slot.System == null)
        {
            slot.System = new UiSystem(host);
            host.AddSystem(slot.System);
        }
        return slot.System;
    }

    /// <summary>The button the keyboard focus is on, or null.</summary>
    public Button? Focused { get; private set; }

    /// <summary>The focus ring shows once the keyboard or gamepad moved it, until the pointer is used.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Shown canvases, highest sort order first.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Add(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);

    /// <summary>Moves the focus ring to <paramref name="button"/> (null clears it).</summary>
    public void Focus(Button? button)
    {
        Focused = button;
        FocusVisible = button != null;
    }

    /// <summary>The topmost raycast target under a canvas point across every shown canvas.</summary>
    public GameObject? Raycast(Vector2 canvasPoint)
    {
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var hit = _canvases[i].Raycast(canvasPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The object a press at <paramref name="canvasPoint"/> would go to: the handler nearest above the hit.</summary>
    public GameObject? PressTargetAt(Vector2 canvasPoint) => FindHandler(Raycast(canvasPoint), HandlerKind.Press);

    /// <summary>Shown, interactable and on top at its own centre: what a mouse click there would reach.</summary>
    public bool IsClickable(Button b) =>
        b.IsActiveAndEnabled && b.IsInteractable && PressTargetAt(b.GetComponent<RectTransform>()?.WorldCenter ?? Canvas.FullRect.Center) == b.GameObject;

    public void Tick(Time time)
    {
        SortCanvases();
        var input = _host.Input;
        // A full-screen ad owns the pointer and keys while it shows, and the click that closed it.
        bool live = input.HasFocus && !Services.Ads.AdOverlays.IsBlockingInput(_host);
        if (live) HandlePointer(input);
        // The bindings page waiting for a key: that key must not also move or click.
        if (live && !input.IsCapturing) HandleKeys(input);
        if (Focused != null && !IsFocusable(Focused, requireNavigable: true)) Focus(null);
        ForgetDestroyed();
    }

    /// <summary>
    /// A load destroys the last scene's buttons while the pointer may not move at all: held on to
    /// here, the one under it (or the one pressed) would keep that whole scene alive through the next.
    /// </summary>
    private void ForgetDestroyed()
    {
        if (_hovered != null && _hovered.GameObject.IsDestroyed) _hovered = null;
        if (_press is { IsDestroyed: true }) _press = null;
        if (_drag is { IsDestroyed: true }) _drag = null;
        if (_data.PressTarget is { IsDestroyed: true }) _data.PressTarget = null;
        if (_data.Hovered is { IsDestroyed: true }) _data.Hovered = null;
    }

    // Pointer ----------------------------------------------------------------------------------

    private void HandlePointer(Input.Input input)
    {
        var pos = input.PointerPosition;
        _data.Position = pos;
        _data.Delta = input.PointerDelta;
        bool moved = input.PointerDelta != Vector2.Zero;
        GameObject? hit = null;
        bool hitKnown = false;
        if (moved || input.PointerDown || input.PointerUp)
        {
            hit = Raycast(pos);
            hitKnown = true;
            SetHover(FindHandler(hit, HandlerKind.Press)?.GetComponent<Button>());
        }
        _data.Hovered = hit;

        if (input.PointerDown)
        {
            Focus(null);
            _data.PressPosition = pos;
            _press = FindHandler(hit, HandlerKind.Press);
            _drag = FindHandler(hit, HandlerKind.Drag);
            _data.PressTarget = _press ?? _drag;
            if (_press != null) Send(_press, HandlerKind.Press);
            return;
        }

        if (input.PointerHeld && moved && _drag != null && !_drag.IsDestroyed && _drag.ActiveInHierarchy)
            Send(_drag, HandlerKind.Drag);

        if (input.PointerUp)
        {
            var press = _press;
            var drag = _drag;
            _press = null;
            _drag = null;
            if (press != null && !press.IsDestroyed)
            {
                Send(press, HandlerKind.Up);
                if (!hitKnown) hit = Raycast(pos);
                if (press.ActiveInHierarchy && FindHandler(hit, HandlerKind.Press) == press) Send(press, HandlerKind.Click);
            }
            if (drag != null && drag != press && !drag.IsDestroyed) Send(drag, HandlerKind.Up);
            _data.PressTarget = null;
        }
    }

    private void SetHover(Button? b)
    {
        if (b == _hovered) return;
        _hovered?.SetHovered(false);
        _hovered = b;
        b?.SetHovered(true);
    }

    private enum HandlerKind { Press, Drag, Up, Click }

    private static bool Handles(Component c, HandlerKind kind) => kind switch
    {
        HandlerKind.Press => c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler,
        HandlerKind.Drag => c is IDragHandler,
        HandlerKind.Up => c is IPointerUpHandler,
        _ => c is IPointerClickHandler,
    };

    private static GameObject? FindHandler(GameObject? hit, HandlerKind kind)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].Enabled && Handles(comps[i], kind)) return t.GameObject;
            if (t.GameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private void Send(GameObject target, HandlerKind kind)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            try
            {
                switch (kind)
                {
                    case HandlerKind.Press when c is IPointerDownHandler h: h.OnPointerDown(_data); break;
                    case HandlerKind.Drag when c is IDragHandler h: h.OnDrag(_data); break;
                    case HandlerKind.Up when c is IPointerUpHandler h: h.OnPointerUp(_data); break;
                    case HandlerKind.Click when c is IPointerClickHandler h: h.OnPointerClick(_data); break;
                }
            }
            catch (Exception e) when (e is not GameCodeException)
            {
                Safe.Report(c, e);
            }
        }
    }

    // Keyboard and gamepad ---------------------------------------------------------------------

    private void HandleKeys(Input.Input input)
    {
        Vector2 dir = Vector2.Zero;
        if (input.GetButtonDown(InputNames.Up)) dir = new Vector2(0f, -1f);
        else if (input.GetButtonDown(InputNames.Down)) dir = new Vector2(0f, 1f);
        else if (input.GetButtonDown(InputNames.Left)) dir = new Vector2(-1f, 0f);
        else if (input.GetButtonDown(InputNames.Right)) dir = new Vector2(1f, 0f);
        int step = input.GetButtonDown(InputNames.Next) ? 1 : input.GetButtonDown(InputNames.Previous) ? -1 : 0;

        if (dir != Vector2.Zero || step != 0)
        {
            GatherCandidates(requireNavigable: true);
            if (_candidates.Count > 0)
            {
                if (Focused == null || !_candidates.Contains(Focused)) Focus(FirstInReadingOrder());
                else if (step != 0) Focus(_candidates[(_candidates.IndexOf(Focused) + step + _candidates.Count) % _candidates.Count]);
                else Focus(Nearest(Focused, dir) ?? Focused);
            }
        }

        if (input.GetButtonDown(InputNames.Submit))
        {
            if (Focused != null) { FocusVisible = true; Focused.InvokeClick(); }
            else
            {
                GatherCandidates(requireNavigable: true);
                if (_candidates.Count > 0) Focus(FirstInReadingOrder());
            }
        }

        if (input.GetButtonDown(InputNames.Cancel)) Cancel();
        // Gathered for this key only; kept, they would hold on to a scene a load is about to drop.
        _candidates.Clear();
    }

    private void Cancel()
    {
        GatherCandidates(requireNavigable: false);
        for (int i = 0; i < _candidates.Count; i++)
            if (_candidates[i].IsCancel) { _candidates[i].InvokeClick(); return; }
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsShown || !c.HasCancelAction) continue;
            try { c.InvokeCancel(); }
            catch (Exception e) when (e is not GameCodeException) { Safe.Report(c, e); }
            return;
        }
    }

    private void GatherCandidates(bool requireNavigable)
    {
        _candidates.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsShown || (requireNavigable && !canvas.Navigation)) continue;
            _scratch.Clear();
            canvas.GameObject.GetComponentsInChildren(_scratch, includeInactive: false);
            for (int k = 0; k < _scratch.Count; k++)
                if (IsFocusable(_scratch[k], requireNavigable)) _candidates.Add(_scratch[k]);
        }
        _scratch.Clear();
    }

    private bool IsFocusable(Button b, bool requireNavigable)
    {
        if (b.GameObjectOrNull == null || b.GameObject.IsDestroyed) return false;
        if (requireNavigable && !b.Navigable) return false;
        if (requireNavigable)
        {
            var canvas = b.GetComponentInParent<Canvas>();
            if (canvas == null || !canvas.Navigation) return false;
        }
        return IsClickable(b);
    }

    private Button FirstInReadingOrder()
    {
        for (int i = 0; i < _candidates.Count; i++)
            if (_candidates[i].DefaultFocus) return _candidates[i];
        Button best = _candidates[0];
        var bc = Center(best);
        for (int i = 1; i < _candidates.Count; i++)
        {
            var c = Center(_candidates[i]);
            // Rows first (with some slack for uneven heights), then left to right.
            if (c.Y < bc.Y - 8f || (MathF.Abs(c.Y - bc.Y) <= 8f && c.X < bc.X)) { best = _candidates[i]; bc = c; }
        }
        return best;
    }

    private Button? Nearest(Button from, Vector2 dir)
    {
        var c0 = Center(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var b = _candidates[i];
            if (b == from) continue;
            var v = Center(b) - c0;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    private static Vector2 Center(Button b) => b.GetComponent<RectTransform>()?.WorldCenter ?? Canvas.FullRect.Center;

    private void SortCanvases()
    {
        // Few canvases and mostly sorted: insertion sort, stable and allocation-free.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder < c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    internal sealed class Slot
    {
        public UiSystem? System;
    }
}
