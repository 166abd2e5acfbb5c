using Brakkor.Ads;
using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Content;
using Brakkor.Hangar;
using Brakkor.Platform.Input;
using Brakkor.Platform.Logging;
using Brakkor.Platform.UI;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Hangar;

/// <summary>Faults of the hangar that a player meets: stored choices from elsewhere, coins that arrive
/// while it shows, the watch-ad button after a battle, and where its pieces sit.</summary>
[Collection(GameCollection.Name)]
public class HangarFaultTests
{
    static int ErrorsAbout(TestGame game, string key) =>
        game.LogEntries.Count(e => e.Level == LogLevel.Error && e.Message.Contains('"' + key + '"', StringComparison.Ordinal));

    [Theory]
    [InlineData(Prefs.BodyUse, 99)]
    [InlineData(Prefs.BodyUse, -1)]
    [InlineData(Prefs.WqUse, 99)]
    [InlineData(Prefs.WqUse, -1)]
    public void A_stored_choice_outside_the_catalogue_reads_as_the_starter_once_logged_and_left_stored(string key, int stored)
    {
        using var game = new TestGame();
        game.Store.SetInt(key, stored);
        game.ToMenu();
        game.Seconds(7); // the hangar's first refreshes and the showcase's swings
        var h = game.Get<gameManageMain>();
        Assert.Equal((0, 0), (h.bodyNum, h.wqNum));
        Assert.True(h.btnPlay2!.ActiveSelf); // the starter counts as the item in use
        h.WeaponSelect();
        h.ShipSelect();
        Assert.Equal(1, ErrorsAbout(game, key));
        Assert.Equal(stored, game.Store.GetInt(key)); // left alone until the player chooses

        game.Load(SceneIndex.Battle);
        game.Seconds(2);
        var ship = game.Get<playerControl>();
        Assert.Equal(Catalogue.Hulls[0].Health, ship.HP);
        Assert.NotNull(ship.wqTemp);
        Assert.Equal(2, ErrorsAbout(game, key)); // one line for the battle's own read
        Assert.Equal(stored, game.Store.GetInt(key));

        // The player's choice replaces it.
        game.Load(SceneIndex.Main);
        var hangar = game.Get<gameManageMain>();
        game.Store.SetInt(Prefs.Coin, 5000);
        if (key == Prefs.BodyUse) { hangar.btnBodyNext(); hangar.btnBuy_body(); }
        else { hangar.btnWqNext(); hangar.btnBuy_wq(); }
        Assert.Equal(1, game.Store.GetInt(key));
    }

    [Fact]
    public void A_purchase_pays_from_the_balance_stored_at_that_moment()
    {
        using var game = new TestGame().ToMenu(g => g.Store.SetInt(Prefs.Coin, 200));
        var h = game.Get<gameManageMain>();
        h.btnBodyNext(); // the second hull, 150
        game.Keys.Press(Key.Insert);
        Assert.Equal(1200, game.Store.GetInt(Prefs.Coin));

        h.btnBuy_body();

        Assert.Equal(1050, game.Store.GetInt(Prefs.Coin));
        Assert.Equal("1050", h.coinText!.Value);
        Assert.Equal(1, game.Store.GetInt(Prefs.BodyOwned(1)));
    }

    [Fact]
    public void Coins_taken_away_since_the_refresh_stop_a_purchase_the_cached_count_would_allow()
    {
        using var game = new TestGame().ToMenu(g => g.Store.SetInt(Prefs.Coin, 200));
        var h = game.Get<gameManageMain>();
        h.btnBodyNext();
        game.Store.SetInt(Prefs.Coin, 100);
        h.btnBuy_body();
        Assert.Equal(100, game.Store.GetInt(Prefs.Coin));
        Assert.Equal(0, game.Store.GetInt(Prefs.BodyOwned(1)));
    }

    [Fact]
    public void The_watch_ad_button_shows_at_once_when_the_hangar_is_built_again_with_a_video_ready()
    {
        using var game = new TestGame().ToMenu();
        game.Ads.FinishLoads();
        game.Frame();
        Assert.True(gameManageMain.inst!.rewardVideoBtn!.ActiveSelf);

        game.Load(SceneIndex.Battle);
        game.Seconds(1);
        game.Load(SceneIndex.Main);
        game.Frame();

        Assert.True(AdsManager.inst!.rewardBasedVideo!.IsLoaded());
        Assert.True(gameManageMain.inst!.rewardVideoBtn!.ActiveSelf);
        Assert.Equal(0, game.Ads.PendingLoads); // no request: the video is still the one loaded
    }

    [Fact]
    public void Without_a_video_ready_the_rebuilt_hangar_keeps_the_button_hidden()
    {
        using var game = new TestGame().ToMenu();
        game.Load(SceneIndex.Battle);
        game.Load(SceneIndex.Main);
        game.Frame();
        Assert.False(gameManageMain.inst!.rewardVideoBtn!.ActiveSelf);
    }

    // ---- layout ----------------------------------------------------------------------------------

    /// <summary>The showcase's lowest point on the canvas: the vehicle's bob and the longest weapon's reach
    /// below it, in canvas units (y down).</summary>
    static float ShowcaseBottom(TestGame game)
    {
        var camera = game.FindWithTag(Tags.Camera)!.Get<Brakkor.Platform.Scenes.Camera>()!;
        float unitsPerWorld = Canvas.ReferenceHeight / (2 * camera.OrthographicSize);
        float reach = Catalogue.Weapons.Max(w => w.Reach + w.HeadSize);
        float lowestWorldY = MenuScene.ShowcaseAt.Y - 1.5f - reach; // the bob drops it about a unit
        return Canvas.ReferenceHeight / 2 - (lowestWorldY - camera.Owner.Position.Y) * unitsPerWorld;
    }

    [Fact]
    public void The_showcase_and_its_swinging_weapon_hang_above_the_tabs_and_the_purchase_message()
    {
        using var game = new TestGame().ToMenu();
        game.Get<gameManageMain>().MainPlayClick();
        game.Seconds(1);
        var store = game.Find("hangar")!;
        float tabsTop = UiRect.Layout(store.FindChild("hull tab")!, out _, out _).Y;
        float messageTop = UiRect.Layout(store.FindChild("purchase message")!, out _, out _).Y;
        float bottom = ShowcaseBottom(game);
        Assert.True(bottom < messageTop && messageTop < tabsTop,
            $"The showcase reaches down to {bottom:0}, the message starts at {messageTop:0}, the tabs at {tabsTop:0}.");
    }

    [Theory]
    [InlineData("coin plate", "coins")]
    public void The_coin_count_sits_in_the_middle_of_its_plate_beside_the_coin(string plate, string count)
    {
        using var game = new TestGame().ToMenu();
        var canvas = game.Find("canvas")!;
        var plateBox = UiRect.Layout(canvas.FindChild(plate)!, out _, out _);
        var countObj = canvas.FindChild(count)!;
        var countBox = UiRect.Layout(countObj, out _, out _);
        var icon = UiRect.Layout(canvas.FindChild("coin icon")!, out _, out _);
        Assert.Equal(TextAlign.Center, countObj.Get<Text>()!.Align);
        // The icon and the count together are centred on the plate.
        float groupCentre = (icon.X + countBox.X + countBox.Width) / 2;
        Assert.InRange(groupCentre, plateBox.Center.X - 4, plateBox.Center.X + 4);
        Assert.InRange(countBox.Center.Y, plateBox.Center.Y - 2, plateBox.Center.Y + 2);
    }
}
