/*
 * Checks the mipmap chain that MipChain.Build makes from pixels of four bytes: how many levels
 * there are, how many bytes they take and what they hold. The levels lie end to end in one array,
 * from the full picture down to a single pixel, so the tests find a level by adding up the sizes
 * of those before it.
 */
using Xunit;
using Zabu.Engine;

namespace Zabu.Tests.Engine;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(128, 128, 8)]
    [InlineData(1000, 360, 10)]
    [InlineData(3, 700, 10)]
    public void A_chain_runs_down_to_one_pixel_halving_each_side(int w, int h, int levels)
    {
        var chain = MipChain.Build(new byte[w * h * 4], w, h, out int n);
        Assert.Equal(levels, n);
        long expected = 0;
        // Sides halve rounding down but stop at 1: 3x700 is followed by 1x350, 1x175 and so on to
        // 1x1, ten levels in all.
        for (int l = 0, x = w, y = h; l < n; l++, x = Math.Max(1, x / 2), y = Math.Max(1, y / 2)) expected += (long)x * y * 4;
        Assert.Equal(expected, chain.LongLength);
    }

    [Fact]
    public void Each_level_is_the_rounded_mean_of_the_blocks_above_it_and_the_picture_itself_comes_first()
    {
        // 4x2: two 2x2 blocks. Left block: 0, 1, 2, 3 (mean 1.5); right block: 10, 10, 10, 13 (mean 10.75).
        byte[] Px(params int[] v) => v.SelectMany(x => new[] { (byte)x, (byte)x, (byte)x, (byte)255 }).ToArray();
        var pixels = Px(0, 1, 10, 10, 2, 3, 10, 13);
        var chain = MipChain.Build(pixels, 4, 2, out int n);
        Assert.Equal(3, n);
        // The 4x2 picture takes 32 bytes, the 2x1 level the next 8 and the last pixel 4, which
        // gives the slices below.
        Assert.Equal(pixels, chain[..32]);
        // Pairs are rounded as they are filtered, rows first: (0+1 -> 1, 2+3 -> 3) -> 2; (10, 12) -> 11.
        Assert.Equal(new byte[] { 2, 2, 2, 255, 11, 11, 11, 255 }, chain[32..40]);
        // The last level is the whole picture in one pixel.
        Assert.Equal(new byte[] { 7, 7, 7, 255 }, chain[40..44]);
    }

    [Fact]
    public void A_flat_picture_stays_flat_and_transparent_stays_transparent_at_every_level()
    {
        var pixels = Enumerable.Range(0, 37 * 21).SelectMany(_ => new byte[] { 200, 100, 50, 0 }).ToArray();
        var chain = MipChain.Build(pixels, 37, 21, out _);
        for (int i = 0; i < chain.Length; i += 4)
            Assert.Equal(new byte[] { 200, 100, 50, 0 }, chain[i..(i + 4)]);
    }
}
