using Brakkor.Platform.Physics;

namespace Brakkor.Content;

/// <summary>
/// Collision layers of the battle. Walls hold in only the player's ship, so enemies coming in from the
/// spawn columns outside the walls fly straight through them; projectiles meet only the ship and its
/// weapon; coins meet only the ship and the weapon (they do not stack up on each other).
/// </summary>
public static class Layers
{
    public const int Ship = 0;
    public const int Walls = 1;
    public const int Enemies = 2;
    public const int Pickups = 3;
    public const int Projectiles = 4;
    public const int PlayerWeapon = 5;
    public const int Touch = 6;

    public static void Apply(PhysicsWorld physics)
    {
        for (int a = 0; a <= Touch; a++)
            for (int b = 0; b <= Touch; b++)
                physics.SetLayersCollide(a, b, Meet(a, b));
    }

    /// <summary>Whether bodies on layers <paramref name="a"/> and <paramref name="b"/> meet.</summary>
    public static bool Meet(int a, int b)
    {
        if (a > b) (a, b) = (b, a);
        return (a, b) switch
        {
            (Ship, Walls) or (Ship, Enemies) or (Ship, Pickups) or (Ship, Projectiles) => true,
            (Enemies, Enemies) or (Enemies, PlayerWeapon) => true,
            (Pickups, PlayerWeapon) or (Projectiles, PlayerWeapon) => true,
            _ => false,
        };
    }
}
