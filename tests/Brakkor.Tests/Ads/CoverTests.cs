/*
 * Checks how the game stands still under a simulated ad or the share sheet, what the back key
 * closes, and how the ad network copes with being offline, with long runs and with an unfilled
 * banner. Open raises a cover over the menu and IsUp tells whether it is still there, while
 * Probe's counters show which parts of the game ran meanwhile. Each test builds its own TestGame
 * and moves it on by hand with Frame, Frames or Seconds. The menu or splash must be loaded first,
 * because AdsManager.inst and gameManageMain.inst are read as already present.
 */
using System.Collections;
using System.Numerics;
using Brakkor.Ads;
using Brakkor.Common;
using Brakkor.Hangar;
using Brakkor.Platform.Ads;
using Brakkor.Platform.Android;
using Brakkor.Platform.Input;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.Time;
using Brakkor.Platform.UI;
using Brakkor.Promo;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Ads;

/// <summary>
/// What covers the whole game as a phone's system would (a full-screen ad, the share chooser): the game
/// stands still under it as an app sent to the background, and the back key closes it.
/// </summary>
[Collection(GameCollection.Name)]
public class CoverTests
{
    /// <summary>Counts what the game runs: frames, physics steps, a routine's steps and a delayed call.</summary>
    sealed class Probe : Part
    {
        /// <summary>
        /// Separate counters tell apart the ways code gets run, so a failing test shows which of
        /// them went on under a cover.
        /// </summary>
        public int Frames, Steps, RoutineSteps, Calls, Ups;

        protected override void OnStart()
        {
            StartRoutine(Tick());
            // The delay is one second of game time, so a call still pending when a cover opens has
            // to wait until the cover is closed.
            CallLater(nameof(Ring), 1f);
        }

        protected override void OnFrame()
        {
            Frames++;
            // A release is counted only if a frame runs while it is reported, so one made under a
            // cover shows up here only when the game hands it on afterwards.
            if (Input.PointerUp) Ups++;
        }

        protected override void OnPhysicsStep() => Steps++;

        IEnumerator Tick()
        {
            while (true)
            {
                // Counting comes before the wait, so the first step needs no delay and about ten
                // more follow in each second of game time.
                RoutineSteps++;
                yield return Wait.Seconds(0.1f);
            }
        }

        public void Ring() => Calls++;
    }

    public enum Cover { Interstitial, RewardedVideo, ShareSheet }

    /// <summary>Opens one kind of cover over the main menu and runs a frame so it is up.</summary>
    static void Open(TestGame game, Cover cover)
    {
        // The ad manager must exist by now, so callers bring the game to the menu before they open
        // a cover.
        var ads = AdsManager.inst!;
        switch (cover)
        {
            case Cover.Interstitial:
                ads.loadInterstitial();
                // The requested load has to be completed, and a frame run to take in the result,
                // before the ad can be shown.
                game.Ads.FinishLoads();
                game.Frame();
                Assert.True(ads.ShowInterstitial("Shop")); // a type that routes nowhere after the close
                break;
            case Cover.RewardedVideo:
                ads.loadRewardVideo();
                game.Ads.FinishLoads();
                game.Frame();
                ads.showRewardVideo(AdsManager.GiveCoin);
                break;
            case Cover.ShareSheet:
                game.Get<NativeShare>().ButtonShare();
                // The sheet need not be there as soon as the button method returns, so the scene
                // is polled up to a limit instead of being checked once.
                Assert.True(game.RunUntil(() => Sheet(game) != null, 60), "The share sheet did not open.");
                break;
        }
        game.Frame();
        Assert.True(IsUp(game, cover), $"The {cover} is not up.");
    }

    /// <summary>
    /// A destroyed sheet can still turn up in the search, so it is filtered out; null then means
    /// that no sheet is open.
    /// </summary>
    static ShareSheet? Sheet(TestGame game) => game.Game.Scene.FindParts<ShareSheet>().FirstOrDefault(s => !s.Owner.IsDestroyed);

    /// <summary>
    /// Both kinds of ad use the same Shown slot, so this tells that an ad is up but not which kind.
    /// </summary>
    static bool IsUp(TestGame game, Cover cover) => cover == Cover.ShareSheet ? Sheet(game) != null : game.Ads.Shown != null;

