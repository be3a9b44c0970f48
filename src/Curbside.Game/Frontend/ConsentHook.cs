using Curbside.Game.Ads;
using Curbside.Game.Scenes;

namespace Curbside.Game.Frontend;

/// <summary>Puts the consent logic on the pop-up and wires the dialog's four controls to it.</summary>
public static class ConsentHook
{
    public static ConsentScript Wire(ConsentWidgets w, string privacyUrl)
    {
        var consent = w.Popup.AddComponent<ConsentScript>();
        consent.dialog = w.Dialog;
        consent.PrivacyPolicy = privacyUrl;
        consent.laterNote = w.LaterNote;
        w.Yes.OnClick.Add(consent, static c => c.Yes());
        w.No.OnClick.Add(consent, static c => c.No());
        w.Decline.OnClick.Add(consent, static c => c.Decline());
        w.Privacy.OnClick.Add(consent, static c => c.openPrivacyPolicy());
        return consent;
    }
}
