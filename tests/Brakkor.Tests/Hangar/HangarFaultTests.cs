/*
 * Runs the whole game without a window and checks what the hangar does when the store, the coins
 * or the ad state differ from what it last read. Each test puts values in the store, loads scenes,
 * calls the hangar's button handlers directly and then compares the store, the log and the
 * hangar's public fields. What the hangar should read at its start has to be stored before the
 * main scene loads. A scene load builds a new hangar, so a reference taken earlier must be fetched
 * again. The layout tests turn world heights into canvas heights, so that sprites and UI boxes can
 * be compared.
 */
using Brakkor.Ads;
using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Content;
using Brakkor.Hangar;
using Brakkor.Platform.Input;
using Brakkor.Platform.Logging;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Hangar;

/// <summary>Faults of the hangar that a player meets: stored choices from elsewhere, coins that arrive
/// while it shows, the watch-ad button after a battle, and where its pieces sit.</summary>
[Collection(GameCollection.Name)]
public class HangarFaultTests
{
    /// <summary>
    /// The key is matched with its quotation marks, so a longer key that merely contains this one
    /// is not counted. The log runs on across scene loads, so the counts add up over a test.
    /// </summary>
    static int ErrorsAbout(TestGame game, string key) =>
        game.LogEntries.Count(e => e.Level == LogLevel.Error && e.Message.Contains('"' + key + '"', StringComparison.Ordinal));

