/*
 * Compares the art folder with the Sizes table in both directions, then tries the loader on bad
 * and replaced art. The theory walks the files and looks each up in the table, while the next test
 * walks the table and looks for files, so adding or removing a sprite means changing both. The
 * last two tests use temporary folders and point the library's shared log at a capturing one,
 * which they must detach again in a finally block.
 */
using System.Numerics;
using Brakkor.Content;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Logging;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Graphics;

/// <summary>The art folder beside the program: every sprite is an SVG file there with its size and
/// pivot, and a file that cannot be drawn shows as the placeholder with one error line.</summary>
[Collection(GameCollection.Name)] // one test points the art library's log at its own
public sealed class ArtFileTests
{
    /// <summary>Every sprite of the game and its size in sprite units (100 to a world unit).</summary>
    static readonly Dictionary<string, (float W, float H)> Sizes = new()
    {
        ["hull-wedge"] = (220, 240),
        ["hull-buggy"] = (220, 240),
        ["hull-tank"] = (220, 240),
        ["hull-hover"] = (220, 240),
        ["hull-truck"] = (220, 240),
        ["hull-saucer"] = (220, 240),
        ["hull-raptor"] = (220, 240),
        ["weapon-spiked-ball"] = (200, 200),
        ["weapon-hammer"] = (220, 130),
        ["weapon-blade"] = (100, 240),
        ["weapon-mace"] = (200, 200),
        ["weapon-anchor"] = (200, 200),
        ["weapon-saw"] = (200, 200),
        ["weapon-chain-link"] = (36, 64),
        ["weapon-chain-side"] = (20, 64),
        ["weapon-shaft"] = (30, 100),
        ["icon-flail"] = (200, 200),
        ["icon-hammer"] = (200, 200),
        ["icon-blade"] = (200, 200),
        ["icon-mace"] = (200, 200),
        ["icon-anchor"] = (200, 200),
        ["icon-saw"] = (200, 200),
        ["enemy-dart"] = (140, 160),
        ["enemy-gunner"] = (180, 180),
        ["enemy-brute"] = (220, 240),
        ["enemy-twin"] = (200, 200),
        ["enemy-rammer"] = (220, 240),
        ["enemy-sniper"] = (160, 260),
        ["enemy-warlord"] = (300, 320),
        ["enemy-nose-spike"] = (80, 110),
        ["enemy-ram-plate"] = (200, 90),
        ["enemy-spike-ball"] = (110, 110),
        ["enemy-saw-arms"] = (240, 112),
        ["shot-plasma"] = (60, 60),
        ["shot-bolt"] = (28, 80),
        ["shot-shard"] = (60, 60),
        ["fx-glow-e0483e"] = (100, 100),
        ["fx-glow-f08a24"] = (100, 100),
        ["fx-glow-b048d8"] = (100, 100),
        ["fx-glow-e03ca8"] = (100, 100),
        ["fx-glow-ffd84a"] = (100, 100),
        ["fx-glow-7af0e4"] = (100, 100),
        ["fx-glow-ffffff"] = (100, 100),
        ["fx-spark"] = (24, 96),
        ["fx-star"] = (80, 80),
        ["fx-ring"] = (200, 200),
        ["fx-muzzle"] = (70, 100),
        ["debris-plate"] = (44, 40),
        ["debris-bar"] = (50, 22),
        ["debris-shard"] = (36, 40),
        ["coin"] = (70, 70),
        ["hud-pause"] = (128, 128),
        ["hud-play"] = (128, 128),
        ["hud-heart"] = (96, 96),
        ["hud-coin"] = (96, 96),
        ["hud-hit-vignette"] = (108, 192),
        ["hud-star"] = (160, 160),
        ["hud-trophy"] = (160, 160),
        ["hud-skull"] = (160, 160),
        ["hud-arrow-right"] = (112, 128),
        ["hud-arrow-left"] = (112, 128),
        ["hud-tab-selected"] = (256, 112),
        ["hud-tab-normal"] = (256, 112),
        ["hud-lock"] = (96, 112),
        ["icon-sound-on"] = (128, 128),
        ["icon-sound-off"] = (128, 128),
        ["bg-slate"] = (1800, 3200),
        ["bg-rust"] = (1800, 3200),
        ["bg-moss"] = (1800, 3200),
        ["bg-dusk"] = (1800, 3200),
        ["wall"] = (100, 100),
        ["panel"] = (256, 256),
        ["button-primary"] = (256, 112),
        ["button-buy"] = (256, 112),
        ["button-neutral"] = (256, 112),
        ["loading-mark"] = (128, 128),
        ["badge"] = (600, 200),
        ["dim"] = (16, 16),
        ["bar-track"] = (100, 100),
        ["bar-fill"] = (100, 100),
        ["tile-back"] = (880, 186),
        ["icon-placeholder"] = (64, 64),
        ["ad-dim"] = (16, 16),
        ["ad-card"] = (400, 560),
        ["ad-sunburst"] = (200, 200),
        ["ad-action"] = (240, 80),
        ["ad-close"] = (64, 64),
        ["ad-badge"] = (80, 40),
        ["ad-strip-filled"] = (320, 50),
        ["share-dim"] = (16, 16),
        ["share-card"] = (1032, 760),
        ["share-handle"] = (120, 12),
        ["share-text-box"] = (960, 380),
        ["share-primary"] = (440, 120),
        ["share-secondary"] = (440, 120),
        ["host-disc"] = (128, 128),
    };

