namespace Brakkor.PromoService;

/// <summary>The emblem drawn in the middle of a game's icon.</summary>
public enum Emblem
{
    Pendulum,
    Chevrons,
    Star,
    Cairn,
    Crescent,
    Gear,
}

/// <summary>One title of the studio that the more-games panel can show.</summary>
/// <param name="Name">Shown under the icon.</param>
/// <param name="Description">One line about the game.</param>
/// <param name="IconFile">File name of the icon under /icons/.</param>
/// <param name="PackageId">The game's app id; a game never promotes itself.</param>
/// <param name="Colour">Background colour of the icon, 0xRRGGBB.</param>
/// <param name="EmblemColour">Colour of the emblem, 0xRRGGBB.</param>
/// <param name="Emblem">The shape in the middle of the icon.</param>
public sealed record PromoGame(
    string Name,
    string Description,
    string IconFile,
    string PackageId,
    int Colour,
    int EmblemColour,
    Emblem Emblem);

/// <summary>The studio's other games, in the order the panel shows them.</summary>
public static class PromoCatalog
{
    public static readonly IReadOnlyList<PromoGame> Games =
    [
        new("Ropelark", "Swing from peg to peg on a stretchy rope and drop into the basket.",
            "ropelark.png", "com.zentilo.ropelark", 0x1FA39A, 0xFFF8EC, Emblem.Pendulum),
        new("Tread Tiddlers", "Race pocket-sized tanks round the kitchen-table track.",
            "treadtiddlers.png", "com.zentilo.treadtiddlers", 0xF07A22, 0xFFF8EC, Emblem.Chevrons),
        new("Glimmerfen", "Light every lantern in the marsh before the fog rolls back in.",
            "glimmerfen.png", "com.zentilo.glimmerfen", 0x353C9A, 0xFFD54A, Emblem.Star),
        new("Cairnwobble", "Stack river stones into towers that must outlast the tide.",
            "cairnwobble.png", "com.zentilo.cairnwobble", 0x4E9A45, 0xFFF8EC, Emblem.Cairn),
        new("Moonmoth Glide", "Ride warm updrafts through the night to reach the moon.",
            "moonmothglide.png", "com.zentilo.moonmothglide", 0xA53C8C, 0xFFF8EC, Emblem.Crescent),
        new("Clockhinge", "Turn and snap brass gears until the clockwork door swings open.",
            "clockhinge.png", "com.zentilo.clockhinge", 0xD23F3F, 0xFFF8EC, Emblem.Gear),
    ];

    /// <summary>Every game except the one whose app id is <paramref name="appId"/>.</summary>
    public static IEnumerable<PromoGame> ExceptApp(string appId) =>
        Games.Where(game => !string.Equals(game.PackageId, appId, StringComparison.Ordinal));

    /// <summary>The game whose icon file is <paramref name="iconFile"/>, or null.</summary>
    public static PromoGame? ByIconFile(string iconFile) =>
        Games.FirstOrDefault(game => string.Equals(game.IconFile, iconFile, StringComparison.OrdinalIgnoreCase));
}
