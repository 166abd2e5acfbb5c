using Brakkor.Desktop;
using Brakkor.Platform.Graphics;

namespace Brakkor.Tests.Desktop;

/// <summary>The first scene's shown sprites asked for while the window opens, at the size it is foreseen to open at.</summary>
public sealed class EarlyBakesTests
{
    static Sprite Plank() => new("plank", SvgArt.Parse(System.Text.Encoding.UTF8.GetBytes(
        "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 100 100\"><rect width=\"100\" height=\"100\" fill=\"#5b6678\"/></svg>")));

    /// <summary>Whatever the saved place and the monitors foresaw, every bake the first frame can take is at the size
    /// of the window as it really opened; the early bakery is taken only when the window got the foreseen size.</summary>
    [Theory]
    [InlineData(540, 960, false, 0, 0, 540, 960, true)]       // the saved place, taken again
    [InlineData(540, 960, false, 0, 0, 387, 688, false)]      // the saved place lies off the monitors now: the fitted size
    [InlineData(360, 640, false, 0, 0, 720, 1280, false)]     // foreseen smaller than it opened
    [InlineData(540, 960, true, 0, 0, 1280, 1024, false)]     // full screen, the monitors not known: its size is not
    [InlineData(0, 0, false, 0, 0, 513, 912, false)]          // nothing saved, the monitors not known
    [InlineData(0, 0, false, 1280, 1024, 513, 912, true)]     // nothing saved: the size fitted to the monitor
    [InlineData(540, 960, true, 1280, 1024, 1280, 1024, true)] // full screen: the monitor's size
    [InlineData(540, 960, false, 800, 600, 297, 528, true)]   // the saved place lies off the monitor now: fitted to it
    [InlineData(0, 0, false, 1920, 1080, 513, 912, false)]    // the window opened on another monitor than foreseen
    public void The_first_frame_gets_its_sprites_at_the_size_the_window_opened_at(int savedWidth, int savedHeight, bool fullScreen,
        int monitorWidth, int monitorHeight, int windowWidth, int windowHeight, bool earlyTaken)
    {
        var plank = Plank();
        var shown = new[] { new SpriteUse(plank, 300, 120) };
        var saved = savedWidth == 0 ? null : new WindowPlace(10, 20, savedWidth, savedHeight, fullScreen);
        IReadOnlyList<ScreenRect>? monitors = monitorWidth == 0 ? null : [new ScreenRect(0, 0, monitorWidth, monitorHeight)];
        var early = new EarlyBakes(new SpriteBakery(), Task.FromResult(saved), Task.FromResult(monitors));

        early.Ask(shown);
        SpinWait.SpinUntil(() => early.Scale == null || early.Bakery.BakeCount > 0, TimeSpan.FromSeconds(10)); // the early bake is in

        float scale = Letterbox.For(windowWidth, windowHeight).Scale;
        var bakery = early.For(scale, () => new SpriteBakery());
        bakery.BakeBeforeFirstFrame(SpriteTextures.InWindowPixels(shown, scale));

        var wanted = SpriteBakery.PixelSize(plank, 300 * scale, 120 * scale);
        var sizes = new List<(int, int)>();
        while (bakery.TryTakeFinished(out var baked)) sizes.Add((baked.Width, baked.Height));
        Assert.NotEmpty(sizes);
        Assert.All(sizes, size => Assert.Equal(wanted, size));
        Assert.Equal(earlyTaken, ReferenceEquals(bakery, early.Bakery));
    }
}
