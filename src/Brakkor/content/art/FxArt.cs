using System.Numerics;
using Brakkor.Platform.Graphics;
using static Brakkor.Content.ArtKit;

namespace Brakkor.Content;

/// <summary>
/// Shots, sparks, bursts, debris and the coin. Bright pieces carry no dark outline and are meant to be
/// drawn additively (<see cref="Brakkor.Platform.UI.SpriteRenderer.Additive"/>); the projectile cores,
/// the debris and the coin are drawn normally. Pointed pieces point up.
/// </summary>
public static class FxArt
{
    static readonly Rgba Flame = Rgba.Hex("#ff9a2a");
    static readonly Rgba Ember = Rgba.Hex("#ff6a1a");

    // ---- projectiles ----------------------------------------------------------------------------

    /// <summary>A round plasma ball, 0.6 world units: white-hot centre in a yellow shell.</summary>
    public static readonly Sprite Plasma = new("shot-plasma", 60, 60, new Shape[]
    {
        new CircleShape(new(30, 30), 27, new Paint(HotYellow, Flame, Flame.WithAlpha(0.9f), 3)),
        new CircleShape(new(30, 30), 17, Solid(HotCore)),
        new CircleShape(new(24, 23), 6, Solid(Rgba.White)),
    });

    /// <summary>A long bolt, 0.28 x 0.8 world units, nose up.</summary>
    public static readonly Sprite Bolt = new("shot-bolt", 28, 80, new Shape[]
    {
        new PolygonShape(Pts(14, 0, 26, 20, 23, 68, 14, 80, 5, 68, 2, 20), new Paint(HotCore, Flame, Flame.WithAlpha(0.9f), 3)),
        new LineShape(Pts(14, 12, 14, 60), 8, Rgba.White),
    });

    /// <summary>A spiky shard, 0.6 world units.</summary>
    public static readonly Sprite Shard = new("shot-shard", 60, 60, new Shape[]
    {
        new PolygonShape(Star(new(30, 30), 20, 7, 4, 45), Solid(Flame)),
        new PolygonShape(Star(new(30, 30), 30, 9, 4, 0), new Paint(HotCore, HotYellow, Flame.WithAlpha(0.9f), 3)),
        new CircleShape(new(30, 30), 7, Solid(Rgba.White)),
    });

    /// <summary>The projectile cores: plasma, bolt, shard.</summary>
    public static readonly Sprite[] Shots = { Plasma, Bolt, Shard };

    // ---- glows ------------------------------------------------------------------------------------

    static readonly Dictionary<Rgba, Sprite> Glows = new();

    /// <summary>A soft round glow of one colour, 1 world unit across, fading to nothing at its rim; draw it
    /// additively. The same colour always gives the same sprite.</summary>
    public static Sprite Glow(Rgba colour)
    {
        lock (Glows)
        {
            if (Glows.TryGetValue(colour, out var glow)) return glow;
            var shapes = new Shape[16];
            for (int i = 0; i < shapes.Length; i++)
                shapes[i] = new CircleShape(new(50, 50), 50 - i * 2.9f, Solid(colour.WithAlpha(0.075f)));
            glow = new Sprite($"fx-glow-{colour.R:x2}{colour.G:x2}{colour.B:x2}", 100, 100, shapes);
            Glows[colour] = glow;
            return glow;
        }
    }

    public static readonly Sprite GlowRed = Glow(Palette.EnemyRed);
    public static readonly Sprite GlowOrange = Glow(Palette.EnemyOrange);
    public static readonly Sprite GlowPurple = Glow(Palette.EnemyPurple);
    public static readonly Sprite GlowMagenta = Glow(Rgba.Hex("#e03ca8"));
    public static readonly Sprite GlowYellow = Glow(HotYellow);
    public static readonly Sprite GlowCyan = Glow(Palette.PlayerLight);

    /// <summary>A white glow to tint with the renderer's colour.</summary>
    public static readonly Sprite SoftGlow = Glow(Rgba.White);

    // ---- bursts ---------------------------------------------------------------------------------

    /// <summary>A white-yellow streak, 0.24 x 0.96 world units, hot head up, tail fading down.</summary>
    public static readonly Sprite SparkStreak = new("fx-spark", 24, 96, new Shape[]
    {
        new PolygonShape(Pts(12, 0, 23, 26, 12, 96, 1, 26), new Paint(Rgba.White, HotYellow.WithAlpha(0))),
        new PolygonShape(Pts(12, 5, 17, 24, 12, 56, 7, 24), Solid(Rgba.White)),
    });

