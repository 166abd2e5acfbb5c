using Brakkor.Platform.Graphics;

namespace Brakkor.Content;

// The game's sprites, each an SVG file under content/art/ in a folder per kind, copied beside the
// program as art/<kind>/<name>.svg. Open one in a vector editor, save, and the game draws the new
// picture (live with --watch-art). The classes below only say which file each sprite comes from.

/// <summary>Interface pieces shared by every screen: the panel, the buttons, the loading mark, the badge.</summary>
public static class Art
{
    static Sprite Hud(string name) => ArtLibrary.Load($"hud/{name}.svg");

    /// <summary>A rounded panel in the translucent dark of the interface.</summary>
    public static readonly Sprite Panel = Hud("panel");

    /// <summary>Primary buttons in the player's teal.</summary>
    public static readonly Sprite ButtonPrimary = Hud("button-primary");

    /// <summary>Buy buttons in gold.</summary>
    public static readonly Sprite ButtonBuy = Hud("button-buy");

    /// <summary>Everything else.</summary>
    public static readonly Sprite ButtonNeutral = Hud("button-neutral");

    /// <summary>The spinning loading mark: a ring of dots fading round.</summary>
    public static readonly Sprite LoadingMark = Hud("loading-mark");

    /// <summary>A steel wall with hazard stripes, one world unit square (stretched by its object's scale).</summary>
    public static readonly Sprite Wall = ArtLibrary.Load("backgrounds/wall.svg");

    /// <summary>The title lettering's backing badge.</summary>
    public static readonly Sprite Badge = Hud("badge");

    /// <summary>The dark veil behind a panel over the whole screen.</summary>
    public static readonly Sprite Dim = Hud("dim");

    /// <summary>The little bars above enemies: the track and its white fill (tinted by fraction).</summary>
    public static readonly Sprite BarTrack = Hud("bar-track");
    public static readonly Sprite BarFill = Hud("bar-fill");

    /// <summary>A more-games tile's back.</summary>
    public static readonly Sprite TileBack = Hud("tile-back");

    /// <summary>The icon a more-games tile shows until the real one arrives.</summary>
    public static readonly Sprite IconPlaceholder = ArtLibrary.Load("icons/icon-placeholder.svg");
}

/// <summary>The player's vehicles seen from above, nose up, each 2.2 x 2.4 world units; each hull has its own outline.</summary>
public static class HullArt
{
    static Sprite Load(string name) => ArtLibrary.Load($"hulls/{name}.svg");

    public static readonly Sprite Wedge = Load("hull-wedge");
    public static readonly Sprite Buggy = Load("hull-buggy");
    public static readonly Sprite Tank = Load("hull-tank");
    public static readonly Sprite Hover = Load("hull-hover");
    public static readonly Sprite Truck = Load("hull-truck");
    public static readonly Sprite Saucer = Load("hull-saucer");
    public static readonly Sprite Raptor = Load("hull-raptor");

    /// <summary>Every hull in catalogue order: the starter first, the fanciest last.</summary>
    public static readonly Sprite[] All = { Wedge, Buggy, Tank, Hover, Truck, Saucer, Raptor };
}

/// <summary>
/// The swinging weapons: a head per weapon (its far end down, the side that meets the chain or shaft
/// up, the striking mass centred in the sprite), a chain link and a shaft to hang it by, and a small
/// picture of each whole weapon for the hangar.
/// </summary>
public static class WeaponArt
{
    static Sprite Load(string name) => ArtLibrary.Load($"weapons/{name}.svg");
    static Sprite Icon(string name) => ArtLibrary.Load($"icons/{name}.svg");

    public static readonly Sprite SpikedBall = Load("weapon-spiked-ball");
    public static readonly Sprite Hammer = Load("weapon-hammer");
    public static readonly Sprite Blade = Load("weapon-blade");
    public static readonly Sprite Mace = Load("weapon-mace");
    public static readonly Sprite Anchor = Load("weapon-anchor");
    public static readonly Sprite Saw = Load("weapon-saw");

    /// <summary>The heads in catalogue order: flail, hammer, blade, mace, anchor, saw.</summary>
    public static readonly Sprite[] Heads = { SpikedBall, Hammer, Blade, Mace, Anchor, Saw };

    /// <summary>One chain link seen flat, 0.36 x 0.64 world units, long axis vertical.</summary>
    public static readonly Sprite ChainLink = Load("weapon-chain-link");

    /// <summary>A chain link seen edge-on, 0.2 x 0.64 world units: alternate it with <see cref="ChainLink"/>.</summary>
    public static readonly Sprite ChainLinkSide = Load("weapon-chain-side");

    /// <summary>A steel shaft, 0.3 x 1 world unit, long axis vertical; stretch it along y to any length.</summary>
    public static readonly Sprite Shaft = Load("weapon-shaft");

    /// <summary>Each whole weapon drawn small on the diagonal from its hinge, 2 x 2 world units.</summary>
    public static readonly Sprite FlailIconSprite = Icon("icon-flail");
    public static readonly Sprite HammerIcon = Icon("icon-hammer");
    public static readonly Sprite BladeIcon = Icon("icon-blade");
    public static readonly Sprite MaceIcon = Icon("icon-mace");
    public static readonly Sprite AnchorIcon = Icon("icon-anchor");
    public static readonly Sprite SawIcon = Icon("icon-saw");

    /// <summary>The hangar pictures, in the same order as <see cref="Heads"/>.</summary>
    public static readonly Sprite[] Icons = { FlailIconSprite, HammerIcon, BladeIcon, MaceIcon, AnchorIcon, SawIcon };
}

