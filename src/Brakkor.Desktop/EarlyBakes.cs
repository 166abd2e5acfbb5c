using Brakkor.Platform.Graphics;

namespace Brakkor.Desktop;

/// <summary>
/// The first scene's shown sprites, asked for while the window is still opening, at the size the window is
/// foreseen to get: the place saved at the last close, when it was windowed (read from the cache on the
/// workers; nothing here uses the graphics). The window's thread takes this bakery only when the window really
/// opened at that scale; otherwise it starts with a bakery of its own and these bakes are let go, so a window
/// that opens at another size (the saved place lies off every monitor now) bakes its first frame's sprites at
/// its own size, as it would without them.
/// </summary>
public sealed class EarlyBakes(SpriteBakery bakery, Task<WindowPlace?> saved)
{
    public SpriteBakery Bakery => bakery;

    /// <summary>The scale the window opens at if it takes the saved place, or null when that is not known before
    /// it opens (no place saved, or full screen, whose size is the monitor's).</summary>
    public float? Scale => ForeseenScale(saved.GetAwaiter().GetResult());

    public static float? ForeseenScale(WindowPlace? saved) =>
        saved is { FullScreen: false } s && s.Width >= WindowPlacement.MinWidth && s.Height >= WindowPlacement.MinHeight
            ? Letterbox.For(s.Width, s.Height).Scale
            : null;

    /// <summary>Asks for <paramref name="shown"/> at the foreseen scale, when there is one, without waiting.</summary>
    public void Ask(IEnumerable<SpriteUse> shown)
    {
        if (Scale is { } scale) bakery.BakeInBackground(SpriteTextures.InWindowPixels(shown, scale));
    }

    /// <summary>This bakery when the window opened at the scale foreseen, else a new one from <paramref name="fresh"/>.</summary>
    public SpriteBakery For(float windowScale, Func<SpriteBakery> fresh) => Scale == windowScale ? bakery : fresh();
}
