/*
 * Checks the size arithmetic and the averaging of texture mip chains, which hold all levels one
 * after another in a single RGBA byte array. The static Texture methods are called directly, so
 * neither engine nor graphics context is needed.
 */
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public sealed class MipChainTests
{
    /// <summary>
    /// Sides halve rounding down but stop at 1: 5 x 3, 2 x 1, 1 x 1 makes 18 pixels, or 72 bytes.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(128, 128, 8, 4 * (128 * 128 + 64 * 64 + 32 * 32 + 16 * 16 + 8 * 8 + 4 * 4 + 2 * 2 + 1))]
    [InlineData(64, 256, 9, 4 * (64 * 256 + 32 * 128 + 16 * 64 + 8 * 32 + 4 * 16 + 2 * 8 + 1 * 4 + 1 * 2 + 1))]
    [InlineData(5, 3, 3, 4 * (15 + 2 + 1))]
    public void The_chain_halves_down_to_one_pixel_as_the_gl_expects(int w, int h, int levels, int bytes)
    {
        Assert.Equal(levels, Texture.MipLevels(w, h));
        Assert.Equal(bytes, Texture.MipChainBytes(w, h));
    }

    [Fact]
    public void Each_level_averages_the_one_above()
    {
        // A 4 x 2 image: a white left half and a black right half, opaque.
        var chain = new byte[Texture.MipChainBytes(4, 2)];
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 4; x++)
            {
                var o = (y * 4 + x) * 4;
                var v = (byte)(x < 2 ? 255 : 0);
                (chain[o], chain[o + 1], chain[o + 2], chain[o + 3]) = (v, v, v, 255);
            }
        // Fills the levels in place behind level 0, which takes bytes 0 to 31.
        Texture.BuildMipChain(chain, 4, 2);
        // Level 1 is 2 x 1: white, black; level 2 is 1 x 1: mid grey.
        Assert.Equal([255, 255, 255, 255, 0, 0, 0, 255], chain[32..40]);
        // The mean of 255 and 0 is 127.5 and must round up.
        Assert.Equal([128, 128, 128, 255], chain[40..44]);
    }
}
