using Brakkor.Platform.Graphics;

namespace Brakkor.Tests.Platform.Graphics;

/// <summary>Bakes asked for while sprites are drawn.</summary>
public sealed class SpriteBakeryTests
{
    static Sprite Plank() => new("plank", SvgArt.Parse(System.Text.Encoding.UTF8.GetBytes(
        "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 100 100\"><rect width=\"100\" height=\"100\" fill=\"#5b6678\"/></svg>")));

    /// <summary>One sprite drawn at several shapes in one frame (the arena's four walls share their art): the bakes
    /// asked for end in one that serves every shape, and a shape already served by the bake on its way asks for
    /// nothing more, so the window uploads the large sprite once, not once a shape.</summary>
    [Fact]
    public async Task A_sprite_drawn_at_several_shapes_is_baked_again_once_at_the_larger_of_each_axis()
    {
        var bakery = new SpriteBakery();
        var plank = Plank();
        await bakery.Request(plank, 55, 55);
        while (bakery.TryTakeFinished(out _)) { }

        // the top wall, a side wall, the bottom wall and the other side, each frame until the bake is in
        for (int frame = 0; frame < 3; frame++)
            foreach (var (w, h) in new[] { (594, 33), (33, 792), (594, 33), (33, 792) })
                bakery.RequestCovering(plank, w, h);
        SpinWait.SpinUntil(() => bakery.BakeCount >= 2, TimeSpan.FromSeconds(10));
        await Task.Delay(200); // any further bake asked for would be finished by now

        var sizes = new List<(int W, int H)>();
        while (bakery.TryTakeFinished(out var baked)) sizes.Add((baked.Width, baked.Height));
        Assert.True(sizes.Count <= 2, $"baked {string.Join(", ", sizes)}");
        var last = sizes[^1];
        Assert.True(SpriteBakery.Covers(last.W, last.H, 594, 33) && SpriteBakery.Covers(last.W, last.H, 33, 792), $"the last bake, {last}, serves both shapes");
        Assert.Equal(last, bakery.Baked(plank));
    }
}
