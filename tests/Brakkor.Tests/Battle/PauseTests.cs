/*
 * Feeds key presses and window focus changes into a running battle and checks three things that
 * have to agree: the panel's active flag, the manager's state and the time scale. Most tests first
 * let half a second of battle pass, then feed the input and run a frame so the game can act on it.
 */
using Brakkor.Battle;
using Brakkor.Platform.Input;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Battle;

/// <summary>The pause panel opens from the keyboard or a gamepad, and by itself when the player turns to
/// another window mid-battle; it never closes by itself.</summary>
[Collection(GameCollection.Name)]
public class PauseTests
{
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Start)]
    public void Escape_or_Start_opens_the_pause_panel_and_closes_it_again(Key key)
    {
        using var game = BattleKit.Battle(level: 1);
        game.Seconds(0.5f);
        var panel = PausePanel(game);

        game.Keys.Press(key);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(gameState.Pause, game.Manager().myGameState);
        Assert.Equal(0, game.Game.Time.Scale);

        game.Frames(3);
        game.Keys.Press(key);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(gameState.Playing, game.Manager().myGameState);
        Assert.Equal(1, game.Game.Time.Scale);
    }

    [Fact]
    public void Losing_the_focus_mid_battle_pauses_and_the_focus_coming_back_does_not_resume()
    {
        using var game = BattleKit.Battle(level: 1);
        game.Seconds(0.5f);
        var panel = PausePanel(game);

        game.Game.Input.FeedWindowFocus(false);
        game.Frame();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(gameState.Pause, game.Manager().myGameState);
        Assert.Equal(0, game.Game.Time.Scale);

        game.Game.Input.FeedWindowFocus(true);
        // Frames go on running while the time scale is 0, so a resume triggered by the returning
        // focus would show up within this second.
        game.Seconds(1);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0, game.Game.Time.Scale);
    }

    [Fact]
    public void A_focus_lost_and_back_between_two_frames_still_pauses()
    {
        using var game = BattleKit.Battle(level: 1);
        game.Seconds(0.5f);

        // Both changes arrive before a frame runs. Looking only at the current focus in that frame
        // would miss the loss, so it has to be remembered until then.
        game.Game.Input.FeedWindowFocus(false);
        game.Game.Input.FeedWindowFocus(true);
        game.Frame();

        Assert.Equal(gameState.Pause, game.Manager().myGameState);
    }

    [Fact]
    public void Once_the_battle_is_over_neither_a_focus_loss_nor_Escape_opens_the_panel()
    {
        using var game = BattleKit.Battle(level: 1);
        game.Seconds(0.5f);
        game.Ship().gameOver();
        // Long enough for the game-over panel, which comes after a second, to be up before the
        // inputs are tried.
        game.Seconds(1.5f);

        game.Game.Input.FeedWindowFocus(false);
        game.Frame();
        game.Keys.Press(Key.Escape);

        Assert.False(PausePanel(game).ActiveSelf);
        Assert.Equal(gameState.Gameover, game.Manager().myGameState);
    }

    /// <summary>
    /// Looks the panel up by name among the scene's objects, closed ones included, since the tests
    /// fetch it before it opens. First throws if there is no such object.
    /// </summary>
    static Brakkor.Platform.Scenes.SceneObject PausePanel(TestGame game) => game.Game.Scene.All.First(o => o.Name == "pause panel");
}
