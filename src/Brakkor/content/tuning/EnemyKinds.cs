using Brakkor.Platform.Graphics;

namespace Brakkor.Content;

/// <summary>A projectile an enemy fires: flight speed, its size and look.</summary>
public sealed record ProjectileKind(string Name, float Speed, float Radius, Sprite Look, Sprite Glow, float Lifetime = 4f);

/// <summary>A striking part on an enemy's nose or sides: damage per accepted contact and where it sits
/// (in the enemy's own axes: +z is its nose).</summary>
public sealed record ContactWeaponKind(string Name, float Damage, float ForwardOffset, float SideOffset, float Radius, Sprite Look);

/// <summary>
/// One enemy kind: health, range, fire pattern, thrust and drag, coins, how late it reacts to the player
/// (the smoothing of its target point), its size and look, and its weapons. Kind k is new in level k + 1.
/// </summary>
public sealed record EnemyKind(
    string Name, float Health, float AttackDistance, float FireCooldown, float ShotPause, int ShotsPerBurst,
    float ShotDamage, float Thrust, float Mass, float Drag, int Coins, float ReactionTime,
    float Length, float Width, Sprite Look, ProjectileKind? Projectile, ContactWeaponKind[] ContactWeapons);

public static class EnemyKinds
{
    public static readonly ProjectileKind Plasma = new("plasma", 11f, 0.3f, FxArt.Plasma, FxArt.GlowOrange);
    public static readonly ProjectileKind Bolt = new("bolt", 20f, 0.25f, FxArt.Bolt, FxArt.GlowMagenta);
    public static readonly ProjectileKind Shard = new("shard", 14f, 0.3f, FxArt.Shard, FxArt.GlowPurple);

    /// <summary>In order of introduction: the first is the level-1 enemy, the last the boss.</summary>
    public static readonly EnemyKind[] All =
    {
        new("Dart", Health: 12, AttackDistance: 0.5f, FireCooldown: 0, ShotPause: 0, ShotsPerBurst: 0, ShotDamage: 0,
            Thrust: 30, Mass: 2, Drag: 0.9f, Coins: 8, ReactionTime: 0.6f, Length: 1.6f, Width: 1.4f, Look: EnemyArt.Dart,
            Projectile: null, ContactWeapons: new[] { new ContactWeaponKind("nose spike", 5, 0.95f, 0, 0.35f, EnemyArt.NoseSpike) }),
        new("Gunner", 18, 9f, 2.4f, 0.2f, 1, 6, 40, 3, 0.9f, 12, 0.8f, 1.8f, 1.8f, EnemyArt.Gunner, Plasma, Array.Empty<ContactWeaponKind>()),
        new("Brute", 45, 0.5f, 0, 0, 0, 0, 150, 8, 0.9f, 20, 0.7f, 2.4f, 2.2f, EnemyArt.Brute, null,
            new[] { new ContactWeaponKind("ram plate", 9, 1.3f, 0, 0.55f, EnemyArt.RamPlate) }),
        new("Twin", 30, 10f, 2.8f, 0.15f, 3, 6, 50, 3.5f, 0.9f, 24, 0.9f, 2f, 2f, EnemyArt.Twin, Shard, Array.Empty<ContactWeaponKind>()),
        new("Rammer", 55, 4f, 3.2f, 0.25f, 2, 7, 120, 6, 0.85f, 32, 0.5f, 2.4f, 2.2f, EnemyArt.Rammer, Plasma,
            new[]
            {
                new ContactWeaponKind("left spike", 8, 0.6f, -1.1f, 0.45f, EnemyArt.SpikeBall),
                new ContactWeaponKind("right spike", 8, 0.6f, 1.1f, 0.45f, EnemyArt.SpikeBall),
            }),
        new("Sniper", 38, 15f, 3.0f, 0.1f, 1, 12, 45, 3, 0.9f, 36, 1.2f, 2.6f, 1.6f, EnemyArt.Sniper, Bolt, Array.Empty<ContactWeaponKind>()),
        new("Warlord", 140, 7f, 3.5f, 0.12f, 5, 7, 260, 14, 0.85f, 80, 0.8f, 3.2f, 3f, EnemyArt.Warlord, Shard,
            new[] { new ContactWeaponKind("saw arm", 12, 1.7f, 0, 0.7f, EnemyArt.SawArms) }),
    };
}