    [Theory]
    [InlineData(Cover.Interstitial)]
    [InlineData(Cover.RewardedVideo)]
    [InlineData(Cover.ShareSheet)]
    public void Under_a_cover_frames_steps_routines_and_delayed_calls_stand_still_and_go_on_after_it(Cover cover)
    {
        using var game = new TestGame().ToMenu();
        var probe = new Probe();
        game.Spawn("probe", probe);
        // This frame starts the probe, so its routine and its delayed call are already under way
        // when the cover opens.
        game.Frame();
        Open(game, cover);

        var vehicle = game.Get<gameManageMain>().player!;
        // The values are taken only after Open returns, because Open itself runs frames in which
        // the game still moves.
        var (frames, steps, routine, now, at) = (probe.Frames, probe.Steps, probe.RoutineSteps, game.Game.Time.NowPrecise, vehicle.Position);
        game.Seconds(3);

        // Three seconds is longer than the probe's one-second delay, so a call timed by anything
        // but game time would make Calls 1 here instead of 0.
        Assert.Equal((frames, steps, routine, 0), (probe.Frames, probe.Steps, probe.RoutineSteps, probe.Calls));
        Assert.Equal(now, game.Game.Time.NowPrecise);
        Assert.Equal(at, vehicle.Position); // the showcase's physics stands still too
        Assert.True(IsUp(game, cover));
        // The ad's clock has to run on while the game's is stopped. The limit is 2.9 and not 3 to
        // leave room for frame rounding, and the share sheet is left out because it has no Shown
        // ad.
        if (cover != Cover.ShareSheet) Assert.True(game.Ads.Shown!.Elapsed >= 2.9f, "The ad's own clock stopped.");

        if (cover == Cover.ShareSheet) Sheet(game)!.Close();
        else game.Ads.CloseShown();
        // The 1.2 seconds cover the whole one-second delay even if hardly any of it had passed
        // before the cover opened, with a little to spare for the closing itself.
        game.Seconds(1.2f);

        Assert.True(probe.Frames > frames && probe.Steps > steps && probe.RoutineSteps > routine);
        Assert.Equal(1, probe.Calls); // its second of game time has now passed
        Assert.True(game.Game.Time.NowPrecise > now + 1);
    }

    [Fact]
    public void A_drag_that_a_cover_interrupts_ends_in_the_first_frame_the_game_runs_again()
    {
        using var game = new TestGame().ToMenu();
        var probe = new Probe();
        game.Spawn("probe", probe);
        // The press is held for a while before the ad opens, so the game has already seen the drag
        // begin.
        game.Pointer.Press(new(540, 1000));
        game.Pointer.Hold(3);
        Open(game, Cover.Interstitial);
        game.Pointer.Hold(30);
        // The release falls while the ad is up. The probe's frames do not run then, so Ups must
        // still be 0 after three more frames.
        game.Pointer.Release();
        game.Frames(3);
        Assert.Equal(0, probe.Ups);

        game.Ads.CloseShown();
        game.Frames(3);
        // Exactly 1 after three frames means that the release was kept through the cover and
        // reported once, neither lost nor repeated.
        Assert.Equal(1, probe.Ups);
    }

    [Fact]
    public void The_rewarded_video_counts_down_and_pays_while_the_game_stands_still()
    {
        using var game = new TestGame().ToMenu(g => g.Store.SetInt(Prefs.Coin, 25));
        Open(game, Cover.RewardedVideo);
        // The time outlasts the countdown but nothing closes the ad, so the checks below see the
        // payment while Shown is still set: 25 coins plus 10 make 35, in the store and on the
        // menu's label.
        game.Seconds(5.5f);
        Assert.True(game.Ads.Shown!.Rewarded);
        Assert.Equal(35, game.Store.GetInt(Prefs.Coin));
        Assert.Equal("35", gameManageMain.inst!.coinText!.Value);
    }