/// <summary>The enemy vehicles, nose up, one hue per kind (darker for the heavy ones), and the striking
/// parts that sit on their noses and flanks.</summary>
public static class EnemyArt
{
    static Sprite Load(string name) => ArtLibrary.Load($"enemies/{name}.svg");

    public static readonly Sprite Dart = Load("enemy-dart");
    public static readonly Sprite Gunner = Load("enemy-gunner");
    public static readonly Sprite Brute = Load("enemy-brute");
    public static readonly Sprite Twin = Load("enemy-twin");
    public static readonly Sprite Rammer = Load("enemy-rammer");
    public static readonly Sprite Sniper = Load("enemy-sniper");
    public static readonly Sprite Warlord = Load("enemy-warlord");

    /// <summary>The kinds in order of increasing threat, as the levels bring them in.</summary>
    public static readonly Sprite[] Kinds = { Dart, Gunner, Brute, Twin, Rammer, Sniper, Warlord };

    public static readonly Sprite NoseSpike = Load("enemy-nose-spike");
    public static readonly Sprite RamPlate = Load("enemy-ram-plate");
    public static readonly Sprite SpikeBall = Load("enemy-spike-ball");
    public static readonly Sprite SawArms = Load("enemy-saw-arms");

    /// <summary>The striking parts: nose spike, ram plate, flank spike ball, saw arms.</summary>
    public static readonly Sprite[] ContactWeapons = { NoseSpike, RamPlate, SpikeBall, SawArms };
}

/// <summary>
/// Shots, sparks, bursts, debris and the coin. Bright pieces carry no dark outline and are meant to be
/// drawn additively; the projectile cores, the debris and the coin are drawn normally. Pointed pieces point up.
/// </summary>
public static class FxArt
{
    static Sprite Load(string name) => ArtLibrary.Load($"effects/{name}.svg");

    public static readonly Sprite Plasma = Load("shot-plasma");
    public static readonly Sprite Bolt = Load("shot-bolt");
    public static readonly Sprite Shard = Load("shot-shard");

    /// <summary>The projectile cores: plasma, bolt, shard.</summary>
    public static readonly Sprite[] Shots = { Plasma, Bolt, Shard };

    /// <summary>Soft round glows, 1 world unit across, fading to nothing at the rim; drawn additively.</summary>
    public static readonly Sprite GlowRed = Load("fx-glow-e0483e");
    public static readonly Sprite GlowOrange = Load("fx-glow-f08a24");
    public static readonly Sprite GlowPurple = Load("fx-glow-b048d8");
    public static readonly Sprite GlowMagenta = Load("fx-glow-e03ca8");
    public static readonly Sprite GlowYellow = Load("fx-glow-ffd84a");
    public static readonly Sprite GlowCyan = Load("fx-glow-7af0e4");

    /// <summary>A white glow to tint with the renderer's colour.</summary>
    public static readonly Sprite SoftGlow = Load("fx-glow-ffffff");

    public static readonly Sprite SparkStreak = Load("fx-spark");
    public static readonly Sprite StarSpark = Load("fx-star");
    public static readonly Sprite Ring = Load("fx-ring");
    public static readonly Sprite MuzzleFlash = Load("fx-muzzle");

    public static readonly Sprite DebrisPlate = Load("debris-plate");
    public static readonly Sprite DebrisBar = Load("debris-bar");
    public static readonly Sprite DebrisShard = Load("debris-shard");
    public static readonly Sprite[] Debris = { DebrisPlate, DebrisBar, DebrisShard };

    /// <summary>A gold coin, 0.7 world units.</summary>
    public static readonly Sprite Coin = Load("coin");
}

/// <summary>Interface pictures: icon buttons, the health heart, the coin icon, the hit vignette, the panel
/// emblems, the hangar arrows, tabs and lock. They stretch to the rectangles they are drawn in.</summary>
public static class HudArt
{
    static Sprite Load(string name) => ArtLibrary.Load($"hud/{name}.svg");

    public static readonly Sprite PauseButton = Load("hud-pause");
    public static readonly Sprite PlayButton = Load("hud-play");
    public static readonly Sprite Heart = Load("hud-heart");
    public static readonly Sprite CoinIcon = Load("hud-coin");
    public static readonly Sprite HitVignette = Load("hud-hit-vignette");
    public static readonly Sprite Star = Load("hud-star");
    public static readonly Sprite Trophy = Load("hud-trophy");
    public static readonly Sprite Skull = Load("hud-skull");
    public static readonly Sprite ArrowRight = Load("hud-arrow-right");
    public static readonly Sprite ArrowLeft = Load("hud-arrow-left");
    public static readonly Sprite TabSelected = Load("hud-tab-selected");
    public static readonly Sprite TabNormal = Load("hud-tab-normal");
    public static readonly Sprite Lock = Load("hud-lock");
}

/// <summary>The sound switch's two looks: a round button with a speaker, sounding or struck through.</summary>
public static class IconArt
{
    public static readonly Sprite SoundOn = ArtLibrary.Load("icons/icon-sound-on.svg");
    public static readonly Sprite SoundOff = ArtLibrary.Load("icons/icon-sound-off.svg");
}

/// <summary>Four arena floors, one world view (18 x 32 units) each; the background picker chooses one by level.</summary>
public static class BackgroundArt
{
    static Sprite Load(string name) => ArtLibrary.Load($"backgrounds/{name}.svg");

    public static readonly Sprite Slate = Load("bg-slate");
    public static readonly Sprite Rust = Load("bg-rust");
    public static readonly Sprite Moss = Load("bg-moss");
    public static readonly Sprite Dusk = Load("bg-dusk");

    public static readonly Sprite[] All = { Slate, Rust, Moss, Dusk };
}
