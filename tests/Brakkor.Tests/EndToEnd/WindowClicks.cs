using System.Globalization;
using System.Numerics;
using Brakkor.Desktop;

namespace Brakkor.Tests.EndToEnd;

/// <summary>Clicks on the real window at canvas points, placed by the window's size as it is now.</summary>
static class WindowClicks
{
    /// <summary>A press held over several frames, then released (a click within one frame would be lost).
    /// On a loaded machine one frame can outlast the press, and the window never sees it; so the click is
    /// tried again, a few times, until what it should cause has happened.</summary>
    public static void ClickUntil(VirtualDisplay display, string window, Vector2[] canvasPoints, Func<bool> happened, string what, GameProcess game)
    {
        var (_, _, width, height) = display.Geometry(window);
        for (int attempt = 0; attempt < 3; attempt++)
        {
            foreach (var point in canvasPoints)
            {
                var (x, y) = Pixel(point, (width, height));
                Tools.Run(display.Name, "xdotool", "mousemove", "--window", window, x, y, "sleep", "0.1", "mousedown", "1", "sleep", "0.3", "mouseup", "1", "sleep", "0.3");
            }
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (waited.Elapsed < TimeSpan.FromSeconds(5))
            {
                if (happened()) return;
                Thread.Sleep(100);
            }
        }
        Tools.WaitFor(happened, what, game);
    }

    public static (string, string) Pixel(Vector2 canvasPoint, (int Width, int Height) window)
    {
        var p = Letterbox.For(window.Width, window.Height).ToWindow(canvasPoint);
        return (((int)p.X).ToString(CultureInfo.InvariantCulture), ((int)p.Y).ToString(CultureInfo.InvariantCulture));
    }
}
