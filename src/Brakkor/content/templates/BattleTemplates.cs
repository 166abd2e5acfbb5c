/*
 * Describes the battle's short-lived objects as templates, each pairing a name with a function
 * that assembles a fresh object tree. Register puts the target point, the coin and the effects
 * into the resource registry, where they are found by path. Enemies and projectiles stay out of
 * it: BattleScene asks for a template per enemy kind, and each enemy built from one carries its
 * projectile's template. Sizes come from the kinds' figures, with pictures scaled to suit the
 * colliders. Projectile templates are the only state kept here, in a dictionary behind a lock.
 */
using System.Numerics;
using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Platform.Audio;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Resources;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Content;

/// <summary>The battle's templates: enemies from their kinds, projectiles, the coin, the target point and
/// the effects, registered under the paths the code loads them by.</summary>
public static class BattleTemplates
{
    /// <summary>A coin's pickup sphere (its object is not scaled).</summary>
    public const float CoinRadius = 0.3f;

    public static void Register(ResourceRegistry resources)
    {
        // What a battle makes and unmakes over and over is reused (see Template.Reusable).
        resources.Add(ResourcePaths.TargetPoint, new Template("targetPoint", () =>
        {
            var o = new SceneObject("targetPoint");
            o.AddPart(new smoothFollow());
            return o;
        }) { Reusable = true });
        resources.Add(ResourcePaths.Coin, new Template("coin", Coin) { Reusable = true });
        // The wrappers nest: building the outer template builds the inner one, so the effect's own
        // tree comes first, then its sound parts, then the shake. A death shakes harder and longer
        // than a hit, and the muzzle effect not at all.
        resources.Add(ResourcePaths.FxHit, Shaking(WithSound(Effects.Hit(), Sounds.Hit), 0.05f, 0.08f));
        resources.Add(ResourcePaths.FxDie, Shaking(WithSound(Effects.Death(), Sounds.Die), 0.12f, 0.18f));
        resources.Add(ResourcePaths.FxFire, WithSound(Effects.Muzzle(), Sounds.Shot));
    }

    /// <summary>The effect makes its sound through its own sound player as it starts.</summary>
    static Template WithSound(Template effect, string clip) => new(effect.Name, () =>
    {
        var root = effect.Build();
        root.AddPart(new AudioSource());
        root.AddPart(new soundResources());
        root.AddPart(new soundOnStart { clipName = clip });
        return root;
    }) { Reusable = true };

    /// <summary>The effect nudges the camera as it starts.</summary>
    static Template Shaking(Template effect, float amount, float seconds) => new(effect.Name, () =>
    {
        var root = effect.Build();
        root.AddPart(new shakeOnActivate { amount = amount, seconds = seconds });
        return root;
    }) { Reusable = true };

    static SceneObject Coin()
    {
        var o = new SceneObject("coin");
        o.AddPart(new Body { Mass = 0.6f, Drag = 0.95f, AngularDrag = 0.9f });
        o.AddPart(new SphereCollider { Radius = CoinRadius, Layer = Layers.Pickups });
        o.AddPart(new SpriteRenderer { Sprite = FxArt.Coin, SortingOrder = 6 });
        o.AddPart(new coin());
        // The fade ends at 1.0 + 0.6 = 1.6 seconds, the same figure as eTime; change them
        // together, or the coin goes while still visible or lingers unseen.
        o.AddPart(new existTime { eTime = 1.6f });
        o.AddPart(new fadeOnActivate { from = 1, to = 0, delay = 1.0f, seconds = 0.6f });
        // The audio source is there from the start, so the coin's shape never changes while it lives.
        o.AddPart(new AudioSource());
        o.AddPart(new soundResources());
        o.AddPart(new soundOnStart { clipName = Sounds.Coin });
        return o;
    }

    /// <summary>
    /// Unlike Projectile, this makes a new template on every call, so a caller that needs the same
    /// one in two places must keep it, as BattleScene does with its array.
    /// </summary>
    public static Template Enemy(EnemyKind kind) => new("enemy " + kind.Name, () => BuildEnemy(kind)) { Reusable = true };

