/*
 * Exercises the disk cache of baked sprites through whole bakes rather than by calling it alone.
 * BakeInANewRun starts a new bakery over the given cache, bakes once and returns the pixels with
 * the bakery, whose CacheHits then tells a read (1) from a fresh bake (0). Each test has its own
 * temporary folder, and the order of bakes matters because each one may add or drop files.
 */
using Brakkor.Platform.Graphics;

namespace Brakkor.Tests.Platform.Graphics;

/// <summary>Baked pixels kept between runs: read back when the art and size are the same, missed when the
/// art changed, and a damaged file baked again rather than drawn or thrown over.</summary>
public sealed class BakeCacheTests : IDisposable
{
    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Builds a new sprite at each call without the art library, so a hit for a second red dot
    /// proves that the cache goes by the art and not by the object.
    /// </summary>
    static Sprite Dot(string colour) => new("dot", SvgArt.Parse(System.Text.Encoding.UTF8.GetBytes(
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 40 40\"><circle cx=\"20\" cy=\"20\" r=\"16\" fill=\"{colour}\"/></svg>")));

    /// <summary>A run of the game: a bakery of its own over the cache folder; the pixels of one bake.</summary>
    static (byte[] Pixels, SpriteBakery Bakery) BakeInANewRun(BakeCache cache, Sprite sprite, int w = 32, int h = 24)
    {
        // A new bakery has a hit count of zero and no finished bakes, so what carries over between
        // runs comes through the cache.
        var bakery = new SpriteBakery(cache);
        // Waiting for the request ensures that the result is ready to be taken on the next line.
        bakery.Request(sprite, w, h).Wait();
        Assert.True(bakery.TryTakeFinished(out var baked));
        return (baked.Rgba, bakery);
    }

    [Fact]
    public void The_same_art_at_the_same_size_is_read_back_and_other_art_or_another_size_misses()
    {
        var cache = new BakeCache(_folder.Path);
        var red = Dot("#ff0000");
        var (first, firstRun) = BakeInANewRun(cache, red);
        Assert.Equal(0, firstRun.CacheHits);

        var (again, secondRun) = BakeInANewRun(cache, Dot("#ff0000"));
        Assert.Equal(1, secondRun.CacheHits);
        Assert.Equal(first, again);

        var (blue, blueRun) = BakeInANewRun(cache, Dot("#0000ff"));
        Assert.Equal(0, blueRun.CacheHits);
        Assert.NotEqual(first, blue);

        var (_, largerRun) = BakeInANewRun(cache, red, 48, 36);
        Assert.Equal(0, largerRun.CacheHits);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("one pixel changed")]
    [InlineData("not a cache file")]
    [InlineData("empty")]
    public void A_damaged_file_is_ignored_and_baked_again(string damage)
    {
        var cache = new BakeCache(_folder.Path);
        var sprite = Dot("#30c0a0");
        var (fresh, _) = BakeInANewRun(cache, sprite);
        // 32 by 24 must match the defaults of BakeInANewRun, or the damage would go to a file the
        // next run never reads.
        string file = cache.PathFor(sprite.Art.Svg, 32, 24);
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "cut short": bytes = bytes[..(bytes.Length / 2)]; break;
            // Flips bits in one byte 4 * 32 * 12 = 1536 from the end. The length stays right, so
            // the damage can be noticed only from the contents.
            case "one pixel changed": bytes[^(4 * 32 * 12)] ^= 0x5a; break;
            case "not a cache file": bytes = "<svg>this is not pixels</svg>"u8.ToArray(); break;
            case "empty": bytes = []; break;
        }
        File.WriteAllBytes(file, bytes);

        var (rebuilt, run) = BakeInANewRun(cache, sprite);
        Assert.Equal(0, run.CacheHits);
        Assert.Equal(fresh, rebuilt);

        var (readBack, next) = BakeInANewRun(cache, sprite);
        Assert.Equal(1, next.CacheHits); // the rebuilt file is whole again
        Assert.Equal(fresh, readBack);
    }

    [Fact]
    public void The_folder_keeps_under_its_bound_by_dropping_the_least_recently_used()
    {
        const int w = 64, h = 64;
        // Pixels plus 48 further bytes: 64 * 64 * 4 + 48 = 16432. The bound of three files is then
        // 49296, while the five bakes below need 82160, so two files have to go.
        long oneFile = w * h * 4 + 48;
        var cache = new BakeCache(_folder.Path, maxBytes: oneFile * 3);
        string[] colours = ["#ff0000", "#00ff00", "#0000ff", "#ffff00", "#00ffff"];
        foreach (var colour in colours) BakeInANewRun(cache, Dot(colour), w, h);

        var files = Directory.GetFiles(_folder.Path, "*.px");
        Assert.True(files.Sum(f => new FileInfo(f).Length) <= cache.MaxBytes);
        Assert.Equal(3, files.Length);
        Assert.Equal(1, BakeInANewRun(cache, Dot(colours[^1]), w, h).Bakery.CacheHits); // the newest stays
        // Comes last because this miss bakes and stores the file again, which can push out another
        // one.
        Assert.Equal(0, BakeInANewRun(cache, Dot(colours[0]), w, h).Bakery.CacheHits); // the oldest went
    }
}
