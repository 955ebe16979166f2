using Ostrel.Desktop.Drawing;

namespace Ostrel.Desktop.Tests.Drawing;

/// <summary>The font atlas's smaller levels, made on the worker thread instead of by the graphics driver.</summary>
public class FontRasterTests
{
    [Theory]
    [InlineData(1024, 1024, 11, 2 * ((1 << 22) - 1) / 3)] // 1024 .. 1: eleven levels, 4^0 + 4^1 + ... + 4^10 pixels
    [InlineData(512, 128, 10, 2 * (512 * 128 + 256 * 64 + 128 * 32 + 64 * 16 + 32 * 8 + 16 * 4 + 8 * 2 + 4 + 2 + 1))]
    [InlineData(1, 1, 1, 2)]
    public void Every_level_down_to_one_pixel_is_counted(int width, int height, int levels, int bytes)
    {
        Assert.Equal(bytes, FontRaster.MipmapBytes(width, height, out int counted));
        Assert.Equal(levels, counted);
    }

    [Fact]
    public void Each_pixel_below_is_the_rounded_mean_of_the_four_above_and_an_odd_edge_counts_twice()
    {
        // 3 x 2, grey and alpha: (grey, alpha) pairs, row by row.
        byte[] above =
        [
            0, 255,   10, 255,   200, 0,
            1, 255,   2, 0,      100, 4,
        ];
        var below = new byte[2];

        FontRaster.BoxHalve(above, 3, 2, below);

        // (0 + 10 + 1 + 2 + 2) / 4 = 3.75 -> 3 ; (255 * 3 + 0 + 2) / 4 = 191.75 -> 191
        Assert.Equal(new byte[] { 3, 191 }, below);

        var single = new byte[2];
        FontRaster.BoxHalve([7, 9, 7, 9], 2, 1, single); // one row: it is counted twice
        Assert.Equal(new byte[] { 7, 9 }, single);
    }
}
