/*
 * Checks the hangar's normal behaviour, then the splash, the sound switch and the background
 * picture, in a real game run frame by frame without a window. Tests store coins, ownership or
 * settings before the main scene loads, because its parts read them as they start. They then call
 * the button handlers directly and compare the store with what the screen shows. Nothing happens
 * between calls unless a test runs frames, so animations, ads and physics need them before a
 * check.
 */
using System.Numerics;
using Brakkor.Ads;
using Brakkor.Common;
using Brakkor.Content;
using Brakkor.Hangar;
using Brakkor.Platform.Physics;
using Brakkor.Platform.UI;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Hangar;

/// <summary>
/// Drives gameManageMain through its handlers. Because these calls bypass the UI, a handler can be
/// tried even while its button is not interactable.
/// </summary>
[Collection(GameCollection.Name)]
public class HangarTests
{
    /// <summary>
    /// The callback runs after the splash has loaded and before the main scene does, the last
    /// moment at which stored values can shape the hangar's start.
    /// </summary>
    static TestGame Menu(Action<TestGame>? before = null) => new TestGame().ToMenu(before);

    /// <summary>
    /// Throws when the scene holds no hangar, so a wrong scene fails here and not at a later check.
    /// </summary>
    static gameManageMain Hangar(TestGame game) => game.Get<gameManageMain>();

    /// <summary>
    /// Reads the text object's own flag; whether a parent is hidden plays no part.
    /// </summary>
    static bool Shown(Text? t) => t!.Owner.ActiveSelf;

    /// <summary>
    /// The data folder is new and nothing is stored beforehand, so the ownership found here was
    /// written by the game as it started.
    /// </summary>
    [Fact]
    public void The_first_run_owns_the_starters_and_shows_the_fight_button_instead_of_the_buy_buttons()
    {
        using var game = Menu();
        var h = Hangar(game);
        Assert.Equal(1, game.Store.GetInt(Prefs.BodyOwned(0)));
        Assert.Equal(1, game.Store.GetInt(Prefs.WqOwned(0)));
        Assert.True(h.btnPlay2!.ActiveSelf);
        Assert.False(h.btnBuyBody!.Owner.ActiveSelf);
        Assert.False(h.btnBuyWq!.Owner.ActiveSelf);
        Assert.Equal("Blood: " + Catalogue.Hulls[0].Health, h.HPbodyText!.Value);
        Assert.Equal("Attack: " + Catalogue.Weapons[0].Attack, h.atkWqText!.Value);
        Assert.True(h.shipObj!.ActiveSelf);
        Assert.False(h.weaponObj!.ActiveSelf);
        Assert.Same(HudArt.TabSelected, h.shipBtn!.Owner.Get<Image>()!.Sprite);
        // The ad network has not been told to answer, so no video is ready.
        Assert.False(h.rewardVideoBtn!.ActiveSelf);
    }

    [Fact]
    public void Browsing_wraps_both_ways_and_changes_neither_ownership_nor_the_choice()
    {
        using var game = Menu();
        var h = Hangar(game);
        int hulls = Catalogue.Hulls.Length, weapons = Catalogue.Weapons.Length;
        // From 0 a step back must land on the last index, and a step forward from there on 0
        // again.
        h.btnBodyPrevious();
        Assert.Equal(hulls - 1, h.bodyNum);
        h.btnBodyNext();
        Assert.Equal(0, h.bodyNum);
        // As many steps as there are weapons make one full turn, ending where it began.
        for (int i = 0; i < weapons; i++) h.btnWqNext();
        Assert.Equal(0, h.wqNum);
        h.btnWqPrevious();
        Assert.Equal(weapons - 1, h.wqNum);
        Assert.Equal(0, game.Store.GetInt(Prefs.BodyUse));
        Assert.Equal(0, game.Store.GetInt(Prefs.WqUse));

        // An item not owned shows its price and the buy buttons, interactable only when affordable.
        h.btnBodyNext();
        Assert.True(Shown(h.pieceText_body));
        Assert.False(Shown(h.btnBuyText_body));
        Assert.False(h.btnPlay2!.ActiveSelf);
        Assert.True(h.btnBuyBody!.Owner.ActiveSelf);
        // The new store holds no coins, so the price is out of reach: the buy button shows but
        // cannot be pressed.
        Assert.False(h.btnBuyBody.Interactable);
        Assert.Equal(Catalogue.Hulls[1].Price.ToString(), h.pieceText_body!.Value);
    }