    /// <summary>
    /// Runs when xUnit gathers the cases, so each file becomes a case of its own and one bad
    /// drawing does not hide the others.
    /// </summary>
    public static TheoryData<string> ArtFiles()
    {
        var data = new TheoryData<string>();
        // The file system promises no order, so an ordinal sort keeps the case list the same on
        // each machine.
        foreach (var path in Directory.GetFiles(ArtLibrary.Root, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Paths relative to the root keep case names short and free of the machine's folders,
            // and the test joins the root on again.
            var file = Path.GetRelativePath(ArtLibrary.Root, path);
            if (!file.StartsWith("test-only", StringComparison.Ordinal)) data.Add(file); // ArtWatcherTests' own
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ArtFiles))]
    public void Every_svg_has_its_size_its_pivot_in_the_middle_and_visible_pixels(string file)
    {
        // The table is keyed by bare file name, so the subfolder plays no part and a sprite may
        // move between folders without a change here.
        var name = Path.GetFileNameWithoutExtension(file);
        Assert.True(Sizes.TryGetValue(name, out var size), $"{file} is not a sprite the game knows");
        var art = ArtLibrary.Read(Path.Combine(ArtLibrary.Root, file));

        // Checked first, because the size and pivot of art that failed to parse would say nothing
        // about the file.
        Assert.Null(art.Error);
        Assert.Equal(size, (art.Width, art.Height));
        // The pivot is in sprite units: a 220 by 240 hull must turn about (110, 120).
        Assert.Equal(new Vector2(size.W / 2, size.H / 2), art.Pivot);
        Assert.Equal(100f, art.UnitsPerWorldUnit);

        // Half size is enough to see whether anything is drawn and keeps the 1800 by 3200
        // backgrounds cheaper. Rounding up keeps an odd size from losing its last part-pixel;
        // debris-bar, 50 by 22, becomes 25 by 11.
        int w = (int)MathF.Ceiling(size.W / 2), h = (int)MathF.Ceiling(size.H / 2);
        var pixels = SvgRasterizer.TryRasterize(art, w, h, out var error);
        // A null result means that drawing failed, and the error then serves as the assertion's
        // message.
        Assert.True(pixels != null, error);
        int visible = 0;
        // Pixels are four bytes with alpha last, so the walk starts at 3. Alpha of 8 or less out
        // of 255 counts as invisible, which keeps a faint haze from passing as a drawing.
        for (int i = 3; i < pixels.Length; i += 4) if (pixels[i] > 8) visible++;
        // At least one pixel in fifty must show, low enough for thin shapes. For debris-bar that
        // is 275 / 50, which integer division makes 5 pixels.
        Assert.True(visible >= w * h / 50, $"{file}: only {visible} of {w * h} pixels show");
    }

    [Fact]
    public void No_sprite_is_lost_and_the_game_loads_each_without_error()
    {
        var files = Directory.GetFiles(ArtLibrary.Root, "*.svg", SearchOption.AllDirectories).Select(Path.GetFileNameWithoutExtension).ToHashSet();
        // The opposite direction to the theory, which cannot notice a deleted file because it
        // would simply have one case fewer.
        var lost = Sizes.Keys.Where(n => !files.Contains(n)).ToArray();
        Assert.True(lost.Length == 0, $"no file for {string.Join(", ", lost)}");

        // Goes through the game's own art classes, so a wrong path in one of them is caught even
        // when the file itself is fine.
        var sprites = HullArt.All.Concat(WeaponArt.Heads).Concat(WeaponArt.Icons).Concat(EnemyArt.Kinds).Concat(EnemyArt.ContactWeapons)
            .Concat(FxArt.Shots).Concat(FxArt.Debris).Concat(BackgroundArt.All)
            .Concat([WeaponArt.ChainLink, WeaponArt.ChainLinkSide, WeaponArt.Shaft, FxArt.Coin, FxArt.SoftGlow, HudArt.Heart, IconArt.SoundOn, Art.Panel, Art.Wall]);
        foreach (var sprite in sprites)
        {
            Assert.Null(sprite.Art.Error);
            // The indexer throws for a name missing from the table, so an unlisted sprite fails
            // here too.
            Assert.Equal(Sizes[sprite.Name], (sprite.Width, sprite.Height));
        }
        // 220 by 240 sprite units at 100 to a world unit gives 2.2 by 2.4.
        Assert.Equal(new Vector2(2.2f, 2.4f), HullArt.Wedge.WorldSize);
    }

