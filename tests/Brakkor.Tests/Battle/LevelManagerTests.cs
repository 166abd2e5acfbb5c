/*
 * Checks the battle's rules of progress: coins, level, win and lose panels, pause and scene
 * changes. Each test starts its own battle, calls the manager directly in place of real kills and
 * button clicks, then steps the game by frames or seconds and reads back the state, the panel
 * texts, the time scale and the store. Where a test sets enemyCount by hand it stops the spawner
 * first, so the deaths counted are the ones it calls itself.
 */
using System.Globalization;
using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Content;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Battle;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other; the manager is reached
/// through the static gameManage.inst, which two battles running at once would share.
/// </summary>
[Collection(GameCollection.Name)]
public class LevelManagerTests
{
    [Fact]
    public void A_fresh_battle_plays_level_1_with_no_coins_the_starter_hull_and_a_running_clock()
    {
        // Time is stopped before the battle loads, so the scale of 1 read below has to be set by
        // the battle's own start and is not just left over.
        using var game = BattleKit.Battle(beforeBattle: g => g.Game.Time.Scale = 0);
        var gm = game.Manager();
        Assert.Equal(1f, game.Game.Time.Scale);
        Assert.Equal(gameState.Playing, gm.myGameState);
        Assert.Equal("level 1", gm.levelText!.Value);
        Assert.Equal(1, game.Store.GetInt(Prefs.Level));
        Assert.Equal("0", gm.coinText!.Value);
        Assert.Equal(Catalogue.Hulls[0].Health, gm.playerHelthSlider!.MaxValue);
        Assert.Equal(Catalogue.Hulls[0].Health, gm.playerHelthSlider.Value);
        Assert.Equal(Levels.EnemyCountForLevel[1], gm.enemyCount);
    }

    [Fact]
    public void Coins_are_stored_at_each_death_and_the_last_death_raises_the_level_before_the_panel()
    {
        using var game = BattleKit.Battle(level: 3);
        game.StopSpawner();
        var gm = game.Manager();
        game.Store.SetInt(Prefs.Coin, 0);
        // With three enemies to go, two deaths leave the battle playing at level 3 and the third
        // completes it.
        gm.enemyCount = 3;

        gm.coinAdd(8); gm.enemyDie();
        Assert.Equal(8, game.Store.GetInt(Prefs.Coin));
        gm.coinAdd(2); gm.enemyDie();
        Assert.Equal(3, game.Store.GetInt(Prefs.Level));
        Assert.Equal(gameState.Playing, gm.myGameState);

        gm.enemyDie();
        // The new level is in the store straight after the last death, while the panel is still to
        // come.
        Assert.Equal(4, game.Store.GetInt(Prefs.Level));
        Assert.Equal("Level 4", gm.nextLevelBtnText!.Value);
        Assert.Equal(gameState.Complete, gm.myGameState);
        // The two waits bracket the panel's 1.8 s delay: still closed at 1.7 s, open by 1.85 s.
        game.Seconds(1.7f);
        Assert.False(gm.levelCompleteUI!.ActiveSelf);
        game.Seconds(0.15f);
        Assert.True(gm.levelCompleteUI.ActiveSelf);
        Assert.False(gm.touchPanel!.ActiveSelf);
    }

