/*
 * Starts the local promotion service on a free port and requests the pages that the game's default
 * addresses point to. xUnit makes a new instance of the class for every test, so `InitializeAsync`
 * and `DisposeAsync` give each one its own running service. `Here` moves a default address to that
 * service, and the tests check status, content type and text of the reply.
 */
using Brakkor.Common;
using Brakkor.Content;
using Brakkor.PromoService;
using Microsoft.AspNetCore.Builder;

namespace Brakkor.Tests.Promo;

/// <summary>
/// The local promotion service in tools/ serves every page the game links to: with the service running, the
/// rate button, the share link, the more-games tiles and the privacy control all open a real page.
/// </summary>
public sealed class LocalServiceLinksTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by the tests and usable with any port, because the addresses passed to it are
    /// absolute.
    /// </summary>
    static readonly HttpClient Http = new();
    WebApplication _service = null!;
    string _base = "";

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free one. The real address is therefore read only after
        // `StartAsync`, and its trailing slash is cut because the paths added later begin with
        // one.
        _service = PromoServiceApp.Build(["--urls", "http://127.0.0.1:0"]);
        await _service.StartAsync();
        _base = _service.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        await _service.StopAsync();
        await _service.DisposeAsync();
    }

    /// <summary>One of the game's default addresses, pointed at this run's port of the service.</summary>
    string Here(string defaultAddress)
    {
        // Checks the prefix before the slice below cuts it off by length; a default that pointed
        // elsewhere would otherwise give a mangled address.
        Assert.StartsWith(PromoServiceApp.DefaultUrl + "/", defaultAddress);
        return _base + defaultAddress[PromoServiceApp.DefaultUrl.Length..];
    }

    [Theory]
    [InlineData("rate", "Brakkor")]
    [InlineData("tile", "Ropelark")]
    [InlineData("privacy", "Privacy policy")]
    public async Task Every_default_link_of_the_game_opens_a_page_of_the_local_service(string link, string shows)
    {
        string address = link switch
        {
            "rate" => StorePage.AppDetails(StorePage.DefaultBaseUrl, StorePage.BrakkorPackageId),
            "tile" => StorePage.AppDetails(StorePage.DefaultBaseUrl, "com.zentilo.ropelark"),
            _ => MenuTemplates.DefaultPrivacyPolicy,
        };

        using var page = await Http.GetAsync(Here(address));

        Assert.Equal(200, (int)page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.Contains(shows, await page.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_list_the_game_asks_for_by_default_is_served_too()
    {
        using var answer = await Http.PostAsync(Here(MenuTemplates.DefaultPromoService),
            new FormUrlEncodedContent([new("appId", StorePage.BrakkorPackageId)]));
        Assert.Equal(200, (int)answer.StatusCode);
        Assert.Contains("\"list\"", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task An_unknown_id_is_a_not_found_page_that_shows_the_id_as_text()
    {
        // Escaping keeps the brackets inside the one query value, so the service gets the id whole
        // and has to encode it for HTML itself.
        using var page = await Http.GetAsync(_base + "/store/apps/details?id=" + Uri.EscapeDataString("<script>x</script>"));

        Assert.Equal(404, (int)page.StatusCode);
        var html = await page.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<script>", html);
        Assert.Contains("&lt;script&gt;x&lt;/script&gt;", html);
    }
}
