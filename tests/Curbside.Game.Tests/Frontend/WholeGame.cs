using Curbside.Game.Frontend;
using Curbside.Game.Progress;
using Curbside.Game.Scenes;
using Curbside.Platform.Hosting;
using Curbside.Platform.Input;
using Curbside.Platform.Services.Ads;
using Curbside.Platform.UI;

namespace Curbside.Game.Tests.Frontend;

/// <summary>
/// Both scenes of the real game on a headless host, a returning player's save, the settings loaded
/// and a keyboard and pad made of names. Calls run inside the host's scope.
/// </summary>
internal sealed class WholeGame : IDisposable
{
    private readonly GameHost.Scope _scope;
    public readonly HeadlessHost Host;
    public readonly UiDriver Ui;
    public readonly SimulatedDevices Keys = new();

    public WholeGame(int seed, Action<AdSettings>? ads = null, string? settingsFile = null)
    {
        Host = new HeadlessHost(new GameHostOptions { Seed = seed, Store = MenuFixture.Returning(), RethrowExceptions = true }) { FrameTime = 0.01f };
        _scope = Host.Enter();
        var s = AdSettings.Of(Host);
        s.SetFill(0f);
        ads?.Invoke(s);
        CurbsideGame.Install(Host);
        SettingsService.Load(Host, settingsFile);
        Host.Input.Devices = Keys;
        Ui = new UiDriver(Host);
    }

    public GameplayRefs Gameplay => CurbsideGame.Of(Host)!.LastGameplay!;

    /// <summary>The menu, up to a usable main menu.</summary>
    public void OpenMenu()
    {
        Host.LoadScene(CurbsideGame.MenuScene);
        Assert.True(Host.RunUntil(() => Ui.IsClickable("MainMenu/MMPanel/Play"), 10), "the main menu never became usable");
    }

    /// <summary>A level loaded as the showroom's Go would, and started from its brief.</summary>
    public void StartLevel(int level = 1, int truck = 1)
    {
        Host.Store.SetInt(ProgressKeys.LevelNo, level);
        Host.Store.SetInt(ProgressKeys.SelectedBoat, truck);
        Host.LoadScene(CurbsideGame.GameplaySceneIndex);
        Assert.True(Host.RunUntil(() => Ui.IsClickable("BriefPanel/Panel/Start"), 5), "the brief's start button never became clickable");
        Click("BriefPanel/Panel/Start");
    }

    public void Click(string path) => Assert.True(Ui.Click(path), "could not click " + path);

    public void Dispose()
    {
        _scope.Dispose();
        Host.Dispose();
    }
}
