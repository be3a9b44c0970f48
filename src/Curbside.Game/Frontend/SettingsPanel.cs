/*
 * Builds the rows of the settings panel and of the accessibility page, and keeps their values in
 * step with the stored settings. Build and BuildAids lay out the controls, and each row that shows
 * a setting leaves a text and a formatting function in one shared list. A press on such a row goes
 * through Change, which hands the edit to SettingsService and then rewrites the listed texts from
 * the current settings. While enabled, the panel also listens for changes made elsewhere and polls
 * the privacy answer each frame.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Game.Ads;
using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Game.Frontend;

/// <summary>
/// The settings panel's rows: the graphics choice of the main menu, then the player's settings,
/// each a caption, its value and − / + (or one switch), and the entries that open the bindings page
/// and the privacy dialog. Every press changes, applies and saves.
/// </summary>
public sealed partial class SettingsPanel : Component
{
    /// <summary>
    /// Filled by both Build and BuildAids, so one Refresh repaints both pages. The texts start
    /// blank and get their first value from a Refresh.
    /// </summary>
    private readonly List<(Text Value, Func<GameSettings, string> Show)> _rows = new();
    private Text? _privacy;
    private string? _privacyShown;

    /// <summary>The bindings page the "Controls" entry opens.</summary>
    public GameObject? BindingsPage;

    /// <summary>The consent pop-up, reopened by the privacy entry.</summary>
    public ConsentScript? Consent;

    /// <summary>
    /// 0 stands for no cap and shows as "Off". The order here is the order in which − / + walk the
    /// list.
    /// </summary>
    private static readonly int[] FrameCaps = [0, 30, 60, 120, 144];

    public const float RowHeight = 48f;
    public const float FirstRowY = 70f;

    /// <summary>
    /// Column and row place each entry, so the order of these calls does not affect the layout. The
    /// graphics buttons are handed to the menu controller and call its methods directly; that row
    /// is not in the list Refresh rewrites.
    /// </summary>
    internal void Build(Transform box, MainMenuController mmc)
    {
        var quality = Row(box, "Graphics", 0, 0);
        mmc.highQ = Small(quality, "HighQ", "High", new Vector2(-4f, 0f), mmc.HighQ, 92f);
        mmc.lowQ = Small(quality, "LowQ", "Low", new Vector2(-102f, 0f), mmc.LowQ, 92f);

        Stepper(box, "Music", 0, 1, s => Percent(s.MusicVolume), (s, d) => s.MusicVolume = Step(s.MusicVolume, d * 0.1f, 0f, 1f));
        Stepper(box, "Sound", 0, 2, s => Percent(s.SoundVolume), (s, d) => s.SoundVolume = Step(s.SoundVolume, d * 0.1f, 0f, 1f));
        Switch(box, "Mute in background", 0, 3, s => s.MuteInBackground ? "On" : "Off", s => s.MuteInBackground = !s.MuteInBackground);
        Switch(box, "Pause on focus loss", 0, 4, s => s.PauseOnFocusLoss ? "On" : "Off", s => s.PauseOnFocusLoss = !s.PauseOnFocusLoss);
        Stepper(box, "HUD size", 0, 5, s => Percent(s.UiScale), (s, d) => s.UiScale = Step(s.UiScale, d * 0.05f, Session.HudScale.Min, Session.HudScale.Max));
        var controls = Row(box, "Controls", 0, 6, "Keys and pad");
        Small(controls, "Open", "Change...", new Vector2(-4f, 0f), OpenBindings, 136f);
        var privacy = Row(box, "Privacy", 0, 7, "Privacy choice");
        // The label is built empty and kept so ShowPrivacy can fill it. Inactive objects are
        // included in the search, so it is found even if the panel is built hidden.
        _privacy = Small(privacy, "Open", "", new Vector2(-4f, 0f), OpenPrivacy, 136f).GetComponentInChildren<Text>(includeInactive: true);

        Switch(box, "Full screen", 1, 0, s => s.FullScreen ? "On" : "Off", s => s.FullScreen = !s.FullScreen);
        WindowStepper(box, 1, 1);
        Switch(box, "VSync", 1, 2, s => s.VSync ? "On" : "Off", s => s.VSync = !s.VSync);
        // Wraps at both ends: from 144 (index 4) plus gives (4 + 1 + 5) % 5 = 0, "Off", and from
        // "Off" minus gives (0 - 1 + 5) % 5 = 4, 144. A cap not in the list has index -1, so plus
        // leads to "Off" and minus to index 3, 120.
        Stepper(box, "Frame cap", 1, 3, s => s.FrameCap == 0 ? "Off" : s.FrameCap.ToString(CultureInfo.InvariantCulture),
                (s, d) => s.FrameCap = FrameCaps[(Array.IndexOf(FrameCaps, s.FrameCap) + d + FrameCaps.Length) % FrameCaps.Length]);
        Switch(box, "Speed", 1, 4, s => s.SpeedUnit == SpeedUnit.Kmh ? "km/h" : "mph", s => s.SpeedUnit = s.SpeedUnit == SpeedUnit.Kmh ? SpeedUnit.Mph : SpeedUnit.Kmh);
        Switch(box, "Camera", 1, 5, s => s.CameraDistance == CameraDistance.Near ? "Near" : "Far",
               s => s.CameraDistance = s.CameraDistance == CameraDistance.Near ? CameraDistance.Far : CameraDistance.Near);
        Stepper(box, "Steering", 1, 6, s => Percent(s.SteeringSensitivity), (s, d) => s.SteeringSensitivity = Step(s.SteeringSensitivity, d * 0.25f, 0.25f, 3f));
        Stepper(box, "Dead zone", 1, 7, s => Percent(s.SteeringDeadZone), (s, d) => s.SteeringDeadZone = Step(s.SteeringDeadZone, d * 0.05f, 0f, 0.9f));
        Switch(box, "Ghost", 0, 8, s => s.Ghost ? "On" : "Off", s => s.Ghost = !s.Ghost);
        var aids = Row(box, "Accessibility", 1, 8);
        Small(aids, "Open", "Change...", new Vector2(-4f, 0f), OpenAids, 136f);
    }

    /// <summary>The accessibility page the "Accessibility" entry opens.</summary>
    public GameObject? AidsPage;

    private void OpenAids()
    {
        // Without a page the press does nothing. The IsOpen test keeps a press from toggling a
        // page that is already open.
        if (AidsPage == null) return;
        var toggle = AidsPage.GetComponent<OpenCloseToggle>();
        if (toggle != null && !toggle.IsOpen) toggle.Toggle();
    }

    /// <summary>The accessibility page's rows, built by the same kit as these.</summary>
    internal void BuildAids(Transform box)
    {
        // Cycles through the enum's numbers 0 to 2. Adding 3 before the remainder keeps a step
        // back from 0 positive: (0 - 1 + 3) % 3 = 2. A value added to the enum needs both 3s
        // raised; the on-screen controls row below counts the same way.
        Stepper(box, "Colour vision", 0, 0, s => AidNames.Vision(s.ColourVision),
                (s, d) => s.ColourVision = (ColourVision)(((int)s.ColourVision + d + 3) % 3), valueWidth: 110f);
        Switch(box, "Captions", 0, 1, s => s.Captions ? "On" : "Off", s => s.Captions = !s.Captions);
        Switch(box, "Reduce motion", 0, 2, s => s.ReduceMotion ? "On" : "Off", s => s.ReduceMotion = !s.ReduceMotion);
        Stepper(box, "Menu text size", 0, 3, s => Percent(s.MenuTextSize),
                (s, d) => s.MenuTextSize = Step(s.MenuTextSize, d * 0.25f, GameSettings.MinMenuTextSize, GameSettings.MaxMenuTextSize));
        Stepper(box, "On-screen controls", 0, 4, s => s.OnScreenControls.ToString(),
                (s, d) => s.OnScreenControls = (OnScreenControls)(((int)s.OnScreenControls + d + 3) % 3), valueWidth: 110f);
        Switch(box, "Smooth edges", 0, 5, s => s.SmoothEdges ? "On" : "Off", s => s.SmoothEdges = !s.SmoothEdges);
    }

    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was subscribed.
    /// </summary>
    private Action<GameSettings>? _onChanged;

    /// <summary>
    /// Refreshes first, since changes made while the panel was disabled were not heard.
    /// </summary>
    protected override void OnEnable()
    {
        Refresh();
        // A change from outside the panel (the window dragged to a new size) shows while it is open.
        _onChanged ??= _ => Refresh();
        SettingsService.For(Host).Changed += _onChanged;
    }

    protected override void OnDisable()
    {
        if (_onChanged != null) SettingsService.For(Host).Changed -= _onChanged;
    }

    protected override void Update() => ShowPrivacy();

    private void Refresh()
    {
        var s = SettingsService.For(Host).Current;
        for (int i = 0; i < _rows.Count; i++) _rows[i].Value.Value = _rows[i].Show(s);
        ShowPrivacy();
    }

    /// <summary>The dialog is answered while this panel stays open under it.</summary>
    private void ShowPrivacy()
    {
        if (_privacy == null) return;
        string label = ConsentScript.AnswerLabel(Host.Store);
        // Runs each frame, so the text is written only when a different string object comes back.
        // The field starts null, which lets the first label through.
        if (ReferenceEquals(label, _privacyShown)) return;
        _privacyShown = label;
        _privacy.Value = label;
    }

    /// <summary>
    /// The path for each press that edits a setting. It refreshes directly instead of relying on
    /// the Changed event, so the rows follow even while this panel is disabled and unsubscribed.
    /// </summary>
    private void Change(Action<GameSettings> edit)
    {
        SettingsService.For(Host).Change(edit);
        Refresh();
    }

    private void OpenBindings()
    {
        if (BindingsPage == null) return;
        var toggle = BindingsPage.GetComponent<OpenCloseToggle>();
        if (toggle != null && !toggle.IsOpen) toggle.Toggle();
    }

    private void OpenPrivacy() => Consent?.ReopenFromSettings();

    /// <summary>The usual sizes that fit the desktop; − / + step through them.</summary>
    private void WindowStepper(Transform box, int column, int row)
    {
        var r = Row(box, "Window", column, row);
        Small(r, "Minus", "-", new Vector2(-180f, 0f), () => Change(s => StepWindow(s, -1)), 40f);
        Small(r, "Plus", "+", new Vector2(-4f, 0f), () => Change(s => StepWindow(s, 1)), 40f);
        _rows.Add((ValueText(r, new Vector2(-48f, 0f), 128f), s => s.WindowWidth.ToString(CultureInfo.InvariantCulture) + " x " + s.WindowHeight.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Moves to the neighbouring size in the list and stops at its ends instead of wrapping. The
    /// list must not be empty, or the clamp below throws.
    /// </summary>
    private void StepWindow(GameSettings s, int by)
    {
        var choices = WindowSizes.Of(Host).Choices();
        int at = choices.IndexOf((s.WindowWidth, s.WindowHeight));
        // Compares by area and relies on the choices running from small to large. With 1280x720,
        // 1600x900 and 1920x1080 on offer, a 1400x800 window finds index 0 for plus and lands on
        // 1600x900, or index 1 for minus and lands on 1280x720.
        if (at < 0)
        {
            // A size of the player's own (dragged, or typed in the file): step from where it sits.
            at = by > 0 ? choices.FindLastIndex(c => c.Width * c.Height <= s.WindowWidth * s.WindowHeight) : choices.FindIndex(c => c.Width * c.Height >= s.WindowWidth * s.WindowHeight);
            // Smaller than every choice, plus starts at -1 and lands on the first; larger than
            // every choice, minus starts one past the end and lands on the last.
            if (at < 0) at = by > 0 ? -1 : choices.Count;
        }
        int next = Math.Clamp(at + by, 0, choices.Count - 1);
        (s.WindowWidth, s.WindowHeight) = choices[next];
    }

    /// <summary>
    /// Rounds before the cast, which would otherwise cut a product just under a whole number down
    /// by one.
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Limits first, then rounds to hundredths so that repeated float additions do not drift: 0.95
    /// plus 0.1 with a maximum of 1 gives 1, and 0.3 plus 0.1 is stored as the float nearest 0.4.
    /// </summary>
    private static float Step(float v, float by, float min, float max) => MathF.Round(Math.Clamp(v + by, min, max) * 100f) / 100f;

    /// <summary>
    /// Makes the row with its caption and returns its transform, on which the caller hangs the
    /// controls. The object is named after the name without spaces; the caption replaces only the
    /// visible text.
    /// </summary>
    private static Transform Row(Transform box, string name, int column, int row, string? caption = null)
    {
        var go = new GameObject(name.Replace(" ", ""), box);
        // Column 1, row 2 lands at x = 24 + 296 = 320 and y = 70 + 2 * 48 = 166. Rows are 280 by
        // 44, which leaves gaps of 16 between columns and 4 between rows.
        go.AddComponent<RectTransform>().Set(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f),
            new Vector2(24f + column * 296f, FirstRowY + row * RowHeight), new Vector2(280f, 44f));
        var label = new GameObject("Caption", go.Transform);
        label.AddComponent<RectTransform>().Set(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(130f, 0f));
        var t = label.AddComponent<Text>();
        t.Value = caption ?? name;
        t.FontSize = UiTheme.SmallSize;
        t.Color = UiTheme.TextMuted;
        t.Align = TextAlign.Left;
        return go.Transform;
    }

    /// <summary>
    /// The step function receives -1 or 1 and scales it itself. Minus sits just left of the value,
    /// so a wider value pushes it further left: at x -100 for the default 52, at -158 for 110.
    /// </summary>
    private void Stepper(Transform box, string caption, int column, int row, Func<GameSettings, string> show, Action<GameSettings, int> step, float valueWidth = 52f)
    {
        var r = Row(box, caption, column, row);
        Small(r, "Minus", "-", new Vector2(-48f - valueWidth, 0f), () => Change(s => step(s, -1)), 40f);
        Small(r, "Plus", "+", new Vector2(-4f, 0f), () => Change(s => step(s, 1)), 40f);
        _rows.Add((ValueText(r, new Vector2(-48f, 0f), valueWidth), show));
    }

    /// <summary>
    /// The button's own label doubles as the value text: it is created empty and registered as the
    /// row's text, so Refresh writes "On" or "Off" on the button.
    /// </summary>
    private void Switch(Transform box, string caption, int column, int row, Func<GameSettings, string> show, Action<GameSettings> flip)
    {
        var r = Row(box, caption, column, row);
        var b = Small(r, "Switch", "", new Vector2(-4f, 0f), () => Change(flip), 136f);
        _rows.Add((b.GetComponentInChildren<Text>(includeInactive: true)!, show));
    }

    private static Text ValueText(Transform row, Vector2 offset, float width)
    {
        var go = new GameObject("Value", row);
        go.AddComponent<RectTransform>().Set(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), offset, new Vector2(width, 40f));
        var t = go.AddComponent<Text>();
        t.FontSize = UiTheme.SmallSize;
        t.Bold = true;
        t.Color = UiTheme.Text;
        return t;
    }

    /// <summary>
    /// Offsets count from the middle of the row's right edge, so a negative x moves the button
    /// inward. The label is a child stretched over the button; Switch and the privacy entry find it
    /// by searching the children for a Text.
    /// </summary>
    internal static Button Small(Transform row, string name, string label, Vector2 offset, Action onClick, float width)
    {
        var go = new GameObject(name, row);
        go.AddComponent<RectTransform>().Set(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), offset, new Vector2(width, 40f));
        var img = go.AddComponent<Image>();
        img.Color = UiTheme.Neutral;
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = 10f;
        var b = go.AddComponent<Button>();
        b.OnClick.Add(onClick);
        var text = new GameObject("Label", go.Transform);
        text.AddComponent<RectTransform>().Stretch();
        var t = text.AddComponent<Text>();
        t.Value = label;
        t.FontSize = UiTheme.SmallSize + 2f;
        t.Bold = true;
        t.Color = UiTheme.Text;
        return b;
    }
}
