using System.Numerics;
using Brakkor.Desktop;

namespace Brakkor.Tests.Desktop;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(1080, 1920, 1f, 0, 0)]
    [InlineData(1280, 1024, 0.53333f, 352, 0)]    // bars left and right
    [InlineData(900, 800, 0.41667f, 225, 0)]
    [InlineData(600, 2000, 0.55556f, 0, 466)]     // bars above and below
    [InlineData(1081, 1920, 1f, 0, 0)]            // half a pixel of bar rounds down
    public void The_canvas_fills_as_much_of_the_window_as_fits_and_sits_in_the_middle(
        int width, int height, float scale, float offsetX, float offsetY)
    {
        var lb = Letterbox.For(width, height);

        Assert.Equal(scale, lb.Scale, 4);
        Assert.Equal(offsetX, lb.OffsetX);
        Assert.Equal(offsetY, lb.OffsetY);
    }

    [Theory]
    [InlineData(540, 960, 270, 480, 540, 960)]
    [InlineData(540, 960, 0, 0, 0, 0)]
    [InlineData(1280, 1024, 352, 0, 0, 0)]         // the top left corner of the canvas
    [InlineData(1280, 1024, 640, 512, 540, 960)]   // the window's centre is the canvas's
    [InlineData(1280, 1024, 100, 512, -472.5f, 960)] // over the left bar: outside the canvas
    [InlineData(600, 2000, 300, 466, 540, 0)]
    public void A_window_pixel_maps_to_its_canvas_point(int width, int height, float px, float py, float cx, float cy)
    {
        var lb = Letterbox.For(width, height);

        var canvas = lb.ToCanvas(new Vector2(px, py));

        Assert.Equal(cx, canvas.X, 1);
        Assert.Equal(cy, canvas.Y, 1);
        var back = lb.ToWindow(canvas);
        Assert.Equal(px, back.X, 2);
        Assert.Equal(py, back.Y, 2);
    }
}
