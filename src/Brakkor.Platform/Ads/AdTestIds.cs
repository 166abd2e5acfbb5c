namespace Brakkor.Platform.Ads;

/// <summary>
/// The simulated network's published test identifiers, one per format and platform. Test identifiers
/// always fill; any other identifier fills by the network's fill setting.
/// </summary>
public static class AdTestIds
{
    public const string AndroidApp = "simads-test~android-app-0000";
    public const string AndroidBanner = "simads-test/android-banner-0001";
    public const string AndroidInterstitial = "simads-test/android-interstitial-0002";
    public const string AndroidRewardedVideo = "simads-test/android-rewarded-0003";
    public const string IosApp = "simads-test~ios-app-1000";
    public const string IosBanner = "simads-test/ios-banner-1001";
    public const string IosInterstitial = "simads-test/ios-interstitial-1002";
    public const string IosRewardedVideo = "simads-test/ios-rewarded-1003";

    public static bool IsTestId(string adUnitId) => adUnitId.StartsWith("simads-test", StringComparison.Ordinal);
}

/// <summary>How the simulated network behaves.</summary>
public sealed record AdNetworkSettings
{
    /// <summary>False is "--ads off": every load fails, so the game routes at once.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>Share of loads that fill for identifiers that are not test identifiers.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Seconds a load takes before its answer arrives.</summary>
    public float LatencySeconds { get; init; } = 0.8f;

    /// <summary>Seconds before an interstitial's close control works.</summary>
    public float InterstitialCloseDelay { get; init; } = 2f;

    /// <summary>Length of a rewarded video.</summary>
    public float RewardedVideoSeconds { get; init; } = 5f;

    /// <summary>Loads wait for <see cref="SimulatedAdNetwork.FinishLoads"/> instead of a timer (tests).</summary>
    public bool Manual { get; init; }
}
