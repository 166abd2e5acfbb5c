namespace Brakkor.PromoService;

/// <summary>One title of the studio that the more-games panel can show.</summary>
/// <param name="Name">Shown under the icon.</param>
/// <param name="Description">One line about the game.</param>
/// <param name="IconFile">File name of the icon under /icons/.</param>
/// <param name="PackageId">The game's app id; a game never promotes itself.</param>
/// <remarks>The icon is drawn from icons/&lt;name&gt;.svg, the icon file's name with .svg.</remarks>
public sealed record PromoGame(
    string Name,
    string Description,
    string IconFile,
    string PackageId);

/// <summary>The studio's other games, in the order the panel shows them.</summary>
public static class PromoCatalog
{
    public static readonly IReadOnlyList<PromoGame> Games =
    [
        new("Ropelark", "Swing from peg to peg on a stretchy rope and drop into the basket.",
            "ropelark.png", "com.zentilo.ropelark"),
        new("Tread Tiddlers", "Race pocket-sized tanks round the kitchen-table track.",
            "treadtiddlers.png", "com.zentilo.treadtiddlers"),
        new("Glimmerfen", "Light every lantern in the marsh before the fog rolls back in.",
            "glimmerfen.png", "com.zentilo.glimmerfen"),
        new("Cairnwobble", "Stack river stones into towers that must outlast the tide.",
            "cairnwobble.png", "com.zentilo.cairnwobble"),
        new("Moonmoth Glide", "Ride warm updrafts through the night to reach the moon.",
            "moonmothglide.png", "com.zentilo.moonmothglide"),
        new("Clockhinge", "Turn and snap brass gears until the clockwork door swings open.",
            "clockhinge.png", "com.zentilo.clockhinge"),
    ];

    /// <summary>Every game except the one whose app id is <paramref name="appId"/>.</summary>
    public static IEnumerable<PromoGame> ExceptApp(string appId) =>
        Games.Where(game => !string.Equals(game.PackageId, appId, StringComparison.Ordinal));

    /// <summary>The game whose icon file is <paramref name="iconFile"/>, or null.</summary>
    public static PromoGame? ByIconFile(string iconFile) =>
        Games.FirstOrDefault(game => string.Equals(game.IconFile, iconFile, StringComparison.OrdinalIgnoreCase));
}
