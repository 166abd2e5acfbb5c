/*
 * Drives the ad manager through a whole test game with a scripted ad network, covering when an
 * interstitial shows, which scene follows it, how the volume returns and when a rewarded video
 * pays coins. A test loads a scene, lets requests gather, answers them with FinishLoads, then runs
 * a frame, because the network's answers wait in the main loop until one runs. Asserts about
 * handled events therefore come after that frame. AdsManager.inst and gameManageMain.inst are
 * static, so they point into whichever game the running test has built. The first class starts at
 * the splash, where the manager is made; the second starts at the menu, whose hangar asks for the
 * rewarded video.
 */
using Brakkor.Ads;
using Brakkor.Common;
using Brakkor.Hangar;
using Brakkor.Platform;
using Brakkor.Platform.Ads;
using Brakkor.Platform.Input;
using Brakkor.Platform.Scenes;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Ads;

/// <summary>
/// Both test classes name the same xUnit collection, which keeps them from running in parallel;
/// they would otherwise overwrite each other's static instances.
/// </summary>
[Collection(GameCollection.Name)]
public class AdsManagerTests
{
    /// <summary>The game's splash, menu and battle, with the ad manager made in the splash.</summary>
    static TestGame StartAtSplash(AdNetworkSettings? ads = null)
    {
        var game = new TestGame(ads: ads);
        game.Load(SceneIndex.Splash);
        return game;
    }

    /// <summary>Gets an interstitial loaded while the game is past the splash.</summary>
    static void LoadInterstitialLater(TestGame game)
    {
        // The caller must have left the splash first. An interstitial that loads there shows at
        // once, and a shown one no longer counts as loaded, so the final assert would fail.
        AdsManager.inst!.loadInterstitial();
        game.Ads.FinishLoads();
        game.Frame();
        Assert.True(AdsManager.inst.interstitial!.IsLoaded());
    }

    /// <summary>
    /// Battle is loaded in between to show that the manager outlives its own scene. Going back to
    /// the splash creates a rival, and finding a single manager part proves the rival is gone
    /// rather than merely ignored by inst.
    /// </summary>
    [Fact]
    public void The_first_manager_wins_survives_loads_and_a_second_one_removes_itself()
    {
        using var game = StartAtSplash();
        var first = AdsManager.inst!;
        game.Load(SceneIndex.Battle);
        game.Load(SceneIndex.Splash); // the splash again brings a second manager
        Assert.Same(first, AdsManager.inst);
        Assert.False(first.Owner.IsDestroyed);
        Assert.Single(game.Game.Scene.FindParts<AdsManager>());
        Assert.Equal(AdTestIds.AndroidInterstitial, first.IntertitialID);
    }

    /// <summary>
    /// The settings give real identifiers next to the switch, so the asserts fail if the switch
    /// does not win over them. The app identifier is not set here and must still come out as the
    /// test one.
    /// </summary>
    [Fact]
    public void Test_identifiers_replace_the_scene_identifiers_when_asked_for()
    {
        using var game = new TestGame(settings: new Dictionary<string, string>
        {
            ["adUseTestIds"] = "true", ["adAndroidBannerId"] = "real-banner", ["adAndroidInterstitialId"] = "real-interstitial",
        });
        game.Load(SceneIndex.Splash);
        Assert.Equal(AdTestIds.AndroidBanner, AdsManager.inst!.BannerID);
        Assert.Equal(AdTestIds.AndroidInterstitial, AdsManager.inst.IntertitialID);
        Assert.Equal(AdTestIds.AndroidApp, AdsManager.inst.appID);
    }

    [Fact]
    public void An_interstitial_that_loads_during_the_splash_shows_at_once_and_its_close_loads_the_menu()
    {
        using var game = StartAtSplash();
        game.Seconds(1.1f); // the splash asks for one after a second
        Assert.Equal(1, game.Ads.PendingLoads);
        game.Ads.FinishLoads();
        game.Frame();

        Assert.NotNull(game.Ads.Shown);
        Assert.Equal(0f, game.Game.Audio.GlobalVolume);
        // The ad holds the game in the splash; closing it, not loading it, is what brings the
        // menu.
        Assert.Equal(SceneIndex.Splash, game.Game.Scenes.ActiveBuildIndex);

        game.Ads.CloseShown();
        game.Frame();
        Assert.Equal(SceneNames.Main, game.ActiveScene!.Name);
        Assert.Equal(1f, game.Game.Audio.GlobalVolume);
        Assert.Equal(1, game.Ads.PendingLoads); // the next one is asked for at once
    }

