using Curbside.Game.Progress;
using Curbside.Game.World;
using Curbside.Platform.Hosting;
using Curbside.Platform.Scene;
using Curbside.Platform.Services;

namespace Curbside.Game.Scenes;

/// <summary>Registers the game's scenes with a host: the menu (0), the gameplay scene (1) and the art viewer.</summary>
public static class CurbsideGame
{
    public const int MenuScene = 0;
    public const int GameplaySceneIndex = 1;

    public sealed class InstalledGame
    {
        public GameplayOptions Gameplay { get; set; } = new();
        /// <summary>The gameplay scene while it is loaded, for tests and the autoplay driver; null in the menus.</summary>
        public GameplayRefs? LastGameplay { get; internal set; }
    }

    public static InstalledGame Install(GameHost host, GameplayOptions? gameplay = null)
    {
        var game = new InstalledGame { Gameplay = gameplay ?? new GameplayOptions() };
        host.State.Get<Holder>().Game = game;
        ProgressRules.Apply(host.Store, host.Log);
        // Save trouble reaches the player on screen, in the menu and in play alike.
        Notices.For(host);
        host.Scenes.Register(MenuScene, "Menu", scene => BuildMenu(scene));
        host.Scenes.Register(GameplaySceneIndex, "Gameplay", scene => game.LastGameplay = GameplayScene.Build(scene, game.Gameplay));
        // Kept past its scene, the last level's references would keep that whole level alive in the menus.
        host.Scenes.SceneLoaded += scene =>
        {
            if (scene.BuildIndex != GameplaySceneIndex) game.LastGameplay = null;
        };
        CityViewerScene.Register(host.Scenes, game.Gameplay.CitySeed);
        host.Stats.ViewProbe = () => ViewTag.Of(host);
        host.Stats.GhostProbe = () => game.LastGameplay?.Ghost is { IsDrawn: true } g && !g.GameObject.IsDestroyed;
        // The city's meshes are made on a worker thread while the menus load.
        CityGenerator.Prebuild(game.Gameplay.CitySeed);
        return game;
    }

    public static InstalledGame? Of(GameHost host) => host.State.Get<Holder>().Game;

    private static void BuildMenu(Scene scene) =>
        Scenes.MenuScene.Build(scene, new MenuSceneOptions { Sounds = GameplayScene.Sounds });

    private sealed class Holder
    {
        public InstalledGame? Game;
    }
}