    /// <summary>
    /// 99 lies past the end of either list and -1 before its start, so both bounds are tried for
    /// hulls and for weapons.
    /// </summary>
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
        // Seven seconds are 420 frames: an error logged at each refresh or frame would push the
        // count below far past 1.
        game.Seconds(7); // the hangar's first refreshes and the showcase's swings
        var h = game.Get<gameManageMain>();
        Assert.Equal((0, 0), (h.bodyNum, h.wqNum));
        Assert.True(h.btnPlay2!.ActiveSelf); // the starter counts as the item in use
        // Opening both tabs makes the hangar show the items again, which must not log the bad
        // choice a second time.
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
        // The bad choice reads as 0, so a single step to the next item lands on 1, the value
        // expected in the store at the end.
        var hangar = game.Get<gameManageMain>();
        game.Store.SetInt(Prefs.Coin, 5000);
        if (key == Prefs.BodyUse) { hangar.btnBodyNext(); hangar.btnBuy_body(); }
        else { hangar.btnWqNext(); hangar.btnBuy_wq(); }
        Assert.Equal(1, game.Store.GetInt(key));
    }

    [Fact]
    public void A_purchase_pays_from_the_balance_stored_at_that_moment()
    {
        // The 200 coins are stored before the menu loads, so they are the balance the hangar
        // starts with.
        using var game = new TestGame().ToMenu(g => g.Store.SetInt(Prefs.Coin, 200));
        var h = game.Get<gameManageMain>();
        h.btnBodyNext(); // the second hull, cheaper than the 200 the hangar was built with
        // The key adds 1000 to the stored balance behind the hangar's back: 200 + 1000 = 1200.
        game.Keys.Press(Key.Insert);
        Assert.Equal(1200, game.Store.GetInt(Prefs.Coin));

        h.btnBuy_body();

        // Paying from the 200 read at the start would store 200 less the price, and the 1000 coins
        // added since would vanish.
        int left = 1200 - Catalogue.Hulls[1].Price;
        Assert.Equal(left, game.Store.GetInt(Prefs.Coin));
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), h.coinText!.Value);
        Assert.Equal(1, game.Store.GetInt(Prefs.BodyOwned(1)));
    }

    [Fact]
    public void Coins_taken_away_since_the_refresh_stop_a_purchase_the_cached_count_would_allow()
    {
        using var game = new TestGame().ToMenu(g => g.Store.SetInt(Prefs.Coin, 200));
        var h = game.Get<gameManageMain>();
        h.btnBodyNext();
        // No frame runs between this write and the purchase, so the hangar has had no refresh. The
        // hull costs more than 100 and no more than 200: only a fresh read of the store refuses
        // it.
        game.Store.SetInt(Prefs.Coin, 100);
        h.btnBuy_body();
        Assert.Equal(100, game.Store.GetInt(Prefs.Coin));
        Assert.Equal(0, game.Store.GetInt(Prefs.BodyOwned(1)));
    }

    [Fact]
    public void The_watch_ad_button_shows_at_once_when_the_hangar_is_built_again_with_a_video_ready()
    {
        using var game = new TestGame().ToMenu();
        // The simulated network answers loads only on this call; the frame after it lets the
        // button follow.
        game.Ads.FinishLoads();
        game.Frame();
        Assert.True(gameManageMain.inst!.rewardVideoBtn!.ActiveSelf);

        // Leaving for the battle discards the hangar, but the loaded video outlives it. No new
        // load will finish later to reveal the button, so the rebuilt hangar has to ask for the
        // video's state as it starts.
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
        // FinishLoads is not called here, so no video becomes ready.
        using var game = new TestGame().ToMenu();
        game.Load(SceneIndex.Battle);
        game.Load(SceneIndex.Main);
        game.Frame();
        Assert.False(gameManageMain.inst!.rewardVideoBtn!.ActiveSelf);
    }

    // ---- layout ----------------------------------------------------------------------------------

    /// <summary>A world height as a canvas y (y down) through the scene's camera.</summary>
    static float CanvasY(TestGame game, float worldY)
    {
        // The orthographic size is half the height the camera sees, so twice the size fills the
        // canvas height. With a height of 1920 and a size of 5, one world unit is 192 canvas
        // units, and a point one unit above the camera lands at 960 - 192 = 768.
        var camera = game.FindWithTag(Tags.Camera)!;
        float unitsPerWorld = Canvas.ReferenceHeight / (2 * camera.Get<Brakkor.Platform.Scenes.Camera>()!.OrthographicSize);
        return Canvas.ReferenceHeight / 2 - (worldY - camera.Position.Y) * unitsPerWorld;
    }

    /// <summary>
    /// Canvas y grows downwards, so the bottom edge is Y plus the height. The "is var" pattern
    /// matches whatever it is given and only names the box; the 0 is not reached.
    /// </summary>
    static float Bottom(SceneObject o) => UiRect.Layout(o, out _, out _) is var b ? b.Y + b.Height : 0;

    [Fact]
    public void The_showcase_and_its_swinging_weapon_hang_between_the_top_buttons_and_badge_and_the_purchase_message()
    {
        using var game = new TestGame().ToMenu();
        var h = game.Get<gameManageMain>();
        // The hangar view slides in, so its boxes are measured only after a second.
        h.MainPlayClick();
        game.Seconds(1);
        var store = game.Find("hangar")!;
        var canvas = game.Find("canvas")!;
        float messageTop = UiRect.Layout(store.FindChild("purchase message")!, out _, out _).Y;
        float tabsTop = UiRect.Layout(store.FindChild("hull tab")!, out _, out _).Y;
        // The showcase floats in the world, seen in the front view too, below its badge.
        float topRow = new[] { Bottom(store.FindChild("home")!), Bottom(canvas.FindChild("coin plate")!),
            Bottom(canvas.FindChild("watch ad")!), Bottom(canvas.FindPath("front/badge")!) }.Max();
        // This makes the message the nearer of the two lower limits, so the weapons need checking
        // only against it.
        Assert.True(messageTop < tabsTop, $"The message ({messageTop:0}) is not above the tabs ({tabsTop:0}).");

        // Every weapon, swinging for a while: the lowest edge of its head and the top of the hull.
        float lowest = 0, highest = float.MaxValue;
        for (int w = 0; w < Catalogue.Weapons.Length; w++)
        {
            // Each weapon swings for 300 frames, five seconds. The weapon is read again from the
            // hangar because browsing replaces it.
            for (int frame = 0; frame < 300; frame++)
            {
                game.Frame();
                var head = h.wqTemp!.FindChild("head")!;
                float headHalf = head.LossyScale.Y * head.Get<SpriteRenderer>()!.Sprite!.WorldSize.Y / 2;
                lowest = MathF.Max(lowest, CanvasY(game, head.Position.Y - headHalf));
                float hullHalf = h.bodyImage!.Sprite!.WorldSize.Y / 2;
                highest = MathF.Min(highest, CanvasY(game, h.player!.Position.Y + hullHalf));
            }
            h.btnWqNext();
        }
        Assert.True(lowest < messageTop, $"A weapon swings down to {lowest:0}, below the message's top at {messageTop:0}.");
        Assert.True(highest > topRow, $"The hull rises to {highest:0}, into the top buttons (down to {topRow:0}).");
    }

    [Theory]
    [InlineData(SceneIndex.Main, "canvas", "coin plate", "coin icon", "coins")]
    [InlineData(SceneIndex.Battle, "level complete/card", null, "earned icon", "earned")]
    public void A_coin_count_and_its_coin_sit_in_the_middle_of_their_place(int scene, string parent, string? plate, string iconName, string count)
    {
        using var game = new TestGame().ToMenu();
        if (scene != SceneIndex.Main) game.Load(scene);
        // Splits at the first slash only: "level complete/card" gives the root object and the path
        // below it, while "canvas" gives the root alone.
        var names = parent.Split('/', 2);
        var holder = game.Game.Scene.All.First(o => o.Name == names[0]); // shown or not
        if (names.Length > 1) holder = holder.FindPath(names[1])!;
        // Without a plate name the holder itself is the area to be centred on.
        var plateBox = UiRect.Layout(plate == null ? holder : holder.FindChild(plate)!, out _, out _);
        var countObj = holder.FindChild(count)!;
        var countBox = UiRect.Layout(countObj, out _, out _);
        var icon = UiRect.Layout(holder.FindChild(iconName)!, out _, out _);
        Assert.Equal(TextAlign.Center, countObj.Get<Text>()!.Align);
        // The icon and the count together are centred on the plate.
        float groupCentre = (icon.X + countBox.X + countBox.Width) / 2;
        // The group runs from the icon's left edge to the count's right edge. An icon at 400 and a
        // count box from 460 to 680 give a centre of 540.
        Assert.InRange(groupCentre, plateBox.Center.X - 4, plateBox.Center.X + 4);
        Assert.InRange(countBox.Center.Y, plateBox.Center.Y - 2, plateBox.Center.Y + 2);
    }
}