    /// <summary>
    /// The request made after one second stays unanswered until the splash has given up and opened
    /// the menu, within 6.1 seconds. The late answer must then be kept ready, not shown over the
    /// menu.
    /// </summary>
    [Fact]
    public void An_interstitial_that_loads_after_the_splash_waits_for_the_next_request()
    {
        using var game = StartAtSplash();
        game.Seconds(6.1f);
        Assert.Equal(SceneNames.Main, game.ActiveScene!.Name); // no ad came in time
        game.Ads.FinishLoads();
        game.Frame();
        Assert.Null(game.Ads.Shown);
        Assert.True(AdsManager.inst!.interstitial!.IsLoaded());

        game.Load(SceneIndex.Battle);
        // The count is the baseline for the reload: battle is already active, so its name alone
        // could not tell a reload from no change at all.
        int loads = game.Game.Scenes.LoadCount;
        Assert.True(AdsManager.inst.ShowInterstitial(InterstitialTypes.NextLevel));
        Assert.NotNull(game.Ads.Shown);
        Assert.False(AdsManager.inst.interstitial.IsLoaded());
        game.Frames(5);
        Assert.Equal(loads, game.Game.Scenes.LoadCount); // nothing moves while the ad is up
        game.Ads.CloseShown();
        game.Frame();
        Assert.Equal(loads + 1, game.Game.Scenes.LoadCount);
        Assert.Equal(SceneNames.Battle, game.ActiveScene!.Name);
    }

    /// <summary>
    /// The columns are the type asked for, the scene it is asked from and the scene expected next,
    /// where null means no load. Restart returns to the scene it came from, so it has a row for
    /// battle and one for the menu. The "restart" row shows that types are matched by exact case:
    /// in lower case it is as unknown as "Shop".
    /// </summary>
    [Theory]
    [InlineData(InterstitialTypes.Splash, SceneIndex.Battle, SceneNames.Main)]
    [InlineData(InterstitialTypes.NextLevel, SceneIndex.Battle, SceneNames.Battle)]
    [InlineData(InterstitialTypes.Restart, SceneIndex.Battle, SceneNames.Battle)]
    [InlineData(InterstitialTypes.Restart, SceneIndex.Main, SceneNames.Main)]
    [InlineData("Shop", SceneIndex.Battle, null)]
    [InlineData("restart", SceneIndex.Battle, null)]
    public void With_no_ad_ready_the_screen_changes_at_once_by_type(string type, int from, string? expected)
    {
        using var game = StartAtSplash();
        game.Load(from);
        int loads = game.Game.Scenes.LoadCount;
        // Counts interstitial requests only, since loading the menu also asks for a rewarded
        // video, which would upset the total in the row that starts there.
        int InterstitialRequests() => game.Ads.LoadRequests.Count(r => r == AdTestIds.AndroidInterstitial);
        int requests = InterstitialRequests();

        Assert.False(AdsManager.inst!.ShowInterstitial(type));
        game.Frame();

        Assert.Equal(requests + 1, InterstitialRequests());
        if (expected == null) Assert.Equal(loads, game.Game.Scenes.LoadCount);
        else
        {
            Assert.Equal(loads + 1, game.Game.Scenes.LoadCount);
            Assert.Equal(expected, game.ActiveScene!.Name);
        }
    }

    [Fact]
    public void An_unknown_type_shows_a_ready_ad_and_its_close_changes_no_scene()
    {
        using var game = StartAtSplash();
        game.Load(SceneIndex.Battle);
        LoadInterstitialLater(game);
        int loads = game.Game.Scenes.LoadCount;
        Assert.True(AdsManager.inst!.ShowInterstitial("Shop"));
        game.Ads.CloseShown();
        game.Frame();
        Assert.Equal(loads, game.Game.Scenes.LoadCount);
    }

    /// <summary>
    /// The null row leaves the switch out of the store, and the volume must come back as 1: a
    /// missing switch counts as on.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(0, 0f)]
    [InlineData(null, 1f)]
    public void The_volume_is_0_while_an_ad_shows_and_comes_back_from_the_sound_switch(int? soundStatus, float after)
    {
        using var game = StartAtSplash();
        game.Load(SceneIndex.Battle);
        if (soundStatus is int s) game.Store.SetInt(Prefs.SoundStatus, s);
        LoadInterstitialLater(game);
        AdsManager.inst!.ShowInterstitial(InterstitialTypes.Restart);
        Assert.Equal(0f, game.Game.Audio.GlobalVolume);
        game.Ads.CloseShown();
        game.Frame();
        Assert.Equal(after, game.Game.Audio.GlobalVolume);
    }

