using Curbside.Game.Content;

namespace Curbside.Game.Frontend;

/// <summary>Wires the consent dialog's controls to the consent logic of the ad layer.</summary>
public static class ConsentHook
{
    public static void Wire(ConsentWidgets w)
    {
        // The dialog logic comes with the ad layer; until then every answer just closes it.
        w.Yes.OnClick.Add(w.Dialog, static d => d.SetActive(false));
        w.No.OnClick.Add(w.Dialog, static d => d.SetActive(false));
        w.Decline.OnClick.Add(w.Dialog, static d => d.SetActive(false));
    }
}