    /// <summary>
    /// A null text means that no file is written at all; the other rows fail at different stages,
    /// from unfinished XML to a pivot that is not a number.
    /// </summary>
    [Theory]
    [InlineData("missing", null)]
    [InlineData("not xml", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><rect width=\"10\"")]
    [InlineData("no viewBox", "<svg xmlns=\"http://www.w3.org/2000/svg\"><rect width=\"10\" height=\"10\"/></svg>")]
    [InlineData("bad pivot", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\" data-pivot=\"left\"><rect width=\"10\" height=\"10\"/></svg>")]
    [InlineData("not svg", "<html><body/></html>")]
    public void A_broken_svg_draws_the_placeholder_and_logs_one_line_naming_the_file(string why, string? text)
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "hulls", "hull-broken.svg");
        // Made even for the missing case, so there the file is absent but its folder is not.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (text != null) File.WriteAllText(path, text);
        using var log = new GameLog(null, writeToConsole: false, capture: true);
        // The library's log is static and outlives the test, so the finally block has to detach it
        // before the log is disposed.
        ArtLibrary.UseLog(log);
        try
        {
            var sprite = ArtLibrary.Load("hulls/hull-broken.svg", folder.Path);
            // Two draws at different sizes: each must give a placeholder of the size asked for,
            // yet together they may log one line, or a broken sprite would fill the log frame by
            // frame.
            var first = sprite.Rasterize(40, 40);
            var again = sprite.Rasterize(80, 80);

            Assert.Equal(SvgRasterizer.Placeholder(40, 40), first);
            Assert.Equal(SvgRasterizer.Placeholder(80, 80), again);
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains(path, line.Message);
            // Even art that could not be read must report a positive size. The reason text only
            // names the case if this fails.
            Assert.True(sprite.Width > 0 && sprite.Height > 0, why);
        }
        finally
        {
            ArtLibrary.UseLog(null);
        }
    }

    [Fact]
    public void Replaced_art_raises_the_version_and_a_new_break_logs_again()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "dot.svg");
        File.WriteAllText(path, Svg("<circle cx=\"5\" cy=\"5\" r=\"5\" fill=\"#ff0000\"/>"));
        using var log = new GameLog(null, writeToConsole: false, capture: true);
        ArtLibrary.UseLog(log);
        try
        {
            var sprite = ArtLibrary.Load("dot.svg", folder.Path);
            // Loading the same path again gives the same object, which is why replacing its art
            // reaches everyone who holds the sprite.
            Assert.Same(sprite, ArtLibrary.Load("dot.svg", folder.Path));
            int version = sprite.Version;

            // Replace changes the art inside the existing sprite, and the version going up by one
            // is how a holder can tell that its pixels are stale.
            sprite.Replace(SvgArt.Parse(System.Text.Encoding.UTF8.GetBytes(Svg("<circle cx=\"5\" cy=\"5\" r=\"5\" fill=\"#0000ff\"/>"))));
            Assert.Equal(version + 1, sprite.Version);
            // Byte offset of column 5, row 5 in a picture 10 pixels wide: (5 * 10 + 5) * 4 = 220.
            // The next four bytes are that pixel's channels.
            var centre = sprite.Rasterize(10, 10).AsSpan((5 * 10 + 5) * 4, 4).ToArray();
            Assert.Equal(new byte[] { 0, 0, 255, 255 }, centre);
            Assert.Empty(log.Entries);

            // Two draws of the newly broken art must add one line between them.
            sprite.Replace(SvgArt.Broken("test"));
            sprite.Rasterize(10, 10);
            sprite.Rasterize(10, 10);
            Assert.Single(log.Entries);
        }
        finally
        {
            ArtLibrary.UseLog(null);
        }
    }

    /// <summary>
    /// Width, height and viewBox agree, so one drawing unit is one pixel when rasterized at 10 by
    /// 10.
    /// </summary>
    static string Svg(string body) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\" viewBox=\"0 0 10 10\">{body}</svg>";
}
