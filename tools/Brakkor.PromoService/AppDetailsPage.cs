using System.Net;

namespace Brakkor.PromoService;

/// <summary>
/// A stand-in for the app store's details page (/store/apps/details?id=...), so that the game's rate
/// button, its share link and the more-games tiles open a real page in a local run. It knows the studio's
/// games and Brakkor itself; any other id gets a "not found" page.
/// </summary>
public static class AppDetailsPage
{
    public const string Path = "/store/apps/details";
    public const string BrakkorId = "com.zentilo.brakkor";

    /// <summary>The page for <paramref name="id"/> and its status code.</summary>
    public static (int Status, string Html) For(string? id)
    {
        id ??= "";
        if (id == BrakkorId)
            return (200, Page("Brakkor", "Steer a little war vehicle and swing the heavy weapon that hangs behind it.", id));
        var game = PromoCatalog.Games.FirstOrDefault(g => string.Equals(g.PackageId, id, StringComparison.Ordinal));
        return game is null
            ? (404, Page("Not found", "There is no app with this id in the store.", id))
            : (200, Page(game.Name, game.Description, id));
    }

    // Every value is encoded: the id comes from whoever typed the address.
    static string Page(string title, string about, string id) => $"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{WebUtility.HtmlEncode(title)} - Store</title>
        <style>body {"{"} font-family: sans-serif; max-width: 40em; margin: 2em auto; padding: 0 1em; line-height: 1.5; color: #222; {"}"}</style>
        </head>
        <body>
        <h1>{WebUtility.HtmlEncode(title)}</h1>
        <p>{WebUtility.HtmlEncode(about)}</p>
        <p>App id: <code>{WebUtility.HtmlEncode(id)}</code></p>
        <p>Zentilo Games</p>
        </body>
        </html>
        """;
}