    [Fact]
    public void Buying_at_exactly_the_price_leaves_0_and_owns_and_chooses_the_item_in_one_press()
    {
        // Having exactly the price is the boundary case: the button must count it as enough, and
        // paying leaves 0, not a refusal.
        int price = Catalogue.Hulls[2].Price;
        using var game = Menu(g => g.Store.SetInt(Prefs.Coin, price));
        var h = Hangar(game);
        h.btnBodyNext();
        h.btnBodyNext();
        Assert.True(h.btnBuyBody!.Interactable);
        h.btnBuy_body();

        Assert.Equal(0, game.Store.GetInt(Prefs.Coin));
        Assert.Equal(1, game.Store.GetInt(Prefs.BodyOwned(2)));
        // Buying also chooses the item, which is why the fight button returns without a second
        // press.
        Assert.Equal(2, game.Store.GetInt(Prefs.BodyUse));
        Assert.Equal("0", h.coinText!.Value);
        Assert.Equal(gameManageMain.PurchaseSuccess, h.succesText!.Value);
        Assert.True(h.succesText.Owner.ActiveSelf);
        Assert.True(h.btnPlay2!.ActiveSelf);
        Assert.False(Shown(h.pieceText_body));

        h.btnBuy_body(); // owned and in use: nothing more
        Assert.Equal(0, game.Store.GetInt(Prefs.Coin));
    }

    [Fact]
    public void Choosing_an_owned_item_writes_only_the_choice_and_a_2_is_not_owned()
    {
        using var game = Menu(g =>
        {
            // The 50 coins show that choosing an owned weapon costs nothing, and they are too few
            // for weapon 2.
            g.Store.SetInt(Prefs.Coin, 50);
            g.Store.SetInt(Prefs.WqOwned(1), 1);
            // Only a stored 1 means owned. A test for "not zero" would take this 2 as owned and
            // offer the weapon for use.
            g.Store.SetInt(Prefs.WqOwned(2), 2);
        });
        var h = Hangar(game);
        h.WeaponSelect();
        h.btnWqNext();
        Assert.Equal("Use", h.btnBuyText_wq!.Value);
        Assert.True(Shown(h.btnBuyText_wq));
        Assert.True(h.btnBuyWq!.Interactable);
        h.btnBuy_wq();
        Assert.Equal(1, game.Store.GetInt(Prefs.WqUse));
        Assert.Equal(50, game.Store.GetInt(Prefs.Coin));
        Assert.True(h.btnPlay2!.ActiveSelf);

        h.btnWqNext(); // weapon 2 holds a 2: not owned, and 50 coins do not buy it
        Assert.True(Shown(h.pieceText_wq));
        Assert.False(h.btnBuyWq.Interactable);
        // Called although the button is not interactable: the handler itself has to refuse,
        // leaving both the choice and the stored 2 as they were.
        h.btnBuy_wq();
        Assert.Equal(1, game.Store.GetInt(Prefs.WqUse));
        Assert.Equal(2, game.Store.GetInt(Prefs.WqOwned(2)));
    }

    [Fact]
    public void However_often_the_weapons_are_browsed_one_weapon_hangs_from_the_showcase()
    {
        using var game = Menu();
        var h = Hangar(game);
        // Frames run only after steps 0, 4, 8 and 12, so up to four weapons are swapped within one
        // frame. Each swap must remove a weapon that may not have lived through a single frame.
        for (int i = 0; i < 15; i++)
        {
            h.btnWqNext();
            if (i % 4 == 0) game.Frame();
        }
        game.Frame();
        // Destroyed objects are filtered out, so only weapons still alive are counted.
        var weapons = game.Game.Scene.All.Where(o => !o.IsDestroyed && o.Get<Brakkor.Battle.wq>() != null).ToList();
        Assert.Single(weapons);
        Assert.Same(h.wqTemp, weapons[0]);
        Assert.Same(h.player!.Parent, weapons[0].Parent); // a sibling of the vehicle
        // The hinge must hold on to the body of the vehicle now shown, or the weapon would not
        // swing with it.
        Assert.Same(h.player.Get<Body>(), weapons[0].Get<Hinge>()!.ConnectedBody);
    }