    static SceneObject BuildEnemy(EnemyKind k)
    {
        var root = new SceneObject("enemy " + k.Name);
        root.AddPart(new Body { Mass = k.Mass, Drag = k.Drag, AngularDrag = 0.9f });
        // The enemy looks along its forward axis, so its own x is the world's depth: the box is
        // (depth, width, length).
        root.AddPart(new BoxCollider { Size = new Vector3(1f, k.Width * 0.8f, k.Length * 0.85f), Layer = Layers.Enemies });
        // The larger ratio wins, so the picture covers at least the kind's length and width
        // without distortion. A 2 x 4 picture for a kind 3 wide and 4 long gives max(1, 1.5) = 1.5
        // and is drawn 3 x 6.
        float scale = MathF.Max(k.Length / k.Look.WorldSize.Y, k.Width / k.Look.WorldSize.X);
        var look = root.Add(new SceneObject("look") { LocalScale = new Vector3(scale, scale, 1) });
        look.AddPart(new SpriteRenderer { Sprite = k.Look, SortingOrder = 3, Facing = SpriteFacing.Forward });

        // Offsets use the same axes as the box above: y is sideways, z is forward. Each weapon has
        // its own collider and damage but no Body; the only one is on the root.
        foreach (var w in k.ContactWeapons)
        {
            var part = root.Add(new SceneObject(w.Name) { LocalPosition = new Vector3(0, w.SideOffset, w.ForwardOffset) });
            part.AddPart(new SphereCollider { Radius = w.Radius, Layer = Layers.Enemies });
            part.AddPart(new enemyWq { atkCount = w.Damage });
            // Makes the picture 2.2 radii wide, a tenth more than the collider's diameter: radius
            // 0.5 with a picture 2 wide gives 0.55, drawn 1.1 across.
            float ws = 2.2f * w.Radius / w.Look.WorldSize.X;
            var wl = part.Add(new SceneObject("look") { LocalScale = new Vector3(ws, ws, 1) });
            wl.AddPart(new SpriteRenderer { Sprite = w.Look, SortingOrder = 4, Facing = SpriteFacing.Forward });
        }

        var bar = root.Add(new SceneObject("health bar"));
        var slider = bar.AddPart(new Slider());
        var track = bar.Add(new SceneObject("track") { LocalScale = new Vector3(1.7f, 0.28f, 1) });
        // Orders 30 and 31 put the bar above the ships, coins and shots, whose highest order here
        // is 25.
        track.AddPart(new SpriteRenderer { Sprite = Art.BarTrack, SortingOrder = 30 });
        var fill = bar.Add(new SceneObject("fill") { LocalScale = new Vector3(1.6f, 0.18f, 1) });
        var fillLook = fill.AddPart(new SpriteRenderer { Sprite = Art.BarFill, SortingOrder = 31 });
        // The width repeats the fill's own x scale of 1.6, so the two must change together. The
        // offset grows with the enemy: a length of 2 gives 1.7.
        bar.AddPart(new healthBarView { fill = fillLook, width = 1.6f, offset = new Vector3(0, k.Length * 0.6f + 0.5f, 0) });

        // A kind without a projectile leaves bullet null. Shot damage is set here and not on the
        // projectile, so kinds with different damage can share one projectile template.
        root.AddPart(new enemy
        {
            HP = k.Health, atkDist = k.AttackDistance, atkCD = k.FireCooldown, atkCD2 = k.ShotPause,
            bullet = k.Projectile == null ? null : Projectile(k.Projectile), atkCount_bullet = k.ShotDamage,
            fireCount = k.ShotsPerBurst, forceCount = k.Thrust, coinCount = k.Coins, smoothFollowTime = k.ReactionTime,
            myHelthSlider = slider,
        });
        return root;
    }

    static readonly Dictionary<ProjectileKind, Template> ProjectileTemplates = new();

    public static Template Projectile(ProjectileKind p)
    {
        // BuildEnemy asks again for every enemy it builds, and the lookup hands equal kinds the
        // same template. Lookup and insertion share one lock, so two threads cannot both add a
        // kind; the projectile itself is built later, when the template is used.
        lock (ProjectileTemplates)
        {
            if (ProjectileTemplates.TryGetValue(p, out var t)) return t;
            t = new Template("projectile " + p.Name, () => BuildProjectile(p)) { Reusable = true };
            ProjectileTemplates[p] = t;
            return t;
        }
    }

    static SceneObject BuildProjectile(ProjectileKind p)
    {
        var o = new SceneObject("projectile " + p.Name);
        o.AddPart(new SphereCollider { Radius = p.Radius, IsTrigger = true, Layer = Layers.Projectiles });
        // The glow spans four radii, twice the collider's diameter, and the core below 2.2 radii,
        // so the core roughly shows what can hit.
        float glowScale = 4f * p.Radius / p.Glow.WorldSize.X;
        var glow = o.Add(new SceneObject("glow") { LocalScale = new Vector3(glowScale, glowScale, 1) });
        glow.AddPart(new SpriteRenderer { Sprite = p.Glow, Additive = true, SortingOrder = 24, Facing = SpriteFacing.Forward });
        float coreScale = 2.2f * p.Radius / p.Look.WorldSize.X;
        var core = o.Add(new SceneObject("core") { LocalScale = new Vector3(coreScale, coreScale, 1) });
        core.AddPart(new SpriteRenderer { Sprite = p.Look, SortingOrder = 25, Facing = SpriteFacing.Forward });
        o.AddPart(new bullet { speed = p.Speed });
        o.AddPart(new existTime { eTime = p.Lifetime });
        return o;
    }
}
