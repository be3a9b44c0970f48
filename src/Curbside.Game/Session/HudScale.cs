using System.Numerics;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Game.Session;

/// <summary>
/// Sizes the driving HUD's corner clusters (map, counter, gauges, pedals, wheel, pause) by the
/// player's HUD size setting. Each widget placed at a screen corner grows or shrinks about that
/// corner, margins included, so the clusters keep their places and never meet the widgets along
/// the top and bottom middle, which stay as they are.
/// </summary>
public sealed partial class HudScale : Component
{
    public const float Min = 0.75f, Max = 1.2f;

    private readonly List<(RectTransform Rect, Vector2 Position)> _corners = new();
    private Frontend.SettingsService? _settings;

    public float Applied { get; private set; } = 1f;

    /// <summary>Takes the corner widgets among <paramref name="hud"/>'s children and sizes them now and on every change.</summary>
    public void Bind(GameObject hud)
    {
        var t = hud.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var rt = t.GetChild(i).GameObject.GetComponent<RectTransform>();
            if (rt == null || !AtCorner(rt)) continue;
            _corners.Add((rt, rt.AnchoredPosition));
        }
        _settings ??= Frontend.SettingsService.For(Host);
        _settings.Changed -= OnSettingsChanged;
        _settings.Changed += OnSettingsChanged;
        Apply(_settings.Current.UiScale);
    }

    protected override void OnDestroy()
    {
        if (_settings != null) _settings.Changed -= OnSettingsChanged;
    }

    private void OnSettingsChanged(Frontend.GameSettings s) => Apply(s.UiScale);

    public void Apply(float scale)
    {
        float s = Math.Clamp(float.IsFinite(scale) ? scale : 1f, Min, Max);
        Applied = s;
        foreach (var (rect, position) in _corners)
        {
            rect.LocalScale = new Vector2(s, s);
            rect.AnchoredPosition = position * s;
        }
    }

    // Pinned to a corner: both anchors on it. Scaling the offset from the corner along with the
    // size about the pivot scales the whole widget about the corner, wherever its pivot is.
    private static bool AtCorner(RectTransform rt)
    {
        var a = rt.AnchorMin;
        return a == rt.AnchorMax && (a.X == 0f || a.X == 1f) && (a.Y == 0f || a.Y == 1f);
    }
}
