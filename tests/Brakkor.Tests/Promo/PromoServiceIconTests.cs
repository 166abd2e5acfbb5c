/*
 * Starts the promotion service inside the test process, fetches icons from it over HTTP and checks
 * the decoded pixels. InitializeAsync has to finish first, because it starts the service and gives
 * the client the base address that the theory's relative paths are resolved against. Each row of
 * Icons then drives one request, with Near comparing the colours, and DisposeAsync releases both
 * client and service.
 */
using Brakkor.PromoService;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using SkiaSharp;

namespace Brakkor.Tests.Promo;

/// <summary>The promotion service, listening on the loopback address, hands out each game's icon
/// drawn from its SVG file as a 256 x 256 PNG.</summary>
public sealed class PromoServiceIconTests : IAsyncLifetime
{
    WebApplication? _app;
    readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        _app = PromoServiceApp.Build(["--urls", "http://127.0.0.1:0"]);
        await _app.StartAsync();
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync has returned.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _http.BaseAddress = new Uri(address);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        if (_app != null) await _app.DisposeAsync();
    }

    public static TheoryData<string, uint, uint> Icons() => new()
    {
        // icon file, the tile's colour halfway down its left edge, the emblem's colour
        { "ropelark.png", 0x1FA39A, 0xFFF8EC },
        { "glimmerfen.png", 0x353C9A, 0xFFD54A },
        { "clockhinge.png", 0xD23F3F, 0xFFF8EC },
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public async Task An_icon_is_a_png_of_the_tile_and_its_emblem(string file, uint tile, uint emblem)
    {
        var response = await _http.GetAsync("/icons/" + file);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        using var bitmap = SKBitmap.Decode(await response.Content.ReadAsByteArrayAsync());

        Assert.Equal((256, 256), (bitmap.Width, bitmap.Height));
        Assert.Equal(0, bitmap.GetPixel(1, 1).Alpha); // outside the rounded corner
        Assert.True(Near(bitmap.GetPixel(16, 128), tile, 40), $"{file}: the tile is {bitmap.GetPixel(16, 128)}");
        int emblemPixels = 0;
        // Sampling every second pixel both ways gives 128 x 128 = 16,384 samples, so more than
        // about 2.4% must match.
        for (int y = 0; y < 256; y += 2)
            for (int x = 0; x < 256; x += 2)
                if (Near(bitmap.GetPixel(x, y), emblem, 12)) emblemPixels++;
        Assert.True(emblemPixels > 400, $"{file}: only {emblemPixels} emblem pixels");
    }

    /// <summary>
    /// Checks each channel separately, limits included, and ignores alpha. For 0x1FA39A red is 31,
    /// so tolerance 40 accepts reds up to 71. The int casts keep the subtraction signed: in uint,
    /// 10 - 31 would wrap round.
    /// </summary>
    static bool Near(SKColor c, uint rgb, int tolerance) =>
        Math.Abs(c.Red - (int)(rgb >> 16 & 0xff)) <= tolerance
        && Math.Abs(c.Green - (int)(rgb >> 8 & 0xff)) <= tolerance
        && Math.Abs(c.Blue - (int)(rgb & 0xff)) <= tolerance;
}
