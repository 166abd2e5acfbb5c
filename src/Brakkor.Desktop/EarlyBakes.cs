using Brakkor.Platform.Graphics;

namespace Brakkor.Desktop;

/// <summary>
/// The first scene's shown sprites, asked for while the window is still opening, at the size the window is
/// foreseen to get: the place it gets from the saved place and the monitors as the X server told them before the
/// window opened (<see cref="X11Monitors"/>), or, where the monitors are not known, the place saved at the last close
/// when it was windowed (read from the cache or baked on the workers; nothing here uses the graphics). The window's
/// thread takes this bakery only when the window really opened at that scale; otherwise it starts with a bakery of
/// its own and these bakes are let go, so a window that opens at another size bakes its first frame's sprites at its
/// own size, as it would without them.
/// </summary>
public sealed class EarlyBakes(SpriteBakery bakery, Task<WindowPlace?> saved, Task<IReadOnlyList<ScreenRect>?>? monitors = null)
{
    public SpriteBakery Bakery => bakery;

    /// <summary>The scale the window is foreseen to open at, or null when that is not known before it opens.</summary>
    public float? Scale => ForeseenScale(saved.GetAwaiter().GetResult(), monitors?.GetAwaiter().GetResult());

    /// <summary>What the window's side will choose (<see cref="WindowPlacement.Choose"/> on the monitor the window
    /// opens on, the primary one); without the monitors, only a windowed saved place says the size.</summary>
    public static float? ForeseenScale(WindowPlace? saved, IReadOnlyList<ScreenRect>? monitors)
    {
        if (monitors is { Count: > 0 })
        {
            var (rect, fullScreen) = WindowPlacement.Choose(saved, monitors, monitors[0]);
            // Full screen covers the monitor the window is on.
            var size = fullScreen ? MonitorAround(rect, monitors) : rect;
            return Letterbox.For(size.Width, size.Height).Scale;
        }
        return saved is { FullScreen: false } s && s.Width >= WindowPlacement.MinWidth && s.Height >= WindowPlacement.MinHeight
            ? Letterbox.For(s.Width, s.Height).Scale
            : null;
    }

    /// <summary>The monitor that holds <paramref name="window"/> (a place <see cref="WindowPlacement.Choose"/> gave lies
    /// wholly on one).</summary>
    static ScreenRect MonitorAround(ScreenRect window, IReadOnlyList<ScreenRect> monitors)
    {
        foreach (var m in monitors)
            if (m.Contains(window)) return m;
        return monitors[0];
    }

    /// <summary>Asks for <paramref name="shown"/> at the foreseen scale, when there is one, without waiting.</summary>
    public void Ask(IEnumerable<SpriteUse> shown)
    {
        if (Scale is { } scale) bakery.BakeInBackground(SpriteTextures.InWindowPixels(shown, scale));
    }

    /// <summary>This bakery when the window opened at the scale foreseen, else a new one from <paramref name="fresh"/>.</summary>
    public SpriteBakery For(float windowScale, Func<SpriteBakery> fresh) => Scale == windowScale ? bakery : fresh();
}
