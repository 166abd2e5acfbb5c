/*
 * Starts the game on a store prepared beforehand and checks both what the screen shows and what
 * the store returns. The cases are a value of the wrong type, a folder that cannot be written and
 * a level out of range, with an ordinary start as the counterpart to the notice. Any earlier user
 * of the folder is closed before the game under test opens it.
 */
using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Hangar;
using Brakkor.Platform.Store;
using Brakkor.Tests.Battle;
using Brakkor.Tests.Harness;
using Brakkor.Platform.Input;
using Brakkor.Platform.Logging;
using Brakkor.Platform.UI;
using Brakkor.Tests.Platform;
using Brakkor.Tests.Platform.Store;
using Microsoft.Data.Sqlite;

namespace Brakkor.Tests.Common;

/// <summary>The game's own screens over saved progress that another program wrote or damaged.</summary>
[Collection(GameCollection.Name)]
public class DamagedProgressTests
{
    [Fact]
    public void Coins_stored_as_text_show_on_the_menu()
    {
        using var folder = new TempFolder();
        // Pooling is off so that leaving this block really closes the file before the game opens
        // it.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(folder.Path, SqliteStore.FileName)};Pooling=False"))
        {
            db.Open();
            using var command = db.CreateCommand();
            // The value column has no declared type, so SQLite keeps '5000' as text; an INTEGER
            // column would have converted it to a number.
            command.CommandText = "CREATE TABLE prefs(key TEXT PRIMARY KEY, value); INSERT INTO prefs VALUES('coin', '5000')";
            command.ExecuteNonQuery();
        }

        using var game = new TestGame(dataDir: folder.Path).ToMenu();
        Assert.Equal("5000", game.Get<gameManageMain>().coinText!.Value);
        Assert.Equal(5000, game.Store.GetInt(Prefs.Coin));
    }

    [Fact]
    public void In_a_read_only_folder_the_menu_says_progress_is_not_saved_and_the_game_plays_on()
    {
        using var folder = new TempFolder();
        // This game is disposed right after the write, so the 250 is stored before the folder
        // becomes read-only.
        using (var first = new TestGame(dataDir: folder.Path))
            first.Store.SetInt(Prefs.Coin, 250);
        Unprivileged.MakeReadOnly(folder.Path);
        try
        {
            // Folder permissions do not stop a privileged user such as root, so the game is
            // constructed through Unprivileged.Run.
            using var game = Unprivileged.Run(() => new TestGame(dataDir: folder.Path)).ToMenu();
            var notice = game.Get<StoreNotice>().Owner;
            Assert.True(notice.ActiveSelf);
            Assert.Equal(StoreNotice.Message, notice.Get<Text>()!.Value);
            Assert.Equal("250", game.Get<gameManageMain>().coinText!.Value);
            Assert.Single(game.LogEntries, e => e.Level == LogLevel.Error && e.Message.Contains("memory only"));

            game.Keys.Press(Key.Insert); // the developer coin key: a write the session keeps
            game.Frames(2);
            // 250 read from the folder plus 1000 from the key, held for this session.
            Assert.Equal(1250, game.Store.GetInt(Prefs.Coin));
        }
        finally
        {
            // Runs even when an assertion fails, and after the game is disposed, so the temporary
            // folder can be deleted.
            Unprivileged.Restore(folder.Path);
        }
    }

    [Fact]
    public void Where_progress_is_saved_the_menu_says_nothing_about_it()
    {
        using var game = new TestGame().ToMenu();
        Assert.False(game.Get<StoreNotice>().Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_level_below_1_plays_level_1(int stored)
    {
        using var game = BattleKit.Battle(level: stored);
        game.Frames(30);
        var gm = game.Manager();
        Assert.Equal(gameState.Playing, gm.myGameState);
        Assert.Equal("level 1", gm.levelText!.Value);
        // The corrected level is also written back, replacing the stored number.
        Assert.Equal(1, game.Store.GetInt(Prefs.Level));
        Assert.Equal(Brakkor.Content.Levels.EnemyCountForLevel[1], gm.enemyCount);
    }
}
