using Laneshift.Engine.Raylib.Drawing;

namespace Laneshift.Engine.Raylib.Tests.Drawing;

public class TextureUploadTests
{
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(2, 2, 2, 20)]
    [InlineData(4, 4, 3, 84)]
    [InlineData(5, 3, 3, 72)] // 5x3, 2x1, 1x1
    [InlineData(256, 64, 9, 87388)]
    public void A_chain_goes_down_to_one_pixel(int width, int height, int levels, int bytes)
    {
        Assert.Equal(levels, TextureUpload.MipLevels(width, height, out int total));
        Assert.Equal(bytes, total);
    }

    [Fact]
    public void Each_level_is_the_mean_of_the_pixels_it_covers()
    {
        // 2x2: one channel 0, 10, 20, 30 (mean 15); alpha full; the other channels show the pixel order.
        byte[] picture =
        {
            0, 1, 0, 255,   10, 2, 0, 255,
            20, 3, 0, 255,  30, 4, 0, 255,
        };
        TextureUpload.MipLevels(2, 2, out int bytes);
        var chain = new byte[bytes];
        TextureUpload.MipChain(picture, 2, 2, chain);
        Assert.Equal(picture, chain[..16]);
        Assert.Equal(new byte[] { 15, 3, 0, 255 }, chain[16..20]); // (1+2+3+4+2)/4 rounds to 3
    }

    [Fact]
    public void An_odd_edge_is_not_read_past()
    {
        // 3x1: the last column has no partner and halves into the 1x1 level on its own row.
        byte[] picture = { 30, 0, 0, 0,  90, 0, 0, 0,  200, 0, 0, 0 };
        TextureUpload.MipLevels(3, 1, out int bytes);
        var chain = new byte[bytes];
        TextureUpload.MipChain(picture, 3, 1, chain);
        Assert.Equal(60, chain[12]); // the first two columns, the one row counted twice
        Assert.Equal(16, bytes);

        // 1x2: the one column is counted twice, each row once.
        byte[] column = { 40, 0, 0, 0,  80, 0, 0, 0 };
        TextureUpload.MipLevels(1, 2, out bytes);
        chain = new byte[bytes];
        TextureUpload.MipChain(column, 1, 2, chain);
        Assert.Equal(60, chain[8]);
    }
}
