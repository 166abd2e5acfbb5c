using System.Numerics;
using Brakkor.Battle;
using Brakkor.Content;

namespace Brakkor.Pilot;

/// <summary>
/// Where the ship can be and how far its weapon reaches, as a player learns it: the walls put the ship one
/// unit inside their inner faces, and a weapon strikes what lies within its reach of the hinge at the ship's
/// centre (the hinge to the head's centre, plus the head).
/// </summary>
public static class Arena
{
    /// <summary>How far inside a wall's inner face the ship's centre can go: the ship's own wall rule.</summary>
    public const float WallMargin = playerControl.WallMargin;

    public static float MinX => -BattleScene.WallX + WallMargin;
    public static float MaxX => BattleScene.WallX - WallMargin;
    public static float MinY => BattleScene.WallBottom + WallMargin;
    public static float MaxY => BattleScene.WallTop - WallMargin;
    public static Vector2 Centre => new((MinX + MaxX) / 2, (MinY + MaxY) / 2);

    /// <summary>The ship's positions to test an enemy kind against: the centre, the middle of each wall and
    /// each corner.</summary>
    public static IReadOnlyList<(string Name, Vector2 At)> HoldPoints => new (string, Vector2)[]
    {
        ("centre", Centre),
        ("left wall", new(MinX, Centre.Y)), ("right wall", new(MaxX, Centre.Y)),
        ("top wall", new(Centre.X, MaxY)), ("bottom wall", new(Centre.X, MinY)),
        ("top left", new(MinX, MaxY)), ("top right", new(MaxX, MaxY)),
        ("bottom left", new(MinX, MinY)), ("bottom right", new(MaxX, MinY)),
    };

    /// <summary>The point where the ship's centre can be that is nearest to <paramref name="p"/>.</summary>
    public static Vector2 Clamp(Vector2 p) => new(Math.Clamp(p.X, MinX, MaxX), Math.Clamp(p.Y, MinY, MaxY));

    /// <summary>How far <paramref name="p"/> lies from every place the ship's centre can be.</summary>
    public static float DistanceFromShipArea(Vector2 p) => Vector2.Distance(p, Clamp(p));

    /// <summary>Reach of a weapon from the ship's centre: hinge to head centre, plus the head.</summary>
    public static float WeaponReach(WeaponEntry w) => w.Reach + w.HeadSize;

    /// <summary>The shortest reach of the catalogue: what every weapon reaches.</summary>
    public static float ShortestReach => Catalogue.Weapons.Min(WeaponReach);

    /// <summary>Whether a weapon of reach <paramref name="reach"/> can strike an enemy of half-width
    /// <paramref name="enemyHalfWidth"/> whose centre is at <paramref name="p"/> from some place of the arena.</summary>
    public static bool InReach(Vector2 p, float reach, float enemyHalfWidth) =>
        DistanceFromShipArea(p) <= reach + enemyHalfWidth;

    /// <summary>Half the width of an enemy kind's collider across its path.</summary>
    public static float HalfWidth(EnemyKind k) => k.Width * 0.4f;
}
