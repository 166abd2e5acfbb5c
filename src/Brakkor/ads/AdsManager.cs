using System.Globalization;
using Brakkor.Common;
using Brakkor.Hangar;
using Brakkor.Platform.Ads;
using Brakkor.Platform.Input;
using Brakkor.Platform.Scenes;

namespace Brakkor.Ads;

/// <summary>
/// The one ad manager of the run: banner, interstitial and rewarded video. It also routes the screens
/// after an interstitial (<see cref="NextScreen"/>), mutes the game while a full-screen ad shows, pays the
/// rewarded video's coins, and quits on the back key in the main menu when nothing above takes it. Its object lives in the splash
/// scene and survives every later load; a second manager removes itself.
/// </summary>
public sealed class AdsManager : Part
{
    public static AdsManager? inst;

    public bool useTestID;
    public string AndroidAppID = AdTestIds.AndroidApp;
    public string AndroidBannerID = AdTestIds.AndroidBanner;
    public string AndroidRewardVideoID = AdTestIds.AndroidRewardedVideo;
    public string AndroidIntertitialID = AdTestIds.AndroidInterstitial;
    public string IOSAppID = AdTestIds.IosApp;
    public string IOSBannerID = AdTestIds.IosBanner;
    public string IOSRewardVideoID = AdTestIds.IosRewardedVideo;
    public string IOSIntertitialID = AdTestIds.IosInterstitial;
    public string appID = "";
    public string BannerID = "";
    public string RewardVideoID = "";
    public string IntertitialID = "";
    public IBannerView? bannerView;
    public IInterstitialAd? interstitial;
    public IRewardedVideoAd? rewardBasedVideo;
    public string? rewardType;
    public string? interstitalType;

    /// <summary>The reward type the watch-ad button asks for.</summary>
    public const string GiveCoin = "GiveCoin";

    /// <summary>Coins a completed rewarded video pays, whatever the network says.</summary>
    public const int RewardCoins = 10;

    protected override void OnCreate()
    {
        // A manager that belongs to a finished game (its object is gone) no longer counts.
        if (inst != null && !inst.Owner.IsDestroyed)
        {
            Destroy(Owner);
            return;
        }
        inst = this;
        Game.KeepAlive(Owner);
        // Below everything else that takes the back key: what is left of it quits from the main menu.
        Game.BackKey.Add(this, BackLayer.Application, QuitFromMenu);

        if (useTestID)
        {
            AndroidAppID = AdTestIds.AndroidApp;
            AndroidBannerID = AdTestIds.AndroidBanner;
            AndroidRewardVideoID = AdTestIds.AndroidRewardedVideo;
            AndroidIntertitialID = AdTestIds.AndroidInterstitial;
        }
        appID = AndroidAppID;
        BannerID = AndroidBannerID;
        RewardVideoID = AndroidRewardVideoID;
        IntertitialID = AndroidIntertitialID;

        var sdk = Game.Ads;
        sdk.Initialize(() => { });
        bannerView = sdk.CreateBanner(BannerID, AdSize.Banner, AdPosition.Bottom);

        interstitial = sdk.CreateInterstitial(IntertitialID);
        interstitial.OnAdLoaded += Interstitial_OnAdLoaded;
        interstitial.OnAdClosed += Interstitial_OnAdClosed;
        interstitial.OnAdOpening += Interstitial_OnAdOpening;
        interstitial.OnAdFailedToLoad += Interstitial_OnAdFailedToLoad;
        interstitial.OnAdLeavingApplication += Interstitial_OnAdLeavingApplication;

        rewardBasedVideo = sdk.RewardedVideo;
        rewardBasedVideo.OnAdLoaded += RewardVideo_OnAdLoaded;
        rewardBasedVideo.OnAdStarted += RewardVideo_OnAdStarted;
        rewardBasedVideo.OnAdRewarded += RewardVideo_OnAdRewarded;
        rewardBasedVideo.OnAdOpening += RewardVideo_OnAdOpening;
        rewardBasedVideo.OnAdFailedToLoad += RewardVideo_OnAdFailedToLoad;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdLeavingApplication += RewardVideo_OnAdLeavingApplication;
    }

    /// <summary>The back key quits in the main menu, once nothing above it (an ad, a panel, the hangar
    /// view) took it; in every other scene it does nothing here.</summary>
    bool QuitFromMenu()
    {
        if (Scenes.ActiveName != SceneNames.Main) return false;
        Game.Quit();
        return true;
    }