    /// <summary>A four-pointed star spark, 0.8 world units.</summary>
    public static readonly Sprite StarSpark = new("fx-star", 80, 80, new Shape[]
    {
        new PolygonShape(Star(new(40, 40), 24, 6, 4, 45), Solid(HotYellow.WithAlpha(0.8f))),
        new PolygonShape(Star(new(40, 40), 40, 7, 4, 0), new Paint(Rgba.White, HotYellow)),
        new CircleShape(new(40, 40), 9, Solid(Rgba.White)),
    });

    /// <summary>An orange shock ring, 2 world units; grow it from small.</summary>
    public static readonly Sprite Ring = new("fx-ring", 200, 200, new Shape[]
    {
        new RingShape(new(100, 100), 70, 84, Solid(Flame.WithAlpha(0.3f))),
        new RingShape(new(100, 100), 82, 96, Solid(Flame)),
        new RingShape(new(100, 100), 86, 92, Solid(HotYellow)),
        new RingShape(new(100, 100), 96, 100, Solid(Ember.WithAlpha(0.4f))),
    });

    /// <summary>A yellow muzzle flash, 0.7 x 1 world unit, pointing up from the muzzle at its bottom.</summary>
    public static readonly Sprite MuzzleFlash = new("fx-muzzle", 70, 100, new Shape[]
    {
        new PolygonShape(Mirror(35, 35, 0, 26, 38, 2, 26, 16, 66, 20, 90, 35, 99), new Paint(HotYellow, Flame.WithAlpha(0.6f))),
        new PolygonShape(Mirror(35, 35, 22, 28, 52, 26, 80, 35, 92), Solid(HotCore)),
    });

    // ---- debris -----------------------------------------------------------------------------------

    /// <summary>A bent plate, 0.44 x 0.4 world units.</summary>
    public static readonly Sprite DebrisPlate = new("debris-plate", 44, 40, new Shape[]
    {
        new PolygonShape(Pts(6, 10, 30, 4, 40, 18, 34, 36, 10, 32), Body(Palette.SteelLight, Palette.SteelDark, 5)),
        new LineShape(Pts(12, 14, 28, 10), 4, Light(0.5f)),
        new CircleShape(new(24, 24), 4, Solid(Palette.SteelDark)),
    }) { ShadowOffset = new(3, 4) };

    /// <summary>A snapped bar, 0.5 x 0.22 world units.</summary>
    public static readonly Sprite DebrisBar = new("debris-bar", 50, 22, new Shape[]
    {
        new PolygonShape(Pts(4, 8, 38, 4, 46, 10, 42, 18, 6, 17), Body(Palette.Steel, Palette.SteelDark, 4)),
        new PolygonShape(Pts(38, 4, 46, 10, 42, 18), Solid(Ember)),
    }) { ShadowOffset = new(3, 4) };

    /// <summary>A scorched shard, 0.36 x 0.4 world units.</summary>
    public static readonly Sprite DebrisShard = new("debris-shard", 36, 40, new Shape[]
    {
        new PolygonShape(Pts(18, 3, 33, 30, 20, 37, 4, 26), Body(Rgba.Hex("#4a3a36"), Rgba.Hex("#231a18"), 4)),
        new LineShape(Pts(18, 10, 10, 24), 3, Ember),
    }) { ShadowOffset = new(3, 4) };

    public static readonly Sprite[] Debris = { DebrisPlate, DebrisBar, DebrisShard };

    // ---- the coin -----------------------------------------------------------------------------------

    static readonly Rgba GoldPale = Rgba.Hex("#ffe896");
    static readonly Rgba GoldRim = Rgba.Hex("#8a5a0c");

    internal static Shape[] CoinShapes(float size, float outline)
    {
        float k = size / 70f;
        var c = new Vector2(35 * k);
        return new Shape[]
        {
            new CircleShape(c, 32 * k, new Paint(Palette.GoldDark, GoldRim, Ink, outline)),
            new CircleShape(c, 24 * k, new Paint(GoldPale, Palette.Gold)),
            new PolygonShape(Regular(c, 13 * k, 4), new Paint(Palette.GoldDark, GoldRim)),
            new PolygonShape(Regular(c, 7 * k, 4), Solid(Palette.Gold)),
            new LineShape(Arc(c, 27.5f * k, 290, 345, 6), 3.5f * k, Rgba.White.WithAlpha(0.8f)),
            new PolygonShape(Star(c + new Vector2(-12 * k, -12 * k), 9 * k, 2 * k, 4), Solid(Rgba.White)),
        };
    }

    /// <summary>A gold coin, 0.7 world units.</summary>
    public static readonly Sprite Coin = new("coin", 70, 70, CoinShapes(70, 5)) { ShadowOffset = new(3, 4) };
}
