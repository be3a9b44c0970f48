using Curbside.Platform.Scene;
using Curbside.Platform.Services.Ads;
using Curbside.Platform.UI;

namespace Curbside.Game.Frontend;

/// <summary>
/// A short note over the menu, closed by its OK button or after a while: the address of a link the
/// desktop could not open, or that no video is ready yet. It sits above the consent dialog, whose
/// privacy link can fail too.
/// </summary>
public sealed partial class MenuNotice : Component
{
    public GameObject? Box;
    public Text? Message;

    /// <summary>Real seconds a note stays up unless closed.</summary>
    public float ShowSeconds = 10f;

    private double _shownAt;

    public string? Shown => Box != null && Box.ActiveSelf ? Message?.Value : null;

    public void Show(string text)
    {
        if (Message != null) Message.Value = text;
        Box?.SetActive(true);
        _shownAt = Time.UnscaledTimeSinceStart;
    }

    public void Close() => Box?.SetActive(false);

    protected override void Update()
    {
        TellLaterFailures(this);
        if (Box != null && Box.ActiveSelf && Time.UnscaledTimeSinceStart - _shownAt > ShowSeconds) Close();
    }

    public static string CouldNotOpen(string address) => "No web browser could open this page. Its address is:\n" + address;

    /// <summary>
    /// Opens a web page through the game's URL opener; when that fails, the note shows the address
    /// (in a scene without the menu's note, the host's notice line does).
    /// </summary>
    public static void OpenLink(Component from, string url)
    {
        if (from.Host.Urls.Open(url)) return;
        Tell(from, Platform.Services.UrlOpener.IsAllowed(url, out var uri)
            ? CouldNotOpen(uri!.AbsoluteUri)
            : "This link cannot be opened: " + url);
    }

    /// <summary>A launch the desktop gave up on after it started (no browser behind the opener), told in any scene.</summary>
    public static void TellLaterFailures(Component from)
    {
        while (from.Host.Urls.TryTakeFailure(out var address)) Tell(from, CouldNotOpen(address));
    }

    private static void Tell(Component from, string text)
    {
        var note = Find(from);
        if (note != null) note.Show(text);
        else Platform.Services.Notices.For(from.Host).Say(text.Replace('\n', ' '));
    }

    /// <summary>A rewarded video asked for while none is loaded would otherwise do nothing at all.</summary>
    public static bool SayWhenNoVideo(Component from)
    {
        if (AdNetwork.Of(from.Host).IsRewardedReady) return false;
        Find(from)?.Show("No video is ready yet. Try again in a moment.");
        return true;
    }

    private static MenuNotice? Find(Component from) => from.GameObject.Scene.FindComponent<MenuNotice>();
}
