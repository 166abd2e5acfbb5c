using Brakkor.Platform;

namespace Brakkor.Common;

/// <summary>Addresses of app pages in the store: the share text, the rate button and the game tiles all link there.</summary>
public static class StorePage
{
    /// <summary>The setting that holds the store's address.</summary>
    public const string Setting = "storePageUrl";
    /// <summary>The local cross-promotion service, which also serves a page for every app id.</summary>
    public const string DefaultBaseUrl = Brakkor.Promo.PromoAddresses.DefaultStorePage;

    /// <summary>This game's package id in the store.</summary>
    public const string BrakkorPackageId = "com.zentilo.brakkor";

    /// <summary>The store's address from the game's settings.</summary>
    public static string BaseUrl(GameServices services) => services.Setting(Setting, DefaultBaseUrl);

    /// <summary>The details page of the app <paramref name="packageId"/>, the id escaped as a query value.</summary>
    public static string AppDetails(string baseUrl, string packageId) =>
        baseUrl.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(packageId);
}
