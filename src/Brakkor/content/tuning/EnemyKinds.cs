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

    // The seven first kinds, one new in each of levels 1 to 7. Ranged kinds hold off at most a little more
    // than a weapon's reach (the attack distance less the glide after the thrust stops), so wherever the ship
    // stands, even against the wall on their side, they wait where a swing can reach them.
    public static readonly EnemyKind Dart = new("Dart", Health: 12, AttackDistance: 0.5f, FireCooldown: 0, ShotPause: 0, ShotsPerBurst: 0,
        ShotDamage: 0, Thrust: 30, Mass: 2, Drag: 0.9f, Coins: 8, ReactionTime: 0.6f, Length: 1.6f, Width: 1.4f, Look: EnemyArt.Dart,
        Projectile: null, ContactWeapons: new[] { new ContactWeaponKind("nose spike", 3, 0.95f, 0, 0.35f, EnemyArt.NoseSpike) });
    public static readonly EnemyKind Gunner = new("Gunner", 18, 5f, 2.4f, 0.2f, 1, 5, 40, 3, 0.9f, 12, 0.8f, 1.8f, 1.8f, EnemyArt.Gunner, Plasma,
        Array.Empty<ContactWeaponKind>());
    public static readonly EnemyKind Brute = new("Brute", 22, 0.5f, 0, 0, 0, 0, 110, 8, 0.9f, 20, 0.7f, 2.4f, 2.2f, EnemyArt.Brute, null,
        new[] { new ContactWeaponKind("ram plate", 4, 1.3f, 0, 0.55f, EnemyArt.RamPlate) });
    public static readonly EnemyKind Twin = new("Twin", 30, 5f, 2.8f, 0.15f, 3, 4, 50, 3.5f, 0.9f, 24, 0.9f, 2f, 2f, EnemyArt.Twin, Shard,
        Array.Empty<ContactWeaponKind>());
    public static readonly EnemyKind Rammer = new("Rammer", 55, 4f, 3.2f, 0.25f, 2, 5, 120, 6, 0.85f, 32, 0.5f, 2.4f, 2.2f, EnemyArt.Rammer, Plasma,
        new[]
        {
            new ContactWeaponKind("left spike", 5, 0.6f, -1.1f, 0.45f, EnemyArt.SpikeBall),
            new ContactWeaponKind("right spike", 5, 0.6f, 1.1f, 0.45f, EnemyArt.SpikeBall),
        });
    public static readonly EnemyKind Sniper = new("Sniper", 38, 5.5f, 3.0f, 0.1f, 1, 10, 45, 3, 0.9f, 36, 1.2f, 2.6f, 1.6f, EnemyArt.Sniper, Bolt,
        Array.Empty<ContactWeaponKind>());
    public static readonly EnemyKind Warlord = new("Warlord", 80, 5f, 3.5f, 0.12f, 3, 4, 180, 14, 0.85f, 80, 0.8f, 3.2f, 3f, EnemyArt.Warlord, Shard,
        new[] { new ContactWeaponKind("saw arm", 5, 1.7f, 0, 0.7f, EnemyArt.SawArms) });

    /// <summary>In order of introduction: kind k is the new enemy of level k + 1. After the first seven come
    /// stronger marks of them (more health, thrust or fire, and more coins), so every level up to the last row
    /// of the level table brings something new. Ranges stay those of the first marks.</summary>
    public static readonly EnemyKind[] All =
    {
        Dart, Gunner, Brute, Twin, Rammer, Sniper, Warlord,
        Mark(Dart, "Dart II", health: 1.25f, thrust: 1.25f, extraShots: 0, coins: 1.8f),
        Mark(Gunner, "Gunner II", health: 1.25f, thrust: 1.1f, extraShots: 0, coins: 1.8f),
        Mark(Brute, "Brute II", health: 1.25f, thrust: 1.15f, extraShots: 0, coins: 1.8f),
        Mark(Twin, "Twin II", health: 1.25f, thrust: 1.1f, extraShots: 0, coins: 1.8f),
        Mark(Rammer, "Rammer II", health: 1.25f, thrust: 1.15f, extraShots: 0, coins: 1.8f),
        Mark(Sniper, "Sniper II", health: 1.25f, thrust: 1.1f, extraShots: 0, coins: 1.8f),
        Mark(Warlord, "Warlord II", health: 1.25f, thrust: 1.1f, extraShots: 0, coins: 1.5f),
        Mark(Dart, "Dart III", health: 1.5f, thrust: 1.5f, extraShots: 0, coins: 2.2f),
        Mark(Gunner, "Gunner III", health: 1.5f, thrust: 1.2f, extraShots: 0, coins: 2.2f),
        Mark(Brute, "Brute III", health: 1.5f, thrust: 1.3f, extraShots: 0, coins: 2.2f),
        Mark(Twin, "Twin III", health: 1.5f, thrust: 1.2f, extraShots: 0, coins: 2.2f),
        Mark(Rammer, "Rammer III", health: 1.5f, thrust: 1.3f, extraShots: 0, coins: 2.2f),
        Mark(Sniper, "Sniper III", health: 1.5f, thrust: 1.2f, extraShots: 0, coins: 2.2f),
        Mark(Warlord, "Warlord III", health: 1.5f, thrust: 1.2f, extraShots: 0, coins: 2f),
        Mark(Brute, "Brute IV", health: 1.6f, thrust: 1.3f, extraShots: 1, coins: 2.8f),
        Mark(Twin, "Twin IV", health: 1.8f, thrust: 1.3f, extraShots: 1, coins: 2.8f),
        Mark(Warlord, "Warlord IV", health: 1.8f, thrust: 1.3f, extraShots: 1, coins: 2.6f),
    };

    /// <summary>A stronger mark of a kind: health, thrust and coins scaled, and armed kinds fire more shots a
    /// burst. Range, fire cool-down, reaction, size, look and weapons stay.</summary>
    static EnemyKind Mark(EnemyKind k, string name, float health, float thrust, int extraShots, float coins) => k with
    {
        Name = name,
        Health = MathF.Round(k.Health * health),
        Thrust = MathF.Round(k.Thrust * thrust),
        ShotsPerBurst = k.Projectile == null ? 0 : k.ShotsPerBurst + extraShots,
        Coins = (int)MathF.Round(k.Coins * coins),
    };
}