    [Fact]
    public void An_interstitial_left_open_past_the_splash_time_loads_the_main_menu_once_on_its_close()
    {
        using var game = new TestGame();
        game.Load(SceneIndex.Splash);
        game.ShowSplashInterstitial();
        Assert.NotNull(game.Ads.Shown);

        game.Seconds(10); // well past the splash's own six seconds
        Assert.Equal(SceneIndex.Splash, game.Game.Scenes.ActiveBuildIndex);
        game.Ads.CloseShown();
        // Eight seconds is longer than the splash's own six, so if its timer also loaded the menu
        // after the close, that second load would be in the log by now.
        game.Seconds(8);

        Assert.Equal(SceneNames.Main, game.ActiveScene!.Name);
        // The comma after the 1 belongs to the match: without it a build index such as 10 would be
        // counted too.
        Assert.Single(game.LogLines, l => l.Contains("Scene loaded: build index 1,", StringComparison.Ordinal));
        Assert.Single(game.Game.Scene.FindParts<gameManageMain>());
    }

    // ---- the back key ------------------------------------------------------------------------

    public enum Place { Interstitial, RewardedVideo, ShareSheet, MoreGames, HangarView, FrontView, Battle, Splash }

    [Theory]
    [InlineData(Place.Interstitial, false)]
    [InlineData(Place.RewardedVideo, false)]
    [InlineData(Place.ShareSheet, false)]
    [InlineData(Place.MoreGames, false)]
    [InlineData(Place.HangarView, false)]
    [InlineData(Place.FrontView, true)]
    [InlineData(Place.Battle, false)]
    [InlineData(Place.Splash, false)]
    public void The_back_key_closes_the_topmost_thing_and_quits_only_on_the_bare_front_view(Place place, bool quits)
    {
        // The menu is the starting point for each case; Battle and Splash are loaded over it
        // below, and FrontView needs no further step, so it has no case in the switch.
        using var game = new TestGame().ToMenu(g => g.Store.SetInt(Prefs.Coin, 25));
        var hangar = game.Get<gameManageMain>();
        switch (place)
        {
            case Place.Interstitial: Open(game, Cover.Interstitial); break;
            case Place.RewardedVideo: Open(game, Cover.RewardedVideo); break;
            case Place.ShareSheet: Open(game, Cover.ShareSheet); break;
            case Place.MoreGames:
                game.Network.Online = false; // the panel shows its error at once
                hangar.MoreGamesBtn();
                game.Frame();
                break;
            case Place.HangarView: hangar.MainPlayClick(); game.Seconds(1); break;
            case Place.Battle: game.Load(SceneIndex.Battle); break;
            case Place.Splash: game.Load(SceneIndex.Splash); break;
        }
        game.Keys.Press(Key.Escape);
        // The second gives whatever the key closes time to go, since panels and views may need
        // several frames.
        game.Seconds(1);

        Assert.Equal(quits, game.Game.QuitRequested);
        switch (place)
        {
            case Place.Interstitial or Place.RewardedVideo:
                Assert.Null(game.Ads.Shown);
                // The key comes right after the video opened, long before the countdown could end,
                // so the 25 coins set at the start are unchanged.
                Assert.Equal(25, game.Store.GetInt(Prefs.Coin)); // a video closed early pays nothing
                Assert.Equal(SceneNames.Main, game.ActiveScene!.Name);
                break;
            case Place.ShareSheet:
                Assert.Null(Sheet(game));
                break;
            case Place.MoreGames:
                // Either sign of closing will do: the static reference may be cleared, or it may
                // still point to a part whose object is destroyed.
                Assert.True(MoreGames.inst == null || MoreGames.inst.Owner.IsDestroyed);
                Assert.Equal(1f, game.Game.Audio.GlobalVolume);
                break;
            case Place.HangarView:
                Assert.Equal("main", hangar.playBtnAnim!.CurrentState); // the front view, as HOME does
                break;
        }

        // The game goes on: a second press on the front view of the menu quits.
        if (!quits && place is not (Place.Battle or Place.Splash))
        {
            game.Keys.Press(Key.Escape);
            game.Frame();
            Assert.True(game.Game.QuitRequested);
        }
    }

    // ---- the network's own faults and limits -----------------------------------------------------