    protected override void OnQuit()
    {
        interstitial?.Destroy();
        bannerView?.Destroy();
    }

    // ---- interstitial --------------------------------------------------------------------------

    /// <summary>Shows the interstitial and returns true, or, with none ready, asks for one, moves on at once
    /// and returns false. Either way the screen change that follows is the manager's.</summary>
    public bool ShowInterstitial(string interstitialType)
    {
        interstitalType = interstitialType;
        if (interstitial != null && interstitial.IsLoaded())
        {
            Audio.GlobalVolume = 0;
            interstitial.Show();
            return true;
        }
        loadInterstitial();
        NextScreen();
        return false;
    }

    public void loadInterstitial()
    {
        if (interstitial == null || interstitial.IsLoaded()) return;
        interstitial.LoadAd(AdRequest.Empty());
    }

    /// <summary>Where the game goes after an interstitial (or at once, when none was ready).</summary>
    public void NextScreen()
    {
        switch (interstitalType)
        {
            case InterstitialTypes.Splash:
                Scenes.Load(SceneIndex.Main);
                break;
            case InterstitialTypes.NextLevel:
            case InterstitialTypes.Restart:
                Scenes.Load(Scenes.ActiveName);
                break;
        }
    }

    void Interstitial_OnAdLoaded(object? sender, EventArgs args)
    {
        if (Scenes.ActiveBuildIndex == SceneIndex.Splash) ShowInterstitial(InterstitialTypes.Splash);
    }

    void Interstitial_OnAdClosed(object? sender, EventArgs args)
    {
        NextScreen();
        RestoreVolume();
        loadInterstitial();
    }

    void Interstitial_OnAdOpening(object? sender, EventArgs args) { }

    void Interstitial_OnAdFailedToLoad(object? sender, AdFailedEventArgs args) { }

    void Interstitial_OnAdLeavingApplication(object? sender, EventArgs args) { }

    // ---- banner --------------------------------------------------------------------------------

    public void ShowBanner() => bannerView?.Show();

    public void HideBanner() => bannerView?.Hide();

    public float GetBannerHeightInPixels() => bannerView?.GetHeightInPixels() ?? 0f;

    public void LoadBannerView() => bannerView?.LoadAd(AdRequest.Empty());

    // ---- rewarded video ------------------------------------------------------------------------

    public void showRewardVideo(string RewardType)
    {
        rewardType = RewardType;
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
        {
            Audio.GlobalVolume = 0;
            rewardBasedVideo.Show();
            return;
        }
        loadRewardVideo();
    }

    /// <summary>Asks for a video unless one is ready; returns whether one is ready now.</summary>
    public bool loadRewardVideo()
    {
        if (rewardBasedVideo == null) return false;
        if (!rewardBasedVideo.IsLoaded()) rewardBasedVideo.LoadAd(AdRequest.Empty(), RewardVideoID);
        return rewardBasedVideo.IsLoaded();
    }

    void RewardVideo_OnAdLoaded(object? sender, EventArgs args) => ShowWatchAdButton(true);

    void RewardVideo_OnAdStarted(object? sender, EventArgs args) { }

    void RewardVideo_OnAdRewarded(object? sender, AdRewardEventArgs args)
    {
        if (rewardType != GiveCoin) return;
        Store.SetInt(Prefs.Coin, Store.GetInt(Prefs.Coin) + RewardCoins);
        var hangar = gameManageMain.inst;
        if (hangar == null) return;
        hangar.coinCount = Store.GetInt(Prefs.Coin);
        if (hangar.coinText != null) hangar.coinText.Value = hangar.coinCount.ToString(CultureInfo.InvariantCulture);
    }

    void RewardVideo_OnAdOpening(object? sender, EventArgs args) => ShowWatchAdButton(false);

    void RewardVideo_OnAdFailedToLoad(object? sender, AdFailedEventArgs args) => ShowWatchAdButton(false);

    void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        RestoreVolume();
        loadRewardVideo();
    }

    void RewardVideo_OnAdLeavingApplication(object? sender, EventArgs args) { }

    /// <summary>The hangar's watch-ad button follows the video, but only while the menu is the scene.</summary>
    void ShowWatchAdButton(bool active)
    {
        if (Scenes.ActiveName != SceneNames.Main) return;
        gameManageMain.inst?.rewardVideoBtn?.SetActive(active);
    }

    void RestoreVolume()
    {
        if (Store.GetInt(Prefs.SoundStatus, Prefs.SoundStatusFallback) == 1) Audio.GlobalVolume = 1;
    }
}
