/*
 * Presses the developer keys in a running game and reads the store directly to see their effect.
 * The first test uses the game's own scenes, the second a scene holding nothing but the key
 * handler, with its own key and amount.
 */
using Brakkor.Common;
using Brakkor.Platform;
using Brakkor.Platform.Input;
using Brakkor.Platform.Scenes;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Common;

[Collection(GameCollection.Name)]
public class DeveloperKeysTests
{
    [Theory]
    [InlineData(SceneIndex.Splash)]
    [InlineData(SceneIndex.Main)]
    [InlineData(SceneIndex.Battle)]
    public void Insert_adds_a_thousand_coins_and_Delete_wipes_every_key_in_every_scene(int scene)
    {
        using var game = new TestGame();
        game.Load(scene);
        game.Store.SetInt(Prefs.Coin, 25);
        game.Store.SetInt(Prefs.Level, 4);
        game.Store.SetString(Prefs.OpenDate, "01/01/2027");

        game.Keys.Press(Key.Insert);
        Assert.Equal(1025, game.Store.GetInt(Prefs.Coin));
        game.Keys.Press(Key.Insert);
        Assert.Equal(2025, game.Store.GetInt(Prefs.Coin));

        game.Keys.Press(Key.Delete);
        // HasKey is asked because a missing number reads 0, which GetInt could not tell from a
        // stored 0.
        foreach (var key in new[] { Prefs.Coin, Prefs.Level, Prefs.OpenDate })
            Assert.False(game.Store.HasKey(key));

        game.Keys.Press(Key.Insert);
        Assert.Equal(1000, game.Store.GetInt(Prefs.Coin)); // a missing balance reads 0
    }

    [Fact]
    public void Insert_raises_the_key_and_amount_the_scene_sets_and_Delete_in_the_same_frame_wins()
    {
        // Values unlike the defaults show that the fields are used: "gems" rises by 5 while the
        // coins stay at 7.
        var keys = new addMoneyInput { coinName = "gems", coinAddCount = 5 };
        using var game = new TestGame(install: g => g.Scenes.Register(new SceneDefinition(0, "s", b => b.Add(new SceneObject("dev")).AddPart(keys))));
        game.Load(0);
        game.Store.SetInt(Prefs.Coin, 7);

        game.Keys.Press(Key.Insert);
        Assert.Equal(5, game.Store.GetInt("gems"));
        Assert.Equal(7, game.Store.GetInt(Prefs.Coin));

        // Both presses are queued before one frame is run. Insert handled last would leave "gems"
        // at 5, so its absence shows that Delete has the final word.
        game.Game.Input.FeedKeyPress(Key.Insert);
        game.Game.Input.FeedKeyPress(Key.Delete);
        game.Frame();
        Assert.False(game.Store.HasKey("gems"));
    }
}
