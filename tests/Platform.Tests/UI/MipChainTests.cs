using Platform.UI;

namespace Platform.Tests.UI;

public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, new[] { 1, 1 })]
    [InlineData(4, 4, new[] { 4, 4, 2, 2, 1, 1 })]
    // Odd and uneven sizes round down, and a side that reaches one pixel stays there while the other halves.
    [InlineData(6, 3, new[] { 6, 3, 3, 1, 1, 1 })]
    [InlineData(2, 8, new[] { 2, 8, 1, 4, 1, 2, 1, 1 })]
    public void A_chain_halves_every_level_down_to_one_pixel(int width, int height, int[] sizes)
    {
        Assert.Equal(sizes.Length / 2, MipChain.LevelCount(width, height));
        int bytes = 0;
        for (int i = 0; i < sizes.Length; i += 2) bytes += sizes[i] * sizes[i + 1] * 4;
        Assert.Equal(bytes, MipChain.ChainBytes(width, height));
    }

    [Fact]
    public void Each_level_is_the_rounded_average_of_two_by_two_blocks_of_the_one_before()
    {
        // 4x2, one channel of interest per pixel (the rest zero): left block 0,10,20,31 and right block all 255.
        byte[] level0 = { 0, 10, 255, 255, 20, 31, 255, 255 };
        var chain = new byte[MipChain.ChainBytes(4, 2)];
        for (int i = 0; i < level0.Length; i++) chain[4 * i + 3] = level0[i];
        chain[0] = 200;
        MipChain.Fill(chain, 4, 2);

        int level1 = 4 * 2 * 4;
        Assert.Equal(new byte[] { 50, 0, 0, 15, 0, 0, 0, 255 }, chain[level1..(level1 + 8)]);
        // The last level averages the two of level 1 (its odd height repeats the row).
        Assert.Equal(new byte[] { 25, 0, 0, 135 }, chain[(level1 + 8)..]);
        // The image itself is left as it was.
        Assert.Equal(200, chain[0]);
        Assert.Equal(31, chain[4 * 5 + 3]);
    }

    [Fact]
    public void A_buffer_smaller_than_the_chain_is_refused()
        => Assert.Throws<ArgumentException>(() => MipChain.Fill(new byte[4 * 4 * 4], 4, 4));
}
