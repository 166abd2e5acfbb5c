using Brakkor.Platform.Graphics;
using Brakkor.Platform.Scenes;

namespace Brakkor.Content;

/// <summary>A hull of the hangar: its health in battle, its price and its picture.</summary>
public sealed record HullEntry(string Name, float Health, int Price, Sprite Picture);

public enum WeaponShape { Flail, Hammer, Blade, Mace, Anchor, Saw }

/// <summary>
/// A weapon of the hangar: its attack (the base damage of every strike), its price, and how it is built:
/// <see cref="Reach"/> from the hinge to the centre of the head, the head's size and the share of the
/// weapon's <see cref="Mass"/> that sits in the head (a heavy head swings harder).
/// </summary>
public sealed record WeaponEntry(string Name, float Attack, int Price, WeaponShape Shape, float Reach, float HeadSize,
    float Mass, float HeadDensity, Sprite Head, Sprite Icon);

/// <summary>
/// The one table of hulls and weapons. The hangar's catalogue and the battle's per-hull and per-weapon
/// lists are all read from here, in this order, so they cannot disagree. Entry 0 of each is the free
/// starter.
/// </summary>
public static class Catalogue
{
    public static readonly HullEntry[] Hulls =
    {
        new("Wedge", 150, 0, HullArt.Wedge),
        new("Buggy", 220, 120, HullArt.Buggy),
        new("Tank", 300, 300, HullArt.Tank),
        new("Hover", 390, 650, HullArt.Hover),
        new("Hauler", 550, 1200, HullArt.Truck),
        new("Saucer", 740, 2600, HullArt.Saucer),
        new("Raptor", 920, 3800, HullArt.Raptor),
    };

    public static readonly WeaponEntry[] Weapons =
    {
        new("Flail", 3, 0, WeaponShape.Flail, 3.6f, 0.8f, 4f, 6f, WeaponArt.Heads[0], WeaponArt.Icons[0]),
        new("Hammer", 5, 160, WeaponShape.Hammer, 3.2f, 1.0f, 5f, 5f, WeaponArt.Heads[1], WeaponArt.Icons[1]),
        new("Blade", 7, 400, WeaponShape.Blade, 3.4f, 0.7f, 4.5f, 3f, WeaponArt.Heads[2], WeaponArt.Icons[2]),
        new("Mace", 9, 800, WeaponShape.Mace, 3.8f, 1.0f, 6f, 7f, WeaponArt.Heads[3], WeaponArt.Icons[3]),
        new("Anchor", 14, 1400, WeaponShape.Anchor, 4.2f, 1.2f, 7f, 7f, WeaponArt.Heads[4], WeaponArt.Icons[4]),
        new("Saw", 20, 2800, WeaponShape.Saw, 4.0f, 1.1f, 6.5f, 6f, WeaponArt.Heads[5], WeaponArt.Icons[5]),
    };

    /// <summary>Full health per hull number, for the battle's ship.</summary>
    public static float[] HullHealth() => Hulls.Select(h => h.Health).ToArray();

    /// <summary>Hull picture per hull number.</summary>
    public static Sprite[] HullPictures() => Hulls.Select(h => h.Picture).ToArray();

    /// <summary>Weapon template per weapon number, for the battle's ship and the hangar's showcase.</summary>
    public static Template[] BuildWeaponTemplates() => Weapons.Select(WeaponTemplates.Build).ToArray();
}