    [Fact]
    public void A_failed_load_leaves_the_game_as_it_was_and_ads_off_routes_at_once()
    {
        // With the network disabled the answer to the splash's request is a failure. It must not
        // end the splash early: the scene is still the splash after 1.1 seconds, and the menu
        // comes only once the next 5 have passed, 6.1 in all, as when no answer arrives.
        using var game = StartAtSplash(new AdNetworkSettings { Manual = true, Enabled = false });
        game.Seconds(1.1f);
        game.Ads.FinishLoads();
        game.Frame();
        Assert.Null(game.Ads.Shown);
        Assert.Equal(SceneIndex.Splash, game.Game.Scenes.ActiveBuildIndex);
        game.Seconds(5f);
        Assert.Equal(SceneNames.Main, game.ActiveScene!.Name);

        game.Load(SceneIndex.Battle);
        Assert.False(AdsManager.inst!.ShowInterstitial(InterstitialTypes.Restart));
        game.Frame();
        Assert.Equal(SceneNames.Battle, game.ActiveScene!.Name);
    }

    /// <summary>
    /// In the menu the hangar also listens for this key, but its handler returns false while the
    /// front view shows, which leaves the press free to quit.
    /// </summary>
    [Theory]
    [InlineData(SceneIndex.Main, true)]
    [InlineData(SceneIndex.Splash, false)]
    [InlineData(SceneIndex.Battle, false)]
    public void The_back_key_quits_only_in_the_main_menu(int scene, bool quits)
    {
        using var game = StartAtSplash();
        game.Load(scene);
        game.Keys.Press(Key.Escape);
        Assert.Equal(quits, game.Game.QuitRequested);
    }

    [Fact]
    public void Quitting_destroys_the_interstitial_and_the_banner()
    {
        using var game = StartAtSplash();
        AdsManager.inst!.ShowBanner();
        game.Frame();
        Assert.True(AdsManager.inst.GetBannerHeightInPixels() > 0);
        Assert.NotNull(game.Find("ad banner"));
        game.Game.Shutdown();
        game.Frame();
        Assert.Null(game.Find("ad banner"));
        // No second has passed in the splash, so it has made no request of its own, and a pending
        // load here could only come from this call.
        AdsManager.inst.loadInterstitial();
        Assert.Equal(0, game.Ads.PendingLoads); // a destroyed interstitial asks for nothing
    }

    [Fact]
    public void The_networks_events_arrive_on_a_worker_thread_and_the_handlers_run_on_the_main_loop()
    {
        using var game = StartAtSplash();
        game.Load(SceneIndex.Battle);
        int gameThread = Environment.CurrentManagedThreadId;
        // A marker for "not run yet"; managed thread ids are positive, so it cannot be mistaken
        // for one.
        int handledOn = -1;
        AdsManager.inst!.interstitial!.OnAdLoaded += (_, _) => handledOn = Environment.CurrentManagedThreadId;
        AdsManager.inst.loadInterstitial();

        // The battle was loaded before the splash made its request, so one load is pending, and
        // its answer must add exactly one entry to the queue. The handler still has not run at
        // that point; the next frame runs it on the thread that calls Frame, which is the test's
        // own.
        var before = game.Game.MainLoop.Count;
        game.Ads.FinishLoads(); // answers from a thread of the network's own
        Assert.NotEqual(gameThread, game.Ads.LastAnswerThreadId);
        Assert.Equal(-1, handledOn);
        Assert.Equal(before + 1, game.Game.MainLoop.Count);
        game.Frame();
        Assert.Equal(gameThread, handledOn);
    }
}

[Collection(GameCollection.Name)]
public class RewardedVideoTests
{
    static TestGame AtMenu() => new TestGame().ToMenu();

