using System.Numerics;
using Curbside.Game.Progress;
using Curbside.Game.Scenes;
using Curbside.Game.Session;
using Curbside.Platform.Hosting;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Game.Tests.Session;

/// <summary>A headless host with the game installed and the gameplay scene loaded for a level.</summary>
internal sealed class GameplayFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public UiDriver Ui { get; }
    public GameplayRefs Refs => CurbsideGame.Of(Host)!.LastGameplay!;
    public GameController Gc => Refs.Controller;

    /// <param name="beforeLoad">Runs last before the gameplay scene is loaded, after the store is seeded.</param>
    /// <param name="traffic">False: no moving traffic, for tests that set the truck down on lanes where a car could be driving.</param>
    public GameplayFixture(int level = 1, int truck = 1, bool autoplay = false, int seed = 1, Action<HeadlessHost>? seedStore = null,
        Action<HeadlessHost>? beforeLoad = null, bool traffic = true, Curbside.Platform.Storage.IProgressStore? store = null)
    {
        Host = new HeadlessHost(new GameHostOptions { Seed = seed, RethrowExceptions = true, Store = store }) { FrameTime = 0.01f };
        Ui = new UiDriver(Host);
        CurbsideGame.Install(Host, new GameplayOptions { Autoplay = autoplay, MaxTrafficCars = traffic ? 16 : 0 });
        Host.Store.SetInt(ProgressKeys.LevelNo, level);
        Host.Store.SetInt(ProgressKeys.CurrentLevel, level);
        Host.Store.SetInt(ProgressKeys.SelectedBoat, truck);
        seedStore?.Invoke(Host);
        beforeLoad?.Invoke(Host);
        Host.LoadScene(CurbsideGame.GameplaySceneIndex);
    }

    /// <summary>Waits for the brief and presses its start button.</summary>
    public void StartLevel()
    {
        Assert.True(Host.RunUntil(() => Ui.IsClickable("BriefPanel/Panel/Start"), 5), "the brief's start button never became clickable");
        Assert.True(Ui.Click("BriefPanel/Panel/Start"));
    }

    /// <summary>Runs <paramref name="run"/> with a coarser frame time, for long stretches of waiting.</summary>
    public void FrameTimeFor(Action run, float frameTime = 0.05f)
    {
        var before = Host.FrameTime;
        Host.FrameTime = frameTime;
        try { run(); }
        finally { Host.FrameTime = before; }
    }

    public RigidBody Body => Gc.currentBus.GetComponent<RigidBody>()!;

    /// <summary>Puts the truck at rest at <paramref name="position"/> (ground height kept), heading <paramref name="headingDeg"/>.</summary>
    public void PlaceTruck(Vector3 position, float headingDeg)
    {
        var body = Body;
        body.Rotation = MathUtil.Euler(0, headingDeg, 0);
        body.Position = new Vector3(position.X, body.Position.Y, position.Z);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>What the menu scene found when it was loaded: the two flags the gameplay scene sets for it.</summary>
    public readonly record struct MenuVisit(bool IsLS, bool GoToLevelSelection, double RealTime);

    /// <summary>
    /// Replaces the menu scene with one that only records the flags it is loaded with, so exits can
    /// be checked whatever the real menu does with them.
    /// </summary>
    public List<MenuVisit> RecordMenuLoads()
    {
        var visits = new List<MenuVisit>();
        Host.Scenes.Register(CurbsideGame.MenuScene, "MenuProbe", scene =>
        {
            visits.Add(new MenuVisit(Curbside.Game.Frontend.MainMenuController.isLS, Curbside.Game.Frontend.loading.GP_T_LS, Host.Time.UnscaledTimeSinceStart));
            scene.Create("MenuProbe");
        });
        return visits;
    }

    public void Dispose() => Host.Dispose();
}