    [Fact]
    public void The_showcase_bobs_about_its_start_under_gravity_and_the_hangars_forces()
    {
        using var game = Menu();
        var h = Hangar(game);
        var start = h.posTemp;
        float lowest = float.MaxValue, highest = float.MinValue, left = float.MaxValue, right = float.MinValue;
        // 480 frames are eight seconds, long enough for the showcase to sink, be pushed up and
        // drift to both sides.
        for (int i = 0; i < 60 * 8; i++)
        {
            game.Frame();
            var p = h.player!.Position;
            lowest = MathF.Min(lowest, p.Y); highest = MathF.Max(highest, p.Y);
            left = MathF.Min(left, p.X); right = MathF.Max(right, p.X);
        }
        Assert.InRange(lowest, start.Y - 3f, start.Y - 0.8f);   // it sinks to about a unit below, then is pushed up
        // Rules out a showcase that merely rests at a lower place, which the range above would
        // accept.
        Assert.True(highest - lowest > 0.5f);
        Assert.InRange(left, start.X - 3f, start.X);              // it drifts left first, then is turned back
        Assert.InRange(right, start.X - 1.5f, start.X + 3f);
    }

    /// <summary>
    /// No stored value counts as sound on, like 1: opening mutes and closing restores. With a
    /// stored 0 the panel must leave the volume alone throughout.
    /// </summary>
    [Theory]
    [InlineData(null, 0f, 1f)]
    [InlineData(1, 0f, 1f)]
    [InlineData(0, 1f, 1f)]
    public void More_games_mutes_when_the_switch_is_on_and_closing_turns_it_back_on_only_then(int? sound, float whileOpen, float afterClose)
    {
        using var game = Menu(g => { if (sound is int s) g.Store.SetInt(Prefs.SoundStatus, s); });
        // A stored 0 has already silenced the game at its start. Setting the volume to 1 makes
        // "left alone" tell apart from "muted".
        game.Game.Audio.GlobalVolume = 1;
        var h = Hangar(game);
        h.MoreGamesBtn();
        h.MoreGamesBtn(); // every press makes another panel
        Assert.Equal(2, game.Game.Scene.All.Count(o => !o.IsDestroyed && o.Name == "MoreGamePanel"));
        Assert.Equal(whileOpen, game.Game.Audio.GlobalVolume);
        var panel = game.Game.Scene.All.First(o => !o.IsDestroyed && o.Name == "MoreGamePanel");
        Assert.Same(h.canvas, panel.Parent);
        // Closing one of the two panels is enough to restore the volume.
        panel.Get<Brakkor.Promo.MoreGames>()!.DestroyThis();
        Assert.Equal(sound == 0 ? whileOpen : afterClose, game.Game.Audio.GlobalVolume);
    }

    [Fact]
    public void The_views_switch_without_touching_the_store_and_the_fight_button_starts_the_battle()
    {
        using var game = Menu(g => g.Store.SetInt(Prefs.Coin, 77));
        var h = Hangar(game);
        game.Frames(30);
        Assert.Equal("main", h.playBtnAnim!.CurrentState);
        h.MainPlayClick();
        // The view changes by animation, so its state is read half a second after the press.
        game.Seconds(0.5f);
        Assert.Equal("store", h.playBtnAnim.CurrentState);
        Assert.Null(game.Find("front")); // the front view is hidden in the hangar
        h.HomeClick();
        game.Seconds(0.5f);
        Assert.Equal("main", h.playBtnAnim.CurrentState);
        Assert.Equal(77, game.Store.GetInt(Prefs.Coin));

        // The scene changes within the call: the next check runs no frame first.
        h.btnPlay();
        Assert.Equal(SceneNames.Battle, game.ActiveScene!.Name);
    }

    [Fact]
    public void Rate_opens_the_store_page_of_the_game()
    {
        using var game = Menu();
        Hangar(game).RateUsBtn();
        // Assert.Single fails unless exactly one page was opened, and returns it for the
        // comparison.
        Assert.Equal("http://127.0.0.1:5080/store/apps/details?id=com.zentilo.brakkor", Assert.Single(game.Urls.Opened));
    }
}

