namespace Brakkor.Platform.Ads;

/// <summary>A request for an ad; the game asks for nothing in particular (no keywords, no targeting).</summary>
public sealed class AdRequest
{
    public static AdRequest Empty() => new();
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Bottom, Top }

/// <summary>A banner size in density-independent points.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 x 50.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>Why a load failed, in the codes ad networks report.</summary>
public enum AdErrorCode
{
    InternalError = 0,
    InvalidRequest = 1,
    /// <summary>The network could not be reached.</summary>
    NetworkError = 2,
    /// <summary>The network had no ad to give.</summary>
    NoFill = 3,
}

/// <summary>The description and code that come with a failed load.</summary>
public sealed class AdFailedEventArgs(string message, AdErrorCode code = AdErrorCode.NoFill) : EventArgs
{
    public string Message { get; } = message;
    public AdErrorCode Code { get; } = code;
}

/// <summary>What a completed rewarded video pays, as the network reports it.</summary>
public sealed class AdRewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>
/// The advertising SDK as the game uses it. Every event is raised on the game's main loop: a network
/// that learns of something on another thread hands it to the main loop first.
/// </summary>
public interface IAdSdk
{
    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs on the main loop once it is ready.</summary>
    void Initialize(Action onComplete);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The one rewarded-video object the SDK shares with the whole application.</summary>
    IRewardedVideoAd RewardedVideo { get; }
}

public interface IBannerView
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    /// <summary>Height on the screen in pixels.</summary>
    float GetHeightInPixels();
    void Destroy();
}

public interface IInterstitialAd
{
    void LoadAd(AdRequest request);
    /// <summary>True from the loaded event until the ad is shown.</summary>
    bool IsLoaded();
    void Show();
    void Destroy();

    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;
}

public interface IRewardedVideoAd
{
    void LoadAd(AdRequest request, string adUnitId);
    /// <summary>True from the loaded event until the video is shown.</summary>
    bool IsLoaded();
    void Show();

    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<EventArgs>? OnAdStarted;
    event EventHandler<AdRewardEventArgs>? OnAdRewarded;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;
}
