using Brakkor.Platform.Graphics;

namespace Brakkor.Platform.Ads;

/// <summary>The simulated network's own look: a house-ad card, its buttons and the banner strip
/// (SVG files under art/ads/).</summary>
internal static class AdArt
{
    public static readonly Rgba Ink = Rgba.Hex("#101320");

    static Sprite Load(string name) => ArtLibrary.Load($"ads/{name}.svg");

    public static readonly Sprite Dim = Load("ad-dim");
    public static readonly Sprite Card = Load("ad-card");
    public static readonly Sprite Sunburst = Load("ad-sunburst");
    public static readonly Sprite Action = Load("ad-action");
    public static readonly Sprite CloseDisc = Load("ad-close");
    public static readonly Sprite Badge = Load("ad-badge");
    public static readonly Sprite StripFilled = Load("ad-strip-filled");
}
