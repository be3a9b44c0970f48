using Curbside.Platform.Hosting;

namespace Curbside.Game.Frontend;

internal sealed class MenuStatics
{
    public bool isLS;
    public bool GP_T_LS;
}

/// <summary>The main menu; here only the flag the gameplay scene sets on its way back.</summary>
public partial class MainMenuController
{
    /// <summary>Open the main menu without the splash when the menu scene next starts.</summary>
    public static bool isLS
    {
        get => GameHost.Current.State.Get<MenuStatics>().isLS;
        set => GameHost.Current.State.Get<MenuStatics>().isLS = value;
    }
}

/// <summary>The loading screen; here only the flag that opens the level selection.</summary>
public partial class loading
{
    /// <summary>Open the level selection when the menu scene next starts.</summary>
    public static bool GP_T_LS
    {
        get => GameHost.Current.State.Get<MenuStatics>().GP_T_LS;
        set => GameHost.Current.State.Get<MenuStatics>().GP_T_LS = value;
    }
}