/// <summary>
/// Covers the parts beside the hangar: the splash's timing, the sound switch and the background
/// chosen by level.
/// </summary>
[Collection(GameCollection.Name)]
public class SplashSoundBackgroundTests
{
    [Fact]
    public void Without_an_interstitial_the_splash_turns_its_mark_and_reaches_the_menu_at_6_s()
    {
        // The disabled network fails its loads, but only once FinishLoads is called, so the splash
        // has to reach the menu by its own timer.
        using var game = new TestGame(ads: new Brakkor.Platform.Ads.AdNetworkSettings { Manual = true, Enabled = false });
        game.Load(SceneIndex.Splash);
        var mark = game.Get<SplashScreenManager>().rotaterObj!;
        float before = mark.EulerAngles.Z;
        game.Seconds(0.25f);
        // The mark turns 360 degrees a second, so 0.25 s takes 90 off its angle. Adding 360 before
        // the remainder keeps the result positive: from 0 it is 270.
        Assert.Equal((before - 90f + 360f) % 360f, mark.EulerAngles.Z, 0); // a quarter turn clockwise
        game.Seconds(1f);
        game.Ads.FinishLoads(); // the request at 1 s fails
        // With the first frame, the waits so far come to about 5.87 s, just short of the change;
        // the next 0.2 s carry the game to about 6.07 s.
        game.Seconds(4.6f);
        Assert.Equal(SceneIndex.Splash, game.Game.Scenes.ActiveBuildIndex);
        game.Seconds(0.2f);
        Assert.Equal(SceneNames.Main, game.ActiveScene!.Name);
    }

    [Fact]
    public void An_interstitial_shown_and_closed_during_the_splash_brings_the_menu_sooner_and_only_once()
    {
        using var game = new TestGame();
        game.Load(SceneIndex.Splash);
        game.ShowSplashInterstitial();
        Assert.NotNull(game.Ads.Shown);
        game.Seconds(1f);
        game.Ads.CloseShown();
        game.Frame();
        Assert.Equal(SceneNames.Main, game.ActiveScene!.Name);
        int loads = game.Game.Scenes.LoadCount;
        // Six more seconds pass the moment at which the splash would have loaded the menu. A timed
        // call that survived its scene would raise the load count.
        game.Seconds(6f); // the splash's own 6-second call went with its scene
        Assert.Equal(loads, game.Game.Scenes.LoadCount);
    }

    [Theory]
    [InlineData(null, 1f, true)]
    [InlineData(1, 1f, true)]
    [InlineData(0, 0f, false)]
    public void The_sound_switch_applies_the_stored_state_on_start(int? stored, float volume, bool on)
    {
        using var game = new TestGame().ToMenu(g => { if (stored is int s) g.Store.SetInt(Prefs.SoundStatus, s); });
        var sw = game.Get<SoundOnOff>();
        Assert.Equal(volume, game.Game.Audio.GlobalVolume);
        Assert.Same(on ? IconArt.SoundOn : IconArt.SoundOff, sw.soundButtonImg!.Sprite);
    }

    [Fact]
    public void A_press_follows_the_volume_as_it_is_not_the_stored_value()
    {
        using var game = new TestGame().ToMenu();
        var sw = game.Get<SoundOnOff>();
        sw.SoundOffOn();
        // The default of 1 is given so that a 0 here can only have been written by the press, not
        // come from a missing key.
        Assert.Equal(0, game.Store.GetInt(Prefs.SoundStatus, 1));
        Assert.Equal(0f, game.Game.Audio.GlobalVolume);
        sw.SoundOffOn();
        Assert.Equal(1, game.Store.GetInt(Prefs.SoundStatus));

        // The store still says 1 while the game is silent. A switch going by the store would turn
        // the sound off; going by the volume it turns it on.
        game.Game.Audio.GlobalVolume = 0; // an ad muted the game
        sw.SoundOffOn();
        Assert.Equal(1f, game.Game.Audio.GlobalVolume);
        Assert.Equal(1, game.Store.GetInt(Prefs.SoundStatus));
    }

    /// <summary>
    /// The picture is the level's remainder by 4: 4 gives 0, 5 gives 1 and 7 gives 3. A missing
    /// level and -3 both count as level 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(7, 3)]
    [InlineData(-3, 1)]
    public void The_background_steps_with_the_level(int? level, int picture)
    {
        using var game = new TestGame().ToMenu(g => { if (level is int l) g.Store.SetInt(Prefs.Level, l); });
        var bg = game.Get<RandomBG>();
        Assert.Same(BackgroundArt.All[picture], bg.bg!.Sprite);
        Assert.Equal(level is int l && l >= 1 ? l : 1, game.Store.GetInt(Prefs.Level)); // below 1 is stored as 1
    }
}
