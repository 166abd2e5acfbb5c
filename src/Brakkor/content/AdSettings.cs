/*
 * Builds the object that carries the ad manager, its identifiers filled in from the game's
 * settings. ManagerObject passes a fallback with each key it asks for and does not read Defaults,
 * so a changed fallback has to be changed in both places.
 */
using Brakkor.Ads;
using Brakkor.Platform;
using Brakkor.Platform.Ads;
using Brakkor.Platform.Scenes;

namespace Brakkor.Content;

/// <summary>
/// The ad manager's object for the splash scene. Its identifiers come from settings.json (the real
/// ad units of a build), with the simulated network's test identifiers as the defaults.
/// </summary>
public static class AdSettings
{
    /// <summary>
    /// The text is the key looked up in the settings: change it and a value stored under the old
    /// key is no longer found.
    /// </summary>
    public const string UseTestIds = "adUseTestIds";
    public const string AndroidAppId = "adAndroidAppId";
    public const string AndroidBannerId = "adAndroidBannerId";
    public const string AndroidInterstitialId = "adAndroidInterstitialId";
    public const string AndroidRewardedVideoId = "adAndroidRewardedVideoId";

    public static IReadOnlyDictionary<string, string> Defaults { get; } = new Dictionary<string, string>
    {
        [UseTestIds] = "false",
        [AndroidAppId] = AdTestIds.AndroidApp,
        [AndroidBannerId] = AdTestIds.AndroidBanner,
        [AndroidInterstitialId] = AdTestIds.AndroidInterstitial,
        [AndroidRewardedVideoId] = AdTestIds.AndroidRewardedVideo,
    };

    public static SceneObject ManagerObject(Game game)
    {
        var o = new SceneObject("AdsManager");
        var s = game.Services;
        // Only the exact text "true" sets the test flag; "True" or "1" leaves it off. With nothing
        // set, the flag is off while the four identifiers are still the test ones.
        o.AddPart(new AdsManager
        {
            useTestID = s.Setting(UseTestIds, "false") == "true",
            AndroidAppID = s.Setting(AndroidAppId, AdTestIds.AndroidApp),
            AndroidBannerID = s.Setting(AndroidBannerId, AdTestIds.AndroidBanner),
            AndroidIntertitialID = s.Setting(AndroidInterstitialId, AdTestIds.AndroidInterstitial),
            AndroidRewardVideoID = s.Setting(AndroidRewardedVideoId, AdTestIds.AndroidRewardedVideo),
        });
        return o;
    }
}
