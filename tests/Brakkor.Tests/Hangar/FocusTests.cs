using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Platform.Input;
using Brakkor.Tests.Battle;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Hangar;

/// <summary>The arrow keys (or a gamepad's pad and stick) move a visible focus between the buttons a press
/// could reach, and Enter (or A) presses the focused one: the menus and panels need no mouse.</summary>
[Collection(GameCollection.Name)]
public class FocusTests
{
    static string Focused(TestGame game) => game.Game.Ui.Focus.Focused?.Owner.Name ?? "(none)";

    static void Press(TestGame game, Key key, string focusAfter)
    {
        game.Keys.Press(key);
        Assert.Equal(focusAfter, Focused(game));
    }

    [Fact]
    public void Through_the_hangar_by_keys_alone_buy_the_next_hull_and_fight()
    {
        using var game = new TestGame().ToMenu();
        Assert.Equal("(none)", Focused(game)); // nothing is lit until a key is used

        Press(game, Key.Down, "play");          // the first key finds the view's first button
        Press(game, Key.Down, "rate");
        Press(game, Key.Left, "sound");
        Press(game, Key.Up, "play");
        Press(game, Key.Enter, "play");
        game.Seconds(1.5f);
        Assert.Equal("fight", Focused(game));   // the front view slid away: the hangar's first button

        game.Keys.Press(Key.Insert);            // 1000 coins (developer key)
        Press(game, Key.Up, "hull tab");
        Press(game, Key.Down, "previous");
        Press(game, Key.Right, "next");
        Press(game, Key.Enter, "next");
        Press(game, Key.Down, "buy");
        game.Keys.Press(Key.Enter);
        Assert.Equal(1, game.Store.GetInt(Prefs.BodyOwned(1)));
        Assert.Equal(1000 - Brakkor.Content.Catalogue.Hulls[1].Price, game.Store.GetInt(Prefs.Coin));
        game.Frame();
        Assert.Equal("fight", Focused(game));   // the buy button went; fight took its place

        game.Keys.Press(Key.Enter);
        Assert.True(game.RunUntil(() => game.ActiveScene?.Name == "battle", 120), $"still in {game.ActiveScene?.Name}");
        Assert.Equal(1, game.Store.GetInt(Prefs.BodyUse));
    }

    [Fact]
    public void A_pointer_press_hides_the_focus_and_the_next_key_brings_it_back_without_pressing()
    {
        using var game = new TestGame().ToMenu();
        Press(game, Key.Down, "play");
        Press(game, Key.Down, "rate");

        game.Pointer.Tap(new System.Numerics.Vector2(20, 1900)); // on nothing
        Assert.Equal("(none)", Focused(game));

        Press(game, Key.Enter, "play");
        Assert.Equal("main", game.ActiveScene?.Name);
        Assert.Empty(game.Urls.Opened);
    }

    [Fact]
    public void On_a_full_screen_ad_the_focus_waits_for_its_close_and_never_rests_on_the_advert()
    {
        using var game = new TestGame();
        game.Load(SceneIndex.Splash);
        game.Keys.Press(Key.Down);              // a player on the keyboard
        game.ShowSplashInterstitial();
        Assert.NotNull(game.Ads.Shown);

        for (int i = 0; i < 150; i++)
        {
            game.Frame();
            Assert.NotEqual("learn more", Focused(game)); // an Enter meant for the game never opens the advert
        }
        Assert.Equal("close", Focused(game));  // awake after two seconds
        game.Keys.Press(Key.Enter);
        game.Frame();
        Assert.Null(game.Ads.Shown);
        Assert.Equal("main", game.ActiveScene?.Name);
    }

    [Fact]
    public void In_battle_the_arrows_light_nothing_and_the_pause_panel_takes_the_focus()
    {
        using var game = BattleKit.Battle(level: 1);
        game.Keys.Press(Key.Up);
        Assert.Equal("(none)", Focused(game));  // the pause button has its own keys

        game.Keys.Press(Key.Escape);
        game.Frame();
        Assert.Equal("resume", Focused(game));
        Press(game, Key.Down, "restart");
        Press(game, Key.Down, "main menu");
        Press(game, Key.Up, "restart");
        Press(game, Key.Up, "resume");
        game.Keys.Press(Key.Enter);
        Assert.Equal(gameState.Playing, game.Manager().myGameState);
        Assert.Equal("(none)", Focused(game));
    }
}