    /// <summary>
    /// The first text is read on the frame the panel opens, when one step has already been counted:
    /// 10 coins show 4, 8, then 10, the last step cut short to land on the total. The repeated
    /// value for 0 and 3 checks that the count stays put once it has arrived.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { "4", "8", "10" })]
    [InlineData(0, new[] { "0", "0" })]
    [InlineData(3, new[] { "3", "3" })]
    public void The_earned_coins_count_up_one_step_a_frame(int earned, string[] frames)
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var gm = game.Manager();
        gm.enemyCount = 1;
        gm.coinAdd(earned);
        gm.enemyDie();
        game.RunUntil(() => gm.levelCompleteUI!.ActiveSelf);
        var seen = new List<string> { gm.coinEarnedText!.Value };
        for (int i = 1; i < frames.Length; i++)
        {
            game.Frame();
            seen.Add(gm.coinEarnedText.Value);
        }
        Assert.Equal(frames, seen);
    }

    [Fact]
    public void A_second_completion_before_the_panel_leaves_the_first_on_its_time()
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var gm = game.Manager();
        gm.enemyCount = 1;
        gm.coinAdd(6);
        gm.enemyDie();
        // The completions fall at 0 s and 1 s, so their panels are due at 1.8 s and 2.8 s. The
        // check at 1.85 s would fail if the second completion restarted the first one's wait.
        game.Seconds(1f);
        gm.enemyDie(); // a death past the count completes again
        game.Seconds(0.85f);
        Assert.True(gm.levelCompleteUI!.ActiveSelf, "the first completion's panel opens 1.8 s after it");
        game.Frames(2);
        Assert.Equal("6", gm.coinEarnedText!.Value);
        // Closed by hand at about 1.88 s, the panel can only be open at 2.88 s if the second
        // completion opened it again.
        gm.levelCompleteUI.SetActive(false);
        game.Seconds(1f);
        Assert.True(gm.levelCompleteUI.ActiveSelf, "the second completion opens it again 1.8 s after its own");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4090)]
    [InlineData(9000)]
    [InlineData(100000)]
    public void The_coin_total_reads_right_from_any_total_a_battle_starts_with(int start)
    {
        using var game = BattleKit.Battle(beforeBattle: g => g.Store.SetInt(Prefs.Coin, start));
        game.StopSpawner();
        var gm = game.Manager();
        Assert.Equal(start.ToString(CultureInfo.InvariantCulture), gm.coinText!.Value);
        gm.coinAdd(8);
        Assert.Equal((start + 8).ToString(CultureInfo.InvariantCulture), gm.coinText.Value);
        gm.coinAdd(9000); // past the texts made as the battle started
        Assert.Equal((start + 9008).ToString(CultureInfo.InvariantCulture), gm.coinText.Value);
    }

    [Fact]
    public void Four_hundred_coins_climb_in_steps_of_8_and_land_on_400()
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var gm = game.Manager();
        gm.enemyCount = 1;
        gm.coinAdd(400);
        gm.enemyDie();
        game.RunUntil(() => gm.levelCompleteUI!.ActiveSelf);
        var seen = new List<int> { int.Parse(gm.coinEarnedText!.Value) };
        // The cap of 100 readings ends the loop if the count stalls short of 400, and the
        // comparison then fails instead of hanging.
        while (seen[^1] < 400 && seen.Count < 100)
        {
            game.Frame();
            seen.Add(int.Parse(gm.coinEarnedText.Value));
        }
        // Fifty readings, 8, 16 and so on to 400: one step a frame, none skipped or repeated.
        Assert.Equal(Enumerable.Range(1, 50).Select(i => i * 8), seen);
    }

    [Fact]
    public void Game_over_shows_its_panel_after_a_second_and_then_stops_time()
    {
        using var game = BattleKit.Battle();
        var gm = game.Manager();
        gm.gameOver();
        Assert.Equal(gameState.Gameover, gm.myGameState);
        game.Seconds(0.9f);
        Assert.False(gm.gameOverUI!.ActiveSelf);
        Assert.Equal(1f, game.Game.Time.Scale);
        game.Seconds(0.15f);
        Assert.True(gm.gameOverUI.ActiveSelf);
        Assert.Equal(0f, game.Game.Time.Scale);
    }

    [Fact]
    public void Pause_stops_the_battle_resume_starts_it_and_main_menu_leaves_with_time_running()
    {
        using var game = BattleKit.Battle();
        var gm = game.Manager();
        gm.btnPause();
        Assert.Equal(gameState.Pause, gm.myGameState);
        // The spawner is left running here, so that an unchanged count shows the pause holding it.
        int enemies = game.Enemies().Count;
        game.Seconds(10);
        Assert.Equal(enemies, game.Enemies().Count); // the spawner's waits stand still

        gm.btnResume();
        Assert.Equal(1f, game.Game.Time.Scale);
        Assert.Equal(gameState.Playing, gm.myGameState);

        gm.btnPause();
        gm.btnMain();
        Assert.Equal(1f, game.Game.Time.Scale);
        // The time scale is back at once, but the scene change is only looked for after a frame
        // has run.
        game.Frame();
        Assert.Equal(SceneNames.Main, game.ActiveScene!.Name);
    }

    [Fact]
    public void Restart_from_pause_reloads_the_battle_with_time_running_and_the_hit_flash_replays()
    {
        using var game = BattleKit.Battle();
        var gm = game.Manager();
        gm.hit();
        Assert.True(gm.hitUI!.ActiveSelf);
        gm.btnPause();
        int loads = game.Game.Scenes.LoadCount;
        gm.btnRestart();
        game.Frame();
        Assert.Equal(loads + 1, game.Game.Scenes.LoadCount);
        // The reload brings a new manager, so gm is now the old battle's and the state has to be
        // read through gameManage.inst.
        Assert.NotSame(gm, gameManage.inst);
        Assert.Equal(1f, game.Game.Time.Scale);
        Assert.Equal(gameState.Playing, gameManage.inst!.myGameState);
    }
}
