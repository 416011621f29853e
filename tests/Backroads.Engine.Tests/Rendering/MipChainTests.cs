/*
 * Pins the size and the arithmetic of a mip chain: the levels lie in one buffer, largest first, at
 * four bytes a pixel, and TotalBytes gives the length Build needs.
 */
using Backroads.Engine.Rendering;
using Xunit;

namespace Backroads.Engine.Tests.Rendering;

public class MipChainTests
{
    /// <summary>
    /// Each side halves, rounding down but not below 1: 5 x 3 becomes 2 x 1, then 1 x 1, so 15 + 2
    /// + 1 pixels.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(64, 64, 7, 4 * (4096 + 1024 + 256 + 64 + 16 + 4 + 1))]
    [InlineData(8, 2, 4, 4 * (16 + 4 + 2 + 1))]
    [InlineData(5, 3, 3, 4 * (15 + 2 + 1))]
    public void Counts_levels_down_to_one_pixel(int w, int h, int levels, int bytes)
    {
        Assert.Equal(levels, MipChain.LevelCount(w, h));
        Assert.Equal(bytes, MipChain.TotalBytes(w, h));
    }

    [Fact]
    public void Each_level_is_the_rounded_mean_of_the_block_above()
    {
        // 4 x 2, one channel varying: the 2 x 1 level averages 2 x 2 blocks, the 1 x 1 level the pair, a 1-high
        // level averages along its row only; alpha stays opaque.
        var px = new byte[4 * 2 * 4];
        byte[] values = { 0, 10, 100, 101, 2, 3, 255, 254 };
        for (int i = 0; i < 8; i++) { px[i * 4] = values[i]; px[i * 4 + 3] = 255; }
        var chain = new byte[MipChain.TotalBytes(4, 2)];
        MipChain.Build(px, 4, 2, chain);
        Assert.Equal(px, chain[..32]);
        int l1 = 32, l2 = l1 + 8;
        // Adding 2 before dividing by 4 rounds to nearest: 17 / 4 gives 4, the next pixel 712 / 4
        // = 178, and the last level 366 / 4 = 91.
        Assert.Equal((0 + 10 + 2 + 3 + 2) / 4, chain[l1]);
        Assert.Equal((100 + 101 + 255 + 254 + 2) / 4, chain[l1 + 4]);
        Assert.Equal((chain[l1] + chain[l1] + chain[l1 + 4] + chain[l1 + 4] + 2) / 4, chain[l2]);
        Assert.Equal(255, chain[l1 + 3]);
        Assert.Equal(255, chain[l2 + 3]);
    }

    [Fact]
    public void Refuses_buffers_too_short_for_the_size()
    {
        // A 2 x 2 image needs 16 bytes and its chain 20.
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2, new byte[20]));
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[16], 2, 2, new byte[16]));
    }
}