    [Fact]
    public void Offline_every_load_fails_with_the_network_error_code()
    {
        using var game = new TestGame().ToMenu();
        // The network goes offline before either load is requested, so both requests meet the
        // fault.
        game.Network.Online = false;
        // Both ads report into one list, so the count of 2 below means one failure from the
        // interstitial and one from the rewarded video.
        var failures = new List<AdFailedEventArgs>();
        var interstitial = game.Ads.CreateInterstitial(AdTestIds.AndroidInterstitial);
        interstitial.OnAdFailedToLoad += (_, e) => failures.Add(e);
        game.Ads.RewardedVideo.OnAdFailedToLoad += (_, e) => failures.Add(e);

        interstitial.LoadAd(AdRequest.Empty());
        AdsManager.inst!.loadRewardVideo();
        game.Ads.FinishLoads();
        game.Frame();

        Assert.Equal(2, failures.Count);
        Assert.All(failures, f => Assert.Equal(AdErrorCode.NetworkError, f.Code));
        Assert.False(interstitial.IsLoaded());
        Assert.False(game.Ads.RewardedVideo.IsLoaded());
        // With no video loaded, the menu must not offer one, so its button has to be hidden.
        Assert.False(gameManageMain.inst!.rewardVideoBtn!.ActiveSelf);
    }

    [Fact]
    public void The_records_kept_for_tools_stay_bounded_however_long_the_game_runs()
    {
        using var game = new TestGame().ToMenu();
        var banner = game.Ads.CreateBanner(AdTestIds.AndroidBanner, AdSize.Banner, AdPosition.Bottom);
        // Each round adds to both records, so the test proves something only while both limits are
        // below the 5000 rounds made here.
        for (int i = 0; i < 5000; i++)
        {
            banner.LoadAd(AdRequest.Empty());
            game.Android.FindClass(AndroidBridge.IntentClassName);
        }
        game.Ads.FinishLoads();
        game.Frame();

        Assert.InRange(game.Ads.LoadRequests.Count, 1, SimulatedAdNetwork.RecordLimit);
        Assert.InRange(game.Android.Calls.Count, 1, AndroidBridge.RecordLimit);
        Assert.Equal("class " + AndroidBridge.IntentClassName, game.Android.Calls[^1]); // the latest are kept
    }

    // ---- the banner ------------------------------------------------------------------------------

    [Fact]
    public void An_unfilled_banner_is_invisible_and_lets_the_pointer_through_a_filled_one_shows_its_ad()
    {
        using var game = new TestGame().ToMenu();
        // The box is 1080 by 120 and sits at the bottom edge of the canvas, so the point probed
        // below, (540, 1900), falls on its button.
        var below = UiBuild.Box("below", new(0.5f, 1f), new(0, -60), new(1080, 120));
        var under = new SceneObject("under");
        under.AddPart(new Canvas { SortOrder = 10 });
        under.AddPart(new UiRect { Stretch = true });
        under.Add(below);
        var button = below.AddPart(new Button());
        game.Game.Spawn(under);
        var bottom = new Vector2(540, 1900);

        // The banner is shown before any ad has loaded, so its object exists while its strip stays
        // inactive and the button beneath still gets the pointer.
        AdsManager.inst!.ShowBanner();
        game.Frame();
        var strip = game.Find("ad banner")!.FindChild("strip")!;
        Assert.False(strip.ActiveInHierarchy); // nothing is drawn
        Assert.Same(button, game.Game.Ui.ButtonAt(bottom));

        AdsManager.inst.LoadBannerView();
        game.Ads.FinishLoads();
        game.Frame();
        Assert.True(strip.ActiveInHierarchy);
        // The result is null and not some other button, because the strip stops the pointer but
        // carries no button itself.
        Assert.Null(game.Game.Ui.ButtonAt(bottom)); // the ad takes the pointer where it shows

        // Its height in pixels follows the window's scale, which the host keeps up to date.
        Brakkor.Desktop.DesktopHost.FitToWindow(game.Game, 1080, 1920);
        Assert.Equal(150f, AdsManager.inst.GetBannerHeightInPixels(), 3);
        Brakkor.Desktop.DesktopHost.FitToWindow(game.Game, 1280, 960); // full screen on a wide monitor
        // The window's scale is the smaller of the two ratios to 1080 by 1920: 1280 / 1080 is
        // about 1.19 and 960 / 1920 is 0.5, so the height becomes 75 pixels.
        Assert.Equal(150f * 0.5f, AdsManager.inst.GetBannerHeightInPixels(), 3);
    }
}
