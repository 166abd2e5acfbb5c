namespace Brakkor.Promo;

/// <summary>
/// The studio's web addresses as the game knows them by default, in one place: the local cross-promotion
/// service (tools/Brakkor.PromoService) serves the list, the icons, the privacy policy and the store pages,
/// so every link of a local run opens a real page while the service runs. Settings replace them.
/// </summary>
public static class PromoAddresses
{
    public const string ServiceSetting = "promoServiceUrl";
    public const string PrivacyPolicySetting = "privacyPolicyUrl";

    /// <summary>Where the local service listens unless told otherwise.</summary>
    public const string DefaultHost = "http://127.0.0.1:5080";
    public const string DefaultService = DefaultHost + "/Pellory/AdService/getGameAd.php";
    public const string DefaultPrivacyPolicy = DefaultHost + "/privacypolicy.html";
    public const string DefaultStorePage = DefaultHost;
}
