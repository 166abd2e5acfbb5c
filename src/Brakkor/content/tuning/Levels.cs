namespace Brakkor.Content;

/// <summary>
/// How many enemies each level releases (row k is level k; row 0 is never played), how far apart and where.
/// Level k brings enemy kind k − 1 as its last enemy; levels past the last row replay it.
/// </summary>
public static class Levels
{
    public static readonly int[] EnemyCountForLevel =
    {
        0,
        3, 4, 5, 6, 7, 7, 8, 8, 9, 9,
        10, 10, 10, 11, 11, 12, 13, 13, 14, 14,
        15, 16, 17, 18,
    };

    /// <summary>Seconds before each enemy is created, the first included. Slow enough that a player who keeps
    /// swinging meets them a few at a time; the campaign of the scripted pilot then takes 30-40 minutes.</summary>
    public const float CreateCD = 6f;

    /// <summary>Enemies come in from the columns at x = ±this, outside the walls, at a whole-number
    /// height from <see cref="SpawnHeightMin"/> to <see cref="SpawnHeightMax"/> (both included): the heights
    /// between the arena's top and bottom walls, so they fly in from the sides.</summary>
    public const float SpawnColumnX = 25f;
    public const int SpawnHeightMin = -13;
    public const int SpawnHeightMax = 10;
}
