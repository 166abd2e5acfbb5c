/*
 * Pins down which strings Rgba.Hex reads as a colour, and the exact error for those it refuses.
 */
using Brakkor.Platform.Graphics;

namespace Brakkor.Tests.Platform.Graphics;

public class RgbaTests
{
    /// <summary>
    /// Six digits give alpha 255, and a fourth pair sets it: c8 is 200. The hash sign and letter
    /// case are optional.
    /// </summary>
    [Theory]
    [InlineData("#1d2330", 0x1d, 0x23, 0x30, 255)]
    [InlineData("#FFB050", 0xff, 0xb0, 0x50, 255)]
    [InlineData("3ddc6a", 0x3d, 0xdc, 0x6a, 255)]
    [InlineData("#000000c8", 0, 0, 0, 0xc8)]
    [InlineData("#aBcDeF09", 0xab, 0xcd, 0xef, 0x09)]
    public void A_hex_colour_reads_its_channels(string hex, int r, int g, int b, int a) =>
        Assert.Equal(new Rgba((byte)r, (byte)g, (byte)b, (byte)a), Rgba.Hex(hex));

    /// <summary>
    /// The sign and space rows have the right length, so counting characters is not enough.
    /// </summary>
    [Theory]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#12345g")]
    [InlineData("#-12345")]
    [InlineData("# 12345")]
    [InlineData("")]
    public void Anything_else_is_not_a_colour(string hex) =>
        Assert.Equal($"Not a colour: {hex}", Assert.Throws<FormatException>(() => Rgba.Hex(hex)).Message);
}