    /// <summary>
    /// The reward is ten coins on top of the stored balance: 25 becomes 35, and an empty store
    /// reads as 0 and becomes 10.
    /// </summary>
    [Theory]
    [InlineData(25, 35)]
    [InlineData(null, 10)]
    public void A_watched_video_pays_ten_coins_into_the_store_and_the_hangar(int? coins, int expected)
    {
        using var game = AtMenu();
        if (coins is int c)
        {
            game.Store.SetInt(Prefs.Coin, c);
            // The hangar read its balance when it was created, before the test wrote to the store,
            // so its copy is brought in line by hand.
            gameManageMain.inst!.coinCount = c;
        }
        var hangar = gameManageMain.inst!;
        Assert.False(hangar.rewardVideoBtn!.ActiveSelf); // hidden until a video is ready
        game.Ads.FinishLoads(); // the menu's start asked for one
        game.Frame();
        Assert.True(hangar.rewardVideoBtn.ActiveSelf);

        AdsManager.inst!.showRewardVideo(AdsManager.GiveCoin);
        Assert.Equal(0f, game.Game.Audio.GlobalVolume);
        game.Frame();
        Assert.False(hangar.rewardVideoBtn.ActiveSelf); // opening hides it
        game.Ads.WatchShownToEnd();
        game.Frame();
        game.Ads.CloseShown();
        game.Frame();

        Assert.Equal(expected, game.Store.GetInt(Prefs.Coin));
        Assert.Equal(expected, hangar.coinCount);
        Assert.Equal(expected.ToString(), hangar.coinText!.Value);
        Assert.Equal(1f, game.Game.Audio.GlobalVolume);
        Assert.Equal(1, game.Ads.PendingLoads); // the next video is asked for on close
    }

    /// <summary>
    /// The two halves separate the conditions for a payment: first the right type without the end
    /// of the video, then the whole video with the wrong type.
    /// </summary>
    [Fact]
    public void A_video_closed_early_pays_nothing_and_a_reward_of_another_type_pays_nothing()
    {
        using var game = AtMenu();
        game.Ads.FinishLoads();
        game.Frame();
        AdsManager.inst!.showRewardVideo(AdsManager.GiveCoin);
        game.Seconds(1);
        game.Ads.CloseShown();
        game.Frame();
        Assert.Equal(0, game.Store.GetInt(Prefs.Coin));

        // Closing the first video asked for the next one, so there is a load to answer without a
        // new request here.
        game.Ads.FinishLoads();
        game.Frame();
        AdsManager.inst.showRewardVideo("GiveGems");
        game.Ads.WatchShownToEnd();
        game.Frame();
        game.Ads.CloseShown();
        game.Frame();
        Assert.Equal(0, game.Store.GetInt(Prefs.Coin));
    }

    [Fact]
    public void Asking_while_a_video_is_ready_sends_no_request_and_a_tap_with_none_ready_only_asks()
    {
        using var game = AtMenu();
        Assert.False(AdsManager.inst!.loadRewardVideo()); // one is on its way already
        Assert.Equal(1, game.Ads.LoadRequests.Count(r => r == AdTestIds.AndroidRewardedVideo));
        game.Ads.FinishLoads();
        game.Frame();
        // True means a video is ready, and the call then sends nothing; the false above meant one
        // was still loading, and that call added no second request either.
        Assert.True(AdsManager.inst.loadRewardVideo());
        Assert.Equal(0, game.Ads.PendingLoads);

        // Still loaded from before the battle: back in the menu no loaded event will come for it, so the
        // hangar's start shows the button at once.
        game.Load(SceneIndex.Battle);
        game.Load(SceneIndex.Main);
        Assert.True(gameManageMain.inst!.rewardVideoBtn!.ActiveSelf);
        Assert.Equal(0, game.Ads.PendingLoads);
    }

    /// <summary>
    /// The video is closed without being watched to its end, so the volume is settled by the close
    /// and does not depend on a reward.
    /// </summary>
    [Fact]
    public void With_the_sound_switch_off_the_volume_stays_0_after_the_video()
    {
        using var game = AtMenu();
        game.Store.SetInt(Prefs.SoundStatus, 0);
        game.Ads.FinishLoads();
        game.Frame();
        AdsManager.inst!.showRewardVideo(AdsManager.GiveCoin);
        game.Ads.CloseShown();
        game.Frame();
        Assert.Equal(0f, game.Game.Audio.GlobalVolume);
    }

    [Fact]
    public void While_a_full_screen_ad_shows_the_game_runs_on_but_sees_no_pointer()
    {
        using var game = AtMenu();
        game.Ads.FinishLoads();
        game.Frame();
        AdsManager.inst!.showRewardVideo(AdsManager.GiveCoin);
        game.Frame();
        // Taken before the press, because Press itself runs the game on; the higher count
        // afterwards shows that frames passed while the pointer stayed hidden from the game.
        long frame = game.Game.Time.FrameCount;
        game.Pointer.Press(new System.Numerics.Vector2(540, 900));
        Assert.False(game.Game.Input.PointerDown);
        Assert.True(game.Game.Time.FrameCount > frame);
        game.Pointer.Release();
    }
}
