using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brakkor.PromoService;

/// <summary>One entry of the more-games list, in the field names the game reads.</summary>
public sealed record PromoEntry(
    [property: JsonPropertyName("nm")] string Name,
    [property: JsonPropertyName("ds")] string Description,
    [property: JsonPropertyName("ic")] string Icon,
    [property: JsonPropertyName("id")] string Id);

/// <summary>The answer to a more-games request: where the icons live, and the games.</summary>
public sealed record PromoList(
    [property: JsonPropertyName("url")] string IconBaseUrl,
    [property: JsonPropertyName("list")] IReadOnlyList<PromoEntry> Games);

/// <summary>
/// The cross-promotion service: the more-games list, the icons (drawn from code, cached after the first
/// draw), the studio's privacy policy and a store page for every app id. Listens on http://127.0.0.1:5080 unless --urls says otherwise.
/// </summary>
public static class PromoServiceApp
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const string GameAdPath = "/Pellory/AdService/getGameAd.php";
    public const string PrivacyPolicyPath = "/privacypolicy.html";

    static readonly JsonSerializerOptions Json = new();
    static readonly ConcurrentDictionary<string, byte[]> IconCache = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Builds the app (not yet started). <paramref name="args"/> are the usual host arguments, e.g. --urls.</summary>
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        // "urls" comes from --urls or ASPNETCORE_URLS; without either, listen on the loopback address only.
        if (string.IsNullOrWhiteSpace(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultUrl);

        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(options =>
        {
            options.SingleLine = true;
            options.TimestampFormat = "HH:mm:ss ";
        });
        // The request line below is enough; the framework's own per-request messages are not needed.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        var app = builder.Build();
        var requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Brakkor.PromoService");
        app.Use(async (context, next) =>
        {
            var clock = Stopwatch.StartNew();
            await next(context);
            requestLog.LogInformation("{Method} {Path} -> {Status} ({Milliseconds} ms)",
                context.Request.Method, context.Request.Path.Value, context.Response.StatusCode, clock.ElapsedMilliseconds);
        });

        app.MapPost(GameAdPath, GameAdAsync);
        app.MapGet("/icons/{name}.png", Icon);
        app.MapGet(PrivacyPolicyPath, () => Results.Content(PrivacyPolicy.Html, "text/html; charset=utf-8"));
        app.MapGet(AppDetailsPage.Path, (string? id) =>
        {
            var (status, html) = AppDetailsPage.For(id);
            return Results.Content(html, "text/html; charset=utf-8", statusCode: status);
        });
        return app;
    }

    /// <summary>The more-games list for the app whose id is posted in the form field "appId".</summary>
    static async Task<IResult> GameAdAsync(HttpRequest request)
    {
        string? appId = null;
        if (request.HasFormContentType)
        {
            var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
            appId = form["appId"].FirstOrDefault();
        }
        if (string.IsNullOrWhiteSpace(appId)) return Results.Text("Missing form field appId.", statusCode: 400);

        string iconBase = $"{request.Scheme}://{request.Host}{request.PathBase}/icons/";
        var games = PromoCatalog.ExceptApp(appId.Trim())
            .Select(game => new PromoEntry(game.Name, game.Description, game.IconFile, game.PackageId))
            .ToList();
        return Results.Json(new PromoList(iconBase, games), Json);
    }

    /// <summary>A game's icon, drawn on first request and kept.</summary>
    static IResult Icon(string name)
    {
        var game = PromoCatalog.ByIconFile(name + ".png");
        if (game is null) return Results.NotFound();
        var png = IconCache.GetOrAdd(game.IconFile, _ => IconPainter.PaintPng(game));
        return Results.Bytes(png, "image/png");
    }
}
