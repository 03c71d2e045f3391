using Engine.RaylibBackend;

namespace Engine.Tests;

/// <summary>The smaller texture levels made on the CPU: GL's sizes, and each pixel the mean of the block above it.</summary>
public sealed class MipmapTests
{
    [Theory]
    // width, height, levels, bytes of the chain at one byte a pixel
    [InlineData(1, 1, 1, 1)]
    [InlineData(4, 4, 3, 16 + 4 + 1)]
    [InlineData(8, 2, 4, 16 + 4 + 2 + 1)]
    [InlineData(5, 3, 3, 15 + 2 + 1)]
    [InlineData(72, 72, 7, 5184 + 1296 + 324 + 81 + 16 + 4 + 1)]
    public void Level_sizes_halve_down_to_one_pixel_as_gl_counts_them(int w, int h, int levels, int bytes)
    {
        Assert.Equal(levels, Mipmaps.LevelCount(w, h));
        Assert.Equal(bytes, Mipmaps.ChainBytes(w, h, 1));
    }

    [Fact]
    public void Each_level_is_the_mean_of_the_two_by_two_block_above_it()
    {
        // 4x2 grey-and-alpha: left half black and opaque, right half white and clear.
        var chain = new byte[Mipmaps.ChainBytes(4, 2, 2)];
        byte[] row = { 0, 255, 0, 255, 255, 0, 255, 0 };
        row.CopyTo(chain, 0); row.CopyTo(chain, 8);
        Mipmaps.Fill(chain, 4, 2, 2);
        // 2x1: the halves stay apart; 1x1: the mean of both (rounded).
        Assert.Equal(new byte[] { 0, 255, 255, 0 }, chain[16..20]);
        Assert.Equal(new byte[] { 128, 128 }, chain[20..22]);
    }

    [Fact]
    public void An_odd_last_column_is_left_out_of_the_halving()
    {
        // 3x1 at one byte a pixel: level 1 is one pixel made of the first two.
        var chain = new byte[Mipmaps.ChainBytes(3, 1, 1)];
        new byte[] { 10, 30, 200 }.CopyTo(chain, 0);
        Mipmaps.Fill(chain, 3, 1, 1);
        Assert.Equal(20, chain[3]);
    }
}
