using Brakkor.Common;
using Brakkor.Platform;
using Brakkor.Platform.Scenes;

namespace Brakkor.Content;

/// <summary>
/// Everything the game is made of: the scenes in build order, the templates and sounds by path.
/// The desktop host, the tests and the benchmark all build the game through here.
/// </summary>
public static class BrakkorContent
{
    /// <summary>Builds a game on the given services with every scene and resource registered.</summary>
    public static Game CreateGame(GameServices services)
    {
        var game = new Game(services);
        Install(game);
        return game;
    }

    public static void Install(Game game)
    {
        Sounds.Register(game.Resources);
        BattleTemplates.Register(game.Resources);
        MenuTemplates.Register(game);
        game.Scenes.Register(new SceneDefinition(SceneIndex.Splash, SceneNames.Splash, SplashScene.Build));
        game.Scenes.Register(new SceneDefinition(SceneIndex.Main, SceneNames.Main, MenuScene.Build));
        game.Scenes.Register(new SceneDefinition(SceneIndex.Battle, SceneNames.Battle, BattleScene.Build));
    }
}
