/*
 * Holds the shared colours, each parsed once from a hex string when the class is first used. UiKit
 * takes its default label colour from here and ArtKit its ink, so a change here shows in both the
 * interface and the drawn sprites.
 */
using Brakkor.Platform.Graphics;

namespace Brakkor.Content;

/// <summary>The game's colours, one role per family.</summary>
public static class Palette
{
    public static readonly Rgba Floor = Rgba.Hex("#1d2330");
    public static readonly Rgba FloorLight = Rgba.Hex("#2a3242");
    public static readonly Rgba Steel = Rgba.Hex("#5b6678");
    public static readonly Rgba SteelLight = Rgba.Hex("#8a96aa");
    public static readonly Rgba SteelDark = Rgba.Hex("#394250");
    public static readonly Rgba Hazard = Rgba.Hex("#f2c230");
    /// <summary>
    /// ArtKit builds its ink and its dark translucent shades from this, so changing it recolours
    /// those outlines too.
    /// </summary>
    public static readonly Rgba Outline = Rgba.Hex("#0b0e14");
    public static readonly Rgba Player = Rgba.Hex("#1fb5a8");
    public static readonly Rgba PlayerLight = Rgba.Hex("#7af0e4");
    public static readonly Rgba PlayerDark = Rgba.Hex("#137a72");
    public static readonly Rgba EnemyRed = Rgba.Hex("#e0483e");
    public static readonly Rgba EnemyOrange = Rgba.Hex("#f08a24");
    public static readonly Rgba EnemyPurple = Rgba.Hex("#b048d8");
    public static readonly Rgba Gold = Rgba.Hex("#ffc83d");
    public static readonly Rgba GoldDark = Rgba.Hex("#c8901a");
    /// <summary>
    /// Eight digits carry alpha in the last pair: d9 is 217 of 255, about 85% opaque.
    /// </summary>
    public static readonly Rgba PanelFill = Rgba.Hex("#0d1118d9");
    /// <summary>
    /// White at alpha 40 hex, 64 of 255, so about a quarter opaque.
    /// </summary>
    public static readonly Rgba PanelBorder = Rgba.Hex("#ffffff40");
    public static readonly Rgba Neutral = Rgba.Hex("#3a4456");
    public static readonly Rgba Text = Rgba.Hex("#eef3fb");
    public static readonly Rgba TextDim = Rgba.Hex("#9aa6ba");
}
