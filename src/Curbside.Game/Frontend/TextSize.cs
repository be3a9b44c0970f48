using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Game.Frontend;

/// <summary>
/// The player's menu and panel text size on every label under its object, but not under
/// <see cref="Except"/> (the driving HUD has its own size). Labels never outgrow their boxes: each
/// takes the largest size up to the setting that fits. Follows a change made while shown.
/// </summary>
public sealed partial class TextSize : Component
{
    public GameObject? Except;
    private readonly List<Text> _texts = new();
    private Action<GameSettings>? _changed;

    public float Applied { get; private set; } = 1f;

    protected override void Start()
    {
        foreach (var t in GameObject.GetComponentsInChildren(new List<Text>()))
            if (Except == null || !IsUnder(t.GameObject, Except)) _texts.Add(t);
        var settings = SettingsService.For(Host);
        _changed = s => Apply(s.MenuTextSize);
        settings.Changed += _changed;
        Apply(settings.Current.MenuTextSize);
    }

    protected override void OnDestroy()
    {
        if (_changed != null) SettingsService.For(Host).Changed -= _changed;
    }

    private void Apply(float scale)
    {
        Applied = scale;
        foreach (var t in _texts) t.SizeScale = scale;
    }

    private static bool IsUnder(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }
}
